using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Graphics;

/// <summary>
/// The look of one water body for underwater lighting: the collider holding its volume, its shallow and deep
/// colours and its depth. Enabled helpers are listed in <see cref="Active"/> in the order they were enabled.
/// </summary>
/// <remarks>
/// TODO: the underwater lighting pass (the full-screen quad's volume selection and shading) reads these fields
/// once it is built; until then the helper only carries them.
/// </remarks>
public sealed class StylizedWaterHelper : Component
{
    private static readonly List<StylizedWaterHelper> active = new();
    private Collider? foundVolume;
    private bool searched;
    private bool listed;

    static StylizedWaterHelper() => EngineRuntime.RegisterReset(static () => active.Clear());

    /// <summary>The enabled water bodies, in the order they were enabled.</summary>
    public static IReadOnlyList<StylizedWaterHelper> Active => active;

    /// <summary>The collider of the water volume; when unset, <see cref="Volume"/> uses the first collider of this object.</summary>
    public Collider? volume;

    /// <summary>Colour of shallow water (red, green, blue, alpha).</summary>
    public Color shallow;

    /// <summary>Colour of deep water (red, green, blue, alpha).</summary>
    public Color deep;

    /// <summary>Depth (metres) over which the shallow colour turns deep.</summary>
    public float depth;

    /// <summary>The water volume's collider: <see cref="volume"/>, else the first collider of this object, found once.</summary>
    public Collider? Volume
    {
        get
        {
            if (volume is not null)
            {
                return volume;
            }
            if (!searched && IsAttached)
            {
                foundVolume = SceneObject.GetComponent<Collider>();
                searched = true;
            }
            return foundVolume;
        }
    }

    protected override void OnEnable()
    {
        if (!listed)
        {
            active.Add(this);
            listed = true;
        }
    }

    protected override void OnDisable()
    {
        if (listed)
        {
            active.Remove(this);
            listed = false;
        }
    }
}
