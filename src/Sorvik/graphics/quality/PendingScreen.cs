// PENDING(qeng): stand-in for the engine Screen (Sorvik.Engine.Core.Screen). Delete at merge.
using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

public static class Screen
{
    /// <summary>
    /// Zero until SetResolution is called; until then Width and Height follow the display.
    /// </summary>
    private static int width, height;

    /// <summary>
    /// Each side falls back separately: SetResolution(1280, 0, mode) yields width 1280 with the
    /// display's height.
    /// </summary>
    public static int Width => width > 0 ? width : Application.DisplayWidth;
    public static int Height => height > 0 ? height : Application.DisplayHeight;
    public static int NativeWidth => Application.DisplayWidth;
    public static int NativeHeight => Application.DisplayHeight;
    public static FullScreenMode FullScreenMode { get => Application.FullScreenMode; set => Application.FullScreenMode = value; }

    /// <summary>
    /// Only the mode reaches Application; the size is just remembered here.
    /// </summary>
    public static void SetResolution(int w, int h, FullScreenMode mode)
    {
        width = w;
        height = h;
        Application.FullScreenMode = mode;
    }
}
