using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>One input of <see cref="MeshCombiner.Combine"/>: a submesh of a mesh placed by a matrix.</summary>
public struct CombineInstance
{
    /// <summary>The source mesh (read, never changed).</summary>
    public Mesh mesh;

    /// <summary>Which submesh of <see cref="mesh"/> is taken.</summary>
    public int subMeshIndex;

    /// <summary>Places the source's vertices in the target's space (positions moved, normals turned with it).</summary>
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, int subMeshIndex, Matrix4x4 transform)
    {
        this.mesh = mesh;
        this.subMeshIndex = subMeshIndex;
        this.transform = transform;
    }
}

/// <summary>
/// Run-time mesh merging: many placed submeshes into one mesh, kept as CPU data like every mesh (headless too).
/// Main thread only.
/// </summary>
public static class MeshCombiner
{
    // Vertex renumbering of one source mesh while its submesh is copied; grown, never shrunk.
    [ThreadStatic] private static int[]? remap;

    /// <summary>
    /// Replaces <paramref name="target"/>'s geometry with the inputs in order. Each input contributes only the
    /// vertices its submesh uses, moved by its matrix (normals turned by the inverse transpose, mirrored
    /// matrices keep their faces' winding). With <paramref name="mergeSubMeshes"/> every input lands in one
    /// submesh; otherwise input i becomes submesh i. UVs and colours are kept where any input has them
    /// (zero UVs and white filling the rest). The target keeps its 16-bit index format while the result has at
    /// most 65,536 vertices and switches to 32-bit past that.
    /// When every matrix is a pure translation (its rotation and scale part the identity, no projective part) the
    /// positions are only offset and the normals copied as they are, with no matrix work.
    /// Throws <see cref="ArgumentException"/> for an input without a mesh or with a submesh it does not have;
    /// the target is left as it was.
    /// </summary>
    public static void Combine(ReadOnlySpan<CombineInstance> instances, Mesh target, bool mergeSubMeshes)
    {
        ArgumentNullException.ThrowIfNull(target);
        Measure(instances, out int vertexTotal, out int indexTotal, out bool withUv, out bool withColors);

        var vertices = new Vector3[vertexTotal];
        var normals = new Vector3[vertexTotal];
        var uv = withUv ? new Vector2[vertexTotal] : Array.Empty<Vector2>();
        var colors = withColors ? new EngineColor[vertexTotal] : Array.Empty<EngineColor>();
        // Merged, the one index list is kept alone: no list of lists is made for it.
        int[]? merged = mergeSubMeshes ? new int[indexTotal] : null;
        int[][]? subMeshes = mergeSubMeshes ? null : new int[Math.Max(1, instances.Length)][];
        if (subMeshes is not null && instances.Length == 0)
        {
            subMeshes[0] = Array.Empty<int>();
        }

        bool translated = AllTranslations(instances);
        int vertexAt = 0;
        int mergedIndexAt = 0;
        for (int i = 0; i < instances.Length; i++)
        {
            var indices = merged ?? (subMeshes![i] = new int[instances[i].mesh.GetTriangles(instances[i].subMeshIndex).Length]);
            int indexAt = merged is not null ? mergedIndexAt : 0;
            int indexEnd = CopyInstance(instances[i], vertices, normals, uv, colors, ref vertexAt, indices, indexAt, translated);
            if (merged is not null)
            {
                mergedIndexAt = indexEnd;
            }
        }

        var format = target.IndexFormat;
        target.Clear();
        target.Vertices = vertices;
        if (format == IndexFormat.UInt32)
        {
            target.IndexFormat = IndexFormat.UInt32;
        }
        target.Normals = normals;
        target.Uv = uv;
        target.Colors = colors;
        if (merged is not null)
        {
            target.SubMeshCount = 1;
            target.SetTriangles(merged, 0);
            return;
        }
        target.SubMeshCount = subMeshes!.Length;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            target.SetTriangles(subMeshes[s], s);
        }
    }

    /// <summary>
    /// Writes the inputs, in order, into room the target already has, without allocating: vertices from
    /// <paramref name="vertexStart"/> on (positions and normals; UVs and colours where the target keeps them) and
    /// triangles into submesh <paramref name="subMesh"/>'s index list from <paramref name="indexStart"/> on. What
    /// lies past the written part is left as it is (a caller keeps it collapsed: unused vertices and degenerate
    /// triangles draw nothing). Marks the mesh changed; its bounds are the caller's. Returns false, writing
    /// nothing, when the room is too small. Throws <see cref="ArgumentException"/> for an input without a mesh
    /// or with a submesh it does not have.
    /// </summary>
    public static bool AppendInPlace(ReadOnlySpan<CombineInstance> instances, Mesh target, int subMesh, int vertexStart, int indexStart,
        out int vertexEnd, out int indexEnd)
    {
        ArgumentNullException.ThrowIfNull(target);
        vertexEnd = vertexStart;
        indexEnd = indexStart;
        var indices = target.GetTriangles(subMesh);
        Measure(instances, out int vertexNeed, out int indexNeed, out _, out _);
        if (vertexStart < 0 || indexStart < 0 || vertexStart + vertexNeed > target.VertexCount || indexStart + indexNeed > indices.Length)
        {
            return false;
        }
        var vertices = target.Vertices;
        var normals = target.Normals;
        var uv = target.Uv;
        var colors = target.Colors;
        int vertexAt = vertexStart;
        int indexAt = indexStart;
        for (int i = 0; i < instances.Length; i++)
        {
            indexAt = CopyInstance(instances[i], vertices, normals, uv, colors, ref vertexAt, indices, indexAt);
        }
        vertexEnd = vertexAt;
        indexEnd = indexAt;
        target.MarkModified();
        return true;
    }

    // Checks every input and counts the vertices and indices they bring, and whether any has UVs or colours.
    private static void Measure(ReadOnlySpan<CombineInstance> instances, out int vertexTotal, out int indexTotal, out bool withUv, out bool withColors)
    {
        vertexTotal = 0;
        indexTotal = 0;
        withUv = false;
        withColors = false;
        for (int i = 0; i < instances.Length; i++)
        {
            var mesh = instances[i].mesh ?? throw new ArgumentException($"Combine input {i} has no mesh.", nameof(instances));
            int sub = instances[i].subMeshIndex;
            if ((uint)sub >= (uint)mesh.SubMeshCount)
            {
                throw new ArgumentException($"Combine input {i}: mesh '{mesh.Name}' has no submesh {sub} (it has {mesh.SubMeshCount}).", nameof(instances));
            }
            indexTotal += mesh.GetTriangles(sub).Length;
            vertexTotal += CountUsed(mesh, sub);
            withUv |= mesh.Uv.Length > 0;
            withColors |= mesh.HasColors;
        }
    }

    // Copies one input's submesh: the vertices it uses from vertexAt on (normals, UVs and colours where the
    // target arrays have room for them; zero UVs and white where the source lacks them) and its triangles from
    // indexAt on. With moveOnly (the matrix a pure translation) positions are offset alone and normals copied
    // unchanged. Returns the index after the last one written.
    private static int CopyInstance(in CombineInstance input, Vector3[] vertices, Vector3[] normals, Vector2[] uv, EngineColor[] colors,
        ref int vertexAt, int[] indices, int indexAt, bool moveOnly = false)
    {
        var mesh = input.mesh;
        var source = mesh.GetTriangles(input.subMeshIndex);
        var map = Remap(mesh.VertexCount);
        var sv = mesh.Vertices;
        var sn = mesh.Normals;
        var suv = mesh.Uv;
        var sc = mesh.Colors;
        var m = input.transform;
        var offset = m.Translation;
        var normalMatrix = moveOnly ? Matrix4x4.Identity : Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        // A mirroring matrix turns clockwise faces anticlockwise: swap two corners to keep them facing out.
        bool flip = !moveOnly && m.GetDeterminant() < 0f;
        for (int t = 0; t < source.Length; t += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                int s = source[t + (flip && c > 0 ? 3 - c : c)];
                int d = map[s];
                if (d < 0)
                {
                    d = vertexAt++;
                    map[s] = d;
                    vertices[d] = moveOnly ? sv[s] + offset : Vector3.Transform(sv[s], m);
                    if (normals.Length > 0 && moveOnly)
                    {
                        normals[d] = sn.Length > 0 ? sn[s] : Vector3.UnitY;
                    }
                    else if (normals.Length > 0)
                    {
                        var n = Vector3.TransformNormal(sn.Length > 0 ? sn[s] : Vector3.UnitY, normalMatrix);
                        normals[d] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                    }
                    if (uv.Length > 0) uv[d] = suv.Length > 0 ? suv[s] : default;
                    if (colors.Length > 0) colors[d] = sc.Length > 0 ? sc[s] : EngineColor.White;
                }
                indices[indexAt++] = d;
            }
        }
        return indexAt;
    }

    // True when every input's matrix only moves: the rotation and scale part exactly the identity and no
    // projective part, so positions need an offset alone and normals stay as they are.
    private static bool AllTranslations(ReadOnlySpan<CombineInstance> instances)
    {
        for (int i = 0; i < instances.Length; i++)
        {
            var m = instances[i].transform;
            m.Translation = Vector3.Zero;
            if (!m.IsIdentity)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Makes the scratch for sources of up to <paramref name="vertices"/> vertices now, so a merge in a frame later grows nothing.</summary>
    public static void Reserve(int vertices) => Remap(vertices);

    // Vertices one submesh uses (each once, however many triangles share it).
    private static int CountUsed(Mesh mesh, int subMesh)
    {
        var map = Remap(mesh.VertexCount);
        var tris = mesh.GetTriangles(subMesh);
        int used = 0;
        for (int i = 0; i < tris.Length; i++)
        {
            if (map[tris[i]] < 0)
            {
                map[tris[i]] = 0;
                used++;
            }
        }
        return used;
    }

    // The renumbering table for a mesh of n vertices, every entry "not copied yet".
    private static int[] Remap(int n)
    {
        var map = remap;
        if (map is null || map.Length < n)
        {
            map = remap = new int[Math.Max(n, 256)];
        }
        Array.Fill(map, -1, 0, n);
        return map;
    }
}
