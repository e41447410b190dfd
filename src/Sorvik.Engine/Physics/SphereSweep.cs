using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Exact sweeps of a sphere against a triangle and a box, in closed form. The general shape sweep advances the
/// shapes step by step with support-map distance queries; a sphere against the flat faces, edges and corners of
/// these two shapes has a direct answer, which the sphere casts of the world use instead.
/// </summary>
internal static class SphereSweep
{
    /// <summary>
    /// Sweeps the sphere at <paramref name="centre"/> along <paramref name="sweep"/> against the shape when it is a
    /// triangle or a box (false, nothing answered, for any other shape). <paramref name="hit"/> tells whether the
    /// sphere touches the shape at <paramref name="lambda"/> (in lengths of the sweep vector, 0 when it starts
    /// touching); <paramref name="point"/> is the touching point and <paramref name="normal"/> points from the
    /// sphere's centre towards it.
    /// </summary>
    public static bool TryShape(RigidBodyShape shape, Vector3 centre, Vector3 sweep, float radius, float maxLambda,
        out bool hit, out float lambda, out Vector3 point, out Vector3 normal)
    {
        hit = false;
        lambda = 0f;
        point = normal = default;
        var body = shape.RigidBody;
        if (body is null)
        {
            return false;
        }
        Vector3 bodyPosition = body.Position;
        Quaternion bodyRotation = body.Orientation;
        switch (shape)
        {
            case ColliderTriangle triangle:
            {
                ref readonly var t = ref triangle.Mesh.Indices[triangle.Index];
                var v = triangle.Mesh.Vertices;
                var a = bodyPosition + Vector3.Transform(v[t.IndexA], bodyRotation);
                var b = bodyPosition + Vector3.Transform(v[t.IndexB], bodyRotation);
                var c = bodyPosition + Vector3.Transform(v[t.IndexC], bodyRotation);
                hit = Triangle(centre, sweep, radius, maxLambda, a, b, c, out lambda, out point, out normal);
                return true;
            }
            case ColliderShape { Inner: BoxShape box } placed:
            {
                var boxCentre = bodyPosition + Vector3.Transform((Vector3)placed.Translation, bodyRotation);
                var boxRotation = bodyRotation * placed.LocalRotation;
                hit = Box(centre, sweep, radius, maxLambda, boxCentre, boxRotation, (Vector3)box.Size * 0.5f, out lambda, out point, out normal);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The sphere against triangle a, b, c (both faces); see <see cref="TryShape"/>.</summary>
    public static bool Triangle(Vector3 centre, Vector3 sweep, float radius, float maxLambda, Vector3 a, Vector3 b, Vector3 c,
        out float lambda, out Vector3 point, out Vector3 normal)
    {
        lambda = 0f;
        float r2 = radius * radius;
        var closest = ShapeMath.ClosestPointOnTriangle(centre, a, b, c);
        if (Vector3.DistanceSquared(centre, closest) <= r2)
        {
            point = closest;
            normal = closest - centre;
            return true;
        }

        // The face: the sphere's lowest point on the plane's side reaches the plane inside the triangle.
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl > 1e-12f)
        {
            n /= nl;
            float s = Vector3.Dot(centre - a, n);
            if (s < 0f)
            {
                n = -n;
                s = -s;
            }
            float approach = -Vector3.Dot(sweep, n);
            if (s > radius && approach <= 1e-12f)
            {
                point = normal = default;
                return false; // beyond the radius and not closing in on the plane
            }
            if (s > radius)
            {
                float t = (s - radius) / approach;
                if (t <= maxLambda)
                {
                    var p = centre + sweep * t - n * radius;
                    if (InsideTriangle(p, a, b, c, n))
                    {
                        lambda = t;
                        point = p;
                        normal = -n;
                        return true;
                    }
                }
                else
                {
                    point = normal = default;
                    return false;
                }
            }
        }

        // Otherwise the first touch is on an edge or a corner.
        float best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        Edge(centre, sweep, radius, a, b, ref best, ref bestPoint);
        Edge(centre, sweep, radius, b, c, ref best, ref bestPoint);
        Edge(centre, sweep, radius, c, a, ref best, ref bestPoint);
        Corner(centre, sweep, radius, a, ref best, ref bestPoint);
        Corner(centre, sweep, radius, b, ref best, ref bestPoint);
        Corner(centre, sweep, radius, c, ref best, ref bestPoint);
        return Finish(centre, sweep, maxLambda, best, bestPoint, out lambda, out point, out normal);
    }

    /// <summary>The sphere against the box of <paramref name="half"/> extents placed at <paramref name="boxCentre"/>; see <see cref="TryShape"/>.</summary>
    public static bool Box(Vector3 centre, Vector3 sweep, float radius, float maxLambda, Vector3 boxCentre, Quaternion boxRotation, Vector3 half,
        out float lambda, out Vector3 point, out Vector3 normal)
    {
        lambda = 0f;
        var inverse = Quaternion.Conjugate(boxRotation);
        var o = Vector3.Transform(centre - boxCentre, inverse);
        var d = Vector3.Transform(sweep, inverse);
        var closest = Vector3.Clamp(o, -half, half);
        if (Vector3.DistanceSquared(o, closest) <= radius * radius)
        {
            point = boxCentre + Vector3.Transform(closest, boxRotation);
            normal = point - centre;
            return true;
        }

        // The box grown by the radius on every side holds the rounded box: a miss of it is a miss.
        var grown = half + new Vector3(radius);
        if (!Slab(o, d, grown, out float enter) || enter > maxLambda)
        {
            point = normal = default;
            return false;
        }
        var p = o + d * enter;
        int outside = (MathF.Abs(p.X) > half.X ? 1 : 0) + (MathF.Abs(p.Y) > half.Y ? 1 : 0) + (MathF.Abs(p.Z) > half.Z ? 1 : 0);
        float best;
        Vector3 bestPoint;
        if (outside <= 1)
        {
            // Entered through a face of the grown box within the real face: the flat face is touched there.
            best = enter;
            bestPoint = Vector3.Clamp(p, -half, half);
        }
        else
        {
            best = float.PositiveInfinity;
            bestPoint = Vector3.Zero;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
                Corner(o, d, radius, corner, ref best, ref bestPoint);
                // The three edges leaving this corner towards the positive side.
                if ((i & 1) == 0)
                {
                    Edge(o, d, radius, corner, corner with { X = half.X }, ref best, ref bestPoint);
                }
                if ((i & 2) == 0)
                {
                    Edge(o, d, radius, corner, corner with { Y = half.Y }, ref best, ref bestPoint);
                }
                if ((i & 4) == 0)
                {
                    Edge(o, d, radius, corner, corner with { Z = half.Z }, ref best, ref bestPoint);
                }
            }
        }
        if (!(best <= maxLambda))
        {
            point = normal = default;
            return false;
        }
        lambda = best;
        var touch = o + d * best;
        point = boxCentre + Vector3.Transform(bestPoint, boxRotation);
        normal = Vector3.Transform(bestPoint - touch, boxRotation);
        return true;
    }

    private static bool Finish(Vector3 centre, Vector3 sweep, float maxLambda, float best, Vector3 bestPoint, out float lambda, out Vector3 point, out Vector3 normal)
    {
        if (!(best <= maxLambda))
        {
            lambda = 0f;
            point = normal = default;
            return false;
        }
        lambda = best;
        point = bestPoint;
        normal = bestPoint - (centre + sweep * best);
        return true;
    }

    // First entry of the ray into the box [-half, half] at or after 0, or false when it passes by.
    private static bool Slab(Vector3 o, Vector3 d, Vector3 half, out float enter)
    {
        enter = 0f;
        float exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], ha = half[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }
        return true;
    }

    // The sphere's centre reaching the cylinder of the radius about segment p-q, touching inside the segment.
    private static void Edge(Vector3 centre, Vector3 sweep, float radius, Vector3 p, Vector3 q, ref float best, ref Vector3 bestPoint)
    {
        var e = q - p;
        float ee = Vector3.Dot(e, e);
        if (ee < 1e-12f)
        {
            return;
        }
        var m = centre - p;
        float md = Vector3.Dot(m, sweep), me = Vector3.Dot(m, e), de = Vector3.Dot(sweep, e);
        float a = Vector3.Dot(sweep, sweep) - de * de / ee;
        if (a < 1e-12f)
        {
            return; // moving along the edge: a corner is touched first
        }
        float b = md - me * de / ee;
        float c = Vector3.Dot(m, m) - me * me / ee - radius * radius;
        float disc = b * b - a * c;
        if (disc < 0f)
        {
            return;
        }
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best)
        {
            return;
        }
        float s = (me + t * de) / ee;
        if (s < 0f || s > 1f)
        {
            return;
        }
        best = t;
        bestPoint = p + e * s;
    }

    // The sphere's centre reaching the sphere of the radius about a corner.
    private static void Corner(Vector3 centre, Vector3 sweep, float radius, Vector3 corner, ref float best, ref Vector3 bestPoint)
    {
        var m = centre - corner;
        float a = Vector3.Dot(sweep, sweep);
        if (a < 1e-24f)
        {
            return;
        }
        float b = Vector3.Dot(m, sweep);
        float c = Vector3.Dot(m, m) - radius * radius;
        float disc = b * b - a * c;
        if (b > 0f || disc < 0f)
        {
            return;
        }
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best)
        {
            return;
        }
        best = t;
        bestPoint = corner;
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // The point is on the plane; inside when it lies on the inner side of all three edges (either winding).
        float ab = Vector3.Dot(Vector3.Cross(b - a, p - a), n);
        float bc = Vector3.Dot(Vector3.Cross(c - b, p - b), n);
        float ca = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
        return (ab >= 0f && bc >= 0f && ca >= 0f) || (ab <= 0f && bc <= 0f && ca <= 0f);
    }
}
