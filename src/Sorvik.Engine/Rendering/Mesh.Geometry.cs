using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>Fits <see cref="Bounds"/> to the vertices (a zero box at the origin when there are none).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Recomputes normals from the triangles of every triangle submesh: each vertex gets the area-weighted average of
    /// the faces that use it. Vertices shared between faces come out smooth; split them for hard edges.
    /// A vertex no triangle uses gets +Y.
    /// </summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var tris = GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Front faces wind clockwise seen from the front in this left-handed world, which makes
                // (b - a) x (c - a) point out of the front.
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += face;
                result[b] += face;
                result[c] += face;
            }
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-12f ? result[i] / len : Vector3.UnitY;
        }
        normals = result;
        MarkModified();
    }

    /// <summary>Makes a mesh from vertex positions and one triangle list, with recomputed normals and bounds.</summary>
    public static Mesh FromTriangles(string name, Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Appends another mesh's geometry, moved by <paramref name="transform"/>, into a submesh of this one
    /// (normals turned with it). Missing UVs or colours on either side are filled with zero and white.
    /// For building a compound piece once at load; not for per-frame use.
    /// </summary>
    public void Append(Mesh other, Matrix4x4 transform, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(other);
        DropIndexBuffer();
        if (subMesh >= SubMeshCount)
        {
            SubMeshCount = subMesh + 1;
        }
        int baseVertex = vertices.Length;
        int count = other.vertices.Length;
        bool withUv = uv.Length > 0 || other.uv.Length > 0;
        bool withColors = colors.Length > 0 || other.colors.Length > 0;
        var v = new Vector3[baseVertex + count];
        var n = new Vector3[baseVertex + count];
        vertices.CopyTo(v, 0);
        normals.CopyTo(n, 0);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < count; i++)
        {
            v[baseVertex + i] = Vector3.Transform(other.vertices[i], transform);
            var on = other.normals.Length > 0 ? other.normals[i] : Vector3.UnitY;
            var tn = Vector3.TransformNormal(on, normalMatrix);
            n[baseVertex + i] = tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY;
        }
        if (normals.Length == 0 && baseVertex > 0)
        {
            for (int i = 0; i < baseVertex; i++) n[i] = Vector3.UnitY;
        }
        Vector2[] newUv = withUv ? new Vector2[baseVertex + count] : Array.Empty<Vector2>();
        Core.Color[] newColors = withColors ? new Core.Color[baseVertex + count] : Array.Empty<Core.Color>();
        if (withUv)
        {
            uv.CopyTo(newUv, 0);
            if (other.uv.Length > 0) other.uv.CopyTo(newUv, baseVertex);
        }
        if (withColors)
        {
            if (colors.Length > 0) colors.CopyTo(newColors, 0); else Array.Fill(newColors, Core.Color.White, 0, baseVertex);
            if (other.colors.Length > 0) other.colors.CopyTo(newColors, baseVertex); else Array.Fill(newColors, Core.Color.White, baseVertex, count);
        }
        var oldSub = subMeshes;
        Vertices = v;
        normals = n;
        uv = newUv;
        colors = newColors;
        var src = other.Triangles;
        var dst = new int[oldSub[subMesh].Length + src.Length];
        oldSub[subMesh].CopyTo(dst, 0);
        for (int i = 0; i < src.Length; i++)
        {
            dst[oldSub[subMesh].Length + i] = src[i] + baseVertex;
        }
        subMeshes = oldSub;
        subMeshes[subMesh] = dst;
        MarkModified();
    }
}
