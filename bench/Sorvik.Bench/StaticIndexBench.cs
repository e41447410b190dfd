/*
 * Measures how quickly physics queries pick up a change of static collider. Measure builds the
 * field of boxes and trunks, then loops over two trunk colliders that share a spot, swapping which
 * one is enabled and casting the same ray twice. Timestamps between those steps split a pass into
 * swap, first ray and second ray, and Report.Spread condenses the lists into the reported figures.
 * The run fails when a first ray does not meet the trunk just enabled.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// One static mesh collider replaced among about 5,000 static shapes (4,000 boxes and 16 trunk meshes of
/// 64 triangles), then one ray, as a tree losing a log does: the old trunk disabled, its cut stand-in enabled,
/// back and forth. Reports milliseconds per replacement with its ray (median, 95th percentile, mean: the
/// mean carries the now-and-then whole builds), split into the two colliders' swap and the first ray after it
/// (which brings the query index up to date), a ray alone, and bytes allocated per replacement.
/// </summary>
internal static class StaticIndexBench
{
    private const int Boxes = 4000;
    private const int Trunks = 16;
    private const int Segments = 16;
    private const int Warmup = 50;
    private const int Measured = 1000;

    public static void Run(Report report) => CleanState.Run(() => Measure(report));

    private static void Measure(Report report)
    {
        int shapes = 0;
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject($"Wall {i}");
            // Boxes stand 3 m apart in rows of 64. Box 130 has 130 % 64 = 2 and 130 / 64 = 2 in
            // whole numbers, so it goes to (6, 0.5, 6).
            o.Transform.Position = new Vector3(i % 64 * 3f, 0.5f, i / 64 * 3f);
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            shapes++;
        }
        var whole = TrunkMesh(1f);
        var cut = TrunkMesh(0.6f);
        for (int i = 0; i < Trunks; i++)
        {
            Trunk($"Trunk {i}", new Vector3(1.5f + i * 6f, 0f, 1.5f), whole);
            shapes += 4 * Segments;
        }
        var standing = Trunk("Trunk hit", new Vector3(1.5f, 0f, 100.5f), whole);
        var stump = Trunk("Trunk cut", new Vector3(1.5f, 0f, 100.5f), cut);
        stump.Enabled = false;
        shapes += 4 * Segments;
        Physics.SyncTransforms();
        // Runs along z = 100.5, midway between the box rows at 99 and 102, whose sides end at 99.5
        // and 101.5, so the trunk pair is the first thing it can meet.
        var ray = new Ray(new Vector3(-5f, 0.5f, 100.5f), Vector3.UnitX);
        bool hit = Physics.Raycast(ray, out _, 500f);

        // Sized up front so that the Add calls do not grow the lists inside the span counted in
        // bytes.
        var replace = new List<double>(Measured);
        var rayOnly = new List<double>(Measured);
        var toggle = new List<double>(Measured);
        var firstRay = new List<double>(Measured);
        long bytes = 0;
        int hits = 0;
        for (int i = 0; i < Warmup + Measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            (standing, stump) = (stump, standing);
            // After the exchange above, `standing` names the collider that was off. These two
            // lines restore the rule that `standing` is the enabled one, and the next pass swaps
            // back.
            stump.Enabled = false;
            standing.Enabled = true;
            long toggled = Stopwatch.GetTimestamp();
            // Comparing the collider itself catches an index that still answers with the old
            // trunk. Warm-up passes count too, hence the 1,050 hits expected at the end.
            if (Physics.Raycast(ray, out var h, 500f) && ReferenceEquals(h.Collider, standing))
            {
                hits++;
            }
            // One timestamp ends the first ray and starts the second, which finds the index
            // already up to date.
            long middle = Stopwatch.GetTimestamp();
            Physics.Raycast(ray, out _, 500f);
            long end = Stopwatch.GetTimestamp();
            if (i >= Warmup)
            {
                replace.Add(Stopwatch.GetElapsedTime(start, middle).TotalMilliseconds);
                toggle.Add(Stopwatch.GetElapsedTime(start, toggled).TotalMilliseconds);
                firstRay.Add(Stopwatch.GetElapsedTime(toggled, middle).TotalMilliseconds);
                rayOnly.Add(Stopwatch.GetElapsedTime(middle, end).TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var (median, p95) = Report.Spread(replace);
        var (rayMedian, _) = Report.Spread(rayOnly);
        var (toggleMedian, toggleP95) = Report.Spread(toggle);
        var (firstMedian, firstP95) = Report.Spread(firstRay);
        report.Add("static_shapes", shapes, "count");
        report.Add("replace_and_ray_ms_median", median, "ms");
        report.Add("replace_and_ray_ms_p95", p95, "ms");
        report.Add("replace_and_ray_ms_mean", replace.Average(), "ms");
        report.Add("collider_swap_ms_median", toggleMedian, "ms");
        report.Add("collider_swap_ms_p95", toggleP95, "ms");
        report.Add("first_ray_ms_median", firstMedian, "ms");
        report.Add("first_ray_ms_p95", firstP95, "ms");
        report.Add("ray_alone_ms_median", rayMedian, "ms");
        report.Add("bytes_per_replacement", bytes / (double)Measured, "bytes");
        bool allHit = hit && hits == Warmup + Measured;
        report.AddBool("ray_hits_the_enabled_trunk", allHit);
        if (!allHit)
        {
            Report.Fail();
        }
    }

    private static MeshCollider Trunk(string name, Vector3 foot, PhysicsMesh mesh)
    {
        var o = new SceneObject(name);
        o.Transform.Position = foot;
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>A closed <see cref="Segments"/>-sided trunk 4 m tall, <paramref name="radius"/> at the foot.</summary>
    private static PhysicsMesh TrunkMesh(float radius)
    {
        // Foot ring at 0 to 15, top ring at 16 to 31, the foot's centre at 32 and the top's at 33.
        var v = new Vector3[2 * Segments + 2];
        for (int s = 0; s < Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            v[s] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            v[Segments + s] = new Vector3(MathF.Cos(a) * radius * 0.8f, 4f, MathF.Sin(a) * radius * 0.8f);
        }
        int bottom = 2 * Segments, top = bottom + 1;
        v[bottom] = Vector3.Zero;
        v[top] = new Vector3(0f, 4f, 0f);
        var indices = new List<int>();
        for (int s = 0; s < Segments; s++)
        {
            // Joins the last side to the first: s = 15 gives n = 0.
            int n = (s + 1) % Segments;
            indices.AddRange([s, Segments + s, Segments + n, s, Segments + n, n]);
            // The top cap takes n before s, the reverse of the bottom cap, so that both face
            // outwards like the walls.
            indices.AddRange([bottom, s, n, top, Segments + n, Segments + s]);
        }
        return new PhysicsMesh(v, indices.ToArray(), "Trunk");
    }
}
