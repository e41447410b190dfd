using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Process-wide navigation of the game worlds. For now it only records that a gameplay pause began; the pause
/// observation of each game world hooks in here once those worlds exist. Main thread only.
/// </summary>
public static class ActorNavigation
{
    static ActorNavigation()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Number of pause preparations since start-up or the last runtime reset.</summary>
    internal static int PausePreparations { get; private set; }

    /// <summary>
    /// Tells every game world that a gameplay pause begins, so path polling stops. The time controller calls it
    /// first when it commits a pause. No result.
    /// </summary>
    public static void PrepareForPause()
    {
        // TODO: forward to the pause observation of each game world once path polling runs in them.
        PausePreparations++;
    }

    private static void ResetState() => PausePreparations = 0;
}
