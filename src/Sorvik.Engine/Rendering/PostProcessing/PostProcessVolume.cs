using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// Puts a profile's overridden settings on the cameras whose <see cref="PostProcessLayer"/> sees this object's
/// layer. Global volumes apply everywhere, blended by <see cref="weight"/>, lower <see cref="priority"/> first
/// (higher priority wins). Volumes that are not global have no extent in this engine and apply nowhere.
/// </summary>
public sealed class PostProcessVolume : Component
{
    private static readonly List<PostProcessVolume> live = new();
    private static readonly List<PostProcessVolume> ordered = new();
    private static bool orderDirty;
    private static int version;

    private PostProcessProfile? shared;
    private PostProcessProfile? instance;
    private float priorityValue;

    static PostProcessVolume()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            live.Clear();
            ordered.Clear();
            orderDirty = false;
        });
    }

    /// <summary>Applies everywhere (the only kind of volume that applies in this engine).</summary>
    public bool isGlobal;

    /// <summary>Share of the volume's values blended in, 0 to 1.</summary>
    public float weight = 1f;

    /// <summary>Blending order: higher priorities are blended later and win.</summary>
    public float priority
    {
        get => priorityValue;
        set
        {
            if (value != priorityValue)
            {
                priorityValue = value;
                orderDirty = true;
            }
        }
    }

    /// <summary>The profile as assigned, shared with anything else that uses it.</summary>
    public PostProcessProfile? sharedProfile
    {
        get => shared;
        set => shared = value;
    }

    /// <summary>
    /// This volume's own profile: reading it the first time makes a private copy of <see cref="sharedProfile"/>
    /// (an empty profile when none), so edits touch this volume only. Setting it makes the given profile this
    /// volume's own; null drops it (the shared profile applies again).
    /// </summary>
    public PostProcessProfile? profile
    {
        get
        {
            if (instance is null || !instance)
            {
                using var ids = PresentationIds();
                instance = shared is not null && shared ? shared.Copy() : new PostProcessProfile();
                instance.Name = (shared?.Name ?? "Profile") + " (Instance)";
            }
            return instance;
        }
        set => instance = value;
    }

    /// <summary>True once <see cref="profile"/> has made or been given this volume's own copy.</summary>
    public bool HasInstantiatedProfile => instance is not null && instance;

    /// <summary>The profile blending reads: the volume's own copy when it has one, else the shared one.</summary>
    public PostProcessProfile? ProfileRef => HasInstantiatedProfile ? instance : shared is not null && shared ? shared : null;

    /// <summary>Enabled volumes in blending order (priority, then enable order). Main thread.</summary>
    internal static List<PostProcessVolume> Ordered
    {
        get
        {
            if (orderDirty)
            {
                ordered.Clear();
                ordered.AddRange(live);
                for (int i = 1; i < ordered.Count; i++)
                {
                    var v = ordered[i];
                    int j = i - 1;
                    while (j >= 0 && ordered[j].priorityValue > v.priorityValue)
                    {
                        ordered[j + 1] = ordered[j];
                        j--;
                    }
                    ordered[j + 1] = v;
                }
                orderDirty = false;
            }
            return ordered;
        }
    }

    /// <summary>Grows each time a volume is enabled or disabled.</summary>
    internal static int Version => version;

    protected override void OnEnable()
    {
        live.Remove(this);
        live.Add(this);
        orderDirty = true;
        version++;
    }

    protected override void OnDisable()
    {
        live.Remove(this);
        orderDirty = true;
        version++;
    }
}
