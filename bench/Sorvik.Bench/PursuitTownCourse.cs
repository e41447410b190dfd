using System.Globalization;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Navigation;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// The town course of the pursuit benchmark, headless: the whole game on the town map, where 200 swordsmen close on
/// riflemen standing on the goods yard's cargo crates, its low wall and its loading platform, none of which a path
/// leads onto, so every chase up there is the pursuit motors' own. Play is pressed, every unit is given health that
/// does not run out and the AI runs, motors planning their own climbs; after a warm-up the frames are measured.
/// Figures: ascents and returns a minute, the motors' ticks in ms a frame (median, p95), their physics queries a
/// frame (median and peak beside the 256 budget), the frames a motor waits in the discovery queue for its turn
/// (median), and the bytes the ticks allocate a frame.
/// </summary>
internal static class PursuitTownCourse
{
    private const int Swordsmen = 200;
    private const int Seed = 64;
    private const int WarmupFrames = 300, MeasuredFrames = 1800;

    /// <summary>Where the riflemen stand: on the three crates, along the wall and on the platform's deck.</summary>
    private static readonly Vector3[] riflemen =
    [
        new(22f, 0.82f, -83f), new(26f, 1.22f, -83f), new(30.5f, 1.62f, -83f),
        new(21f, 1.08f, -89f), new(23f, 1.08f, -89f), new(25f, 1.08f, -89f), new(27f, 1.08f, -89f),
        new(30.8f, 1.22f, -90.5f), new(32f, 1.22f, -89.8f), new(33.2f, 1.22f, -90.5f),
    ];

    /// <summary>The yard's pieces as ground rectangles (x0, z0, x1, z1) the swordsmen start clear of.</summary>
    private static readonly Vector4[] yard =
    [
        new(21.6f, -83.4f, 22.4f, -82.6f), new(25.4f, -83.6f, 26.6f, -82.4f), new(29.7f, -83.8f, 31.3f, -82.2f),
        new(20f, -89.35f, 28f, -88.65f), new(29.8f, -91.4f, 34.2f, -88.5f), new(15f, -95f, 17f, -93f),
    ];

    private static readonly Vector3 yardCentre = new(27f, 0f, -87f);

    public static void Run(Report report)
    {
        var run = new Measure();
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run("sorvik-bench-pursuit-town-", folder =>
            {
                string file = Path.Combine(folder, "battle.txt");
                File.WriteAllText(file, Battle());
                return ["--headless", "--map", "town", "--battle", file, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
                    "--frames", "200000", "--data-dir", folder];
            }, run.Install);
        }
        finally
        {
            PursuitTraversalMotor.MeasureTickCost = false;
            Console.SetOut(output);
        }
        run.Write(report);
    }

    // Stationary riflemen of team 1 up on the yard; team 2's swordsmen on the ground round it, the nearest spots of a
    // 1.2 m grid first, each facing the yard.
    private static string Battle()
    {
        int rifle = BattleFormation.WeaponCode(BattleFormation.Rifles[0]);
        int sword = BattleFormation.WeaponCode(BattleFormation.Swordsmen[0]);
        var records = new List<string>(riflemen.Length + Swordsmen);
        foreach (var at in riflemen)
        {
            records.Add(Unit(at, Facing(at), BattleFormation.Rifles[0], rifle, 1, (int)AiEnums.WalkBehaviour.Stationary));
        }
        var spots = new List<Vector3>();
        for (float x = 13f; x <= 41f; x += 1.2f)
        {
            for (float z = -99f; z <= -77f; z += 1.2f)
            {
                if (Clear(x, z))
                {
                    spots.Add(new Vector3(x, 0.05f, z));
                }
            }
        }
        spots.Sort((a, b) => Vector3.DistanceSquared(a, yardCentre).CompareTo(Vector3.DistanceSquared(b, yardCentre)));
        for (int i = 0; i < Swordsmen && i < spots.Count; i++)
        {
            records.Add(Unit(spots[i], Facing(spots[i]), BattleFormation.Swordsmen[0], sword, 2, SavedUnitRecord.DefaultWalkBehaviour));
        }
        return BattleSaveText.Join(records);
    }

    private static bool Clear(float x, float z)
    {
        foreach (var r in yard)
        {
            if (x > r.X - 1.2f && x < r.Z + 1.2f && z > r.Y - 1.2f && z < r.W + 1.2f)
            {
                return false;
            }
        }
        return true;
    }

    private static Quaternion Facing(Vector3 at)
    {
        var to = yardCentre - at;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
    }

    private static string Unit(Vector3 at, Quaternion facing, BattleFormation.Loadout loadout, int weapon, int team, int walk) =>
        SaveAI.FormatUnitRecord(new SavedUnitRecord
        {
            ItemIndex = 0,
            Position = at,
            Rotation = facing,
            Collection = loadout.Collection,
            Skin = loadout.Skin,
            Weapon = weapon,
            Team = team,
            Walk = walk,
        });

    private enum Phase
    {
        Starting,
        WarmUp,
        Measured,
        Done,
    }

    private sealed class Measure
    {
        private readonly List<AI> units = new(Swordsmen + 16);
        private readonly List<double> tickMs = new(MeasuredFrames), queries = new(MeasuredFrames), waits = new(4096);
        private int[] queuedSince = [];
        private long tickBytes;
        private int queriesPeak, motorsPeak, owningPeak, startFrames, phaseFrames, mapScene = -1;
        private int ascentsAtStart, returnsAtStart, ascents, returns, falls, retreats;
        private float measuredFrom, measuredSeconds;
        private bool mapLoaded;
        private Phase phase;
        private string? error;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            PursuitTraversalMotor.MeasureTickCost = true;
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.PursuitTown", FrameEnd);
        }

        private void FrameEnd()
        {
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    if (Started())
                    {
                        Next(Phase.WarmUp);
                    }
                    break;
                case Phase.WarmUp:
                    if (phaseFrames == 2)
                    {
                        BattleBenchRunner.HoldUnits(units);
                        queuedSince = new int[units.Count];
                        Array.Fill(queuedSince, -1);
                    }
                    if (phaseFrames >= WarmupFrames)
                    {
                        ascentsAtStart = PursuitTraversalFigures.Ascents;
                        returnsAtStart = PursuitTraversalFigures.Returns;
                        measuredFrom = Time.TimeSinceLevelLoad;
                        Next(Phase.Measured);
                    }
                    break;
                case Phase.Measured:
                    Sample();
                    if (phaseFrames >= MeasuredFrames)
                    {
                        ascents = PursuitTraversalFigures.Ascents - ascentsAtStart;
                        returns = PursuitTraversalFigures.Returns - returnsAtStart;
                        falls = PursuitTraversalFigures.Falls;
                        retreats = PursuitTraversalFigures.Retreats;
                        measuredSeconds = Time.TimeSinceLevelLoad - measuredFrom;
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        // One measured frame: the motors' tick cost and queries, and the discovery queue's waits that ended.
        private void Sample()
        {
            int frame = Time.FrameCount;
            tickMs.Add(PursuitTraversalMotor.FrameTickMilliseconds(frame));
            tickBytes += PursuitTraversalMotor.FrameTickBytes(frame);
            int spent = PursuitQueryBudget.FrameSpent;
            queries.Add(spent);
            queriesPeak = Math.Max(queriesPeak, spent);
            int motors = 0, owning = 0;
            for (int i = 0; i < units.Count; i++)
            {
                var motor = units[i] ? units[i].pursuitTraversalMotor : null;
                if (motor is null)
                {
                    continue;
                }
                motors++;
                owning += motor.OwnsMovement ? 1 : 0;
                bool queued = ((IPursuitQueryClient)motor).QueryAccount.Queued;
                if (queued && queuedSince[i] < 0)
                {
                    queuedSince[i] = frame;
                }
                else if (!queued && queuedSince[i] >= 0)
                {
                    waits.Add(frame - queuedSince[i]);
                    queuedSince[i] = -1;
                }
            }
            motorsPeak = Math.Max(motorsPeak, motors);
            owningPeak = Math.Max(owningPeak, owning);
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        // The town loads, the battle is restored, Play is pressed: true on the frame it was pressed.
        private bool Started()
        {
            startFrames++;
            if (mapScene < 0)
            {
                mapScene = BuiltInMaps.TryFind("town", out var map) ? map.BuildIndex : int.MaxValue;
            }
            if (!mapLoaded)
            {
                if (SceneManager.ActiveScene.BuildIndex == mapScene && startFrames > 5)
                {
                    mapLoaded = true;
                    startFrames = 0;
                }
                return false;
            }
            if (!BattleBenchRunner.ReadyToPlay(startFrames))
            {
                return false;
            }
            BattleBenchRunner.PressPlay();
            return true;
        }

        public void Write(Report report)
        {
            if (phase != Phase.Done)
            {
                report.AddText("town_error", error ?? $"the course stopped in phase {phase}", "text");
                Report.Fail();
                return;
            }
            double minutes = Math.Max(measuredSeconds, 1e-3) / 60.0;
            var (msMedian, msP95) = Report.Spread(tickMs);
            var (qMedian, _) = Report.Spread(queries);
            var (waitMedian, _) = Report.Spread(waits);
            report.Add("town_units", units.Count, "count");
            report.Add("town_measured_s", measuredSeconds, "s");
            report.Add("town_motors_peak", motorsPeak, "count");
            report.Add("town_owning_peak", owningPeak, "count");
            report.Add("town_ascents_per_minute", ascents / minutes, "count");
            report.Add("town_returns_per_minute", returns / minutes, "count");
            report.Add("town_falls", falls, "count");
            report.Add("town_retreats", retreats, "count");
            report.Add("town_motor_ms_median", msMedian, "ms");
            report.Add("town_motor_ms_p95", msP95, "ms");
            report.Add("town_queries_median_per_frame", qMedian, "count");
            report.Add("town_queries_peak_per_frame", queriesPeak, "count");
            report.Add("town_query_budget", PursuitQueryBudget.MaxQueriesPerFrame, "count");
            report.Add("town_discovery_wait_frames_median", waits.Count == 0 ? 0 : waitMedian, "frames");
            report.Add("town_discovery_waits", waits.Count, "count");
            report.Add("town_motor_allocated_bytes_per_frame", tickBytes / (double)MeasuredFrames, "bytes");
            report.AddText("town_error", error, "text");
            if (error is not null || queriesPeak > PursuitQueryBudget.MaxQueriesPerFrame)
            {
                Report.Fail();
            }
        }
    }
}
