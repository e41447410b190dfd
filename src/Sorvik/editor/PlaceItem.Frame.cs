using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// The component's life cycle and its per-frame step.
public sealed partial class PlaceItem
{
    private bool applicationHooksAdded;

    protected override void Start()
    {
        KeepMarkersAtWorldSizeOne();
    }

    protected override void OnEnable()
    {
        if (!applicationHooksAdded)
        {
            Application.FocusChanged += OnApplicationFocusChanged;
            Application.PauseChanged += OnApplicationPauseChanged;
            applicationHooksAdded = true;
        }
    }

    protected override void OnDisable()
    {
        RemoveApplicationHooks();
        CancelActivePlacementGesture();
        hasValidSpawn = false;
    }

    protected override void OnDestroy()
    {
        RemoveApplicationHooks();
        CancelActivePlacementGesture();
        CancelPendingPlacementBatch();
    }

    /// <summary>
    /// Per frame: drain the batch queue; while a player-control block holds, cancel uncommitted work once and only
    /// refresh the markers; while the scene is being populated, cancel the gesture once and only refresh the
    /// markers; otherwise keep the markers at world size 1 and either follow the artillery tool (hide everything)
    /// or refresh the target and advance a touch gesture.
    /// </summary>
    protected override void Update()
    {
        ProcessAcceptedPlacementBatches();
        if (GameState.BlocksFreshEditorPlacement)
        {
            if (!playerControlBlockWasActive)
            {
                CancelPendingPlacementsForControlTransition();
            }
            RefreshPlacementMarkerVisibility();
            return;
        }
        playerControlBlockWasActive = false;
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            if (!populationBlockWasActive)
            {
                CancelActivePlacementGesture();
                populationBlockWasActive = true;
            }
            RefreshPlacementMarkerVisibility();
            return;
        }
        populationBlockWasActive = false;
        KeepMarkersAtWorldSizeOne();
        if (ArtilleryBarrageController.IsTargeting)
        {
            CancelActivePlacementGesture();
            hasValidSpawn = false;
            SetMarkersActive(false);
            return;
        }
        if (SceneObject.ActiveInHierarchy)
        {
            RefreshPlacementTarget();
            if (placementGestureController != null)
            {
                placementGestureController.TickMobilePlacementGesture();
            }
        }
        else
        {
            SetMarkersActive(false);
        }
    }

    /// <summary>Divides the markers' local scale by the player marker's world scale, so they keep world size 1 whatever their parent's scale.</summary>
    private void KeepMarkersAtWorldSizeOne()
    {
        if (playerPlacementMarker == null)
        {
            return;
        }
        float worldScale = playerPlacementMarker.LossyScale.X;
        // A zero or broken scale would blow the markers up to infinity; they keep their size instead.
        if (!float.IsFinite(worldScale) || MathF.Abs(worldScale) < 1e-6f || worldScale == 1f)
        {
            return;
        }
        DivideLocalScale(aiPlacementMarker, worldScale);
        DivideLocalScale(objPlacementMarker, worldScale);
        DivideLocalScale(playerPlacementMarker, worldScale);
    }

    private static void DivideLocalScale(Transform? marker, float divisor)
    {
        if (marker != null)
        {
            marker.LocalScale /= divisor;
        }
    }

    private void SetMarkersActive(bool active)
    {
        SetActive(aiPlacementMarker, active);
        SetActive(objPlacementMarker, active);
        SetActive(playerPlacementMarker, active);
    }

    private static void SetActive(Transform? marker, bool active)
    {
        if (marker != null)
        {
            marker.SceneObject.SetActive(active);
        }
    }

    private void OnApplicationFocusChanged(bool focused)
    {
        if (!focused)
        {
            CancelActivePlacementGesture();
        }
    }

    private void OnApplicationPauseChanged(bool backgrounded)
    {
        if (backgrounded)
        {
            CancelActivePlacementGesture();
        }
    }

    private void RemoveApplicationHooks()
    {
        if (applicationHooksAdded)
        {
            Application.FocusChanged -= OnApplicationFocusChanged;
            Application.PauseChanged -= OnApplicationPauseChanged;
            applicationHooksAdded = false;
        }
    }
}
