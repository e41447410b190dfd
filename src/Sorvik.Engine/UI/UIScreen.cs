using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// The screen the interface is laid out on: its size in pixels and its safe area. The window host writes the
/// window's size every frame; headless runs keep 1280 × 720 unless a test sets another size. Main thread only.
/// </summary>
public static class UIScreen
{
    private static int width;
    private static int height;
    private static Rect? safeArea;

    static UIScreen()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Screen width in pixels. Default 1280.</summary>
    public static int Width => width;

    /// <summary>Screen height in pixels. Default 720.</summary>
    public static int Height => height;

    /// <summary>
    /// The part of the screen not covered by notches or rounded corners, in pixels, y up. The whole screen on
    /// desktop; a host or a test may narrow it with <see cref="SetSafeArea"/>.
    /// </summary>
    public static Rect SafeArea => safeArea ?? new Rect(0f, 0f, width, height);

    /// <summary>Sets the screen size; canvases are laid out again when it changed. Sizes below 1 become 1.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth;
        height = newHeight;
        UISystem.MarkLayoutDirty();
    }

    /// <summary>Narrows the safe area (screen pixels, y up); null restores the whole screen.</summary>
    public static void SetSafeArea(Rect? area)
    {
        safeArea = area;
        UISystem.MarkLayoutDirty();
    }

    private static void ResetState()
    {
        width = 1280;
        height = 720;
        safeArea = null;
    }
}
