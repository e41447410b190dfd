/*
 * Runs two nested markers and reads back, by marker name, the calls, time and allocated bytes that
 * Profiler gathered. Enabled has to be set before a marker opens for it to be recorded, and Clear
 * drops what was gathered. Both are static, as are the markers, so a test must not rely on what
 * another left behind.
 */
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Diagnostics;

public sealed class ProfilerTests : IDisposable
{
    private static readonly ProfilerMarker outer = new("Sorvik.Tests.Outer");
    private static readonly ProfilerMarker inner = new("Sorvik.Tests.Inner");

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void EnabledMarkersCountCallsAndTime()
    {
        Profiler.Enabled = true;
        for (int i = 0; i < 3; i++)
        {
            using (outer.Auto())
            {
                inner.Begin();
                Thread.SpinWait(1000);
                inner.End();
            }
        }

        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Outer", out long calls, out double outerMs));
        Assert.Equal(3, calls);
        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Inner", out calls, out double innerMs));
        Assert.Equal(3, calls);
        // The outer marker is open for the whole of the inner one, so its time cannot be less; the
        // spin keeps the inner time above zero.
        Assert.True(outerMs >= innerMs && innerMs > 0);

        Profiler.Clear();
        Assert.False(Profiler.TryGetStats("Sorvik.Tests.Outer", out _, out _));
    }

    [Fact]
    public void DisabledMarkersRecordNothingAndUnbalancedEndsAreIgnored()
    {
        using (outer.Auto())
        {
        }
        Assert.False(Profiler.TryGetStats("Sorvik.Tests.Outer", out _, out _));

        Profiler.Enabled = true;
        // Nothing is open yet, so this end has no begin to close and must leave no record. The
        // default markers after it were made without a name and must not throw.
        inner.End();
        default(ProfilerMarker).Begin();
        default(ProfilerMarker).End();
        outer.Begin();
        inner.Begin(); // never ended: dropped when outer ends
        outer.End();
        // The marker is already closed, so this second end must not add a call: the count stays at
        // one.
        outer.End();

        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Outer", out long calls, out _));
        Assert.Equal(1, calls);
        Assert.False(Profiler.TryGetStats("Sorvik.Tests.Inner", out _, out _));
    }
    [Fact]
    public void MarkersCountTheBytesAllocatedInsideThemAndNoneWhereNothingIsAllocated()
    {
        Profiler.Enabled = true;
        object? kept = null;
        using (outer.Auto())
        {
            using (inner.Auto())
            {
            }
            // Allocated after the inner marker closes and before the outer one does, so the bytes
            // belong to the outer marker alone.
            kept = new byte[4096];
        }

        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Outer", out _, out _, out long outerBytes));
        // The array takes 4096 bytes plus its header; the extra 1024 leaves room for small
        // allocations by the runtime.
        Assert.InRange(outerBytes, 4096, 4096 + 1024);
        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Inner", out _, out _, out long innerBytes));
        Assert.Equal(0, innerBytes);
        GC.KeepAlive(kept);

        Profiler.Clear();
        using (outer.Auto())
        {
        }
        Assert.True(Profiler.TryGetStats("Sorvik.Tests.Outer", out _, out _, out outerBytes));
        Assert.Equal(0, outerBytes);
    }
}
