using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Owner of the on-screen frame-rate counter. The player's choice to see it (<see cref="show"/>) lasts for the
/// process, so a counter in a newly loaded scene shows or hides itself accordingly.
/// </summary>
/// <remarks>The first one created is <see cref="instance"/>; a later one destroys its scene object. Main thread only.</remarks>
public class FPS : Component
{
    static FPS()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live owner, or null.</summary>
    public static FPS? instance { get; private set; }

    /// <summary>The player wants the counter shown. Default false.</summary>
    public static bool show { get; private set; }

    /// <summary>The counter is shown.</summary>
    public static bool isOpen { get; private set; }

    /// <summary>The counter's scene object (scene content).</summary>
    public SceneObject? fpsCounter;

    /// <summary>The counter should be shown now: its shown state while a counter exists, else the player's choice.</summary>
    public static bool IsShowing => instance != null ? isOpen : show;

    /// <summary>Remembers that the counter is wanted and shows it when a counter exists.</summary>
    public static void Show() => Apply(true);

    /// <summary>Remembers that the counter is not wanted and hides it when a counter exists.</summary>
    public static void Close() => Apply(false);

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        Apply(show);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            isOpen = false;
        }
    }

    private static void Apply(bool visible)
    {
        show = visible;
        var owner = instance;
        if (owner == null)
        {
            return;
        }
        if (owner!.fpsCounter != null)
        {
            owner.fpsCounter!.SetActive(visible);
        }
        isOpen = visible;
    }

    private static void ResetState()
    {
        instance = null;
        show = false;
        isOpen = false;
    }
}
