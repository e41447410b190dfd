namespace Sorvik.Engine.Physics;

/// <summary>
/// A set of the 32 object layers as a bit mask (bit n is layer n), and the table of layer names.
/// Converts to and from <c>int</c>, so masks can be written as plain integers (-1 is every layer).
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Number of layers.</summary>
    public const int LayerCount = 32;

    // The project's layer table: the engine's reserved names first, then the game's.
    private static readonly string[] names = BuildNames();

    public LayerMask(int value) => Value = value;

    /// <summary>The bits of the mask.</summary>
    public int Value { get; }

    /// <summary>True when layer <paramref name="layer"/> (0 to 31) is in the mask.</summary>
    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The layer number of a name, or -1 when no layer has that name (exact, case-sensitive).</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] : "";

    /// <summary>The mask of the named layers; unknown names are skipped. Allocates nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;

    public override int GetHashCode() => Value;

    public override string ToString() => $"LayerMask(0x{Value:X8})";

    private static string[] BuildNames()
    {
        var table = new string[LayerCount];
        Array.Fill(table, "");
        table[Layers.Default] = "Default";
        table[Layers.TransparentFX] = "TransparentFX";
        table[Layers.IgnoreRaycast] = "Ignore Raycast";
        table[Layers.Water] = "Water";
        table[Layers.UI] = "UI";
        table[Layers.Player] = "Player";
        table[Layers.Env] = "ENV";
        table[Layers.AI] = "AI";
        table[Layers.CharacterController] = "Character Controller";
        table[Layers.InvisibleWalkable] = "InvisibleWalkable";
        table[Layers.ModelUI] = "3DModelUI";
        table[Layers.ModelPlayer] = "3DModelPlayer";
        table[Layers.PostProcess] = "PostProcess";
        return table;
    }
}

/// <summary>The numbers of the named layers (see <see cref="LayerMask.NameToLayer"/> for lookup by name).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Left out of <see cref="Physics.DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Env = 9;
    public const int AI = 10;
    public const int CharacterController = 11;
    public const int InvisibleWalkable = 12;
    public const int ModelUI = 13;
    public const int ModelPlayer = 14;
    public const int PostProcess = 15;
}
