using System.Collections;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>A running routine. Yield another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal Routines.WaitKind Kind;
    internal float Until;
    internal int UntilFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal Routine? Waiter;
    internal int LastStepFrame;
    internal long LastFixedStep;
    /// <summary>In the scheduler's list (from its start until the sweep after it ends).</summary>
    internal bool Listed;
    /// <summary>Order of the start that listed it: routines resume in this order within a phase.</summary>
    internal long Order;
    /// <summary>Waiting in the scheduler's queue of timed waits.</summary>
    internal bool Queued;
    /// <summary>Counts the times it left the queue stopped: the queue's entries of earlier ones are stale.</summary>
    internal int Generation;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>An ended routine kept to run a later start in (<see cref="Component.ReserveRoutine"/>).</summary>
    internal Routine(Component owner)
    {
        Owner = owner;
        Stack.EnsureCapacity(2);
        IsDone = true;
    }

    /// <summary>Makes an ended, unlisted routine new again around <paramref name="body"/>.</summary>
    internal void Rearm(IEnumerator body)
    {
        Stack.Clear();
        Stack.Push(body);
        Kind = default;
        Until = 0f;
        UntilFrame = 0;
        Condition = null;
        Awaited = null;
        Waiter = null;
        LastStepFrame = 0;
        LastFixedStep = 0;
        IsDone = false;
    }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        IsDone = true;
        Stack.Clear();
        if (Queued)
        {
            Routines.Unqueue(this);
        }
    }
}

/// <summary>Scheduler of routines. Resumes waits after the per-frame step, after each fixed step and at the end of the frame.</summary>
public static class Routines
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Frames,
        Until,
        While,
        Routine,
        EndOfFrame,
        Fixed,
    }

    // Routines resume in the order they started. Those waiting on game time sit in a queue ordered by wake time
    // instead of the list, so a phase looks only at the routines that may resume in it: a crowd of timed waits
    // (watchers that look every few tenths of a second) costs nothing in the frames they sleep through. The due
    // ones taken off the queue are merged back into the list's order before they run.
    private static List<Routine> running = new();
    private static List<Routine> sweepBuffer = new();
    private static readonly List<Routine> due = new();
    // An entry holds its keys itself, so ordering the queue reads no routine. A routine stopped while queued
    // leaves a stale entry (an older generation) that is dropped when it comes up.
    private struct Entry
    {
        public float Until;
        public long Order;
        public int Generation;
        public Routine Routine;
    }

    private static Entry[] queue = new Entry[64];
    private static int queued, queuedLive;
    private static long nextOrder;
    private static bool inEndOfFramePhase;
    private static int reservedSlots;

    // A routine object made ahead may run alongside all the others: the list of running routines has room for
    // every one made since the last scene unload beside those running now, so starting them later (a battle's
    // corpses) grows nothing. Those of an unloaded level went with it and are counted no more.
    internal static void ReserveSlot()
    {
        reservedSlots++;
        EnsureRoom(running.Count + queuedLive + reservedSlots);
    }

    private static void EnsureRoom(int listed)
    {
        running.EnsureCapacity(listed);
        sweepBuffer.EnsureCapacity(listed);
        due.EnsureCapacity(listed);
        if (queue.Length < listed)
        {
            Array.Resize(ref queue, Math.Max(listed, queue.Length * 2));
        }
    }

    static Routines()
    {
        EngineRuntime.RegisterReset(() =>
        {
            foreach (var r in running)
            {
                r.Listed = false;
            }
            running.Clear();
            for (int i = 0; i < queued; i++)
            {
                var r = queue[i].Routine;
                if (r.Queued && r.Generation == queue[i].Generation)
                {
                    r.Listed = false;
                    r.Queued = false;
                }
                queue[i] = default;
            }
            queued = queuedLive = 0;
            foreach (var r in due)
            {
                r.Listed = false;
            }
            due.Clear();
            sweepBuffer.Clear();
            inEndOfFramePhase = false;
            reservedSlots = 0;
        });
        SceneManager.RegisterUnloadCleanup(static () => reservedSlots = 0);
    }

    /// <summary>Number of routines that have not ended.</summary>
    public static int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in running)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            foreach (var r in due)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            // A queued routine that was stopped left the queue at once.
            return n + queuedLive;
        }
    }

    internal static Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (reuse is { IsDone: true, Listed: false } && ReferenceEquals(reuse.Owner, owner))
        {
            reuse.Rearm(body);
            routine = reuse;
        }
        else
        {
            routine = new Routine(owner, body);
        }
        if (owner.IsDestroyed || owner.Owner is null || !owner.Owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Owner?.Name}' is inactive or destroyed.");
            routine.IsDone = true;
            return routine;
        }
        owner.State.HasRoutines = true;
        routine.Listed = true;
        routine.Order = nextOrder++;
        if (running.Count + queuedLive + due.Count >= running.Capacity)
        {
            EnsureRoom(Math.Max(16, 2 * (running.Count + queuedLive + due.Count + 1)));
        }
        running.Add(routine);
        Step(routine);
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        // PERF: destroying or deactivating a hierarchy calls this for every component; most never ran one.
        if (!owner.State.HasRoutines)
        {
            return;
        }
        owner.State.HasRoutines = false;
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
        foreach (var r in due)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
        // Stopping a queued routine leaves its entry in place (stale), so the walk may go on over the queue.
        for (int i = 0; i < queued; i++)
        {
            var r = queue[i].Routine;
            if (r.Queued && r.Generation == queue[i].Generation && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes routines waiting on frames, time or conditions. Runs after the per-frame step.</summary>
    internal static void RunFramePhase() => RunPhase(Phase.Frame);

    internal static void RunFixedPhase() => RunPhase(Phase.Fixed);

    internal static void RunEndOfFramePhase()
    {
        inEndOfFramePhase = true;
        try
        {
            RunPhase(Phase.EndOfFrame);
        }
        finally
        {
            inEndOfFramePhase = false;
        }
    }

    private enum Phase
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    private static void RunPhase(Phase phase)
    {
        int count = running.Count;
        if (phase == Phase.Frame)
        {
            TakeDue();
        }
        // The list and the due routines, each in start order, merged: every routine runs at its own turn.
        int d = 0;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            for (; d < due.Count && due[d].Order < r.Order; d++)
            {
                StepDue(due[d]);
            }
            if (!r.IsDone && Ready(r, phase))
            {
                Step(r);
            }
        }
        for (; d < due.Count; d++)
        {
            StepDue(due[d]);
        }
        Sweep();
    }

    private static void StepDue(Routine r)
    {
        if (!r.IsDone && Ready(r, Phase.Frame))
        {
            Step(r);
        }
    }

    /// <summary>Takes the routines whose timed wait is over off the queue into <see cref="due"/>, in start order.</summary>
    private static void TakeDue()
    {
        float now = Time.GameTime;
        while (queued > 0 && queue[0].Until <= now)
        {
            var entry = queue[0];
            Pop();
            var r = entry.Routine;
            if (!r.Queued || r.Generation != entry.Generation)
            {
                continue;
            }
            r.Queued = false;
            queuedLive--;
            due.Add(r);
        }
        // An insertion sort: routines that wait alike come off the queue nearly in start order already (and a
        // sort through a comparer would allocate its delegate).
        for (int i = 1; i < due.Count; i++)
        {
            var r = due[i];
            int j = i - 1;
            for (; j >= 0 && due[j].Order > r.Order; j--)
            {
                due[j + 1] = due[j];
            }
            due[j + 1] = r;
        }
    }

    private static bool Ready(Routine r, Phase phase)
    {
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && Time.FrameCount >= r.UntilFrame;
            case WaitKind.Fixed:
                return phase == Phase.Fixed && r.LastFixedStep != Time.FixedStepCount;
        }
        if (phase != Phase.Frame || r.LastStepFrame == Time.FrameCount)
        {
            return false;
        }
        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => Time.GameTime >= r.Until,
            WaitKind.RealTime => Time.RealtimeSinceStartup >= r.Until,
            WaitKind.Frames => Time.FrameCount >= r.UntilFrame,
            WaitKind.Until => SafeCondition(r, true),
            WaitKind.While => !SafeCondition(r, false),
            WaitKind.Routine => r.Awaited is null || r.Awaited.IsDone,
            _ => true,
        };
    }

    private static bool SafeCondition(Routine r, bool onError)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, "routine wait condition");
            r.Stop();
            return onError;
        }
    }

    private static void Step(Routine r)
    {
        r.LastStepFrame = Time.FrameCount;
        r.LastFixedStep = Time.InFixedTimeStep ? Time.FixedStepCount : -1;
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0)
            {
                r.IsDone = true;
                ResumeWaiter(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Owner?.Name}'");
                r.Stop();
                return;
            }
            if (r.IsDone)
            {
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            if (Arm(r, top.Current, inEndOfFramePhase))
            {
                return;
            }
        }
    }

    /// <summary>Sets the routine's wait from a yielded value; false when the value was a nested routine body to run at once.</summary>
    private static bool Arm(Routine r, object? yielded, bool inEndOfFrame)
    {
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.ScaledTime;
                r.Until = Time.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = WaitKind.RealTime;
                r.Until = Time.RealtimeSinceStartup + w.Seconds;
                return true;
            case WaitForFrames w:
                r.Kind = WaitKind.Frames;
                r.UntilFrame = Time.FrameCount + Math.Max(1, w.Frames);
                return true;
            case WaitUntil w:
                r.Kind = WaitKind.Until;
                r.Condition = w.Condition;
                return true;
            case WaitWhile w:
                r.Kind = WaitKind.While;
                r.Condition = w.Condition;
                return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                // Yielded from the end of a frame: wait for the end of the next one.
                r.UntilFrame = inEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                return true;
            case WaitForFixedUpdate:
                r.Kind = WaitKind.Fixed;
                return true;
            case Routine other:
                if (other.IsDone || ReferenceEquals(other, r))
                {
                    // Nothing to wait for: go on at once.
                    return false;
                }
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                if (other.Waiter is null || other.Waiter.IsDone)
                {
                    other.Waiter = r;
                }
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                r.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>A routine that ended on its own resumes the one waiting on it at once, in the same phase.</summary>
    private static void ResumeWaiter(Routine ended)
    {
        var waiter = ended.Waiter;
        ended.Waiter = null;
        if (waiter is { IsDone: false, Kind: WaitKind.Routine } && ReferenceEquals(waiter.Awaited, ended))
        {
            Step(waiter);
        }
    }

    /// <summary>
    /// Drops the ended routines, queues those now waiting on game time and merges the due ones that still wait on
    /// something else back into the list, in start order.
    /// </summary>
    private static void Sweep()
    {
        var into = sweepBuffer;
        into.Clear();
        int d = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var r = running[read];
            for (; d < due.Count && due[d].Order < r.Order; d++)
            {
                Keep(due[d], into);
            }
            Keep(r, into);
        }
        for (; d < due.Count; d++)
        {
            Keep(due[d], into);
        }
        due.Clear();
        // The two lists swap roles: the one just filled is the list from now on.
        running.Clear();
        sweepBuffer = running;
        running = into;
    }

    private static void Keep(Routine r, List<Routine> into)
    {
        if (r.IsDone)
        {
            r.Listed = false;
            return;
        }
        if (r.Kind == WaitKind.ScaledTime)
        {
            Enqueue(r);
            return;
        }
        into.Add(r);
    }

    // The queue: a binary heap on (wake time, start order); a wake time that is not a number never comes.
    private static bool Before(in Entry a, in Entry b) => a.Until < b.Until || (a.Until == b.Until && a.Order < b.Order);

    private static void Enqueue(Routine r)
    {
        if (queued == queue.Length)
        {
            Array.Resize(ref queue, queue.Length * 2);
        }
        r.Queued = true;
        queuedLive++;
        var entry = new Entry { Until = float.IsNaN(r.Until) ? float.PositiveInfinity : r.Until, Order = r.Order, Generation = r.Generation, Routine = r };
        int i = queued++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(in entry, in queue[parent]))
            {
                break;
            }
            queue[i] = queue[parent];
            i = parent;
        }
        queue[i] = entry;
    }

    /// <summary>A routine stopped while queued is no longer listed; its entry goes stale.</summary>
    internal static void Unqueue(Routine r)
    {
        r.Queued = false;
        r.Generation++;
        r.Listed = false;
        queuedLive--;
    }

    /// <summary>Takes the first entry off the queue.</summary>
    private static void Pop()
    {
        int last = --queued;
        var entry = queue[last];
        queue[last] = default;
        if (last == 0)
        {
            return;
        }
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last)
            {
                break;
            }
            if (child + 1 < last && Before(in queue[child + 1], in queue[child]))
            {
                child++;
            }
            if (!Before(in queue[child], in entry))
            {
                break;
            }
            queue[i] = queue[child];
            i = child;
        }
        queue[i] = entry;
    }
}
