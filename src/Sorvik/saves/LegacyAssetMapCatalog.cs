using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// The catalogue of installed map packages: finds every ".info" manifest under the two "Mods" folders (the
/// writable one in the data folder and the one next to the game), reads and checks each one, locates the
/// bundles for the running platform and returns one immutable record per manifest, sorted for display. A
/// record that cannot load says why in one line. Stateless: nothing is cached between calls.
/// </summary>
/// <remarks>
/// This lists what is installed; loading a package's bundles is the map loader's work. No operation throws for
/// a missing, unreadable or unsafe file: such cases give an empty list, a false answer or a record with a
/// problem. The scan is bounded (records, depth, manifest size) and never follows symbolic links or junctions.
/// Main thread only.
/// </remarks>
public static partial class LegacyAssetMapCatalog
{
    /// <summary>Most records one scan returns.</summary>
    public const int MaxMaps = 4096;

    /// <summary>Deepest sub-folder level scanned below a Mods folder (the folder itself is depth 0).</summary>
    public const int MaxDepth = 12;

    /// <summary>Largest manifest read, in bytes (1 MiB).</summary>
    public const long MaxManifestBytes = 1_048_576;

    /// <summary>Name of both package folders.</summary>
    public const string ModsFolderName = "Mods";

    /// <summary>Extension of a package manifest.</summary>
    public const string ManifestExtension = ".info";

    /// <summary>Extension of a package's scene bundle.</summary>
    public const string SceneBundleExtension = ".scenes";

    /// <summary>Extension of a package's assets bundle.</summary>
    public const string AssetsBundleExtension = ".assets";

    /// <summary>"_content" bit: the package holds a map scene.</summary>
    public const int ContentScene = 1;

    /// <summary>"_content" bit: the package holds an assets bundle.</summary>
    public const int ContentAssets = 2;

    /// <summary>"_content" bit: the package holds code (never loaded).</summary>
    public const int ContentCode = 4;

    /// <summary>The records of both Mods folders for the running platform, merged and sorted.</summary>
    public static IReadOnlyList<Map> Scan() => Scan(LegacyModsDirectory, LegacyAdjacentModsDirectory, Application.Platform);

    /// <summary>
    /// The records of both roots merged and sorted: the preferred root's first, the legacy root skipped when it
    /// is the same folder. A managed install folder yields one record across both roots (a loadable copy
    /// replaces one that cannot load); hand-copied packages appear once per manifest. At most
    /// <see cref="MaxMaps"/> records.
    /// </summary>
    public static IReadOnlyList<Map> Scan(string? preferredDirectory, string? legacyDirectory, RuntimePlatform platform)
    {
        var merged = new List<Map>();
        var byKey = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        AddMerged(merged, byKey, preferredDirectory, Scan(preferredDirectory, platform));
        if (!PathsEqual(preferredDirectory, legacyDirectory))
        {
            AddMerged(merged, byKey, legacyDirectory, Scan(legacyDirectory, platform));
        }
        SortMaps(merged);
        return merged.AsReadOnly();
    }

    /// <summary>
    /// The sorted records of one Mods folder; empty when the folder is blank, missing or cannot be inspected,
    /// or the platform has no bundle folder. Manifests are found at depths 0 to <see cref="MaxDepth"/>.
    /// </summary>
    public static IReadOnlyList<Map> Scan(string? modsDirectory, RuntimePlatform platform)
    {
        var maps = new List<Map>();
        if (string.IsNullOrWhiteSpace(modsDirectory) || !TryGetPlatform(platform, out var platformFolder, out int platformFlag))
        {
            return maps.AsReadOnly();
        }
        string root;
        try
        {
            root = Path.GetFullPath(modsDirectory);
            if (!Directory.Exists(root))
            {
                return maps.AsReadOnly();
            }
        }
        catch (Exception e) when (IsPathError(e))
        {
            Log.Warning("Cannot inspect installed maps: " + e.Message);
            return maps.AsReadOnly();
        }
        var stack = new Stack<DirectoryDepth>();
        stack.Push(new DirectoryDepth(root, 0));
        while (stack.Count > 0 && maps.Count < MaxMaps)
        {
            var entry = stack.Pop();
            try
            {
                foreach (var file in Directory.EnumerateFiles(entry.Path, "*" + ManifestExtension))
                {
                    if (maps.Count >= MaxMaps)
                    {
                        break;
                    }
                    maps.Add(ReadManifest(root, file, platformFolder, platformFlag));
                }
                if (entry.Depth < MaxDepth)
                {
                    foreach (var sub in new DirectoryInfo(entry.Path).EnumerateDirectories())
                    {
                        // A linked folder could lead anywhere, including back up the tree: never followed.
                        if ((sub.Attributes & FileAttributes.ReparsePoint) != 0 || !IsWithin(root, sub.FullName))
                        {
                            continue;
                        }
                        stack.Push(new DirectoryDepth(sub.FullName, entry.Depth + 1));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not inspect installed maps in " + entry.Path + ": " + e.Message);
            }
        }
        SortMaps(maps);
        return maps.AsReadOnly();
    }

    /// <summary>True when <paramref name="directory"/> holds exactly one manifest and its package can load.</summary>
    public static bool HasOneLoadableMap(string? directory, RuntimePlatform platform)
    {
        var maps = Scan(directory, platform);
        return maps.Count == 1 && maps[0].CanLoad;
    }

    /// <summary>Sorts records in place by name, then manifest path, both ordinal without regard to case.</summary>
    public static void SortMaps(List<Map> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        maps.Sort(static (a, b) =>
        {
            int byName = StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name);
            return byName != 0 ? byName : StringComparer.OrdinalIgnoreCase.Compare(a.ManifestPath, b.ManifestPath);
        });
    }

    private static void AddMerged(List<Map> merged, Dictionary<string, int> byKey, string? root, IReadOnlyList<Map> maps)
    {
        foreach (var map in maps)
        {
            if (root is not null && TryGetManagedInstallKey(root, map.ManifestPath, out var key))
            {
                if (byKey.TryGetValue(key, out int kept))
                {
                    if (!merged[kept].CanLoad && map.CanLoad)
                    {
                        merged[kept] = map;
                    }
                    continue;
                }
                if (merged.Count < MaxMaps)
                {
                    byKey[key] = merged.Count;
                    merged.Add(map);
                }
                continue;
            }
            if (merged.Count < MaxMaps)
            {
                merged.Add(map);
            }
        }
    }

    /// <summary>The file-system errors that become a quiet answer instead of an exception.</summary>
    internal static bool IsPathError(Exception e) =>
        e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException;
}
