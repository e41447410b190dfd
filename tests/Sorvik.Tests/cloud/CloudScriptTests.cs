using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.Cloud;

/// <summary>The cloud script's lines: what parses, how an expected message is judged, and a switched-off client.</summary>
public sealed class CloudScriptTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-script-" + Guid.NewGuid().ToString("N"));

    public CloudScriptTests()
    {
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        SceneManager.RegisterBuildScene(1, "MainMenu", static _ => { });
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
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

        Assert.Equal(6, script.LineCount);
        Assert.False(script.Finished);
    }

    [Theory]
    [InlineData("register ada@example.test Ada", 1)]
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
        script.Step(messages);
        Assert.Equal(0, script.Steps);

        messages.Add("$$error(1): $$auth_wrong_password" + MessageWindow.RawErrorMarker + "Firebase POST failed (ProtocolError, HTTP 400). invalid_password");
        messages.Add("$$error(1): $$unexpected_error" + MessageWindow.RawErrorMarker + "auth_wrong_password named only in the raw part");
        messages.Add("$$error(1): $$auth_wrong_password" + MessageWindow.RawErrorMarker + "password=pw-secret-1");
        messages.Add("$$reg_suc");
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
    public void A_switched_off_client_fails_every_line()
    {
        var script = CloudScript.Parse("register ada@example.test Ada long-password\nwait\n");

        script.Step([]);

        Assert.True(script.Finished);
        Assert.Equal(2, script.Steps);
        Assert.Equal(2, script.Failures);
    }
}
