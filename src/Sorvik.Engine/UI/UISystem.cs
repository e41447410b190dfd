using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Runs the interface inside the frame loop: the step "UIEvents" (after "Input") feeds pointer and keyboard
/// to <see cref="EventSystem.Current"/>, and the step "UILayout" (after "Late") lays out every canvas before
/// drawing. Both are installed when the first canvas is enabled and again after a runtime reset.
/// Main thread only.
/// </summary>
public static class UISystem
{
    /// <summary>Name of the frame step that processes interface input.</summary>
    public const string EventsStep = "UIEvents";

    /// <summary>Name of the frame step that lays out the canvases.</summary>
    public const string LayoutStep = "UILayout";

    private static int installedGeneration = -1;
    private static int layoutVersion;
    private static int laidOutVersion = -1;
    private static int stableDepth;
    private static int stableStamp;

    static UISystem()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Changes whenever something that moves or resizes a rectangle changed, and once per frame (scale changes
    /// and re-parenting are not observed directly). Cached rectangles compare against it.
    /// </summary>
    public static int Version => layoutVersion;

    /// <summary>True when a layout pass is due before rectangles driven by layout groups can be trusted.</summary>
    public static bool LayoutDirty => laidOutVersion != layoutVersion;

    /// <summary>Invalidates cached rectangles and schedules a layout pass.</summary>
    public static void MarkLayoutDirty() => layoutVersion++;

    /// <summary>
    /// Opens a span of read-only queries (hit tests, rectangle reads) in which nothing moves, resizes or
    /// re-parents an interface object. Inside it a rectangle whose cache was checked once is trusted without
    /// checking its parents again, so a walk of a deep hierarchy costs one check per rectangle. Spans nest;
    /// dispose the returned scope to close one.
    /// </summary>
    public static StableLayoutScope BeginStableLayout()
    {
        if (stableDepth++ == 0)
        {
            stableStamp++;
        }
        return new StableLayoutScope(EngineRuntime.Generation);
    }

    /// <summary>True inside a <see cref="BeginStableLayout"/> span.</summary>
    internal static bool InStableLayout => stableDepth > 0;

    /// <summary>Changes each time an outermost stable span opens.</summary>
    internal static int StableStamp => stableStamp;

    internal static void EndStableLayout(int generation)
    {
        // A runtime reset inside a span has already closed it.
        if (generation == EngineRuntime.Generation && stableDepth > 0)
        {
            stableDepth--;
        }
    }

    /// <summary>Installs the interface's frame steps if this runtime generation has not got them yet.</summary>
    public static void EnsureInstalled()
    {
        if (installedGeneration == EngineRuntime.Generation && FrameLoop.Find(LayoutStep) is not null)
        {
            return;
        }
        installedGeneration = EngineRuntime.Generation;
        if (FrameLoop.Find(EventsStep) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Input, EventsStep, RunEvents);
        }
        if (FrameLoop.Find(LayoutStep) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Late, LayoutStep, RunLayout);
        }
    }

    /// <summary>Lays out every enabled canvas now when something changed since the last pass.</summary>
    public static void EnsureLayout()
    {
        if (LayoutDirty)
        {
            LayoutPass.Run();
            laidOutVersion = layoutVersion;
        }
    }

    private static void RunEvents()
    {
        MarkLayoutDirty();
        EnsureLayout();
        EventSystem.Current?.Process();
    }

    private static void RunLayout()
    {
        MarkLayoutDirty();
        EnsureLayout();
        Canvas.RaiseWillRenderCanvases();
        EnsureLayout();
    }

    private static void ResetState()
    {
        installedGeneration = -1;
        layoutVersion++;
        laidOutVersion = -1;
        stableDepth = 0;
        stableStamp++;
    }
}

/// <summary>A span opened by <see cref="UISystem.BeginStableLayout"/>; disposing it closes the span.</summary>
public readonly struct StableLayoutScope : IDisposable
{
    private readonly int generation;

    internal StableLayoutScope(int generation) => this.generation = generation;

    /// <summary>Closes the span.</summary>
    public void Dispose() => UISystem.EndStableLayout(generation);
}
