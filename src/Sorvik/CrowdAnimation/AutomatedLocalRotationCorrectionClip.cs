namespace Sorvik.CrowdAnimation;

/// <summary>
/// The rotation-correction tracks of one source clip, with the clip's identity (asset GUID, path, local id) and
/// timing. Immutable data after loading; each track decodes itself on first read.
/// </summary>
public sealed class AutomatedLocalRotationCorrectionClip
{
    /// <summary>Asset GUID of the source clip.</summary>
    public string SourceGuid { get; init; } = "";

    /// <summary>Asset path of the source clip.</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>Local id of the source clip inside its asset.</summary>
    public long SourceLocalId { get; init; }

    /// <summary>Clip length in seconds.</summary>
    public float Duration { get; init; }

    /// <summary>Frames of every track.</summary>
    public int Frames { get; init; }

    /// <summary>True when the clip loops.</summary>
    public bool Loop { get; init; }

    /// <summary>One track per corrected bone.</summary>
    public AutomatedLocalRotationTrack[] Tracks { get; init; } = [];
}
