using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The ShieldSword2 playback of one actor for this frame, with its one layer snapshot: both body layers are given the
    /// one layer's groups, transition and clock. Passed to the family form; the two-clip form has no ShieldSword2 form.
    /// </summary>
    /// <returns>True when the actor is taken for humanoid publication this frame.</returns>
    /// <exception cref="InvalidOperationException">The batch has no family form, or the errors of the family form.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in ShieldSword2PlaybackState state, in ShieldSword2LayerSnapshot layer, out HumanRunningFallback reason)
    {
        var both = new BakedLayeredPlaybackState
        {
            LowerCurrent = state.Current,
            LowerNext = state.Next,
            UpperCurrent = state.Current,
            UpperNext = state.Next,
            LowerTransition = state.Transition,
            UpperTransition = state.Transition,
            Active = state.Active,
        };
        var clock = layer.ToClock();
        return SetPlayback(handle, both, clock, clock, LayeredHumanPoseBatch.Recipe.ShieldSword2, out reason);
    }
}
