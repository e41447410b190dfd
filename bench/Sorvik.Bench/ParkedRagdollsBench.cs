/*
 * Compares the frame cost of a bare terrain with the same terrain plus a crowd of sleeping
 * ragdolls. Both measurements run in one world, one after the other, and share a clock passed by
 * reference so that simulated time never jumps back. Between them the ragdolls are spawned,
 * stripped of gravity and collisions, and stepped until they stay asleep, so the second
 * measurement does not include their settling.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// What ragdolls kept aside cost the step: the battle-shaped scene's terrain alone, then with 200 of its
/// ragdolls waiting as a pool keeps them (far below the ground, weightless, touching nothing, parked asleep).
/// The step with and without them, split by phase, and bytes allocated per step.
/// </summary>
internal static class ParkedRagdollsBench
{
    private const int Ragdolls = 200;
    private const int WarmupSteps = 30;
    private const int MeasuredSteps = 240;
    private const int SettleLimit = 300;
    private const float Step = 1f / 30f;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            BattlePhysicsBench.BuildTerrain();
            float clock = 0f;
            var empty = Measure(ref clock);
            var parked = new List<Rigidbody>();
            for (int i = 0; i < Ragdolls; i++)
            {
                // Lays the ragdolls out 16 to a row, 4 m apart: number 17 lands at X 4, Z 4.
                var at = new Vector3(4f * (i % 16), -10000f, 4f * (i / 16));
                foreach (var b in BattlePhysicsBench.SpawnRagdoll(at))
                {
                    b.UseGravity = false;
                    b.DetectCollisions = false;
                    parked.Add(b);
                }
            }
            // Counts consecutive steps that began with every body asleep. One waking body resets
            // it to zero and is parked again; two quiet steps in a row, or the step limit, end the
            // loop.
            int quiet = 0, settle = 0;
            for (; settle < SettleLimit && quiet < 2; settle++)
            {
                bool asleep = true;
                foreach (var b in parked)
                {
                    if (!b.IsSleeping())
                    {
                        asleep = false;
                        b.Park();
                    }
                }
                quiet = asleep ? quiet + 1 : 0;
                clock += Step;
                FrameLoop.RunFrame(Step, clock);
            }
            var full = Measure(ref clock);
            report.Add("parked_empty_step_ms_median", empty.Median, "ms");
            report.Add("parked_empty_step_ms_p95", empty.P95, "ms");
            report.Add("parked_step_ms_median", full.Median, "ms");
            report.Add("parked_step_ms_p95", full.P95, "ms");
            full.Phases.Report(report, "parked_");
            report.Add("parked_alloc_bytes_per_step", full.Bytes, "bytes");
            report.Add("parked_bodies", parked.Count, "count");
            report.Add("parked_settle_steps", settle, "count");
            // Read after the second measurement, so this and the joint count describe its last
            // frame alone, not a median.
            report.Add("parked_hot_bodies", Physics.LastStepTimings.HotBodies, "count");
            report.Add("parked_joints_visited_last_step", Physics.LastStepTimings.JointsVisited, "count");
        });
    }

    private readonly record struct Figures(double Median, double P95, StepPhases Phases, double Bytes);

    private static Figures Measure(ref float clock)
    {
        var total = new List<double>(MeasuredSteps);
        var phases = new StepPhases(MeasuredSteps);
        var bytes = new List<double>(MeasuredSteps);
        for (int i = 0; i < WarmupSteps + MeasuredSteps; i++)
        {
            // Counts the calling thread's allocations only; whatever worker threads allocate is
            // left out.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Warm-up frames advance the clock and the world but record nothing, so times, phases
            // and bytes all cover the same 240 steps.
            if (i < WarmupSteps)
            {
                continue;
            }
            total.Add(ms);
            phases.AddLast();
            bytes.Add(allocated);
        }
        var (median, p95) = Report.Spread(total);
        return new Figures(median, p95, phases, Report.Spread(bytes).Median);
    }
}
