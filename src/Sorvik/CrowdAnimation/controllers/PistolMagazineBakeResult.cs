using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the magazine pistol's bake produced for one recipe: the baked local poses, the humanoid tables of the same
/// bake, and the engine objects they were made with. <see cref="Validate"/> proves at start-up that they belong
/// together; nothing is repaired.
/// </summary>
public sealed class PistolMagazineBakeResult
{
    private const string Incomplete = "Incomplete standalone PistolMagazine authoring output.";
    private const string SeedDiffers = "Pistol magazine tables must share the same authored seed.";
    private const string DenseIncomplete = "Incomplete versioned Pistol magazine dense table.";
    private const string UnknownVersion = "Unknown PistolMagazine bake version.";

    /// <summary>The first bake: every clip at 240 Hz.</summary>
    public const string LegacyBakeVersion = "StockPistolMagazine.Playables.LocalTRS.v1";

    /// <summary>The bake that re-samples only the reload clip, at 960 Hz.</summary>
    public const string ReloadSelective960BakeVersion = "StockPistolMagazine.Playables.LocalTRS.ReloadOnly960.v2";

    /// <summary>Array index of the clip the selective bake samples at 960 Hz, whatever its name.</summary>
    public const int ReloadClipIndex = 9;

    private const int ReloadFrames960 = 2081;

    /// <summary>The baked local-pose asset of the pistol controller.</summary>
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
    public SceneObject? ColtModern { get; set; }

    /// <summary>Version tag of the authoring policy.</summary>
    public string SourcePolicyVersion { get; set; } = "";

    /// <summary>Publication channels per bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>The upper-body layer mask, one weight per bone.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>
    /// Proves the bake complete and consistent: every part present, the tables valid against the bake, the bake's
    /// bind pose the tables' authored baseline exactly, a known bake version, every clip a dense table at the
    /// version's rate (240 Hz, or 960 Hz for the selective bake's reload entry), and a controller constructible on
    /// the bake.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule that fails, in a fixed message; the tables'
    /// own validation errors pass through.</exception>
    /// <exception cref="ArgumentException">The controller refuses the bake.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsPistolMagazine || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(ColtModern)
            || !string.Equals(SourcePolicyVersion, CanonicalPoseRig.PublicationPolicy, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, PistolMagazineControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: 10 } || baked.BindPose is not { Length: CanonicalPoseRig.BoneCount })
        {
            throw new InvalidOperationException(Incomplete);
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        if (!SameSeed(baked.BindPose, table.AuthoredBaseline))
        {
            throw new InvalidOperationException(SeedDiffers);
        }
        bool selective = string.Equals(baked.BakeVersion, ReloadSelective960BakeVersion, StringComparison.Ordinal);
        if (!selective && !string.Equals(baked.BakeVersion, LegacyBakeVersion, StringComparison.Ordinal))
        {
            throw new InvalidOperationException(UnknownVersion);
        }
        for (int i = 0; i < baked.Clips.Length; i++)
        {
            var clip = baked.Clips[i];
            bool fine = selective && i == ReloadClipIndex;
            if (clip is null || clip.SampleRate != (fine ? 960f : 240f) || clip.FrameCount < 2
                || (fine && clip.FrameCount != ReloadFrames960)
                || clip.Poses is null || clip.Poses.LongLength != (long)clip.FrameCount * CanonicalPoseRig.BoneCount)
            {
                throw new InvalidOperationException(DenseIncomplete);
            }
        }
        _ = new PistolMagazineControllerBatch(baked, 1);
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
