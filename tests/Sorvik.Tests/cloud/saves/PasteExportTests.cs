/*
 * Exports a load-menu entry through SaveExportPastebin to a loopback HTTP server and checks both
 * the form that arrives and the status panel the player sees. The constructor installs the main
 * loop context, starts the server and points the cloud settings at it; the server records each
 * request and replies with the current answer. Tests start an export with UploadToPB, then
 * RunUntil alternates between pumping the main loop and stepping the exporter until the static
 * sending flag clears. The last test only parses settings.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Sorvik.Cloud;
using Sorvik.Cloud.Saves;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.Tests.Cloud;

namespace Sorvik.Tests.Cloud.Saves;

/// <summary>The export of a load-menu entry to the paste service: the form sent, the status panel and its settings.</summary>
public sealed class PasteExportTests : IDisposable
{
    private const string DevKey = "Paste_Key_0123456789abcdefghijkl";
    private readonly TempDataFolder data = new("sorvik-paste-");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context from before
    /// Install replaces it, and Dispose can put it back.
    /// </summary>
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    /// <summary>
    /// Filled by the server's worker tasks and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string ContentType, string Body)> seen = new();
    private readonly LoopbackListener server;
    /// <summary>
    /// Read when a request arrives, so a test that wants another reply sets it before it starts the
    /// export.
    /// </summary>
    private (int Status, string Body) answer = (200, "http://127.0.0.1/raw/AbCdEfGh");

    public PasteExportTests()
    {
        MainLoopContext.Install();
        // The request is read and recorded before the response closes, so once the export has its
        // reply, the entry is already in seen.
        server = new LoopbackListener((context, _) => Task.Run(() =>
        {
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                seen.Enqueue((context.Request.RawUrl ?? "", context.Request.ContentType ?? "", reader.ReadToEnd()));
            }
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }));
        // Puts the two paste entries in front of the STORAGE_HOST key by replacing that key's text
        // with all three, which keeps the JSON valid.
        string settings = CloudSettingsTests.ValidSettings(server.Address)
            .Replace("\"STORAGE_HOST\"", "\"PASTE_HOST\": \"" + server.Address + "\", \"PASTE_DEV_KEY\": \"" + DevKey + "\", \"STORAGE_HOST\"");
        Assert.True(CloudSettings.TryParse(settings, out var parsed, out string? error), error);
        FireBaseInitializer.UseSettings(parsed);
    }

    public void Dispose()
    {
        server.Dispose();
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        data.Dispose();
    }

    // An exporter whose status label sits in a panel inside a frame, and a load-menu entry to export.
    private static (SaveExportPastebin Exporter, SceneObject Frame) Exporter(string name, string text)
    {
        var holder = new SceneObject("Form");
        var frame = UIBuilder.Rect(holder.Transform, "Frame");
        var panel = UIBuilder.Rect(frame.Transform, "Panel");
        var status = UIBuilder.Label(panel.Transform, "", name: "Status");
        // The frame starts hidden, so a test can tell that the export itself has shown it.
        frame.SceneObject.SetActive(false);
        var exporter = holder.AddComponent<SaveExportPastebin>();
        exporter.saveUploaderStatus = status;
        var row = LoadLevelContent.BuildRow(new SceneObject("List").Transform, 600f);
        row.Init(name, text, 0, "lvl-1", false);
        exporter.llc = row;
        return (exporter, frame.SceneObject);
    }

    /// <summary>
    /// Plays the part of the frame loop for one exporter. Real time is limited to 20 s, while the
    /// exporter's own clock moves 0.05 s per turn.
    /// </summary>
    private static void RunUntil(SaveExportPastebin exporter, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the export did not finish");
            // The condition is never true, so this pumps for the whole 5 ms and delivers whatever
            // the upload has posted to the main loop.
            MainLoopContext.Instance.PumpUntil(() => false, TimeSpan.FromMilliseconds(5));
            exporter.Step(0.05f);
        }
    }

    [Fact]
    public void An_export_posts_the_form_fields_in_order_and_shows_the_reply_then_closes_after_3_s()
    {
        var (exporter, frame) = Exporter(" Fort & co ", "line 1\nline=2&x");
        exporter.UploadToPB();
        Assert.True(frame.ActiveSelf);
        Assert.True(SaveExportPastebin.sending);
        RunUntil(exporter, () => !SaveExportPastebin.sending);

        var (path, type, body) = Assert.Single(seen);
        Assert.Equal("/api/api_post.php", path);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        // Form encoding turns a space into +, the line break into %0A, = into %3D and & into %26.
        // The blanks around the name are sent too, as the leading and trailing +.
        Assert.Equal("api_dev_key=" + DevKey + "&api_option=paste&api_paste_private=0&api_paste_code=line+1%0Aline%3D2%26x"
            + "&api_paste_name=+Fort+%26+co+&api_paste_expire_date=N", body);
        Assert.Equal("Upload log: \nUploading - 100% - DONE\n\n\nhttp://127.0.0.1/raw/AbCdEfGh", exporter.saveUploaderStatus!.Text);

        // 2.9 s is still short of the 3 s wait; the next step brings it to 3.1 s, and the short
        // one after it lets the exporter finish closing.
        exporter.Step(2.9f);
        Assert.True(frame.ActiveSelf);
        exporter.Step(0.2f);
        exporter.Step(0.01f);
        Assert.False(frame.ActiveSelf);
        Assert.Equal("", exporter.saveUploaderStatus.Text);
        Assert.False(exporter.Running);
    }

    [Fact]
    public void A_failing_export_shows_the_outcome_and_the_reply_as_plain_text_and_a_second_export_meanwhile_does_nothing()
    {
        answer = (403, "Bad API request, <color=red>invalid</color> api_dev_key");
        var (exporter, _) = Exporter("Fort", "text");
        var (other, otherFrame) = Exporter("Other", "text 2");
        exporter.UploadToPB();
        // The sending flag is static, so a running export also blocks one started from another
        // exporter, whose frame then stays hidden.
        other.UploadToPB();
        Assert.False(otherFrame.ActiveSelf);
        RunUntil(exporter, () => !SaveExportPastebin.sending);

        Assert.Single(seen);
        string status = exporter.saveUploaderStatus!.Text;
        Assert.StartsWith("Upload log: \nFailed: ProtocolError\n\nBad API request, ", status);
        Assert.DoesNotContain("<color", status);
        Assert.False(exporter.saveUploaderStatus.RichText);
        // The tags stay readable but no longer parse as markup.
        Assert.Contains("<\u200Bcolor=red>invalid<\u200B/color>", status);
        // Strip removes markup it recognises; getting the same text back shows that none is left.
        Assert.Equal(status, RichText.Strip(status));
    }

    [Fact]
    public void Settings_without_the_paste_service_still_load_and_a_malformed_paste_key_is_refused()
    {
        Assert.True(CloudSettings.TryParse(CloudSettingsTests.ValidSettings("http://127.0.0.1:1"), out var plain, out _));
        // The paste entries are optional: left out, they read as empty strings and parsing still
        // succeeds.
        Assert.Equal("", plain!.PASTE_HOST);
        Assert.Equal("", plain.PASTE_DEV_KEY);
        string bad = CloudSettingsTests.ValidSettings("http://127.0.0.1:1").Replace("\"STORAGE_HOST\"", "\"PASTE_DEV_KEY\": \"short-key\", \"STORAGE_HOST\"");
        Assert.False(CloudSettings.TryParse(bad, out _, out string? error));
        Assert.Contains("PASTE_DEV_KEY", error);
        // The error names the setting but must not repeat its value, since the value is a key.
        Assert.DoesNotContain("short-key", error);
        // Plain http is accepted for the loopback address used in the constructor, but not for a
        // host on another machine.
        string offMachine = CloudSettingsTests.ValidSettings("http://127.0.0.1:1").Replace("\"STORAGE_HOST\"", "\"PASTE_HOST\": \"http://example.org\", \"STORAGE_HOST\"");
        Assert.False(CloudSettings.TryParse(offMachine, out _, out error));
        Assert.Contains("PASTE_HOST", error);
    }
}
