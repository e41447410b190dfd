using System.Numerics;

namespace Sorvik.Engine.Navigation;

public sealed partial class NavQuery
{
    /// <summary>Per-thread working memory of searches: stamped node states over half-edges and a binary heap.</summary>
    private sealed class Scratch
    {
        public NavMeshData? Mesh;
        public int Stamp;
        public int[] Seen = Array.Empty<int>();
        public int[] Closed = Array.Empty<int>();
        public float[] G = Array.Empty<float>();
        public int[] Parent = Array.Empty<int>();
        public int[] HeapNode = Array.Empty<int>();
        public float[] HeapKey = Array.Empty<float>();
        public int HeapCount;
        public int[] Chain = Array.Empty<int>();
        public Vector3[] Left = Array.Empty<Vector3>();
        public Vector3[] Right = Array.Empty<Vector3>();
        public int[] TriStamp = Array.Empty<int>();
        public int[] TriQueue = Array.Empty<int>();

        public void Prepare(NavMeshData mesh)
        {
            if (!ReferenceEquals(Mesh, mesh))
            {
                int edges = mesh.TriangleCount * 3;
                Mesh = mesh;
                Stamp = 0;
                Seen = new int[edges];
                Closed = new int[edges];
                G = new float[edges];
                Parent = new int[edges];
                HeapNode = new int[edges + 1];
                HeapKey = new float[edges + 1];
                Chain = new int[mesh.TriangleCount + 2];
                Left = new Vector3[mesh.TriangleCount + 2];
                Right = new Vector3[mesh.TriangleCount + 2];
                TriStamp = new int[mesh.TriangleCount];
                TriQueue = new int[mesh.TriangleCount];
            }
            if (++Stamp == int.MaxValue)
            {
                Array.Clear(Seen);
                Array.Clear(Closed);
                Array.Clear(TriStamp);
                Stamp = 1;
            }
            HeapCount = 0;
        }

        public void Push(int node, float key)
        {
            int i = HeapCount++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (HeapKey[parent] < key || (HeapKey[parent] == key && HeapNode[parent] < node))
                {
                    break;
                }
                HeapNode[i] = HeapNode[parent];
                HeapKey[i] = HeapKey[parent];
                i = parent;
            }
            HeapNode[i] = node;
            HeapKey[i] = key;
        }

        public int Pop(out float key)
        {
            int top = HeapNode[0];
            key = HeapKey[0];
            int n = --HeapCount;
            if (n > 0)
            {
                int node = HeapNode[n];
                float k = HeapKey[n];
                int i = 0;
                while (true)
                {
                    int c = 2 * i + 1;
                    if (c >= n) break;
                    if (c + 1 < n && (HeapKey[c + 1] < HeapKey[c] || (HeapKey[c + 1] == HeapKey[c] && HeapNode[c + 1] < HeapNode[c]))) c++;
                    if (k < HeapKey[c] || (k == HeapKey[c] && node < HeapNode[c])) break;
                    HeapNode[i] = HeapNode[c];
                    HeapKey[i] = HeapKey[c];
                    i = c;
                }
                HeapNode[i] = node;
                HeapKey[i] = k;
            }
            return top;
        }
    }

    [ThreadStatic] private static Scratch? scratch;

    private Scratch GetScratch()
    {
        var s = scratch ??= new Scratch();
        s.Prepare(Mesh);
        return s;
    }

    /// <summary>
    /// The search position of a portal: the point of the edge closest to the straight line from the start to the
    /// goal (a fixed point per edge for one search), so open ground is crossed along the line and detours bend at
    /// the edge ends nearest to it.
    /// </summary>
    private Vector3 EdgePoint(int halfEdge, Vector3 s, Vector3 g)
    {
        int t = halfEdge / 3, e = halfEdge % 3;
        var p = Mesh.Vertex(t, e);
        var q = Mesh.Vertex(t, (e + 1) % 3);
        float ex = q.X - p.X, ez = q.Z - p.Z;
        float lx = g.X - s.X, lz = g.Z - s.Z;
        float denom = ex * lz - ez * lx;
        if (MathF.Abs(denom) > 1e-12f)
        {
            // Crossing point of the two lines, when it lies on both segments.
            float u = ((s.X - p.X) * lz - (s.Z - p.Z) * lx) / denom;
            float v = ((s.X - p.X) * ez - (s.Z - p.Z) * ex) / denom;
            if (u >= 0 && u <= 1 && v >= 0 && v <= 1)
            {
                return p + (q - p) * u;
            }
        }
        float best = SegmentDistanceSqXZ(p, s, g);
        float at = 0;
        float dq = SegmentDistanceSqXZ(q, s, g);
        if (dq < best)
        {
            best = dq;
            at = 1;
        }
        float len = ex * ex + ez * ez;
        if (len > 1e-12f)
        {
            foreach (var end in stackalloc[] { s, g })
            {
                float u = Math.Clamp(((end.X - p.X) * ex + (end.Z - p.Z) * ez) / len, 0f, 1f);
                float dx = p.X + ex * u - end.X, dz = p.Z + ez * u - end.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 < best)
                {
                    best = d2;
                    at = u;
                }
            }
        }
        return p + (q - p) * at;
    }

    /// <summary>
    /// Searches a path from <paramref name="start"/> to <paramref name="goal"/> (both snapped onto the mesh within
    /// <see cref="SnapDistance"/>) and pulls it straight through its corridor into <paramref name="path"/>. A goal on
    /// another island fails at once; running out of <paramref name="maxExpansions"/> gives a partial path to the
    /// point reached closest to the goal. Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(in Vector3 start, in Vector3 goal, int areaMask, NavPath path, int maxExpansions = DefaultMaxExpansions) =>
        CalculatePath(start, goal, areaMask, path, maxExpansions, HeuristicScale);

    internal bool CalculatePath(in Vector3 start, in Vector3 goal, int areaMask, NavPath path, int maxExpansions, float heuristic)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(start, SnapDistance, areaMask, out var s0) || !SamplePosition(goal, SnapDistance, areaMask, out var g0))
        {
            return false;
        }
        var m = Mesh;
        int st = s0.Triangle, gt = g0.Triangle;
        path.StartTriangle = st;
        if (m.Islands[st] != m.Islands[gt])
        {
            return false;
        }
        var sp = s0.Position;
        var gp = g0.Position;
        var sc = GetScratch();
        if (st == gt)
        {
            path.Add(sp);
            path.Add(gp);
            path.Status = NavPathStatus.Complete;
            path.Cost = Vector3.Distance(sp, gp);
            path.EndTriangle = gt;
            path.CorridorLength = 1;
            return true;
        }
        int stamp = sc.Stamp;
        for (int e = 0; e < 3; e++)
        {
            int n = m.Neighbours[3 * st + e];
            if (n < 0 || !InMask(m.Areas[n], areaMask))
            {
                continue;
            }
            int h = 3 * st + e;
            var mid = EdgePoint(h, sp, gp);
            sc.Seen[h] = stamp;
            sc.G[h] = Vector3.Distance(sp, mid);
            sc.Parent[h] = -1;
            sc.Push(h, sc.G[h] + heuristic * Vector3.Distance(mid, gp));
        }
        int goalEdge = -1;
        float goalCost = float.MaxValue;
        int bestEdge = -1;
        float bestH = float.MaxValue;
        int expansions = 0;
        bool capped = false;
        while (sc.HeapCount > 0)
        {
            int h = sc.Pop(out float f);
            if (sc.Closed[h] == stamp)
            {
                continue;
            }
            if (f >= goalCost)
            {
                break;
            }
            if (expansions >= maxExpansions)
            {
                capped = true;
                break;
            }
            sc.Closed[h] = stamp;
            expansions++;
            int t = h / 3;
            int land = m.Neighbours[h];
            var mid = EdgePoint(h, sp, gp);
            float g = sc.G[h];
            float hd = Vector3.Distance(mid, gp);
            if (hd < bestH)
            {
                bestH = hd;
                bestEdge = h;
            }
            if (land == gt)
            {
                float total = g + Vector3.Distance(mid, gp);
                if (total < goalCost)
                {
                    // Searching on stops once no open node can beat this (its f is a lower bound).
                    goalCost = total;
                    goalEdge = h;
                }
                continue;
            }
            for (int e = 0; e < 3; e++)
            {
                int n = m.Neighbours[3 * land + e];
                if (n < 0 || n == t || !InMask(m.Areas[n], areaMask))
                {
                    continue;
                }
                int h2 = 3 * land + e;
                if (sc.Closed[h2] == stamp)
                {
                    continue;
                }
                var mid2 = EdgePoint(h2, sp, gp);
                float g2 = g + Vector3.Distance(mid, mid2);
                if (sc.Seen[h2] == stamp && g2 >= sc.G[h2])
                {
                    continue;
                }
                sc.Seen[h2] = stamp;
                sc.G[h2] = g2;
                sc.Parent[h2] = h;
                sc.Push(h2, g2 + heuristic * Vector3.Distance(mid2, gp));
            }
        }
        path.Expansions = expansions;
        int endEdge;
        Vector3 end;
        int endTri;
        if (goalEdge >= 0)
        {
            endEdge = goalEdge;
            end = gp;
            endTri = gt;
            path.Status = NavPathStatus.Complete;
            path.Cost = goalCost;
        }
        else
        {
            // Partial: the reached triangle closest to the goal (the start triangle when nothing was reached).
            endEdge = capped || bestEdge >= 0 ? bestEdge : -1;
            endTri = endEdge >= 0 ? m.Neighbours[endEdge] : st;
            var closestStart = ClosestPointXZ(st, gp);
            if (endEdge >= 0)
            {
                var candidate = ClosestPointXZ(endTri, gp);
                if (Vector3.DistanceSquared(candidate, gp) >= Vector3.DistanceSquared(closestStart, gp))
                {
                    endEdge = -1;
                    endTri = st;
                }
            }
            end = endEdge >= 0 ? ClosestPointXZ(endTri, gp) : closestStart;
            path.Status = NavPathStatus.Partial;
            path.Cost = endEdge >= 0 ? sc.G[endEdge] + Vector3.Distance(EdgePoint(endEdge, sp, gp), end) : Vector3.Distance(sp, end);
        }
        path.EndTriangle = endTri;
        // Corridor portals, start to end.
        int count = 0;
        for (int h = endEdge; h >= 0; h = sc.Parent[h])
        {
            sc.Chain[count++] = h;
        }
        path.CorridorLength = count + 1;
        sc.Left[0] = sp;
        sc.Right[0] = sp;
        for (int i = 0; i < count; i++)
        {
            int h = sc.Chain[count - 1 - i];
            int t = h / 3, e = h % 3;
            // Crossing edge p → q of a clockwise triangle from its inside, p lies on the left and q on the right.
            sc.Left[i + 1] = m.Vertex(t, e);
            sc.Right[i + 1] = m.Vertex(t, (e + 1) % 3);
        }
        sc.Left[count + 1] = end;
        sc.Right[count + 1] = end;
        Funnel(sc.Left, sc.Right, count + 2, path);
        DropNeedlessCorners(path, areaMask);
        return true;
    }

    /// <summary>
    /// A corridor can pass an inner vertex of the mesh on the far side of the straight line, which bends the
    /// pulled string at that vertex; a corner whose neighbours see each other over the surface is dropped.
    /// </summary>
    private void DropNeedlessCorners(NavPath path, int areaMask)
    {
        bool changed = true;
        while (changed && path.CornerCount > 2)
        {
            changed = false;
            for (int k = 1; k < path.CornerCount - 1; k++)
            {
                if (!Raycast(path.GetCorner(k - 1), path.GetCorner(k + 1), areaMask, out _))
                {
                    path.RemoveCorner(k);
                    changed = true;
                    k--;
                }
            }
        }
    }

    /// <summary>String pulling through portals (left, right) from portal 0 (the start) to the last (the end).</summary>
    private static void Funnel(Vector3[] left, Vector3[] right, int n, NavPath path)
    {
        var apex = left[0];
        var fl = left[0];
        var fr = right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(apex);
        for (int i = 1; i < n; i++)
        {
            var l = left[i];
            var r = right[i];
            // Tighten the right side: r moves inward when it lies left of (or on) apex → right.
            if (Cross2(apex, fr, r) >= 0f)
            {
                if (Same(apex, fr) || Cross2(apex, fl, r) < 0f)
                {
                    fr = r;
                    rightIndex = i;
                }
                else
                {
                    // r crossed the left side: the left point is a corner.
                    apex = fl;
                    apexIndex = leftIndex;
                    if (!path.Add(apex)) return;
                    fl = fr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, fl, l) <= 0f)
            {
                if (Same(apex, fl) || Cross2(apex, fr, l) > 0f)
                {
                    fl = l;
                    leftIndex = i;
                }
                else
                {
                    apex = fr;
                    apexIndex = rightIndex;
                    if (!path.Add(apex)) return;
                    fl = fr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(left[n - 1]);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
