using System;
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the dagger recipe needs at run time, bundled: the baked local-pose tables, the humanoid pose table, the
/// rig description, the controller, the canonical rig, the two exact weapon models the recipe serves (in fixed
/// order, with their paths and GUIDs), the publication channels and the ten clip bindings. <see cref="Validate"/>
/// proves at start-up that all of it belongs together; nothing is repaired.
/// </summary>
public sealed class DaggerBakeResult
{
    public const int CandidateCount = 2;
    public const string PolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const int Bones = CanonicalPoseRig.BoneCount;
    private const float CoverageTolerance = 0.00001f;

    private const string ShapeMessage = "Incomplete disconnected Dagger authoring output.";
    private const string CandidateMessage = "Missing, reordered or replaced exact Dagger candidate source.";
    private const string DuplicateMessage = "Duplicate Dagger candidate source.";
    private const string BindingsMessage = "Exact Dagger clip bindings required.";
    private const string ProvenanceMessage = "Dagger bindings differ from HumanPose provenance.";
    private const string SeedMessage = "Dagger tables must share the authored seed.";
    private const string DenseMessage = "Incomplete 240 Hz dense Dagger table.";
    private const string ScaleMessage = "Nonfinite Dagger scale.";
    private const string UnownedMessage = "Nonfinite unowned Dagger pose.";
    private const string QuaternionMessage = "Invalid unpublished Dagger quaternion.";
    private const string CoverageMessage = "Native Dagger samples require undeclared scale or unowned/root PR publication.";

    /// <summary>Asset path of each candidate weapon model, in candidate order.</summary>
    public static readonly string[] ExactCandidatePaths =
    [
        "Assets/Weapons/Gangster/SM_Wep_Knife_01.prefab",
        "Assets/Weapons/Samurai/SM_Wep_NinjaDagger.prefab",
    ];

    /// <summary>Asset GUID of each candidate weapon model: the first 32 hex digits of SHA-256 of "sorvik.weapon-source/" and its path.</summary>
    public static readonly string[] ExactCandidateGuids = Array.ConvertAll(ExactCandidatePaths, WeaponCatalog.SourceGuidOf);

    public BakedAnimationAsset? Baked { get; set; }

    public HumanPoseRunningAsset? HumanPose { get; set; }

    public HumanoidRigDescription? HumanoidRig { get; set; }

    public AnimatorControllerAsset? Controller { get; set; }

    public SceneObject? CanonicalRig { get; set; }

    public SceneObject?[]? CandidateSources { get; set; }

    public string?[]? CandidateSourcePaths { get; set; }

    public string?[]? CandidateSourceGuids { get; set; }

    public string SourcePolicyVersion { get; set; } = "";

    public LocalPoseChannels[]? PublicationChannels { get; set; }

    public DaggerClipBinding[]? ClipBindings { get; set; }

    /// <summary>
    /// Checks the whole asset, in a fixed order, and raises at the first violation: shape, candidates, the humanoid
    /// table against the rest, the bindings against the table's provenance, the shared bind pose, the dense 240 Hz
    /// tables, a trial controller, and the pose of every unpublished bone. Changes nothing. Main thread, at start-up.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule broken, in a fixed message (or the humanoid table's own).</exception>
    /// <exception cref="ArgumentException">The trial controller refuses the bake or the bindings.</exception>
    /// <exception cref="OverflowException">A clip's pose count does not fit.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsDagger || HumanoidRig is null || Controller is null || !EngineObject.Exists(CanonicalRig)
            || CandidateSources is not { Length: CandidateCount } || CandidateSourcePaths is not { Length: CandidateCount }
            || CandidateSourceGuids is not { Length: CandidateCount }
            || !string.Equals(SourcePolicyVersion, PolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, DaggerControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: DaggerControllerBatch.ClipCount } || baked.BindPose is not { Length: Bones }
            || PublicationChannels is not { Length: Bones })
        {
            throw new InvalidOperationException(ShapeMessage);
        }
        for (int i = 0; i < CandidateCount; i++)
        {
            var source = CandidateSources[i];
            if (!EngineObject.Exists(source) || !string.Equals(CandidateSourcePaths[i], ExactCandidatePaths[i], StringComparison.Ordinal)
                || !string.Equals(CandidateSourceGuids[i], ExactCandidateGuids[i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException(CandidateMessage);
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(CandidateSources[j], source))
                {
                    throw new InvalidOperationException(DuplicateMessage);
                }
            }
        }
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, null);
        var bindings = ClipBindings;
        if (bindings is not { Length: DaggerControllerBatch.ClipCount })
        {
            throw new InvalidOperationException(BindingsMessage);
        }
        var clips = table.Clips;
        for (int i = 0; i < bindings.Length; i++)
        {
            var expected = clips is not null && i < clips.Length ? clips[i] : null;
            if (expected is null || !string.Equals(bindings[i].SourceGuid, expected.SourceGuid, StringComparison.Ordinal)
                || bindings[i].SourceLocalId != expected.SourceLocalId || bindings[i].BakedClipIndex != expected.BakedClipIndex)
            {
                throw new InvalidOperationException(ProvenanceMessage);
            }
        }
        var baseline = table.AuthoredBaseline;
        if (baseline is not { Length: Bones })
        {
            throw new InvalidOperationException(SeedMessage);
        }
        for (int b = 0; b < Bones; b++)
        {
            if (!SameSeed(baked.BindPose[b], baseline[b]))
            {
                throw new InvalidOperationException(SeedMessage);
            }
        }
        foreach (var clip in baked.Clips)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount < 2 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * Bones))
            {
                throw new InvalidOperationException(DenseMessage);
            }
        }
        _ = new DaggerControllerBatch(baked, bindings, 1);
        ValidatePublicationCoverage(out _, out _, out _);
    }

    /// <summary>The expected asset path of candidate 0 or 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other index ("index").</exception>
    public static string ExpectedCandidatePath(int index) =>
        (uint)index < CandidateCount ? ExactCandidatePaths[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The expected asset GUID of candidate 0 or 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other index ("index").</exception>
    public static string ExpectedCandidateGuid(int index) =>
        (uint)index < CandidateCount ? ExactCandidateGuids[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Measures, over every frame of every clip, how far each bone's scale strays from the bind pose, and how far
    /// the position and rotation of each bone the humanoid path does not publish stray; returns the three largest
    /// errors and raises when any exceeds 0.00001.
    /// </summary>
    /// <exception cref="InvalidOperationException">A non-finite error, a degenerate rotation, or an error above the tolerance.</exception>
    public void ValidatePublicationCoverage(out float maxUnpublishedPositionError, out float maxUnpublishedRotationComponentError, out float maxScaleError)
    {
        maxUnpublishedPositionError = 0;
        maxUnpublishedRotationComponentError = 0;
        maxScaleError = 0;
        var bind = Baked?.BindPose;
        var channels = PublicationChannels;
        if (Baked?.Clips is not { } clips || bind is not { Length: Bones } || channels is not { Length: Bones })
        {
            throw new InvalidOperationException(ShapeMessage);
        }
        foreach (var clip in clips)
        {
            var poses = clip?.Poses;
            if (poses is null)
            {
                throw new InvalidOperationException(DenseMessage);
            }
            for (int i = 0; i < poses.Length; i++)
            {
                int b = i % Bones;
                float scale = Maximum(poses[i].Scale - bind[b].Scale);
                if (!Finite(scale))
                {
                    throw new InvalidOperationException(ScaleMessage);
                }
                maxScaleError = Math.Max(maxScaleError, scale);
                if (channels[b] != LocalPoseChannels.None)
                {
                    continue;
                }
                float position = Maximum(poses[i].Position - bind[b].Position);
                float rotation = RotationComponentError(poses[i].Rotation, bind[b].Rotation);
                if (!Finite(position) || !Finite(rotation))
                {
                    throw new InvalidOperationException(UnownedMessage);
                }
                maxUnpublishedPositionError = Math.Max(maxUnpublishedPositionError, position);
                maxUnpublishedRotationComponentError = Math.Max(maxUnpublishedRotationComponentError, rotation);
            }
        }
        if (maxUnpublishedPositionError > CoverageTolerance || maxUnpublishedRotationComponentError > CoverageTolerance || maxScaleError > CoverageTolerance)
        {
            throw new InvalidOperationException(CoverageMessage);
        }
    }

    private static float Maximum(Vector3 value) => Math.Max(Math.Abs(value.X), Math.Max(Math.Abs(value.Y), Math.Abs(value.Z)));

    private static bool Finite(float value) => float.IsFinite(value);

    /// <summary>The smaller of the largest component difference and the largest component sum of the two normalised
    /// rotations, so a rotation and its negation count as one.</summary>
    private static float RotationComponentError(Quaternion a, Quaternion b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W);
        if (!double.IsFinite(la) || la < 1e-12 || !double.IsFinite(lb) || lb < 1e-12)
        {
            throw new InvalidOperationException(QuaternionMessage);
        }
        double difference = 0, sum = 0;
        for (int c = 0; c < 4; c++)
        {
            double x = Component(a, c) / la, y = Component(b, c) / lb;
            difference = Math.Max(difference, Math.Abs(x - y));
            sum = Math.Max(sum, Math.Abs(x + y));
        }
        return (float)Math.Min(difference, sum);
    }

    private static double Component(Quaternion q, int c) => c switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };

    /// <summary>Position and scale equal exactly; rotation components equal, two NaNs counting as equal.</summary>
    private static bool SameSeed(BakedLocalPose a, BakedLocalPose b) =>
        a.Position.X == b.Position.X && a.Position.Y == b.Position.Y && a.Position.Z == b.Position.Z
        && a.Scale.X == b.Scale.X && a.Scale.Y == b.Scale.Y && a.Scale.Z == b.Scale.Z
        && Same(a.Rotation.X, b.Rotation.X) && Same(a.Rotation.Y, b.Rotation.Y) && Same(a.Rotation.Z, b.Rotation.Z) && Same(a.Rotation.W, b.Rotation.W);

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

}
