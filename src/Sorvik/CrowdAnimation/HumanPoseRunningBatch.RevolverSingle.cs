using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The RevolverSingle family's playback of one actor with its two layer snapshots. The family form passes it to its
    /// layered batch; the two-clip form has no form for this family and raises.
    /// </summary>
    /// <exception cref="System.InvalidOperationException">The two-clip form; or the layered batch's errors.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in RevolverSingleLayerSnapshot lower,
        in RevolverSingleLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), LayeredHumanPoseBatch.Recipe.RevolverSingle, out reason);
}
