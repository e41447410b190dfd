using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

public static partial class ModStorage
{
    /// <summary>
    /// Refuses a download that would not fit: for a map ("LEVEL") the download cache must hold the archive and
    /// its unpacked files and the writable Mods folder the unpacked files; for a language table both the cache
    /// and the language folder must hold the file. Each place also keeps its reserve
    /// (<see cref="AddStorageReserve"/>); the cache is checked first and the first shortage ends the test.
    /// A negative size or a map without its checked directory is a data error.
    /// </summary>
    public static void EnsureEnoughStorage(string downloadCache, long compressedBytes, RemoteZipInfo? zipInfo, string? modType)
    {
        if (compressedBytes < 0)
        {
            throw new InvalidDataException("The mod download size is invalid.");
        }
        long cacheNeed, installNeed;
        string installFolder, cachePlace;
        if (IsLevel(modType))
        {
            if (zipInfo is null || zipInfo.UncompressedBytes < 0 || zipInfo.EntryCount < 1)
            {
                throw new InvalidDataException(UnpackedSizeUnavailable);
            }
            installFolder = LegacyAssetMapCatalog.LegacyModsDirectory;
            cacheNeed = CheckedStorageAdd(compressedBytes, GetExtractedFootprint(zipInfo, downloadCache));
            installNeed = GetExtractedFootprint(zipInfo, installFolder);
            cachePlace = Localizer.Localize("$$mod_temp_unpack_storage");
        }
        else
        {
            installFolder = Localizer.language_location;
            cacheNeed = compressedBytes;
            installNeed = compressedBytes;
            cachePlace = Localizer.Localize("$$mod_temp_download_storage");
        }
        EnsurePathHasEnoughStorage(downloadCache, AddStorageReserve(cacheNeed), cachePlace);
        EnsurePathHasEnoughStorage(installFolder, AddStorageReserve(installNeed), Localizer.Localize("$$mod_install_storage"));
    }

    /// <summary>
    /// Refuses the unpacking of a downloaded map that would not fit: its unpacked files with the reserve in the
    /// download cache, then in the writable Mods folder. The downloaded archive is already counted by the volume.
    /// </summary>
    public static void EnsureEnoughStorageAfterDownload(string downloadCache, RemoteZipInfo? zipInfo)
    {
        if (zipInfo is null || zipInfo.UncompressedBytes < 0 || zipInfo.EntryCount < 1)
        {
            throw new InvalidDataException(UnpackedSizeUnavailable);
        }
        EnsurePathHasEnoughStorage(downloadCache, AddStorageReserve(GetExtractedFootprint(zipInfo, downloadCache)),
            Localizer.Localize("$$mod_temp_unpack_storage"));
        string mods = LegacyAssetMapCatalog.LegacyModsDirectory;
        EnsurePathHasEnoughStorage(mods, AddStorageReserve(GetExtractedFootprint(zipInfo, mods)), Localizer.Localize("$$mod_install_storage"));
    }

    /// <summary>
    /// Whether the mod of the flattened "MOD" document can be downloaded and installed now: the empty text when it
    /// can, else a localised reason. Never fails: a storage failure answers its message, any other failure of the
    /// planning "$$mod_size_unverified" (logged).
    /// </summary>
    public static async Task<string> GetStoragePreflightError(IReadOnlyDictionary<string, object?>? mod)
    {
        var planner = Planner;
        if (planner is null || !planner.init)
        {
            return Localizer.Localize("$$mod_storage_not_ready");
        }
        string field = GetPlatformDownloadField();
        string location = TextOf(mod, field);
        string type = TextOf(mod, "TYPE").Trim();
        if (field.Length == 0 || string.IsNullOrWhiteSpace(location) || type.Length == 0)
        {
            return Localizer.Localize("$$mod_download_unavailable");
        }
        type = type.ToUpperInvariant();
        if (type is not ("LEVEL" or "LANGUAGE"))
        {
            return Localizer.Localize("$$mod_type_unsupported");
        }
        try
        {
            var plan = await planner.GetDownloadPlan(location, type, trackAsActiveDownload: false);
            EnsureEnoughStorage(planner.moddownload_location, plan.StorageInfo.SizeBytes, plan.ZipInfo, type);
            return "";
        }
        catch (ModStorageException e)
        {
            return e.Message;
        }
        catch (Exception e)
        {
            Log.Warning("Could not complete the mod storage preflight: " + e.Message);
            return Localizer.Localize("$$mod_size_unverified");
        }
    }

    /// <summary>The "MOD" field that holds this platform's download location; empty where mods are not supported.</summary>
    public static string GetPlatformDownloadField() => Application.Platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX_URL",
        RuntimePlatform.WindowsPlayer => "WIN_URL",
        RuntimePlatform.LinuxPlayer => "LNX_URL",
        RuntimePlatform.IPhonePlayer => "IOS_URL",
        RuntimePlatform.Android => "ADR_URL",
        _ => "",
    };

    private static bool IsLevel(string? modType) => string.Equals(modType?.Trim(), "LEVEL", StringComparison.OrdinalIgnoreCase);

    // The text form of a document value; empty when the field or the document is absent.
    private static string TextOf(IReadOnlyDictionary<string, object?>? document, string field)
    {
        if (document is null || field.Length == 0 || !document.TryGetValue(field, out var value) || value is null)
        {
            return "";
        }
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}
