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
/// is. After 10 s, phases of 300 measured frames each follow: the idle battle, 20 default blasts a second at
/// random units (after 3 s of warm-up), 500 arrows kept in flight from one line toward the other (after 3 s of
/// warm-up), and the idle battle again once they are cleared; the baseline is the two idle phases together. Reports milliseconds per blast (the blast phase's median frame over the baseline's,
/// per blast) beside the colliders a blast reaches (those within its 2 m radius), milliseconds per frame of the
/// flight steps (the flight phase's median frame over the baseline's), the bytes allocated per blast and per
/// flight frame over the baseline's, and the blasts and projectiles the game counted.
/// </summary>
internal static class ExplosionsBench
{
    private const int PerTeam = 500, Measured = 300, WarmUp = 90, Settle = 300, InFlight = 500;
    private const float BlastsPerSecond = 20f, BlastRadius = 2f;

    public static void Run(Report report)
    {
        var run = new Measure();
        // The game's log lines stay off standard output, which carries only the figures.
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run("sorvik-bench-explosions-", folder =>
            {
                string battle = Path.Combine(folder, "battle.txt");
                File.WriteAllText(battle, BattleFormation.Write("field", BattleFormation.Rifles, PerTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: 50));
                return ["--headless", "--map", "field", "--battle", battle, "--seed", "27", "--frames", "200000", "--data-dir", folder];
            }, run.Install);
        }
        finally
        {
            Console.SetOut(output);
        }
        run.Write(report);
    }

    private enum Phase
    {
        Loading,
        Restoring,
        Battle,
        Baseline,
        BlastWarmUp,
        Blasts,
        FlightWarmUp,
        Flights,
        Cleared,
        Done,
    }

    private sealed class Measure
    {
        private readonly List<double> baseline = new(Measured), blasting = new(Measured), flying = new(Measured);
        private double baselineBytes, blastBytes, flightBytes;
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<AI> firstLine = new(PerTeam);
        private readonly List<ProjectileFlight?> flights = new(InFlight);
        private readonly List<SceneObject> projectiles = new(InFlight);
        private readonly Collider[] reached = new Collider[256];
        private readonly Random random = new(27);
        private Phase phase;
        private int phaseFrames, blastsSpawned, measuredBlasts, collidersReached, launched, inFlightAtEnd;
        private float blastClock;
        private long frameStart, frameBytes;
        private string? error;
        private long explosionsAtStart, launchedAtStart;

        public void Install()
        {
            Sorvik.Engine.Diagnostics.Log.MessageLogged += (level, text) =>
            {
                if (level == Sorvik.Engine.Diagnostics.LogLevel.Error)
                {
                    error ??= text;
                }
            };
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                frameStart = Stopwatch.GetTimestamp();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Loading:
                    if (SceneManager.ActiveScene.BuildIndex == 5 && phaseFrames > 5)
                    {
                        Next(Phase.Restoring);
                    }
                    break;
                case Phase.Restoring:
                    if (SaveState.CanStartBattle && !SaveState.IsPopulatingScene && phaseFrames > 10)
                    {
                        LoadedScenes.FindComponent<PlayButton>(includeInactive: true)?.TogglePlay();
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
                        baseline.Add(ms);
                        baselineBytes += bytes;
                    }
                    if (baseline.Count >= Measured)
                    {
                        Next(Phase.BlastWarmUp);
                    }
                    break;
                case Phase.Cleared:
                    // The idle battle again once the last blasts' bodies and the arrows are gone.
                    if (phaseFrames > WarmUp)
                    {
                        baseline.Add(ms);
                        baselineBytes += bytes;
                    }
                    if (baseline.Count >= 2 * Measured)
                    {
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
                case Phase.BlastWarmUp or Phase.Blasts:
                    if (phase == Phase.Blasts)
                    {
                        blasting.Add(ms);
                        blastBytes += bytes;
                    }
                    Blast(measure: phase == Phase.Blasts);
                    if (phase == Phase.BlastWarmUp && phaseFrames >= WarmUp)
                    {
                        Next(Phase.Blasts);
                    }
                    else if (blasting.Count >= Measured)
                    {
                        Next(Phase.FlightWarmUp);
                    }
                    break;
                case Phase.FlightWarmUp or Phase.Flights:
                    if (phase == Phase.Flights)
                    {
                        flying.Add(ms);
                        flightBytes += bytes;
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
            blastClock += Time.DeltaTime * BlastsPerSecond;
            while (blastClock >= 1f && units.Count > 0)
            {
                blastClock -= 1f;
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
                ExplosionSpawner.Spawn(at, Vector3.UnitY, Quaternion.Identity, 1f, null);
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
            double idle = Report.Spread(baseline).Median;
            double blastsPerFrame = measuredBlasts / (double)Math.Max(1, blasting.Count);
            report.Add("units", units.Count, "count");
            report.Add("baseline_frame_ms_median", idle, "ms");
            report.Add("baseline_first_half_ms_median", Report.Spread(baseline.GetRange(0, Math.Min(Measured, baseline.Count))).Median, "ms");
            report.Add("blast_frame_ms_median", Report.Spread(blasting).Median, "ms");
            report.Add("blasts_per_frame", blastsPerFrame, "count");
            report.Add("ms_per_blast", blastsPerFrame > 0 ? (Report.Spread(blasting).Median - idle) / blastsPerFrame : double.NaN, "ms");
            report.Add("colliders_reached_per_blast", measuredBlasts > 0 ? collidersReached / (double)measuredBlasts : double.NaN, "count");
            report.Add("bytes_per_blast", measuredBlasts > 0 ? (blastBytes / Math.Max(1, blasting.Count) - baselineBytes / Math.Max(1, baseline.Count)) / blastsPerFrame : double.NaN, "bytes");
            report.Add("flight_frame_ms_median", Report.Spread(flying).Median, "ms");
            report.Add("flight_ms_per_frame", Report.Spread(flying).Median - idle, "ms");
            report.Add("flight_bytes_per_frame", flightBytes / Math.Max(1, flying.Count) - baselineBytes / Math.Max(1, baseline.Count), "bytes");
            report.Add("projectiles_in_flight", inFlightAtEnd, "count");
            report.Add("projectiles_made", launched, "count");
            report.Add("explosions_counted", ExplosionStats.Count - explosionsAtStart, "count");
            report.Add("blasts_requested", blastsSpawned, "count");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }
}
