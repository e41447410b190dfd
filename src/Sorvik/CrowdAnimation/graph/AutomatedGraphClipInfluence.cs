namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One weighted clip of a graph layer's current pose, written by
/// <see cref="AutomatedGraphEvaluator.CurrentPoseClipsNonAlloc"/>.
/// </summary>
public readonly record struct AutomatedGraphClipInfluence
{
    /// <summary>Asset identity of the effective clip.</summary>
    public string Guid { get; init; }

    /// <summary>Local identifier of the effective clip.</summary>
    public long LocalId { get; init; }

    /// <summary>Relative weight, above 0.</summary>
    public float Weight { get; init; }

    /// <summary>Seconds into the clip, not wrapped: a looping clip is wrapped by the pose batch.</summary>
    public double ClipTime { get; init; }
}
