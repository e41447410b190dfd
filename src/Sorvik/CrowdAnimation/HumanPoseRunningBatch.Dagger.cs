using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The dagger's playback of one actor, its one layer standing for both body layers. The family form passes it
    /// to the layered batch; the two-clip form has no dagger form.
    /// </summary>
    /// <exception cref="System.InvalidOperationException">"Dagger snapshots require the selected full-body pose recipe."
    /// without a family form; otherwise the layered batch's errors.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in DaggerPlaybackState state, in DaggerLayerSnapshot layer, out HumanRunningFallback reason)
    {
        var clock = LayeredHumanPoseBatch.Clock(layer);
        return SetPlayback(handle, LayeredHumanPoseBatch.Layered(state), clock, clock, LayeredHumanPoseBatch.Recipe.Dagger, out reason);
    }
}
