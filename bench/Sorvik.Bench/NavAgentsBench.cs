using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Bench;

/// <summary>
/// "nav-agents": 2,000 and 10,000 agents on the generated 512 m map in two blocks walking head-on through each
/// other, on 1 and 16 workers: ms per step per 1,000 agents (the 10,000 also with rate classes), searches per
/// frame, the state hash per worker count and the bytes allocated by the steady steps; then 2,000 long searches
/// in one dispatch (searches per 33 ms frame) and the destinations the queue drains per frame at its authored
/// budget.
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
        int[] sizes = Knob("SORVIK_BENCH_AGENTS", new[] { 2000, 10000 });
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
                    long before = GC.GetTotalAllocatedBytes(true);
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < Steps; i++)
                    {
                        world.Step(Dt);
                        maxSearches = Math.Max(maxSearches, world.Paths.SearchesLastFrame);
                        searches += world.Paths.SearchesLastFrame;
                    }
                    double ms = sw.Elapsed.TotalMilliseconds / Steps;
                    long allocated = GC.GetTotalAllocatedBytes(true) - before;
                    string name = $"{n}{(rates ? ".rates" : "")}.{workers}w";
                    report.Add($"{name}.stepPer1000", ms * 1000.0 / n, "ms");
                    report.Add($"{name}.step", ms, "ms");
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
        using (var pool = new WorkerPool(16))
        {
            var service = new PathService(q, pool) { MaxSearchesPerFrame = 4096, CacheSeconds = 0f };
            var r = new Random(3);
            var b = mesh.Bounds;
            for (int i = 0; i < 2000; i++)
            {
                var from = new Vector3(b.Min.X + 20 + r.NextSingle() * 60, 0, b.Min.Z + 20 + r.NextSingle() * (b.Size.Z - 40));
                var to = new Vector3(b.Max.X - 20 - r.NextSingle() * 60, 0, b.Min.Z + 20 + r.NextSingle() * (b.Size.Z - 40));
                service.Request(new AgentHandle(i, 1), Snap(q, from), Snap(q, to));
            }
            var sw = Stopwatch.StartNew();
            service.Dispatch(0f);
            double ms = sw.Elapsed.TotalMilliseconds;
            report.Add("longSearches.2000.16w", ms, "ms");
            report.Add("longSearches.per33ms.16w", service.SearchesLastFrame * 33.0 / ms, "count");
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
