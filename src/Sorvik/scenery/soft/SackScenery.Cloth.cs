using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

// Whether a hit went through the sack's cloth, and the load check of the cloth data.
public sealed partial class SackScenery
{
    /// <summary>Length of the ray (m) cast back through a hit point against the sack's own collider.</summary>
    public const float ClothProbe = 0.085f;

    /// <summary>How far outside the hit point (m) that ray starts.</summary>
    public const float ClothProbeLead = 0.045f;

    /// <summary>Smallest distance (m, local) within which a point counts as on a cloth triangle.</summary>
    public const float ClothTolerance = 0.015f;

    /// <summary>
    /// Whether a hit at <paramref name="local"/> (the sack's space; <paramref name="world"/> the same point in
    /// the world) with outward <paramref name="normal"/> (world) lies on the cloth: a short ray back through the
    /// point against the sack's own mesh collider names the triangle it met, else the point must lie on or near
    /// a cloth triangle. False without cloth data.
    /// </summary>
    public bool OnCloth(Vector3 local, Vector3 world, Vector3 normal)
    {
        var ranges = triangleRanges;
        if (sourceGeometry is null || ranges is null || ranges.Length < 2)
        {
            return false;
        }
        if (GetComponent<MeshCollider>() is { Convex: false } own && own.Enabled
            && own.Mesh is { } shape && ReferenceEquals(shape, CollisionCookAhead.CollisionMesh(sourceGeometry)))
        {
            var back = -SceneryGrainLeak.Unit(normal);
            if (back != Vector3.Zero && own.Raycast(new Ray(world + ClothProbeLead * normal, back), out var hit, ClothProbe)
                && hit.TriangleIndex >= 0)
            {
                return InRanges(ranges, hit.TriangleIndex);
            }
        }
        if (vertices is null || triangles is null)
        {
            if (!sourceGeometry.IsReadable)
            {
                return false;
            }
            vertices = sourceGeometry.Vertices;
            triangles = sourceGeometry.Triangles;
        }
        float tolerance = MathF.Max(ClothTolerance, Vector3.TransformNormal(normal * ClothProbe, Transform.WorldToLocalMatrix).Length());
        float radius = tolerance * tolerance;
        var v = vertices;
        var t = triangles;
        for (int r = 0; r + 1 < ranges.Length; r += 2)
        {
            int end = Math.Min(ranges[r + 1], t.Length / 3);
            for (int f = Math.Max(0, ranges[r]); f < end; f++)
            {
                int i = 3 * f;
                if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length)
                {
                    continue;
                }
                if (NearTriangle(local, v[t[i]], v[t[i + 1]], v[t[i + 2]], tolerance, radius))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies within the tolerance of segment <paramref name="a"/>–<paramref name="b"/>:
    /// <paramref name="radius"/> is the squared tolerance, compared with the squared distance.
    /// </summary>
    public static bool NearEdge(Vector3 point, Vector3 a, Vector3 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-10f), 0f, 1f);
        return Vector3.DistanceSquared(point, a + t * ab) <= radius;
    }

    // On the triangle (within the tolerance of its plane, projecting inside it) or near one of its edges.
    private static bool NearTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float tolerance, float radius)
    {
        var min = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(tolerance);
        var max = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(tolerance);
        if (p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z)
        {
            return false;
        }
        var cross = Vector3.Cross(b - a, c - a);
        float length = cross.Length();
        if (length > 1e-12f)
        {
            var n = cross / length;
            float off = Vector3.Dot(p - a, n);
            if (MathF.Abs(off) > tolerance)
            {
                return false;
            }
            var q = p - off * n;
            if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0f
                && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0f)
            {
                return true;
            }
        }
        return NearEdge(p, a, b, radius) || NearEdge(p, b, c, radius) || NearEdge(p, c, a, radius);
    }

    private static bool InRanges(int[] ranges, int triangle)
    {
        for (int r = 0; r + 1 < ranges.Length; r += 2)
        {
            if (triangle >= ranges[r] && triangle < ranges[r + 1])
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// What is wrong with a sack's cloth data, naming the check, or none when it holds together: cloth ranges need
    /// a readable mesh and must be whole pairs with 0 ≤ first &lt; end ≤ its triangle count; every filled region
    /// must have finite, non-negative extents and, with a mesh, lie inside the mesh's bounds (1 mm of slack).
    /// </summary>
    public static string? Check(Mesh? sourceGeometry, int[]? triangleRanges, Bounds[]? filledRegions)
    {
        int triangleCount = -1;
        if (sourceGeometry is not null)
        {
            if (!sourceGeometry.IsReadable)
            {
                return "sourceGeometry: the mesh cannot be read";
            }
            triangleCount = sourceGeometry.IndexCount / 3;
        }
        if (triangleRanges is { Length: > 0 } ranges)
        {
            if (triangleCount < 0)
            {
                return "triangleRanges: cloth ranges without a sourceGeometry";
            }
            if (ranges.Length % 2 != 0)
            {
                return "triangleRanges: the ranges are not whole pairs";
            }
            for (int r = 0; r < ranges.Length; r += 2)
            {
                if (ranges[r] < 0 || ranges[r] >= ranges[r + 1] || ranges[r + 1] > triangleCount)
                {
                    return $"triangleRanges: range {ranges[r]} to {ranges[r + 1]} lies outside the sack's {triangleCount} triangles";
                }
            }
        }
        if (filledRegions is { Length: > 0 } regions)
        {
            var bounds = sourceGeometry?.Bounds;
            for (int i = 0; i < regions.Length; i++)
            {
                var e = regions[i].Extents;
                var c = regions[i].Center;
                if (!float.IsFinite(e.X + e.Y + e.Z + c.X + c.Y + c.Z) || e.X < 0f || e.Y < 0f || e.Z < 0f)
                {
                    return $"filledRegions: region {i} is not a box";
                }
                if (bounds is { } b)
                {
                    var slack = new Vector3(0.001f);
                    var lo = b.Min - slack;
                    var hi = b.Max + slack;
                    var rMin = regions[i].Min;
                    var rMax = regions[i].Max;
                    if (rMin.X < lo.X || rMin.Y < lo.Y || rMin.Z < lo.Z || rMax.X > hi.X || rMax.Y > hi.Y || rMax.Z > hi.Z)
                    {
                        return $"filledRegions: region {i} reaches outside the sack";
                    }
                }
            }
        }
        return null;
    }
}
