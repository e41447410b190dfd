using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>The SingleHandSlow playback of one actor for this frame, passed to the layered batch of the family form.</summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    /// <exception cref="InvalidOperationException">The batch has no family form (a two-clip table), or the layered batch refuses.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in SingleHandSlowPlaybackState state, in SingleHandSlowLayerSnapshot layer,
        out HumanRunningFallback reason)
    {
        if (layered is null)
        {
            throw new InvalidOperationException(WithoutFamilyForm(LayeredHumanPoseBatch.Recipe.SingleHandSlow));
        }
        return layered.SetPlayback(handle, state, layer, out reason);
    }
}
