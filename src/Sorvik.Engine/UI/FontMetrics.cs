using System.Buffers.Binary;

namespace Sorvik.Engine.UI;

/// <summary>
/// Horizontal metrics of one TrueType face, read from the file without a window: which characters it has,
/// their advance widths, and the ascent and descent. Sizes follow the window library's convention: a font
/// size is the height from descent to ascent, so the line height of size s is s.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> advances;
    private readonly float unitsToSize;

    private FontMetrics(Dictionary<int, ushort> advances, int ascent, int descent, int lineGap)
    {
        this.advances = advances;
        float height = ascent - descent;
        unitsToSize = 1f / height;
        Ascent = ascent / height;
        Descent = -descent / height;
        LineGap = lineGap / height;
    }

    /// <summary>Ascent as a fraction of the font size (distance from the line top to the baseline).</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline as a fraction of the font size (positive).</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines as a fraction of the font size.</summary>
    public float LineGap { get; }

    /// <summary>Number of characters the face maps.</summary>
    public int CharacterCount => advances.Count;

    /// <summary>True when the face has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>
    /// Advance width of the character as a fraction of the font size. A character the face lacks is drawn as
    /// '?' and measures as one.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a) || advances.TryGetValue('?', out a))
        {
            return a * unitsToSize;
        }
        return 0.5f;
    }

    /// <summary>Reads a face from a TrueType file.</summary>
    public static FontMetrics Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the font '{path}': {e.Message}", e);
        }
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"'{path}' is not a TrueType font this engine can read: {e.Message}", e);
        }
    }

    /// <summary>Reads a face from TrueType bytes.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data)
    {
        int tables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            var tag = data.Slice(record, 4);
            int offset = (int)U32(data, record + 8);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("a head, hhea, hmtx or cmap table is missing");
        }
        int ascent = S16(data, hhea + 4);
        int descent = S16(data, hhea + 6);
        int lineGap = S16(data, hhea + 8);
        int metricCount = U16(data, hhea + 34);
        if (ascent - descent <= 0 || metricCount == 0)
        {
            throw new InvalidDataException("the vertical metrics are empty");
        }
        var map = ReadCmap(data, cmap);
        var advances = new Dictionary<int, ushort>(map.Count);
        byte[] hm = data.Slice(hmtx, metricCount * 4).ToArray();
        foreach (var (codepoint, glyph) in map)
        {
            int index = Math.Min(glyph, metricCount - 1);
            advances[codepoint] = (ushort)U16(hm, index * 4);
        }
        return new FontMetrics(advances, ascent, descent, lineGap);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(data, cmap + 4 + i * 8);
            int encoding = U16(data, cmap + 6 + i * 8);
            int offset = cmap + (int)U32(data, cmap + 8 + i * 8);
            int format = U16(data, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && format == 12)
            {
                format12 = offset;
            }
            else if (unicode && format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }
        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            int groups = (int)U32(data, format12 + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = format12 + 16 + g * 12;
                int start = (int)U32(data, rec);
                int end = (int)U32(data, rec + 4);
                int glyph = (int)U32(data, rec + 8);
                for (int c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    map[c] = glyph + (c - start);
                }
            }
            return map;
        }
        if (format4 < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }
        int segX2 = U16(data, format4 + 6);
        int ends = format4 + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(data, ends + s * 2);
            int start = U16(data, starts + s * 2);
            int delta = S16(data, deltas + s * 2);
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = U16(data, rangeOffsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = U16(data, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
