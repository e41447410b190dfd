using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// Geometry of what a hit touched: squared distances from the origin to a segment and to a triangle (callers
/// subtract the query point from the vertices first), and the world box of a local box. Pure functions; every
/// division is clamped, so degenerate input never divides by zero.
/// </summary>
public static class SceneryHitGeometry
{
    private const float Tiny = 1e-12f;

    /// <summary>Squared distance from the origin to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float EdgeDistance(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float t = Math.Clamp(-Vector3.Dot(a, d) / MathF.Max(d.LengthSquared(), Tiny), 0f, 1f);
        return (a + t * d).LengthSquared();
    }

    /// <summary>
    /// Squared distance from the origin to the triangle <paramref name="a"/>, <paramref name="b"/>,
    /// <paramref name="c"/>: to its plane when the origin lies inside the triangle's prism, else to its nearest
    /// edge (also for a degenerate triangle).
    /// </summary>
    public static float DistanceToFaceSquared(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var bc = c - b;
        var ca = a - c;
        var n = Vector3.Cross(ab, c - a);
        float nn = n.LengthSquared();
        if (nn > Tiny
            && Vector3.Dot(Vector3.Cross(a, ab), n) >= 0f
            && Vector3.Dot(Vector3.Cross(b, bc), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c, ca), n) >= 0f)
        {
            float h = Vector3.Dot(a, n);
            return h * h / nn;
        }
        return MathF.Min(EdgeDistance(a, b), MathF.Min(EdgeDistance(b, c), EdgeDistance(c, a)));
    }

    /// <summary>
    /// The axis-aligned box that holds <paramref name="b"/> carried through the affine transform
    /// <paramref name="m"/> (rotation, scale and translation; usually a local-to-world matrix).
    /// </summary>
    public static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        // Row-vector matrices: row j is where local axis j goes, so output axis i sums column i.
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
