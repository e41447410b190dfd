using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A bounding-volume tree over items given by their world bounds (<see cref="ItemMin"/>,
/// <see cref="ItemMax"/>, filled by the owner). Built top-down by splitting at the middle of the longest
/// axis of the item centres; refitted bottom-up in between builds. Nodes are a struct array whose children
/// always follow their parent. Reading (the owners' walks) is thread-safe; building and refitting are not.
/// </summary>
internal sealed class Bvh
{
    public const int LeafSize = 4;

    public struct Node
    {
        public Vector3 Min;
        /// <summary>First entry in <see cref="Order"/> (leaf) or the left child (inner); the right child follows the left.</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Item count for a leaf, 0 for an inner node.</summary>
        public int Count;
    }

    public Vector3[] ItemMin = new Vector3[16];
    public Vector3[] ItemMax = new Vector3[16];
    public Node[] Nodes = new Node[32];
    /// <summary>Item indices in leaf order.</summary>
    public int[] Order = new int[16];
    public int NodeCount;
    public int ItemCount;
    private int[] stack = new int[64];

    /// <summary>Makes room for <paramref name="count"/> items (keeps the bounds already written).</summary>
    public void Reserve(int count)
    {
        if (ItemMin.Length < count)
        {
            int size = Math.Max(count, ItemMin.Length * 2);
            Array.Resize(ref ItemMin, size);
            Array.Resize(ref ItemMax, size);
            Array.Resize(ref Order, size);
        }
    }

    /// <summary>Makes room for a build of <paramref name="count"/> items, so that it grows nothing (the tree stays as built).</summary>
    public void ReserveBuild(int count)
    {
        Reserve(count);
        if (Nodes.Length < 2 * count)
        {
            Array.Resize(ref Nodes, Math.Max(2 * count, Nodes.Length * 2));
        }
        if (stack.Length < 2 * count + 2)
        {
            stack = new int[Math.Max(2 * count + 2, stack.Length * 2)];
        }
    }

    public void Build(int count)
    {
        ItemCount = count;
        NodeCount = 0;
        if (count == 0)
        {
            return;
        }
        Reserve(count);
        if (Nodes.Length < 2 * count)
        {
            Nodes = new Node[Math.Max(2 * count, Nodes.Length * 2)];
        }
        if (stack.Length < 2 * count + 2)
        {
            stack = new int[Math.Max(2 * count + 2, stack.Length * 2)];
        }
        for (int i = 0; i < count; i++)
        {
            Order[i] = i;
        }
        Nodes[0] = new Node { Start = 0, Count = count };
        NodeCount = 1;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref Nodes[index];
            int start = node.Start, n = node.Count;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            Vector3 cmin = min, cmax = max;
            for (int k = start; k < start + n; k++)
            {
                int item = Order[k];
                min = Vector3.Min(min, ItemMin[item]);
                max = Vector3.Max(max, ItemMax[item]);
                var centre = ItemMin[item] + ItemMax[item];
                cmin = Vector3.Min(cmin, centre);
                cmax = Vector3.Max(cmax, centre);
            }
            node.Min = min;
            node.Max = max;
            if (n <= LeafSize)
            {
                continue;
            }
            int leftCount = SplitAtMiddle(Order, start, n, ItemMin, ItemMax, cmin, cmax);
            int left = NodeCount;
            NodeCount += 2;
            Nodes[left] = new Node { Start = start, Count = leftCount };
            Nodes[left + 1] = new Node { Start = start + leftCount, Count = n - leftCount };
            node.Start = left;
            node.Count = 0;
            stack[top++] = left;
            stack[top++] = left + 1;
        }
    }

    /// <summary>Recomputes node bounds from the item bounds, children before parents.</summary>
    public void Refit()
    {
        for (int index = NodeCount - 1; index >= 0; index--)
        {
            ref var node = ref Nodes[index];
            if (node.Count > 0)
            {
                Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int item = Order[k];
                    min = Vector3.Min(min, ItemMin[item]);
                    max = Vector3.Max(max, ItemMax[item]);
                }
                node.Min = min;
                node.Max = max;
            }
            else
            {
                ref var l = ref Nodes[node.Start];
                ref var r = ref Nodes[node.Start + 1];
                node.Min = Vector3.Min(l.Min, r.Min);
                node.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    public void Clear()
    {
        NodeCount = 0;
        ItemCount = 0;
    }

    /// <summary>Empties the tree and gives its arrays back their start size.</summary>
    public void Release()
    {
        Clear();
        ItemMin = new Vector3[16];
        ItemMax = new Vector3[16];
        Nodes = new Node[32];
        Order = new int[16];
        stack = new int[64];
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Reorders <paramref name="order"/>[start … start + n) so the items whose centres lie below the middle
    /// of the longest axis of the centre bounds (<paramref name="cmin"/>, <paramref name="cmax"/>, centres
    /// taken as min + max) come first; returns how many that is, or half when all lie on one side.
    /// </summary>
    internal static int SplitAtMiddle(int[] order, int start, int n, Vector3[] itemMin, Vector3[] itemMax, Vector3 cmin, Vector3 cmax)
    {
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = Axis(cmin + cmax, axis) * 0.5f;
        int i0 = start, i1 = start + n - 1;
        while (i0 <= i1)
        {
            int item = order[i0];
            if (Axis(itemMin[item] + itemMax[item], axis) < split)
            {
                i0++;
            }
            else
            {
                (order[i0], order[i1]) = (order[i1], order[i0]);
                i1--;
            }
        }
        int leftCount = i0 - start;
        // Every centre at one place along the axis: split the range in half.
        return leftCount == 0 || leftCount == n ? n / 2 : leftCount;
    }

    /// <summary>Calls <paramref name="leaf"/> for each item whose node bounds meet min–max; stops when it returns false.</summary>
    public void WalkBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct
    {
        if (NodeCount == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref Nodes[stack[--top]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int item = Order[k];
                    var a = ItemMin[item];
                    var b = ItemMax[item];
                    if (a.X <= max.X && b.X >= min.X && a.Y <= max.Y && b.Y >= min.Y && a.Z <= max.Z && b.Z >= min.Z && !leaf.Visit(item))
                    {
                        return;
                    }
                }
                continue;
            }
            if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Start + 1;
                stack[top++] = node.Start;
            }
        }
    }

    /// <summary>
    /// Walks the tree along a ray, nearer child first, calling <paramref name="leaf"/> for each leaf entry
    /// whose node the ray enters before the visitor's current limit. Thread-safe (stack on the stack).
    /// </summary>
    public void WalkRay<TVisitor>(in RayProbe probe, Vector3 inflate, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct
    {
        if (NodeCount == 0)
        {
            return;
        }
        var nodes = Nodes;
        var order = Order;
        float limit = leaf.Limit;
        if (!probe.Enters(nodes[0].Min - inflate, nodes[0].Max + inflate, limit, out float rootEnter))
        {
            return;
        }
        var stack = new RayStack(stackalloc RayStack.Entry[128]);
        stack.PushIf(0, rootEnter, 1);
        while (stack.Pop(limit, out int index))
        {
            ref readonly var node = ref nodes[index];
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    if (!leaf.Visit(order[k]))
                    {
                        return;
                    }
                }
                limit = leaf.Limit;
                continue;
            }
            int left = node.Start, right = left + 1;
            ref readonly var l = ref nodes[left];
            ref readonly var r = ref nodes[right];
            bool hitLeft = probe.Enters(l.Min - inflate, l.Max + inflate, limit, out float tl);
            bool hitRight = probe.Enters(r.Min - inflate, r.Max + inflate, limit, out float tr);
            stack.Reserve(2);
            stack.PushChildren(left, right, hitLeft, hitRight, tl, tr);
        }
    }
}

/// <summary>What a box walk does with each item whose bounds meet the box; false stops the walk.</summary>
internal interface IBoxLeafVisitor
{
    bool Visit(int item);
}

/// <summary>What a ray walk does at each leaf entry; <see cref="Limit"/> is the farthest distance still of interest.</summary>
internal interface IRayLeafVisitor
{
    float Limit { get; }

    /// <summary>Tests one item; false stops the walk.</summary>
    bool Visit(int item);
}

/// <summary>A ray prepared for many box tests: origin, direction and its reciprocal.</summary>
internal readonly struct RayProbe
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public readonly Vector3 Inverse;

    public RayProbe(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction;
        // A zero component becomes a tiny one, so the reciprocal stays finite and no slab test meets 0 × ∞.
        Inverse = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-30f ? 1e-30f : v;

    /// <summary>Slab test against min–max up to <paramref name="maxT"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Hits(Vector3 min, Vector3 max, float maxT) => Enters(min, max, maxT, out _);

    /// <summary>Slab test that also gives the entry distance (0 when the origin is inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enters(Vector3 min, Vector3 max, float maxT, out float enter)
    {
        // PERF: native min/max (no NaN rules: the reciprocal is finite) and plain compares.
        var o = Origin.AsVector128();
        var inv = Inverse.AsVector128();
        var t0 = (min.AsVector128() - o) * inv;
        var t1 = (max.AsVector128() - o) * inv;
        var lo = Vector128.MinNative(t0, t1);
        var hi = Vector128.MaxNative(t0, t1);
        float lx = lo.GetElement(0), ly = lo.GetElement(1), lz = lo.GetElement(2);
        float hx = hi.GetElement(0), hy = hi.GetElement(1), hz = hi.GetElement(2);
        float near = lx > ly ? lx : ly;
        near = near > lz ? near : lz;
        near = near > 0f ? near : 0f;
        float far = hx < hy ? hx : hy;
        far = far < hz ? far : hz;
        far = far < maxT ? far : maxT;
        enter = near;
        return near <= far;
    }
}

