using System.Runtime;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>
/// The bytes the calling thread allocates while some work runs, for tests that say the work allocates nothing.
/// The runtime's per-thread count is not enough alone: a background collection started meanwhile by another
/// thread can add the unused rest of this thread's allocation buffer to it (up to some kilobytes, with nothing
/// allocated). So the work runs with collections held off; when one runs all the same (another thread collects
/// or allocates past the room held), <see cref="During"/> runs the work again. Both test projects share this file.
/// </summary>
internal static class AllocationCount
{
    // Room for every thread's allocations while collections are held off.
    private const long HeldRoom = 64L << 20;
    private const int Attempts = 3;

    /// <summary>
    /// Runs <paramref name="work"/> (up to three times, see the type) and answers the bytes its last run allocated.
    /// For work that a second run leaves measuring the same thing and passing the same checks after it.
    /// </summary>
    public static long During(Action work)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (Measure(work, out bytes))
            {
                return bytes;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Runs <paramref name="work"/> exactly once with collections held off and answers the bytes it allocated: for
    /// work whose effects the test reads after it, or that a second run would make cheaper or dearer. A collection
    /// that runs all the same still counts as it would without the hold.
    /// </summary>
    public static long Once(Action work)
    {
        Measure(work, out long bytes);
        return bytes;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in up to <paramref name="windows"/> measured windows and answers the least any
    /// allocated, stopping at the first that allocated nothing. With profile-guided recompilation on, the runtime
    /// has been seen to charge a one-off allocation of some kilobytes to the calling thread while it swaps a hot
    /// method's code mid-run; the moment depends on timing, so a fixed warm-up cannot rule it out. An allocation the
    /// work itself makes every frame shows in every window. For work that can run again and again.
    /// </summary>
    public static long Settled(Action work, int windows = 3)
    {
        long least = long.MaxValue;
        for (int window = 0; window < windows && least != 0; window++)
        {
            least = Math.Min(least, During(work));
        }
        return least;
    }

    // Whether collections stayed held off for the whole run.
    private static bool Measure(Action work, out long bytes)
    {
        bool held = GC.TryStartNoGCRegion(HeldRoom);
        bool stayed = false;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            stayed = held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        }
        finally
        {
            if (held)
            {
                try
                {
                    // Also ends a hold a collection broke, so the next count can hold again.
                    GC.EndNoGCRegion();
                }
                catch (InvalidOperationException)
                {
                    stayed = false;
                }
            }
        }
        return stayed;
    }
}
