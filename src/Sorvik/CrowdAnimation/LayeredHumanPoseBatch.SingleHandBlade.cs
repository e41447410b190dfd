using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>
    /// The SingleHandBlade playback of one actor for this step: the family's one full-body layer stands for both layers
    /// (the same groups, transition and clock below and above), admitted by the core playback entry under the
    /// SingleHandBlade recipe.
    /// </summary>
    /// <returns>True when the actor is requested for the next sample-and-publish; false for an inactive playback.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in SingleHandBladePlaybackState state, in SingleHandBladeLayerSnapshot layer,
        out HumanRunningFallback reason)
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
        return SetPlayback(handle, both, clock, clock, Recipe.SingleHandBlade, out reason);
    }
}
