using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// The process-wide side of automatic path-following agents. Agents do not exist yet, so a pause preparation
/// only records the request. Main thread only.
/// </summary>
public static class PathAgentBase
{
    static PathAgentBase()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Number of pause preparations since start-up or the last runtime reset.</summary>
    internal static int PausePreparations { get; private set; }

    /// <summary>Every registered automatic path-following agent records its pause state before the game pauses. No result.</summary>
    public static void SorvikPrepareForGameplayPause()
    {
        // TODO: walk the registered agents and let each record its pause state once agents register here.
        PausePreparations++;
    }

    private static void ResetState() => PausePreparations = 0;
}
