using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Sorvik.Engine.Navigation;

public sealed partial class NavQuery
{
    /// <summary>The search state of one half-edge, stamped with the search that wrote it.</summary>
    private struct EdgeState
    {
        /// <summary>The search's stamp while the edge is open, its negative once it is closed.</summary>
        public int Mark;
        public float G;
        /// <summary>The ground-plane distance from <see cref="Point"/> to the goal.</summary>
        public float H;
        /// <summary>The node (see <see cref="Scratch.Record"/>) this one was reached from, or -1.</summary>
        public int Parent;
        /// <summary>The ground-plane position of the edge's search point, fixed for one search.</summary>
        public Vector2 Point;
        /// <summary>The record of the triangle across the edge.</summary>
        public int LandRecord;
    }

    /// <summary>The cheapest entry into one triangle seen by a search: where it crosses in and at what cost.</summary>
    private struct Entry
    {
        public int Mark;
        public float G;
        public Vector2 Point;
    }

    /// <summary>A queued node: the key's bits over the half-edge (the order), and the node's place in the records.</summary>
    private struct Queued
    {
        public ulong Order;
        public int Node;
    }

    /// <summary>
    /// Per-thread working memory of searches: stamped node states and a 4-ary heap. The heap orders by (key,
    /// half-edge), a total order, so the order it hands nodes out in does not depend on its shape.
    /// <para>
    /// A search keeps its states in records, one per triangle it reaches (the triangle's three half-edges and its
    /// cheapest entry), laid out in the order it reaches them and found through a small hash table. A search
    /// touches a band of the mesh only, so its states stay few and close together, and every search on the thread
    /// reuses the same memory, which stays in the core's own cache instead of being read cold from arrays as large
    /// as the mesh.
    /// </para>
    /// </summary>
    private sealed class Scratch
    {
        public NavMeshData? Mesh;
        public int Stamp;
        /// <summary>The states of record r's half-edges at 3 r, 3 r + 1 and 3 r + 2 (node 3 r + e is half-edge e).</summary>
        public EdgeState[] Nodes = Array.Empty<EdgeState>();
        public Entry[] Entries = Array.Empty<Entry>();
        /// <summary>The triangle of each record.</summary>
        public int[] RecordTriangle = Array.Empty<int>();
        /// <summary>The hash slot of each record, cleared when the next search starts.</summary>
        public int[] RecordSlot = Array.Empty<int>();
        public int RecordCount;
        /// <summary>Open addressing: (triangle + 1) in the high half, the record in the low half; 0 is free.</summary>
        public ulong[] Slots = Array.Empty<ulong>();
        private int slotShift;
        public Queued[] Heap = Array.Empty<Queued>();
        public int HeapCount;
        public int[] Chain = Array.Empty<int>();
        public Vector3[] Left = Array.Empty<Vector3>();
        public Vector3[] Right = Array.Empty<Vector3>();
        /// <summary>The pulled corners before the needless ones are dropped (as many as the corridor can bend).</summary>
        public Vector3[] Corners = Array.Empty<Vector3>();
        public bool[] Kept = Array.Empty<bool>();
        public int[] TriStamp = Array.Empty<int>();
        public int[] TriQueue = Array.Empty<int>();

        /// <summary>
        /// Records made up front, at most: a capped search of the path service reaches fewer triangles than this. A
        /// small mesh starts with a quarter of its triangles; searches that reach more grow the records once.
        /// </summary>
        private const int FirstRecords = 8192;

        public void Prepare(NavMeshData mesh)
        {
            if (!ReferenceEquals(Mesh, mesh))
            {
                Mesh = mesh;
                Stamp = 0;
                RecordCount = 0;
                int first = Math.Clamp(mesh.TriangleCount / 4, 16, FirstRecords);
                Grow(first);
                // Open entries stay below three per record in practice; the heap grows if they do not.
                Heap = new Queued[3 * first + 4];
                TriStamp = new int[mesh.TriangleCount];
                TriQueue = new int[mesh.TriangleCount];
            }
            if (++Stamp == int.MaxValue)
            {
                Array.Clear(TriStamp);
                Stamp = 1;
            }
        }

        /// <summary>Starts a search: no records, an empty heap.</summary>
        public void BeginSearch()
        {
            var slots = Slots;
            var recordSlot = RecordSlot;
            for (int r = 0; r < RecordCount; r++)
            {
                slots[recordSlot[r]] = 0;
            }
            RecordCount = 0;
            HeapCount = 0;
        }

        /// <summary>Makes room for <paramref name="n"/> more records, so the arrays do not move while states are referenced.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Reserve(int n)
        {
            if (RecordCount + n > RecordTriangle.Length)
            {
                Grow(2 * RecordTriangle.Length);
            }
        }

        /// <summary>
        /// The record of triangle <paramref name="t"/> in this search, made (with unseen states) when the search first
        /// reaches it. Room must have been made by <see cref="Reserve"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Record(int t)
        {
            var slots = Slots;
            int mask = slots.Length - 1;
            ulong key = (ulong)(uint)(t + 1) << 32;
            int i = (int)(((uint)t * 0x9E3779B1u) >> slotShift);
            while (true)
            {
                ulong slot = slots[i];
                if (slot == 0)
                {
                    break;
                }
                if ((slot & 0xFFFFFFFF00000000UL) == key)
                {
                    return (int)(uint)slot;
                }
                i = (i + 1) & mask;
            }
            int r = RecordCount++;
            slots[i] = key | (uint)r;
            RecordTriangle[r] = t;
            RecordSlot[r] = i;
            Nodes[3 * r].Mark = 0;
            Nodes[3 * r + 1].Mark = 0;
            Nodes[3 * r + 2].Mark = 0;
            Entries[r].Mark = 0;
            return r;
        }

        /// <summary>
        /// Room for <paramref name="records"/> records, the ones already made kept and hashed again, and for a
        /// corridor through as many nodes (its nodes are distinct, three at most a record).
        /// </summary>
        private void Grow(int records)
        {
            int corridor = 3 * records + 2;
            Chain = new int[corridor];
            Left = new Vector3[corridor];
            Right = new Vector3[corridor];
            Corners = new Vector3[corridor];
            Kept = new bool[corridor];
            Array.Resize(ref Nodes, 3 * records);
            Array.Resize(ref Entries, records);
            Array.Resize(ref RecordTriangle, records);
            Array.Resize(ref RecordSlot, records);
            int bits = 1;
            while ((1 << bits) < 2 * records)
            {
                bits++;
            }
            Slots = new ulong[1 << bits];
            slotShift = 32 - bits;
            int mask = Slots.Length - 1;
            for (int r = 0; r < RecordCount; r++)
            {
                int t = RecordTriangle[r];
                int i = (int)(((uint)t * 0x9E3779B1u) >> slotShift);
                while (Slots[i] != 0)
                {
                    i = (i + 1) & mask;
                }
                Slots[i] = ((ulong)(uint)(t + 1) << 32) | (uint)r;
                RecordSlot[r] = i;
            }
        }

        /// <summary>
        /// Queues node <paramref name="node"/> (half-edge <paramref name="halfEdge"/>) under <paramref name="key"/>
        /// (finite, not negative). The key's bits and the half-edge share one 64-bit word: for such floats the bits
        /// order as the values do, so one comparison orders by key and then by half-edge.
        /// </summary>
        public void Push(int halfEdge, int node, float key)
        {
            if (HeapCount == Heap.Length)
            {
                Array.Resize(ref Heap, 2 * Heap.Length);
            }
            var heap = Heap;
            ulong order = ((ulong)BitConverter.SingleToUInt32Bits(key) << 32) | (uint)halfEdge;
            int i = HeapCount++;
            while (i > 0)
            {
                int parent = (i - 1) >> 2;
                if (heap[parent].Order < order)
                {
                    break;
                }
                heap[i] = heap[parent];
                i = parent;
            }
            heap[i] = new Queued { Order = order, Node = node };
        }

        public int Pop(out float key, out int halfEdge)
        {
            var heap = Heap;
            var top = heap[0];
            int n = --HeapCount;
            if (n > 0)
            {
                var last = heap[n];
                int i = 0;
                while (true)
                {
                    int c = 4 * i + 1;
                    if (c >= n) break;
                    int best = c;
                    ulong least = heap[c].Order;
                    int end = Math.Min(c + 4, n);
                    for (int k = c + 1; k < end; k++)
                    {
                        if (heap[k].Order < least)
                        {
                            least = heap[k].Order;
                            best = k;
                        }
                    }
                    if (last.Order < least) break;
                    heap[i] = heap[best];
                    i = best;
                }
                heap[i] = last;
            }
            key = BitConverter.UInt32BitsToSingle((uint)(top.Order >> 32));
            halfEdge = (int)(uint)top.Order;
            return top.Node;
        }
    }

    [ThreadStatic] private static Scratch? scratch;

    private Scratch GetScratch()
    {
        var s = scratch ??= new Scratch();
        s.Prepare(Mesh);
        return s;
    }

    /// <summary>The straight line of one search in the ground plane, from the start to the goal.</summary>
    private readonly struct SearchLine
    {
        public readonly float Sx, Sz, Gx, Gz, Lx, Lz, Len;

        public SearchLine(Vector3 s, Vector3 g)
        {
            Sx = s.X;
            Sz = s.Z;
            Gx = g.X;
            Gz = g.Z;
            Lx = g.X - s.X;
            Lz = g.Z - s.Z;
            Len = Lx * Lx + Lz * Lz;
        }

        /// <summary>Squared ground-plane distance from (x, z) to the line's segment.</summary>
        public float DistanceSq(float x, float z)
        {
            float t = Len < 1e-12f ? 0 : Math.Clamp(((x - Sx) * Lx + (z - Sz) * Lz) / Len, 0f, 1f);
            float dx = Sx + Lx * t - x, dz = Sz + Lz * t - z;
            return dx * dx + dz * dz;
        }
    }

    /// <summary>
    /// The search position of a portal: the point of the edge closest to the straight line from the start to the
    /// goal (a fixed point per edge for one search), so open ground is crossed along the line and detours bend at
    /// the edge ends nearest to it.
    /// </summary>
    private static Vector2 EdgePoint(in NavMeshData.Portal portal, in SearchLine line)
    {
        float px = portal.Px, pz = portal.Pz;
        float ex = portal.Qx - px, ez = portal.Qz - pz;
        float lx = line.Lx, lz = line.Lz;
        float denom = ex * lz - ez * lx;
        if (MathF.Abs(denom) > 1e-12f)
        {
            // Crossing point of the two lines, when it lies on both segments.
            float u = ((line.Sx - px) * lz - (line.Sz - pz) * lx) / denom;
            float v = ((line.Sx - px) * ez - (line.Sz - pz) * ex) / denom;
            if (u >= 0 && u <= 1 && v >= 0 && v <= 1)
            {
                return new Vector2(px + ex * u, pz + ez * u);
            }
        }
        float best = line.DistanceSq(px, pz);
        float at = 0;
        float dq = line.DistanceSq(portal.Qx, portal.Qz);
        if (dq < best)
        {
            best = dq;
            at = 1;
        }
        float len = ex * ex + ez * ez;
        if (len > 1e-12f)
        {
            NearestOnEdge(px, pz, ex, ez, len, line.Sx, line.Sz, ref best, ref at);
            NearestOnEdge(px, pz, ex, ez, len, line.Gx, line.Gz, ref best, ref at);
        }
        return new Vector2(px + ex * at, pz + ez * at);
    }

    private static void NearestOnEdge(float px, float pz, float ex, float ez, float len, float endX, float endZ, ref float best, ref float at)
    {
        float u = Math.Clamp(((endX - px) * ex + (endZ - pz) * ez) / len, 0f, 1f);
        float dx = px + ex * u - endX, dz = pz + ez * u - endZ;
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

    /// <param name="pruneOvertaken">False searches every entry into a triangle, as a reference for the pruned search.</param>
    internal bool CalculatePath(in Vector3 start, in Vector3 goal, int areaMask, NavPath path, int maxExpansions, float heuristic,
        bool pruneOvertaken = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(start, SnapDistance, areaMask, out var s0) || !SamplePosition(goal, SnapDistance, areaMask, out var g0))
        {
            return false;
        }
        return Search(s0, g0, areaMask, path, maxExpansions, heuristic, pruneOvertaken);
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
    private bool Search(in NavHit s0, in NavHit g0, int areaMask, NavPath path, int maxExpansions, float heuristic, bool pruneOvertaken = true)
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
        sc.BeginSearch();
        sc.Reserve(4);
        var portals = m.Portals;
        var line = new SearchLine(sp, gp);
        int startRecord = sc.Record(st);
        for (int e = 0; e < 3; e++)
        {
            int h = 3 * st + e;
            ref readonly var portal = ref portals[h];
            if ((portal.ToBit & areaMask) == 0)
            {
                continue;
            }
            var mid = EdgePoint(portal, line);
            int land = sc.Record(portal.To);
            ref var state = ref sc.Nodes[3 * startRecord + e];
            state.Mark = stamp;
            state.Point = mid;
            state.G = Vector2.Distance(new Vector2(sp.X, sp.Z), mid);
            state.H = Vector2.Distance(mid, g2d);
            state.Parent = -1;
            state.LandRecord = land;
            Overtaken(ref sc.Entries[land], stamp, state.G, mid);
            sc.Push(h, 3 * startRecord + e, state.G + heuristic * state.H);
        }
        // The start itself is the cheapest way into the start triangle.
        sc.Entries[startRecord] = new Entry { Mark = stamp, G = 0, Point = new Vector2(sp.X, sp.Z) };
        int goalNode = -1;
        float goalCost = float.MaxValue;
        int bestNode = -1;
        float bestH = float.MaxValue;
        int expansions = 0;
        bool capped = false;
        while (sc.HeapCount > 0)
        {
            // An expansion makes at most two records (the triangles past its landing one): none moves while its
            // states are referenced below.
            sc.Reserve(3);
            var nodes = sc.Nodes;
            var entries = sc.Entries;
            int node = sc.Pop(out float f, out int h);
            ref var state = ref nodes[node];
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
            int land = portals[h].To;
            int landRecord = state.LandRecord;
            var mid = state.Point;
            float g = state.G;
            ref readonly var cheapest = ref entries[landRecord];
            if (pruneOvertaken && cheapest.G < g && cheapest.G + Vector2.Distance(cheapest.Point, mid) < g)
            {
                // A cheaper entry into the same triangle was found after this one was queued (see Overtaken).
                continue;
            }
            expansions++;
            int t = h / 3;
            float hd = state.H;
            if (hd < bestH)
            {
                bestH = hd;
                bestNode = node;
            }
            if (land == gt)
            {
                float total = g + hd;
                if (total < goalCost)
                {
                    // Searching on stops once no open node can beat this (its f is a lower bound).
                    goalCost = total;
                    goalNode = node;
                }
                continue;
            }
            for (int e2 = 0; e2 < 3; e2++)
            {
                int h2 = 3 * land + e2;
                ref readonly var portal = ref portals[h2];
                if ((portal.ToBit & areaMask) == 0 || portal.To == t)
                {
                    continue;
                }
                int node2 = 3 * landRecord + e2;
                ref var next = ref nodes[node2];
                int mark = next.Mark;
                if (mark == -stamp)
                {
                    continue;
                }
                bool seen = mark == stamp;
                Vector2 mid2;
                float h2d;
                if (seen)
                {
                    mid2 = next.Point;
                    h2d = next.H;
                }
                else
                {
                    mid2 = EdgePoint(portal, line);
                    h2d = Vector2.Distance(mid2, g2d);
                }
                float g2 = g + Vector2.Distance(mid, mid2);
                if (seen && g2 >= next.G)
                {
                    continue;
                }
                int across = seen ? next.LandRecord : sc.Record(portal.To);
                if (Overtaken(ref entries[across], stamp, g2, mid2) && pruneOvertaken)
                {
                    continue;
                }
                next.Mark = stamp;
                next.Point = mid2;
                next.G = g2;
                next.H = h2d;
                next.Parent = node;
                next.LandRecord = across;
                sc.Push(h2, node2, g2 + heuristic * h2d);
                Prefetch(ref portals[3 * portal.To], ref nodes[3 * across], ref entries[across]);
            }
        }
        path.Expansions = expansions;
        int endNode;
        Vector3 end;
        int endTri;
        if (goalNode >= 0)
        {
            endNode = goalNode;
            end = gp;
            endTri = gt;
            path.Status = NavPathStatus.Complete;
            path.Cost = goalCost;
        }
        else
        {
            // Partial: the reached triangle closest to the goal (the start triangle when nothing was reached).
            endNode = capped || bestNode >= 0 ? bestNode : -1;
            endTri = endNode >= 0 ? m.Portals[HalfEdge(sc, endNode)].To : st;
            var closestStart = ClosestPointXZ(st, gp);
            if (endNode >= 0)
            {
                var candidate = ClosestPointXZ(endTri, gp);
                if (Vector3.DistanceSquared(candidate, gp) >= Vector3.DistanceSquared(closestStart, gp))
                {
                    endNode = -1;
                    endTri = st;
                }
            }
            end = endNode >= 0 ? ClosestPointXZ(endTri, gp) : closestStart;
            path.Status = NavPathStatus.Partial;
            path.Cost = endNode >= 0 ? sc.Nodes[endNode].G + Vector2.Distance(sc.Nodes[endNode].Point, new Vector2(end.X, end.Z))
                : Vector2.Distance(new Vector2(sp.X, sp.Z), new Vector2(end.X, end.Z));
        }
        path.EndTriangle = endTri;
        // Corridor portals, start to end.
        int count = 0;
        for (int n = endNode; n >= 0; n = sc.Nodes[n].Parent)
        {
            sc.Chain[count++] = HalfEdge(sc, n);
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

    // Asks the memory system for a queued triangle's half-edges, their search states and its cheapest entry, which
    // its expansion reads when it comes out of the heap. A prefetch is a hint that never faults, so an address the
    // collector has moved meanwhile only wastes it; no result depends on it.
    private static unsafe void Prefetch(ref NavMeshData.Portal portal, ref EdgeState state, ref Entry entry)
    {
        if (Sse.IsSupported)
        {
            byte* p = (byte*)Unsafe.AsPointer(ref portal);
            byte* e = (byte*)Unsafe.AsPointer(ref state);
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + 64);
            Sse.Prefetch0(e);
            Sse.Prefetch0(e + 64);
            Sse.Prefetch0(Unsafe.AsPointer(ref entry));
        }
    }

    /// <summary>The half-edge of search node <paramref name="node"/>.</summary>
    private static int HalfEdge(Scratch sc, int node) => 3 * sc.RecordTriangle[node / 3] + node % 3;

    /// <summary>
    /// Whether reaching a triangle at <paramref name="point"/> for <paramref name="g"/> is useless to the search:
    /// the cheapest entry into it recorded so far, and on straight across it to that point, costs less. Whatever the
    /// new entry leads to, the recorded one then reaches for less (going back out through the recorded entry's own
    /// edge never pays), so leaving it out changes no path a search completes; it only spares expansions, which
    /// lets a capped search get further. Strictly less: an entry that merely ties is kept, as ties decide between
    /// corridors of equal cost. Otherwise a cheaper entry is recorded.
    /// </summary>
    private static bool Overtaken(ref Entry entry, int stamp, float g, Vector2 point)
    {
        if (entry.Mark != stamp)
        {
            entry = new Entry { Mark = stamp, G = g, Point = point };
            return false;
        }
        // The first test only saves the root: a sum with a distance is never below its other term.
        if (entry.G < g && entry.G + Vector2.Distance(entry.Point, point) < g)
        {
            return true;
        }
        if (g < entry.G)
        {
            entry.G = g;
            entry.Point = point;
        }
        return false;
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
