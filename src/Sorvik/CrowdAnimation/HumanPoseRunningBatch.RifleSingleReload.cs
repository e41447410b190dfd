using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>The rifle single-reload family's playback of one actor for this frame, with its lower and upper layer snapshots.</summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in RifleSingleReloadPlaybackState state, in RifleSingleReloadLayerSnapshot lower,
        in RifleSingleReloadLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, RifleSingleReloadControllerBatch.ToLayered(state), RifleSingleReloadControllerBatch.ToClock(lower), RifleSingleReloadControllerBatch.ToClock(upper),
            LayeredHumanPoseBatch.Recipe.RifleSingleReload, out reason);
}
