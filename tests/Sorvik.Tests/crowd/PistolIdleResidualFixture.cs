/*
 * Builds a source table and a rotation residual that agree by default, so that a test can change
 * one piece and see how validation responds. The constructor fills the table and three rotation
 * tracks from the same constants that the residual fields start with. Residual reads those fields
 * when called, so changes must come before it or before Read, which validates a new residual
 * against the table and the current pins.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// A pistol table that a residual can belong to, and a matching residual, each piece open to change before
/// <see cref="Residual"/> builds the residual. The table carries only what the residual checks: the unit rig's
/// paths, owned bones and upper mask, eleven humanoid and baked clips with the armed idle as clip 9. Track i
/// turns about axis i by 0.002 × frame radians, so a frame's rotation says which frame it is.
/// </summary>
internal sealed class PistolIdleResidualFixture
{
    public const string Guid = "0123456789abcdef0123456789abcdef";
    public const long LocalId = 7400000;
    public const string SourcePath = "Assets/Test/Armed-Idle-Pistol-R.anim";
    public const string Bank = "ab00000000000000000000000000000000000000000000000000000000000000";
    public const string Audit = "cd00000000000000000000000000000000000000000000000000000000000000";

    public readonly HumanoidRigDescription Rig = OtherRig();
    public readonly HumanPoseRunningAsset Source;
    public readonly float[][] Rotations = new float[3][];
    /// <summary>
    /// Uncompressed little-endian bytes of Rotations, made once in the constructor. Pins hashes
    /// these, so a later edit to Rotations changes neither the bytes nor the pins.
    /// </summary>
    public readonly byte[][] TrackBytes = new byte[3][];

    /// <summary>
    /// These fields feed only the residual. The table keeps the constants, so changing one here
    /// makes the two disagree.
    /// </summary>
    public string ResidualGuid = Guid;
    public long ResidualLocalId = LocalId;
    public string ResidualPath = SourcePath;
    public float Duration = 2f;
    /// <summary>
    /// Both end frames count: 2 s at the table's 240 samples per second is 480 steps, hence 481
    /// frames.
    /// </summary>
    public int Frames = 481;
    public bool Loop = true;
    public string BankPin = Bank;
    public string AuditPin = Audit;
    public HumanoidRigDescription? ResidualRig;
    /// <summary>
    /// Elements may be null so that a test can hand over a missing track.
    /// </summary>
    public readonly List<AutomatedLocalRotationTrack?> Tracks = new();

    public PistolIdleResidualFixture()
    {
        ResidualRig = Rig;
        var rig = ContentLibrary.Rig;
        var paths = rig.Paths.ToArray();
        var channels = CanonicalPoseRig.Channels(rig);
        var humanClips = new HumanPoseRunningClip?[11];
        var bakedClips = new BakedAnimationClip?[11];
        for (int c = 0; c < 11; c++)
        {
            // The clips share one Guid, so only the local id and index tell them apart.
            humanClips[c] = new HumanPoseRunningClip { SourceGuid = Guid, SourceLocalId = 100 + c, BakedClipIndex = c, Frames = 2, Duration = 1f };
            bakedClips[c] = new BakedAnimationClip { Name = "Clip" + c, Duration = 1f, FrameCount = 2 };
        }
        humanClips[9] = new HumanPoseRunningClip
        {
            SourceClip = AnimationLibrary.Clips.Find(StockPistolIdleRotationResidual.IdleClipName),
            SourceGuid = Guid, SourceLocalId = LocalId, BakedClipIndex = 9, Frames = 481, Duration = 2f, SampleRate = 240f, Loop = true,
        };
        // Repeats the name, duration, frame count and loop flag of humanoid clip 9, so that both
        // tables describe the same idle.
        bakedClips[9] = new BakedAnimationClip { Name = StockPistolIdleRotationResidual.IdleClipName, Duration = 2f, FrameCount = 481, Loop = true };
        Source = new HumanPoseRunningAsset
        {
            Schema = HumanPoseRunningAsset.PistolOneArmSchema,
            HumanoidRig = Rig,
            BonePaths = paths,
            OwnedBones = CanonicalPoseRig.OwnedBones(channels),
            UpperBodyMask = CanonicalPoseRig.UpperBodyMask(paths, channels),
            Clips = humanClips,
            SourceBaked = new BakedAnimationAsset { BonePaths = paths, Clips = bakedClips },
        };
        for (int i = 0; i < 3; i++)
        {
            Rotations[i] = TurnFrames(i, 481);
            TrackBytes[i] = Bytes(Rotations[i]);
            Tracks.Add(Track(StockPistolIdleRotationResidual.Bones[i], TrackBytes[i]));
        }
    }

    /// <summary>A rig object of its own. Only identity is compared: the residual must name the table's own rig object.</summary>
    public static HumanoidRigDescription OtherRig() =>
        (HumanoidRigDescription)RuntimeHelpers.GetUninitializedObject(typeof(HumanoidRigDescription));

    /// <summary>The pins this fixture's data carries.</summary>
    public StockPistolIdleRotationResidual.Pins Pins => new(Bank, Audit, Guid, LocalId, SourcePath,
        [AutomatedLocalRotationTrack.Sha(TrackBytes[0]), AutomatedLocalRotationTrack.Sha(TrackBytes[1]), AutomatedLocalRotationTrack.Sha(TrackBytes[2])]);

    /// <summary>
    /// Builds a new residual on each call, with a copy of the track list; later changes to Tracks
    /// do not reach a residual already built.
    /// </summary>
    public StockPistolIdleRotationResidual Residual() => new()
    {
        SourceBankSha256 = BankPin,
        NativeAuditSha256 = AuditPin,
        CanonicalHumanoidRig = ResidualRig,
        Clip = new AutomatedLocalRotationCorrectionClip
        {
            SourceGuid = ResidualGuid, SourceLocalId = ResidualLocalId, SourcePath = ResidualPath,
            Duration = Duration, Frames = Frames, Loop = Loop, Tracks = Tracks.ToArray()!,
        },
    };

    public float[][] Read() => Residual().ValidateAndRead(Source, Pins);

    /// <summary>
    /// Frame 0 is the identity and frame 480, the last of 481, is a turn of 0.96 radians.
    /// </summary>
    public static Quaternion Turn(int bone, int frame) =>
        Quaternion.CreateFromAxisAngle(bone switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, 0.002f * frame);

    /// <summary>
    /// Four floats per frame in the order x, y, z, w, so frame f starts at 4 × f and 481 frames
    /// give 1924 values.
    /// </summary>
    public static float[] TurnFrames(int bone, int frames)
    {
        var values = new float[frames * 4];
        for (int f = 0; f < frames; f++)
        {
            var q = Turn(bone, f);
            values[4 * f] = q.X;
            values[4 * f + 1] = q.Y;
            values[4 * f + 2] = q.Z;
            values[4 * f + 3] = q.W;
        }
        return values;
    }

    /// <summary>
    /// The hash covers the bytes before compression. Passing a pin of one's own gives a track whose
    /// stated hash need not match its data.
    /// </summary>
    public static AutomatedLocalRotationTrack Track(int bone, byte[] bytes, string? pin = null) => new()
    {
        BoneIndex = bone, QuaternionBytesSha256 = pin ?? AutomatedLocalRotationTrack.Sha(bytes), DeflatedQuaternions = Deflate(bytes),
    };

    public static byte[] Bytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            // Fixes the byte order whatever the machine, so the hashes come out the same
            // everywhere.
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        }
        return bytes;
    }

    public static byte[] Deflate(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The inner block must end before ToArray: disposing the deflater writes out its last
        // compressed data, and without that the array would be cut short. leaveOpen keeps the
        // memory stream open past that point.
        using (var deflater = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(bytes);
        }
        return packed.ToArray();
    }
}
