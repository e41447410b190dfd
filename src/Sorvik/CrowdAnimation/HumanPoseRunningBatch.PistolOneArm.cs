using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The one-arm pistol's playback of one actor with its controller's lower and upper layer snapshots, passed to the
    /// layered batch; a two-clip batch has no form for it and refuses it.
    /// </summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    /// <exception cref="System.InvalidOperationException">The batch has no layered form for this family, or the layered batch's errors.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in PistolOneArmLayerSnapshot lower,
        in PistolOneArmLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), LayeredHumanPoseBatch.Recipe.PistolOneArm, out reason);
}
