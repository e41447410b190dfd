using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The magazine rifle's playback of one actor, its state as given and one clock per layer snapshot.</summary>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state,
        in RifleMagazineLayerSnapshot lower, in RifleMagazineLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToClock(), upper.ToClock(), Recipe.RifleMagazine, out reason);
}
