/*
 * Times navigation mesh baking, loading, graph repair and querying, with one entry point for the
 * bake side and one for the query side. Baking walks the inputs in turn, and the mesh left over
 * from the last run of an input feeds its cache file, its load timing and the graph scan and
 * repair. Querying bakes just the last input, draws points and goals from a fixed seed before the
 * clock starts, and then runs the same queries at each thread count. The generated height field is
 * shared with the agent benchmark, so a change to it shifts the figures of both.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Navigation benchmarks: "nav-bake" bakes the built-in maps and a generated 512 m map with about 1,300 props
/// on 1 and 16 threads (wall ms, triangles, cache load ms, path-graph scan plus topology repair ms);
/// "nav-query" times point samples, 50 m rays and short and long paths on 1 and 16 threads.
/// </summary>
internal static class NavBench
{
    private static readonly int[] ThreadCounts = { 1, 16 };

    public static void RunBake(Report report) => CleanState.Run(() =>
    {
        foreach (var (name, input) in Inputs())
        {
            // Declared outside the thread loop because later steps need it: after the loop it
            // holds the third bake at the last thread count, which supplies the triangle count,
            // the cache file and the repair input.
            NavMeshData? mesh = null;
            foreach (int threads in ThreadCounts)
            {
                double best = double.MaxValue;
                // The fastest of three runs is kept, so first-call compilation and passing load on
                // the machine weigh less than they would in a mean.
                for (int run = 0; run < 3; run++)
                {
                    var sw = Stopwatch.StartNew();
                    mesh = NavBake.Bake(input, MapNavMesh.Settings, threads);
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                }
                report.Add($"{name}.bake.{threads}t", best, "ms");
            }
            report.Add($"{name}.triangles", mesh!.TriangleCount, "count");
            // The bytes are written before the timing starts, so the reads below usually hit the
            // system's file cache and the figure is mainly the cost of parsing.
            string file = Path.Combine(Sorvik.Engine.Storage.DataFolder.Path, name + ".nav");
            File.WriteAllBytes(file, mesh.ToBytes());
            double load = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                var sw = Stopwatch.StartNew();
                NavMeshData.FromBytes(File.ReadAllBytes(file));
                load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
            }
            report.Add($"{name}.cacheLoad", load, "ms");
            var (total, sourceMesh, plan, scan, apply) = ScanAndRepair(mesh);
            report.Add($"{name}.scanAndRepair", total, "ms");
            report.Add($"{name}.scanAndRepair.sourceMesh", sourceMesh, "ms");
            report.Add($"{name}.scanAndRepair.plan", plan, "ms");
            report.Add($"{name}.scanAndRepair.scan", scan, "ms");
            report.Add($"{name}.scanAndRepair.apply", apply, "ms");
        }
    });

    /// <summary>Best of three: source mesh, topology plan, graph scan and apply (ms, total first).</summary>
    private static (double Total, double Mesh, double Plan, double Scan, double Apply) ScanAndRepair(NavMeshData mesh)
    {
        // The mesh parameter reaches the rest of this method only through this call, so it must
        // come before GetSingleMesh.
        NavMesh.SetActive(mesh);
        var best = (Total: double.MaxValue, Mesh: 0.0, Plan: 0.0, Scan: 0.0, Apply: 0.0);
        for (int run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            var graph = new NavmeshGraph { sourceMesh = NavMeshExtensions.GetSingleMesh() };
            double tMesh = sw.Elapsed.TotalMilliseconds;
            RepairPlan? plan = null;
            // The plan arrives through a callback while the loop below steps the builder to its
            // end. The error callback throws, so a failed plan yields no timing.
            var build = NavMeshTopologyRepair.BuildPlanWithCache(graph, false, p => plan = p, e => throw new InvalidOperationException(e), null, null);
            while (build.MoveNext())
            {
            }
            double tPlan = sw.Elapsed.TotalMilliseconds;
            graph.Scan();
            double tScan = sw.Elapsed.TotalMilliseconds;
            // TryApply runs inside this condition, so the total read after it includes the apply
            // step. A missing plan, a failed apply, a removed connection or a rejected weld each
            // stops the benchmark instead of reporting a time.
            if (plan is null || !plan.TryApply(graph, out var r, out string error) || r.removedConnectionCount != 0 || r.rejectedWeldCount != 0)
            {
                throw new InvalidOperationException("The topology check of the bake did not pass cleanly.");
            }
            double total = sw.Elapsed.TotalMilliseconds;
            if (total < best.Total)
            {
                // The stopwatch is never restarted within a run, so phases are differences:
                // readings of 2, 10, 15 and 16 ms give mesh 2, plan 8, scan 5 and apply 1. All
                // come from the one fastest run and therefore add up to its total.
                best = (total, tMesh, tPlan - tMesh, tScan - tPlan, total - tScan);
            }
        }
        return best;
    }

    public static void RunQuery(Report report) => CleanState.Run(() =>
    {
        // Last walks the whole sequence, so the built-in maps are gathered too before the
        // generated one is reached.
        var (_, input) = Inputs().Last();
        var q = new NavQuery(NavBake.Bake(input, MapNavMesh.Settings, 0));
        var random = new Random(17);
        var points = new Vector3[4096];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = RandomPointOn(q, random);
        }
        var near = new Vector3[points.Length];
        var rayEnds = new Vector3[points.Length];
        var shortGoals = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // The offset is at most 1 m on X and Z and 1.2 m up, about 1.85 m in all, so the
            // source point stays within the 2 m radius used when sampling.
            near[i] = points[i] + new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() + 0.2f, random.NextSingle() * 2 - 1);
            float a = random.NextSingle() * MathF.Tau;
            rayEnds[i] = points[i] + new Vector3(MathF.Cos(a) * 50, 0, MathF.Sin(a) * 50);
            // Fallback goal at any distance. It is never the start itself, because 7i + 1 and i
            // cannot be equal modulo 4096.
            shortGoals[i] = points[(i * 7 + 1) % points.Length];
            // Tries up to 64 points at a stride of 97 and takes the first one 10 to 40 m away; for
            // i = 2 the indices are 62, 159, 256 and so on. Without a match the fallback stays, so
            // a short goal can lie further off.
            for (int k = 0; k < 64; k++)
            {
                var c = points[(i * 31 + k * 97) % points.Length];
                if (Vector3.Distance(c, points[i]) < 40 && Vector3.Distance(c, points[i]) > 10)
                {
                    shortGoals[i] = c;
                    break;
                }
            }
        }
        // Cross-map pairs: opposite quarters of the map.
        var b = q.Mesh.Bounds;
        var longStarts = points.Where(p => p.X < b.Center.X - b.Extents.X * 0.5f && p.Z < b.Center.Z - b.Extents.Z * 0.5f).Take(256).ToArray();
        var longGoals = points.Where(p => p.X > b.Center.X + b.Extents.X * 0.5f && p.Z > b.Center.Z + b.Extents.Z * 0.5f).Take(256).ToArray();
        // Either filter may keep fewer than 256 points; the shorter length keeps every index valid
        // in both arrays.
        int longCount = Math.Min(longStarts.Length, longGoals.Length);
        {
            // An untimed pass over the first 500 short pairs, describing the work behind the
            // timings. One path object is reused, so its figures are read straight after each
            // call.
            var probe = new NavPath();
            long exp = 0; int complete = 0, corners = 0;
            for (int i = 0; i < 500; i++)
            {
                q.CalculatePath(points[i], shortGoals[i], NavQuery.AllAreas, probe);
                exp += probe.Expansions; corners += probe.CornerCount;
                if (probe.Status == NavPathStatus.Complete) complete++;
            }
            report.Add("pathShort.expansions", exp / 500.0, "count");
            // Dividing by 5 turns a count out of 500 into a percentage: 450 complete paths give
            // 90.
            report.Add("pathShort.complete", complete / 5.0, "%");
            report.Add("pathShort.corners", corners / 500.0, "count");
            report.Add("islands", q.Mesh.IslandCount, "count");
        }
        foreach (int threads in ThreadCounts)
        {
            report.Add($"samplePosition.{threads}t", Time(threads, 200_000, (i, p) => q.SamplePosition(near[i % near.Length], 2f, NavQuery.AllAreas, out _)), "us");
            report.Add($"raycast50m.{threads}t", Time(threads, 50_000, (i, p) => q.Raycast(points[i % points.Length], rayEnds[i % points.Length], NavQuery.AllAreas, out _)), "us");
            report.Add($"pathShort.{threads}t", Time(threads, 20_000, (i, path) => q.CalculatePath(points[i % points.Length], shortGoals[i % points.Length], NavQuery.AllAreas, path)), "us");
            // With no pairs, the modulo below would divide by zero.
            if (longCount > 0)
            {
                // The factor 13 mixes the pairing: with 256 pairs, query 3 goes from start 3 to
                // goal 39. Pairs repeat after longCount queries.
                report.Add($"pathLong.{threads}t", Time(threads, 2_000, (i, path) => q.CalculatePath(longStarts[i % longCount], longGoals[(i * 13) % longCount], NavQuery.AllAreas, path)), "us");
            }
        }
    });

    /// <summary>Wall microseconds per query over <paramref name="count"/> queries on <paramref name="threads"/> threads (after a warm-up).</summary>
    private static double Time(int threads, int count, Action<int, NavPath> query)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        // Warms up compilation and the thread pool with at most 2,000 queries. The local
        // initialiser gives each worker task its own NavPath, so concurrent queries never write to
        // the same one.
        Parallel.For(0, Math.Min(count, 2000), options, () => new NavPath(), (i, _, p) => { query(i, p); return p; }, _ => { });
        var sw = Stopwatch.StartNew();
        Parallel.For(0, count, options, () => new NavPath(), (i, _, p) => { query(i, p); return p; }, _ => { });
        // Wall time over query count, so it falls as threads help: 20,000 queries in 400 ms give
        // 20 us, whatever a single query took.
        return sw.Elapsed.TotalMilliseconds * 1000.0 / count;
    }

    private static Vector3 RandomPointOn(NavQuery q, Random r)
    {
        var b = q.Mesh.Bounds;
        while (true)
        {
            var p = new Vector3(b.Min.X + r.NextSingle() * b.Size.X, b.Max.Y + 1, b.Min.Z + r.NextSingle() * b.Size.Z);
            // Accepts a hit only within 1 cm of the drawn X and Z, meaning the mesh lies straight
            // above or below. Otherwise draws over holes would snap to their rims and crowd the
            // points there. The loop ends only on a hit, so the mesh needs walkable surface.
            if (q.SamplePosition(p with { Y = b.Center.Y }, b.Size.Y + 2, NavQuery.AllAreas, out var hit) && MathF.Abs(hit.Position.X - p.X) < 0.01f && MathF.Abs(hit.Position.Z - p.Z) < 0.01f)
            {
                return hit.Position;
            }
        }
    }

    /// <summary>The built-in maps as baked in the game, then the generated 512 m map.</summary>
    private static IEnumerable<(string Name, NavBakeInput Input)> Inputs()
    {
        BuiltInMaps.Register();
        foreach (var map in BuiltInMaps.All)
        {
            var roots = new[] { MapSceneBuilder.BuildTerrain(map), MapSceneBuilder.BuildProps(map) };
            var input = NavSceneSource.Gather(roots, 1 << Layers.Env, new List<string>())!;
            yield return (map.Name, input);
        }
        // Must stay the last item, since RunQuery picks its map with Last.
        yield return ("generated512", Generated512());
    }

    /// <summary>A 512 m height field of rolling hills with 1,300 crates, walls and trunks placed from a fixed seed.</summary>
    internal static NavBakeInput Generated512()
    {
        // 257 samples span 256 cells, which makes each cell 2 m wide on a 512 m side.
        const int n = 257;
        var terrain = new TerrainData(n, new Vector3(512, 40, 512));
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // The waves add at most 0.15 either way, so heights stay between 0.25 and 0.55.
                h[z * n + x] = 0.4f + 0.12f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) + 0.03f * MathF.Sin(x * 0.31f + z * 0.17f);
            }
        }
        terrain.SetHeights(h);
        var input = new NavBakeInput(terrain, new Vector3(-256, 0, -256));
        // Every prop takes its X, Z and yaw from this one sequence, so adding or reordering a draw
        // moves all later props and changes the benchmark's figures.
        var r = new Random(512);
        for (int i = 0; i < 1300; i++)
        {
            float x = r.NextSingle() * 500 - 250, z = r.NextSingle() * 500 - 250;
            float g = input.GroundHeight(x, z);
            // These are half sizes, so a wall is 6 m long, 2.4 m high and 0.3 m thick.
            var half = (i % 3) switch
            {
                0 => new Vector3(0.5f, 0.5f, 0.5f),   // crate
                1 => new Vector3(3f, 1.2f, 0.15f),    // wall
                _ => new Vector3(0.2f, 3f, 0.2f),     // trunk
            };
            // The centre sits 0.1 m lower than resting height, sinking the base into the ground: a
            // crate's centre is at g + 0.4 and its base at g - 0.1. Half a turn of yaw covers
            // every orientation of a box.
            input.Obstacles.Add(new NavObstacle(new Vector3(x, g + half.Y - 0.1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.NextSingle() * MathF.PI),
                half, $"prop {i}"));
        }
        return input;
    }
}
