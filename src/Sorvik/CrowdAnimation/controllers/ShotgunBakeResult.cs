using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What baking the shotgun family produced: the baked local-pose tables, the humanoid table, the rig, controller
/// and mask they came from, the weapon sources that ride a shotgun cohort, and the clip bindings.
/// <see cref="Validate"/> proves at start-up that they belong together.
/// </summary>
public sealed class ShotgunBakeResult
{
    public const int CandidateCount = 4;
    public const string RequiredSourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";
    private const int Bones = 58;
    private const float CoverageTolerance = 1e-5f;

    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid table; its schema is "StockShotgun.HumanPose.Layered.v1".</summary>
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
    public ShotgunClipBinding[]? ClipBindings { get; set; }

    /// <summary>The rack sound's time-zero dispatch was qualified against the engine animator.</summary>
    public bool RackSoundNativeQualified { get; set; }

    /// <summary>Checks every rule in order and raises at the first broken one; changes and repairs nothing.</summary>
    /// <exception cref="InvalidOperationException">A broken rule, in its fixed message, or the humanoid table's own error.</exception>
    /// <exception cref="ArgumentException">The controller refuses the baked asset or the bindings.</exception>
    /// <exception cref="OverflowException">A clip's pose count does not fit.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || HumanoidRig is null || Controller is null || string.IsNullOrEmpty(UpperMask)
            || !EngineObject.Exists(CanonicalRig) || !table.IsShotgun || CandidateSources is not { Length: CandidateCount }
            || !string.Equals(SourcePolicyVersion, RequiredSourcePolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, ShotgunControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: ShotgunControllerBatch.ClipCount } || baked.BindPose is not { Length: Bones }
            || PublicationChannels is not { Length: Bones } || UpperBodyMask is not { Length: Bones } || !RackSoundNativeQualified)
        {
            throw new InvalidOperationException("Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch.");
        }
        var candidates = CandidateSources;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (!EngineObject.Exists(candidates[i]))
            {
                throw new InvalidOperationException("Missing exact Shotgun candidate source.");
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(candidates[i], candidates[j]))
                {
                    throw new InvalidOperationException("Duplicate Shotgun candidate source.");
                }
            }
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        var bindings = ClipBindings;
        if (bindings is not { Length: ShotgunControllerBatch.ClipCount })
        {
            throw new InvalidOperationException("Exact Shotgun clip bindings required.");
        }
        var tableClips = table.Clips;
        for (int i = 0; i < bindings.Length; i++)
        {
            var clip = tableClips is not null && i < tableClips.Length ? tableClips[i] : null;
            if (clip is null || !string.Equals(bindings[i].SourceGuid, clip.SourceGuid, StringComparison.Ordinal)
                || bindings[i].SourceLocalId != clip.SourceLocalId || bindings[i].BakedClipIndex != clip.BakedClipIndex)
            {
                throw new InvalidOperationException("Shotgun bindings differ from HumanPose provenance.");
            }
        }
        var baseline = table.AuthoredBaseline;
        for (int b = 0; b < Bones; b++)
        {
            if (baseline is null || baseline.Length != Bones || !SameBindPose(baked.BindPose[b], baseline[b]))
            {
                throw new InvalidOperationException("Shotgun tables must share the authored seed.");
            }
        }
        foreach (var clip in baked.Clips)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount <= 1 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * Bones))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense Shotgun table.");
            }
        }
        var trial = new ShotgunControllerBatch(baked, bindings, 1);
        if (trial.RackSoundEventIndex < 0)
        {
            throw new InvalidOperationException("Shotgun RackSound dispatch must retain its qualified native contract.");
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
                        throw new InvalidOperationException("Nonfinite Shotgun scale.");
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
                        throw new InvalidOperationException("Nonfinite unpublished Shotgun pose.");
                    }
                    position = Math.Max(position, p);
                    rotation = Math.Max(rotation, r);
                }
            }
        }
        if (scale > CoverageTolerance || position > CoverageTolerance || rotation > CoverageTolerance)
        {
            throw new InvalidOperationException("Native Shotgun samples require undeclared scale or unowned/root PR publication.");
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
            throw new InvalidOperationException("Invalid unpublished Shotgun quaternion.");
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
