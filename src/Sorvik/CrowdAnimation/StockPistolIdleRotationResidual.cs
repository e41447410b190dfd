using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The pistol idle's rotation residual of three right-arm bones (shoulder, elbow, hand): one rotation per frame at
/// 240 frames a second over the idle's two-second cycle, multiplied into the retargeted upper-body frames of the
/// pure idle by the pistol recipes whose humanoid tables came from the earlier channel extraction. Read from the
/// named resource <see cref="ResourcePath"/>; nothing in it is trusted until <see cref="ValidateAndRead"/> has
/// proved that it belongs to the pistol table it is used with. Read-only at run time; main thread only.
/// </summary>
public sealed class StockPistolIdleRotationResidual
{
    /// <summary>Named resource the residual is loaded from.</summary>
    public const string ResourcePath = "Sorvik/CrowdAnimation/Diagnostics/PistolIdleRotationResidual240";

    /// <summary>Name of the armed pistol idle clip, logical clip 9 of the pistol tables.</summary>
    public const string IdleClipName = "Armed-Idle-Pistol-R";

    /// <summary>Logical (and baked) clip index of the armed pistol idle in the pistol tables.</summary>
    public const int IdleClipIndex = 9;

    /// <summary>Length of the idle's cycle in seconds.</summary>
    public const float IdleDuration = 2.0f;

    /// <summary>Frames of every residual track: 240 a second over <see cref="IdleDuration"/>, both ends included.</summary>
    public const int IdleFrames = 481;

    /// <summary>32-hex-digit GUID of the armed pistol idle's source (the GUID the pistol tables require of clip 9).</summary>
    public const string ClipGuid = HumanPoseRunningAsset.ArmedPistolIdleGuid;

    /// <summary>Local id of the armed pistol idle inside its source.</summary>
    public const long ClipLocalId = HumanPoseRunningAsset.ArmedPistolIdleLocalId;

    /// <summary>Path of the right-handed armed pistol idle's source file.</summary>
    public const string ClipSourcePath = "Assets/Animations/Pistol/Armed-Idle-Pistol-R.anim";

    // Least form: the pins below are produced with the generated pistol data and stand as zeros until those
    // values are written here; a residual carrying other pins fails its provenance or binding check.

    /// <summary>SHA-256 pin (64 hexadecimal digits) of the source bank the residual was computed from.</summary>
    public const string SourceBankHash = "8b872f97a0a6c3fdb3060df918c2056d00a360cd464968e312ff3f8845518aa1";

    /// <summary>SHA-256 pin (64 hexadecimal digits) of the audit that goes with the source bank.</summary>
    public const string AuditHash = "ed88b11a8f7d6bd7bbcc444628e89952643ae236b3a476e8ca755460502435cb";

    /// <summary>SHA-256 pin of the inflated rotation bytes of the track of each corrected bone, in <see cref="Bones"/> order.</summary>
    public const string ShoulderTrackHash = "69f2c5f4c967f35c45ab5b29a73ecb47ba8a57b1adc8a051240341376e8b417d";

    /// <inheritdoc cref="ShoulderTrackHash"/>
    public const string ElbowTrackHash = "92bb05b433d1f34e81fd2c33c9290e82ff9fa13acaafad7795ecd9ef09e72acf";

    /// <inheritdoc cref="ShoulderTrackHash"/>
    public const string HandTrackHash = "5d34d3ded338d6cd96962ad6603fa2bb569ae6c27ab85478b253b882c182650a";

    private const string ProvenanceDiffers = "Shared pistol idle diagnostic residual provenance differs.";
    private const string IdentityDiffers = "Shared pistol idle clip/table identity differs.";
    private const string BindingDiffers = "Shared pistol idle correction bone/track binding differs.";

    /// <summary>Canonical rig index of each corrected bone: right shoulder, elbow, hand.</summary>
    public static ReadOnlySpan<int> Bones => [24, 25, 26];

    /// <summary>The bone path each index of <see cref="Bones"/> must have in the pistol table.</summary>
    public static IReadOnlyList<string> Paths { get; } =
    [
        "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R",
        "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R",
        "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R/Hand_R",
    ];

    /// <summary>The pinned track hashes in <see cref="Bones"/> order.</summary>
    public static IReadOnlyList<string> TrackHashes { get; } = [ShoulderTrackHash, ElbowTrackHash, HandTrackHash];

    /// <summary>
    /// Supplies the named resource: set once by the crowd pose library, which loads and owns the generated data.
    /// Unset, or answering absent, means the resource does not exist.
    /// </summary>
    internal static Func<StockPistolIdleRotationResidual?>? ResourceLoader { get; set; }

    /// <summary>Must equal <see cref="SourceBankHash"/>, ignoring letter case.</summary>
    public string? SourceBankSha256 { get; set; }

    /// <summary>Must equal <see cref="AuditHash"/>, ignoring letter case.</summary>
    public string? NativeAuditSha256 { get; set; }

    /// <summary>The humanoid rig the residual belongs to; must be the pistol table's own rig object.</summary>
    public HumanoidRigDescription? CanonicalHumanoidRig { get; set; }

    /// <summary>The residual clip: the idle's identity and timing and one track per corrected bone.</summary>
    public AutomatedLocalRotationCorrectionClip? Clip { get; set; }

    /// <summary>The residual at <see cref="ResourcePath"/>, or absent when there is none.</summary>
    public static StockPistolIdleRotationResidual? Load() => ResourceLoader?.Invoke();

    /// <summary>
    /// Proves the residual belongs to the pistol table <paramref name="source"/> and returns its three rotation
    /// tables in <see cref="Bones"/> order, each <see cref="IdleFrames"/> × 4 floats (frame f's x, y, z, w at 4f).
    /// Three groups of checks run in order (provenance; clip and table identity; bone and track binding), each
    /// raising its own message at its first failure; a track that fails to decode raises the track's own error.
    /// Allocates the returned tables; the tracks keep their decoded rotations.
    /// </summary>
    /// <exception cref="InvalidOperationException">The residual does not belong to the table, or a track is
    /// truncated, oversized, tampered or not of unit rotations.</exception>
    public float[][] ValidateAndRead(HumanPoseRunningAsset? source) => ValidateAndRead(source, Pins.Expected);

    internal float[][] ValidateAndRead(HumanPoseRunningAsset? source, Pins pins)
    {
        ArgumentNullException.ThrowIfNull(pins);
        var clip = Clip;
        if (!ProvenanceHolds(source, clip, pins))
        {
            throw new InvalidOperationException(ProvenanceDiffers);
        }
        if (!IdentityHolds(source!, clip!, pins))
        {
            throw new InvalidOperationException(IdentityDiffers);
        }
        var paths = source!.BonePaths!;
        var tables = new float[Bones.Length][];
        for (int i = 0; i < Bones.Length; i++)
        {
            int bone = Bones[i];
            var track = clip!.Tracks[i];
            var mask = source.UpperBodyMask;
            if (!string.Equals(paths[bone], Paths[i], StringComparison.Ordinal)
                || source.OwnedBones is null || Array.IndexOf(source.OwnedBones, bone) < 0
                || mask is null || mask.Length != paths.Length || mask[bone] != 1.0f
                || track is null || track.BoneIndex != bone
                || !string.Equals(track.QuaternionBytesSha256, pins.TrackHashes[i], StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(BindingDiffers);
            }
            tables[i] = track.ReadRotations(clip.Frames).ToArray();
        }
        return tables;
    }

    private bool ProvenanceHolds(HumanPoseRunningAsset? source, AutomatedLocalRotationCorrectionClip? clip, Pins pins) =>
        source is not null
        && (source.IsPistolOneArm || source.IsRevolverSingleBolt || source.IsRevolverSingle)
        && source.HumanoidRig is not null && ReferenceEquals(source.HumanoidRig, CanonicalHumanoidRig)
        && source.Clips is { Length: > IdleClipIndex }
        && source.SourceBaked?.Clips is { Length: > IdleClipIndex }
        && source.BonePaths is { Length: CanonicalPoseRig.BoneCount }
        && string.Equals(SourceBankSha256, pins.SourceBank, StringComparison.OrdinalIgnoreCase)
        && string.Equals(NativeAuditSha256, pins.Audit, StringComparison.OrdinalIgnoreCase)
        && clip is not null
        && string.Equals(clip.SourceGuid, pins.ClipGuid, StringComparison.Ordinal)
        && clip.SourceLocalId == pins.ClipLocalId
        && string.Equals(clip.SourcePath, pins.ClipSourcePath, StringComparison.Ordinal)
        && clip.Duration == IdleDuration && clip.Frames == IdleFrames && clip.Loop
        && clip.Tracks is not null && clip.Tracks.Length == Bones.Length;

    private static bool IdentityHolds(HumanPoseRunningAsset source, AutomatedLocalRotationCorrectionClip clip, Pins pins)
    {
        var table = source.Clips![IdleClipIndex];
        var baked = source.SourceBaked!.Clips![IdleClipIndex];
        string? name = table?.SourceClip?.Name;
        return table is not null
            && string.Equals(table.SourceGuid, pins.ClipGuid, StringComparison.Ordinal)
            && table.SourceLocalId == pins.ClipLocalId
            && string.Equals(name, IdleClipName, StringComparison.Ordinal)
            && table.Duration == clip.Duration && table.Frames == clip.Frames && table.Loop
            && table.BakedClipIndex == IdleClipIndex
            && baked is not null
            && string.Equals(baked.Name, name, StringComparison.Ordinal)
            && baked.Duration == clip.Duration && baked.FrameCount == clip.Frames && baked.Loop;
    }

    /// <summary>The identity and pins a residual is checked against; <see cref="Expected"/> holds the shipped ones.</summary>
    internal sealed record Pins(string SourceBank, string Audit, string ClipGuid, long ClipLocalId, string ClipSourcePath,
        IReadOnlyList<string> TrackHashes)
    {
        public static Pins Expected { get; } = new(SourceBankHash, AuditHash, StockPistolIdleRotationResidual.ClipGuid,
            StockPistolIdleRotationResidual.ClipLocalId, StockPistolIdleRotationResidual.ClipSourcePath,
            StockPistolIdleRotationResidual.TrackHashes);
    }

    /// <summary>
    /// The idle correction of one retargeted upper-body frame (<see cref="CanonicalPoseRig.RetargetedChannels"/>
    /// floats, 7 a bone) from the three residual tables, when <paramref name="state"/> shows the pure idle: no upper
    /// transition and one upper influence on clip 9 at speed 0 and weight 1. Each corrected bone's rotation
    /// becomes the residual at the idle's phase (frames interpolated linearly and normalised) times the retargeted
    /// rotation, normalised; positions are left alone. Allocates nothing; safe on any thread.
    /// </summary>
    /// <returns>True when the correction was applied; false, with the frame unchanged, for any other playback.</returns>
    /// <exception cref="InvalidOperationException">The idle's clock is NaN, infinite or negative.</exception>
    internal static bool Apply(float[][] tables, Span<float> retargeted, in BakedLayeredPlaybackState state)
    {
        if (state.UpperTransition != 0f || state.UpperCurrent.Count != 1)
        {
            return false;
        }
        var idle = state.UpperCurrent.A;
        if (idle.Speed != 0f || idle.Clip != IdleClipIndex || idle.Weight != 1f)
        {
            return false;
        }
        if (retargeted.Length < CanonicalPoseRig.RetargetedChannels)
        {
            throw new ArgumentException("A retargeted frame holds every bone of the rig.", nameof(retargeted));
        }
        double phase = idle.Time * 0.5;
        if (!double.IsFinite(phase) || phase < 0.0)
        {
            throw new InvalidOperationException("Shared pistol idle clock is invalid.");
        }
        const int lastFrame = IdleFrames - 1;
        float s = (float)(phase - Math.Floor(phase)) * lastFrame;
        int f0 = (int)MathF.Floor(s);
        int f1 = Math.Min(f0 + 1, lastFrame);
        float u = s - f0;
        for (int i = 0; i < Bones.Length; i++)
        {
            var table = tables[i];
            float x0 = table[4 * f0], y0 = table[4 * f0 + 1], z0 = table[4 * f0 + 2], w0 = table[4 * f0 + 3];
            float x1 = table[4 * f1], y1 = table[4 * f1 + 1], z1 = table[4 * f1 + 2], w1 = table[4 * f1 + 3];
            if (x0 * x1 + y0 * y1 + z0 * z1 + w0 * w1 < 0f)
            {
                x1 = -x1; y1 = -y1; z1 = -z1; w1 = -w1;
            }
            Normalise(x0 + (x1 - x0) * u, y0 + (y1 - y0) * u, z0 + (z1 - z0) * u, w0 + (w1 - w0) * u,
                out float rx, out float ry, out float rz, out float rw);
            var rotation = retargeted.Slice(CanonicalPoseRig.RetargetedBoneStride * Bones[i] + 3, 4);
            float qx = rotation[0], qy = rotation[1], qz = rotation[2], qw = rotation[3];
            // The residual on the left: it turns the retargeted rotation in the parent's space.
            Normalise(
                rw * qx + rx * qw + ry * qz - rz * qy,
                rw * qy - rx * qz + ry * qw + rz * qx,
                rw * qz + rx * qy - ry * qx + rz * qw,
                rw * qw - rx * qx - ry * qy - rz * qz,
                out rotation[0], out rotation[1], out rotation[2], out rotation[3]);
        }
        return true;
    }

    // A zero-length quaternion has no direction to keep and becomes the identity.
    private static void Normalise(float x, float y, float z, float w, out float nx, out float ny, out float nz, out float nw)
    {
        float length = MathF.Sqrt(x * x + y * y + z * z + w * w);
        if (length < float.Epsilon)
        {
            nx = 0f; ny = 0f; nz = 0f; nw = 1f;
            return;
        }
        nx = x / length; ny = y / length; nz = z / length; nw = w / length;
    }
}
