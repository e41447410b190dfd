using Raylib_cs;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>Checks a screenshot for content: a blank capture has one colour.</summary>
internal static unsafe class ScreenshotAnalysis
{
    /// <summary>Distinct colours on a 64 × 36 grid of samples of the PNG at <paramref name="path"/>; 0 when unreadable.</summary>
    public static int CountColors(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            return 0;
        }
        try
        {
            var colors = new HashSet<int>();
            for (int gy = 0; gy < 36; gy++)
            {
                for (int gx = 0; gx < 64; gx++)
                {
                    var c = Raylib.GetImageColor(image, gx * image.Width / 64, gy * image.Height / 36);
                    colors.Add(c.R << 16 | c.G << 8 | c.B);
                }
            }
            return colors.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
