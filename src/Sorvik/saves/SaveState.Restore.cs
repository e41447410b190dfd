using System.Collections;
using System.Globalization;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;

namespace Sorvik.Saves;

public sealed partial class SaveState
{
    /// <summary>
    /// Called on the first frame of every map scene: restores the pending snapshot when its level is the one
    /// loaded. A snapshot of another level is dropped (the camera goes to the level's start); in the transition
    /// scenes, and below them, the snapshot keeps waiting.
    /// </summary>
    public static void LoadPostPlay()
    {
        EnsureListening();
        int loaded = SceneManager.ActiveScene.BuildIndex;
        if (loaded == LoadLevel.TransitionScene || loaded == LoadLevel.AlternateTransitionScene)
        {
            return;
        }
        if (!restorePending)
        {
            RequestQualityRestore();
            return;
        }
        if (savedBattleWasMod)
        {
            // The map loader restores a map battle once its map is ready.
            if (loaded == -1 || loaded == LoadLevel.ModShellScene || loaded < LoadLevel.FirstBattleLevel)
            {
                return;
            }
            ApplyStartMarker();
            DiscardPendingRestore();
            return;
        }
        if (loaded < LoadLevel.TransitionScene)
        {
            return;
        }
        if (loaded == level)
        {
            RestoreSavedBattle();
            return;
        }
        if (EditorCamera.Find() != null)
        {
            ApplyStartMarker();
        }
        DiscardPendingRestore();
    }

    /// <summary>Called by the map loader once its map level is ready: restores a pending map battle of the same map, else drops it.</summary>
    public static void RestoreAfterModLevelReady()
    {
        if (!restorePending || !savedBattleWasMod || !LegacyAssetMapLoader.IsReadyForBattle)
        {
            return;
        }
        var map = LegacyAssetMapLoader.selectedMap;
        if (map is not null && !string.IsNullOrEmpty(savedMapManifestPath)
            && string.Equals(savedMapManifestPath, map.ManifestPath, StringComparison.Ordinal))
        {
            RestoreSavedBattle();
            return;
        }
        Log.Warning("Discarding a saved map battle because a different plain map was loaded.");
        DiscardPendingRestore();
        ApplyStartMarker();
    }

    private static void RestoreSavedBattle()
    {
        var camera = EditorCamera.Find();
        if (camera == null)
        {
            Log.Warning("Restoring the saved battle without an EditorCamera.");
        }
        else if (savedCameraPoseValid)
        {
            var fly = camera!.GetComponent<FlyCamera>();
            if (fly is not null)
            {
                fly.SetWorldPose(camPos, camRotY, camRotX);
            }
            else
            {
                camera.Transform.SetPositionAndRotation(camPos, CameraMath.Euler(camRotY, camRotX, 0f));
            }
        }
        else
        {
            // The level's start marker skips its own placement while a restore is pending, so place it here.
            ApplyStartMarker();
        }
        savedMapManifestPath = null;
        restorePending = false;
        savedCameraPoseValid = false;
        savedBattleWasMod = false;
        LoadItems();
    }

    private static void LoadItems()
    {
        if (!item_loading_done)
        {
            return;
        }
        var state = instance != null ? instance : LoadedScenes.FindComponent<SaveState>(includeInactive: true);
        if (state == null)
        {
            Log.Error("Cannot restore saved battle because SaveState is unavailable.");
            saved_items.Clear();
            FinishLoadingItems(null);
            return;
        }
        if (!state!.restoreInProgress)
        {
            item_loading_done = false;
            restorePending = false;
            state.LoadItemsInstance();
        }
    }

    private void LoadItemsInstance()
    {
        saved_items_local.Clear();
        for (int i = 0; i < saved_items.Count; i++)
        {
            saved_items_local.Add(saved_items[i]);
        }
        saved_items.Clear();
        currentItem = 0;
        restoreItemCount = saved_items_local.Count;
        // The battle's ragdolls are made alongside its records, so neither Play nor its first seconds wait for them.
        Sorvik.Combat.Bodies.RagdollPool.BeginRestore(restoreItemCount);
        restoreClosed = false;
        restoreInProgress = true;
        restoreReady = false;
        restoreProgressLabelPrefix = RestoringLabel;
        SetStatusText(PreparingBattlefieldLabel);
        ShowStatus(true);
        StopRoutine(prepareRestoreRoutine);
        prepareRestoreRoutine = StartRoutine(PrepareItemRestore());
    }

    private IEnumerator PrepareItemRestore()
    {
        yield return null;
        while (!GameState.ScenePrerequisitesReady)
        {
            yield return null;
        }
        SetStatusText(RestoringLabel);
        restoreProgressLabelPrefix = Localizer.Localize(RestoringLabel);
        ShowProgress();
        prepareRestoreRoutine = null;
        restoreReady = true;
    }

    /// <summary>Spawns one record; a record that cannot be rebuilt is logged with its position and skipped.</summary>
    private void RestoreNextItem()
    {
        if (currentItem < saved_items_local.Count)
        {
            var placed = RestoreRecord(saved_items_local[currentItem].ToText(), currentItem);
            // The record is not needed again.
            saved_items_local[currentItem] = default;
            currentItem++;
            Sorvik.Combat.Bodies.RagdollPool.FollowRestore(currentItem, saved_items_local.Count, placed);
            ShowProgress();
            // The closing work runs with one record still to come: the frame of the last record, in which the
            // battle may start at once (as "--play" presses it), waits for none of it.
            if (currentItem == saved_items_local.Count - 1)
            {
                CloseRestore(recordsLeft: 1);
            }
        }
        if (currentItem >= saved_items_local.Count)
        {
            FinishLoadingItems(this);
        }
    }

    /// <summary>Rebuilds one record; returns what it placed, or none when it could not be rebuilt.</summary>
    private static SceneObject? RestoreRecord(string record, int entry)
    {
        SceneObject? spawned = null;
        SceneObject? staging = null;
        try
        {
            if (!TryParseLeadingItemIndex(record, out int index))
            {
                throw BattleSaveText.InvalidItemIndex(entry);
            }
            // Spawned inactive, so a unit wakes with its saved loadout instead of its template's.
            spawned = ObjectList.SpawnInactive(index, out staging) ?? throw BattleSaveText.NoTemplate(index);
            var save = spawned.GetComponent<Save>() ?? throw BattleSaveText.NoSaveComponent(spawned.Name);
            save.load(record);
            spawned.Transform.SetParent(null, worldPositionStays: true);
            if (save is SaveAI && RestoredPlacement.GroundNote(spawned.Transform.Position) is { } note)
            {
                // Placed as the record says; the player learns which unit stands oddly.
                Log.Warning(BattleSaveText.PlacementNoteMessage(entry, note));
            }
            spawned.SetActive(true);
            return spawned;
        }
        catch (Exception e)
        {
            if (spawned != null)
            {
                DestroyImmediate(spawned);
            }
            if (e is FormatException or InvalidDataException or InvalidOperationException or MissingMemberException)
            {
                // A refused record is expected of a damaged file: one line, no stack trace.
                Log.Error(BattleSaveText.RestoreFailureMessage(entry, e.Message), withStack: false);
            }
            else
            {
                Log.Exception(e, "Failed to restore saved battle item " + entry.ToString(CultureInfo.InvariantCulture));
            }
            return null;
        }
        finally
        {
            if (staging != null)
            {
                DestroyImmediate(staging);
            }
        }
    }

    // PERF: one text per restored record, built in the reused buffer.
    private void ShowProgress()
    {
        itemAmountBuilder.Clear();
        itemAmountBuilder.Append(restoreProgressLabelPrefix).Append(": ")
            .Append(currentItem.ToString(CultureInfo.InvariantCulture)).Append('/')
            .Append(restoreItemCount.ToString(CultureInfo.InvariantCulture));
        SetStatusText(itemAmountBuilder.ToString());
    }

    /// <summary>Ends a restore: the working state is emptied, the panel hidden and the battle may start.</summary>
    private static void FinishLoadingItems(SaveState? state)
    {
        if (state != null)
        {
            state!.ClearWorkingState();
        }
        item_loading_done = true;
        RequestQualityRestore();
        if (!restoreClosed)
        {
            CloseRestore(recordsLeft: 0);
        }
        restoreClosed = false;
    }

    // The running restore's closing work is done (see CloseRestore).
    private static bool restoreClosed;
    private static readonly ProfilerMarker closeRestoreMarker = new("Sorvik.Save.CloseRestore");

    /// <summary>
    /// The restore's closing work, once, with <paramref name="recordsLeft"/> records still to come: the room the
    /// battle's ragdolls need in the physics, a collection of the restore's young objects (rather than in whichever
    /// later frame, the Play press or a fighting frame, next fills the young generation), and the move of the
    /// restore's objects to large pages.
    /// </summary>
    private static void CloseRestore(int recordsLeft)
    {
        using var closing = closeRestoreMarker.Auto();
        restoreClosed = true;
        Sorvik.Combat.Bodies.RagdollPool.EndRestore(recordsLeft);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        // Large pages let the units' steps, each over a dozen pages of its own, stop missing the address-translation
        // cache (see HeapPages). On a thread of its own: no frame waits for the kernel.
        _ = HeapPages.CollapseInBackground();
    }

    private void ClearWorkingState()
    {
        StopRoutine(prepareRestoreRoutine);
        prepareRestoreRoutine = null;
        saved_items_local.Clear();
        currentItem = 0;
        restoreItemCount = 0;
        itemAmountBuilder.Clear();
        restoreInProgress = false;
        restoreReady = false;
        ShowStatus(false);
    }

    private static void ApplyStartMarker()
    {
        var start = LoadedScenes.FindComponent<EditorCameraStart>(includeInactive: true);
        if (start != null)
        {
            start!.ApplyToEditorCamera(null);
        }
    }
}
