using System.Runtime.CompilerServices;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The stack of a nearer-first ray walk: node or item numbers, each with the distance at which the ray
/// enters it. An entry the walk's limit has passed since it was pushed is dropped when it comes up. Starts
/// in the caller's stack memory and moves to the heap only for a tree deeper than that.
/// </summary>
internal ref struct RayStack(Span<RayStack.Entry> entries)
{
    /// <summary>A node or item number and the distance at which the ray enters it.</summary>
    public struct Entry
    {
        public int Item;
        public float Enter;
    }

    // PERF: one span and the top, so the walk keeps them in registers.
    private Span<Entry> entries = entries;
    private int top;

    /// <summary>Makes room for <paramref name="n"/> more entries (a lopsided tree between rebuilds grows it rather than skip anything).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reserve(int n)
    {
        if (top + n > entries.Length)
        {
            Grow();
        }
    }

    private void Grow()
    {
        var more = new Entry[entries.Length * 2];
        entries.CopyTo(more);
        entries = more;
    }

    /// <summary>Writes an entry on top and keeps it when <paramref name="keep"/> is 1 (0 leaves it to be overwritten): the caller has reserved room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushIf(int item, float enter, int keep)
    {
        ref var e = ref entries[top];
        e.Item = item;
        e.Enter = enter;
        top += keep;
    }

    /// <summary>
    /// Pushes the two children a ray walk enters, the far one first, so the near one (the left on a tie) is
    /// walked first and can shorten the limit. The caller has reserved room for two.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushChildren(int left, int right, bool hitLeft, bool hitRight, float tl, float tr)
    {
        bool leftNear = tl <= tr;
        PushIf(leftNear ? right : left, leftNear ? tr : tl, (leftNear ? hitRight : hitLeft) ? 1 : 0);
        PushIf(leftNear ? left : right, leftNear ? tl : tr, (leftNear ? hitLeft : hitRight) ? 1 : 0);
    }

    /// <summary>The next entry the ray enters within <paramref name="limit"/>; false once none is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Pop(float limit, out int item)
    {
        while (top > 0)
        {
            ref var e = ref entries[--top];
            if (e.Enter <= limit)
            {
                item = e.Item;
                return true;
            }
        }
        item = 0;
        return false;
    }
}
