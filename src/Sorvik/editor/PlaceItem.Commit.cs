using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Editor;

// The place action: single placements, the player's soldier and captured formations.
public sealed partial class PlaceItem
{
    /// <summary>Most poses a formation keeps on a resource-constrained device.</summary>
    public const int ConstrainedPlacementBatchCap = 256;

    /// <summary>Most poses a formation keeps elsewhere.</summary>
    public const int PlacementBatchCap = 1024;

    /// <summary>The pose cap of a formation on this device: 256 on a resource-constrained device, else 1024.</summary>
    public static int PlacementBatchPoseCap => RuntimePerformanceProfile.IsResourceConstrainedDevice ? ConstrainedPlacementBatchCap : PlacementBatchCap;

    /// <summary>
    /// The place action of the place button or a click: nothing in touch selection mode; the artillery tool or a
    /// two-tap formation gesture may take it; otherwise <see cref="TrySpawn"/>.
    /// </summary>
    public void Spawn()
    {
        if (mobileSelectionModeActive)
        {
            return;
        }
        if (ArtilleryBarrageController.TryHandlePrimaryAction(flyingCamera))
        {
            CancelActivePlacementGesture();
            return;
        }
        if (placementGestureController != null && placementGestureController.HandleMobilePlaceButtonPressed())
        {
            return;
        }
        TrySpawn();
    }

    /// <summary>
    /// Commits the current choice when placement input is accepted, the pointer is not over the interface, a
    /// valid target exists, a marker shows (or a captured formation waits) and something is chosen.
    /// </summary>
    public bool TrySpawn()
    {
        if (!CanAcceptPlacementInput || GameSettings.OverUI())
        {
            return false;
        }
        if (!EnsureValidPlacementTarget())
        {
            return false;
        }
        bool formationWaits = pendingPlacementBatch && pendingPlacementPoses.Count > 0;
        if (!formationWaits && !AnyMarkerActive())
        {
            return false;
        }
        if (!isPlayer && itemToSpawn == null)
        {
            return false;
        }
        CommitPlacement();
        return true;
    }

    /// <summary>
    /// Captures a formation from <paramref name="previews"/> (which this component then owns and destroys) and
    /// commits it; when the commit is refused or fails, the captured formation is dropped. True when it was queued.
    /// </summary>
    /// <param name="previews">Preview transforms in formation order; emptied.</param>
    /// <param name="gridCells">The previews are grid cells: each is projected onto the ground again before its unit spawns.</param>
    public bool SpawnFormation(List<Transform>? previews, bool gridCells)
    {
        CancelPendingPlacementBatch();
        CaptureAndReleasePlacementPreviews(previews, gridCells);
        bool committed = false;
        try
        {
            committed = TrySpawn();
            return committed;
        }
        finally
        {
            if (!committed)
            {
                CancelPendingPlacementBatch();
            }
        }
    }

    /// <summary>A line formation: <see cref="SpawnFormation"/> without grid projection.</summary>
    public bool SpawnList(List<Transform>? previews) => SpawnFormation(previews, false);

    /// <summary>
    /// Records the poses of <paramref name="previews"/> (up to the cap) with the current choice as the pending
    /// formation, then destroys the previews and empties the list, whether capturing succeeded or not. A list
    /// that reached the cap logs "Placement batch was capped at N units to avoid a runtime memory spike.".
    /// </summary>
    public void CaptureAndReleasePlacementPreviews(List<Transform>? previews, bool gridCells)
    {
        pendingPlacementPoses.Clear();
        pendingPlacementBatch = previews is not null;
        pendingItemToSpawn = itemToSpawn;
        pendingItemToSpawnJson = itemToSpawnJSON;
        pendingIsAi = isAi;
        pendingGridFootprint = isAi && gridCells ? GridSpawnFootprint.FromTemplate(itemToSpawn) : null;
        if (previews is null)
        {
            return;
        }
        int cap = PlacementBatchPoseCap;
        try
        {
            for (int i = 0; i < previews.Count; i++)
            {
                var preview = previews[i];
                if (preview == null)
                {
                    continue;
                }
                if (pendingPlacementPoses.Count >= cap)
                {
                    break;
                }
                pendingPlacementPoses.Add(new PlacementPose(preview.Position, preview.Rotation));
            }
        }
        catch
        {
            pendingPlacementPoses.Clear();
            pendingPlacementBatch = false;
            throw;
        }
        finally
        {
            ReleasePreviews(previews);
        }
        if (pendingPlacementPoses.Count >= cap)
        {
            Log.Warning("Placement batch was capped at " + cap + " units to avoid a runtime memory spike.");
        }
    }

    /// <summary>Queues the captured formation as a placement batch and clears it; without poses it is simply dropped.</summary>
    public void EnqueuePendingPlacementBatch()
    {
        if (!pendingPlacementBatch || pendingPlacementPoses.Count == 0)
        {
            CancelPendingPlacementBatch();
            return;
        }
        var template = pendingItemToSpawn;
        var batch = new PlacementBatch(
            new List<PlacementPose>(pendingPlacementPoses),
            template,
            template != null ? template.LocalScale : Vector3.One,
            pendingItemToSpawnJson ?? EmptyOptions,
            pendingIsAi,
            pendingGridFootprint);
        AcceptPlacementBatch(batch);
        CancelPendingPlacementBatch();
    }

    /// <summary>
    /// Commits the choice: nothing while a player-control block holds (uncommitted work is cancelled); the player's
    /// soldier goes to the pawn spawner; a captured formation is queued; anything else spawns at once.
    /// </summary>
    private void CommitPlacement()
    {
        if (GameState.BlocksFreshEditorPlacement)
        {
            CancelPendingPlacementsForControlTransition();
            return;
        }
        if (isPlayer)
        {
            if (pps != null)
            {
                var rotation = playerPlacementMarker != null ? playerPlacementMarker.Rotation : Quaternion.Identity;
                pps.Transform.SetPositionAndRotation(lastValidLocation, rotation);
                pps.spawn();
            }
            return;
        }
        if (pendingPlacementBatch)
        {
            EnqueuePendingPlacementBatch();
            return;
        }
        var template = itemToSpawn;
        var unitRotation = aiPlacementMarker != null ? aiPlacementMarker.Rotation : Quaternion.Identity;
        var scale = template != null ? template.LocalScale : Vector3.One;
        SpawnPlacedItem(template, itemToSpawnJSON, isAi, lastValidLocation, unitRotation, scale);
    }

    private bool AnyMarkerActive() =>
        IsMarkerActive(aiPlacementMarker) || IsMarkerActive(objPlacementMarker) || IsMarkerActive(playerPlacementMarker);

    private static bool IsMarkerActive(Transform? marker) => marker != null && marker.SceneObject.ActiveInHierarchy;

    private static void ReleasePreviews(List<Transform> previews)
    {
        for (int i = 0; i < previews.Count; i++)
        {
            var preview = previews[i];
            if (preview != null)
            {
                preview.SceneObject.SetActive(false);
                Destroy(preview.SceneObject);
            }
        }
        previews.Clear();
    }
}
