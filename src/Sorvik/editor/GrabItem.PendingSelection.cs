/*
 * Gives the grab controller's selection surface fixed answers: queries report no press, hit or
 * ground point, and the gesture, marquee, group-grab and delete methods change nothing. State
 * still moves through the grabbing flag, the target, and the selected units, which are kept both
 * as a list and as a set. Rays come from the flying camera's view centre, whatever the pointer
 * does.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

// Least forms of the selection, marquee, grab, carry and delete members, replaced by their real files.
public sealed partial class GrabItem
{
    public bool ControllerSelectionAvailable => false;
    /// <summary>
    /// False tells the caller that the selection did not take the press.
    /// </summary>
    public bool TryBeginDesktopPrimaryPress(bool allowGroundMarquee, PlaceItem? placementController, bool placeOnShortEmptyClick) => false;
    public void UpdateDesktopSelectionGesture(bool cancel, bool clickActionAllowed) { }
    /// <summary>
    /// Lowers only the grabbing flag, without calling ReleasePhysicalGrab; clearSelection drops the
    /// target but leaves the group selection, which ClearGroupSelection empties.
    /// </summary>
    public void CancelDesktopSelectionInteraction(bool clearSelection, bool refreshPresentation)
    {
        grabbing = false;
        if (clearSelection) target = null;
    }
    public void CancelDesktopSelectionGesture(bool refreshPresentation) { }
    public void setTarget(Grab? newTarget, bool refreshPresentation) => target = newTarget;
    /// <summary>
    /// List and set must be emptied together, because IsGroupSelected reads only the set.
    /// </summary>
    public void ClearGroupSelection(bool refreshPresentation) { selectedUnits.Clear(); selectedUnitSet.Clear(); }
    public void PruneGroupSelection() { }
    /// <summary>
    /// The type pattern makes null, or a Grab that is not a GrabAI, give false before the set is
    /// searched.
    /// </summary>
    public bool IsGroupSelected(Grab? grab) => grab is GrabAI unit && selectedUnitSet.Contains(unit);
    public Vector2 SelectionScreenPoint(Camera camera) => default;
    public Ray SelectionPointerRay(Camera camera) => camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
    public Ray GetMobileCrosshairRay(Camera camera) => camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
    public bool SelectionPrimaryHeld => false;
    public Camera? GetFlyingCamera() => flyingCamera != null ? flyingCamera!.SceneObject.GetComponent<Camera>() : null;
    public Grab? GetGrabFromRay(Ray ray) => null;
    /// <summary>
    /// The out point is zero on this false result, so callers must test the result before using it.
    /// </summary>
    public bool TryGetGroundPoint(Ray ray, out Vector3 point) { point = default; return false; }
    public bool MobileTargetingContextIsBlocked() => false;
    public static bool IsPlayerHolding(Transform? candidate) => false;
    public void BeginMobileMarquee(Vector3 anchor) { }
    public void CancelMobileMarquee(bool clearSelection) { }
    public void HideSelectionOverlay() { }
    public void Grab() { }
    public bool BeginSingleGrab(Grab? candidate) => false;
    public void Release() => grabbing = false;
    public void Delete() { }
    public bool DeleteGroupSelection() => false;
    public void DeleteControllerTarget(Grab? candidate) { }
    public void DeleteCatalogueSelection() { }
    public bool HasControllerDeleteSelection => false;
    public bool HasCatalogueDeleteSelection => false;
    public void StopGroupGrab(bool updateButtons) { }
    public bool BeginGroupGrab(GrabAI? pressedUnit, Ray pointerRay, Vector3? pressPointerOverride, bool useMobileCrosshair) => false;
    public void BeginSelectedMobileGroupGrab(Camera camera) { }
    public static void ReleasePhysicalGrab(Grab? held) => held?.release();
    public void SuppressUnitInteractionsForScenePopulation() { }
}
