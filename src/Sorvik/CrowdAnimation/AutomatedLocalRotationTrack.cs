using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// One bone's local rotation for every frame of one clip, as data assets store rotation corrections: a raw
/// DEFLATE stream of frames × (x, y, z, w) little-endian binary32 values, pinned by the SHA-256 of the inflated
/// bytes. Immutable after loading except for the decoded rotations, which the first successful
/// <see cref="ReadRotations"/> keeps; a failed read keeps nothing, so the next read decodes again and fails the
/// same way. Main thread only.
/// </summary>
public sealed class AutomatedLocalRotationTrack
{
    private const int BytesPerFrame = 16;

    private float[]? rotations;

    /// <summary>Canonical rig bone the track corrects, 0 to 57.</summary>
    public int BoneIndex { get; init; }

    /// <summary>SHA-256 of the inflated bytes as 64 hexadecimal digits, compared ignoring case.</summary>
    public string QuaternionBytesSha256 { get; init; } = "";

    /// <summary>Raw DEFLATE stream (no zlib or gzip header) of the rotations.</summary>
    public byte[]? DeflatedQuaternions { get; init; }

    /// <summary>True once a read has decoded and verified the rotations.</summary>
    public bool IsDecoded => Volatile.Read(ref rotations) is not null;

    /// <summary>
    /// The track's rotations, <paramref name="frames"/> × 4 floats (frame f's x, y, z, w at 4f), inflated, checked
    /// against the pin and for unit length on the first call and kept; later calls with the same frame count
    /// allocate nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">The track is incomplete, its stream is not raw DEFLATE, inflates
    /// to fewer or more than <paramref name="frames"/> × 16 bytes, differs from its pin or holds a non-unit
    /// quaternion; nothing is kept.</exception>
    /// <exception cref="OverflowException"><paramref name="frames"/> × 16 bytes does not fit an array.</exception>
    public ReadOnlyMemory<float> ReadRotations(int frames)
    {
        var cached = Volatile.Read(ref rotations);
        // A read for another frame count is not answered from the cache: that would hand back a wrong-sized
        // array. It decodes again, and the stream then fails on its size.
        if (cached is not null && cached.Length == (long)frames * 4)
        {
            return cached;
        }
        var stream = DeflatedQuaternions;
        if (frames <= 1 || stream is null || stream.Length == 0 || string.IsNullOrEmpty(QuaternionBytesSha256))
        {
            throw new InvalidOperationException("Local-rotation correction track is incomplete.");
        }
        int byteCount = checked(frames * BytesPerFrame);
        var bytes = ExactInflate.Inflate(stream, byteCount, "Truncated local-rotation correction track.",
            "Local-rotation correction exceeds its frame count.", "Local-rotation correction track is not a raw DEFLATE stream.");
        if (!string.Equals(Sha(bytes), QuaternionBytesSha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("Local-rotation correction differs from its pinned hash.");
        }
        var decoded = new float[frames * 4];
        for (int i = 0; i < decoded.Length; i++)
        {
            decoded[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4, 4));
        }
        for (int f = 0; f < frames; f++)
        {
            double x = decoded[4 * f], y = decoded[4 * f + 1], z = decoded[4 * f + 2], w = decoded[4 * f + 3];
            double squared = x * x + y * y + z * z + w * w;
            if (!double.IsFinite(squared) || Math.Abs(squared - 1.0) > 0.001)
            {
                throw new InvalidOperationException("Local-rotation correction contains a non-unit quaternion.");
            }
        }
        // Release store: whoever finds the cache sees the whole verified array.
        Volatile.Write(ref rotations, decoded);
        return decoded;
    }

    /// <summary>Lower-case hexadecimal SHA-256 of <paramref name="bytes"/>.</summary>
    public static string Sha(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
