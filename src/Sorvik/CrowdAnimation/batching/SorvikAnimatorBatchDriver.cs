using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>The hidden component whose late step finishes the animator batch frame: the post-pose queue, then frame completion.</summary>
public sealed class SorvikAnimatorBatchDriver : Component
{
    protected override void LateUpdate()
    {
        try
        {
            SorvikPostPoseGameplayQueue.Dispatch();
        }
        finally
        {
            SorvikAnimatorBatchScheduler.CompleteFrame();
        }
    }

    protected override void OnDisable() => SorvikAnimatorBatchScheduler.CompleteFrame();
}
