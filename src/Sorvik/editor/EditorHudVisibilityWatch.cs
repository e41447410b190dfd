using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

/// <summary>
/// Sits on the editor buttons' canvas and, on touch devices, refreshes the touch editor's mode buttons in the
/// frame the HUD's visibility toggle dims, hides or shows everything again (the toggle lives below the editor
/// and cannot call it).
/// </summary>
public sealed class EditorHudVisibilityWatch : Component
{
    /// <summary>The selection controller whose buttons follow the HUD.</summary>
    public GrabItem? selection;

    private bool seenVisible = true;

    protected override void OnEnable() => seenVisible = VisibilityToggle.MobileEditorActionsVisible;

    protected override void Update()
    {
        // PERF: one flag compare a frame; the buttons are recomputed only when the HUD state changed.
        bool visible = VisibilityToggle.MobileEditorActionsVisible;
        if (visible == seenVisible)
        {
            return;
        }
        seenVisible = visible;
        if (GameSettings.isMobile && !GameSettings.isSteamDeck && selection != null && selection.IsActiveAndEnabled)
        {
            selection.RefreshMobileEditorModeUi();
        }
    }
}
