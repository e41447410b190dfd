/*
 * Runs paths, rays, samples, wall lookups and surface moves on meshes baked from small test maps,
 * and checks the answers by property or against a second computation. Path tests draw point pairs
 * from seeded generators, so a failing pair comes back on the next run, and judge the corners with
 * the query's own sampling and raycasts. Reference answers come from a search with the heuristic
 * weight at 0, from an unpruned search, or from the brute-force visibility graph at the end.
 * Several tests share one lazily baked pillar query; the others bake their own map.
 */
using System.Numerics;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Tests.Navigation;

public sealed class NavQueryTests
{
    /// <summary>
    /// Baked at the first use of Value and then kept, so tests that read it must not change its
    /// mesh.
    /// </summary>
    private static readonly Lazy<NavQuery> pillars = new(() => new NavQuery(NavBake.Bake(NavTestMaps.Pillars())));

    /// <summary>
    /// Draws points in the mesh's bounding box at height 0 until one lies within 0.01 of the mesh.
    /// It loops until a draw hits, so the mesh needs walkable ground near height 0. Each try takes
    /// two random numbers, so a changed bake also shifts the pairs that follow from the same seed.
    /// </summary>
    private static Vector3 RandomPointOn(NavQuery q, Random r)
    {
        var m = q.Mesh;
        while (true)
        {
            var b = m.Bounds;
            var p = new Vector3(b.Min.X + r.NextSingle() * b.Size.X, 0, b.Min.Z + r.NextSingle() * b.Size.Z);
            if (q.SamplePosition(p, 0.01f, NavQuery.AllAreas, out var hit))
            {
                return hit.Position;
            }
        }
    }

    [Fact]
    public void StraightPathsOfRandomPairsStayOnTheMesh()
    {
        var q = pillars.Value;
        var r = new Random(11);
        var path = new NavPath();
        int complete = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var a = RandomPointOn(q, r);
            var b = RandomPointOn(q, r);
            Assert.True(q.CalculatePath(a, b, NavQuery.AllAreas, path));
            // Only complete paths are checked further; the count after the loop keeps this skip
            // from emptying the test.
            if (path.Status != NavPathStatus.Complete)
            {
                continue;
            }
            complete++;
            for (int c = 0; c < path.CornerCount; c++)
            {
                Assert.True(q.SamplePosition(path.GetCorner(c), 1e-3f, NavQuery.AllAreas, out _), $"corner {c} of {a} → {b} is off the mesh");
                // Corner 0 has no leg before it. A raycast that returns true was blocked, so each
                // leg must return false.
                if (c > 0)
                {
                    Assert.False(q.Raycast(path.GetCorner(c - 1), path.GetCorner(c), NavQuery.AllAreas, out var hit),
                        $"leg {c} of {a} → {b} hits at {hit.Position}");
                }
            }
        }
        Assert.True(complete > 9_000);
    }

    [Fact]
    public void LongPathsThroughAPropFieldReachTheGoalWithinTheCornerBuffer()
    {
        // The corridor of a long path winds round many inner vertices of the dense mesh between props; the
        // string bends at each before the needless bends are dropped, so the corners must be pulled over the whole
        // corridor before the 16-corner buffer is filled.
        var q = new NavQuery(NavBake.Bake(NavTestMaps.PropField()));
        var r = new Random(8);
        var path = new NavPath();
        for (int i = 0; i < 60; i++)
        {
            // Starts lie at x 2 to 12 and goals at x 108 to 118, so the paths cross nearly the
            // whole 120 m field. The 2 m radius lets a draw that falls inside a prop snap to
            // walkable ground beside it.
            Assert.True(q.SamplePosition(new Vector3(2 + r.NextSingle() * 10, 0, 2 + r.NextSingle() * 116), 2f, NavQuery.AllAreas, out var a));
            Assert.True(q.SamplePosition(new Vector3(108 + r.NextSingle() * 10, 0, 2 + r.NextSingle() * 116), 2f, NavQuery.AllAreas, out var b));
            Assert.True(q.CalculatePath(a.Position, b.Position, NavQuery.AllAreas, path));
            Assert.Equal((NavPathStatus.Complete, false), (path.Status, path.Truncated));
            // The last corner must be the goal itself, not a point where the corner list happened
            // to end.
            Assert.True(Vector3.Distance(b.Position, path.GetCorner(path.CornerCount - 1)) < 1e-4f);
            for (int c = 1; c < path.CornerCount; c++)
            {
                Assert.False(q.Raycast(path.GetCorner(c - 1), path.GetCorner(c), NavQuery.AllAreas, out _), $"leg {c} of {a.Position} → {b.Position}");
            }
        }
    }

    // The pillar field is the one case where the search's corridor can pass a pillar on the longer side:
    // measured 2.4 % over the optimum there; the corridors of walls and doors are pulled to the optimum.
    public static TheoryData<string, float, float, float, float, float> Shapes => new()
    {
        { "L corridor", 2, 2, 15.5f, 18, 0.005f },
        { "U turn", 3, 5, 3, 15, 0.005f },
        { "doorway", 3, 3, 17, 17, 0.005f },
        { "pillar field", 1, 1, 21, 21, 0.03f },
        { "zig-zag", 2, 2, 2, 22, 0.005f },
    };

    /// <summary>
    /// The last arm takes any other name, so a shape added to the table needs its own arm here or
    /// it is tested on the zig-zag map.
    /// </summary>
    private static NavBakeInput Shape(string name) => name switch
    {
        "L corridor" => NavTestMaps.LCorridor(),
        "U turn" => NavTestMaps.UTurn(),
        "doorway" => NavTestMaps.Doorway(),
        "pillar field" => NavTestMaps.Pillars(),
        _ => NavTestMaps.ZigZag(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FunnelLengthMatchesTheVisibilityGraphOptimum(string shape, float ax, float az, float bx, float bz, float tolerance)
    {
        var q = new NavQuery(NavBake.Bake(Shape(shape)));
        var path = new NavPath();
        Assert.True(q.CalculatePath(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), NavQuery.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // With only two corners the path is one straight leg, which would match the optimum
        // without testing any bend.
        Assert.True(path.CornerCount > 2, "the goal should be hidden behind a wall");
        // The optimum is measured between the path's own end corners, so a snap of the given
        // points onto the mesh does not count as an error.
        float optimum = VisibilityGraph.ShortestLength(q, path.GetCorner(0), path.GetCorner(path.CornerCount - 1));
        // The lower bound leaves room for rounding only, since no valid path beats the optimum.
        // With an optimum of 20 and a tolerance of 0.005 the length must lie between 19.998 and
        // 20.1.
        Assert.InRange(path.Length, optimum * (1 - 1e-4f), optimum * (1 + tolerance));
    }

    /// <summary>
    /// Both points lie below the wall, which starts at z = 9, so the path must be the single leg of
    /// length √(16² + 5²) ≈ 16.763.
    /// </summary>
    [Fact]
    public void VisibleGoalGivesTwoCorners()
    {
        var q = new NavQuery(NavBake.Bake(NavTestMaps.UTurn()));
        var path = new NavPath();
        Assert.True(q.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 7), NavQuery.AllAreas, path));
        Assert.Equal((NavPathStatus.Complete, 2), (path.Status, path.CornerCount));
        Assert.Equal(Vector3.Distance(new Vector3(2, 0, 2), new Vector3(18, 0, 7)), path.Length, 3);
    }

    [Fact]
    public void AStarCostEqualsDijkstrasOnRandomPairs()
    {
        var q = pillars.Value;
        var r = new Random(5);
        var astar = new NavPath();
        var dijkstra = new NavPath();
        for (int i = 0; i < 1000; i++)
        {
            var a = RandomPointOn(q, r);
            var b = RandomPointOn(q, r);
            // This search keeps the default expansion cap while the reference has none, so the
            // status comparison below also fails if the cap cuts a search that could have been
            // completed.
            q.CalculatePath(a, b, NavQuery.AllAreas, astar, NavQuery.DefaultMaxExpansions, 0.999f);
            q.CalculatePath(a, b, NavQuery.AllAreas, dijkstra, int.MaxValue, 0f);
            Assert.Equal(dijkstra.Status, astar.Status);
            // The allowed difference is relative, with a floor for costs below 1: a cost of 20
            // allows 0.002, a cost of 0.5 allows 0.0001.
            Assert.True(MathF.Abs(astar.Cost - dijkstra.Cost) <= 1e-4f * MathF.Max(1, dijkstra.Cost), $"{a} → {b}: {astar.Cost} vs {dijkstra.Cost}");
            Assert.True(astar.Expansions <= dijkstra.Expansions);
        }
    }

    [Theory]
    // Among the folded pillars' few large triangles entries are seldom overtaken (about 3 % fewer expansions), so
    // the saving is measured on their strips unfolded, where the triangles are dense.
    [InlineData("pillars", false, 0.95)]
    [InlineData("pillars", true, 0.99)]
    [InlineData("prop field", true, 0.9)]
    public void LeavingOutOvertakenEntriesKeepsEveryPathAndSavesExpansions(string map, bool folded, double most)
    {
        var input = map == "prop field" ? NavTestMaps.PropField() : NavTestMaps.Pillars();
        var q = map == "pillars" && folded
            ? pillars.Value
            : new NavQuery(NavBake.Bake(input, folded ? NavBakeSettings.Default : NavBakeSettings.Default with { FoldMaxEdge = 0f }));
        var r = new Random(17);
        var pruned = new NavPath();
        var full = new NavPath();
        long prunedExpansions = 0, fullExpansions = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = RandomPointOn(q, r);
            var b = RandomPointOn(q, r);
            // Neither search has a cap on expansions; with one, the two could stop at different
            // places and differ for that reason alone.
            q.CalculatePath(a, b, NavQuery.AllAreas, pruned, int.MaxValue, 0.999f);
            q.CalculatePath(a, b, NavQuery.AllAreas, full, int.MaxValue, 0.999f, pruneOvertaken: false);
            // Costs and corners are compared exactly, without a tolerance: pruning may save work
            // but must not change the result.
            Assert.Equal((full.Status, full.Cost, full.CornerCount), (pruned.Status, pruned.Cost, pruned.CornerCount));
            for (int c = 0; c < full.CornerCount; c++)
            {
                Assert.Equal(full.GetCorner(c), pruned.GetCorner(c));
            }
            prunedExpansions += pruned.Expansions;
            fullExpansions += full.Expansions;
        }
        // The saving is judged over the sum of all 400 pairs, as a single pair may save nothing. A
        // limit of 0.9 demands that at least a tenth of the expansions fall away.
        Assert.True(prunedExpansions < most * fullExpansions, $"{prunedExpansions} expansions pruned against {fullExpansions}");
    }

    [Fact]
    public void SearchesThatOutgrowTheirFirstStatesAnswerAsSearchesThatFitThem()
    {
        // A thread's first searches start with states for a quarter of the mesh and grow them mid-search; the
        // same searches again, on a thread whose states have grown, must give the same answers.
        var q = new NavQuery(NavBake.Bake(NavTestMaps.PropField()));
        var r = new Random(23);
        var pairs = new (Vector3, Vector3, float)[40];
        for (int i = 0; i < pairs.Length; i++)
        {
            // Even pairs search without the heuristic and odd ones with it, so both kinds run on
            // fresh and on grown states.
            pairs[i] = (RandomPointOn(q, r), RandomPointOn(q, r), i % 2 == 0 ? 0f : 0.999f);
        }
        // The first goes from one corner of the field to the other without a heuristic: it reaches every triangle.
        var b = q.Mesh.Bounds;
        Assert.True(q.SamplePosition(b.Min + new Vector3(3, 0, 3), 3f, NavQuery.AllAreas, out var from));
        // Subtracting the full height puts the sample point at the bottom of the bounds, level
        // with the start, and 3 m in from the far corner.
        Assert.True(q.SamplePosition(b.Max - new Vector3(3, b.Size.Y, 3), 3f, NavQuery.AllAreas, out var to));
        pairs[0] = (from.Position, to.Position, 0f);
        (NavPathStatus, float, int, int, Vector3[])[] Run()
        {
            var path = new NavPath();
            // The one path object is refilled for each pair, so the corners are copied out before
            // the next search overwrites them.
            return Array.ConvertAll(pairs, p =>
            {
                q.CalculatePath(p.Item1, p.Item2, NavQuery.AllAreas, path, int.MaxValue, p.Item3);
                return (path.Status, path.Cost, path.Expansions, path.CorridorLength, path.Corners.ToArray());
            });
        }
        (NavPathStatus, float, int, int, Vector3[])[]? fresh = null;
        Exception? failure = null;
        // A new thread has run no search yet, which cannot be said of the test's own thread or a
        // pooled one.
        var thread = new Thread(() =>
        {
            // An exception that escapes a plain thread would bring down the test process, so it is
            // kept and asserted after the join.
            try
            {
                fresh = Run();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        // This run's answers are dropped; it only grows this thread's states, so that the next run
        // starts with states that fit.
        Run();
        var warm = Run();
        // Guards the premise: Item3 is the expansion count, and with 4000 triangles the first
        // search must expand more than 1000, or no growth was tested.
        Assert.True(fresh![0].Item3 > q.Mesh.TriangleCount / 4, "the first search outgrows the first states");
        for (int i = 0; i < pairs.Length; i++)
        {
            Assert.Equal((fresh[i].Item1, fresh[i].Item2, fresh[i].Item3, fresh[i].Item4), (warm[i].Item1, warm[i].Item2, warm[i].Item3, warm[i].Item4));
            // The corners are compared apart from the tuple, because a tuple's equality would
            // compare the arrays by reference instead of by element.
            Assert.Equal(fresh[i].Item5, warm[i].Item5);
        }
    }

    [Fact]
    public void GoalOnAnotherIslandFailsAtOnceAndTheCapGivesAPartialPathOnTheStartIsland()
    {
        var q = new NavQuery(NavBake.Bake(NavTestMaps.Split()));
        var path = new NavPath();
        Assert.Equal(2, q.Mesh.IslandCount);
        Assert.False(q.CalculatePath(new Vector3(2, 0, 8), new Vector3(14, 0, 8), NavQuery.AllAreas, path));
        // Zero expansions show that the goal was turned down before any search began.
        Assert.Equal((NavPathStatus.Invalid, 0), (path.Status, path.Expansions));

        var z = new NavQuery(NavBake.Bake(NavTestMaps.ZigZag()));
        // A capped search still returns true, with the status Partial, and must use exactly the
        // ten expansions it was given.
        Assert.True(z.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 22), NavQuery.AllAreas, path, maxExpansions: 10));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(10, path.Expansions);
        Assert.Equal(z.Mesh.Islands[path.StartTriangle], z.Mesh.Islands[path.EndTriangle]);
        Assert.True(z.SamplePosition(path.GetCorner(path.CornerCount - 1), 1e-3f, NavQuery.AllAreas, out _));
        // Start and goal are 20 m apart in a straight line, so the partial path must end nearer to
        // the goal than it began.
        Assert.True(Vector3.Distance(path.GetCorner(path.CornerCount - 1), new Vector3(2, 0, 22)) < 20);

        Assert.False(q.CalculatePath(new Vector3(2, 0, 8), new Vector3(2, 5, 8), NavQuery.AllAreas, path), "a goal high above the ground is off the mesh");
    }

    [Fact]
    public void SurfaceQueriesRespectWalls()
    {
        var q = new NavQuery(NavBake.Bake(NavTestMaps.Split()));
        // Sampling snaps a point inside the wall to the closest walkable edge.
        Assert.True(q.SamplePosition(new Vector3(8, 0.5f, 8), 2f, NavQuery.AllAreas, out var s));
        // The wall spans x 7.5 to 8.5, so its faces are 0.5 from the sampled point. The accepted
        // distance is 0.59 to 1.11, and Abs allows a snap to either side.
        Assert.InRange(MathF.Abs(s.Position.X - 8), 0.5f + 0.35f - 0.26f, 0.5f + 0.35f + 0.26f);
        Assert.Equal(Vector3.UnitY, s.Normal);
        Assert.False(q.SamplePosition(new Vector3(8, 0, 8), 0.2f, NavQuery.AllAreas, out _));

        // A ray into the wall stops at its edge with a normal facing back.
        Assert.True(q.Raycast(new Vector3(2, 0, 8), new Vector3(14, 0, 8), NavQuery.AllAreas, out var hit));
        Assert.InRange(hit.Position.X, 6.5f, 7.5f);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // This ray stays at x 2 to 5, well short of the wall, and must run free.
        Assert.False(q.Raycast(new Vector3(2, 0, 2), new Vector3(5, 0, 14), NavQuery.AllAreas, out _));

        Span<NavWall> walls = stackalloc NavWall[16];
        int n = q.FindWalls(new Vector3(6.5f, 0, 8), 1f, NavQuery.AllAreas, walls);
        Assert.True(n > 0);
        foreach (var w in walls[..n])
        {
            // The distance is squared, so it is held against the radius squared. That is 1 here
            // only because the radius is 1; a radius of 2 would need 4.
            Assert.True(NavQuery.SegmentDistanceSqXZ(new Vector3(6.5f, 0, 8), w.A, w.B) <= 1f);
        }

        // The target lies beyond the wall. The move must stop in x at the wall's near side yet
        // slide along it to the full z of 9.
        Assert.True(q.MoveAlongSurface(new Vector3(5, 0, 8), new Vector3(10, 0, 9), NavQuery.AllAreas, out var moved, out _));
        Assert.InRange(moved.X, 6.5f, 7.5f);
        Assert.Equal(9f, moved.Z, 1);

        var r = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(q.RandomPointInCircle(new Vector3(6, 0, 8), 3f, NavQuery.AllAreas, () => r.NextSingle(), out var p));
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(6, 8)) <= 3.0001f);
            // The circle reaches x = 9, past the wall's far face at 8.5, so a point picked by
            // distance alone could land on the other island.
            Assert.True(p.X < 8, "a random point must be reachable from the centre");
            Assert.True(q.SamplePosition(p, 1e-3f, NavQuery.AllAreas, out _));
        }
    }

    /// <summary>
    /// The values strain the arithmetic: 8.6e9 exceeds the int range, and 3e38 squared overflows a
    /// float to infinity. At 8.6e9 neighbouring floats are 1024 apart, so the 22 m map vanishes in
    /// rounding; at 2000 they are about 0.0001 apart, so only those rows can check the nearest
    /// side.
    /// </summary>
    [Theory]
    [InlineData(8.6e9f, 0f, 5f)]
    [InlineData(-8.6e9f, 0f, 5f)]
    [InlineData(5f, 0f, 8.6e9f)]
    [InlineData(5f, 0f, -3e38f)]
    [InlineData(3e38f, 0f, -3e38f)]
    [InlineData(5f, 1e30f, 5f)]
    [InlineData(-2000f, 0f, 7f)]
    [InlineData(7f, 0f, 2000f)]
    public async Task QueriesFromFarOffTheMeshEndAndAnUnboundedSampleFindsAPointOfTheMesh(float x, float y, float z)
    {
        var q = pillars.Value;
        var far = new Vector3(x, y, z);
        var centre = q.Mesh.Bounds.Center;
        // Run apart, so a query that never ends fails the test instead of holding it.
        var run = Task.Run(() =>
        {
            Assert.False(q.SamplePosition(far, 50f, NavQuery.AllAreas, out _));
            Assert.True(q.SamplePosition(far, float.PositiveInfinity, NavQuery.AllAreas, out var nearest));
            Assert.True(q.SamplePosition(nearest.Position, 1e-3f, NavQuery.AllAreas, out _));
            Assert.True(q.SamplePosition(far, float.MaxValue, NavQuery.AllAreas, out var again));
            Assert.Equal(nearest.Triangle, again.Triangle);
            // Near enough for floats to tell the triangles apart, the nearest point lies on the mesh's facing side.
            var b = q.Mesh.Bounds;
            if (MathF.Abs(x) == 2000f)
            {
                Assert.Equal(x > 0 ? b.Max.X : b.Min.X, nearest.Position.X, 3);
            }
            if (MathF.Abs(z) == 2000f)
            {
                Assert.Equal(z > 0 ? b.Max.Z : b.Min.Z, nearest.Position.Z, 3);
            }
            // A ray that starts off the mesh reports a hit, whereas the other queries report
            // failure by returning false.
            Assert.True(q.Raycast(far, centre, NavQuery.AllAreas, out _));
            Assert.False(q.MoveAlongSurface(far, centre, NavQuery.AllAreas, out _, out _));
            Assert.False(q.CalculatePath(far, centre, NavQuery.AllAreas, new NavPath()));
            Assert.False(q.RandomPointInCircle(far, 5f, NavQuery.AllAreas, () => 0.5f, out _));
            // Walls are found in the ground plane.
            Span<NavWall> walls = stackalloc NavWall[8];
            // Height is ignored here: the row at y = 1e30 stands over the map and must find walls,
            // while the rows at y = 0 are far off sideways and must find none.
            Assert.Equal(y == 0f, q.FindWalls(far, 5f, NavQuery.AllAreas, walls) == 0);
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, $"a query from {far} did not end");
        // WhenAny does not rethrow a failure of the task it returns; this await brings out any
        // assertion that failed inside the run.
        await run;
    }

    [Fact]
    public void QueriesFromManyThreadsAgreeWithOneThread()
    {
        var q = pillars.Value;
        var r = new Random(9);
        // The pairs are drawn before any parallel work because Random is not thread-safe, and both
        // runs must see the same pairs.
        var pairs = Enumerable.Range(0, 400).Select(_ => (RandomPointOn(q, r), RandomPointOn(q, r))).ToArray();
        float[] Lengths(int threads)
        {
            var result = new float[pairs.Length];
            // Each worker gets its own NavPath from the local initialiser, and each index writes
            // only its own slot, so the threads share nothing but the query.
            Parallel.For(0, pairs.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new NavPath(), (i, _, path) =>
            {
                q.CalculatePath(pairs[i].Item1, pairs[i].Item2, NavQuery.AllAreas, path);
                result[i] = path.Length;
                return path;
            }, _ => { });
            return result;
        }
        Assert.Equal(Lengths(1), Lengths(8));
    }
}

/// <summary>Shortest paths among the mesh's boundary corners, by brute-force visibility: the optimum a funnel must reach.</summary>
internal static class VisibilityGraph
{
    /// <summary>
    /// Collects the mesh's boundary edges, keeps the points where the boundary turns, and runs
    /// Dijkstra's search over them with start as node 0 and goal as node 1. Returns float.MaxValue
    /// if the goal cannot be reached.
    /// </summary>
    public static float ShortestLength(NavQuery q, Vector3 start, Vector3 goal)
    {
        var m = q.Mesh;
        var edges = new List<(Vector3 A, Vector3 B)>();
        var corners = new HashSet<Vector3>();
        var boundaryAt = new Dictionary<Vector3, List<Vector3>>();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                // A negative neighbour means that no triangle lies across this edge, so it is part
                // of the boundary.
                if (m.Neighbours[3 * t + e] >= 0) continue;
                var a = m.Vertex(t, e);
                var b = m.Vertex(t, (e + 1) % 3);
                edges.Add((a, b));
                Add(a, b - a);
                Add(b, a - b);
            }
        }
        // Notes at each end of an edge the unit direction towards the other end. Points are
        // matched by exact coordinates, so edges meet only where their vertices are equal to the
        // last bit.
        void Add(Vector3 at, Vector3 dir)
        {
            if (!boundaryAt.TryGetValue(at, out var list)) boundaryAt[at] = list = new List<Vector3>();
            list.Add(Vector3.Normalize(dir));
        }
        // On a straight run the two directions are opposite, so their dot product is -1 and the
        // sum is 0; a right angle gives 1 and is kept. A point with any other number of directions
        // than two is kept as well.
        foreach (var (v, dirs) in boundaryAt)
        {
            // Only where the boundary turns can a shortest path bend.
            if (dirs.Count != 2 || MathF.Abs(Vector3.Dot(dirs[0], dirs[1]) + 1) > 1e-4f) corners.Add(v);
        }
        var nodes = new List<Vector3> { start, goal };
        nodes.AddRange(corners);
        var dist = Enumerable.Repeat(float.MaxValue, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (int iter = 0; iter < nodes.Count; iter++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || dist[u] == float.MaxValue) break;
            // Once the goal is the nearest open node, no later node can shorten its distance.
            if (u == 1) return dist[1];
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
            {
                if (done[v]) continue;
                float d = dist[u] + Vector3.Distance(nodes[u], nodes[v]);
                // The cheap distance test comes first, so the costly visibility test runs only for
                // a leg that would improve the node.
                if (d < dist[v] && Visible(q, edges, nodes[u], nodes[v])) dist[v] = d;
            }
        }
        return dist[1];
    }

    /// <summary>
    /// Two tests are needed. A leg between opposite corners of a pillar only touches the pillar's
    /// edges at their ends, which is no proper crossing, so points along the leg are sampled too.
    /// The leg is a straight chord, so this holds for flat ground; over a hill it would leave the
    /// mesh and count as blocked.
    /// </summary>
    private static bool Visible(NavQuery q, List<(Vector3 A, Vector3 B)> edges, Vector3 a, Vector3 b)
    {
        foreach (var (p, r) in edges)
        {
            if (ProperlyCross(a, b, p, r)) return false;
        }
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        // One sample about every 0.1 m: a 5 m leg is cut into about 50 parts. The minimum of 2
        // gives even the shortest leg a midpoint, and the loop leaves out the ends.
        int samples = Math.Max(2, (int)(len / 0.1f));
        for (int i = 1; i < samples; i++)
        {
            var s = Vector3.Lerp(a, b, i / (float)samples);
            if (!q.SamplePosition(s, 1e-3f, NavQuery.AllAreas, out _)) return false;
        }
        return true;
    }

    /// <summary>
    /// True only if the ends of each segment lie clearly on opposite sides of the other's line.
    /// Segments that share an end, touch or run along each other give a cross product near 0 and do
    /// not count, so a path may bend at a corner or follow a wall.
    /// </summary>
    private static bool ProperlyCross(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float d1 = NavQuery.Cross2(c, d, a), d2 = NavQuery.Cross2(c, d, b), d3 = NavQuery.Cross2(a, b, c), d4 = NavQuery.Cross2(a, b, d);
        const float eps = 1e-6f;
        return ((d1 > eps && d2 < -eps) || (d1 < -eps && d2 > eps)) && ((d3 > eps && d4 < -eps) || (d3 < -eps && d4 > eps));
    }
}
