using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// Exports a load-menu entry's battle save text to the paste service (its address and developer key come from the
/// cloud settings) and shows the upload's progress and the service's reply in a status panel for 3 s. One export at
/// a time in the process. The reply comes from outside and is shown as plain text, its markup escaped. Main thread only.
/// </summary>
public sealed class SaveExportPastebin : Component
{
    /// <summary>How long the outcome stays readable, seconds (real time).</summary>
    public const float ShowSeconds = 3f;

    private enum Phase { Idle, FirstFrame, Pause, SecondFrame, Progress, Shown, Closing }

    /// <summary>An export is in flight somewhere in the process.</summary>
    public static bool sending { get; private set; }

    /// <summary>The load-menu entry to export.</summary>
    public LoadLevelContent? llc;

    /// <summary>The status label; its parent and grandparent frame it.</summary>
    public Label? saveUploaderStatus;

    private Phase phase;
    private WebTransfer? request;
    private float waited;
    private bool progressFrameSeen;

    /// <summary>True while this exporter's routine runs (from the press until the panel closes).</summary>
    public bool Running => phase != Phase.Idle;

    static SaveExportPastebin()
    {
        EngineRuntime.RegisterReset(static () => sending = false);
    }

    /// <summary>Starts the export of <see cref="llc"/>'s save unless an export is in flight.</summary>
    public void UploadToPB()
    {
        if (sending || phase != Phase.Idle)
        {
            return;
        }
        sending = true;
        SetStatus("");
        waited = 0f;
        Show(true);
        string text = llc != null ? llc.content : "";
        string name = llc != null && llc.txt != null ? llc.txt.Text : "";
        var settings = FireBaseInitializer.Settings;
        string host = settings?.PASTE_HOST ?? "";
        string key = settings?.PASTE_DEV_KEY ?? "";
        var fields = new[]
        {
            new KeyValuePair<string, string>("api_dev_key", key),
            new KeyValuePair<string, string>("api_option", "paste"),
            new KeyValuePair<string, string>("api_paste_private", "0"),
            new KeyValuePair<string, string>("api_paste_code", text),
            new KeyValuePair<string, string>("api_paste_name", name),
            new KeyValuePair<string, string>("api_paste_expire_date", "N"),
        };
        if (host.Length == 0 || key.Length == 0)
        {
            // Nothing to send to: the outcome says so and the panel closes as after any failure.
            Append("Failed: the cloud settings name no paste service (PASTE_HOST, PASTE_DEV_KEY).");
            sending = false;
            phase = Phase.Shown;
            waited = 0f;
            return;
        }
        request = WebTransfer.PostForm(host + "/api/api_post.php", fields);
        request.TimeoutSeconds = FireBaseInitializer.RequestTimeoutSeconds;
        request.MaxResponseBytes = 1024 * 1024;
        _ = request.SendAsync();
        Append("Upload log: \n");
        Append("Uploading... 0%");
        phase = Phase.FirstFrame;
        waited = 0f;
        progressFrameSeen = false;
    }

    /// <inheritdoc />
    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of the routine, <paramref name="realDelta"/> seconds after the last.</summary>
    public void Step(float realDelta)
    {
        switch (phase)
        {
            case Phase.FirstFrame:
                phase = Phase.Pause;
                waited = 0f;
                break;
            case Phase.Pause:
                waited += realDelta;
                if (waited >= 0.1f)
                {
                    phase = Phase.SecondFrame;
                }
                break;
            case Phase.SecondFrame:
                phase = Phase.Progress;
                break;
            case Phase.Progress:
                if (progressFrameSeen && request is not null)
                {
                    float percent = request.UploadProgress * 100f;
                    Rewrite("Uploading... " + percent.ToString(percent < 1f ? "0.000" : "0.00", CultureInfo.InvariantCulture) + "%");
                }
                progressFrameSeen = true;
                if (request is null || request.IsDone)
                {
                    Finish();
                }
                break;
            case Phase.Shown:
                waited += realDelta;
                if (waited >= ShowSeconds)
                {
                    phase = Phase.Closing;
                }
                break;
            case Phase.Closing:
                SetStatus("");
                var frame = saveUploaderStatus?.Transform.Parent?.Parent;
                if (frame != null)
                {
                    frame.SceneObject.SetActive(false);
                }
                sending = false;
                phase = Phase.Idle;
                break;
        }
    }

    /// <summary>The reply of the service made safe to show: markup characters escaped so no tag is read.</summary>
    public static string PlainText(string? reply)
    {
        if (string.IsNullOrEmpty(reply))
        {
            return "";
        }
        return reply.Replace("<", "<\u200B", StringComparison.Ordinal);
    }

    private void Finish()
    {
        sending = false;
        var done = request;
        request = null;
        bool ok = done is not null && done.Result == WebTransferResult.Success;
        string body = done?.Text ?? "";
        Rewrite(ok ? "Uploading - 100% - DONE\n" : "Failed: " + (done?.Result ?? WebTransferResult.ConnectionError));
        Append("\n\n" + PlainText(body));
        done?.Dispose();
        phase = Phase.Shown;
        waited = 0f;
    }

    private void Rewrite(string tail)
    {
        string text = saveUploaderStatus != null ? saveUploaderStatus.Text : "";
        int cut = text.IndexOf("Uploading...", StringComparison.Ordinal);
        SetStatus((cut >= 0 ? text[..cut] : text) + tail);
    }

    private void Append(string more)
    {
        if (saveUploaderStatus != null)
        {
            saveUploaderStatus.Text += more;
        }
    }

    private void SetStatus(string text)
    {
        if (saveUploaderStatus != null)
        {
            saveUploaderStatus.RichText = false;
            saveUploaderStatus.Text = text;
        }
    }

    private void Show(bool on)
    {
        if (saveUploaderStatus == null)
        {
            return;
        }
        saveUploaderStatus.SceneObject.SetActive(on);
        var parent = saveUploaderStatus.Transform.Parent;
        parent?.SceneObject.SetActive(on);
        parent?.Parent?.SceneObject.SetActive(on);
    }
}
