using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What baking the rifle single-reload family produced: the baked local-pose tables, the humanoid table, the rig, controller
/// and mask they came from, the weapon sources that ride a rifle single-reload cohort, and the clip bindings.
/// <see cref="Validate"/> proves at start-up that they belong together.
/// </summary>
public sealed class RifleSingleReloadBakeResult
{
    public const int CandidateCount = 3;

    /// <summary>Where the reviewed report of the rack sound's time-zero dispatch lives, from the repository root: the
    /// receiving sample of both animators on one parameter script.</summary>
    public const string QualifiedRackSoundEvidencePath = "/bench/evidence/rifle-single-reload-rack-sound.txt";

    /// <summary>SHA-256 of that report, 64 hex digits.</summary>
    public const string QualifiedRackSoundEvidenceSha256 = "f1ae0350b25c467ab7454b7815d5c6b1263041c6f72ef9f9f2da14fbb8cc80c4";
    public const string RequiredSourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";
    private const int Bones = 58;
    private const float CoverageTolerance = 1e-5f;

    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid table; its schema is "StockRifleSingleReload.HumanPose.v1".</summary>
    public HumanPoseRunningAsset? HumanPose { get; set; }

    public HumanoidRigDescription? HumanoidRig { get; set; }

    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The authored upper-body mask, named by the bone path it starts at; absent when empty.</summary>
    public string? UpperMask { get; set; }

    /// <summary>The 58-bone canonical rig template.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>Exactly <see cref="CandidateCount"/> distinct weapon source templates.</summary>
    public SceneObject?[]? CandidateSources { get; set; }

    public string SourcePolicyVersion { get; set; } = "";

    /// <summary>Per bone, the channels that are published.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>Per bone, the upper layer's weight.</summary>
    public float[]? UpperBodyMask { get; set; }

    /// <summary>One binding per logical clip slot, in slot order.</summary>
    public RifleSingleReloadClipBinding[]? ClipBindings { get; set; }

    /// <summary>The rack sound's time-zero dispatch was qualified against the engine animator.</summary>
    public bool RackSoundNativeQualified { get; set; }

    /// <summary>Path of the report that reviewed the rack sound's dispatch; must be <see cref="QualifiedRackSoundEvidencePath"/>.</summary>
    public string RackSoundNativeEvidencePath { get; set; } = "";

    /// <summary>Digest of that report; must be <see cref="QualifiedRackSoundEvidenceSha256"/>.</summary>
    public string RackSoundNativeEvidenceSha256 { get; set; } = "";

    /// <summary>Checks every rule in order and raises at the first broken one; changes and repairs nothing.</summary>
    /// <exception cref="InvalidOperationException">A broken rule, in its fixed message, or the humanoid table's own error.</exception>
    /// <exception cref="ArgumentException">The controller refuses the baked asset or the bindings.</exception>
    /// <exception cref="OverflowException">A clip's pose count does not fit.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || HumanoidRig is null || Controller is null || string.IsNullOrEmpty(UpperMask)
            || !EngineObject.Exists(CanonicalRig) || !table.IsRifleSingleReload || CandidateSources is not { Length: CandidateCount }
            || !string.Equals(SourcePolicyVersion, RequiredSourcePolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, RifleSingleReloadControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: RifleSingleReloadControllerBatch.ClipCount } || baked.BindPose is not { Length: Bones }
            || PublicationChannels is not { Length: Bones } || UpperBodyMask is not { Length: Bones })
        {
            throw new InvalidOperationException("Incomplete disconnected RifleSingleReload authoring output.");
        }
        var candidates = CandidateSources;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (!EngineObject.Exists(candidates[i]))
            {
                throw new InvalidOperationException("Missing exact RifleSingleReload candidate source.");
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(candidates[i], candidates[j]))
                {
                    throw new InvalidOperationException("Duplicate RifleSingleReload candidate source.");
                }
            }
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        var bindings = ClipBindings;
        if (bindings is not { Length: RifleSingleReloadControllerBatch.ClipCount })
        {
            throw new InvalidOperationException("Exact RifleSingleReload clip bindings required.");
        }
        var tableClips = table.Clips;
        for (int i = 0; i < bindings.Length; i++)
        {
            var clip = tableClips is not null && i < tableClips.Length ? tableClips[i] : null;
            if (clip is null || !string.Equals(bindings[i].SourceGuid, clip.SourceGuid, StringComparison.Ordinal)
                || bindings[i].SourceLocalId != clip.SourceLocalId || bindings[i].BakedClipIndex != clip.BakedClipIndex)
            {
                throw new InvalidOperationException("RifleSingleReload bindings differ from HumanPose provenance.");
            }
        }
        var baseline = table.AuthoredBaseline;
        for (int b = 0; b < Bones; b++)
        {
            if (baseline is null || baseline.Length != Bones || !SameBindPose(baked.BindPose[b], baseline[b]))
            {
                throw new InvalidOperationException("RifleSingleReload tables must share the authored seed.");
            }
        }
        foreach (var clip in baked.Clips)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount <= 1 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * Bones))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense RifleSingleReload table.");
            }
        }
        var trial = new RifleSingleReloadControllerBatch(baked, bindings, 1);
        if (trial.RackSoundEventIndex < 0 || !RackSoundNativeQualified
            || !string.Equals(RackSoundNativeEvidencePath, QualifiedRackSoundEvidencePath, StringComparison.Ordinal)
            || !string.Equals(RackSoundNativeEvidenceSha256, QualifiedRackSoundEvidenceSha256, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("RifleSingleReload RackSound requires the exact reviewed native receiving-sample evidence.");
        }
        ValidatePublicationCoverage(baked.Clips!, baked.BindPose, PublicationChannels);
    }

    private static void ValidatePublicationCoverage(BakedAnimationClip?[] clips, BakedLocalPose[] bind, LocalPoseChannels[] channels)
    {
        double scale = 0, position = 0, rotation = 0;
        foreach (var clip in clips)
        {
            var poses = clip!.Poses!;
            for (int f = 0; f < clip.FrameCount; f++)
            {
                for (int b = 0; b < Bones; b++)
                {
                    var pose = poses[f * Bones + b];
                    double s = MaxDifference(pose.Scale, bind[b].Scale);
                    if (!double.IsFinite(s))
                    {
                        throw new InvalidOperationException("Nonfinite RifleSingleReload scale.");
                    }
                    scale = Math.Max(scale, s);
                    if (channels[b] != LocalPoseChannels.None)
                    {
                        continue;
                    }
                    double p = MaxDifference(pose.Position, bind[b].Position);
                    double r = RotationComponentError(pose.Rotation, bind[b].Rotation);
                    if (!double.IsFinite(p) || !double.IsFinite(r))
                    {
                        throw new InvalidOperationException("Nonfinite unpublished RifleSingleReload pose.");
                    }
                    position = Math.Max(position, p);
                    rotation = Math.Max(rotation, r);
                }
            }
        }
        if (scale > CoverageTolerance || position > CoverageTolerance || rotation > CoverageTolerance)
        {
            throw new InvalidOperationException("Native RifleSingleReload samples require undeclared scale or unowned/root PR publication.");
        }
    }

    /// <summary>Largest component difference of two rotations after normalising, counting q and −q as one rotation.</summary>
    /// <exception cref="InvalidOperationException">A norm is not finite or below 1e-12.</exception>
    public static double RotationComponentError(System.Numerics.Quaternion a, System.Numerics.Quaternion b)
    {
        double na = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W);
        double nb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W);
        if (!double.IsFinite(na) || !double.IsFinite(nb) || na < 1e-12 || nb < 1e-12)
        {
            throw new InvalidOperationException("Invalid unpublished RifleSingleReload quaternion.");
        }
        double minus = 0, plus = 0;
        Span<double> ca = [a.X / na, a.Y / na, a.Z / na, a.W / na];
        Span<double> cb = [b.X / nb, b.Y / nb, b.Z / nb, b.W / nb];
        for (int k = 0; k < 4; k++)
        {
            minus = Math.Max(minus, Math.Abs(ca[k] - cb[k]));
            plus = Math.Max(plus, Math.Abs(ca[k] + cb[k]));
        }
        return Math.Min(minus, plus);
    }

    private static double MaxDifference(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        Math.Max(Math.Abs((double)a.X - b.X), Math.Max(Math.Abs((double)a.Y - b.Y), Math.Abs((double)a.Z - b.Z)));

    private static bool SameBindPose(in BakedLocalPose a, in BakedLocalPose b) =>
        a.Position.X == b.Position.X && a.Position.Y == b.Position.Y && a.Position.Z == b.Position.Z
        && Same(a.Rotation.X, b.Rotation.X) && Same(a.Rotation.Y, b.Rotation.Y) && Same(a.Rotation.Z, b.Rotation.Z) && Same(a.Rotation.W, b.Rotation.W)
        && a.Scale.X == b.Scale.X && a.Scale.Y == b.Scale.Y && a.Scale.Z == b.Scale.Z;

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
}
