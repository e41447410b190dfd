using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The RevolverSingle family's playback of one actor: the state as given, one clock per layer snapshot.</summary>
    /// <exception cref="System.InvalidOperationException">The batch is of another recipe, or the errors of the core entry.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in RevolverSingleLayerSnapshot lower,
        in RevolverSingleLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), Recipe.RevolverSingle, out reason);
}
