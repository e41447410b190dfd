using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

public sealed partial class LoadLevel
{
    /// <summary>
    /// Gives up the running restore and switch and switches to <paramref name="buildIndex"/> instead (the menu,
    /// after a level that could not finish loading). Returns true when that switch started.
    /// </summary>
    public static bool RecoverFromFailedLoad(int buildIndex)
    {
        SaveState.AbortRestoreForFailedLoad();
        loadingLevel = false;
        loadedTransitLevel = false;
        loadCreepy = false;
        return SwitchLevel(buildIndex);
    }

    /// <summary>Before the menu is loaded in place of a scene that could not start loading: a new, gated generation.</summary>
    private static void PrepareForFailedSceneLoadMenuRecovery()
    {
        SaveState.AbortRestoreForFailedLoad();
        levelToLoad = MainMenuScene;
        loadedTransitLevel = false;
        loadCreepy = false;
        loadGeneration++;
        loadingLevel = true;
        ShowCanvas(true);
    }

    /// <summary>
    /// When not even the menu can start loading: the gate is lifted, the canvas hidden and the sound restored, and
    /// the player stays in the scene that was loaded.
    /// </summary>
    private static void CompleteTerminalSceneLoadFailureCleanup()
    {
        SaveState.AbortRestoreForFailedLoad();
        levelToLoad = MainMenuScene;
        sceneLoadRecoveryInProgress = false;
        loadedTransitLevel = false;
        loadCreepy = false;
        loadGeneration++;
        loadingLevel = false;
        ShowCanvas(false);
        if (saved_volume >= 0f)
        {
            AudioListener.Volume = saved_volume;
        }
        else if (GameSettings.IsInitialized && GameSettings.TryGetValue("sfx", out float sfx))
        {
            AudioListener.Volume = sfx;
        }
        saved_volume = -1f;
        AudioController.RequestRefresh();
        Sound.RecoverFromFailedSceneChange();
        SessionTimer.ResumeSessionTimer(SceneManager.ActiveScene.BuildIndex);
        SaveState.NotifySceneReadinessChanged();
    }
}
