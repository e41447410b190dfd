/*
 * Drives the battle snapshot through a LevelSwitchRig: tests open a level, spawn catalogue
 * objects, then press Play and Stop or hand a save text to SaveState, and step frames until the
 * state they wait for is reached. The constructor registers the catalogue and three small maps
 * built by BuildMap, so a test calls OpenLevel before it looks for a camera or button. Results are
 * read from static state (SaveState, SceneManager, the window texts) and from rig.Errors. A level
 * load builds new objects, so the button and camera are looked up again after one.
 */
using System.Globalization;
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>Play takes the snapshot, Stop reloads the level and the snapshot comes back one record per frame.</summary>
public sealed class PlayStopRestoreTests : IDisposable
{
    /// <summary>
    /// BuildMap puts the EditorCameraStart here, far from the poses the tests set, so a camera
    /// found at this point shows that no snapshot pose was applied.
    /// </summary>
    private static readonly Vector3 startPosition = new(0f, 12f, -20f);
    private readonly LevelSwitchRig rig = new();

    public PlayStopRestoreTests()
    {
        // Item 0 keeps its position in its record; item 1 is a plain object, rebuilt where the catalogue spawns it.
        var crate = new ObjectTemplate("crate", o => o.AddComponent<PoseSave>().itemindex = 0);
        var barrel = new ObjectTemplate("barrel", o => o.AddComponent<Save>().itemindex = 1);
        // No map builds a catalogue of its own, so this one hangs on the rig's root, where records
        // can still be spawned after a level is reloaded.
        var catalogue = new SceneObject("ObjectList");
        catalogue.Transform.SetParent(rig.Root.Transform, worldPositionStays: false);
        // Array position, entry index and itemindex agree: Spawn(0) gives a crate and Spawn(1) a
        // barrel.
        catalogue.AddComponent<ObjectList>().SetItems(new SceneObject?[] { crate.Prototype, barrel.Prototype },
            new[] { new ObjectListEntry(0, "$$crate", false, "crate", 0), new ObjectListEntry(1, "$$barrel", false, "barrel", 0) });
        rig.Level(5, _ => BuildMap(withCamera: true));
        rig.Level(6, _ => BuildMap(withCamera: true));
        // Level 7 is the only map without an EditorCamera, which makes SavePrePlay fail there.
        rig.Level(7, _ => BuildMap(withCamera: false));
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void StopBringsBackEveryRecordOneAFrameAndTheBattleWaitsForTheLast()
    {
        OpenLevel(5);
        var camera = EditorCamera.Find()!.GetComponent<FlyCamera>()!;
        Place(0, new Vector3(3f, 0f, 4f));
        Place(0, new Vector3(-6f, 0f, 1.5f));
        Place(1, new Vector3(9f, 0f, 9f));
        camera.SetWorldPose(new Vector3(10f, 8f, -4f), 25f, 135f);
        var button = Button();

        button.TogglePlay();
        Assert.True(button.isPlaying && !GameState.isEditing);
        Assert.Equal((false, true), (button.play!.ActiveSelf, button.stop!.ActiveSelf));
        Assert.Equal(3, SaveState.saved_items.Count);

        // The battle moves and destroys things, and the camera flies off.
        foreach (var placed in Placed())
        {
            // Placed() returns a list of its own, so destroying objects does not disturb this
            // loop. With the level emptied, whatever is found later must come from the snapshot.
            EngineObject.DestroyImmediate(placed.SceneObject);
        }
        camera.SetWorldPose(new Vector3(-50f, 30f, 50f), -10f, 10f);
        button.TogglePlay();
        Assert.True(GameState.isEditing);

        // One sample per call of the RunUntil condition; the checks after the loop compare
        // neighbouring samples.
        var counts = new List<(int placed, bool canStart, bool panel)>();
        rig.RunUntil(() =>
        {
            counts.Add((Placed().Count, SaveState.CanStartBattle, rig.SaveState.canvas_ui!.ActiveSelf));
            // While records are coming back the temporary quality level is 0; once the battle may
            // start it must be back at -1.
            if (SceneManager.ActiveScene.BuildIndex == 5 && !LoadLevel.loadingLevel && SaveState.IsPopulatingScene)
            {
                Assert.Equal(0, GraphicsSettings.temporaryQualityLevel);
            }
            // CanStartBattle is also true on the menu, so the level index is needed to know that
            // the wait ended on the restored map.
            return SaveState.CanStartBattle && SceneManager.ActiveScene.BuildIndex == 5;
        });

        // Placed counts may go 0, 1, 1, 2, 3 but not 0, 2: a step of two means two records were
        // rebuilt between samples, and a negative step means one was lost.
        for (int i = 1; i < counts.Count; i++)
        {
            Assert.InRange(counts[i].placed - counts[i - 1].placed, 0, 1);
        }
        Assert.All(counts.Where(c => c.placed < 3), c => Assert.False(c.canStart));
        Assert.Contains(counts, c => c.panel);
        Assert.Equal((3, true, false), counts[^1]);
        Assert.Equal(-1, GraphicsSettings.temporaryQualityLevel);

        // Only crates carry a position in their record, so the barrel is left out. Sorting by X
        // makes the check independent of spawn order: -6 comes before 3.
        var crates = Placed().OfType<PoseSave>().Select(p => p.Transform.Position).OrderBy(p => p.X).ToArray();
        Assert.Equal(new[] { new Vector3(-6f, 0f, 1.5f), new Vector3(3f, 0f, 4f) }, crates);
        var fly = EditorCamera.Find()!.GetComponent<FlyCamera>()!;
        Assert.Equal(new Vector3(10f, 8f, -4f), fly.Transform.Position);
        // SetWorldPose took 25 and then 135; the first ends up in currentYAngle and the second in
        // currentXAngle.
        Assert.Equal(25f, fly.currentYAngle, 3);
        Assert.Equal(135f, fly.currentXAngle, 3);
        Assert.False(SaveState.restorePending || SaveState.IsPopulatingScene);
        Assert.True(Button().play!.ActiveSelf && !Button().isPlaying);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void RecordThatCannotBeRebuiltIsLoggedByItsPositionAndTheRestAreRestored()
    {
        OpenLevel(5);
        var camera = EditorCamera.Find()!;
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        Log.FileEnabled = true;

        // Five records counted from 0: a crate at (1, 0, 2), an index the catalogue lacks, an
        // index that is not a number, a crate whose X cannot be parsed, and a barrel. Only records
        // 0 and 4 may leave an object, so the crate spawned for record 3 must not remain.
        SaveState.LoadSaveText("0;1;0;2|99|x1|0;bad|1|", downloaded: true);
        var progress = new List<string>();
        rig.RunUntil(() =>
        {
            progress.Add(rig.SaveState.item_amount!.Text);
            return SaveState.CanStartBattle && SceneManager.ActiveScene.BuildIndex == 5;
        });

        Assert.Equal(new[] { new Vector3(1f, 0f, 2f), Vector3.Zero }, Placed().Select(p => p.Transform.Position).ToArray());
        Assert.Contains("Failed to restore saved battle item 1: ObjectList returned no object for saved item 99.", rig.Errors);
        Assert.Contains("Failed to restore saved battle item 2: Invalid saved item index in entry 2.", rig.Errors);
        // Only the start is compared, because the rest of this message comes from the float
        // parser's exception.
        Assert.Contains(rig.Errors, e => e.StartsWith("Failed to restore saved battle item 3: "));
        // Three failed records plus the extra line that the unknown index 99 logs make four.
        Assert.Equal(4, rig.Errors.Count(e => e.StartsWith("Failed to restore") || e.StartsWith("Cannot spawn saved object index 99")));
        // An expected refusal is one line in the log, without a stack trace.
        Log.Flush();
        string log = File.ReadAllText(Path.Combine(DataFolder.Path, Log.FileName));
        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("[ERROR] Failed to restore saved battle item ", StringComparison.Ordinal)));
        // A .NET stack trace puts each call on a line starting with three spaces and "at".
        Assert.DoesNotContain("\n   at ", log);
        // Failed records count as progress too: the text reaches 5/5 although two objects exist.
        Assert.Contains(progress, p => p.EndsWith(": 5/5", StringComparison.Ordinal));
        // The camera stays where it was before the load instead of returning to startPosition.
        Assert.Equal(new Vector3(1f, 2f, 3f), EditorCamera.Find()!.Transform.Position);
        Assert.True(SaveState.CurrentSetupWasCommunity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void SnapshotIsDroppedOnAMenuOrAnotherLevel(int elsewhere)
    {
        OpenLevel(5);
        Place(0, new Vector3(2f, 0f, 2f));
        Assert.True(SaveState.SavePrePlay());
        Assert.True(SaveState.restorePending);

        OpenLevel(elsewhere);

        // All three parts of the snapshot are cleared together: the pending flag, the level (back
        // to -1) and the records.
        Assert.Equal((false, -1, 0), (SaveState.restorePending, SaveState.level, SaveState.saved_items.Count));
        Assert.Empty(Placed());
        // Index 1 is the menu, for which this fixture builds no editor camera; level 6 has one,
        // and it must stand at the map's start.
        if (elsewhere == 6)
        {
            Assert.Equal(startPosition, EditorCamera.Find()!.Transform.Position);
        }
        Assert.True(SaveState.CanStartBattle);
    }

    [Fact]
    public void PlayWithoutAnEditorCameraShowsTheErrorAndStaysInEditMode()
    {
        OpenLevel(7);
        var button = Button();

        button.TogglePlay();

        Assert.False(button.isPlaying);
        Assert.True(GameState.isEditing);
        // The failure is reported twice in different words: one line in the log and one in the
        // message window.
        Assert.Contains("Cannot save the pre-battle state because EditorCamera is missing.", rig.Errors);
        Assert.Equal(MessageWindow.FormatDiagnostic(PlayButton.SaveFailedText, "SaveState.SavePrePlay failed because EditorCamera is missing."),
            MessageWindow.wantedText);
        Assert.False(SaveState.restorePending);
    }

    [Fact]
    public void RecordThatCannotBeWrittenFailsPlayWithoutLeavingARestorePending()
    {
        OpenLevel(5);
        Place(0, new Vector3(2f, 0f, 2f));
        // The broken object stands beside a good crate, so the save fails with a valid record in
        // the scene; the count of 0 below shows that no partial snapshot is kept.
        new SceneObject("broken").AddComponent<BrokenSave>();
        var button = Button();

        button.TogglePlay();

        Assert.True(GameState.isEditing && !button.isPlaying);
        Assert.Contains("Cannot save the pre-battle state: the record cannot be written", rig.Errors);
        Assert.Equal(MessageWindow.FormatDiagnostic(PlayButton.SaveFailedText, "SaveState.SavePrePlay returned false."), MessageWindow.wantedText);
        Assert.Equal((false, 0), (SaveState.restorePending, SaveState.saved_items.Count));
        Assert.True(SaveState.CanStartBattle);
    }

    [Fact]
    public void PlayIsRefusedWithAWaitStatusWhileTheLevelIsBeingRestored()
    {
        OpenLevel(5);
        Place(0, new Vector3(2f, 0f, 2f));
        SaveState.LoadSaveText(SaveState.ComposeSaveText(), downloaded: false);
        // Stops in the middle of the restore, when level 5 is active but its records are still
        // coming back.
        rig.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 5 && SaveState.IsPopulatingScene);

        Button().TogglePlayParent();

        Assert.Equal(PlayButton.WaitLevelRestoreText, StatusWindow.wantedText);
        Assert.False(Button().playOptions!.ActiveSelf);
        rig.RunUntil(() => SaveState.CanStartBattle);
        // The same press now opens the options, which shows that the earlier refusal came from the
        // restore. The button is looked up at each use because a reload replaces it.
        Button().TogglePlayParent();
        Assert.True(Button().playOptions!.ActiveSelf);
        Assert.True(GameState.isEditing);
    }

    /// <summary>
    /// Runs three more frames after the switch has settled, before a test touches the level.
    /// </summary>
    private void OpenLevel(int buildIndex)
    {
        rig.SwitchAndSettle(buildIndex);
        rig.Frames(3);
    }

    private static PlayButton Button() => LoadedScenes.FindComponent<PlayButton>(includeInactive: true)!;

    private static void Place(int item, Vector3 position) => ObjectList.Spawn(item)!.Transform.Position = position;

    /// <summary>
    /// Collects active Save components of every subclass, so crates, barrels and a BrokenSave all
    /// count.
    /// </summary>
    private static List<Save> Placed()
    {
        var found = new List<Save>();
        LoadedScenes.CollectComponents(found, includeInactive: false);
        return found;
    }

    /// <summary>
    /// The start marker is built in both cases; without the camera flag only the EditorCamera is
    /// left out, and Play still has its button.
    /// </summary>
    private static void BuildMap(bool withCamera)
    {
        new SceneObject("ground");
        var start = new SceneObject("EditorCameraStart");
        start.Transform.SetPositionAndRotation(startPosition, Quaternion.Identity);
        start.AddComponent<EditorCameraStart>();
        if (withCamera)
        {
            var camera = new SceneObject("EditorCamera");
            camera.AddComponent<Camera>();
            camera.AddComponent<EditorCamera>();
        }
        PlayButton.Build();
    }

    /// <summary>
    /// Throws while the snapshot is composed; its message must reappear in the logged error.
    /// </summary>
    private sealed class BrokenSave : Save
    {
        public override string save() => throw new InvalidOperationException("the record cannot be written");
    }

    /// <summary>A placed object whose record keeps its position: "index;x;y;z".</summary>
    private sealed class PoseSave : Save
    {
        public override string save()
        {
            var p = Transform.Position;
            // A crate at (-6, 0, 1.5) gives "0;-6;0;1.5".
            return string.Join(';', itemindex, F(p.X), F(p.Y), F(p.Z));
        }

        /// <summary>
        /// Field 0 is the item index and is skipped. All three numbers are parsed before the
        /// position is assigned, so a bad or missing field throws and leaves the position
        /// unchanged.
        /// </summary>
        public override void load(string record)
        {
            var t = record.Split(';');
            Transform.Position = new Vector3(P(t[1]), P(t[2]), P(t[3]));
        }

        /// <summary>
        /// Writing and reading must share one culture: a decimal comma would turn 1.5 into "1,5",
        /// which the invariant parser reads as 15.
        /// </summary>
        private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

        private static float P(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }
}
