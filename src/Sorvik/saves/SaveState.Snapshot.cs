using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;

namespace Sorvik.Saves;

public sealed partial class SaveState
{
    /// <summary>
    /// Takes the snapshot Play keeps: the loaded level, the editor camera's pose and every placed object's record.
    /// False, with the error logged and any pending restore discarded, when the scene has no editor camera or a
    /// placed object's record cannot be written.
    /// </summary>
    public static bool SavePrePlay()
    {
        EnsureListening();
        var camera = EditorCamera.Find();
        if (camera == null)
        {
            DiscardPendingRestore();
            Log.Error("Cannot save the pre-battle state because EditorCamera is missing.");
            return false;
        }
        using (captureItemsMarker.Auto())
        {
            try
            {
                CaptureCurrentLevelForRestore();
                CaptureCameraPose(camera!);
                SaveItems();
            }
            catch (Exception e)
            {
                // A half-taken snapshot would leave a restore pending that blocks the next battle.
                DiscardPendingRestore();
                Log.Error("Cannot save the pre-battle state: " + e.Message);
                return false;
            }
        }
        return true;
    }

    /// <summary>The battle save text of everything now placed in the loaded scenes: each record followed by "|".</summary>
    public static string ComposeSaveText()
    {
        CollectSaveComponents();
        try
        {
            var text = new StringBuilder(saveComponents.Count * BattleSaveText.CharactersPerRecord);
            using (serializeComponentsMarker.Auto())
            {
                for (int i = 0; i < saveComponents.Count; i++)
                {
                    BattleSaveText.AppendRecord(text, saveComponents[i].save());
                }
            }
            return text.ToString();
        }
        finally
        {
            saveComponents.Clear();
        }
    }

    /// <summary>The item index at the head of any record (see <see cref="BattleSaveText.TryParseLeadingItemIndex"/>).</summary>
    public static bool TryParseLeadingItemIndex(string? record, out int index) => BattleSaveText.TryParseLeadingItemIndex(record, out index);

    /// <summary>
    /// Loads a battle save text onto the current map: its records wait for the level, which reloads, and are then
    /// restored with the editor camera where the player left it. An empty text clears the map.
    /// <paramref name="downloaded"/> marks a save that came from the shared-save service.
    /// </summary>
    public static void LoadSaveText(string? text, bool downloaded)
    {
        KeepRecords(text, downloaded);
        CaptureCurrentLevelForRestore();
        savedCameraPoseValid = false;
        try
        {
            var camera = EditorCamera.Find();
            if (camera != null)
            {
                CaptureCameraPose(camera!);
            }
        }
        catch (Exception e)
        {
            // The camera only sets where the view starts; the battle loads without it.
            Log.Warning("The editor camera could not be read for the battle reload: " + e.Message);
        }
        SwitchForRestore(savedBattleWasMod ? LoadLevel.ModShellScene : level);
    }

    /// <summary>
    /// Loads a battle save text onto built-in level <paramref name="buildIndex"/> from wherever the player is: the
    /// records wait for that level, which is switched to, and the editor camera starts at the level's start marker.
    /// Returns true when the switch started.
    /// </summary>
    public static bool LoadSaveTextOnLevel(string? text, int buildIndex, bool downloaded)
    {
        KeepRecords(text, downloaded);
        level = buildIndex;
        // Onto the map shell the battle belongs to the selected package, restored once its map is ready.
        var map = buildIndex == LoadLevel.ModShellScene ? LegacyAssetMapLoader.selectedMap : null;
        savedBattleWasMod = map is not null;
        savedMapManifestPath = map?.ManifestPath;
        savedCameraPoseValid = false;
        restorePending = true;
        return SwitchForRestore(buildIndex);
    }

    private static void KeepRecords(string? text, bool downloaded)
    {
        EnsureListening();
        saved_items.Clear();
        currentSetupWasCommunity = downloaded;
        var records = new List<string>();
        BattleSaveText.SplitRecords(text, records);
        for (int i = 0; i < records.Count; i++)
        {
            saved_items.Add(new SnapshotRecord(records[i]));
        }
    }

    /// <summary>A switch that does not start would leave the records waiting for a level that never comes.</summary>
    private static bool SwitchForRestore(int buildIndex)
    {
        if (LoadLevel.SwitchLevel(buildIndex))
        {
            return true;
        }
        DiscardPendingRestore();
        return false;
    }

    private static void CaptureCurrentLevelForRestore()
    {
        level = SceneManager.ActiveScene.BuildIndex;
        var map = LegacyAssetMapLoader.selectedMap;
        savedBattleWasMod = map is not null && (level == LoadLevel.ModShellScene || level == -1);
        savedMapManifestPath = savedBattleWasMod ? map!.ManifestPath : null;
        restorePending = true;
    }

    private static void CaptureCameraPose(EditorCamera camera)
    {
        var fly = camera.GetComponent<FlyCamera>();
        camRotX = fly is not null ? fly.currentXAngle : 0f;
        camRotY = fly is not null ? fly.currentYAngle : 0f;
        camPos = camera.Transform.Position;
        savedCameraPoseValid = true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void SaveItems()
    {
        saved_items.Clear();
        CollectSaveComponents();
        try
        {
            using (serializeComponentsMarker.Auto())
            {
                // One list of the right size rather than a run of doublings.
                saved_items.EnsureCapacity(saveComponents.Count);
                for (int i = 0; i < saveComponents.Count; i++)
                {
                    saved_items.Add(saveComponents[i].Snapshot());
                }
            }
        }
        finally
        {
            saveComponents.Clear();
        }
    }

    /// <summary>Every live save component of the loaded scenes (template prototypes, kept inactive across loads, are not among them).</summary>
    private static void CollectSaveComponents()
    {
        using (findComponentsMarker.Auto())
        {
            saveComponents.Clear();
            Save.CollectLive(saveComponents);
        }
    }
}
