/*
 * Runs whole engine frames with admitted cohorts and checks what the animation phase does with
 * time queued in the same frame. A hook after the Routines step invokes duringFrame, where a test
 * queues its time before the animation step takes it; CohortRig.Run completes the frame, and the
 * test then reads samples, pending state and messages. Units have their own updates paused, so the
 * test is the only source of queued time. The hook runs every frame, so a delegate meant for one
 * frame has to be cleared.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The begin phase around the engine's animation step with real cohorts: once a frame, and leases armed whatever the cohorts do.</summary>
public sealed class FramePhaseTests : IDisposable
{
    private readonly CohortRig rig = new();
    /// <summary>
    /// Null means the hook does nothing in that frame.
    /// </summary>
    private Action? duringFrame;

    public FramePhaseTests()
    {
        // The lambda reads the field at each call, so a test can assign or clear its delegate
        // after the hook is registered.
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.during-frame", () => duringFrame?.Invoke());
    }

    public void Dispose()
    {
        // Cleared before the rig goes, so the hook cannot call a finished test's delegate.
        duringFrame = null;
        rig.Dispose();
    }

    /// <summary>Counts the time the engine step advances it by.</summary>
    private sealed class ClockController : AnimatorController
    {
        public float Advanced;

        /// <summary>
        /// Adds up the steps, so one lease of 0.05 reads 0.05 and an unwanted second one would read
        /// 0.10.
        /// </summary>
        protected override void Evaluate(Animator animator, float deltaTime) => Advanced += deltaTime;
    }

    /// <summary>
    /// Admits a fresh unit to a new cohort and returns its entry from the bridge's owners map. The
    /// rejection reason is passed as the assertion message, so a failed setup explains itself.
    /// </summary>
    private (Bridge.Cohort Cohort, AI Unit, Bridge.Entry Entry) Admitted(StockRangedRecipe recipe)
    {
        var cohort = new Bridge.Cohort(recipe, 8);
        var (unit, source) = rig.Unit(recipe);
        Assert.True(cohort.TryAdmitReset(unit, true, source), cohort.LastRejection);
        var entry = Bridge.owners[unit];
        // The unit's own step is replaced by the test's, which queues its time.
        unit.UpdatePaused = true;
        return (cohort, unit, entry);
    }

    [Fact]
    public void ASecondBeginCallInAFrameAdvancesNothing()
    {
        var (cohort, unit, entry) = Admitted(rig.Rifle());
        // Taken after admission, so samples made while admitting do not count.
        long samples = cohort.CompletedSamples;
        // This hook runs after the animation step. It uses duringFrame as a once-only flag: set in
        // the first frame, cleared here, and null in the second frame, so nothing more is queued
        // then.
        FrameLoop.InsertAfter(FrameSteps.Animation, "test.second-begin", () =>
        {
            if (duringFrame is null)
            {
                return;
            }
            duringFrame = null;
            // The first begin phase has already taken the 1/60 queued earlier. This 0.05 is new
            // work that the repeated call must leave waiting.
            Assert.True(Bridge.TryQueue(unit, 0.05f));
            SorvikAnimatorBatchScheduler.BeginAnimationPhase();
        });
        duringFrame = () => Assert.True(Bridge.TryQueue(unit, 1f / 60f));

        CohortRig.Run();

        // One sample for the 1/60 and none for the 0.05, which is still pending in full.
        Assert.Equal(samples + 1, cohort.CompletedSamples);
        Assert.True(entry.Pending);
        Assert.Equal(0.05f, entry.PendingElapsed);
        // The next frame's begin phase takes the waiting time.
        CohortRig.Run();
        Assert.False(entry.Pending);
        Assert.Equal(samples + 2, cohort.CompletedSamples);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AFailingCohortPassStillLetsTheFramesLeasesRun()
    {
        var (pistols, pistol, entry) = Admitted(rig.Pistol());
        // An inactive slot with a current entry: the humanoid batch refuses it and the pass fails.
        pistols.Controller.SetActive(entry.Slot, false);
        // Copied again after the slot is switched off, so the entry stays current and the pass
        // fails on the inactive slot, not on a stale generation.
        entry.ControllerGeneration = pistols.Controller.Generation(entry.Slot);
        var (other, _) = rig.Unit(rig.Rifle(), at: new System.Numerics.Vector3(0f, 0f, 30f));
        other.UpdatePaused = true;
        var clock = new ClockController();
        var animator = other.anim!;
        animator.Controller = clock;
        // With the animator disabled, its clock should advance only through the lease, which must
        // leave it disabled again afterwards.
        animator.Enabled = false;
        long evaluated = SorvikAnimatorBatchScheduler.TotalNativeEvaluated;
        duringFrame = () =>
        {
            duringFrame = null;
            Assert.True(Bridge.TryQueue(pistol, 0.05f));
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(other, animator, 0.05f, 1f / 60f));
        };

        CohortRig.Run();

        Assert.True(entry.Faulted);
        Assert.Contains(rig.Messages, m => m.Contains("Typed action publication requires its admitted full HumanPose input.", StringComparison.Ordinal));
        // The cohort pass failed, yet the lease ran once and for its full 0.05, not for the 1/60
        // passed beside it.
        Assert.Equal(0.05f, clock.Advanced, 5);
        Assert.Equal(evaluated + 1, SorvikAnimatorBatchScheduler.TotalNativeEvaluated);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void APausedFrameKeepsTheQueuedTimeAndDeliversNothing()
    {
        var (cohort, unit, entry) = Admitted(rig.Rifle());
        long samples = cohort.CompletedSamples;
        long delivered = cohort.DispatchedEvents;
        // The time is queued first and the pause comes after it in the same frame, so the
        // animation step meets queued work with the time scale at zero.
        duringFrame = () =>
        {
            duringFrame = null;
            Assert.True(Bridge.TryQueue(unit, 0.05f));
            Time.TimeScale = 0f;
        };
        CohortRig.Run();
        Assert.True(entry.Pending);
        Assert.Equal(0.05f, entry.PendingElapsed);
        Assert.Equal(samples, cohort.CompletedSamples);
        Assert.Equal(delivered, cohort.DispatchedEvents);

        // Nothing new is queued for this frame, so its single sample must come from the 0.05 kept
        // through the pause.
        Time.TimeScale = 1f;
        CohortRig.Run();
        Assert.False(entry.Pending);
        Assert.Equal(samples + 1, cohort.CompletedSamples);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void AnEditModeFrameRunsThePlacementPosesButNoLeaseAndDeliversNothing()
    {
        var (cohort, unit, entry) = Admitted(rig.Rifle());
        var (other, _) = rig.Unit(rig.Rifle(), at: new System.Numerics.Vector3(0f, 0f, 30f));
        other.UpdatePaused = true;
        var clock = new ClockController();
        var animator = other.anim!;
        animator.Controller = clock;
        animator.Enabled = false;
        long evaluated = SorvikAnimatorBatchScheduler.TotalNativeEvaluated;
        long delivered = cohort.DispatchedEvents;
        // Read before the frame so that the pose can be shown to move strictly forward, even
        // though no events are delivered.
        var before = cohort.Controller.GetLayerSnapshot(entry.Slot, 0).CurrentNormalizedTime;
        GameState.EnableEditingMode();
        // Edit mode is static, so the finally block turns it off even when an assertion fails;
        // otherwise later tests would run in it.
        try
        {
            duringFrame = () =>
            {
                duringFrame = null;
                Assert.True(Bridge.TryQueuePlacementPose(unit, 0.05f));
                // The result is not asserted, since the test is about the outcome: the clock stays
                // at 0 and the native evaluation count does not move.
                SorvikAnimatorBatchScheduler.TryScheduleForPhase(other, animator, 0.05f, 1f / 60f);
            };
            CohortRig.Run();

            Assert.False(entry.Pending || entry.PlacementPending || entry.Faulted);
            Assert.True(cohort.Controller.GetLayerSnapshot(entry.Slot, 0).CurrentNormalizedTime > before, "the placement pose was not advanced");
            Assert.True(Bridge.PlacementLocomotionOnly(entry));
            Assert.Equal(0f, clock.Advanced);
            Assert.Equal(evaluated, SorvikAnimatorBatchScheduler.TotalNativeEvaluated);
            Assert.False(animator.Enabled);
            Assert.Equal(delivered, cohort.DispatchedEvents);
            Assert.Equal(0, entry.EventCount);
            Assert.Empty(rig.Messages);
        }
        finally
        {
            GameState.DisableEditingMode();
        }
    }
}
