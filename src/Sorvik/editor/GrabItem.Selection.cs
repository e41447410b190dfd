using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.UI;
using EngineInput = Sorvik.Engine.Input.Input;
using Sorvik.UI.Controller;

namespace Sorvik.Editor;

// What the player points at and selects: the hover target, the press of the primary button with its click or
// box, the cancels, the selection list and the pointer queries every other part of the controller asks.
public sealed partial class GrabItem
{
    // The hold time is compared as the single-precision value widened to double (0.11999999731779099 s).
    private const double marqueeHoldSeconds = (float)DesktopMarqueeHoldSeconds;
    private const float dragThresholdSquared = SelectionScreenDragThreshold * SelectionScreenDragThreshold;

    /// <summary>
    /// On a handheld PC: true while this component is active and enabled, the placement controller accepts
    /// placement input, the flying camera is active, the crosshair (or the handheld world catalogue) shows, world
    /// input is not blocked, no cinematic runs and the artillery tool is not targeting. Always false elsewhere.
    /// </summary>
    public bool ControllerSelectionAvailable =>
        GameSettings.isSteamDeck
        && IsActiveAndEnabled
        && placementVisibilityController != null && placementVisibilityController!.CanAcceptPlacementInput
        && flyingCamera != null && flyingCamera!.SceneObject.ActiveInHierarchy
        && (SelectionCrosshairShown || SteamDeckTextInput.WorldCatalogueActive)
        && !DesktopInputFocus.BlocksWorldInput
        && !CinematicDirector.IsActive
        && !ArtilleryBarrageController.IsTargeting;

    /// <summary>On a handheld PC, whether "mouse_0" of the press's input player is held; elsewhere whether mouse button 0 is held.</summary>
    public bool SelectionPrimaryHeld =>
        GameSettings.isSteamDeck ? EasyInput.Player(selectionInputPlayer).GetInput(KeyInputNames.Mouse0) : EngineInput.GetMouseButton(0);

    // A touch device here means a phone or tablet, not a handheld PC that also reports itself as mobile.
    private static bool OnTouchSelectionDevice => GameSettings.isMobile && !GameSettings.isSteamDeck;

    private static bool ControllerTimeStopped => GameSettings.isSteamDeck && Time.TimeScale <= 0f;

    private static bool SelectionCrosshairShown => CrosshairUpdater.actuallyShowCrossHair && !CrosshairUpdater.temporaryHideCrossHair;

    /// <summary>The camera component of <see cref="flyingCamera"/>, or null.</summary>
    public Camera? GetFlyingCamera() => flyingCamera != null ? flyingCamera!.SceneObject.GetComponent<Camera>() : null;

    /// <summary>The pointer on screen (pixels from the bottom left): the centre of the camera's rectangle on a handheld PC, else the mouse.</summary>
    public Vector2 SelectionScreenPoint(Camera camera) => GameSettings.isSteamDeck ? camera.PixelRect.Center : EngineInput.MousePosition;

    /// <summary>The pointer ray: the crosshair ray on a handheld PC, else the camera's ray through the mouse.</summary>
    public Ray SelectionPointerRay(Camera camera) => GameSettings.isSteamDeck ? GetMobileCrosshairRay(camera) : camera.ScreenPointToRay(EngineInput.MousePosition);

    /// <summary>The camera's ray through the centre of its view.</summary>
    public Ray GetMobileCrosshairRay(Camera camera) => camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));

    /// <summary>The grabbable thing on the root of what the gameplay ray hits first (triggers ignored), or null.</summary>
    public Grab? GetGrabFromRay(Ray ray)
    {
        if (!PhysicsQueryBridge.Raycast(ray, float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var hit)
            || hit.Transform == null)
        {
            return null;
        }
        var grab = hit.Transform!.Root.SceneObject.GetComponent<Grab>();
        return grab != null && grab!.canGrab() ? grab : null;
    }

    /// <summary>
    /// Where the ray meets the ground: a physics ray against the teleport layers (the default layers without a
    /// physics controller) with units and the player left out, triggers ignored. False and zero without a hit.
    /// </summary>
    public bool TryGetGroundPoint(Ray ray, out Vector3 point)
    {
        int mask = PhysicsSettings.instance != null ? PhysicsSettings.TeleportRaycastLayers : PhysicsSettings.DefaultRaycastLayers;
        int ai = PhysicsSettings.AiLayer, player = PhysicsSettings.PlayerLayer;
        if (ai >= 0)
        {
            mask &= ~(1 << ai);
        }
        if (player >= 0)
        {
            mask &= ~(1 << player);
        }
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask, QueryTriggerInteraction.Ignore))
        {
            point = hit.Point;
            return true;
        }
        point = Vector3.Zero;
        return false;
    }

    /// <summary>On a phone or tablet: true while the player controls a unit, the flying camera is missing or inactive, or the crosshair is hidden. False elsewhere.</summary>
    public bool MobileTargetingContextIsBlocked()
    {
        if (!GameSettings.isMobile)
        {
            return false;
        }
        return GameState.HasActivePlayerControl || flyingCamera == null || !flyingCamera!.SceneObject.ActiveInHierarchy || !SelectionCrosshairShown;
    }

    /// <summary>
    /// Whether <paramref name="candidate"/> is, or lies under, a thing the active controller holds: a unit of its
    /// group grab, or its single target. False without an active controller.
    /// </summary>
    public static bool IsPlayerHolding(Transform? candidate)
    {
        var holder = activeGrabber;
        if (candidate == null || holder == null)
        {
            return false;
        }
        if (holder!.groupGrabbing)
        {
            var members = holder.groupGrabMembers;
            for (int i = 0; i < members.Count; i++)
            {
                var unit = members[i].unit;
                if (unit != null && candidate!.IsChildOf(unit!.Transform))
                {
                    return true;
                }
            }
            return false;
        }
        return holder.grabbing && holder.target != null && candidate!.IsChildOf(holder.target!.Transform);
    }

    /// <summary>
    /// Makes <paramref name="newTarget"/> the target (none while unit interaction is blocked, and none in place of
    /// a thing while touch targeting is blocked), moving the highlight; with <paramref name="refreshPresentation"/>
    /// the possess button is refreshed.
    /// </summary>
    public void setTarget(Grab? newTarget, bool refreshPresentation)
    {
        if (GameState.ScenePopulationBlocksUnitInteraction || (newTarget != null && MobileTargetingContextIsBlocked()))
        {
            newTarget = null;
        }
        if (newTarget != target)
        {
            var old = target;
            if (old != null && !IsGroupSelected(old))
            {
                old!.highlight(false);
            }
            target = newTarget;
            if (newTarget != null)
            {
                newTarget!.highlight(true);
            }
        }
        if (refreshPresentation)
        {
            RefreshPossessButtonVisibility();
        }
    }

    /// <summary>
    /// Starts tracking a press of the primary button. True when the press is the selection's (a click, a box or
    /// a group drag follows); false when it is not, so the caller may place with it.
    /// </summary>
    public bool TryBeginDesktopPrimaryPress(bool allowGroundMarquee, PlaceItem? placementController, bool placeOnShortEmptyClick)
    {
        if (!PressConditionsHold())
        {
            return false;
        }
        var camera = GetFlyingCamera()!;
        PruneGroupSelection();
        var inputSource = placementController ?? placementVisibilityController;
        selectionInputPlayer = inputSource != null && inputSource!.placementGestureController != null
            ? inputSource.placementGestureController!.easy_input_player : 0;
        controllerSelectionReleaseDeferred = false;
        bool hadSelection = selectedUnits.Count > 0;
        var ray = SelectionPointerRay(camera);
        bool blocked = GameState.ScenePopulationBlocksUnitInteraction;
        Grab? hit = null;
        if (blocked)
        {
            setTarget(null);
            ClearGroupSelection();
            hadSelection = false;
        }
        else
        {
            hit = GetGrabFromRay(ray);
        }

        if (hit is GrabAI pressedUnit && selectedUnitSet.Contains(pressedUnit))
        {
            var pressPoint = TryGetGroundPoint(ray, out var ground) ? ground : pressedUnit.GetEditorPosition();
            setTarget(pressedUnit);
            pendingGroupDrag = true;
            pendingGroupDragFinishRequested = false;
            pendingGroupDragStartScreen = SelectionScreenPoint(camera);
            pendingGroupDragTarget = pressedUnit;
            pendingGroupPressPointer = pressPoint;
            return true;
        }
        if (!blocked && !allowGroundMarquee && hit == null && !hadSelection)
        {
            return false;
        }
        if (!TryGetGroundPoint(ray, out var anchor))
        {
            if (hit == null)
            {
                setTarget(null);
                ClearGroupSelection();
                return true;
            }
            anchor = hit is GrabAI hitUnit ? hitUnit.GetEditorPosition() : hit!.Transform.Position;
        }

        setTarget(hit);
        selectionAnchor = anchor;
        selectionStartScreen = SelectionScreenPoint(camera);
        selectionPressRealtime = Time.RealtimeSinceStartup;
        var fromCentre = selectionStartScreen - camera.PixelRect.Center;
        if (fromCentre.LengthSquared() > 0.001f)
        {
            selectionAnchorScreenDirection = Vector2.Normalize(fromCentre);
        }
        selectionPressTarget = hit;
        selectionClickActionAllowed = true;
        selectionDeselectOnlyClick = hit == null && hadSelection;
        selectionPlacementController = placementController;
        selectionPlaceOnShortEmptyClick = placeOnShortEmptyClick && hit == null;
        selectionPlacementRevision = placementController != null ? placementController!.PlacementSelectionRevision : -1;
        desktopSelectionGesture = true;
        desktopMarquee = false;
        desktopSelectionFinishRequested = false;
        selectionUnitInteractionSuppressed = blocked;
        HideSelectionOverlay();
        return true;
    }

    /// <summary>
    /// Follows the tracked press each frame: a let-go button requests the finish (completed in the late step);
    /// <paramref name="cancel"/> or a lost press condition cancels the press and the pending group drag.
    /// <paramref name="clickActionAllowed"/> is false while the pointer is over the interface.
    /// </summary>
    public void UpdateDesktopSelectionGesture(bool cancel, bool clickActionAllowed)
    {
        NoteUnitInteractionBlock();
        if (!cancel && PressConditionsHold())
        {
            bool held = SelectionPrimaryHeld;
            if (ControllerTimeStopped)
            {
                if (!held)
                {
                    controllerSelectionReleaseDeferred = true;
                }
                return;
            }
            if (controllerSelectionReleaseDeferred || !held)
            {
                if (pendingGroupDrag)
                {
                    pendingGroupDragFinishRequested = true;
                }
                else
                {
                    selectionClickActionAllowed = clickActionAllowed;
                    desktopSelectionFinishRequested = true;
                }
            }
            return;
        }
        CancelDesktopSelectionGesture(true);
        CancelPendingGroupDrag();
    }

    /// <summary>Drops the tracked press; a running box also drops the selection. Clears the handheld release requests.</summary>
    public void CancelDesktopSelectionGesture(bool refreshPresentation)
    {
        if (desktopMarquee)
        {
            ClearGroupSelection();
        }
        ResetSelectionGesture(refreshPresentation);
        controllerSelectionReleaseDeferred = false;
        controllerSingleReleaseRequested = false;
    }

    /// <summary>
    /// Cancels the press, the pending group drag, a group grab and a single grab, and clears the target (and with
    /// <paramref name="clearSelection"/> the selection). With <paramref name="refreshPresentation"/> the editor
    /// buttons go back to the not-moving state; without it (teardown) the placement controllers' editor
    /// visibility overrides are cleared instead.
    /// </summary>
    public void CancelDesktopSelectionInteraction(bool clearSelection, bool refreshPresentation)
    {
        var gestureController = refreshPresentation ? null : selectionPlacementController;
        CancelDesktopSelectionGesture(refreshPresentation);
        CancelPendingGroupDrag();
        if (groupGrabbing)
        {
            StopGroupGrab(false);
        }
        if (grabbing)
        {
            grabbing = false;
            ReleasePhysicalGrab(target);
            StopBeingActiveGrabber();
        }
        setTarget(null, refreshPresentation);
        if (clearSelection)
        {
            ClearGroupSelection(refreshPresentation);
        }
        if (refreshPresentation)
        {
            SetEditorButtonsMoving(false);
            return;
        }
        if (gestureController != null)
        {
            gestureController!.ClearEditorVisibilityOverridesForTeardown();
        }
        if (placementVisibilityController != null && !ReferenceEquals(placementVisibilityController, gestureController))
        {
            placementVisibilityController!.ClearEditorVisibilityOverridesForTeardown();
        }
    }

    /// <summary>Un-highlights every selected unit that is not the target and empties the selection; with <paramref name="refreshPresentation"/> the placement preview follows.</summary>
    public void ClearGroupSelection(bool refreshPresentation)
    {
        for (int i = 0; i < selectedUnits.Count; i++)
        {
            var unit = selectedUnits[i];
            if (unit != null && unit != target)
            {
                unit!.highlight(false);
            }
        }
        selectedUnits.Clear();
        selectedUnitSet.Clear();
        if (refreshPresentation)
        {
            RefreshSelectionPlacementPreview();
        }
    }

    /// <summary>Removes the selected unit at <paramref name="index"/>, un-highlighting it unless it is the target.</summary>
    public void RemoveSelectedAt(int index)
    {
        var unit = selectedUnits[index];
        selectedUnits.RemoveAt(index);
        selectedUnitSet.Remove(unit);
        if (unit != null && unit != target)
        {
            unit!.highlight(false);
        }
    }

    /// <summary>Drops every selected unit that is gone or can no longer be grabbed, then refreshes the placement preview.</summary>
    public void PruneGroupSelection()
    {
        for (int i = selectedUnits.Count - 1; i >= 0; i--)
        {
            var unit = selectedUnits[i];
            if (unit == null || !unit!.canGrab())
            {
                RemoveSelectedAt(i);
            }
        }
        RefreshSelectionPlacementPreview();
    }

    /// <summary>True when <paramref name="grab"/> is a unit of the group selection.</summary>
    public bool IsGroupSelected(Grab? grab) => grab is GrabAI unit && selectedUnitSet.Contains(unit);

    // The press conditions: a mouse or handheld device (with its selection available), fresh placement not
    // blocked, and an active flying camera with its camera component.
    private bool PressConditionsHold()
    {
        if (!GameSettings.isDesktop && !GameSettings.isSteamDeck)
        {
            return false;
        }
        if (GameSettings.isSteamDeck && !ControllerSelectionAvailable)
        {
            return false;
        }
        return !GameState.BlocksFreshEditorPlacement && flyingCamera != null && flyingCamera!.SceneObject.ActiveInHierarchy
            && GetFlyingCamera() != null;
    }

    // A gesture that sees the population block at any time ends without a click action.
    private void NoteUnitInteractionBlock()
    {
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            selectionUnitInteractionSuppressed = true;
            selectionPressTarget = null;
            selectionDeselectOnlyClick = false;
            selectionPlaceOnShortEmptyClick = false;
        }
    }

    // The box of a tracked press, run by the late step: the hold time and the drag threshold start it; then the
    // selection follows the rectangle live and the overlay draws it.
    private void UpdateSelectionProjection()
    {
        var camera = GetFlyingCamera();
        if (camera == null)
        {
            return;
        }
        NoteUnitInteractionBlock();
        if (ControllerTimeStopped && !desktopMarquee)
        {
            selectionPressRealtime = Time.RealtimeSinceStartup;
        }
        var current = SelectionScreenPoint(camera!);
        var start = GameSettings.isSteamDeck ? ProjectSelectionAnchorToScreen(camera!) : selectionStartScreen;
        if (!desktopMarquee)
        {
            if (Time.RealtimeSinceStartup - selectionPressRealtime < marqueeHoldSeconds
                || Vector2.DistanceSquared(current, start) < dragThresholdSquared)
            {
                return;
            }
            desktopMarquee = true;
            setTarget(null);
            if (selectionPlacementController != null)
            {
                selectionPlacementController!.SetDesktopMarqueePlacementPreviewHidden(true);
            }
            ClearGroupSelection();
        }
        var rect = GetSelectionScreenRect(camera!, current);
        if (selectionUnitInteractionSuppressed)
        {
            setTarget(null);
            ClearGroupSelection();
        }
        else
        {
            UpdateSelectedUnitsFromProjection(camera!, rect);
        }
        UpdateSelectionOverlay(camera!, rect);
    }

    // The let-go press: a box keeps its selection; a click selects nothing, then grabs what it pressed or, on
    // empty ground with an unchanged placement choice, places the chosen item.
    private void CompleteDesktopSelectionGesture()
    {
        bool wasMarquee = desktopMarquee;
        bool suppressed = selectionUnitInteractionSuppressed;
        bool clickAllowed = selectionClickActionAllowed;
        bool deselectOnly = selectionDeselectOnlyClick;
        bool placeOnClick = selectionPlaceOnShortEmptyClick;
        var pressTarget = selectionPressTarget;
        var controller = selectionPlacementController;
        int revision = selectionPlacementRevision;
        ResetSelectionGesture(showPlacementPreview: true);

        if (suppressed || GameState.ScenePopulationBlocksUnitInteraction)
        {
            setTarget(null);
            ClearGroupSelection();
            return;
        }
        if (!wasMarquee && clickAllowed)
        {
            ClearGroupSelection();
            if (deselectOnly)
            {
                return;
            }
            if (pressTarget != null && pressTarget!.canGrab())
            {
                setTarget(pressTarget);
                Grab();
                return;
            }
            setTarget(null);
            if (placeOnClick && controller != null && controller!.PlacementSelectionRevision == revision)
            {
                controller.Spawn();
            }
            return;
        }
        setTarget(null);
    }

    private void ResetSelectionGesture(bool showPlacementPreview)
    {
        if (showPlacementPreview && selectionPlacementController != null)
        {
            selectionPlacementController!.SetDesktopMarqueePlacementPreviewHidden(false);
        }
        desktopSelectionGesture = false;
        desktopMarquee = false;
        desktopSelectionFinishRequested = false;
        selectionPressTarget = null;
        selectionPlacementController = null;
        selectionUnitInteractionSuppressed = false;
        selectionClickActionAllowed = false;
        selectionDeselectOnlyClick = false;
        selectionPlaceOnShortEmptyClick = false;
        selectionPlacementRevision = -1;
        selectionPressRealtime = 0.0;
        ForgetSelectionRoots();
        HideSelectionOverlay();
    }

    // The placement marker hides while a selection exists; the touch buttons follow the selection.
    private void RefreshSelectionPlacementPreview()
    {
        if (placementVisibilityController != null)
        {
            placementVisibilityController!.SetDesktopGroupSelectionPreviewHidden(selectedUnits.Count > 0);
        }
        RefreshMobileEditorActionVisibility();
    }

    // The hover target under the pointer (the per-frame step runs it when nothing is pressed or held).
    private void UpdateHoverTarget()
    {
        // While the director films, the pointer resting over the frame must not outline the filmed soldiers.
        if ((OnTouchSelectionDevice && mobileSelectionMode && selectedUnits.Count > 0) || CinematicDirector.IsActive)
        {
            setTarget(null);
            return;
        }
        var eye = flyingCamera!;
        var direction = eye.Forward;
        if (GameSettings.isDesktop && !GameSettings.isSteamDeck && GetFlyingCamera() is { } camera)
        {
            direction = camera.ScreenPointToRay(EngineInput.MousePosition).Direction;
        }
        direction = direction.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(direction);
        Grab? candidate = null;
        if (!GameSettings.OverUI()
            && PhysicsQueryBridge.Raycast(new Ray(eye.Position, direction), float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore, out var hit)
            && hit.Transform != null)
        {
            candidate = hit.Transform!.Root.SceneObject.GetComponent<Grab>();
            if (candidate != null && ((OnTouchSelectionDevice && mobileSelectionMode && candidate is not GrabAI) || !candidate!.canGrab()))
            {
                candidate = null;
            }
        }
        setTarget(candidate);
    }

    private void StopBeingActiveGrabber()
    {
        if (ReferenceEquals(activeGrabber, this))
        {
            activeGrabber = null;
        }
    }
}
