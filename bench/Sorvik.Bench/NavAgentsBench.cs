using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Bench;

/// <summary>
/// "nav-agents": 2,000 and 10,000 agents on the generated 512 m map in two blocks walking head-on through each
/// other, on 1 and 16 workers: ms per step per 1,000 agents (the 10,000 also with rate classes), the median and
/// tenth-percentile step, searches per frame, the state hash per worker count and the bytes allocated by the
/// steady steps; then 2,000 long searches in one dispatch (searches per 33 ms frame) and the destinations the
/// queue drains per frame at its authored budget.
/// </summary>
internal static class NavAgentsBench
{
    private const float Dt = 1f / 30f;
    private const int Steps = 240;

    // SORVIK_BENCH_AGENTS=10000 runs only those sizes, SORVIK_BENCH_AGENT_WORKERS=1,8 only those worker counts;
    // SORVIK_BENCH_AGENT_EXTRAS=0 leaves out the long searches and the 3,000-frame hash check.
    private static int[] Knob(string name, int[] fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? Array.ConvertAll(v.Split(','), int.Parse) : fallback;

    public static void Run(Report report) => CleanState.Run(() =>
    {
        var mesh = NavBake.Bake(NavBench.Generated512(), MapNavMesh.Settings, 16);
        var q = new NavQuery(mesh);
        // SORVIK_BENCH_NAV_AGENTS=searches runs only the long searches.
        string? only = Environment.GetEnvironmentVariable("SORVIK_BENCH_NAV_AGENTS");
        int[] sizes = only == "searches" ? Array.Empty<int>() : Knob("SORVIK_BENCH_AGENTS", new[] { 2000, 10000 });
        int[] workerCounts = Knob("SORVIK_BENCH_AGENT_WORKERS", new[] { 1, 16 });
        foreach (int n in sizes)
        {
            foreach (bool rates in n == 10000 ? new[] { false, true } : new[] { false })
            {
                foreach (int workers in workerCounts)
                {
                    using var pool = new WorkerPool(workers);
                    var world = new AgentWorld(q, pool) { UseRateClasses = rates };
                    Populate(world, q, n);
                    int maxSearches = 0;
                    long searches = 0;
                    for (int i = 0; i < 20; i++)
                    {
                        world.Step(Dt);
                        maxSearches = Math.Max(maxSearches, world.Paths.SearchesLastFrame);
                    }
                    world.ResetPhaseTimes();
                    // Each step's wall time: on a busy machine the median and the tenth percentile say more than the mean.
                    var stepTimes = new double[Steps];
                    long before = GC.GetTotalAllocatedBytes(true);
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < Steps; i++)
                    {
                        long st0 = Stopwatch.GetTimestamp();
                        world.Step(Dt);
                        stepTimes[i] = (Stopwatch.GetTimestamp() - st0) * 1000.0 / Stopwatch.Frequency;
                        maxSearches = Math.Max(maxSearches, world.Paths.SearchesLastFrame);
                        searches += world.Paths.SearchesLastFrame;
                    }
                    double ms = sw.Elapsed.TotalMilliseconds / Steps;
                    long allocated = GC.GetTotalAllocatedBytes(true) - before;
                    string name = $"{n}{(rates ? ".rates" : "")}.{workers}w";
                    report.Add($"{name}.stepPer1000", ms * 1000.0 / n, "ms");
                    report.Add($"{name}.step", ms, "ms");
                    Array.Sort(stepTimes);
                    report.Add($"{name}.stepMedian", stepTimes[Steps / 2], "ms");
                    report.Add($"{name}.stepP10", stepTimes[Steps / 10], "ms");
                    report.Add($"{name}.searchesPerFrameMax", maxSearches, "count");
                    report.Add($"{name}.searchesPerFrameMean", searches / (double)Steps, "count");
                    report.Add($"{name}.steppedPerFrame", world.SteppedLastFrame, "count");
                    report.Add($"{name}.allocatedPerStep", allocated / (double)Steps, "bytes");
                    report.Add($"{name}.hash", world.StateHash() % 1_000_000_007UL, "hash");
                    foreach (var phase in Enum.GetValues<AgentPhase>())
                    {
                        report.Add($"{name}.{char.ToLowerInvariant(phase.ToString()[0])}{phase.ToString()[1..]}Per1000", world.PhaseMilliseconds(phase) / Steps * 1000.0 / n, "ms");
                    }
                }
            }
        }
        if (Environment.GetEnvironmentVariable("SORVIK_BENCH_AGENT_EXTRAS") == "0")
        {
            return;
        }
        LongSearches(report, q);
        if (only == "searches")
        {
            return;
        }
        // 3,000 frames of 2,000 agents with rate classes give one state hash with 1, 4 and 16 workers.
        var hashes = new List<ulong>();
        foreach (int workers in new[] { 1, 4, 16 })
        {
            using var pool = new WorkerPool(workers);
            var world = new AgentWorld(q, pool) { UseRateClasses = true };
            Populate(world, q, 2000);
            for (int i = 0; i < 3000; i++)
            {
                world.Step(Dt);
            }
            hashes.Add(world.StateHash());
            report.Add($"determinism.2000x3000.{workers}w.hash", world.StateHash() % 1_000_000_007UL, "hash");
        }
        report.AddBool("determinism.2000x3000.equal", hashes.TrueForAll(h => h == hashes[0]));
        report.Add("queue.npcPerFrame", NavigationQueue.AuthoredNpcPerFrame, "count");
        report.Add("queue.framesToDrain.2x5000", Math.Ceiling(10000.0 / NavigationQueue.AuthoredNpcPerFrame), "frames");
    });

    // 2,000 searches from the map's west edge to its east edge in one dispatch (no cache), then 2,000 of under
    // 40 m: the cost of one search on one worker and the searches a 33 ms frame holds on 1, the machine's and 16
    // workers.
    private static void LongSearches(Report report, NavQuery q)
    {
        const int count = 2000;
        var b = q.Mesh.Bounds;
        var r = new Random(3);
        var longPairs = new (Vector3 From, Vector3 To)[count];
        var shortPairs = new (Vector3 From, Vector3 To)[count];
        for (int i = 0; i < count; i++)
        {
            var from = new Vector3(b.Min.X + 20 + r.NextSingle() * 60, 0, b.Min.Z + 20 + r.NextSingle() * (b.Size.Z - 40));
            var to = new Vector3(b.Max.X - 20 - r.NextSingle() * 60, 0, b.Min.Z + 20 + r.NextSingle() * (b.Size.Z - 40));
            longPairs[i] = (Snap(q, from), Snap(q, to));
        }
        for (int i = 0; i < count; i++)
        {
            var from = new Vector3(b.Min.X + 40 + r.NextSingle() * (b.Size.X - 80), 0, b.Min.Z + 40 + r.NextSingle() * (b.Size.Z - 80));
            float angle = r.NextSingle() * MathF.Tau, distance = 5 + r.NextSingle() * 35;
            shortPairs[i] = (Snap(q, from), Snap(q, from + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * distance));
        }
        report.Add("mesh.triangles", q.Mesh.TriangleCount, "count");
        foreach (var (label, pairs) in new[] { ("longSearches", longPairs), ("shortSearches", shortPairs) })
        {
            var path = new NavPath();
            long expansions = 0;
            int partial = 0, corners = 0;
            foreach (var (from, to) in pairs)
            {
                q.CalculatePath(from, to, NavQuery.AllAreas, path, PathService.DefaultMaxExpansions);
                expansions += path.Expansions;
                corners += path.CornerCount;
                partial += path.Status == NavPathStatus.Complete && !path.Truncated ? 0 : 1;
            }
            report.Add($"{label}.expansionsMean", expansions / (double)count, "count");
            report.Add($"{label}.cornersMean", corners / (double)count, "count");
            report.Add($"{label}.partial", partial, "count");
            foreach (int workers in new[] { 1, WorkerPool.MachineWorkers, 16 }.Distinct())
            {
                using var pool = new WorkerPool(workers);
                var service = new PathService(q, pool) { MaxSearchesPerFrame = count, MaxExpansionsPerFrame = long.MaxValue, CacheSeconds = 0f };
                double best = double.MaxValue;
                for (int round = 0; round < 3; round++)
                {
                    for (int i = 0; i < count; i++)
                    {
                        service.Request(new AgentHandle(i, 1), pairs[i].From, pairs[i].To);
                    }
                    var sw = Stopwatch.StartNew();
                    service.Dispatch(round);
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                    service.ApplyResults(NoSink.Instance);
                }
                report.Add($"{label}.{count}.{workers}w", best, "ms");
                report.Add($"{label}.msPerSearch.{workers}w", best / count, "ms");
                report.Add($"{label}.per33ms.{workers}w", count * 33.0 / best, "count");
            }
        }
    }

    private sealed class NoSink : IPathResultSink
    {
        public static readonly NoSink Instance = new();
        public void OnPathResult(in PathResult result) { }
    }

    private static Vector3 Snap(NavQuery q, Vector3 p) => q.SamplePosition(p with { Y = 20 }, 40f, NavQuery.AllAreas, out var hit) ? hit.Position : p;

    // Two blocks 1.2 m apart in rows, 60 m from each other across the map's middle, each walking to the other's place.
    private static void Populate(AgentWorld world, NavQuery q, int n)
    {
        var c = q.Mesh.Bounds.Center;
        int perSide = n / 2, cols = (int)MathF.Ceiling(MathF.Sqrt(perSide));
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < perSide; i++)
            {
                float x = (i % cols) * 1.2f - cols * 0.6f, z = (i / cols) * 1.2f - cols * 0.6f;
                var a = Snap(q, c + new Vector3(side == 0 ? -60 + x : 60 + x, 0, z));
                var bpos = Snap(q, c + new Vector3(side == 0 ? 60 + x : -60 + x, 0, z));
                var h = world.Add(a, AgentParams.Default);
                world.SetRateClass(h, (byte)(i % 3));
                world.SetDestination(h, bpos);
            }
        }
    }
}
