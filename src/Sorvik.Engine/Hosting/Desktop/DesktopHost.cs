using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The window host: a resizable window, keyboard and mouse fed into <see cref="Input.Input"/>, the frame drawn
/// in the frame loop's draw step, and an optional PNG of the last frame. It applies the window side of the
/// quality settings (vertical sync, multisampling) and the screen's size and full-screen mode requests.
/// </summary>
/// <remarks>
/// Multisampling is fixed when the window is made: with 4 samples unless the last run ended with
/// <see cref="Rendering.QualitySettings.AntiAliasing"/> at 0 (kept in the preference <see cref="AntiAliasingPreference"/>).
/// At run time 0 switches the window's multisampling off and any other count on again; a window made without
/// samples gets them at the next start.
/// </remarks>
public sealed class DesktopHost(HostOptions options) : GameHost(options)
{
    private SceneRenderer? sceneRenderer;
    private UiRenderer? uiRenderer;
    private bool screenshotTaken;
    private int appliedTargetFps = int.MinValue;
    private int appliedQualityRevision = -1;
    private int appliedScreenRevision;
    private bool vsyncOn;
    private bool windowMultisampled;

    /// <summary>Preference holding the multisample count in force at the last exit: the next window is made with samples unless it is 0.</summary>
    public const string AntiAliasingPreference = "engine.antiAliasing";

    protected override bool Open()
    {
        if (DesktopProbe.DisplayProblem() is string problem)
        {
            Log.Error($"Cannot open the window: {problem}. Run with --headless, or set DISPLAY to a running display server.", withStack: false);
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        windowMultisampled = Storage.Preferences.GetInt(AntiAliasingPreference, 4) > 0;
        vsyncOn = Rendering.QualitySettings.VSyncCount > 0;
        var flags = ConfigFlags.ResizableWindow;
        if (vsyncOn) flags |= ConfigFlags.VSyncHint;
        if (windowMultisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Application.ProductName);
        DesktopProbe.ReleaseDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            Application.DisplayWidth = mw;
            Application.DisplayHeight = mh;
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        sceneRenderer = new SceneRenderer(assets);
        uiRenderer = new UiRenderer();
        Rendering.CameraCapture.Device = sceneRenderer;
        UIScreen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        appliedScreenRevision = Screen.RequestRevision;
        FrameLoop.Append(FrameSteps.Draw, DrawFrame);
        Audio.AudioEngine.OpenDevice(new RaylibAudioDevice());
        if (!WindowEventTap.Install())
        {
            Log.Warning("The window's input events cannot be tapped; short presses between frames may be missed.");
        }
        return true;
    }

    protected override void Close()
    {
        int samples = Rendering.QualitySettings.AntiAliasing;
        if (Storage.Preferences.GetInt(AntiAliasingPreference, 4) != samples)
        {
            Storage.Preferences.SetInt(AntiAliasingPreference, samples);
        }
        Audio.AudioEngine.CloseDevice();
        Rendering.CameraCapture.Device = null;
        uiRenderer?.Dispose();
        sceneRenderer?.Dispose();
        uiRenderer = null;
        sceneRenderer = null;
        WindowEventTap.Uninstall();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    protected override float NextFrameTime(Stopwatch clock)
    {
        ApplyQualityToWindow();
        ApplyScreenRequest();
        ApplyTargetFrameRate();
        if (Options.FixedStep)
        {
            return 1f / 60f;
        }
        float now = (float)clock.Elapsed.TotalSeconds;
        float delta = now - RealTime;
        return delta > 0f ? delta : 1f / 60f;
    }

    protected override bool ShouldCloseWindow() => Raylib.WindowShouldClose();

    protected override void BeginFrameInput()
    {
        Input.Input.BeginFrame();
        int h = Raylib.GetScreenHeight();
        if (Script is not null)
        {
            // A scripted run owns the keyboard and mouse, so a pointer resting on the window cannot undo a
            // scripted press; the window's own devices are not read, and the window counts as focused (a
            // display without a window manager never gives it focus). The script's pad lines stand for the gamepad.
            Application.SetFocus(true);
            ApplyInputScript(h);
            FinishFrameInput(h);
            return;
        }
        Application.SetFocus(Raylib.IsWindowFocused());
        if (WindowEventTap.Installed)
        {
            FeedTappedEvents();
        }
        else
        {
            FeedPolledButtons();
        }
        FeedGamepad();
        var mouse = Raylib.GetMousePosition();
        Input.Input.MousePosition = new Vector2(mouse.X, h - mouse.Y);
        var delta = Raylib.GetMouseDelta();
        Input.Input.MouseDelta = new Vector2(delta.X, -delta.Y);
        Input.Input.MouseScroll = Raylib.GetMouseWheelMove();
        FeedTouches(h);
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }
        Input.Input.InputString = typed.ToString();
        FinishFrameInput(h);
    }

    private readonly List<WindowEventTap.Event> tapped = new(64);
    private readonly HashSet<int> polledHeld = new();
    private readonly bool[] polledButtons = new bool[3];

    /// <summary>Every press and release the window reported since the last frame, in order.</summary>
    private void FeedTappedEvents()
    {
        foreach (var e in WindowEventTap.Take(tapped))
        {
            if (e.Mouse)
            {
                Input.Input.QueueMouseButton(e.Code, e.Down);
            }
            else if (KeyCodes.FromWindowKey(e.Code) is int code && code != KeyCodes.None)
            {
                Input.Input.QueueKey(code, e.Down);
            }
        }
        while (Raylib.GetKeyPressed() != 0)
        {
        }
    }

    /// <summary>
    /// The state at the last poll, when the window's events cannot be tapped. The library's queue of key
    /// presses still shows a key pressed and released since the last frame.
    /// </summary>
    private void FeedPolledButtons()
    {
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            int code = KeyCodes.FromWindowKey(key);
            if (code != KeyCodes.None && !Raylib.IsKeyDown((KeyboardKey)key) && !polledHeld.Contains(code))
            {
                Input.Input.QueueKey(code, true);
                Input.Input.QueueKey(code, false);
            }
        }
        foreach (int code in KeyCodes.AllKeyboardCodes)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)KeyCodes.ToWindowKey(code));
            if (down ? polledHeld.Add(code) : polledHeld.Remove(code))
            {
                Input.Input.QueueKey(code, down);
            }
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down != polledButtons[b])
            {
                polledButtons[b] = down;
                Input.Input.QueueMouseButton(b, down);
            }
        }
    }

    /// <summary>
    /// The engine's gamepad buttons 0 to 9 by the library's buttons: the four face buttons by their place in the
    /// diamond (bottom, right, left, top), the shoulders, the two centre buttons (left, right) and the stick presses.
    /// </summary>
    private static readonly GamepadButton[] padButtons =
    [
        GamepadButton.RightFaceDown,
        GamepadButton.RightFaceRight,
        GamepadButton.RightFaceLeft,
        GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1,
        GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft,
        GamepadButton.MiddleRight,
        GamepadButton.LeftThumb,
        GamepadButton.RightThumb,
    ];

    /// <summary>Polls the library's first gamepad and feeds it to the engine's input (<see cref="GamepadFeed"/>).</summary>
    private static void FeedGamepad()
    {
        const int pad = 0;
        var reading = new GamepadReading { Connected = Raylib.IsGamepadAvailable(pad) };
        if (reading.Connected)
        {
            for (int n = 0; n < padButtons.Length; n++)
            {
                if (Raylib.IsGamepadButtonDown(pad, padButtons[n]))
                {
                    reading.Buttons |= 1u << n;
                }
            }
            reading.DpadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            reading.DpadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            reading.DpadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            reading.DpadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            reading.AxisCount = Raylib.GetGamepadAxisCount(pad);
            reading.LeftX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            reading.LeftY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            reading.RightX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
            reading.RightY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
            reading.LeftTrigger = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger);
            reading.RightTrigger = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
            reading.LeftTriggerButton = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2);
            reading.RightTriggerButton = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2);
        }
        GamepadFeed.Apply(reading);
    }

    private readonly TouchTracker touchTracker = new();
    private readonly int[] touchFingers = new int[TouchTracker.MaximumTouches];
    private readonly Vector2[] touchPositions = new Vector2[TouchTracker.MaximumTouches];

    /// <summary>
    /// The window's touch points as touch records. The library mirrors a held left mouse button as one touch
    /// at the pointer on some platforms: that point is the mouse, not a finger, and is left out.
    /// </summary>
    private void FeedTouches(int h)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), TouchTracker.MaximumTouches);
        var mouse = Raylib.GetMousePosition();
        if (count == 1 && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) && Raylib.GetTouchPosition(0) == mouse)
        {
            count = 0;
        }
        for (int i = 0; i < count; i++)
        {
            touchFingers[i] = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            touchPositions[i] = new Vector2(p.X, h - p.Y);
        }
        touchTracker.Update(touchFingers.AsSpan(0, count), touchPositions.AsSpan(0, count));
    }

    private void FinishFrameInput(int h)
    {
        ApplyCursor();
        // The interface lays out for this frame's window size; the event system reads Input in its frame step.
        UIScreen.SetSize(Raylib.GetScreenWidth(), h);
    }

    protected override void AfterLastFrame()
    {
        // The game quit on its own before the frame limit: draw once more so the screenshot exists.
        if (Options.ScreenshotPath is not null && !screenshotTaken && sceneRenderer is not null)
        {
            Raylib.BeginDrawing();
            DrawViews();
            Capture(Options.ScreenshotPath);
            Raylib.EndDrawing();
        }
    }

    private void DrawFrame()
    {
        if (sceneRenderer is null)
        {
            return;
        }
        Raylib.BeginDrawing();
        DrawViews();
        if (WillRunLastFrame && Options.ScreenshotPath is not null)
        {
            Capture(Options.ScreenshotPath);
        }
        int frame = FramesRun + 1;
        if (Options.ScreenshotEvery > 0 && Options.ScreenshotPath is not null && frame % Options.ScreenshotEvery == 0)
        {
            WriteScreen(HostOptions.NumberedScreenshotPath(Options.ScreenshotPath, frame));
        }
        Raylib.EndDrawing();
    }

    private void DrawViews()
    {
        sceneRenderer!.Draw();
        uiRenderer!.Draw();
    }

    private void Capture(string path)
    {
        if (WriteScreen(path) is not { } full)
        {
            return;
        }
        screenshotTaken = true;
        HostReport.Register("screenshot", () => full);
        HostReport.Register("screenshotColors", () => ScreenshotAnalysis.CountColors(full));
    }

    // Writes what is drawn so far as a PNG; the full path, or null (logged) when it could not be written.
    private static string? WriteScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Could not write the screenshot to '{full}'.");
                return null;
            }
            return full;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool? cursorVisible;
    private bool cursorLocked;

    private void ApplyCursor()
    {
        if (Cursor.Locked != cursorLocked)
        {
            cursorLocked = Cursor.Locked;
            if (cursorLocked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }
            cursorVisible = null;
        }
        if (!cursorLocked && cursorVisible != Cursor.Visible)
        {
            cursorVisible = Cursor.Visible;
            if (Cursor.Visible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }

    private const int GlMultisample = 0x809D;

    // Vertical sync and multisampling when the quality settings changed.
    private unsafe void ApplyQualityToWindow()
    {
        int revision = Rendering.QualitySettings.Revision;
        if (revision == appliedQualityRevision)
        {
            return;
        }
        appliedQualityRevision = revision;
        bool vsync = Rendering.QualitySettings.VSyncCount > 0;
        if (vsync != vsyncOn)
        {
            vsyncOn = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (windowMultisampled && Gl.Loaded)
        {
            if (Rendering.QualitySettings.AntiAliasing > 0) Gl.Enable(GlMultisample);
            else Gl.Disable(GlMultisample);
        }
        appliedTargetFps = int.MinValue;
    }

    // A size or full-screen request of the screen, once.
    private void ApplyScreenRequest()
    {
        if (Screen.RequestRevision != appliedScreenRevision)
        {
            appliedScreenRevision = Screen.RequestRevision;
            var (w, h) = Screen.RequestedSize;
            ApplyScreenMode(Screen.FullScreenMode, w, h);
        }
        Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void ApplyScreenMode(FullScreenMode mode, int w, int h)
    {
        // Leave the current mode for a plain window first; each mode is entered from there.
        bool exclusive = Raylib.IsWindowFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (exclusive && mode != FullScreenMode.ExclusiveFullScreen) Raylib.ToggleFullscreen();
        if (borderless && mode != FullScreenMode.FullScreenWindow) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsWindowMaximized() && mode != FullScreenMode.MaximizedWindow) Raylib.RestoreWindow();
        switch (mode)
        {
            case FullScreenMode.ExclusiveFullScreen:
                if (!exclusive)
                {
                    // The display takes the window's size as its video mode.
                    Raylib.SetWindowSize(w, h);
                    Raylib.ToggleFullscreen();
                }
                break;
            case FullScreenMode.FullScreenWindow:
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case FullScreenMode.MaximizedWindow:
                Raylib.MaximizeWindow();
                break;
            default:
                Raylib.SetWindowSize(w, h);
                break;
        }
    }

    private void ApplyTargetFrameRate()
    {
        int target = Application.TargetFrameRate;
        if (Rendering.QualitySettings.VSyncCount == 2)
        {
            // Every second blank: half the display's rate, or the game's own limit when it is lower.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int half = (refresh > 0 ? refresh : 60) / 2;
            target = target > 0 ? Math.Min(target, half) : half;
        }
        if (target != appliedTargetFps)
        {
            appliedTargetFps = target;
            Raylib.SetTargetFPS(target > 0 ? target : 0);
        }
    }
}
