using System.Diagnostics;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>Opens a web or mail link outside the game.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="link"/> (already checked by <see cref="Links.Open"/>); false when it could not.</summary>
    bool Open(Uri link);
}

/// <summary>
/// Opens links in the system's browser or mail client. Only absolute http, https and mailto links are handed
/// on; anything else is refused with a warning. Without a window the link is only logged. Main thread only.
/// </summary>
public static class Links
{
    static Links()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The opener in use; null (the default) picks the system opener with a window and the logging one without.</summary>
    public static ILinkOpener? Opener { get; set; }

    /// <summary>Whether <paramref name="text"/> is an absolute http, https or mailto link.</summary>
    public static bool TryParse(string? text, out Uri link)
    {
        link = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeMailto)
        {
            return false;
        }
        link = parsed;
        return true;
    }

    /// <summary>Checks and opens a link; false (with a warning) when it is refused or could not be opened.</summary>
    public static bool Open(string? text)
    {
        if (!TryParse(text, out var link))
        {
            Log.Warning("Refused to open the link '" + text + "': only http, https and mailto links are opened.");
            return false;
        }
        var opener = Opener ?? (Application.HasWindow ? SystemLinkOpener.Instance : LoggedLinkOpener.Instance);
        return opener.Open(link);
    }

    private static void ResetState() => Opener = null;
}

/// <summary>Writes the link to the log instead of opening it (headless runs).</summary>
public sealed class LoggedLinkOpener : ILinkOpener
{
    /// <summary>The one instance.</summary>
    public static readonly LoggedLinkOpener Instance = new();

    /// <inheritdoc />
    public bool Open(Uri link)
    {
        Log.Info("Open link: " + link.AbsoluteUri);
        return true;
    }
}

/// <summary>
/// Hands the link to the desktop's opener: xdg-open on Linux, open on macOS, the shell's open verb on Windows.
/// No command interpreter is involved: the link is the program's one argument.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    /// <summary>The one instance.</summary>
    public static readonly SystemLinkOpener Instance = new();

    /// <inheritdoc />
    public bool Open(Uri link)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The open verb of a checked http(s) or mailto link; no cmd.exe parses it.
                start = new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(link.AbsoluteUri);
            }
            using var process = Process.Start(start);
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Could not open the link '" + link.AbsoluteUri + "': " + e.Message);
            return false;
        }
    }
}
