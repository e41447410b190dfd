using Sorvik.Core;
using Sorvik.Engine.Audio;
using System.Collections;
using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;
using Sorvik.Navigation;

namespace Sorvik.Saves;

public sealed partial class LoadLevel
{
    /// <summary>Real seconds after which a destination still initialising is reported once.</summary>
    public const float DestinationWarningSeconds = 60f;

    /// <summary>Frames after the destination is finalised before the listener's volume comes back.</summary>
    public const int VolumeResumeFrames = 3;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex < 0)
        {
            return;
        }
        sceneLoadRecoveryInProgress = false;
        if (scene.BuildIndex == TransitionScene)
        {
            OnTransitionSceneLoaded();
            return;
        }
        loadedTransitLevel = false;
        if (scene.BuildIndex != levelToLoad)
        {
            // The alternate transition scene (it switches on by itself), or a scene something else loaded.
            loadingLevel = false;
            ShowCanvas(false);
            return;
        }
        uint generation = loadGeneration;
        levelToLoad = MainMenuScene;
        currentLevel = scene.BuildIndex;
        if (scene.BuildIndex >= AlternateTransitionScene)
        {
            if (TryGetRunner(out var runner))
            {
                runner.StartRoutine(FinalizeDestinationAfterFirstFrame(currentLevel, generation));
            }
            else
            {
                FinalizeWhenReadyAtOnce(currentLevel, generation);
            }
        }
        else
        {
            FinalizeDestinationLoad(currentLevel, generation);
        }
    }

    private static void OnTransitionSceneLoaded()
    {
        loadedTransitLevel = true;
        uint generation = loadGeneration;
        if (loadCreepy)
        {
            if (TryGetRunner(out var creepyRunner))
            {
                creepyRunner.StartRoutine(LoadSceneSingleAsync(AlternateTransitionScene, menuRecoveryAttempt: false));
            }
            else
            {
                StartLoadAtOnce(AlternateTransitionScene);
            }
            return;
        }
        // The stored quality comes back once the destination is restored and ready.
        GraphicsSettings.UpdateQualityTemporary(0);
        int destination = levelToLoad;
        if (RuntimePerformanceProfile.IsResourceConstrainedDevice)
        {
            if (TryGetRunner(out var runner))
            {
                runner.StartRoutine(PrepareTransitionDestination(destination, generation));
                return;
            }
            ReleaseSceneCaches(destination);
            CollectMemory();
            CollectMemory();
        }
        ContinueToDestination(destination);
    }

    /// <summary>The second leg of a switch through the transition scene. A refusal here would strand the player on the loading screen, so it falls back to the menu.</summary>
    private static void ContinueToDestination(int destination)
    {
        loadingLevel = false;
        if (!SwitchLevel(destination) && !loadingLevel)
        {
            Log.Error("The switch from the transition scene to level " + destination + " could not start; returning to the menu.");
            RecoverFromFailedLoad(MainMenuScene);
        }
    }

    /// <summary>
    /// Keeps gameplay gated from the destination's first frame until its navigation import and map content are
    /// ready; a failed navigation import of a ready map leads back to the menu.
    /// </summary>
    private static IEnumerator FinalizeDestinationAfterFirstFrame(int level, uint generation)
    {
        yield return null;
        float warnAt = Time.RealtimeSinceStartup + DestinationWarningSeconds;
        bool warned = false;
        while (generation == loadGeneration)
        {
            if (NavMeshGraphImporter.HasAnyInitializationFailure)
            {
                FailDestination(level);
                yield break;
            }
            if (!NavMeshGraphImporter.IsAnyInitializationInProgress && LegacyAssetMapLoader.IsReadyForBattle)
            {
                FinalizeDestinationLoad(level, generation);
                yield break;
            }
            if (!warned && Time.RealtimeSinceStartup >= warnAt)
            {
                warned = true;
                Log.Warning("Destination runtime initialization has exceeded 60 seconds; gameplay remains gated until it completes.");
            }
            yield return null;
        }
    }

    /// <summary>Without an instance nothing can wait: the destination is finalised now unless its initialisation failed.</summary>
    private static void FinalizeWhenReadyAtOnce(int level, uint generation)
    {
        if (NavMeshGraphImporter.HasAnyInitializationFailure)
        {
            FailDestination(level);
            return;
        }
        FinalizeDestinationLoad(level, generation);
    }

    private static void FailDestination(int level)
    {
        // A map package that is not ready reports its own failure.
        if (!LegacyAssetMapLoader.IsReadyForBattle)
        {
            return;
        }
        string raw = "Navigation failed to initialize for destination scene " + level + ".";
        Log.Error(raw);
        PlayerNotices.Windows.DisplayError("The level could not finish loading. Returning to the menu.", raw);
        RecoverFromFailedLoad(MainMenuScene);
    }

    /// <summary>Lifts the loading gate of the current generation, tells the battle restore and brings the sound back.</summary>
    private static void FinalizeDestinationLoad(int level, uint generation)
    {
        if (generation != loadGeneration)
        {
            return;
        }
        loadingLevel = false;
        ShowCanvas(false);
        SaveState.NotifySceneReadinessChanged();
        if (TryGetRunner(out var runner))
        {
            runner.StartRoutine(WaitFramesResumeVolume(generation));
        }
        else
        {
            ResumeVolume();
        }
        SessionTimer.ResumeSessionTimer(level);
    }

    /// <summary>Brings the listener back a few frames after arrival, unless another switch has begun meanwhile.</summary>
    private static IEnumerator WaitFramesResumeVolume(uint generation)
    {
        for (int i = 0; i < VolumeResumeFrames; i++)
        {
            yield return null;
        }
        if (generation == loadGeneration)
        {
            ResumeVolume();
        }
    }

    private static void ResumeVolume()
    {
        if (saved_volume >= 0f)
        {
            AudioListener.Volume = saved_volume;
            saved_volume = -1f;
        }
        else
        {
            AudioListener.Volume = SfxVolume();
        }
        AudioController.RequestRefresh();
    }

    /// <summary>The effects volume setting; full volume before the settings store has it.</summary>
    private static float SfxVolume() => GameSettings.TryGetValue("sfx", out float sfx) ? sfx : 1f;
}
