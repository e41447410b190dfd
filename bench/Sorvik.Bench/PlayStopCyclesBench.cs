using System.Diagnostics;
using System.Globalization;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// A long session of Play and Stop in one process: a 2 × 50 rifle battle (ranks 30 m apart, so it fights at once)
/// is restored on the field map by the "--battle" path, then pressed Play, fought for a few seconds and stopped,
/// 30 times over. After each Stop's restore the heap is measured after a full, compacting collection; a session
/// that keeps what the stopped battles left grows here. Reports the heap after cycles 1, 10 and 30, its mean growth
/// per cycle and its largest value, and the restore's time per record: the first (the map's own load and the
/// "--battle" restore) and the median over the Stops.
/// </summary>
internal static class PlayStopCyclesBench
{
    private const int PerTeam = 50;
    private const int Cycles = 30;
    private const float BattleSeconds = 6f;
    private const int SettleFrames = 5;

    public static void Run(Report report)
    {
        // SORVIK_BENCH_CYCLES=10 runs fewer cycles (for quick loops).
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("SORVIK_BENCH_CYCLES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c > 0
            ? c
            : Cycles;
        var run = new Measure(cycles);
        HeadlessGameRun.Run("sorvik-bench-cycles-", folder =>
        {
            string battle = Path.Combine(folder, "battle.txt");
            File.WriteAllText(battle, BattleFormation.Write("field", BattleFormation.Rifles, PerTeam, gap: 30f, centreX: 0f, centreZ: -20f));
            return ["--headless", "--map", "field", "--battle", battle, "--seed", "27", "--frames", "2000000", "--data-dir", folder];
        }, run.Install);
        run.Write(report, "cycles_2x50_");
    }

    private enum Phase
    {
        Restoring,
        Settling,
        Fighting,
    }

    private sealed class Measure(int cycles)
    {
        private readonly List<double> heapMb = new(cycles);
        private readonly List<double> restoreMsPerRecord = new(cycles);
        private Phase phase;
        private int phaseFrames;
        private float fightStart;
        private long restoreStart = Stopwatch.GetTimestamp();
        private int records;
        private int stopped;
        private bool failed;

        public void Install() => FrameLoop.InsertAfter(FrameSteps.Update, "Bench.Cycle", Step);

        private void Step()
        {
            phaseFrames++;
            switch (phase)
            {
                case Phase.Restoring:
                    if (records == 0 && SaveState.saved_items.Count > 0)
                    {
                        records = SaveState.saved_items.Count;
                    }
                    if (SceneManager.ActiveScene.BuildIndex == 5 && !LoadLevel.loadingLevel && SaveState.CanStartBattle)
                    {
                        double ms = Stopwatch.GetElapsedTime(restoreStart).TotalMilliseconds;
                        restoreMsPerRecord.Add(records > 0 ? ms / records : double.NaN);
                        Next(Phase.Settling);
                    }
                    else if (phaseFrames > 20000)
                    {
                        Fail();
                    }
                    break;
                case Phase.Settling:
                    if (phaseFrames < SettleFrames)
                    {
                        break;
                    }
                    if (stopped > 0)
                    {
                        heapMb.Add(HeapAfterFullCollection() / 1048576.0);
                    }
                    if (stopped >= cycles)
                    {
                        Application.Quit();
                        break;
                    }
                    var button = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
                    button?.TogglePlay();
                    if (button is null || !button.isPlaying)
                    {
                        Fail();
                        break;
                    }
                    fightStart = Time.GameTime;
                    Next(Phase.Fighting);
                    break;
                case Phase.Fighting:
                    if (Time.GameTime - fightStart < BattleSeconds)
                    {
                        break;
                    }
                    records = SaveState.saved_items.Count;
                    stopped++;
                    restoreStart = Stopwatch.GetTimestamp();
                    LoadedScenes.FindComponent<PlayButton>(includeInactive: true)?.TogglePlay();
                    Next(Phase.Restoring);
                    break;
            }
        }

        private static long HeapAfterFullCollection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        private void Fail()
        {
            failed = true;
            Application.Quit();
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        private double HeapAt(int cycle) => cycle <= heapMb.Count ? heapMb[cycle - 1] : double.NaN;

        public void Write(Report report, string prefix)
        {
            report.Add(prefix + "cycles", heapMb.Count, "count");
            report.Add(prefix + "records", records, "count");
            report.Add(prefix + "heap_mb_cycle_1", HeapAt(1), "MB");
            report.Add(prefix + "heap_mb_cycle_10", HeapAt(10), "MB");
            report.Add(prefix + "heap_mb_cycle_30", HeapAt(30), "MB");
            // Growth per cycle from the first to the last (a session that keeps each stopped level grows by one a cycle).
            report.Add(prefix + "heap_mb_growth_per_cycle", heapMb.Count > 1 ? (heapMb[^1] - heapMb[0]) / (heapMb.Count - 1) : double.NaN, "MB");
            report.Add(prefix + "heap_mb_max", heapMb.Count > 0 ? heapMb.Max() : double.NaN, "MB");
            report.Add(prefix + "restore_ms_per_record_first", restoreMsPerRecord.Count > 0 ? restoreMsPerRecord[0] : double.NaN, "ms");
            report.Add(prefix + "restore_ms_per_record_median", Report.Spread(restoreMsPerRecord.Skip(1).ToList()).Median, "ms");
            report.AddBool(prefix + "completed", !failed && heapMb.Count == cycles);
            if (failed || heapMb.Count != cycles)
            {
                Report.Fail();
            }
        }
    }
}
