using Sorvik.Engine.Core;

namespace Sorvik.UI.Controller;

/// <summary>
/// The controller focus engine for menus. For now only its process-wide start-up modal exists: while it is set
/// and active, the controller reaches nothing outside it.
/// </summary>
public sealed class AdaptiveControllerNavigation
{
    static AdaptiveControllerNavigation()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The start-up modal root (the handheld layout prompt), or null.</summary>
    public static Transform? StartupModal { get; set; }

    /// <summary>
    /// The frame number in which controller navigation (or the settings key) last consumed input; -1 before
    /// the first. World input written in that frame is dropped.
    /// </summary>
    public static int ConsumedFrame { get; set; } = -1;

    private static void ResetState()
    {
        StartupModal = null;
        ConsumedFrame = -1;
    }
}
