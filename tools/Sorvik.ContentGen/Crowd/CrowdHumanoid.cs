/*
 * Converts dense rig poses to 102-float humanoid frames and back for the bakes, and tells which
 * source clip each logical clip stands for. Extract goes through the extractor and Retarget
 * through the engine's handler, both built from one rig so that bone indices agree. Both calls
 * copy their input into the same two scratch arrays, so calls on one instance must not overlap.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// The humanoid source of the content bakes: frames extracted with <see cref="HumanPoseExtractor"/>, retargeted with
/// the engine's retarget handler on the rig's humanoid description, each clip identified by its pack identity.
/// </summary>
internal sealed class CrowdHumanoid : ICrowdHumanoidSource, IDisposable
{
    private readonly CanonicalRig rig;
    private readonly HumanPoseExtractor extractor;
    private readonly HumanPoseRetargetHandler handler;
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;

    private CrowdHumanoid(CanonicalRig rig)
    {
        this.rig = rig;
        extractor = new HumanPoseExtractor(rig.Paths, rig.BindRotations);
        handler = new HumanPoseRetargetHandler(rig.HumanoidDescription, rig.Paths);
        positions = new Vector3[rig.Paths.Count];
        rotations = new Quaternion[rig.Paths.Count];
    }

    /// <summary>
    /// Each call builds a new instance with its own handler; ICrowdHumanoidSource does not declare
    /// Dispose, so the owner releases it through IDisposable.
    /// </summary>
    public static Func<CanonicalRig, ICrowdHumanoidSource>? Source => static rig => new CrowdHumanoid(rig);

    public IReadOnlyList<string> MuscleNames => HumanoidMuscles.Names;

    public string RigName => rig.HumanoidDescription.Name;

    public (string Guid, long LocalId) Identity(StockRangedRecipeKind kind, int logicalClip, AnimationClip clip)
    {
        // Identities listed for the family's schema win over the clip's own, and logicalClip
        // indexes that list, so it must follow the schema's clip order.
        var expected = HumanPoseRunningAsset.SourceIdentities(CrowdFamilies.Schema(kind));
        return expected is null ? (clip.SourceGuid, clip.SourceLocalId) : (expected[logicalClip].Guid, expected[logicalClip].LocalId);
    }

    public void Extract(ReadOnlySpan<BakedLocalPose> pose, Span<float> frame)
    {
        // The loop runs over the rig's bones: a shorter pose throws, and extra entries are
        // ignored.
        for (int b = 0; b < positions.Length; b++)
        {
            positions[b] = pose[b].Position;
            rotations[b] = pose[b].Rotation;
        }
        extractor.Extract(positions, rotations, frame);
    }

    public void Retarget(ReadOnlySpan<float> frame, ReadOnlySpan<BakedLocalPose> baseline, Span<float> retargeted)
    {
        for (int b = 0; b < positions.Length; b++)
        {
            positions[b] = baseline[b].Position;
            rotations[b] = baseline[b].Rotation;
        }
        // The baseline goes in before the human pose, giving the handler its starting local pose
        // instead of what the previous call left.
        handler.SetInternalLocalPose(positions, rotations);
        handler.SetHumanPose(new Vector3(frame[0], frame[1], frame[2]), new Quaternion(frame[3], frame[4], frame[5], frame[6]),
            frame[CanonicalPoseRig.FirstMuscleChannel..]);
        handler.GetLocalPoses(retargeted);
    }

    public void Dispose() => handler.Dispose();
}
