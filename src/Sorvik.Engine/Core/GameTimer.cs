namespace Sorvik.Engine.Core;

/// <summary>
/// A callback of one component that runs once, after a delay of scaled game time, and can be scheduled again and
/// cancelled as often as the component likes. Made once per component (<see cref="Component.MakeTimer"/>); a
/// schedule or a cancel allocates nothing once the scheduler's queue has room for every timer pending at once.
/// Game time stands still while paused, so a pending timer waits out a pause. A timer dies with its component:
/// destroying the component or deactivating its object cancels it (as its routines stop); disabling only the
/// component does not. Main thread only.
/// </summary>
public sealed class GameTimer
{
    internal readonly Component Owner;
    internal readonly Action Callback;
    internal readonly float Slack;
    internal GameTimer? NextOfOwner;
    internal float DueAt;
    internal long Order;
    internal int HeapIndex = -1;

    internal GameTimer(Component owner, Action callback, float slack)
    {
        Owner = owner;
        Callback = callback;
        Slack = slack;
    }

    /// <summary>True while the timer waits to run.</summary>
    public bool Pending => HeapIndex >= 0;

    /// <summary>
    /// Game time (<see cref="Time.GameTime"/>, seconds) at which a pending timer runs, its slack taken off;
    /// meaningless when not pending.
    /// </summary>
    public float Due => DueAt;

    /// <summary>
    /// Runs the callback once <paramref name="seconds"/> of scaled game time have passed (a negative or NaN delay
    /// counts as 0), replacing a pending schedule. It runs in the frame step of routines, before they resume, in
    /// the first frame whose game time reaches it; timers due alike run in the order they were scheduled. One
    /// scheduled from its own callback for no delay runs in the next frame. A timer made with a slack runs that much
    /// early, so frames whose times add up to the delay only after rounding still run it. Nothing happens for a destroyed
    /// component or one whose object is inactive.
    /// </summary>
    public void Schedule(float seconds) => GameTimers.Schedule(this, seconds);

    /// <summary>Drops the pending run, if any.</summary>
    public void Cancel() => GameTimers.Cancel(this);
}

/// <summary>
/// The queue of pending <see cref="GameTimer"/>s: a binary heap ordered by due time, then by the order of
/// scheduling, so a frame with nothing due costs one comparison. Main thread only.
/// </summary>
public static class GameTimers
{
    private static GameTimer[] heap = new GameTimer[64];
    private static int count;
    private static long scheduled;

    static GameTimers()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Number of timers waiting to run.</summary>
    public static int PendingCount => count;

    /// <summary>Room for <paramref name="pending"/> timers waiting at once, so scheduling that many grows nothing.</summary>
    public static void Reserve(int pending)
    {
        if (heap.Length < pending)
        {
            Array.Resize(ref heap, pending);
        }
    }

    private static void Reset()
    {
        for (int i = 0; i < count; i++)
        {
            heap[i].HeapIndex = -1;
        }
        Array.Clear(heap, 0, count);
        count = 0;
        scheduled = 0;
    }

    internal static void Schedule(GameTimer timer, float seconds)
    {
        var owner = timer.Owner;
        if (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy)
        {
            Cancel(timer);
            return;
        }
        if (!(seconds > 0f))
        {
            seconds = 0f;
        }
        timer.DueAt = Time.GameTime + seconds - timer.Slack;
        timer.Order = scheduled++;
        if (timer.HeapIndex >= 0)
        {
            // Later or earlier than before: settle it either way from where it stands.
            int at = Up(timer.HeapIndex);
            Down(at);
            return;
        }
        if (count == heap.Length)
        {
            Array.Resize(ref heap, count * 2);
        }
        heap[count] = timer;
        timer.HeapIndex = count;
        count++;
        Up(count - 1);
    }

    internal static void Cancel(GameTimer timer)
    {
        int at = timer.HeapIndex;
        if (at < 0)
        {
            return;
        }
        RemoveAt(at);
    }

    /// <summary>Cancels every timer of <paramref name="owner"/> (it is destroyed or its object went inactive).</summary>
    internal static void CancelAll(Component owner)
    {
        for (var t = owner.TimersHead; t is not null; t = t.NextOfOwner)
        {
            Cancel(t);
        }
    }

    /// <summary>Runs every timer due by now. Runs in the routines' frame step.</summary>
    internal static void Run()
    {
        if (count == 0)
        {
            return;
        }
        float now = Time.GameTime;
        // A timer scheduled by a callback of this run waits for the next frame, even when due at once.
        long before = scheduled;
        while (count > 0)
        {
            var top = heap[0];
            if (top.DueAt > now || top.Order >= before)
            {
                return;
            }
            RemoveAt(0);
            var owner = top.Owner;
            if (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                top.Callback();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, $"timer of {owner.GetType().Name} on '{owner.Owner?.Name}'");
            }
        }
    }

    private static void RemoveAt(int at)
    {
        var removed = heap[at];
        removed.HeapIndex = -1;
        count--;
        if (at == count)
        {
            heap[count] = null!;
            return;
        }
        var last = heap[count];
        heap[count] = null!;
        heap[at] = last;
        last.HeapIndex = at;
        Down(Up(at));
    }

    private static bool Before(GameTimer a, GameTimer b) => a.DueAt < b.DueAt || (a.DueAt == b.DueAt && a.Order < b.Order);

    private static int Up(int at)
    {
        var item = heap[at];
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            var p = heap[parent];
            if (!Before(item, p))
            {
                break;
            }
            heap[at] = p;
            p.HeapIndex = at;
            at = parent;
        }
        heap[at] = item;
        item.HeapIndex = at;
        return at;
    }

    private static void Down(int at)
    {
        var item = heap[at];
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && Before(heap[child + 1], heap[child]))
            {
                child++;
            }
            var c = heap[child];
            if (!Before(c, item))
            {
                break;
            }
            heap[at] = c;
            c.HeapIndex = at;
            at = child;
        }
        heap[at] = item;
        item.HeapIndex = at;
    }
}
