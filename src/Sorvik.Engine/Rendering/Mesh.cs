using System.Numerics;
using Sorvik.Engine.Physics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>Width of a mesh's index buffer on the graphics card.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most 65,536 vertices.</summary>
    UInt16,
    /// <summary>32-bit indices: any vertex count.</summary>
    UInt32,
}

/// <summary>
/// A run-time triangle mesh kept as CPU data: positions, normals, UVs and vertex colours, and one or more
/// submeshes (index lists, each drawn with its own material; a submesh may hold lines instead of triangles,
/// see <see cref="SetIndices"/>). Building a mesh never touches the graphics card,
/// so it works headless; the window host uploads it on first draw and again after each change.
/// Arrays handed in are kept, not copied: after editing one in place call <see cref="MarkModified"/>.
/// Main thread only.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private EngineColor[] colors = Array.Empty<EngineColor>();
    private int[][] subMeshes = { Array.Empty<int>() };
    private IndexFormat indexFormat;
    private Bounds bounds;

    /// <summary>Makes an empty mesh with one empty submesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    private static int lastInstanceId;

    /// <summary>A number no other mesh of this process has (main thread), for keys that must tell meshes apart.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref lastInstanceId);

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Grows by one on every change; the window host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices (the length of <see cref="Vertices"/>).</summary>
    public int VertexCount => cpuReleased ? releasedVertexCount : vertices.Length;

    /// <summary>
    /// Vertex positions in the mesh's local space (metres). Setting them drops normals, UVs and colours whose
    /// length no longer matches, and switches to 32-bit indices when there are more than 65,536.
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            // New data makes a released mesh readable again.
            cpuReleased = false;
            IsReadable = true;
            vertices = value ?? Array.Empty<Vector3>();
            if (normals.Length != vertices.Length) normals = Array.Empty<Vector3>();
            if (uv.Length != vertices.Length) uv = Array.Empty<Vector2>();
            if (colors.Length != vertices.Length) colors = Array.Empty<EngineColor>();
            if (vertices.Length > 65536)
            {
                indexFormat = IndexFormat.UInt32;
            }
            RecalculateBounds();
            MarkModified();
        }
    }

    /// <summary>Unit normals, one per vertex, or empty (the host then draws flat-lit as if facing up).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => normals = CheckLength(value, "normals");
    }

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set => uv = CheckLength(value, "UVs");
    }

    /// <summary>Vertex colours (multiplied with the material colour), one per vertex, or empty for white.</summary>
    public EngineColor[] Colors
    {
        get => colors;
        set => colors = CheckLength(value, "colours");
    }

    /// <summary>True when the mesh carries vertex colours.</summary>
    public bool HasColors => colors.Length > 0;

    /// <summary>
    /// Width of the index buffer. Switches to 32-bit on its own when vertices pass 65,536; setting 16-bit on a
    /// mesh that has more throws.
    /// </summary>
    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && vertices.Length > 65536)
            {
                throw new InvalidOperationException($"Mesh '{Name}' has {vertices.Length} vertices; 16-bit indices reach 65,536.");
            }
            indexFormat = value;
            MarkModified();
        }
    }

    /// <summary>Number of submeshes, at least 1. Growing adds empty ones; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one submesh.");
            }
            int old = subMeshes.Length;
            CutRanges();
            Array.Resize(ref subMeshes, value);
            if (indexBuffer is not null)
            {
                Array.Resize(ref ranges, value);
            }
            if (topologies.Length > value)
            {
                // A dropped submesh's way of reading does not come back with a later one of that number.
                Array.Resize(ref topologies, value);
            }
            for (int i = old; i < value; i++)
            {
                subMeshes[i] = Array.Empty<int>();
            }
            MarkModified();
        }
    }

    /// <summary>Box around all vertices in local space; kept up to date by <see cref="Vertices"/>.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    /// <summary>
    /// All triangles of every triangle submesh, three indices each, in submesh order (a new array); line
    /// submeshes are left out.
    /// </summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1)
            {
                return (int[])GetTriangles(0).Clone();
            }
            int total = 0;
            for (int s = 0; s < subMeshes.Length; s++) total += GetTriangles(s).Length;
            var all = new int[total];
            int at = 0;
            for (int s = 0; s < subMeshes.Length; s++)
            {
                var part = GetTriangles(s);
                part.CopyTo(all, at);
                at += part.Length;
            }
            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Total number of indices over every submesh, triangles and lines.</summary>
    public int IndexCount
    {
        get
        {
            int total = 0;
            if (indexBuffer is not null)
            {
                foreach (var r in ranges) total += r.indexCount;
                return total;
            }
            foreach (var s in subMeshes) total += s.Length;
            return total;
        }
    }

    /// <summary>
    /// Sets the triangles of one submesh (three indices per triangle, clockwise seen from the front).
    /// Indices are checked against the vertex count; the array is kept, not copied.
    /// </summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {subMeshes.Length} submeshes.");
        }
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        }
        DropIndexBuffer();
        int n = vertices.Length;
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {triangles[i]} at {i} is outside the {n} vertices.", nameof(triangles));
            }
        }
        subMeshes[subMesh] = triangles;
        if ((uint)subMesh < (uint)topologies.Length) topologies[subMesh] = MeshTopology.Triangles;
        MarkModified();
    }

    /// <summary>
    /// The triangle list of one submesh (the stored array: do not modify without <see cref="MarkModified"/>);
    /// empty for a line submesh, so code that reads triangles (drawing in batches, shadows, decals, combining,
    /// navigation) passes lines by. <see cref="GetIndices"/> gives the indices of either kind.
    /// </summary>
    public int[] GetTriangles(int subMesh)
    {
        var indices = GetIndices(subMesh);
        return GetTopology(subMesh) == MeshTopology.Triangles ? indices : Array.Empty<int>();
    }

    /// <summary>
    /// Index of the first index of a submesh when all submeshes, triangles and lines, are laid end to end (how
    /// the host uploads them).
    /// </summary>
    public int GetIndexStart(int subMesh)
    {
        if (indexBuffer is not null)
        {
            return (uint)subMesh < (uint)ranges.Length ? ranges[subMesh].indexStart : 0;
        }
        int start = 0;
        for (int i = 0; i < subMesh; i++) start += subMeshes[i].Length;
        return start;
    }

    /// <summary>Removes all vertex data and triangles, leaving one empty submesh.</summary>
    public void Clear()
    {
        indexBuffer = null;
        ranges = Array.Empty<SubMeshDescriptor>();
        rangesCut = false;
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<EngineColor>();
        subMeshes = new[] { Array.Empty<int>() };
        topologies = Array.Empty<MeshTopology>();
        indexFormat = IndexFormat.UInt16;
        bounds = default;
        cpuReleased = false;
        IsReadable = true;
        MarkModified();
    }

    /// <summary>The window host's graphics-card copy; null headless or before first draw.</summary>
    internal NativeResource? Native { get; set; }

    /// <summary>The window host's copy for drawing outlines (smoothed normals); null until one is drawn.</summary>
    internal NativeResource? OutlineNative { get; set; }

    /// <summary>Frees the graphics-card copies (made again if the mesh is drawn later).</summary>
    public void ReleaseNative()
    {
        NativeResource.Release(Native);
        NativeResource.Release(OutlineNative);
        Native = null;
        OutlineNative = null;
    }

    ~Mesh()
    {
        NativeResource.Release(Native);
        NativeResource.Release(OutlineNative);
    }

    /// <summary>Marks the mesh changed so the window host uploads it again (after editing arrays in place).</summary>
    public void MarkModified()
    {
        Version++;
        vertexVersion = Version;
    }

    private T[] CheckLength<T>(T[]? value, string what)
    {
        value ??= Array.Empty<T>();
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {value.Length} {what} for {vertices.Length} vertices.");
        }
        MarkModified();
        return value;
    }
}
