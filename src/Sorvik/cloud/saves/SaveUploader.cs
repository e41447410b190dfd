using System.Globalization;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// The upload form of a local battle save: author, title and description (kept to the allowed characters, trimmed)
/// and the upload button, usable once both texts are non-empty. An upload writes one "SAVE" document under a new
/// random id; on success the form stays locked, on failure it opens again with the error queued. Main thread only.
/// </summary>
public sealed class SaveUploader : Component
{
    /// <summary>The characters titles and descriptions may hold.</summary>
    public const string ok_input = "abcdefghijkjlmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890-=`~!@#$%^&*() _+[]{}|;:',<.>/?/*-+";

    /// <summary>The live uploader of the loaded map, or null.</summary>
    public static SaveUploader? Active { get; private set; }

    /// <summary>The author label.</summary>
    public Label? author;

    /// <summary>The title and description fields.</summary>
    public InputField? title_input, desc_input;

    /// <summary>The level id of the save.</summary>
    public string level_uuid = "";

    /// <summary>The battle save text to upload.</summary>
    public string content = "";

    /// <summary>The last filtered title and description.</summary>
    public string prev_string_title = "", prev_string_desc = "";

    /// <summary>The upload button.</summary>
    public Button? b;

    /// <summary>An upload is in flight.</summary>
    public bool updating;

    /// <summary>The object shown and hidden as the form (this object when unset).</summary>
    public SceneObject? form;

    /// <summary>The upload started last.</summary>
    public Task LastUpload { get; private set; } = Task.CompletedTask;

    /// <summary>The id of the save the last upload wrote (empty until one answered).</summary>
    public string LastUploadedUuid { get; private set; } = "";

    static SaveUploader()
    {
        EngineRuntime.RegisterReset(static () => Active = null);
    }

    /// <inheritdoc />
    protected override void Awake() => Active = this;

    /// <summary>Makes <paramref name="form"/> the live uploader (a form built hidden is not awake yet).</summary>
    internal static void MakeActive(SaveUploader form) => Active = form;

    /// <summary>Lets go of <paramref name="form"/> when it is the live uploader: its map is going away.</summary>
    internal static void Release(SaveUploader? form)
    {
        if (form is not null && ReferenceEquals(Active, form))
        {
            Active = null;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    /// <summary>Opens the form on a local save: its name as title, its text and level id kept.</summary>
    public void Init(string save_name, string save_content, string uuid)
    {
        var record = FireBaseInitializer.user;
        if (record is null)
        {
            FireBaseInitializer.errors.Add("$$saves_up_login");
            return;
        }
        SetInteractable(true);
        title_input?.SetTextWithoutNotify(save_name ?? "");
        level_uuid = uuid ?? "";
        content = save_content ?? "";
        if (author != null)
        {
            author.Text = FireBaseInitializer.GetAuthValue(record, "displayName") ?? "";
        }
        FixInputTitle();
        (form ?? SceneObject).SetActive(true);
        RefreshButton();
    }

    /// <summary>Keeps the title to the allowed characters, trimmed.</summary>
    public void FixInputTitle() => Fix(title_input, ref prev_string_title);

    /// <summary>Keeps the description to the allowed characters, trimmed.</summary>
    public void FixInputDesc() => Fix(desc_input, ref prev_string_desc);

    /// <summary>A text trimmed, kept to <see cref="ok_input"/>, trimmed again.</summary>
    public static string Filter(string? text)
    {
        var kept = new StringBuilder();
        foreach (char c in (text ?? "").Trim())
        {
            if (ok_input.IndexOf(c) >= 0)
            {
                kept.Append(c);
            }
        }
        return kept.ToString().Trim();
    }

    /// <inheritdoc />
    protected override void Update() => RefreshButton();

    /// <summary>Starts the upload unless one is in flight.</summary>
    public void Upload()
    {
        if (updating)
        {
            return;
        }
        updating = true;
        SetInteractable(false);
        PlayerNotices.Windows.DisplayUntil("$$loading", null);
        LastUpload = UploadSaveTask();
    }

    /// <summary>Writes the "SAVE" document of the form's save and reports the outcome.</summary>
    public async Task UploadSaveTask()
    {
        var windows = PlayerNotices.Windows;
        Exception? failure = null;
        string? answer = null;
        string saveUuid = Guid.NewGuid().ToString("D");
        try
        {
            var record = FireBaseInitializer.user;
            string userId = FireBaseInitializer.GetAuthValue(record, "userId") ?? "";
            string idToken = FireBaseInitializer.GetAuthValue(record, "idToken") ?? "";
            string body = SaveDocuments.Write(w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("fields");
                Typed(w, "SAVE_UUID", "stringValue", saveUuid);
                Typed(w, "NAME", "stringValue", Text(title_input).Trim());
                Typed(w, "DESC", "stringValue", Text(desc_input).Trim());
                Typed(w, "AUTHOR", "stringValue", userId);
                Typed(w, "LEVEL_UUID", "stringValue", level_uuid);
                Typed(w, "SAVE_CONTENT", "stringValue", content);
                Typed(w, "RATING_UP", "integerValue", "0");
                Typed(w, "RATING_DOWN", "integerValue", "0");
                w.WriteStartObject("VISIBLE");
                w.WriteBoolean("booleanValue", true);
                w.WriteEndObject();
                Typed(w, "PUBLISH_DATE", "timestampValue", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
                w.WriteEndObject();
                w.WriteEndObject();
            });
            answer = await FireBaseInitializer.PostRequest(
                FireBaseInitializer.DocumentUrl("/" + SaveDocuments.Collection + "?documentId=" + saveUuid + "&access_token=" + Uri.EscapeDataString(idToken)), body);
        }
        catch (Exception e)
        {
            failure = e;
            Log.Error("The save upload failed (" + Name + "): " + e.Message, withStack: false);
        }
        windows.CloseStatusIfDisplaying("$$loading");
        updating = false;
        if (answer is not null)
        {
            LastUploadedUuid = saveUuid;
            windows.Display("$$save_uploaded");
            return;
        }
        SetInteractable(true);
        FireBaseInitializer.errors.Add(windows.FormatDiagnostic("$$save_uploaded $$error", failure?.Message ?? "The save upload returned no response."));
    }

    private static void Typed(System.Text.Json.Utf8JsonWriter w, string field, string kind, string value)
    {
        w.WriteStartObject(field);
        w.WriteString(kind, value);
        w.WriteEndObject();
    }

    private void RefreshButton()
    {
        if (b == null)
        {
            return;
        }
        // Spans, so the once-a-frame check allocates nothing.
        bool ready = Text(desc_input).AsSpan().Trim().Length > 0 && Text(title_input).AsSpan().Trim().Length > 0
            && desc_input != null && desc_input.Interactable;
        if (b.Interactable != ready)
        {
            b.Interactable = ready;
        }
    }

    private void SetInteractable(bool on)
    {
        if (title_input != null)
        {
            title_input.Interactable = on;
        }
        if (desc_input != null)
        {
            desc_input.Interactable = on;
        }
    }

    private static string Text(InputField? field) => field != null ? field.Text ?? "" : "";

    private static void Fix(InputField? field, ref string previous)
    {
        if (field == null || field.Text == previous)
        {
            return;
        }
        string fixedText = Filter(field.Text);
        previous = fixedText;
        field.SetTextWithoutNotify(fixedText);
    }
}
