using System.Numerics;
using System.Security.Cryptography;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// An immutable walkable triangle mesh: welded vertices, triangles (three indices each, clockwise seen from
/// above), one area per triangle, the neighbour across each edge (-1 on the boundary), island labels, centres,
/// bounds and a 4 m bucket grid over the triangles for point look-ups. Safe to read from any thread.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>Version of the cache file layout and of the bake; part of every content hash.</summary>
    public const int FormatVersion = 4;

    /// <summary>Side of one look-up bucket, metres.</summary>
    public const float BucketSize = 4f;

    private static readonly byte[] Magic = "SNAV"u8.ToArray();

    private readonly Vector3[] vertices;
    private readonly int[] triangles;
    private readonly byte[] areas;
    private readonly int[] neighbours;
    private readonly int[] islands;
    private readonly Vector3[] centres;
    private readonly float[] triAreas;
    internal readonly int BucketsX, BucketsZ;
    internal readonly Vector2 BucketOrigin;
    internal readonly int[] BucketStart;
    internal readonly int[] BucketTriangles;

    /// <summary>Makes a mesh from welded vertices and triangles; neighbours, islands and the look-up grid are derived here.</summary>
    public NavMeshData(Vector3[] vertices, int[] triangles, byte[] areas, string contentHash = "")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(areas);
        if (triangles.Length % 3 != 0 || areas.Length != triangles.Length / 3)
        {
            throw new ArgumentException("A navigation mesh needs three indices and one area per triangle.");
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Navigation mesh index {triangles[i]} at {i} is outside the {vertices.Length} vertices.");
            }
        }
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException("A navigation mesh vertex is not finite.");
            }
        }
        this.vertices = vertices;
        this.triangles = triangles;
        this.areas = areas;
        ContentHash = contentHash ?? "";
        int n = TriangleCount;
        centres = new Vector3[n];
        triAreas = new float[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = vertices.Length == 0 ? default : Bounds.FromMinMax(min, max);
        for (int t = 0; t < n; t++)
        {
            var a = vertices[triangles[3 * t]];
            var b = vertices[triangles[3 * t + 1]];
            var c = vertices[triangles[3 * t + 2]];
            centres[t] = (a + b + c) / 3f;
            triAreas[t] = 0.5f * Vector3.Cross(b - a, c - a).Length();
        }
        neighbours = BuildNeighbours(triangles, vertices.Length);
        Portals = BuildPortals();
        islands = BuildIslands(neighbours, n, out int islandCount);
        IslandCount = islandCount;
        (BucketOrigin, BucketsX, BucketsZ, BucketStart, BucketTriangles) = BuildBuckets();
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Triangles => triangles;
    public ReadOnlySpan<byte> Areas => areas;
    /// <summary>Per triangle edge (edge e of triangle t at 3t + e runs from corner e to corner e + 1): the triangle across it, or -1.</summary>
    public ReadOnlySpan<int> Neighbours => neighbours;
    /// <summary>Island label per triangle: triangles reach each other by walking exactly when their labels are equal.</summary>
    public ReadOnlySpan<int> Islands => islands;
    public int IslandCount { get; }
    public ReadOnlySpan<Vector3> Centres => centres;
    public Bounds Bounds { get; }
    /// <summary>Hash of what the mesh was baked from; empty for meshes not made by a bake.</summary>
    public string ContentHash { get; }

    public Vector3 Vertex(int triangle, int corner) => vertices[triangles[3 * triangle + corner]];

    /// <summary>
    /// What a search reads of one half-edge, side by side by half-edge (3t + e): its ends in the ground plane and the
    /// triangle across it with that triangle's area bit.
    /// </summary>
    internal struct Portal
    {
        /// <summary>Corner e (on the left when crossing from inside the triangle) and corner e + 1, in XZ.</summary>
        public float Px, Pz, Qx, Qz;
        /// <summary>The triangle across the edge, or -1.</summary>
        public int To;
        /// <summary>1 &lt;&lt; the area of <see cref="To"/>, 0 on the boundary: an area mask passes it when they share a bit.</summary>
        public int ToBit;
    }

    internal readonly Portal[] Portals;

    private Portal[] BuildPortals()
    {
        var portals = new Portal[triangles.Length];
        for (int h = 0; h < portals.Length; h++)
        {
            int t = h / 3, e = h % 3;
            var p = Vertex(t, e);
            var q = Vertex(t, (e + 1) % 3);
            int n = neighbours[h];
            portals[h] = new Portal { Px = p.X, Pz = p.Z, Qx = q.X, Qz = q.Z, To = n, ToBit = n < 0 ? 0 : 1 << areas[n] };
        }
        return portals;
    }

    public float TriangleArea(int triangle) => triAreas[triangle];

    /// <summary>The triangulation the path graph reads: copies of the vertices, indices and one area per triangle.</summary>
    public NavMeshTriangulation ExportTriangulation()
    {
        var areaInts = new int[areas.Length];
        for (int i = 0; i < areas.Length; i++)
        {
            areaInts[i] = areas[i];
        }
        return new NavMeshTriangulation((Vector3[])vertices.Clone(), (int[])triangles.Clone(), areaInts);
    }

    private static int[] BuildNeighbours(int[] tris, int vertexCount)
    {
        int edges = tris.Length;
        var keys = new long[edges];
        var ids = new int[edges];
        for (int i = 0; i < edges; i++)
        {
            int t = i / 3, e = i % 3;
            int a = tris[i], b = tris[3 * t + (e + 1) % 3];
            keys[i] = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
            ids[i] = i;
        }
        Array.Sort(keys, ids);
        var nei = new int[edges];
        Array.Fill(nei, -1);
        for (int i = 0; i < edges;)
        {
            int j = i + 1;
            while (j < edges && keys[j] == keys[i])
            {
                j++;
            }
            if (j - i == 2)
            {
                int e0 = ids[i], e1 = ids[i + 1];
                // Only an edge walked in opposite directions joins two consistently wound triangles.
                if (tris[e0] != tris[e1] && e0 / 3 != e1 / 3)
                {
                    nei[e0] = e1 / 3;
                    nei[e1] = e0 / 3;
                }
            }
            i = j;
        }
        return nei;
    }

    private static int[] BuildIslands(int[] nei, int n, out int count)
    {
        var label = new int[n];
        Array.Fill(label, -1);
        var stack = new Stack<int>();
        count = 0;
        for (int s = 0; s < n; s++)
        {
            if (label[s] >= 0)
            {
                continue;
            }
            label[s] = count;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int m = nei[3 * t + e];
                    if (m >= 0 && label[m] < 0)
                    {
                        label[m] = count;
                        stack.Push(m);
                    }
                }
            }
            count++;
        }
        return label;
    }

    private (Vector2, int, int, int[], int[]) BuildBuckets()
    {
        if (TriangleCount == 0)
        {
            return (Vector2.Zero, 1, 1, new int[2], Array.Empty<int>());
        }
        var o = new Vector2(Bounds.Min.X, Bounds.Min.Z);
        int bx = Math.Max(1, (int)MathF.Ceiling(Bounds.Size.X / BucketSize) + 1);
        int bz = Math.Max(1, (int)MathF.Ceiling(Bounds.Size.Z / BucketSize) + 1);
        var counts = new int[bx * bz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = null;
            int[]? cursor = null;
            if (pass == 1)
            {
                for (int i = 1; i < counts.Length; i++)
                {
                    counts[i] += counts[i - 1];
                }
                fill = new int[counts[^1]];
                cursor = new int[bx * bz];
                Array.Copy(counts, cursor, bx * bz);
            }
            for (int t = 0; t < TriangleCount; t++)
            {
                var a = Vertex(t, 0); var b = Vertex(t, 1); var c = Vertex(t, 2);
                int x0 = Clamp((int)((MathF.Min(a.X, MathF.Min(b.X, c.X)) - o.X) / BucketSize), bx);
                int x1 = Clamp((int)((MathF.Max(a.X, MathF.Max(b.X, c.X)) - o.X) / BucketSize), bx);
                int z0 = Clamp((int)((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - o.Y) / BucketSize), bz);
                int z1 = Clamp((int)((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - o.Y) / BucketSize), bz);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int k = z * bx + x;
                        if (pass == 0)
                        {
                            counts[k + 1]++;
                        }
                        else
                        {
                            fill![cursor![k]++] = t;
                        }
                    }
                }
            }
            if (pass == 1)
            {
                return (o, bx, bz, counts, fill!);
            }
        }
        throw new InvalidOperationException();
    }

    internal static int Clamp(int v, int n) => v < 0 ? 0 : v >= n ? n - 1 : v;

    /// <summary>The bucket columns and rows a square of half-side <paramref name="radius"/> about <paramref name="p"/> touches.</summary>
    internal (int X0, int X1, int Z0, int Z1) BucketsAround(in Vector3 p, float radius) => (
        Clamp((int)MathF.Floor((p.X - radius - BucketOrigin.X) / BucketSize), BucketsX),
        Clamp((int)MathF.Floor((p.X + radius - BucketOrigin.X) / BucketSize), BucketsX),
        Clamp((int)MathF.Floor((p.Z - radius - BucketOrigin.Y) / BucketSize), BucketsZ),
        Clamp((int)MathF.Floor((p.Z + radius - BucketOrigin.Y) / BucketSize), BucketsZ));

    /// <summary>The mesh as bytes: a header, the arrays and a checksum over everything before it.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(ContentHash);
            w.Write(vertices.Length);
            foreach (var v in vertices)
            {
                w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
            }
            w.Write(triangles.Length);
            foreach (int i in triangles)
            {
                w.Write(i);
            }
            w.Write(areas);
        }
        var body = ms.ToArray();
        var sum = SHA256.HashData(body);
        var result = new byte[body.Length + 32];
        body.CopyTo(result, 0);
        sum.CopyTo(result, body.Length);
        return result;
    }

    /// <summary>Reads <see cref="ToBytes"/>; throws <see cref="InvalidDataException"/> on a truncated, corrupt or foreign file.</summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length < 32 + 8 || !data[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a navigation mesh file");
        }
        var body = data[..^32];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data[^32..]))
        {
            throw new InvalidDataException("the checksum does not match (truncated or corrupt)");
        }
        using var r = new BinaryReader(new MemoryStream(body.ToArray()));
        r.ReadBytes(4);
        int version = r.ReadInt32();
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"format version {version}, expected {FormatVersion}");
        }
        try
        {
            string hash = r.ReadString();
            int nv = r.ReadInt32();
            if (nv < 0 || nv > body.Length / 12)
            {
                throw new InvalidDataException("vertex count out of range");
            }
            var verts = new Vector3[nv];
            for (int i = 0; i < nv; i++)
            {
                verts[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            int ni = r.ReadInt32();
            if (ni < 0 || ni % 3 != 0 || ni > body.Length / 4)
            {
                throw new InvalidDataException("index count out of range");
            }
            var tris = new int[ni];
            for (int i = 0; i < ni; i++)
            {
                tris[i] = r.ReadInt32();
            }
            var ar = r.ReadBytes(ni / 3);
            if (ar.Length != ni / 3)
            {
                throw new InvalidDataException("areas are truncated");
            }
            return new NavMeshData(verts, tris, ar, hash);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}

/// <summary>The triangulation of a navigation mesh: vertices, three indices per triangle and one area per triangle.</summary>
public sealed record NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas);
