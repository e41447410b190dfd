using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>
    /// The dagger's playback of one actor: its one layer drives both body layers (the same groups, the same
    /// transition, one clock from the snapshot). Otherwise as the core <c>SetPlayback</c>.
    /// </summary>
    public bool SetPlayback(BakedTransformHandle handle, in DaggerPlaybackState state, in DaggerLayerSnapshot layer, out HumanRunningFallback reason)
    {
        var clock = Clock(layer);
        return SetPlayback(handle, Layered(state), clock, clock, Recipe.Dagger, out reason);
    }

    internal static BakedLayeredPlaybackState Layered(in DaggerPlaybackState state) => new()
    {
        LowerCurrent = state.Current,
        LowerNext = state.Next,
        UpperCurrent = state.Current,
        UpperNext = state.Next,
        LowerTransition = state.Transition,
        UpperTransition = state.Transition,
        Active = state.Active,
    };

    internal static LayerClock Clock(in DaggerLayerSnapshot layer) => new()
    {
        Current = (byte)layer.Current,
        Next = (byte)layer.Next,
        CurrentNormalizedTime = layer.CurrentNormalizedTime,
        NextNormalizedTime = layer.NextNormalizedTime,
        TransitionElapsed = layer.TransitionElapsed,
        TransitionDuration = layer.TransitionDuration,
        InTransition = layer.InTransition,
    };
}
