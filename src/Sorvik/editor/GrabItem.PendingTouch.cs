/*
 * Keeps the touch editor's mode and possession calls without effect, with possession refused and
 * the selection context reported unavailable; only SetButtonActive acts, on the button passed in.
 */
namespace Sorvik.Editor;

// Least forms of the touch editor's modes and the editor-button rules, replaced by their real file.
public sealed partial class GrabItem
{
    public void ToggleMobileEditorMode() { }
    public void HandleMobileSelectionPrimaryAction() { }
    public void Possess() { }
    public void RequestPossession(GrabAI? unit) { }
    public bool CanRequestMobilePossession(GrabAI? unit) => false;
    public bool MobileSelectionContextIsUnavailable() => true;
    public void RefreshMobileEditorModeUi() { }
    public void RefreshMobileEditorActionVisibility() { }
    public void SetEditorButtonsMoving(bool moving) { }
    public void RefreshPossessButtonVisibility() { }
    public void CloseMobileSpawnMenu() { }
    public static void SetButtonActive(Sorvik.Engine.Core.SceneObject? button, bool active)
    {
        // A null button is ignored, and SetActive runs only on a real change, so repeated calls
        // with the same value cost nothing more.
        if (button != null && button!.ActiveSelf != active) button.SetActive(active);
    }
    public void SuppressMobileTargetingForUnavailableContext() { }
}
