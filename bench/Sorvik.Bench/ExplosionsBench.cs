using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Saves;
using Sorvik.Weapons;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Blasts and projectiles among a battle's units: 2 × 500 riflemen in ranks 80 m apart on the field map, Play
/// pressed, the unit AI then held and every unit given health that does not run out, so the field stays as it
/// is. After 15 s, phases of 300 measured frames follow: the idle battle; 20 default blasts a second at random
/// units, set off together once a second (after a warm-up of one explosion lifetime and 1.5 s, 900 frames); the idle battle; 500 arrows kept
/// in flight from one line toward the other (after 1.5 s of warm-up); and the idle battle once they are cleared.
/// Reports milliseconds per blast (its spawn call, plus the median over the bursts of the update and physics
/// steps of the five frames after a burst over those of the five frames before it, per blast) beside the
/// colliders a blast reaches (those within its 2 m radius) and scaled to 40 of them, milliseconds per frame of
/// the flight steps (the flight phase's update and physics steps over the idle phases' either side), the bytes
/// allocated per blast and per flight frame over the idle ones', each idle phase's step cost, and the blasts and
/// projectiles the game counted.
/// </summary>
internal static class ExplosionsBench
{
    private const int PerTeam = 500, Measured = 300, WarmUp = 90, Settle = 900, InFlight = 500;
    private const float BlastsPerSecond = 20f, BlastRadius = 2f;

    // The blasts go off together once a second, so each burst's cost stands well above the frame's noise; the
    // burst's window covers its spawn frame's successors up to the pushes on the third and the clean-up after.
    private const int BurstWindow = 5, BlastMeasured = 900;

    // Spent explosions are kept and reused once their lifetime is over, so the warm-up outlasts one lifetime: the
    // measured blasts take copies that earlier ones left, as in a long battle.
    private const float BlastWarmUpSeconds = Explosion.Lifetime + 1.5f;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-explosions-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, PerTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: 50),
            27, run.Install);
        run.Write(report);
    }

    private enum Phase
    {
        Starting,
        Battle,
        Baseline,
        BlastWarmUp,
        Blasts,
        Between,
        FlightWarmUp,
        Flights,
        Cleared,
        Done,
    }

    private sealed class Measure
    {
        // Per measured frame: the whole frame, the per-frame update step (where blasts deliver and flights fly),
        // the physics steps (where pushed bodies move) and the bytes the frame allocated.
        private readonly PhaseFrames idleBefore = new(), blasting = new(), idleBetween = new(), flying = new(), idleAfter = new();
        private long updateStart, simulateStart;
        private double updateMs, simulateMs, spawnMs;
        private long spawnBytes;
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<AI> firstLine = new(PerTeam);
        private readonly List<ProjectileFlight?> flights = new(InFlight);
        private readonly List<SceneObject> projectiles = new(InFlight);
        private readonly Collider[] reached = new Collider[256];
        private readonly Random random = new(27);
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames, blastsSpawned, measuredBlasts, collidersReached, launched, inFlightAtEnd;
        private float blastClock, blastWarmUpTime;
        private readonly List<double> burstExcess = new();
        private double burstSteps, beforeBurst;
        private int burstFramesLeft, recentAt;
        private readonly double[] recentSteps = new double[BurstWindow];
        private long frameStart, frameBytes;
        private string? error;
        private long explosionsAtStart, launchedAtStart, explosionsCounted;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                updateMs = simulateMs = 0;
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                frameStart = Stopwatch.GetTimestamp();
            });
            FrameLoop.InsertBefore(FrameSteps.Update, "Bench.UpdateStart", () => updateStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Update, "Bench.UpdateEnd", () => updateMs += Stopwatch.GetElapsedTime(updateStart).TotalMilliseconds);
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.SimulateStart", () => simulateStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.SimulateEnd", () => simulateMs += Stopwatch.GetElapsedTime(simulateStart).TotalMilliseconds);
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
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
                    if (phaseFrames >= 30)
                    {
                        Hold();
                        Next(Phase.Baseline);
                    }
                    break;
                case Phase.Baseline:
                    // The frames after the hold let the battle's start-up work (pool fills, last requests) end.
                    if (phaseFrames > Settle)
                    {
                        idleBefore.Add(ms, updateMs, simulateMs, bytes);
                    }
                    if (idleBefore.Count >= Measured)
                    {
                        Next(Phase.BlastWarmUp);
                    }
                    break;
                case Phase.Between:
                    // The idle battle between the two loads, once the last blasts' pushed bodies settled.
                    if (phaseFrames > WarmUp)
                    {
                        idleBetween.Add(ms, updateMs, simulateMs, bytes);
                    }
                    if (idleBetween.Count >= Measured)
                    {
                        Next(Phase.FlightWarmUp);
                    }
                    break;
                case Phase.Cleared:
                    // The idle battle again once the last blasts' bodies and the arrows are gone.
                    if (phaseFrames > WarmUp)
                    {
                        idleAfter.Add(ms, updateMs, simulateMs, bytes);
                    }
                    if (idleAfter.Count >= Measured)
                    {
                        // Read now: the game's counts start again when the run ends.
                        explosionsCounted = ExplosionStats.Count - explosionsAtStart;
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
                case Phase.BlastWarmUp or Phase.Blasts:
                    if (phase == Phase.Blasts)
                    {
                        blasting.Add(ms, updateMs, simulateMs, bytes);
                        if (burstFramesLeft > 0)
                        {
                            burstSteps += updateMs + simulateMs;
                            if (--burstFramesLeft == 0)
                            {
                                burstExcess.Add(burstSteps - beforeBurst);
                            }
                        }
                        else
                        {
                            recentSteps[recentAt++ % BurstWindow] = updateMs + simulateMs;
                        }
                    }
                    Blast(measure: phase == Phase.Blasts);
                    if (phase == Phase.BlastWarmUp)
                    {
                        blastWarmUpTime += Time.DeltaTime;
                    }
                    if (phase == Phase.BlastWarmUp && phaseFrames >= WarmUp && blastWarmUpTime >= BlastWarmUpSeconds)
                    {
                        Next(Phase.Blasts);
                    }
                    else if (blasting.Count >= BlastMeasured)
                    {
                        Next(Phase.Between);
                    }
                    break;
                case Phase.FlightWarmUp or Phase.Flights:
                    if (phase == Phase.Flights)
                    {
                        flying.Add(ms, updateMs, simulateMs, bytes);
                    }
                    KeepInFlight();
                    if (phase == Phase.FlightWarmUp && phaseFrames >= WarmUp)
                    {
                        Next(Phase.Flights);
                    }
                    else if (flying.Count >= Measured)
                    {
                        inFlightAtEnd = projectiles.Count;
                        foreach (var o in projectiles)
                        {
                            if (o != null)
                            {
                                SceneObject.Destroy(o);
                            }
                        }
                        projectiles.Clear();
                        flights.Clear();
                        Next(Phase.Cleared);
                    }
                    break;
            }
        }

        // Holds the AI and makes every unit outlast the blasts, so each phase measures the same field.
        private void Hold()
        {
            LoadedScenes.CollectComponents(units, includeInactive: false);
            foreach (var unit in units)
            {
                if (unit.health != null)
                {
                    unit.health!.health = unit.health.startingHealth = 1e9f;
                }
            }
            foreach (var unit in units)
            {
                if (unit.selfTarget != null && unit.selfTarget!.team == AiEnums.Team.Team1)
                {
                    firstLine.Add(unit);
                }
            }
            AiSettings.DisableAi();
            explosionsAtStart = ExplosionStats.Count;
            launchedAtStart = ProjectileStats.Launched;
        }

        private void Blast(bool measure)
        {
            blastClock += Time.DeltaTime;
            if (blastClock < 1f || units.Count == 0)
            {
                return;
            }
            blastClock -= 1f;
            if (measure && recentAt >= BurstWindow)
            {
                // The quiet frames just before the burst are its baseline, so a drift of the battle cancels.
                beforeBurst = 0;
                foreach (double step in recentSteps)
                {
                    beforeBurst += step;
                }
                burstSteps = 0;
                burstFramesLeft = BurstWindow;
            }
            for (int n = 0; n < (int)BlastsPerSecond; n++)
            {
                var unit = units[random.Next(units.Count)];
                if (unit == null)
                {
                    continue;
                }
                var at = unit.Transform.Position;
                if (measure)
                {
                    measuredBlasts++;
                    collidersReached += Physics.OverlapSphereNonAlloc(at, BlastRadius, reached, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                ExplosionSpawner.Spawn(at, Vector3.UnitY, Quaternion.Identity, 1f, null);
                if (measure)
                {
                    spawnMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    spawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                blastsSpawned++;
            }
        }

        // Tops the arrows up to InFlight: each new one leaves a random unit of the first line toward the second.
        private void KeepInFlight()
        {
            for (int i = projectiles.Count - 1; i >= 0; i--)
            {
                var flight = flights[i];
                if (projectiles[i] == null || flight == null || !flight!.Enabled)
                {
                    if (projectiles[i] != null)
                    {
                        SceneObject.Destroy(projectiles[i]);
                    }
                    projectiles.RemoveAt(i);
                    flights.RemoveAt(i);
                }
            }
            var template = ProjectileTemplates.Get("arrow");
            if (template is null)
            {
                error ??= "there is no arrow projectile template";
                return;
            }
            while (projectiles.Count < InFlight && firstLine.Count > 0)
            {
                var shooter = firstLine[random.Next(firstLine.Count)];
                if (shooter == null)
                {
                    break;
                }
                var from = shooter.Transform.Position + new Vector3(0f, 1.5f, 0f);
                var arrow = template.Instantiate();
                arrow.Transform.SetPositionAndRotation(from, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f));
                var flight = arrow.GetComponent<ProjectileFlight>();
                flight?.Initialize(shooter.Transform, shooter.SceneObject.GetComponentInChildren<Weapon>());
                projectiles.Add(arrow);
                flights.Add(flight);
                launched++;
            }
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        public void Write(Report report)
        {
            int blasts = Math.Max(1, measuredBlasts);
            report.Add("units", units.Count, "count");
            // The flights are set beside the idle phases either side of them, so a slow drift of the battle cancels.
            double idleAroundFlights = (idleBetween.StepMean + idleAfter.StepMean) / 2;
            double idleBytes = (idleBefore.BytesMean + idleBetween.BytesMean) / 2;
            report.Add("idle_frame_ms_median", idleBetween.FrameMedian, "ms");
            report.Add("idle_step_ms_before", idleBefore.StepMean, "ms");
            report.Add("idle_step_ms_between", idleBetween.StepMean, "ms");
            report.Add("idle_step_ms_after", idleAfter.StepMean, "ms");
            report.Add("blast_frame_ms_median", blasting.FrameMedian, "ms");
            report.Add("blasts_per_frame", measuredBlasts / (double)Math.Max(1, blasting.Count), "count");
            // A blast's cost: its spawn call, then its delivery and the pushed bodies' motion in the frames after;
            // per burst, its window's steps over the quiet frames before it, the median over the bursts.
            double perBurst = burstExcess.Count > 0 ? Report.Spread(burstExcess).Median : double.NaN;
            double perBlast = (spawnMs / blasts) + perBurst / BlastsPerSecond;
            report.Add("bursts", burstExcess.Count, "count");
            report.Add("ms_per_blast", measuredBlasts > 0 ? perBlast : double.NaN, "ms");
            report.Add("blast_spawn_ms", measuredBlasts > 0 ? spawnMs / blasts : double.NaN, "ms");
            report.Add("colliders_reached_per_blast", measuredBlasts > 0 ? collidersReached / (double)measuredBlasts : double.NaN, "count");
            report.Add("ms_per_blast_per_40_colliders", measuredBlasts > 0 && collidersReached > 0 ? perBlast * 40.0 * measuredBlasts / collidersReached : double.NaN, "ms");
            report.Add("bytes_per_blast", measuredBlasts > 0 ? (blasting.BytesMean - idleBytes) * blasting.Count / blasts : double.NaN, "bytes");
            report.Add("blast_spawn_bytes", measuredBlasts > 0 ? spawnBytes / (double)blasts : double.NaN, "bytes");
            report.Add("flight_frame_ms_median", flying.FrameMedian, "ms");
            report.Add("flight_ms_per_frame", flying.StepMean - idleAroundFlights, "ms");
            report.Add("flight_bytes_per_frame", flying.BytesMean - (idleBetween.BytesMean + idleAfter.BytesMean) / 2, "bytes");
            report.Add("projectiles_in_flight", inFlightAtEnd, "count");
            report.Add("projectiles_made", launched, "count");
            report.Add("explosions_counted", explosionsCounted, "count");
            report.Add("blasts_requested", blastsSpawned, "count");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }

    /// <summary>
    /// The frames of one phase. Step costs are trimmed means: the slowest 5 % of frames (collections, a worker
    /// descheduled) are left out, while a cost that comes every few frames, as a blast's does, still counts.
    /// </summary>
    private sealed class PhaseFrames
    {
        private readonly List<double> frames = new(2 * Measured), steps = new(2 * Measured);
        private double bytes;

        public int Count => frames.Count;

        public double FrameMedian => Report.Spread(frames).Median;

        /// <summary>Mean of the per-frame update and physics steps, the slowest 5 % left out (ms).</summary>
        public double StepMean => Report.TrimmedMean(steps);

        public double BytesMean => frames.Count > 0 ? bytes / frames.Count : double.NaN;

        public void Add(double frameMs, double updateMs, double simulateMs, long allocated)
        {
            frames.Add(frameMs);
            steps.Add(updateMs + simulateMs);
            bytes += allocated;
        }
    }
}
