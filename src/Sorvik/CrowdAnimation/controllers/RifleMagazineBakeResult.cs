using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the magazine rifle's bake produced for one recipe: the baked local poses, the humanoid tables of the same
/// bake, and the engine objects they were made with. <see cref="Validate"/> proves at start-up that they belong
/// together; nothing is repaired.
/// </summary>
public sealed class RifleMagazineBakeResult
{
    private const string Incomplete = "Incomplete standalone RifleMagazine authoring output.";
    private const string SeedDiffers = "Rifle magazine tables must share the same authored seed.";
    private const string DenseIncomplete = "Incomplete 240 Hz dense rifle magazine table.";

    /// <summary>The baked local-pose asset of the rifle controller.</summary>
    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid pose tables of the same recipe.</summary>
    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The humanoid rig the tables were made with.</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    /// <summary>The authored animation controller.</summary>
    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The canonical rig object.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The recipe's default weapon model.</summary>
    public SceneObject? Garand { get; set; }

    /// <summary>Version tag of the authoring policy.</summary>
    public string SourcePolicyVersion { get; set; } = "";

    /// <summary>Publication channels per bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>The upper-body layer mask, one weight per bone.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>
    /// Proves the bake complete and consistent: every part present, the tables valid against the bake, the bake's
    /// bind pose the tables' authored baseline exactly, every clip a dense 240 Hz table, and a controller
    /// constructible on the bake.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule that fails, in a fixed message; the tables'
    /// own validation errors pass through.</exception>
    /// <exception cref="ArgumentException">The controller refuses the bake.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsRifleMagazine || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(Garand)
            || !string.Equals(SourcePolicyVersion, CanonicalPoseRig.PublicationPolicy, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, RifleMagazineControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: 10 } || baked.BindPose is not { Length: CanonicalPoseRig.BoneCount })
        {
            throw new InvalidOperationException(Incomplete);
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        if (!SameSeed(baked.BindPose, table.AuthoredBaseline))
        {
            throw new InvalidOperationException(SeedDiffers);
        }
        foreach (var clip in baked.Clips)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount <= 1
                || clip.Poses is null || clip.Poses.LongLength != (long)clip.FrameCount * CanonicalPoseRig.BoneCount)
            {
                throw new InvalidOperationException(DenseIncomplete);
            }
        }
        _ = new RifleMagazineControllerBatch(baked, 1);
    }

    // Exact, component by component; a rotation component that is NaN on both sides counts as equal.
    private static bool SameSeed(BakedLocalPose[] bind, BakedLocalPose[]? baseline)
    {
        if (baseline is null || baseline.Length < bind.Length)
        {
            return false;
        }
        for (int k = 0; k < bind.Length; k++)
        {
            var a = bind[k];
            var b = baseline[k];
            if (a.Position.X != b.Position.X || a.Position.Y != b.Position.Y || a.Position.Z != b.Position.Z
                || !SameRotation(a.Rotation.X, b.Rotation.X) || !SameRotation(a.Rotation.Y, b.Rotation.Y)
                || !SameRotation(a.Rotation.Z, b.Rotation.Z) || !SameRotation(a.Rotation.W, b.Rotation.W)
                || a.Scale.X != b.Scale.X || a.Scale.Y != b.Scale.Y || a.Scale.Z != b.Scale.Z)
            {
                return false;
            }
        }
        return true;
    }

    private static bool SameRotation(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
}
