/*
 * Describes convex shapes to Jitter2 by answering one question: which point lies furthest along a
 * direction. The factory methods fill only the fields their kind needs, and `SupportMap` and
 * `GetCenter` branch on `Kind` and the triangle flag to read them. Everything is in the shape's
 * own frame, so callers pass position and orientation to the narrow phase separately.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A convex shape in its own frame as a support map for Jitter2's narrow phase: box, sphere, capsule
/// (along Y), a point set or a triangle. One struct type, so the generic narrow-phase code is compiled once.
/// </summary>
internal struct ColliderSupport : ISupportMappable
{
    public ColliderKind Kind;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;
    public Vector3[]? Points;
    public Vector3 A, B, C;
    /// <summary>
    /// Set only by `Triangle`. Setting `Kind` to `TriangleMesh` by hand is not enough: `SupportMap`
    /// would go on to the point set and fail on null `Points`.
    /// </summary>
    private bool isTriangle;

    public static ColliderSupport Box(Vector3 halfExtents) => new() { Kind = ColliderKind.Box, HalfExtents = halfExtents };

    public static ColliderSupport Sphere(float radius) => new() { Kind = ColliderKind.Sphere, Radius = radius };

    public static ColliderSupport Capsule(float radius, float halfLength) => new() { Kind = ColliderKind.Capsule, Radius = radius, HalfLength = halfLength };

    /// <summary>
    /// Keeps a reference to the array, so later changes to its elements change the shape.
    /// </summary>
    public static ColliderSupport PointSet(Vector3[] points) => new() { Kind = ColliderKind.ConvexMesh, Points = points };

    public static ColliderSupport Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = ColliderKind.TriangleMesh, A = a, B = b, C = c, isTriangle = true };

    /// <summary>The support map of a primitive (its own frame: centre at the origin, axis Y).</summary>
    public static ColliderSupport FromPrimitive(in LocalPrimitive p) => p.Kind switch
    {
        ColliderKind.Box => Box(p.HalfExtents),
        ColliderKind.Sphere => Sphere(p.Radius),
        _ => Capsule(p.Radius, p.HalfLength),
    };

    /// <summary>
    /// The direction need not be unit length: the branches use its signs, normalise it or compare
    /// dot products.
    /// </summary>
    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        switch (Kind)
        {
            case ColliderKind.Box:
                // Each axis picks its side by sign, and zero counts as positive: half extents (1,
                // 2, 3) with direction (0, -1, 0) give (1, -2, 3).
                result = new Vector3(d.X >= 0f ? HalfExtents.X : -HalfExtents.X, d.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y, d.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
                return;
            case ColliderKind.Sphere:
                result = SafeNormalize(d) * Radius;
                return;
            case ColliderKind.Capsule:
                // A sphere's support point moved to the cap the direction favours: radius 0.5,
                // half length 1 and direction (0, -3, 0) give (0, -1.5, 0).
                result = SafeNormalize(d) * Radius + new Vector3(0f, d.Y >= 0f ? HalfLength : -HalfLength, 0f);
                return;
        }
        if (isTriangle)
        {
            float da = Vector3.Dot(A, d), db = Vector3.Dot(B, d), dc = Vector3.Dot(C, d);
            result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
            return;
        }
        var points = Points!;
        int best = 0;
        float bestDot = float.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float dot = Vector3.Dot(points[i], d);
            // The strict comparison keeps the earliest point on a tie.
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        // An empty set collapses to the origin instead of indexing out of range.
        result = points.Length > 0 ? points[best] : JVector.Zero;
    }

    public readonly void GetCenter(out JVector point)
    {
        if (isTriangle)
        {
            point = (A + B + C) * (1f / 3f);
            return;
        }
        if (Kind == ColliderKind.ConvexMesh && Points is { Length: > 0 } points)
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < points.Length; i++)
            {
                sum += points[i];
            }
            // The mean of the points lies within their hull, but it is not the centre of mass:
            // closely packed points pull it towards them.
            point = sum / points.Length;
            return;
        }
        point = JVector.Zero;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l2 = v.LengthSquared();
        // Directions of length 1e-12 or less become +Y, avoiding a division by zero that would
        // spread NaN; a sphere thus still returns a surface point.
        return l2 > 1e-24f ? v / MathF.Sqrt(l2) : Vector3.UnitY;
    }
}
