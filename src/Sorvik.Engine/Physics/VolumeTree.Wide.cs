using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The walking form of the tree: a binary node heads a wide node that holds its two children (lanes 0, 1)
/// and, for a child that is opened there, that child's children (lanes 2, 3 under the left, 4, 5 under the
/// right) side by side, one bound component per eight-lane row, so one pass of vector arithmetic tests all
/// six boxes. An inner node in lanes 2–5 heads a wide node of its own; an inner child in lane 0 or 1 is
/// either opened in its parent's node or heads one of its own (closed). A full layout (<see cref="Prepare"/>)
/// opens every child, so every second level heads a node. The walks visit the leaves in exactly the order
/// the binary walks would (the near child of each binary node first, ties to the left; boxes left to
/// right), so answers and the order of ties stay the same whatever the layout. Moves write the changed
/// bounds into their lanes in place; an insertion or removal rewrites only the one or two wide nodes around
/// it (see <see cref="WideInserted"/>, <see cref="WideRemoving"/>). A build marks the layout stale, and
/// until the next <see cref="Prepare"/> walks go through the binary nodes.
/// </summary>
internal sealed partial class VolumeTree
{
    private const int Lanes = 8;
    /// <summary>Floats per wide node: min x, y, z and max x, y, z rows of eight lanes.</summary>
    private const int WideFloats = 6 * Lanes;

    /// <summary>
    /// The wide nodes, <see cref="WideFloats"/> floats (three cache lines) each from <see cref="wideOrigin"/>:
    /// rows of min x, y, z and max x, y, z over lanes 0–5. Lanes 6 and 7 of the rows carry the node's
    /// references (see <see cref="RefBits"/>): rows 0–2 the six lanes' (a leaf's item as −1 − item;
    /// for an inner node that heads a wide node, that node; 0 for a child opened in this node, whose
    /// children are in its lanes 2–5), row 3 the mask of lanes in use. Node 0 is the root's.
    /// </summary>
    private float[] wide = [];
    /// <summary>Where wide node 0 starts in <see cref="wide"/>: the first cache-line boundary of the pinned array.</summary>
    private int wideOrigin;
    private int wideCapacity;
    /// <summary>Per binary node other than the root: its wide node × 8 + lane.</summary>
    private int[] slotOf = new int[32];
    private int[] layoutStack = new int[64];
    private int wideCount;
    /// <summary>The tree was built or cleared since the wide nodes were laid out.</summary>
    private bool layoutStale = true;
    /// <summary>Wide nodes given back by removals, to be taken by insertions.</summary>
    private int[] wideFree = new int[16];
    private int wideFreeCount;
    /// <summary>Wide nodes in use right after the last full layout.</summary>
    private int laidOutWide;

    /// <summary>How many wide layouts have been made.</summary>
    public int Layouts { get; private set; }

    /// <summary>
    /// Insertions and removals leave wide nodes with fewer lanes in use than a full layout gives (each
    /// insertion may add one of two lanes); past a quarter more nodes than the last layout had, the walks
    /// pay for it and <see cref="Prepare"/> lays them out again.
    /// </summary>
    public bool LayoutWorn => !layoutStale && wideCount - wideFreeCount > laidOutWide + laidOutWide / 4 + 8;

    /// <summary>
    /// Whether the wide nodes must be laid out again, after a build or once insertions and removals have
    /// worn them (see <see cref="LayoutWorn"/>).
    /// </summary>
    public bool LayoutDue => layoutStale || LayoutWorn;

    /// <summary>Lays the wide nodes out again after a build, or once worn (main thread, before queries).</summary>
    public void Prepare()
    {
        // The 2^24 item cap is a margin kept from when references were stored as converted floats, exact only that
        // far; with the bit flip of RefBits they read as ordinary floats until about 2^30 - 2^23. Without eight-lane
        // vector hardware the wide tests run in software, slower than the binary walk. Past the cap or without the
        // hardware the layout stays stale, so the walks and the insertions and removals keep to the binary nodes.
        if (!LayoutDue || count >= 1 << 24 || !Vector256.IsHardwareAccelerated)
        {
            return;
        }
        layoutStale = false;
        Layouts++;
        wideCount = 0;
        wideFreeCount = 0;
        laidOutWide = 0;
        if (root == None || nodes[root].Left == None)
        {
            return;
        }
        if (slotOf.Length < nodes.Length)
        {
            slotOf = new int[nodes.Length];
        }
        slotOf[root] = -1;
        // Each stack entry: a binary node heading a wide node, and that wide node's number (given when
        // it was found, so the four grandchildren of a head lie side by side).
        int top = 0;
        layoutStack[top++] = root;
        layoutStack[top++] = wideCount++;
        while (top > 0)
        {
            int w = layoutStack[--top];
            int node = layoutStack[--top];
            // Room for this head's lanes and up to four new heads found under it.
            EnsureWide(wideCount + 4);
            var rows = wide.AsSpan(wideOrigin + w * WideFloats, WideFloats);
            rows[..(3 * Lanes)].Fill(float.PositiveInfinity);
            rows[(3 * Lanes)..].Fill(float.NegativeInfinity);
            for (int lane = 0; lane < 6; lane++)
            {
                SetRef(rows, lane, 0);
            }
            int valid = 0;
            ref var n = ref nodes[node];
            for (int side = 0; side < 2; side++)
            {
                int child = side == 0 ? n.Left : n.Right;
                Lay(w, side, child);
                valid |= 1 << side;
                ref var c = ref nodes[child];
                if (c.Left == None)
                {
                    SetRef(rows, side, ~c.Item);
                    continue;
                }
                for (int k = 0; k < 2; k++)
                {
                    int grand = k == 0 ? c.Left : c.Right;
                    int lane = 2 + 2 * side + k;
                    Lay(w, lane, grand);
                    valid |= 1 << lane;
                    if (nodes[grand].Left == None)
                    {
                        SetRef(rows, lane, ~nodes[grand].Item);
                        continue;
                    }
                    if (top + 2 > layoutStack.Length)
                    {
                        Array.Resize(ref layoutStack, layoutStack.Length * 2);
                    }
                    SetRef(rows, lane, wideCount);
                    layoutStack[top++] = grand;
                    layoutStack[top++] = wideCount++;
                }
            }
            rows[3 * Lanes + 6] = RefBits(valid);
        }
        laidOutWide = wideCount;
    }

    /// <summary>
    /// The new inner node <paramref name="parent"/> has taken <paramref name="sibling"/>'s place, with the
    /// sibling and the new <paramref name="leaf"/> as its children (bounds already set): lays the change into
    /// the wide nodes around it, at most one of them new.
    /// </summary>
    private void WideInserted(int parent, int sibling, int leaf)
    {
        if (layoutStale)
        {
            return;
        }
        if (wideCount == 0 || count >= 1 << 24)
        {
            // A lone leaf had no wide nodes (or the references would be too large): a full layout follows.
            layoutStale = true;
            return;
        }
        int leafRef = ~nodes[leaf].Item;
        if (nodes[parent].Parent == None)
        {
            // The old root moves out of node 0 into a node of its own, and the new root heads node 0.
            int moved = NewWide();
            CopyWide(0, moved, sibling);
            ClearWide(0);
            PutLane(0, 0, sibling, moved);
            PutLane(0, 1, leaf, leafRef);
            return;
        }
        int slot = slotOf[sibling];
        int w = slot >> 3, lane = slot & 7;
        int siblingRef = RefOf(sibling);
        if (lane < 2 && siblingRef != 0)
        {
            // The sibling was a child with no lanes of its own here: the new parent opens in its lane, and
            // the sibling and the leaf take the two free lanes under it.
            int a = 2 + 2 * lane;
            PutLane(w, lane, parent, 0);
            PutLane(w, a, sibling, siblingRef);
            PutLane(w, a + 1, leaf, leafRef);
            return;
        }
        int head = NewWide();
        if (lane < 2)
        {
            // The sibling was opened here: it opens in the new parent's node instead, its children with it.
            int a = 2 + 2 * lane;
            ref var s = ref nodes[sibling];
            PutLane(head, 2, s.Left, RefOf(s.Left));
            PutLane(head, 3, s.Right, RefOf(s.Right));
            ClearLane(w, a);
            ClearLane(w, a + 1);
            PutLane(head, 0, sibling, 0);
        }
        else
        {
            PutLane(head, 0, sibling, siblingRef);
        }
        PutLane(head, 1, leaf, leafRef);
        PutLane(w, lane, parent, head);
    }

    /// <summary>
    /// A leaf and its <paramref name="parent"/> are about to leave and <paramref name="sibling"/> to take the
    /// parent's place: lays the change into the wide nodes around it (the tree is not relinked yet).
    /// </summary>
    private void WideRemoving(int parent, int sibling)
    {
        if (layoutStale)
        {
            return;
        }
        bool parentIsRoot = nodes[parent].Parent == None;
        int parentSlot = parentIsRoot ? 0 : slotOf[parent];
        int parentRef = parentIsRoot ? 0 : RefOf(parent);
        int siblingRef = RefOf(sibling);
        if (!parentIsRoot && parentRef == 0)
        {
            // The parent was opened in its own parent's node: the sibling takes its lane, the lanes under it go.
            int w = parentSlot >> 3, lane = parentSlot & 7, a = 2 + 2 * lane;
            ClearLane(w, a);
            ClearLane(w, a + 1);
            PutLane(w, lane, sibling, siblingRef);
            return;
        }
        // The parent heads a wide node, with the sibling in lane 0 or 1 of it.
        int head = parentIsRoot ? 0 : parentRef;
        if (siblingRef == 0)
        {
            // The sibling was opened there: it heads that node from now on, its children as lanes 0 and 1.
            ref var s = ref nodes[sibling];
            int left = s.Left, right = s.Right;
            int leftRef = RefOf(left), rightRef = RefOf(right);
            ClearWide(head);
            PutLane(head, 0, left, leftRef);
            PutLane(head, 1, right, rightRef);
            if (!parentIsRoot)
            {
                PutLane(parentSlot >> 3, parentSlot & 7, sibling, head);
            }
            return;
        }
        if (parentIsRoot)
        {
            if (siblingRef < 0)
            {
                // One leaf is left: it needs no wide nodes.
                layoutStale = true;
                return;
            }
            // The sibling becomes the root: its node's lanes move to node 0.
            CopyWide(siblingRef, 0, sibling);
            FreeWide(siblingRef);
            return;
        }
        PutLane(parentSlot >> 3, parentSlot & 7, sibling, siblingRef);
        FreeWide(head);
    }

    /// <summary>Leaf <paramref name="leaf"/> now holds item <paramref name="item"/>.</summary>
    private void WideRenamed(int leaf, int item)
    {
        if (!layoutStale && leaf != root)
        {
            int slot = slotOf[leaf];
            wide[wideOrigin + (slot >> 3) * WideFloats + RefAt(slot & 7)] = RefBits(~item);
        }
    }

    /// <summary>The reference in the lane of binary node <paramref name="node"/> (not the root).</summary>
    private int RefOf(int node)
    {
        int slot = slotOf[node];
        return RefIn(ref wide[wideOrigin + (slot >> 3) * WideFloats], RefAt(slot & 7));
    }

    /// <summary>Puts binary node <paramref name="node"/> with <paramref name="reference"/> in lane <paramref name="lane"/> of wide node <paramref name="w"/>.</summary>
    private void PutLane(int w, int lane, int node, int reference)
    {
        Lay(w, lane, node);
        int at = wideOrigin + w * WideFloats;
        wide[at + RefAt(lane)] = RefBits(reference);
        wide[at + 3 * Lanes + 6] = RefBits(RefIn(ref wide[at], 3 * Lanes + 6) | (1 << lane));
    }

    private void ClearLane(int w, int lane)
    {
        int at = wideOrigin + w * WideFloats;
        wide[at + RefAt(lane)] = RefBits(0);
        wide[at + 3 * Lanes + 6] = RefBits(RefIn(ref wide[at], 3 * Lanes + 6) & ~(1 << lane));
    }

    private void ClearWide(int w)
    {
        var rows = wide.AsSpan(wideOrigin + w * WideFloats, WideFloats);
        rows[..(3 * Lanes)].Fill(float.PositiveInfinity);
        rows[(3 * Lanes)..].Fill(float.NegativeInfinity);
        for (int lane = 0; lane < 6; lane++)
        {
            SetRef(rows, lane, 0);
        }
        rows[3 * Lanes + 6] = RefBits(0);
    }

    /// <summary>Copies wide node <paramref name="from"/>, headed by <paramref name="head"/>, to <paramref name="to"/>, and points its lanes' nodes there.</summary>
    private void CopyWide(int from, int to, int head)
    {
        wide.AsSpan(wideOrigin + from * WideFloats, WideFloats).CopyTo(wide.AsSpan(wideOrigin + to * WideFloats));
        for (int side = 0; side < 2; side++)
        {
            int child = side == 0 ? nodes[head].Left : nodes[head].Right;
            slotOf[child] = to * Lanes + side;
            if (nodes[child].Left != None && RefOf(child) == 0)
            {
                slotOf[nodes[child].Left] = to * Lanes + 2 + 2 * side;
                slotOf[nodes[child].Right] = to * Lanes + 3 + 2 * side;
            }
        }
    }

    private int NewWide()
    {
        int w = wideFreeCount > 0 ? wideFree[--wideFreeCount] : wideCount++;
        EnsureWide(wideCount);
        ClearWide(w);
        return w;
    }

    private void FreeWide(int w)
    {
        if (wideFreeCount == wideFree.Length)
        {
            Array.Resize(ref wideFree, wideFree.Length * 2);
        }
        wideFree[wideFreeCount++] = w;
    }

    /// <summary>Lane 6 or 7 of rows 0–2 holds lane <paramref name="lane"/>'s reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RefAt(int lane) => (lane >> 1) * Lanes + 6 + (lane & 1);

    private static void SetRef(Span<float> rows, int lane, int value) => rows[RefAt(lane)] = RefBits(value);

    /// <summary>
    /// References ride in float lanes as their bits, flipped in bit 30 so that every reference in use (node numbers
    /// and ~item below 2^24) reads as an ordinary float there, never a subnormal the slab arithmetic of lanes 6 and 7
    /// would slow down on. PERF: reading one back is a load and an exclusive or, not a conversion on the walk's chain.
    /// </summary>
    private const int RefFlip = 0x40000000;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float RefBits(int value) => BitConverter.Int32BitsToSingle(value ^ RefFlip);

    /// <summary>The reference stored at <paramref name="offset"/> of a node (see <see cref="RefBits"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RefIn(ref float row, int offset) => Unsafe.As<float, int>(ref Unsafe.Add(ref row, offset)) ^ RefFlip;

    private unsafe void EnsureWide(int size)
    {
        if (wideCapacity >= size)
        {
            return;
        }
        size = Math.Max(size, wideCapacity * 2);
        // PERF: pinned, so node 0 can start on a cache-line boundary and each node spans exactly three lines.
        var grown = GC.AllocateUninitializedArray<float>(size * WideFloats + 16, pinned: true);
        int origin = (int)((64 - ((nint)Unsafe.AsPointer(ref grown[0]) & 63)) & 63) / sizeof(float);
        wide.AsSpan(wideOrigin, wideCapacity * WideFloats).CopyTo(grown.AsSpan(origin));
        wide = grown;
        wideOrigin = origin;
        wideCapacity = size;
        // Every wide node made may be given back before one is taken again (a battle's corpses leaving together):
        // the free list has room for all of them now, not in the removals.
        if (wideFree.Length < size)
        {
            Array.Resize(ref wideFree, size);
        }
    }

    /// <summary>Puts binary node <paramref name="node"/>'s bounds in lane <paramref name="lane"/> of wide node <paramref name="w"/>.</summary>
    private void Lay(int w, int lane, int node)
    {
        if (slotOf.Length <= node)
        {
            Array.Resize(ref slotOf, nodes.Length);
        }
        slotOf[node] = w * Lanes + lane;
        WriteLane(wideOrigin + w * WideFloats + lane, in nodes[node]);
    }

    private void WriteLane(int at, in Node n)
    {
        var b = wide;
        b[at] = n.Min.X;
        b[at + Lanes] = n.Min.Y;
        b[at + 2 * Lanes] = n.Min.Z;
        b[at + 3 * Lanes] = n.Max.X;
        b[at + 4 * Lanes] = n.Max.Y;
        b[at + 5 * Lanes] = n.Max.Z;
    }

    /// <summary>A node's bounds changed without the shape changing: copies them into its lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relay(int node)
    {
        if (!layoutStale && node != root)
        {
            int slot = slotOf[node];
            WriteLane(wideOrigin + (slot >> 3) * WideFloats + (slot & 7), in nodes[node]);
        }
    }

    private bool WideReady => !layoutStale && wideCount > 0;

    /// <summary>Whether walks go through the wide nodes now.</summary>
    public bool WalksWide => WideReady;

    /// <summary>
    /// Lanes of the wide node at <paramref name="row"/> whose boxes meet the query's min–max and, with
    /// <see cref="Near"/>, also lie within its reach of the centre (squared, <c>q.Reach2</c>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MeetsWide<TReach>(ref float row, in BoxQuery q) where TReach : struct
    {
        LoadBounds(ref row, out var boxMinX, out var boxMinY, out var boxMinZ, out var boxMaxX, out var boxMaxY, out var boxMaxZ);
        var meets = Vector256.LessThanOrEqual(boxMinX, q.MaxX)
            & Vector256.LessThanOrEqual(boxMinY, q.MaxY)
            & Vector256.LessThanOrEqual(boxMinZ, q.MaxZ)
            & Vector256.GreaterThanOrEqual(boxMaxX, q.MinX)
            & Vector256.GreaterThanOrEqual(boxMaxY, q.MinY)
            & Vector256.GreaterThanOrEqual(boxMaxZ, q.MinZ);
        if (typeof(TReach) == typeof(Near))
        {
            // How far the centre lies outside each box, per axis (zero inside its slab).
            var dx = Vector256.MaxNative(Vector256.MaxNative(boxMinX - q.Cx, q.Cx - boxMaxX), Vector256<float>.Zero);
            var dy = Vector256.MaxNative(Vector256.MaxNative(boxMinY - q.Cy, q.Cy - boxMaxY), Vector256<float>.Zero);
            var dz = Vector256.MaxNative(Vector256.MaxNative(boxMinZ - q.Cz, q.Cz - boxMaxZ), Vector256<float>.Zero);
            meets &= Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, q.Reach2);
        }
        return (int)meets.ExtractMostSignificantBits() & RefIn(ref row, 3 * Lanes + 6);
    }

    /// <summary>A wide node's six bound rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LoadBounds(ref float row, out Vector256<float> minX, out Vector256<float> minY, out Vector256<float> minZ, out Vector256<float> maxX, out Vector256<float> maxY, out Vector256<float> maxZ)
    {
        minX = Vector256.LoadUnsafe(ref row);
        minY = Vector256.LoadUnsafe(ref row, Lanes);
        minZ = Vector256.LoadUnsafe(ref row, 2 * Lanes);
        maxX = Vector256.LoadUnsafe(ref row, 3 * Lanes);
        maxY = Vector256.LoadUnsafe(ref row, 4 * Lanes);
        maxZ = Vector256.LoadUnsafe(ref row, 5 * Lanes);
    }

    /// <summary>Box walks that test the boxes alone.</summary>
    private struct Boxes;

    /// <summary>Box walks that also leave out boxes beyond a reach from a centre.</summary>
    private struct Near;

    /// <summary>A box walk's query: the box min–max, and for <see cref="Near"/> the centre and squared reach, eight lanes wide.</summary>
    private readonly struct BoxQuery(Vector3 min, Vector3 max, Vector3 centre, float reach2)
    {
        public readonly Vector256<float> MinX = Vector256.Create(min.X), MinY = Vector256.Create(min.Y), MinZ = Vector256.Create(min.Z);
        public readonly Vector256<float> MaxX = Vector256.Create(max.X), MaxY = Vector256.Create(max.Y), MaxZ = Vector256.Create(max.Z);
        public readonly Vector256<float> Cx = Vector256.Create(centre.X), Cy = Vector256.Create(centre.Y), Cz = Vector256.Create(centre.Z);
        public readonly Vector256<float> Reach2 = Vector256.Create(reach2);
    }

    [SkipLocalsInit]
    private void WalkBoxWide<TVisitor, TReach>(in BoxQuery q, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct where TReach : struct
    {
        ref float first = ref wide[wideOrigin];
        // Entries: a wide node, or ~item for a leaf already tested.
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int entry = stack[--top];
            if (entry < 0)
            {
                if (!leaf.Visit(~entry))
                {
                    return;
                }
                continue;
            }
            ref float row = ref Unsafe.Add(ref first, entry * WideFloats);
            int hits = MeetsWide<TReach>(ref row, in q);
            if (hits == 0)
            {
                continue;
            }
            if (top + 4 > stack.Length)
            {
                stack = Grow(stack);
            }
            // Pushed right to left, so the leaves come out left to right as in the binary walk.
            for (int side = 1; side >= 0; side--)
            {
                if ((hits & (1 << side)) == 0)
                {
                    continue;
                }
                int r = RefIn(ref row, RefAt(side));
                if (r != 0)
                {
                    // A leaf, or a child that heads its own node.
                    stack[top++] = r;
                    continue;
                }
                int a = 2 + 2 * side;
                if ((hits & (2 << a)) != 0)
                {
                    stack[top++] = RefIn(ref row, RefAt(a + 1));
                }
                if ((hits & (1 << a)) != 0)
                {
                    stack[top++] = RefIn(ref row, RefAt(a));
                }
            }
        }
    }

    /// <summary>Ray walks with boxes grown by a swept shape's half size.</summary>
    private struct Grown;

    /// <summary>Ray walks with the boxes as they are: the zero growth terms are left out (only the sign of a zero entry could differ, which no comparison sees).</summary>
    private struct AsIs;

    /// <summary>The ray walk from the root, which the ray enters at <paramref name="rootEnter"/>.</summary>
    private void WalkRayWide<TVisitor>(in RayProbe probe, Vector3 inflate, float rootEnter, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct
    {
        if (inflate == Vector3.Zero)
        {
            WalkRayWide<TVisitor, AsIs>(in probe, inflate, rootEnter, ref leaf);
        }
        else
        {
            WalkRayWide<TVisitor, Grown>(in probe, inflate, rootEnter, ref leaf);
        }
    }

    /// <summary>
    /// The ray walk through the wide nodes. Each wide node gets the slab test of its six lanes in one pass,
    /// with the same arithmetic as <see cref="RayProbe.Enters"/> lane by lane, then its entries are pushed
    /// in the binary walk's order (see <see cref="PushSide"/>).
    /// </summary>
    [SkipLocalsInit]
    private void WalkRayWide<TVisitor, TGrowth>(in RayProbe probe, Vector3 inflate, float rootEnter, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct where TGrowth : struct
    {
        float limit = leaf.Limit;
        var ox = Vector256.Create(probe.Origin.X);
        var oy = Vector256.Create(probe.Origin.Y);
        var oz = Vector256.Create(probe.Origin.Z);
        var ix = Vector256.Create(probe.Inverse.X);
        var iy = Vector256.Create(probe.Inverse.Y);
        var iz = Vector256.Create(probe.Inverse.Z);
        var fx = Vector256.Create(inflate.X);
        var fy = Vector256.Create(inflate.Y);
        var fz = Vector256.Create(inflate.Z);
        Span<float> enterLanes = stackalloc float[Lanes];
        ref float enter = ref MemoryMarshal.GetReference(enterLanes);
        // PERF: the walk only reads; node 0 by reference spares the bounds check of every expansion.
        ref float first = ref wide[wideOrigin];
        // Entries: a wide node, or ~item for a leaf.
        var stack = new RayStack(stackalloc RayStack.Entry[128]);
        stack.PushIf(0, rootEnter, 1);
        while (stack.Pop(limit, out int entry))
        {
            if (entry < 0)
            {
                if (!leaf.Visit(~entry))
                {
                    return;
                }
                limit = leaf.Limit;
                continue;
            }
            ref float row = ref Unsafe.Add(ref first, entry * WideFloats);
            LoadBounds(ref row, out var minX, out var minY, out var minZ, out var maxX, out var maxY, out var maxZ);
            if (typeof(TGrowth) == typeof(Grown))
            {
                minX -= fx;
                minY -= fy;
                minZ -= fz;
                maxX += fx;
                maxY += fy;
                maxZ += fz;
            }
            var x0 = (minX - ox) * ix;
            var x1 = (maxX - ox) * ix;
            var y0 = (minY - oy) * iy;
            var y1 = (maxY - oy) * iy;
            var z0 = (minZ - oz) * iz;
            var z1 = (maxZ - oz) * iz;
            var near = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(x0, x1), Vector256.MinNative(y0, y1)), Vector256.MaxNative(Vector256.MinNative(z0, z1), Vector256<float>.Zero));
            var far = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(x0, x1), Vector256.MaxNative(y0, y1)), Vector256.MinNative(Vector256.MaxNative(z0, z1), Vector256.Create(limit)));
            near.StoreUnsafe(ref enter);
            int hits = (int)Vector256.LessThanOrEqual(near, far).ExtractMostSignificantBits() & RefIn(ref row, 3 * Lanes + 6);
            if (hits == 0)
            {
                continue;
            }
            stack.Reserve(4);
            // The binary walk pushes the far child, then the near one (ties to the left); an inner child is
            // opened at once into its own two children, pushed the same way, which is where the binary walk
            // would have put them when it reached that child.
            // PERF: the three choices between sibling lanes (0–1, 2–3, 4–5) in one compare of each lane with its
            // neighbour, rather than scalar reads of the lanes just stored.
            var sibling = Vector256.Shuffle(near, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
            int notAfter = (int)Vector256.LessThanOrEqual(near, sibling).ExtractMostSignificantBits();
            int nearSide = (int)(Vector256.LessThan(near, sibling).ExtractMostSignificantBits() >> 1) & 1;
            PushSide(ref stack, ref row, 1 - nearSide, hits, notAfter, ref enter);
            PushSide(ref stack, ref row, nearSide, hits, notAfter, ref enter);
        }
    }

    /// <summary>
    /// Pushes one side of a wide node as the binary walk would: a leaf or a child that heads its own node
    /// as one entry; a child opened here as its two children, the far one first (a tie puts the first child
    /// near). PERF: without branches on the distances, which a ray cannot predict: both entries are always
    /// written, each kept or left to be overwritten, and the choices are picked by arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushSide(ref RayStack stack, ref float row, int side, int hits, int notAfter, ref float enter)
    {
        int sideHit = (hits >> side) & 1;
        int r = RefIn(ref row, RefAt(side));
        // All ones when the child is opened here (its lane holds no reference), else zero.
        int opened = -(r == 0 ? 1 : 0);
        int a = 2 + 2 * side;
        // Bit a of notAfter: lane a is entered no later than lane a + 1.
        int secondNear = ~(notAfter >> a) & 1;
        int near = a + secondNear, far = a + 1 - secondNear;
        // The lower entry: the far child of an opened side, else the side itself (r is 0 when opened).
        int lower = side + ((far - side) & opened);
        stack.PushIf(r + (RefIn(ref row, RefAt(far)) & opened), Unsafe.Add(ref enter, lower), (hits >> lower) & sideHit);
        stack.PushIf(RefIn(ref row, RefAt(near)), Unsafe.Add(ref enter, near), (hits >> near) & sideHit & opened & 1);
    }
}
