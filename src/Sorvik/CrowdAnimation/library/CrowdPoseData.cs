using Sorvik.Core;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>
/// The contents of the crowd pose file: the unit rig as the bakes saw it, every source clip baked once (dense
/// local poses and, where extracted, humanoid channel frames) and per weapon family the ordered list of its clips
/// with their source identities. Families share clips, so a clip several families play is stored once.
/// </summary>
public sealed class CrowdPoseData
{
    public required string[] BonePaths { get; init; }

    public required int[] ParentIndices { get; init; }

    /// <summary>The rig's rest pose, one per bone; also the authored baseline of the humanoid tables.</summary>
    public required BakedLocalPose[] BindPose { get; init; }

    /// <summary>Publication channels per bone.</summary>
    public required LocalPoseChannels[] Channels { get; init; }

    /// <summary>The two-layer upper-body mask, one entry per bone (the melee families do not use it).</summary>
    public required float[] UpperMask { get; init; }

    /// <summary>Muscle names of the channel frames, in frame order; empty when no clip carries channel frames.</summary>
    public required string[] MuscleNames { get; init; }

    public required CrowdPoseClipData[] Clips { get; init; }

    public required CrowdPoseFamilyData[] Families { get; init; }
}

/// <summary>One source clip baked at a fixed rate.</summary>
public sealed class CrowdPoseClipData
{
    /// <summary>The source clip's name in the clip pack.</summary>
    public required string Name { get; init; }

    /// <summary>Index of the source clip in the clip pack the bake was made from.</summary>
    public required int PackIndex { get; init; }

    public required float Duration { get; init; }

    public required float SampleRate { get; init; }

    public required bool Loop { get; init; }

    /// <summary>Frames, the first at 0 and the last at <see cref="Duration"/>.</summary>
    public required int Frames { get; init; }

    /// <summary><see cref="Frames"/> × bone count poses, frame-major.</summary>
    public required BakedLocalPose[] Poses { get; init; }

    /// <summary><see cref="Frames"/> × 102 humanoid channel floats, or none when not extracted.</summary>
    public float[]? Channels { get; init; }

    public required BakedAnimationEvent[] Events { get; init; }
}

/// <summary>One weapon family's bake and table description; its clips index <see cref="CrowdPoseData.Clips"/>.</summary>
public sealed class CrowdPoseFamilyData
{
    public required StockRangedRecipeKind Kind { get; init; }

    /// <summary>Schema of the family's humanoid table.</summary>
    public required string Schema { get; init; }

    public required string BakeVersion { get; init; }

    /// <summary>Authoring path of the family's controller.</summary>
    public required string SourceController { get; init; }

    /// <summary>Name of the controller in the animation content.</summary>
    public required string ControllerName { get; init; }

    public required string SourceCharacter { get; init; }

    public required string SourceHumanoidRig { get; init; }

    public required string EngineVersion { get; init; }

    public required string SourceProvenanceJson { get; init; }

    public required string ChannelExtraction { get; init; }

    /// <summary>True when the family's tables carry the upper-body mask (the ranged families).</summary>
    public required bool UsesUpperMask { get; init; }

    /// <summary>The family's clips in logical clip order.</summary>
    public required CrowdPoseClipRef[] Clips { get; init; }
}

/// <summary>One logical clip of a family: the shared baked clip and the source identity of its authored clip.</summary>
public readonly record struct CrowdPoseClipRef(int Clip, string SourceGuid, long SourceLocalId);

/// <summary>
/// The stored pistol idle rotation residual: the idle's identity and timing, the pins it was produced under and
/// one deflated rotation track per corrected bone.
/// </summary>
public sealed class CrowdResidualData
{
    public required string SourceBankSha256 { get; init; }

    public required string NativeAuditSha256 { get; init; }

    public required AutomatedLocalRotationCorrectionClip Clip { get; init; }
}
