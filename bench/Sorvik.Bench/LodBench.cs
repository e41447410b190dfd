/*
 * Drives a scripted measurement of level-of-detail work during a running field battle. Run passes
 * Measure.Install to the battle runner, which hooks FrameEnd into the frame loop, and the report
 * is written once the runner returns. FrameEnd is a state machine that moves through the Phase
 * values in order, using one frame counter that is reset at each change, and quits the application
 * after the last. Two further hooks round the level-of-detail step leave its latest duration in
 * lastStepMs, which the measuring and prewarm phases sample.
 */
using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Level of detail in the 2 × 1,000 rifle battle on the field map (seed 27, units that do not die), seen from the
/// game's camera as the run leaves it: the milliseconds of the loop's frame step "Sorvik.LOD.RuntimeUpdate" per
/// frame (median, 95th percentile), level choices per frame (mean, peak), roots per level and per team, the
/// triangles the camera's colour batches draw against the same view with every component forced to level 0
/// (and their ratio), and a camera prewarm to a pose 80 m away: frames to ready and the step's milliseconds
/// per frame while it runs. A run that logs an error fails.
/// </summary>
internal static class LodBench
{
    private const int PerTeam = 1000, Seed = 27;
    private const int SettleFrames = 120, MeasureFrames = 240, ForceFrames = 120, PrewarmLimit = 240;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-lod-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, BattleFormation.GermanRifles, PerTeam, gap: 60f, centreX: 0f, centreZ: -20f),
            Seed, run.Install);
        run.Write(report);
        if (run.Error is not null)
        {
            report.AddText("error", run.Error, "text");
        }
        // A run that stops before the prewarm phase ends fails too, even with no error logged,
        // because its figures would be incomplete.
        if (run.Error is not null || !run.Done)
        {
            Report.Fail();
        }
    }

    /// <summary>
    /// FrameEnd only ever steps forward through these, one phase at a time. Done is true in the
    /// last one alone.
    /// </summary>
    private enum Phase
    {
        Starting,
        Settling,
        Measuring,
        Forcing,
        Prewarm,
        Finished,
    }

    private sealed class Measure
    {
        private readonly BattleBenchRunner.StartGate gate = new();
        /// <summary>
        /// Handed to HoldUnits in the settling phase and read by CountTeams, so the team counts
        /// cover just the units held there.
        /// </summary>
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<AutomaticLOD> lods = new(4 * PerTeam);
        private readonly RenderBatcher batcher = new();
        private readonly List<double> stepMs = new(MeasureFrames);
        private readonly List<double> evaluations = new(MeasureFrames);
        private readonly List<double> triangles = new(MeasureFrames);
        private readonly List<double> forcedTriangles = new(16);
        private readonly List<double> prewarmMs = new(PrewarmLimit);
        private readonly SortedDictionary<string, int> teamLevels = new(StringComparer.Ordinal);
        /// <summary>
        /// Stays null until the measuring phase ends, and Write then leaves out the per-level rows.
        /// </summary>
        private SortedDictionary<int, int>? levels;
        private int nearAboveZero;
        private Phase phase;
        private int frames;
        private long stepStart;
        private double lastStepMs;
        private bool timed;
        private int prewarmTicket;
        /// <summary>
        /// -1 is reported when the prewarm was not ready within PrewarmLimit frames, or when the
        /// run never got that far.
        /// </summary>
        private int prewarmFrames = -1;

        public string? Error { get; private set; }

        public bool Done => phase == Phase.Finished;

        public void Install()
        {
            // Keeps the first error alone, since later ones are often consequences of it.
            BattleBenchRunner.CatchErrors(text => Error ??= text);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.Lod", FrameEnd);
        }

        // The loop's step is made when the first component is bound: the timers go round it once it exists.
        private void TimeTheStep()
        {
            // FrameEnd calls this on each frame, so the search repeats until the step exists. The
            // flag then keeps the two hooks from being inserted twice.
            if (timed || FrameLoop.Find(AutomaticLOD.RuntimeUpdateStepName) is null)
            {
                return;
            }
            timed = true;
            FrameLoop.InsertBefore(AutomaticLOD.RuntimeUpdateStepName, "Bench.LodStart", () => stepStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(AutomaticLOD.RuntimeUpdateStepName, "Bench.LodEnd", () => lastStepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
        }

        private void FrameEnd()
        {
            TimeTheStep();
            switch (phase)
            {
                case Phase.Starting:
                    if (gate.Started())
                    {
                        phase = Phase.Settling;
                        frames = 0;
                    }
                    return;
                case Phase.Settling:
                    // The counter goes up in this test, so the next one sees the new value: units
                    // are held on frame 2 and measuring follows after frame 120.
                    if (++frames == 2)
                    {
                        BattleBenchRunner.HoldUnits(units);
                    }
                    if (frames >= SettleFrames)
                    {
                        phase = Phase.Measuring;
                        frames = 0;
                    }
                    return;
                case Phase.Measuring:
                    stepMs.Add(lastStepMs);
                    evaluations.Add(AutomaticLOD.EvaluationsLastFrame);
                    triangles.Add(Triangles());
                    if (++frames >= MeasureFrames)
                    {
                        // Levels are counted before Force(0), which would otherwise replace the
                        // chosen levels that these counts are meant to show.
                        levels = AutomaticLOD.CountRootsPerLevel();
                        CountTeams();
                        Force(0);
                        phase = Phase.Forcing;
                        frames = 0;
                    }
                    return;
                case Phase.Forcing:
                    // Samples only the last 16 forced frames, 105 to 120, leaving the first 104
                    // for the forced level to take effect.
                    if (++frames > ForceFrames - 16)
                    {
                        forcedTriangles.Add(Triangles());
                    }
                    if (frames >= ForceFrames)
                    {
                        // Replaces the forced level 0 before the prewarm begins, so the step is
                        // not timed with that override still in place.
                        Force(-1);
                        phase = Phase.Prewarm;
                        frames = 0;
                        var camera = Camera.Main;
                        // Without a camera no prewarm begins, but the phase has already changed,
                        // so the run still ends within PrewarmLimit frames.
                        if (camera is not null)
                        {
                            var t = camera.Transform;
                            // The camera's rotation applied to +Z gives a unit direction, so the
                            // target lies 80 units ahead. An unrotated camera at (0, 10, 0) gets
                            // (0, 10, 80), with rotation and field of view unchanged.
                            var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, t.Rotation);
                            prewarmTicket = AutomaticLOD.BeginCameraPrewarm(camera, t.Position + forward * 80f, t.Rotation, camera.FieldOfView);
                        }
                    }
                    return;
                case Phase.Prewarm:
                    frames++;
                    prewarmMs.Add(lastStepMs);
                    if (AutomaticLOD.IsCameraPrewarmReady(prewarmTicket) || frames >= PrewarmLimit)
                    {
                        // Readiness is asked again because the frame limit may have ended the
                        // wait. Becoming ready on frame 240 itself still reports 240.
                        prewarmFrames = AutomaticLOD.IsCameraPrewarmReady(prewarmTicket) ? frames : -1;
                        AutomaticLOD.CancelCameraPrewarm(prewarmTicket);
                        phase = Phase.Finished;
                        Application.Quit();
                    }
                    return;
            }
        }

        private double Triangles()
        {
            var camera = Camera.Main;
            if (camera is null)
            {
                return double.NaN;
            }
            // Batches are built here from FrameEnd, outside the two timing hooks, so this cost
            // does not enter the step's milliseconds.
            batcher.Build(camera);
            return RenderStats.CountBatches(batcher);
        }

        private void Force(int level)
        {
            // Collected afresh on each call, so the second call works on the components active at
            // that moment, not on those found by the first.
            lods.Clear();
            LoadedScenes.CollectComponents(lods, includeInactive: false);
            foreach (var lod in lods)
            {
                lod.override_lod = level;
                lod.MarkRuntimeEvaluationDirty();
            }
        }

        // Levels of the unit roots per team, and the roots within the full-detail distance of the camera above level 0.
        private void CountTeams()
        {
            var camera = Camera.Main;
            if (camera is null)
            {
                return;
            }
            var eye = camera.Transform.Position;
            foreach (var unit in units)
            {
                if (!unit || unit.selfTarget is not { } tp)
                {
                    continue;
                }
                var lod = unit.SceneObject.GetComponentInChildren<AutomaticLOD>();
                // Counts a component only if it is its own evaluation root, so a unit whose first
                // component answers to another root is left out.
                if (lod is null || !ReferenceEquals(lod.GetRuntimeEvaluationRoot(), lod))
                {
                    continue;
                }
                // Write puts "units_" before this key, and the ordinal sort keeps the report rows
                // in a fixed order.
                string key = $"{tp.team}_level{lod.m_nCurrentLOD}";
                teamLevels.TryGetValue(key, out int n);
                teamLevels[key] = n + 1;
                // The component's local centre is taken to world space first, so the distance runs
                // from the eye to that centre and not to the object's pivot.
                if (System.Numerics.Vector3.Distance(lod.Transform.TransformPoint(lod.m_localCenter), eye) < AutomaticLOD.GetRuntimeFullDetailDistance()
                    && lod.m_nCurrentLOD > 0)
                {
                    nearAboveZero++;
                }
            }
        }

        public void Write(Report report)
        {
            var (median, p95) = Report.Spread(stepMs);
            report.Add("runtime_update_median", median, "ms");
            report.Add("runtime_update_p95", p95, "ms");
            report.Add("evaluations_per_frame_mean", evaluations.Count > 0 ? evaluations.Average() : double.NaN, "count");
            report.Add("evaluations_per_frame_peak", AutomaticLOD.PeakEvaluationsPerFrame, "count");
            if (levels is not null)
            {
                foreach (var pair in levels)
                {
                    report.Add($"roots_level_{pair.Key}", pair.Value, "count");
                }
            }
            foreach (var pair in teamLevels)
            {
                report.Add($"units_{pair.Key}", pair.Value, "count");
            }
            report.Add("near_units_above_level_0", nearAboveZero, "count");
            double drawn = triangles.Count > 0 ? Report.Spread(triangles).Median : double.NaN;
            double full = forcedTriangles.Count > 0 ? Report.Spread(forcedTriangles).Median : double.NaN;
            report.Add("triangles_drawn", drawn, "count");
            report.Add("triangles_all_level_0", full, "count");
            // With 300,000 triangles drawn against 1,200,000 at level 0 the ratio is 0.25. A NaN
            // total fails the comparison just as zero does, so both report NaN.
            report.Add("triangles_ratio", full > 0 ? drawn / full : double.NaN, "ratio");
            report.Add("prewarm_frames_to_ready", prewarmFrames, "frames");
            var (pm, pp) = Report.Spread(prewarmMs);
            report.Add("prewarm_step_median", pm, "ms");
            report.Add("prewarm_step_p95", pp, "ms");
        }
    }
}
