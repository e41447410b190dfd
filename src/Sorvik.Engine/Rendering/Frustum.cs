using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// A view volume as six inward-facing planes (left, right, bottom, top, near, far), made from a world-to-clip
/// matrix. Sphere and box tests are conservative: they may keep something just outside, never drop something in.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    private Frustum(Plane a, Plane b, Plane c, Plane d, Plane e, Plane f)
    {
        p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f;
    }

    /// <summary>The planes of a world-to-clip matrix in the row-vector convention (depth −1 to 1 after the divide).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c4 + c3), Make(c4 - c3));
    }

    /// <summary>True when both have the very same planes.</summary>
    public bool SameAs(in Frustum other) =>
        p0 == other.p0 && p1 == other.p1 && p2 == other.p2 && p3 == other.p3 && p4 == other.p4 && p5 == other.p5;

    /// <summary>True when a sphere (world centre, radius in metres) is at least partly inside.</summary>
    public bool IntersectsSphere(Vector3 center, float radius) =>
        Distance(p0, center) >= -radius && Distance(p1, center) >= -radius && Distance(p2, center) >= -radius
        && Distance(p3, center) >= -radius && Distance(p4, center) >= -radius && Distance(p5, center) >= -radius;

    /// <summary>True when a world box is at least partly inside.</summary>
    public bool IntersectsBox(Bounds box) =>
        BoxIn(p0, box) && BoxIn(p1, box) && BoxIn(p2, box) && BoxIn(p3, box) && BoxIn(p4, box) && BoxIn(p5, box);

    private static bool BoxIn(Plane p, Bounds box)
    {
        var e = box.Extents;
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Distance(p, box.Center) >= -r;
    }

    private static float Distance(Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-20f ? new Plane(n / len, v.W / len) : new Plane(Vector3.Zero, 1f);
    }
}
