using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The shotgun family's playback of one actor for this frame, with its lower and upper layer snapshots.</summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in ShotgunPlaybackState state, in ShotgunLayerSnapshot lower,
        in ShotgunLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, ShotgunControllerBatch.ToLayered(state), ShotgunControllerBatch.ToClock(lower), ShotgunControllerBatch.ToClock(upper),
            LayeredHumanPoseBatch.Recipe.Shotgun, out reason);
}
