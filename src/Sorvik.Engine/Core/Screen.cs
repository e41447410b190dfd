namespace Sorvik.Engine.Core;

/// <summary>
/// The display the game draws on: the current size and full-screen mode, the display's native size, and
/// requests to change size and mode. A request is applied by the window host at the start of the next frame
/// (<see cref="FullScreenMode.ExclusiveFullScreen"/> takes the display at the requested size,
/// <see cref="FullScreenMode.FullScreenWindow"/> a borderless window over the whole display,
/// <see cref="FullScreenMode.MaximizedWindow"/> a maximised window and <see cref="FullScreenMode.Windowed"/> a
/// window of the requested size); the headless host takes it as it is. Main thread only.
/// </summary>
public static class Screen
{
    static Screen()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    private static int width, height;

    /// <summary>Width in pixels of what the game draws into (the host's size until it reports one).</summary>
    public static int Width => width > 0 ? width : Application.DisplayWidth;

    /// <summary>Height in pixels of what the game draws into (the host's size until it reports one).</summary>
    public static int Height => height > 0 ? height : Application.DisplayHeight;

    /// <summary>The display's native width in pixels.</summary>
    public static int NativeWidth => Application.DisplayWidth;

    /// <summary>The display's native height in pixels.</summary>
    public static int NativeHeight => Application.DisplayHeight;

    /// <summary>The full-screen mode in force (or requested and not yet applied). Setting it keeps the size.</summary>
    public static FullScreenMode FullScreenMode
    {
        get => Application.FullScreenMode;
        set => SetResolution(Width, Height, value);
    }

    /// <summary>Grows with every request; the host applies a request whose revision it has not seen.</summary>
    public static int RequestRevision { get; private set; }

    /// <summary>Size of the last request.</summary>
    public static (int Width, int Height) RequestedSize { get; private set; }

    /// <summary>
    /// Asks for <paramref name="width"/> × <paramref name="height"/> pixels in <paramref name="mode"/>. Sizes
    /// are held to 1 .. 16384; a mode outside the enumeration is the full-screen window.
    /// </summary>
    public static void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            mode = FullScreenMode.FullScreenWindow;
        }
        RequestedSize = (Math.Clamp(width, 1, 16384), Math.Clamp(height, 1, 16384));
        Application.FullScreenMode = mode;
        RequestRevision++;
        if (!Application.HasWindow)
        {
            // Nothing to resize: the request is the result.
            (Screen.width, Screen.height) = RequestedSize;
        }
    }

    /// <summary>Hosts report the size they draw into.</summary>
    public static void ReportSize(int width, int height)
    {
        Screen.width = Math.Max(1, width);
        Screen.height = Math.Max(1, height);
    }

    private static void ResetState()
    {
        width = 0;
        height = 0;
        RequestedSize = (1280, 720);
        RequestRevision = 0;
    }
}
