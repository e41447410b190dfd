/*
 * Computes a table-driven CRC-32: the 256-entry table is built once when the type initialises, and
 * Compute folds each input byte through it, so empty input gives 0.
 */
namespace Sorvik.ContentGen.Formats;

/// <summary>PNG's CRC-32 (polynomial 0xEDB88320), for the preview writer.</summary>
internal static class Crc32
{
    private static readonly uint[] table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight single-bit steps, lowest bit first, are precomputed here so that Compute
                // can take a whole byte per lookup.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
