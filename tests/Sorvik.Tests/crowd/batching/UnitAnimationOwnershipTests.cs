/*
 * Runs real frames through UnitRig and swaps a counting controller into the unit's animator, so
 * the tests can compare time the animator received with time the unit still owes. OffScreenUnit
 * prepares that unit, and its flag decides whether the batch scheduler pays it by lease or by
 * fallback. Some tests insert their own step into the frame loop, because a pending lease or a
 * deferral is visible just at certain points of a frame. The scheduler's totals are static running
 * counts, so the tests compare differences from a value read beforehand. Time scale is shared too
 * and goes back to 1 in Dispose.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Batching;

/// <summary>
/// The unit's side of the hand-over: how its owed animator time is paid (a lease the engine's step evaluates, or
/// at once), when its animator changes must wait, the flush before an owner change, the native owner reset, and
/// the procedural leg animator every unit carries.
/// </summary>
public sealed class UnitAnimationOwnershipTests : IDisposable
{
    /// <summary>
    /// One step of the frame loop in seconds; 120 of them make the two seconds the payment test
    /// adds up.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly UnitRig rig = new();

    /// <summary>
    /// xUnit creates a new instance of the class per test case and disposes it afterwards, so a
    /// test may leave the time scale at 0 and the next one still starts with running time.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// Keeps total time and number of calls apart, since an evaluation with a zero delta raises the
    /// count but not the time.
    /// </summary>
    private sealed class ClockController : AnimatorController
    {
        public float Advanced;
        public int Evaluations;

        protected override void Evaluate(Animator animator, float deltaTime)
        {
            Advanced += deltaTime;
            Evaluations++;
        }
    }

    /// <summary>
    /// A unit in battle with its rifle equipped, off screen so its animator is driven by hand; with
    /// <paramref name="gun"/> the rifle is a plain hit-scan gun, which puts the unit in the common ranged phase.
    /// </summary>
    private (AI unit, Animator animator, ClockController clock) OffScreenUnit(bool gun)
    {
        // The order matters: the gun component goes onto the spawn weapon before the battle starts
        // and the first frame equips it. The counting controller follows once the weapon is there,
        // and the off-screen settings come last, with one more frame for the unit to take them up.
        // The closing assertion stops a test early if the unit landed in the other phase.
        var unit = rig.Unit();
        if (gun)
        {
            unit.spawnWeapon!.SceneObject.AddComponent<RaycastWeapon>();
        }
        UnitRig.Battle();
        UnitRig.Run();
        Assert.NotNull(unit.weapon);
        var clock = new ClockController();
        var animator = unit.anim!;
        animator.Controller = clock;
        unit.wb = AiEnums.WalkBehaviour.Guarding;
        unit.currentLOD = 2;
        unit.onScreen = false;
        UnitRig.Run();
        Assert.Equal(gun, unit.UsesCommonRangedAnimationPhase);
        return (unit, animator, clock);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryOwedSecondIsPaidOnceWhetherByALeaseOrAtOnce(bool commonPhase)
    {
        var (unit, animator, clock) = OffScreenUnit(commonPhase);
        // Paid and owed time are added together because setup may already have left some of each.
        // With 0.2 s paid and 0.05 s owed here, the sum after two more seconds has to be 2.25 s,
        // however it is split.
        float before = clock.Advanced + unit.pendingManualAnimatorDelta;
        long leasesBefore = SorvikAnimatorBatchScheduler.TotalNativeEvaluated;
        long fallbacksBefore = SorvikAnimatorBatchScheduler.TotalFallback;
        int evaluationsBefore = clock.Evaluations;
        const int frames = 120;
        UnitRig.Run(frames);
        // Two seconds off screen: the animator was paid at its timer's ticks, and what is not paid yet is still owed.
        Assert.Equal(frames * Frame, clock.Advanced + unit.pendingManualAnimatorDelta - before, 4);
        int evaluations = clock.Evaluations - evaluationsBefore;
        // Over 120 frames this allows one evaluation per 6 to 24 frames on average, so it rules
        // out both evaluation on each frame and a timer that hardly ticks.
        Assert.InRange(evaluations, 5, 20);
        Assert.False(animator.Enabled);
        long leased = SorvikAnimatorBatchScheduler.TotalNativeEvaluated - leasesBefore;
        // In the common phase the native lease count has to match the controller's evaluations
        // exactly. Otherwise no lease is evaluated and the fallback count has to match them
        // instead, so neither path can pay a tick the other has paid.
        if (commonPhase)
        {
            Assert.Equal(evaluations, leased);
        }
        else
        {
            Assert.Equal(0, leased);
            Assert.Equal(evaluations, SorvikAnimatorBatchScheduler.TotalFallback - fallbacksBefore);
        }
    }

    [Fact]
    public void ChangesWaitOnlyForAUnitUnderCommonOwnershipWhileAnimationIsEvaluated()
    {
        var (common, _, _) = OffScreenUnit(gun: true);
        var plain = rig.Unit("Plain");
        UnitRig.Run();
        // Nullable, so that a step that never ran leaves null and fails the comparison below
        // instead of passing as false.
        bool? commonDefers = null, plainDefers = null;
        // The question is asked from a step placed right after the animation step, while the frame
        // is still running; asking after Run has returned gives the other answer for the common
        // unit.
        FrameLoop.InsertAfter(FrameSteps.Animation, "test.ask", () =>
        {
            commonDefers = common.MustDeferAnimationMutation();
            plainDefers = plain.MustDeferAnimationMutation();
        });
        UnitRig.Run();
        Assert.Equal((true, false), (commonDefers, plainDefers));
        // Outside the phases nothing waits while time runs; while paused a common owner's changes wait.
        Assert.False(common.MustDeferAnimationMutation());
        Time.TimeScale = 0f;
        Assert.True(common.MustDeferAnimationMutation());
        Assert.False(plain.MustDeferAnimationMutation());
    }

    [Fact]
    public void AnOwnerChangeFlushesThePendingLeaseFirst()
    {
        var (unit, animator, clock) = OffScreenUnit(gun: true);
        float advancedBefore = 0f;
        bool leased = false;
        // Placed right after the routines step, where a lease can be seen while still pending. The
        // flag lets the flush happen once, and the paid time is read just before it so the
        // increase can be checked.
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.owner-change", () =>
        {
            if (!leased && SorvikAnimatorBatchScheduler.GetSampleState(unit) == AnimatorSampleState.Pending)
            {
                leased = true;
                advancedBefore = clock.Advanced;
                unit.FlushAnimationBeforeOwnershipMutation();
            }
        });
        long flushed = SorvikAnimatorBatchScheduler.TotalFlushed;
        // The lease appears when the unit's timer ticks, not on a known frame, so the loop waits
        // up to 60 frames, one second, and stops after the frame that flushed.
        for (int i = 0; i < 60 && !leased; i++)
        {
            UnitRig.Run();
        }
        Assert.True(leased);
        Assert.Equal(flushed + 1, SorvikAnimatorBatchScheduler.TotalFlushed);
        Assert.True(clock.Advanced > advancedBefore);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void TheNativeResetDropsOwedTimeAndLeavesTheAnimatorAsAsked()
    {
        var (unit, animator, clock) = OffScreenUnit(gun: true);
        // Three frames are enough to owe some time but are expected to end before a tick pays it;
        // the next assertion checks that.
        UnitRig.Run(3);
        Assert.True(unit.pendingManualAnimatorDelta > 0f);
        // An animator that is not the unit's own is refused. The evaluation count is read after
        // this call, so it covers the accepted reset alone.
        Assert.False(unit.ResetStockRifleNativeOwner(new SceneObject("Other").AddComponent<Animator>(), true, true, false, false));

        int evaluations = clock.Evaluations;
        Assert.True(AI.ResetStockRifleNativeOwner(unit, animator, restoreEnabled: true, restoreKeep: false, false, false));
        Assert.Equal(0f, unit.pendingManualAnimatorDelta);
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        // The owed time is discarded, yet the controller is still evaluated exactly once during
        // the reset.
        Assert.Equal(evaluations + 1, clock.Evaluations);
        Assert.True(animator.Enabled);
        Assert.False(animator.KeepAnimatorStateOnDisable);

        // With time stopped, even the unit's own animator is refused.
        Time.TimeScale = 0f;
        Assert.False(unit.ResetStockRifleNativeOwner(animator, true, true, false, false));
    }

    [Fact]
    public void EveryUnitCarriesALegAnimatorThatFollowsItsAnimatorAndItsWalk()
    {
        var o = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, Vector3.Zero, Quaternion.Identity);
        var unit = o.GetComponent<AI>()!;
        var legs = unit.legAnim;
        Assert.NotNull(legs);
        Assert.Same(o, legs!.Transform.Root.SceneObject);
        Assert.Same(unit.anim, legs.Animator);

        // Starts from a half blend so that the snap to 1 for a standing unit is a visible change
        // rather than the value it already had.
        legs.Blend = 0.5f;
        unit.SyncLegAnimatorMovement(snapBlend: true);
        Assert.False(legs.Moving);
        Assert.Equal(1f, legs.Blend);
        Assert.True(AI.AutomaticLegIkSetupReady(unit));

        // With this static switch on, a disabled leg animator fails the lane check and a half
        // blend fails the setup check. With it off, both checks pass although the blend is still
        // 0.5. The policy is reset at the end because it outlives the unit.
        AI.EnableLegIkDuringAnimationMigration = true;
        legs.Enabled = false;
        Assert.False(AI.AutomaticLegIkLaneReady(unit));
        legs.Enabled = true;
        legs.Blend = 0.5f;
        Assert.False(AI.AutomaticLegIkSetupReady(unit));
        AI.EnableLegIkDuringAnimationMigration = false;
        Assert.True(AI.AutomaticLegIkSetupReady(unit) && AI.AutomaticLegIkLaneReady(unit));
        AI.ResetLegIkValidationPolicy();
    }
}
