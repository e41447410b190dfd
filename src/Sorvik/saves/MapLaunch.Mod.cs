using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

public static partial class MapLaunch
{
    /// <summary>"--mod NAME": the installed map package of that display name (any case) opens from the menu.</summary>
    public static readonly HostOption ModOption = HostOption.Text("--mod", "NAME",
        "open the installed map package of that name (in the data folder's Mods) after start-up; --battle, --play and --camera work with it");

    /// <summary>The map package name asked for with "--mod", or null.</summary>
    public static string? RequestedMod { get; private set; }

    /// <summary>Selects the catalogue record named by "--mod" and launches it; a missing or unloadable name is a clear error.</summary>
    private static void OpenRequestedMod()
    {
        string name = RequestedMod!.Trim();
        var maps = LegacyAssetMapCatalog.Scan();
        LegacyAssetMapCatalog.Map? found = null;
        foreach (var m in maps)
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                found = m;
                if (m.CanLoad)
                {
                    break;
                }
            }
        }
        if (found is null)
        {
            var names = new List<string>();
            foreach (var m in maps)
            {
                names.Add(m.Name);
            }
            string text = $"There is no installed map package named '{name}'. The installed packages are: "
                + (names.Count == 0 ? "none" : string.Join(", ", names)) + ".";
            Log.Error(text);
            PlayerNotices.Tell(text);
            return;
        }
        if (!found.CanLoad || !LegacyAssetMapLoader.SelectMap(found))
        {
            string text = $"The map package '{found.Name}' cannot be played: {found.Problem}";
            Log.Error(text);
            PlayerNotices.Tell(text);
            return;
        }
        mapBuildIndex = LegacyAssetMapLoader.ModSceneBuildIndex;
        bool started = BattleFile is not null && TryReadBattle(BattleFile, out string battle)
            ? SaveState.LoadSaveTextOnLevel(battle, mapBuildIndex, downloaded: false)
            : LegacyAssetMapLoader.LaunchSelectedMap();
        if (!started)
        {
            Log.Error($"The map package '{found.Name}' could not be opened.");
        }
        PlayPending = started && PlayRequested;
        DirectorPending = PlayPending && RequestedDirectorMode is not null;
        CameraPending = started && RequestedCamera is not null;
    }

    /// <summary>True once the requested level is the current one (a map package's level once its map is ready).</summary>
    private static bool OnRequestedLevel() =>
        RequestedMod is not null
            ? LoadLevel.currentLevel == LegacyAssetMapLoader.ModSceneBuildIndex && LegacyAssetMapLoader.IsReadyForBattle
                && LegacyAssetMapLoader.activeLoader is not null
            : SceneManager.ActiveScene.BuildIndex == mapBuildIndex;
}
