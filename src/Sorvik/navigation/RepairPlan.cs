/*
 * Forces the triangle links of a scanned navmesh graph to agree with a topology worked out
 * beforehand from its source mesh. TryApply first compares graph, mesh, tile and triangles with
 * the plan, and a mismatch returns before any link is touched. It then collects the unplanned
 * links, disconnects them and writes the planned ones. Triangles are known only by their index, so
 * both sides must keep the same order. CreateVerifiedCache depends on the outcome of the latest
 * TryApply and yields a result only after a successful one.
 */
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;

namespace Sorvik.Navigation;

/// <summary>The planned topology of one graph: the triangles it must have and the neighbour pairs they must form.</summary>
public sealed class RepairPlan
{
    public readonly NavmeshGraph graph;
    public readonly Mesh sourceMesh;
    public readonly ExpectedTriangle[] expectedTriangles;
    public readonly DesiredConnection[] desiredConnections;
    /// <summary>
    /// Three slots per triangle, at 3 * triangle + edge, holding the planned neighbour's triangle
    /// index or -1 for none. Edge 1 of triangle 4 is slot 13.
    /// </summary>
    public readonly int[] desiredNeighbourByEdge;
    public readonly RepairReport plannedReport;

    public RepairPlan(NavmeshGraph graph, Mesh sourceMesh, ExpectedTriangle[] expectedTriangles, DesiredConnection[] desiredConnections,
        int[] desiredNeighbourByEdge, RepairReport plannedReport)
    {
        this.graph = graph;
        this.sourceMesh = sourceMesh;
        this.expectedTriangles = expectedTriangles;
        this.desiredConnections = desiredConnections;
        this.desiredNeighbourByEdge = desiredNeighbourByEdge;
        this.plannedReport = plannedReport;
    }

    public bool appliedSuccessfully { get; private set; }

    /// <summary>
    /// Checks that <paramref name="scannedGraph"/> is the planned one and replaces its edge-shared connections by
    /// the planned ones. On an error while rewriting, every node is made unwalkable.
    /// </summary>
    public bool TryApply(NavmeshGraph? scannedGraph, out RepairReport report, out string error)
    {
        // Cleared before the checks, so a failed second attempt also withdraws the cache that an
        // earlier success allowed.
        appliedSuccessfully = false;
        report = plannedReport;
        error = "";
        if (!ReferenceEquals(scannedGraph, graph))
        {
            error = "The scanned graph does not match the verified engine topology plan.";
            return false;
        }
        // Compared by reference: another mesh object is refused even when its contents are equal.
        if (graph.sourceMesh is null || !ReferenceEquals(graph.sourceMesh, sourceMesh))
        {
            error = "The path graph source mesh changed after its engine topology plan was built.";
            return false;
        }
        // Planned indices count within a single node array, so a second tile would leave them
        // ambiguous.
        if (graph.tiles.Length != 1 || graph.tiles[0] is null)
        {
            error = "The imported engine NavMesh must produce exactly one path graph tile.";
            return false;
        }
        var tile = graph.tiles[0];
        if (tile.wasCut)
        {
            error = "Path graph navmesh cutting changed the imported engine topology before it could be verified.";
            return false;
        }
        var nodes = tile.nodes;
        if (nodes.Length == 0)
        {
            error = "The imported path graph contains no triangle nodes.";
            return false;
        }
        if (nodes.Length != expectedTriangles.Length)
        {
            error = "The path graph retained " + nodes.Length + " triangles, but the engine topology plan contains " + expectedTriangles.Length + ".";
            return false;
        }
        // Order matters as much as content, because the connections and neighbour slots below
        // address triangles by position.
        for (int i = 0; i < nodes.Length; i++)
        {
            if (!expectedTriangles[i].Matches(nodes[i]))
            {
                error = "Path graph triangle order no longer matches the generated engine NavMesh source at triangle " + i + ".";
                return false;
            }
        }
        foreach (var c in desiredConnections)
        {
            if (!NavMeshTopologyRepair.EdgesAreReversed(nodes[c.triangleA], c.edgeA, nodes[c.triangleB], c.edgeB))
            {
                error = "A verified engine triangle connection does not map to a reciprocal path graph portal.";
                return false;
            }
        }
        // Removals: edge-shared links inside the graph that the plan does not have.
        var removals = new List<NodePair>();
        // A link can be met from both of its ends; ordering the indices turns 7 to 2 and 2 to 7
        // into the same key (2, 7), so the pair is queued once.
        var removedPairs = new HashSet<(int, int)>();
        for (int l = 0; l < nodes.Length; l++)
        {
            var node = nodes[l];
            foreach (var conn in node.Connections)
            {
                if (conn.isEdgeShared && conn.node is TriangleMeshNode other && ReferenceEquals(other.Graph, graph) && !other.Destroyed)
                {
                    int edge = conn.shapeEdge;
                    // An edge number above 2 has no slot of its own: for triangle 4, edge 3 would
                    // give slot 15, which belongs to edge 0 of triangle 5.
                    int planned = edge > 2 ? -1 : desiredNeighbourByEdge[3 * l + edge];
                    if ((edge > 2 || planned == -1 || planned != other.NodeIndex)
                        && removedPairs.Add((Math.Min(l, other.NodeIndex), Math.Max(l, other.NodeIndex))))
                    {
                        removals.Add(new NodePair(node, other));
                    }
                }
                else
                {
                    // Counts entries per node, so a link listed by both ends adds two, whereas
                    // removals are counted as pairs.
                    report.preservedConnectionCount++;
                }
            }
        }
        try
        {
            // Disconnecting waits until the scan is over, since it changes the connection lists
            // the scan enumerates.
            foreach (var pair in removals)
            {
                GraphNode.Disconnect(pair.first, pair.second);
            }
            foreach (var c in desiredConnections)
            {
                var a = nodes[c.triangleA];
                var b = nodes[c.triangleB];
                uint cost = (uint)(a.GraphPosition - b.GraphPosition).costMagnitude;
                a.AddConnection(b, cost, Connection.PackShapeEdgeInfo(c.edgeA, c.edgeB));
                // The reverse link has the same cost but swaps the edges, as each node's own edge
                // comes first.
                b.AddConnection(a, cost, Connection.PackShapeEdgeInfo(c.edgeB, c.edgeA));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Some links may already be cut or added here, so the half-rewritten triangles are
            // closed to pathfinding.
            NavMeshTopologyRepair.MarkUnwalkable(nodes);
            error = "Failed while applying verified engine NavMesh topology: " + e.Message;
            return false;
        }
        report.triangleCount = nodes.Length;
        report.connectionCount = desiredConnections.Length;
        report.removedConnectionCount = removals.Count;
        appliedSuccessfully = true;
        return true;
    }

    /// <summary>The verified topology to keep for a reload, or null unless the plan was applied successfully.</summary>
    public CachedTopology? CreateVerifiedCache()
    {
        if (!appliedSuccessfully)
        {
            return null;
        }
        return new CachedTopology
        {
            sourceMesh = sourceMesh,
            scale = graph.scale,
            recalculateNormals = graph.recalculateNormals,
            offset = graph.offset,
            rotation = graph.rotation,
            bounds = sourceMesh.Bounds,
            vertexCount = sourceMesh.VertexCount,
            neighbours = desiredNeighbourByEdge,
            report = plannedReport,
        };
    }
}
