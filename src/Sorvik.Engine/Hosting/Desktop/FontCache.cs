using Raylib_cs;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// TrueType faces rasterised at the pixel sizes actually drawn (text is only crisp with an atlas at its
/// drawn size), loaded on first use and kept until the window closes. Every atlas holds the same
/// characters in the same order (<see cref="FontAsset.RenderableCodepoints"/>), so one table maps a
/// character to its glyph in any of them. Needs a live window.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Smallest and largest pixel sizes rasterised; sizes outside are drawn scaled.</summary>
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 200;

    private static readonly int[] codepoints = FontAsset.RenderableCodepoints();
    private static readonly int[] glyphIndex = BuildIndex();
    private readonly Dictionary<(string Path, int Size), Font> fonts = new();

    /// <summary>The face file rasterised at <paramref name="pixelSize"/> (clamped to the supported range).</summary>
    public Font Get(string path, int pixelSize)
    {
        int size = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        if (!fonts.TryGetValue((path, size), out var font))
        {
            // Stacked accents are taller than the line and make the loader warn for each; that is expected here.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = File.Exists(path) ? Raylib.LoadFontEx(path, size, codepoints, codepoints.Length) : Raylib.GetFontDefault();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[(path, size)] = font;
        }
        return font;
    }

    /// <summary>Index of a character's glyph in every atlas (the '?' glyph for characters outside the set).</summary>
    public static int GlyphIndex(int codepoint) =>
        (uint)codepoint < (uint)glyphIndex.Length && glyphIndex[codepoint] >= 0 ? glyphIndex[codepoint] : glyphIndex['?'];

    public void Dispose()
    {
        uint defaultTexture = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
        {
            if (f.Texture.Id != defaultTexture)
            {
                Raylib.UnloadFont(f);
            }
        }
        fonts.Clear();
    }

    private static int[] BuildIndex()
    {
        var index = new int[codepoints[^1] + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            index[codepoints[i]] = i;
        }
        return index;
    }
}
