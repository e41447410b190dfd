using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The one-arm pistol's playback of one actor with its controller's lower and upper layer snapshots.</summary>
    /// <returns>True when the actor is requested for the next publication; false for an inactive playback.</returns>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in PistolOneArmLayerSnapshot lower,
        in PistolOneArmLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToLayerClock(), upper.ToLayerClock(), Recipe.PistolOneArm, out reason);
}
