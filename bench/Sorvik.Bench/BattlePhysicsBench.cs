using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// A battle-shaped physics scene: 2,000 units of 11 hit volumes each on a hilly terrain, a fifth of them
/// walking and swinging their limbs in each step (a different fifth each step) while the rest stand; jointed
/// ragdolls of 11 bodies that drop in one per step (200 in all) and settle; per step 20,000 sight rays and
/// 2,000 proximity overlaps as worker-thread batches. The same terrain and ragdolls, spawned at the same
/// steps, are also stepped in a bare Jitter2 world of their own in the same run, so our share of the step
/// shows beside the library's. 1/30 s steps. With SORVIK_BENCH_BATTLE_CHURN=1 one unit also leaves in each
/// step and the one that left the step before comes back, so the hit-volume tree loses and gains 11 volumes
/// in every frame, as in a fight where someone falls and someone arrives all the time. The rays and the
/// overlaps run as one batch (one fork of the workers); SORVIK_BENCH_BATTLE_QUERIES=apart runs them as two
/// batches one after the other under one wake, as before, and prints their times apart.
/// </summary>
internal static class BattlePhysicsBench
{
    private const int Units = 2000;
    private const int Ragdolls = 200;
    private const int Rays = 20000;
    private const int Overlaps = 2000;
    private const int MovingShare = 5;
    private const int WarmupSteps = 60;
    private const int MeasuredSteps = 240;
    private const float Step = 1f / 30f;
    private const int TerrainSide = 129;
    private static readonly Vector3 terrainOrigin = new(-120f, -3f, -120f);
    private static readonly Vector3 terrainSize = new(240f, 6f, 240f);

    private enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>A unit's hit volumes: local position, shape, size (box full size; radius and height), swings.</summary>
    private static readonly (Vector3 Position, Kind Kind, Vector3 Size, bool Swings)[] volumes =
    [
        (new(0f, 1.0f, 0f), Kind.Box, new(0.32f, 0.22f, 0.2f), false),
        (new(0f, 1.32f, 0f), Kind.Box, new(0.36f, 0.4f, 0.22f), false),
        (new(0f, 1.68f, 0f), Kind.Sphere, new(0.12f, 0f, 0f), false),
        (new(-0.3f, 1.42f, 0f), Kind.Capsule, new(0.05f, 0.3f, 0f), true),
        (new(-0.58f, 1.42f, 0f), Kind.Capsule, new(0.045f, 0.28f, 0f), true),
        (new(0.3f, 1.42f, 0f), Kind.Capsule, new(0.05f, 0.3f, 0f), true),
        (new(0.58f, 1.42f, 0f), Kind.Capsule, new(0.045f, 0.28f, 0f), true),
        (new(-0.1f, 0.7f, 0f), Kind.Capsule, new(0.07f, 0.45f, 0f), true),
        (new(-0.1f, 0.27f, 0f), Kind.Capsule, new(0.06f, 0.45f, 0f), true),
        (new(0.1f, 0.7f, 0f), Kind.Capsule, new(0.07f, 0.45f, 0f), true),
        (new(0.1f, 0.27f, 0f), Kind.Capsule, new(0.06f, 0.45f, 0f), true),
    ];

    /// <summary>A ragdoll part's mass by its shape: both worlds' ragdolls weigh the same.</summary>
    private static float PartMass(Kind kind) => kind == Kind.Box ? 10f : 3f;

    /// <summary>A ragdoll's bodies: the unit's volumes as bodies, each jointed to its parent at an anchor (ragdoll space).</summary>
    private static readonly (int Parent, Vector3 Anchor)[] joints =
    [
        (-1, default), (0, new(0f, 1.12f, 0f)), (1, new(0f, 1.54f, 0f)),
        (1, new(-0.17f, 1.42f, 0f)), (3, new(-0.45f, 1.42f, 0f)), (1, new(0.17f, 1.42f, 0f)), (5, new(0.45f, 1.42f, 0f)),
        (0, new(-0.1f, 0.93f, 0f)), (7, new(-0.1f, 0.49f, 0f)), (0, new(0.1f, 0.93f, 0f)), (9, new(0.1f, 0.49f, 0f)),
    ];

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var setup = Stopwatch.StartNew();
            BuildTerrain();
            var driver = new SceneObject("Battle driver").AddComponent<BattleDriver>();
            driver.Build();
            using var bare = new BareWorld();
            setup.Stop();
            // A battle runs in the collector's sustained low-latency mode, as the game sets it at Play.
            var mode = System.Runtime.GCSettings.LatencyMode;
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            try
            {
                Measure(report, driver, bare, setup.Elapsed.TotalMilliseconds);
            }
            finally
            {
                System.Runtime.GCSettings.LatencyMode = mode;
            }
        });
    }

    private static float Height01(int x, int z) => 0.5f + 0.25f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);

    /// <summary>Ground height at a world point (the terrain's cells are 1.875 m; the nearest sample will do).</summary>
    private static float GroundAt(float x, float z)
    {
        float cell = terrainSize.X / (TerrainSide - 1);
        int ix = Math.Clamp((int)MathF.Round((x - terrainOrigin.X) / cell), 0, TerrainSide - 1);
        int iz = Math.Clamp((int)MathF.Round((z - terrainOrigin.Z) / cell), 0, TerrainSide - 1);
        return terrainOrigin.Y + Height01(ix, iz) * terrainSize.Y;
    }

    internal static void BuildTerrain()
    {
        var o = new SceneObject("Terrain") { Layer = Layers.Env };
        o.Transform.Position = terrainOrigin;
        var data = new TerrainData(TerrainSide, terrainSize);
        var heights = new float[TerrainSide * TerrainSide];
        for (int z = 0; z < TerrainSide; z++)
        {
            for (int x = 0; x < TerrainSide; x++)
            {
                heights[z * TerrainSide + x] = Height01(x, z);
            }
        }
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
    }

    /// <summary>Where ragdoll <paramref name="index"/> drops: beside the unit it stands for, 0.3 m above the ground.</summary>
    private static Vector3 RagdollOrigin(int index, Vector3[] centres)
    {
        var c = centres[index * (Units / Ragdolls)] + new Vector3(0.8f, 0f, 0f);
        return new Vector3(c.X, GroundAt(c.X, c.Z) + 0.3f, c.Z);
    }

    /// <summary>An engine ragdoll: the unit's volumes as bodies, jointed as <see cref="joints"/> says.</summary>
    internal static Rigidbody[] SpawnRagdoll(Vector3 origin)
    {
        var bodies = new Rigidbody[volumes.Length];
        for (int b = 0; b < volumes.Length; b++)
        {
            var (position, kind, size, _) = volumes[b];
            var part = new SceneObject($"Ragdoll part {b}");
            part.Transform.Position = origin + position;
            var body = part.AddComponent<Rigidbody>();
            body.Mass = PartMass(kind);
            BattleDriver.AddShape(part, kind, size);
            bodies[b] = body;
            var (parent, anchor) = joints[b];
            if (parent >= 0)
            {
                var joint = part.AddComponent<CharacterJoint>();
                joint.ConnectedBody = bodies[parent];
                joint.Anchor = anchor - position;
                joint.Axis = Vector3.Normalize(position - anchor);
            }
        }
        return bodies;
    }

    private static void Measure(Report report, BattleDriver driver, BareWorld bare, double setupMs)
    {
        var total = new List<double>(MeasuredSteps);
        var simulate = new List<double>(MeasuredSteps);
        var phases = new StepPhases(MeasuredSteps);
        var placed = new List<double>(MeasuredSteps);
        var bytes = new List<double>(MeasuredSteps);
        var bareMs = new List<double>(MeasuredSteps);
        var wakeups = new List<double>(MeasuredSteps);
        var contentions = new List<double>(MeasuredSteps);
        var bareContentions = new List<double>(MeasuredSteps);
        long physicsStart = 0;
        double physicsMs = 0;
        long stepContended = 0;
        var stepContentions = new List<double>(WarmupSteps + MeasuredSteps);
        FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.PhysicsStart", () =>
        {
            physicsStart = Stopwatch.GetTimestamp();
            stepContended = Monitor.LockContentionCount;
        });
        FrameLoop.InsertAfter(FrameSteps.AfterSimulate, "Bench.PhysicsEnd", () =>
        {
            physicsMs = Stopwatch.GetElapsedTime(physicsStart).TotalMilliseconds;
            stepContentions.Add(Monitor.LockContentionCount - stepContended);
        });
        float clock = 0f;
        for (int i = 0; i < WarmupSteps + MeasuredSteps; i++)
        {
            if (i < Ragdolls)
            {
                var origin = RagdollOrigin(i, driver.Centres);
                driver.SpawnRagdoll(origin);
                bare.SpawnRagdoll(origin, i);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long woken = Physics.WorkerWakeups;
            long contended = Monitor.LockContentionCount;
            long start = Stopwatch.GetTimestamp();
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            woken = Physics.WorkerWakeups - woken;
            contended = Monitor.LockContentionCount - contended;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            long bareContended = Monitor.LockContentionCount;
            long bareStart = Stopwatch.GetTimestamp();
            bare.Step(Step);
            double bareStep = Stopwatch.GetElapsedTime(bareStart).TotalMilliseconds;
            bareContended = Monitor.LockContentionCount - bareContended;
            if (i < WarmupSteps)
            {
                driver.ResetTimings();
                continue;
            }
            total.Add(ms);
            simulate.Add(physicsMs);
            phases.AddLast();
            placed.Add(Physics.LastStepTimings.HitVolumesPlaced);
            bytes.Add(allocated);
            bareMs.Add(bareStep);
            wakeups.Add(woken);
            contentions.Add(contended);
            bareContentions.Add(bareContended);
        }
        var awake = new List<Rigidbody>();
        Physics.GetAwakeBodies(awake);
        var (frameMedian, frameP95) = Report.Spread(total);
        var (simMedian, simP95) = Report.Spread(simulate);
        var (bareMedian, bareP95) = Report.Spread(bareMs);
        report.Add("battle_frame_ms_median", frameMedian, "ms");
        report.Add("battle_frame_ms_p95", frameP95, "ms");
        report.Add("battle_simulate_ms_median", simMedian, "ms");
        report.Add("battle_simulate_ms_p95", simP95, "ms");
        report.Add("battle_bare_jitter2_step_ms_median", bareMedian, "ms");
        report.Add("battle_bare_jitter2_step_ms_p95", bareP95, "ms");
        phases.Report(report, "battle_");
        report.Add("battle_move_units_ms_median", Report.Spread(driver.MoveMs).Median, "ms");
        report.Add("battle_query_commands_ms_median", Report.Spread(driver.BuildMs).Median, "ms");
        if (driver.apart)
        {
            report.Add("battle_rays_ms_median", Report.Spread(driver.RayMs).Median, "ms");
            report.Add("battle_overlaps_ms_median", Report.Spread(driver.OverlapMs).Median, "ms");
        }
        else
        {
            report.Add("battle_rays_and_overlaps_ms_median", Report.Spread(driver.QueryMs).Median, "ms");
        }
        report.Add("battle_ray_hits_per_step", Report.Spread(driver.RayHits).Median, "count");
        report.Add("battle_worker_wakeups_per_frame", Report.Spread(wakeups).Median, "count");
        // Contended lock entries (a thread found a lock taken and waited), in the whole frame, in our step and in
        // the bare world's step: Jitter2's contact registration locks each arbiter and a shard of its arbiter
        // table, and waking its workers passes them all through one event's lock.
        report.Add("battle_lock_contentions_per_frame", Report.Spread(contentions).Median, "count");
        report.Add("battle_lock_contentions_per_step", Report.Spread(stepContentions.Skip(WarmupSteps).ToList()).Median, "count");
        report.Add("battle_bare_lock_contentions_per_step", Report.Spread(bareContentions).Median, "count");
        report.Add("battle_hit_volumes_placed_per_step", Report.Spread(placed).Median, "count");
        report.Add("battle_alloc_bytes_per_step", Report.Spread(bytes).Median, "bytes");
        report.Add("battle_alloc_bytes_per_step_max", bytes.Count > 0 ? bytes.Max() : 0, "bytes");
        report.Add("battle_hit_volumes", Units * volumes.Length, "count");
        report.Add("battle_ragdolls", Ragdolls, "count");
        report.Add("battle_awake_bodies_at_end", awake.Count, "count");
        report.Add("battle_bare_awake_bodies_at_end", bare.Awake(), "count");
        report.Add("battle_active_contacts_at_end", Physics.LastStepTimings.ActiveContacts, "count");
        report.Add("battle_bare_active_contacts_at_end", bare.ActiveContacts, "count");
        report.Add("battle_setup_ms", setupMs, "ms");
    }

    /// <summary>Moves a fifth of the units each step and casts the rays and overlaps each frame.</summary>
    private sealed class BattleDriver : Component
    {
        private const int OverlapCapacity = 32;
        private Transform[] roots = [];
        private Transform[] limbs = [];
        private float[] headings = [];
        private RaycastCommand[] commands = [];
        private RaycastHit[] results = [];
        private OverlapSphereCommand[] spheres = [];
        private Collider[] overlapResults = [];
        private int[] overlapCounts = [];
        private int step;
        private readonly bool churn = Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_CHURN") == "1";
        public readonly bool apart = Environment.GetEnvironmentVariable("SORVIK_BENCH_BATTLE_QUERIES") == "apart";
        private float clock;
        private static int limbsPerUnit;

        public Vector3[] Centres { get; private set; } = [];

        public List<double> MoveMs { get; } = new();
        public List<double> RayMs { get; } = new();
        public List<double> OverlapMs { get; } = new();
        public List<double> QueryMs { get; } = new();
        public List<double> BuildMs { get; } = new();
        public List<double> RayHits { get; } = new();

        public void Build()
        {
            var random = new Random(4321);
            roots = new Transform[Units];
            Centres = new Vector3[Units];
            headings = new float[Units];
            var swinging = new List<Transform>();
            limbsPerUnit = volumes.Count(v => v.Swings);
            // Two armies of 1,000 in ranks 1.5 m apart, facing each other across 20 m.
            for (int u = 0; u < Units; u++)
            {
                int side = u % 2;
                int rank = u / 2 / 50;
                int file = u / 2 % 50;
                float x = (file - 25) * 1.5f;
                float z = side == 0 ? -10f - rank * 1.5f : 10f + rank * 1.5f;
                var centre = new Vector3(x, GroundAt(x, z), z);
                Centres[u] = centre;
                headings[u] = (float)random.NextDouble() * MathF.Tau;
                var unit = new SceneObject($"Unit {u}") { Layer = Layers.AI };
                unit.Transform.Position = centre;
                roots[u] = unit.Transform;
                for (int b = 0; b < volumes.Length; b++)
                {
                    var (position, kind, size, swings) = volumes[b];
                    var bone = new SceneObject($"Bone {b}") { Layer = Layers.AI };
                    bone.Transform.SetParent(unit.Transform, false);
                    bone.Transform.LocalPosition = position;
                    AddShape(bone, kind, size).HitVolume = true;
                    if (swings)
                    {
                        swinging.Add(bone.Transform);
                    }
                }
            }
            limbs = swinging.ToArray();
            commands = new RaycastCommand[Rays];
            results = new RaycastHit[Rays];
            spheres = new OverlapSphereCommand[Overlaps];
            overlapResults = new Collider[Overlaps * OverlapCapacity];
            overlapCounts = new int[Overlaps];
        }

        public void SpawnRagdoll(Vector3 origin) => BattlePhysicsBench.SpawnRagdoll(origin);

        internal static Collider AddShape(SceneObject o, Kind kind, Vector3 size)
        {
            switch (kind)
            {
                case Kind.Box:
                    var box = o.AddComponent<BoxCollider>();
                    box.Size = size;
                    return box;
                case Kind.Sphere:
                    var sphere = o.AddComponent<SphereCollider>();
                    sphere.Radius = size.X;
                    return sphere;
                default:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = size.X;
                    capsule.Height = size.Y;
                    return capsule;
            }
        }

        public void ResetTimings()
        {
            MoveMs.Clear();
            RayMs.Clear();
            OverlapMs.Clear();
            QueryMs.Clear();
            BuildMs.Clear();
            RayHits.Clear();
        }

        protected override void FixedUpdate()
        {
            long start = Stopwatch.GetTimestamp();
            clock += Time.DeltaTime;
            step++;
            if (churn)
            {
                // The unit that left last step comes back, and the next one leaves.
                roots[(step - 1) * 7 % roots.Length].SceneObject.SetActive(true);
                roots[step * 7 % roots.Length].SceneObject.SetActive(false);
            }
            var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f * MathF.Sin(clock * 6f));
            var counter = Quaternion.Conjugate(swing);
            // PERF: plain loops; this step's fifth of the units walks a slow circle and swings its limbs.
            for (int u = step % MovingShare; u < roots.Length; u += MovingShare)
            {
                float heading = headings[u] + clock * 0.2f;
                var offset = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading)) * 0.5f;
                roots[u].SetPositionAndRotation(Centres[u] + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading));
                for (int l = 0; l < limbsPerUnit; l++)
                {
                    limbs[u * limbsPerUnit + l].LocalRotation = (l & 1) == 0 ? swing : counter;
                }
            }
            MoveMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        protected override void Update()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Rays; i++)
            {
                // Sight lines from a unit's head to the chest of one of the other army.
                int from = i % Units;
                int to = (from + 1 + 2 * (i / Units * 37 % 500)) % Units;
                var eye = roots[from].Position + new Vector3(0f, 1.68f, 0f);
                var chest = roots[to].Position + new Vector3(0f, 1.32f, 0f);
                var d = chest - eye;
                commands[i] = new RaycastCommand(eye + Vector3.Normalize(d) * 0.3f, d, 80f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            }
            for (int i = 0; i < Overlaps; i++)
            {
                var centre = roots[(i * 13) % Units].Position + new Vector3(0f, 1f, 0f);
                spheres[i] = new OverlapSphereCommand(centre, 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            }
            BuildMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (apart)
            {
                // The two batches one after the other, under one wake of the workers.
                using var awake = Physics.KeepWorkersAwake();
                start = Stopwatch.GetTimestamp();
                RayHits.Add(Physics.RaycastBatch(commands, results, Rays));
                RayMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                start = Stopwatch.GetTimestamp();
                Physics.OverlapSphereBatch(spheres, Overlaps, overlapResults, OverlapCapacity, overlapCounts);
                OverlapMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                return;
            }
            start = Stopwatch.GetTimestamp();
            RayHits.Add(Physics.RaycastAndOverlapSphereBatch(commands, results, Rays, spheres, Overlaps, overlapResults, OverlapCapacity, overlapCounts, out _));
            QueryMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    /// <summary>The terrain and the ragdolls in a Jitter2 world of their own, with the same step settings and no engine layer.</summary>
    private sealed class BareWorld : IDisposable, IBroadPhaseFilter
    {
        private readonly World world = new();
        private readonly List<RigidBody> bodies = new();

        public BareWorld()
        {
            world.BroadPhaseFilter = this;
            var vertices = new Vector3[TerrainSide * TerrainSide];
            float cell = terrainSize.X / (TerrainSide - 1);
            for (int z = 0; z < TerrainSide; z++)
            {
                for (int x = 0; x < TerrainSide; x++)
                {
                    vertices[z * TerrainSide + x] = terrainOrigin + new Vector3(x * cell, Height01(x, z) * terrainSize.Y, z * cell);
                }
            }
            var indices = new List<int>((TerrainSide - 1) * (TerrainSide - 1) * 6);
            for (int z = 0; z < TerrainSide - 1; z++)
            {
                for (int x = 0; x < TerrainSide - 1; x++)
                {
                    int a = z * TerrainSide + x, b = a + 1, c = a + TerrainSide, d = c + 1;
                    indices.AddRange([a, c, b, b, c, d]);
                }
            }
            var mesh = TriangleMesh.Create<Vector3>(vertices, indices.ToArray());
            var ground = world.CreateRigidBody();
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
        }

        public void SpawnRagdoll(Vector3 origin, int ragdoll)
        {
            var made = new RigidBody[volumes.Length];
            for (int b = 0; b < volumes.Length; b++)
            {
                var (position, kind, size, _) = volumes[b];
                var body = world.CreateRigidBody();
                RigidBodyShape shape = kind switch
                {
                    Kind.Box => new BoxShape(size.X, size.Y, size.Z),
                    Kind.Sphere => new SphereShape(size.X),
                    _ => new CapsuleShape(size.X, MathF.Max(size.Y - 2f * size.X, 0.01f)),
                };
                body.AddShape(shape);
                // The engine ragdoll's masses (its bodies take the shapes' inertia scaled to them).
                body.SetMassInertia(PartMass(kind));
                body.Position = origin + position;
                body.Tag = (ragdoll, b);
                // What the engine sets for its default drag (none) and angular drag (0.05) at this step.
                body.Damping = (0f, 0.05f * BattlePhysicsBench.Step / (1f + 0.05f * BattlePhysicsBench.Step));
                made[b] = body;
                bodies.Add(body);
                var (parent, anchor) = joints[b];
                if (parent < 0)
                {
                    continue;
                }
                var p = made[parent];
                var worldAnchor = origin + anchor;
                var axis = Vector3.Normalize(position - anchor);
                world.CreateConstraint<BallSocket>(p, body).Initialize(worldAnchor);
                world.CreateConstraint<TwistAngle>(p, body).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 70f));
                var tip = Vector3.Normalize(MathF.Abs(axis.X) < 0.9f ? Vector3.Cross(axis, Vector3.UnitX) : Vector3.Cross(axis, Vector3.UnitY));
                world.CreateConstraint<EllipticalConeLimit>(p, body).Initialize(axis, tip, AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 40f));
            }
        }

        public void Step(float dt)
        {
            world.SubstepCount = Physics.SubstepCount;
            world.SolverIterations = (Physics.DefaultSolverIterations, Physics.DefaultSolverVelocityIterations);
            world.SolveMode = Physics.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
            bool threads = Physics.MultiThreaded;
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (threads)
            {
                pool.ResumeWorkers();
            }
            try
            {
                world.Step(dt, threads);
            }
            finally
            {
                if (threads)
                {
                    pool.PauseWorkers();
                }
            }
        }

        public int Awake() => bodies.Count(b => b.IsActive);

        public int ActiveContacts => world.RawData.ActiveContacts.Length;

        /// <summary>
        /// Parts of one ragdoll jointed to each other do not collide; the others do (a hand on the other thigh), as in
        /// the engine, whose joints stop collision only between the two bodies they join.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody.Tag is not ValueTuple<int, int> (var ra, var pa)
            || b.RigidBody.Tag is not ValueTuple<int, int> (var rb, var pb)
            || ra != rb || (joints[pa].Parent != pb && joints[pb].Parent != pa);

        public void Dispose() => world.Dispose();
    }
}
