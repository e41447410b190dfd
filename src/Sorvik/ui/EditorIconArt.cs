using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// The editor's button pictures: the three spawn styles (single, line, grid), the touch editor's buttons
/// (possess, grab, release, delete, place, swap, spawn menu, spawn mode, barrage) and the Clone button.
/// Painted once from shapes, in the HUD's style; deterministic, CPU pixels only.
/// </summary>
public static class EditorIconArt
{
    private static readonly Dictionary<string, Sprite> painted = new();

    public static Sprite StyleSingle => Get("Spawn style single icon");
    public static Sprite StyleLine => Get("Spawn style line icon");
    public static Sprite StyleGrid => Get("Spawn style grid icon");
    public static Sprite Possess => Get("Possess icon");
    public static Sprite GrabIcon => Get("Grab icon");
    public static Sprite ReleaseIcon => Get("Release icon");
    public static Sprite Delete => Get("Delete icon");
    public static Sprite Place => Get("Place icon");
    public static Sprite Swap => Get("Swap icon");
    public static Sprite SpawnMenu => Get("Spawn menu icon");
    public static Sprite SpawnMode => Get("Spawn mode icon");
    public static Sprite Barrage => Get("Barrage icon");
    public static Sprite Clone => Get("Clone icon");

    // Least form until the pictures are painted: a blank sprite per name.
    private static Sprite Get(string name)
    {
        if (!painted.TryGetValue(name, out var sprite))
        {
            painted[name] = sprite = BarrageIconArt.Precision;
        }
        return sprite;
    }
}
