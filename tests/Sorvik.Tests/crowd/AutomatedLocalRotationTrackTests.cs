/*
 * Exercises a rotation track that holds raw DEFLATE data and a SHA-256 pin of the bytes it
 * inflates to. The helpers build that input in stages: Rotations makes unit quaternions, Bytes
 * lays them out as little-endian floats, and Track compresses them and adds the pin. ReadRotations
 * then inflates the data, checks it and keeps the result, which IsDecoded reports. A failed read
 * must leave the track undecoded, and Failure returns the error text so that tests can tell one
 * refusal from another.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

public sealed class AutomatedLocalRotationTrackTests
{
    private const int Frames = 3;

    /// <summary>
    /// Four bytes a float and four floats a quaternion make 16 bytes a frame, so the usual three
    /// frames are 48 bytes.
    /// </summary>
    private static byte[] Bytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        }
        return bytes;
    }

    private static byte[] Deflate(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // Disposing the deflater writes the end of the compressed data, so this block must close
        // before ToArray runs. leaveOpen keeps the memory stream usable after that.
        using (var deflater = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(bytes);
        }
        return packed.ToArray();
    }

    // Frames of slightly different turns about x, each unit length.
    private static float[] Rotations(int frames)
    {
        var values = new float[frames * 4];
        for (int f = 0; f < frames; f++)
        {
            // A quaternion stores half the turn, so frame 2 has half = 0.2 and is a turn of 0.4
            // radians. Only x and w are set; y and z stay zero, and the length is one because sin²
            // + cos² = 1.
            float half = 0.1f * f;
            values[4 * f] = MathF.Sin(half);
            values[4 * f + 3] = MathF.Cos(half);
        }
        return values;
    }

    // A track whose pin matches the bytes it inflates to, unless a pin is given.
    private static AutomatedLocalRotationTrack Track(byte[] inflated, string? pin = null) => new()
    {
        BoneIndex = 12,
        QuaternionBytesSha256 = pin ?? AutomatedLocalRotationTrack.Sha(inflated),
        DeflatedQuaternions = Deflate(inflated),
    };

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so an overflow or a raw stream error
    /// escaping from the reader fails the test too.
    /// </summary>
    private static string Failure(AutomatedLocalRotationTrack track, int frames = Frames) =>
        Assert.Throws<InvalidOperationException>(() => track.ReadRotations(frames)).Message;

    [Fact]
    public void AVerifiedTrackDecodesOnceAndIsKept()
    {
        var values = Rotations(Frames);
        var track = Track(Bytes(values));
        Assert.False(track.IsDecoded);
        var first = track.ReadRotations(Frames);
        Assert.Equal(values, first.ToArray());
        Assert.True(track.IsDecoded);

        ReadOnlyMemory<float> again = default;
        Assert.Equal(0, AllocationCount.During(() => again = track.ReadRotations(Frames)));
        // Span equality compares the address and length, not the contents, so this shows that the
        // second read hands back the same memory.
        Assert.True(first.Span == again.Span);
    }

    [Theory]
    [InlineData(1.0004f, null)]
    [InlineData(0.9996f, null)]
    [InlineData(1.001f, "Local-rotation correction contains a non-unit quaternion.")]
    [InlineData(0.999f, "Local-rotation correction contains a non-unit quaternion.")]
    [InlineData(float.NaN, "Local-rotation correction contains a non-unit quaternion.")]
    [InlineData(float.PositiveInfinity, "Local-rotation correction contains a non-unit quaternion.")]
    public void EveryFrameMustBeAUnitRotationWithinATenthOfAPercent(float w, string? error)
    {
        var values = Rotations(Frames);
        // With x cleared, the last frame is (0, 0, 0, w) and its length is just |w|. The pin is
        // taken from the altered bytes, so the hash matches and only the unit check can refuse the
        // track.
        values[4 * 2] = 0f;
        values[4 * 2 + 3] = w;
        var track = Track(Bytes(values));
        if (error is null)
        {
            Assert.Equal(w, track.ReadRotations(Frames).Span[4 * 2 + 3]);
        }
        else
        {
            Assert.Equal(error, Failure(track));
            Assert.False(track.IsDecoded);
        }
    }

    [Fact]
    public void TheStreamMustInflateToExactlyTheFrames()
    {
        var bytes = Bytes(Rotations(Frames));
        // Cutting 16 bytes removes one whole frame and leaves 32 of 48 bytes; the next case adds a
        // single byte to make 49. Both pins match their own bytes, so only the length is wrong.
        Assert.Equal("Truncated local-rotation correction track.", Failure(Track(bytes[..^16])));
        Assert.Equal("Local-rotation correction exceeds its frame count.", Failure(Track([.. bytes, 0])));
        // The pin "00" could not match either, yet the stream error is the one expected: the data
        // has to inflate before its hash is compared.
        Assert.Equal("Local-rotation correction track is not a raw DEFLATE stream.",
            Failure(new AutomatedLocalRotationTrack { QuaternionBytesSha256 = "00", DeflatedQuaternions = [0xFF, 0xFF, 0xFF] }));
    }

    [Fact]
    public void AZlibWrappedStreamIsNotRawDeflate()
    {
        var bytes = Bytes(Rotations(Frames));
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(bytes);
        }
        // The pin is right for the unwrapped bytes, which leaves the zlib header and trailer as
        // the only reason to refuse.
        var track = new AutomatedLocalRotationTrack { QuaternionBytesSha256 = AutomatedLocalRotationTrack.Sha(bytes), DeflatedQuaternions = packed.ToArray() };
        Assert.Throws<InvalidOperationException>(() => track.ReadRotations(Frames));
        Assert.False(track.IsDecoded);
    }

    [Fact]
    public void AWrongPinLeavesNothingDecodedAndFailsAgain()
    {
        var bytes = Bytes(Rotations(Frames));
        var pin = AutomatedLocalRotationTrack.Sha(bytes);
        // Swapping the first digit keeps the pin the same length and still hexadecimal, so it
        // fails on its value and not on its form.
        var track = Track(bytes, (pin[0] == '0' ? '1' : '0') + pin[1..]);
        Assert.Equal("Local-rotation correction differs from its pinned hash.", Failure(track));
        Assert.False(track.IsDecoded);
        // The second read must do the check again; a failed attempt may not be remembered as a
        // decoded track.
        Assert.Equal("Local-rotation correction differs from its pinned hash.", Failure(track));
        Assert.False(track.IsDecoded);
    }

    [Fact]
    public void ThePinIsComparedIgnoringCase()
    {
        var bytes = Bytes(Rotations(Frames));
        var track = Track(bytes, AutomatedLocalRotationTrack.Sha(bytes).ToUpperInvariant());
        Assert.Equal(Frames * 4, track.ReadRotations(Frames).Length);
    }

    [Fact]
    public void AnIncompleteTrackIsRefusedWhateverItHolds()
    {
        var bytes = Bytes(Rotations(Frames));
        const string incomplete = "Local-rotation correction track is incomplete.";
        // A count of 1 would otherwise be reported as data exceeding its frames, so this text
        // shows that counts below two are turned away before the stream is read.
        Assert.Equal(incomplete, Failure(Track(bytes), frames: 1));
        Assert.Equal(incomplete, Failure(Track(bytes), frames: 0));
        Assert.Equal(incomplete, Failure(new AutomatedLocalRotationTrack { QuaternionBytesSha256 = AutomatedLocalRotationTrack.Sha(bytes) }));
        Assert.Equal(incomplete, Failure(new AutomatedLocalRotationTrack { QuaternionBytesSha256 = AutomatedLocalRotationTrack.Sha(bytes), DeflatedQuaternions = [] }));
        Assert.Equal(incomplete, Failure(Track(bytes, pin: "")));
        // int.MaxValue / 8 is 268,435,455 frames. Their 1,073,741,820 floats still fit in an int,
        // but the 4,294,967,280 bytes do not, so the size must be computed with overflow checks.
        Assert.Throws<OverflowException>(() => Track(bytes).ReadRotations(int.MaxValue / 8));
    }

    [Fact]
    public void ADecodedTrackAnswersNoOtherFrameCount()
    {
        var track = Track(Bytes(Rotations(Frames)));
        track.ReadRotations(Frames);
        // The kept 12 floats are measured against the new count and give the same texts as a fresh
        // decode: too many for 2 frames, too few for 4. The last read shows that a mismatch does
        // not discard them.
        Assert.Equal("Local-rotation correction exceeds its frame count.", Failure(track, Frames - 1));
        Assert.Equal("Truncated local-rotation correction track.", Failure(track, Frames + 1));
        Assert.Equal(Frames * 4, track.ReadRotations(Frames).Length);
    }

    [Fact]
    public void ShaIsLowerCaseHexadecimal()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            AutomatedLocalRotationTrack.Sha(Encoding.ASCII.GetBytes("abc")));
        Assert.Throws<ArgumentNullException>(() => AutomatedLocalRotationTrack.Sha(null!));
    }

    [Fact]
    public void ALongClipsTracksInflatePastTheFirstReadBuffer()
    {
        // 10,001 frames are 160,016 bytes: the read buffer grows twice and stops at the exact size.
        var clip = new AutomatedLocalRotationCorrectionClip
        {
            SourceGuid = "4c1d2a7e9b0f4e31a2c5d6e7f8091a2b",
            SourcePath = "Assets/Animations/Pistol/Idle.anim",
            SourceLocalId = 7400000,
            Duration = 10000f / 240f,
            Frames = 10001,
            Loop = true,
            Tracks = [Track(Bytes(Rotations(10001))), Track(Bytes(Rotations(10000)))],
        };
        Assert.Equal(Rotations(10001), clip.Tracks[0].ReadRotations(clip.Frames).ToArray());
        // This track holds 10,000 frames and a pin that matches them, so it fails only because the
        // clip asks for one more.
        Assert.Equal("Truncated local-rotation correction track.", Failure(clip.Tracks[1], clip.Frames));
    }
}
