/*
 * Measures the managed allocation of running four actors through each sword controller batch for
 * 600 frames. Each test builds its batch and event callback first, runs 60 frames to warm up, and
 * only then counts. The scripts vary speed, attacks and styles, so that the measured frames pass
 * through transitions and events and not just one steady state.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The per-frame path of both sword controllers (parameters, advance with events, projection) allocates nothing.</summary>
public sealed class SwordAllocationTests
{
    [Fact]
    public void ALongSwordFrameAllocatesNothing()
    {
        var batch = new LongSwordControllerBatch(SwordFixtures.LongSword(), SwordFixtures.LongSwordBindings(), 4);
        long events = 0;
        // The callback is created once, outside the measured run, because a delegate built in each
        // frame would be counted against the controller.
        Action<LongSwordEvent> observe = e => events += e.Sequence;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                for (int actor = 0; actor < 4; actor++)
                {
                    batch.SetFloat(actor, LongSwordControllerBatch.MagnitudeHash, frame % 200 < 100 ? 0.3f : 0.8f);
                    batch.SetFloat(actor, LongSwordControllerBatch.XHash, 0.1f * actor);
                    batch.SetBool(actor, LongSwordControllerBatch.AttackingHash, frame % 90 < 5);
                    // The style moves on with each 90-frame attack cycle and is offset by actor:
                    // at frame 180 actor 3 gets (2 + 3) % 7 = 5. Over 600 frames the cycle number
                    // runs from 0 to 6, so each actor meets all seven styles.
                    batch.SetInteger(actor, LongSwordControllerBatch.AttackStyleHash, (frame / 90 + actor) % 7);
                    batch.AdvanceActor(actor, 1f / 60f, observe);
                    _ = batch.Project(actor);
                    _ = batch.GetLayerSnapshot(actor);
                }
            }
        }
        // First-call costs, such as compiling methods, are paid here and stay out of the count.
        Frames(60);
        long allocated = AllocationCount.Once(() =>
        {
            Frames(600);
        });
        Assert.Equal(0, allocated);
        // Without events, a zero count would say nothing about the event path. The sum includes
        // the warm-up frames.
        Assert.True(events > 0);
    }

    [Fact]
    public void AShieldSword2FrameAllocatesNothing()
    {
        var batch = new ShieldSword2ControllerBatch(SwordFixtures.ShieldSword2(), SwordFixtures.ShieldSword2Bindings(), 4);
        long events = 0;
        Action<ShieldSword2Event> observe = e => events += e.Sequence;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                for (int actor = 0; actor < 4; actor++)
                {
                    batch.SetFloat(actor, ShieldSword2ControllerBatch.MagnitudeHash, frame % 200 < 100 ? 0.3f : 0.8f);
                    batch.SetBool(actor, ShieldSword2ControllerBatch.AttackingHash, frame % 90 < 5);
                    // The secondary is held for frames 251 to 299 of every 300. The attack at
                    // frames 270 to 274 falls inside that span, so both flags are also set
                    // together.
                    batch.SetBool(actor, ShieldSword2ControllerBatch.SecondaryHash, frame % 300 > 250);
                    batch.SetInteger(actor, ShieldSword2ControllerBatch.AttackStyleHash, (frame / 90 + actor) % 4);
                    batch.AdvanceActor(actor, 1f / 60f, observe);
                    _ = batch.Project(actor);
                }
            }
        }
        Frames(60);
        long allocated2 = AllocationCount.Once(() =>
        {
            Frames(600);
        });
        Assert.Equal(0, allocated2);
        Assert.True(events > 0);
    }
}
