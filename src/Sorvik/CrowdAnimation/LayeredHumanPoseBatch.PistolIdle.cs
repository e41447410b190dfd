namespace Sorvik.CrowdAnimation;

// SKELETON: running helper owns this partial (the pistol idle residual of the layered batch).
public partial class LayeredHumanPoseBatch
{
    /// <summary>The residual's three rotation tables, or absent: loaded at construction only for the pistol
    /// recipes whose tables were not extracted from the exact stream.</summary>
    private float[][]? pistolIdleRotations = null;

    private bool HasPistolIdleRotations => pistolIdleRotations is not null;

    /// <summary>Loads the residual tables when the recipe needs them (called by the constructor; raises
    /// "Shared pistol idle residual asset is missing." or the residual's own messages).</summary>
    private void LoadPistolIdleRotations(HumanPoseRunningAsset data) => throw new NotImplementedException();

    /// <summary>The pistol idle correction of one retargeted upper frame; false when it does not apply.</summary>
    public bool CorrectSharedPistolIdle(Span<float> retargeted, in BakedLayeredPlaybackState state) =>
        throw new NotImplementedException();
}
