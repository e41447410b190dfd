using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// Everything the long sword's crowd recipe needs at run time, bundled by the bake: the baked local poses, the
/// humanoid table, the rig description, the controller, the canonical rig, the seven weapon models that may use the
/// recipe, the publication channels and the sixteen clip bindings. <see cref="Validate"/> proves at start-up that
/// all of it belongs together; it repairs nothing and changes nothing.
/// </summary>
public sealed class LongSwordBakeResult
{
    public const int CandidateCount = 7;
    public const string PolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v1";

    /// <summary>Largest unpublished pose or scale drift a bake may carry.</summary>
    private const float CoverageTolerance = 0.00001f;

    private const int BoneCount = 58;

    private static readonly string[] exactCandidatePaths =
    [
        "Assets/Weapons/Knight/SM_Wep_Zweihander_01.prefab",
        "Assets/Weapons/Naval/SM_Wep_Axe_01.prefab",
        "Assets/Weapons/Samurai/SM_Wep_SM_Wep_Naginata_01.prefab",
        "Assets/Weapons/Knight/SM_Wep_Halberd_01.prefab",
        "Assets/Weapons/Viking/SM_Wep_HammerLarge_01.prefab",
        "Assets/Weapons/Viking/SM_Wep_LargeAxe_01.prefab",
        "Assets/Weapons/Knight/SM_Prop_Imperium Variant.prefab",
    ];

    // Each the first 32 hex digits of SHA-256("sorvik.weapon-source/" + path), as the content generator writes them.
    private static readonly string[] exactCandidateGuids =
    [
        "6e1befbf34f038f05cffefd2d8a182b5",
        "7818ab808d031abf41af006abe6cf5e5",
        "e119bef6792fc75e82bffb67ad6e9888",
        "19d3c1e0e8d37e1092813affddada884",
        "2eaebc910ac5c185c58d1710f5aaee43",
        "463dd0eab4c165f7d7d62c3176980609",
        "41cb10a5b90c749aa4e7605148529c13",
    ];

    /// <summary>The baked 58-bone local-pose tables at 240 Hz.</summary>
    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid pose table, of the long sword's full-body schema.</summary>
    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The rig description the humanoid table was made with.</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    /// <summary>The long sword controller.</summary>
    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The canonical 58-bone rig.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The exact weapon models that may use this recipe, in fixed order.</summary>
    public SceneObject?[]? CandidateSources { get; set; }

    /// <summary>Their asset paths.</summary>
    public string?[]? CandidateSourcePaths { get; set; }

    /// <summary>Their 32-hex-digit asset GUIDs.</summary>
    public string?[]? CandidateSourceGuids { get; set; }

    public string SourcePolicyVersion { get; set; } = "";

    /// <summary>Per bone, the channels the humanoid path publishes; <see cref="LocalPoseChannels.None"/> marks a bone whose baked pose must equal its bind pose.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>Slot to baked clip, with source identities.</summary>
    public LongSwordClipBinding[]? ClipBindings { get; set; }

    /// <summary>The expected asset path of candidate 0 to 6.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other index ("index").</exception>
    public static string ExpectedCandidatePath(int index) =>
        (uint)index < CandidateCount ? exactCandidatePaths[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The expected asset GUID of candidate 0 to 6.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other index ("index").</exception>
    public static string ExpectedCandidateGuid(int index) =>
        (uint)index < CandidateCount ? exactCandidateGuids[index] : throw new ArgumentOutOfRangeException(nameof(index));


    /// <summary>Checks the whole asset and raises on the first violation.</summary>
    /// <exception cref="InvalidOperationException">The first rule broken, in a fixed message (or the humanoid table's own).</exception>
    /// <exception cref="ArgumentException">The trial controller refused the baked asset or the bindings.</exception>
    /// <exception cref="OverflowException">A clip's pose count overflows.</exception>
    public void Validate()
    {
        RequireShape();
        var sources = CandidateSources!;
        for (int i = 0; i < CandidateCount; i++)
        {
            if (!EngineObject.Exists(sources[i]) || !string.Equals(CandidateSourcePaths![i], exactCandidatePaths[i], StringComparison.Ordinal)
                || !string.Equals(CandidateSourceGuids![i], exactCandidateGuids[i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Missing, reordered or replaced exact LongSword candidate source.");
            }
            for (int earlier = 0; earlier < i; earlier++)
            {
                if (ReferenceEquals(sources[earlier], sources[i]))
                {
                    throw new InvalidOperationException("Duplicate LongSword candidate source.");
                }
            }
        }
        var table = HumanPose!;
        var baked = Baked!;
        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, null);
        var bindings = ClipBindings;
        if (bindings is null || bindings.Length != LongSwordControllerBatch.ClipCount)
        {
            throw new InvalidOperationException("Exact LongSword clip bindings required.");
        }
        var provenance = table.Clips;
        for (int i = 0; i < bindings.Length; i++)
        {
            var clip = provenance is not null && i < provenance.Length ? provenance[i] : null;
            if (clip is null || !string.Equals(bindings[i].SourceGuid, clip.SourceGuid, StringComparison.Ordinal)
                || bindings[i].SourceLocalId != clip.SourceLocalId || bindings[i].BakedClipIndex != clip.BakedClipIndex)
            {
                throw new InvalidOperationException("LongSword bindings differ from HumanPose provenance.");
            }
        }
        var bind = baked.BindPose!;
        var baseline = table.AuthoredBaseline;
        for (int b = 0; b < BoneCount; b++)
        {
            if (baseline is null || baseline.Length != BoneCount || !SameSeed(bind[b], baseline[b]))
            {
                throw new InvalidOperationException("LongSword tables must share the authored seed.");
            }
        }
        foreach (var clip in baked.Clips!)
        {
            if (clip is null || clip.SampleRate != 240f || clip.FrameCount < 2 || clip.Poses is null
                || clip.Poses.Length != checked(clip.FrameCount * BoneCount))
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense LongSword table.");
            }
        }
        _ = new LongSwordControllerBatch(baked, bindings, 1);
        ValidatePublicationCoverage(out _, out _, out _);
    }

    /// <summary>
    /// Measures, over every frame of every clip, the scale drift of every bone from its bind scale and the position
    /// and rotation drift of every bone the humanoid path does not publish, and raises when any exceeds 0.00001.
    /// </summary>
    /// <exception cref="InvalidOperationException">A drift is not finite or too large; or the asset's shape is incomplete.</exception>
    public void ValidatePublicationCoverage(out float maxUnpublishedPositionError, out float maxUnpublishedRotationComponentError, out float maxScaleError)
    {
        RequireShape();
        float position = 0, rotation = 0, scale = 0;
        var bind = Baked!.BindPose!;
        var channels = PublicationChannels!;
        foreach (var clip in Baked.Clips!)
        {
            var poses = clip?.Poses;
            if (clip is null || poses is null || clip.FrameCount < 0 || poses.Length < (long)clip.FrameCount * BoneCount)
            {
                throw new InvalidOperationException("Incomplete 240 Hz dense LongSword table.");
            }
            for (int f = 0; f < clip.FrameCount; f++)
            {
                for (int b = 0; b < BoneCount; b++)
                {
                    var pose = poses[f * BoneCount + b];
                    float s = Maximum(pose.Scale - bind[b].Scale);
                    if (!Finite(s))
                    {
                        throw new InvalidOperationException("Nonfinite LongSword scale.");
                    }
                    scale = Math.Max(scale, s);
                    if (channels[b] != LocalPoseChannels.None)
                    {
                        continue;
                    }
                    float p = Maximum(pose.Position - bind[b].Position);
                    float r = RotationComponentError(pose.Rotation, bind[b].Rotation);
                    if (!Finite(p) || !Finite(r))
                    {
                        throw new InvalidOperationException("Nonfinite unowned LongSword pose.");
                    }
                    position = Math.Max(position, p);
                    rotation = Math.Max(rotation, r);
                }
            }
        }
        maxUnpublishedPositionError = position;
        maxUnpublishedRotationComponentError = rotation;
        maxScaleError = scale;
        if (position > CoverageTolerance || rotation > CoverageTolerance || scale > CoverageTolerance)
        {
            throw new InvalidOperationException("Native LongSword samples require undeclared scale or unowned/root PR publication.");
        }
    }

    private void RequireShape()
    {
        var baked = Baked;
        if (baked is null || HumanPose is null || !HumanPose.IsLongSword || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || CandidateSources?.Length != CandidateCount || CandidateSourcePaths?.Length != CandidateCount
            || CandidateSourceGuids?.Length != CandidateCount || !string.Equals(SourcePolicyVersion, PolicyVersion, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, LongSwordControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips?.Length != LongSwordControllerBatch.ClipCount || baked.BindPose?.Length != BoneCount
            || PublicationChannels?.Length != BoneCount)
        {
            throw new InvalidOperationException("Incomplete disconnected LongSword authoring output.");
        }
    }

    // Position and scale by exact numeric equality; rotation components equal when both are NaN too.
    private static bool SameSeed(BakedLocalPose a, BakedLocalPose b) =>
        a.Position == b.Position && a.Scale == b.Scale && Same(a.Rotation.X, b.Rotation.X) && Same(a.Rotation.Y, b.Rotation.Y)
        && Same(a.Rotation.Z, b.Rotation.Z) && Same(a.Rotation.W, b.Rotation.W);

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    private static float Maximum(Vector3 value) => Math.Max(Math.Abs(value.X), Math.Max(Math.Abs(value.Y), Math.Abs(value.Z)));

    private static bool Finite(float value) => float.IsFinite(value);

    // q and −q are the same rotation: the smaller of the largest component difference and the largest component sum.
    private static float RotationComponentError(Quaternion a, Quaternion b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W);
        if (!double.IsFinite(la) || la < 1e-12 || !double.IsFinite(lb) || lb < 1e-12)
        {
            throw new InvalidOperationException("Invalid unpublished LongSword quaternion.");
        }
        double difference = 0, sum = 0;
        for (int i = 0; i < 4; i++)
        {
            double x = Component(a, i) / la, y = Component(b, i) / lb;
            difference = Math.Max(difference, Math.Abs(x - y));
            sum = Math.Max(sum, Math.Abs(x + y));
        }
        return (float)Math.Min(difference, sum);
    }

    private static float Component(Quaternion q, int i) => i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };
}
