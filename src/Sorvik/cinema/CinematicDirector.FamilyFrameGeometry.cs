using System.Numerics;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// Oriented boxes, segments and spheres: the geometry the family frame tests stand on. Pure functions, world space;
// a segment is a start, a unit direction and a length.
public partial class CinematicDirector
{
    // Boxes closer than this along an axis still count as apart (metres).
    private const float BoxSeparationTolerance = 0.002f;

    /// <summary>Every coordinate of the point is finite.</summary>
    internal static bool FinitePoint(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    /// <summary>Every coordinate of <paramref name="point"/> is finite.</summary>
    internal static bool FinitePoint(Vector3 point) => FinitePoint(point.X, point.Y, point.Z);

    /// <summary>Half the box's extent projected on <paramref name="axis"/> (scaled by the axis's length).</summary>
    internal static float BoxRadius(in LensBox box, Vector3 axis) =>
        box.half.X * MathF.Abs(Vector3.Dot(axis, box.x))
        + box.half.Y * MathF.Abs(Vector3.Dot(axis, box.y))
        + box.half.Z * MathF.Abs(Vector3.Dot(axis, box.z));

    /// <summary>
    /// Whether <paramref name="axis"/> separates the boxes (by more than 2 mm). A degenerate axis (squared length
    /// 1e-6 or less, as the cross product of parallel edges gives) separates nothing.
    /// </summary>
    internal static bool BoxesSeparated(in LensBox a, in LensBox b, Vector3 axis)
    {
        if (axis.LengthSquared() <= 1e-6f)
        {
            return false;
        }
        float distance = MathF.Abs(Vector3.Dot(axis, b.center - a.center));
        return distance > BoxRadius(a, axis) + BoxRadius(b, axis) + BoxSeparationTolerance;
    }

    /// <summary>Whether two oriented boxes overlap: no face axis and no edge cross product separates them.</summary>
    internal static bool BoxesOverlap(in LensBox a, in LensBox b)
    {
        if (BoxesSeparated(a, b, a.x) || BoxesSeparated(a, b, a.y) || BoxesSeparated(a, b, a.z)
            || BoxesSeparated(a, b, b.x) || BoxesSeparated(a, b, b.y) || BoxesSeparated(a, b, b.z))
        {
            return false;
        }
        return !(BoxesSeparated(a, b, Vector3.Cross(a.x, b.x)) || BoxesSeparated(a, b, Vector3.Cross(a.x, b.y))
            || BoxesSeparated(a, b, Vector3.Cross(a.x, b.z)) || BoxesSeparated(a, b, Vector3.Cross(a.y, b.x))
            || BoxesSeparated(a, b, Vector3.Cross(a.y, b.y)) || BoxesSeparated(a, b, Vector3.Cross(a.y, b.z))
            || BoxesSeparated(a, b, Vector3.Cross(a.z, b.x)) || BoxesSeparated(a, b, Vector3.Cross(a.z, b.y))
            || BoxesSeparated(a, b, Vector3.Cross(a.z, b.z)));
    }

    /// <summary>Whether the sphere reaches into the box: the box point nearest its centre lies strictly inside it.</summary>
    internal static bool LensTouchesSphere(in LensBox box, Vector3 center, float radius)
    {
        var offset = center - box.center;
        var closest = box.center
            + box.x * Math.Clamp(Vector3.Dot(offset, box.x), -box.half.X, box.half.X)
            + box.y * Math.Clamp(Vector3.Dot(offset, box.y), -box.half.Y, box.half.Y)
            + box.z * Math.Clamp(Vector3.Dot(offset, box.z), -box.half.Z, box.half.Z);
        return Vector3.DistanceSquared(center, closest) < radius * radius;
    }

    /// <summary>
    /// Whether the segment from <paramref name="from"/> along the unit <paramref name="direction"/> for
    /// <paramref name="distance"/> metres passes through the box (slab test in the box's axes).
    /// </summary>
    internal static bool SegmentTouchesBox(Vector3 from, Vector3 direction, float distance, in LensBox box)
    {
        float entry = 0f, exit = distance;
        var offset = from - box.center;
        if (!Slab(Vector3.Dot(offset, box.x), Vector3.Dot(direction, box.x), box.half.X, ref entry, ref exit)
            || !Slab(Vector3.Dot(offset, box.y), Vector3.Dot(direction, box.y), box.half.Y, ref entry, ref exit)
            || !Slab(Vector3.Dot(offset, box.z), Vector3.Dot(direction, box.z), box.half.Z, ref entry, ref exit))
        {
            return false;
        }
        return entry < distance && exit > 0f;
    }

    // Narrows the segment's [entry, exit] to one slab of the box; false as soon as nothing is left.
    private static bool Slab(float start, float along, float half, ref float entry, ref float exit)
    {
        if (MathF.Abs(along) < 1e-5f)
        {
            return MathF.Abs(start) <= half;
        }
        float t0 = (-half - start) / along;
        float t1 = (half - start) / along;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }
        entry = MathF.Max(entry, t0);
        exit = MathF.Min(exit, t1);
        return !(entry > exit);
    }

    /// <summary>Whether the segment (unit <paramref name="direction"/>) comes within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    internal static bool SegmentTouchesSphere(Vector3 from, Vector3 direction, float distance, Vector3 center, float radius)
    {
        float t = Math.Clamp(Vector3.Dot(center - from, direction), 0f, MathF.Max(distance, 0f));
        return Vector3.DistanceSquared(from + direction * t, center) <= radius * radius;
    }

    /// <summary>Distance from <paramref name="point"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    internal static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector3.Distance(point, a + ab * t);
    }
}
