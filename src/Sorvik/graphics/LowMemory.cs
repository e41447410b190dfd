using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// Reacts to the operating system's low-memory warnings by freeing caches in steps. The warning is not
/// received yet, so this form keeps only the flag the battle restore waits on: a clean-up is running.
/// Main thread only.
/// </summary>
public static class LowMemory
{
    static LowMemory()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True while the low-memory clean-up runs; saved battle items are not restored meanwhile.</summary>
    public static bool CleanupInProgress { get; internal set; }

    private static void ResetState() => CleanupInProgress = false;
}
