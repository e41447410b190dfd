using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The walking form of the tree: every second level of the binary tree heads a wide node that holds its
/// two children (lanes 0, 1) and their children (lanes 2, 3 under the left, 4, 5 under the right) side by
/// side, one bound component per eight-lane row, so one pass of vector arithmetic tests all six boxes. The
/// walks visit the leaves in exactly the order the binary walks would (the near child of each binary node
/// first, ties to the left; boxes left to right), so answers and the order of ties stay the same whatever
/// the layout. Moves write the changed bounds into their lanes in place; an insertion, removal or build
/// marks the layout stale and <see cref="Prepare"/> lays it out again before the next queries. While
/// stale, walks go through the binary nodes.
/// </summary>
internal sealed partial class VolumeTree
{
    private const int Lanes = 8;
    /// <summary>Floats per wide node: min x, y, z and max x, y, z rows of eight lanes.</summary>
    private const int WideFloats = 6 * Lanes;

    /// <summary>
    /// The wide nodes, <see cref="WideFloats"/> floats (three cache lines) each from <see cref="wideOrigin"/>:
    /// rows of min x, y, z and max x, y, z over lanes 0–5. Lanes 6 and 7 of the rows carry the node's
    /// references as whole numbers (exact below 2^24): rows 0–2 the six lanes' (a leaf's item as −1 − item;
    /// for an inner node in lanes 2–5, its wide node; 0 otherwise), row 3 the mask of lanes in use.
    /// </summary>
    private float[] wide = [];
    /// <summary>Where wide node 0 starts in <see cref="wide"/>: the first cache-line boundary of the pinned array.</summary>
    private int wideOrigin;
    private int wideCapacity;
    /// <summary>Per binary node other than the root: its wide node × 8 + lane.</summary>
    private int[] slotOf = new int[32];
    private int[] layoutStack = new int[64];
    private int wideCount;
    /// <summary>Nodes were added, removed or rebuilt since the wide nodes were laid out.</summary>
    private bool layoutStale = true;

    /// <summary>How many wide layouts have been made (for tests and benchmarks).</summary>
    public int Layouts { get; private set; }

    /// <summary>Lays the wide nodes out again if the tree's shape changed (main thread, before queries).</summary>
    public void Prepare()
    {
        if (!layoutStale)
        {
            return;
        }
        layoutStale = false;
        Layouts++;
        wideCount = 0;
        // Past 2^24 items the references would not be whole in a float: walk the binary nodes instead.
        if (root == None || nodes[root].Left == None || count >= 1 << 24)
        {
            return;
        }
        if (slotOf.Length < nodes.Length)
        {
            slotOf = new int[nodes.Length];
        }
        if (layoutStack.Length < 64)
        {
            layoutStack = new int[64];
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
            rows[3 * Lanes + 6] = valid;
        }
    }

    /// <summary>Lane 6 or 7 of rows 0–2 holds lane <paramref name="lane"/>'s reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RefAt(int lane) => (lane >> 1) * Lanes + 6 + (lane & 1);

    private static void SetRef(Span<float> rows, int lane, int value) => rows[RefAt(lane)] = value;

    /// <summary>A whole number stored at <paramref name="offset"/> of a node (native truncation: it is always whole and in range).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RefIn(ref float row, int offset) => float.ConvertToIntegerNative<int>(Unsafe.Add(ref row, offset));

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
    }

    /// <summary>Puts binary node <paramref name="node"/> in lane <paramref name="lane"/> of wide node <paramref name="w"/>.</summary>
    private void Lay(int w, int lane, int node)
    {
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

    /// <summary>Whether walks go through the wide nodes now (for tests).</summary>
    public bool WalksWide => WideReady;

    /// <summary>The ray prepared for eight lanes at once.</summary>
    private readonly struct WideProbe
    {
        public readonly Vector256<float> Ox, Oy, Oz, Ix, Iy, Iz, Fx, Fy, Fz;

        public WideProbe(in RayProbe probe, Vector3 inflate)
        {
            Ox = Vector256.Create(probe.Origin.X);
            Oy = Vector256.Create(probe.Origin.Y);
            Oz = Vector256.Create(probe.Origin.Z);
            Ix = Vector256.Create(probe.Inverse.X);
            Iy = Vector256.Create(probe.Inverse.Y);
            Iz = Vector256.Create(probe.Inverse.Z);
            Fx = Vector256.Create(inflate.X);
            Fy = Vector256.Create(inflate.Y);
            Fz = Vector256.Create(inflate.Z);
        }
    }

    /// <summary>
    /// Slab test of the six lanes of wide node <paramref name="w"/>, with the same arithmetic as
    /// <see cref="RayProbe.Enters"/> lane by lane; writes the entry distances and returns the lanes hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EntersWide(int w, in WideProbe p, float limit, Span<float> enter)
    {
        ref float row = ref wide[wideOrigin + w * WideFloats];
        var minX = Vector256.LoadUnsafe(ref row) - p.Fx;
        var minY = Vector256.LoadUnsafe(ref row, Lanes) - p.Fy;
        var minZ = Vector256.LoadUnsafe(ref row, 2 * Lanes) - p.Fz;
        var maxX = Vector256.LoadUnsafe(ref row, 3 * Lanes) + p.Fx;
        var maxY = Vector256.LoadUnsafe(ref row, 4 * Lanes) + p.Fy;
        var maxZ = Vector256.LoadUnsafe(ref row, 5 * Lanes) + p.Fz;
        var x0 = (minX - p.Ox) * p.Ix;
        var x1 = (maxX - p.Ox) * p.Ix;
        var y0 = (minY - p.Oy) * p.Iy;
        var y1 = (maxY - p.Oy) * p.Iy;
        var z0 = (minZ - p.Oz) * p.Iz;
        var z1 = (maxZ - p.Oz) * p.Iz;
        var near = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(x0, x1), Vector256.MinNative(y0, y1)), Vector256.MaxNative(Vector256.MinNative(z0, z1), Vector256<float>.Zero));
        var far = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(x0, x1), Vector256.MaxNative(y0, y1)), Vector256.MinNative(Vector256.MaxNative(z0, z1), Vector256.Create(limit)));
        near.StoreUnsafe(ref MemoryMarshal.GetReference(enter));
        return (int)Vector256.LessThanOrEqual(near, far).ExtractMostSignificantBits() & RefIn(ref row, 3 * Lanes + 6);
    }

    /// <summary>Lanes of wide node <paramref name="w"/> whose boxes meet min–max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MeetsWide(int w, Vector256<float> qMinX, Vector256<float> qMinY, Vector256<float> qMinZ, Vector256<float> qMaxX, Vector256<float> qMaxY, Vector256<float> qMaxZ)
    {
        ref float row = ref wide[wideOrigin + w * WideFloats];
        var meets = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row), qMaxX)
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, Lanes), qMaxY)
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, 2 * Lanes), qMaxZ)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 3 * Lanes), qMinX)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 4 * Lanes), qMinY)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 5 * Lanes), qMinZ);
        return (int)meets.ExtractMostSignificantBits() & RefIn(ref row, 3 * Lanes + 6);
    }

    [SkipLocalsInit]
    private void WalkBoxWide<TVisitor>(Vector3 min, Vector3 max, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct
    {
        var qMinX = Vector256.Create(min.X);
        var qMinY = Vector256.Create(min.Y);
        var qMinZ = Vector256.Create(min.Z);
        var qMaxX = Vector256.Create(max.X);
        var qMaxY = Vector256.Create(max.Y);
        var qMaxZ = Vector256.Create(max.Z);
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
            int hits = MeetsWide(entry, qMinX, qMinY, qMinZ, qMaxX, qMaxY, qMaxZ);
            if (hits == 0)
            {
                continue;
            }
            if (top + 4 > stack.Length)
            {
                stack = Grow(stack);
            }
            // Pushed right to left, so the leaves come out left to right as in the binary walk.
            ref float row = ref wide[wideOrigin + entry * WideFloats];
            for (int side = 1; side >= 0; side--)
            {
                if ((hits & (1 << side)) == 0)
                {
                    continue;
                }
                int r = RefIn(ref row, RefAt(side));
                if (r < 0)
                {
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

    [SkipLocalsInit]
    /// <summary>The ray walk from the root, which the ray enters at <paramref name="rootEnter"/>.</summary>
    private void WalkRayWide<TVisitor>(in RayProbe probe, Vector3 inflate, float rootEnter, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct
    {
        float limit = leaf.Limit;
        var eight = new WideProbe(in probe, inflate);
        Span<float> enter = stackalloc float[Lanes];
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
            int hits = EntersWide(entry, in eight, limit, enter);
            if (hits == 0)
            {
                continue;
            }
            stack.Reserve(4);
            ref float row = ref wide[wideOrigin + entry * WideFloats];
            // The binary walk pushes the far child, then the near one (ties to the left); an inner child is
            // opened at once into its own two children, pushed the same way, which is where the binary walk
            // would have put them when it reached that child. A side or child that was missed is written
            // but not kept, so the order costs no branches.
            int nearSide = enter[1] < enter[0] ? 1 : 0;
            PushSide(ref stack, ref row, 1 - nearSide, hits, enter);
            PushSide(ref stack, ref row, nearSide, hits, enter);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushSide(ref RayStack stack, ref float row, int side, int hits, Span<float> enter)
    {
        int sideHit = (hits >> side) & 1;
        int r = RefIn(ref row, RefAt(side));
        if (r < 0)
        {
            stack.PushIf(r, enter[side], sideHit);
            return;
        }
        int a = 2 + 2 * side;
        int hitA = (hits >> a) & sideHit, hitB = (hits >> (a + 1)) & sideHit;
        // Near child last (on top); a tie goes to the first child, as in the binary walk.
        bool aNear = enter[a] <= enter[a + 1];
        int near = aNear ? a : a + 1, far = aNear ? a + 1 : a;
        stack.PushIf(RefIn(ref row, RefAt(far)), enter[far], aNear ? hitB : hitA);
        stack.PushIf(RefIn(ref row, RefAt(near)), enter[near], aNear ? hitA : hitB);
    }
}
