using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the bolt revolver recipe's authoring produced, proven at start-up to belong together: the dense
/// local-pose bake, the humanoid table, the rig and controller they were made with, the canonical rig, the default
/// weapon, and the publication channels and upper-body mask. <see cref="Validate"/> raises at the first rule
/// broken and repairs nothing.
/// </summary>
public sealed class RevolverSingleBoltBakeResult
{
    /// <summary>The authoring policy every field was produced under.</summary>
    public const string PolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const int ClipCount = 12;
    private const int BoneCount = 58;

    public BakedAnimationAsset? Baked { get; set; }
    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The humanoid rig the tables were made with; only its presence is required here (the table checks it).</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    public AnimatorControllerAsset? Controller { get; set; }
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The recipe's default weapon model.</summary>
    public SceneObject? Webley { get; set; }

    public string? SourcePolicyVersion { get; set; }

    /// <summary>What the bone publisher writes of each bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>The upper-body layer mask, one weight per bone.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>
    /// Proves the recipe's data consistent: everything present, the table matching bake, rig, controller,
    /// channels and mask; one authored seed for bake and table; every clip a complete 240 Hz table; and a
    /// controller constructible on the bake.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule broken, in its fixed message; or the table's own errors.</exception>
    /// <exception cref="ArgumentException">The controller construction fails.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsRevolverSingleBolt || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(Webley)
            || !string.Equals(SourcePolicyVersion, PolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, RevolverSingleBoltControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: ClipCount } || baked.BindPose is not { Length: BoneCount })
        {
            throw new InvalidOperationException("Incomplete standalone RevolverSingleBolt authoring output.");
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        var baseline = table.AuthoredBaseline;
        for (int k = 0; k < BoneCount; k++)
        {
            if (baseline is null || k >= baseline.Length || !SamePose(baked.BindPose[k], baseline[k]))
            {
                throw new InvalidOperationException("Revolver tables must share the same authored seed.");
            }
        }
        foreach (var clip in baked.Clips)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount <= 1 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * BoneCount))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense revolver table.");
            }
        }
        _ = new RevolverSingleBoltControllerBatch(baked, 1);
    }

    // Plain equality for position and scale; a rotation component NaN on both sides counts as equal.
    private static bool SamePose(in BakedLocalPose a, in BakedLocalPose b) =>
        a.Position.X == b.Position.X && a.Position.Y == b.Position.Y && a.Position.Z == b.Position.Z
        && Same(a.Rotation.X, b.Rotation.X) && Same(a.Rotation.Y, b.Rotation.Y) && Same(a.Rotation.Z, b.Rotation.Z) && Same(a.Rotation.W, b.Rotation.W)
        && a.Scale.X == b.Scale.X && a.Scale.Y == b.Scale.Y && a.Scale.Z == b.Scale.Z;

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
}
