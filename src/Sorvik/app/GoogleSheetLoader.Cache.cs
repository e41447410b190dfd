using System.Text;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.App;

public sealed partial class GoogleSheetLoader
{
    private static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Full path of the cache file in the data folder; empty (no caching) when it cannot be resolved.</summary>
    public static string ResolveCachePath()
    {
        try
        {
            return Path.Combine(DataFolder.Path, CacheFileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Could not resolve Google sheet cache path: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Writes an accepted response to the cache: first to a temporary file beside it, then moved over the old
    /// cache in one step, so a crash or a full disk never leaves a half-written cache behind.
    /// </summary>
    internal static void SaveCache(string text)
    {
        string path = ResolveCachePath();
        if (path.Length == 0)
        {
            return;
        }
        string temporary = path + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(temporary, text, utf8NoBom);
            if (File.Exists(path))
            {
                ReplaceCache(temporary, path);
            }
            else
            {
                File.Move(temporary, path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Could not save Google sheet cache: " + e.Message);
            DeleteTemporary(temporary);
        }
    }

    private static void ReplaceCache(string temporary, string path)
    {
        try
        {
            File.Replace(temporary, path, destinationBackupFileName: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Some file systems cannot replace in place; copying over still never leaves the cache empty.
            File.Copy(temporary, path, overwrite: true);
            File.Delete(temporary);
        }
    }

    private static void DeleteTemporary(string temporary)
    {
        try
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not clean temporary Google sheet cache: " + e.Message);
        }
    }

    /// <summary>The cached table, or null when there is no usable cache (each reason logged as a warning).</summary>
    internal static Dictionary<string, string>? LoadCache()
    {
        string path = ResolveCachePath();
        if (path.Length == 0)
        {
            return null;
        }
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                return null;
            }
            if (file.Length < 1 || file.Length > MaximumCachedSheetBytes)
            {
                Log.Warning("Ignoring invalid Google sheet cache size at " + path);
                return null;
            }
            string text = File.ReadAllText(path, utf8NoBom);
            if (!TryParseSheetData(text, out var table, out string error))
            {
                Log.Warning("Ignoring invalid Google sheet cache: " + error);
                return null;
            }
            return table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Could not read Google sheet cache: " + e.Message);
            return null;
        }
    }
}
