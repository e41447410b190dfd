/*
 * Runs a scripted field battle without user input and reports what mass reanimation costs per
 * corpse, per rise and per frame. Run hands a Measure to the bench runner, whose Install hooks the
 * start and end of the frame loop. The start hook resets the profiler and the byte baseline; the
 * end hook steps a phase machine that starts the battle, warms up, kills everyone, then adds each
 * frame's figures to running totals. Write turns those totals into averages, so it must come after
 * the run.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Mass reanimation: 2 × 150 civilians 200 m apart on the field map, the camera over the first side so the second
/// is off screen, the zombie apocalypse cheat on. After a 5 s warm-up every unit is killed in one frame, so 300
/// infected corpses writhe, become ready and rise through the start queue. Measured until the last rise ends (at
/// most 40 s): milliseconds of a corpse's frame step per on-screen and per off-screen corpse, rise starts per frame
/// (mean over frames with starts, and the most in one frame), milliseconds per rise start and per rise tick, and the
/// bytes allocated per frame outside the rise starts (which spawn whole units), and per frame of writhing alone before
/// the first rise. Headless.
/// </summary>
internal static class ZombieBench
{
    /// <summary>
    /// The frame counts match the documented times at 60 frames a second: 300 / 60 = 5 s and 2400 /
    /// 60 = 40 s.
    /// </summary>
    private const int PerTeam = 150, Seed = 41, WarmupFrames = 300, MaxMeasuredFrames = 2400;
    /// <summary>
    /// These must equal the names the profiled code records under. A mismatch raises no error:
    /// Stats returns zeros and the figures read 0.
    /// </summary>
    private const string OnScreenMarker = "Sorvik.Zombies.CorpseStepOnScreen", OffScreenMarker = "Sorvik.Zombies.CorpseStepOffScreen",
        StartMarker = "Sorvik.Zombies.RiseStart", TickMarker = "Sorvik.Zombies.RiseTick";

    private static readonly BattleFormation.Loadout[] civilians = [new(6, 0, "dagger")];

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-zombies-",
            () => BattleFormation.Write("field", civilians, PerTeam, gap: 200f, centreX: 0f, centreZ: 0f, columns: 30, spacing: 2f),
            Seed, run.Install,
            extraArguments: ["--camera", "0", "18", "-75", "0", "35"]);
        run.Write(report);
    }

    private enum Phase
    {
        Starting,
        Warmup,
        Measuring,
        Done,
    }

    private sealed class Measure
    {
        private readonly BattleStart start = new();
        /// <summary>
        /// Still short of Done when Write runs means the battle ended early, which fails the
        /// report.
        /// </summary>
        private Phase phase;
        private int phaseFrames;
        private long frameBytes;
        /// <summary>
        /// Holds the first error only, as later ones are usually consequences; every writer uses
        /// ??= to keep it so.
        /// </summary>
        private string? error;
        private readonly List<AI> units = new(2 * PerTeam);

        private long frames, writheFrames, writheFramesAllocating, onSamples, offSamples, starts, startFrames, mostStarts, ticks, framesAllocating, infected, risen, failed;
        private double onMs, offMs, startMs, tickMs, bytesOutsideStarts, writheBytes;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                // Clearing each frame makes the marker totals per-frame values, which Add can sum
                // without counting a call twice.
                Profiler.Clear();
                // Read after the clear, so the clear's own allocations stay out. It counts this
                // thread only, not allocations on worker threads.
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            // Taken first, before the bench's own work below can add to the frame's bytes.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    // Step is polled once a frame until it returns true. The cheat goes on through
                    // its callback, well before the kills that depend on it.
                    if (start.Step(static () => CheatSettings.SetSessionValue("cheat_zombie_apocalypse", true)))
                    {
                        Next(Phase.Warmup);
                    }
                    break;
                case Phase.Warmup:
                    if (phaseFrames >= WarmupFrames)
                    {
                        KillEveryone();
                        // Switched on after the kills, so the damage calls are not profiled; the
                        // first frame added is the next one.
                        Profiler.Enabled = true;
                        Next(Phase.Measuring);
                    }
                    break;
                case Phase.Measuring:
                    Add(bytes);
                    // Failures count as finished too: with 300 infected, 297 risen and 3 failed
                    // ends the run. The frame minimum keeps at least 61 frames even when infected
                    // is 0 and the sum test holds at once.
                    bool allDone = ZombieStats.ZombiesRisen + ZombieStats.ZombieRiseFailures >= infected && phaseFrames > 60;
                    if (allDone || phaseFrames >= MaxMeasuredFrames)
                    {
                        Profiler.Enabled = false;
                        // Copied before quitting because Write runs only after the battle has been
                        // left.
                        risen = ZombieStats.ZombiesRisen;
                        failed = ZombieStats.ZombieRiseFailures;
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        // A lethal hit on each unit in one frame: with the apocalypse on, each death is an infection.
        private void KillEveryone()
        {
            LoadedScenes.CollectComponents(units, includeInactive: false);
            if (units.Count != 2 * PerTeam)
            {
                error ??= $"{units.Count} units were found of {2 * PerTeam}";
            }
            long before = ZombieStats.Infections;
            foreach (var unit in units)
            {
                // Units already dead are passed over, so infected may be lower than the number of
                // units found.
                if (unit == null || unit.died)
                {
                    continue;
                }
                var at = unit.Transform.Position + new Vector3(0f, 1.3f, 0f);
                Notifier.TakeDamage(unit.Transform, 10000f, at, Vector3.UnitZ, null, unit.Transform, false, 0f,
                    DismembermentStrength.Weakest, -Vector3.UnitZ, null, DamageCause.Bullet);
            }
            // Counted as a difference and read straight after the loop, so only infections
            // registered during the damage calls are included.
            infected = ZombieStats.Infections - before;
            if (infected == 0)
            {
                error ??= "no death was an infection";
            }
        }

        private void Add(long bytes)
        {
            frames++;
            Stats(OnScreenMarker, out long on, out double onFrameMs, out _);
            Stats(OffScreenMarker, out long off, out double offFrameMs, out _);
            Stats(StartMarker, out long s, out double sMs, out long sBytes);
            Stats(TickMarker, out long t, out double tMs, out _);
            onSamples += on;
            onMs += onFrameMs;
            offSamples += off;
            offMs += offFrameMs;
            // Added before the writhing test below, so the frame of the first rise start is
            // already excluded from the writhing figures.
            starts += s;
            startMs += sMs;
            // Counts frames, not starts: starts of 0, 4 and 2 give 6 starts over 2 frames, a mean
            // of 3, while the most is 4.
            startFrames += s > 0 ? 1 : 0;
            mostStarts = Math.Max(mostStarts, s);
            ticks += t;
            tickMs += tMs;
            long outside = bytes - sBytes;
            // Before the first rise starts only the corpses' steps and the queue run.
            if (starts == 0 && ZombieStats.ZombiesRisen == 0)
            {
                writheFrames++;
                writheBytes += bytes;
                writheFramesAllocating += bytes > 0 ? 1 : 0;
            }
            bytesOutsideStarts += outside;
            framesAllocating += outside > 0 ? 1 : 0;
        }

        private static void Stats(string marker, out long calls, out double ms, out long bytes)
        {
            // A marker without stats this frame adds nothing to the sums.
            if (!Profiler.TryGetStats(marker, out calls, out ms, out bytes))
            {
                calls = 0;
                ms = 0;
                bytes = 0;
            }
        }

        private void Next(Phase next)
        {
            phase = next;
            // FrameEnd increments before it tests, so the first frame of a phase is number 1.
            phaseFrames = 0;
        }

        public void Write(Report report)
        {
            // At least 1, so a run that never reached measuring reports 0 instead of dividing by
            // zero.
            double n = Math.Max(1, frames);
            report.Add("infected_corpses", infected, "count");
            report.Add("measured_frames", frames, "count");
            // Divides by marker calls, not by frames or infected corpses. A 0 here can also mean
            // that no sample was taken.
            report.Add("corpse_step_ms_per_on_screen_corpse", onSamples > 0 ? onMs / onSamples : 0, "ms");
            report.Add("corpse_step_ms_per_off_screen_corpse", offSamples > 0 ? offMs / offSamples : 0, "ms");
            report.Add("on_screen_corpse_steps_per_frame", onSamples / n, "count");
            report.Add("off_screen_corpse_steps_per_frame", offSamples / n, "count");
            report.Add("rise_starts_per_starting_frame", startFrames > 0 ? (double)starts / startFrames : 0, "count");
            report.Add("rise_starts_most_in_a_frame", mostStarts, "count");
            report.Add("ms_per_rise_start", starts > 0 ? startMs / starts : 0, "ms");
            report.Add("ms_per_rise_tick", ticks > 0 ? tickMs / ticks : 0, "ms");
            report.Add("alloc_bytes_per_frame_outside_rise_starts", bytesOutsideStarts / n, "bytes");
            report.Add("frames_allocating_outside_rise_starts", framesAllocating, "count");
            report.Add("writhing_frames_before_the_first_rise", writheFrames, "count");
            report.Add("alloc_bytes_per_writhing_frame", writheFrames > 0 ? writheBytes / writheFrames : 0, "bytes");
            report.Add("writhing_frames_allocating", writheFramesAllocating, "count");
            report.Add("zombies_risen", risen, "count");
            report.Add("zombie_rise_failures", failed, "count");
            report.AddText("error", error, "text");
            // Hitting the frame limit also ends in Done, so compare risen plus failures with the
            // infected count to spot unfinished rises.
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }
}
