using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// What the crowd bakes need beyond the clips to write humanoid tables: the muscle names, each logical clip's
/// source identity, the extraction of a humanoid channel frame from a dense pose, and the retargeting that turns
/// a channel frame back into local poses (for the residual the tables leave).
/// </summary>
internal interface ICrowdHumanoidSource
{
    /// <summary>Muscle names in channel-frame order.</summary>
    IReadOnlyList<string> MuscleNames { get; }

    /// <summary>Name of the humanoid rig description the frames are expressed in.</summary>
    string RigName { get; }

    /// <summary>Source GUID (32 hex digits) and local id of logical clip <paramref name="logicalClip"/> of a family.</summary>
    (string Guid, long LocalId) Identity(StockRangedRecipeKind kind, int logicalClip, AnimationClip clip);

    /// <summary>The 102-float humanoid channel frame of one dense pose of every rig bone.</summary>
    void Extract(ReadOnlySpan<BakedLocalPose> pose, Span<float> frame);

    /// <summary>The 406-float local-pose frame a retarget handler gives for <paramref name="frame"/>, its internal
    /// local pose set from <paramref name="baseline"/>.</summary>
    void Retarget(ReadOnlySpan<float> frame, ReadOnlySpan<BakedLocalPose> baseline, Span<float> retargeted);
}
