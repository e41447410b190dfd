/*
 * Advances the editor's pointer interactions each frame, with the state flags deciding which
 * branch runs. Update handles scheduled controller releases, carries a single held target and
 * refreshes the hover target; LateUpdate drives pending drags, group grabs and selection boxes.
 * Both steps suppress interaction while scene population blocks it, so an interaction begun
 * between them is caught in the same frame. Disabling unwinds whatever is running, and destruction
 * clears visibility overrides and the overlay.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// The two frame steps that drive the controller and its life-cycle hooks. Presses are followed in the
// per-frame step (by the keyboard-and-mouse editor) and completed in the late step, after every per-frame step
// and routine of the frame, so a press and its release in one frame still complete as a click.
public sealed partial class GrabItem
{
    /// <summary>
    /// While saved items are restored or the map is not ready: a running box or press is marked so it ends
    /// without acting, a pending drag and both kinds of grab end, and the target and the selection are cleared.
    /// </summary>
    public void SuppressUnitInteractionsForScenePopulation()
    {
        // Read before the grabs end, because the code below clears the flags. This method runs
        // again in each blocked step; on a repeat call this is false and the buttons are left
        // alone.
        bool held = grabbing || groupGrabbing;
        if (mobileMarquee)
        {
            mobileSelectionUnitInteractionSuppressed = true;
        }
        // The gesture flag itself stays set, so LateUpdate can still complete the gesture; only
        // what it would have acted on is cleared.
        if (desktopSelectionGesture)
        {
            selectionUnitInteractionSuppressed = true;
            selectionPressTarget = null;
            selectionDeselectOnlyClick = false;
            selectionPlaceOnShortEmptyClick = false;
        }
        if (pendingGroupDrag)
        {
            CancelPendingGroupDrag();
        }
        if (groupGrabbing)
        {
            StopGroupGrab(false);
        }
        // The physical release needs the target, so it must come before the target is cleared
        // below.
        if (grabbing)
        {
            ReleasePhysicalGrab(target);
            grabbing = false;
            StopBeingActiveGrabber();
        }
        if (target != null)
        {
            setTarget(null);
        }
        if (selectedUnits.Count > 0)
        {
            ClearGroupSelection();
        }
        if (held)
        {
            SetEditorButtonsMoving(false);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        DrainControllerReleases();
        ScheduleControllerReleases();
        // With a time scale of 0 the requested release is not carried out here; it needs a frame
        // in which time runs.
        if (controllerSingleReleaseRequested && Time.TimeScale > 0f)
        {
            Release();
        }
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            SuppressUnitInteractionsForScenePopulation();
            RefreshPossessButtonVisibility();
            return;
        }
        if (MobileTargetingContextIsBlocked() || (GameSettings.isMobile && mobileSelectionMode && MobileSelectionContextIsUnavailable()))
        {
            SuppressMobileTargetingForUnavailableContext();
            return;
        }
        RefreshPossessButtonVisibility();
        // A held group is moved and pruned in LateUpdate, so hovering, selection pruning and
        // single-target movement are all skipped here.
        if (groupGrabbing)
        {
            return;
        }
        PruneGroupSelection();
        if (OnTouchSelectionDevice && mobileSelectionMode && selectedUnits.Count > 0)
        {
            setTarget(null);
            return;
        }
        if (flyingCamera == null || desktopSelectionGesture || mobileMarquee || pendingGroupDrag)
        {
            return;
        }
        if (grabbing)
        {
            // A unit that dies or disappears while held is let go even when controller time is
            // stopped; only the movement waits for time to run.
            if (target == null || !target!.canGrab())
            {
                Release();
            }
            else if (!ControllerTimeStopped)
            {
                target.move(flyingCamera);
            }
            return;
        }
        UpdateHoverTarget();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (GameSettings.isSteamDeck && !ControllerSelectionAvailable
            && (desktopSelectionGesture || pendingGroupDrag || grabbing || groupGrabbing))
        {
            CancelDesktopSelectionInteraction(false, true);
            return;
        }
        // Unlike Update, this does not return: a box or gesture just marked as suppressed must
        // still reach its completion below, or it would stay open.
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            SuppressUnitInteractionsForScenePopulation();
        }
        if (GameSettings.isMobile && mobileSelectionMode && MobileSelectionContextIsUnavailable())
        {
            SuppressMobileTargetingForUnavailableContext();
            return;
        }
        if (pendingGroupDrag)
        {
            if (ControllerTimeStopped)
            {
                RememberLetGoWhilePaused();
            }
            else
            {
                UpdatePendingGroupDrag();
            }
            return;
        }
        if (groupGrabbing)
        {
            if (ControllerTimeStopped)
            {
                RememberLetGoWhilePaused();
                return;
            }
            // Pruning can end the grab itself, hence the second look at the flag before anything
            // is moved.
            PruneGroupGrabMembers();
            if (!groupGrabbing)
            {
                return;
            }
            // Moving comes before the let-go test, so the frame of release still applies the
            // latest pointer position.
            TryUpdateGroupGrabPosition();
            // A crosshair grab ends only on request, since no button is held for it. Otherwise a
            // remembered release counts even if the button is down again: let go while paused,
            // press again, resume, and the group is still dropped.
            bool letGo = groupGrabUsesMobileCrosshair
                ? mobileGroupReleaseRequested
                : controllerSelectionReleaseDeferred || !SelectionPrimaryHeld;
            if (letGo)
            {
                StopGroupGrab(true);
            }
            return;
        }
        if (mobileMarquee)
        {
            UpdateMobileSelectionProjection();
            if (mobileMarqueeFinishRequested)
            {
                CompleteMobileMarquee();
            }
        }
        else if (desktopSelectionGesture)
        {
            // The projection is refreshed before completion, so the final selection uses this
            // frame's view.
            UpdateSelectionProjection();
            // On a handheld PC a finish request waits while the time scale is 0; elsewhere it
            // completes even then.
            if (desktopSelectionFinishRequested && (!GameSettings.isSteamDeck || Time.TimeScale > 0f))
            {
                CompleteDesktopSelectionGesture();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Paired with the removals in OnDisable; a handler left subscribed would keep being called
        // on a disabled component, and enabling again would add it twice.
        Application.FocusChanged += OnApplicationFocus;
        Application.PauseChanged += OnApplicationPause;
        RefreshMobileEditorModeUi();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Application.FocusChanged -= OnApplicationFocus;
        Application.PauseChanged -= OnApplicationPause;
        CancelMobileMarquee(true);
        CancelDesktopSelectionInteraction(true, true);
        if (grabbing)
        {
            ReleasePhysicalGrab(target);
        }
        grabbing = false;
        // The outline is removed before the reference is dropped, as afterwards nothing here could
        // reach the target to clear it.
        if (target != null)
        {
            target!.highlight(false);
        }
        target = null;
        StopBeingActiveGrabber();
        SetButtonActive(possessButton, false);
        SetButtonActive(grabButton, false);
        SetButtonActive(releaseButton, false);
        SetButtonActive(deleteButton, false);
        HideSelectionOverlay();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (selectionPlacementController != null)
        {
            selectionPlacementController!.ClearEditorVisibilityOverridesForTeardown();
        }
        // Both fields may refer to the same controller; the reference check keeps its overrides
        // from being cleared twice.
        if (placementVisibilityController != null && !ReferenceEquals(placementVisibilityController, selectionPlacementController))
        {
            placementVisibilityController!.ClearEditorVisibilityOverridesForTeardown();
        }
        DestroySelectionOverlay();
    }

    // On a paused handheld PC a let-go button is only remembered; the late step acts on it once time runs.
    private void RememberLetGoWhilePaused()
    {
        // Only ever sets the flag, so pressing again during the pause does not undo the release.
        if (!SelectionPrimaryHeld)
        {
            controllerSelectionReleaseDeferred = true;
        }
    }

    private void OnApplicationFocus(bool focused)
    {
        // Only losing focus cancels; regaining it restores nothing, so an interrupted box or drag
        // has to be started anew.
        if (!focused)
        {
            CancelMobileMarquee(true);
            CancelDesktopSelectionInteraction(true);
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            CancelMobileMarquee(true);
            CancelDesktopSelectionInteraction(true);
        }
    }
}
