using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The one-arm pistol recipe's authoring output: its baked local poses, its humanoid table and the engine objects
/// they were made with. <see cref="Validate"/> proves at start-up that they belong together; nothing is repaired.
/// </summary>
public sealed class PistolOneArmBakeResult
{
    /// <summary>Tag of the authoring policy every two-layer recipe is made under.</summary>
    public const string RequiredSourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";

    public BakedAnimationAsset? Baked { get; set; }

    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The humanoid rig description the tables were made with.</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    /// <summary>The authored animation controller.</summary>
    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The canonical rig object.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The recipe's default weapon model.</summary>
    public SceneObject? Luger { get; set; }

    public string? SourcePolicyVersion { get; set; }

    /// <summary>One publication channel set per bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>One upper-body layer weight per bone.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>
    /// Checks, in order: everything present and of this recipe; the humanoid table against the bake, rig, controller,
    /// channels and mask; the bind pose equal to the table's authored baseline; every clip a dense 240 Hz table; a
    /// controller built on the bake.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule that fails, or the humanoid table's own errors.</exception>
    /// <exception cref="ArgumentException">The controller's construction errors.</exception>
    public void Validate()
    {
        const int bones = 58;
        if (Baked is null || HumanPose is not { IsPistolOneArm: true } || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(Luger)
            || !string.Equals(SourcePolicyVersion, RequiredSourcePolicyVersion, StringComparison.Ordinal)
            || !string.Equals(Baked.SourceController, PistolOneArmControllerBatch.ControllerPath, StringComparison.Ordinal)
            || Baked.Clips is not { Length: 11 } || Baked.BindPose is not { Length: bones })
        {
            throw new InvalidOperationException("Incomplete standalone PistolOneArm authoring output.");
        }
        HumanPose.Validate(Baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        var baseline = HumanPose.AuthoredBaseline;
        for (int k = 0; k < bones; k++)
        {
            if (baseline is not { Length: bones } || !SamePose(Baked.BindPose[k], baseline[k]))
            {
                throw new InvalidOperationException("Pistol tables must share the same authored seed.");
            }
        }
        foreach (var clip in Baked.Clips)
        {
            if (!IsDense240(clip, bones))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense pistol table.");
            }
        }
        _ = new PistolOneArmControllerBatch(Baked, 1);
    }

    // Component by component with no tolerance; a rotation component that is NaN on both sides counts as equal.
    private static bool SamePose(in BakedLocalPose a, in BakedLocalPose b) =>
        a.Position.X == b.Position.X && a.Position.Y == b.Position.Y && a.Position.Z == b.Position.Z
        && SameRotation(a.Rotation.X, b.Rotation.X) && SameRotation(a.Rotation.Y, b.Rotation.Y)
        && SameRotation(a.Rotation.Z, b.Rotation.Z) && SameRotation(a.Rotation.W, b.Rotation.W)
        && a.Scale.X == b.Scale.X && a.Scale.Y == b.Scale.Y && a.Scale.Z == b.Scale.Z;

    private static bool SameRotation(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    // A present clip baked at exactly 240 Hz with at least two frames of every bone.
    private static bool IsDense240(BakedAnimationClip? clip, int bones) =>
        clip is { SampleRate: 240f, FrameCount: > 1, Poses: { } poses } && (long)clip.FrameCount * bones == poses.Length;
}
