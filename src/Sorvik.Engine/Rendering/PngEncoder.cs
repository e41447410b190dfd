/*
 * Turns raw RGBA bytes into a complete PNG held in memory. Encode writes the signature, then three
 * chunks in a fixed order: the header, one compressed block with all the rows, and an empty end
 * chunk. WriteChunk frames each with a length and a checksum, which Crc works out from a table
 * built once and only read after that.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sorvik.Engine.Rendering;

/// <summary>Encodes 8-bit RGBA pixels as a PNG file (no window needed). Thread-safe.</summary>
public static class PngEncoder
{
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>
    /// Encodes <paramref name="width"/> × <paramref name="height"/> RGBA pixels whose rows run bottom to top (the
    /// layout of textures and render targets); the file's rows run top to bottom.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Widened to long so that large sizes can't wrap past the check. A 2 × 2 picture needs 16
        // bytes; longer input passes and its tail is ignored. Passing also keeps the int offsets
        // below from overflowing.
        if (width < 1 || height < 1 || (long)width * height * 4 > rgba.Length)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold {width} × {height} RGBA pixels.", nameof(rgba));
        }
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour with alpha
        WriteChunk(file, "IHDR"u8, header);
        using (var data = new MemoryStream())
        {
            // Closing the zlib stream writes its last bytes, so it must end before data is read;
            // leaveOpen keeps data.Length usable afterwards.
            using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                int row = width * 4;
                for (int y = height - 1; y >= 0; y--)
                {
                    // PNG puts a filter type before each row; 0 means unfiltered bytes.
                    zlib.WriteByte(0);
                    zlib.Write(rgba.Slice(y * row, row));
                }
            }
            WriteChunk(file, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        file.Write(type);
        file.Write(body);
        // The checksum covers type and body but not the length. Crc leaves out the final inversion
        // so that the two calls can be chained.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
