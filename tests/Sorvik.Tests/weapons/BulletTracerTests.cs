/*
 * Checks how BulletTracer pools its tracers: a trace joins the static active list, flies its
 * length and goes back to the static reserve list, and at the cap the oldest active ones are
 * restarted instead. The constructor builds the manager and runs a frame before any test reads
 * those lists. The performance tier is global too, so it is saved and put back.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class BulletTracerTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Read while the instance is constructed, before a test can change the tier.
    /// </summary>
    private readonly RuntimePerformanceTier tier = RuntimePerformanceProfile.Tier;
    private readonly BulletTracer manager;

    public BulletTracerTests()
    {
        manager = BulletTracer.Build(new SceneObject("BulletTracerSettings"));
        UnitRig.Run();
    }

    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = tier;
        rig.Dispose();
    }

    [Fact]
    public void At_the_cap_further_traces_restart_the_active_ones_in_order()
    {
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Mobile;
        // 96 traces fill the mobile cap exactly, so the three that follow must reuse the first
        // three entries in place.
        for (int i = 0; i < 96; i++)
        {
            BulletTracer.Trace(Vector3.Zero, new Vector3(0, 0, 100 + i));
        }
        var first = BulletTracer.bulletListActive.Take(3).ToArray();
        for (int i = 0; i < 3; i++)
        {
            BulletTracer.Trace(Vector3.One, new Vector3(5, 5, i + 1));
        }
        Assert.Equal(96, BulletTracer.bulletListActive.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(first[i], BulletTracer.bulletListActive[i]);
            Assert.Equal(new Vector3(5, 5, i + 1), first[i].end);
        }
        // Prewarmed reserve plus the cap bound the objects made: the reserve covered the first 64.
        Assert.Empty(BulletTracer.bulletListReserve);
    }

    [Fact]
    public void A_trace_travels_at_bullet_speed_then_returns_to_the_reserve()
    {
        manager.bulletSpeed = 100f;
        int reserve = BulletTracer.bulletListReserve.Count;
        BulletTracer.Trace(Vector3.Zero, new Vector3(0, 0, 50));
        var t = BulletTracer.bulletListActive[0];
        Assert.True(t.go!.ActiveSelf);
        UnitRig.Run(15); // a quarter second
        // 15 frames at 100 units per second cover 25 of the 50 units.
        Assert.InRange(t.visual!.Position.Z, 24f, 26f);
        var line = t.go.GetComponent<LineRenderer>()!;
        Assert.InRange(Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 5.9f, 6.1f);
        // 31 frames in all, about 0.517 s, just past the 0.5 s the flight takes.
        UnitRig.Run(16);
        Assert.Empty(BulletTracer.bulletListActive);
        Assert.False(t.go.ActiveSelf);
        Assert.Equal(reserve, BulletTracer.bulletListReserve.Count);
    }

    [Fact]
    public void A_zero_length_trace_completes_on_the_next_frame()
    {
        // Start and end coincide, so no distance is left to fly and a single frame ends the trace.
        BulletTracer.Trace(Vector3.One, Vector3.One);
        UnitRig.Run();
        Assert.Empty(BulletTracer.bulletListActive);
    }
}
