using Raylib_cs;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// TrueType fonts rasterised at the sizes actually drawn (text is only crisp with an atlas at its drawn
/// size), loaded on first use and kept until the window closes.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] codepoints = BuildCodepoints();
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = new();
    private readonly string regularPath;
    private readonly string boldPath;

    public FontCache(string fontFolder)
    {
        regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
    }

    /// <summary>A font rasterised at <paramref name="pixelSize"/> (rounded to a step of 2 px).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize / 2f) * 2, 8, 160);
        if (!fonts.TryGetValue((bold, size), out var font))
        {
            string path = bold ? boldPath : regularPath;
            font = File.Exists(path) ? Raylib.LoadFontEx(path, size, codepoints, codepoints.Length) : Raylib.GetFontDefault();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[(bold, size)] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
        fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }
}
