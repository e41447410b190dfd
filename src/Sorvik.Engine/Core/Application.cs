namespace Sorvik.Engine.Core;

/// <summary>The platform the process runs on, as far as the game cares.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
    Other,
}

/// <summary>Full-screen modes of the display, numbered as the display reports them.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>
/// What the process knows about itself and the device: version, platform, command line, hardware figures,
/// display, focus and the frame-rate target. Hosts fill it in at start; tests may overwrite any value.
/// Values of hardware that cannot be read are 0 ("not reported").
/// </summary>
public static partial class Application
{
    static Application()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Application version text, without a leading "v".</summary>
    public static string Version { get; set; } = "0.1.0";

    /// <summary>Product name shown to the player.</summary>
    public static string ProductName { get; set; } = "Sorvik";

    public static RuntimePlatform Platform { get; set; }

    /// <summary>True on phone and tablet platforms.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Operating system description, e.g. "Linux 6.1 Debian GNU/Linux 12".</summary>
    public static string OperatingSystem { get; set; } = "";

    /// <summary>Command-line arguments of the process, without the program name.</summary>
    public static IReadOnlyList<string> CommandLineArgs { get; set; } = Array.Empty<string>();

    /// <summary>System memory in MB; 0 when not reported.</summary>
    public static int SystemMemoryMB { get; set; }

    /// <summary>Graphics memory in MB; 0 when not reported.</summary>
    public static int GraphicsMemoryMB { get; set; }

    /// <summary>Processor count; 0 when not reported.</summary>
    public static int ProcessorCount { get; set; }

    /// <summary>Native width of the display in pixels.</summary>
    public static int DisplayWidth { get; set; }

    /// <summary>Native height of the display in pixels.</summary>
    public static int DisplayHeight { get; set; }

    /// <summary>The display's current full-screen mode.</summary>
    public static FullScreenMode FullScreenMode { get; set; }

    /// <summary>Target frame rate; 0 or less means as fast as the host goes.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>True while the frame loop runs (false in plain unit code with no host).</summary>
    public static bool IsPlaying { get; set; }

    /// <summary>True while the window (or headless host) has focus.</summary>
    public static bool IsFocused { get; private set; }

    /// <summary>True when a window host draws; false in the headless host.</summary>
    public static bool HasWindow { get; set; }

    /// <summary>Set by <see cref="Quit"/>; hosts stop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised with the new focus state when focus changes.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the platform reports that memory runs low; listeners drop what they can rebuild.</summary>
    public static event Action? LowMemory;

    /// <summary>Tells <see cref="LowMemory"/> listeners that memory runs low.</summary>
    public static void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Raised when the application goes to the background (true) or comes back (false).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Hosts report focus changes here.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Hosts report the application being sent to the background (true) or back (false).</summary>
    public static void SetBackgrounded(bool backgrounded) => PauseChanged?.Invoke(backgrounded);

    /// <summary>Reads the figures of the machine the process runs on.</summary>
    public static void DetectHost()
    {
        Platform = System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : System.OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
            : RuntimePlatform.Other;
        OperatingSystem = ReadOperatingSystemName();
        ProcessorCount = Environment.ProcessorCount;
        try
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            SystemMemoryMB = bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
        }
        catch (InvalidOperationException)
        {
            SystemMemoryMB = 0;
        }
        // The graphics driver does not tell us its memory: "not reported".
        GraphicsMemoryMB = 0;
    }

    private static string ReadOperatingSystemName()
    {
        string description = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        try
        {
            const string osRelease = "/etc/os-release";
            if (System.OperatingSystem.IsLinux() && File.Exists(osRelease))
            {
                foreach (var line in File.ReadLines(osRelease))
                {
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    {
                        return description + " " + line["PRETTY_NAME=".Length..].Trim('"');
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return description;
    }

    private static void ResetState()
    {
        Platform = RuntimePlatform.LinuxPlayer;
        OperatingSystem = "Linux";
        CommandLineArgs = Array.Empty<string>();
        SystemMemoryMB = 0;
        GraphicsMemoryMB = 0;
        ProcessorCount = 0;
        DisplayWidth = 1280;
        DisplayHeight = 720;
        FullScreenMode = FullScreenMode.Windowed;
        TargetFrameRate = -1;
        IsPlaying = false;
        IsFocused = true;
        HasWindow = false;
        QuitRequested = false;
        FocusChanged = null;
        LowMemory = null;
        PauseChanged = null;
        ResetMemoryState();
    }
}
