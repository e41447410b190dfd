using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

public sealed class HeapPagesTests
{
    private const long Mix = unchecked((long)0x9E3779B97F4A7C15);

    public static TheoryData<string, long, long> Lines => new()
    {
        // Private writable anonymous memory: its whole 2 MB stretches, both ends rounded inward.
        { "7f0000001000-7f0000601000 rw-p 00000000 00:00 0 ", 0x7f0000200000, 0x400000 },
        { "7f0000200000-7f0000400000 rw-p 00000000 00:00 0", 0x7f0000200000, 0x200000 },
        { "55d0c8a00000-55d0c8e00000 rw-p 00000000 00:00 0                          [heap]", 0x55d0c8a00000, 0x400000 },
        { "7f0000000000-7f0000400000 rw-p 00000000 00:00 0    [anon:heap]", 0x7f0000000000, 0x400000 },
        // Two megabytes long but straddling a boundary: no whole stretch.
        { "7f0000100000-7f0000300000 rw-p 00000000 00:00 0", 0, 0 },
        // Files, the stack, shared, read-only or no-access memory, and lines it cannot read are left alone.
        { "7f0000000000-7f0000400000 rw-p 00000000 08:01 1234    /usr/lib/libc.so.6", 0, 0 },
        { "7ffc00000000-7ffc00400000 rw-p 00000000 00:00 0    [stack]", 0, 0 },
        { "7f0000000000-7f0000400000 rw-s 00000000 00:01 99    /dev/zero (deleted)", 0, 0 },
        { "7f0000000000-7f0000400000 rw-s 00000000 00:00 0", 0, 0 },
        { "7f0000000000-7f0000400000 r--p 00000000 00:00 0", 0, 0 },
        { "7f0000000000-7f0000400000 ---p 00000000 00:00 0", 0, 0 },
        { "7f0000000000-7f0000400000 rw-p", 0, 0 },
        { "zz-7f0000400000 rw-p 00000000 00:00 0", 0, 0 },
        { "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void OnlyWholeStretchesOfPrivateAnonymousMemoryAreChosen(string line, long start, long length)
    {
        bool chosen = HeapPages.TryWholeHugeRange(line, out long s, out long l);
        Assert.Equal(length > 0, chosen);
        Assert.Equal((start, length), (s, l));
    }

    [Theory]
    [InlineData("always [madvise] never", false)]
    [InlineData("[always] madvise never\n", false)]
    [InlineData("always madvise [never]\n", true)]
    [InlineData("", false)]
    public void OnlyAHostSetToNeverIsSkipped(string setting, bool never)
    {
        Assert.Equal(never, HeapPages.SelectsNever(setting));
    }

    [Fact]
    public async Task ABackgroundCollapseRunsOnAThreadOfItsOwnAndTheCallerGoesOnAtOnce()
    {
        using var gate = new ManualResetEventSlim();
        int workThread = -1;
        HeapPages.BackgroundWork = () =>
        {
            workThread = Environment.CurrentManagedThreadId;
            // The caller must not be waiting on this: it holds the gate.
            return gate.Wait(TimeSpan.FromSeconds(30)) ? 4L << 20 : -1;
        };
        try
        {
            var running = HeapPages.CollapseInBackground();
            Assert.False(running.IsCompleted);
            // A request while one runs gets the running one.
            Assert.Same(running, HeapPages.CollapseInBackground());
            gate.Set();
            Assert.Equal(4L << 20, await running);
            Assert.NotEqual(Environment.CurrentManagedThreadId, workThread);

            // A failure stays in its task; the next request runs again.
            HeapPages.BackgroundWork = () => throw new IOException("no mappings");
            var failed = HeapPages.CollapseInBackground();
            await Assert.ThrowsAsync<IOException>(() => failed);
        }
        finally
        {
            HeapPages.BackgroundWork = HeapPages.DefaultBackgroundWork;
        }
    }

    [Fact]
    public async Task ABackgroundCollapseLeavesMemoryWrittenMeanwhileAsItWasWritten()
    {
        var data = new long[3 << 20];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = i * Mix;
        }
        var collapse = HeapPages.CollapseInBackground();
        // The game goes on writing while the kernel moves the pages under it.
        int pass = 0;
        do
        {
            pass++;
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = (i + pass) * Mix;
            }
            for (int i = 0; i < data.Length; i++)
            {
                if (data[i] != (i + pass) * Mix)
                {
                    Assert.Fail($"element {i} changed in pass {pass}");
                }
            }
        }
        while (!collapse.IsCompleted || pass < 3);
        Assert.Equal(0, await collapse % (2L << 20));
    }

    [Fact]
    public void CollapsingLeavesTheHeapsContentsAsTheyWere()
    {
        // Several 2 MB stretches of live data, some of it on pages written long before.
        var data = new long[3 << 20];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = i * Mix;
        }
        long collapsed = HeapPages.Collapse();
        Assert.Equal(0, collapsed % (2L << 20));
        // Only what the kernel did is counted: a kernel with the call, on a host that allows huge pages, collapses
        // at least the array's stretches.
        if (OperatingSystem.IsLinux() && HeapPages.Enabled && HeapPages.HostAllows
            && Environment.OSVersion.Version >= new Version(6, 1))
        {
            Assert.True(collapsed >= 2L << 20);
        }
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i] != i * Mix)
            {
                Assert.Fail($"element {i} changed");
            }
        }
    }
}
