namespace Sorvik.Saves;

/// <summary>
/// The catalogue of installed map packages. This build has no package scan yet; it holds the record that the
/// map loader's selection refers to.
/// </summary>
public static class LegacyAssetMapCatalog
{
    /// <summary>One installed map package, set once at construction.</summary>
    /// <param name="manifestPath">Full path of the package's manifest file.</param>
    /// <param name="name">Display name.</param>
    public sealed class Map(string manifestPath, string name)
    {
        /// <summary>Full path of the package's manifest file.</summary>
        public string ManifestPath { get; } = manifestPath;

        /// <summary>Display name.</summary>
        public string Name { get; } = name;
    }
}
