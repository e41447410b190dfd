using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A bounding-volume tree over items that come, go and move one at a time (the hit volumes). Each item
/// is a leaf with its exact bounds (<see cref="ItemMin"/>, <see cref="ItemMax"/>, written by the owner);
/// an insertion descends to the sibling that grows the tree's surface the least, a removal lifts the
/// sibling into the parent's place, and a moved item refits only its ancestors, stopping where a bound
/// stops changing. The summed surface of the inner nodes is kept as items change; when it has grown
/// well past what a fresh build gives for the same items, <see cref="RebuildIfDecayed"/> builds the tree
/// again top-down. Items are numbered 0 … <see cref="Count"/> − 1: an owner that removes one gives the
/// last item its number (<see cref="MoveItem"/>). Arrays grow by doubling. Walks are read-only and
/// thread-safe; changes are not.
/// </summary>
internal sealed partial class VolumeTree
{
    /// <summary>A rebuild happens once the inner surface per item exceeds the built one by this factor.</summary>
    public const double DecayFactor = 1.5;

    private const int None = -1;

    private struct Node
    {
        public Vector3 Min;
        public int Parent;
        public Vector3 Max;
        /// <summary>Left child, or <see cref="None"/> for a leaf.</summary>
        public int Left;
        public int Right;
        /// <summary>The item of a leaf; the next free node of a freed one.</summary>
        public int Item;
    }

    public Vector3[] ItemMin = new Vector3[16];
    public Vector3[] ItemMax = new Vector3[16];
    private int[] leafOf = new int[16];
    private Node[] nodes = new Node[32];
    private int nodeHighWater;
    private int freeList = None;
    private int root = None;
    private int count;
    /// <summary>Summed surface area of the inner nodes.</summary>
    private double innerArea;
    /// <summary>Inner surface per item right after the last build (0: never built).</summary>
    private double builtAreaPerItem;
    private int[] scratch = new int[16];
    private int[] buildStack = new int[64];

    public int Count => count;

    /// <summary>How many full builds have run.</summary>
    public int Builds { get; private set; }

    /// <summary>Makes room for items 0 … <paramref name="items"/> − 1.</summary>
    public void Reserve(int items)
    {
        if (ItemMin.Length < items)
        {
            int size = Math.Max(items, ItemMin.Length * 2);
            Array.Resize(ref ItemMin, size);
            Array.Resize(ref ItemMax, size);
            Array.Resize(ref leafOf, size);
        }
    }

    /// <summary>Adds <paramref name="item"/> (its bounds already written) as a new leaf.</summary>
    public void Insert(int item)
    {
        Reserve(item + 1);
        int leaf = Allocate();
        ref var n = ref nodes[leaf];
        n.Min = ItemMin[item];
        n.Max = ItemMax[item];
        n.Left = n.Right = None;
        n.Item = item;
        n.Parent = None;
        leafOf[item] = leaf;
        count++;
        InsertLeaf(leaf);
    }

    /// <summary>Takes <paramref name="item"/>'s leaf out of the tree.</summary>
    public void Remove(int item)
    {
        int leaf = leafOf[item];
        RemoveLeaf(leaf);
        Free(leaf);
        leafOf[item] = None;
        count--;
    }

    /// <summary>The item at <paramref name="from"/> is now known as <paramref name="to"/> (bounds copied by the owner).</summary>
    public void MoveItem(int from, int to)
    {
        int leaf = leafOf[from];
        leafOf[to] = leaf;
        leafOf[from] = None;
        nodes[leaf].Item = to;
        WideRenamed(leaf, to);
    }

    /// <summary>The bounds of <paramref name="item"/> changed: refits its leaf and the ancestors that change with it.</summary>
    public void Update(int item)
    {
        WriteLeaf(item);
        RefitUp(nodes[leafOf[item]].Parent);
    }

    /// <summary>
    /// Copies an item's bounds into its leaf (and its lane) without refitting above it: the first half of
    /// <see cref="UpdateMany"/>, which many threads may do at once for distinct items while the tree's shape
    /// holds. <see cref="UpdateMany"/> is then told how many of its items had this done.
    /// </summary>
    public void WriteLeaf(int item)
    {
        int leaf = leafOf[item];
        ref var n = ref nodes[leaf];
        n.Min = ItemMin[item];
        n.Max = ItemMax[item];
        Relay(leaf);
    }

    /// <summary>
    /// The bounds of the first <paramref name="n"/> entries of <paramref name="items"/> changed; the leaves
    /// of the first <paramref name="leavesWritten"/> of them already hold them (<see cref="WriteLeaf"/>). When
    /// many moved, one bottom-up pass over the whole tree is cheaper than walking up from each of them.
    /// </summary>
    public void UpdateMany(int[] items, int n, int leavesWritten = 0)
    {
        // PERF: walking up from each moved leaf costs several times a whole-tree pass's work per node, and the
        // whole-tree pass also runs side by side on worker threads.
        // The order is listed by the next whole-tree pass, worth it once the shape has held since the last update.
        // The choice rests on the tree alone, never on the threads: the two ways leave the surface total different
        // in its last bits, and that total decides rebuilds, so one worker and many must choose alike.
        bool wholePassCheap = count > LargeTreeItems && (!refitOrderStale || !reshapedSinceUpdate);
        reshapedSinceUpdate = false;
        if (n * (wholePassCheap ? 16 : 4) < count)
        {
            for (int i = 0; i < n; i++)
            {
                if (i < leavesWritten)
                {
                    RefitUp(nodes[leafOf[items[i]]].Parent);
                }
                else
                {
                    Update(items[i]);
                }
            }
            return;
        }
        for (int i = leavesWritten; i < n; i++)
        {
            WriteLeaf(items[i]);
        }
        RefitAll();
    }

    /// <summary>The inner nodes in the order <see cref="RefitAll"/> closes them (children before parents).</summary>
    private int[] refitOrder = new int[16];
    private int refitOrderCount;
    /// <summary>Set by every change of the tree's shape: the refit order is made again before its next use.</summary>
    private bool refitOrderStale = true;
    /// <summary>Set with <see cref="refitOrderStale"/>; cleared by each <see cref="UpdateMany"/>.</summary>
    private bool reshapedSinceUpdate = true;

    /// <summary>Recomputes every inner bound from its children (children before parents) and the inner surface.</summary>
    private void RefitAll()
    {
        innerArea = 0;
        if (root == None || nodes[root].Left == None)
        {
            return;
        }
        // PERF: the order of the nodes only changes with the shape (an insertion, a removal, a build), while
        // the bounds change every step: walking it from a list spares the stack and the visits of the leaves,
        // and keeps the summing order, so the surface comes out the same to the bit. After a change of shape
        // the walk that lists the order refits as it goes.
        if (refitOrderStale)
        {
            RefitListingOrder();
            return;
        }
        if (CanRefitSideBySide)
        {
            RefitSideBySide();
            return;
        }
        var order = refitOrder;
        for (int k = 0; k < refitOrderCount; k++)
        {
            RefitNode(order[k]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefitNode(int index)
    {
        ref var inner = ref nodes[index];
        ref var l = ref nodes[inner.Left];
        ref var r = ref nodes[inner.Right];
        inner.Min = Vector3.Min(l.Min, r.Min);
        inner.Max = Vector3.Max(l.Max, r.Max);
        innerArea += Area(inner.Min, inner.Max);
        Relay(index);
    }

    /// <summary>
    /// Refits the inner nodes in post-order (right subtree, left subtree, node) and lists them in that order,
    /// the order the next refits close them.
    /// </summary>
    private void RefitListingOrder()
    {
        refitOrderStale = false;
        refitOrderCount = 0;
        if (buildStack.Length < 2 * nodeHighWater + 2)
        {
            buildStack = new int[2 * nodeHighWater + 2];
        }
        if (refitOrder.Length < nodeHighWater)
        {
            refitOrder = new int[Math.Max(nodeHighWater, refitOrder.Length * 2)];
        }
        if (subtreeInner.Length < nodes.Length)
        {
            subtreeInner = new int[nodes.Length];
            orderAt = new int[nodes.Length];
        }
        runsStale = true;
        // Post-order without recursion: a node is pushed once to open it (its children go on top) and once
        // more, negated, to close it after them.
        int top = 0;
        buildStack[top++] = root;
        while (top > 0)
        {
            int entry = buildStack[--top];
            if (entry >= 0)
            {
                ref var n = ref nodes[entry];
                if (n.Left == None)
                {
                    continue;
                }
                buildStack[top++] = ~entry;
                buildStack[top++] = n.Left;
                buildStack[top++] = n.Right;
                continue;
            }
            int closed = ~entry;
            RefitNode(closed);
            ref var c = ref nodes[closed];
            subtreeInner[closed] = 1 + InnerBelow(c.Left) + InnerBelow(c.Right);
            orderAt[closed] = refitOrderCount;
            refitOrder[refitOrderCount++] = closed;
        }
    }

    /// <summary>Builds the tree again when its surface has decayed (items moved far, many came or went).</summary>
    public bool RebuildIfDecayed()
    {
        if (count < 2 || innerArea <= DecayFactor * builtAreaPerItem * count)
        {
            return false;
        }
        Build();
        return true;
    }

    /// <summary>Builds the tree top-down over its current items (midpoint split of the longest centre axis).</summary>
    public void Build()
    {
        if (scratch.Length < count)
        {
            scratch = new int[Math.Max(count, scratch.Length * 2)];
        }
        for (int i = 0; i < count; i++)
        {
            scratch[i] = i;
        }
        nodeHighWater = 0;
        freeList = None;
        root = None;
        innerArea = 0;
        layoutStale = true;
        refitOrderStale = true;
        reshapedSinceUpdate = true;
        Builds++;
        if (count == 0)
        {
            builtAreaPerItem = 0;
            return;
        }
        EnsureNodes(2 * count);
        if (buildStack.Length < 3 * (2 * count))
        {
            buildStack = new int[3 * 2 * count];
        }
        // Each stack entry: node index, first scratch index, item count.
        root = nodeHighWater++;
        nodes[root].Parent = None;
        int top = 0;
        buildStack[top++] = root;
        buildStack[top++] = 0;
        buildStack[top++] = count;
        while (top > 0)
        {
            int n = buildStack[--top];
            int start = buildStack[--top];
            int index = buildStack[--top];
            ref var node = ref nodes[index];
            if (n == 1)
            {
                int item = scratch[start];
                node.Min = ItemMin[item];
                node.Max = ItemMax[item];
                node.Left = node.Right = None;
                node.Item = item;
                leafOf[item] = index;
                continue;
            }
            Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
            for (int k = start; k < start + n; k++)
            {
                int item = scratch[k];
                var centre = ItemMin[item] + ItemMax[item];
                cmin = Vector3.Min(cmin, centre);
                cmax = Vector3.Max(cmax, centre);
            }
            int leftCount = Bvh.SplitAtMiddle(scratch, start, n, ItemMin, ItemMax, cmin, cmax);
            int left = nodeHighWater++;
            int right = nodeHighWater++;
            node.Left = left;
            node.Right = right;
            node.Item = None;
            nodes[left].Parent = index;
            nodes[right].Parent = index;
            buildStack[top++] = left;
            buildStack[top++] = start;
            buildStack[top++] = leftCount;
            buildStack[top++] = right;
            buildStack[top++] = start + leftCount;
            buildStack[top++] = n - leftCount;
        }
        // Children always come after their parent: bounds bottom-up in reverse order.
        for (int i = nodeHighWater - 1; i >= 0; i--)
        {
            ref var node = ref nodes[i];
            if (node.Left != None)
            {
                node.Min = Vector3.Min(nodes[node.Left].Min, nodes[node.Right].Min);
                node.Max = Vector3.Max(nodes[node.Left].Max, nodes[node.Right].Max);
                innerArea += Area(node.Min, node.Max);
            }
        }
        builtAreaPerItem = innerArea / count;
    }

    public void Clear()
    {
        layoutStale = true;
        refitOrderStale = true;
        reshapedSinceUpdate = true;
        nodeHighWater = 0;
        freeList = None;
        root = None;
        count = 0;
        innerArea = 0;
        builtAreaPerItem = 0;
    }

    /// <summary>Summed inner surface per item against the last build's (1 right after a build).</summary>
    public double Decay => builtAreaPerItem > 0 && count > 0 ? innerArea / count / builtAreaPerItem : 1;

    private void InsertLeaf(int leaf)
    {
        refitOrderStale = true;
        reshapedSinceUpdate = true;
        if (root == None)
        {
            root = leaf;
            nodes[leaf].Parent = None;
            layoutStale = true;
            return;
        }
        var min = nodes[leaf].Min;
        var max = nodes[leaf].Max;
        // Descend towards the sibling whose pairing adds the least surface, counting the growth of the
        // ancestors passed on the way.
        int index = root;
        while (nodes[index].Left != None)
        {
            ref var n = ref nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, min), Vector3.Max(n.Max, max));
            float cost = 2f * combined;
            float inheritance = 2f * (combined - area);
            float costLeft = ChildCost(n.Left, min, max) + inheritance;
            float costRight = ChildCost(n.Right, min, max) + inheritance;
            if (cost < costLeft && cost < costRight)
            {
                break;
            }
            index = costLeft <= costRight ? n.Left : n.Right;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int parent = Allocate();
        ref var p = ref nodes[parent];
        p.Parent = oldParent;
        p.Left = sibling;
        p.Right = leaf;
        p.Item = None;
        p.Min = Vector3.Min(nodes[sibling].Min, min);
        p.Max = Vector3.Max(nodes[sibling].Max, max);
        innerArea += Area(p.Min, p.Max);
        nodes[sibling].Parent = parent;
        nodes[leaf].Parent = parent;
        WideInserted(parent, sibling, leaf);
        if (oldParent == None)
        {
            root = parent;
        }
        else
        {
            ref var op = ref nodes[oldParent];
            if (op.Left == sibling)
            {
                op.Left = parent;
            }
            else
            {
                op.Right = parent;
            }
            RefitUp(oldParent);
        }
    }

    private float ChildCost(int child, Vector3 min, Vector3 max)
    {
        ref var c = ref nodes[child];
        float combined = Area(Vector3.Min(c.Min, min), Vector3.Max(c.Max, max));
        return c.Left == None ? combined : combined - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        refitOrderStale = true;
        reshapedSinceUpdate = true;
        if (leaf == root)
        {
            root = None;
            layoutStale = true;
            return;
        }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        WideRemoving(parent, sibling);
        innerArea -= Area(nodes[parent].Min, nodes[parent].Max);
        if (grand == None)
        {
            root = sibling;
            nodes[sibling].Parent = None;
        }
        else
        {
            ref var g = ref nodes[grand];
            if (g.Left == parent)
            {
                g.Left = sibling;
            }
            else
            {
                g.Right = sibling;
            }
            nodes[sibling].Parent = grand;
            RefitUp(grand);
        }
        Free(parent);
    }

    /// <summary>Recomputes inner bounds from <paramref name="index"/> up while they change.</summary>
    private void RefitUp(int index)
    {
        while (index != None)
        {
            ref var n = ref nodes[index];
            ref var l = ref nodes[n.Left];
            ref var r = ref nodes[n.Right];
            var min = Vector3.Min(l.Min, r.Min);
            var max = Vector3.Max(l.Max, r.Max);
            if (min == n.Min && max == n.Max)
            {
                return;
            }
            innerArea += Area(min, max) - Area(n.Min, n.Max);
            n.Min = min;
            n.Max = max;
            Relay(index);
            index = n.Parent;
        }
    }

    private int Allocate()
    {
        if (freeList != None)
        {
            int index = freeList;
            freeList = nodes[index].Item;
            nodes[index].Parent = None;
            return index;
        }
        EnsureNodes(nodeHighWater + 1);
        return nodeHighWater++;
    }

    private void Free(int index)
    {
        ref var n = ref nodes[index];
        // A free node keeps the next free one in Item.
        n.Parent = None;
        n.Left = None;
        n.Right = None;
        n.Item = freeList;
        freeList = index;
    }

    private void EnsureNodes(int size)
    {
        if (nodes.Length < size)
        {
            Array.Resize(ref nodes, Math.Max(size, nodes.Length * 2));
        }
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Calls <paramref name="leaf"/> for each item whose bounds meet min–max; stops when it returns false.</summary>
    public void WalkBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct =>
        WalkBox<TVisitor, Boxes>(min, max, default, 0f, ref leaf);

    /// <summary>
    /// As <see cref="WalkBox{TVisitor}"/>, for a caller whose every item lies beyond <paramref name="reach"/>
    /// from <paramref name="centre"/> is sure to fail its own test: the wide walk also leaves out the boxes
    /// that far off, and whole subtrees with them. The items handed over keep their order.
    /// </summary>
    public void WalkBoxNear<TVisitor>(Vector3 min, Vector3 max, Vector3 centre, float reach, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct =>
        WalkBox<TVisitor, Near>(min, max, centre, reach * reach, ref leaf);

    private void WalkBox<TVisitor, TReach>(Vector3 min, Vector3 max, Vector3 centre, float reach2, ref TVisitor leaf) where TVisitor : struct, IBoxLeafVisitor, allows ref struct where TReach : struct
    {
        if (root == None)
        {
            return;
        }
        if (WideReady)
        {
            ref readonly var whole = ref this.nodes[root];
            if (whole.Min.X > max.X || whole.Max.X < min.X || whole.Min.Y > max.Y || whole.Max.Y < min.Y || whole.Min.Z > max.Z || whole.Max.Z < min.Z)
            {
                return;
            }
            var query = new BoxQuery(min, max, centre, reach2);
            WalkBoxWide<TVisitor, TReach>(in query, ref leaf);
            return;
        }
        var nodes = this.nodes;
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }
            if (node.Left == None)
            {
                if (!leaf.Visit(node.Item))
                {
                    return;
                }
                continue;
            }
            if (top + 2 > stack.Length)
            {
                stack = Grow(stack);
            }
            stack[top++] = node.Right;
            stack[top++] = node.Left;
        }
    }

    /// <summary>
    /// Walks the tree along a ray, nearer child first, calling <paramref name="leaf"/> for each item whose
    /// bounds (grown by <paramref name="inflate"/>) the ray enters before the visitor's current limit.
    /// </summary>
    public void WalkRay<TVisitor>(in RayProbe probe, Vector3 inflate, ref TVisitor leaf) where TVisitor : struct, IRayLeafVisitor, allows ref struct
    {
        float limit = leaf.Limit;
        if (root == None || !probe.Enters(this.nodes[root].Min - inflate, this.nodes[root].Max + inflate, limit, out float rootEnter))
        {
            return;
        }
        if (WideReady)
        {
            WalkRayWide(in probe, inflate, rootEnter, ref leaf);
            return;
        }
        var nodes = this.nodes;
        var stack = new RayStack(stackalloc RayStack.Entry[128]);
        stack.PushIf(root, rootEnter, 1);
        while (stack.Pop(limit, out int index))
        {
            ref readonly var node = ref nodes[index];
            if (node.Left == None)
            {
                if (!leaf.Visit(node.Item))
                {
                    return;
                }
                limit = leaf.Limit;
                continue;
            }
            int left = node.Left, right = node.Right;
            ref readonly var l = ref nodes[left];
            ref readonly var r = ref nodes[right];
            bool hitLeft = probe.Enters(l.Min - inflate, l.Max + inflate, limit, out float tl);
            bool hitRight = probe.Enters(r.Min - inflate, r.Max + inflate, limit, out float tr);
            stack.Reserve(2);
            stack.PushChildren(left, right, hitLeft, hitRight, tl, tr);
        }
    }

    private static Span<T> Grow<T>(Span<T> stack)
    {
        var bigger = new T[stack.Length * 2];
        stack.CopyTo(bigger);
        return bigger;
    }
}
