using Sorvik.Engine.Core.Jobs;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

internal sealed partial class VolumeTree
{
    /// <summary>
    /// Above this many items the tree counts as large: a whole-tree refit runs side by side on worker threads, and a
    /// batch of moves takes the whole pass from a smaller share of the items (on any thread, so that one worker and
    /// many choose alike).
    /// </summary>
    private const int LargeTreeItems = 8192;

    /// <summary>About how many runs a side-by-side refit splits the tree into.</summary>
    private const int RefitRuns = 48;

    // By node, as of the last listing of the refit order: the inner nodes of its subtree, and its place in the order.
    private int[] subtreeInner = new int[32];
    private int[] orderAt = new int[32];
    // The surface of each inner node by its place in the refit order (side-by-side refits only).
    private float[] areaAt = [];
    // Runs of the refit order that are whole subtrees, each [start, end), and the places of the nodes above them.
    private int[] runStart = new int[RefitRuns * 2];
    private int[] runEnd = new int[RefitRuns * 2];
    private int runCount;
    private int[] abovePlaces = new int[RefitRuns * 4];
    private int aboveCount;
    private bool runsStale = true;
    private Action<Parallel.Batch>? refitRuns;
    private Action<int>? refitRun;

    /// <summary>Whether a whole-tree refit can run side by side now: a large tree, and worker threads to run it on.</summary>
    private bool CanRefitSideBySide => count > LargeTreeItems && Physics.MultiThreaded;

    /// <summary>How many whole-tree refits ran side by side.</summary>
    public int SideBySideRefits { get; private set; }

    private int InnerBelow(int child) => nodes[child].Left == None ? 0 : subtreeInner[child];

    /// <summary>
    /// <see cref="RefitAll"/> spread over the worker threads. The post-order lists each subtree's inner nodes
    /// as one run that ends with its root, so subtrees small enough for one task are refitted side by side;
    /// the few nodes above them follow here in the listed order. Every bound is the same min and max of the
    /// same children, and the surface is summed afterwards in the listed order, so both come out the same
    /// to the bit as the serial refit's.
    /// </summary>
    private void RefitSideBySide()
    {
        if (runsStale)
        {
            ListRuns();
        }
        if (areaAt.Length < refitOrderCount)
        {
            areaAt = new float[Math.Max(refitOrderCount, areaAt.Length * 2)];
        }
        SideBySideRefits++;
        if (Physics.WorkersHeldAwake)
        {
            refitRuns ??= RefitRunsOf;
            // At most RefitRuns tasks, however many runs the listing gave: the physics pool's task list grows
            // whenever a fork asks for more tasks than it ever did, and a task takes a batch of whole runs.
            Parallel.ForBatch(0, runCount, Math.Min(runCount, RefitRuns), refitRuns);
        }
        else
        {
            // PERF: as the placing just before it: parked physics workers come back late, and the shared pool's
            // workers are still looking for work (a battle's step often has too few awake bodies to wake them).
            refitRun ??= r => RefitRunsOf(new Parallel.Batch(r, r + 1));
            WorkerPool.Shared.Run(runCount, refitRun, "hit-volume refit");
        }
        var order = refitOrder;
        for (int i = 0; i < aboveCount; i++)
        {
            int k = abovePlaces[i];
            RefitNodeAt(order[k], k);
        }
        double sum = 0;
        var areas = areaAt;
        for (int k = 0; k < refitOrderCount; k++)
        {
            sum += areas[k];
        }
        innerArea = sum;
    }

    private void RefitRunsOf(Parallel.Batch batch)
    {
        var order = refitOrder;
        for (int r = batch.Start; r < batch.End; r++)
        {
            for (int k = runStart[r]; k < runEnd[r]; k++)
            {
                RefitNodeAt(order[k], k);
            }
        }
    }

    /// <summary><see cref="RefitNode"/> with the surface kept by place instead of summed.</summary>
    private void RefitNodeAt(int index, int place)
    {
        ref var inner = ref nodes[index];
        ref var l = ref nodes[inner.Left];
        ref var r = ref nodes[inner.Right];
        inner.Min = System.Numerics.Vector3.Min(l.Min, r.Min);
        inner.Max = System.Numerics.Vector3.Max(l.Max, r.Max);
        areaAt[place] = Area(inner.Min, inner.Max);
        Relay(index);
    }

    /// <summary>Splits the listed order into subtree runs of at most about 1/<see cref="RefitRuns"/> of the inner nodes.</summary>
    private void ListRuns()
    {
        runsStale = false;
        runCount = 0;
        aboveCount = 0;
        int target = Math.Max(1, refitOrderCount / RefitRuns);
        int top = 0;
        buildStack[top++] = root;
        while (top > 0)
        {
            int v = buildStack[--top];
            int inner = subtreeInner[v];
            int end = orderAt[v] + 1;
            if (inner <= target)
            {
                if (runCount == runStart.Length)
                {
                    Array.Resize(ref runStart, runCount * 2);
                    Array.Resize(ref runEnd, runCount * 2);
                }
                runStart[runCount] = end - inner;
                runEnd[runCount++] = end;
                continue;
            }
            if (aboveCount == abovePlaces.Length)
            {
                Array.Resize(ref abovePlaces, aboveCount * 2);
            }
            abovePlaces[aboveCount++] = orderAt[v];
            ref var n = ref nodes[v];
            if (nodes[n.Left].Left != None)
            {
                buildStack[top++] = n.Left;
            }
            if (nodes[n.Right].Left != None)
            {
                buildStack[top++] = n.Right;
            }
        }
        // Children before parents: the nodes above the runs are refitted in the listed order.
        Array.Sort(abovePlaces, 0, aboveCount);
    }
}
