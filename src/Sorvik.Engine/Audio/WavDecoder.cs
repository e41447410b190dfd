/*
 * Decode walks the chunks after the 12-byte header, keeping the fields of the format chunk in
 * locals until the data chunk arrives. Build then checks those fields and turns the bytes into
 * interleaved float samples, nominally -1 to 1, for AudioClip.Create. The format chunk must come
 * before the data chunk, and chunks with other ids are skipped. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Sorvik.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files of 8-, 16- or 24-bit integer or 32-bit float PCM, mono or stereo, into an
/// <see cref="AudioClip"/>. Anything else (not RIFF, truncated chunks, compressed formats, no data) throws
/// <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class WavDecoder
{
    /// <summary>Decodes <paramref name="bytes"/> into a clip named <paramref name="name"/>.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            pos += 8;
            // Compared unsigned, so a size above int.MaxValue is rejected here and the casts to
            // int below cannot go negative.
            if (size > (uint)(bytes.Length - pos))
            {
                throw new InvalidDataException($"truncated: chunk '{System.Text.Encoding.ASCII.GetString(id)}' needs {size} bytes, {bytes.Length - pos} left");
            }
            var body = bytes.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24. A shorter chunk keeps 0xFFFE, which Build
                // rejects.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data chunk before the format chunk");
                }
                // The first data chunk ends the walk; whatever follows it is not read.
                return Build(name, body, format, channels, rate, bits);
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes.
            pos += (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Build(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"{channels} channels (1 or 2 are supported)");
        }
        // A stored rate above int.MaxValue was read as negative, so it fails here too.
        if (rate is < 1000 or > 192000)
        {
            throw new InvalidDataException($"sample rate {rate} Hz");
        }
        int bytesPerSample = bits / 8;
        bool ok = (format == 1 && bits is 8 or 16 or 24) || (format == 3 && bits == 32);
        if (!ok)
        {
            throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits)");
        }
        int frameBytes = bytesPerSample * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo (4 per frame)
        // give 2 frames. The checks above keep the divisor from being zero.
        int frames = data.Length / frameBytes;
        if (frames == 0)
        {
            throw new InvalidDataException("no samples");
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 about 0.992. For 24
            // bits the sbyte cast extends the sign: bytes 00 00 80 give -8388608, hence -1.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => FloatSample(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>
    /// Float data can hold any value: 1.5 becomes 1, and NaN or infinity becomes silence.
    /// </summary>
    private static float FloatSample(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
