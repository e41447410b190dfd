using System.Numerics;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterVolume
{
    /// <summary>
    /// The convex hull of <paramref name="points"/>, grown one point at a time from a first tetrahedron; faces
    /// are wound outward. <paramref name="eps"/> is the least distance that counts as off a line, off a plane or
    /// in front of a face.
    /// </summary>
    /// <returns>Three point indices per face, or none for fewer than four points or points all on one line or plane.</returns>
    public static List<int>? ConvexHull(IReadOnlyList<Vector3> points, float eps)
    {
        int count = points.Count;
        if (count < 4)
        {
            return null;
        }
        int a = 0, b = 0;
        for (int i = 1; i < count; i++)
        {
            if (points[i].X < points[a].X) a = i;
            if (points[i].X > points[b].X) b = i;
        }
        if (a == b)
        {
            return null;
        }
        var pa = points[a];
        var ab = points[b] - pa;
        int c = -1;
        float best = eps * eps;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.Cross(points[i] - pa, ab).LengthSquared();
            if (d > best)
            {
                best = d;
                c = i;
            }
        }
        if (c < 0)
        {
            return null;
        }
        var n = Vector3.Normalize(Vector3.Cross(ab, points[c] - pa));
        int d4 = -1;
        best = eps;
        for (int i = 0; i < count; i++)
        {
            float d = MathF.Abs(Vector3.Dot(n, points[i] - pa));
            if (d > best)
            {
                best = d;
                d4 = i;
            }
        }
        if (d4 < 0)
        {
            return null;
        }

        var inside = (pa + points[b] + points[c] + points[d4]) * 0.25f;
        var faces = new List<(int x, int y, int z)>(32);
        AddOutward(faces, points, inside, a, b, c);
        AddOutward(faces, points, inside, a, b, d4);
        AddOutward(faces, points, inside, a, c, d4);
        AddOutward(faces, points, inside, b, c, d4);

        var visible = new List<int>(16);
        var edges = new List<(int, int)>(32);
        var edgeSet = new HashSet<(int, int)>();
        for (int q = 0; q < count; q++)
        {
            if (q == a || q == b || q == c || q == d4)
            {
                continue;
            }
            var pq = points[q];
            visible.Clear();
            for (int f = 0; f < faces.Count; f++)
            {
                var (x, y, z) = faces[f];
                var px = points[x];
                var m = Vector3.Cross(points[y] - px, points[z] - px);
                float length = m.Length();
                if (length > 0f && Vector3.Dot(m, pq - px) > eps * length)
                {
                    visible.Add(f);
                }
            }
            if (visible.Count == 0)
            {
                continue;
            }
            edges.Clear();
            edgeSet.Clear();
            for (int v = 0; v < visible.Count; v++)
            {
                var (x, y, z) = faces[visible[v]];
                Collect(edges, edgeSet, x, y);
                Collect(edges, edgeSet, y, z);
                Collect(edges, edgeSet, z, x);
            }
            // Visible positions ascend, so removing from the highest down never moves a face still to be removed.
            for (int v = visible.Count - 1; v >= 0; v--)
            {
                int at = visible[v];
                faces[at] = faces[^1];
                faces.RemoveAt(faces.Count - 1);
            }
            for (int e = 0; e < edges.Count; e++)
            {
                var (e1, e2) = edges[e];
                if (!edgeSet.Contains((e2, e1)))
                {
                    faces.Add((e1, e2, q));
                }
            }
        }

        var result = new List<int>(faces.Count * 3);
        for (int f = 0; f < faces.Count; f++)
        {
            result.Add(faces[f].x);
            result.Add(faces[f].y);
            result.Add(faces[f].z);
        }
        return result;

        static void Collect(List<(int, int)> edges, HashSet<(int, int)> set, int from, int to)
        {
            if (set.Add((from, to)))
            {
                edges.Add((from, to));
            }
        }
    }

    // A start face, turned when its normal points at the inside of the first tetrahedron.
    private static void AddOutward(List<(int x, int y, int z)> faces, IReadOnlyList<Vector3> points, Vector3 inside, int x, int y, int z)
    {
        var px = points[x];
        var m = Vector3.Cross(points[y] - px, points[z] - px);
        faces.Add(Vector3.Dot(m, inside - px) > 0f ? (x, z, y) : (x, y, z));
    }
}
