/*
 * Drives the sampling scheduler from inside real frames and checks how much time reaches an
 * animator. HandDrivenUnit prepares a standing unit whose disabled animator uses a counting
 * controller; During then runs one frame, with its work called from the step the constructor
 * inserted. The work reserves, flushes, cancels or disturbs a lease, and the later phases of that
 * frame settle it. Assertions compare the controller's clock, the animator's restored settings and
 * the scheduler's running totals, several of which are expected to start from zero in each test.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;

namespace Sorvik.Tests.Crowd.Batching;

/// <summary>
/// Sampling leases on units in battle: a hand-driven animator is advanced by the engine's own animation step by
/// exactly the time its unit owes, and is put back afterwards. Reservations are made from a test step that runs
/// after the components' per-frame step, as a unit's own step makes them.
/// </summary>
public sealed class SamplingLeaseTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly UnitRig rig = new();
    /// <summary>
    /// Work for the next frame only; null when a frame should run without any.
    /// </summary>
    private Action? duringFrame;

    public SamplingLeaseTests()
    {
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.during-frame", () =>
        {
            // Cleared before it is called, so the work runs in one frame only even if it throws.
            var work = duringFrame;
            duringFrame = null;
            work?.Invoke();
        });
    }

    public void Dispose()
    {
        // Several tests pause the game through this global, and some end without undoing it.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>Counts the time it is advanced by; fails its evaluations while <see cref="Fail"/> is set.</summary>
    private sealed class ClockController : AnimatorController
    {
        public float Advanced;
        public int Evaluations;
        public bool Fail;

        protected override void Evaluate(Animator animator, float deltaTime)
        {
            // Throws before counting, so a failed evaluation leaves both totals unchanged.
            if (Fail)
            {
                throw new InvalidOperationException("clip data missing");
            }
            // The time arrives already scaled by the animator's playback speed, so at speed 0.5 an
            // owed 0.05 s is counted as 0.025 s.
            Advanced += deltaTime;
            Evaluations++;
        }
    }

    // Runs one frame with the work in its per-frame part; a failed assertion inside it fails the test (the frame
    // loop itself only logs what a step raises).
    private void During(Action work)
    {
        // Capturing the exception keeps its original stack trace when it is thrown again after the
        // frame.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        duringFrame = () =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        };
        UnitRig.Run();
        failure?.Throw();
    }

    /// <summary>An armed unit in battle that stands (its own step leaves its animator alone), animator disabled.</summary>
    private (AI unit, Animator animator, ClockController clock) HandDrivenUnit(string name = "Unit")
    {
        // Order matters here: the battle has to start and a frame has to run before the weapon is
        // asserted and the animator replaced.
        var unit = rig.Unit(name);
        UnitRig.Battle();
        UnitRig.Run();
        Assert.NotNull(unit.weapon);
        unit.wb = AiEnums.WalkBehaviour.Stationary;
        var clock = new ClockController();
        var animator = unit.anim!;
        animator.Controller = clock;
        // A reservation is refused while the animator is enabled, so each lease test depends on
        // this.
        animator.Enabled = false;
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        UnitRig.Run();
        // Cleared after the extra frame, so nothing that happened during setup counts towards a
        // test's totals.
        clock.Advanced = 0f;
        clock.Evaluations = 0;
        return (unit, animator, clock);
    }

    [Fact]
    public void TheEngineStepPaysTheOwedTimeOnceAndTheAnimatorIsPutBack()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        animator.Speed = 0.5f;
        AnimatorSampleState atEnd = AnimatorSampleState.None;
        During(() =>
        {
            // The frame lasts about 0.0167 s but 0.05 s is owed, so the engine's single step has
            // to cover three frames' worth of time.
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            // A second reservation in the frame is taken but adds nothing.
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            Assert.Equal(AnimatorSampleState.Pending, SorvikAnimatorBatchScheduler.GetSampleState(unit));
            Assert.True(SorvikAnimatorBatchScheduler.HasPhaseOwnership(unit));
            // Reads the state late in the frame: the lease still exists as evaluated when queued
            // work runs, and is gone once the frame has ended.
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, u => atEnd = SorvikAnimatorBatchScheduler.GetSampleState(u)));
        });
        // Owed 0.05 s at playback speed 0.5: the animator's clock moved 0.025 s, in one evaluation.
        Assert.Equal(0.025f, clock.Advanced, 5);
        Assert.Equal(1, clock.Evaluations);
        Assert.Equal(AnimatorSampleState.Evaluated, atEnd);
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        Assert.False(animator.Enabled);
        Assert.Equal(0.5f, animator.Speed);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, animator.CullingMode);
        // One scheduled and one evaluated, although two reservations were accepted: the repeat
        // joined the existing lease and was not counted.
        Assert.Equal((1L, 1L), (SorvikAnimatorBatchScheduler.TotalScheduled, SorvikAnimatorBatchScheduler.TotalNativeEvaluated));
        Assert.Equal(0, SorvikAnimatorBatchScheduler.PendingCount);
    }

    [Fact]
    public void ALeaseTheEngineDidNotReachWaitsAndTheNextReservationAddsToIt()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            // Paused after the reservation: no phase runs this frame.
            Time.TimeScale = 0f;
        });
        // The reservation was made but not paid. It has to survive with its time intact, and the
        // animator must not be left enabled meanwhile.
        Assert.Equal(0f, clock.Advanced);
        Assert.Equal(AnimatorSampleState.Pending, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        Assert.True(SorvikAnimatorBatchScheduler.HasUnconsumedSample(unit));
        Assert.False(animator.Enabled);
        // A whole further paused frame passes, which must neither pay the lease nor drop it.
        UnitRig.Run();
        Time.TimeScale = 1f;
        During(() => Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.02f, Frame)));
        // 0.05 s from before the pause plus 0.02 s from the new reservation, paid in one
        // evaluation.
        Assert.Equal(0.07f, clock.Advanced, 5);
        Assert.Equal(1, clock.Evaluations);
        // The second reservation topped up the waiting lease, so it counts neither as a new one
        // nor as a cancellation of the first.
        Assert.Equal((1L, 0L), (SorvikAnimatorBatchScheduler.TotalScheduled, SorvikAnimatorBatchScheduler.TotalCancelled));
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void APendingLeaseIsReArmedWithTheFrameTimeOfTheBeginPhaseThatReachesIt()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            Time.TimeScale = 0f;
        });
        Time.TimeScale = 1f;
        // No new reservation: the next begin phase arms the waiting lease for this frame's time.
        UnitRig.Run();
        // The whole 0.05 s is paid although this frame is shorter and nobody reserved again. A
        // waiting lease therefore does not depend on its unit asking a second time.
        Assert.Equal(0.05f, clock.Advanced, 5);
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        Assert.Equal(1L, SorvikAnimatorBatchScheduler.TotalNativeEvaluated);
    }

    [Fact]
    public void ASwappedControllerRetiresTheLeaseAsCancelledAndItsUnitLosesItsQueuedWork()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        var other = new ClockController();
        bool ran = false;
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => ran = true));
            // The swap comes after the reservation and before the animation phase, so the lease no
            // longer matches the animator it was made for. Neither controller may be given its
            // time.
            animator.Controller = other;
        });
        Assert.Equal(0f, clock.Advanced);
        Assert.Equal(1L, SorvikAnimatorBatchScheduler.TotalCancelled);
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        Assert.False(ran);

        // A lease that outlives its frame and meets a changed rig at the next reservation takes the unit's queued
        // work with it and is refused.
        // The retired lease's animator belongs to whoever swapped its controller: it is left enabled.
        Assert.True(animator.Enabled);
        // Restores the starting state for the second half, where the swap is noticed by a new
        // reservation and not by the animation phase.
        animator.Controller = clock;
        animator.Enabled = false;
        UnitRig.Run();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            Time.TimeScale = 0f;
        });
        Time.TimeScale = 1f;
        // The totals keep running within a test, so the second half compares with a value taken
        // here.
        long fallbacks = SorvikAnimatorBatchScheduler.TotalFallback;
        During(() =>
        {
            animator.Controller = other;
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => ran = true));
            // The refusal drops the old lease at once: ownership is already gone on the next line,
            // and the work queued just before it never runs.
            Assert.False(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.02f, Frame));
            Assert.False(SorvikAnimatorBatchScheduler.HasPhaseOwnership(unit));
        });
        Assert.False(ran);
        Assert.Equal(fallbacks + 1, SorvikAnimatorBatchScheduler.TotalFallback);
    }

    /// <summary>
    /// Labels for the cases below, each changing one condition of an otherwise acceptable
    /// reservation. The other-route label has no switch case because it takes effect in the choice
    /// of method.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "enabled animator", "after the begin phase", "root motion", "no time owed", "not finite", "other route", "editing",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedReservationsAreCountedAndLeaveTheAnimatorAlone(string refusal)
    {
        var (unit, animator, clock) = HandDrivenUnit();
        // Starts as true, so the test cannot pass if the work did not run.
        bool taken = true;
        During(() =>
        {
            float elapsed = 0.05f, frame = Frame;
            switch (refusal)
            {
                case "enabled animator": animator.Enabled = true; break;
                // Starting the phase by hand from the routines step closes the window for
                // reservations in this frame.
                case "after the begin phase": SorvikAnimatorBatchScheduler.BeginAnimationPhase(); break;
                case "root motion": animator.ApplyRootMotion = true; break;
                case "no time owed": elapsed = 0f; break;
                // Comparisons with NaN are false, so a check written only as less than or equal to
                // zero would let it through.
                case "not finite": frame = float.NaN; break;
                case "editing": GameState.EnableEditingMode(); break;
            }
            // The values are the same as those the phase route accepts; this unit is refused only
            // because it asks through the other method.
            taken = refusal == "other route"
                ? SorvikAnimatorBatchScheduler.TrySchedule(unit, animator, elapsed, frame)
                : SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, elapsed, frame);
        });
        Assert.False(taken);
        Assert.Equal(1L, SorvikAnimatorBatchScheduler.TotalFallback);
        Assert.Equal(0L, SorvikAnimatorBatchScheduler.TotalScheduled);
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        // Speed is still at its initial value, so a refused reservation did not touch the playback
        // rate.
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void ASpeedSetWhileArmedIsLeftInPlace()
    {
        var (unit, animator, _) = HandDrivenUnit();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            animator.Speed = 2f;
        });
        // Putting the animator back must not overwrite a value that someone else set in the
        // meantime. The enabled flag, which nobody changed here, is still restored.
        Assert.Equal(2f, animator.Speed);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void FlushingPaysAPendingLeaseNowAndAFailedAdvanceStillEndsEvaluated()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        bool flushed = false;
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            // Pays the lease immediately, inside the routines step, so that a caller can change
            // the animator with no time outstanding.
            flushed = SorvikAnimatorBatchScheduler.FlushBeforeMutation(unit);
            Assert.Equal(AnimatorSampleState.Evaluated, SorvikAnimatorBatchScheduler.GetSampleState(unit));
            Assert.False(animator.Enabled);
            // Already paid: flushing again needs nothing more.
            Assert.True(SorvikAnimatorBatchScheduler.FlushBeforeMutation(unit));
        });
        Assert.True(flushed);
        Assert.Equal(0.05f, clock.Advanced, 5);
        // One synchronous payment, one flush and no native evaluation: the second flush is not
        // counted, and the engine's step later in the frame does not pay the same time again.
        Assert.Equal((1L, 1L, 0L), (SorvikAnimatorBatchScheduler.TotalSynchronousEvaluated, SorvikAnimatorBatchScheduler.TotalFlushed,
            SorvikAnimatorBatchScheduler.TotalNativeEvaluated));

        // From here on the controller throws. The flush reports false, yet the lease still ends as
        // evaluated, so the lost time is not retried, and the evaluation flag is cleared despite
        // the exception.
        clock.Fail = true;
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            flushed = SorvikAnimatorBatchScheduler.FlushBeforeMutation(unit);
            Assert.Equal(AnimatorSampleState.Evaluated, SorvikAnimatorBatchScheduler.GetSampleState(unit));
            Assert.False(animator.Enabled);
            Assert.False(SorvikAnimatorBatchScheduler.IsInAnimationEvaluation);
        });
        Assert.False(flushed);
        Assert.Equal(1L, SorvikAnimatorBatchScheduler.TotalEvaluationErrors);
        // The exception goes to the log and not to the caller, which learns of the failure only
        // from the returned false.
        Assert.Contains(rig.Messages, m => m.Contains("clip data missing"));
    }

    [Fact]
    public void CancellingAPendingLeaseHandsBackItsOwedTime()
    {
        var (unit, animator, clock) = HandDrivenUnit();
        float owed = -1f;
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame));
            // Returns the unpaid 0.05 s so that the caller can keep it as owed. The animator is
            // put back at once, and a second cancel finds nothing left to return.
            owed = SorvikAnimatorBatchScheduler.Cancel(unit);
            Assert.False(animator.Enabled);
            Assert.Equal(0f, SorvikAnimatorBatchScheduler.CancelSample(unit));
        });
        Assert.Equal(0.05f, owed);
        // Time handed back must not also be played, or the unit would advance twice for it.
        Assert.Equal(0f, clock.Advanced);
        Assert.Equal(1L, SorvikAnimatorBatchScheduler.TotalCancelled);
    }

    [Fact]
    public void AUnitThatDiesWhileTheEngineEvaluatesItIsCountedAsInterrupted()
    {
        var (unit, animator, _) = HandDrivenUnit();
        // The interruption is made by swapping the controller, not by killing the unit. The step
        // comes after the engine's animation step but before the lease is settled, which is why
        // the state is still evaluating.
        FrameLoop.InsertAfter(FrameSteps.Animation, "test.swap-controller", () =>
        {
            // The step stays in the loop and runs in other frames too; the state check limits the
            // swap to the moment the lease is being evaluated.
            if (SorvikAnimatorBatchScheduler.GetSampleState(unit) == AnimatorSampleState.Evaluating)
            {
                animator.Controller = new ClockController();
            }
        });
        During(() => Assert.True(SorvikAnimatorBatchScheduler.TryScheduleForPhase(unit, animator, 0.05f, Frame)));
        // An interrupted evaluation is counted as such and not also as a completed one, and its
        // lease does not outlive the frame.
        Assert.Equal((1L, 0L), (SorvikAnimatorBatchScheduler.TotalInterruptedNative, SorvikAnimatorBatchScheduler.TotalNativeEvaluated));
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
    }
}
