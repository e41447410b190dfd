namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    /// <summary>The residual's three rotation tables, or absent: loaded at construction only for the pistol
    /// recipes whose tables were not extracted from the exact stream.</summary>
    private float[][]? pistolIdleRotations = null;

    private bool HasPistolIdleRotations => pistolIdleRotations is not null;

    /// <summary>True when batches over <paramref name="data"/> correct the pistol idle: the three pistol families
    /// sharing the armed idle, with tables from the earlier channel extraction.</summary>
    internal static bool UsesPistolIdleResidual(HumanPoseRunningAsset data) =>
        (data.IsPistolOneArm || data.IsRevolverSingleBolt || data.IsRevolverSingle)
        && !string.Equals(data.ChannelExtraction, HumanPoseRunningAsset.ExactStreamChannelExtraction, StringComparison.Ordinal);

    /// <summary>Loads the residual tables when the recipe needs them (called by the constructor; raises
    /// "Shared pistol idle residual asset is missing." or the residual's own messages).</summary>
    private void LoadPistolIdleRotations(HumanPoseRunningAsset data)
    {
        if (!UsesPistolIdleResidual(data))
        {
            return;
        }
        var residual = StockPistolIdleRotationResidual.Load()
            ?? throw new InvalidOperationException("Shared pistol idle residual asset is missing.");
        pistolIdleRotations = residual.ValidateAndRead(data);
    }

    /// <summary>
    /// The pistol idle correction of one actor's retargeted upper-body frame (406 floats, 7 a bone: position, then
    /// rotation x, y, z, w) for its admitted playback <paramref name="state"/>: on the pure idle the right shoulder,
    /// elbow and hand rotations take the residual at the idle's phase. Allocates nothing.
    /// </summary>
    /// <returns>True when the correction was applied; false when the batch has no residual or the upper layer
    /// does not show the pure idle, the frame then unchanged.</returns>
    /// <exception cref="InvalidOperationException">"Shared pistol idle clock is invalid." for a NaN, infinite or
    /// negative idle time.</exception>
    public bool CorrectSharedPistolIdle(Span<float> retargeted, in BakedLayeredPlaybackState state) =>
        pistolIdleRotations is { } tables && StockPistolIdleRotationResidual.Apply(tables, retargeted, state);
}
