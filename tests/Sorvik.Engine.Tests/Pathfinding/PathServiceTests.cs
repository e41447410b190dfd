/*
 * Checks how the path service shares out search work between frames and worker threads. Requests
 * queue up, Dispatch starts as many searches as the frame's limits allow, and ApplyResults hands
 * the finished answers to a sink, which records them in delivery order. The first test counts
 * searches, answers and waiting requests over two frames; the second compares whole result logs
 * from different worker counts.
 */
using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.Navigation;

namespace Sorvik.Engine.Tests.Pathfinding;

public sealed class PathServiceTests
{
    private static readonly Lazy<NavQuery> open = new(() => new NavQuery(NavBake.Bake(NavTestMaps.Floor(60))));

    /// <summary>
    /// Keeps what it receives in arrival order, which is what the order checks rely on.
    /// </summary>
    private sealed class Sink : IPathResultSink
    {
        public readonly List<PathResult> Results = new();
        public void OnPathResult(in PathResult result) => Results.Add(result);
    }

    [Fact]
    public void AFrameStartsNoMoreSearchesThanItsExpansionBudgetAndTheRestWaitInOrder()
    {
        var q = open.Value;
        using var pool = new WorkerPool(4);
        // Two searches of 64 expansions fit in 130; a third does not.
        var service = new PathService(q, pool) { MaxExpansions = 64, MaxExpansionsPerFrame = 130 };
        var sink = new Sink();
        Vector3 a = new(5, 0, 5), b = new(55, 0, 55), c = new(5, 0, 55), d = new(55, 0, 5), e = new(30, 0, 3), f = new(30, 0, 57);
        var ids = new List<ushort>
        {
            service.Request(new AgentHandle(0, 1), a, b),
            service.Request(new AgentHandle(1, 1), a, b), // shares the first search: no budget
            service.Request(new AgentHandle(2, 1), c, d),
            service.Request(new AgentHandle(3, 1), e, f), // a third search: waits
            service.Request(new AgentHandle(4, 1), a, b), // behind it, though the first search could answer it
        };
        service.Dispatch(0f);
        // Two searches answer three requests because the first two share one. The fifth also asks
        // for a to b but stays pending, since answering it now would overtake the fourth.
        Assert.Equal((2, 3, 2), (service.SearchesLastFrame, service.AnsweredLastFrame, service.Pending));
        Assert.Equal(3, service.ApplyResults(sink));
        service.Dispatch(0.1f);
        Assert.Equal((1, 2, 0), (service.SearchesLastFrame, service.AnsweredLastFrame, service.Pending)); // the last from the cache
        Assert.Equal(2, service.ApplyResults(sink));
        // Three results from the first frame and two from the second, joined, must match the order
        // of the requests.
        Assert.Equal(ids, sink.Results.Select(r => r.Id));
        Assert.Equal(Enumerable.Range(0, 5), sink.Results.Select(r => r.Agent.Slot));
        // Only failure is ruled out, so the test does not demand complete paths under the cap of
        // 64 expansions.
        Assert.All(sink.Results, r => Assert.NotEqual(PathResultStatus.Failed, r.Status));
        // Result 3 is the search that waited, from e to f. Its goal has X = 30, while a goal taken
        // from the a to b search would have 55.
        Assert.Equal(f.X, sink.Results[3].Goal.X, 3);
    }

    [Fact]
    public void AnswersDoNotDependOnTheWorkerCount()
    {
        var q = new NavQuery(NavBake.Bake(NavTestMaps.Pillars()));
        var results = new List<string>();
        foreach (int workers in new[] { 1, 3, 8 })
        {
            using var pool = new WorkerPool(workers);
            // With at most 40 searches a frame, 100 requests cannot all be searched in one, so the
            // carry-over between frames is compared too. Three frames could take 40, 40 and 20,
            // and the loop below runs four.
            var service = new PathService(q, pool) { MaxSearchesPerFrame = 40, CacheSeconds = 0f };
            var sink = new Sink();
            // Seeded anew for each worker count, so every run asks for the same 100 paths in the
            // same order.
            var r = new Random(4);
            for (int i = 0; i < 100; i++)
            {
                service.Request(new AgentHandle(i, 1), new Vector3(r.NextSingle() * 22, 0, r.NextSingle() * 22), new Vector3(r.NextSingle() * 22, 0, r.NextSingle() * 22));
            }
            var text = new System.Text.StringBuilder();
            for (int frame = 0; frame < 4; frame++)
            {
                service.Dispatch(frame);
                // Cleared each frame, or earlier results would be logged again.
                sink.Results.Clear();
                service.ApplyResults(sink);
                foreach (var res in sink.Results)
                {
                    text.Append($"{res.Id} {res.Status}");
                    if (res.Path is { } p)
                    {
                        foreach (var corner in p.Path.Corners)
                        {
                            // The R format round-trips a float, so even a difference in the last
                            // bit changes the text.
                            text.Append($" {corner.X:R},{corner.Z:R}");
                        }
                    }
                    text.AppendLine();
                }
            }
            results.Add(text.ToString());
        }
        // The run with one worker is the reference. Ids are logged in delivery order, so a changed
        // order fails as well as a changed path.
        Assert.All(results, t => Assert.Equal(results[0], t));
    }
}
