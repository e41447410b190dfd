using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Core.Jobs;

public sealed partial class WorkerPool
{
    private const int Busy = 0, Spinning = 1, Blocked = 2, Outside = 3;

    /// <summary>
    /// One thread's time by state, written by that thread alone at each change of state (one timestamp a change) and
    /// read by any thread. The lanes sit 128 bytes apart with their fields in the middle, so no two threads' counters
    /// share a cache line (nor the pair the processor fetches together). A change is bracketed by an odd and an even
    /// <see cref="Version"/>: a reader that sees the same even number before and after read a consistent set.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Lane
    {
        [FieldOffset(32)] public long Version;
        // The timestamp of the last change and the state entered then.
        [FieldOffset(40)] public long Since;
        [FieldOffset(48)] public int State;
        // 1 while the worker is (about to be) blocked on its handle: only those are signalled.
        [FieldOffset(52)] public int Sleeping;
        [FieldOffset(56)] public long BusyTicks;
        [FieldOffset(64)] public long SpinTicks;
        [FieldOffset(72)] public long BlockedTicks;
        // The caller's lane: jobs handed to the workers.
        [FieldOffset(80)] public long Phases;
    }

    // Lane 0 is the calling thread's, lane w + 1 worker w's.
    private readonly Lane[] lanes;

    /// <summary>Ends the state <paramref name="lane"/> is in, at <paramref name="now"/>, and enters <paramref name="next"/>.</summary>
    private void Enter(int lane, int next, long now)
    {
        ref Lane l = ref lanes[lane];
        long v = Interlocked.Increment(ref l.Version);
        long spent = now - l.Since;
        switch (l.State)
        {
            case Busy:
                l.BusyTicks += spent;
                break;
            case Spinning:
                l.SpinTicks += spent;
                break;
            case Blocked:
                l.BlockedTicks += spent;
                break;
        }
        l.Since = now;
        l.State = next;
        if (lane == 0 && next == Busy)
        {
            l.Phases++;
        }
        Volatile.Write(ref l.Version, v + 1);
    }

    /// <summary>
    /// The time each thread spent by state since the pool was made, the current state of each counted up to now.
    /// Any thread may read it; it allocates nothing.
    /// </summary>
    public WorkerPoolTimes Times
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            Span<long> worker = stackalloc long[3];
            Span<long> caller = stackalloc long[3];
            long phases = 0;
            for (int i = 0; i < lanes.Length; i++)
            {
                var (busy, spin, blocked, p) = Read(i, now);
                var into = i == 0 ? caller : worker;
                into[Busy] += busy;
                into[Spinning] += spin;
                into[Blocked] += blocked;
                phases += p;
            }
            return new WorkerPoolTimes(WorkerCount, phases,
                WorkerPoolTimes.Seconds(worker[Busy]), WorkerPoolTimes.Seconds(worker[Spinning]), WorkerPoolTimes.Seconds(worker[Blocked]),
                WorkerPoolTimes.Seconds(caller[Busy]), WorkerPoolTimes.Seconds(caller[Spinning]), WorkerPoolTimes.Seconds(caller[Blocked]));
        }
    }

    private (long Busy, long Spin, long Blocked, long Phases) Read(int lane, long now)
    {
        ref Lane l = ref lanes[lane];
        var spin = new SpinWait();
        while (true)
        {
            long v = Volatile.Read(ref l.Version);
            if ((v & 1) == 0)
            {
                long busy = Volatile.Read(ref l.BusyTicks), spinning = Volatile.Read(ref l.SpinTicks), blocked = Volatile.Read(ref l.BlockedTicks);
                long phases = Volatile.Read(ref l.Phases), since = Volatile.Read(ref l.Since);
                int state = Volatile.Read(ref l.State);
                if (Volatile.Read(ref l.Version) == v)
                {
                    long open = Math.Max(0, now - since);
                    return state switch
                    {
                        Busy => (busy + open, spinning, blocked, phases),
                        Spinning => (busy, spinning + open, blocked, phases),
                        Blocked => (busy, spinning, blocked + open, phases),
                        _ => (busy, spinning, blocked, phases),
                    };
                }
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}
