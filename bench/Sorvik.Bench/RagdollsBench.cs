/*
 * Runs the headless game once with an empty map and once per unit count, each time with a fresh
 * Measure, so no figures carry over between runs. Measure hands its Install to the game run, which
 * hooks the frame loop: one hook clears the step totals, two bracket the physics step, and the
 * last moves a small state machine on at the end of each frame. That machine presses Play, kills
 * the units, waits for the corpses to be stripped and quits the game once it has enough samples.
 * Write then turns the collected samples into report lines, so it must come after the run.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Bench;

/// <summary>
/// Units killed all in one frame on the field map (200 and 1,000, two teams in rows as in the units
/// benchmark, Play pressed): the physics step while the ragdolls fall (median and 95th percentile over the
/// first 4 s), the game seconds until every corpse is stripped, and then the step cost and bytes allocated per
/// step once all are stripped, beside the step cost of the empty map.
/// </summary>
internal static class RagdollsBench
{
    private static readonly int[] defaultSizes = [200, 1000];
    private const int FallFrames = 240;
    private const int AfterFrames = 120;
    private const float GiveUpSeconds = 90f;

    public static void Run(Report report)
    {
        // A comma-separated list replaces the default sizes: "50,400" runs 50 units, then 400. An
        // unset or empty variable keeps the defaults, and an entry that is not a whole number
        // throws before anything runs.
        var sizes = Environment.GetEnvironmentVariable("SORVIK_BENCH_RAGDOLLS") is { Length: > 0 } only
            ? Array.ConvertAll(only.Split(','), s => int.Parse(s, CultureInfo.InvariantCulture))
            : defaultSizes;
        RunOne(report, 0);
        foreach (int n in sizes)
        {
            RunOne(report, n);
        }
    }

    private static void RunOne(Report report, int units)
    {
        var run = new Measure(units);
        HeadlessGameRun.Run("sorvik-bench-ragdolls-", folder =>
        {
            var args = new List<string> { "--headless", "--map", "field", "--frames", "200000", "--data-dir", folder };
            // With no units there is no battle file or argument, so the map stays empty.
            if (units > 0)
            {
                string battle = Path.Combine(folder, "battle.txt");
                File.WriteAllText(battle, UnitsBench.BattleText(units));
                args.AddRange(["--battle", battle]);
            }
            return args.ToArray();
        }, run.Install);
        run.Write(report);
    }

    /// <summary>
    /// Phases follow in this order, except that the empty map goes from Loading straight to
    /// Stripped, having nobody to restore or kill.
    /// </summary>
    private enum Phase
    {
        Loading,
        Restoring,
        Battle,
        Falling,
        Settling,
        Stripped,
    }

    private sealed class Measure(int units)
    {
        private readonly List<double> fallStepMs = new(FallFrames);
        private readonly List<double> afterStepMs = new(AfterFrames);
        private readonly List<double> afterBytes = new(AfterFrames);
        private Phase phase;
        private int phaseFrames;
        private long stepStart;
        private long stepBytesStart;
        private double stepMs;
        private long stepBytes;
        private int steps;
        private float killedAt;
        /// <summary>
        /// Stays NaN when the corpses are not all stripped before the time limit.
        /// </summary>
        private double strippedAfter = double.NaN;
        private int killed;
        private int stripped;

        public void Install()
        {
            // A frame may hold no physics step or several, so the totals restart here and are
            // later divided by the step count: steps of 3 ms and 5 ms give one sample of 4 ms.
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                stepMs = 0;
                stepBytes = 0;
                steps = 0;
            });
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.StepStart", () =>
            {
                // The byte counter is read outside the timed span, before the clock starts and
                // after it stops. It covers this thread's allocations only.
                stepBytesStart = GC.GetAllocatedBytesForCurrentThread();
                stepStart = Stopwatch.GetTimestamp();
            });
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.StepEnd", () =>
            {
                stepMs += Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepBytesStart;
                steps++;
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            phaseFrames++;
            switch (phase)
            {
                case Phase.Loading:
                    if (BattleBenchRunner.MapLoaded(phaseFrames))
                    {
                        Next(units == 0 ? Phase.Stripped : Phase.Restoring);
                    }
                    break;
                case Phase.Restoring:
                    if (BattleBenchRunner.ReadyToPlay(phaseFrames))
                    {
                        BattleBenchRunner.PressPlay();
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames >= 30)
                    {
                        Kill();
                        Next(Phase.Falling);
                    }
                    break;
                case Phase.Falling:
                    // A frame without a step would give 0/0, a NaN in the samples, so it is
                    // skipped and the list may end up shorter than FallFrames.
                    if (steps > 0)
                    {
                        fallStepMs.Add(stepMs / steps);
                    }
                    if (phaseFrames >= FallFrames)
                    {
                        Next(Phase.Settling);
                    }
                    break;
                case Phase.Settling:
                    // First checked after the falling phase, so the reported time cannot be
                    // shorter than that phase.
                    stripped = Sorvik.Combat.Bodies.Corpses.Stripped;
                    if (stripped >= killed)
                    {
                        strippedAfter = Time.TimeSinceLevelLoad - killedAt;
                        Next(Phase.Stripped);
                    }
                    else if (Time.TimeSinceLevelLoad - killedAt > GiveUpSeconds)
                    {
                        // Giving up still measures the later step cost, now with some corpses
                        // unstripped; the stripped count beside the killed count shows it.
                        Next(Phase.Stripped);
                    }
                    break;
                default:
                    // Let the strip's destroys land before measuring.
                    if (phaseFrames > 10 && steps > 0)
                    {
                        afterStepMs.Add(stepMs / steps);
                        afterBytes.Add((double)stepBytes / steps);
                    }
                    // Counts samples rather than frames, so frames without a step lengthen this
                    // phase.
                    if (afterStepMs.Count >= AfterFrames)
                    {
                        Application.Quit();
                    }
                    break;
            }
        }

        private void Kill()
        {
            // Units are gathered into a list before the first one dies, so deaths cannot disturb
            // the loop. The killed figure is the number of active units found, which need not
            // equal the size asked for.
            var found = new List<Sorvik.Ai.AI>();
            LoadedScenes.CollectComponents(found, includeInactive: false);
            killedAt = Time.TimeSinceLevelLoad;
            foreach (var ai in found)
            {
                ai.die(ai.BuildFallbackDeathPayload());
            }
            killed = found.Count;
        }

        private void Next(Phase next)
        {
            phase = next;
            // FrameEnd increments before it tests, so the first frame of a phase counts as 1.
            phaseFrames = 0;
        }

        public void Write(Report report)
        {
            if (units == 0)
            {
                var (median, p95) = Report.Spread(afterStepMs);
                report.Add("empty_map_step_ms_median", median, "ms");
                report.Add("empty_map_step_ms_p95", p95, "ms");
                return;
            }
            // Puts the size in front of each name, as in "200_killed", to keep the runs apart in
            // one report.
            string prefix = $"{units}_";
            var (fallMedian, fallP95) = Report.Spread(fallStepMs);
            var (afterMedian, afterP95) = Report.Spread(afterStepMs);
            var (bytesMedian, _) = Report.Spread(afterBytes);
            report.Add(prefix + "killed", killed, "count");
            report.Add(prefix + "falling_step_ms_median", fallMedian, "ms");
            report.Add(prefix + "falling_step_ms_p95", fallP95, "ms");
            report.Add(prefix + "seconds_until_all_stripped", strippedAfter, "s");
            report.Add(prefix + "stripped", stripped, "count");
            report.Add(prefix + "stripped_step_ms_median", afterMedian, "ms");
            report.Add(prefix + "stripped_step_ms_p95", afterP95, "ms");
            report.Add(prefix + "stripped_bytes_per_step_median", bytesMedian, "B");
        }
    }
}
