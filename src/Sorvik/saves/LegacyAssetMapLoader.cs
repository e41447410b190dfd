using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// The map package loader of the map shell scene. This build loads no packages yet; it keeps the selection that
/// the shell scene's objects ask about, across scene changes.
/// </summary>
public sealed partial class LegacyAssetMapLoader : Component
{
    /// <summary>Build index of the map shell scene.</summary>
    public const int ModSceneBuildIndex = 14;

    static LegacyAssetMapLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The map package selected for loading, or null.</summary>
    public static LegacyAssetMapCatalog.Map? selectedMap { get; set; }

    /// <summary>
    /// True when the active level is not the map shell level. In the shell level a loader must report its map
    /// ready; this build loads no packages, so there it is false.
    /// </summary>
    public static bool IsReadyForBattle => SceneManager.ActiveScene.BuildIndex != ModSceneBuildIndex;

    /// <summary>The map package selected for loading, or null.</summary>
    public static LegacyAssetMapCatalog.Map? SelectedMap => selectedMap;

    /// <summary>True when the build has a map shell level to load packages into.</summary>
    public static bool HasShellLevel => SceneManager.HasBuildScene(ModSceneBuildIndex);

    /// <summary>Keeps <paramref name="map"/> as the selection when it can load (true); otherwise clears the selection (false).</summary>
    public static bool SelectMap(LegacyAssetMapCatalog.Map? map)
    {
        selectedMap = map is not null && map.CanLoad ? map : null;
        return selectedMap is not null;
    }

    /// <summary>Clears the selection.</summary>
    public static void ClearSelection() => selectedMap = null;

    /// <summary>
    /// Switches to the map shell level to play the selection. False, doing nothing, without a loadable
    /// selection, while a level switch is under way, or when the build has no shell level.
    /// </summary>
    public static bool LaunchSelectedMap()
    {
        if (selectedMap is null || !selectedMap.CanLoad || LoadLevel.loadingLevel || !HasShellLevel)
        {
            return false;
        }
        return LoadLevel.SwitchLevel(ModSceneBuildIndex);
    }

    private static void ResetState() => selectedMap = null;
}
