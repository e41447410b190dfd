using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.Navigation;

namespace Sorvik.Engine.Tests.Pathfinding;

public sealed class AgentWorldTests
{
    private const float Dt = 1f / 30f;

    private static readonly Lazy<NavQuery> open = new(() => new NavQuery(NavBake.Bake(NavTestMaps.Floor(60))));
    private static readonly Lazy<NavQuery> split = new(() => new NavQuery(NavBake.Bake(NavTestMaps.Split())));
    private static readonly Lazy<NavQuery> pillars = new(() => new NavQuery(NavBake.Bake(NavTestMaps.Pillars())));

    /// <summary>A perfect maze of <paramref name="n"/> × <paramref name="n"/> cells of 4 m, carved from a seed.</summary>
    internal static NavBakeInput Maze(int seed, int n = 5)
    {
        const float cell = 4f, wall = 0.4f;
        var r = new Random(seed);
        var visited = new bool[n, n];
        var east = new bool[n, n];  // open to x + 1
        var north = new bool[n, n]; // open to z + 1
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        visited[0, 0] = true;
        Span<int> order = stackalloc int[4];
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            int options = 0;
            if (x > 0 && !visited[x - 1, z]) order[options++] = 0;
            if (x < n - 1 && !visited[x + 1, z]) order[options++] = 1;
            if (z > 0 && !visited[x, z - 1]) order[options++] = 2;
            if (z < n - 1 && !visited[x, z + 1]) order[options++] = 3;
            if (options == 0)
            {
                stack.Pop();
                continue;
            }
            switch (order[r.Next(options)])
            {
                case 0: east[x - 1, z] = true; x--; break;
                case 1: east[x, z] = true; x++; break;
                case 2: north[x, z - 1] = true; z--; break;
                default: north[x, z] = true; z++; break;
            }
            visited[x, z] = true;
            stack.Push((x, z));
        }
        var walls = new List<NavObstacle>();
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                if (x < n - 1 && !east[x, z])
                {
                    float wx = (x + 1) * cell;
                    walls.Add(NavTestMaps.Wall(wx - wall / 2, z * cell - wall / 2, wx + wall / 2, (z + 1) * cell + wall / 2));
                }
                if (z < n - 1 && !north[x, z])
                {
                    float wz = (z + 1) * cell;
                    walls.Add(NavTestMaps.Wall(x * cell - wall / 2, wz - wall / 2, (x + 1) * cell + wall / 2, wz + wall / 2));
                }
            }
        }
        return NavTestMaps.Floor(n * cell, walls.ToArray());
    }

    private static Vector3 RandomPoint(NavQuery q, Random r)
    {
        var b = q.Mesh.Bounds;
        while (true)
        {
            var p = new Vector3(b.Min.X + r.NextSingle() * b.Size.X, 0, b.Min.Z + r.NextSingle() * b.Size.Z);
            if (q.SamplePosition(p, 0.01f, NavQuery.AllAreas, out var hit))
            {
                return hit.Position;
            }
        }
    }

    private static Vector3 SpreadPoint(NavQuery q, Random r, List<Vector3> taken)
    {
        while (true)
        {
            var p = RandomPoint(q, r);
            if (taken.TrueForAll(t => AgentWorld.DistXZ(t, p) >= 1f))
            {
                taken.Add(p);
                return p;
            }
        }
    }

    private sealed class Sink : IPathResultSink
    {
        public readonly List<PathResult> Results = new();
        public void OnPathResult(in PathResult result) => Results.Add(result);
    }

    [Fact]
    public void SearchesAreAnsweredNextFrameInRequestOrderWithinTheBudget()
    {
        using var pool = new WorkerPool(4);
        var service = new PathService(split.Value, pool) { MaxSearchesPerFrame = 3 };
        var sink = new Sink();
        var ids = new List<ushort>();
        for (int i = 0; i < 5; i++)
        {
            ids.Add(service.Request(new AgentHandle(i, 1), new Vector3(2, 0, 2 + i), new Vector3(5, 0, 12)));
        }
        Assert.Equal(0, service.ApplyResults(sink)); // nothing searched yet
        service.Dispatch(0f);
        Assert.Equal(2, service.Pending);
        Assert.Equal(3, service.ApplyResults(sink));
        service.Dispatch(Dt);
        Assert.Equal(2, service.ApplyResults(sink));
        Assert.Equal(ids, sink.Results.Select(r => r.Id));
        Assert.All(sink.Results, r => Assert.Equal(PathResultStatus.Complete, r.Status));
    }

    [Fact]
    public void AGoalOnAnotherIslandFailsWithoutASearchAndSharedTrianglesShareOne()
    {
        using var pool = new WorkerPool(1);
        var service = new PathService(split.Value, pool);
        var sink = new Sink();
        service.Request(new AgentHandle(0, 1), new Vector3(2, 0, 2), new Vector3(14, 0, 8));
        service.Request(new AgentHandle(1, 1), new Vector3(2, 0, 2), new Vector3(5, 0, 14));
        service.Request(new AgentHandle(2, 1), new Vector3(2, 0, 2), new Vector3(5, 0, 14));
        service.Dispatch(0f);
        Assert.Equal(1, service.SearchesLastFrame);
        service.ApplyResults(sink);
        Assert.Equal(PathResultStatus.OtherIsland, sink.Results[0].Status);
        Assert.Null(sink.Results[0].Path);
        Assert.Equal(PathResultStatus.Complete, sink.Results[2].Status);
        // Within the cache time the same triangles are answered without a search; after it they are searched again.
        service.Request(new AgentHandle(3, 1), new Vector3(2, 0, 2), new Vector3(5, 0, 14));
        service.Dispatch(0.5f);
        Assert.Equal(0, service.SearchesLastFrame);
        service.ApplyResults(sink);
        service.Request(new AgentHandle(3, 1), new Vector3(2, 0, 2), new Vector3(5, 0, 14));
        service.Dispatch(2f);
        Assert.Equal(1, service.SearchesLastFrame);
    }

    [Fact]
    public void StaleAnswersAreDroppedAndAnUnreachableGoalIsSearchedOnce()
    {
        using var pool = new WorkerPool(1);
        var world = new AgentWorld(split.Value, pool);
        var a = world.Add(new Vector3(2, 0, 2), AgentParams.Default);
        world.SetDestination(a, new Vector3(5, 0, 14));
        world.Step(Dt); // asks
        world.CancelRequest(a);
        world.Step(Dt); // the answer arrives for nobody
        Assert.Equal(1, world.StaleResultsDropped);
        Assert.False(world.Get(a).Is(AgentFlags.HasPath));

        world.SetDestination(a, new Vector3(14, 0, 8));
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }
        Assert.True(world.Get(a).Is(AgentFlags.Failed));
        Assert.Equal(1, world.Get(a).FailureGeneration);
        long searches = world.Paths.TotalSearches;
        world.SetDestination(a, new Vector3(14, 0, 8)); // the same target again: no storm
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }
        Assert.Equal(1, world.Get(a).FailureGeneration);
        Assert.Equal(searches, world.Paths.TotalSearches);
        Assert.Throws<ArgumentException>(() => world.SetDestination(a, new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void TurningCornersAreRoundedOnceWhetherAskedForUpFrontOrMetOnTheWay()
    {
        // Corners are rounded as an agent comes to them, or all at once when its remaining path is asked for: an
        // agent whose path is read as soon as it arrives must walk exactly as one whose path is never read.
        using var pool = new WorkerPool(2);
        var q = new NavQuery(NavBake.Bake(Maze(104)));
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(18, 0, 18);
        var raw = new NavPath();
        Assert.True(q.CalculatePath(from, to, NavQuery.AllAreas, raw));
        Assert.True(raw.CornerCount > 3, "the maze path should turn");
        var worlds = new[] { new AgentWorld(q, pool), new AgentWorld(q, pool) };
        var hs = worlds.Select(w => w.Add(from, AgentParams.Default)).ToArray();
        for (int k = 0; k < 2; k++)
        {
            worlds[k].SetDestination(hs[k], to);
        }
        Vector3[]? upFront = null;
        for (int f = 0; f < 30 * 20; f++)
        {
            foreach (var w in worlds)
            {
                w.Step(Dt);
            }
            if (upFront is null && worlds[0].Get(hs[0]).Is(AgentFlags.HasPath))
            {
                upFront = worlds[0].RemainingCorners(hs[0]).ToArray();
                // Every turning corner sits off the wall tip the search put it on.
                for (int i = 0; i < upFront.Length - 1; i++)
                {
                    float nearest = Enumerable.Range(1, raw.CornerCount - 2).Min(c => AgentWorld.DistXZ(raw.GetCorner(c), upFront[i]));
                    Assert.InRange(nearest, AgentWorld.CornerOffset * 0.5f, AgentWorld.CornerOffset * 1.01f);
                }
            }
            Assert.Equal(worlds[0].Get(hs[0]).Position, worlds[1].Get(hs[1]).Position);
        }
        Assert.NotNull(upFront);
        Assert.True(worlds[1].Get(hs[1]).Is(AgentFlags.ReachedDestination));
    }

    [Fact]
    public void TheSlotOfAHandleIsReadableWhateverTheHandle()
    {
        // The units' step asks for an agent's slot ahead of use without checking the handle: a live handle gives
        // its agent's slot, and none, removed or out of range handles give a slot instead of throwing.
        using var pool = new WorkerPool(1);
        var world = new AgentWorld(open.Value, pool);
        var a = world.Add(new Vector3(10, 0, 10), AgentParams.Default);
        var b = world.Add(new Vector3(12, 0, 10), AgentParams.Default);
        Assert.True(Unsafe.AreSame(ref Unsafe.AsRef(in world.SlotOf(b)), ref world.Get(b)));
        Assert.True(world.Remove(a));
        foreach (var h in new[] { a, AgentHandle.None, new AgentHandle(-1, 1), new AgentHandle(1 << 20, 1) })
        {
            _ = world.SlotOf(h).Generation;
        }
        Assert.True(world.IsAlive(b));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(6f)]
    public void ADynamicAgentFarFromItsGoalSearchesAgainAfterItsLongestPeriod(float longest)
    {
        using var pool = new WorkerPool(1);
        var world = new AgentWorld(open.Value, pool);
        var settings = AgentParams.Default;
        settings.MaxSpeed = 1f;
        if (longest != AgentParams.Default.MaxRepathPeriod)
        {
            settings.MaxRepathPeriod = longest;
        }
        var a = world.Add(new Vector3(2, 0, 2), settings);
        world.SetDestination(a, new Vector3(55, 0, 55));
        for (int i = 0; i < 30 && !world.Get(a).Is(AgentFlags.HasPath); i++)
        {
            world.Step(Dt);
        }
        Assert.True(world.Get(a).Is(AgentFlags.HasPath));
        Assert.InRange(world.Get(a).RepathAt - world.Time, longest - 2 * Dt, longest + 2 * Dt);
    }

    [Fact]
    public void TeleportSetPathAndOffMeshPlacement()
    {
        using var pool = new WorkerPool(1);
        var world = new AgentWorld(open.Value, pool);
        var a = world.Add(new Vector3(10, 0, 10), AgentParams.Default);
        world.SetPath(a, new[] { new Vector3(10, 0, 10), new Vector3(14, 0, 10) });
        for (int i = 0; i < 90; i++)
        {
            world.Step(Dt);
        }
        Assert.True(AgentWorld.DistXZ(world.Get(a).Position, new Vector3(14, 0, 10)) < 0.25f);
        world.Teleport(a, new Vector3(30, 0, 30), clearPath: true);
        Assert.False(world.Get(a).Is(AgentFlags.HasPath));
        Assert.Equal(new Vector3(30, 0, 30), world.Get(a).Position);
        // Added beyond the mesh edge, or above or below the mesh, by up to a path's snapping reach: it starts on the
        // mesh's nearest point; farther off it stays. A teleport snaps only within the agent's radius.
        float edge = world.Query.Mesh.Bounds.Min.X;
        foreach (var off in new[] { new Vector3(edge - 0.2f, 0, 5), new Vector3(edge - 0.9f, 0, 5), new Vector3(8, 0.9f, 5), new Vector3(8, -0.9f, 5) })
        {
            var near = world.Add(off, AgentParams.Default);
            Assert.True(world.Query.SamplePosition(world.Get(near).Position, 0.01f, NavQuery.AllAreas, out var on), $"from {off}");
            Assert.True(Vector3.Distance(off, on.Position) < 0.95f);
        }
        var far = world.Add(new Vector3(-5, 0, 5), AgentParams.Default);
        Assert.Equal(new Vector3(-5, 0, 5), world.Get(far).Position);
        foreach (var y in new[] { 1.2f, -1.2f })
        {
            var above = world.Add(new Vector3(9, y, 5), AgentParams.Default);
            Assert.Equal(new Vector3(9, y, 5), world.Get(above).Position);
        }
        world.Teleport(a, new Vector3(edge - 0.9f, 0, 5), clearPath: false);
        Assert.Equal(new Vector3(edge - 0.9f, 0, 5), world.Get(a).Position);
        Assert.True(world.Remove(far));
        Assert.False(world.IsAlive(far));
        var reused = world.Add(new Vector3(5, 0, 5), AgentParams.Default);
        Assert.Equal(far.Slot, reused.Slot);
        Assert.NotEqual(far.Generation, reused.Generation);
    }

    [Theory]
    // Ends tucked into the corner between a wall and the map's edge, just off the mesh (the search ends on its
    // border), walked to from along the wall, straight down the edge and from across the room.
    [InlineData(19.7f, 8.4f, 14f, 9f)]
    [InlineData(19.55f, 8.51f, 19.5f, 16f)]
    [InlineData(19.55f, 8.51f, 15f, 14f)]
    public void AnAgentReachesAnEndByTheWalls(float toX, float toZ, float fromX, float fromZ)
    {
        using var pool = new WorkerPool(1);
        var q = new NavQuery(NavBake.Bake(NavTestMaps.Floor(20, NavTestMaps.Wall(2, 7.8f, 20.5f, 8.2f))));
        var world = new AgentWorld(q, pool);
        var h = world.Add(new Vector3(fromX, 0, fromZ), AgentParams.Default);
        world.SetDestination(h, new Vector3(toX, 0, toZ));
        for (int f = 0; f < 30 * 8 && !world.Get(h).Is(AgentFlags.ReachedDestination); f++)
        {
            world.Step(Dt);
        }
        ref var a = ref world.Get(h);
        Assert.True(a.Is(AgentFlags.ReachedDestination), $"stopped at {a.Position}, {a.RemainingDistance:F3} m short");
    }

    [Theory]
    // Path following alone meets the target. A crowd of 50 in each 20 m maze is slower: most of the lateness is
    // queueing and weaving where flows meet and cross in the 3 m corridors (measured 91.8 % on time and 100 %
    // arriving at all, 91-94 % on eight other sets of mazes; 91.6 % over the nine sets while walkers left one
    // standing 0.15 s of horizon instead of 0.08, 90.7 % here with a 0.15 s horizon against the walls instead
    // of 0.05, 87.8 % with the full horizon against walkers crossing or coming the other way instead of
    // 0.4 s, 89 % when that was measured before later changes; 87 % with a 0.5 s horizon against those going the
    // same way, 84 % before agents the avoidance slowed kept their pace along its answer, 81.5 % while they also
    // turned right for anyone coming straight at them; 49 % and 99 % before turning corners were moved 1.1 m
    // off their wall tips instead of 0.15, the preferred velocity stopped following the avoidance's answer, flows
    // got a shorter horizon, oncoming agents kept right, standing ones stepped off walkers' lines (and walkers
    // left them 0.15 s instead of 0.4) and the avoidance heeded 8 neighbours instead of 10; 32 % and 85 %
    // before turning corners were rounded and the wall normals made stable); the bound guards that figure.
    [InlineData(false, 990)]
    [InlineData(true, 910)]
    public void AgentsInSeededMazesArriveWithinHalfAgainTheShortestTime(bool avoidance, int needed)
    {
        using var pool = new WorkerPool(4);
        int total = 0, onTime = 0, ever = 0;
        var path = new NavPath();
        for (int m = 0; m < 20; m++)
        {
            var q = new NavQuery(NavBake.Bake(Maze(100 + m)));
            var world = new AgentWorld(q, pool);
            var r = new Random(m);
            var handles = new List<(AgentHandle h, float limit)>();
            var taken = new List<Vector3>();
            for (int i = 0; i < 50; i++)
            {
                // Starts and goals a metre apart: two agents given one spot cannot both stand on it.
                var from = SpreadPoint(q, r, taken);
                var to = SpreadPoint(q, r, taken);
                Assert.True(q.CalculatePath(from, to, NavQuery.AllAreas, path));
                var p = AgentParams.Default;
                p.Avoidance = avoidance;
                var h = world.Add(from, p);
                world.SetDestination(h, to);
                // Half again the straight walk, plus the frame the search takes and the speed-up and slow-down.
                handles.Add((h, 1.5f * path.Length / AgentParams.Default.MaxSpeed + 0.6f));
            }
            var arrived = new float[handles.Count];
            Array.Fill(arrived, float.PositiveInfinity);
            for (int f = 0; f < 30 * 30; f++)
            {
                world.Step(Dt);
                for (int i = 0; i < handles.Count; i++)
                {
                    ref var a = ref world.Get(handles[i].h);
                    Assert.True(q.SamplePosition(a.Position, 0.05f, NavQuery.AllAreas, out _), "an agent left the mesh");
                    if (float.IsPositiveInfinity(arrived[i]) && a.Is(AgentFlags.ReachedDestination))
                    {
                        arrived[i] = world.Time;
                    }
                }
            }
            for (int i = 0; i < handles.Count; i++)
            {
                total++;
                if (!float.IsPositiveInfinity(arrived[i])) ever++;
                if (arrived[i] <= handles[i].limit)
                {
                    onTime++;
                }
            }
        }
        Assert.Equal(1000, total);
        Assert.True(onTime >= needed, $"{onTime} of {total} arrived in time, {ever} at all");
    }

    // Penetration allowed, as a share of the radius, and the share of the crowd that must have got there.
    public static TheoryData<string, float> Crowds => new() { { "head-on blocks", 0.1f }, { "doorway", 0.1f }, { "circle swap", 0.1f } };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void CrowdsKeepApartAndOnTheMesh(string crowd, float allowed)
    {
        using var pool = new WorkerPool(4);
        NavQuery q;
        var starts = new List<(Vector3 from, Vector3 to)>();
        switch (crowd)
        {
            case "head-on blocks":
                q = open.Value;
                for (int i = 0; i < 10; i++)
                {
                    for (int j = 0; j < 10; j++)
                    {
                        starts.Add((new Vector3(15 + i, 0, 20 + j), new Vector3(45 + i, 0, 20 + j)));
                        starts.Add((new Vector3(45 + i, 0, 20 + j), new Vector3(15 + i, 0, 20 + j)));
                    }
                }
                break;
            case "doorway":
                // Two halls joined by a 3 m gap: 500 agents cross from the left to the right.
                q = new NavQuery(NavBake.Bake(NavTestMaps.Floor(60, NavTestMaps.Wall(29, 0, 31, 28.5f), NavTestMaps.Wall(29, 31.5f, 31, 60))));
                for (int i = 0; i < 500; i++)
                {
                    starts.Add((new Vector3(3 + (i % 20) * 1.2f, 0, 3 + (i / 20) * 2.1f), new Vector3(40 + (i % 10) * 1.5f, 0, 8 + (i / 10) * 0.9f)));
                }
                break;
            default:
                q = open.Value;
                for (int i = 0; i < 60; i++)
                {
                    float ang = i * MathF.Tau / 60;
                    var c = new Vector3(30, 0, 30);
                    var off = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 20f;
                    starts.Add((c + off, c - off));
                }
                break;
        }
        var world = new AgentWorld(q, pool);
        var hs = starts.Select(s =>
        {
            var h = world.Add(s.from, AgentParams.Default);
            world.SetDestination(h, s.to);
            return h;
        }).ToList();
        float radius = AgentParams.Default.Radius;
        float worst = 0f;
        string where = "";
        int frames = crowd == "doorway" ? 2400 : 900;
        for (int f = 0; f < frames; f++)
        {
            world.Step(Dt);
            if (f % 3 != 0)
            {
                continue;
            }
            for (int i = 0; i < hs.Count; i++)
            {
                var p = world.Get(hs[i]).Position;
                Assert.True(q.SamplePosition(p, 0.05f, NavQuery.AllAreas, out _), $"agent {i} left the mesh at {p}");
                for (int j = i + 1; j < hs.Count; j++)
                {
                    float d = AgentWorld.DistXZ(p, world.Get(hs[j]).Position);
                    if (2 * radius - d > worst) { where = $"f{f} {p} {world.Get(hs[j]).Position} v {world.Get(hs[i]).Velocity} {world.Get(hs[j]).Velocity}"; }
                    worst = MathF.Max(worst, 2 * radius - d);
                }
            }
        }
        Assert.True(worst < allowed * radius, $"{crowd}: penetration {worst:F3} m, {worst / radius:F2} of the radius {where}");
        int arrived = hs.Count(h => world.Get(h).Is(AgentFlags.ReachedDestination) || AgentWorld.DistXZ(world.Get(h).Position, world.Get(h).Destination) < 1.5f);
        // Through the doorway the crowd is still crossing after 80 s (measured 99.8 %); the head-on blocks leave a
        // few pressed together in the middle after 30 s (measured 99 %).
        int share = crowd == "doorway" ? 70 : crowd == "head-on blocks" ? 80 : 90;
        Assert.True(arrived >= hs.Count * share / 100, $"{arrived} of {hs.Count} got there");
    }

    [Fact]
    public void StateIsBitIdenticalWithOneFourAndSixteenWorkers()
    {
        ulong Run(int workers)
        {
            using var pool = new WorkerPool(workers);
            var q = pillars.Value;
            var world = new AgentWorld(q, pool) { UseRateClasses = true };
            var r = new Random(5);
            var hs = new List<AgentHandle>();
            for (int i = 0; i < 2000; i++)
            {
                var h = world.Add(RandomPoint(q, r), AgentParams.Default);
                world.SetRateClass(h, (byte)(i % 3));
                hs.Add(h);
            }
            // The full 3,000 frames are the nav-agents benchmark's; here a twentieth of them.
            for (int f = 0; f < 150; f++)
            {
                if (f % 60 == 0)
                {
                    foreach (var h in hs)
                    {
                        world.SetDestination(h, RandomPoint(q, r));
                    }
                }
                world.Step(Dt);
            }
            return world.StateHash();
        }
        ulong one = Run(1);
        Assert.Equal(one, Run(4));
        Assert.Equal(one, Run(16));
    }
}
