using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Rendering;

namespace Sorvik.Navigation;

/// <summary>Reads the engine navigation mesh's triangulation into meshes and bounds.</summary>
public static class NavMeshExtensions
{
    /// <summary>
    /// A new mesh "NavMesh" of the engine triangulation (32-bit indices): one submesh when every triangle has
    /// one area, else one submesh per area in order of the area's first appearance; no triangles, an empty submesh.
    /// </summary>
    public static Mesh GetSingleMesh() => GetSingleMesh(NavMesh.CalculateTriangulation());

    public static Mesh GetSingleMesh(NavMeshTriangulation triangulation)
    {
        var mesh = new Mesh("NavMesh") { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = triangulation.vertices;
        var parts = GetSubMeshData(triangulation);
        mesh.SubMeshCount = Math.Max(1, parts.Count);
        if (parts.Count == 0)
        {
            // No triangles: the one submesh every mesh has stays empty.
            return mesh;
        }
        int s = 0;
        foreach (var (_, indices) in parts)
        {
            mesh.SetTriangles(indices.ToArray(), s++);
        }
        return mesh;
    }

    /// <summary>Area → the indices of its triangles (three each, in triangle order); areas in order of first appearance.</summary>
    public static Dictionary<int, List<int>> GetSubMeshData(NavMeshTriangulation triangulation)
    {
        var result = new Dictionary<int, List<int>>();
        var idx = triangulation.indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int area = t / 3 < triangulation.areas.Length ? triangulation.areas[t / 3] : 0;
            if (!result.TryGetValue(area, out var list))
            {
                result.Add(area, list = new List<int>());
            }
            list.Add(idx[t]);
            list.Add(idx[t + 1]);
            list.Add(idx[t + 2]);
        }
        return result;
    }

    /// <summary>
    /// The engine mesh's bounds as [0] the component-wise maximum rounded up to whole units and [1] the minimum
    /// rounded down; false (null) without vertices. The spatial grid sizes itself from these.
    /// </summary>
    public static bool TryGetBounds(out Vector3[]? bounds) => TryGetBounds(NavMesh.CalculateTriangulation(), out bounds);

    public static bool TryGetBounds(NavMeshTriangulation triangulation, out Vector3[]? bounds)
    {
        bounds = null;
        var v = triangulation.vertices;
        if (v.Length == 0)
        {
            return false;
        }
        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = new[]
        {
            new Vector3(MathF.Ceiling(max.X), MathF.Ceiling(max.Y), MathF.Ceiling(max.Z)),
            new Vector3(MathF.Floor(min.X), MathF.Floor(min.Y), MathF.Floor(min.Z)),
        };
        return true;
    }
}
