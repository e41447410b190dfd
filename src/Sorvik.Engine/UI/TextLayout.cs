using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What shapes a text's layout.</summary>
public readonly record struct TextSettings(FontAsset Font, float Size, FontStyle Style, bool RichText, bool Wrap, TextAnchor Alignment, float LineSpacing);

/// <summary>One placed character: position of its pen point relative to the top-left of the text box.</summary>
/// <param name="Codepoint">The character drawn ('?' for one the font cannot show).</param>
/// <param name="X">Left of the pen position, canvas units from the box's left edge.</param>
/// <param name="Baseline">Baseline, canvas units down from the box's top edge.</param>
/// <param name="Size">Font size, canvas units.</param>
/// <param name="Style">Face drawn.</param>
/// <param name="HasColor">True when a rich-text colour overrides the label's.</param>
/// <param name="Color">The rich-text colour.</param>
public readonly record struct TextGlyph(int Codepoint, float X, float Baseline, float Size, FontStyle Style, bool HasColor, Color Color);

/// <summary>One laid-out line: its glyphs, width and vertical place (canvas units, down from the box's top).</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Height);

/// <summary>
/// Lays out a text: rich-text runs, line breaks at "\n", word wrapping at a width, alignment in a box. It
/// measures with <see cref="FontMetrics"/>, so results are the same with and without a window, and the window
/// host draws glyphs exactly where this puts them. Reusable: buffers are kept between builds.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> runs = new();
    private readonly List<TextGlyph> glyphs = new();
    private readonly List<TextLine> lines = new();
    private Item[] items = new Item[64];
    private int itemCount;

    private struct Item
    {
        public int Codepoint;
        public float Advance;
        public float Size;
        public FontStyle Style;
        public bool HasColor;
        public Color Color;
        public bool Space;
        public bool Break;
    }

    /// <summary>Glyphs of the last build, in reading order (spaces are left out).</summary>
    public IReadOnlyList<TextGlyph> Glyphs => glyphs;

    /// <summary>Lines of the last build.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Width of the widest line, canvas units.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines, canvas units.</summary>
    public float Height { get; private set; }

    /// <summary>Font the last build used.</summary>
    public FontAsset? Font { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/>
    /// canvas units. Wrapping uses the box width; an infinite width never wraps and aligns to the left.
    /// </summary>
    public void Build(string text, in TextSettings settings, float boxWidth, float boxHeight)
    {
        glyphs.Clear();
        lines.Clear();
        Width = 0f;
        Height = 0f;
        Font = settings.Font;
        text ??= "";
        float baseSize = MathF.Max(0f, settings.Size);
        CollectItems(text, settings, baseSize);
        float spacing = settings.LineSpacing > 0f ? settings.LineSpacing : 1f;
        bool wrap = settings.Wrap && float.IsFinite(boxWidth) && boxWidth > 0f;
        if (itemCount == 0)
        {
            return;
        }

        int lineStart = 0;
        float top = 0f;
        while (lineStart <= itemCount)
        {
            int lineEnd = FindLineEnd(lineStart, wrap, boxWidth, out int nextStart);
            AddLine(lineStart, lineEnd, ref top, baseSize, spacing, settings.Font);
            if (nextStart > itemCount)
            {
                break;
            }
            lineStart = nextStart;
        }
        Height = top;
        Align(settings.Alignment, boxWidth, boxHeight);
    }

    /// <summary>Width of part of a plain text on one line (no markup), canvas units.</summary>
    public static float MeasureWidth(FontAsset font, float size, FontStyle style, ReadOnlySpan<char> text)
    {
        var metrics = font.MetricsFor(style);
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += metrics.Advance(FontAsset.IsRenderable(cp) ? cp : '?') * size;
        }
        return w;
    }

    private void CollectItems(string text, in TextSettings settings, float baseSize)
    {
        itemCount = 0;
        if (settings.RichText)
        {
            RichText.Parse(text, baseSize, runs);
        }
        else
        {
            runs.Clear();
            if (text.Length > 0)
            {
                runs.Add(new TextRun(0, text.Length, FontStyle.Normal, false, default, 0f));
            }
        }
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var style = settings.Style | run.Style;
            float size = run.Size > 0f ? run.Size : baseSize;
            var metrics = settings.Font.MetricsFor(style);
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                char c = text[i];
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(c, text[i + 1]);
                    i++;
                }
                if (cp == '\r')
                {
                    continue;
                }
                var item = new Item { Size = size, Style = style, HasColor = run.HasColor, Color = run.Color };
                if (cp == '\n')
                {
                    item.Break = true;
                }
                else if (cp == ' ' || cp == '\t' || cp == 0xA0)
                {
                    item.Space = cp != 0xA0;
                    item.Codepoint = ' ';
                    item.Advance = metrics.Advance(' ') * size * (cp == '\t' ? 4f : 1f);
                }
                else
                {
                    item.Codepoint = FontAsset.IsRenderable(cp) && metrics.HasGlyph(cp) ? cp : '?';
                    item.Advance = metrics.Advance(item.Codepoint) * size;
                }
                if (itemCount == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                }
                items[itemCount++] = item;
            }
        }
    }

    // Returns the end (exclusive) of the line starting at `start`, and where the next line starts.
    private int FindLineEnd(int start, bool wrap, float maxWidth, out int next)
    {
        float x = 0f;
        int lastSpace = -1;
        for (int i = start; i < itemCount; i++)
        {
            ref var item = ref items[i];
            if (item.Break)
            {
                next = i + 1;
                return i;
            }
            if (item.Space)
            {
                lastSpace = i;
                x += item.Advance;
                continue;
            }
            if (wrap && x + item.Advance > maxWidth + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    next = lastSpace + 1;
                    return lastSpace;
                }
                next = i;
                return i;
            }
            x += item.Advance;
        }
        next = itemCount + 1;
        return itemCount;
    }

    private void AddLine(int start, int end, ref float top, float baseSize, float spacing, FontAsset font)
    {
        // Trailing spaces do not count towards the width or alignment.
        int visibleEnd = end;
        while (visibleEnd > start && items[visibleEnd - 1].Space)
        {
            visibleEnd--;
        }
        float maxSize = 0f;
        float maxAscent = 0f;
        for (int i = start; i < end; i++)
        {
            maxSize = MathF.Max(maxSize, items[i].Size);
            maxAscent = MathF.Max(maxAscent, font.MetricsFor(items[i].Style).Ascent * items[i].Size);
        }
        if (maxSize <= 0f)
        {
            maxSize = baseSize;
            maxAscent = font.MetricsFor(FontStyle.Normal).Ascent * baseSize;
        }
        float height = maxSize * spacing;
        float baseline = top + maxAscent + (height - maxSize) * 0.5f;
        int first = glyphs.Count;
        float x = 0f;
        for (int i = start; i < visibleEnd; i++)
        {
            ref var item = ref items[i];
            if (!item.Space)
            {
                glyphs.Add(new TextGlyph(item.Codepoint, x, baseline, item.Size, item.Style, item.HasColor, item.Color));
            }
            x += item.Advance;
        }
        lines.Add(new TextLine(first, glyphs.Count - first, x, top, height));
        Width = MathF.Max(Width, x);
        top += height;
    }

    private void Align(TextAnchor alignment, float boxWidth, float boxHeight)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float dy = 0f;
        if (float.IsFinite(boxHeight) && row > 0)
        {
            dy = row == 1 ? (boxHeight - Height) * 0.5f : boxHeight - Height;
        }
        bool alignX = float.IsFinite(boxWidth) && column > 0;
        if (!alignX && dy == 0f)
        {
            return;
        }
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float dx = alignX ? (column == 1 ? (boxWidth - line.Width) * 0.5f : boxWidth - line.Width) : 0f;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = glyphs[g];
                glyphs[g] = glyph with { X = glyph.X + dx, Baseline = glyph.Baseline + dy };
            }
            lines[l] = line with { Top = line.Top + dy };
        }
    }
}
