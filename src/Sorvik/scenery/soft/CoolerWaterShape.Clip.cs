using System.Numerics;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterVolume
{
    // Clipping scratch shared by every clip (main thread only): the kept corners of one face, and the
    // (entry, exit) crossings of every face the plane cuts, from which the cap is fanned.
    private static readonly List<Vector3> polygon = new(8);
    private static readonly List<(Vector3 entry, Vector3 exit)> rim = new(64);

    /// <summary>
    /// The volume of the part of <paramref name="shape"/> where normal · p ≤ <paramref name="offset"/>. With an
    /// <paramref name="output"/> its triangles go to <see cref="Triangle"/>: the kept part of every face as wall
    /// (surface 0) and the cap across the cut as water surface (surface 1).
    /// </summary>
    public static float Clip(Shape shape, Vector3 normal, float offset, CoolerWaterVolume? output)
    {
        var points = shape.points;
        var faces = shape.faces;
        var center = shape.center;
        rim.Clear();
        float sum = 0f;
        // PERF: index loops over arrays and the two scratch lists; nothing is allocated once they have grown.
        for (int f = 0; f + 2 < faces.Length; f += 3)
        {
            var a = points[faces[f]];
            var b = points[faces[f + 1]];
            var c = points[faces[f + 2]];
            polygon.Clear();
            bool entered = false, exited = false;
            Vector3 entry = default, exit = default;
            Edge(a, b, normal, offset, ref entered, ref entry, ref exited, ref exit);
            Edge(b, c, normal, offset, ref entered, ref entry, ref exited, ref exit);
            Edge(c, a, normal, offset, ref entered, ref entry, ref exited, ref exit);
            if (entered && exited && Vector3.DistanceSquared(entry, exit) > 1e-14f)
            {
                rim.Add((entry, exit));
            }
            int n = polygon.Count;
            if (n < 3)
            {
                continue;
            }
            Vector3 faceNormal = default;
            if (output is not null)
            {
                var cross = Vector3.Cross(b - a, c - a);
                float length = cross.Length();
                faceNormal = length > 0f ? cross / length : Vector3.Zero;
            }
            var p0 = polygon[0];
            for (int i = 1; i + 1 < n; i++)
            {
                var pi = polygon[i];
                var pj = polygon[i + 1];
                sum += Vector3.Dot(p0 - center, Vector3.Cross(pi - center, pj - center));
                output?.Triangle(p0, pi, pj, faceNormal, 0f);
            }
        }
        if (rim.Count >= 3)
        {
            var g = Vector3.Zero;
            for (int i = 0; i < rim.Count; i++)
            {
                g += rim[i].entry + rim[i].exit;
            }
            g /= 2f * rim.Count;
            for (int i = 0; i < rim.Count; i++)
            {
                var (e1, e2) = rim[i];
                sum += Vector3.Dot(g - center, Vector3.Cross(e1 - center, e2 - center));
                output?.Triangle(g, e1, e2, normal, 1f);
            }
        }
        return sum / 6f;
    }

    // One edge P → Q of a face: keeps P when it is inside and adds the crossing when the edge changes side,
    // remembering it as the face's exit (leaving the water) or entry.
    private static void Edge(Vector3 p, Vector3 q, Vector3 normal, float offset,
        ref bool entered, ref Vector3 entry, ref bool exited, ref Vector3 exit)
    {
        float dp = Vector3.Dot(normal, p) - offset;
        float dq = Vector3.Dot(normal, q) - offset;
        bool pInside = dp <= 0f;
        if (pInside)
        {
            polygon.Add(p);
        }
        if (pInside != (dq <= 0f))
        {
            var crossing = p + (q - p) * (dp / (dp - dq));
            polygon.Add(crossing);
            if (pInside)
            {
                exit = crossing;
                exited = true;
            }
            else
            {
                entry = crossing;
                entered = true;
            }
        }
    }

    /// <summary>
    /// The plane offset along <paramref name="normal"/> below which <paramref name="share"/> of
    /// <paramref name="shape"/>'s volume lies: just above the top for a share of 0.999 or more, else found by 18
    /// halvings between the lowest and highest point.
    /// </summary>
    public static float Solve(Shape shape, Vector3 normal, float share)
    {
        var points = shape.points;
        float hi = float.NegativeInfinity, lo = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.Dot(normal, points[i]);
            hi = MathF.Max(hi, d);
            lo = MathF.Min(lo, d);
        }
        if (share >= 0.999f)
        {
            return hi + 0.0001f;
        }
        float target = shape.volume * share;
        for (int i = 0; i < 18; i++)
        {
            float mid = (hi + lo) * 0.5f;
            if (Clip(shape, normal, mid, null) < target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (hi + lo) * 0.5f;
    }
}
