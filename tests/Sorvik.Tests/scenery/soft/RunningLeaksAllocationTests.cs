using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.LeakRig;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>Grain leaks and liquid streams that are running, falling and striking the ground allocate nothing per frame.</summary>
public sealed class RunningLeaksAllocationTests : IDisposable
{
    private readonly SettleRig rig = new();

    public RunningLeaksAllocationTests()
    {
        SceneryRandom.InitState(2);
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void RunningLeaksAllocateNothingPerFrame()
    {
        // One leak and one stream run their whole course first, so every path a running leak takes has run once.
        SceneryGrainLeak.Puncture(new SceneObject("Warm sack").Transform, new Vector3(0f, 0.5f, -4f), Vector3.UnitX, 0f, sand: false, flour: false);
        var warm = SceneryLiquidLeak.OpenStream(new SceneObject("Warm barrel").Transform, new Vector3(2f, 0.5f, -4f), Vector3.UnitX, water: false, cooler: false);
        rig.RunUntil(() => SceneryGrainLeak.active.Count == 0 && SceneryLiquidLeak.Expired(warm), 10f);
        Assert.Empty(SceneryGrainLeak.active);

        for (int s = 0; s < 6; s++)
        {
            var sack = Sack(new Vector3(2f * s, 0.5f, 0f), null, null, sand: s % 3 == 1, flour: s % 3 == 2, name: $"Sack {s}");
            for (int i = 0; i < 4; i++)
            {
                sack.take_damage(Payload(30f * i + 10f, sack.Transform.Position + new Vector3(0.3f * i - 0.45f, 0f, 0.2f), -Vector3.UnitZ, Vector3.UnitZ));
            }
        }
        for (int b = 0; b < 6; b++)
        {
            var barrel = Barrel(new Vector3(2f * b, 0f, 4f), water: b % 2 == 0, name: $"Barrel {b}");
            for (int i = 0; i < 4; i++)
            {
                barrel.take_damage(Payload(20f, barrel.Transform.Position + new Vector3(0.3f * i - 0.45f, 0.6f, 0.3f), -Vector3.UnitZ, Vector3.UnitZ));
            }
        }
        var cooler = SceneryLiquidLeak.OpenStream(new SceneObject("Cooler").Transform, new Vector3(0f, 1f, 8f), Vector3.UnitX, water: true, cooler: true);
        Assert.Equal(24, SceneryGrainLeak.active.Count);
        Assert.Equal(25, SceneryLiquidLeak.active.Count);
        Assert.NotNull(cooler);
        // A second and a half of warm-up: the physics index sizes its buffers to the load at its first rebuilds.
        rig.Frames(45);
        long allocated = AllocationCount.Once(() =>
        {
            rig.Frames(25);
        });
        Assert.Equal(0, allocated);
        Assert.Equal(24, SceneryGrainLeak.active.Count);
        Assert.All(SceneryGrainLeak.active, l => Assert.True(l.particles!.ParticleCount > 0));
    }
}
