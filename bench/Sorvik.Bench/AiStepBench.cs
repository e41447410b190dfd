/*
 * Measures what the Update step costs for a crowd of armed AI units, first with their AI running
 * and then with it suspended. The public Run builds the scene, brackets the Update step with one
 * stopwatch and hands each series of frames to the private Run overload, which drives the frame
 * loop and calls back after each frame to collect the time. Both passes share the same units and
 * the same growing clock. Each pass starts with unrecorded warm-up frames, and the ticking count
 * must be read before the AI is switched off.
 */
using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Bench;

/// <summary>
/// The units' per-frame step in battle: 1024 armed units of two teams run real frames with the AI switch on, then
/// with it off (every unit suspended). Figures: the Update step's milliseconds per frame (median and 95th
/// percentile) for both, the microseconds per unit, and the bytes allocated per frame while ticking.
/// </summary>
internal static class AiStepBench
{
    private const int Units = 1024;
    private const int WarmupFrames = 30;
    private const int Frames = 240;
    private const float Step = 1f / 60f;

    private static float clock;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            clock = 0f;
            GameSettings.Initialize(false);
            new SceneObject("AiSettings").AddComponent<AiSettings>();
            var units = new List<AI>(Units);
            for (int i = 0; i < Units; i++)
            {
                units.Add(Unit(i));
            }
            var timing = new Stopwatch();
            // The two hooks sit on either side of the Update step, so the time read after a frame
            // covers that step alone and not the rest of the frame.
            FrameLoop.InsertBefore(FrameSteps.Update, "bench.update-start", timing.Restart);
            FrameLoop.InsertAfter(FrameSteps.Update, "bench.update-end", timing.Stop);
            GameState.DisableEditingMode();
            Run(WarmupFrames, null);

            // Sized for every frame up front, so adding samples does not grow the list while
            // allocations are being counted.
            var ticking = new List<double>(Frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(Frames, () => ticking.Add(timing.Elapsed.TotalMilliseconds));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int ticked = AI.CountTicking(units, Time.FrameCount);

            Sorvik.Combat.Cheats.CheatSettings.SetSessionValue("cheat_ai", false);
            Run(WarmupFrames, null);
            var suspended = new List<double>(Frames);
            Run(Frames, () => suspended.Add(timing.Elapsed.TotalMilliseconds));

            var (median, p95) = Report.Spread(ticking);
            report.Add("units", Units, "count");
            report.Add("units_ticking", ticked, "count");
            report.Add("update_ms_median", median, "ms");
            report.Add("update_ms_p95", p95, "ms");
            report.Add("per_unit_us_median", median * 1000.0 / Units, "us");
            report.Add("allocated_bytes_per_frame", allocated / (double)Frames, "bytes");
            var (sMedian, sP95) = Report.Spread(suspended);
            report.Add("suspended_update_ms_median", sMedian, "ms");
            report.Add("suspended_update_ms_p95", sP95, "ms");
        });
    }

    private static AI Unit(int i)
    {
        var root = new SceneObject("Unit " + i);
        // A grid 32 wide with a spacing of 2: unit 33 stands at x = 2, z = 2. As 32 is even, odd
        // and even units, and so the two teams, fill alternate columns.
        root.Transform.Position = new System.Numerics.Vector3(i % 32 * 2f, 0f, i / 32 * 2f);
        var tp = root.AddComponent<TargetPoint>();
        var ai = root.AddComponent<AI>();
        ai.selfTarget = tp;
        ai.health = root.AddComponent<Health>();
        ai.wc = root.AddComponent<WeaponController>();
        var rifle = new SceneObject("Rifle " + i).AddComponent<Weapon>();
        rifle.range = true;
        ai.spawnWeapon = rifle;
        tp.team = i % 2 == 0 ? AiEnums.Team.Team1 : AiEnums.Team.Team2;
        ai.hate = [i % 2 == 0 ? AiEnums.Team.Team2 : AiEnums.Team.Team1];
        return ai;
    }

    private static void Run(int frames, Action? afterFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            afterFrame?.Invoke();
        }
    }
}
