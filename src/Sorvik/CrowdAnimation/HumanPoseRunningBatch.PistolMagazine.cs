using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>
    /// The magazine pistol's playback of one actor for this frame with its lower and upper layer snapshots; passed
    /// to the layered batch of the family form. A two-clip batch has no form for it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The batch has no family form ("Pistol magazine snapshots require
    /// the selected layered pose recipe."), or the layered batch refuses the playback.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state,
        in PistolMagazineLayerSnapshot lower, in PistolMagazineLayerSnapshot upper, out HumanRunningFallback reason) =>
        SetPlayback(handle, state, lower.ToClock(), upper.ToClock(), LayeredHumanPoseBatch.Recipe.PistolMagazine, out reason);
}
