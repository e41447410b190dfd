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

    /// <summary>The bound rows of the wide nodes (<see cref="WideFloats"/> per node).</summary>
    private float[] wideBounds = new float[WideFloats * 8];
    /// <summary>Per lane: the item as ~item for a leaf; for an inner node in lanes 2–5, its wide node; 0 otherwise.</summary>
    private int[] wideRefs = new int[Lanes * 8];
    /// <summary>Per wide node: which lanes hold a box.</summary>
    private int[] wideLanes = new int[8];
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
        if (root == None || nodes[root].Left == None)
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
            var lanes = wideRefs.AsSpan(w * Lanes, Lanes);
            lanes.Clear();
            var rows = wideBounds.AsSpan(w * WideFloats, WideFloats);
            rows[..(3 * Lanes)].Fill(float.PositiveInfinity);
            rows[(3 * Lanes)..].Fill(float.NegativeInfinity);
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
                    lanes[side] = ~c.Item;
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
                        lanes[lane] = ~nodes[grand].Item;
                        continue;
                    }
                    if (top + 2 > layoutStack.Length)
                    {
                        Array.Resize(ref layoutStack, layoutStack.Length * 2);
                    }
                    lanes[lane] = wideCount;
                    layoutStack[top++] = grand;
                    layoutStack[top++] = wideCount++;
                }
            }
            wideLanes[w] = valid;
        }
    }

    private void EnsureWide(int size)
    {
        if (wideLanes.Length < size)
        {
            size = Math.Max(size, wideLanes.Length * 2);
            Array.Resize(ref wideLanes, size);
            Array.Resize(ref wideRefs, size * Lanes);
            Array.Resize(ref wideBounds, size * WideFloats);
        }
    }

    /// <summary>Puts binary node <paramref name="node"/> in lane <paramref name="lane"/> of wide node <paramref name="w"/>.</summary>
    private void Lay(int w, int lane, int node)
    {
        slotOf[node] = w * Lanes + lane;
        WriteLane(w * WideFloats + lane, in nodes[node]);
    }

    private void WriteLane(int at, in Node n)
    {
        var b = wideBounds;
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
            WriteLane((slot >> 3) * WideFloats + (slot & 7), in nodes[node]);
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
        ref float row = ref wideBounds[w * WideFloats];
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
        return (int)Vector256.LessThanOrEqual(near, far).ExtractMostSignificantBits() & wideLanes[w];
    }

    /// <summary>Lanes of wide node <paramref name="w"/> whose boxes meet min–max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MeetsWide(int w, Vector256<float> qMinX, Vector256<float> qMinY, Vector256<float> qMinZ, Vector256<float> qMaxX, Vector256<float> qMaxY, Vector256<float> qMaxZ)
    {
        ref float row = ref wideBounds[w * WideFloats];
        var meets = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row), qMaxX)
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, Lanes), qMaxY)
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref row, 2 * Lanes), qMaxZ)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 3 * Lanes), qMinX)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 4 * Lanes), qMinY)
            & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref row, 5 * Lanes), qMinZ);
        return (int)meets.ExtractMostSignificantBits() & wideLanes[w];
    }

    private void WalkBoxWide<TVisitor>(Vector3 min, Vector3 max, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct
    {
        var qMinX = Vector256.Create(min.X);
        var qMinY = Vector256.Create(min.Y);
        var qMinZ = Vector256.Create(min.Z);
        var qMaxX = Vector256.Create(max.X);
        var qMaxY = Vector256.Create(max.Y);
        var qMaxZ = Vector256.Create(max.Z);
        var refs = wideRefs;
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
            int at = entry * Lanes;
            for (int side = 1; side >= 0; side--)
            {
                if ((hits & (1 << side)) == 0)
                {
                    continue;
                }
                int r = refs[at + side];
                if (r < 0)
                {
                    stack[top++] = r;
                    continue;
                }
                int a = 2 + 2 * side;
                if ((hits & (2 << a)) != 0)
                {
                    stack[top++] = refs[at + a + 1];
                }
                if ((hits & (1 << a)) != 0)
                {
                    stack[top++] = refs[at + a];
                }
            }
        }
    }

    private void WalkRayWide<TVisitor>(in RayProbe probe, Vector3 inflate, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct
    {
        float limit = leaf.Limit;
        if (!probe.Enters(nodes[root].Min - inflate, nodes[root].Max + inflate, limit, out float rootEnter))
        {
            return;
        }
        var wide = new WideProbe(in probe, inflate);
        var refs = wideRefs;
        Span<float> enter = stackalloc float[Lanes];
        // Entries: a wide node, or ~item for a leaf, with the distance at which the ray enters it.
        Span<int> stack = stackalloc int[128];
        Span<float> entries = stackalloc float[128];
        int top = 0;
        stack[top] = 0;
        entries[top++] = rootEnter;
        while (top > 0)
        {
            --top;
            if (entries[top] > limit)
            {
                continue;
            }
            int entry = stack[top];
            if (entry < 0)
            {
                if (!leaf.Visit(~entry))
                {
                    return;
                }
                limit = leaf.Limit;
                continue;
            }
            int hits = EntersWide(entry, in wide, limit, enter);
            if (hits == 0)
            {
                continue;
            }
            if (top + 4 > stack.Length)
            {
                stack = Grow(stack);
                entries = Grow(entries);
            }
            int at = entry * Lanes;
            // The binary walk pushes the far child, then the near one (ties to the left); an inner child is
            // opened at once into its own two children, pushed the same way, which is where the binary walk
            // would have put them when it reached that child.
            bool hitLeft = (hits & 1) != 0, hitRight = (hits & 2) != 0;
            if (hitLeft && hitRight)
            {
                int near = enter[0] <= enter[1] ? 0 : 1;
                PushSide(stack, entries, ref top, refs, at, 1 - near, hits, enter);
                PushSide(stack, entries, ref top, refs, at, near, hits, enter);
            }
            else if (hitLeft)
            {
                PushSide(stack, entries, ref top, refs, at, 0, hits, enter);
            }
            else if (hitRight)
            {
                PushSide(stack, entries, ref top, refs, at, 1, hits, enter);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushSide(Span<int> stack, Span<float> entries, ref int top, int[] refs, int at, int side, int hits, Span<float> enter)
    {
        int r = refs[at + side];
        if (r < 0)
        {
            stack[top] = r;
            entries[top++] = enter[side];
            return;
        }
        int a = 2 + 2 * side;
        Bvh.PushChildren(stack, entries, ref top, refs[at + a], refs[at + a + 1], (hits & (1 << a)) != 0, (hits & (2 << a)) != 0, enter[a], enter[a + 1]);
    }
}
