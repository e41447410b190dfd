/*
 * Checks how a topology plan is built from a source mesh, applied to a scanned path graph and
 * cached. The order matters: Build makes the plan without needing a scan, the graph is then
 * scanned, TryApply compares the two and takes out links the plan does not want, and only after
 * that does the plan yield a verified cache. Most cases use tiny hand-made meshes and a seam
 * callback in place of the engine's ray, where true means blocked. The last tests cover the static
 * helpers for stepping, connecting and pacing on their own.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using static Sorvik.Tests.Navigation.NavTestSupport;

namespace Sorvik.Tests.Navigation;

public sealed class NavMeshTopologyRepairTests
{
    public NavMeshTopologyRepairTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
    }

    // Two clockwise triangles meeting along (0,0)-(1,1): A B C and C' D A', with the shared corners duplicated.
    private static readonly Vector3[] SeamVertices =
    {
        new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), // 0 A, 1 B, 2 C
        new(1, 0, 1), new(1, 0, 0), new(0, 0, 0), // 3 C', 4 D, 5 A'
    };

    /// <summary>
    /// The baked navmesh knows its neighbours, so it serves as the reference: the plan has to reach
    /// the same links from the triangles alone, and the graph's scan must need no correction.
    /// </summary>
    [Fact]
    public void OnOurBakeTheRepairConfirmsTheTopologyAndChangesNothing()
    {
        var baked = BakeRoomsAndActivate();
        var graph = new NavmeshGraph { sourceMesh = NavMeshExtensions.GetSingleMesh() };
        var (plan, failure) = Build(graph);
        Assert.Null(failure);
        graph.Scan();
        Assert.True(plan!.TryApply(graph, out var report, out string error), error);
        Assert.Equal((0, 0, 0), (report.removedConnectionCount, report.rejectedWeldCount, report.removedDegenerateTriangleCount));
        Assert.Equal(baked.TriangleCount, report.triangleCount);
        int pairs = 0;
        // A negative entry is an edge without a neighbour. Each link is entered once from either
        // side, hence the division by two below.
        foreach (int n in baked.Neighbours) if (n >= 0) pairs++;
        Assert.Equal(pairs / 2, report.connectionCount);
        for (int t = 0; t < baked.TriangleCount; t++)
        {
            // Three neighbour slots belong to each triangle, starting at 3 * t. Both sides are
            // sorted because the order of a node's connections is not part of what is promised.
            // Comparing by t also proves that the graph keeps the triangle order of the bake.
            var expected = Enumerable.Range(0, 3).Select(e => baked.Neighbours[3 * t + e]).Where(n => n >= 0).Order();
            Assert.Equal(expected, graph.TriangleNodes[t].Connections.ToArray().Select(c => c.node.NodeIndex).Order());
        }
        Assert.NotNull(plan.CreateVerifiedCache());
    }

    [Theory]
    [InlineData(false, false, 1, 0, 0)] // centre ray open: welded
    [InlineData(true, false, 1, 0, 1)]  // centre ray blocked, near-edge points open: welded
    [InlineData(true, true, 0, 1, 0)]   // both blocked: rejected
    public void SeamBetweenAreasIsWeldedOnlyWhereTheRayStaysOnTheMesh(bool centreBlocked, bool nearBlocked, int connections, int rejected, int accepted)
    {
        int calls = 0;
        // The first call is the centre ray, and any later one tests points near the edge's ends.
        // The answers hang on this order, so casting the rays in another order would break the
        // rows.
        bool Seam(Vector3 a, Vector3 b) => calls++ == 0 ? centreBlocked : nearBlocked;
        // One submesh for each triangle, with no vertex index in common: the two can only be
        // joined by the position of their corners, which is what sends them to the seam test.
        var graph = new NavmeshGraph { sourceMesh = MeshOf(SeamVertices, new[] { 0, 1, 2 }, new[] { 3, 4, 5 }) };
        var (plan, _) = Build(graph, seam: Seam);
        var r = plan!.plannedReport;
        // The accepted count rises only when a blocked centre ray is overruled by the near-edge
        // points. The ray count stays 1 even in that row, where the callback answered more than
        // once, so it is not a count of callback calls.
        Assert.Equal((connections, rejected, accepted, 1), (r.connectionCount, r.rejectedWeldCount, r.seamCrossingAcceptedCount, r.navMeshRaycastCount));
        graph.Scan();
        Assert.True(plan.TryApply(graph, out var applied, out _));
        Assert.Equal(connections, graph.TriangleNodes[0].ConnectionCount);
        Assert.Equal(connections, graph.TriangleNodes[1].ConnectionCount);
        if (connections == 0)
        {
            // The graph's own scan linked the quantised edge; the plan took that link out.
            Assert.Equal(1, applied.removedConnectionCount);
        }
    }

    [Fact]
    public void SeamTestDefaultsToTheEngineMeshRay()
    {
        // The engine's mesh is the whole unit square, made of two triangles over the same
        // diagonal, so a ray across the seam stays on it and the weld is accepted.
        NavMesh.SetActive(new NavMeshData(SeamVertices[..3].Concat(new[] { new Vector3(1, 0, 0) }).ToArray(), new[] { 0, 1, 2, 2, 3, 0 }, new byte[2]));
        var graph = new NavmeshGraph { sourceMesh = MeshOf(SeamVertices, new[] { 0, 1, 2 }, new[] { 3, 4, 5 }) };
        Assert.Equal(1, Build(graph).Plan!.plannedReport.connectionCount);
        // With no active navmesh the ray cannot confirm the seam, and the same source mesh now has
        // its weld rejected.
        NavMesh.SetActive(null);
        Assert.Equal(1, Build(graph).Plan!.plannedReport.rejectedWeldCount);
    }

    [Fact]
    public void EdgeSharedBySourceIndexConnectsInAnAmbiguousGroupAndOthersStayApart()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 1), new Vector3(0.3f, 0, 0.8f) };
        // 0: A B C, 1: C D A (same source edge A-C), 2: a flap over the same quantised edge from copies of A and C.
        var graph = new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 2, 3, 0, 4, 6, 5 }) };
        // The seam callback reports every ray as open, so the flap stays apart because three
        // triangles meet at the edge and not because a ray was blocked.
        var (plan, failure) = Build(graph, seam: (_, _) => false);
        Assert.Null(failure);
        var r = plan!.plannedReport;
        Assert.Equal((1, 1), (r.ambiguousEdgeGroupCount, r.connectionCount));
        // Triangles 0 and 1, each by its edge 2. That is the closing edge, from the third corner
        // back to the first: 2 to 0 in the first triangle and 0 to 2 in the second.
        Assert.Equal(new DesiredConnection(0, 1, 2, 2), plan.desiredConnections[0]);
    }

    [Fact]
    public void TwoEdgesInOneDirectionNeverConnect()
    {
        // Both triangles walk A → C; without rewinding they stay as given.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        // Corner 2 is followed by corner 0 in both triangles, the first one wrapping round. The
        // shared edge therefore runs the same way twice, while neighbours with equal winding would
        // run it in opposite ways.
        var graph = new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 3, 2, 0 }), recalculateNormals = false };
        var r = Build(graph, seam: (_, _) => false).Plan!.plannedReport;
        // Nothing is counted as rejected either: the pair is turned down for its direction and
        // never becomes a candidate for a weld.
        Assert.Equal((0, 0), (r.connectionCount, r.rejectedWeldCount));
        Assert.False(NavMeshTopologyRepair.ShouldConnectEdgePair(true, 2, false, false, true));
    }

    [Fact]
    public void CollinearTrianglesAreDroppedAndAMeshOfOnlySuchFails()
    {
        // Corners 0, 2 and 3 lie on one diagonal, and corner 4 is a hair away from corner 2 on the
        // same line. Of the three triangles only 0, 1, 2 has an area.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(2, 0, 2), new Vector3(1.0000001f, 0, 1.0000001f) };
        var graph = new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 0, 2, 3, 2, 4, 3 }) };
        var (plan, _) = Build(graph);
        Assert.Equal((2, 1), (plan!.plannedReport.removedDegenerateTriangleCount, plan.plannedReport.triangleCount));
        // Applying succeeds only if the scan drops the same two triangles as the plan, since their
        // triangle lists are compared.
        graph.Scan();
        Assert.True(plan.TryApply(graph, out _, out _));

        // A source that cannot be planned gives a failure text instead of an exception, and each
        // of the three cases has its own.
        graph.sourceMesh = MeshOf(v, new[] { 0, 2, 3 });
        Assert.Equal("The generated engine NavMesh contains no non-degenerate triangles.", Build(graph).Failure);
        graph.sourceMesh = null;
        Assert.Equal("The imported path graph has no source mesh.", Build(graph).Failure);
        graph.sourceMesh = MeshOf(v, Array.Empty<int>());
        Assert.Equal("The generated engine NavMesh source has an invalid triangle index buffer.", Build(graph).Failure);
    }

    [Fact]
    public void ApplyRefusesAGraphThatIsNotThePlannedOne()
    {
        BakeRoomsAndActivate();
        var mesh = NavMeshExtensions.GetSingleMesh();
        // Each call takes a fresh graph and plan, so one change cannot affect the next. The change
        // is made after the scan, in the gap between planning and applying that TryApply has to
        // guard.
        string Apply(Action<NavmeshGraph> change)
        {
            var graph = new NavmeshGraph { sourceMesh = mesh };
            var plan = Build(graph).Plan!;
            graph.Scan();
            change(graph);
            Assert.False(plan.TryApply(graph, out _, out string error));
            return error;
        }
        Assert.Equal("Path graph navmesh cutting changed the imported engine topology before it could be verified.", Apply(g => g.tiles[0].wasCut = true));
        Assert.Equal("The imported engine NavMesh must produce exactly one path graph tile.", Apply(g => g.tiles = new[] { g.tiles[0], g.tiles[0] }));
        Assert.Equal("Path graph triangle order no longer matches the generated engine NavMesh source at triangle 0.", Apply(g =>
        {
            var tris = mesh.GetTriangles(0);
            var reversed = new int[tris.Length];
            // Whole triangles are copied from the back, so their order is reversed while the
            // corners inside each keep theirs. With 9 indices, 6 to 8 land at 0 to 2.
            for (int t = 0; t < tris.Length / 3; t++) Array.Copy(tris, tris.Length - 3 * (t + 1), reversed, 3 * t, 3);
            g.sourceMesh = MeshOf(mesh.Vertices, reversed);
            g.Scan();
            // The planned mesh is put back after the scan. Otherwise the check of the source mesh
            // would refuse the graph before the triangle order is looked at.
            g.sourceMesh = mesh;
        }));
        // The slice leaves out the first triangle, so the scanned graph holds one fewer than the
        // plan expects. Again the planned mesh is restored to get past the mesh check.
        Assert.StartsWith("The path graph retained ", Apply(g => { g.sourceMesh = MeshOf(mesh.Vertices, mesh.GetTriangles(0)[3..]); g.Scan(); g.sourceMesh = mesh; }));
        // Same vertices and triangles, but another object: the source mesh is compared by
        // identity.
        Assert.Equal("The path graph source mesh changed after its engine topology plan was built.", Apply(g => g.sourceMesh = MeshOf(mesh.Vertices, mesh.GetTriangles(0))));
        // A plan is tied to the graph it was built from. The second graph has the very same mesh
        // and a scan of its own, and is refused all the same.
        var other = new NavmeshGraph { sourceMesh = mesh };
        var p = Build(other).Plan!;
        var g2 = new NavmeshGraph { sourceMesh = mesh };
        g2.Scan();
        Assert.False(p.TryApply(g2, out _, out string e2));
        Assert.Equal("The scanned graph does not match the verified engine topology plan.", e2);
    }

    [Fact]
    public void CachedTopologyIsReusedAndACorruptedTableFallsBackToAFullBuild()
    {
        BakeRoomsAndActivate();
        var graph = new NavmeshGraph { sourceMesh = NavMeshExtensions.GetSingleMesh() };
        var first = Build(graph).Plan!;
        // A plan that has not been applied is unverified and gives no cache.
        Assert.Null(first.CreateVerifiedCache());
        graph.Scan();
        Assert.True(first.TryApply(graph, out _, out _));
        var cached = first.CreateVerifiedCache()!;
        Assert.True(cached.Matches(graph));

        var reused = Build(graph, cached, responsive: true).Plan!;
        // The table is shared by reference and not copied, so a plan built from the cache must not
        // write to it.
        Assert.Same(cached.neighbours, reused.desiredNeighbourByEdge);
        Assert.Equal(first.desiredConnections.Length, reused.desiredConnections.Length);

        // Every value that Matches could look at is carried over, and the table is cloned, so that
        // the damage stays out of the good cache used again at the end.
        var corrupt = new CachedTopology
        {
            sourceMesh = cached.sourceMesh, scale = cached.scale, recalculateNormals = cached.recalculateNormals, offset = cached.offset,
            rotation = cached.rotation, bounds = cached.bounds, vertexCount = cached.vertexCount, report = cached.report,
            neighbours = (int[])cached.neighbours.Clone(),
        };
        int slot = Array.FindIndex(corrupt.neighbours, n => n >= 0);
        // The modulo keeps the entry within the number of nodes, the last one wrapping to 0. The
        // damage can then be found only by seeing that the neighbour does not point back.
        corrupt.neighbours[slot] = (corrupt.neighbours[slot] + 1) % graph.TriangleNodes.Count; // no longer reciprocal
        var rebuilt = Build(graph, corrupt).Plan!;
        Assert.NotSame(corrupt.neighbours, rebuilt.desiredNeighbourByEdge);
        graph.Scan();
        Assert.True(rebuilt.TryApply(graph, out var report, out _));
        Assert.Equal(first.plannedReport.connectionCount, report.connectionCount);

        // Scale is one of the settings a cache is bound to: changing it makes the cache unfit even
        // though the source mesh is the same object.
        graph.scale = 2f;
        Assert.False(cached.Matches(graph));
    }

    /// <summary>
    /// The step is the smallest of 0.1, a quarter of the edge length and half the way to the
    /// centre. With an edge of 1 and a centre 0.08 away these are 0.1, 0.25 and 0.04, so 0.04 wins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.1f)]   // far centre, long edge: 0.1
    [InlineData(0f, 0f, 0.2f, 0.05f)] // short edge: a quarter of it
    [InlineData(0f, 0.08f, 1f, 0.04f)] // near centre: half-way
    public void StepInsideNeverStepsMoreThanATenthOrHalfWay(float mz, float cz, float edge, float expected)
    {
        var mid = new Vector3(0, 0, mz);
        // A centre of 0 in the rows stands for a far one, 3 units off, so that half the way is 1.5
        // and does not limit the step.
        var centre = new Vector3(0, 0, cz == 0 ? 3 : cz);
        var p = NavMeshTopologyRepair.StepInsideTriangle(mid, centre, edge);
        float step = Vector3.Distance(mid, p);
        Assert.Equal(expected, step, 4);
        Assert.True(step <= 0.1f + 1e-6f && step <= 0.5f * Vector3.Distance(mid, centre) + 1e-6f);
        // With no distance to the centre there is no direction to step in, and the point comes
        // back unchanged.
        Assert.Equal(centre, NavMeshTopologyRepair.StepInsideTriangle(centre, centre, edge));
    }

    /// <summary>
    /// Opposite directions are needed in every case, as the last row shows. Edges sharing source
    /// vertices then connect whatever the other values say. Edges that only coincide by position
    /// also need exactly two of them in the group, an open ray and the distinct flag; each of the
    /// refused rows in between breaks one of these.
    /// </summary>
    [Theory]
    [InlineData(true, 5, true, true, false, true)]
    [InlineData(false, 2, true, false, true, true)]
    [InlineData(false, 2, true, true, true, false)]
    [InlineData(false, 3, true, false, true, false)]
    [InlineData(false, 2, true, false, false, false)]
    [InlineData(true, 2, false, false, true, false)]
    public void ConnectDecision(bool sharesSource, int incidence, bool opposite, bool blocked, bool distinct, bool expected) =>
        Assert.Equal(expected, NavMeshTopologyRepair.ShouldConnectEdgePair(sharesSource, incidence, opposite, blocked, distinct));

    [Fact]
    public void PacerSlicesStayWithinFiveAndOneHundredMilliseconds()
    {
        Assert.Equal(5, BuildPacer.ClampSlice(1));
        Assert.Equal(100, BuildPacer.ClampSlice(400));
        // The first value caps the frame rate: 30 gives 33.3 ms. With 0 there and no display rate
        // to go by, 60 frames a second are assumed.
        Assert.Equal(1000.0 / 30, BuildPacer.FrameCapIntervalMilliseconds(30, 0, false, 0), 6);
        Assert.Equal(1000.0 / 60, BuildPacer.FrameCapIntervalMilliseconds(0, 0, false, 0), 6);
        // A sync count of 2 on a 144 Hz display gives 72 frames a second, and the cap of 30 is
        // ignored. With the flag set, as in the next line, the sync is passed over and the cap of
        // 30 counts again.
        Assert.Equal(1000.0 / 72, BuildPacer.FrameCapIntervalMilliseconds(30, 2, false, 144), 6);
        Assert.Equal(1000.0 / 30, BuildPacer.FrameCapIntervalMilliseconds(30, 1, true, 60), 6);
        Assert.False(new BuildPacer(false).ShouldYield());
    }
}
