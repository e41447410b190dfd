/*
 * Runs a real admitted unit through single frames and judges the order of events by the cohort's
 * count of completed samples. Test steps are inserted into the frame loop after the routines, to
 * queue work before the pose, or after the animation step, to look at the unit while its cohort is
 * being advanced. Results are stored in locals and mostly asserted once the frame is over.
 */
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Tests.Crowd.Gameplay;

namespace Sorvik.Tests.Crowd.Batching;

/// <summary>
/// The frame phases with a real cohort: an admitted rifleman's time is consumed in the begin phase of the frame
/// that queued it, and work queued for after the pose runs once that pose is published.
/// </summary>
public sealed class CrowdFramePhaseTests
{
    /// <summary>
    /// Runs one frame with the work placed after the routines step. An exception is kept and raised
    /// again outside the loop, and the step is removed first so that it cannot run in a later
    /// frame.
    /// </summary>
    private static void During(Action work)
    {
        Exception? failure = null;
        FrameLoop.InsertAfter(FrameSteps.Routines, "test.during-frame", () =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        CohortRig.Run();
        FrameLoop.Remove("test.during-frame");
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("work inside the frame failed: " + failure);
        }
    }

    [Fact]
    public void AnAdmittedRiflemansPostPoseWorkRunsAfterItsCohortPublishedThatFrame()
    {
        var (rig, cohort, unit, entry) = BridgeUnitTests.Admitted();
        using var _r = rig;
        CohortRig.Run(2);
        var gun = unit.weapon!.Raycast!;
        // Baseline taken after the two warm-up frames, so a higher count later means that the
        // cohort completed a sample since.
        long samplesBefore = cohort.CompletedSamples;
        // Starting values of -1 stand for callbacks that have not run; a late step that never ran
        // leaves the sample comparison below failing.
        int queuedFrame = -1, ranFrame = -1;
        long samplesSeen = -1;
        bool continuationSawPose = false;
        During(() =>
        {
            queuedFrame = Time.FrameCount;
            Assert.True(SorvikPostPoseGameplayQueue.TryEnqueue(unit, unit.weapon, gun, () =>
            {
                ranFrame = Time.FrameCount;
                samplesSeen = cohort.CompletedSamples;
            }, null));
            // Goes through the scheduler's own queue, separate from the gameplay queue above. It
            // too must see a newer sample, and must run after the evaluation flag has been
            // cleared.
            Assert.True(SorvikAnimatorBatchScheduler.QueuePostAnimation(unit, _ =>
                continuationSawPose = cohort.CompletedSamples > samplesBefore && !SorvikAnimatorBatchScheduler.IsInAnimationEvaluation));
        });
        Assert.Equal(queuedFrame, ranFrame);
        Assert.True(samplesSeen > samplesBefore, "the late step ran before the cohort advanced the unit");
        Assert.True(continuationSawPose);
        Assert.False(entry.Faulted);
        Assert.Empty(rig.Messages);
        // An admitted unit holds no sampling lease: cancelling its work hands back no time.
        Assert.Equal(AnimatorSampleState.None, SorvikAnimatorBatchScheduler.GetSampleState(unit));
        Assert.Equal(0f, SorvikAnimatorBatchScheduler.Cancel(unit));
    }

    [Fact]
    public void AnAdmittedUnitsChangesWaitWhileItsCohortIsBeingAdvanced()
    {
        var (rig, _, unit, _) = BridgeUnitTests.Admitted();
        using var _r = rig;
        // Null until the step has answered, so the assertion also fails if the step never ran.
        bool? duringAnimation = null;
        FrameLoop.InsertAfter(FrameSteps.Animation, "test.ask", () => duringAnimation = unit.MustDeferAnimationMutation());
        CohortRig.Run();
        Assert.True(duringAnimation);
        // The wait ends with the frame, while the cohort goes on owning the unit's animation.
        Assert.False(unit.MustDeferAnimationMutation());
        Assert.True(unit.HasCommonAnimationOwnership);
    }
}
