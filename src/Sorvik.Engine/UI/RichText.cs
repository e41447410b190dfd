using System.Globalization;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>A piece of text with one style, as the rich-text parser returns it.</summary>
/// <param name="Start">Index of the first character in the source text.</param>
/// <param name="Length">Number of characters.</param>
/// <param name="Style">Bold and italic flags added by tags (combined with the label's own style).</param>
/// <param name="HasColor">True when a colour tag is in force.</param>
/// <param name="Color">The colour of the innermost colour tag.</param>
/// <param name="Size">Font size in canvas units from the innermost size tag, or 0 for the label's size.</param>
public readonly record struct TextRun(int Start, int Length, FontStyle Style, bool HasColor, Color Color, float Size);

/// <summary>
/// The rich-text markup of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (also #rgb, #rrggbbaa and the
/// names white, black, red, green, blue, yellow, orange, grey) and &lt;size=n&gt; (canvas units, or n% of
/// the label's size), each closed by its end tag. Tags nest; an end tag closes the innermost open tag of
/// its kind; tags left open run to the end. Anything that is not a well-formed known tag is shown as typed.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 32;

    /// <summary>
    /// Splits <paramref name="text"/> into styled runs (appended to <paramref name="runs"/>, which is cleared
    /// first), leaving out the tags. <paramref name="baseSize"/> resolves percentage sizes.
    /// </summary>
    public static void Parse(string text, float baseSize, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        // Small fixed stacks: PERF, parsing allocates nothing beyond the run list.
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0, italicDepth = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, baseSize, out int tagEnd, out var tag, out bool closing, out var color, out float size))
            {
                bool applies = tag switch
                {
                    TagKind.Bold => !closing || boldDepth > 0,
                    TagKind.Italic => !closing || italicDepth > 0,
                    TagKind.Color => closing ? colorDepth > 0 : colorDepth < MaxDepth,
                    TagKind.Size => closing ? sizeDepth > 0 : sizeDepth < MaxDepth,
                    _ => false,
                };
                if (applies)
                {
                    Emit(runs, runStart, i, boldDepth, italicDepth, colors, colorDepth, sizes, sizeDepth);
                    switch (tag)
                    {
                        case TagKind.Bold:
                            boldDepth += closing ? -1 : 1;
                            break;
                        case TagKind.Italic:
                            italicDepth += closing ? -1 : 1;
                            break;
                        case TagKind.Color:
                            if (closing) colorDepth--; else colors[colorDepth++] = color;
                            break;
                        case TagKind.Size:
                            if (closing) sizeDepth--; else sizes[sizeDepth++] = size;
                            break;
                    }
                    i = tagEnd;
                    runStart = i;
                    continue;
                }
            }
            i++;
        }
        Emit(runs, runStart, text.Length, boldDepth, italicDepth, colors, colorDepth, sizes, sizeDepth);
    }

    /// <summary>The text without its tags (allocates).</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, 1f, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs)
        {
            sb.Append(text, r.Start, r.Length);
        }
        return sb.ToString();
    }

    private enum TagKind
    {
        None,
        Bold,
        Italic,
        Color,
        Size,
    }

    private static void Emit(List<TextRun> runs, int start, int end, int bold, int italic, Span<Color> colors, int colorDepth, Span<float> sizes, int sizeDepth)
    {
        if (end <= start)
        {
            return;
        }
        var style = (bold > 0 ? FontStyle.Bold : FontStyle.Normal) | (italic > 0 ? FontStyle.Italic : FontStyle.Normal);
        runs.Add(new TextRun(start, end - start, style, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f));
    }

    private static bool TryReadTag(string text, int open, float baseSize, out int end, out TagKind kind, out bool closing, out Color color, out float size)
    {
        end = 0;
        kind = TagKind.None;
        color = default;
        size = 0f;
        int close = text.IndexOf('>', open + 1);
        closing = open + 1 < text.Length && text[open + 1] == '/';
        if (close < 0 || close - open > 40)
        {
            return false;
        }
        var body = text.AsSpan(open + (closing ? 2 : 1), close - open - (closing ? 2 : 1));
        end = close + 1;
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..].Trim('"') : ReadOnlySpan<char>.Empty;
        if (closing && eq >= 0)
        {
            return false;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            kind = TagKind.Bold;
            return true;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            kind = TagKind.Italic;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return closing || TryParseColor(value, out color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            return closing || TryParseSize(value, baseSize, out size);
        }
        return false;
    }

    /// <summary>Reads "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3)
            {
                Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryHex(wide, out color);
            }
            return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out color);
        }
        Color? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => new Color(1f, 0.2f, 0.2f),
            "green" => new Color(0.3f, 0.85f, 0.35f),
            "blue" => new Color(0.3f, 0.5f, 1f),
            "yellow" => new Color(1f, 0.9f, 0.2f),
            "orange" => new Color(1f, 0.6f, 0.15f),
            "grey" or "gray" => new Color(0.6f, 0.6f, 0.6f),
            _ => null,
        };
        if (named is null)
        {
            return false;
        }
        color = named.Value;
        return true;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        Span<byte> b = stackalloc byte[4] { 0, 0, 0, 255 };
        for (int k = 0; k < hex.Length / 2; k++)
        {
            if (!byte.TryParse(hex.Slice(k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out b[k]))
            {
                return false;
            }
        }
        color = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, float baseSize, out float size)
    {
        bool percent = value.Length > 0 && value[^1] == '%';
        if (percent)
        {
            value = value[..^1];
        }
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !float.IsFinite(size) || size <= 0f || size > 1000f)
        {
            return false;
        }
        if (percent)
        {
            size = baseSize * size / 100f;
        }
        return true;
    }
}
