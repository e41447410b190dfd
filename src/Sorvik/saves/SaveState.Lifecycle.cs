using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;

namespace Sorvik.Saves;

public sealed partial class SaveState
{
    /// <summary>Highest build index of the start-up and menu scenes, whose arrival drops every pending and running restore.</summary>
    public const int LastMenuScene = 2;

    /// <summary>Drops the pending snapshot and forgets its level; the stored graphics quality is asked back.</summary>
    public static void DiscardPendingRestore()
    {
        ClearPendingFields();
        RequestQualityRestore();
    }

    /// <summary>
    /// A level load failed: everything pending and running is dropped (nothing is restored onto the menu), the
    /// downloaded-save mark is cleared and the quality restore waits for the next ready scene.
    /// </summary>
    public static void AbortRestoreForFailedLoad()
    {
        ClearPendingFields();
        currentSetupWasCommunity = false;
        item_loading_done = true;
        qualityRestorePending = true;
        var state = instance != null ? instance : LoadedScenes.FindComponent<SaveState>(includeInactive: true);
        if (state != null)
        {
            state!.ClearWorkingState();
        }
    }

    /// <summary>A level load finished or was given up: with nothing to restore, the stored graphics quality may come back.</summary>
    public static void NotifySceneReadinessChanged()
    {
        bool running = instance != null && instance!.restoreInProgress;
        if (!restorePending && !running)
        {
            qualityRestorePending = true;
        }
        TryRestoreQualityWhenReady();
    }

    /// <summary>Marks the current battle setup as not coming from a shared save.</summary>
    public static void ClearCommunitySetupSource() => currentSetupWasCommunity = false;

    /// <summary>Asks for the stored graphics quality to come back, and tries at once.</summary>
    public static void RequestQualityRestore()
    {
        qualityRestorePending = true;
        TryRestoreQualityWhenReady();
    }

    /// <summary>Restores the stored graphics quality once asked, with the scene ready and populated.</summary>
    public static void TryRestoreQualityWhenReady()
    {
        if (!qualityRestorePending || !GameState.ScenePrerequisitesReady || IsPopulatingScene)
        {
            return;
        }
        qualityRestorePending = false;
        GraphicsSettings.RestoreQuality();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex < 0 || scene.BuildIndex > LastMenuScene)
        {
            return;
        }
        // Nothing placed survives into the start-up and menu scenes, so nothing may be restored onto them.
        var state = instance != null ? instance : LoadedScenes.FindComponent<SaveState>(includeInactive: true);
        if (state != null)
        {
            state!.ClearWorkingState();
        }
        ClearPendingFields();
        camPos = Vector3.Zero;
        camRotX = 0f;
        camRotY = 0f;
        item_loading_done = true;
        RequestQualityRestore();
    }

    private static void ClearPendingFields()
    {
        savedMapManifestPath = null;
        level = -1;
        savedBattleWasMod = false;
        restorePending = false;
        savedCameraPoseValid = false;
        saved_items.Clear();
    }
}
