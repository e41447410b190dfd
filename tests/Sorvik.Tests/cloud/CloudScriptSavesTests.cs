/*
 * Runs lines of the cloud script against a real main menu scene, with saves kept in a temporary
 * folder. MainMenu loads the scene and starts the cloud client, pumping frames by hand; a test
 * then parses a line, calls Step and looks at the map switch counter, the save slots and the
 * logged errors. Log, data folder and scenes are global, so the constructor redirects them and
 * Dispose detaches the listener, resets the engine and removes the folder.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Tests.Cloud;

/// <summary>The shared-save lines of the cloud script reach their map the way a player does, from the main menu.</summary>
public sealed class CloudScriptSavesTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps saves left by one run out of another's slot
    /// counts.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-script-saves-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the same delegate; the log event would
    /// otherwise hold on to this instance.
    /// </summary>
    private readonly Action<LogLevel, string> note;
    private float clock;

    public CloudScriptSavesTests()
    {
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        note = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Log.MessageLogged += note;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Log.MessageLogged -= note;
        EngineRuntime.Reset();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The clock is advanced before it is passed on, so time keeps moving forward by a sixtieth of
    /// a second from one call to the next.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    // The main menu scene with the map chooser (built-in maps' cards) and a started cloud client.
    private PlainMapMenuPresenter MainMenu(bool withMaps)
    {
        SceneManager.RegisterBuildScene(SorvikScenes.MainMenu, "MainMenu", _ =>
        {
            if (withMaps)
            {
                var canvas = UIBuilder.Canvas("Menu");
                var panel = UIBuilder.Panel(canvas.Transform, new Vector2(960f, 400f), "MapListPanel");
                PlainMapMenuPresenter.Build(panel.Transform, new Vector2(960f, 400f), MainMenuFrame.MapListName);
            }
        });
        // The load is only requested here; the frame that follows lets it run and build the menu.
        SceneManager.LoadSceneAsync(SorvikScenes.MainMenu, LoadSceneMode.Single);
        Frame();
        new SceneObject("FBI").AddComponent<FireBaseInitializer>().StartSession();
        Frame();
        // Null when built without maps, despite the null-forgiving mark, so a caller that passes
        // false must not use the result.
        return Sorvik.Core.LoadedScenes.FindComponent<PlainMapMenuPresenter>(includeInactive: true)!;
    }

    [Fact]
    public void An_upload_presses_the_maps_card_and_keeps_no_slot_until_the_map_is_open()
    {
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("field", out var field));
        MainMenu(withMaps: true);
        string file = Path.Combine(folder, "battle.txt");
        File.WriteAllText(file, "a battle");
        var script = CloudScript.Parse($"upload-save field {file} Fort A fort\n");
        // The counter is global and may already have moved while the menu loaded, so it is
        // compared with its value just before the step.
        uint switches = LoadLevel.loadGeneration;

        script.Step([]);

        Assert.True(LoadLevel.loadGeneration > switches, "the field map's card was not pressed");
        // No frame has run since the step, so the menu is still active. The line is not counted as
        // done and no slot is written, which leaves the upload to wait for the map.
        Assert.Equal(SorvikScenes.MainMenu, SceneManager.ActiveLevelBuildIndex);
        Assert.Equal(0, script.Steps);
        Assert.Equal(0, SaveSlots.Count(field.LevelId));
    }

    /// <summary>
    /// The first case fails on the map's name, though battle.txt was never created either. The
    /// others name a real map or none, and fail because the list or panel they need is not on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData("upload-save nowhere battle.txt Fort A fort", "there is no built-in map nowhere")]
    [InlineData("search-saves field 1", "the map field is not open and the main menu's map list is not shown")]
    [InlineData("store-save 0", "the shared-save panel is not shown")]
    [InlineData("vote up 0", "the shared-save panel is not shown")]
    [InlineData("delete-save 0", "the shared-save panel is not shown")]
    public void A_line_that_cannot_reach_its_panel_fails_with_why_and_writes_nothing(string text, string why)
    {
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("field", out var field));
        MainMenu(withMaps: false);
        var script = CloudScript.Parse(text);

        // The limit of five steps turns a script that waits forever into a failed assertion
        // instead of a hanging test.
        for (int i = 0; i < 5 && !script.Finished; i++)
        {
            script.Step([]);
        }

        Assert.True(script.Finished);
        Assert.Equal(1, script.Failures);
        Assert.Contains(errors, e => e.Contains(why, StringComparison.Ordinal));
        Assert.Equal(0, SaveSlots.Count(field.LevelId));
        // Null, not an empty list: no search got as far as producing a listing.
        Assert.Null(script.SharedSavesListed);
    }
}
