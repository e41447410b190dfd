using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Batching;

/// <summary>
/// The hidden component that finishes the animator batch frame: the post-pose queue, then frame completion. It runs
/// in a frame step after every component's late step, so post-pose work sees the poses that step finished.
/// </summary>
public sealed class SorvikAnimatorBatchDriver : Component
{
    /// <summary>Runs the post-pose queue, then completes the frame (also when a callback fails).</summary>
    public static void FinishFrame()
    {
        try
        {
            // Post-pose work sees the aimed poses, whichever of the two steps comes first.
            Sorvik.Ai.AiAim.FinishDeferredSolves();
            SorvikPostPoseGameplayQueue.Dispatch();
        }
        finally
        {
            SorvikAnimatorBatchScheduler.CompleteFrame();
        }
    }

    protected override void OnDisable() => SorvikAnimatorBatchScheduler.CompleteFrame();
}
