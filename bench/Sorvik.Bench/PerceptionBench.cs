/*
 * Times whole frames of a crowded two-army battle and, separately, a single enemy search per
 * frame. Units are assembled and placed first, then transforms are synced and AI is switched on,
 * and only then do frames run. Each frame moves all units, runs the frame loop under a stopwatch
 * and an allocation counter, and then times one extra search outside both. Samples are kept once
 * the warm-up is over, and the number of units holding an enemy is read from the final state.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Perception of a large battle, headless: two armies of 500 armed units in facing blocks 12 m apart over a
/// spatial grid of 500 × 500 m, every unit in battle mode running its per-frame step (encounter scans included)
/// while the whole crowd drifts, so the grid re-files. Figures: milliseconds per whole frame (median, 95th
/// percentile), one encounter search on its own, encounter searches served per frame, bytes allocated per frame in the steady state, and how many
/// units hold an enemy at the end.
/// </summary>
internal static class PerceptionBench
{
    /// <summary>
    /// 500 units in 25 columns make 20 rows a side; at 2 m spacing, a block is 48 m wide and 38 m
    /// deep.
    /// </summary>
    private const int PerSide = 500, Columns = 25, Frames = 240, Warmup = 60;
    private const float Spacing = 2f, Gap = 12f, Step = 1f / 60f;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
            // Keeps physics on the calling thread, whose allocations are the only ones the counter
            // below sees.
            Physics.MultiThreaded = false;
            var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
            grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-250f, -10f, -250f), new Vector3(250f, 10f, 250f)));
            var units = new List<AI>(PerSide * 2);
            for (int i = 0; i < PerSide; i++)
            {
                // The armies alternate in the list, Axis at even and Ally at odd indices. Axis
                // starts at Z -6 with yaw 0 and Ally at Z 6 turned by 180 degrees, so the front
                // rows face each other across the gap.
                units.Add(Unit(i, AiEnums.Team.Axis, AiEnums.Team.Ally, -Gap * 0.5f, 0f));
                units.Add(Unit(i, AiEnums.Team.Ally, AiEnums.Team.Axis, Gap * 0.5f, 180f));
            }
            Physics.SyncTransforms();
            GameState.DisableEditingMode();
            AiSettings.EnableAi();

            var stepMs = new List<double>(Frames);
            var scans = new List<double>(Frames);
            var bytes = new List<double>(Frames);
            var searchMs = new List<double>(Frames);
            float clock = 0f;
            // Shared by both armies, so the drift itself leaves the gap unchanged. Over 300 frames
            // it adds up to 6 m on X and 3 m on Z, well inside the grid.
            var drift = new Vector3(0.02f, 0f, 0.01f);
            for (int frame = 0; frame < Warmup + Frames; frame++)
            {
                for (int i = 0; i < units.Count; i++)
                {
                    // Moved before the stopwatch starts: the frame time covers the reaction to the
                    // new positions, not the writes themselves.
                    units[i].Transform.Position += drift;
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                FrameLoop.RunFrame(Step, clock += Step);
                watch.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // One encounter search on its own, of a unit in the middle of the front line.
                var search = Stopwatch.StartNew();
                // The index is always odd, so the searcher is an Ally, and it advances by one unit
                // per frame. Frame 0 takes Ally 12, in the middle of the front row; frame 60 takes
                // Ally 72, in the third row. The allocation figure was read earlier, so this
                // search is not part of it.
                units[(frame * 2 + Columns) % units.Count].FindAndSetEnemy(16f, 250f, true, true, false);
                search.Stop();
                if (frame >= Warmup)
                {
                    searchMs.Add(search.Elapsed.TotalMilliseconds);
                    stepMs.Add(watch.Elapsed.TotalMilliseconds);
                    scans.Add(AI.encounterAwarenessScansThisFrame);
                    bytes.Add(allocated);
                }
            }
            var (median, p95) = Report.Spread(stepMs);
            report.Add("units", units.Count, "count");
            report.Add("frame_ms_median", median, "ms");
            report.Add("frame_ms_p95", p95, "ms");
            report.Add("encounter_search_ms_median", Report.Spread(searchMs).Median, "ms");
            report.Add("encounter_searches_per_frame_median", Report.Spread(scans).Median, "count");
            report.Add("allocated_per_frame_median", Report.Spread(bytes).Median, "bytes");
            int holding = 0;
            foreach (var unit in units)
            {
                holding += unit.hasEnemy ? 1 : 0;
            }
            report.Add("units_with_enemy", holding, "count");
            report.Add("grid_entities_filed", SpatialGrid.registeredEntities.Count, "count");
        });
    }

    private static AI Unit(int index, AiEnums.Team team, AiEnums.Team enemy, float frontZ, float yaw)
    {
        var root = new SceneObject(team + " " + index);
        // Kept inactive until the components are added and their references to each other are set,
        // so that activation finds the unit wired up.
        root.SetActive(false);
        // Columns run from X -25 to 23.
        float x = (index % Columns - Columns * 0.5f) * Spacing;
        // The sign pushes later rows away from the gap: index 30 is in row 1, giving Z -8 for Axis
        // and 8 for Ally. A frontZ of zero would put all rows on one line.
        float z = frontZ + Math.Sign(frontZ) * (index / Columns) * Spacing;
        root.Transform.Position = new Vector3(x, 0f, z);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var chest = new SceneObject("Chest");
        // Parented without keeping the world position, so the local offset set next is measured
        // from the unit's root; the head works the same way.
        chest.Transform.SetParent(root.Transform, worldPositionStays: false);
        chest.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var health = root.AddComponent<Health>();
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var wc = root.AddComponent<WeaponController>();
        var gun = new SceneObject("Rifle").AddComponent<Weapon>();
        gun.range = true;
        gun.attackRange = 60f;
        wc.defaultWeapon = gun;
        var ai = root.AddComponent<AI>();
        ai.health = health;
        ai.selfTarget = tp;
        ai.wc = wc;
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        // Lists just the opposing team.
        ai.hate = new[] { enemy };
        var aim = root.AddComponent<AiAim>();
        aim.aiHead = head.Transform;
        ai.aimer = aim;
        var entity = root.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(entity, ownsEntity: false);
        ai.selfGridEntity = entity;
        root.SetActive(true);
        tp.team = team;
        return ai;
    }
}
