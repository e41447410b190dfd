using System.Numerics;

namespace Sorvik.Engine.Navigation;

public sealed partial class NavQuery
{
    /// <summary>The search state of one half-edge, stamped with the search that wrote it.</summary>
    private struct EdgeState
    {
        /// <summary>The search's stamp while the edge is open, its negative once it is closed.</summary>
        public int Mark;
        public float G;
        public int Parent;
        /// <summary>The ground-plane position of <see cref="EdgePoint"/>, fixed for one search.</summary>
        public Vector2 Point;
    }

    private struct HeapItem
    {
        public float Key;
        public int Node;

        public readonly bool Before(float key, int node) => Key < key || (Key == key && Node < node);
    }

    /// <summary>Per-thread working memory of searches: stamped node states over half-edges and a binary heap.</summary>
    private sealed class Scratch
    {
        public NavMeshData? Mesh;
        public int Stamp;
        public EdgeState[] Edges = Array.Empty<EdgeState>();
        public HeapItem[] Heap = Array.Empty<HeapItem>();
        public int HeapCount;
        public int[] Chain = Array.Empty<int>();
        public Vector3[] Left = Array.Empty<Vector3>();
        public Vector3[] Right = Array.Empty<Vector3>();
        /// <summary>The pulled corners before the needless ones are dropped (as many as the corridor can bend).</summary>
        public Vector3[] Corners = Array.Empty<Vector3>();
        public bool[] Kept = Array.Empty<bool>();
        public int[] TriStamp = Array.Empty<int>();
        public int[] TriQueue = Array.Empty<int>();

        public void Prepare(NavMeshData mesh)
        {
            if (!ReferenceEquals(Mesh, mesh))
            {
                int edges = mesh.TriangleCount * 3;
                Mesh = mesh;
                Stamp = 0;
                Edges = new EdgeState[edges];
                // Open entries stay below the half-edge count in practice; the heap grows once if they do not.
                Heap = new HeapItem[edges + 4];
                Chain = new int[mesh.TriangleCount + 2];
                Left = new Vector3[mesh.TriangleCount + 2];
                Right = new Vector3[mesh.TriangleCount + 2];
                Corners = new Vector3[mesh.TriangleCount + 2];
                Kept = new bool[mesh.TriangleCount + 2];
                TriStamp = new int[mesh.TriangleCount];
                TriQueue = new int[mesh.TriangleCount];
            }
            if (++Stamp == int.MaxValue)
            {
                Array.Clear(Edges);
                Array.Clear(TriStamp);
                Stamp = 1;
            }
            HeapCount = 0;
        }

        public void Push(int node, float key)
        {
            if (HeapCount == Heap.Length)
            {
                Array.Resize(ref Heap, 2 * Heap.Length);
            }
            var heap = Heap;
            int i = HeapCount++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (heap[parent].Before(key, node))
                {
                    break;
                }
                heap[i] = heap[parent];
                i = parent;
            }
            heap[i] = new HeapItem { Key = key, Node = node };
        }

        public int Pop(out float key)
        {
            var heap = Heap;
            int top = heap[0].Node;
            key = heap[0].Key;
            int n = --HeapCount;
            if (n > 0)
            {
                var last = heap[n];
                int i = 0;
                while (true)
                {
                    int c = 2 * i + 1;
                    if (c >= n) break;
                    if (c + 1 < n && heap[c + 1].Before(heap[c].Key, heap[c].Node)) c++;
                    if (last.Before(heap[c].Key, heap[c].Node)) break;
                    heap[i] = heap[c];
                    i = c;
                }
                heap[i] = last;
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
            NearestOnEdge(p, ex, ez, len, s, ref best, ref at);
            NearestOnEdge(p, ex, ez, len, g, ref best, ref at);
        }
        return p + (q - p) * at;
    }

    private static void NearestOnEdge(Vector3 p, float ex, float ez, float len, Vector3 end, ref float best, ref float at)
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
        return Search(s0, g0, areaMask, path, maxExpansions, heuristic);
    }

    /// <summary><see cref="CalculatePath(in Vector3, in Vector3, int, NavPath, int)"/> between points already sampled onto the mesh.</summary>
    internal bool CalculatePath(in NavHit start, in NavHit goal, int areaMask, NavPath path, int maxExpansions)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        return Search(start, goal, areaMask, path, maxExpansions, HeuristicScale);
    }

    // Costs are lengths in the ground plane: agents walk at their speed over the ground and take their height from
    // the surface, so the ground-plane length is the walking time, and the straight ground-plane distance stays a
    // tight lower bound over hills.
    private bool Search(in NavHit s0, in NavHit g0, int areaMask, NavPath path, int maxExpansions, float heuristic)
    {
        var m = Mesh;
        int st = s0.Triangle, gt = g0.Triangle;
        path.StartTriangle = st;
        if (m.Islands[st] != m.Islands[gt])
        {
            return false;
        }
        var sp = s0.Position;
        var gp = g0.Position;
        var g2d = new Vector2(gp.X, gp.Z);
        var sc = GetScratch();
        if (st == gt)
        {
            path.Add(sp);
            path.Add(gp);
            path.Status = NavPathStatus.Complete;
            path.Cost = Vector2.Distance(new Vector2(sp.X, sp.Z), g2d);
            path.EndTriangle = gt;
            path.CorridorLength = 1;
            return true;
        }
        int stamp = sc.Stamp;
        var edges = sc.Edges;
        var neighbours = m.Neighbours;
        var areas = m.Areas;
        for (int e = 0; e < 3; e++)
        {
            int n = neighbours[3 * st + e];
            if (n < 0 || !InMask(areas[n], areaMask))
            {
                continue;
            }
            int h = 3 * st + e;
            var mid = EdgePoint(h, sp, gp);
            ref var state = ref edges[h];
            state.Mark = stamp;
            state.Point = new Vector2(mid.X, mid.Z);
            state.G = Vector2.Distance(new Vector2(sp.X, sp.Z), state.Point);
            state.Parent = -1;
            sc.Push(h, state.G + heuristic * Vector2.Distance(state.Point, g2d));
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
            ref var state = ref edges[h];
            if (state.Mark == -stamp)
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
            state.Mark = -stamp;
            expansions++;
            int t = h / 3;
            int land = neighbours[h];
            var mid = state.Point;
            float g = state.G;
            float hd = Vector2.Distance(mid, g2d);
            if (hd < bestH)
            {
                bestH = hd;
                bestEdge = h;
            }
            if (land == gt)
            {
                float total = g + hd;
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
                int h2 = 3 * land + e;
                int n = neighbours[h2];
                if (n < 0 || n == t || !InMask(areas[n], areaMask))
                {
                    continue;
                }
                ref var next = ref edges[h2];
                if (next.Mark == -stamp)
                {
                    continue;
                }
                bool seen = next.Mark == stamp;
                Vector2 mid2;
                if (seen)
                {
                    mid2 = next.Point;
                }
                else
                {
                    var p3 = EdgePoint(h2, sp, gp);
                    mid2 = new Vector2(p3.X, p3.Z);
                }
                float g2 = g + Vector2.Distance(mid, mid2);
                if (seen && g2 >= next.G)
                {
                    continue;
                }
                next.Mark = stamp;
                next.Point = mid2;
                next.G = g2;
                next.Parent = h;
                sc.Push(h2, g2 + heuristic * Vector2.Distance(mid2, g2d));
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
            endTri = endEdge >= 0 ? neighbours[endEdge] : st;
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
            path.Cost = endEdge >= 0 ? edges[endEdge].G + Vector2.Distance(edges[endEdge].Point, new Vector2(end.X, end.Z))
                : Vector2.Distance(new Vector2(sp.X, sp.Z), new Vector2(end.X, end.Z));
        }
        path.EndTriangle = endTri;
        // Corridor portals, start to end.
        int count = 0;
        for (int h = endEdge; h >= 0; h = edges[h].Parent)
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
        int corners = Funnel(sc.Left, sc.Right, count + 2, sc.Corners);
        corners = DropNeedlessCorners(sc.Corners, corners, areaMask, sc.Kept);

        for (int i = 0; i < corners && path.Add(sc.Corners[i]); i++)
        {
        }
        return true;
    }

    /// <summary>
    /// A corridor can pass an inner vertex of the mesh on the far side of the straight line, which bends the
    /// pulled string at that vertex; a corner whose neighbours see each other over the surface is dropped.
    /// Returns the corners left.
    /// </summary>
    private int DropNeedlessCorners(Vector3[] corners, int count, int areaMask, bool[] kept)
    {
        // kept[k]: corner k's neighbours were found not to see each other and neither has changed since; a ray
        // between the same two points gives the same answer, so it is not cast again.
        Array.Clear(kept, 0, count);
        bool changed = true;
        while (changed && count > 2)
        {
            changed = false;
            for (int k = 1; k < count - 1; k++)
            {
                if (kept[k])
                {
                    continue;
                }
                if (!Blocked(corners[k - 1], corners[k + 1], areaMask))
                {
                    Array.Copy(corners, k + 1, corners, k, count - k - 1);
                    Array.Copy(kept, k + 1, kept, k, count - k - 1);
                    count--;
                    kept[k - 1] = false;
                    kept[k] = false;
                    changed = true;
                    k--;
                }
                else
                {
                    kept[k] = true;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Whether the line from <paramref name="a"/> to <paramref name="b"/> leaves the surface, as
    /// <see cref="Raycast(in Vector3, in Vector3, int, out NavHit)"/> answers it, but from a corner or an edge it is
    /// walked only from the triangles the line enters there: a walk from any other triangle that touches the start
    /// steps round into one of those and repeats its walk.
    /// </summary>
    private bool Blocked(in Vector3 a, in Vector3 b, int areaMask)
    {
        if (!SamplePosition(a, SnapDistance, areaMask, out var start))
        {
            return true;
        }
        var m = Mesh;
        var p = start.Position;
        var d = b - p;
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        var probe = p + d * MathF.Min(1f, 2e-4f / MathF.Max(len, 1e-9f));
        bool walked = false;
        if (len < 1e-9f || Touches(start.Triangle, probe))
        {
            if (!Walk(start.Triangle, p, b, areaMask, out _))
            {
                return false;
            }
            walked = true;
        }
        int bx = NavMeshData.Clamp((int)MathF.Floor((p.X - m.BucketOrigin.X) / NavMeshData.BucketSize), m.BucketsX);
        int bz = NavMeshData.Clamp((int)MathF.Floor((p.Z - m.BucketOrigin.Y) / NavMeshData.BucketSize), m.BucketsZ);
        int k = bz * m.BucketsX + bx;
        for (int i = m.BucketStart[k]; i < m.BucketStart[k + 1] && len >= 1e-9f; i++)
        {
            int t = m.BucketTriangles[i];
            if (t == start.Triangle || !InMask(m.Areas[t], areaMask) || !Touches(t, p) || !Touches(t, probe))
            {
                continue;
            }
            if (!Walk(t, p, b, areaMask, out _))
            {
                return false;
            }
            walked = true;
        }
        return walked || Walk(start.Triangle, p, b, areaMask, out _);
    }

    /// <summary>
    /// String pulling through portals (left, right) from portal 0 (the start) to the last (the end) into
    /// <paramref name="corners"/>, which holds one corner per portal at most; returns the corners written.
    /// </summary>
    private static int Funnel(Vector3[] left, Vector3[] right, int n, Vector3[] corners)
    {
        var apex = left[0];
        var fl = left[0];
        var fr = right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int count = 0;
        AddCorner(corners, ref count, apex);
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
                    AddCorner(corners, ref count, apex);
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
                    AddCorner(corners, ref count, apex);
                    fl = fr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, ref count, left[n - 1]);
        return count;
    }

    // As NavPath.Add: a point on the last one adds nothing.
    private static void AddCorner(Vector3[] corners, ref int count, Vector3 p)
    {
        if (count == 0 || Vector3.DistanceSquared(corners[count - 1], p) >= 1e-10f)
        {
            corners[count++] = p;
        }
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
