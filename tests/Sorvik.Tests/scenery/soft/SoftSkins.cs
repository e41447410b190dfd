using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Small closed meshes made in code for the fabric and tear tests, wound so their faces look outwards.</summary>
internal static class SoftSkins
{
    /// <summary>
    /// A closed box of <paramref name="size"/> around <paramref name="centre"/> with eight shared corners and twelve
    /// triangles; each face is split along the diagonal from its (−,−) to its (+,+) corner. UVs only when asked.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector3 centre = default, bool uvs = true, string name = "Box")
    {
        var mesh = new Mesh(name);
        AppendBox(mesh, size, centre, uvs);
        return mesh;
    }

    /// <summary>Two separate boxes in one mesh: triangles 0–11 the first, 12–23 the second (2 m along +X).</summary>
    public static Mesh TwoBoxes()
    {
        var mesh = new Mesh("Pile");
        AppendBox(mesh, Vector3.One, Vector3.Zero, true);
        AppendBox(mesh, Vector3.One, new Vector3(2f, 0f, 0f), true);
        return mesh;
    }

    /// <summary>One loose triangle in the plane z = 0, facing +Z.</summary>
    public static Mesh LooseTriangle()
    {
        var mesh = new Mesh("Scrap") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        return mesh;
    }

    private static void AppendBox(Mesh mesh, Vector3 size, Vector3 centre, bool uvs)
    {
        var old = mesh.Vertices;
        int baseIndex = old.Length;
        var h = size * 0.5f;
        var vertices = new List<Vector3>(old);
        for (int i = 0; i < 8; i++)
        {
            vertices.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        }
        // Each face as its (−,−), (+,−), (+,+), (−,+) corners in the face's two other axes.
        int[][] quads =
        {
            new[] { 1, 3, 7, 5 }, new[] { 0, 2, 6, 4 }, // ±X: axes Y, Z
            new[] { 2, 3, 7, 6 }, new[] { 0, 1, 5, 4 }, // ±Y: axes X, Z
            new[] { 4, 5, 7, 6 }, new[] { 0, 1, 3, 2 }, // ±Z: axes X, Y
        };
        var tris = new List<int>(mesh.Triangles);
        foreach (var q in quads)
        {
            AddOutward(vertices, tris, centre, baseIndex + q[0], baseIndex + q[1], baseIndex + q[2]);
            AddOutward(vertices, tris, centre, baseIndex + q[0], baseIndex + q[2], baseIndex + q[3]);
        }
        mesh.Vertices = vertices.ToArray();
        if (uvs)
        {
            var uv = new Vector2[vertices.Count];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(i * 0.01f, 1f - i * 0.01f);
            mesh.Uv = uv;
        }
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    private static void AddOutward(List<Vector3> v, List<int> tris, Vector3 centre, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, v[a] - centre) < 0f) (b, c) = (c, b);
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    /// <summary>Distance along the ray to the nearest triangle of <paramref name="indices"/> it crosses, or +∞.</summary>
    public static float Cast(Vector3[] positions, int[] indices, Vector3 origin, Vector3 direction)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var e1 = positions[indices[i + 1]] - a;
            var e2 = positions[indices[i + 2]] - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(direction, q) / det;
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t > 0f && t < best) best = t;
        }
        return best;
    }
}
