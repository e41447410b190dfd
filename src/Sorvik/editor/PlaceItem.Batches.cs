using System.Diagnostics;
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Log = Sorvik.Engine.Diagnostics.Log;

namespace Sorvik.Editor;

// The process-wide queue of accepted placement batches and the spawning of placed items.
public sealed partial class PlaceItem
{
    /// <summary>Vertical reach (metres) of the ground projection of a batch's grid cells.</summary>
    public const float BatchProjectionVerticalReach = 0.35f;

    private static readonly Queue<PlacementBatch> placementBatchQueue = new();
    private static readonly Func<double> stopwatchClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    private static PlacementBatch? activePlacementBatch;
    private static int lastAcceptedPlacementBatchFrame;
    private static bool sceneHookAdded;

    /// <summary>Real-time clock in seconds that the drain measures its time budget with; tests put a fake clock here.</summary>
    internal static Func<double> batchClock = stopwatchClock;

    static PlaceItem()
    {
        // The scene manager's own reset drops its listeners; it must run before ours re-adds the hook.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SceneManager).TypeHandle);
        EngineRuntime.RegisterReset(ResetAcceptedPlacementBatchScheduler);
        ResetAcceptedPlacementBatchScheduler();
    }

    /// <summary>A batch is being spawned or batches are queued.</summary>
    public static bool HasAcceptedPlacementBatches => activePlacementBatch is not null || placementBatchQueue.Count > 0;

    /// <summary>Number of batches waiting behind the active one.</summary>
    public static int QueuedPlacementBatchCount => placementBatchQueue.Count;

    /// <summary>The batch being spawned, or null.</summary>
    public static PlacementBatch? ActivePlacementBatch => activePlacementBatch;

    /// <summary>Units a drain may spawn per frame: 1 under severe performance limits, 2 on other resource-constrained devices, else 4.</summary>
    public static int PlacementBatchUnitBudget => RuntimePerformanceProfile.UsesSeverePerformanceLimits ? 1
        : RuntimePerformanceProfile.IsResourceConstrainedDevice ? 2 : 4;

    /// <summary>Real time a drain may spend per frame: 0.002 s on a resource-constrained device, else 0.004 s.</summary>
    public static double PlacementBatchTimeBudget => RuntimePerformanceProfile.IsResourceConstrainedDevice ? 0.002 : 0.004;

    /// <summary>
    /// Registers the scene-loaded hook (once), empties the queue and forgets the active batch and the last drain
    /// frame. Runs at process start, before the first scene loads.
    /// </summary>
    public static void ResetAcceptedPlacementBatchScheduler()
    {
        if (sceneHookAdded)
        {
            SceneManager.SceneLoaded -= OnSceneLoadedForBatches;
        }
        SceneManager.SceneLoaded += OnSceneLoadedForBatches;
        sceneHookAdded = true;
        placementBatchQueue.Clear();
        activePlacementBatch = null;
        lastAcceptedPlacementBatchFrame = -1;
        batchClock = stopwatchClock;
    }

    /// <summary>Appends a committed batch to the queue; batches spawn one after the other in the order they were accepted.</summary>
    internal static void AcceptPlacementBatch(PlacementBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        placementBatchQueue.Enqueue(batch);
    }

    /// <summary>Drops every accepted batch: the queue, the active batch and the last drain frame.</summary>
    public static void CancelAcceptedPlacementBatchesForSceneChange()
    {
        placementBatchQueue.Clear();
        activePlacementBatch = null;
        lastAcceptedPlacementBatchFrame = -1;
    }

    /// <summary>
    /// The per-frame drain, at most once per frame whoever calls it: nothing while paused or while the scene is
    /// being populated; otherwise the active batch (or the next queued one) spawns up to the frame's unit budget
    /// within its real-time budget (the first pose always goes). A grid cell whose ground projection fails is
    /// skipped and still counts against the budget. A batch whose template was destroyed is logged and dropped.
    /// </summary>
    public static void ProcessAcceptedPlacementBatches()
    {
        int frame = Time.FrameCount;
        if (lastAcceptedPlacementBatchFrame == frame)
        {
            return;
        }
        lastAcceptedPlacementBatchFrame = frame;
        if (Time.TimeScale == 0f || GameState.ScenePopulationBlocksUnitInteraction)
        {
            return;
        }
        var batch = activePlacementBatch;
        if (batch is null)
        {
            if (!placementBatchQueue.TryDequeue(out batch))
            {
                return;
            }
            activePlacementBatch = batch;
        }
        if (batch.template == null)
        {
            Log.Error("Cannot complete a placement batch because its prefab was destroyed.");
            activePlacementBatch = null;
            return;
        }
        int unitBudget = PlacementBatchUnitBudget;
        double timeBudget = PlacementBatchTimeBudget;
        var clock = batchClock;
        double start = clock();
        int taken = 0;
        var poses = batch.poses;
        while (taken < unitBudget && batch.index < poses.Count)
        {
            if (taken > 0 && clock() - start >= timeBudget)
            {
                break;
            }
            var pose = poses[batch.index];
            batch.index++;
            taken++;
            var position = pose.position;
            if (batch.gridFootprint is { } footprint
                && !footprint.TryProject(pose.position, BattleScaleCheats.WorldEffectScale, BatchProjectionVerticalReach, out position))
            {
                continue;
            }
            SpawnPlacedItem(batch.template, batch.jsonOptions, batch.spawnAi, position, pose.rotation, batch.templateScale);
        }
        if (batch.index >= poses.Count && ReferenceEquals(activePlacementBatch, batch))
        {
            activePlacementBatch = null;
        }
    }

    /// <summary>
    /// Copies <paramref name="template"/> at <paramref name="position"/>, hands it the options text, sets its
    /// scale and, for a unit, its rotation and loadout. Objects stay unrotated. On any failure the copy is
    /// destroyed, "Failed to spawn a placed item: " and the reason are logged, and null comes back; nothing is
    /// retried.
    /// </summary>
    /// <returns>The spawned copy's transform, or null.</returns>
    public static Transform? SpawnPlacedItem(Transform? template, string? options, bool isUnit, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (template == null)
        {
            Log.Error("Cannot complete placement batch because its prefab was destroyed.");
            return null;
        }
        SceneObject? copy = null;
        try
        {
            copy = SceneObject.Instantiate(template.SceneObject, position, Quaternion.Identity);
            var placementOptions = copy.GetComponent<ItemPlacementJson>();
            if (placementOptions is not null)
            {
                placementOptions.LoadJson(options ?? EmptyOptions);
            }
            copy.Transform.LocalScale = scale;
            if (isUnit)
            {
                copy.Transform.Rotation = rotation;
                var selector = copy.GetComponent<SkinSelector>()
                    ?? throw new InvalidOperationException("AI placement prefab has no SkinSelector: " + template.Name);
                if (!selector.spawn(true))
                {
                    throw new InvalidOperationException("AI SkinSelector rejected the requested collection/skin configuration.");
                }
            }
            return copy.Transform;
        }
        catch (Exception e)
        {
            if (copy != null)
            {
                // Switched off at once so the half-made copy takes no step before the end-of-frame destroy.
                copy.SetActive(false);
                Destroy(copy);
            }
            Log.Error("Failed to spawn a placed item: " + e.Message);
            return null;
        }
    }

    private static void OnSceneLoadedForBatches(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            CancelAcceptedPlacementBatchesForSceneChange();
        }
    }
}
