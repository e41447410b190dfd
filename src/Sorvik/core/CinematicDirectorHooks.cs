using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the HUD below the cinematic director asks of it: whether a press of the HUD eye button leaves the
/// director, and the refresh of the director's touch buttons when the eye button's state changes. The director
/// connects both when it wakes. Main thread only.
/// </summary>
public static class CinematicDirectorHooks
{
    static CinematicDirectorHooks()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            VisibilityToggleExit = null;
            MobileButtonsRefresh = null;
        });
    }

    /// <summary>Leaves a running director for an eye-button press: true when the press was used up that way.</summary>
    public static Func<bool>? VisibilityToggleExit { get; set; }

    /// <summary>Refreshes the director's touch and handheld buttons.</summary>
    public static Action? MobileButtonsRefresh { get; set; }

    /// <summary>True when a running director took the eye-button press to switch off; false without a director.</summary>
    public static bool ConsumeVisibilityToggleForExit() => VisibilityToggleExit?.Invoke() ?? false;

    /// <summary>Asks the director to refresh its buttons; nothing without a director.</summary>
    public static void RefreshMobileButtons() => MobileButtonsRefresh?.Invoke();
}
