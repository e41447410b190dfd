using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// What the desktop offers, asked before the window and sound libraries are. The window library carries on
/// after its display fails to open and crashes in its first drawing call, and the sound library prints every
/// failed attempt of every backend when there is nothing to play on; asking first turns both into one plain
/// line. Systems this cannot ask are assumed to have both.
/// </summary>
internal static partial class DesktopProbe
{
    private static nint heldDisplay;
    private static nint closeDisplay;

    /// <summary>
    /// Why no window can open on this desktop (naming the display variable), or null when one can. A display
    /// connection opened to ask stays open until <see cref="ReleaseDisplay"/>: an X server with no other client
    /// resets when its last one leaves, and refuses the window's own connection while it does.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        return X11DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Closes the connection <see cref="DisplayProblem"/> held; call once the window is open (or given up).</summary>
    public static unsafe void ReleaseDisplay()
    {
        if (heldDisplay != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)closeDisplay)(heldDisplay);
            heldDisplay = 0;
        }
    }

    /// <summary>
    /// The window library here speaks X11 only, so the window needs the X display that <paramref name="display"/>
    /// names (under Wayland, XWayland provides one); null when a connection to it opens.
    /// </summary>
    public static unsafe string? X11DisplayProblem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "DISPLAY is not set"
                : $"DISPLAY is not set (WAYLAND_DISPLAY={waylandDisplay}, but the window needs an X display, which XWayland provides)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return $"the X11 client library (libX11.so.6) cannot be loaded, so DISPLAY={display} cannot be opened";
        }
        // The library stays loaded: the window library uses it next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return null;
        }
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0)
            {
                return $"no X display server answers at DISPLAY={display}";
            }
            ReleaseDisplay();
            heldDisplay = connection;
            closeDisplay = close;
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>False when this machine certainly has nothing to play sound on; true when it has, or cannot tell.</summary>
    public static bool MayHaveSoundOutput()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? cards = null;
        try
        {
            cards = File.ReadAllText("/proc/asound/cards");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No sound driver loaded: no card list at all.
        }
        return LinuxHasSoundOutput(cards, Environment.GetEnvironmentVariable, static path => File.Exists(path) || Directory.Exists(path));
    }

    /// <summary>
    /// A sound card in the kernel's card list (<paramref name="cardList"/>, the text of /proc/asound/cards, null
    /// when there is none), or a sound server the sound library can connect to (a named server, or a server's
    /// socket in the user's runtime folder or the system's).
    /// </summary>
    public static bool LinuxHasSoundOutput(string? cardList, Func<string, string?> environment, Func<string, bool> pathExists)
    {
        if (cardList is not null && CardLine().IsMatch(cardList))
        {
            return true;
        }
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (pathExists(Path.Combine(runtime, "pulse", "native")) || pathExists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        return pathExists("/run/pulse/native") || pathExists("/var/run/pulse/native");
    }

    // A card's line in the kernel's list: " 0 [PCH            ]: HDA-Intel - ...".
    [GeneratedRegex(@"^\s*\d+\s+\[", RegexOptions.Multiline)]
    private static partial Regex CardLine();
}
