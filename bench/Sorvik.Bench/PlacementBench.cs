/*
 * Measures what placing AI units costs, first one call at a time and then as queued formations.
 * Run resets the clock, builds the shared scene inside CleanState.Run and passes the same
 * template, loadouts and ground to MeasureSpawns and then MeasureFormations. Both spawn units, let
 * frames run and remove the units through DestroyAll, so the second starts without the first one's
 * units. Engine time comes from one static clock that only Frames advances. Formation timings come
 * from a callback hooked in before the Update step, which passes its result back through captured
 * locals.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Storage;
using Sorvik.Graphics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// The editor's unit placement run headless on the field map's ground with the catalogue built: single
/// <see cref="PlaceItem.SpawnPlacedItem"/> calls of the catalogue's AI unit with a loadout text, cycling every
/// collection, skin and team (milliseconds median and 95th percentile, bytes allocated and engine objects made
/// per unit, what stays alive), then formations of 256 units queued as grid batches and drained by the real
/// per-frame drain at the desktop tier's budgets (frames to drain, drain milliseconds per frame). Placed units
/// are destroyed between rounds, so the scene does not grow.
/// </summary>
internal static class PlacementBench
{
    private const int WarmupSpawns = 48;
    private const int Rounds = 8;
    /// <summary>
    /// Eight rounds of 64 give up to 512 samples; failed spawns leave gaps.
    /// </summary>
    private const int SpawnsPerRound = 64;
    private const int FormationRounds = 4;
    private const int FormationSide = 16;
    private const float FormationSpacing = 1.5f;
    private const float Step = 1f / 60f;

    /// <summary>
    /// Static, so it outlives a run; Run sets it back to zero before any frame is played.
    /// </summary>
    private static float clock;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            clock = 0f;
            int errors = 0;
            // Subscribed before the scene is built, so errors logged during setup are counted as
            // well.
            Log.MessageLogged += (level, _) => errors += level == LogLevel.Error ? 1 : 0;
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
            var setup = Stopwatch.StartNew();
            var ground = PlacementBenchScene.Build(out bool onTerrain);
            // Must follow Build, which fills the catalogue. Without an AI unit there is nothing to
            // measure, so the run stops here.
            var template = ObjectList.AI?.Transform ?? throw new InvalidOperationException("The catalogue has no AI unit.");
            var loadouts = PlacementBenchScene.Loadouts();
            // Lets the new scene play two frames before anything is measured; they count towards
            // the setup time.
            Frames(2);
            setup.Stop();

            MeasureSpawns(report, template, loadouts, ground);
            MeasureFormations(report, template, loadouts, ground);

            report.Add("loadouts_cycled", loadouts.Length, "count");
            report.Add("on_field_terrain", onTerrain ? 1 : 0, "bool");
            report.Add("unit_budget_per_frame", PlaceItem.PlacementBatchUnitBudget, "count");
            report.Add("time_budget_per_frame", PlaceItem.PlacementBatchTimeBudget * 1000.0, "ms");
            report.Add("errors_logged", errors, "count");
            report.Add("setup_ms", setup.Elapsed.TotalMilliseconds, "ms");
        });
    }

    private static void MeasureSpawns(Report report, Transform template, string[] loadouts, PlacementBenchScene.Ground ground)
    {
        var ms = new List<double>(Rounds * SpawnsPerRound);
        var bytes = new List<double>(Rounds * SpawnsPerRound);
        var made = new List<double>(Rounds * SpawnsPerRound);
        var liveObjects = new List<double>(Rounds * SpawnsPerRound);
        var liveComponents = new List<double>(Rounds * SpawnsPerRound);
        var firstFrameMs = new List<double>(Rounds);
        var spawned = new List<Transform>(SpawnsPerRound);
        int failed = 0;
        int rootsBefore = 0;
        long heapBefore = 0;
        // Runs on through warm-up, failed spawns and all rounds, so rounds start at different
        // loadouts. With 100 loadouts the first measured spawn uses number 48 and the next round
        // starts at 112 % 100 = 12.
        int next = 0;
        double retainedPerUnit = double.NaN;
        // Round -1 is the warm-up: 48 spawns that go through the same path but add no samples, so
        // first-use costs stay out of the medians.
        for (int round = -1; round < Rounds; round++)
        {
            bool warmup = round < 0;
            int count = warmup ? WarmupSpawns : SpawnsPerRound;
            // The last round also weighs what its units keep (live after a full collection) against what they made.
            long heapAtRoundStart = round == Rounds - 1 ? GC.GetTotalMemory(forceFullCollection: true) : 0;
            for (int i = 0; i < count; i++)
            {
                string loadout = loadouts[next++ % loadouts.Length];
                // Eight units to a row, 2 m apart. A round of 64 fills -7 to 7 on both axes (i = 0
                // at -7, -7 and i = 63 at 7, 7); the warm-up's 48 stop at z = 3.
                var position = ground.At(new Vector3((i % 8) * 2f - 7f, 0f, (i / 8) * 2f - 7f));
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                // Read before the byte and time stamps, as the second probe is read after them, so
                // neither probe is in the spawn's cost. If this one gets id 100 and the spawn
                // makes 30 objects, the second gets 131, and 131 - 100 - 1 = 30.
                long startId = PlacementBenchScene.NextInstanceId();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                var unit = PlaceItem.SpawnPlacedItem(template, loadout, true, position, rotation, template.LocalScale);
                double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long used = GC.GetAllocatedBytesForCurrentThread() - allocated;
                // Minus one: the probe that read the counter.
                long objects = PlacementBenchScene.NextInstanceId() - startId - 1;
                // Failures in the warm-up count too, so the failed figure can include spawns that
                // were never due to be measured.
                if (unit == null)
                {
                    failed++;
                    continue;
                }
                // Warm-up units are listed as well, since DestroyAll clears only what is in this
                // list.
                spawned.Add(unit);
                if (warmup)
                {
                    continue;
                }
                ms.Add(elapsed);
                bytes.Add(used);
                made.Add(objects);
                // Counted after the readings are taken and before the unit's first frame. Objects
                // already waiting to be destroyed are left out, so these two can add up to less
                // than the number made.
                var (o, c) = PlacementBenchScene.CountHierarchy(unit);
                liveObjects.Add(o);
                liveComponents.Add(c);
            }
            if (round == Rounds - 1)
            {
                // The units are still alive here and have not had a frame, so the difference is
                // what spawning alone keeps. It is shared over the spawn attempts: 6,400,000 bytes
                // over 64 gives 100,000 each.
                retainedPerUnit = (GC.GetTotalMemory(forceFullCollection: true) - heapAtRoundStart) / (double)count;
            }
            // The placed units' first frame (their components start), then they are cleared away.
            long frameStart = Stopwatch.GetTimestamp();
            Frames(1);
            if (!warmup)
            {
                // The whole frame's time is divided by the number of spawns, so it includes
                // whatever else the scene does: 32 ms over 64 units reads as 0.5 ms.
                firstFrameMs.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds / count);
            }
            // Also plays a frame, so the units are gone before the next round starts or the
            // baselines below are read.
            DestroyAll(spawned);
            if (warmup)
            {
                GC.Collect();
                // Baselines are read after the warm-up units are cleared, so what first use leaves
                // behind does not show up as growth over the measured rounds.
                rootsBefore = SceneManager.ActiveScene.RootCount;
                heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        GC.Collect();
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var (median, p95) = Report.Spread(ms);
        report.Add("spawn_ms_median", median, "ms");
        report.Add("spawn_ms_p95", p95, "ms");
        // Max throws on an empty list; NaN marks that no spawn was measured.
        report.Add("spawn_ms_max", ms.Count > 0 ? ms.Max() : double.NaN, "ms");
        report.Add("alloc_bytes_per_unit", Report.Spread(bytes).Median, "bytes");
        report.Add("alloc_bytes_per_unit_p95", Report.Spread(bytes).P95, "bytes");
        report.Add("retained_bytes_per_unit", retainedPerUnit, "bytes");
        report.Add("engine_objects_made_per_unit", Report.Spread(made).Median, "count");
        report.Add("scene_objects_per_unit", Report.Spread(liveObjects).Median, "count");
        report.Add("components_per_unit", Report.Spread(liveComponents).Median, "count");
        report.Add("first_frame_ms_per_unit", Report.Spread(firstFrameMs).Median, "ms");
        report.Add("spawns_measured", ms.Count, "count");
        report.Add("spawns_failed", failed, "count");
        // Zero means the measured rounds left no extra root objects in the scene.
        report.Add("scene_root_growth_after_rounds", SceneManager.ActiveScene.RootCount - rootsBefore, "count");
        report.Add("heap_growth_after_rounds", heapAfter - heapBefore, "bytes");
    }

    private static void MeasureFormations(Report report, Transform template, string[] loadouts, PlacementBenchScene.Ground ground)
    {
        var holder = new SceneObject("Bench placement");
        // Deactivated before the component is added, so PlaceItem is never active here. The code
        // below fills its pending fields and calls it directly.
        holder.SetActive(false);
        var place = holder.AddComponent<PlaceItem>();
        var drainMs = new List<double>();
        var early = new List<double>();
        var late = new List<double>();
        var frames = new List<double>();
        int placed = 0;
        int onGround = 0;
        double lastDrainMs = 0;
        bool drained = false;
        FrameLoop.InsertBefore(FrameSteps.Update, "Bench.PlacementDrain", () =>
        {
            // Must be read before the drain call: the frame that finishes the last batch still
            // counts as a drain frame, while a frame with nothing queued gives no sample.
            drained = PlaceItem.HasAcceptedPlacementBatches;
            long start = Stopwatch.GetTimestamp();
            PlaceItem.ProcessAcceptedPlacementBatches();
            lastDrainMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
        // The generation 0 count also rises with collections of older generations, so the
        // difference covers all collections during the rounds, clearing up included.
        int collections = GC.CollectionCount(0);
        for (int round = 0; round < FormationRounds; round++)
        {
            // A 16 × 16 grid as the grid gesture captures it: cells a little above the ground, projected again
            // onto the terrain when each unit spawns.
            place.pendingPlacementPoses.Clear();
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * round);
            for (int i = 0; i < FormationSide * FormationSide; i++)
            {
                // Columns and rows 0 to 15 become offsets from (0 - 8) * 1.5 = -12 m to (15 - 8) *
                // 1.5 = 10.5 m.
                var cell = new Vector3((i % FormationSide - FormationSide / 2f) * FormationSpacing, 0f, (i / FormationSide - FormationSide / 2f) * FormationSpacing);
                place.pendingPlacementPoses.Add(new PlacementPose(ground.At(cell) + new Vector3(0f, 0.2f, 0f), facing));
            }
            // The pending fields describe one batch and must all be set before the enqueue call
            // below takes them up.
            place.pendingPlacementBatch = true;
            place.pendingItemToSpawn = template;
            // Steps through the loadouts by seven: rounds use 0, 7, 14 and 21, wrapped to the
            // number there are.
            place.pendingItemToSpawnJson = loadouts[(round * 7) % loadouts.Length];
            place.pendingIsAi = true;
            place.pendingGridFootprint = GridSpawnFootprint.FromTemplate(template);
            place.EnqueuePendingPlacementBatch();
            int count = 0;
            // The cap of 10 * 256 = 2,560 frames ends the loop if the queue never empties; the
            // round then reports 2,560 frames to drain.
            while (PlaceItem.HasAcceptedPlacementBatches && count < 10 * FormationSide * FormationSide)
            {
                Frames(1);
                count++;
                if (drained)
                {
                    drainMs.Add(lastDrainMs);
                    // Frames 1 to 16 are early and those from 49 on are late. Frames 17 to 48 go
                    // only into the overall list, and a formation drained within 48 frames adds
                    // nothing to the late one.
                    if (count <= 16)
                    {
                        early.Add(lastDrainMs);
                    }
                    else if (count > 48)
                    {
                        late.Add(lastDrainMs);
                    }
                }
            }
            frames.Add(count);
            // Units are found by name among the scene's roots, so leftovers would be counted
            // again; that is why each round ends by destroying them.
            var units = PlacementBenchScene.PlacedUnits();
            placed += units.Count;
            foreach (var unit in units)
            {
                // On the ground means within 5 cm of it. Poses were queued 20 cm above, so a unit
                // left at its queued height does not pass.
                onGround += MathF.Abs(unit.Position.Y - ground.HeightAt(unit.Position)) < 0.05f ? 1 : 0;
            }
            DestroyAll(units);
        }
        var (median, p95) = Report.Spread(drainMs);
        report.Add("drain_ms_per_frame_median_first_16_frames", Report.Spread(early).Median, "ms");
        report.Add("drain_ms_per_frame_median_after_48_frames", Report.Spread(late).Median, "ms");
        report.Add("gc_collections_during_formations", GC.CollectionCount(0) - collections, "count");
        report.Add("formation_units", FormationSide * FormationSide, "count");
        report.Add("formation_frames_to_drain", Report.Spread(frames).Median, "frames");
        report.Add("drain_ms_per_frame_median", median, "ms");
        report.Add("drain_ms_per_frame_p95", p95, "ms");
        report.Add("drain_ms_per_frame_max", drainMs.Count > 0 ? drainMs.Max() : double.NaN, "ms");
        // An average over the four rounds; 256 means every queued unit was placed.
        report.Add("formation_units_placed_per_round", placed / (double)FormationRounds, "count");
        report.Add("formation_units_on_ground", onGround / (double)FormationRounds, "count");
    }

    /// <summary>
    /// Destroys the units and empties the caller's list, so it can be reused. Destruction completes
    /// at the end of a frame, hence the one played here; no timing sample is taken from it.
    /// </summary>
    private static void DestroyAll(List<Transform> units)
    {
        foreach (var unit in units)
        {
            if (unit != null)
            {
                EngineObject.Destroy(unit.SceneObject);
            }
        }
        units.Clear();
        Frames(1);
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves first, so the first frame after a reset is given 1/60 s, not zero.
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
        }
    }
}
