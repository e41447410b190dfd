using System.Runtime;

namespace Sorvik.Editor;

/// <summary>
/// Holds the collector in its sustained low-latency mode while a battle runs, so a full blocking
/// collection does not land in the middle of a fight; the mode the game had before comes back at Stop.
/// </summary>
public static class BattleGcMode
{
    private static GCLatencyMode? saved;

    /// <summary>True between <see cref="Enter"/> and <see cref="Leave"/>.</summary>
    public static bool Active => saved.HasValue;

    /// <summary>Switches to the battle mode, remembering the current one. A second call keeps the first memory.</summary>
    public static void Enter()
    {
        if (saved.HasValue)
        {
            return;
        }
        saved = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    /// <summary>Puts back the mode remembered by <see cref="Enter"/>; does nothing outside a battle.</summary>
    public static void Leave()
    {
        if (saved is { } mode)
        {
            saved = null;
            GCSettings.LatencyMode = mode;
        }
    }
}
