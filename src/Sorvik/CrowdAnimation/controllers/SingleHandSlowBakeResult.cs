using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the single-hand slow recipe needs at run time, made together offline: the baked poses, the humanoid
/// table, the rig description, the controller, the canonical rig, the six exact weapon models in fixed order with
/// their paths and GUIDs, the publication channels and the twelve clip bindings. <see cref="Validate"/> proves at start-up that all of it
/// belongs together; it raises at the first difference and repairs nothing.
/// </summary>
public sealed class SingleHandSlowBakeResult
{
    /// <summary>Number of exact candidate weapons.</summary>
    public const int CandidateCount = 6;

    public const string SourcePolicy = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const int Bones = CanonicalPoseRig.BoneCount;
    private const int Clips = SingleHandSlowControllerBatch.ClipCount;
    private const float Tolerance = 0.00001f;
    private const string IncompleteMessage = "Incomplete disconnected SingleHandSlow authoring output.";

    private static readonly string[] exactCandidatePaths =
    [
        "Assets/Weapons/Gangster/SM_Wep_Crowbar_01.prefab", "Assets/Weapons/Gangster/SM_Wep_Pipe_01.prefab",
        "Assets/Weapons/Viking/SM_Wep_Hammer_01.prefab", "Assets/Weapons/Viking/SM_Wep_Hammer_02.prefab",
        "Assets/Weapons/Viking/SM_Wep_Axe_01.prefab", "Assets/Weapons/Viking/SM_Wep_CLUB.prefab",
    ];

    // The first 32 hex digits of SHA-256("sorvik.weapon-source/" + path), as the content generator writes them.
    private static readonly string[] exactCandidateGuids =
    [
        "c3ff539fd78deba53dbbf44981532aa3", "4dc11a7d6a52eba2694259e9b483da06", "ab28558b6fa0ea13887c9adbda92c8b5",
        "838b95e2dc0b6105c21134fc4be699a3", "edf932b23677182f1ce16b584010a61e", "3f9ffce7ec3c4d9608a65b026419b4f5",
    ];

    /// <summary>The asset path of each candidate weapon, in candidate order.</summary>
    public static IReadOnlyList<string> ExactCandidatePaths { get; } = Array.AsReadOnly(exactCandidatePaths);

    /// <summary>The asset GUID of each candidate weapon, in candidate order.</summary>
    public static IReadOnlyList<string> ExactCandidateGuids { get; } = Array.AsReadOnly(exactCandidateGuids);

    /// <summary>The baked 58-bone local-pose tables at 240 Hz.</summary>
    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid pose table of the single-hand slow schema.</summary>
    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The rig description the humanoid table was made with.</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    /// <summary>The single-hand slow controller.</summary>
    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The canonical 58-bone rig.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The exact weapon models that may use this recipe, in candidate order.</summary>
    public SceneObject?[]? CandidateSources { get; set; }

    /// <summary>Their asset paths.</summary>
    public string?[]? CandidateSourcePaths { get; set; }

    /// <summary>Their asset GUIDs.</summary>
    public string?[]? CandidateSourceGuids { get; set; }

    /// <summary>Must be <see cref="SourcePolicy"/>.</summary>
    public string? SourcePolicyVersion { get; set; }

    /// <summary>Per bone, the channels the humanoid path publishes.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>Slot to baked clip, with the source identities, in slot order.</summary>
    public SingleHandSlowClipBinding[]? ClipBindings { get; set; }

    /// <summary>Checks the whole asset; changes nothing.</summary>
    /// <exception cref="InvalidOperationException">The first rule broken, or an error of the humanoid table's validation.</exception>
    /// <exception cref="ArgumentException">The trial controller refuses the baked asset or the bindings.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsSingleHandSlow || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || CandidateSources is not { Length: CandidateCount }
            || CandidateSourcePaths is not { Length: CandidateCount } || CandidateSourceGuids is not { Length: CandidateCount }
            || !string.Equals(SourcePolicyVersion, SourcePolicy, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, SingleHandSlowControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: Clips } || baked.BindPose is not { Length: Bones }
            || PublicationChannels is not { Length: Bones })
        {
            throw new InvalidOperationException(IncompleteMessage);
        }

        for (int i = 0; i < CandidateCount; i++)
        {
            var source = CandidateSources[i];
            if (!EngineObject.Exists(source) || !string.Equals(CandidateSourcePaths[i], exactCandidatePaths[i], StringComparison.Ordinal)
                || !string.Equals(CandidateSourceGuids[i], exactCandidateGuids[i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Missing, reordered or replaced exact SingleHandSlow candidate source.");
            }
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(CandidateSources[j], source))
                {
                    throw new InvalidOperationException("Duplicate SingleHandSlow candidate source.");
                }
            }
        }

        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, null);

        var bindings = ClipBindings;
        if (bindings is not { Length: Clips })
        {
            throw new InvalidOperationException("Exact SingleHandSlow clip bindings required.");
        }
        var tableClips = table.Clips!;
        for (int i = 0; i < Clips; i++)
        {
            var clip = tableClips[i]!;
            var b = bindings[i];
            if (!string.Equals(b.SourceGuid, clip.SourceGuid, StringComparison.Ordinal) || b.SourceLocalId != clip.SourceLocalId
                || b.BakedClipIndex != clip.BakedClipIndex)
            {
                throw new InvalidOperationException("SingleHandSlow bindings differ from HumanPose provenance.");
            }
        }

        if (!SameSeed(baked.BindPose, table.AuthoredBaseline!))
        {
            throw new InvalidOperationException("SingleHandSlow tables must share the authored seed.");
        }

        for (int j = 0; j < Clips; j++)
        {
            var clip = baked.Clips[j];
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount < 2 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * Bones))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense SingleHandSlow table.");
            }
        }

        _ = new SingleHandSlowControllerBatch(baked, bindings, 1);

        ValidatePublicationCoverage(out _, out _, out _);
    }

    /// <summary>Entry <paramref name="index"/> of <see cref="ExactCandidatePaths"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0 to 5 ("index").</exception>
    public static string ExpectedCandidatePath(int index) =>
        (uint)index < CandidateCount ? exactCandidatePaths[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Entry <paramref name="index"/> of <see cref="ExactCandidateGuids"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0 to 5 ("index").</exception>
    public static string ExpectedCandidateGuid(int index) =>
        (uint)index < CandidateCount ? exactCandidateGuids[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Measures, over every frame of every baked clip, how far each bone's scale strays from its bind scale, and
    /// for each bone the humanoid path does not publish how far its position and rotation stray from the bind
    /// pose; returns the three largest errors.
    /// </summary>
    /// <exception cref="InvalidOperationException">A non-finite error, a degenerate rotation of an unpublished
    /// bone, or an error above 0.00001: the samples would need a channel the recipe does not publish.</exception>
    public void ValidatePublicationCoverage(out float maxUnpublishedPositionError, out float maxUnpublishedRotationComponentError,
        out float maxScaleError)
    {
        maxUnpublishedPositionError = 0;
        maxUnpublishedRotationComponentError = 0;
        maxScaleError = 0;
        var bind = Baked?.BindPose;
        var clips = Baked?.Clips;
        var channels = PublicationChannels;
        if (bind is not { Length: Bones } || clips is null || channels is not { Length: Bones })
        {
            throw new InvalidOperationException(IncompleteMessage);
        }
        foreach (var clip in clips)
        {
            var poses = clip?.Poses;
            if (poses is null)
            {
                throw new InvalidOperationException(IncompleteMessage);
            }
            for (int k = 0; k < poses.Length; k++)
            {
                int bone = k % Bones;
                var pose = poses[k];
                float scale = Maximum(pose.Scale - bind[bone].Scale);
                if (!float.IsFinite(scale))
                {
                    throw new InvalidOperationException("Nonfinite SingleHandSlow scale.");
                }
                maxScaleError = Math.Max(maxScaleError, scale);
                if (channels[bone] != LocalPoseChannels.None)
                {
                    continue;
                }
                float position = Maximum(pose.Position - bind[bone].Position);
                if (!float.IsFinite(position))
                {
                    throw new InvalidOperationException("Nonfinite unowned SingleHandSlow pose.");
                }
                maxUnpublishedPositionError = Math.Max(maxUnpublishedPositionError, position);
                maxUnpublishedRotationComponentError = Math.Max(maxUnpublishedRotationComponentError,
                    RotationComponentError(pose.Rotation, bind[bone].Rotation));
            }
        }
        if (maxUnpublishedPositionError > Tolerance || maxUnpublishedRotationComponentError > Tolerance || maxScaleError > Tolerance)
        {
            throw new InvalidOperationException("Native SingleHandSlow samples require undeclared scale or unowned/root PR publication.");
        }
    }

    // Positions and scales equal as numbers; rotations equal component by component, two NaNs counting as equal.
    private static bool SameSeed(BakedLocalPose[] bind, BakedLocalPose[] baseline)
    {
        if (baseline.Length != bind.Length)
        {
            return false;
        }
        for (int b = 0; b < bind.Length; b++)
        {
            var x = bind[b];
            var y = baseline[b];
            if (x.Position.X != y.Position.X || x.Position.Y != y.Position.Y || x.Position.Z != y.Position.Z
                || x.Scale.X != y.Scale.X || x.Scale.Y != y.Scale.Y || x.Scale.Z != y.Scale.Z
                || !x.Rotation.X.Equals(y.Rotation.X) || !x.Rotation.Y.Equals(y.Rotation.Y)
                || !x.Rotation.Z.Equals(y.Rotation.Z) || !x.Rotation.W.Equals(y.Rotation.W))
            {
                return false;
            }
        }
        return true;
    }

    private static float Maximum(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    // The smaller of the component distances to q and to -q, both normalised: q and -q are one rotation.
    private static float RotationComponentError(Quaternion a, Quaternion b)
    {
        double la = Length(a), lb = Length(b);
        if (!double.IsFinite(la) || la < 1e-12 || !double.IsFinite(lb) || lb < 1e-12)
        {
            throw new InvalidOperationException("Invalid unpublished SingleHandSlow quaternion.");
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

    private static double Length(Quaternion q) =>
        Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);

    private static double Component(Quaternion q, int c) => c switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };
}
