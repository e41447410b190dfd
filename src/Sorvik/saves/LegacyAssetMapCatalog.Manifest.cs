using System.Text.Json;

namespace Sorvik.Saves;

public static partial class LegacyAssetMapCatalog
{
    /// <summary>Problem of a manifest outside the Mods folder or reached through a link.</summary>
    public const string ProblemOutside = "Map metadata is outside the installed Mods directory.";

    /// <summary>Problem of a manifest over <see cref="MaxManifestBytes"/>.</summary>
    public const string ProblemTooLarge = "Map metadata is too large.";

    /// <summary>Problem of a manifest that holds no JSON object.</summary>
    public const string ProblemInvalid = "Map metadata is invalid.";

    /// <summary>Start of the problem of a manifest that could not be read; the reason follows.</summary>
    public const string ProblemUnreadable = "Map metadata could not be read: ";

    /// <summary>Problem of a package that declares code.</summary>
    public const string ProblemCode = "Maps containing code cannot run in this build.";

    /// <summary>Problem of a package without a scene.</summary>
    public const string ProblemNoScene = "This package has no map scene.";

    /// <summary>Problem of a package without bundles for the running platform.</summary>
    public const string ProblemNoPlatform = "This map has no bundle for this platform.";

    /// <summary>Problem of a missing or linked platform folder.</summary>
    public const string ProblemPlatformFolder = "The map platform directory is missing or unsafe.";

    /// <summary>Problem of a missing scene bundle.</summary>
    public const string ProblemSceneBundle = "The map scene bundle is missing.";

    /// <summary>Problem of a missing assets bundle.</summary>
    public const string ProblemAssetsBundle = "The map assets bundle is missing.";

    /// <summary>
    /// The record of one manifest under <paramref name="root"/>, checked for the platform of
    /// <paramref name="platformFolder"/> and <paramref name="platformFlag"/>. Never fails: every problem
    /// becomes the record's <see cref="Map.Problem"/>.
    /// </summary>
    public static Map ReadManifest(string root, string path, string platformFolder, int platformFlag)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        LegacyManifest? manifest;
        string fullPath = path;
        try
        {
            fullPath = Path.GetFullPath(path);
            var info = new FileInfo(fullPath);
            if (!IsWithin(root, fullPath) || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0))
            {
                return new Map(fullPath, name, problem: ProblemOutside);
            }
            if (info.Length > MaxManifestBytes)
            {
                return new Map(fullPath, name, problem: ProblemTooLarge);
            }
            // The length is checked again while reading: the file may grow in between.
            var bytes = ReadBounded(fullPath);
            if (bytes is null)
            {
                return new Map(fullPath, name, problem: ProblemTooLarge);
            }
            manifest = ParseManifest(bytes);
        }
        catch (Exception e) when (IsPathError(e) || e is JsonException)
        {
            return new Map(fullPath, name, problem: ProblemUnreadable + e.Message);
        }
        if (manifest is null)
        {
            return new Map(fullPath, name, problem: ProblemInvalid);
        }
        return Check(root, fullPath, name, manifest, platformFolder, platformFlag);
    }

    /// <summary>
    /// The bundle <paramref name="basename"/> + <paramref name="extension"/> in <paramref name="directory"/>,
    /// or else the only file with that extension there; null when neither is a regular file within the root.
    /// </summary>
    public static string? FindBundle(string root, string directory, string basename, string extension)
    {
        try
        {
            string named = Path.Combine(directory, basename + extension);
            if (IsRegularFileWithin(root, named))
            {
                return Path.GetFullPath(named);
            }
            string? only = null;
            foreach (var entry in Directory.EnumerateFileSystemEntries(directory, "*" + extension))
            {
                if (only is not null)
                {
                    return null;
                }
                only = entry;
            }
            return only is not null && IsRegularFileWithin(root, only) ? Path.GetFullPath(only) : null;
        }
        catch (Exception e) when (IsPathError(e))
        {
            return null;
        }
    }

    private static Map Check(string root, string path, string fileName, LegacyManifest m, string platformFolder, int platformFlag)
    {
        string name = string.IsNullOrWhiteSpace(m.Name) ? fileName : m.Name.Trim();
        string? author = Text(m.Author), description = Text(m.Description), version = Text(m.Version), engine = Text(m.EngineVersion);
        bool code = (m.Content & ContentCode) != 0;
        string? scenes = null, assets = null, problem = null;
        string folder = Path.Combine(Path.GetDirectoryName(path) ?? "", platformFolder);
        if (code)
        {
            problem = ProblemCode;
        }
        else if ((m.Content & ContentScene) == 0)
        {
            problem = ProblemNoScene;
        }
        else if ((m.Platforms & platformFlag) == 0)
        {
            problem = ProblemNoPlatform;
        }
        else if (!IsSafeDirectoryWithin(root, folder))
        {
            problem = ProblemPlatformFolder;
        }
        else if ((scenes = FindBundle(root, folder, fileName.ToLowerInvariant(), SceneBundleExtension)) is null)
        {
            problem = ProblemSceneBundle;
        }
        else if ((m.Content & ContentAssets) != 0
            && (assets = FindBundle(root, folder, Path.GetFileNameWithoutExtension(scenes), AssetsBundleExtension)) is null)
        {
            problem = ProblemAssetsBundle;
        }
        return new Map(path, name, author, description, version, engine, scenes, assets, code, problem);
    }

    private static string? Text(string value) => value.Length == 0 ? null : value;
}
