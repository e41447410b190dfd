/*
 * Turns floating-point samples into a complete WAV file in one array: a first pass finds the
 * loudest sample, then a 44-byte header is written and the scaled samples follow it.
 */
using System.Buffers.Binary;

namespace Sorvik.ContentGen.Audio;

/// <summary>Writes mono 16-bit PCM WAV files, peak-normalised to a given level.</summary>
internal static class WavWriter
{
    public static byte[] Write(double[] samples, double peak) => Write(samples, peak, Dsp.Rate);

    /// <summary>As <see cref="Write(double[], double)"/>, at <paramref name="rate"/> Hz.</summary>
    public static byte[] Write(double[] samples, double peak, int rate)
    {
        // The tiny floor avoids a division by zero for an empty or all-zero clip.
        double max = 1e-9;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        double gain = peak / max;
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts the bytes after this field: 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // The clamp matters when peak exceeds 1; without it, the cast to short could overflow.
            // Full scale maps to 32767 and -32767.
            double v = Math.Clamp(samples[i] * gain, -1.0, 1.0);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(v * 32767.0));
        }
        return bytes;
    }
}
