using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// What the single-hand blade recipe needs at run time, made together offline: the baked poses, the humanoid
/// table, the rig description, the controller, the canonical rig, the one weapon model (the machete), the
/// publication channels and the sixteen clip bindings. <see cref="Validate"/> proves at start-up that all of it
/// belongs together; it raises at the first difference and repairs nothing.
/// </summary>
public sealed class SingleHandBladeBakeResult
{
    /// <summary>The bake of every clip at 240 Hz.</summary>
    public const string LegacyBakeVersion = "StockSingleHandBlade.Playables.LocalTRS.v1";

    /// <summary>The bake of every clip at 240 Hz except the stab's clip (baked clip 12), sampled at 960 Hz.</summary>
    public const string R4Selective960BakeVersion = "StockSingleHandBlade.Playables.LocalTRS.R4Only960.v2";

    /// <summary>The baked clip that the 960 Hz version samples finer.</summary>
    public const int R4ClipIndex = 12;

    public const string SourcePolicy = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const int Bones = CanonicalPoseRig.BoneCount;
    private const int Clips = SingleHandBladeControllerBatch.ClipCount;
    private const float Tolerance = 0.00001f;
    private const string IncompleteMessage = "Incomplete standalone SingleHandBlade authoring output.";

    /// <summary>The baked 58-bone local-pose tables; their bake version is one of the two constants.</summary>
    public BakedAnimationAsset? Baked { get; set; }

    /// <summary>The humanoid pose table of the single-hand blade schema.</summary>
    public HumanPoseRunningAsset? HumanPose { get; set; }

    /// <summary>The rig description the humanoid table was made with.</summary>
    public HumanoidRigDescription? HumanoidRig { get; set; }

    /// <summary>The single-hand blade controller.</summary>
    public AnimatorControllerAsset? Controller { get; set; }

    /// <summary>The canonical 58-bone rig.</summary>
    public SceneObject? CanonicalRig { get; set; }

    /// <summary>The recipe's one exact weapon model.</summary>
    public SceneObject? Machete { get; set; }

    /// <summary>Must be <see cref="SourcePolicy"/>.</summary>
    public string? SourcePolicyVersion { get; set; }

    /// <summary>Per bone, the channels the humanoid path publishes.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; set; }

    /// <summary>Slot to baked clip, with the source identities, in slot order.</summary>
    public SingleHandBladeClipBinding[]? ClipBindings { get; set; }

    /// <summary>Checks the whole asset; changes nothing.</summary>
    /// <exception cref="InvalidOperationException">The first rule broken, or an error of the humanoid table's validation.</exception>
    /// <exception cref="ArgumentException">The trial controller refuses the baked asset or the bindings.</exception>
    public void Validate()
    {
        var baked = Baked;
        var table = HumanPose;
        if (baked is null || table is null || !table.IsSingleHandBlade || HumanoidRig is null || Controller is null
            || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(Machete)
            || !string.Equals(SourcePolicyVersion, SourcePolicy, StringComparison.Ordinal)
            || !string.Equals(baked.SourceController, SingleHandBladeControllerBatch.ControllerPath, StringComparison.Ordinal)
            || baked.Clips is not { Length: Clips } || baked.BindPose is not { Length: Bones })
        {
            throw new InvalidOperationException(IncompleteMessage);
        }

        table.Validate(baked, HumanoidRig, Controller, PublicationChannels, null);

        var bindings = ClipBindings;
        if (bindings is not { Length: Clips })
        {
            throw new InvalidOperationException("Exact blade bindings required.");
        }
        var tableClips = table.Clips!;
        for (int i = 0; i < Clips; i++)
        {
            var clip = tableClips[i]!;
            var b = bindings[i];
            if (!string.Equals(b.SourceGuid, clip.SourceGuid, StringComparison.Ordinal) || b.SourceLocalId != clip.SourceLocalId
                || b.BakedClipIndex != clip.BakedClipIndex)
            {
                throw new InvalidOperationException("Blade bindings differ from actual HumanPose table provenance.");
            }
        }

        if (!SameSeed(baked.BindPose, table.AuthoredBaseline!))
        {
            throw new InvalidOperationException("Single hand blade tables must share the same authored seed.");
        }

        bool fine = string.Equals(baked.BakeVersion, R4Selective960BakeVersion, StringComparison.Ordinal);
        if (!fine && !string.Equals(baked.BakeVersion, LegacyBakeVersion, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Unknown SingleHandBlade bake version.");
        }
        for (int j = 0; j < Clips; j++)
        {
            var clip = baked.Clips[j];
            bool finer = fine && j == R4ClipIndex;
            if (clip is null || clip.SampleRate != (finer ? 960f : 240f) || (finer && clip.FrameCount != 770) || clip.FrameCount < 2
                || clip.Poses is null || clip.Poses.Length != checked(clip.FrameCount * Bones))
            {
                throw new InvalidOperationException("Incomplete versioned dense SingleHandBlade table.");
            }
        }

        _ = new SingleHandBladeControllerBatch(baked, bindings, 1);

        ValidatePublicationCoverage(out _, out _, out _);
    }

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
                    throw new InvalidOperationException("Nonfinite blade scale.");
                }
                maxScaleError = Math.Max(maxScaleError, scale);
                if (channels[bone] != LocalPoseChannels.None)
                {
                    continue;
                }
                float position = Maximum(pose.Position - bind[bone].Position);
                if (!float.IsFinite(position))
                {
                    throw new InvalidOperationException("Nonfinite unowned blade position.");
                }
                maxUnpublishedPositionError = Math.Max(maxUnpublishedPositionError, position);
                maxUnpublishedRotationComponentError = Math.Max(maxUnpublishedRotationComponentError,
                    RotationComponentError(pose.Rotation, bind[bone].Rotation));
            }
        }
        if (maxUnpublishedPositionError > Tolerance || maxUnpublishedRotationComponentError > Tolerance || maxScaleError > Tolerance)
        {
            throw new InvalidOperationException("Native blade samples require undeclared scale or unowned/root PR publication.");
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
            throw new InvalidOperationException("Invalid unpublished blade quaternion.");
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
