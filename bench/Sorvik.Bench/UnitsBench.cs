using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Placed idle units at battle scale, run through the whole game headless: a battle save text of N units
/// (two teams in rows, 500, 2,000 and 10,000) is restored onto the field map by the real "--battle" path (one
/// record per frame), then the idle scene runs, then Play is pressed. Reports the restore's frame cost over
/// its first and last tenth of records and over each tenth in turn, the idle frame and physics step cost (median, 95th percentile),
/// bytes allocated per idle frame, full collections during the restore and while idle, and the Play press
/// (the first in the process, so its code runs cold; the snapshot it takes is timed once more warm). The idle
/// frame is split by the frame loop's steps (mean milliseconds each), the press by its profiler markers (the
/// snapshot, the wake of sleeping units, the ragdoll pool's start, the prewarms) and the compiler's time in it,
/// and the Play frame by the frame loop's steps. The ten frames after Play report their cost, the most one frame
/// spent in each pool's fill begun by the press, and the collections among them. Then a session of Play and Stop
/// cycles (<see cref="PlayStopCyclesBench"/>): the heap after each Stop's restore, and the restore's time per record.
/// </summary>
internal static class UnitsBench
{
    private static readonly int[] defaultSizes = [500, 2000, 10000];
    private const int SettleFrames = 30;
    private const int IdleFrames = 240;
    private const int FramesAfterPlay = 10;

    public static void Run(Report report)
    {
        foreach (int n in Sizes(defaultSizes))
        {
            RunSize(report, n);
        }
        PlayStopCyclesBench.Run(report);
    }

    // Apart from the loop, so no stack slot of Run keeps a finished run's measure (and what it saw) alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunSize(Report report, int n)
    {
        var run = new Measure(n);
        RunRestored(n, run.Install);
        run.Write(report, $"{n}_");
    }

    /// <summary>
    /// The unit counts to run: SORVIK_BENCH_UNITS=2000,10000 picks them (for quick loops), SORVIK_BENCH_UNITS=none
    /// runs none (the Play and Stop cycles alone), else the defaults.
    /// </summary>
    public static int[] Sizes(int[] defaults) =>
        Environment.GetEnvironmentVariable("SORVIK_BENCH_UNITS") switch
        {
            "none" => [],
            { Length: > 0 } only => Array.ConvertAll(only.Split(','), s => int.Parse(s, CultureInfo.InvariantCulture)),
            _ => defaults,
        };

    /// <summary>N unit records on the field map in rows of 50, 1.5 m apart, the two teams facing each other.</summary>
    public static string BattleText(int units)
    {
        var text = new StringBuilder(units * 64);
        for (int i = 0; i < units; i++)
        {
            int team = i % 2;
            int row = i / 2 / 50;
            int column = i / 2 % 50;
            float x = (column - 25) * 1.5f;
            float z = -62f + (team == 0 ? -4f - row * 1.5f : 4f + row * 1.5f);
            // Yaw ±90° as the map's own saves face; collection and team alternate with the side.
            string rotation = team == 0 ? "0.70710677;0;0.70710677;0" : "0.70710677;0;-0.70710677;0";
            text.Append(CultureInfo.InvariantCulture, $"0;{x};-0.69;{z};{rotation};{team};0;1;{team + 1};1;0;0;0|");
        }
        return text.ToString();
    }

    /// <summary>
    /// Runs the whole game headless on the field map with a battle of <paramref name="units"/> restored by the
    /// real "--battle" path; <paramref name="install"/> hooks the measuring into the frame loop and quits when done.
    /// </summary>
    public static void RunRestored(int units, Action install)
    {
        HeadlessGameRun.Run("sorvik-bench-units-", folder =>
        {
            string battle = Path.Combine(folder, "battle.txt");
            File.WriteAllText(battle, BattleText(units));
            return ["--headless", "--map", "field", "--battle", battle, "--frames", (units * 2 + 20000).ToString(CultureInfo.InvariantCulture), "--data-dir", folder];
        }, install);
    }

    private enum Phase
    {
        Loading,
        Restoring,
        Settling,
        Idle,
        Play,
        After,
    }

    private sealed class Measure(int units)
    {
        private readonly List<double> restoreMs = new(units + 16);
        private readonly List<double> restoreJoints = new(units + 16);
        private readonly List<double> idleMs = new(IdleFrames);
        private readonly List<double> idleStepMs = new(IdleFrames);
        private readonly List<double> idleBytes = new(IdleFrames);
        private readonly List<double> idleSyncMs = new(IdleFrames);
        private readonly List<double> idleSolveMs = new(IdleFrames);
        private readonly List<double> idleWriteBackMs = new(IdleFrames);
        private readonly List<double> idleContactsMs = new(IdleFrames);
        private readonly List<double> idlePlaced = new(IdleFrames);
        private readonly List<double> idleHot = new(IdleFrames);
        private Phase phase;
        private int phaseFrames;
        private long frameStart;
        private long frameBytes;
        private long frameJoints;
        private long stepStart;
        private double stepMs;
        private int steps;
        private int gen2AtRestore;
        private int restoreGen2 = -1;
        private int idleGen2Start;
        private int idleGen2 = -1;
        private double playFrameMs = double.NaN;
        private double playPressMs = double.NaN;
        private long playBytes;
        private double warmSnapshotMs = double.NaN;
        private double warmCollectMs = double.NaN;
        private readonly List<Save> collected = new(16384);
        private int placedUnits;
        private long heapAfterRestore;
        private bool battleStarted;
        private static readonly (string Marker, string Metric)[] pressParts =
        [
            ("Sorvik.Save.CaptureItems", "play_snapshot_ms"),
            ("Sorvik.Save.FindComponents", "play_find_saves_ms"),
            ("Sorvik.Save.SerializeComponents", "play_write_records_ms"),
            ("Sorvik.Play.EnterBattleMode", "play_enter_battle_ms"),
            ("Sorvik.Play.Wake", "play_wake_ms"),
            ("Sorvik.Play.RagdollFill", "play_ragdoll_fill_ms"),
            ("Sorvik.Play.Prewarm", "play_prewarm_ms"),
        ];
        private readonly Dictionary<string, double> pressPartMs = new();
        private static readonly Engine.Diagnostics.ProfilerMarker profilerWarmMarker = new("Bench.ProfilerWarm");
        // The pools' fills over the frames after Play: the most one frame spent in each, and the frames' cost.
        private static readonly (string Marker, string Metric)[] fillParts =
        [
            ("Sorvik.Play.Fill.Effects", "after_play_fill_effects_ms_max"),
            ("Sorvik.Play.Fill.Tracers", "after_play_fill_tracers_ms_max"),
            ("Sorvik.Play.Fill.AttackSounds", "after_play_fill_sounds_ms_max"),
            ("Sorvik.Play.Fill.Ragdolls", "after_play_fill_ragdolls_ms_max"),
        ];
        private readonly double[] fillMaxMs = new double[fillParts.Length];
        private readonly List<double> afterPlayMs = new(FramesAfterPlay);
        private TimeSpan afterPlayPauseStart;
        private int afterPlayGen0Start;
        private double afterPlayGcPauseMs = double.NaN;
        private int afterPlayCollections;
        // Where the idle frames' time goes (summed over them), then the Play frame's.
        private readonly FrameStepTimes stepTimes = new();
        private readonly double[] idleStepTotals = new double[FrameStepTimes.Steps.Length];
        private readonly double[] playStepTotals = new double[FrameStepTimes.Steps.Length];
        private int playCollections;
        private double playJitMs;
        private int idlePausedUnits;
        private long playJitMethods;
        private double playGcPauseMs;

        public void Install()
        {
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", FrameStart);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.StepStart", () => stepStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.StepEnd", () =>
            {
                stepMs += Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                steps++;
            });
            FrameLoop.InsertAfter(FrameSteps.Update, "Bench.Play", PressPlay);
            stepTimes.Install();
        }

        private void FrameStart()
        {
            if (phase == Phase.After)
            {
                Engine.Diagnostics.Profiler.Enabled = true;
                Engine.Diagnostics.Profiler.Clear();
            }
            stepMs = 0;
            steps = 0;
            frameBytes = GC.GetAllocatedBytesForCurrentThread();
            frameJoints = Sorvik.Engine.Physics.Physics.JointsVisited;
            frameStart = Stopwatch.GetTimestamp();
        }

        private void PressPlay()
        {
            if (phase != Phase.Play || phaseFrames != 0)
            {
                return;
            }
            var button = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
            // The snapshot's own markers split the press (their cost is two timestamps each). A first sample
            // beforehand compiles the profiler's own code, which a game never runs, outside the press.
            Engine.Diagnostics.Profiler.Enabled = true;
            using (profilerWarmMarker.Auto())
            {
            }
            _ = Engine.Diagnostics.Profiler.TryGetStats(profilerWarmMarker.Name, out _, out _);
            Engine.Diagnostics.Profiler.Clear();
            int gen0 = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long t = Stopwatch.GetTimestamp();
            button?.TogglePlay();
            playPressMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            playJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
            playJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods;
            playCollections = GC.CollectionCount(0) - gen0;
            playGcPauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            foreach (var (name, _) in pressParts)
            {
                pressPartMs[name] = Engine.Diagnostics.Profiler.TryGetStats(name, out _, out double ms) ? ms : double.NaN;
            }
            Engine.Diagnostics.Profiler.Enabled = false;
            battleStarted = button?.isPlaying ?? false;
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Loading:
                    if (SceneManager.ActiveScene.BuildIndex == 5 && SaveState.IsPopulatingScene)
                    {
                        Next(Phase.Restoring);
                        gen2AtRestore = GC.CollectionCount(2);
                    }
                    break;
                case Phase.Restoring:
                    restoreMs.Add(ms);
                    restoreJoints.Add(Sorvik.Engine.Physics.Physics.JointsVisited - frameJoints);
                    if (SaveState.CanStartBattle && !SaveState.IsPopulatingScene)
                    {
                        restoreGen2 = GC.CollectionCount(2) - gen2AtRestore;
                        var found = new List<SaveAI>();
                        LoadedScenes.CollectComponents(found, includeInactive: false);
                        placedUnits = found.Count;
                        heapAfterRestore = GC.GetTotalMemory(false);
                        Next(Phase.Settling);
                    }
                    break;
                case Phase.Settling:
                    if (phaseFrames >= SettleFrames)
                    {
                        idleGen2Start = GC.CollectionCount(2);
                        stepTimes.Recording = true;
                        Next(Phase.Idle);
                    }
                    break;
                case Phase.Idle:
                    idleMs.Add(ms);
                    idleBytes.Add(bytes);
                    if (steps > 0)
                    {
                        idleStepMs.Add(stepMs / steps);
                        var timings = Engine.Physics.Physics.LastStepTimings;
                        idleSyncMs.Add(timings.SyncMs);
                        idleSolveMs.Add(timings.SolveMs);
                        idleWriteBackMs.Add(timings.WriteBackMs);
                        idleContactsMs.Add(timings.ContactsMs);
                        idlePlaced.Add(timings.HitVolumesPlaced);
                        idleHot.Add(timings.HotBodies);
                    }
                    if (phaseFrames >= IdleFrames)
                    {
                        idleGen2 = GC.CollectionCount(2) - idleGen2Start;
                        TakeStepTotals(idleStepTotals);
                        idlePausedUnits = Sorvik.Ai.AI.PausedPlacementPoseCount;
                        Next(Phase.Play);
                    }
                    break;
                case Phase.Play:
                    playFrameMs = ms;
                    playBytes = bytes;
                    TakeStepTotals(playStepTotals);
                    stepTimes.Recording = false;
                    afterPlayPauseStart = GC.GetTotalPauseDuration();
                    afterPlayGen0Start = GC.CollectionCount(0);
                    Next(Phase.After);
                    break;
                default:
                    afterPlayMs.Add(ms);
                    for (int i = 0; i < fillParts.Length; i++)
                    {
                        if (Engine.Diagnostics.Profiler.TryGetStats(fillParts[i].Marker, out _, out double fill))
                        {
                            fillMaxMs[i] = Math.Max(fillMaxMs[i], fill);
                        }
                    }
                    Engine.Diagnostics.Profiler.Enabled = false;
                    if (phaseFrames == FramesAfterPlay)
                    {
                        // Collections land in whichever step allocates: a fill's worst frame may hold one.
                        afterPlayGcPauseMs = (GC.GetTotalPauseDuration() - afterPlayPauseStart).TotalMilliseconds;
                        afterPlayCollections = GC.CollectionCount(0) - afterPlayGen0Start;
                        // The battle's snapshot once more, with its code warm (the press above runs it cold); last,
                        // so its garbage falls in none of the frames measured after Play.
                        long t = Stopwatch.GetTimestamp();
                        _ = SaveState.ComposeSaveText();
                        warmSnapshotMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                        // Finding the save components alone (best of three).
                        for (int k = 0; k < 3; k++)
                        {
                            collected.Clear();
                            t = Stopwatch.GetTimestamp();
                            Save.CollectLive(collected);
                            warmCollectMs = Math.Min(double.IsNaN(warmCollectMs) ? double.MaxValue : warmCollectMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        }
                        // The list would keep this run's units (and their scene) alive after the runtime's reset.
                        collected.Clear();
                    }
                    if (phaseFrames >= FramesAfterPlay)
                    {
                        Application.Quit();
                    }
                    break;
            }
        }

        private void TakeStepTotals(double[] into)
        {
            Array.Copy(stepTimes.Ms, into, into.Length);
            Array.Clear(stepTimes.Ms);
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        public void Write(Report report, string prefix)
        {
            int tenth = Math.Max(1, restoreMs.Count / 10);
            var first = restoreMs.GetRange(0, Math.Min(tenth, restoreMs.Count));
            var last = restoreMs.GetRange(Math.Max(0, restoreMs.Count - tenth), Math.Min(tenth, restoreMs.Count));
            var (stepMedian, stepP95) = Report.Spread(idleStepMs);
            var (frameMedian, frameP95) = Report.Spread(idleMs);
            report.Add(prefix + "units_restored", placedUnits, "count");
            report.Add(prefix + "restore_frames", restoreMs.Count, "count");
            report.Add(prefix + "restore_ms_total", restoreMs.Sum(), "ms");
            report.Add(prefix + "restore_frame_ms_first_tenth", Report.Spread(first).Median, "ms");
            report.Add(prefix + "restore_frame_ms_last_tenth", Report.Spread(last).Median, "ms");
            // Each tenth's median in turn: a restore whose frame grows with the records placed shows it here.
            for (int k = 0; k < 10 && restoreMs.Count >= 10; k++)
            {
                int from = restoreMs.Count * k / 10, to = restoreMs.Count * (k + 1) / 10;
                report.Add(prefix + "restore_frame_ms_tenth_" + (k + 1).ToString(CultureInfo.InvariantCulture), Report.Spread(restoreMs.GetRange(from, to - from)).Median, "ms");
            }
            // Joints the engine's joint walks visited per restore frame (mean: not every frame makes a ragdoll), flat
            // while the frames make the same ragdolls.
            report.Add(prefix + "restore_joints_visited_per_frame_first_tenth", restoreJoints.GetRange(0, first.Count).Average(), "count");
            report.Add(prefix + "restore_joints_visited_per_frame_last_tenth", restoreJoints.GetRange(restoreJoints.Count - last.Count, last.Count).Average(), "count");
            report.Add(prefix + "restore_full_collections", restoreGen2, "count");
            report.Add(prefix + "heap_after_restore_mb", heapAfterRestore / 1048576.0, "MB");
            report.Add(prefix + "idle_physics_step_ms_median", stepMedian, "ms");
            report.Add(prefix + "idle_physics_step_ms_p95", stepP95, "ms");
            report.Add(prefix + "idle_sync_ms_median", Report.Spread(idleSyncMs).Median, "ms");
            report.Add(prefix + "idle_solve_ms_median", Report.Spread(idleSolveMs).Median, "ms");
            report.Add(prefix + "idle_write_back_ms_median", Report.Spread(idleWriteBackMs).Median, "ms");
            report.Add(prefix + "idle_contacts_ms_median", Report.Spread(idleContactsMs).Median, "ms");
            report.Add(prefix + "idle_hit_volumes_placed_per_step", Report.Spread(idlePlaced).Median, "count");
            report.Add(prefix + "idle_bodies_visited_per_step", Report.Spread(idleHot).Median, "count");
            report.Add(prefix + "idle_frame_ms_median", frameMedian, "ms");
            report.Add(prefix + "idle_frame_ms_p95", frameP95, "ms");
            report.Add(prefix + "idle_alloc_bytes_per_frame", Report.Spread(idleBytes).Median, "bytes");
            report.Add(prefix + "idle_alloc_bytes_per_frame_max", idleBytes.Count > 0 ? idleBytes.Max() : double.NaN, "bytes");
            report.Add(prefix + "idle_full_collections", idleGen2, "count");
            report.Add(prefix + "idle_units_step_paused", idlePausedUnits, "count");
            for (int i = 0; i < FrameStepTimes.Steps.Length; i++)
            {
                report.Add(prefix + "idle_step_ms_mean_" + FrameStepTimes.Steps[i], idleMs.Count > 0 ? idleStepTotals[i] / idleMs.Count : double.NaN, "ms");
            }
            report.Add(prefix + "play_press_ms", playPressMs, "ms");
            foreach (var (name, metric) in pressParts)
            {
                report.Add(prefix + metric, pressPartMs.GetValueOrDefault(name, double.NaN), "ms");
            }
            report.Add(prefix + "play_press_collections", playCollections, "count");
            report.Add(prefix + "play_press_jit_ms", playJitMs, "ms");
            report.Add(prefix + "play_press_jit_methods", playJitMethods, "count");
            report.Add(prefix + "play_press_gc_pause_ms", playGcPauseMs, "ms");
            report.Add(prefix + "play_frame_ms", playFrameMs, "ms");
            for (int i = 0; i < FrameStepTimes.Steps.Length; i++)
            {
                report.Add(prefix + "play_frame_step_ms_" + FrameStepTimes.Steps[i], playStepTotals[i], "ms");
            }
            report.Add(prefix + "after_play_frame_ms_median", Report.Spread(afterPlayMs).Median, "ms");
            report.Add(prefix + "after_play_frame_ms_max", afterPlayMs.Count > 0 ? afterPlayMs.Max() : double.NaN, "ms");
            for (int i = 0; i < fillParts.Length; i++)
            {
                report.Add(prefix + fillParts[i].Metric, fillMaxMs[i], "ms");
            }
            report.Add(prefix + "after_play_collections", afterPlayCollections, "count");
            report.Add(prefix + "after_play_gc_pause_ms", afterPlayGcPauseMs, "ms");
            report.Add(prefix + "warm_snapshot_ms", warmSnapshotMs, "ms");
            report.Add(prefix + "warm_find_saves_ms", warmCollectMs, "ms");
            report.Add(prefix + "play_frame_alloc_bytes", playBytes, "bytes");
            report.Add(prefix + "battle_started", battleStarted ? 1 : 0, "bool");
        }
    }
}
