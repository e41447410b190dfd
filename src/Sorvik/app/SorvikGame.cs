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
    /// Registers the build scenes (the transition scenes and the built-in maps among them), reads the command line's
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
        SorvikScenes.Register();
        Saves.TransitionScene.Register();
        Saves.BuiltInMaps.Register();
        Saves.MapLaunch.Arm();
        StartupResources.Register();
        CrowdAnimation.SorvikAnimatorBatchScheduler.PrepareDriver();
        HostReport.Register("startupMessage", () => VerisonText.LastShownMessage);
        Saves.MapLaunch.RegisterReportFields();
        Navigation.MapNavMesh.RegisterReportField();
        SceneManager.LoadSceneAsync(SorvikScenes.Startup, LoadSceneMode.Single);
    }

    private static void ResetState() => booted = false;
}
