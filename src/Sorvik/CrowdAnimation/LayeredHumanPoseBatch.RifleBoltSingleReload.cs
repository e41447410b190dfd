using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The single-reload bolt rifle's playback of one actor with its controller's lower and upper layer snapshots.</summary>
    /// <returns>True when the actor is requested for the next publication; false for an inactive playback.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in RifleBoltSingleReloadLayerSnapshot lower,
        in RifleBoltSingleReloadLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), Recipe.RifleBoltSingleReload, out reason);
}
