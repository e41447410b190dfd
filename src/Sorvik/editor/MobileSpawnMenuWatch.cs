using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// Sits on the touch spawn menu's root and refreshes the touch editor's mode buttons when the menu opens or
/// closes by any control, so the spawn menu button shows exactly while the menu is closed.
/// </summary>
public sealed class MobileSpawnMenuWatch : Component
{
    /// <summary>The selection controller whose buttons follow the menu.</summary>
    public GrabItem? selection;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        // Selection mode keeps the menu closed itself; only placement mode shows the button by the menu's state.
        if (selection != null && selection.IsActiveAndEnabled && !selection.IsMobileSelectionMode)
        {
            selection.RefreshMobileEditorModeUi();
        }
    }
}
