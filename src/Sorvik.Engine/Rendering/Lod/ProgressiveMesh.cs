using System.Buffers.Binary;
using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>
/// The progressive data of one mesh: its vertices grouped by position (a corner's position class) and by their
/// other streams (attribute class), and the ordered half-edge collapses that remove one position class each,
/// with the vertex count a mesh made after each number of collapses has. A mesh of any target vertex count is
/// made by replaying the first collapses (<see cref="Produce"/>): its vertices are a subset of the source's
/// positions carrying the source's normals, texture coordinates and colours, so a reduced mesh looks like its
/// source, shaded flat where the source was. The data is plain and deterministic: the same mesh and spheres
/// give the same bytes (<see cref="ToBytes"/>).
/// </summary>
public sealed class ProgressiveMesh
{
    /// <summary>Version of the data layout and of the collapse order; a stored copy of another is rebuilt.</summary>
    public const int FormatVersion = 1;

    private static readonly byte[] Magic = "SVPM"u8.ToArray();

    internal readonly int[] vertexClass;
    internal readonly int[] vertexAttribute;
    internal readonly int classCount;
    internal readonly int attributeCount;
    internal readonly List<int> collapseFrom = new();
    internal readonly List<int> collapseTo = new();
    // countAfter[k]: vertices of a mesh made after k collapses.
    internal readonly List<int> countAfter = new();

    internal ProgressiveMesh(int[] vertexClass, int classCount, int[] vertexAttribute, int attributeCount)
    {
        this.vertexClass = vertexClass;
        this.classCount = classCount;
        this.vertexAttribute = vertexAttribute;
        this.attributeCount = attributeCount;
    }

    /// <summary>Vertex count of the mesh the data was built from.</summary>
    public int SourceVertexCount => vertexClass.Length;

    /// <summary>Collapses recorded so far.</summary>
    public int CollapseCount => collapseFrom.Count;

    /// <summary>True once the build ran to its end (no further collapse is allowed); false after a cancel.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Content hash of the source (and spheres) the data was built from; empty when not known.</summary>
    public string SourceHash { get; internal set; } = "";

    /// <summary>Vertices of a mesh made after <paramref name="collapses"/> collapses (clamped to those recorded).</summary>
    public int VertexCountAfter(int collapses) =>
        countAfter.Count == 0 ? 0 : countAfter[Math.Clamp(collapses, 0, countAfter.Count - 1)];

    /// <summary>The fewest collapses whose mesh has at most <paramref name="vertexCount"/> vertices; all recorded when none does.</summary>
    public int CollapsesForVertexCount(int vertexCount)
    {
        for (int k = 0; k < countAfter.Count; k++)
        {
            if (countAfter[k] <= vertexCount)
            {
                return k;
            }
        }
        return Math.Max(0, countAfter.Count - 1);
    }

    /// <summary>
    /// Fills <paramref name="output"/> with <paramref name="source"/> reduced by the first
    /// <paramref name="collapses"/> collapses: every triangle submesh keeps its number, line submeshes come out
    /// empty, vertices appear in the order their first triangle uses them. <paramref name="sourceVertexMap"/>, when
    /// given, receives the source vertex each output vertex takes its streams from (bone weights follow it).
    /// A source whose vertex count differs from the data's is refused.
    /// </summary>
    public void Produce(Mesh source, Mesh output, int collapses, List<int>? sourceVertexMap = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(output);
        if (source.VertexCount != SourceVertexCount)
        {
            throw new ArgumentException($"Mesh '{source.Name}' has {source.VertexCount} vertices; its progressive data was built from {SourceVertexCount}.", nameof(source));
        }
        collapses = Math.Clamp(collapses, 0, CollapseCount);
        var parent = new int[classCount];
        for (int i = 0; i < parent.Length; i++)
        {
            parent[i] = i;
        }
        for (int k = 0; k < collapses; k++)
        {
            parent[collapseFrom[k]] = collapseTo[k];
        }
        var classVertex = new int[classCount];
        Array.Fill(classVertex, -1);
        for (int v = 0; v < vertexClass.Length; v++)
        {
            if (classVertex[vertexClass[v]] < 0)
            {
                classVertex[vertexClass[v]] = v;
            }
        }
        var positions = source.Vertices;
        var normals = source.Normals;
        var uv = source.Uv;
        var colors = source.Colors;
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outColors = new List<EngineColor>();
        var map = sourceVertexMap ?? new List<int>();
        map.Clear();
        var slots = new Dictionary<long, int>();
        int subCount = source.SubMeshCount;
        var subTriangles = new int[subCount][];
        var scratch = new List<int>();
        for (int s = 0; s < subCount; s++)
        {
            scratch.Clear();
            var tris = source.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = Find(parent, vertexClass[tris[t]]);
                int b = Find(parent, vertexClass[tris[t + 1]]);
                int c = Find(parent, vertexClass[tris[t + 2]]);
                if (a == b || b == c || a == c)
                {
                    continue;
                }
                scratch.Add(Slot(tris[t], a));
                scratch.Add(Slot(tris[t + 1], b));
                scratch.Add(Slot(tris[t + 2], c));
            }
            subTriangles[s] = scratch.ToArray();
        }
        output.Clear();
        output.Vertices = outPositions.ToArray();
        if (normals.Length == positions.Length)
        {
            output.Normals = outNormals.ToArray();
        }
        if (uv.Length == positions.Length)
        {
            output.Uv = outUv.ToArray();
        }
        if (colors.Length == positions.Length)
        {
            output.Colors = outColors.ToArray();
        }
        if (source.IndexFormat == IndexFormat.UInt32)
        {
            output.IndexFormat = IndexFormat.UInt32;
        }
        output.SubMeshCount = subCount;
        for (int s = 0; s < subCount; s++)
        {
            output.SetTriangles(subTriangles[s], s);
        }

        int Slot(int corner, int finalClass)
        {
            long key = (long)finalClass * attributeCount + vertexAttribute[corner];
            if (!slots.TryGetValue(key, out int index))
            {
                index = outPositions.Count;
                slots[key] = index;
                outPositions.Add(positions[classVertex[finalClass]]);
                if (normals.Length == positions.Length) outNormals.Add(normals[corner]);
                if (uv.Length == positions.Length) outUv.Add(uv[corner]);
                if (colors.Length == positions.Length) outColors.Add(colors[corner]);
                map.Add(corner);
            }
            return index;
        }
    }

    private static int Find(int[] parent, int x)
    {
        int root = x;
        while (parent[root] != root)
        {
            root = parent[root];
        }
        while (parent[x] != root)
        {
            int next = parent[x];
            parent[x] = root;
            x = next;
        }
        return root;
    }

    /// <summary>The data as bytes: "SVPM", the format version, the classes, the collapses and their counts.</summary>
    public byte[] ToBytes()
    {
        int n = vertexClass.Length;
        int k = collapseFrom.Count;
        var bytes = new byte[4 + 4 * 7 + 8 * n + 8 * k + 4 * (k + 1)];
        Magic.CopyTo(bytes, 0);
        int at = 4;
        void Put(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
            at += 4;
        }
        Put(FormatVersion);
        Put(n);
        Put(classCount);
        Put(attributeCount);
        Put(k);
        Put(IsComplete ? 1 : 0);
        Put(countAfter.Count);
        for (int i = 0; i < n; i++) Put(vertexClass[i]);
        for (int i = 0; i < n; i++) Put(vertexAttribute[i]);
        for (int i = 0; i < k; i++)
        {
            Put(collapseFrom[i]);
            Put(collapseTo[i]);
        }
        for (int i = 0; i < countAfter.Count; i++) Put(countAfter[i]);
        return at == bytes.Length ? bytes : bytes.AsSpan(0, at).ToArray();
    }

    /// <summary>Reads <see cref="ToBytes"/>; every count and class is checked, so damaged data fails with a clear error.</summary>
    public static ProgressiveMesh FromBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length < 32 || !data[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not progressive mesh data.");
        }
        int at = 4;
        int Get(ReadOnlySpan<byte> d)
        {
            if (at + 4 > d.Length)
            {
                throw new InvalidDataException("the progressive mesh data is truncated.");
            }
            int v = BinaryPrimitives.ReadInt32LittleEndian(d[at..]);
            at += 4;
            return v;
        }
        int version = Get(data);
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"progressive mesh data version {version} is not {FormatVersion}.");
        }
        int n = Get(data), classes = Get(data), attributes = Get(data), k = Get(data), complete = Get(data), counts = Get(data);
        if (n < 0 || classes < 0 || classes > n || attributes < 0 || attributes > n || k < 0 || k > classes || counts != k + 1
            || (long)data.Length < 32L + 8L * n + 8L * k + 4L * counts)
        {
            throw new InvalidDataException("the progressive mesh data has impossible counts.");
        }
        var vc = new int[n];
        var va = new int[n];
        for (int i = 0; i < n; i++)
        {
            vc[i] = Checked(Get(data), classes);
        }
        for (int i = 0; i < n; i++)
        {
            va[i] = Checked(Get(data), attributes);
        }
        var pm = new ProgressiveMesh(vc, classes, va, attributes) { IsComplete = complete != 0 };
        for (int i = 0; i < k; i++)
        {
            pm.collapseFrom.Add(Checked(Get(data), classes));
            pm.collapseTo.Add(Checked(Get(data), classes));
        }
        for (int i = 0; i < counts; i++)
        {
            pm.countAfter.Add(Checked(Get(data), n + 1));
        }
        if (at != data.Length)
        {
            throw new InvalidDataException("the progressive mesh data has bytes after its end.");
        }
        return pm;
    }

    private static int Checked(int value, int limit) =>
        (uint)value < (uint)limit ? value : throw new InvalidDataException($"the progressive mesh data holds {value} where less than {limit} is allowed.");
}
