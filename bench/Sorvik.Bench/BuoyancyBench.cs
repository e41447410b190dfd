using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Water;

namespace Sorvik.Bench;

/// <summary>
/// 500 floating bodies, crates and corpses, in four waters, headless: a wide pool, a second pool of the same settings
/// overlapping half of it (one body of water, each body pushed once by the one it is deeper in), a tile meeting the
/// second at a seam and a sloped tile with a surface grid meeting that one at another. 250 crates (0.6 m boxes of
/// 40 kg) and 25 corpses of ten jointed capsules each (250 bodies) are dropped over the waters and left 12 s to
/// settle; then 300 physics steps are measured: the fixed step (every water's pass and the solver, the only
/// fixed-step callbacks here) and the trigger callbacks after the simulation (the waters' contacts), each in µs
/// per floating body, and the bytes the main thread allocates in them per step.
/// </summary>
internal static class BuoyancyBench
{
    private const float Step = 1f / 30f;
    private const int Crates = 250, Corpses = 25, Bones = 10, SettleSteps = 360, MeasuredSteps = 300;

    public static void Run(Report report) => CleanState.Run(() => Measure(report));

    private static void Measure(Report report)
    {
        Application.IsPlaying = true;
        var ground = new SceneObject("Bed") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        ground.Transform.Position = new Vector3(10f, -4f, 0f);
        ground.Size = new Vector3(120f, 1f, 60f);
        var random = new Random(62);
        Water("Pool", new Vector3(-10f, -1.75f, 0f), new Vector3(30f, 3.5f, 24f));
        Water("Overlap", new Vector3(10f, -1.75f, 0f), new Vector3(20f, 3.5f, 24f));
        Water("Seam tile", new Vector3(30f, -1.75f, 0f), new Vector3(20f, 3.5f, 24f));
        var sloped = Water("Sloped tile", new Vector3(50f, -1.75f, 0f), new Vector3(20f, 3.5f, 24f));
        sloped.complex = true;
        sloped.gridResolutionX = 64;
        sloped.gridResolutionZ = 32;
        // Falls 0.4 m from the seam at x = 40 to x = 60.
        sloped.BuildSurfaceGrid([new(40f, 0f, -12f), new(60f, -0.4f, -12f), new(40f, 0f, 12f), new(60f, -0.4f, 12f)], [0, 2, 1, 1, 2, 3]);

        for (int i = 0; i < Crates; i++)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(Range(random, -24f, 58f), Range(random, 0.5f, 3f), Range(random, -10f, 10f));
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            o.AddComponent<Rigidbody>().Mass = 40f;
        }
        for (int c = 0; c < Corpses; c++)
        {
            var at = new Vector3(Range(random, -24f, 54f), Range(random, 0.5f, 2f), Range(random, -10f, 10f));
            Rigidbody? previous = null;
            for (int b = 0; b < Bones; b++)
            {
                var o = new SceneObject("Bone");
                o.Transform.Position = at + new Vector3(0.42f * b, 0f, 0f);
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.1f;
                capsule.Height = 0.4f;
                capsule.Direction = 0;
                var body = o.AddComponent<Rigidbody>();
                body.Mass = 7f;
                if (previous is not null)
                {
                    var joint = o.AddComponent<CharacterJoint>();
                    joint.ConnectedBody = previous;
                }
                previous = body;
            }
        }

        long phaseStart = 0, bytesStart = 0;
        double fixedMs = 0, contactMs = 0;
        long fixedBytes = 0, contactBytes = 0;
        FrameLoop.InsertBefore(FrameSteps.FixedUpdate, "Bench.WaterStart", () =>
        {
            phaseStart = Stopwatch.GetTimestamp();
            bytesStart = GC.GetAllocatedBytesForCurrentThread();
        });
        FrameLoop.InsertAfter(FrameSteps.FixedUpdate, "Bench.WaterEnd", () =>
        {
            fixedMs = Stopwatch.GetElapsedTime(phaseStart).TotalMilliseconds;
            fixedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        });
        FrameLoop.InsertBefore(FrameSteps.AfterSimulate, "Bench.ContactsStart", () =>
        {
            phaseStart = Stopwatch.GetTimestamp();
            bytesStart = GC.GetAllocatedBytesForCurrentThread();
        });
        FrameLoop.InsertAfter(FrameSteps.AfterSimulate, "Bench.ContactsEnd", () =>
        {
            contactMs = Stopwatch.GetElapsedTime(phaseStart).TotalMilliseconds;
            contactBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        });

        float clock = 0f;
        var perBody = new List<double>(MeasuredSteps);
        var contactsPerBody = new List<double>(MeasuredSteps);
        var bytes = new List<double>(MeasuredSteps);
        var contactsBytes = new List<double>(MeasuredSteps);
        var floating = new List<double>(MeasuredSteps);
        for (int i = 0; i < SettleSteps + MeasuredSteps; i++)
        {
            SceneryBroken.floatingBodiesPeak = 0;
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            if (i < SettleSteps)
            {
                continue;
            }
            int bodies = Math.Max(1, SceneryBroken.floatingBodiesPeak);
            floating.Add(SceneryBroken.floatingBodiesPeak);
            perBody.Add(fixedMs * 1000.0 / bodies);
            contactsPerBody.Add(contactMs * 1000.0 / bodies);
            bytes.Add(fixedBytes);
            contactsBytes.Add(contactBytes);
        }
        var (median, p95) = Report.Spread(perBody);
        var (contactMedian, contactP95) = Report.Spread(contactsPerBody);
        report.Add("floating bodies a step (median)", Report.Spread(floating).Median, "bodies");
        report.Add("waters and solver per floating body (median)", median, "us");
        report.Add("waters and solver per floating body (p95)", p95, "us");
        report.Add("trigger callbacks per floating body (median)", contactMedian, "us");
        report.Add("trigger callbacks per floating body (p95)", contactP95, "us");
        report.Add("bytes a step in the waters and solver (max)", bytes.Max(), "B");
        report.Add("bytes a step in the trigger callbacks (max)", contactsBytes.Max(), "B");
        report.Add("bodies tracked by the waters", WaterFloat.RegisteredBodySlots, "registrations");
    }

    private static WaterFloat Water(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = Layers.Env };
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var water = o.AddComponent<WaterFloat>();
        water.waterCollider = box;
        water.waterDragMultiplier = 1.7f;
        return water;
    }

    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
