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

    /// <summary>
    /// Commits the requested titan, toy-army, big-head and moon-gravity states, pushing transform changes to
    /// physics when <paramref name="syncPhysics"/> is true, and clears <see cref="pendingBoundarySettings"/>.
    /// </summary>
    public static void CommitBoundarySettings(bool syncPhysics)
    {
        // TODO: apply the titan and toy-army scales, moon gravity and big heads here when battle scaling and the
        // head cheat have effects; the session state already holds the requested values.
        pendingBoundarySettings = false;
    }

    private static bool RegisterBoundaryReset()
    {
        EngineRuntime.RegisterReset(ResetBoundaryState);
        return true;
    }

    private static void ResetBoundaryState()
    {
        pendingBoundarySettings = false;
    }
}
