using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One clip of an <see cref="AutomatedHumanPoseClipBank"/>: its source identity, timing, and its humanoid channel
/// frames (<see cref="Frames"/> × 102 floats: body position, body rotation x, y, z, w, 95 muscles), either as a raw
/// DEFLATE stream of little-endian binary32 values or as a humanoid table asset's copy. The channels are pinned by
/// the SHA-256 of their little-endian bytes and decoded on first read. Main thread only.
/// </summary>
public sealed class AutomatedHumanPoseClipEntry
{

    private float[]? channels;

    /// <summary>Asset GUID of the source clip.</summary>
    public string SourceGuid { get; init; } = "";

    /// <summary>Asset path of the source clip.</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>SHA-256 of the decoded channels' little-endian bytes, 64 hexadecimal digits, compared ignoring case.</summary>
    public string ChannelBytesSha256 { get; init; } = "";

    /// <summary>Local id of the clip inside its asset.</summary>
    public long SourceLocalId { get; init; }

    /// <summary>Clip length, seconds; above 0.</summary>
    public float Duration { get; init; }

    /// <summary>Frames a second; always 240.</summary>
    public float SampleRate { get; init; }

    /// <summary>⌈<see cref="Duration"/> × 240⌉ + 1 frames, at least 2.</summary>
    public int Frames { get; init; }

    /// <summary>True when the clip loops.</summary>
    public bool Loop { get; init; }

    /// <summary>When set, the channels are this table's copy of the clip and no stream is carried.</summary>
    public HumanPoseRunningAsset? ReuseTable { get; init; }

    /// <summary>Index of the clip in <see cref="ReuseTable"/>'s clips.</summary>
    public int ReuseClipIndex { get; init; }

    /// <summary>Raw DEFLATE stream (no zlib or gzip header) of the channels; empty when <see cref="ReuseTable"/> is set.</summary>
    public byte[]? DeflatedChannels { get; init; }

    /// <summary>True once a read has decoded and verified the channels.</summary>
    public bool IsDecoded => channels is not null;

    /// <summary>
    /// The clip's channels, <see cref="Frames"/> × 102 floats (frame f at 102 f), decoded and checked against the
    /// pin on the first call and kept; later calls allocate nothing. A reused clip's channels are the humanoid
    /// table's own array, so that asset must outlive the entry's readers.
    /// </summary>
    /// <exception cref="InvalidOperationException">The reused table slot is invalid or differs from the entry, the
    /// stream is missing, not raw DEFLATE, shorter or longer than the frames, or the channels differ from the pin;
    /// nothing is kept.</exception>
    /// <exception cref="OverflowException">The channel count does not fit a 32-bit integer.</exception>
    public ReadOnlyMemory<float> ReadChannels()
    {
        if (channels is not null)
        {
            return channels;
        }
        if (Frames < 2)
        {
            throw new InvalidOperationException("Automated pose bank clip layout changed.");
        }
        int count = checked(Frames * CanonicalPoseRig.HumanChannels);
        float[] decoded;
        string hash;
        if (ReuseTable is not null)
        {
            decoded = ReusedChannels(ReuseTable, count);
            hash = ChannelHash(decoded);
        }
        else
        {
            if (DeflatedChannels is null || DeflatedChannels.Length == 0)
            {
                throw new InvalidOperationException("Missing compressed pose channels.");
            }
            var bytes = ExactInflate.Inflate(DeflatedChannels, checked(count * 4), "Truncated compressed pose channels.",
                "Compressed pose channels exceed declared frame count.", "Compressed pose channels are not a raw DEFLATE stream.");
            // The inflated bytes are the little-endian form the pin covers, so they are hashed as they stand.
            hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            decoded = new float[count];
            for (int i = 0; i < count; i++)
            {
                decoded[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4 * i, 4));
            }
        }
        if (!string.Equals(hash, ChannelBytesSha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("Pose channels differ from the pinned sample hash.");
        }
        channels = decoded;
        return decoded;
    }

    /// <summary>SHA-256 of the floats' little-endian bytes in order, as 64 lower-case hexadecimal digits.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="channels"/> is absent.</exception>
    public static string ChannelHash(float[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        return Convert.ToHexStringLower(SHA256.HashData(LittleEndianBytes(channels)));
    }

    /// <summary>The floats as little-endian binary32 bytes, on a host of either byte order.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="channels"/> is absent.</exception>
    public static byte[] LittleEndianBytes(float[] channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        var bytes = new byte[checked(channels.Length * 4)];
        for (int i = 0; i < channels.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i, 4), channels[i]);
        }
        return bytes;
    }

    /// <summary>Reverses every 4-byte group in place, turning binary32 values of one byte order into the other.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is absent.</exception>
    /// <exception cref="ArgumentException">The length is not a multiple of 4.</exception>
    public static void ReverseFloatBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length % 4 != 0)
        {
            throw new ArgumentException("Float bytes must come in groups of four.", nameof(bytes));
        }
        for (int i = 0; i < bytes.Length; i += 4)
        {
            (bytes[i], bytes[i + 3]) = (bytes[i + 3], bytes[i]);
            (bytes[i + 1], bytes[i + 2]) = (bytes[i + 2], bytes[i + 1]);
        }
    }

    private float[] ReusedChannels(HumanPoseRunningAsset table, int count)
    {
        var clips = table.Clips;
        if ((DeflatedChannels is not null && DeflatedChannels.Length != 0) || clips is null
            || ReuseClipIndex < 0 || ReuseClipIndex >= clips.Length)
        {
            throw new InvalidOperationException("Invalid reused pose table slot.");
        }
        var clip = clips[ReuseClipIndex];
        if (clip is null || !string.Equals(clip.SourceGuid, SourceGuid, StringComparison.Ordinal)
            || clip.SourceLocalId != SourceLocalId || clip.Frames != Frames || clip.Duration != Duration
            || clip.SampleRate != SampleRate || clip.Loop != Loop || clip.Channels?.Length != count)
        {
            throw new InvalidOperationException("Reused pose table identity or layout changed.");
        }
        return clip.Channels;
    }
}
