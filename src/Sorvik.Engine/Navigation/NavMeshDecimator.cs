using System.Numerics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// Removes vertices from a welded bake by folding each one into a neighbour (an edge collapse) wherever the fan
/// left behind covers exactly what the old one did: a vertex inside the mesh may fold into any neighbour that
/// sees its whole fan, a vertex on the boundary only along a straight stretch of it, into the next boundary
/// vertex. So the outline, and with it the erosion and the contour, never changes, no vertex moves, and the mesh
/// stays free of T-junctions. A fold is kept only when every new triangle lies within the surface deviation of the
/// floor under it, is no slimmer than the limit (or than the slimmest triangle it replaces) and has no side longer
/// than the limit. Runs on one thread in vertex order, so the result depends on the mesh alone.
/// </summary>
internal sealed class NavMeshDecimator
{
    /// <summary>True when the triangle (x, z and heights of its corners) stays within the deviation of the floor under it.</summary>
    public delegate bool SurfaceTest(Vector3 a, Vector3 b, Vector3 c);

    private readonly List<Vector3> verts;
    private readonly List<int> tris;
    private readonly SurfaceTest surface;
    private readonly float maxSlimness, maxEdge2;
    private readonly List<int>[] fan; // triangles around each vertex
    private readonly bool[] deadTri;
    private readonly bool[] deadVert;
    private readonly bool[] changed;
    private readonly Dictionary<int, int> next = new(); // one vertex's fan: each triangle's edge opposite it, a → b
    private readonly List<int> ring = new();
    private readonly int[] around; // stamp per vertex: a vertex is in the set being asked about when it holds the latest stamp
    private int aroundStamp;

    private NavMeshDecimator(List<Vector3> verts, List<int> tris, SurfaceTest surface, float maxSlimness, float maxEdge)
    {
        this.verts = verts;
        this.tris = tris;
        this.surface = surface;
        this.maxSlimness = maxSlimness;
        maxEdge2 = maxEdge * maxEdge;
        fan = new List<int>[verts.Count];
        for (int v = 0; v < fan.Length; v++)
        {
            fan[v] = new List<int>(6);
        }
        for (int t = 0; t < tris.Count / 3; t++)
        {
            fan[tris[3 * t]].Add(t);
            fan[tris[3 * t + 1]].Add(t);
            fan[tris[3 * t + 2]].Add(t);
        }
        deadTri = new bool[tris.Count / 3];
        deadVert = new bool[verts.Count];
        changed = new bool[verts.Count];
        Array.Fill(changed, true);
        around = new int[verts.Count];
    }

    /// <summary>
    /// Folds away what vertices it can (in at most 8 passes over the vertices in order, stopping early once a pass
    /// folds none) and rewrites
    /// <paramref name="verts"/> and <paramref name="tris"/> without the removed ones, keeping the survivors' order.
    /// </summary>
    public static void Run(List<Vector3> verts, List<int> tris, SurfaceTest surface, float maxSlimness, float maxEdge)
    {
        var d = new NavMeshDecimator(verts, tris, surface, maxSlimness, maxEdge);
        // A vertex that failed is tried again only once a fold has changed its fan: until then it would fail
        // the same way (a fold that leaves its fan alone can only join its neighbours to more vertices).
        for (int pass = 0; pass < 8; pass++)
        {
            int folded = 0;
            for (int v = 0; v < verts.Count; v++)
            {
                if (d.deadVert[v] || !d.changed[v])
                {
                    continue;
                }
                d.changed[v] = false;
                if (d.TryFold(v))
                {
                    folded++;
                }
            }
            if (folded == 0)
            {
                break;
            }
        }
        d.Compact();
    }

    private bool TryFold(int v)
    {
        // The fan's outer edges, each triangle (v, a, b) in winding order giving a → b.
        next.Clear();
        int first = -1;
        foreach (int t in fan[v])
        {
            int k = tris[3 * t] == v ? 0 : tris[3 * t + 1] == v ? 1 : 2;
            int a = tris[3 * t + (k + 1) % 3], b = tris[3 * t + (k + 2) % 3];
            if (!next.TryAdd(a, b))
            {
                return false; // not a simple fan
            }
            if (first < 0)
            {
                first = a;
            }
        }
        // A closed fan is one cycle; an open one (v on the boundary) one chain, walked from the vertex nothing leads to.
        int start = -1;
        int led = ++aroundStamp;
        foreach (var (_, b) in next)
        {
            around[b] = led;
        }
        foreach (var (a, _) in next)
        {
            if (around[a] != led)
            {
                if (start >= 0)
                {
                    return false; // two boundary stretches meet at v
                }
                start = a;
            }
        }
        bool closed = start < 0;
        ring.Clear();
        int at = closed ? first : start;
        ring.Add(at);
        while (next.TryGetValue(at, out int b))
        {
            if (closed && b == ring[0])
            {
                break;
            }
            ring.Add(b);
            at = b;
            if (ring.Count > next.Count + 1)
            {
                return false;
            }
        }
        if (ring.Count != (closed ? next.Count : next.Count + 1))
        {
            return false; // the fan falls apart into pieces
        }
        float worstOld = 0f;
        foreach (int t in fan[v])
        {
            worstOld = MathF.Max(worstOld, Slimness(verts[tris[3 * t]], verts[tris[3 * t + 1]], verts[tris[3 * t + 2]]));
        }
        float limit = MathF.Max(maxSlimness, worstOld);
        if (!closed)
        {
            // Only along a straight stretch of the boundary, so the outline stays as it was.
            if (NavQuery.Cross2(verts[ring[0]], verts[v], verts[ring[^1]]) != 0f || Vector2.Dot(Xz(verts[ring[0]]) - Xz(verts[v]), Xz(verts[ring[^1]]) - Xz(verts[v])) >= 0f)
            {
                return false;
            }
            return TryInto(v, 0, closed, limit) || TryInto(v, ring.Count - 1, closed, limit);
        }
        // Nearest neighbours first.
        for (int tries = 0; tries < ring.Count; tries++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i < ring.Count; i++)
            {
                if (ring[i] < 0)
                {
                    continue;
                }
                float dd = Vector2.DistanceSquared(Xz(verts[ring[i]]), Xz(verts[v]));
                if (dd < bestD || (dd == bestD && ring[i] < ring[best]))
                {
                    bestD = dd;
                    best = i;
                }
            }
            if (best < 0)
            {
                break;
            }
            if (TryInto(v, best, closed, limit))
            {
                return true;
            }
            ring[best] = ~ring[best]; // tried
        }
        return false;
    }

    /// <summary>
    /// Folds v into ring[w] when the new fan from it is sound, no triangle slimmer than <paramref name="limit"/>; the
    /// ring may hold tried entries as ~index.
    /// </summary>
    private bool TryInto(int v, int w, bool closed, float limit)
    {
        int n = ring.Count;
        int W = ring[w];
        // The fan's outer edges not touching W become triangles (W, a, b).
        int count = closed ? n : n - 1;
        int largest = -1;
        float largestArea = 0f;
        for (int e = 0; e < count; e++)
        {
            int ia = e, ib = (e + 1) % n;
            if (ia == w || ib == w)
            {
                continue;
            }
            var pa = verts[Real(ring[ia])];
            var pb = verts[Real(ring[ib])];
            var pw = verts[W];
            float cross = NavQuery.Cross2(pw, pa, pb);
            if (cross >= -1e-4f)
            {
                return false; // flat or turned over (the mesh winds clockwise, so its triangles' Cross2 is negative)
            }
            if (-cross > largestArea)
            {
                largestArea = -cross;
                largest = e;
            }
            if (Vector2.DistanceSquared(Xz(pw), Xz(pa)) > maxEdge2 || Vector2.DistanceSquared(Xz(pw), Xz(pb)) > maxEdge2)
            {
                return false;
            }
            if (Slimness(pw, pa, pb) > limit)
            {
                return false;
            }
        }
        // W may not already be joined to a ring vertex other than its two ring neighbours (the edge would double).
        int stamp = ++aroundStamp;
        foreach (int t in fan[W])
        {
            around[tris[3 * t]] = stamp;
            around[tris[3 * t + 1]] = stamp;
            around[tris[3 * t + 2]] = stamp;
        }
        for (int i = 0; i < n; i++)
        {
            if (i == w || (closed ? (i == (w + 1) % n || i == (w + n - 1) % n) : (i == w + 1 || i == w - 1)))
            {
                continue;
            }
            if (around[Real(ring[i])] == stamp)
            {
                return false;
            }
        }
        // The largest new triangle covers the most floor, so it is the likeliest to stray from it: test it first.
        if (largest >= 0 && !surface(verts[W], verts[Real(ring[largest])], verts[Real(ring[(largest + 1) % n])]))
        {
            return false;
        }
        for (int e = 0; e < count; e++)
        {
            int ia = e, ib = (e + 1) % n;
            if (ia == w || ib == w || e == largest)
            {
                continue;
            }
            if (!surface(verts[W], verts[Real(ring[ia])], verts[Real(ring[ib])]))
            {
                return false;
            }
        }
        // Apply: the triangles on the edge v–W go, the others take W in place of v.
        foreach (int t in fan[v])
        {
            int k = tris[3 * t] == v ? 0 : tris[3 * t + 1] == v ? 1 : 2;
            if (tris[3 * t] == W || tris[3 * t + 1] == W || tris[3 * t + 2] == W)
            {
                deadTri[t] = true;
                for (int c = 0; c < 3; c++)
                {
                    int u = tris[3 * t + c];
                    if (u != v)
                    {
                        fan[u].Remove(t);
                    }
                }
                continue;
            }
            tris[3 * t + k] = W;
            fan[W].Add(t);
        }
        for (int i = 0; i < n; i++)
        {
            changed[Real(ring[i])] = true;
        }
        fan[v].Clear();
        deadVert[v] = true;
        return true;
    }

    private static int Real(int r) => r < 0 ? ~r : r;

    private void Compact()
    {
        var map = new int[verts.Count];
        int kept = 0;
        for (int v = 0; v < verts.Count; v++)
        {
            map[v] = deadVert[v] ? -1 : kept;
            if (!deadVert[v])
            {
                verts[kept++] = verts[v];
            }
        }
        verts.RemoveRange(kept, verts.Count - kept);
        int keptTris = 0;
        for (int t = 0; t < deadTri.Length; t++)
        {
            if (deadTri[t])
            {
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                tris[3 * keptTris + c] = map[tris[3 * t + c]];
            }
            keptTris++;
        }
        tris.RemoveRange(3 * keptTris, tris.Count - 3 * keptTris);
    }

    private static Vector2 Xz(Vector3 p) => new(p.X, p.Z);

    /// <summary>The longest side squared over twice the area seen from above: 2 for half a square, large for a sliver.</summary>
    private static float Slimness(Vector3 a, Vector3 b, Vector3 c)
    {
        float area2 = MathF.Abs(NavQuery.Cross2(a, b, c));
        float l = MathF.Max(Vector2.DistanceSquared(Xz(a), Xz(b)), MathF.Max(Vector2.DistanceSquared(Xz(b), Xz(c)), Vector2.DistanceSquared(Xz(c), Xz(a))));
        return area2 > 0f ? l / area2 : float.PositiveInfinity;
    }
}
