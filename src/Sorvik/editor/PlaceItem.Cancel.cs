using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// Cancelling uncommitted work, the resets after the player's soldier, and the editor's hide flags.
public sealed partial class PlaceItem
{
    private static readonly List<SceneObject> sceneRoots = new();
    private static readonly List<PlaceItem> placementComponents = new();

    /// <summary>Cancels the gesture of the gesture controller, if there is one.</summary>
    public void CancelActivePlacementGesture()
    {
        if (placementGestureController != null)
        {
            placementGestureController.CancelPlacementGesture();
        }
    }

    /// <summary>Drops the captured formation: poses, flag, template, options, unit flag and footprint.</summary>
    public void CancelPendingPlacementBatch()
    {
        pendingPlacementPoses.Clear();
        pendingPlacementBatch = false;
        pendingItemToSpawn = null;
        pendingItemToSpawnJson = null;
        pendingIsAi = false;
        pendingGridFootprint = null;
    }

    /// <summary>The same as <see cref="CancelPendingPlacementBatch"/>.</summary>
    public void CancelUnacceptedPlacementBatch() => CancelPendingPlacementBatch();

    /// <summary>Cancels the gesture, then drops the captured formation.</summary>
    public void CancelMobilePlacementGesture()
    {
        CancelActivePlacementGesture();
        CancelPendingPlacementBatch();
    }

    /// <summary>
    /// A control transition began: the gesture and the captured formation are cancelled, the revision rises,
    /// the target is forgotten and the markers refresh. Queued batches go on.
    /// </summary>
    public void CancelPendingPlacementsForControlTransition()
    {
        CancelActivePlacementGesture();
        PlacementSelectionRevision++;
        CancelPendingPlacementBatch();
        hasValidSpawn = false;
        playerControlBlockWasActive = true;
        RefreshPlacementMarkerVisibility();
    }

    /// <summary>Calls <see cref="CancelPendingPlacementsForControlTransition"/> on every placement component of the loaded scenes, inactive ones included.</summary>
    public static void CancelUncommittedPlacementsForControlTransition()
    {
        placementComponents.Clear();
        try
        {
            for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
            {
                CollectPlacementComponents(SceneManager.GetSceneAt(s));
            }
            CollectPlacementComponents(SceneManager.PersistentScene);
            for (int i = 0; i < placementComponents.Count; i++)
            {
                placementComponents[i].CancelPendingPlacementsForControlTransition();
            }
        }
        finally
        {
            placementComponents.Clear();
        }
    }

    /// <summary>The level is about to switch: the gesture and the captured formation are cancelled and every accepted batch is dropped.</summary>
    public void CancelPendingPlacementsForSceneChange()
    {
        CancelActivePlacementGesture();
        PlacementSelectionRevision++;
        CancelPendingPlacementBatch();
        CancelAcceptedPlacementBatchesForSceneChange();
    }

    /// <summary>Drops the captured formation and every accepted batch.</summary>
    public void CancelAllPlacementBatches()
    {
        CancelPendingPlacementBatch();
        CancelAcceptedPlacementBatchesForSceneChange();
    }

    /// <summary>
    /// Resets placement when the player's soldier dies or is released: targeting, the gesture and the captured
    /// formation are cancelled, the saved choice comes back and is then cleared with every flag, and the spawn
    /// menus and markers are switched off.
    /// </summary>
    public void DeathReset()
    {
        ArtilleryBarrageController.CancelActiveMode();
        CancelActivePlacementGesture();
        PlacementSelectionRevision++;
        CancelPendingPlacementBatch();
        unsetPlayerSpawn();
        itemToSpawn = null;
        isPlayer = false;
        hasValidSpawn = false;
        SuppressAiPlacementMarkerVisual = false;
        desktopMarqueePlacementPreviewHidden = false;
        desktopGroupSelectionPreviewHidden = false;
        mobileSelectionModeActive = false;
        isAi = false;
        for (int i = 0; i < spawnMenus.Length; i++)
        {
            var menu = spawnMenus[i];
            if (menu != null)
            {
                menu.SetActive(false);
            }
        }
        SetMarkersActive(false);
    }

    /// <summary>
    /// Enters or leaves touch selection mode. Entering it cancels the gesture and the captured formation and
    /// closes every spawn menu (a menu holding a unit picker through the picker); the markers refresh.
    /// </summary>
    public void SetMobileSelectionModeActive(bool active)
    {
        if (mobileSelectionModeActive == active)
        {
            return;
        }
        mobileSelectionModeActive = active;
        if (active)
        {
            CancelActivePlacementGesture();
            CancelPendingPlacementBatch();
            for (int i = 0; i < spawnMenus.Length; i++)
            {
                var menu = spawnMenus[i];
                if (menu == null)
                {
                    continue;
                }
                var picker = menu.GetComponentInChildren<AiSpawnController>(includeInactive: true);
                if (picker != null)
                {
                    picker.CloseSelection();
                }
                else
                {
                    menu.SetActive(false);
                }
            }
        }
        RefreshPlacementMarkerVisibility();
    }

    /// <summary>Hides or shows the markers for a marquee; refreshes them when the flag changes.</summary>
    public void SetDesktopMarqueePlacementPreviewHidden(bool hidden)
    {
        if (desktopMarqueePlacementPreviewHidden != hidden)
        {
            desktopMarqueePlacementPreviewHidden = hidden;
            RefreshPlacementMarkerVisibility();
        }
    }

    /// <summary>Hides or shows the markers for a group selection; refreshes them when the flag changes.</summary>
    public void SetDesktopGroupSelectionPreviewHidden(bool hidden)
    {
        if (desktopGroupSelectionPreviewHidden != hidden)
        {
            desktopGroupSelectionPreviewHidden = hidden;
            RefreshPlacementMarkerVisibility();
        }
    }

    /// <summary>Clears both hide flags and touch selection mode without refreshing the markers (the scene is being torn down).</summary>
    public void ClearEditorVisibilityOverridesForTeardown()
    {
        desktopMarqueePlacementPreviewHidden = false;
        desktopGroupSelectionPreviewHidden = false;
        mobileSelectionModeActive = false;
    }

    private static void CollectPlacementComponents(Scene scene)
    {
        sceneRoots.Clear();
        scene.GetRootObjects(sceneRoots);
        for (int i = 0; i < sceneRoots.Count; i++)
        {
            sceneRoots[i].GetComponentsInChildren(placementComponents, includeInactive: true);
        }
        sceneRoots.Clear();
    }
}
