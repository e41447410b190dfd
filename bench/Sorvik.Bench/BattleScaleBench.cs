using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// The battle-scale cheats in a large battle: 2 × 500 riflemen (American and German) 60 m apart on the field map,
/// seed 27, health that does not run out from half a second after Play (so every commit meets all 1,000 units).
/// Toy army goes on 10 s after Play and off at 20 s; at 25 s the front rank's middle American is taken over and,
/// once it is the controlled soldier, titan goes on. Each commit is what the cheat registry does at a boundary: the
/// applied flags change, then <see cref="BattleScaleCheats.ApplySettingChanges"/> and a push of transforms to
/// physics. Reports every commit frame's wall time and bytes (and the commit call's own share), and the steady
/// frame median with toy army on (15–20 s) against off (5–10 s and 20.5–25 s), with the bytes a steady frame
/// allocates in each. A run that logs an error, or whose units do not take the expected scale, fails.
/// </summary>
internal static class BattleScaleBench
{
    private const int PerTeam = 500, Seed = 27, FramesPerSecond = 60;
    private const int HoldAt = 30, ToyOnAt = 10 * FramesPerSecond, ToyOffAt = 20 * FramesPerSecond, ControlAt = 25 * FramesPerSecond;
    private const int EndAfterTitan = 60;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-battle-scale-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, BattleFormation.GermanRifles, PerTeam, gap: 60f, centreX: 0f, centreZ: -20f),
            Seed, run.Install);
        run.Write(report);
        if (run.Error is not null)
        {
            report.AddText("error", run.Error, "text");
        }
        if (run.Error is not null || !run.Done)
        {
            Report.Fail();
        }
    }

    private enum Phase
    {
        Starting,
        Battle,
        Finished,
    }

    private sealed class Measure
    {
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<Health> healths = new(2 * PerTeam + 1);
        private readonly List<double> offMs = new(300), onMs = new(300), offAfterMs = new(300);
        private readonly List<(string Name, double FrameMs, long FrameBytes, double CommitMs)> commits = new(3);
        private long offBytes, onBytes, offAfterBytes;
        private long frameStart, frameBytesStart;
        private double commitMs = -1;
        private (string Name, bool Toy, bool Titan)? pending;
        // With SORVIK_BENCH_SCALE_TRACE=1 the toy-army window runs with the profiler on and its allocating markers are
        // reported (its frame times then include the markers' cost).
        private readonly bool trace = Environment.GetEnvironmentVariable("SORVIK_BENCH_SCALE_TRACE") == "1";
        private readonly List<(string Name, double BytesPerFrame)> allocating = new();
        private readonly List<(string Commit, (string Name, double Ms)[] Markers)> commitFrameMarkers = new();
        private readonly List<(string Name, long Calls, double TotalMs)> parts = new(256);
        private readonly List<(string Name, double ApplyMs, (string Name, long Calls, double TotalMs)[] Parts)> commitParts = new(3);
        private string? commitName;
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames, battleFrames, titanFrame = -1;
        private float toyScaleMedian = float.NaN, offScaleMedian = float.NaN, titanScale = float.NaN;

        public string? Error;
        public bool Done => phase == Phase.Finished;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => Error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameStart = Stopwatch.GetTimestamp();
                frameBytesStart = GC.GetAllocatedBytesForCurrentThread();
            });
            FrameLoop.InsertAfter("Bench.FrameStart", "Bench.Commit", RunPendingCommit);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        // A commit asked for at the end of a frame runs at the start of the next, inside its measured time, as the
        // time controller's step runs the cheat registry's boundary commit inside a frame.
        private void RunPendingCommit()
        {
            if (pending is not { } p)
            {
                return;
            }
            pending = null;
            bool toyChanged = CheatSettings.ToyArmyModeEnabled != p.Toy;
            bool scaleChanged = toyChanged || CheatSettings.TitanModeEnabled != p.Titan;
            Profiler.Clear();
            Profiler.Enabled = true;
            long start = Stopwatch.GetTimestamp();
            CheatSettings.SetSessionValue("cheat_toy_army", p.Toy);
            CheatSettings.SetSessionValue("cheat_titan_mode", p.Titan);
            BattleScaleCheats.ApplySettingChanges(scaleChanged, moonChanged: false, toyChanged);
            double applyMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Physics.SyncTransforms();
            commitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            parts.Clear();
            Profiler.CollectTotals(parts);
            commitParts.Add((p.Name, applyMs, parts.Where(t => t.Name.StartsWith("Sorvik.Cheats.", StringComparison.Ordinal)).ToArray()));
            // Traced, the profiler stays on for the rest of the commit frame.
            Profiler.Enabled = trace;
            commitName = p.Name;
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytesStart;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    if (start.Step())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    BattleFrame(ms, bytes);
                    break;
            }
        }

        // The frame that ran a commit is measured whole; the next commit, if any, runs at the end of this one so
        // that it fills the next frame.
        private void BattleFrame(double ms, long bytes)
        {
            int f = ++battleFrames;
            if (commitName is not null)
            {
                commits.Add((commitName, ms, bytes, commitMs));
                if (trace)
                {
                    Profiler.Enabled = false;
                    parts.Clear();
                    Profiler.CollectTotals(parts);
                    parts.Sort((a, b) => b.TotalMs.CompareTo(a.TotalMs));
                    commitFrameMarkers.Add((commitName, parts.Take(12).Select(t => (t.Name, t.TotalMs)).ToArray()));
                }
                commitName = null;
            }
            else if (f >= 5 * FramesPerSecond && f < ToyOnAt)
            {
                offMs.Add(ms);
                offBytes += bytes;
            }
            else if (f >= 15 * FramesPerSecond && f < ToyOffAt)
            {
                onMs.Add(ms);
                onBytes += bytes;
            }
            else if (f >= ToyOffAt + FramesPerSecond / 2 && f < ControlAt)
            {
                offAfterMs.Add(ms);
                offAfterBytes += bytes;
            }

            if (trace && f == 15 * FramesPerSecond - 1)
            {
                Profiler.Clear();
                Profiler.Enabled = true;
            }
            if (f == HoldAt)
            {
                Hold();
            }
            else if (f == ToyOnAt - 1)
            {
                Commit("toy_on", toy: true, titan: false);
            }
            else if (f == ToyOffAt - 1)
            {
                if (trace)
                {
                    Profiler.Enabled = false;
                    TakeAllocationTrace();
                }
                toyScaleMedian = UnitScaleMedian();
                Commit("toy_off", toy: false, titan: false);
            }
            else if (f == ControlAt)
            {
                offScaleMedian = UnitScaleMedian();
                TakeControl();
            }
            else if (f > ControlAt && titanFrame < 0 && ControlledSoldier() is { } pawn)
            {
                if (pawn.health is { } health)
                {
                    health.startingHealth = health.health;
                    health.health = 1e9f;
                }
                titanFrame = f;
                Commit("titan_on", toy: false, titan: true);
            }
            else if (titanFrame > 0 && f == titanFrame + EndAfterTitan)
            {
                titanScale = ControlledSoldier() is { } p ? p.Transform.Root.LossyScale.Y : float.NaN;
                phase = Phase.Finished;
                Application.Quit();
            }
            else if (f > ControlAt + 10 * FramesPerSecond && titanFrame < 0)
            {
                Error ??= "the taken soldier never became the controlled one";
                phase = Phase.Finished;
                Application.Quit();
            }
        }

        // What the cheat registry's boundary commit does when time runs: the flags, the refresh, a push to physics.
        private void Commit(string name, bool toy, bool titan) => pending = (name, toy, titan);

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        // Every unit outlasts the bullets from now on, so each commit meets the whole battle.
        private void Hold()
        {
            BattleBenchRunner.HoldUnits(units);
            if (units.Count != 2 * PerTeam)
            {
                Error ??= $"{units.Count} units stand at the hold ({2 * PerTeam} expected)";
            }
        }

        // The front rank's middle unit of team 1.
        private void TakeControl()
        {
            if (!BattleBenchRunner.TakeControlOfFrontMiddle(units))
            {
                Error ??= "control of a rifleman could not be taken";
            }
        }

        // The markers that allocated most in the toy-army window, by bytes a frame (nested markers count in their
        // parents too).
        private void TakeAllocationTrace()
        {
            parts.Clear();
            Profiler.CollectTotals(parts);
            foreach (var (name, _, _) in parts)
            {
                if (Profiler.TryGetStats(name, out _, out _, out long bytes) && bytes > 0)
                {
                    allocating.Add((name, bytes / (double)onMs.Count));
                }
            }
            allocating.Sort((a, b) => b.BytesPerFrame.CompareTo(a.BytesPerFrame));
        }

        // The player soldier the cheats treat as controlled, once the take-over made and bound it.
        private static PlayerAI? ControlledSoldier() =>
            LoadedScenes.FindComponent<PlayerAI>(includeInactive: false) is { } pawn && CheatSettings.IsControlledPlayer(pawn) ? pawn : null;

        private static double PerFrame(long bytes, List<double> frames) => frames.Count > 0 ? bytes / (double)frames.Count : double.NaN;

        private float UnitScaleMedian()
        {
            LoadedScenes.CollectComponents(healths, includeInactive: false);
            var values = new List<float>(healths.Count);
            foreach (var h in healths)
            {
                if (h.ai != null && !h.isDead())
                {
                    values.Add(h.Transform.Root.LossyScale.Y);
                }
            }
            healths.Clear();
            if (values.Count == 0)
            {
                return float.NaN;
            }
            values.Sort();
            return values[values.Count / 2];
        }

        public void Write(Report report)
        {
            foreach (var (name, frameMs, frameBytes, ms) in commits)
            {
                report.Add(name + "_commit_frame_ms", frameMs, "ms");
                report.Add(name + "_commit_frame_bytes", frameBytes, "bytes");
                report.Add(name + "_commit_call_ms", ms, "ms");
            }
            foreach (var (name, applyMs, marked) in commitParts)
            {
                report.Add(name + "_apply_setting_changes_ms", applyMs, "ms");
                foreach (var (marker, _, ms) in marked)
                {
                    report.Add(name + "_" + marker["Sorvik.Cheats.".Length..] + "_ms", ms, "ms");
                }
            }
            var all = new List<double>(offMs);
            all.AddRange(offAfterMs);
            double off = Report.Spread(all).Median, on = Report.Spread(onMs).Median;
            report.Add("steady_frame_ms_median_toy_off_before", Report.Spread(offMs).Median, "ms");
            report.Add("steady_frame_ms_median_toy_on", on, "ms");
            report.Add("steady_frame_ms_median_toy_off_after", Report.Spread(offAfterMs).Median, "ms");
            report.Add("steady_frame_ms_p95_toy_off_before", Report.Spread(offMs).P95, "ms");
            report.Add("steady_frame_ms_p95_toy_on", Report.Spread(onMs).P95, "ms");
            report.Add("steady_frame_ms_p95_toy_off_after", Report.Spread(offAfterMs).P95, "ms");
            report.Add("steady_frame_median_ratio_on_to_off", on / off, "ratio");
            report.Add("steady_frame_median_ratio_on_to_off_after", on / Report.Spread(offAfterMs).Median, "ratio");
            report.Add("steady_bytes_per_frame_toy_off_before", PerFrame(offBytes, offMs), "bytes");
            report.Add("steady_bytes_per_frame_toy_on", PerFrame(onBytes, onMs), "bytes");
            report.Add("steady_bytes_per_frame_toy_off_after", PerFrame(offAfterBytes, offAfterMs), "bytes");
            foreach (var (commit, markers) in commitFrameMarkers)
            {
                foreach (var (name, ms) in markers)
                {
                    report.Add(commit + "_frame_marker_" + name, ms, "ms");
                }
            }
            for (int i = 0; i < Math.Min(8, allocating.Count); i++)
            {
                report.Add("toy_on_allocating_" + allocating[i].Name, allocating[i].BytesPerFrame, "bytes");
            }
            report.Add("unit_scale_median_toy_on", toyScaleMedian, "scale");
            report.Add("unit_scale_median_toy_off", offScaleMedian, "scale");
            report.Add("titan_scale", titanScale, "scale");
            if (Error is null && (MathF.Abs(toyScaleMedian - 0.2f) > 0.001f || MathF.Abs(offScaleMedian - 1f) > 0.001f || MathF.Abs(titanScale - 5f) > 0.001f))
            {
                Error = $"units took scale {toyScaleMedian} under toy army and {offScaleMedian} after it, the titan {titanScale}";
            }
        }
    }
}
