using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

// The touch editor's two modes (placement, and selection with the screen-centre crosshair), its primary action,
// the request to take control of a unit, and the rules that show and hide the editor's buttons. The buttons hold
// no state: every refresh recomputes them from the mode, the target, the selection and what is held.
public sealed partial class GrabItem
{
    /// <summary>A touch device: the mobile flag without the handheld PC's controller layout.</summary>
    private static bool IsTouchDevice => GameSettings.isMobile && !GameSettings.isSteamDeck;

    // Paused when either the engine's time scale or the time controller's current time is 0: the controller's
    // drops at the request, before the engine stops.
    private static bool TimeRuns => Time.TimeScale > 0f && TimeSettings.GetCurrentTime() > 0f;

    /// <summary>
    /// Switches the touch editor between placement and selection mode (touch devices only). Entering selection
    /// mode cancels the artillery tool's targeting; every switch cancels the marquee, the selection interaction
    /// and the selection, tells the placement controller and closes the touch spawn menu.
    /// </summary>
    public void ToggleMobileEditorMode()
    {
        if (!IsTouchDevice)
        {
            return;
        }
        if (!mobileSelectionMode)
        {
            ArtilleryBarrageController.CancelActiveMode();
        }
        mobileSelectionMode = !mobileSelectionMode;
        CancelMobileMarquee(true);
        CancelDesktopSelectionInteraction(true);
        if (placementVisibilityController != null)
        {
            placementVisibilityController.SetMobileSelectionModeActive(mobileSelectionMode);
        }
        if (mobileSpawnMenuRoot != null)
        {
            CloseMobileSpawnMenu();
        }
        RefreshMobileEditorModeUi();
    }

    /// <summary>
    /// The primary action of touch selection mode. It finishes a running touch marquee; otherwise it picks the
    /// selected group up at the crosshair, or grabs the unit under it, or starts a marquee on the ground there.
    /// </summary>
    public void HandleMobileSelectionPrimaryAction()
    {
        if (!IsTouchDevice || !mobileSelectionMode)
        {
            return;
        }
        if (mobileMarquee)
        {
            // The late step completes it.
            mobileMarqueeFinishRequested = true;
            return;
        }
        var camera = GetFlyingCamera();
        if (MobileSelectionContextIsUnavailable() || isGrabbing() || camera == null)
        {
            return;
        }
        if (placementVisibilityController != null)
        {
            placementVisibilityController.CancelMobilePlacementGesture();
        }
        bool blocked = GameState.ScenePopulationBlocksUnitInteraction;
        if (blocked)
        {
            setTarget(null);
            ClearGroupSelection();
        }
        else
        {
            PruneGroupSelection();
        }
        if (selectedUnits.Count > 0)
        {
            BeginSelectedMobileGroupGrab(camera);
            return;
        }
        var ray = GetMobileCrosshairRay(camera);
        if (!blocked && GetGrabFromRay(ray) is GrabAI unit)
        {
            setTarget(unit);
            BeginSingleGrab(unit);
            return;
        }
        if (TryGetGroundPoint(ray, out var ground))
        {
            BeginMobileMarquee(ground);
        }
    }

    /// <summary>On devices with the mobile flag, asks to take control of the target when it is a unit; elsewhere nothing (the keyboard-and-mouse editor takes over).</summary>
    public void Possess()
    {
        if (GameSettings.isMobile)
        {
            RequestPossession(target as GrabAI);
        }
    }

    /// <summary>When <see cref="CanRequestMobilePossession"/> holds, drops the placement controller's pending placements and hands the unit to the pawn spawner.</summary>
    public void RequestPossession(GrabAI? unit)
    {
        if (!CanRequestMobilePossession(unit))
        {
            return;
        }
        if (placementVisibilityController != null)
        {
            placementVisibilityController.CancelPendingPlacementsForControlTransition();
        }
        PlayerPawnSpawner.TryTakeControl(unit);
    }

    /// <summary>
    /// True only on devices with the mobile flag, in placement mode, with no touch marquee, nothing held or
    /// selected, time running, unit interaction and touch targeting not blocked, and a grabbable unit.
    /// </summary>
    public bool CanRequestMobilePossession(GrabAI? unit) =>
        GameSettings.isMobile && !mobileSelectionMode && !mobileMarquee && !isGrabbing() && selectedUnits.Count == 0
        && TimeRuns && !GameState.ScenePopulationBlocksUnitInteraction && !MobileTargetingContextIsBlocked()
        && unit is not null && unit && unit.canGrab();

    /// <summary>
    /// True unless this is a touch device in selection mode; also true while touch targeting is blocked, a
    /// blocking window shows, virtual input is blocked, the settings menu is open or the artillery tool targets.
    /// </summary>
    public bool MobileSelectionContextIsUnavailable() =>
        !IsTouchDevice || !mobileSelectionMode || MobileTargetingContextIsBlocked() || UIBlocker.isActive
        || EasyInput.BlockInput || GameSettings.Page.IsOpen || ArtilleryBarrageController.IsTargeting;

    /// <summary>
    /// Touch devices: shows the mode's buttons. Selection mode closes the spawn menu and hides the spawn menu,
    /// spawn mode and barrage buttons; placement mode shows them while the HUD shows everything (the spawn menu
    /// button only while the menu is closed) and hides the first two otherwise. Then the button rules apply.
    /// </summary>
    public void RefreshMobileEditorModeUi()
    {
        if (!IsTouchDevice)
        {
            return;
        }
        if (mobileSelectionMode)
        {
            if (mobileSpawnMenuRoot != null)
            {
                CloseMobileSpawnMenu();
            }
            SetButtonActive(mobileSpawnMenuButton, false);
            SetButtonActive(mobileSpawnModeButton, false);
            SetButtonActive(mobileBarrageButton, false);
        }
        else if (VisibilityToggle.MobileEditorActionsVisible)
        {
            SetButtonActive(mobileSpawnModeButton, true);
            SetButtonActive(mobileSpawnMenuButton, mobileSpawnMenuRoot == null || !mobileSpawnMenuRoot.ActiveSelf);
            SetButtonActive(mobileBarrageButton, true);
        }
        else
        {
            SetButtonActive(mobileSpawnMenuButton, false);
            SetButtonActive(mobileSpawnModeButton, false);
        }
        if (placementVisibilityController != null)
        {
            placementVisibilityController.SetMobileSelectionModeActive(mobileSelectionMode);
        }
        RefreshMobileEditorActionVisibility();
    }

    /// <summary>
    /// Touch devices: the button rules. Placement mode shows possess for a unit that may be taken, delete while
    /// something is held, place while nothing is; selection mode shows grab or release while the selection
    /// context is available and delete for a held or selected group. Swap shows while the HUD shows everything.
    /// </summary>
    public void RefreshMobileEditorActionVisibility()
    {
        if (!IsTouchDevice)
        {
            return;
        }
        bool moving = isGrabbing();
        bool actionsVisible = VisibilityToggle.MobileEditorActionsVisible;
        if (mobileSelectionMode)
        {
            bool available = !MobileSelectionContextIsUnavailable();
            SetButtonActive(possessButton, false);
            SetButtonActive(grabButton, !moving && available);
            SetButtonActive(releaseButton, moving && available);
            SetButtonActive(deleteButton, available && !mobileMarquee && (moving || selectedUnits.Count > 0));
            SetButtonActive(placeButton, false);
        }
        else
        {
            SetButtonActive(possessButton, CanRequestMobilePossession(target as GrabAI));
            SetButtonActive(grabButton, false);
            SetButtonActive(releaseButton, false);
            SetButtonActive(deleteButton, moving && actionsVisible);
            SetButtonActive(placeButton, !moving && actionsVisible);
        }
        SetButtonActive(swapButton, actionsVisible);
    }

    /// <summary>
    /// Switches the buttons to the moving or the idle state: on devices with the mobile flag by the button rules;
    /// elsewhere place shows while idle, delete while moving, and possess hides while moving.
    /// </summary>
    public void SetEditorButtonsMoving(bool moving)
    {
        if (GameSettings.isMobile)
        {
            RefreshMobileEditorActionVisibility();
            return;
        }
        // A desktop places with a click on the ground: a click on a place button lands over the interface, where
        // placing is refused and the markers hide, so the button would do nothing. It stays hidden there.
        SetButtonActive(placeButton, false);
        SetButtonActive(deleteButton, moving);
        if (moving)
        {
            SetButtonActive(possessButton, false);
        }
    }

    /// <summary>On devices with the mobile flag, the button rules; elsewhere the possess button hides (taking control there is a key of the keyboard-and-mouse editor).</summary>
    public void RefreshPossessButtonVisibility()
    {
        if (GameSettings.isMobile)
        {
            RefreshMobileEditorActionVisibility();
            return;
        }
        SetButtonActive(possessButton, false);
    }

    /// <summary>Closes the touch spawn menu when it is open: through the spawn picker under its root, or by hiding the root when it has none.</summary>
    public void CloseMobileSpawnMenu()
    {
        var root = mobileSpawnMenuRoot;
        if (root == null || !root.ActiveSelf)
        {
            return;
        }
        var picker = root.GetComponentInChildren<AiSpawnController>(includeInactive: true);
        if (picker != null)
        {
            picker.CloseSelection();
        }
        else
        {
            root.SetActive(false);
        }
    }

    /// <summary>Changes <paramref name="button"/>'s active state only when it exists and the state differs.</summary>
    public static void SetButtonActive(SceneObject? button, bool active)
    {
        if (button != null && button.ActiveSelf != active)
        {
            button.SetActive(active);
        }
    }

    /// <summary>While touch targeting is blocked or the selection context is unavailable: the marquee and the selection interaction end (the selection cleared), possess hides and the overlay empties.</summary>
    public void SuppressMobileTargetingForUnavailableContext()
    {
        CancelMobileMarquee(true);
        CancelDesktopSelectionInteraction(true);
        SetButtonActive(possessButton, false);
        HideSelectionOverlay();
    }
}
