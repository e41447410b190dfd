/*
 * Measures what a field-map scene full of running leaks costs per frame, in milliseconds and
 * allocated bytes, against the same scene before the leaks. Run hands Measure.Install to the
 * battle runner; Install hangs hooks on the frame loop, and from then on FrameEnd drives the run
 * as a phase machine, building the scene, damaging it and sorting each frame's figures into
 * windows. The hooks and FrameEnd share Measure's fields: marks are taken at the frame's start,
 * per-step sums are gathered during it and read at its end. Write turns the collected lists into
 * the report once the run is over, so it must come last. Skins builds the meshes, whose triangle
 * order the ranges set in Place depend on.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Leaks, coolers and torn bags all at once on the field map, headless. After a battle of 2 × 2 swordsmen is
/// started (and held, the AI off) the run places, north-east of the line-up: seven grain sacks (1 × 0.6 × 0.4 m box
/// skins, cloth all round but the top; plain, sand and flour in turn), six barrels (wine and water in turn), eleven
/// water coolers (a cabinet with a painted jug seated on it, 80 % full) and eleven piles of two rubbish bags. Phases:
/// - warm-up: one sack holed once, one barrel holed once, the eleventh cooler holed once and the first bag of the
///   eleventh pile ripped, then 15 s of game time for the sack's and the barrel's streams to run their course, so
///   every path a running leak, a draining jug and thrown litter take has run once;
/// - before: 120 frames of the idle scene, the baseline;
/// - at once, in one frame: four holes in each sack (28 grain streams), one hole below the water in each of the
///   first ten coolers (ten draining coolers, one stream each), four holes in each barrel until the world holds its
///   32 liquid streams (the coolers' streams among them), and both bags of each of the first ten piles ripped by a
///   hit of 20 (20 bags torn);
/// - after: 20 s of frames. The opening 1.5 s are left out of the running figures: the rips' litter is in the air,
///   the leaks' first bursts are spawned and the physics index sizes its buffers to the new load. The running
///   window runs from 1.5 s to 2.4 s (every grain stream still pours until at least 2.5 s), the late window from
///   2.4 s to 20 s (grain streams ending and destroying themselves, liquid streams ending, coolers draining, litter
///   settled). The late frames are also kept in two sets of their own: steady frames, in which no stream opened or
///   ended (the same number live as the frame before), and settled frames, once no grain leak nor liquid stream is
///   left (the litter lying, the coolers drained below their holes).
/// Each frame's milliseconds (from the loading step to the end of the frame) and the bytes the main thread
/// allocated in it (GC.GetAllocatedBytesForCurrentThread), and the bytes of every thread (GC.GetTotalAllocatedBytes);
/// the main thread's bytes of the running and late windows, and the milliseconds of the before and running windows,
/// are also kept by frame step.
/// </summary>
internal static class LeaksBench
{
    /// <summary>
    /// Coolers and piles number one more than the damaged-at-once count: the last of each is spent
    /// in WarmUp, and AllAtOnce stops one short of it.
    /// </summary>
    private const int Sacks = 7, Barrels = 6, Coolers = 11, Piles = 11, Seed = 67;

    // The frame's steps whose main-thread bytes are kept apart.
    private static readonly string[] steps =
    [
        FrameSteps.Input, FrameSteps.Fixed, FrameSteps.Update, FrameSteps.Routines, FrameSteps.BeforeAnimation,
        FrameSteps.Animation, FrameSteps.AfterAnimation, FrameSteps.Late, FrameSteps.Draw,
        // Inside the fixed step.
        FrameSteps.FixedUpdate, FrameSteps.Simulate, FrameSteps.AfterSimulate, FrameSteps.FixedRoutines,
    ];

    /// <summary>
    /// Write reads fields the hooks fill during RunField, so the order of these calls matters. It
    /// is called even when the run ended early, and then reports the failure itself.
    /// </summary>
    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-leaks-",
            () => BattleFormation.Write("field", BattleFormation.Swordsmen, 2, gap: 30f, centreX: 0f, centreZ: -20f, columns: 2),
            Seed, run.Install);
        run.Write(report);
    }

    /// <summary>
    /// Declared in the order the run passes through them; FrameEnd moves only forward, from one to
    /// the next.
    /// </summary>
    private enum Phase
    {
        Starting,
        Battle,
        Settle,
        WarmUp,
        Before,
        After,
        Done,
    }

    /// <summary>
    /// The state of a single run. It is not reset for reuse: the lists and sums only grow and the
    /// finished phase is never left.
    /// </summary>
    private sealed class Measure
    {
        /// <summary>
        /// These phases end on a frame count, so the baseline has a fixed number of samples
        /// whatever the frame time; the spans in seconds below follow game time instead.
        /// </summary>
        private const int SettleFrames = 30, BeforeFrames = 120;
        /// <summary>
        /// OpeningSeconds, RunningEnd and AfterSeconds are all measured from the start of the After
        /// phase, not from one another, and must stay in rising order or a window would be left
        /// empty.
        /// </summary>
        private const float WarmUpSeconds = 15f, OpeningSeconds = 1.5f, RunningEnd = 2.4f, AfterSeconds = 20f;

        private readonly List<AI> units = new();
        private readonly List<SackScenery> sacks = new();
        private readonly List<SceneryLiquidLeak> barrels = new();
        private readonly List<DamageWaterCooler> coolers = new();
        private readonly List<TrashBagScenery> piles = new();
        private Phase phase;
        /// <summary>
        /// Frames ended since the phase began; the first frame of a phase is number 1.
        /// </summary>
        private int phaseFrames;
        private readonly BattleBenchRunner.StartGate start = new();
        /// <summary>
        /// Sum of Time.DeltaTime since the phase began, hence game time, not the wall-clock time
        /// that the ms figures use.
        /// </summary>
        private float phaseSeconds;
        /// <summary>
        /// Latches on the first late frame, so that grainAtRunningEnd is taken once.
        /// </summary>
        private bool runningEndSeen;
        /// <summary>
        /// The first error caught; later ones do not replace it. A value here makes the run fail in
        /// Write.
        /// </summary>
        private string? error;
        /// <summary>
        /// Marks taken before the loading step; FrameEnd subtracts them to get the frame's time,
        /// main-thread bytes and all-thread bytes.
        /// </summary>
        private long frameStart, frameBytes, frameAllBytes;

        /// <summary>
        /// One entry per frame. The ms and byte lists of a window are filled together, so either
        /// one's count is the window's number of frames.
        /// </summary>
        private readonly List<double> beforeMs = new(), openingMs = new(), runningMs = new(), lateMs = new();
        private readonly List<double> beforeBytes = new(), openingBytes = new(), runningBytes = new(), lateBytes = new();
        private readonly List<double> beforeAll = new(), runningAll = new(), lateAll = new();
        private readonly List<double> runningGrain = new(), runningLiquid = new();
        private readonly List<double> steadyMs = new(), steadyBytes = new(), settledMs = new(), settledBytes = new();
        /// <summary>
        /// No live count can be −1, so the first late frame, which has no late frame before it to
        /// compare with, cannot pass for a steady one.
        /// </summary>
        private int previousLive = -1;
        private readonly List<string> settledAllocating = new(), steadyAllocating = new();
        private int grainAtOnce, liquidAtOnce, coolersDraining, bagsTornAtOnce, refusedStreams, grainAtRunningEnd;
        private int coolersDrainingAtEnd, liquidAtEnd, grainAtEnd;
        /// <summary>
        /// These arrays run parallel to steps: index k belongs to steps[k]. stepStart holds a byte
        /// count and stepClock a timestamp, both from the step's latest start.
        /// </summary>
        private readonly long[] stepStart = new long[steps.Length], stepClock = new long[steps.Length];
        private readonly double[] stepMs = new double[steps.Length], runningStepMs = new double[steps.Length], beforeStepMs = new double[steps.Length];
        /// <summary>
        /// Covers the current frame only and is cleared at the next frame's start; the running and
        /// late arrays below add it up over their windows.
        /// </summary>
        private readonly long[] stepBytes = new long[steps.Length];
        private readonly long[] runningStepBytes = new long[steps.Length], lateStepBytes = new long[steps.Length];
        /// <summary>
        /// Cost of the damage calls in AllAtOnce alone, which falls in no window's frame figures.
        /// </summary>
        private double tearMs, tearBytes;
        private int litterAtOnce;

        /// <summary>
        /// Called once the game has booted. The frame hooks must enclose the step hooks, since the
        /// frame-start hook clears the sums that the step hooks add to.
        /// </summary>
        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameStart = Stopwatch.GetTimestamp();
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                frameAllBytes = GC.GetTotalAllocatedBytes(precise: false);
                // Without clearing, Keep would add earlier frames again and the step sums would
                // grow with the square of the frame count.
                Array.Clear(stepBytes);
                Array.Clear(stepMs);
            });
            for (int i = 0; i < steps.Length; i++)
            {
                // A for loop's variable is shared by the lambdas that capture it. With i in place
                // of this copy, the hooks would run after the loop had ended, with i equal to
                // steps.Length, and index past the arrays.
                int k = i;
                FrameLoop.InsertBefore(steps[k], "Bench.StepStart." + steps[k], () =>
                {
                    stepStart[k] = GC.GetAllocatedBytesForCurrentThread();
                    stepClock[k] = Stopwatch.GetTimestamp();
                });
                FrameLoop.InsertAfter(steps[k], "Bench.StepEnd." + steps[k], () =>
                {
                    // Added, not assigned, so a step that runs several times within a frame is
                    // counted in full. Steps nested in the fixed step are counted there as well as
                    // under their own name, so the step figures must not be summed to a frame
                    // total.
                    stepMs[k] += Stopwatch.GetElapsedTime(stepClock[k]).TotalMilliseconds;
                    stepBytes[k] += GC.GetAllocatedBytesForCurrentThread() - stepStart[k];
                });
            }
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        /// <summary>
        /// Runs after the end-of-frame step. It closes the frame's measurement first and then acts
        /// for the phase, changing phase at most once per frame, so a new phase's first sample is
        /// the following frame.
        /// </summary>
        private void FrameEnd()
        {
            phaseFrames++;
            phaseSeconds += Time.DeltaTime;
            // The three figures are read before the switch. Work done below, such as building the
            // scene, damaging it, growing the lists or writing notes, therefore stays out of this
            // frame's numbers, and the next frame takes new marks.
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            double bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            double all = GC.GetTotalAllocatedBytes(precise: false) - frameAllBytes;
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
                        // Units are held and the AI is switched off before anything is placed, so
                        // the fight does not go on through the measured frames.
                        BattleBenchRunner.HoldUnits(units);
                        AiSettings.DisableAi();
                        Place();
                        Next(Phase.Settle);
                    }
                    break;
                case Phase.Settle:
                    if (phaseFrames >= SettleFrames)
                    {
                        // The damage waits for SettleFrames frames after Place, giving the new
                        // objects time to start up before they are hit.
                        WarmUp();
                        Next(Phase.WarmUp);
                    }
                    break;
                case Phase.WarmUp:
                    if (phaseSeconds >= WarmUpSeconds)
                    {
                        Next(Phase.Before);
                    }
                    break;
                case Phase.Before:
                    // The sample is stored before the count is checked, so the phase yields
                    // exactly BeforeFrames samples: frames 1 to 120.
                    beforeMs.Add(ms);
                    beforeBytes.Add(bytes);
                    beforeAll.Add(all);
                    Keep(beforeStepMs);
                    if (phaseFrames >= BeforeFrames)
                    {
                        // The tears happen after the last baseline sample is stored, and the first
                        // After frame takes fresh marks, so the calls' cost shows only in tearMs
                        // and tearBytes.
                        AllAtOnce();
                        Next(Phase.After);
                    }
                    break;
                case Phase.After:
                    // Both bounds belong to the earlier window: a frame ending at 1.5 s is
                    // opening, one at 1.6 s running, one at 2.5 s late.
                    if (phaseSeconds <= OpeningSeconds)
                    {
                        openingMs.Add(ms);
                        openingBytes.Add(bytes);
                    }
                    else if (phaseSeconds <= RunningEnd)
                    {
                        runningMs.Add(ms);
                        runningBytes.Add(bytes);
                        runningAll.Add(all);
                        // Live counts are kept for each running frame so that Write can report
                        // their minimum, which shows whether the load held through the whole
                        // window.
                        runningGrain.Add(LiveGrain());
                        runningLiquid.Add(LiveLiquid());
                        // The array's type picks the overload: long[] gathers bytes, double[]
                        // milliseconds.
                        Keep(runningStepBytes);
                        Keep(runningStepMs);
                    }
                    else
                    {
                        if (!runningEndSeen)
                        {
                            runningEndSeen = true;
                            grainAtRunningEnd = LiveGrain();
                        }
                        lateMs.Add(ms);
                        lateBytes.Add(bytes);
                        lateAll.Add(all);
                        Keep(lateStepBytes);
                        // Live counts of 5, 5, 3, 0, 0 from the first late frame on sort as
                        // follows: the first 5 goes to neither set, the second is steady, the 3 is
                        // neither because the count changed, and both zeros are settled. Zero is
                        // tested first, so a settled frame is not counted as steady too.
                        int live = LiveGrain() + LiveLiquid();
                        if (live == 0)
                        {
                            settledMs.Add(ms);
                            settledBytes.Add(bytes);
                            Note(settledAllocating, bytes);
                        }
                        else if (live == previousLive)
                        {
                            steadyMs.Add(ms);
                            steadyBytes.Add(bytes);
                            Note(steadyAllocating, bytes);
                        }
                        previousLive = live;
                    }
                    if (phaseSeconds >= AfterSeconds)
                    {
                        // End counts are taken before the quit, while the scene still exists;
                        // Write runs when the game is over and could no longer count.
                        grainAtEnd = LiveGrain();
                        liquidAtEnd = LiveLiquid();
                        coolersDrainingAtEnd = DrainingCoolers();
                        // Done has no case in the switch, so frames that still end after the quit
                        // request add no samples. Write also takes this phase as proof of a
                        // complete run.
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        // An allocating frame's time since the tears, its bytes, the step that allocated most and the scene's roots.
        private void Note(List<string> into, double bytes)
        {
            // Small allocations are passed over and a list stops at 40 notes, which keeps the
            // report readable when a whole window allocates.
            if (!(bytes > 1000) || into.Count >= 40)
            {
                return;
            }
            int most = 0;
            for (int i = 1; i < steps.Length; i++)
            {
                // Only a strictly larger figure displaces the step found so far, so the earlier in
                // steps wins a tie. The fixed step's bytes include those of the steps inside it
                // and it stands before them, so it is named rather than the inner step.
                most = stepBytes[i] > stepBytes[most] ? i : most;
            }
            into.Add($"{phaseSeconds:0.00} s: {bytes:0} B, {steps[most]} {stepBytes[most]} B, {SceneManager.ActiveScene.RootCount} roots");
        }

        /// <summary>
        /// Adds the current frame's step times to a window's sums. One call per sampled frame is
        /// the rule: Write divides by the window's sample count to get a mean.
        /// </summary>
        private void Keep(double[] into)
        {
            for (int i = 0; i < steps.Length; i++)
            {
                into[i] += stepMs[i];
            }
        }

        /// <summary>
        /// The byte counterpart of the overload above, under the same one-call-per-sample rule.
        /// </summary>
        private void Keep(long[] into)
        {
            for (int i = 0; i < steps.Length; i++)
            {
                into[i] += stepBytes[i];
            }
        }

        private bool Started() => start.Started();

        /// <summary>
        /// Both counters restart, so a phase's limits count from its own first frame and any
        /// overshoot of the phase before is dropped.
        /// </summary>
        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
            phaseSeconds = 0f;
        }

        /// <summary>
        /// Ground height from a ray cast down from y 120 over 300 m, so to y −180. Triggers are
        /// ignored but all layers count, so a collider already standing at this x and z would be
        /// taken for ground. Where nothing is hit the height is 0.
        /// </summary>
        private static float GroundAt(float x, float z)
        {
            var from = new Vector3(x, 120f, z);
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 300f, Physics.AllLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
        }

        /// <summary>
        /// Counts the streams of the whole world, not just those of this run's sacks. Entries that
        /// test false are left out, since the list may still hold a stream that is gone.
        /// </summary>
        private static int LiveGrain()
        {
            int n = 0;
            foreach (var leak in SceneryGrainLeak.active)
            {
                if (leak)
                {
                    n++;
                }
            }
            return n;
        }

        /// <summary>
        /// Same count for liquid. Barrel and cooler streams share this list, so the figure covers
        /// both.
        /// </summary>
        private static int LiveLiquid()
        {
            int n = 0;
            foreach (var stream in SceneryLiquidLeak.active)
            {
                if (stream)
                {
                    n++;
                }
            }
            return n;
        }

        // Coolers with water running out of at least one opening.
        private int DrainingCoolers()
        {
            int n = 0;
            foreach (var cooler in coolers)
            {
                // A cooler that is gone, or whose reservoir is missing, gone or disabled, counts
                // as not draining.
                if (!cooler || cooler.reservoir is not { } supply || !supply || !supply.Enabled)
                {
                    continue;
                }
                // Only the first count entries of holes are looked at. The break below makes a
                // cooler count once however many of its holes run.
                for (int i = 0; i < supply.count; i++)
                {
                    if (supply.holes[i].stream is { } stream && stream)
                    {
                        n++;
                        break;
                    }
                }
            }
            return n;
        }

        // Sacks in a row at z 40, barrels at z 46, coolers at z 52, bag piles at z 58; 4 m apart from x 40.
        private void Place()
        {
            var sackHalf = new Vector3(0.5f, 0.3f, 0.2f);
            var sackMesh = Skins.SackBox(sackHalf);
            for (int i = 0; i < Sacks; i++)
            {
                float x = 40f + 4f * i, z = 40f;
                var o = new SceneObject($"Sack {i}");
                // Kept inactive while components are added and their fields set, so nothing that
                // runs on activation meets a half-filled sack; coolers and piles are built the
                // same way.
                o.SetActive(false);
                // The mesh is centred on its origin, so lifting it by the half height of 0.3 m
                // sets its underside on the ground.
                o.Transform.Position = new Vector3(x, GroundAt(x, z) + sackHalf.Y, z);
                o.AddComponent<MeshCollider>().Mesh = CollisionCookAhead.CollisionMesh(sackMesh);
                var sack = o.AddComponent<SackScenery>();
                sack.sourceGeometry = sackMesh;
                // Pairs of first and end triangle: 0 to 3 and 6 to 11. SackBox emits two triangles
                // per face with the top as its third face, so the gap at 4 and 5 leaves the top
                // out. Changing the face order there means changing these numbers.
                sack.triangleRanges = [0, 4, 6, 12];
                // By remainder, sacks 0, 3 and 6 are plain, 1 and 4 sand, 2 and 5 flour.
                sack.sand = i % 3 == 1;
                sack.flour = i % 3 == 2;
                o.SetActive(true);
                sacks.Add(sack);
            }
            for (int i = 0; i < Barrels; i++)
            {
                float x = 40f + 4f * i, z = 46f;
                var o = new SceneObject($"Barrel {i}");
                o.Transform.Position = new Vector3(x, GroundAt(x, z) + 0.45f, z);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.9f, 0.6f);
                var barrel = o.AddComponent<SceneryLiquidLeak>();
                barrel.water = i % 2 == 1;
                barrels.Add(barrel);
            }
            // The jug spans −0.25 to 0.25 in height and is painted up to 0.15: 0.40 of 0.50 m,
            // which gives the 80 % fill.
            var jugHalf = new Vector3(0.15f, 0.25f, 0.15f);
            var jugMesh = Skins.PaintedJug(-jugHalf, jugHalf, 0.15f);
            var cabinetMesh = Skins.Box(new Vector3(0.3f, 1f, 0.3f), Vector3.Zero, "Cabinet");
            var jugMaterial = new Material(Shader.LitTransparent, "Jug glass");
            for (int i = 0; i < Coolers; i++)
            {
                float x = 40f + 4f * i, z = 52f;
                var root = new SceneObject($"Water cooler {i}");
                root.SetActive(false);
                root.Transform.Position = new Vector3(x, GroundAt(x, z), z);
                var cabinet = new SceneObject("Cabinet");
                cabinet.Transform.SetParent(root.Transform, false);
                cabinet.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                cabinet.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
                cabinet.AddComponent<MeshRenderer>().Mesh = cabinetMesh;
                var jug = new SceneObject("Jug");
                jug.Transform.SetParent(root.Transform, false);
                // The cabinet reaches from 0 to 1 m. A jug centre at 1.26 less the half height of
                // 0.25 puts its bottom at 1.01 m, 1 cm clear of the cabinet top.
                jug.Transform.LocalPosition = new Vector3(0f, 1.26f, 0f);
                jug.AddComponent<BoxCollider>().Size = 2f * jugHalf;
                var view = jug.AddComponent<MeshRenderer>();
                view.Mesh = jugMesh;
                view.SharedMaterial = jugMaterial;
                var cooler = root.AddComponent<DamageWaterCooler>();
                cooler.body = cabinet.Transform;
                cooler.head = jug.Transform;
                cooler.emptyCabinet = new Mesh("Cabinet without jug");
                root.SetActive(true);
                coolers.Add(cooler);
            }
            var pileMesh = Skins.TwoBoxes();
            var bagMaterial = new Material(Shader.Lit, "Bag plastic") { Color = new Color(0.2f, 0.3f, 0.5f, 1f) };
            for (int i = 0; i < Piles; i++)
            {
                float x = 40f + 4f * i, z = 58f;
                var root = new SceneObject($"Bags {i}");
                root.SetActive(false);
                // The second bag sits 2 m along x and reaches to x + 2.5, while the next pile
                // starts at x + 3.5, so neighbouring piles stay 1 m apart.
                root.Transform.Position = new Vector3(x, GroundAt(x, z) + 0.5f, z);
                var renderer = root.AddComponent<MeshRenderer>();
                renderer.Mesh = pileMesh;
                renderer.SharedMaterial = bagMaterial;
                var hull = root.AddComponent<MeshCollider>();
                hull.Mesh = CollisionCookAhead.CollisionMesh(pileMesh);
                var pile = root.AddComponent<TrashBagScenery>();
                pile.source = pileMesh;
                pile.intact = renderer;
                pile.hull = hull;
                pile.bags = new TrashBagScenery.Bag[2];
                for (int b = 0; b < 2; b++)
                {
                    // Bounds and ranges must match TwoBoxes: bag 0 is the unit box round x 0 with
                    // triangles 0 to 11, bag 1 the one round x 2 with 12 to 23.
                    pile.bags[b] = new TrashBagScenery.Bag
                    {
                        bounds = new Bounds(new Vector3(2f * b, 0f, 0f), Vector3.One),
                        palette = new Vector2(0.5f, 0.5f),
                        triangleRanges = [12 * b, 12 * b + 12],
                    };
                }
                root.SetActive(true);
                piles.Add(pile);
            }
            // Gives physics the positions set through the transforms above, so queries find the
            // new colliders where they stand.
            Physics.SyncTransforms();
        }

        /// <summary>
        /// The receiver gets an untyped array and must tell the values apart by position, so the
        /// compiler will not catch a wrong order or type here. The struck part may be null, as it
        /// is for sacks and barrels.
        /// </summary>
        private static object?[] Payload(float damage, Vector3 point, Vector3 direction, Vector3 normal, Transform? part) =>
            [damage, point, direction, null, part, false, 0f, DismembermentStrength.Weakest, normal, null];

        /// <summary>
        /// For i from 0 to 3 the points lie at x −0.45, −0.15, 0.15 and 0.45 on the front face (z
        /// −0.2), inside the sack's half width of 0.5 and on cloth triangles. The damage rises with
        /// i: 10, 40, 70, 100.
        /// </summary>
        private static void HoleSack(SackScenery sack, int i) =>
            sack.take_damage(Payload(30f * i + 10f, sack.Transform.Position + new Vector3(0.3f * i - 0.45f, 0f, -0.2f), Vector3.UnitZ, -Vector3.UnitZ, null));

        /// <summary>
        /// The points are 0.3 m apart along x at the box's front depth, 0.15 m above its centre and
        /// so 0.6 m above the ground; the damage is the same for each.
        /// </summary>
        private static void HoleBarrel(SceneryLiquidLeak barrel, int i) =>
            barrel.take_damage(Payload(20f, barrel.Transform.Position + new Vector3(0.3f * i - 0.45f, 0.15f, -0.3f), Vector3.UnitZ, -Vector3.UnitZ, null));

        // A hole of 6 below the water line on the jug's front face.
        private static void HoleCooler(DamageWaterCooler cooler) =>
            cooler.Strike(6f, cooler.head!.Position + new Vector3(0f, -0.2f, -0.15f), Vector3.UnitZ, cooler.head, -Vector3.UnitZ);

        /// <summary>
        /// The point is on the top face of the chosen bag, struck straight down: local x is 0.1 for
        /// bag 0 and 2.1 for bag 1. It is given in the pile's own space, hence TransformPoint.
        /// </summary>
        private static void RipBag(TrashBagScenery pile, int bag) =>
            pile.take_damage(Payload(20f, pile.Transform.TransformPoint(new Vector3(2f * bag + 0.1f, 0.5f, -0.1f)), -Vector3.UnitY, Vector3.UnitY, pile.hull!.Transform));

        /// <summary>
        /// Sack 0 and barrel 0 are hit again later, so the warm-up has to last until their streams
        /// have ended. The last cooler and pile are not used again, which leaves the others
        /// untouched for AllAtOnce.
        /// </summary>
        private void WarmUp()
        {
            HoleSack(sacks[0], 0);
            HoleBarrel(barrels[0], 0);
            HoleCooler(coolers[^1]);
            RipBag(piles[^1], 0);
        }

        /// <summary>
        /// The order matters: coolers are holed before barrels so that they get their streams while
        /// there is room. With a limit of 32 and no stream left from the warm-up, ten coolers leave
        /// 22 for the barrels' 24 holes, and two are refused.
        /// </summary>
        private void AllAtOnce()
        {
            // These counters run on from the warm-up's torn bag, so only the difference belongs to
            // this moment.
            int tornBefore = SceneryBroken.bagsTorn, litterBefore = SceneryBroken.litterThrown;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            foreach (var sack in sacks)
            {
                for (int i = 0; i < 4; i++)
                {
                    HoleSack(sack, i);
                }
            }
            for (int c = 0; c < coolers.Count - 1; c++)
            {
                HoleCooler(coolers[c]);
            }
            foreach (var barrel in barrels)
            {
                for (int i = 0; i < 4; i++)
                {
                    int open = LiveLiquid();
                    HoleBarrel(barrel, i);
                    // A hole that leaves the live count unchanged opened no stream and is noted as
                    // refused. The counting itself lies inside the timed span.
                    if (LiveLiquid() == open)
                    {
                        refusedStreams++;
                    }
                }
            }
            for (int p = 0; p < piles.Count - 1; p++)
            {
                for (int b = 0; b < 2; b++)
                {
                    // Tested just before each hit, so a bag that is already torn, even by the hit
                    // on its neighbour, is not struck again.
                    if (piles[p].bags![b].torn is null)
                    {
                        RipBag(piles[p], b);
                    }
                }
            }
            // Time and bytes are read before the counts below, which keeps that counting out of
            // the figures.
            tearMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            tearBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            grainAtOnce = LiveGrain();
            liquidAtOnce = LiveLiquid();
            coolersDraining = DrainingCoolers();
            bagsTornAtOnce = SceneryBroken.bagsTorn - tornBefore;
            litterAtOnce = SceneryBroken.litterThrown - litterBefore;
        }

        /// <summary>
        /// Reports one window under names ending in its own. The all-threads figure is left out
        /// when no such list was kept.
        /// </summary>
        private static void Window(Report report, string name, List<double> ms, List<double> bytes, List<double>? all)
        {
            var (msMedian, msP95) = Report.Spread(ms);
            report.Add($"frame_ms_median_{name}", msMedian, "ms");
            report.Add($"frame_ms_p95_{name}", msP95, "ms");
            report.Add($"frames_{name}", bytes.Count, "count");
            // Average and Max throw on an empty list; a window the run never reached reports NaN
            // instead.
            report.Add($"bytes_per_frame_mean_{name}", bytes.Count > 0 ? bytes.Average() : double.NaN, "bytes");
            report.Add($"bytes_per_frame_max_{name}", bytes.Count > 0 ? bytes.Max() : double.NaN, "bytes");
            report.Add($"frames_allocating_{name}", bytes.Count(static b => b > 0), "count");
            if (all is not null)
            {
                report.Add($"all_threads_bytes_per_frame_mean_{name}", all.Count > 0 ? all.Average() : double.NaN, "bytes");
            }
        }

        /// <summary>
        /// Also works for a run that broke off: windows without samples give NaN or zero, and the
        /// failure is flagged at the end.
        /// </summary>
        public void Write(Report report)
        {
            report.Add("grain_streams", grainAtOnce, "count");
            report.Add("liquid_streams", liquidAtOnce, "count");
            report.Add("liquid_streams_refused", refusedStreams, "count");
            report.Add("coolers_draining", coolersDraining, "count");
            report.Add("bags_torn", bagsTornAtOnce, "count");
            report.Add("litter_thrown", litterAtOnce, "count");
            report.Add("tear_frame_calls_ms", tearMs, "ms");
            report.Add("tear_frame_calls_bytes", tearBytes, "bytes");
            Window(report, "before", beforeMs, beforeBytes, beforeAll);
            Window(report, "opening", openingMs, openingBytes, null);
            Window(report, "running", runningMs, runningBytes, runningAll);
            Window(report, "late", lateMs, lateBytes, lateAll);
            // Steady and settled frames are also in the late window, so these figures are subsets
            // of it and not to be added to it.
            Window(report, "late_steady", steadyMs, steadyBytes, null);
            Window(report, "settled", settledMs, settledBytes, null);
            report.Add("grain_streams_running_min", runningGrain.Count > 0 ? runningGrain.Min() : double.NaN, "count");
            report.Add("liquid_streams_running_min", runningLiquid.Count > 0 ? runningLiquid.Min() : double.NaN, "count");
            report.Add("grain_streams_at_running_end", grainAtRunningEnd, "count");
            report.Add("grain_streams_at_end", grainAtEnd, "count");
            report.Add("liquid_streams_at_end", liquidAtEnd, "count");
            report.Add("coolers_draining_at_end", coolersDrainingAtEnd, "count");
            // Sums are divided by the sample count of the window they were gathered in. Baseline
            // bytes are not kept by step, so before has only times.
            for (int i = 0; i < steps.Length; i++)
            {
                string name = steps[i].ToLowerInvariant();
                report.Add($"bytes_per_frame_running_{name}", runningBytes.Count > 0 ? (double)runningStepBytes[i] / runningBytes.Count : double.NaN, "bytes");
                report.Add($"step_ms_mean_before_{name}", beforeMs.Count > 0 ? beforeStepMs[i] / beforeMs.Count : double.NaN, "ms");
                report.Add($"step_ms_mean_running_{name}", runningMs.Count > 0 ? runningStepMs[i] / runningMs.Count : double.NaN, "ms");
                report.Add($"bytes_per_frame_late_{name}", lateBytes.Count > 0 ? (double)lateStepBytes[i] / lateBytes.Count : double.NaN, "bytes");
            }
            foreach (var text in steadyAllocating)
            {
                report.AddText("steady_frame_allocating_over_1kb", text, "text");
            }
            foreach (var text in settledAllocating)
            {
                report.AddText("settled_frame_allocating_over_1kb", text, "text");
            }
            report.AddText("error", error, "text");
            // A run that quit or stopped before the last phase fails even if no error was caught,
            // because its figures are incomplete.
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }

    /// <summary>The small closed meshes the scene is made of, wound so their faces look outwards.</summary>
    private static class Skins
    {
        /// <summary>A sack box of half sizes <paramref name="half"/>, four corners per face, faces +x, −x, +y, −y, +z, −z.</summary>
        public static Mesh SackBox(Vector3 half)
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            // Adds one face centred at n times the half sizes. The axes are chosen so that u × v =
            // n, for example Y × Z = X, which makes both triangles face outwards. Corners are not
            // shared between faces, so a face can keep its own flat normal.
            void Face(Vector3 n, Vector3 u, Vector3 v)
            {
                var c = n * half;
                var du = u * half;
                var dv = v * half;
                int at = vertices.Count;
                vertices.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
                triangles.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
            }
            // The order of these calls fixes the triangle numbers: two per face, so +x is 0 and 1
            // and the top (+y) is 4 and 5. The cloth ranges in Place rely on it.
            Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            Face(-Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ);
            Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
            Face(-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX);
            Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
            Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
            return Mesh.FromTriangles("Sack", vertices.ToArray(), triangles.ToArray());
        }

        /// <summary>Two separate unit boxes in one mesh: triangles 0–11 round x = 0, 12–23 round x = 2.</summary>
        public static Mesh TwoBoxes()
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            // Each box adds 12 triangles, so the order of the two calls decides which bag owns
            // which half of the list.
            AppendBox(vertices, triangles, Vector3.One, Vector3.Zero);
            AppendBox(vertices, triangles, Vector3.One, new Vector3(2f, 0f, 0f));
            return Finish("Pile", vertices, triangles);
        }

        public static Mesh Box(Vector3 size, Vector3 centre, string name)
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            AppendBox(vertices, triangles, size, centre);
            return Finish(name, vertices, triangles);
        }

        private static Mesh Finish(string name, List<Vector3> vertices, List<int> triangles)
        {
            var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
            var uv = new Vector2[vertices.Count];
            for (int i = 0; i < uv.Length; i++)
            {
                // Gives the vertices differing UVs: vertex 7 gets (0.07, 0.93). They stay within 0
                // to 1 for up to 101 vertices, and the largest mesh made here has 16.
                uv[i] = new Vector2(i * 0.01f, 1f - i * 0.01f);
            }
            mesh.Uv = uv;
            mesh.SetTriangles(triangles.ToArray(), 0);
            // Normals are worked out from the triangles, so this has to follow SetTriangles.
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }

        // Eight shared corners, twelve triangles, each face split from its (−,−) to its (+,+) corner.
        private static void AppendBox(List<Vector3> v, List<int> tris, Vector3 size, Vector3 centre)
        {
            // Indices are offset by what the list already holds, so several boxes can share one
            // mesh.
            int start = v.Count;
            var h = size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The bits of i choose the side: 1 for x, 2 for y, 4 for z. Corner 5 is thus +x,
                // −y, +z.
                v.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
            }
            // Faces in the order +x, −x, +y, −y, +z, −z, with corners listed round the edge so
            // that the first and third are opposite. Their winding is mixed, which is why the
            // triangles go through Outward.
            int[][] quads = [[1, 3, 7, 5], [0, 2, 6, 4], [2, 3, 7, 6], [0, 1, 5, 4], [4, 5, 7, 6], [0, 1, 3, 2]];
            foreach (var q in quads)
            {
                Outward(v, tris, centre, start + q[0], start + q[1], start + q[2]);
                Outward(v, tris, centre, start + q[0], start + q[2], start + q[3]);
            }
        }

        /// <summary>
        /// Swaps two corners when the normal points towards the centre, which is a valid test
        /// because the centre lies inside a convex box. For the −x face, corners 0, 2, 6 give a
        /// normal along +x; against corner 0's offset the dot product is negative, so 0, 6, 2 is
        /// stored.
        /// </summary>
        private static void Outward(List<Vector3> v, List<int> tris, Vector3 centre, int a, int b, int c)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(n, v[a] - centre) < 0f)
            {
                (b, c) = (c, b);
            }
            tris.AddRange([a, b, c]);
        }

        /// <summary>A closed jug box painted with water up to <paramref name="line"/>: walls split there, water below, an upward surface across.</summary>
        public static Mesh PaintedJug(Vector3 min, Vector3 max, float line)
        {
            var water = new Vector2(0.125f, 0.25f);
            var glass = new Vector2(0.75f, 0.5f);
            var positions = new List<Vector3>();
            var uvs = new List<Vector2>();
            var triangles = new List<int>();
            // Corners must run round the edge. All four get the same UV, so the face takes its
            // colour from a single texture point, and the order is reversed when the computed
            // normal disagrees with outward.
            void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uv, Vector3 outward)
            {
                int at = positions.Count;
                positions.AddRange([a, b, c, d]);
                uvs.AddRange([uv, uv, uv, uv]);
                bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f;
                triangles.AddRange(flip ? [at, at + 2, at + 1, at, at + 3, at + 2] : [at, at + 1, at + 2, at, at + 2, at + 3]);
            }
            // The function maps a share s of the wall's length and a height y to a point. It needs
            // min.Y < line < max.Y; outside that range the two strips would overlap.
            void Wall(Func<float, float, Vector3> at, Vector3 outward)
            {
                Quad(at(0f, min.Y), at(1f, min.Y), at(1f, line), at(0f, line), water, outward);
                Quad(at(0f, line), at(1f, line), at(1f, max.Y), at(0f, max.Y), glass, outward);
            }
            Wall((s, y) => new Vector3(min.X, y, min.Z + s * (max.Z - min.Z)), -Vector3.UnitX);
            Wall((s, y) => new Vector3(max.X, y, min.Z + s * (max.Z - min.Z)), Vector3.UnitX);
            Wall((s, y) => new Vector3(min.X + s * (max.X - min.X), y, min.Z), -Vector3.UnitZ);
            Wall((s, y) => new Vector3(min.X + s * (max.X - min.X), y, max.Z), Vector3.UnitZ);
            Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), water, -Vector3.UnitY);
            Quad(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), glass, Vector3.UnitY);
            // The water surface lies inside the closed box and faces up. With it the jug has 11
            // quads: eight wall strips, bottom, top and surface, so 44 vertices and 22 triangles.
            Quad(new(min.X, line, min.Z), new(max.X, line, min.Z), new(max.X, line, max.Z), new(min.X, line, max.Z), water, Vector3.UnitY);
            var mesh = new Mesh("Painted jug") { Vertices = positions.ToArray() };
            mesh.Uv = uvs.ToArray();
            mesh.SetTriangles(triangles.ToArray(), 0);
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
