/*
 * Drives SorvikAnimatorBatchScheduler and SorvikPostPoseGameplayQueue through real frames and
 * checks what runs, in which order and how often. A test arms its units first, then hands During
 * an action; the step installed by the constructor runs it inside the next frame, before the
 * animation phases, and the test looks at the results once that frame is over. Callbacks write
 * their names to a shared list, and failures are read from the rig's messages. Scheduler, queue,
 * frame loop and time scale are static, so settings a test changes there outlive the call that
 * made them.
 */
using Sorvik.Ai;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The phases around the animation step, the post-animation continuations and consumers, and the post-pose queue,
/// on units in battle. Work is queued from a test step that runs after the components' per-frame step.
/// </summary>
public sealed class AnimationPhaseTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Holds work for one frame. During fills it and the test step empties it.
    /// </summary>
    private Action? duringFrame;
    /// <summary>
    /// Records callbacks in the order they ran; a callback that was replaced, dropped or cancelled
    /// shows by its absence.
    /// </summary>
    private readonly List<string> calls = new();

    public AnimationPhaseTests()
    {
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.during-frame", () =>
        {
            // Taken and cleared before the call, so the work cannot run again in a later frame,
            // even if it throws.
            var work = duringFrame;
            duringFrame = null;
            work?.Invoke();
        });
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns after the whole frame, so what is asserted inside the action sees the queues still
    /// filled and what follows the call sees them worked off.
    /// </summary>
    private void During(Action work)
    {
        duringFrame = work;
        UnitRig.Run();
    }

    private static int StepsNamed(string name) => FrameLoop.Steps.Count(s => s.Name == name);

    /// <summary>A unit in battle whose rifle is equipped, so its rig is live.</summary>
    private AI ArmedUnit(string name = "Unit")
    {
        var unit = rig.Unit(name);
        UnitRig.Battle();
        UnitRig.Run();
        // The weapon is there after a frame in battle, not on creation. Tests read it without a
        // null check, so a failed setup should stop here.
        Assert.NotNull(unit.weapon);
        return unit;
    }

    /// <summary>Two armed units in battle, each rifle with a gun component.</summary>
    private (AI a, RaycastWeapon gunA, AI b, RaycastWeapon gunB) TwoGunners()
    {
        // The first unit starts the battle; the second joins it and gets a frame of its own to
        // equip. The last frame lets the freshly added guns step once before anything is queued
        // for them.
        var a = ArmedUnit("A");
        var b = rig.Unit("B");
        UnitRig.Run();
        var gunA = a.weapon!.SceneObject.AddComponent<RaycastWeapon>();
        var gunB = b.weapon!.SceneObject.AddComponent<RaycastWeapon>();
        UnitRig.Run();
        return (a, gunA, b, gunB);
    }

    /// <summary>
    /// The end phase is pinned right before the late step rather than right after the animation
    /// step, so steps inserted between those two still come before it.
    /// </summary>
    [Fact]
    public void TheStepsSitAroundTheAnimationStepAndAreNeverDoubled()
    {
        var names = FrameLoop.Steps.Select(s => s.Name).ToList();
        int begin = names.IndexOf(SorvikAnimatorPhaseLoop.BeforeAnimation.Name);
        Assert.Equal(names.IndexOf(FrameSteps.Animation) - 1, begin);
        Assert.Equal(names.IndexOf(FrameSteps.Late) - 1, names.IndexOf(SorvikAnimatorPhaseLoop.AfterAnimation.Name));

        SorvikAnimatorBatchScheduler.ResetSession();
        Assert.Equal(0, StepsNamed(SorvikAnimatorPhaseLoop.BeforeAnimation.Name));
        // A step left over from an earlier run is stripped before the new ones go in.
        FrameLoop.InsertBefore(FrameSteps.Animation, SorvikAnimatorPhaseLoop.BeforeAnimation.Name, () => { });
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        Assert.Equal(1, StepsNamed(SorvikAnimatorPhaseLoop.BeforeAnimation.Name));
        Assert.Equal(1, StepsNamed(SorvikAnimatorPhaseLoop.AfterAnimation.Name));
    }

    /// <summary>
    /// The phases need both the animation step and the late step as anchors; lacking one,
    /// EnsureDriver returns false. Callers must heed the false from QueuePostAnimation, as their
    /// work was not taken.
    /// </summary>
    [Fact]
    public void WithoutALateStepNothingIsInstalledAndEveryDeferralIsRefused()
    {
        var unit = ArmedUnit();
        SorvikAnimatorBatchScheduler.ResetSession();
        FrameLoop.Remove(FrameSteps.Late);
        Assert.False(SorvikAnimatorBatchScheduler.EnsureDriver());
        // Starts as true so that a false afterwards proves the call was made and refused.
        bool queued = true;
        During(() => queued = SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => { }));
        Assert.False(queued);
    }

    [Fact]
    public void EachPhaseRunsOnceAFrameAndNeitherWhilePaused()
    {
        var unit = ArmedUnit();
        UnitRig.Run();
        int frame = Time.FrameCount;
        Assert.Equal((frame, frame), (SorvikAnimatorBatchScheduler.PhaseStartedFrame, SorvikAnimatorBatchScheduler.PhaseCompletedFrame));
        // A second begin in the frame would mark the engine as animating again; it does nothing.
        SorvikAnimatorBatchScheduler.BeginAnimationPhase();
        Assert.False(SorvikAnimatorBatchScheduler.IsInAnimationEvaluation);

        // The continuation runs in the frame's own end phase; ending the phase again by hand must
        // not run it twice.
        int runs = 0;
        During(() => Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => runs++)));
        Assert.Equal(1, runs);
        SorvikAnimatorBatchScheduler.EndAnimationPhase();
        Assert.Equal(1, runs);
        // After the end phase nothing more is taken this frame.
        Assert.False(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => runs++));

        // With a time scale of zero frames are still counted but neither phase runs: if the last
        // running frame was N, the count stands at N + 2 and both phase marks stay at N.
        Time.TimeScale = 0f;
        UnitRig.Run(2);
        Assert.Equal(Time.FrameCount - 2, SorvikAnimatorBatchScheduler.PhaseStartedFrame);
        Assert.Equal(Time.FrameCount - 2, SorvikAnimatorBatchScheduler.PhaseCompletedFrame);
    }

    /// <summary>
    /// A unit has one place for a continuation, so queuing again succeeds and overwrites. B's
    /// failure is logged between the two calls for A, and its entry is cleared like the others.
    /// </summary>
    [Fact]
    public void TheSecondContinuationOfAFrameReplacesTheFirstAndAFailureStopsNoOther()
    {
        var unit = ArmedUnit("A");
        var other = rig.Unit("B");
        UnitRig.Run();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => calls.Add("first")));
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(other, _ => throw new InvalidOperationException("boom")));
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, u => calls.Add("second " + u.Name)));
        });
        Assert.Equal(["second A"], calls);
        Assert.Contains(rig.Messages, m => m.Contains("boom"));
        Assert.Equal(0, SorvikAnimatorBatchScheduler.PendingContinuationCount);
    }

    [Fact]
    public void AUnitWhoseReadAheadFailsHoldsUpNoContinuation()
    {
        // The threshold is static; it is remembered here and put back in the finally block, or
        // later tests would run with it. A value of 1 lets three units suffice for reading ahead.
        int minimum = SorvikAnimatorBatchScheduler.ReadAheadMinimum;
        SorvikAnimatorBatchScheduler.ReadAheadMinimum = 1;
        try
        {
            var a = ArmedUnit("A");
            var b = rig.Unit("B");
            var c = rig.Unit("C");
            UnitRig.Run();
            // B's aim component belongs to no object: reading B's parts ahead of the pass fails on a worker.
            var aim = b.aimer;
            // Swapped after the units' setup frame and put back before the assertions, so the
            // broken part is in place for the one frame under test.
            b.aimer = new AiAim();
            During(() =>
            {
                Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(a, u => calls.Add(u.Name)));
                Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(b, u => calls.Add(u.Name)));
                Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(c, u => calls.Add(u.Name)));
            });
            b.aimer = aim;
            Assert.Equal(["A", "B", "C"], calls);
            // The failed read is not reported and does not cost B its turn: its continuation still
            // runs, in the order of queuing.
            Assert.Empty(rig.Messages);
            Assert.Equal(0, SorvikAnimatorBatchScheduler.PendingContinuationCount);
        }
        finally
        {
            SorvikAnimatorBatchScheduler.ReadAheadMinimum = minimum;
        }
    }

    /// <summary>
    /// Being accepted is no promise to run. The weapon is compared again when the continuation's
    /// turn comes, so work meant for the old weapon does not reach the new one.
    /// </summary>
    [Fact]
    public void AContinuationWhoseUnitChangedWeaponsIsDroppedUnrun()
    {
        var unit = ArmedUnit();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ => calls.Add("ran")));
            unit.wc!.overrideWeapon = null;
        });
        Assert.Empty(calls);
    }

    /// <summary>
    /// The place belongs to the gun: a second consumer for it takes over the first one's, and the
    /// count stays at 1. Once it has run nothing is pending, and Cancel returns zero.
    /// </summary>
    [Fact]
    public void AGunQueuesOneConsumerThatRunsOnce()
    {
        var unit = ArmedUnit();
        var gun = unit.weapon!.SceneObject.AddComponent<RaycastWeapon>();
        UnitRig.Run();
        During(() =>
        {
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimationConsumer(unit, unit.weapon, gun, () => calls.Add("one")));
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimationConsumer(unit, unit.weapon, gun, () => calls.Add("two")));
            Assert.Equal(1, SorvikAnimatorBatchScheduler.PendingConsumerCount);
        });
        Assert.Equal(["two"], calls);
        Assert.Equal(0, SorvikAnimatorBatchScheduler.PendingConsumerCount);
        Assert.Equal(0f, SorvikAnimatorBatchScheduler.Cancel(unit));
    }

    [Fact]
    public void PostPoseWorkRunsInTheLateStepOncePerComponent()
    {
        var unit = ArmedUnit();
        var gun = unit.weapon!.SceneObject.AddComponent<RaycastWeapon>();
        UnitRig.Run();
        During(() =>
        {
            // This entry is replaced by the next one for the same gun. Neither its action nor its
            // cancel callback is called, so a caller cannot count on hearing about a replacement.
            Assert.True(SorvikPostPoseGameplayQueue.TryEnqueue(unit, unit.weapon, gun, () => calls.Add("first"), () => calls.Add("cancel first")));
            Assert.True(SorvikPostPoseGameplayQueue.TryEnqueue(unit, unit.weapon, gun, () =>
            {
                calls.Add("second");
                // Queued from inside a callback: it lies beyond this dispatch and runs in the next late step.
                SorvikPostPoseGameplayQueue.TryEnqueue(unit, unit.weapon, gun, () => calls.Add("next frame"), null);
            }, () => calls.Add("cancel second")));
            Assert.Equal(1, SorvikPostPoseGameplayQueue.Count);
            Assert.True(SorvikPostPoseGameplayQueue.Contains(gun));
        });
        Assert.Equal(["second"], calls);
        UnitRig.Run();
        Assert.Equal(["second", "next frame"], calls);
        Assert.Equal(0, SorvikPostPoseGameplayQueue.Count);
    }

    /// <summary>
    /// The unit is alive when the work is queued and dead by the late step, so the cancel callback
    /// runs in place of the action. The two further frames show that it is not called again.
    /// </summary>
    [Fact]
    public void PostPoseWorkOfAUnitThatDiesIsCancelledOnce()
    {
        var unit = ArmedUnit();
        var gun = unit.weapon!.SceneObject.AddComponent<RaycastWeapon>();
        UnitRig.Run();
        During(() =>
        {
            Assert.True(SorvikPostPoseGameplayQueue.TryEnqueue(unit, unit.weapon, gun, () => calls.Add("shot"), () => calls.Add("cancelled")));
            unit.health!.health = 0f;
        });
        UnitRig.Run(2);
        Assert.Equal(["cancelled"], calls);
    }

    /// <summary>
    /// A pause holds work back without cancelling it.
    /// </summary>
    [Fact]
    public void APausedLateStepKeepsWorkAndTheEditorCancelsAllOfItOnce()
    {
        var (a, gunA, b, gunB) = TwoGunners();
        During(() =>
        {
            SorvikPostPoseGameplayQueue.TryEnqueue(a, a.weapon, gunA, () => calls.Add("A"), () => calls.Add("cancel A"));
            SorvikPostPoseGameplayQueue.TryEnqueue(b, b.weapon, gunB, () => throw new InvalidOperationException("bad shot"), () => calls.Add("cancel B"));
            Time.TimeScale = 0f;
        });
        Assert.Empty(calls);
        Assert.Equal(2, SorvikPostPoseGameplayQueue.Count);

        // Time runs again before the switch to the editor, so it is the editor and not the pause
        // that keeps the actions from running. Cancelling follows the order of queuing.
        Time.TimeScale = 1f;
        UnitRig.Edit();
        UnitRig.Run();
        Assert.Equal(["cancel A", "cancel B"], calls);
        Assert.Equal(0, SorvikPostPoseGameplayQueue.Count);
    }

    /// <summary>
    /// A is queued first so that its failure comes before B's turn. Passing null for the cancel
    /// callback is allowed.
    /// </summary>
    [Fact]
    public void AFailingPostPoseCallbackIsLoggedAndTheNextStillRuns()
    {
        var (a, gunA, b, gunB) = TwoGunners();
        During(() =>
        {
            SorvikPostPoseGameplayQueue.TryEnqueue(a, a.weapon, gunA, () => throw new InvalidOperationException("bad shot"), null);
            SorvikPostPoseGameplayQueue.TryEnqueue(b, b.weapon, gunB, () => calls.Add("B"), null);
        });
        Assert.Equal(["B"], calls);
        Assert.Contains(rig.Messages, m => m.Contains("bad shot"));
    }
}
