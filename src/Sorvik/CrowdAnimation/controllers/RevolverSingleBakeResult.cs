using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the revolver recipe's authoring produced, proven at start-up to belong together: the dense local-pose
/// bake, the humanoid table, the rig and controller they were made with, the canonical rig, the default weapon,
/// the source clips the tables were baked from (with their asset identities), and the publication channels and
/// upper-body mask. <see cref="Validate"/> raises at the first rule broken and repairs nothing.
/// </summary>
public sealed class RevolverSingleBakeResult
{
    /// <summary>The authoring policy every field was produced under.</summary>
    public const string PolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const int ClipCount = 12;
    private const int BoneCount = 58;
    private const string SpineRoot = "Root/Hips/Spine_01";

    public BakedAnimationAsset? Baked { get; set; }
    public HumanPoseRunningAsset? HumanPose { get; set; }
    public HumanoidRigDescription? HumanoidRig { get; set; }
    public AnimatorControllerAsset? Controller { get; set; }
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The recipe's default weapon model.</summary>
    public SceneObject? WesternRevolver { get; set; }

    /// <summary>The engine clips the tables were baked from, in the order of <see cref="Baked"/>'s clips.</summary>
    public AnimationClip?[]? SourceClips { get; set; }

    /// <summary>Identity of each source clip's asset file.</summary>
    public string?[]? SourceGuids { get; set; }

    /// <summary>Identity of each source clip inside its asset file.</summary>
    public long[]? SourceLocalIds { get; set; }

    public string? SourcePolicyVersion { get; set; }

    /// <summary>What the bone publisher writes of each bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>The upper-body layer mask, one weight (0 or 1) per bone.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>
    /// Proves the recipe's data consistent: everything present and of its exact size, the bake valid, the table
    /// matching bake, rig, controller, channels and mask; the mask confined to the spine subtree with 35 masked
    /// and 47 published bones; one authored seed for bake and table; every clip a 240 Hz table of its own source
    /// clip with a distinct identity; and a controller constructible on the bake.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule broken, in its fixed message; or the table's own errors.</exception>
    /// <exception cref="ArgumentException">The bake or the controller construction fails.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        var rig = HumanoidRig;
        if (baked is null || table is null || !table.IsRevolverSingle || rig is null || !rig.IsValid || !rig.IsHuman
            || Controller is null || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(WesternRevolver)
            || !string.Equals(SourcePolicyVersion, PolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, RevolverSingleControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: ClipCount } || baked.BindPose is not { Length: BoneCount }
            || baked.BonePaths is not { Length: BoneCount } || PublicationChannels is not { Length: BoneCount }
            || UpperBodyMask is not { Length: BoneCount } || SourceClips is not { Length: ClipCount }
            || SourceGuids is not { Length: ClipCount } || SourceLocalIds is not { Length: ClipCount })
        {
            throw new InvalidOperationException("Incomplete standalone RevolverSingle authoring output.");
        }
        BakedAnimationBatch.Validate(baked, 1);
        table.Validate(baked, rig, Controller, PublicationChannels, UpperBodyMask);
        ValidateChannelsAndMask(baked.BonePaths, PublicationChannels, UpperBodyMask);
        ValidateSeed(baked.BindPose, table.AuthoredBaseline);
        ValidateSources(baked.Clips);
        _ = new RevolverSingleControllerBatch(baked, 1);
    }

    // Every bone published as position and rotation or not at all, masked 0 or 1, the mask only on published bones
    // of the spine subtree; the root unpublished and unmasked, 35 masked and 47 published bones.
    internal static void ValidateChannelsAndMask(string?[] paths, LocalPoseChannels[] channels, float[] mask)
    {
        int published = 0;
        int masked = 0;
        for (int k = 0; k < BoneCount; k++)
        {
            var c = channels[k];
            float m = mask[k];
            if ((c != LocalPoseChannels.None && c != (LocalPoseChannels.Position | LocalPoseChannels.Rotation)) || (m != 0f && m != 1f))
            {
                throw new InvalidOperationException("Unsupported dense diagnostic channel or mask.");
            }
            if (m == 1f)
            {
                string path = paths[k] ?? "";
                if (c == LocalPoseChannels.None
                    || !(string.Equals(path, SpineRoot, StringComparison.Ordinal) || path.StartsWith(SpineRoot + "/", StringComparison.Ordinal)))
                {
                    throw new InvalidOperationException("Equipment mask exceeds the authored spine subtree.");
                }
                masked++;
            }
            if (c != LocalPoseChannels.None)
            {
                published++;
            }
        }
        if (paths[0] is not "" || channels[0] != LocalPoseChannels.None || mask[0] != 0f || masked != 35 || published != 47)
        {
            throw new InvalidOperationException("Require authored47 base PR and spine35 upper PR.");
        }
    }

    private static void ValidateSeed(BakedLocalPose[] bind, BakedLocalPose[]? baseline)
    {
        for (int k = 0; k < BoneCount; k++)
        {
            if (baseline is null || k >= baseline.Length || !SamePose(bind[k], baseline[k]))
            {
                throw new InvalidOperationException("RevolverSingle tables must share the same authored seed.");
            }
        }
    }

    // Plain equality for position and scale; a rotation component NaN on both sides counts as equal.
    private static bool SamePose(in BakedLocalPose a, in BakedLocalPose b) =>
        a.Position.X == b.Position.X && a.Position.Y == b.Position.Y && a.Position.Z == b.Position.Z
        && Same(a.Rotation.X, b.Rotation.X) && Same(a.Rotation.Y, b.Rotation.Y) && Same(a.Rotation.Z, b.Rotation.Z) && Same(a.Rotation.W, b.Rotation.W)
        && a.Scale.X == b.Scale.X && a.Scale.Y == b.Scale.Y && a.Scale.Z == b.Scale.Z;

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    private void ValidateSources(BakedAnimationClip?[] clips)
    {
        var sources = SourceClips!;
        var guids = SourceGuids!;
        var ids = SourceLocalIds!;
        for (int k = 0; k < ClipCount; k++)
        {
            var clip = clips[k];
            var s = sources[k];
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount <= 1 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * BoneCount)
                || s is null || !string.Equals(s.Name, clip.Name, StringComparison.Ordinal) || s.Duration != clip.Duration
                || s.Loop != clip.Loop || !s.IsHumanMotion || string.IsNullOrEmpty(guids[k]) || ids[k] == 0)
            {
                throw new InvalidOperationException("Incomplete actual 240 Hz source clip/table identity.");
            }
            for (int j = 0; j < k; j++)
            {
                if (ReferenceEquals(sources[j], s) || (string.Equals(guids[j], guids[k], StringComparison.Ordinal) && ids[j] == ids[k]))
                {
                    throw new InvalidOperationException("Duplicate dense diagnostic source identity.");
                }
            }
        }
    }
}
