/*
 * Tells whether an install folder is also recorded for another owned mod, reading each mod's
 * folder from the preferences under its id plus "_loc"; the path comparisons are delegated to
 * LegacyAssetMapCatalog.
 */
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

// Stand-ins for members of the mod sync that the install code calls; the sync's own files replace them.
public sealed partial class SubScribedMods
{
    public static readonly List<string> owned_mods = new();

    public static bool PathsEqual(string? first, string? second) => LegacyAssetMapCatalog.PathsEqual(first, second);

    public static bool IsPathInside(string? candidatePath, string? rootPath)
    {
        if (string.IsNullOrWhiteSpace(candidatePath) || string.IsNullOrWhiteSpace(rootPath))
        {
            return false;
        }
        try
        {
            // The root goes first here, the reverse of this method's own parameter order.
            return LegacyAssetMapCatalog.IsWithin(rootPath, candidatePath);
        }
        catch (Exception)
        {
            // A path that cannot be compared counts as outside, so callers get false instead of an
            // exception.
            return false;
        }
    }

    public static bool IsInstallLocationReferencedByAnotherMod(string currentModUuid, string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return false;
        }
        foreach (string id in owned_mods)
        {
            // Blank ids and the current mod give "", which the length test skips.
            string other = string.IsNullOrWhiteSpace(id) || id == currentModUuid ? "" : Preferences.GetString(id + "_loc");
            if (other.Length > 0 && PathsEqual(location, other))
            {
                return true;
            }
        }
        return false;
    }
}
