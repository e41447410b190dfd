using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>
    /// Queues <paramref name="modUuid"/> for download when it has a supported document in <see cref="uuid_to_mod"/>;
    /// a mod unsubscribed earlier in the session starts again with no failed attempts and no retry wait.
    /// </summary>
    public static void QueueDownload(string modUuid)
    {
        if (string.IsNullOrWhiteSpace(modUuid) || !uuid_to_mod.TryGetValue(modUuid, out var mod) || !IsSupportedDownload(mod))
        {
            return;
        }
        if (cancelledDownloads.Remove(modUuid))
        {
            downloadAttempts.Remove(modUuid);
            retryAfter.Remove(modUuid);
        }
        if (!mods_to_download.Contains(modUuid))
        {
            mods_to_download.Add(modUuid);
        }
    }

    /// <summary>
    /// Stops and forgets <paramref name="mod_uuid"/> (its running download is aborted and its install cancelled) and
    /// removes its installed copy, unless another subscribed mod's record names the same place, and its record.
    /// </summary>
    public static void DeleteModFully(string mod_uuid)
    {
        if (string.IsNullOrWhiteSpace(mod_uuid))
        {
            return;
        }
        cancelledDownloads.Add(mod_uuid);
        var live = instance;
        if (live is not null && string.Equals(live.activeDownloadUuid, mod_uuid, StringComparison.Ordinal))
        {
            live.activeRequest?.Abort();
            live.activeMetadataRequest?.Abort();
            CancelQuietly(live.activeInstallCancellation);
        }
        owned_mods.RemoveAll(id => string.Equals(id, mod_uuid, StringComparison.Ordinal));
        uuid_to_mod.Remove(mod_uuid);
        mods_to_download.RemoveAll(id => string.Equals(id, mod_uuid, StringComparison.Ordinal));
        downloadAttempts.Remove(mod_uuid);
        retryAfter.Remove(mod_uuid);
        bool mapsChanged = false;
        try
        {
            string type = Preferences.GetString(mod_uuid + "_type");
            string location = Preferences.GetString(mod_uuid + "_loc");
            if (type == "FOLDER")
            {
                if (!string.IsNullOrWhiteSpace(location) && Directory.Exists(location)
                    && LegacyAssetMapCatalog.IsWithinKnownModsDirectory(location)
                    && !IsInstallLocationReferencedByAnotherMod(mod_uuid, location))
                {
                    Directory.Delete(location, recursive: true);
                    mapsChanged = true;
                }
            }
            else if (type == "FILE" && !string.IsNullOrWhiteSpace(location) && File.Exists(location)
                && IsPathInside(location, Localizer.language_location)
                && !IsInstallLocationReferencedByAnotherMod(mod_uuid, location))
            {
                File.Delete(location);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not remove unsubscribed mod '" + mod_uuid + "': " + e.Message);
        }
        Preferences.DeleteKey(mod_uuid + "_type");
        Preferences.DeleteKey(mod_uuid + "_loc");
        Preferences.DeleteKey(mod_uuid + "_version");
        Preferences.Save();
        if (mapsChanged)
        {
            NotifyInstalledMapsChanged();
        }
    }

    /// <summary>Whether the storage can take the mod's download and install now: empty text when it can, else a localised reason.</summary>
    public static Task<string> GetStoragePreflightError(IReadOnlyDictionary<string, object?>? mod) =>
        ModStorage.GetStoragePreflightError(mod);

    /// <summary>True when the document's "TYPE", as text and trimmed, is "LEVEL" or "LANGUAGE" (any case).</summary>
    public static bool IsSupportedDownload(IReadOnlyDictionary<string, object?>? mod)
    {
        string type = TextOf(mod, "TYPE").Trim();
        return type.Equals("LEVEL", StringComparison.OrdinalIgnoreCase) || type.Equals("LANGUAGE", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>True with the document's "VERSION" when its text form is a 32-bit whole number of 0 or more; 0 otherwise.</summary>
    public static bool TryGetVersion(IReadOnlyDictionary<string, object?>? mod, out int version)
    {
        if (mod is not null && mod.ContainsKey("VERSION")
            && int.TryParse(TextOf(mod, "VERSION"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0)
        {
            version = value;
            return true;
        }
        version = 0;
        return false;
    }

    /// <summary>
    /// Whether a recorded install can be used as it is: a "FOLDER" inside a known mods folder that exists, is no link
    /// and holds exactly one map that loads on this platform, or a "FILE" that exists inside the language folder.
    /// </summary>
    public static bool IsInstalledCopyValid(string? type, string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return false;
        }
        try
        {
            switch (type)
            {
                case "FOLDER":
                {
                    if (!LegacyAssetMapCatalog.IsWithinKnownModsDirectory(location))
                    {
                        return false;
                    }
                    var folder = new DirectoryInfo(location);
                    return folder.Exists && (folder.Attributes & FileAttributes.ReparsePoint) == 0
                        && LegacyAssetMapCatalog.HasOneLoadableMap(location, Application.Platform);
                }
                case "FILE":
                    return IsPathInside(location, Localizer.language_location) && File.Exists(location);
                default:
                    return false;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Ignoring an invalid installed-mod path: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The first queued id that is not waiting for its retry time (read once from the real-time clock); blank entries
    /// are dropped on the way. A waiting mod does not hold back the ones behind it.
    /// </summary>
    public static bool TryGetNextReadyDownload(out string modUuid)
    {
        float now = Time.RealtimeSinceStartup;
        for (int i = 0; i < mods_to_download.Count; i++)
        {
            string id = mods_to_download[i];
            if (string.IsNullOrWhiteSpace(id))
            {
                mods_to_download.RemoveAt(i);
                i--;
                continue;
            }
            if (!retryAfter.TryGetValue(id, out float notBefore) || notBefore <= now)
            {
                modUuid = id;
                return true;
            }
        }
        modUuid = "";
        return false;
    }

    /// <summary>True when another subscribed mod's install record names the same place as <paramref name="location"/>.</summary>
    public static bool IsInstallLocationReferencedByAnotherMod(string? currentModUuid, string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return false;
        }
        for (int i = 0; i < owned_mods.Count; i++)
        {
            string other = owned_mods[i];
            if (string.IsNullOrWhiteSpace(other) || string.Equals(other, currentModUuid, StringComparison.Ordinal))
            {
                continue;
            }
            string otherLocation = Preferences.GetString(other + "_loc");
            if (string.IsNullOrWhiteSpace(otherLocation))
            {
                continue;
            }
            try
            {
                if (PathsEqual(location, otherLocation))
                {
                    return true;
                }
            }
            catch (Exception e)
            {
                Log.Warning("Ignoring an invalid installed-mod path while checking shared installs: " + e.Message);
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a failure before or during a download is worth another attempt: never for a plain data, argument or
    /// not-supported error; always for an input-output or time-out error (or one caused by an input-output error);
    /// otherwise when its message speaks of a time-out, the connection, the network, or a 408, 429 or 5xx status.
    /// </summary>
    public static bool IsRetryablePreflightException(Exception? exception)
    {
        if (exception is null)
        {
            return false;
        }
        if (exception.GetType() == typeof(InvalidDataException) || exception is ArgumentException or NotSupportedException)
        {
            return false;
        }
        if (exception is IOException or TimeoutException || exception.InnerException is IOException)
        {
            return true;
        }
        string message = exception.Message ?? "";
        return message.Contains("timed out", StringComparison.OrdinalIgnoreCase)
            || message.Contains("connection", StringComparison.OrdinalIgnoreCase)
            || message.Contains("network", StringComparison.OrdinalIgnoreCase)
            || message.Contains("HTTP/1.1 408", StringComparison.OrdinalIgnoreCase)
            || message.Contains("HTTP/1.1 429", StringComparison.OrdinalIgnoreCase)
            || message.Contains("HTTP/1.1 5", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The "MOD" field holding this platform's download location; empty where mods are not supported.</summary>
    public static string GetPlatformDownloadField() => ModStorage.GetPlatformDownloadField();

    // The text form of a document value; empty when the document, the field or its value is absent.
    private static string TextOf(IReadOnlyDictionary<string, object?>? document, string field)
    {
        if (document is null || !document.TryGetValue(field, out object? value) || value is null)
        {
            return "";
        }
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}
