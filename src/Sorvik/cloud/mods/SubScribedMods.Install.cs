using System.Security.Cryptography;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

// Install names, install records and the removal of installed copies. Main loop.
public sealed partial class SubScribedMods
{
    /// <summary>Record type of a map installed as a folder of the mods folder.</summary>
    public const string InstallTypeFolder = "FOLDER";

    /// <summary>Record type of a language table installed as a file of the language folder.</summary>
    public const string InstallTypeFile = "FILE";

    /// <summary>
    /// The name a mod is installed under: "rurudarar-" + the first 16 bytes of the SHA-256 digest of the id's
    /// UTF-8 bytes as 32 lower-case hexadecimal digits, then <paramref name="extension"/> (empty for a map
    /// folder; the language file's extension with its dot). The same id always gives the same name; ids that
    /// differ only in case give different names. A blank id is a data error.
    /// </summary>
    public static string GetStableInstallName(string? modUuid, string? extension)
    {
        if (string.IsNullOrWhiteSpace(modUuid))
        {
            throw new InvalidDataException("The mod UUID is missing.");
        }
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(modUuid), digest);
        return LegacyAssetMapCatalog.ManagedInstallPrefix + Convert.ToHexStringLower(digest[..16]) + (extension ?? "");
    }

    /// <summary>
    /// Records an install in the preference store: id + "_type", id + "_version", id + "_loc", in that order,
    /// then saves the store.
    /// </summary>
    public static void SaveInstalledMod(string modUuid, string type, string location, int version)
    {
        Preferences.SetString(modUuid + "_type", type);
        Preferences.SetInt(modUuid + "_version", version);
        Preferences.SetString(modUuid + "_loc", location);
        Preferences.Save();
    }

    /// <summary>
    /// After a successful install, deletes the copy the mod had before when it lies elsewhere: nothing when the
    /// old location is blank, is the new one, or is the recorded location of another subscribed mod. A folder
    /// is deleted only inside a known mods folder, a file only inside the language folder. Failures are logged.
    /// </summary>
    public static void RemovePreviousInstall(string modUuid, string? oldType, string? oldLocation, string? newLocation)
    {
        if (string.IsNullOrWhiteSpace(oldLocation))
        {
            return;
        }
        try
        {
            if (PathsEqual(oldLocation, newLocation) || IsInstallLocationReferencedByAnotherMod(modUuid, oldLocation))
            {
                return;
            }
            DeleteInstalledCopy(oldType, oldLocation);
        }
        catch (Exception e)
        {
            Log.Warning("The updated mod was installed, but its previous copy could not be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes one installed copy of an unsubscribed mod: nothing when the location is blank or another
    /// subscribed mod's record names it; a "FOLDER" only inside a known mods folder, a "FILE" only inside the
    /// language folder. Failures are logged.
    /// </summary>
    public static void RemoveInstalledArtifact(string modUuid, string? installType, string? installLocation)
    {
        if (string.IsNullOrWhiteSpace(installLocation))
        {
            return;
        }
        try
        {
            if (IsInstallLocationReferencedByAnotherMod(modUuid, installLocation))
            {
                return;
            }
            DeleteInstalledCopy(installType, installLocation);
        }
        catch (Exception e)
        {
            Log.Warning("Could not finish removing an unsubscribed mod: " + e.Message);
        }
    }

    /// <summary>
    /// After an install the player cancelled by unsubscribing (its transaction already rolled back): removes the
    /// old copy, and the new one too unless it is the same location of the same type; then deletes the record.
    /// </summary>
    public static void FinishCancelledInstallRemoval(string modUuid, string? oldType, string? oldLocation, string? newType, string? newLocation)
    {
        RemoveInstalledArtifact(modUuid, oldType, oldLocation);
        if (!string.Equals(oldType, newType, StringComparison.Ordinal) || string.IsNullOrWhiteSpace(oldLocation)
            || !PathsEqual(oldLocation, newLocation))
        {
            RemoveInstalledArtifact(modUuid, newType, newLocation);
        }
        Preferences.DeleteKey(modUuid + "_type");
        Preferences.DeleteKey(modUuid + "_loc");
        Preferences.DeleteKey(modUuid + "_version");
        Preferences.Save();
    }

    /// <summary>
    /// Would exclude installed content from device backups. This system's data folder is not backed up by the
    /// platform, so it does nothing.
    /// </summary>
    public static void MarkInstalledContentNoBackup(string path)
    {
    }

    /// <summary>Would exclude every earlier install from device backups; does nothing here (see <see cref="MarkInstalledContentNoBackup"/>).</summary>
    public static void MarkPreviouslyInstalledContentNoBackup()
    {
    }

    // Throws on failures; the callers log them with their own text.
    private static void DeleteInstalledCopy(string? type, string location)
    {
        if (type == InstallTypeFolder && Directory.Exists(location) && LegacyAssetMapCatalog.IsWithinKnownModsDirectory(location))
        {
            Directory.Delete(location, recursive: true);
        }
        else if (type == InstallTypeFile && File.Exists(location) && IsPathInside(location, Localizer.language_location))
        {
            File.Delete(location);
        }
    }
}
