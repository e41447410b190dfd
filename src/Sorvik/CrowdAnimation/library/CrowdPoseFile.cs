/*
 * Converts crowd pose data and the rotation residual to and from byte arrays. The formats carry no
 * field tags, so the order of the write calls is the format, and each reader must repeat it
 * exactly. Pose arrays pass through PoseValues, Shuffle and Deflate on the way out, and through
 * ReadBlock, Unshuffle and Poses on the way in. The readers range-check a count before sizing an
 * array from it, and Fault builds their error messages. The class holds no mutable state, so calls
 * do not depend on one another.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Sorvik.Core;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>
/// The crowd pose files ("SVCP" poses, "SVCR" residual). Frames are stored column by column (one float channel
/// over all frames), split into byte planes and raw-DEFLATE compressed: a bone channel that never moves packs to
/// almost nothing and smooth channels share their sign and exponent bytes. Reading checks every count and size
/// and raises <see cref="InvalidDataException"/> naming the file; nothing is repaired.
/// </summary>
public static class CrowdPoseFile
{
    /// <summary>
    /// BinaryWriter stores integers low byte first, so 0x50435653 lands in the file as 53 56 43 50,
    /// which reads "SVCP".
    /// </summary>
    private const uint PoseMagic = 0x50435653u; // "SVCP"
    private const uint ResidualMagic = 0x52435653u; // "SVCR"
    private const int Version = 1;
    /// <summary>
    /// Floats per bone pose: three for position, four for the rotation quaternion and three for
    /// scale. PoseValues and Poses both lay them out in that order.
    /// </summary>
    private const int PoseFloats = 10;
    /// <summary>
    /// 16,777,216. It limits the frame count and the block lengths, which keeps pose sizes worked
    /// out from them inside the int range.
    /// </summary>
    private const int MaxCount = 1 << 24;

    /// <summary>
    /// BonePaths sets the bone count, and the parent, channel and mask arrays are indexed by it, so
    /// each needs at least that many entries. Clips go out before families because a family refers
    /// to its clips by index, and ReadPoses checks that index against the clips it has already
    /// read.
    /// </summary>
    public static byte[] WritePoses(CrowdPoseData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(PoseMagic);
        w.Write(Version);
        int bones = data.BonePaths.Length;
        w.Write(bones);
        for (int b = 0; b < bones; b++)
        {
            w.Write(data.BonePaths[b]);
            w.Write(data.ParentIndices[b]);
            w.Write((byte)data.Channels[b]);
            w.Write(data.UpperMask[b]);
        }
        // Here a row is a bone and a column is one of the ten pose floats. ReadPoses expects
        // exactly bones * 10 values, so the bind pose must have one entry per bone.
        WriteBlock(w, PoseValues(data.BindPose), PoseFloats);
        w.Write(data.MuscleNames.Length);
        foreach (var name in data.MuscleNames)
        {
            w.Write(name);
        }
        w.Write(data.Clips.Length);
        foreach (var clip in data.Clips)
        {
            w.Write(clip.Name);
            w.Write(clip.PackIndex);
            w.Write(clip.Duration);
            w.Write(clip.SampleRate);
            w.Write(clip.Loop);
            w.Write(clip.Frames);
            w.Write(clip.Events.Length);
            foreach (var e in clip.Events)
            {
                w.Write(e.Time);
                w.Write(e.FunctionName);
                w.Write(e.IntParameter);
                w.Write(e.FloatParameter);
                w.Write(e.StringParameter);
                w.Write((byte)e.MessageOptions);
            }
            // Here a row is a frame and a column is one float of one bone. With 2 bones and 3
            // frames there are 60 values in 20 columns of 3, so a bone that stays still gives runs
            // of equal values.
            WriteBlock(w, PoseValues(clip.Poses), bones * PoseFloats);
            // The flag tells the reader whether a channel block follows; without it the next
            // clip's name would be read as a block.
            w.Write(clip.Channels is not null);
            if (clip.Channels is not null)
            {
                WriteBlock(w, clip.Channels, CanonicalPoseRig.HumanChannels);
            }
        }
        w.Write(data.Families.Length);
        foreach (var f in data.Families)
        {
            w.Write((byte)f.Kind);
            w.Write(f.Schema);
            w.Write(f.BakeVersion);
            w.Write(f.SourceController);
            w.Write(f.ControllerName);
            w.Write(f.SourceCharacter);
            w.Write(f.SourceHumanoidRig);
            w.Write(f.EngineVersion);
            w.Write(f.SourceProvenanceJson);
            w.Write(f.ChannelExtraction);
            w.Write(f.UsesUpperMask);
            w.Write(f.Clips.Length);
            foreach (var c in f.Clips)
            {
                w.Write(c.Clip);
                w.Write(c.SourceGuid);
                w.Write(c.SourceLocalId);
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">The file is damaged or not a version 1 pose file.</exception>
    public static CrowdPoseData ReadPoses(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // The magic is tested first, so a foreign file is refused without its version being
            // read. A file too short to hold these fields ends in the "ends early" fault instead.
            if (r.ReadUInt32() != PoseMagic || r.ReadInt32() != Version)
            {
                throw Fault(source, "not a version 1 crowd pose file");
            }
            // The limit is applied before the four arrays are allocated, and it keeps bones *
            // PoseFloats at 40,960 or less.
            int bones = Count(r, source, 4096, "bone count");
            var paths = new string[bones];
            var parents = new int[bones];
            var channels = new LocalPoseChannels[bones];
            var mask = new float[bones];
            for (int b = 0; b < bones; b++)
            {
                paths[b] = r.ReadString();
                parents[b] = r.ReadInt32();
                channels[b] = (LocalPoseChannels)r.ReadByte();
                mask[b] = r.ReadSingle();
            }
            var bind = Poses(ReadBlock(r, source, bones * PoseFloats, PoseFloats));
            var muscles = new string[Count(r, source, 4096, "muscle count")];
            for (int m = 0; m < muscles.Length; m++)
            {
                muscles[m] = r.ReadString();
            }
            var clips = new CrowdPoseClipData[Count(r, source, 65536, "clip count")];
            for (int c = 0; c < clips.Length; c++)
            {
                string name = r.ReadString();
                // Count serves here as a range check on an index. Whether the pack really has this
                // clip there is settled later, in CrowdPoseLibrary.SourceClip.
                int packIndex = Count(r, source, 65536, "clip pack index");
                float duration = r.ReadSingle(), rate = r.ReadSingle();
                bool loop = r.ReadBoolean();
                // The limit shrinks as bones grow, so that frames * bones * 10 stays below
                // MaxCount. With 100 bones it is 16,777,216 / 1001 = 16,760 frames, or at most
                // 16,760,000 floats. The + 1 keeps the divisor above zero when there are no bones.
                int frames = Count(r, source, MaxCount / (bones * PoseFloats + 1), "frame count");
                var events = new BakedAnimationEvent[Count(r, source, 256, "event count")];
                for (int e = 0; e < events.Length; e++)
                {
                    // Object initialisers run in the order written, so these lines are also the
                    // read order and must match the event loop in WritePoses. Sorting them
                    // differently would misread the file.
                    events[e] = new BakedAnimationEvent
                    {
                        Time = r.ReadSingle(),
                        FunctionName = r.ReadString(),
                        IntParameter = r.ReadInt32(),
                        FloatParameter = r.ReadSingle(),
                        StringParameter = r.ReadString(),
                        MessageOptions = (BakedEventDelivery)r.ReadByte(),
                    };
                }
                var poses = Poses(ReadBlock(r, source, frames * bones * PoseFloats, bones * PoseFloats));
                // Null records that the clip has no humanoid channels. The file still loads, but
                // CrowdPoseLibrary.BuildFamily refuses a family that uses such a clip.
                float[]? human = r.ReadBoolean() ? ReadBlock(r, source, frames * CanonicalPoseRig.HumanChannels, CanonicalPoseRig.HumanChannels) : null;
                clips[c] = new CrowdPoseClipData
                {
                    Name = name, PackIndex = packIndex, Duration = duration, SampleRate = rate, Loop = loop, Frames = frames, Poses = poses,
                    Channels = human, Events = events,
                };
            }
            var families = new CrowdPoseFamilyData[Count(r, source, 256, "family count")];
            for (int f = 0; f < families.Length; f++)
            {
                // The number is not range-checked here. CrowdPoseLibrary.Build skips kinds outside
                // its families, and when a kind appears twice it uses the first entry.
                var kind = (StockRangedRecipeKind)r.ReadByte();
                // Declarators are evaluated from left to right, so the order of these nine strings
                // is the file order.
                string schema = r.ReadString(), bakeVersion = r.ReadString(), controllerPath = r.ReadString(), controllerName = r.ReadString();
                string character = r.ReadString(), humanoidRig = r.ReadString(), engine = r.ReadString(), provenance = r.ReadString();
                string extraction = r.ReadString();
                bool usesMask = r.ReadBoolean();
                var refs = new CrowdPoseClipRef[Count(r, source, 256, "family clip count")];
                for (int k = 0; k < refs.Length; k++)
                {
                    int clip = r.ReadInt32();
                    // The cast to uint covers both ends in one comparison: -1 becomes
                    // 4,294,967,295 and fails just as an index equal to clips.Length does.
                    if ((uint)clip >= (uint)clips.Length)
                    {
                        throw Fault(source, $"family {kind} names clip {clip} of {clips.Length}");
                    }
                    refs[k] = new CrowdPoseClipRef(clip, r.ReadString(), r.ReadInt64());
                }
                families[f] = new CrowdPoseFamilyData
                {
                    Kind = kind, Schema = schema, BakeVersion = bakeVersion, SourceController = controllerPath,
                    ControllerName = controllerName, SourceCharacter = character, SourceHumanoidRig = humanoidRig,
                    EngineVersion = engine, SourceProvenanceJson = provenance, ChannelExtraction = extraction,
                    UsesUpperMask = usesMask, Clips = refs,
                };
            }
            // Leftover bytes mean the reader and the data disagree about the layout, so the file
            // is refused even though every field could be read.
            if (r.BaseStream.Position != bytes.Length)
            {
                throw Fault(source, "data follows the last family");
            }
            return new CrowdPoseData
            {
                BonePaths = paths, ParentIndices = parents, BindPose = bind, Channels = channels, UpperMask = mask,
                MuscleNames = muscles, Clips = clips, Families = families,
            };
        }
        catch (EndOfStreamException)
        {
            // BinaryReader raises EndOfStreamException when a field runs past the end, and
            // ReadBlock raises it for a short block. Both become the one exception type that
            // callers are told to expect.
            throw Fault(source, "the file ends early");
        }
    }

    /// <summary>
    /// Tracks arrive already deflated and are written as they are, each with its length in front
    /// and its hash string beside it. Nothing is inflated or compared with the hash here.
    /// </summary>
    public static byte[] WriteResidual(CrowdResidualData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(ResidualMagic);
        w.Write(Version);
        w.Write(data.SourceBankSha256);
        w.Write(data.NativeAuditSha256);
        var clip = data.Clip;
        w.Write(clip.SourceGuid);
        w.Write(clip.SourcePath);
        w.Write(clip.SourceLocalId);
        w.Write(clip.Duration);
        w.Write(clip.Frames);
        w.Write(clip.Loop);
        w.Write(clip.Tracks.Length);
        foreach (var track in clip.Tracks)
        {
            w.Write(track.BoneIndex);
            w.Write(track.QuaternionBytesSha256);
            // A null array is written as length 0, so it comes back from ReadResidual as an empty
            // array and not as null.
            var deflated = track.DeflatedQuaternions ?? [];
            w.Write(deflated.Length);
            w.Write(deflated);
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads the residual file. The tracks are kept deflated: they are inflated and checked against their
    /// pins when first read.</summary>
    /// <exception cref="InvalidDataException">The file is damaged or not a version 1 residual file.</exception>
    public static CrowdResidualData ReadResidual(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (r.ReadUInt32() != ResidualMagic || r.ReadInt32() != Version)
            {
                throw Fault(source, "not a version 1 rotation residual file");
            }
            string bank = r.ReadString(), audit = r.ReadString(), guid = r.ReadString(), path = r.ReadString();
            long localId = r.ReadInt64();
            float duration = r.ReadSingle();
            int frames = r.ReadInt32();
            bool loop = r.ReadBoolean();
            var tracks = new AutomatedLocalRotationTrack[Count(r, source, 64, "track count")];
            for (int t = 0; t < tracks.Length; t++)
            {
                int bone = r.ReadInt32();
                string sha = r.ReadString();
                int length = Count(r, source, MaxCount, "track length");
                var deflated = r.ReadBytes(length);
                // ReadBytes returns a shorter array at the end of the stream instead of throwing,
                // so the cut-off has to be detected by comparing lengths.
                if (deflated.Length != length)
                {
                    throw new EndOfStreamException();
                }
                tracks[t] = new AutomatedLocalRotationTrack { BoneIndex = bone, QuaternionBytesSha256 = sha, DeflatedQuaternions = deflated };
            }
            if (r.BaseStream.Position != bytes.Length)
            {
                throw Fault(source, "data follows the last track");
            }
            return new CrowdResidualData
            {
                SourceBankSha256 = bank,
                NativeAuditSha256 = audit,
                Clip = new AutomatedLocalRotationCorrectionClip
                {
                    SourceGuid = guid, SourcePath = path, SourceLocalId = localId, Duration = duration, Frames = frames,
                    Loop = loop, Tracks = tracks,
                },
            };
        }
        catch (EndOfStreamException)
        {
            throw Fault(source, "the file ends early");
        }
    }

    /// <summary>Raw DEFLATE of <paramref name="bytes"/> at the smallest size; the same input gives the same bytes.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        // The inner using must close before ToArray, because DeflateStream writes its last bytes
        // on disposal. leaveOpen keeps that disposal from closing the output as well.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(bytes);
        }
        return output.ToArray();
    }

    /// <summary>
    /// A block is the float count, the deflated length and then the deflated bytes. The number of
    /// values must be a whole multiple of columns, since Shuffle walks complete rows only.
    /// </summary>
    private static void WriteBlock(BinaryWriter w, float[] values, int columns)
    {
        var planes = Shuffle(values, columns);
        var deflated = Deflate(planes);
        w.Write(values.Length);
        w.Write(deflated.Length);
        w.Write(deflated);
    }

    /// <summary>
    /// The caller works out expected from counts it has already read. The stored count must equal
    /// it before the output buffer is allocated, so a damaged count cannot choose the buffer's
    /// size.
    /// </summary>
    private static float[] ReadBlock(BinaryReader r, string source, int expected, int columns)
    {
        int count = r.ReadInt32();
        if (count != expected)
        {
            throw Fault(source, $"a block holds {count} values where {expected} belong");
        }
        // Four bytes for each of MaxCount floats, 67,108,864 in all, is the most compressed data
        // accepted for one block.
        int length = Count(r, source, MaxCount * 4, "block length");
        var deflated = r.ReadBytes(length);
        if (deflated.Length != length)
        {
            throw new EndOfStreamException();
        }
        var planes = new byte[checked(count * 4)];
        try
        {
            using var inflater = new DeflateStream(new MemoryStream(deflated, writable: false), CompressionMode.Decompress);
            int filled = 0;
            // A single Read may return fewer bytes than asked for, so the loop continues until the
            // buffer is full. Zero means the data ended first.
            while (filled < planes.Length)
            {
                int read = inflater.Read(planes, filled, planes.Length - filled);
                if (read == 0)
                {
                    throw Fault(source, "a block inflates short");
                }
                filled += read;
            }
            // The buffer is full by now, so one more byte is requested into separate space.
            // Getting one means the data inflates to more than count * 4 bytes.
            Span<byte> probe = stackalloc byte[1];
            if (inflater.Read(probe) != 0)
            {
                throw Fault(source, "a block inflates long");
            }
        }
        catch (InvalidDataException error) when (!error.Message.StartsWith(source, StringComparison.Ordinal))
        {
            // DeflateStream reports corrupt input with the same exception type as Fault. The
            // filter tells them apart by the leading source name, so the short and long faults
            // pass through unchanged and only the stream's own error is reworded.
            throw Fault(source, "a block is not raw DEFLATE");
        }
        return Unshuffle(planes, count, columns);
    }

    // Column-major floats split into four byte planes: byte k of every value, then byte k + 1.
    private static byte[] Shuffle(float[] values, int columns)
    {
        int rows = values.Length / columns;
        var planes = new byte[values.Length * 4];
        int n = values.Length;
        Span<byte> word = stackalloc byte[4];
        // The position within each plane runs on across columns and is not reset. With 2 columns
        // and 3 rows the values are visited at indexes 0, 2, 4, 1, 3, 5, and the first one's bytes
        // go to planes[0], [6], [12] and [18].
        int i = 0;
        for (int c = 0; c < columns; c++)
        {
            for (int row = 0; row < rows; row++, i++)
            {
                // Fixing the byte order makes the file the same on every machine and puts the sign
                // and upper exponent bits in word[3]. For example, 1.0f is 00 00 80 3F, so the
                // last plane receives 3F.
                BinaryPrimitives.WriteSingleLittleEndian(word, values[row * columns + c]);
                planes[i] = word[0];
                planes[n + i] = word[1];
                planes[2 * n + i] = word[2];
                planes[3 * n + i] = word[3];
            }
        }
        return planes;
    }

    /// <summary>
    /// Inverse of Shuffle: both loops must visit the values in the same order. planes must hold
    /// count * 4 bytes, which ReadBlock has made sure of by this point.
    /// </summary>
    private static float[] Unshuffle(byte[] planes, int count, int columns)
    {
        // columns is tested first so that the remainder is never taken by zero. A count of zero
        // passes and gives an empty array.
        if (columns <= 0 || count % columns != 0)
        {
            throw new InvalidDataException("A block does not divide into its columns.");
        }
        int rows = count / columns;
        var values = new float[count];
        Span<byte> word = stackalloc byte[4];
        int i = 0;
        for (int c = 0; c < columns; c++)
        {
            for (int row = 0; row < rows; row++, i++)
            {
                word[0] = planes[i];
                word[1] = planes[count + i];
                word[2] = planes[2 * count + i];
                word[3] = planes[3 * count + i];
                values[row * columns + c] = BinaryPrimitives.ReadSingleLittleEndian(word);
            }
        }
        return values;
    }

    /// <summary>
    /// Flattens poses in array order, so pose i starts at i * 10. The offsets must stay in step
    /// with Poses, or a component would come back in another's place.
    /// </summary>
    private static float[] PoseValues(BakedLocalPose[] poses)
    {
        var values = new float[poses.Length * PoseFloats];
        for (int i = 0; i < poses.Length; i++)
        {
            var p = poses[i];
            int o = i * PoseFloats;
            values[o] = p.Position.X;
            values[o + 1] = p.Position.Y;
            values[o + 2] = p.Position.Z;
            values[o + 3] = p.Rotation.X;
            values[o + 4] = p.Rotation.Y;
            values[o + 5] = p.Rotation.Z;
            values[o + 6] = p.Rotation.W;
            values[o + 7] = p.Scale.X;
            values[o + 8] = p.Scale.Y;
            values[o + 9] = p.Scale.Z;
        }
        return values;
    }

    /// <summary>
    /// Rebuilds the poses from the flat floats without normalising rotations, so the stored values
    /// are kept. The division would drop an incomplete last pose, but ReadPoses only passes
    /// multiples of ten.
    /// </summary>
    private static BakedLocalPose[] Poses(float[] values)
    {
        var poses = new BakedLocalPose[values.Length / PoseFloats];
        for (int i = 0; i < poses.Length; i++)
        {
            int o = i * PoseFloats;
            poses[i] = new BakedLocalPose(
                new Vector3(values[o], values[o + 1], values[o + 2]),
                new Quaternion(values[o + 3], values[o + 4], values[o + 5], values[o + 6]),
                new Vector3(values[o + 7], values[o + 8], values[o + 9]));
        }
        return poses;
    }

    /// <summary>
    /// Reads a number and accepts it from 0 to max inclusive: with a max of 256, both 0 and 256
    /// pass while -1 and 257 raise a fault that names the field and the value.
    /// </summary>
    private static int Count(BinaryReader r, string source, int max, string what)
    {
        int value = r.ReadInt32();
        if (value < 0 || value > max)
        {
            throw Fault(source, $"bad {what} {value}");
        }
        return value;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller. The message must begin with
    /// source, because the catch filter in ReadBlock recognises these faults by that prefix.
    /// </summary>
    private static InvalidDataException Fault(string source, string what) => new($"{source}: {what}.");
}
