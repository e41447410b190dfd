using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Scenery;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// The town's breakable scenery under fire, headless: 2 × 500 swordsmen in ranks of eight down the main street,
/// Play pressed, the AI then held and every unit given health that does not run out. Beside the town's own
/// receivers the run adds cottage doors standing in a grid in the north-east corner until 500 doors hang, and one
/// shelf of 416 boxed goods (5,000 faces) by the south end of the street. Phases:
/// - sleeping doors: the routine and physics steps a frame with all 500 doors asleep against the same frames with the
///   doors switched off, in three alternating rounds (the doors are put back to sleep between them), and one
///   doorway look of each door timed alone;
/// - hits: 200 hits and 10 blasts a second for 12 s (the first 2 s a warm-up). Each hit takes the receiver kinds in
///   turn, a seeded receiver of the kind and a seeded point of one of its colliders, aims a short ray at it from a
///   seeded side and hands the hit to what the ray met through the damage dispatcher, as a hit-scan shot does. Its
///   milliseconds and the bytes the main thread allocated in the call (GC.GetAllocatedBytesForCurrentThread; work
///   the call hands to the workers is not counted) are kept by the kind of the receiver the hit was routed to; a
///   hit is quiet when no object came into the scene's roots and no break was counted;
/// - walking: the AI let go for 25 s (the first 5 s a warm-up): the units walk up the street and fight, and the
///   physics step's push pass (from the capsules' count to the step's before-simulate event) is timed each step,
///   with its filling of the capsules and its bringing of the query index up to date apart.
/// Apart from the frames, the shelf's <see cref="SceneryStockPattern.Pick"/> is run for 4,000 seeded rays against
/// its goods and compared with a pass over every face, and the largest collision cook-ahead batch of any frame of
/// the run is reported.
/// </summary>
internal static class FractureBench
{
    private const int PerTeam = 500, Doors = 500, HitsPerSecond = 200, BlastsPerSecond = 10;
    private const int Seed = 64;

    public static void Run(Report report)
    {
        var run = new Measure();
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            HeadlessGameRun.Run("sorvik-bench-fracture-", folder =>
            {
                string file = Path.Combine(folder, "battle.txt");
                File.WriteAllText(file, BattleFormation.Write("town", BattleFormation.Swordsmen, PerTeam, gap: 80f, centreX: 0f, centreZ: -20f, columns: 8));
                return ["--headless", "--map", "town", "--battle", file, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
                    "--frames", "200000", "--data-dir", folder];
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
        Starting,
        Battle,
        Settle,
        DoorsOn,
        DoorsOff,
        DoorsBack,
        Hits,
        Walking,
        Done,
    }

    // The receiver kinds hits are shared among, in the order they are taken.
    private static readonly Type[] kinds =
    [
        typeof(FracturableScenery), typeof(SceneryAssemblyPart), typeof(ScenerySwingDoor), typeof(SceneryHingedSign),
        typeof(SceneryStockFixture), typeof(ThreePieceSign), typeof(DamageBillBoard), typeof(SceneryCoffin),
        typeof(SceneryLoosePanel), typeof(SceneryBlastRemnant), typeof(Sorvik.Scenery.Glass.SubDestructable),
    ];

    private sealed class Measure
    {
        private const int SettleFrames = 300, DoorFrames = 300, DoorGap = 60, Rounds = 3;
        private const int HitWarmUp = 120, HitFrames = 600, WalkWarmUp = 300, WalkFrames = 1200;

        private int startFrames, mapScene = -1;
        private bool mapLoaded;
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<ScenerySwingDoor> doors = new(Doors);
        private readonly SceneryHits<Type> hits = new(Seed, kinds,
            static c => c.Enabled && Array.IndexOf(kinds, c.GetType()) >= 0 ? c.GetType() : null, static r => r.Enabled, KindOf);
        private Phase phase;
        private int phaseFrames, round;
        private string? error;

        // Step timings of the current frame.
        private long routinesStart, simulateStart;
        private double routinesMs, simulateMs;
        private readonly List<double> doorsOnPhysics = new(), doorsOffPhysics = new(), doorsOnRoutines = new(), doorsOffRoutines = new();
        private readonly List<int> asleepAtRound = new();
        private readonly List<double> lookUs = new();
        private readonly Collider[] lookBuffer = new Collider[64];
        private readonly StepPhases phasesOn = new(1024), phasesOff = new(1024);
        private bool stepped;

        // Hits.
        private readonly List<double> shelfPickFaces = new();
        private Dictionary<string, int>? brokenAtHits;

        // Walking.
        private readonly TimedPush push = new();
        private readonly List<double> pushFillMs = new(), pushIndexMs = new();
        private readonly List<double> pushMs = new(), pushCapsules = new(), pushes = new(), walkPhysics = new();
        private long wokenAtWalk, wokenAfterWalk;

        // The shelf and its Pick figures.
        private SceneryStockPattern? shelf;
        private int pickRays, pickAgree, pickMostFaces;
        private double pickMeanFaces;

        private int mostCooked, mostCookedInHits;

        private readonly Action fireOne;

        public Measure() => fireOne = () => Hit(measure: phaseFrames > HitWarmUp);

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () => routinesMs = simulateMs = 0);
            // The hits and blasts go off after the per-frame step, where weapons deliver theirs.
            FrameLoop.InsertAfter(FrameSteps.Update, "Bench.Hits", () =>
            {
                if (phase == Phase.Hits)
                {
                    Fire();
                }
            });
            FrameLoop.InsertBefore(FrameSteps.Routines, "Bench.RoutinesStart", () => routinesStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Routines, "Bench.RoutinesEnd", () => routinesMs += Stopwatch.GetElapsedTime(routinesStart).TotalMilliseconds);
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.SimulateStart", () => simulateStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.SimulateEnd", () =>
            {
                double ms = Stopwatch.GetElapsedTime(simulateStart).TotalMilliseconds;
                simulateMs += ms;
                stepped = true;
                if (phase == Phase.Walking && phaseFrames > WalkWarmUp)
                {
                    walkPhysics.Add(ms);
                    if (push.Ms >= 0)
                    {
                        pushMs.Add(push.Ms);
                        pushFillMs.Add(push.FillMs);
                        pushIndexMs.Add(push.IndexMs);
                        pushCapsules.Add(CapsulePush.LastCapsules);
                        pushes.Add(CapsulePush.LastPushes);
                    }
                }
            });
            push.Install();
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            phaseFrames++;
            bool steppedNow = stepped;
            stepped = false;
            int cooked = CollisionCookAhead.LastBatchTriangles;
            mostCooked = Math.Max(mostCooked, cooked);
            switch (phase)
            {
                case Phase.Starting:
                    if (Started())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames >= 30)
                    {
                        BattleBenchRunner.HoldUnits(units);
                        AiSettings.DisableAi();
                        AddDoors();
                        shelf = AddShelf();
                        PickRays(shelf);
                        Next(Phase.Settle);
                    }
                    break;
                case Phase.Settle:
                    if (phaseFrames >= SettleFrames)
                    {
                        SleepDoors();
                        Next(Phase.DoorsOn);
                    }
                    break;
                case Phase.DoorsOn:
                    if (phaseFrames == 1)
                    {
                        asleepAtRound.Add(Asleep());
                        TimeLooks();
                    }
                    doorsOnPhysics.Add(simulateMs);
                    if (steppedNow)
                    {
                        phasesOn.AddLast();
                    }
                    doorsOnRoutines.Add(routinesMs);
                    if (phaseFrames >= DoorFrames)
                    {
                        SwitchDoors(false);
                        Next(Phase.DoorsOff);
                    }
                    break;
                case Phase.DoorsOff:
                    if (phaseFrames > DoorGap)
                    {
                        doorsOffPhysics.Add(simulateMs);
                        if (steppedNow)
                        {
                            phasesOff.AddLast();
                        }
                        doorsOffRoutines.Add(routinesMs);
                    }
                    if (phaseFrames >= DoorGap + DoorFrames)
                    {
                        SwitchDoors(true);
                        Next(Phase.DoorsBack);
                    }
                    break;
                case Phase.DoorsBack:
                    // Switched on again the doors come back awake: put to sleep once their bodies are back.
                    if (phaseFrames == 10)
                    {
                        SleepDoors();
                    }
                    if (phaseFrames >= DoorGap)
                    {
                        if (++round < Rounds)
                        {
                            Next(Phase.DoorsOn);
                        }
                        else
                        {
                            brokenAtHits = SceneryBroken.Snapshot();
                            Next(Phase.Hits);
                        }
                    }
                    break;
                case Phase.Hits:
                    if (phaseFrames > HitWarmUp)
                    {
                        mostCookedInHits = Math.Max(mostCookedInHits, cooked);
                    }
                    if (phaseFrames >= HitWarmUp + HitFrames)
                    {
                        wokenAtWalk = ScenerySwingDoor.DoorsWoken;
                        AiSettings.EnableAi();
                        Next(Phase.Walking);
                    }
                    break;
                case Phase.Walking:
                    if (phaseFrames >= WalkWarmUp + WalkFrames)
                    {
                        wokenAfterWalk = ScenerySwingDoor.DoorsWoken;
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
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

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        private static float GroundAt(float x, float z)
        {
            var from = new Vector3(x, 80f, z);
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 200f, Physics.AllLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
        }

        // Cottage doors in rows 1.6 m apart in the north-east corner, away from the houses and the streets, until
        // the town holds 500 doors.
        private void AddDoors()
        {
            var town = new List<ScenerySwingDoor>();
            LoadedScenes.CollectComponents(town, includeInactive: false);
            var template = PropCatalog.Get("door_cottage");
            int extra = Math.Max(0, Doors - town.Count);
            for (int i = 0; i < extra; i++)
            {
                float x = 88f + (i % 20) * 1.6f, z = 88f + (i / 20) * 1.6f;
                template.Spawn(i % 3, new Vector3(x, GroundAt(x, z), z), 0f);
            }
            Physics.SyncTransforms();
            LoadedScenes.CollectComponents(doors, includeInactive: false);
        }

        private int Asleep()
        {
            int n = 0;
            foreach (var door in doors)
            {
                if (door && door.body is { } body && body && body.IsSleeping())
                {
                    n++;
                }
            }
            return n;
        }

        // One doorway look of every door, as its watch makes it: microseconds a look.
        private void TimeLooks()
        {
            long t = Stopwatch.GetTimestamp();
            int looks = 0;
            foreach (var door in doors)
            {
                if (!door)
                {
                    continue;
                }
                int mask = SettleGround.CharacterLayers & SettleGround.CollidesWith(door.SceneObject.Layer);
                int n = Physics.OverlapBoxNonAlloc(door.sweepCentre, door.sweepExtents, lookBuffer, door.sweepTurn, mask, QueryTriggerInteraction.Ignore);
                Array.Clear(lookBuffer, 0, n);
                looks++;
            }
            lookUs.Add(looks > 0 ? Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0 / looks : double.NaN);
        }

        private void SleepDoors()
        {
            foreach (var door in doors)
            {
                if (door && door.body is { } body && body && !door.Loose)
                {
                    body.Sleep();
                }
            }
        }

        private void SwitchDoors(bool on)
        {
            foreach (var door in doors)
            {
                if (door)
                {
                    door.SceneObject.SetActive(on);
                }
            }
        }

        // A shelf of goods by the south end of the main street, its open face toward the street's centre line.
        private static SceneryStockPattern AddShelf()
        {
            var pattern = FractureShelf.Build();
            float x = 12f, z = -80f;
            var go = new SceneObject(pattern.name);
            go.SetActive(false);
            go.Layer = Layers.Env;
            go.Transform.Position = new Vector3(x, GroundAt(x, z), z);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = pattern.template;
            renderer.SharedMaterial = PropMeshes.SceneryMaterial;
            var bounds = pattern.template!.Bounds;
            var hull = go.AddComponent<BoxCollider>();
            hull.Center = bounds.Center;
            hull.Size = bounds.Size;
            var fixture = go.AddComponent<SceneryStockFixture>();
            fixture.pattern = pattern;
            fixture.intact = renderer;
            fixture.hitColliders = [hull];
            go.SetActive(true);
            Physics.SyncTransforms();
            return pattern;
        }

        // Seeded rays from in front of the shelf at its goods, Pick against the pass over every face.
        private void PickRays(SceneryStockPattern pattern)
        {
            var r = new Random(Seed + 1);
            const int rays = 4000;
            long faces = 0;
            for (int i = 0; i < rays; i++)
            {
                var target = FractureShelf.RandomItemCentre(r);
                var from = new Vector3(target.X + (float)(r.NextDouble() - 0.5) * 0.3f, target.Y + (float)(r.NextDouble() - 0.5) * 0.2f, -0.5f);
                var direction = Vector3.Normalize(target - from);
                // The point where a collider would report the hit: the shelf's front face.
                var point = from + direction * ((FractureShelf.Front - from.Z) / direction.Z);
                int picked = SceneryStockPattern.Pick(pattern, null, point, direction);
                int tested = SceneryStockPattern.LastFacesTested;
                int brute = FractureShelf.BruteForce(pattern, point, direction);
                faces += tested;
                pickMostFaces = Math.Max(pickMostFaces, tested);
                pickAgree += picked == brute ? 1 : 0;
            }
            pickRays = rays;
            pickMeanFaces = faces / (double)rays;
        }

        // The hits and blasts of this frame.
        private void Fire() => hits.Fire(phaseFrames, HitsPerSecond, BlastsPerSecond, 2f, 0.3f, fireOne);

        private void Hit(bool measure)
        {
            if (!hits.Pick(out var receiver) || !hits.Aim(receiver, out var shot))
            {
                return;
            }
            string kind = shot.kind;
            int roots = SceneManager.ActiveScene.RootCount;
            Counts(countsBefore);
            var (ms, bytes) = hits.Deliver(shot);
            int shelfFaces = kind == nameof(SceneryStockFixture) ? SceneryStockPattern.LastFacesTested : 0;
            if (!measure)
            {
                return;
            }
            Counts(countsAfter);
            bool counted = false;
            for (int i = 0; i < counts.Length; i++)
            {
                if (countsAfter[i] != countsBefore[i])
                {
                    counted = true;
                    if (ms > 1.0)
                    {
                        string key = $"{kind.ToLowerInvariant()}_{counts[i]}";
                        slowHits[key] = slowHits.GetValueOrDefault(key) + 1;
                    }
                }
            }
            if (ms > 1.0 && !counted)
            {
                string key = $"{kind.ToLowerInvariant()}_nothing_counted";
                slowHits[key] = slowHits.GetValueOrDefault(key) + 1;
            }
            hits.Keep(kind, ms, bytes, quiet: SceneManager.ActiveScene.RootCount == roots && !counted);
            if (shelfFaces > 0)
            {
                shelfPickFaces.Add(shelfFaces);
            }
        }

        private static string KindOf(Transform owner)
        {
            foreach (var kind in kinds)
            {
                if (owner.SceneObject.GetComponent(kind) is not null)
                {
                    return kind.Name;
                }
            }
            return Other;
        }

        private const string Other = SceneryHits<Type>.Other;

        private static readonly string[] counts =
        [
            "fractured", "dented", "opened", "partsReleased", "partsBroken", "fuelBursts", "remnants", "panelsSplintered",
            "furnitureGroups", "signsSwinging", "signsDown", "doorsLoose", "doorsBroken", "fixtureItems", "coffinsOpen", "televisionsOpen",
        ];

        // The break counts, in the order of `counts`.
        private static void Counts(int[] into)
        {
            into[0] = SceneryBroken.fractured;
            into[1] = SceneryBroken.dented;
            into[2] = SceneryBroken.opened;
            into[3] = SceneryBroken.partsReleased;
            into[4] = SceneryBroken.partsBroken;
            into[5] = SceneryBroken.fuelBursts;
            into[6] = SceneryBroken.remnants;
            into[7] = SceneryBroken.panelsSplintered;
            into[8] = SceneryBroken.furnitureGroups;
            into[9] = SceneryBroken.signsSwinging;
            into[10] = SceneryBroken.signsDown;
            into[11] = SceneryBroken.doorsLoose;
            into[12] = SceneryBroken.doorsBroken;
            into[13] = SceneryBroken.fixtureItems;
            into[14] = SceneryBroken.coffinsOpen;
            into[15] = SceneryBroken.televisionsOpen;
        }

        private readonly int[] countsBefore = new int[counts.Length], countsAfter = new int[counts.Length];

        // Slow hits (above 1 ms) by kind and by what they did: the break counts that rose, or "nothing counted".
        private readonly Dictionary<string, int> slowHits = new(StringComparer.Ordinal);

        public void Write(Report report)
        {
            push.Uninstall();
            report.Add("units", units.Count, "count");
            report.Add("doors", doors.Count, "count");
            for (int i = 0; i < asleepAtRound.Count; i++)
            {
                report.Add($"doors_asleep_round_{i + 1}", asleepAtRound[i], "count");
            }
            double physicsOn = Report.TrimmedMean(doorsOnPhysics), physicsOff = Report.TrimmedMean(doorsOffPhysics);
            double routinesOn = Report.TrimmedMean(doorsOnRoutines), routinesOff = Report.TrimmedMean(doorsOffRoutines);
            report.Add("physics_ms_per_frame_doors_asleep", physicsOn, "ms");
            report.Add("physics_ms_per_frame_doors_off", physicsOff, "ms");
            report.Add("routines_ms_per_frame_doors_asleep", routinesOn, "ms");
            report.Add("routines_ms_per_frame_doors_off", routinesOff, "ms");
            report.Add("door_look_us_median", Report.Spread(lookUs).Median, "us");
            phasesOn.Report(report, "doors_asleep_step_");
            phasesOff.Report(report, "doors_off_step_");
            report.Add("sleeping_doors_ms_per_frame", physicsOn - physicsOff + routinesOn - routinesOff, "ms");

            hits.WriteTimes(report);
            foreach (var (key, n) in slowHits.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                report.Add($"slow_hits_{key}", n, "count");
            }
            hits.WriteBytes(report);
            if (brokenAtHits is not null)
            {
                foreach (var (name, value) in SceneryBroken.Snapshot().OrderBy(static p => p.Key, StringComparer.Ordinal))
                {
                    report.Add($"broken_{name}", value - brokenAtHits.GetValueOrDefault(name), "count");
                }
            }

            report.Add("shelf_faces", shelf?.Indices.Length / 3 ?? 0, "faces");
            report.Add("pick_rays", pickRays, "count");
            report.Add("pick_faces_tested_mean", pickMeanFaces, "faces");
            report.Add("pick_faces_tested_most", pickMostFaces, "faces");
            report.Add("pick_agrees_with_brute_force", pickAgree, "count");
            report.Add("shelf_hits_pick_faces_mean", shelfPickFaces.Count > 0 ? shelfPickFaces.Average() : double.NaN, "faces");
            report.Add("shelf_hits_pick_faces_most", shelfPickFaces.Count > 0 ? shelfPickFaces.Max() : double.NaN, "faces");

            var (pushMedian, pushP95) = Report.Spread(pushMs);
            report.Add("push_pass_ms_per_step_median", pushMedian, "ms");
            report.Add("push_pass_ms_per_step_p95", pushP95, "ms");
            report.Add("push_pass_ms_per_frame_mean", pushMs.Count > 0 ? pushMs.Sum() / WalkFrames : double.NaN, "ms");
            report.Add("push_fill_ms_per_step_median", Report.Spread(pushFillMs).Median, "ms");
            report.Add("push_index_ms_per_step_median", Report.Spread(pushIndexMs).Median, "ms");
            report.Add("push_capsules_per_step", pushCapsules.Count > 0 ? pushCapsules.Average() : double.NaN, "count");
            report.Add("pushes_per_step", pushes.Count > 0 ? pushes.Average() : double.NaN, "count");
            report.Add("walk_physics_ms_per_step_median", Report.Spread(walkPhysics).Median, "ms");
            report.Add("doors_woken_walking", wokenAfterWalk - wokenAtWalk, "count");

            report.Add("most_triangles_cooked_in_a_frame", mostCooked, "triangles");
            report.Add("most_triangles_cooked_in_a_frame_under_hits", mostCookedInHits, "triangles");
            report.AddText("error", error, "text");
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }

    /// <summary>
    /// Times the physics step's push pass: the pass asks its source for the capsules' count first, and the step
    /// raises its before-simulate event right after the pass.
    /// </summary>
    private sealed class TimedPush : ICapsulePushSource
    {
        private ICapsulePushSource? inner;
        private long started;

        /// <summary>The last step's pass, milliseconds; negative before the first.</summary>
        public double Ms { get; private set; } = -1;

        /// <summary>Gives the pass its own source back.</summary>
        public void Uninstall()
        {
            if (ReferenceEquals(CapsulePush.Source, this))
            {
                CapsulePush.Source = inner;
            }
        }

        public void Install()
        {
            inner = CapsulePush.Source;
            CapsulePush.Source = this;
            Physics.BeforeSimulate += () =>
            {
                Ms = started != 0 ? Stopwatch.GetElapsedTime(started).TotalMilliseconds : -1;
                started = 0;
            };
        }

        public int Count
        {
            get
            {
                started = Stopwatch.GetTimestamp();
                return inner?.Count ?? 0;
            }
        }

        /// <summary>The last step's bringing of the query index up to date (a part of <see cref="Ms"/>), milliseconds.</summary>
        public double IndexMs { get; private set; }

        /// <summary>The last step's filling of the capsules (a part of <see cref="Ms"/>), milliseconds.</summary>
        public double FillMs { get; private set; }

        public int Fill(Span<PushCapsule> into)
        {
            long t = Stopwatch.GetTimestamp();
            int n = inner?.Fill(into) ?? 0;
            long filled = Stopwatch.GetTimestamp();
            FillMs = Stopwatch.GetElapsedTime(t, filled).TotalMilliseconds;
            // A query brings the query index up to date, as the pass does next: timed apart, the pass then finds it current.
            Physics.CheckSphere(new Vector3(0f, -1000f, 0f), 0.01f, 0, QueryTriggerInteraction.Ignore);
            IndexMs = Stopwatch.GetElapsedTime(filled).TotalMilliseconds;
            return n;
        }
    }
}
