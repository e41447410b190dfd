using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A box, sphere or capsule placed in world space: centre, the three unit axes of its frame, sizes, the
/// capsule's segment (<see cref="A"/> to <see cref="B"/>, both the centre for a sphere or box) and its
/// world bounds. Kept as axes rather than a quaternion so placing thousands of them each step and testing
/// rays against them needs no trigonometry.
/// </summary>
internal struct WorldPrimitive
{
    public ColliderKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;
    public Vector3 A;
    public Vector3 B;
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>Places <paramref name="local"/> at a collider pose (the transform's position and rotation).</summary>
    public static WorldPrimitive Place(in LocalPrimitive local, Vector3 position, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return Place(in local, position, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33));
    }

    /// <summary>Places <paramref name="local"/> in a frame given by its origin and unit axes.</summary>
    public static WorldPrimitive Place(in LocalPrimitive local, Vector3 position, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
    {
        var c = local.Center;
        var p = new WorldPrimitive
        {
            Kind = local.Kind,
            Center = position + axisX * c.X + axisY * c.Y + axisZ * c.Z,
            AxisX = axisX,
            AxisY = axisY,
            AxisZ = axisZ,
            HalfExtents = local.HalfExtents,
            Radius = local.Radius,
            HalfLength = local.HalfLength,
        };
        if (p.Kind == ColliderKind.Box)
        {
            p.A = p.B = p.Center;
            var h = p.HalfExtents;
            var e = Vector3.Abs(axisX) * h.X + Vector3.Abs(axisY) * h.Y + Vector3.Abs(axisZ) * h.Z;
            p.Min = p.Center - e;
            p.Max = p.Center + e;
        }
        else
        {
            var along = local.Axis == 0 ? axisX : local.Axis == 2 ? axisZ : axisY;
            var half = along * p.HalfLength;
            p.A = p.Center - half;
            p.B = p.Center + half;
            var r = new Vector3(p.Radius);
            p.Min = Vector3.Min(p.A, p.B) - r;
            p.Max = Vector3.Max(p.A, p.B) + r;
        }
        return p;
    }

    /// <summary>
    /// The rotation of the primitive's own frame for the narrow phase: the box's axes, or +Y turned onto the
    /// capsule's segment (spheres do not care).
    /// </summary>
    public readonly Quaternion Rotation => Kind == ColliderKind.Box
        ? Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(AxisX.X, AxisX.Y, AxisX.Z, 0f, AxisY.X, AxisY.Y, AxisY.Z, 0f, AxisZ.X, AxisZ.Y, AxisZ.Z, 0f, 0f, 0f, 0f, 1f)))
        : Queries.RotationFromYTo(B - A);

    /// <summary>Ray (unit direction) against the primitive.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) => Kind switch
    {
        ColliderKind.Box => ShapeMath.RayBox(origin, direction, Center, AxisX, AxisY, AxisZ, HalfExtents, out t, out normal),
        ColliderKind.Sphere => ShapeMath.RaySphere(origin, direction, Center, Radius, out t, out normal),
        _ => ShapeMath.RayCapsule(origin, direction, A, B, Radius, out t, out normal),
    };

    /// <summary>The point on or in the primitive nearest to <paramref name="p"/>.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ColliderKind.Box)
        {
            return ClosestPointOnBox(p);
        }
        var onAxis = ShapeMath.ClosestPointOnSegment(p, A, B);
        var d = p - onAxis;
        float l2 = d.LengthSquared();
        return l2 <= Radius * Radius ? p : onAxis + d * (Radius / MathF.Sqrt(l2));
    }

    private readonly Vector3 ClosestPointOnBox(Vector3 p)
    {
        var d = p - Center;
        float x = Math.Clamp(Vector3.Dot(d, AxisX), -HalfExtents.X, HalfExtents.X);
        float y = Math.Clamp(Vector3.Dot(d, AxisY), -HalfExtents.Y, HalfExtents.Y);
        float z = Math.Clamp(Vector3.Dot(d, AxisZ), -HalfExtents.Z, HalfExtents.Z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }

    /// <summary>True when a capsule (segment a–b, radius r; a sphere when a = b) overlaps the primitive.</summary>
    public readonly bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        if (Kind == ColliderKind.Box)
        {
            if (a == b)
            {
                return Vector3.DistanceSquared(ClosestPointOnBox(a), a) <= radius * radius;
            }
            return Queries.OverlapPrimitiveGjk(in this, ColliderSupport.Capsule(radius, Vector3.Distance(a, b) * 0.5f), (a + b) * 0.5f, Queries.RotationFromYTo(b - a));
        }
        float sum = Radius + radius;
        if (a == b)
        {
            // PERF: a query sphere needs only the distance from its centre to the segment.
            return ShapeMath.DistanceSquaredPointSegment(a, A, B) <= sum * sum;
        }
        return ShapeMath.ClosestPointsSegmentSegment(A, B, a, b, out _, out _) <= sum * sum;
    }
}
