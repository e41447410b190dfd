using System.Collections;
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Navigation;

namespace Sorvik.Saves;

public sealed partial class LoadLevel
{
    /// <summary>Runs a switch's routine on the live instance, or without one prepares the sound system and starts the load at once.</summary>
    private static void RunOrLoadAtOnce(IEnumerator routine, int buildIndex)
    {
        if (TryGetRunner(out var runner))
        {
            runner.StartRoutine(routine);
            return;
        }
        Sound.PrepareForSceneChange();
        StartLoadAtOnce(buildIndex);
    }

    /// <summary>The direct route: a few frames for the old scene's last work, then the destination.</summary>
    private static IEnumerator Instant(uint generation)
    {
        yield return null;
        yield return null;
        yield return new WaitForSecondsRealtime(0.25f);
        yield return null;
        yield return WaitForStaggeredSoundCleanup();
        if (generation == loadGeneration)
        {
            yield return LoadSceneSingleAsync(levelToLoad, menuRecoveryAttempt: false);
        }
    }

    /// <summary>The transition route: a few frames, then the transition scene, whose arrival goes on to the destination.</summary>
    private static IEnumerator LoadTransitionSceneRoutine(uint generation)
    {
        yield return null;
        yield return null;
        yield return new WaitForSecondsRealtime(0.1f);
        yield return WaitForStaggeredSoundCleanup();
        if (generation == loadGeneration)
        {
            yield return LoadSceneSingleAsync(TransitionScene, menuRecoveryAttempt: false);
        }
    }

    /// <summary>Waits (at most <see cref="SoundCleanupTimeoutSeconds"/> of real time) for released world sounds, then prepares the sound system.</summary>
    private static IEnumerator WaitForStaggeredSoundCleanup()
    {
        float deadline = Time.RealtimeSinceStartup + SoundCleanupTimeoutSeconds;
        while (Sound.HasPendingWorldSoundCleanup && Time.RealtimeSinceStartup < deadline)
        {
            yield return null;
        }
        Sound.PrepareForSceneChange();
    }

    /// <summary>
    /// Loads a scene in single mode and waits for it. A load that cannot start (or ends without a scene) shows a
    /// message and goes back to the menu, or, when the menu itself cannot load, ends in the terminal clean-up.
    /// </summary>
    private static IEnumerator LoadSceneSingleAsync(int buildIndex, bool menuRecoveryAttempt)
    {
        var op = TryBeginSceneLoad(buildIndex, out string? error);
        if (op is not null)
        {
            while (!op.IsDone)
            {
                yield return null;
            }
            if (op.Scene is not null)
            {
                yield break;
            }
            // The request was taken but no scene came of it: the same as a load that could not start.
            error = op.Error;
        }
        if (HandleLoadStartFailure(buildIndex, menuRecoveryAttempt, error))
        {
            sceneLoadRecoveryInProgress = true;
            yield return LoadSceneSingleAsync(MainMenuScene, menuRecoveryAttempt: true);
            sceneLoadRecoveryInProgress = false;
        }
    }

    /// <summary>The load of a switch that has no instance to pace it: started now, failures handled when it ends.</summary>
    private static void StartLoadAtOnce(int buildIndex, bool menuRecoveryAttempt = false)
    {
        var op = TryBeginSceneLoad(buildIndex, out string? error);
        if (op is not null)
        {
            op.Completed += _ =>
            {
                if (op.Scene is null)
                {
                    OnLoadStartFailedAtOnce(buildIndex, menuRecoveryAttempt, op.Error);
                }
            };
            return;
        }
        OnLoadStartFailedAtOnce(buildIndex, menuRecoveryAttempt, error);
    }

    private static void OnLoadStartFailedAtOnce(int buildIndex, bool menuRecoveryAttempt, string? error)
    {
        if (HandleLoadStartFailure(buildIndex, menuRecoveryAttempt, error))
        {
            sceneLoadRecoveryInProgress = true;
            StartLoadAtOnce(MainMenuScene, menuRecoveryAttempt: true);
        }
    }

    /// <summary>Asks the scene system for a single-mode load; null with the reason when it cannot start.</summary>
    private static SceneLoadOperation? TryBeginSceneLoad(int buildIndex, out string? error)
    {
        error = null;
        if (!SceneManager.HasBuildScene(buildIndex))
        {
            error = "Scene with build index " + buildIndex + " is not in the build list.";
            return null;
        }
        try
        {
            return SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            error = e.ToString();
            return null;
        }
    }

    /// <summary>
    /// Reports a load that could not start. True when the menu recovery is prepared and the menu is to be loaded;
    /// false when this was already the menu (or a recovery), which ends in the terminal clean-up.
    /// </summary>
    private static bool HandleLoadStartFailure(int buildIndex, bool menuRecoveryAttempt, string? error)
    {
        string raw = "Unable to begin loading scene build index " + buildIndex + ".";
        if (!string.IsNullOrEmpty(error))
        {
            raw += "\n\n" + error;
        }
        Log.Error(PlayerNotices.Windows.SanitizeDiagnostic(raw));
        if (menuRecoveryAttempt || buildIndex == MainMenuScene || sceneLoadRecoveryInProgress)
        {
            PlayerNotices.Windows.DisplayError("The level and recovery menu could not start loading.", raw);
            CompleteTerminalSceneLoadFailureCleanup();
            return false;
        }
        PlayerNotices.Windows.DisplayError("The level could not start loading. Returning to the menu.", raw);
        PrepareForFailedSceneLoadMenuRecovery();
        return true;
    }

    /// <summary>On constrained devices: frees memory before the destination loads, then switches on to it.</summary>
    private static IEnumerator PrepareTransitionDestination(int destination, uint generation)
    {
        yield return ReleaseTransitionMemory(destination);
        if (generation != loadGeneration)
        {
            yield break;
        }
        loadingLevel = false;
        SwitchLevel(destination);
    }

    /// <summary>
    /// Frees what the old scene left behind: the navigation mesh cache (kept for a reload of the same battle level),
    /// the corpse overlay cache and pooled decals, then collects memory and unloads the unused assets; one frame
    /// after each step.
    /// </summary>
    internal static IEnumerator ReleaseTransitionMemory(int destination)
    {
        ReleaseSceneCaches(destination);
        yield return null;
        CollectMemory();
        yield return null;
        UnloadUnusedAssets();
        yield return null;
    }

    /// <summary>
    /// Unloads the assets no object holds any more: the meshes, textures and clips of the old scene (a map package's
    /// among them, once its loader has unloaded its bundles) are collected and their finalisers run, which queues
    /// their graphics-card copies; the window host frees those on the next frame.
    /// </summary>
    private static void UnloadUnusedAssets()
    {
        CollectMemory();
        GC.WaitForPendingFinalizers();
        CollectMemory();
    }

    private static void ReleaseSceneCaches(int destination)
    {
        bool keepNavMesh = destination == currentLevel && destination >= AlternateTransitionScene && destination != ModShellScene;
        NavMeshCacher.PrepareForSceneChange(keepNavMesh);
        CorpseSurfaceOverlay.ReleaseSceneMeshCache();
        DecalPool.PurgeForLowMemory();
    }

    private static void CollectMemory() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    /// <summary>The instance when it can run routines now.</summary>
    private static bool TryGetRunner(out LoadLevel runner)
    {
        runner = instance!;
        return instance != null && instance!.SceneObject.ActiveInHierarchy;
    }
}
