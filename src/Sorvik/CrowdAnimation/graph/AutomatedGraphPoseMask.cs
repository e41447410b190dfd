namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// A layer mask of the controller graphs projected onto the pose bank's rig: one weight per bank bone, in the bank's
/// bone order. Read-only data.
/// </summary>
public sealed class AutomatedGraphPoseMask
{
    /// <summary>The mask asset's identity, as a graph layer names it in <c>maskGuid</c>.</summary>
    public string? Guid { get; init; }

    /// <summary>The pose bank's bone paths, in the bank's order.</summary>
    public string?[]? BonePaths { get; init; }

    /// <summary>One weight per bone, finite and in [0, 1].</summary>
    public float[]? BoneWeights { get; init; }
}
