namespace Sorvik.Saves;

public static partial class LegacyAssetMapCatalog
{
    /// <summary>
    /// One installed map package as the catalogue found it, set once at construction. <see cref="CanLoad"/> is
    /// true exactly when <see cref="Problem"/> is null.
    /// </summary>
    public sealed class Map
    {
        /// <param name="manifestPath">Full path of the manifest file.</param>
        /// <param name="name">Display name.</param>
        /// <param name="author">Author, or null.</param>
        /// <param name="description">Description, or null.</param>
        /// <param name="version">Version text, or null.</param>
        /// <param name="engineVersion">Version of the engine that built the bundles, or null.</param>
        /// <param name="sceneBundlePath">Full path of the scene bundle, or null.</param>
        /// <param name="assetsBundlePath">Full path of the assets bundle, or null.</param>
        /// <param name="containsCode">The manifest declares code.</param>
        /// <param name="problem">Why the package cannot load, or null when it can.</param>
        public Map(string manifestPath, string name, string? author = null, string? description = null, string? version = null,
            string? engineVersion = null, string? sceneBundlePath = null, string? assetsBundlePath = null, bool containsCode = false,
            string? problem = null)
        {
            ManifestPath = manifestPath;
            Name = name;
            Author = author;
            Description = description;
            Version = version;
            EngineVersion = engineVersion;
            SceneBundlePath = sceneBundlePath;
            AssetsBundlePath = assetsBundlePath;
            ContainsCode = containsCode;
            Problem = problem;
        }

        /// <summary>Full path of the manifest file.</summary>
        public string ManifestPath { get; }

        /// <summary>Display name: the manifest's "_name" trimmed, or the manifest file's name without extension.</summary>
        public string Name { get; }

        /// <summary>Author, shown under the name; null when unknown.</summary>
        public string? Author { get; }

        /// <summary>Description; null when none.</summary>
        public string? Description { get; }

        /// <summary>Version text, kept as written.</summary>
        public string? Version { get; }

        /// <summary>Version of the engine that built the bundles, kept as written.</summary>
        public string? EngineVersion { get; }

        /// <summary>Full path of the scene bundle for the running platform; null when not found.</summary>
        public string? SceneBundlePath { get; }

        /// <summary>Full path of the assets bundle; null when the package has none or it was not found.</summary>
        public string? AssetsBundlePath { get; }

        /// <summary>True when the manifest declares code; such a package never loads.</summary>
        public bool ContainsCode { get; }

        /// <summary>True when no problem was found.</summary>
        public bool CanLoad => Problem is null;

        /// <summary>The one-line reason shown to the player when the package cannot load; null otherwise.</summary>
        public string? Problem { get; }

        public override string ToString() => CanLoad ? Name : Name + " (" + Problem + ")";
    }

    /// <summary>The members of a ".info" manifest; missing ones are empty text or 0.</summary>
    public sealed record LegacyManifest
    {
        /// <summary>"_name": display name.</summary>
        public string Name { get; init; } = "";

        /// <summary>"_author".</summary>
        public string Author { get; init; } = "";

        /// <summary>"_description".</summary>
        public string Description { get; init; } = "";

        /// <summary>"_version": kept, not interpreted.</summary>
        public string Version { get; init; } = "";

        /// <summary>"_engineVersion": the engine version that built the bundles; kept, not interpreted.</summary>
        public string EngineVersion { get; init; } = "";

        /// <summary>"_platforms": bit set of platforms with bundles (Windows 1, Linux 2, OSX 4, Android 8, iPhone 16).</summary>
        public int Platforms { get; init; }

        /// <summary>"_content": bit set of what the package holds (scene 1, assets 2, code 4).</summary>
        public int Content { get; init; }
    }

    /// <summary>A folder waiting to be scanned and its depth below the Mods folder (0 for the folder itself).</summary>
    public readonly record struct DirectoryDepth(string Path, int Depth);
}
