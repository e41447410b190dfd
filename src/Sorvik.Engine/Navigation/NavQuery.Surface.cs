using System.Numerics;

namespace Sorvik.Engine.Navigation;

public sealed partial class NavQuery
{
    /// <summary>Boundary edges (and edges into areas outside the mask) within <paramref name="radius"/> of <paramref name="p"/> in the ground plane; returns how many were written.</summary>
    public int FindWalls(in Vector3 p, float radius, int areaMask, Span<NavWall> walls)
    {
        var m = Mesh;
        if (m.TriangleCount == 0 || walls.Length == 0 || !(radius >= 0))
        {
            return 0;
        }
        var sc = GetScratch();
        int stamp = sc.Stamp;
        int count = 0;
        var (x0, x1, z0, z1) = m.BucketsAround(p, radius);
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int k = z * m.BucketsX + x;
                for (int i = m.BucketStart[k]; i < m.BucketStart[k + 1]; i++)
                {
                    int t = m.BucketTriangles[i];
                    if (sc.TriStamp[t] == stamp || !InMask(m.Areas[t], areaMask))
                    {
                        continue;
                    }
                    sc.TriStamp[t] = stamp;
                    for (int e = 0; e < 3; e++)
                    {
                        int n = m.Neighbours[3 * t + e];
                        if (n >= 0 && InMask(m.Areas[n], areaMask))
                        {
                            continue;
                        }
                        var a = m.Vertex(t, e);
                        var b = m.Vertex(t, (e + 1) % 3);
                        if (SegmentDistanceSqXZ(p, a, b) <= r2)
                        {
                            // Oriented with the mesh on the left of A to B.
                            var c = m.Vertex(t, (e + 2) % 3);
                            bool left = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X) >= 0f;
                            walls[count++] = left ? new NavWall(a, b) : new NavWall(b, a);
                            if (count == walls.Length)
                            {
                                return count;
                            }
                        }
                    }
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> toward <paramref name="to"/> without leaving the mesh: the result is
    /// <paramref name="to"/> when it can be reached within the triangles around the move, else the closest
    /// point to it among them. False when the start is off the mesh.
    /// </summary>
    public bool MoveAlongSurface(in Vector3 from, in Vector3 to, int areaMask, out Vector3 result, out int triangle) =>
        MoveAlongSurface(from, -1, to, areaMask, out result, out triangle);

    /// <summary>
    /// <see cref="MoveAlongSurface(in Vector3, in Vector3, int, out Vector3, out int)"/> from a point known to lie
    /// on <paramref name="fromTriangle"/> (the triangle the last move ended on): the start is not looked up again
    /// while the point is still on that triangle's surface.
    /// </summary>
    public bool MoveAlongSurface(in Vector3 from, int fromTriangle, in Vector3 to, int areaMask, out Vector3 result, out int triangle)
    {
        result = from;
        triangle = -1;
        var m = Mesh;
        int startTri = -1;
        Vector3 startPos = from;
        if ((uint)fromTriangle < (uint)m.TriangleCount && InMask(m.Areas[fromTriangle], areaMask))
        {
            var q = ClosestPointXZ(fromTriangle, from);
            float dx = q.X - from.X, dz = q.Z - from.Z;
            if (dx * dx + dz * dz < 1e-10f && MathF.Abs(q.Y - from.Y) < 0.05f)
            {
                startTri = fromTriangle;
                startPos = q;
            }
        }
        if (startTri < 0)
        {
            if (!SamplePosition(from, SnapDistance, areaMask, out var start))
            {
                return false;
            }
            startTri = start.Triangle;
            startPos = start.Position;
        }
        var sc = GetScratch();
        int stamp = sc.Stamp;
        var centre = (startPos + to) * 0.5f;
        float radius = Vector2.Distance(new Vector2(startPos.X, startPos.Z), new Vector2(to.X, to.Z)) * 0.5f + 1e-3f;
        float r2 = radius * radius;
        int head = 0, tail = 0;
        sc.TriQueue[tail++] = startTri;
        sc.TriStamp[startTri] = stamp;
        float best = float.MaxValue;
        var bestPoint = startPos;
        int bestTri = startTri;
        while (head < tail)
        {
            int t = sc.TriQueue[head++];
            var q = ClosestPointXZ(t, to);
            float d = (q.X - to.X) * (q.X - to.X) + (q.Z - to.Z) * (q.Z - to.Z);
            if (d < best)
            {
                best = d;
                bestPoint = q;
                bestTri = t;
                if (d < 1e-12f)
                {
                    break;
                }
            }
            for (int e = 0; e < 3; e++)
            {
                int n = m.Neighbours[3 * t + e];
                if (n < 0 || sc.TriStamp[n] == stamp || !InMask(m.Areas[n], areaMask))
                {
                    continue;
                }
                if (SegmentDistanceSqXZ(centre, m.Vertex(t, e), m.Vertex(t, (e + 1) % 3)) > r2)
                {
                    continue;
                }
                sc.TriStamp[n] = stamp;
                sc.TriQueue[tail++] = n;
            }
        }
        result = bestPoint;
        triangle = bestTri;
        return true;
    }

    /// <summary>
    /// A random point of the mesh within <paramref name="radius"/> of <paramref name="centre"/> that can be walked to
    /// from it, uniform over the area; <paramref name="random01"/> supplies the draws (in [0, 1)). False when the
    /// centre is off the mesh.
    /// </summary>
    public bool RandomPointInCircle(in Vector3 centre, float radius, int areaMask, Func<float> random01, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(random01);
        point = centre;
        if (!SamplePosition(centre, SnapDistance, areaMask, out var start) || !(radius > 0))
        {
            return false;
        }
        var m = Mesh;
        var sc = GetScratch();
        int stamp = sc.Stamp;
        float r2 = radius * radius;
        var c = start.Position;
        int tail = 0, head = 0;
        sc.TriQueue[tail++] = start.Triangle;
        sc.TriStamp[start.Triangle] = stamp;
        float total = 0;
        while (head < tail)
        {
            int t = sc.TriQueue[head++];
            total += m.TriangleArea(t);
            for (int e = 0; e < 3; e++)
            {
                int n = m.Neighbours[3 * t + e];
                if (n < 0 || sc.TriStamp[n] == stamp || !InMask(m.Areas[n], areaMask)
                    || SegmentDistanceSqXZ(c, m.Vertex(t, e), m.Vertex(t, (e + 1) % 3)) > r2)
                {
                    continue;
                }
                sc.TriStamp[n] = stamp;
                sc.TriQueue[tail++] = n;
            }
        }
        for (int attempt = 0; attempt < 16; attempt++)
        {
            float pick = random01() * total;
            int t = sc.TriQueue[tail - 1];
            for (int i = 0; i < tail; i++)
            {
                pick -= m.TriangleArea(sc.TriQueue[i]);
                if (pick <= 0)
                {
                    t = sc.TriQueue[i];
                    break;
                }
            }
            float u = random01(), v = random01();
            float su = MathF.Sqrt(u);
            var a = m.Vertex(t, 0); var b = m.Vertex(t, 1); var d = m.Vertex(t, 2);
            var p = a * (1 - su) + b * (su * (1 - v)) + d * (su * v);
            if ((p.X - c.X) * (p.X - c.X) + (p.Z - c.Z) * (p.Z - c.Z) <= r2)
            {
                point = p;
                return true;
            }
        }
        point = c;
        return true;
    }

    internal static float SegmentDistanceSqXZ(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len = abx * abx + abz * abz;
        float t = len < 1e-12f ? 0 : Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f);
        float dx = a.X + abx * t - p.X, dz = a.Z + abz * t - p.Z;
        return dx * dx + dz * dz;
    }
}
