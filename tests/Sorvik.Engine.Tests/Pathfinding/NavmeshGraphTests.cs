/*
 * Checks how a scanned mesh becomes triangle nodes, first on a graph alone and then through the
 * hub that owns it. MeshOf builds a source mesh from shared vertices and one index list per
 * submesh, and a scan must run before any node is read. The meshes are small enough that
 * connections, areas and nearest points can be worked out by hand.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Pathfinding;

public sealed class NavmeshGraphTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one of them.
    /// </summary>
    public NavmeshGraphTests() => Frames.StartClean();

    private static Mesh MeshOf(Vector3[] vertices, params int[][] subMeshes)
    {
        var mesh = new Mesh("test") { IndexFormat = IndexFormat.UInt32, Vertices = vertices };
        mesh.SubMeshCount = subMeshes.Length;
        for (int i = 0; i < subMeshes.Length; i++)
        {
            mesh.SetTriangles(subMeshes[i], i);
        }
        return mesh;
    }

    /// <summary>
    /// Quantise counts in thousandths of a metre: 0.0015 becomes 1.5 and 0.0025 becomes 2.5, and
    /// both go to the even 2. The negative case shows the same rule mirrored about zero.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0)]   // a half rounds to even
    [InlineData(0.0015f, 2)]
    [InlineData(0.0025f, 2)]
    [InlineData(-0.0015f, -2)]
    [InlineData(1.2344f, 1234)]
    public void QuantisationRoundsHalvesToEven(float metres, int expected) => Assert.Equal(expected, Int3.Quantise(metres));

    [Fact]
    public void ScanKeepsTriangleOrderWindsClockwiseDropsCollinearAndConnectsSharedEdges()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) };
        // Triangle 0 clockwise, triangle 1 counter-clockwise (rewound), a collinear sliver, then triangle 3 in a second submesh.
        var graph = new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 0, 3, 2, 3, 4, 5 }, new[] { 3, 2, 4 }) };
        graph.Scan();
        var nodes = graph.TriangleNodes;
        Assert.Equal(3, nodes.Count);
        foreach (var n in nodes)
        {
            Assert.True(Int3.IsClockwiseXZ(n.GetVertexInGraphSpace(0), n.GetVertexInGraphSpace(1), n.GetVertexInGraphSpace(2)));
        }
        Assert.Equal(new Int3(0, 0, 0), nodes[0].GetVertexInGraphSpace(0));
        // The last vertex of node 2 is x = 2 m, so the node comes from the second submesh: the
        // sliver took no index and left no gap.
        Assert.Equal(new Int3(2000, 0, 0), nodes[2].GetVertexInGraphSpace(2));
        Assert.Single(graph.tiles);
        // 0-1 share (0,0)-(1,1); 1-2 share (1,0)-(1,1).
        Assert.Equal(new[] { 1 }, nodes[0].Connections.ToArray().Select(c => c.node.NodeIndex));
        // Sorted first, so the test does not fix the order in which a node lists its connections.
        Assert.Equal(new[] { 0, 2 }, nodes[1].Connections.ToArray().Select(c => c.node.NodeIndex).Order());
        var c01 = nodes[0].Connections[0];
        Assert.True(c01.isEdgeShared);
        Assert.Equal((uint)(nodes[0].GraphPosition - nodes[1].GraphPosition).costMagnitude, c01.cost);

        // Held across the second scan to show that a rescan retires earlier nodes; code that keeps
        // a node must ask IsCurrent before using it.
        var old = nodes[0];
        graph.Scan();
        Assert.False(old.IsCurrent(graph));
        Assert.True(graph.TriangleNodes[0].IsCurrent(graph));
    }

    [Fact]
    public void HubNumbersAreasRaisesScanEventsInOrderAndFindsTheNearestSuitableNode()
    {
        // The first four vertices form a unit square of two triangles, and the last three an
        // island 4 m away along x, so two areas are expected.
        var v = new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0),
            new Vector3(5, 0, 0), new Vector3(5, 0, 1), new Vector3(6, 0, 1),
        };
        var o = new SceneObject("Hub");
        var hub = o.AddComponent<PathfindingHub>();
        var graph = hub.AddGraph(new NavmeshGraph { sourceMesh = MeshOf(v, new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }) });
        var events = new List<string>();
        PathfindingHub.OnPreScan += _ => events.Add("pre");
        PathfindingHub.OnGraphPreScan += _ => events.Add("graph pre");
        PathfindingHub.OnGraphPostScan += g => events.Add("graph post " + g.Nodes.Count);
        PathfindingHub.OnPostScan += _ => events.Add("post");
        PathfindingHub.OnGraphsUpdated += _ => events.Add("updated");
        hub.Scan();
        Assert.Equal(new[] { "pre", "graph pre", "graph post 3", "post", "updated" }, events);
        var n = graph.TriangleNodes;
        Assert.Equal(n[0].Area, n[1].Area);
        Assert.NotEqual(n[0].Area, n[2].Area);
        Assert.True(n[2].Area >= 1);

        // The closest point of the island is on its x = 5 edge, 1 m across and 1 m down, about
        // 1.41 m away.
        var near = hub.GetNearest(new Vector3(4, 1, 0.5f));
        Assert.Same(n[2], near.node);
        Assert.Equal(new Vector3(5, 0, 0.5f), near.position);
        n[2].Walkable = false;
        Assert.Same(n[1], hub.GetNearest(new Vector3(4, 1, 0.5f)).node);
        // With the island unwalkable, the square's edge at x = 1 is next: 3 m across and 1 m down
        // is about 3.16 m, beyond the limit of 2.
        Assert.Null(hub.GetNearest(new Vector3(4, 1, 0.5f), NearestConstraint.Walkable, maxDistance: 2f).node);
        // Takes the island's area number before the flood fill resets it to 0. Afterwards no node
        // carries that number, so the search below finds nothing even though its point lies on the
        // square.
        var onlyArea = new NearestConstraint { constrainWalkability = false, constrainArea = true, area = n[2].Area };
        hub.FloodFill();
        Assert.Equal(0u, n[2].Area);
        Assert.Null(hub.GetNearest(new Vector3(0.5f, 0, 0.5f), onlyArea).node);
        // An empty graph mask rules out every graph, whatever the distance.
        Assert.Null(hub.GetNearest(new Vector3(0.5f, 0, 0.5f), new NearestConstraint { graphMask = 0 }).node);
    }
}
