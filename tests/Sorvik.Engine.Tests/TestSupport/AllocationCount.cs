using System.Runtime;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>
/// The bytes the calling thread allocates while some work runs, for tests that say the work allocates nothing.
/// The runtime's per-thread count is not enough alone: a background collection started meanwhile by another
/// thread can add the unused rest of this thread's allocation buffer to it (up to some kilobytes, with nothing
/// allocated). So the work runs with collections held off; when one runs all the same (another thread collects
/// or allocates past the room held), the work runs again. Both test projects share this file.
/// </summary>
internal static class AllocationCount
{
    // Room for every thread's allocations while collections are held off.
    private const long HeldRoom = 64L << 20;
    private const int Attempts = 3;

    /// <summary>Runs <paramref name="work"/> (up to three times, see the type) and answers the bytes its last run allocated.</summary>
    public static long During(Action work)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            bool held = GC.TryStartNoGCRegion(HeldRoom);
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
                return bytes;
            }
        }
        return bytes;
    }
}
