using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;

namespace Sorvik.Saves;

public static partial class LegacyAssetMapCatalog
{
    /// <summary>Name prefix of the folders the mod installer installs packages into.</summary>
    public const string ManagedInstallPrefix = "rurudarar-";

    /// <summary>Length of a managed install folder's name: the prefix and 32 hexadecimal digits.</summary>
    public const int ManagedInstallKeyLength = 42;

    private static readonly bool caseInsensitivePaths = Path.DirectorySeparatorChar == '\\';

    private static StringComparison PathComparison => caseInsensitivePaths ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The writable Mods folder: "Mods" in the data folder. Computed on each call.</summary>
    public static string LegacyModsDirectory => ResolveWritableModsDirectory(Application.Platform, DataFolder.Path);

    /// <summary>The Mods folder next to the installed game (see <see cref="ResolveAdjacentModsDirectory"/>). Computed on each call.</summary>
    public static string LegacyAdjacentModsDirectory =>
        ResolveAdjacentModsDirectory(Application.Platform, AppContext.BaseDirectory, DataFolder.Path);

    /// <summary>"Mods" in the persistent data folder, on every platform.</summary>
    public static string ResolveWritableModsDirectory(RuntimePlatform platform, string persistentDataPath) =>
        Path.Combine(persistentDataPath, ModsFolderName);

    /// <summary>
    /// The Mods folder next to the game: on phones and tablets the writable folder; on macOS, when the game runs
    /// from an application bundle (…/Name.app/Contents/MacOS), "Mods" beside the bundle; elsewhere "Mods" in
    /// the folder that holds the game's executable.
    /// </summary>
    public static string ResolveAdjacentModsDirectory(RuntimePlatform platform, string applicationDirectory, string persistentDataPath)
    {
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            return ResolveWritableModsDirectory(platform, persistentDataPath);
        }
        string folder = TrimSeparators(applicationDirectory);
        if (platform == RuntimePlatform.OSXPlayer)
        {
            var macOs = Path.GetDirectoryName(folder);
            var contents = macOs is null ? null : Path.GetDirectoryName(macOs);
            if (Path.GetFileName(folder) == "MacOS" && macOs is not null && Path.GetFileName(macOs) == "Contents"
                && contents is not null && contents.EndsWith(".app", StringComparison.OrdinalIgnoreCase))
            {
                // Never inside the signed bundle: beside it.
                folder = Path.GetDirectoryName(contents) ?? folder;
            }
        }
        return Path.Combine(folder, ModsFolderName);
    }

    /// <summary>The bundle sub-folder name and "_platforms" bit of a platform; false for platforms without bundles.</summary>
    public static bool TryGetPlatform(RuntimePlatform platform, out string folder, out int flag)
    {
        (folder, flag) = platform switch
        {
            RuntimePlatform.OSXPlayer => ("OSX", 4),
            RuntimePlatform.WindowsPlayer => ("Windows", 1),
            RuntimePlatform.IPhonePlayer => ("iPhone", 16),
            RuntimePlatform.Android => ("Android", 8),
            RuntimePlatform.LinuxPlayer => ("Linux", 2),
            _ => ("", 0),
        };
        return flag != 0;
    }

    /// <summary>
    /// True when the full path of <paramref name="path"/> lies inside the full path of <paramref name="root"/>
    /// (".." resolved, trailing separators ignored); the root itself is not within. Ordinal, ignoring case only
    /// where the separator is the backslash. Throws on malformed paths (callers catch).
    /// </summary>
    public static bool IsWithin(string root, string path)
    {
        string r = TrimSeparators(Path.GetFullPath(root));
        string p = TrimSeparators(Path.GetFullPath(path));
        return p.Length > r.Length + 1
            && IsSeparator(p[r.Length])
            && p.StartsWith(r, PathComparison);
    }

    /// <summary>True when <paramref name="path"/> lies inside the writable or the adjacent Mods folder; false on path errors.</summary>
    public static bool IsWithinKnownModsDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        try
        {
            return IsWithin(LegacyModsDirectory, path) || IsWithin(LegacyAdjacentModsDirectory, path);
        }
        catch (Exception e) when (IsPathError(e))
        {
            return false;
        }
    }

    /// <summary>True when both full paths, trailing separators removed, are equal as <see cref="IsWithin"/> compares; false on path errors.</summary>
    public static bool PathsEqual(string? left, string? right)
    {
        if (string.IsNullOrWhiteSpace(left) || string.IsNullOrWhiteSpace(right))
        {
            return false;
        }
        try
        {
            return string.Equals(TrimSeparators(Path.GetFullPath(left)), TrimSeparators(Path.GetFullPath(right)), PathComparison);
        }
        catch (Exception e) when (IsPathError(e))
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> is within <paramref name="root"/>, is a folder and is not a link or junction.</summary>
    public static bool IsSafeDirectoryWithin(string root, string path)
    {
        try
        {
            if (!IsWithin(root, path))
            {
                return false;
            }
            var info = new DirectoryInfo(Path.GetFullPath(path));
            return info.Exists && (info.Attributes & FileAttributes.ReparsePoint) == 0;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> is within <paramref name="root"/>, is a file and is not a link.</summary>
    public static bool IsRegularFileWithin(string root, string path)
    {
        try
        {
            if (!IsWithin(root, path))
            {
                return false;
            }
            var info = new FileInfo(Path.GetFullPath(path));
            return info.Exists && (info.Attributes & FileAttributes.ReparsePoint) == 0;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return false;
        }
    }

    /// <summary>
    /// True with the install folder's 42-character name when the manifest lies in a managed install folder
    /// directly under <paramref name="root"/> ("rurudarar-" and 32 hexadecimal digits, any case).
    /// </summary>
    public static bool TryGetManagedInstallKey(string root, string manifestPath, out string key)
    {
        key = "";
        try
        {
            if (!IsWithin(root, manifestPath))
            {
                return false;
            }
            string r = TrimSeparators(Path.GetFullPath(root));
            string relative = Path.GetFullPath(manifestPath)[(r.Length + 1)..];
            if (relative.IndexOfAny(['/', '\\']) != ManagedInstallKeyLength
                || !relative.StartsWith(ManagedInstallPrefix, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
            for (int i = ManagedInstallPrefix.Length; i < ManagedInstallKeyLength; i++)
            {
                if (!char.IsAsciiHexDigit(relative[i]))
                {
                    return false;
                }
            }
            key = relative[..ManagedInstallKeyLength];
            return true;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return false;
        }
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    // Only this platform's separators: on Linux a backslash is an ordinary character of a file name.
    private static string TrimSeparators(string path)
    {
        int end = path.Length;
        while (end > 0 && IsSeparator(path[end - 1]))
        {
            end--;
        }
        return end == path.Length ? path : path[..end];
    }
}
