/*
 * Runs the blade and slow controllers through whole frames of parameter writes, advances,
 * projections and snapshots, and demands that no memory is allocated. Frames does the work for
 * four slots of each batch, first for 60 frames to warm up and then for 540 measured ones that
 * continue the same script.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class SingleHandMeleeAllocationTests
{
    public SingleHandMeleeAllocationTests() => EngineRuntime.Reset();

    [Fact]
    public void AFrameOfParametersAdvancesEventsAndProjectionsAllocatesNothing()
    {
        var blade = MeleeFamilyFixture.Blade(4);
        var slow = MeleeFamilyFixture.Slow(4);
        int heard = 0;
        // The delegates are made once, before measuring, since a lambda that captures a local
        // allocates when it is created.
        Action<SingleHandBladeEvent> onBlade = _ => heard++;
        Action<SingleHandSlowEvent> onSlow = _ => heard++;
        Frames(blade, slow, onBlade, onSlow, 0, 60);
        int before = heard;
        long allocated = AllocationCount.Once(() =>
        {
            Frames(blade, slow, onBlade, onSlow, 60, 600);
        });
        Assert.Equal(0, allocated);
        // Without events in the measured part, a zero would say nothing about the event path.
        Assert.True(heard > before);
    }

    private static void Frames(SingleHandBladeControllerBatch blade, SingleHandSlowControllerBatch slow, Action<SingleHandBladeEvent> onBlade,
        Action<SingleHandSlowEvent> onSlow, int from, int to)
    {
        for (int frame = from; frame < to; frame++)
        {
            for (int actor = 0; actor < 4; actor++)
            {
                // The pace changes every 90 frames, and neighbouring slots are always in opposite
                // paces. At frame 95 slot 0 gets 0.8 and slot 1 gets 0.3, because 95 / 90 is 1 in
                // whole numbers.
                float magnitude = (frame / 90 + actor) % 2 == 0 ? 0.3f : 0.8f;
                bool attacking = frame % 120 < 3;
                blade.SetFloat(actor, SingleHandBladeControllerBatch.MagnitudeHash, magnitude);
                blade.SetFloat(actor, SingleHandBladeControllerBatch.YHash, 0.4f);
                blade.SetBool(actor, SingleHandBladeControllerBatch.AttackingHash, attacking);
                // The style moves on by one every 120 frames, together with the next attack. From
                // frame 480 slot 3 gets style 7, which starts no attack.
                blade.SetInteger(actor, SingleHandBladeControllerBatch.AttackStyleHash, actor + frame / 120);
                blade.AdvanceActor(actor, 1f / 60f, onBlade);
                _ = blade.Project(actor);
                _ = blade.GetLayerSnapshot(actor);
                slow.SetParameters(actor, SingleHandSlowParameters.Defaults with { Magnitude = magnitude, X = -0.2f, Attacking = attacking, AttackStyle = actor % 3 });
                slow.AdvanceActor(actor, 1f / 60f, onSlow);
                _ = slow.Project(actor);
                _ = slow.GetLayerSnapshot(actor);
            }
        }
    }
}
