namespace Sorvik.Editor;

/// <summary>
/// A group of related skins (an era or faction), indexed by skin id, with the order in which the pickers show
/// them. The unit pickers cycle collections and, inside one, skins. Validation messages quote
/// <see cref="ObjectName"/>, the asset's own name; <see cref="Name"/> is the display name.
/// </summary>
public sealed class SkinCollection
{
    /// <param name="objectName">The asset's own name ("knights"), quoted by validation messages.</param>
    public SkinCollection(string objectName)
    {
        ObjectName = objectName ?? "";
    }

    /// <summary>The asset's own name ("knights"), quoted by validation messages and logs.</summary>
    public string ObjectName { get; }

    /// <summary>Display name (a localisation key) for the pickers.</summary>
    public string Name = "";

    /// <summary>Units of this collection turn their victims into zombies; copied to the unit at spawn.</summary>
    public bool zombifiesVictims;

    /// <summary>The skins, indexed by skin id.</summary>
    public Skin?[]? skins = [];

    /// <summary>Authored display order of skin ids in the pickers; may be empty.</summary>
    public int[]? pickerOrder = [];

    /// <summary>Display order built from <see cref="pickerOrder"/> by <see cref="RebuildPickerOrder"/>; none without a picker order.</summary>
    public int[]? orderedSkinIds;

    /// <summary>Factor on the dismemberment odds of this collection's units; copied to the unit at a real spawn. Default 1.</summary>
    public float dismemberment_odds_multiplier = 1f;

    /// <summary>Addition to the dismemberment odds of this collection's units; copied to the unit at a real spawn. Default 0.</summary>
    public float dismemberment_odds_addition;

    /// <summary>Number of skins.</summary>
    public int Length => skins?.Length ?? 0;

    /// <summary>
    /// Rebuilds <see cref="orderedSkinIds"/>: the valid, first-seen ids of <see cref="pickerOrder"/>, then every other
    /// skin id in ascending order. Without skins or picker order there is no display order. Run when the asset is loaded.
    /// </summary>
    public void RebuildPickerOrder()
    {
        orderedSkinIds = null;
        if (skins is null || pickerOrder is not { Length: > 0 })
        {
            return;
        }
        int n = skins.Length;
        var taken = new bool[n];
        var order = new int[n];
        int count = 0;
        foreach (int v in pickerOrder)
        {
            if (v >= 0 && v < n && !taken[v])
            {
                taken[v] = true;
                order[count++] = v;
            }
        }
        for (int id = 0; id < n; id++)
        {
            if (!taken[id])
            {
                order[count++] = id;
            }
        }
        orderedSkinIds = order;
    }

    /// <summary>The skin id shown at picker position <paramref name="position"/> (a valid position); the position itself without a display order.</summary>
    public int SkinIdAtPickerIndex(int position) => orderedSkinIds is null ? position : orderedSkinIds[position];

    /// <summary>The picker position of a skin id (-1 when it is not in the display order); the id itself without a display order.</summary>
    public int PickerIndexOf(int skinId) => orderedSkinIds is null ? skinId : Array.IndexOf(orderedSkinIds, skinId);

    /// <summary>
    /// The skin id shown after stepping <paramref name="direction"/> picker positions from <paramref name="skinId"/>,
    /// wrapping at both ends. An id outside the display order steps from position -1. A collection without skins
    /// returns the id unchanged.
    /// </summary>
    public int CyclePickerSkin(int skinId, int direction)
    {
        int n = Length;
        if (n <= 0)
        {
            return skinId;
        }
        int p = PickerIndexOf(skinId);
        int q = (int)((((long)p + direction) % n + n) % n);
        return SkinIdAtPickerIndex(q);
    }

    public override string ToString() => ObjectName;
}
