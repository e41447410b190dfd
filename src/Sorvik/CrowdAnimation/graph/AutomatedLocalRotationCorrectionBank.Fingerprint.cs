using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Sorvik.CrowdAnimation.Graph;

public sealed partial class AutomatedLocalRotationCorrectionBank
{
    /// <summary>
    /// SHA-256, as 64 lower-case hexadecimal digits, of the pose bank's pins, rig, clip identities, timings and
    /// channel pins, and its extraction tag when it has one. Integers and floats are little-endian, a boolean is
    /// one byte, a text is its UTF-8 byte length as an unsigned LEB128 number followed by the bytes. Every clip's
    /// channels are read (and so checked against their pin) before the clip is written.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="bank"/> is absent.</exception>
    /// <exception cref="InvalidOperationException">The bank fails its validation, a clip fails its channel read,
    /// or a clip reuses a humanoid table's channels.</exception>
    public static string Fingerprint(AutomatedHumanPoseClipBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        bank.ValidateUnqualified();
        var writer = new FingerprintWriter();
        writer.Int32(bank.SchemaVersion);
        writer.Text(bank.GraphCatalogSha256);
        writer.Text(bank.InputStartupSha256);
        writer.Text(bank.SourceInventorySha256);
        writer.Text(bank.CanonicalHumanoidRigGuid);
        writer.Text(bank.CanonicalRigGuid);
        writer.Text(bank.EngineVersion);
        for (int bone = 0; bone < AutomatedHumanPoseClipBank.BoneCount; bone++)
        {
            writer.Text(bank.BonePaths![bone]!);
            writer.Int32(bank.ParentIndices![bone]);
            writer.Int32((int)bank.PublicationChannels![bone]);
            var pose = bank.AuthoredBaseline![bone];
            writer.Single(pose.Position.X);
            writer.Single(pose.Position.Y);
            writer.Single(pose.Position.Z);
            writer.Single(pose.Rotation.X);
            writer.Single(pose.Rotation.Y);
            writer.Single(pose.Rotation.Z);
            writer.Single(pose.Rotation.W);
            writer.Single(pose.Scale.X);
            writer.Single(pose.Scale.Y);
            writer.Single(pose.Scale.Z);
        }
        var clips = bank.Clips!;
        writer.Int32(clips.Length);
        foreach (var clip in clips)
        {
            if (clip!.ReuseTable is not null)
            {
                throw new InvalidOperationException("Local-rotation correction requires a current-source pose bank.");
            }
            clip.ReadChannels();
            writer.Text(clip.SourceGuid);
            writer.Int64(clip.SourceLocalId);
            writer.Text(clip.SourcePath);
            writer.Single(clip.Duration);
            writer.Single(clip.SampleRate);
            writer.Int32(clip.Frames);
            writer.Byte(clip.Loop ? (byte)1 : (byte)0);
            writer.Text(clip.ChannelBytesSha256);
        }
        if (!string.IsNullOrEmpty(bank.ChannelExtraction))
        {
            writer.Text(bank.ChannelExtraction);
        }
        return Convert.ToHexStringLower(SHA256.HashData(writer.Written));
    }

    /// <summary>Unsigned LEB128: seven bits a byte, least significant group first, high bit on all but the last.</summary>
    internal static int WriteLeb128(uint value, Span<byte> destination)
    {
        int count = 0;
        while (value >= 0x80)
        {
            destination[count++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[count++] = (byte)value;
        return count;
    }

    private sealed class FingerprintWriter
    {
        private readonly ArrayBufferWriter<byte> buffer = new(4096);

        public ReadOnlySpan<byte> Written => buffer.WrittenSpan;

        public void Byte(byte value)
        {
            buffer.GetSpan(1)[0] = value;
            buffer.Advance(1);
        }

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), value);
            buffer.Advance(4);
        }

        public void Int64(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer.GetSpan(8), value);
            buffer.Advance(8);
        }

        public void Single(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.GetSpan(4), value);
            buffer.Advance(4);
        }

        public void Text(string value)
        {
            int length = Encoding.UTF8.GetByteCount(value);
            buffer.Advance(WriteLeb128((uint)length, buffer.GetSpan(5)));
            buffer.Advance(Encoding.UTF8.GetBytes(value, buffer.GetSpan(length)));
        }
    }
}
