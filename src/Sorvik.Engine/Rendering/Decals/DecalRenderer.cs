using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>How a decal's mask layers select its receivers.</summary>
public enum DecalMaskMode
{
    /// <summary>Draws everywhere except on the masked layers.</summary>
    Exclude,
    /// <summary>Draws only on the masked layers.</summary>
    Include,
}

/// <summary>Told when a decal with a collection name comes on and when any decal goes off.</summary>
public interface IDecalListener
{
    void ActivateDecal(DecalRenderer renderer);

    void DisableDecal(DecalRenderer renderer);
}

/// <summary>
/// A projected decal: the object's unit box projects its texture along +Z onto the receivers inside it. Least
/// form: keeps its state and sends its notifications; drawing comes with the projected decal renderer.
/// </summary>
public class DecalRenderer : Component
{
    private readonly Color[] colors = [Color.White];
    private readonly bool[] maskLayers = new bool[5];

    /// <summary>The pool told about decals coming on and going off, or none.</summary>
    public static IDecalListener? Listener { get; set; }

    public Texture2D? texture;

    public DecalMaskMode maskMode;

    public string collectionName = "";

    public Color GetColor(int index) => index >= 0 && index < colors.Length ? colors[index] : Color.White;

    public void SetColor(int index, Color c)
    {
        if (index >= 0 && index < colors.Length)
        {
            colors[index] = c;
        }
    }

    public bool GetMaskLayer(int layer) => layer is >= 1 and <= 4 && maskLayers[layer];

    public void SetMaskLayer(int layer, bool masked)
    {
        if (layer is >= 1 and <= 4)
        {
            maskLayers[layer] = masked;
        }
    }

    public void RefreshProperties()
    {
    }

    public void RegisterCollectionName(string name)
    {
        collectionName = name ?? "";
        Listener?.ActivateDecal(this);
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(collectionName))
        {
            Listener?.ActivateDecal(this);
        }
    }

    protected override void OnDisable() => Listener?.DisableDecal(this);
}

/// <summary>Decal templates by texture key. Least form: a template with an untextured decal renderer.</summary>
public static class DecalTemplates
{
    public static ObjectTemplate Create(string key) => new(key, static root => root.AddComponent<DecalRenderer>());
}
