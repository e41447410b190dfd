/*
 * Drives saving, listing, deleting and restoring battles through the menus, and checks both the
 * interface and the preference keys behind it. The constructor registers a map whose builder adds
 * a level id, the restore hook and the menus, then switches to it, so each test starts on a
 * settled scene. Saves go from the dialog into SaveSlots under that level id; a clicked row sets a
 * pending restore, which RestoreOnFirstFrame picks up once the map has loaded again. Interface
 * state that follows the scene or game mode is read only after frames have run.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The save dialog, the load list and its delete controls on a map level, driven through real frames.</summary>
public sealed class SaveDialogTests : IDisposable
{
    /// <summary>
    /// Every preference key checked here contains this id, so it must be the one given to
    /// LevelSaveCode below.
    /// </summary>
    private const string levelId = "a0afe1b4-2f03-4b7c-af39-4d4a2cb46626";
    private const int mapIndex = 6;
    private readonly LevelSwitchRig rig;

    public SaveDialogTests()
    {
        EngineRuntime.Reset();
        rig = new LevelSwitchRig();
        // The builder runs when the map is loaded, not here. A restore that loads the map again
        // therefore gets a new set of menus and a new restore hook.
        rig.Level(mapIndex, _ =>
        {
            var level = new SceneObject("Level");
            level.AddComponent<LevelSaveCode>().uuid = levelId;
            level.AddComponent<RestoreOnFirstFrame>();
            BattleSaveMenus.Build();
        });
        rig.SwitchAndSettle(mapIndex);
        rig.Frames(2);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up on each use and not cached, because loading the map replaces the menus; a kept
    /// reference could point into the old scene.
    /// </summary>
    private static BattleSaveMenus Menus => BattleSaveMenus.Current ?? throw new InvalidOperationException("no save menus in the scene");

    [Fact]
    public void SavingStoresTheTrimmedNameAndTheSceneTextAndFlushes()
    {
        Assert.True(BattleSaveMenus.OpenSaveDialog());
        var dialog = Menus.saveDialog!;
        Assert.True(dialog.IsOpen);
        dialog.saveName!.Text = "  Night raid  ";
        dialog.save();

        Assert.False(dialog.IsOpen);
        Assert.Equal("", dialog.saveName.Text);
        // A clean store means the dialog has already flushed; the reload then makes the following
        // checks read what reached the disk.
        Assert.False(Preferences.IsDirty);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("saveCount" + levelId));
        Assert.Equal("Night raid", Preferences.GetString("saveName" + levelId + "_0"));
        Assert.Equal(SaveState.ComposeSaveText(), Preferences.GetString("saveContent" + levelId + "_0"));
        // The default of -1 tells a stored 0 (not downloaded) from a key that was never written.
        Assert.Equal(0, Preferences.GetInt("saveCommunity" + levelId + "_0", -1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \t ")]
    public void ABlankNameIsRefusedAndTheDialogStaysOpen(string name)
    {
        BattleSaveMenus.OpenSaveDialog();
        var dialog = Menus.saveDialog!;
        dialog.saveName!.Text = name;
        dialog.save();

        Assert.True(dialog.IsOpen);
        // The field is emptied even though nothing is stored, so whitespace does not linger. The
        // missing count key shows that no slot was begun.
        Assert.Equal("", dialog.saveName.Text);
        Assert.False(Preferences.HasKey(SaveSlots.CountKey(levelId)));
    }

    [Fact]
    public void FourSlotsListSeventyFiveUnitsApartInAContentOf330()
    {
        for (int i = 0; i < 4; i++)
        {
            // Only slot 2 is marked as downloaded, so a row that took its mark from the wrong slot
            // would show up below.
            SaveSlots.Append(levelId, "Battle " + i, i + "|", downloaded: i == 2);
        }
        Assert.True(BattleSaveMenus.OpenLoadDialog());
        rig.Frames(1);

        var list = Menus.loadDialog!.list!;
        Assert.Equal(4, list.saveButtons.Count);
        var start = list.invisButtonRT!.AnchoredPosition;
        for (int i = 0; i < 4; i++)
        {
            var row = list.saveButtons[i];
            // The invisible button marks the place of the first row; the others go down from it at
            // 0, -75, -150 and -225.
            Assert.Equal(start - new Vector2(0f, 75f * i), row.rect!.AnchoredPosition);
            Assert.Equal(("Battle " + i, i + "|", i, levelId, i == 2), (row.txt!.Text, row.content, row.save_int, row.uuid, row.isCommunitySave));
            Assert.True(row.SceneObject.ActiveInHierarchy && row.exportSaveButton!.SceneObject.ActiveSelf);
        }
        // Four rows of 75 plus a margin of 30 give 330; the delete test gets 180 for two rows by
        // the same sum.
        Assert.Equal(330f, list.ContentParent!.SizeDelta.Y);
        Assert.EndsWith(": 4", list.saveCount!.Text);

        // Navigation runs along the rows and ends at the close button.
        var rows = list.saveButtons;
        // Down and up links must mirror each other in both columns, or a controller could move one
        // way and not back. The close button is tied to the last row.
        Assert.Same(rows[1].button, rows[0].button!.Navigation.SelectOnDown);
        Assert.Same(rows[0].delButton, rows[1].delButton!.Navigation.SelectOnUp);
        Assert.Same(list.defaultBottomMost, rows[3].button!.Navigation.SelectOnDown);
        Assert.Same(rows[3].button, list.defaultBottomMost!.Navigation.SelectOnUp);
        Assert.Same(rows[2].delButton, rows[2].button!.Navigation.SelectOnRight);
    }

    [Fact]
    public void DeletingARowShiftsTheSlotsAndRebuildsTheList()
    {
        SaveSlots.Append(levelId, "A", "1|", false);
        SaveSlots.Append(levelId, "B", "2|", true);
        SaveSlots.Append(levelId, "C", "3|", true);
        BattleSaveMenus.OpenLoadDialog();
        var list = Menus.loadDialog!.list!;

        // Deleting the middle row B makes C move from slot 2 to slot 1, and its downloaded mark
        // has to move along.
        list.saveButtons[1].delButton!.Click();
        // The frame runs before the rows are counted, so the child count at the end sees the
        // rebuilt list without the removed rows.
        rig.Frames(1);

        Assert.False(Preferences.IsDirty);
        Assert.Equal(2, SaveSlots.Count(levelId));
        Assert.Equal(new SaveSlot("C", "3|", true), SaveSlots.Read(levelId, 1));
        Assert.Equal(2, list.saveButtons.Count);
        Assert.Equal(new[] { "A", "C" }, list.saveButtons.ConvertAll(r => r.txt!.Text));
        Assert.Equal(2 * 75f + 30f, list.ContentParent!.SizeDelta.Y);
        // The old rows are gone from the content.
        Assert.Equal(2, list.ContentParent.SceneObject.GetComponentsInChildren<LoadLevelContent>().Count);
    }

    [Fact]
    public void ClickingARowClosesTheDialogAndRestoresItsBattleOnTheMap()
    {
        SaveSlots.Append(levelId, "Empty", "", false);
        BattleSaveMenus.OpenLoadDialog();
        Menus.loadDialog!.list!.saveButtons[0].button!.Click();

        // The click only leaves a pending restore; the battle itself comes back after the level
        // load, which the wait below covers together with the restore.
        Assert.True(SaveState.HasPendingRestore);
        rig.RunUntil(() => !LoadLevel.loadingLevel && SaveState.CanStartBattle);
        Assert.False(Menus.loadDialog!.IsOpen);
        Assert.Equal(mapIndex, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void WhileABattleIsRestoredNothingIsSavedAndTheLoadDialogStaysShut()
    {
        rig.Frames(1);
        SaveState.LoadSaveText("0|1|2|3|", downloaded: false);
        // Both conditions are needed: the restore must still be running, but the level load must
        // be over so that the menus asked below belong to the new scene.
        rig.RunUntil(() => SaveState.IsPopulatingScene && !LoadLevel.loadingLevel);

        Assert.False(BattleSaveMenus.OpenLoadDialog());
        Assert.False(Menus.loadDialog!.IsOpen);
        // The save dialog may open during a restore; it is the save itself that is refused, with a
        // message, and the dialog stays open.
        Assert.True(BattleSaveMenus.OpenSaveDialog());
        Menus.saveDialog!.saveName!.Text = "Too early";
        Menus.saveDialog.save();
        Assert.True(Menus.saveDialog.IsOpen);
        Assert.Equal(SaveButton.RestoreRunningMessage, MessageWindow.wantedText);
        Assert.Equal(0, SaveSlots.Count(levelId));

        rig.RunUntil(() => !SaveState.IsPopulatingScene);
        MessageWindow.CloseWindow();
        // Saved again without typing: the name stored below shows that the refused attempt kept
        // the text, unlike a blank name, which is cleared.
        Menus.saveDialog.save();
        Assert.Equal(1, SaveSlots.Count(levelId));
        Assert.Equal("Too early", SaveSlots.Read(levelId, 0).Name);
        Assert.True(BattleSaveMenus.OpenLoadDialog());
    }

    [Fact]
    public void TheButtonsShowInEditModeOnlyAndABattleClosesTheDialogs()
    {
        Assert.True(GameState.isEditing);
        Assert.True(Menus.buttons!.ActiveSelf);
        BattleSaveMenus.OpenSaveDialog();

        GameState.DisableEditingMode();
        // The menus follow the edit mode when a frame runs, not in the call that switches it, so
        // the checks come after one.
        rig.Frames(1);
        Assert.False(Menus.buttons!.ActiveSelf);
        Assert.False(Menus.IsAnyOpen);

        GameState.EnableEditingMode();
        rig.Frames(1);
        Assert.True(Menus.buttons!.ActiveSelf);
    }

    [Fact]
    public void WithoutALevelIdSavingStoresNothingButCloses()
    {
        // Map 7 is registered without a builder, so it has no LevelSaveCode and no menus; the
        // dialog is therefore built by hand.
        rig.Level(7);
        rig.SwitchAndSettle(7);
        Assert.Null(SaveSlots.FindLevelId());
        var dialog = SaveButton.Build(UIBuilder.Canvas("Dialogs").Transform);
        dialog.openSaveUI();
        dialog.saveName!.Text = "Nowhere";
        dialog.save();

        // Closing here does not mean success: the only sign that the battle was dropped is the
        // logged warning.
        Assert.False(dialog.IsOpen);
        Assert.Contains("The battle was not saved: the loaded scene has no level id.", rig.Warnings);
        Assert.False(Preferences.HasKey(SaveSlots.CountKey(levelId)));
    }

    /// <summary>Stands in for the map's play button, which restores a pending battle on the scene's first frame.</summary>
    private sealed class RestoreOnFirstFrame : Component
    {
        /// <summary>
        /// Start runs on each load of the map, so a pending restore is picked up after every switch
        /// to it.
        /// </summary>
        protected override void Start() => SaveState.LoadPostPlay();
    }
}
