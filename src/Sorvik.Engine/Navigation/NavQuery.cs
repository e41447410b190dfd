using System.Numerics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// Queries over one <see cref="NavMeshData"/>: nearest point, ray along the surface, A* path with a funnel,
/// walls near a point, moving along the surface and random points. Safe from any thread at once: each thread
/// has its own scratch, made on its first query, so queries allocate nothing after that. Area masks have bit
/// a set for area a; <see cref="AllAreas"/> takes every area.
/// </summary>
public sealed partial class NavQuery
{
    public const int AllAreas = -1;

    /// <summary>Expansions after which a search gives up with a partial path.</summary>
    public const int DefaultMaxExpansions = 16384;

    /// <summary>How far from the mesh a path's end points may lie and still be snapped onto it, metres.</summary>
    public const float SnapDistance = 1f;

    private const float HeuristicScale = 0.999f;

    public NavQuery(NavMeshData mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
    }

    public NavMeshData Mesh { get; }

    private static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    /// <summary>Signed area test in the ground plane: positive when <paramref name="c"/> lies left of a → b (x right, z up).</summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);

    // ---- nearest point -----------------------------------------------------------------------------------------

    /// <summary>The closest point of the mesh (triangles in <paramref name="areaMask"/>) within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(in Vector3 p, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        hit.Triangle = -1;
        var m = Mesh;
        if (m.TriangleCount == 0 || !(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return false;
        }
        float best = maxDistance * maxDistance;
        int bestTri = -1;
        Vector3 bestPoint = default;
        const float size = NavMeshData.BucketSize;
        // Cells are counted in long, and only the rings that meet the grid are walked, clipped to it: a point far
        // off the grid (a coordinate of 1e10 is finite) neither wraps a cell index nor walks rings of empty cells.
        long bx = CellOf(p.X - m.BucketOrigin.X), bz = CellOf(p.Z - m.BucketOrigin.Y);
        long reach = (long)Math.Min(Math.Ceiling(maxDistance / (double)size), MaxCellReach) + 1;
        long firstRing = Math.Max(RingsOutside(bx, m.BucketsX), RingsOutside(bz, m.BucketsZ));
        long lastRing = Math.Min(reach, Math.Max(RingsToFarSide(bx, m.BucketsX), RingsToFarSide(bz, m.BucketsZ)));
        // Every point of ring r lies outside the square of the rings inside it: its distance from that square's
        // edge bounds how close ring r can come.
        float inX = MathF.Min(p.X - (m.BucketOrigin.X + (float)bx * size), m.BucketOrigin.X + (float)(bx + 1) * size - p.X);
        float inZ = MathF.Min(p.Z - (m.BucketOrigin.Y + (float)bz * size), m.BucketOrigin.Y + (float)(bz + 1) * size - p.Z);
        float edge = MathF.Max(0f, MathF.Min(inX, inZ));
        for (long ring = firstRing; ring <= lastRing; ring++)
        {
            if (bestTri >= 0 && ring > 0)
            {
                float bound = edge + (ring - 1) * size;
                if (bound * bound > best)
                {
                    break;
                }
            }
            int z0 = (int)Math.Max(bz - ring, 0), z1 = (int)Math.Min(bz + ring, m.BucketsZ - 1);
            for (int z = z0; z <= z1; z++)
            {
                if (z == bz - ring || z == bz + ring)
                {
                    int x0 = (int)Math.Max(bx - ring, 0), x1 = (int)Math.Min(bx + ring, m.BucketsX - 1);
                    for (int x = x0; x <= x1; x++)
                    {
                        NearestInBucket(p, z * m.BucketsX + x, areaMask, ref best, ref bestTri, ref bestPoint);
                    }
                    continue;
                }
                // A middle row of the ring holds its two end cells only.
                if (bx - ring >= 0 && bx - ring < m.BucketsX)
                {
                    NearestInBucket(p, z * m.BucketsX + (int)(bx - ring), areaMask, ref best, ref bestTri, ref bestPoint);
                }
                if (bx + ring >= 0 && bx + ring < m.BucketsX)
                {
                    NearestInBucket(p, z * m.BucketsX + (int)(bx + ring), areaMask, ref best, ref bestTri, ref bestPoint);
                }
            }
        }
        if (bestTri < 0)
        {
            return false;
        }
        hit.Hit = true;
        hit.Triangle = bestTri;
        hit.Position = bestPoint;
        hit.Distance = MathF.Sqrt(best);
        hit.Normal = TriangleNormal(bestTri);
        hit.Mask = 1 << m.Areas[bestTri];
        return true;
    }

    /// <summary>Farthest a search reaches in cells: far beyond any mesh, and far from the limits of a long.</summary>
    private const double MaxCellReach = 1L << 40;

    /// <summary>The bucket cell holding an offset from the grid's origin, clamped far beyond any grid.</summary>
    private static long CellOf(float offset) =>
        (long)Math.Clamp(Math.Floor(offset / (double)NavMeshData.BucketSize), -MaxCellReach, MaxCellReach);

    /// <summary>The first ring around cell <paramref name="b"/> that reaches a grid of <paramref name="n"/> cells along one axis.</summary>
    private static long RingsOutside(long b, int n) => b < 0 ? -b : b >= n ? b - (n - 1) : 0;

    /// <summary>The last ring around cell <paramref name="b"/> that still meets a grid of <paramref name="n"/> cells along one axis.</summary>
    private static long RingsToFarSide(long b, int n) => Math.Max(Math.Abs(b), Math.Abs(b - (n - 1)));

    private void NearestInBucket(in Vector3 p, int k, int areaMask, ref float best, ref int bestTri, ref Vector3 bestPoint)
    {
        var m = Mesh;
        for (int i = m.BucketStart[k]; i < m.BucketStart[k + 1]; i++)
        {
            int t = m.BucketTriangles[i];
            if (!InMask(m.Areas[t], areaMask))
            {
                continue;
            }
            var q = ClosestPointOnTriangle(p, m.Vertex(t, 0), m.Vertex(t, 1), m.Vertex(t, 2));
            float d = Vector3.DistanceSquared(p, q);
            if (d <= best && (bestTri < 0 || d < best || t < bestTri))
            {
                best = d;
                bestTri = t;
                bestPoint = q;
            }
        }
    }

    /// <summary>The upward unit normal of a triangle.</summary>
    public Vector3 TriangleNormal(int t)
    {
        var a = Mesh.Vertex(t, 0);
        var n = Vector3.Cross(Mesh.Vertex(t, 2) - a, Mesh.Vertex(t, 1) - a);
        float len = n.Length();
        if (len < 1e-12f)
        {
            return Vector3.UnitY;
        }
        n /= len;
        return n.Y < 0 ? -n : n;
    }

    /// <summary>Closest point of triangle abc to p (three dimensions).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Height of the triangle's plane at the ground-plane point of <paramref name="p"/>.</summary>
    internal Vector3 LiftOnto(int t, Vector3 p)
    {
        var a = Mesh.Vertex(t, 0); var b = Mesh.Vertex(t, 1); var c = Mesh.Vertex(t, 2);
        float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(det) < 1e-12f)
        {
            return new Vector3(p.X, (a.Y + b.Y + c.Y) / 3f, p.Z);
        }
        float u = ((p.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (p.Z - a.Z)) / det;
        float v = ((b.X - a.X) * (p.Z - a.Z) - (p.X - a.X) * (b.Z - a.Z)) / det;
        return new Vector3(p.X, a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y), p.Z);
    }

    /// <summary>The ground-plane closest point of triangle t to p, lifted onto the triangle.</summary>
    internal Vector3 ClosestPointXZ(int t, Vector3 p)
    {
        var a = Mesh.Vertex(t, 0); var b = Mesh.Vertex(t, 1); var c = Mesh.Vertex(t, 2);
        var q = ClosestPointOnTriangle(new Vector3(p.X, 0, p.Z), new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z), new Vector3(c.X, 0, c.Z));
        return LiftOnto(t, q);
    }

    // ---- ray ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the straight line from <paramref name="a"/> to <paramref name="b"/> over the surface. True when it is
    /// blocked (a boundary or a triangle outside the mask): <paramref name="hit"/> then holds where, with the wall's
    /// normal. False when the line stays on the mesh; <paramref name="hit"/> then holds the end point. A start off the
    /// mesh is a hit at the start.
    /// </summary>
    public bool Raycast(in Vector3 a, in Vector3 b, int areaMask, out NavHit hit) => Raycast(a, -1, b, areaMask, out hit);

    /// <summary>
    /// <see cref="Raycast(in Vector3, in Vector3, int, out NavHit)"/> from a point known to lie on
    /// <paramref name="aTriangle"/>: while the point is inside that triangle, away from its edges, the start is not
    /// looked up again (no other triangle can hold it).
    /// </summary>
    public bool Raycast(in Vector3 a, int aTriangle, in Vector3 b, int areaMask, out NavHit hit)
    {
        var mesh = Mesh;
        if ((uint)aTriangle < (uint)mesh.TriangleCount && InMask(mesh.Areas[aTriangle], areaMask))
        {
            var q = ClosestPointXZ(aTriangle, a);
            float dx = q.X - a.X, dz = q.Z - a.Z;
            const float clear = 1e-6f; // squared: 1 mm from every edge
            if (dx * dx + dz * dz < 1e-10f && MathF.Abs(q.Y - a.Y) < 0.05f
                && SegmentDistanceSqXZ(a, mesh.Vertex(aTriangle, 0), mesh.Vertex(aTriangle, 1)) > clear
                && SegmentDistanceSqXZ(a, mesh.Vertex(aTriangle, 1), mesh.Vertex(aTriangle, 2)) > clear
                && SegmentDistanceSqXZ(a, mesh.Vertex(aTriangle, 2), mesh.Vertex(aTriangle, 0)) > clear)
            {
                return Walk(aTriangle, q, b, areaMask, out hit);
            }
        }
        return RaycastFromLookup(a, b, areaMask, out hit);
    }

    private bool RaycastFromLookup(in Vector3 a, in Vector3 b, int areaMask, out NavHit hit)
    {
        hit = default;
        hit.Triangle = -1;
        if (!SamplePosition(a, SnapDistance, areaMask, out var start))
        {
            hit.Hit = true;
            hit.Position = a;
            return true;
        }
        if (!Walk(start.Triangle, start.Position, b, areaMask, out hit))
        {
            return false;
        }
        // A start on a shared corner or edge lies in several triangles; the line may leave through any of them.
        var m = Mesh;
        var p = start.Position;
        int bx = NavMeshData.Clamp((int)MathF.Floor((p.X - m.BucketOrigin.X) / NavMeshData.BucketSize), m.BucketsX);
        int bz = NavMeshData.Clamp((int)MathF.Floor((p.Z - m.BucketOrigin.Y) / NavMeshData.BucketSize), m.BucketsZ);
        int k = bz * m.BucketsX + bx;
        for (int i = m.BucketStart[k]; i < m.BucketStart[k + 1]; i++)
        {
            int t = m.BucketTriangles[i];
            if (t == start.Triangle || !InMask(m.Areas[t], areaMask) || !Touches(t, p))
            {
                continue;
            }
            if (!Walk(t, p, b, areaMask, out var other))
            {
                hit = other;
                return false;
            }
            if (other.Distance > hit.Distance)
            {
                hit = other;
            }
        }
        return true;
    }

    /// <summary>
    /// Where the line leaves triangle <paramref name="t"/> at parameter <paramref name="tExit"/> across a closed
    /// edge: the other triangle that touches that point and holds the line just beyond it, if any.
    /// </summary>
    private bool TryStepPastCorner(int t, Vector3 from, Vector3 d, float tExit, int areaMask, out int beyond)
    {
        beyond = -1;
        var m = Mesh;
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (len < 1e-9f)
        {
            return false;
        }
        var exit = from + d * tExit;
        var probe = from + d * MathF.Min(1f, tExit + 2e-4f / len);
        int bx = NavMeshData.Clamp((int)MathF.Floor((probe.X - m.BucketOrigin.X) / NavMeshData.BucketSize), m.BucketsX);
        int bz = NavMeshData.Clamp((int)MathF.Floor((probe.Z - m.BucketOrigin.Y) / NavMeshData.BucketSize), m.BucketsZ);
        int k = bz * m.BucketsX + bx;
        for (int i = m.BucketStart[k]; i < m.BucketStart[k + 1]; i++)
        {
            int c = m.BucketTriangles[i];
            if (c == t || !InMask(m.Areas[c], areaMask) || m.Islands[c] != m.Islands[t] || !Touches(c, exit))
            {
                continue;
            }
            var q = ClosestPointXZ(c, probe);
            if ((q.X - probe.X) * (q.X - probe.X) + (q.Z - probe.Z) * (q.Z - probe.Z) < 1e-10f)
            {
                beyond = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>True when p lies in triangle t or on its border (ground plane, within 1e-4 m) at about its height.</summary>
    private bool Touches(int t, Vector3 p)
    {
        var q = ClosestPointXZ(t, p);
        return (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) < 1e-8f && MathF.Abs(q.Y - p.Y) < 0.5f;
    }

    /// <summary>The walk of <see cref="Raycast"/> from a known start triangle.</summary>
    internal bool Walk(int t, Vector3 from, Vector3 to, int areaMask, out NavHit hit)
    {
        var m = Mesh;
        var portals = m.Portals;
        hit = default;
        var d = to - from;
        int guard = m.TriangleCount + 4;
        int came = -1;
        const float tie = 1e-6f;
        // Each step depends only on (triangle, came): once a pair comes round again the walk circles for good
        // (it can, round a vertex the line only touches), so it ends there as it would at the guard. A pair is
        // kept at every power-of-two step to see the return.
        int savedT = -1, savedCame = -2, sinceSaved = 0, period = 1;
        while (guard-- > 0)
        {
            if (t == savedT && came == savedCame)
            {
                break;
            }
            if (++sinceSaved == period)
            {
                savedT = t;
                savedCame = came;
                sinceSaved = 0;
                period <<= 1;
            }
            float tExit = float.MaxValue;
            int exitEdge = -1;
            bool exitOpen = false;
            for (int e = 0; e < 3; e++)
            {
                ref readonly var portal = ref portals[3 * t + e];
                float ex = portal.Qx - portal.Px, ez = portal.Qz - portal.Pz;
                // Inside is where the edge function is negative; the ray leaves across the edge where it turns positive.
                float f0 = ex * (from.Z - portal.Pz) - (from.X - portal.Px) * ez;
                float slope = ex * d.Z - d.X * ez;
                int n = portal.To;
                if (slope <= 1e-12f || (came >= 0 && n == came))
                {
                    continue;
                }
                float te = -f0 / slope;
                bool open = (portal.ToBit & areaMask) != 0;
                // Through a corner two edges tie: leave by the open one.
                if (te < tExit - tie || (te <= tExit + tie && open && !exitOpen))
                {
                    tExit = te;
                    exitEdge = e;
                    exitOpen = open;
                }
            }
            if (exitEdge < 0 || tExit >= 1f - 1e-5f)
            {
                hit.Position = LiftOnto(t, to);
                hit.Distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
                hit.Triangle = t;
                hit.Mask = 1 << m.Areas[t];
                hit.Normal = TriangleNormal(t);
                return false;
            }
            tExit = MathF.Max(tExit, 0f);
            int next = m.Neighbours[3 * t + exitEdge];
            if ((next < 0 || !InMask(m.Areas[next], areaMask)) && TryStepPastCorner(t, from, d, tExit, areaMask, out int beyond))
            {
                // The line only touches the boundary (through a corner or along an edge): go on in the triangle it enters.
                came = -1;
                t = beyond;
                continue;
            }
            if (next < 0 || !InMask(m.Areas[next], areaMask))
            {
                var p = m.Vertex(t, exitEdge);
                var q = m.Vertex(t, (exitEdge + 1) % 3);
                var point = from + d * tExit;
                hit.Hit = true;
                hit.Position = LiftOnto(t, point);
                hit.Distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(point.X, point.Z));
                var normal = Vector3.Normalize(new Vector3(q.Z - p.Z, 0, -(q.X - p.X)));
                hit.Normal = Vector3.Dot(normal, d) > 0 ? -normal : normal;
                hit.Triangle = t;
                hit.Mask = 1 << m.Areas[t];
                return true;
            }
            came = t;
            t = next;
        }
        hit.Hit = true;
        hit.Position = from;
        return true;
    }
}
