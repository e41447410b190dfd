using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The bolt rifle's playback of one actor with its controller's lower and upper layer snapshots: taken by the
    /// two-clip form when both layers run fast movement outside a transition, or passed to the layered batch.
    /// </summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in RifleBoltLayerSnapshot lower,
        in RifleBoltLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), out reason);
}
