using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    // The class's static constructor lives in the main file; a field initializer runs as part of it and is the
    // one way this half can register its own reset.
    private static readonly bool boundaryResetRegistered = RegisterBoundaryReset();

    /// <summary>
    /// True while requested titan, toy-army, big-head or moon-gravity changes wait to be committed at a boundary
    /// (the time controller commits them on the next running frame). Read and written directly; false at start.
    /// </summary>
    public static bool pendingBoundarySettings;

    /// <summary>Number of boundary commits since start-up or the last runtime reset.</summary>
    internal static int BoundaryCommits { get; private set; }

    /// <summary>Whether the last boundary commit asked for transform changes to be pushed to physics.</summary>
    internal static bool LastBoundaryCommitSyncedPhysics { get; private set; }

    /// <summary>
    /// Commits the requested titan, toy-army, big-head and moon-gravity states, pushing transform changes to
    /// physics when <paramref name="syncPhysics"/> is true, and clears <see cref="pendingBoundarySettings"/>.
    /// </summary>
    public static void CommitBoundarySettings(bool syncPhysics)
    {
        // TODO: apply scale, gravity and head changes once those effects exist; the session state already holds
        // the requested values.
        pendingBoundarySettings = false;
        BoundaryCommits++;
        LastBoundaryCommitSyncedPhysics = syncPhysics;
    }

    private static bool RegisterBoundaryReset()
    {
        EngineRuntime.RegisterReset(ResetBoundaryState);
        return true;
    }

    private static void ResetBoundaryState()
    {
        pendingBoundarySettings = false;
        BoundaryCommits = 0;
        LastBoundaryCommitSyncedPhysics = false;
    }
}
