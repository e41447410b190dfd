using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Pathfinding;

/// <summary>A triangle of a navmesh graph: three graph-space vertices (clockwise seen from above) and its connections.</summary>
public sealed class TriangleMeshNode : GraphNode
{
    internal TriangleMeshNode(NavmeshGraph graph, int nodeIndex, int v0, int v1, int v2) : base(graph, nodeIndex)
    {
        this.v0 = v0;
        this.v1 = v1;
        this.v2 = v2;
    }

    /// <summary>Vertex indices into the tile's vertices.</summary>
    public int v0 { get; }
    public int v1 { get; }
    public int v2 { get; }

    public new NavmeshGraph Graph => (NavmeshGraph)base.Graph;

    public int GetVertexIndex(int i) => i == 0 ? v0 : i == 1 ? v1 : v2;

    /// <summary>A corner in graph space (integer millimetres).</summary>
    public Int3 GetVertexInGraphSpace(int i) => Graph.tile!.vertices[GetVertexIndex(i)];

    /// <summary>The centre in graph space: the integer mean of the corners.</summary>
    public Int3 GraphPosition
    {
        get
        {
            var a = GetVertexInGraphSpace(0); var b = GetVertexInGraphSpace(1); var c = GetVertexInGraphSpace(2);
            return new Int3((int)(((long)a.x + b.x + c.x) / 3), (int)(((long)a.y + b.y + c.y) / 3), (int)(((long)a.z + b.z + c.z) / 3));
        }
    }

    public override Vector3 Position => Graph.GraphToWorld(GraphPosition);
}

/// <summary>The one tile of a navmesh graph: graph-space vertices and the triangle nodes.</summary>
public sealed class NavmeshTile
{
    public NavmeshTile(Int3[] vertices, TriangleMeshNode[] nodes)
    {
        this.vertices = vertices;
        this.nodes = nodes;
    }

    public Int3[] vertices { get; }
    public TriangleMeshNode[] nodes { get; }
    /// <summary>True once navmesh cutting changed the tile after its scan.</summary>
    public bool wasCut { get; set; }
}

/// <summary>
/// A path graph scanned from a triangle mesh. Positions are transformed into graph space (the mesh bounds'
/// minimum to the origin, then scaled by <see cref="scale"/>) and quantised to integer millimetres, halves to
/// even; equal quantised positions share one vertex; triangles whose quantised corners are collinear are left
/// out; with <see cref="recalculateNormals"/> every triangle is wound clockwise seen from above. All nodes are
/// one tile, in the mesh's triangle order (submeshes in order). Nodes sharing an edge are connected both ways.
/// </summary>
public sealed class NavmeshGraph : NavGraph
{
    private TriangleMeshNode[] nodes = Array.Empty<TriangleMeshNode>();
    private Vector3 sourceMin;
    private float bucketSize = 4f;
    private int bucketsX, bucketsZ;
    private int[] bucketStart = new int[1];
    private int[] bucketNodes = Array.Empty<int>();

    /// <summary>The mesh the graph is scanned from.</summary>
    public Mesh? sourceMesh { get; set; }
    public float scale { get; set; } = 1f;
    public bool recalculateNormals { get; set; } = true;
    /// <summary>World offset of graph space.</summary>
    public Vector3 offset { get; set; }
    /// <summary>Rotation of graph space in degrees about x, y, z.</summary>
    public Vector3 rotation { get; set; }
    /// <summary>When set, navmesh cutting may change the tile after the scan (and marks it cut).</summary>
    public bool enableNavmeshCutting { get; set; }

    /// <summary>The tiles of the current scan (one, or none before a scan).</summary>
    public NavmeshTile[] tiles { get; set; } = Array.Empty<NavmeshTile>();

    public NavmeshTile? tile => tiles.Length > 0 ? tiles[0] : null;

    public override IReadOnlyList<GraphNode> Nodes => nodes;

    /// <summary>Triangle nodes of the current scan.</summary>
    public IReadOnlyList<TriangleMeshNode> TriangleNodes => nodes;

    /// <summary>The graph-space transform of a mesh point, in metres (before quantisation).</summary>
    public static Vector3 MeshToGraph(Vector3 p, Vector3 boundsMin, float scale) => p * scale - boundsMin * scale;

    public Vector3 GraphToWorld(Int3 p)
    {
        var local = p.ToMetres() + sourceMin * scale;
        return offset + Vector3.Transform(local, Rotation);
    }

    public Vector3 WorldToGraphMetres(Vector3 world) =>
        Vector3.Transform(world - offset, Quaternion.Inverse(Rotation)) - sourceMin * scale;

    private Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(rotation.Y * MathF.PI / 180f, rotation.X * MathF.PI / 180f, rotation.Z * MathF.PI / 180f);

    public override void Scan()
    {
        foreach (var n in nodes)
        {
            n.Destroyed = true;
        }
        nodes = Array.Empty<TriangleMeshNode>();
        tiles = Array.Empty<NavmeshTile>();
        var mesh = sourceMesh;
        if (mesh is null)
        {
            BuildBuckets(Array.Empty<Int3>());
            return;
        }
        var verts = mesh.Vertices;
        sourceMin = mesh.Bounds.Min;
        var map = new Dictionary<Int3, int>();
        var quantised = new List<Int3>();
        var sourceToGraph = new int[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var q = Int3.FromMetres(MeshToGraph(verts[i], sourceMin, scale));
            if (!map.TryGetValue(q, out int index))
            {
                index = quantised.Count;
                map.Add(q, index);
                quantised.Add(q);
            }
            sourceToGraph[i] = index;
        }
        var list = new List<TriangleMeshNode>();
        var gv = quantised.ToArray();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = sourceToGraph[tris[i]], b = sourceToGraph[tris[i + 1]], c = sourceToGraph[tris[i + 2]];
                var A = gv[a]; var B = gv[b]; var C = gv[c];
                if (IsDegenerate(A, B, C))
                {
                    continue;
                }
                if (recalculateNormals && !Int3.IsClockwiseXZ(A, B, C))
                {
                    (a, c) = (c, a);
                }
                list.Add(new TriangleMeshNode(this, list.Count, a, b, c));
            }
        }
        nodes = list.ToArray();
        tiles = new[] { new NavmeshTile(gv, nodes) { wasCut = enableNavmeshCutting } };
        ConnectSharedEdges();
        BuildBuckets(gv);
    }

    /// <summary>True when the corners are collinear: the integer cross product (b − a) × (c − a) is zero.</summary>
    public static bool IsDegenerate(Int3 a, Int3 b, Int3 c)
    {
        var ab = b - a; var ac = c - a;
        return unchecked(ab.y * ac.z - ab.z * ac.y) == 0 && unchecked(ab.z * ac.x - ab.x * ac.z) == 0 && unchecked(ab.x * ac.y - ab.y * ac.x) == 0;
    }

    private void ConnectSharedEdges()
    {
        var edges = new Dictionary<(int, int), (int node, int edge)>();
        foreach (var n in nodes)
        {
            for (int e = 0; e < 3; e++)
            {
                edges.TryAdd((n.GetVertexIndex(e), n.GetVertexIndex((e + 1) % 3)), (n.NodeIndex, e));
            }
        }
        foreach (var n in nodes)
        {
            for (int e = 0; e < 3; e++)
            {
                if (edges.TryGetValue((n.GetVertexIndex((e + 1) % 3), n.GetVertexIndex(e)), out var other) && other.node != n.NodeIndex)
                {
                    var m = nodes[other.node];
                    n.AddConnection(m, (uint)(n.GraphPosition - m.GraphPosition).costMagnitude, Connection.PackShapeEdgeInfo(e, other.edge));
                }
            }
        }
    }

    private void BuildBuckets(Int3[] gv)
    {
        if (nodes.Length == 0)
        {
            bucketsX = bucketsZ = 1;
            bucketStart = new int[2];
            bucketNodes = Array.Empty<int>();
            return;
        }
        int maxX = 0, maxZ = 0;
        foreach (var v in gv)
        {
            maxX = Math.Max(maxX, v.x);
            maxZ = Math.Max(maxZ, v.z);
        }
        bucketSize = 4f * scale;
        bucketsX = (int)(maxX / (bucketSize * Int3.Precision)) + 1;
        bucketsZ = (int)(maxZ / (bucketSize * Int3.Precision)) + 1;
        var counts = new int[bucketsX * bucketsZ + 1];
        var ranges = new (int x0, int x1, int z0, int z1)[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            var a = nodes[i].GetVertexInGraphSpace(0); var b = nodes[i].GetVertexInGraphSpace(1); var c = nodes[i].GetVertexInGraphSpace(2);
            ranges[i] = (BucketX(Math.Min(a.x, Math.Min(b.x, c.x))), BucketX(Math.Max(a.x, Math.Max(b.x, c.x))),
                BucketZ(Math.Min(a.z, Math.Min(b.z, c.z))), BucketZ(Math.Max(a.z, Math.Max(b.z, c.z))));
            for (int z = ranges[i].z0; z <= ranges[i].z1; z++)
                for (int x = ranges[i].x0; x <= ranges[i].x1; x++)
                    counts[z * bucketsX + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        var fill = new int[counts[^1]];
        var cursor = (int[])counts.Clone();
        for (int i = 0; i < nodes.Length; i++)
        {
            for (int z = ranges[i].z0; z <= ranges[i].z1; z++)
                for (int x = ranges[i].x0; x <= ranges[i].x1; x++)
                    fill[cursor[z * bucketsX + x]++] = i;
        }
        bucketStart = counts;
        bucketNodes = fill;
    }

    private int BucketX(float mm) => Math.Clamp((int)(mm / (bucketSize * Int3.Precision)), 0, bucketsX - 1);
    private int BucketZ(float mm) => Math.Clamp((int)(mm / (bucketSize * Int3.Precision)), 0, bucketsZ - 1);

    public override NearestResult GetNearest(Vector3 position, NearestConstraint constraint, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(constraint);
        if (nodes.Length == 0 || (constraint.graphMask & (1 << graphIndex)) == 0)
        {
            return default;
        }
        var p = WorldToGraphMetres(position);
        float best = float.IsFinite(maxDistance) ? maxDistance * maxDistance * scale * scale : float.PositiveInfinity;
        TriangleMeshNode? bestNode = null;
        Vector3 bestPoint = default;
        int cx = BucketX(p.X * Int3.Precision), cz = BucketZ(p.Z * Int3.Precision);
        int maxRing = Math.Max(bucketsX, bucketsZ);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (bestNode is not null && (ring - 1) * bucketSize > MathF.Sqrt(best))
            {
                break;
            }
            if (float.IsFinite(best) && bestNode is null && (ring - 1) * bucketSize > MathF.Sqrt(best))
            {
                break;
            }
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= bucketsZ) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : Math.Max(1, 2 * ring))
                {
                    if (x < 0 || x >= bucketsX) continue;
                    int k = z * bucketsX + x;
                    for (int i = bucketStart[k]; i < bucketStart[k + 1]; i++)
                    {
                        var n = nodes[bucketNodes[i]];
                        if (!constraint.Suitable(n)) continue;
                        var q = Navigation.NavQuery.ClosestPointOnTriangle(p, n.GetVertexInGraphSpace(0).ToMetres(), n.GetVertexInGraphSpace(1).ToMetres(), n.GetVertexInGraphSpace(2).ToMetres());
                        float d = Vector3.DistanceSquared(p, q);
                        if (d < best || (d == best && bestNode is not null && n.NodeIndex < bestNode.NodeIndex))
                        {
                            best = d;
                            bestNode = n;
                            bestPoint = q;
                        }
                    }
                }
            }
        }
        if (bestNode is null)
        {
            return default;
        }
        var world = offset + Vector3.Transform(bestPoint + sourceMin * scale, Rotation);
        return new NearestResult(bestNode, world, Vector3.DistanceSquared(world, position));
    }
}
