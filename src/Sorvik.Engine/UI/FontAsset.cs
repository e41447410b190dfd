using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Weight and slant of text. Flags: bold and italic combine.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>
/// A font family the interface can draw: up to four TrueType faces (regular, bold, italic, bold italic); a
/// missing face falls back to the nearest one present. Metrics are read from the files on first use, so
/// text can be measured and laid out without a window. The window host rasterises each face at the pixel
/// size it is drawn at. Characters outside <see cref="IsRenderable"/> or missing from the face draw as '?'.
/// </summary>
public sealed class FontAsset
{
    private static FontAsset? defaultFont;
    private readonly string?[] paths = new string?[4];
    private readonly FontMetrics?[] metrics = new FontMetrics?[4];

    static FontAsset()
    {
        EngineRuntime.RegisterReset(() => FontFolder = DefaultFontFolder());
        FontFolder = DefaultFontFolder();
    }

    /// <summary>Creates a family from face files; the regular face is required, the others may be null.</summary>
    public FontAsset(string name, string regularPath, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        paths[0] = regularPath ?? throw new ArgumentNullException(nameof(regularPath));
        paths[1] = boldPath;
        paths[2] = italicPath;
        paths[3] = boldItalicPath;
    }

    /// <summary>Folder of the fonts that ship with the engine ("Assets/Fonts" next to the program).</summary>
    public static string FontFolder { get; set; }

    /// <summary>
    /// The interface's font: DejaVu Sans (Latin, Greek and Cyrillic), shipped under its licence in
    /// <see cref="FontFolder"/>. Loaded once per process.
    /// </summary>
    public static FontAsset Default => defaultFont ??= new FontAsset(
        "DejaVu Sans",
        Path.Combine(FontFolder, "DejaVuSans.ttf"),
        Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"),
        Path.Combine(FontFolder, "DejaVuSans-Oblique.ttf"),
        Path.Combine(FontFolder, "DejaVuSans-BoldOblique.ttf"));

    /// <summary>Display name of the family.</summary>
    public string Name { get; }

    /// <summary>The file drawn for a style (after fallback to a face that exists).</summary>
    public string PathFor(FontStyle style) => paths[FaceIndex(style)]!;

    /// <summary>Metrics of the face drawn for a style, read on first use.</summary>
    public FontMetrics MetricsFor(FontStyle style)
    {
        int i = FaceIndex(style);
        return metrics[i] ??= FontMetrics.Load(paths[i]!);
    }

    /// <summary>
    /// Characters the host rasterises: Basic Latin, Latin-1, Latin Extended-A and -B, Greek, Cyrillic and
    /// common punctuation and symbols. Others draw as '?'.
    /// </summary>
    public static bool IsRenderable(int codepoint) =>
        (codepoint >= 32 && codepoint < 127)
        || (codepoint >= 0xA0 && codepoint <= 0x24F)
        || (codepoint >= 0x370 && codepoint <= 0x52F)
        || (codepoint >= 0x2010 && codepoint <= 0x2027)
        || (codepoint >= 0x2030 && codepoint <= 0x203A)
        || codepoint is 0x20AC or 0x2116 or 0x2122 or (>= 0x2190 and <= 0x2193) or 0x2713 or 0x2715 or 0x25B2 or 0x25BC or 0x25B6 or 0x25C0 or 0x25CF;

    /// <summary>Every codepoint of <see cref="IsRenderable"/>, in order (the host's atlas list).</summary>
    public static int[] RenderableCodepoints()
    {
        var list = new List<int>(1200);
        for (int c = 32; c <= 0x25CF; c++)
        {
            if (IsRenderable(c))
            {
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    private int FaceIndex(FontStyle style)
    {
        int wanted = (int)style & 3;
        if (paths[wanted] is not null && (wanted == 0 || File.Exists(paths[wanted])))
        {
            return wanted;
        }
        // Bold italic falls back to bold, then italic; the others to regular.
        if (wanted == 3)
        {
            if (paths[1] is not null && File.Exists(paths[1]))
            {
                return 1;
            }
            if (paths[2] is not null && File.Exists(paths[2]))
            {
                return 2;
            }
        }
        return 0;
    }

    private static string DefaultFontFolder() => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
}
