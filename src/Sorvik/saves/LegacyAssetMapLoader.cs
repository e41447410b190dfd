using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The map package loader of the map shell scene. This build loads no packages yet; it keeps the selection that
/// the shell scene's objects ask about, across scene changes.
/// </summary>
public sealed class LegacyAssetMapLoader : Component
{
    /// <summary>Build index of the map shell scene.</summary>
    public const int ModSceneBuildIndex = 14;

    static LegacyAssetMapLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The map package selected for loading, or null.</summary>
    public static LegacyAssetMapCatalog.Map? selectedMap { get; set; }

    private static void ResetState() => selectedMap = null;
}
