using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The message of the day: the remote sheet's message for this platform with its date, shown in a popup
/// panel once per launch (the setting "motd" records that it was shown). When the sheet gave no table the
/// panel shows the error with today's local date instead. Long text moves into a scrolling label.
/// </summary>
/// <remarks>
/// The component sits on an object that stays active (the menu), and <see cref="motdVisibility"/> is the
/// popup panel below it, registered with the popup blocker. Main thread only.
/// </remarks>
public partial class MOTDLoader : Component
{
    /// <summary>Setting that records the message of the day was shown in this launch (not persisted).</summary>
    public const string ShownSetting = "motd";

    static MOTDLoader()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>False while the short/long fit of the shown text is still to be checked.</summary>
    public static bool checkedSize { get; private set; }

    /// <summary>The date label.</summary>
    public Label? date;

    /// <summary>The popup panel that is shown with the message.</summary>
    public SceneObject? motdVisibility;

    /// <summary>The fixed label for text that fits.</summary>
    public VerticalTextArea? shortText;

    /// <summary>The scrolling label for text that does not fit.</summary>
    public VerticalTextArea? longText;

    /// <summary>The area that shows the text now.</summary>
    public VerticalTextArea? activeTextArea;

    /// <summary>The text the last fit check saw.</summary>
    public string? oldText;

    /// <summary>
    /// The message of the day for this platform from a sheet table: "Message_android" on Android,
    /// "Message_ios" on iPhone, "Message" elsewhere and when the platform's key is missing; "" without any.
    /// Every "|" becomes a line break.
    /// </summary>
    public static string MessageFor(IReadOnlyDictionary<string, string> table, RuntimePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(table);
        string key = platform switch
        {
            RuntimePlatform.Android => "Message_android",
            RuntimePlatform.IPhonePlayer => "Message_ios",
            _ => "Message",
        };
        if (!table.TryGetValue(key, out var message) && !table.TryGetValue("Message", out message))
        {
            message = "";
        }
        return message.Replace('|', '\n');
    }

    protected override void Start()
    {
        UIBlocker.Register(motdVisibility);
        activeTextArea = shortText;
        if (GameSettings.GetValue(ShownSetting) >= 0.1f || !GoogleSheetLoader.finished_fetch)
        {
            return;
        }
        if (!GoogleSheetLoader.succesful_fetch)
        {
            GameSettings.SetValue(ShownSetting, 1f);
            // The reason can hold the sheet's address or a server's reply: scrubbed before it is shown or logged.
            string reason = MessageWindow.SanitizeDiagnostic(GoogleSheetLoader.error_msg);
            SetDate(DateTime.Now.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture) + " (local)");
            Show("Error: " + reason);
            Log.Error("MOTD ERROR: " + reason);
            return;
        }
        var table = GoogleSheetLoader.fetched_data;
        table.TryGetValue("Date", out var day);
        SetDate((day ?? "") + (GoogleSheetLoader.using_cached_data ? " (local copy)" : ""));
        Show(MessageFor(table, Application.Platform));
        GameSettings.SetValue(ShownSetting, 1f);
    }

    protected override void Update()
    {
        if (motdVisibility == null || !motdVisibility.ActiveInHierarchy)
        {
            return;
        }
        string? seen = oldText;
        bool fitted = checkedSize;
        VerticalTextArea.CheckFit(shortText, longText, ref activeTextArea, ref seen, ref fitted);
        oldText = seen;
        checkedSize = fitted;
    }

    /// <summary>Hides the panel (bound to its close button).</summary>
    public void Close()
    {
        if (motdVisibility != null)
        {
            motdVisibility.SetActive(false);
        }
    }

    private void SetDate(string text)
    {
        if (date != null)
        {
            date.Text = text;
        }
    }

    private void Show(string text)
    {
        longText?.SetScrollViewActive(false);
        if (shortText?.text != null)
        {
            shortText.text!.Text = text;
        }
        if (longText?.text != null)
        {
            longText.text!.Text = text;
        }
        activeTextArea = shortText;
        checkedSize = false;
        if (motdVisibility != null)
        {
            motdVisibility.SetActive(true);
        }
        if (closeButton != null)
        {
            EventSystem.Current?.SetSelected(closeButton!.SceneObject);
        }
    }

    private static void ResetState() => checkedSize = true;
}
