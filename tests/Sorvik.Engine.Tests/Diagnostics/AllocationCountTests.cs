using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Diagnostics;

/// <summary>The no-allocation tests' count: exact on a thread that allocates nothing while others collect in the background.</summary>
public sealed class AllocationCountTests
{
    private const int Collections = 32;

    [Fact]
    public void WorkThatAllocatesNothingCountsNothingWhileAnotherThreadCollects()
    {
        var noise = new Thread(() =>
        {
            var kept = new object[1024];
            for (int c = 0; c < Collections; c++)
            {
                for (int k = 0; k < kept.Length; k++)
                {
                    kept[k] = new byte[(k * 31) % 3000 + 16];
                }
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            }
        }) { IsBackground = true };
        var burst = new object[200];
        int counter = 0;
        Action spin = () =>
        {
            for (int i = 0; i < 2_000_000; i++)
            {
                counter += i & 1;
            }
        };
        long counted = 0;
        noise.Start();
        while (noise.IsAlive && counted == 0)
        {
            // A burst of small objects leaves the thread's allocation buffer partly used, as a test's set-up does.
            for (int i = 0; i < burst.Length; i++)
            {
                burst[i] = new byte[(i * 37) % 900 + 16];
            }
            counted = AllocationCount.During(spin);
        }
        noise.Join();
        Assert.Equal(0, counted);
        Assert.True(counter > 0);
    }
}
