/*
 * Checks CloudScript in two stages: Parse turns text into counted lines or throws a
 * FormatException, and Step then runs those lines against the shown messages, the scene and static
 * cloud state. The tests call Step repeatedly and read Steps, Failures and Finished between calls,
 * because a line that is still waiting leaves the counts unchanged. The constructor sets up a data
 * folder and a loaded MainMenu scene, and Dispose resets the engine before deleting the folder.
 * Tests that judge a line on its own merits first start a session on a FireBaseInitializer, since
 * without one the lines simply fail.
 */
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.Cloud;

/// <summary>The cloud script's lines: what parses, how an expected message is judged, and a switched-off client.</summary>
public sealed class CloudScriptTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own path, so tests running side by side do not share
    /// or delete each other's data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-script-" + Guid.NewGuid().ToString("N"));

    public CloudScriptTests()
    {
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // The scene has to be registered under index 1 before it can be loaded by that index; its
        // builder is empty, so no cloud forms or panels exist for a script line to find.
        SceneManager.RegisterBuildScene(1, "MainMenu", static _ => { });
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        // The load is asynchronous, so one frame at 60 per second is run to let the engine act on
        // it before a test body starts.
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // Nothing here creates the folder, so a test that wrote no data leaves none, and an
        // unconditional delete would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_script_lines_parse_with_comments_and_blanks()
    {
        var script = CloudScript.Parse("# account smoke\n\nregister ada@example.test Ada long-password\nlogout  # again\nlogin ada@example.test x\n"
            + "wait\nwait 2.5\nexpect-message $$auth_wrong_password\n");

        // The text has eight lines, but the comment line and the blank one are not counted, which
        // leaves six. The trailing comment after logout is cut off too; otherwise that line would
        // be refused like "logout now" below.
        Assert.Equal(6, script.LineCount);
        Assert.False(script.Finished);
    }

    [Fact]
    public void The_shared_save_and_mod_lines_parse_and_name_variables_of_the_environment()
    {
        // Variables are substituted while parsing, so this must be set before Parse. An unset name
        // is refused, as a row of the bad-line test shows.
        Environment.SetEnvironmentVariable("SORVIK_TEST_MOD", "0b9f-uuid");
        try
        {
            var script = CloudScript.Parse("upload-save field battle.txt Fort A fort on the hill\nsearch-saves field\nsearch-saves field 1\n"
                + "store-save\nstore-save 2\nvote up\nvote down 1\ndelete-save 0\nsearch-mods LEVEL\nsearch-mods LANGUAGE 3\n"
                + "subscribe ${SORVIK_TEST_MOD}\nunsubscribe Harbour\nawait-installed mod-${SORVIK_TEST_MOD} 120\n");
            Assert.Equal(13, script.LineCount);
        }
        finally
        {
            // Setting null removes the variable from the process, even when an assertion above has
            // failed.
            Environment.SetEnvironmentVariable("SORVIK_TEST_MOD", null);
        }
    }

    [Theory]
    [InlineData("register ada@example.test Ada", 1)]
    [InlineData("upload-save field battle.txt Fort", 1)]
    [InlineData("search-saves", 1)]
    [InlineData("search-saves field many", 1)]
    [InlineData("store-save -1", 1)]
    [InlineData("vote sideways", 1)]
    [InlineData("vote up 0 1", 1)]
    [InlineData("search-mods SKIN", 1)]
    [InlineData("subscribe", 1)]
    [InlineData("await-installed Harbour", 1)]
    [InlineData("await-installed Harbour soon", 1)]
    [InlineData("subscribe ${SORVIK_TEST_UNSET_VARIABLE}", 1)]
    [InlineData("wait\nsubscribe ${SORVIK_TEST_MOD", 2)]
    [InlineData("logout\nlogin ada@example.test", 2)]
    [InlineData("logout now", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("\nexpect-message", 2)]
    [InlineData("jump", 1)]
    public void A_bad_line_is_refused_with_its_file_and_line(string text, int line)
    {
        var failure = Assert.Throws<FormatException>(() => CloudScript.Parse(text, "smoke.cloud"));
        Assert.StartsWith($"smoke.cloud:{line}: ", failure.Message);
    }

    [Fact]
    public void An_expected_message_shows_the_key_before_the_raw_part_and_no_secret()
    {
        // A session is needed here so that failures come from the messages and the missing form,
        // not from a client that is off.
        new SceneObject("FBI").AddComponent<FireBaseInitializer>().StartSession();
        var script = CloudScript.Parse(
            "expect-message $$auth_wrong_password\n"
            + "expect-message $$auth_wrong_password\n"
            + "expect-message $$auth_wrong_password\n"
            + "expect-message $$reg_suc\n"
            + "login ada@example.test pw-secret-1\n");
        var messages = new List<string>();

        // Nothing shown yet: the first line waits.
        script.Step(messages);
        // A second call with the same empty list shows that waiting is stable: the line is neither
        // passed nor failed, and Steps stays 0.
        script.Step(messages);
        Assert.Equal(0, script.Steps);

        // The text before RawErrorMarker is what a player is shown, and the raw detail follows it.
        // Here the key stands in the shown part, so the first line passes.
        messages.Add("$$error(1): $$auth_wrong_password" + MessageWindow.RawErrorMarker + "Firebase POST failed (ProtocolError, HTTP 400). invalid_password");
        messages.Add("$$error(1): $$unexpected_error" + MessageWindow.RawErrorMarker + "auth_wrong_password named only in the raw part");
        // The expected key is present, yet this counts as a failure because the text repeats the
        // password of the login line. That line comes last in the script, so its secret is known
        // before it has run.
        messages.Add("$$error(1): $$auth_wrong_password" + MessageWindow.RawErrorMarker + "password=pw-secret-1");
        messages.Add("$$reg_suc");
        // The limit of ten calls keeps a script that never finishes from hanging the run; it then
        // fails at the Finished check.
        for (int i = 0; i < 10 && !script.Finished; i++)
        {
            script.Step(messages);
        }

        Assert.True(script.Finished);
        Assert.Equal(5, script.Steps);
        // The second message names the key only in its raw part, the third shows the script's password, and the
        // login finds no form in this scene.
        Assert.Equal(3, script.Failures);
    }

    [Fact]
    public void Lines_without_their_panel_fail_and_the_script_goes_on()
    {
        new SceneObject("FBI").AddComponent<FireBaseInitializer>().StartSession();
        var script = CloudScript.Parse("search-saves field 1\nstore-save\nvote up\ndelete-save\nsearch-mods LEVEL\nsubscribe Harbour\n");

        // Twenty calls leave room for lines that take more than one step, and the six failures
        // show that a failed line does not end the script.
        for (int i = 0; i < 20 && !script.Finished; i++)
        {
            script.Step([]);
        }

        Assert.True(script.Finished);
        Assert.Equal(6, script.Failures);
        // Null tells "no search was ever listed" apart from a search that found nothing.
        Assert.Null(script.SharedSavesListed);
        Assert.Equal(0, script.SharedSavesStored);
    }

    [Fact]
    public void Await_installed_passes_at_the_recorded_version_and_fails_with_the_row_text_of_a_final_failure()
    {
        new SceneObject("FBI").AddComponent<FireBaseInitializer>().StartSession();
        // Harbour is at version 2 in the catalogue. The script names this mod by its NAME and the
        // next one by its id, so both ways of naming are covered.
        SubScribedMods.uuid_to_mod["m-1"] = new Dictionary<string, object?> { ["NAME"] = "Harbour", ["VERSION"] = 2L };
        SubScribedMods.uuid_to_mod["m-2"] = new Dictionary<string, object?> { ["NAME"] = "Hostile", ["VERSION"] = 1L };
        // While an id is in this queue its download is pending, which keeps the await line
        // waiting.
        SubScribedMods.mods_to_download.Add("m-1");
        var logged = new List<string>();
        Action<LogLevel, string> note = (_, text) => logged.Add(text);
        Log.MessageLogged += note;
        try
        {
            var script = CloudScript.Parse("await-installed Harbour 60\nawait-installed m-2 60\n");
            Preferences.SetString("m-1_type", "FOLDER");
            // Version 1 is recorded as installed while the catalogue says 2, so the mod counts as
            // outdated until the value is raised below.
            Preferences.SetInt("m-1_version", 1);
            for (int i = 0; i < 5; i++)
            {
                script.Step([]);
            }
            // Queued, then recorded at an older version: still waiting.
            Assert.Equal(0, script.Steps);
            SubScribedMods.mods_to_download.Clear();
            script.Step([]);
            Assert.Equal(0, script.Steps);

            // The recorded version now equals the catalogue's 2, so the next step passes the line:
            // one step done, no failure.
            Preferences.SetInt("m-1_version", 2);
            script.Step([]);
            Assert.Equal((1, 0), (script.Steps, script.Failures));

            // A download that has started but not ended keeps the second line waiting, so Steps
            // stays at 1.
            ModDownloadLog.Started("m-2");
            script.Step([]);
            Assert.Equal(1, script.Steps);
            // An end text that reports a failure settles the wait at once; the line fails and the
            // text is logged for the reader.
            ModDownloadLog.Ended("m-2", "Download failed: The map archive contains a linked file.");
            script.Step([]);
            Assert.True(script.Finished);
            Assert.Equal(1, script.Failures);
            Assert.Contains(logged, text => text.Contains("ended with: Download failed: The map archive contains a linked file.", StringComparison.Ordinal));
        }
        finally
        {
            // The handler and both collections are static state, so they are cleared here even
            // when an assertion fails midway.
            Log.MessageLogged -= note;
            SubScribedMods.uuid_to_mod.Clear();
            SubScribedMods.mods_to_download.Clear();
        }
    }

    [Fact]
    public void A_switched_off_client_fails_every_line()
    {
        var script = CloudScript.Parse("register ada@example.test Ada long-password\nwait\n");

        // No session was started, so a single call is enough to fail both lines, including the
        // plain wait that needs no form.
        script.Step([]);

        Assert.True(script.Finished);
        Assert.Equal(2, script.Steps);
        Assert.Equal(2, script.Failures);
    }
}
