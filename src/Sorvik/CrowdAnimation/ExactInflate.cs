using System.IO.Compression;

namespace Sorvik.CrowdAnimation;

/// <summary>Inflates a raw DEFLATE stream that must hold exactly a declared number of bytes.</summary>
internal static class ExactInflate
{
    private const int FirstReadBytes = 64 * 1024;

    /// <summary>
    /// Inflates exactly <paramref name="byteCount"/> bytes, or raises an invalid-operation error with
    /// <paramref name="truncated"/> (the stream ends early), <paramref name="oversized"/> (it holds more) or
    /// <paramref name="notDeflate"/> (it is not raw DEFLATE). The buffer grows with the data actually inflated,
    /// so a short stream paired with a huge count fails on truncation before anything that size is allocated.
    /// </summary>
    public static byte[] Inflate(byte[] deflated, int byteCount, string truncated, string oversized, string notDeflate)
    {
        var buffer = new byte[Math.Min(byteCount, FirstReadBytes)];
        int filled = 0;
        try
        {
            using var inflater = new DeflateStream(new MemoryStream(deflated, writable: false), CompressionMode.Decompress);
            while (filled < byteCount)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(byteCount, 2L * buffer.Length));
                }
                int read = inflater.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                {
                    throw new InvalidOperationException(truncated);
                }
                filled += read;
            }
            Span<byte> probe = stackalloc byte[1];
            if (inflater.Read(probe) != 0)
            {
                throw new InvalidOperationException(oversized);
            }
        }
        catch (InvalidDataException error)
        {
            throw new InvalidOperationException(notDeflate, error);
        }
        return buffer;
    }
}
