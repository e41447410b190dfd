using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Gameplay time of the game worlds' worker jobs. For now no worker jobs exist, so completing them before a
/// pause only records the request. Main thread only.
/// </summary>
public static class EcsGameplayTime
{
    static EcsGameplayTime()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Number of completions requested since start-up or the last runtime reset.</summary>
    internal static int PauseCompletions { get; private set; }

    /// <summary>Completes every tracked worker job of every created game world before a pause. No result.</summary>
    public static void CompleteBeforePause()
    {
        // TODO: complete the tracked jobs of each game world once worlds schedule worker jobs.
        PauseCompletions++;
    }

    private static void ResetState() => PauseCompletions = 0;
}
