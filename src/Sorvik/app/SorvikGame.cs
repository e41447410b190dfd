using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.App;

/// <summary>
/// Entry point of the game for every host. A host calls <see cref="EngineRuntime.Reset"/>, fills in the
/// <see cref="Application"/> values, calls <see cref="Boot"/> and then runs frames; the start-up scene
/// loads on the first frame.
/// </summary>
public static class SorvikGame
{
    private static bool booted;

    static SorvikGame()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Seeds the gameplay random stream when the command line names a seed, registers the build scenes (the transition scenes and the built-in maps among them), reads the command line's
    /// map and battle switches, registers the start-up resources and the report's fields and requests the start-up scene. A second call
    /// before the next runtime reset does nothing, so the start-up scene is requested once.
    /// </summary>
    public static void Boot()
    {
        if (booted)
        {
            return;
        }
        booted = true;
        // A map package's shell level is active before its map is ready: the host's frame count waits for it
        // (or for its failure, which returns to the menu).
        Engine.Hosting.GameHost.LevelSettled = static () => Saves.LegacyAssetMapLoader.IsReadyForBattle
            || Saves.LegacyAssetMapLoader.activeLoader is not { } loader || loader.loadFailureHandled;
        GameCommandLine.ApplySeed();
        // The game cannot go on without a readable content manifest: fail now with the reason instead of
        // opening a window that closes again.
        _ = Content.ContentFolder.Files;
        WatchDataFolder();
        SorvikScenes.Register();
        Saves.TransitionScene.Register();
        Saves.BuiltInMaps.Register();
        Saves.MapLaunch.Arm();
        CrowdPoseCheck.Arm();
        DebrisShowcase.Arm();
        StartupResources.Register();
        Weapons.IncendiaryBulletCheatConfig.Register();
        Sorvik.Graphics.CorpseOverlayMaterial.Register();
        Scenery.Soft.CoolerWaterVolume.RegisterMaterial();
        CrowdAnimation.Batching.SorvikAnimatorBatchScheduler.PrepareDriver();
        AnimationReport.Register();
        SceneryReport.Register();
        PursuitReport.Register();
        CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.RegisterReportFields();
        HostReport.Register("startupMessage", () => VerisonText.LastShownMessage);
        Saves.MapLaunch.RegisterReportFields();
        Navigation.MapNavMesh.RegisterReportField();
        Navigation.InvalidPathPursuitFigures.RegisterReportFields();
        CloudReport.Register();
        ControllerReport.Register();
        SkyWeatherReport.Register();
        WeatherPageReport.Register();
        MemoryReport.Register();
        PostReport.Register();
        LodReport.Register();
        Sorvik.Graphics.Quality.QualityLevels.Load();
        QualityReport.Register();
        LodPrewarmReport.Register();
        SceneManager.LoadSceneAsync(SorvikScenes.Startup, LoadSceneMode.Single);
    }

    /// <summary>Tells the player once when settings and saved battles will not be kept.</summary>
    private static void WatchDataFolder()
    {
        const string lost = "Settings and saved battles will not be kept: ";
        if (Engine.Storage.DataFolderLock.SharedWithAnotherCopy)
        {
            PlayerNotices.Tell($"Another copy of {Application.ProductName} is running with the data folder {Engine.Storage.DataFolder.Path}. "
                + "This copy will not save settings or battles, so that the other copy's are kept.");
            return;
        }
        bool told = false;
        if (!Engine.Storage.DataFolderLock.IsWritable(out string reason))
        {
            told = true;
            Engine.Diagnostics.Log.Error("Settings and saves will not be kept: " + reason + ".", withStack: false);
            PlayerNotices.Tell(lost + reason + ".");
        }
        Engine.Storage.Preferences.SaveFailed += why =>
        {
            if (!told)
            {
                told = true;
                PlayerNotices.Tell(lost + why + ".");
            }
        };
    }

    private static void ResetState() => booted = false;
}
