using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the team counters of the HUD read from the subsystems above the unit registry: the cinematic
/// director's mode and the target point of the soldier the player controls. The game connects its one
/// implementation to <see cref="TeamCounterHooks.Sources"/> when its assembly loads. Main thread only.
/// </summary>
public interface ITeamCounterSources
{
    /// <summary>The cinematic director's current mode: 0 while it is absent or inactive, else 1 or 2.</summary>
    int CinematicMode { get; }

    /// <summary>The target point of the player-controlled soldier, or null when no soldier is controlled.</summary>
    Component? ControlledTargetPoint { get; }
}

/// <summary>
/// The link between the team counters and the HUD states below and above them: the sources the counters read,
/// and the refresh that the cinema HUD and the HUD visibility toggle ask for when their states change.
/// </summary>
public static class TeamCounterHooks
{
    static TeamCounterHooks()
    {
        EngineRuntime.RegisterReset(static () => VisibilityChanged = null);
    }

    /// <summary>The counters' view of the director and the controlled soldier; null reads as mode 0 and none.</summary>
    public static ITeamCounterSources? Sources { get; set; }

    /// <summary>Set by the live unit registry: hides or restores the counter row for the current HUD states.</summary>
    public static Action? VisibilityChanged { get; set; }

    /// <summary>The director's current mode, 0 without sources.</summary>
    public static int CinematicMode => Sources?.CinematicMode ?? 0;

    /// <summary>Asks the live registry to refresh the counter row's visibility; nothing without one.</summary>
    public static void RefreshVisibility() => VisibilityChanged?.Invoke();
}
