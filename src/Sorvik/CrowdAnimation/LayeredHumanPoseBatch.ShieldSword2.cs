using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>
    /// The ShieldSword2 playback of one actor for this frame: the one layer drives both body layers (the same groups,
    /// transition and clock), admitted as the ShieldSword2 recipe.
    /// </summary>
    /// <returns>True when the actor is requested for the next sample-and-publish; false for an inactive playback.</returns>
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
        return SetPlayback(handle, both, clock, clock, Recipe.ShieldSword2, out reason);
    }
}
