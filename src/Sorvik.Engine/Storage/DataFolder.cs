namespace Sorvik.Engine.Storage;

/// <summary>
/// The persistent data folder: preferences, saves and the log live here. The default is
/// <c>SORVIK_DATA_DIR</c> when set; otherwise <c>$XDG_DATA_HOME/sorvik</c> (or <c>~/.local/share/sorvik</c>)
/// on Linux and <c>LocalApplicationData/sorvik</c> on Windows and macOS.
/// </summary>
/// <remarks>
/// The folder is process configuration, not game state: it survives <c>EngineRuntime.Reset</c>, so a host's
/// or a test assembly's choice holds for the whole run. Safe to read from any thread.
/// </remarks>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the default folder.</summary>
    public const string EnvironmentVariable = "SORVIK_DATA_DIR";

    private const string folderName = "sorvik";

    private static readonly object gate = new();
    private static string? path;
    private static string? ensuredPath;

    /// <summary>
    /// Absolute path of the data folder, created on first use. Setting it switches every consumer (preferences,
    /// log) at their next access; setting null or blank goes back to the default. Relative values are made
    /// absolute against the current directory.
    /// </summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                path ??= ResolveDefault();
                if (!string.Equals(ensuredPath, path, StringComparison.Ordinal))
                {
                    // Remember the attempt even when it fails: writers create the folder again themselves and
                    // report their own errors, and a getter must not throw or retry on every call.
                    ensuredPath = path;
                    TryCreate(path);
                }
                return path;
            }
        }
        set
        {
            lock (gate)
            {
                path = string.IsNullOrWhiteSpace(value) ? null : System.IO.Path.GetFullPath(value);
            }
        }
    }

    /// <summary>Free bytes available to this user on the drive that holds <see cref="Path"/>; -1 when unknown.</summary>
    public static long FreeSpaceBytes()
    {
        try
        {
            return new DriveInfo(Path).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>
    /// A path inside the data folder. <paramref name="relative"/> uses '/' or '\' separators and must stay inside
    /// the folder: rooted paths and ".." segments throw <see cref="ArgumentException"/>.
    /// </summary>
    public static string Combine(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        if (relative.Length == 0 || relative.Contains('\0'))
        {
            throw new ArgumentException("A data path must be a non-empty relative path.", nameof(relative));
        }
        if (System.IO.Path.IsPathRooted(relative) || relative[0] is '/' or '\\')
        {
            throw new ArgumentException($"Data path '{relative}' is rooted; it must be relative to the data folder.", nameof(relative));
        }
        foreach (var segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
            {
                throw new ArgumentException($"Data path '{relative}' leaves the data folder ('..').", nameof(relative));
            }
        }
        return System.IO.Path.Combine(Path, relative);
    }

    /// <summary>The default folder for this machine's environment.</summary>
    internal static string ResolveDefault()
    {
        bool useXdg = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return ResolveDefault(
            Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            home,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            useXdg);
    }

    /// <summary>
    /// The default folder for the given environment values. The XDG rule: an unset, empty or relative
    /// <paramref name="xdgDataHome"/> is ignored in favour of <c>home/.local/share</c>.
    /// </summary>
    internal static string ResolveDefault(string? dataDirOverride, string? xdgDataHome, string? home, string? localApplicationData, bool useXdg)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            return System.IO.Path.GetFullPath(dataDirOverride);
        }
        string baseFolder;
        if (useXdg)
        {
            baseFolder = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
                ? xdgDataHome
                : System.IO.Path.Combine(NonEmptyOrTemp(home), ".local", "share");
        }
        else
        {
            baseFolder = NonEmptyOrTemp(localApplicationData);
        }
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(baseFolder, folderName));
    }

    // HACK: a process with no home folder (some service accounts, stripped containers) still needs somewhere
    // to write; the temp folder is the one place every platform provides.
    private static string NonEmptyOrTemp(string? folder) => string.IsNullOrEmpty(folder) ? System.IO.Path.GetTempPath() : folder;

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }
}
