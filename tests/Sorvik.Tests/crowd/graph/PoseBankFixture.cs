/*
 * Supplies tests with a consistent pose bank that they can spoil one field at a time. The
 * constructor fills the skeleton arrays and one ClipDraft per requested clip; Build then copies
 * the current fields into a bank and asks each draft for its entry. A draft hashes its Values and
 * compresses them through Bytes and Deflate, unless the test sets Pin, Deflated or Reuse. Nothing
 * here validates, so an inconsistent edit reaches the code under test as it stands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// A synthetic exact-stream pose bank on a 58-bone chain: bones 1 to 47 carry position and rotation, the rest
/// nothing; every clip is 0.125 s (31 frames) of distinct channel values with a matching pin. Fields are plain so
/// a test changes one and builds; each <see cref="Build"/> makes fresh entries with empty caches.
/// </summary>
public sealed class PoseBankFixture
{
    public const int Bones = 58;
    /// <summary>
    /// Bone 5 lies within 1 to 47, so it publishes a rotation; bone 50 below lies past 47 and
    /// publishes nothing. Moving the limit in the constructor can invalidate either constant.
    /// </summary>
    public const int RotationBone = 5;
    public const int UnpublishedBone = 50;

    public int SchemaVersion = 1;
    public bool Qualified;
    public string Catalog = new('a', 64);
    public string Startup = new('b', 64);
    public string Inventory = new('c', 64);
    public string Extraction = HumanPoseRunningAsset.ExactStreamChannelExtraction;
    public string HumanoidRig = "humanoid-rig-guid";
    public string Rig = "rig-guid";
    public string Engine = "1.0.0";
    public string?[] Paths;
    public int[] Parents;
    public LocalPoseChannels[] Channels;
    public BakedLocalPose[] Baseline;
    public List<ClipDraft> Clips = [];

    public PoseBankFixture(int clips)
    {
        Paths = new string?[Bones];
        Parents = new int[Bones];
        Channels = new LocalPoseChannels[Bones];
        Baseline = new BakedLocalPose[Bones];
        Paths[0] = "";
        Parents[0] = -1;
        for (int bone = 1; bone < Bones; bone++)
        {
            // Each path extends the one before it, so bones must be filled in ascending order:
            // bone 3 gets bone 2's path plus "/Bone3".
            Paths[bone] = Paths[bone - 1] + (bone == 1 ? "" : "/") + "Bone" + bone;
            Parents[bone] = bone - 1;
            Channels[bone] = bone <= 47 ? LocalPoseChannels.Position | LocalPoseChannels.Rotation : LocalPoseChannels.None;
        }
        for (int bone = 0; bone < Bones; bone++)
        {
            Baseline[bone] = new BakedLocalPose(new Vector3(0, 0.1f * bone, 0), Quaternion.Identity, Vector3.One);
        }
        for (int c = 0; c < clips; c++)
        {
            Clips.Add(new ClipDraft(c));
        }
    }

    /// <summary>
    /// Arrays are cloned so that replacing an element later does not reach a bank already built.
    /// </summary>
    public AutomatedHumanPoseClipBank Build() => new()
    {
        SchemaVersion = SchemaVersion,
        QualifiedForGameplay = Qualified,
        GraphCatalogSha256 = Catalog,
        InputStartupSha256 = Startup,
        SourceInventorySha256 = Inventory,
        ChannelExtraction = Extraction,
        CanonicalHumanoidRigGuid = HumanoidRig,
        CanonicalRigGuid = Rig,
        EngineVersion = Engine,
        BonePaths = (string?[])Paths.Clone(),
        ParentIndices = (int[])Parents.Clone(),
        PublicationChannels = (LocalPoseChannels[])Channels.Clone(),
        AuthoredBaseline = (BakedLocalPose[])Baseline.Clone(),
        Clips = Clips.Select(c => c.Build()).ToArray(),
    };

    public static byte[] Bytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            // A fixed little-endian order gives the same bytes on any machine; float i starts at
            // byte 4 * i.
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        }
        return bytes;
    }

    public static byte[] Deflate(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The deflater must be disposed before ToArray, because disposal writes the last
        // compressed block; leaveOpen keeps the buffer open past that point.
        using (var deflater = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflater.Write(bytes);
        }
        return packed.ToArray();
    }

    /// <summary>One clip entry's fields; the stream and pin follow <see cref="Values"/> unless set.</summary>
    public sealed class ClipDraft
    {
        public string Guid;
        public string Path;
        public long LocalId;
        public float Duration = 0.125f;
        public float SampleRate = 240f;
        /// <summary>
        /// Follows from the two fields above: 0.125 × 240 + 1 = 31, counting the samples at both
        /// ends. Changing one of the three alone makes the clip inconsistent.
        /// </summary>
        public int Frames = 31;
        public bool Loop = true;
        public float[] Values;
        /// <summary>
        /// Null means the hash is computed from Values at each build; a set value is passed on as
        /// it is, right or wrong.
        /// </summary>
        public string? Pin;
        /// <summary>
        /// Null means Values are compressed; an empty array is not null, so it yields an entry with
        /// an empty stream.
        /// </summary>
        public byte[]? Deflated;
        public HumanPoseRunningAsset? Reuse;
        public int ReuseIndex;

        // The stream of Values, made once per array.
        private byte[]? deflated;
        private float[]? deflatedValues;

        public ClipDraft(int index)
        {
            Guid = index.ToString("x32");
            Path = "Clips/clip" + index + ".anim";
            LocalId = 7400000 + index;
            Values = new float[Frames * CanonicalPoseRig.HumanChannels];
            for (int i = 0; i < Values.Length; i++)
            {
                // Adds the clip's index to a ramp, so value 5 is 0.005 in clip 0 and 1.005 in clip
                // 1, and the clips hash differently.
                Values[i] = index + 0.001f * i;
            }
        }

        public AutomatedHumanPoseClipEntry Build()
        {
            // The cache is keyed on the array reference. To change samples after a build, assign a
            // new array: writing into the old one would keep the old stream while the hash is
            // computed anew.
            if (Reuse is null && Deflated is null && !ReferenceEquals(deflatedValues, Values))
            {
                deflated = Deflate(Bytes(Values));
                deflatedValues = Values;
            }
            return new AutomatedHumanPoseClipEntry
            {
                SourceGuid = Guid,
                SourcePath = Path,
                SourceLocalId = LocalId,
                ChannelBytesSha256 = Pin ?? AutomatedHumanPoseClipEntry.ChannelHash(Values),
                Duration = Duration,
                SampleRate = SampleRate,
                Frames = Frames,
                Loop = Loop,
                ReuseTable = Reuse,
                ReuseClipIndex = ReuseIndex,
                DeflatedChannels = Deflated ?? (Reuse is null ? deflated : null),
            };
        }
    }
}
