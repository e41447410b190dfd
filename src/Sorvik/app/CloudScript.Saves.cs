using System.Globalization;
using Sorvik.Cloud.Saves;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// The script's lines for shared battle saves, played as a player reaches them: the map's card in the main menu's
/// map list opens the map (when another scene is shown), the Load button of the map's editor bar opens its load
/// dialog, an entry's export button opens the uploader, and the dialog's shared-saves button opens the panel whose
/// rows and detail panel store, vote and delete. Every scene load and request is waited for as a phase of its line.
/// </summary>
public sealed partial class CloudScript
{
    // The phases the saves lines share: the map opened first, then the line's own steps.
    private bool mapPressed;
    private SaveDetails? sharedRow;
    private int sharedSlots;
    private int storedSlot = -1;
    private bool votedBefore;
    private string uploadedBefore = "";

    /// <summary>Shared saves the last save search listed; null before one ran.</summary>
    public int? SharedSavesListed { get; private set; }

    /// <summary>Shared saves stored as local slots.</summary>
    public int SharedSavesStored { get; private set; }

    private void EndSavesLine()
    {
        mapPressed = false;
        sharedRow = null;
        storedSlot = -1;
        uploadedBefore = "";
    }

    /// <summary>The built-in map a line's MAP word names: its name, or its level id.</summary>
    private static MapDescription? MapOf(string word)
    {
        if (BuiltInMaps.TryFind(word, out var named))
        {
            return named;
        }
        foreach (var map in BuiltInMaps.All)
        {
            if (string.Equals(map.LevelId, word, StringComparison.Ordinal))
            {
                return map;
            }
        }
        return null;
    }

    private static int RowOf(Line line, int at) => line.Words.Length > at ? int.Parse(line.Words[at], CultureInfo.InvariantCulture) : 0;

    // The map of the line shown in edit mode with its save menus built and no restore running: true once it is;
    // null while its card was pressed and the switch runs; false when it cannot be opened. Another map or scene is
    // left through the main menu only: the line fails unless that map is already loaded or the menu is shown.
    private bool? OpenMap(Line line, MapDescription map)
    {
        bool switching = SceneManager.IsLoading || LoadLevel.loadingLevel || SceneManager.ActiveLevelBuildIndex
            is LoadLevel.TransitionScene or LoadLevel.AlternateTransitionScene;
        if (!switching && SceneManager.ActiveLevelBuildIndex == map.BuildIndex && SaveSlots.FindLevelId() == map.LevelId)
        {
            // The first frames of the map restore nothing, but the restore flag is cleared only after them.
            return BattleSaveMenus.Current is { loadDialog: not null } && !BattleSaveMenus.IsRestoreRunningOrStarting
                && GameState.isEditing ? true : null;
        }
        if (switching || mapPressed)
        {
            return null;
        }
        var list = LoadedScenes.FindComponent<OfficialMapList>(includeInactive: true);
        if (list is null)
        {
            return Fail(line, $"the map {map.Name} is not open and the main menu's map list is not shown");
        }
        if (!list.SceneObject.ActiveInHierarchy)
        {
            // The built-in maps' tab of the map chooser shows the cards.
            if (LoadedScenes.FindComponent<PlainMapMenuPresenter>(includeInactive: false)?.officialTab is { } tab && tab.IsInteractable())
            {
                tab.Click();
            }
            return list.SceneObject.ActiveInHierarchy ? null : Fail(line, "the main menu's built-in maps are not shown");
        }
        foreach (var card in list.Cards)
        {
            if (card && card.SceneObject.Name == "Map_" + map.Name)
            {
                if (!card.IsInteractable())
                {
                    return Fail(line, $"the card of the map {map.Name} does not take input");
                }
                card.Click();
                mapPressed = true;
                return null;
            }
        }
        return Fail(line, $"the main menu shows no card of the map {map.Name}");
    }

    // The map's load dialog, opened with the Load button of the editor bar (closed first when it is open, so it
    // lists the slots as they are now). Null while it is not yet shown.
    private static LoadButton? OpenLoadDialog(out string? failed)
    {
        failed = null;
        var menus = BattleSaveMenus.Current;
        if (menus?.loadDialog is not { } dialog)
        {
            failed = "the map has no load dialog";
            return null;
        }
        if (dialog.IsOpen)
        {
            return dialog;
        }
        if (menus.buttons?.Transform.Find("Load")?.SceneObject.GetComponent<Button>() is not { } load)
        {
            failed = "the map's editor bar has no Load button";
            return null;
        }
        if (load.IsInteractable())
        {
            load.Click();
        }
        return dialog.IsOpen ? dialog : null;
    }

    private static void CloseLoadDialog()
    {
        if (BattleSaveMenus.Current?.loadDialog is { IsOpen: true } dialog)
        {
            dialog.Close();
        }
    }

    // upload-save MAP FILE TITLE DESCRIPTION...: the file is kept as a new save slot of the map named TITLE, as the
    // save dialog keeps a battle; the load dialog lists it; its entry's export button opens the uploader, the
    // description is typed and the upload button pressed. Done when the upload was answered.
    private bool? UploadSave(Line line)
    {
        var map = MapOf(line.Words[1]);
        if (map is null)
        {
            return Fail(line, $"there is no built-in map {line.Words[1]}");
        }
        switch (phase)
        {
            case 0:
                var opening = OpenMap(line, map);
                if (opening is not true)
                {
                    return opening;
                }
                // The file is the battle text as it is, so what is shared is the file byte for byte.
                string content = File.ReadAllText(line.Words[2]);
                storedSlot = SaveSlots.Append(map.LevelId, line.Words[3], content, downloaded: false);
                CloseLoadDialog();
                phase = 1;
                return null;
            case 1:
                var dialog = OpenLoadDialog(out string? noDialog);
                if (noDialog is not null)
                {
                    return Fail(line, noDialog);
                }
                if (dialog?.list is not { } rows)
                {
                    return null;
                }
                var entry = rows.saveButtons.Find(row => row && row.save_int == storedSlot);
                if (entry?.exportSaveButton is not { } export || !export.IsInteractable())
                {
                    return Fail(line, $"the load dialog's entry {storedSlot} has no export button that takes input");
                }
                if (SaveUploader.Active is { } known)
                {
                    uploadedBefore = known.LastUploadedUuid;
                }
                export.Click();
                phase = 2;
                return null;
            case 2:
                var uploader = SaveUploader.Active;
                if (uploader is null || !uploader.SceneObject.ActiveInHierarchy || uploader.desc_input is null || uploader.b is null)
                {
                    return Fail(line, Sorvik.Cloud.FireBaseInitializer.user is null
                        ? "the export button did not open the save uploader: nobody is signed in"
                        : "the export button did not open the save uploader");
                }
                uploader.desc_input.Text = string.Join(' ', line.Words, 4, line.Words.Length - 4);
                uploader.FixInputDesc();
                phase = 3;
                return null;
            case 3:
                // The form enables its button on its next frame.
                if (SaveUploader.Active?.b is not { } upload || !upload.IsInteractable())
                {
                    return null;
                }
                upload.Click();
                phase = 4;
                return null;
            default:
                var sent = SaveUploader.Active;
                if (sent is null)
                {
                    return Fail(line, "the save uploader is gone");
                }
                if (sent.updating || !sent.LastUpload.IsCompleted)
                {
                    return null;
                }
                return sent.LastUploadedUuid.Length > 0 && sent.LastUploadedUuid != uploadedBefore
                    ? true
                    : Fail(line, "the upload did not go through");
        }
    }

    // search-saves MAP [COUNT]: the load dialog's shared-saves button opens the panel, which searches the map's level
    // id when it is shown; done when that search has ended.
    private bool? SearchSaves(Line line)
    {
        var map = MapOf(line.Words[1]);
        if (map is null)
        {
            return Fail(line, $"there is no built-in map {line.Words[1]}");
        }
        // Found once the map is open: the search walks the scenes.
        var panel = phase == 0 ? null : FireBaseSaveSearch.Active ?? LoadedScenes.FindComponent<FireBaseSaveSearch>(includeInactive: true);
        switch (phase)
        {
            case 0:
                var opening = OpenMap(line, map);
                if (opening is not true)
                {
                    return opening;
                }
                panel = LoadedScenes.FindComponent<FireBaseSaveSearch>(includeInactive: true);
                if (panel is null)
                {
                    return Fail(line, "the map has no shared-save panel");
                }
                phase = panel.SceneObject.ActiveInHierarchy ? 2 : 1;
                return null;
            case 1:
                var dialog = OpenLoadDialog(out string? noDialog);
                if (noDialog is not null)
                {
                    return Fail(line, noDialog);
                }
                if (dialog is null)
                {
                    return null;
                }
                if (dialog.loadButtonUI?.Transform.Find("LoadPanel")?.Find("SharedSaves")?.SceneObject.GetComponent<Button>() is not { } open
                    || !open.IsInteractable())
                {
                    return Fail(line, "the load dialog has no shared-saves button that takes input");
                }
                open.Click();
                phase = 2;
                return null;
            default:
                if (panel is null || !panel.SceneObject.ActiveInHierarchy)
                {
                    return Fail(line, "the shared-save panel is not shown");
                }
                if (panel.searching.Length > 0 || !panel.LastSearch.IsCompleted)
                {
                    return null;
                }
                if (panel.searched_uuid != map.LevelId)
                {
                    return Fail(line, "the shared-save search did not complete");
                }
                SharedSavesListed = panel.saves.Count;
                if (line.Words.Length == 3 && panel.saves.Count != int.Parse(line.Words[2], CultureInfo.InvariantCulture))
                {
                    return Fail(line, $"the search listed {panel.saves.Count} saves, not {line.Words[2]}");
                }
                return true;
        }
    }

    // The row of a line's ROW number in the shown panel, or null with the line failed.
    private static SaveDetails? RowFor(Line line, int at, out bool? failed)
    {
        failed = null;
        var panel = FireBaseSaveSearch.Active;
        int row = RowOf(line, at);
        if (panel is null || !panel.SceneObject.ActiveInHierarchy)
        {
            failed = Fail(line, "the shared-save panel is not shown (search-saves opens it)");
            return null;
        }
        if (row >= panel.spawned_saves.Count || panel.spawned_saves[row] is not { } shown || !shown.SceneObject.ActiveInHierarchy)
        {
            failed = Fail(line, $"the shared-save panel has no row {row}");
            return null;
        }
        return shown;
    }

    // A row's title button, which opens its detail panel; false when it does not take input or shows no panel.
    private static bool OpenDetails(SaveDetails row)
    {
        if (row.button is not { } open || !open.IsInteractable())
        {
            return false;
        }
        open.Click();
        return row.sd is { } detail && detail.SceneObject.ActiveInHierarchy;
    }

    // store-save [ROW]: the row opens its detail panel, whose store button writes a new local slot.
    private bool? StoreSave(Line line)
    {
        if (phase == 0)
        {
            sharedRow = RowFor(line, 1, out var failed);
            if (sharedRow is null)
            {
                return failed;
            }
            if (!OpenDetails(sharedRow))
            {
                return Fail(line, "the row does not open its detail panel");
            }
            phase = 1;
            return null;
        }
        string level = sharedRow!.s.lvl_uuid;
        if (phase == 1)
        {
            if (sharedRow.sd?.b is not { } store || !store.IsInteractable())
            {
                return Fail(line, "the detail panel's store button does not take input");
            }
            sharedSlots = SaveSlots.Count(level);
            store.Click();
            phase = 2;
            return null;
        }
        if (SaveSlots.Count(level) != sharedSlots + 1)
        {
            return Fail(line, "no new local slot was written");
        }
        SharedSavesStored++;
        return true;
    }

    // vote up|down [ROW]: the row's vote button; done when the vote is no longer in flight, and passed when the
    // player's vote on the save changed.
    private bool? Vote(Line line)
    {
        bool up = line.Words[1] == "up";
        var voted = up ? SaveDetails.upvoted : SaveDetails.downvoted;
        if (phase == 0)
        {
            sharedRow = RowFor(line, 2, out var failed);
            if (sharedRow is null)
            {
                return failed;
            }
            var colour = up ? sharedRow.up_button1 : sharedRow.down_button1;
            if (colour?.SceneObject.GetComponent<Button>() is not { } button || !button.IsInteractable())
            {
                return Fail(line, $"the row's {line.Words[1]}-vote button does not take input");
            }
            votedBefore = voted.Contains(sharedRow.s.save_uuid);
            button.Click();
            phase = 1;
            return null;
        }
        if (sharedRow!.updating_rating || !sharedRow.LastVote.IsCompleted)
        {
            return null;
        }
        return voted.Contains(sharedRow.s.save_uuid) != votedBefore ? true : Fail(line, "the vote was not counted");
    }

    // delete-save [ROW]: the detail panel's delete button, shown on one's own uploads; done when the save has left
    // the list.
    private bool? DeleteSave(Line line)
    {
        if (phase == 0)
        {
            sharedRow = RowFor(line, 1, out var failed);
            if (sharedRow is null)
            {
                return failed;
            }
            uploadedBefore = sharedRow.s.save_uuid;
            if (!OpenDetails(sharedRow))
            {
                return Fail(line, "the row does not open its detail panel");
            }
            phase = 1;
            return null;
        }
        if (phase == 1)
        {
            if (sharedRow!.sd?.del_button is not { } delete || !delete.IsInteractable())
            {
                return Fail(line, "the detail panel shows no delete button");
            }
            delete.Click();
            phase = 2;
            return null;
        }
        if (!sharedRow!.LastDelete.IsCompleted)
        {
            return null;
        }
        var panel = FireBaseSaveSearch.Active;
        if (panel is null)
        {
            return Fail(line, "the shared-save panel is gone");
        }
        return panel.saves.Exists(save => save.save_uuid == uploadedBefore) ? Fail(line, "the save is still listed") : true;
    }
}
