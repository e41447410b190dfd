/*
 * Times a physics scene built from a fixed random seed and hands over to two sibling benches when
 * they are selected. Run does its own scene inside CleanState.Run: Build fills the scene and
 * returns the driver component, then Measure runs frames and reports. Two callbacks inserted into
 * the frame loop write captured locals that Measure reads after each frame, so the simulate time
 * is a slice of that frame's total. The driver keeps its own timings, which Measure clears during
 * warm-up and reads at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Storage;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// A battle-sized physics scene run headless for a fixed number of 1/30 s steps: 2,000 dynamic bodies
/// (boxes, capsules, spheres, convex rocks) dropped onto a hilly terrain, 1,000 walking units of 20
/// kinematic hit volumes each, and per step 10,000 sight rays between units plus 2,000 sphere overlaps
/// (both as worker-thread batches; the serial cost is reported once at the end). Reports milliseconds per
/// step (median, 95th percentile) split by phase, and bytes allocated per step on the main thread.
/// </summary>
internal static class PhysicsBench
{
    private const int Bodies = 2000;
    private const int Units = 1000;
    private const int BonesPerUnit = 20;
    private const int Rays = 10000;
    private const int Overlaps = 2000;
    /// <summary>
    /// At 1/30 s a step the warm-up covers 2 s of simulated time and the measured part 8 s.
    /// </summary>
    private const int WarmupSteps = 60;
    private const int MeasuredSteps = 240;
    private const float Step = 1f / 30f;

    /// <summary>The scenes to run: all, or those named in SORVIK_BENCH_PHYSICS (comma-separated: scene, battle, parked).</summary>
    public static void Run(Report report)
    {
        // Unset or empty gives null, which selects every scene. "battle, parked" gives two names;
        // a value of only commas and spaces is not empty but splits into no names, so nothing
        // runs.
        var only = Environment.GetEnvironmentVariable("SORVIK_BENCH_PHYSICS") is { Length: > 0 } names
            ? names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : null;
        // The comparison is exact, case included: "Scene" does not select "scene".
        bool Runs(string name) => only is null || Array.IndexOf(only, name) >= 0;
        if (Runs("scene"))
        {
            CleanState.Run(() =>
            {
                var setup = Stopwatch.StartNew();
                var scene = Build();
                setup.Stop();
                Measure(report, scene, setup.Elapsed.TotalMilliseconds);
            });
        }
        if (Runs("battle"))
        {
            BattlePhysicsBench.Run(report);
        }
        if (Runs("parked"))
        {
            ParkedRagdollsBench.Run(report);
        }
    }

    private static BenchDriver Build()
    {
        // One generator feeds the rock, then the bodies, then the driver. Adding, removing or
        // reordering a draw shifts all later values, so results before and after such a change
        // come from different scenes.
        var random = new Random(1234);
        Terrain();
        var rock = RockMesh(random);
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject($"Debris {i}");
            o.Transform.SetPositionAndRotation(
                new Vector3(Range(random, -25f, 25f), Range(random, 8f, 40f), Range(random, -25f, 25f)),
                Quaternion.CreateFromYawPitchRoll(Range(random, 0f, 6f), Range(random, 0f, 6f), Range(random, 0f, 6f)));
            var body = o.AddComponent<Rigidbody>();
            body.Mass = Range(random, 1f, 20f);
            // The remainder deals the shapes out evenly: 2,000 bodies give 500 each of boxes,
            // capsules, spheres and rocks.
            switch (i % 4)
            {
                case 0:
                    o.AddComponent<BoxCollider>().Size = new Vector3(Range(random, 0.3f, 1.2f), Range(random, 0.3f, 1.2f), Range(random, 0.3f, 1.2f));
                    break;
                case 1:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = Range(random, 0.15f, 0.4f);
                    capsule.Height = Range(random, 0.8f, 2f);
                    break;
                case 2:
                    o.AddComponent<SphereCollider>().Radius = Range(random, 0.2f, 0.6f);
                    break;
                default:
                    var hull = o.AddComponent<MeshCollider>();
                    hull.Convex = true;
                    // The 500 rock bodies share this one mesh; they differ only in mass and pose.
                    hull.Mesh = rock;
                    break;
            }
        }
        var driverObject = new SceneObject("Bench driver");
        var driver = driverObject.AddComponent<BenchDriver>();
        driver.Build(random);
        return driver;
    }

    private static void Terrain()
    {
        const int n = 129;
        var o = new SceneObject("Terrain");
        // Minus 120 is half the 240 size on x and z, which puts the middle of the terrain under
        // the debris falling around the origin.
        o.Transform.Position = new Vector3(-120f, -3f, -120f);
        o.Layer = Layers.Env;
        var data = new TerrainData(n, new Vector3(240f, 6f, 240f));
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Samples are stored row by row along x. Sine times cosine lies between -1 and 1,
                // so a height stays between 0.25 and 0.75.
                heights[z * n + x] = 0.5f + 0.25f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
            }
        }
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
    }

    private static PhysicsMesh RockMesh(Random random)
    {
        var points = new Vector3[14];
        for (int i = 0; i < points.Length; i++)
        {
            // Each point is a random direction scaled to 0.3 to 0.5 from the centre. No triangle
            // indices are passed on, so the mesh is a bare point set, used here only by convex
            // colliders.
            var d = Vector3.Normalize(new Vector3(Range(random, -1f, 1f), Range(random, -1f, 1f), Range(random, -1f, 1f)));
            points[i] = d * Range(random, 0.3f, 0.5f);
        }
        return new PhysicsMesh(points, ReadOnlySpan<int>.Empty, "Rock");
    }

    /// <summary>
    /// Takes exactly one draw. A draw of 0.5 between -25 and 25 gives 0.
    /// </summary>
    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    private static void Measure(Report report, BenchDriver driver, double setupMs)
    {
        var total = new List<double>(MeasuredSteps);
        var physics = new List<double>(MeasuredSteps);
        var allocations = new List<double>(MeasuredSteps);
        var phases = new StepPhases(MeasuredSteps);
        var solveBytes = new List<double>(MeasuredSteps);
        long physicsStart = 0;
        double physicsMs = 0;
        // The start is stamped before Simulate and the end after AfterSimulate, so the span covers
        // both steps. The callbacks run inside RunFrame, which is why physicsMs is fresh when the
        // loop reads it.
        FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.PhysicsStart", () => physicsStart = Stopwatch.GetTimestamp());
        FrameLoop.InsertAfter(FrameSteps.AfterSimulate, "Bench.PhysicsEnd", () => physicsMs = Stopwatch.GetElapsedTime(physicsStart).TotalMilliseconds);
        float clock = 0f;
        for (int i = 0; i < WarmupSteps + MeasuredSteps; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Warm-up frames run in full but leave no samples. The driver is reset on each of
            // them, last at i = 59, so its figures cover the same 240 steps as the lists here.
            if (i < WarmupSteps)
            {
                driver.ResetTimings();
                continue;
            }
            total.Add(ms);
            physics.Add(physicsMs);
            phases.AddLast();
            // The engine exposes the timings of the last step only, so they must be picked up
            // before the next frame runs.
            solveBytes.Add(Physics.LastStepTimings.SolveAllocatedBytes);
            allocations.Add(allocated);
        }
        var awake = new List<Rigidbody>();
        Physics.GetAwakeBodies(awake);
        int dynamicAwake = 0;
        foreach (var b in awake)
        {
            // Kinematic bodies count as zero, which keeps the units' hit volumes out of the awake
            // figure.
            dynamicAwake += b.IsKinematic ? 0 : 1;
        }
        var (stepMedian, stepP95) = Report.Spread(total);
        var (physicsMedian, physicsP95) = Report.Spread(physics);
        var (allocMedian, _) = Report.Spread(allocations);
        report.Add("worker_threads", Sorvik.Engine.Physics.Physics.WorkerThreads, "threads");
        report.Add("step_ms_median", stepMedian, "ms");
        report.Add("step_ms_p95", stepP95, "ms");
        report.Add("alloc_bytes_per_step", allocMedian, "bytes");
        // Max throws on an empty list, hence the count check.
        report.Add("alloc_bytes_per_step_max", allocations.Count > 0 ? allocations.Max() : 0, "bytes");
        report.Add("alloc_bytes_per_step_in_jitter2", Report.Spread(solveBytes).Median, "bytes");
        report.Add("simulate_ms_median", physicsMedian, "ms");
        report.Add("simulate_ms_p95", physicsP95, "ms");
        phases.Report(report, "");
        report.Add("move_hit_volumes_ms_median", Report.Spread(driver.MoveMs).Median, "ms");
        report.Add("rays_ms_median", Report.Spread(driver.RayMs).Median, "ms");
        report.Add("overlaps_ms_median", Report.Spread(driver.OverlapMs).Median, "ms");
        report.Add("ray_hits_per_step", Report.Spread(driver.RayHits).Median, "count");
        // The serial passes run only now, after the last frame, so their cost does not enter the
        // step figures above.
        report.Add("rays_serial_ms", driver.SerialRays(), "ms");
        report.Add("overlaps_serial_ms", driver.SerialOverlaps(), "ms");
        report.Add("dynamic_bodies", Bodies, "count");
        report.Add("hit_volumes", Units * BonesPerUnit, "count");
        report.Add("awake_dynamic_bodies_at_end", dynamicAwake, "count");
        report.Add("measured_steps", MeasuredSteps, "count");
        report.Add("setup_ms", setupMs, "ms");
    }
}
