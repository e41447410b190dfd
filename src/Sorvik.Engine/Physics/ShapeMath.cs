/*
 * Answers ray and nearest-point queries in closed form, holding no state, so calls need no
 * particular order. The ray tests return whether there is a hit and give the distance in lengths
 * of the direction vector. The capsule test combines a point-to-segment distance, a cylinder
 * quadratic and two sphere tests, while the quaternion box test turns its rotation into axes and
 * hands over to the axis-based one. The nearest-point methods clamp the point or sort it into a
 * region of the shape; SphereSweep uses the triangle one to find a sphere that already touches.
 */
using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>Analytic geometry: rays, segments, boxes, spheres, capsules and triangles. Pure functions, thread-safe.</summary>
internal static class ShapeMath
{
    /// <summary>Slab test of a ray against a box; <paramref name="enter"/> is the entry parameter (0 when starting inside).</summary>
    public static bool RayAabb(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxT, out float enter)
    {
        // A zero component gives an infinity here, not an exception. With direction.X = 0,
        // origin.X = 5 and a slab from 0 to 1, both X parameters become −∞, so far is −∞ and the
        // ray misses. With origin.X = 0.5 they are −∞ and +∞ and leave the range open.
        var inv = Vector3.One / direction;
        var t0 = (min - origin) * inv;
        var t1 = (max - origin) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        // A ray lying in a slab's plane gives 0 × ∞ = NaN there: that slab does not constrain.
        float near = MathF.Max(MathF.Max(NaNTo(tmin.X, float.NegativeInfinity), NaNTo(tmin.Y, float.NegativeInfinity)), MathF.Max(NaNTo(tmin.Z, float.NegativeInfinity), 0f));
        float far = MathF.Min(MathF.Min(NaNTo(tmax.X, float.PositiveInfinity), NaNTo(tmax.Y, float.PositiveInfinity)), MathF.Min(NaNTo(tmax.Z, float.PositiveInfinity), maxT));
        // Written on a miss too, so the value counts only when the result is true.
        enter = near;
        return near <= far;
    }

    /// <summary>Ray (unit direction) against a sphere; a ray starting inside hits at 0 with normal −direction.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t, out Vector3 normal)
    {
        var m = origin - center;
        // Positive outside the sphere, zero on it, negative inside. With b it forms t² + 2bt + c =
        // 0, which has no leading factor only because the direction has unit length.
        float c = Vector3.Dot(m, m) - radius * radius;
        float b = Vector3.Dot(m, direction);
        t = 0f;
        normal = default;
        if (c <= 0f)
        {
            normal = -direction;
            return true;
        }
        // The origin is outside by now, so a ray pointing away from the centre has the whole
        // sphere behind it.
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        // The smaller root is the entry point. From (0, 0, −5) along +Z to a unit sphere at zero,
        // c = 24, b = −5 and disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }

    /// <summary>Ray (unit direction) against a capsule (segment a–b, radius r); inside gives 0 and −direction.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        var ab = b - a;
        float abLength2 = Vector3.Dot(ab, ab);
        // A segment this short has no usable axis and would lead to a division by almost zero
        // below, so the capsule is treated as one sphere at a.
        if (abLength2 < 1e-12f)
        {
            return RaySphere(origin, direction, a, radius, out t, out normal);
        }
        // Inside test first: distance from the origin to the segment.
        if (DistanceSquaredPointSegment(origin, a, b) <= radius * radius)
        {
            t = 0f;
            normal = -direction;
            return true;
        }
        var ao = origin - a;
        float abDotD = Vector3.Dot(ab, direction);
        float abDotAo = Vector3.Dot(ab, ao);
        // Quadratic for the infinite cylinder around the axis, multiplied through by abLength2 to
        // avoid dividing; it relies on a unit direction. For a = 0, b = (0, 2, 0), radius 0.5 and
        // a ray from (−3, 1, 0) along +X, qa = 4, qb = −12 and qc = 35, giving tc = 2.5.
        float qa = abLength2 - abDotD * abDotD;
        float qb = abLength2 * Vector3.Dot(ao, direction) - abDotAo * abDotD;
        float qc = abLength2 * Vector3.Dot(ao, ao) - abDotAo * abDotAo - radius * radius * abLength2;
        float best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        // Near zero when the ray runs along the axis; then only the end spheres can be entered
        // first.
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                // Position along the axis scaled by abLength2, so 0 is at a and abLength2 is at b.
                // Cylinder hits beyond either end are dropped and left to the spheres.
                float s = abDotAo + tc * abDotD;
                if (tc >= 0f && s >= 0f && s <= abLength2)
                {
                    best = tc;
                    var p = origin + direction * tc;
                    bestNormal = Vector3.Normalize(p - (a + ab * (s / abLength2)));
                }
            }
        }
        // The origin is known to be outside the capsule, so the earliest entry into the cylinder
        // part or either sphere is the entry into the whole.
        if (RaySphere(origin, direction, a, radius, out float ta, out var na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }
        if (RaySphere(origin, direction, b, radius, out float tb, out var nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }
        // Stays at positive infinity on a miss, unlike the sphere and box tests, which leave 0.
        t = best;
        normal = bestNormal;
        return best < float.PositiveInfinity;
    }

    /// <summary>Ray (unit direction) against an oriented box given by its unit axes; inside gives 0 and −direction.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents, out float t, out Vector3 normal)
    {
        var rel = origin - center;
        // Moves the ray into the box's frame by projection. Distances are unchanged only if the
        // axes are unit length and perpendicular.
        var o = new Vector3(Vector3.Dot(rel, axisX), Vector3.Dot(rel, axisY), Vector3.Dot(rel, axisZ));
        var d = new Vector3(Vector3.Dot(direction, axisX), Vector3.Dot(direction, axisY), Vector3.Dot(direction, axisZ));
        t = 0f;
        normal = default;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(halfExtents, i);
            // Parallel to this pair of faces: the ray is either outside them for its whole length
            // or not limited by them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // The entry face is the negative one when moving in the positive direction, so its
            // outward normal is −axis; the swap below marks the opposite case.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The latest entry over the three slabs is where the box is entered, and its axis
            // supplies the normal. On an exact tie the earlier axis is kept.
            if (t1 > near)
            {
                near = t1;
                axis = i;
                sign = s;
            }
            far = MathF.Min(far, t2);
            if (near > far || far < 0f)
            {
                return false;
            }
        }
        // The loop has ruled out a box behind the ray, so a negative entry means the origin is
        // inside. The axis stays −1 when no slab was crossed, as with a zero direction.
        if (near < 0f || axis < 0)
        {
            normal = -direction;
            return true;
        }
        t = near;
        normal = (axis == 0 ? axisX : axis == 1 ? axisY : axisZ) * sign;
        return true;
    }

    /// <summary>Ray (unit direction) against an oriented box; inside gives 0 and −direction.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 center, Quaternion rotation, Vector3 halfExtents, out float t, out Vector3 normal)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rows of a System.Numerics rotation matrix are the rotated X, Y and Z axes. The
        // quaternion must be normalised for them to be unit length.
        return RayBox(origin, direction, center, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), halfExtents, out t, out normal);
    }

    /// <summary>Ray against triangle a, b, c (front face counter-clockwise by (b−a)×(c−a)); the normal faces the ray.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool backfaces, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float denom = Vector3.Dot(direction, n);
        // Negative means the ray meets the front face. Zero is rejected in both modes: the ray is
        // parallel to the plane or the triangle has no area.
        if (denom >= 0f && (!backfaces || denom == 0f))
        {
            return false;
        }
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-14f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = origin - a;
        // u is the weight of b and v that of c, leaving 1 − u − v for a; the hit is inside when
        // none of the three is negative.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        float hitT = Vector3.Dot(e2, q) * inv;
        if (hitT < 0f)
        {
            return false;
        }
        t = hitT;
        normal = Vector3.Normalize(denom < 0f ? n : -n);
        return true;
    }

    /// <summary>Squared distance from a point to segment a–b.</summary>
    public static float DistanceSquaredPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestPointOnSegment(p, a, b));

    /// <summary>The point of segment a–b nearest to p.</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = Vector3.Dot(ab, ab);
        if (l2 < 1e-20f)
        {
            return a;
        }
        // Fraction along the segment, clamped so that a point past an end gets that end.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2 (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        // The first segment is a point, so this is a plain projection onto the second.
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no unique answer, so s starts at 0 and the clamping of t
                // below corrects it. For (0,0,0)–(2,0,0) and (3,1,0)–(5,1,0), t comes out as −1.5,
                // is set to 0, and s is recomputed as 1.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the earlier s no longer matches it, so s is projected again
                // from the chosen end.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        // The result is squared; compare it with a squared radius.
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The point of triangle a, b, c nearest to p (after Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners and edges are ruled out before the interior, and the later formulas depend on
        // that order.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 − d3 equals the squared length of ab. With ab of length 2 and p projecting 0.5
            // along it, d1 = 1 and d3 = −3, so the fraction is 0.25.
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        }
        // va, vb and vc are unscaled weights of a, b and c; their sum is the squared length of ab
        // × ac.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The point of an oriented box nearest to p (p itself inside).</summary>
    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // The conjugate undoes the rotation only for a unit quaternion.
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
        local = Vector3.Clamp(local, -halfExtents, halfExtents);
        return center + Vector3.Transform(local, rotation);
    }

    /// <summary>World AABB of an oriented box.</summary>
    public static void BoxBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents, out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Sums the reach of the three box axes along each world axis. A box with half extents of 1
        // turned 45° about Z reaches about 1.414 in X and Y and still 1 in Z.
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        min = center - e;
        max = center + e;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Callers pass −∞ for entries and +∞ for exits, values that cannot win the surrounding Max or
    /// Min.
    /// </summary>
    private static float NaNTo(float v, float ifNaN) => float.IsNaN(v) ? ifNaN : v;
}
