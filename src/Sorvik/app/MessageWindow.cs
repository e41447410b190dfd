using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The one modal message window. It shows plain messages (their "$$" keys localised by the labels'
/// companions) and error reports: a localised friendly text, <see cref="RawErrorMarker"/> and a raw diagnostic
/// scrubbed of secrets, shown literally with rich text off. Long text moves from the short label into a
/// scrolling one. Opening it closes the status window and the other exclusive popups.
/// </summary>
/// <remarks>
/// The component sits on the window object: it registers that object with the popup blocker and hides it
/// when it is created, and its enabled state is <see cref="IsOpenThreadSafe"/>. The first window created is
/// the one the static operations drive; a later one removes itself. Main thread only, except
/// <see cref="IsOpenThreadSafe"/>.
/// </remarks>
public partial class MessageWindow : Component
{
    /// <summary>Separates the friendly text from the raw diagnostic: two line feeds, "[RAW ERROR]", a line feed.</summary>
    public const string RawErrorMarker = "\n\n[RAW ERROR]\n";

    private static readonly List<Action> exclusiveWindows = new();
    private static volatile bool isOpen;

    static MessageWindow()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The live window, or null before one was created.</summary>
    public static MessageWindow? instance { get; private set; }

    /// <summary>The live window's window object, or null.</summary>
    public static SceneObject? windowObject_Static { get; private set; }

    /// <summary>The live window's short and long text areas.</summary>
    public static VerticalTextArea? shortText_Static { get; private set; }

    /// <inheritdoc cref="shortText_Static"/>
    public static VerticalTextArea? longText_Static { get; private set; }

    /// <summary>The label companions of the two labels as found when the window was created, or null.</summary>
    public static DynamicTranslationBase? shortTranslation { get; private set; }

    /// <inheritdoc cref="shortTranslation"/>
    public static DynamicTranslationBase? longTranslation { get; private set; }

    /// <summary>The companions' enabled states and the labels' rich-text settings as configured.</summary>
    public static bool shortTranslationDefaultEnabled { get; private set; }

    /// <inheritdoc cref="shortTranslationDefaultEnabled"/>
    public static bool longTranslationDefaultEnabled { get; private set; }

    /// <inheritdoc cref="shortTranslationDefaultEnabled"/>
    public static bool shortRichTextDefault { get; private set; }

    /// <inheritdoc cref="shortTranslationDefaultEnabled"/>
    public static bool longRichTextDefault { get; private set; }

    /// <summary>The short label's alignment as configured; reports are shown left-aligned, which reads better for addresses and data.</summary>
    public static TextAnchor shortAlignmentDefault { get; private set; }

    /// <summary>True while the window shows an error report (literal text, rich text off).</summary>
    public static bool diagnosticMode { get; private set; }

    /// <summary>The text last asked for ("" once the window closed).</summary>
    public static string wantedText { get; private set; } = "";

    /// <summary>False while the short/long fit of the shown text is still to be checked.</summary>
    public static bool checkedSize { get; private set; }

    /// <summary>The window object (scene content); defaults to this component's object.</summary>
    public SceneObject? windowObject;

    /// <summary>The fixed label for text that fits.</summary>
    public VerticalTextArea? shortText;

    /// <summary>The scrolling label for text that does not fit.</summary>
    public VerticalTextArea? longText;

    /// <summary>The area that shows the text now.</summary>
    public VerticalTextArea? activeTextArea;

    /// <summary>The text the last fit check saw.</summary>
    public string? oldText;

    /// <summary>Shows a plain message; its "$$" keys are localised. An empty text closes the window.</summary>
    public static void Display(string? text) => Show(text ?? "", diagnostic: false);

    /// <summary>Shows an error report made of a friendly text and a raw error (any object, or null).</summary>
    public static void DisplayError(string? friendlyText, object? rawError) =>
        DisplayDiagnostic(FormatDiagnostic(friendlyText, rawError));

    /// <summary>Shows a formatted report literally, after <see cref="PrepareDiagnosticText"/>.</summary>
    public static void DisplayDiagnostic(string? formattedText) =>
        Show(PrepareDiagnosticText(formattedText ?? ""), diagnostic: true);

    /// <summary>Hides the window when it exists.</summary>
    public static void CloseWindow()
    {
        if (windowObject_Static != null)
        {
            windowObject_Static.SetActive(false);
        }
    }

    /// <summary>True when the window object exists and is shown.</summary>
    public static bool IsOpen() => windowObject_Static != null && windowObject_Static.ActiveInHierarchy;

    /// <summary>True while the window's component is enabled. Reads one flag only, so any thread may ask.</summary>
    public static bool IsOpenThreadSafe() => isOpen;

    /// <summary>
    /// Registers the close action of another popup that must not show together with the message and status
    /// windows (the rating thank-you window): both windows run it when they open. That popup closes these two
    /// itself when it opens. Registrations last until the runtime is reset.
    /// </summary>
    public static void RegisterExclusiveWindow(Action close)
    {
        ArgumentNullException.ThrowIfNull(close);
        if (!exclusiveWindows.Contains(close))
        {
            exclusiveWindows.Add(close);
        }
    }

    /// <summary>Closes every popup registered with <see cref="RegisterExclusiveWindow"/>.</summary>
    internal static void CloseExclusiveWindows()
    {
        for (int i = 0; i < exclusiveWindows.Count; i++)
        {
            try
            {
                exclusiveWindows[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing an exclusive popup");
            }
        }
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        instance = this;
        windowObject ??= SceneObject;
        windowObject_Static = windowObject;
        shortText_Static = shortText;
        longText_Static = longText;
        activeTextArea = shortText;
        shortTranslation = Companion(shortText);
        longTranslation = Companion(longText);
        shortTranslationDefaultEnabled = shortTranslation is not null && shortTranslation.Enabled;
        longTranslationDefaultEnabled = longTranslation is not null && longTranslation.Enabled;
        shortRichTextDefault = shortText?.text != null && shortText.text!.RichText;
        longRichTextDefault = longText?.text != null && longText.text!.RichText;
        shortAlignmentDefault = shortText?.text != null ? shortText.text!.Alignment : TextAnchor.MiddleCenter;
        UIBlocker.Register(windowObject);
        windowObject.SetActive(false);
        PlayerNotices.Flush();
    }

    protected override void OnEnable()
    {
        isOpen = true;
        SelectOkButton();
    }

    protected override void OnDisable()
    {
        isOpen = false;
        wantedText = "";
        RestoreSelection();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        string? seen = oldText;
        bool fitted = checkedSize;
        if (VerticalTextArea.CheckFit(shortText, longText, ref activeTextArea, ref seen, ref fitted))
        {
            longText!.ScrollToTop();
        }
        oldText = seen;
        checkedSize = fitted;
    }

    protected override void OnDestroy()
    {
        Localizer.SetRuntimeLiteral(shortText?.text, false);
        Localizer.SetRuntimeLiteral(longText?.text, false);
        if (ReferenceEquals(instance, this))
        {
            ForgetWindow();
        }
    }

    private static void Show(string text, bool diagnostic)
    {
        if (text.Length == 0)
        {
            wantedText = text;
            CloseWindow();
            return;
        }
        var window = instance;
        var shortArea = shortText_Static;
        var longArea = longText_Static;
        if (window == null || windowObject_Static == null || shortArea?.text == null || longArea?.text == null)
        {
            Log.Error("The message window was asked to display a message before it was created.\n" + text);
            return;
        }
        if (IsOpen() && wantedText == text && diagnosticMode == diagnostic)
        {
            return;
        }
        wantedText = text;
        if (diagnosticMode && !diagnostic)
        {
            shortArea.text!.Text = "";
            longArea.text!.Text = "";
        }
        SetPresentation(shortArea.text!, shortTranslation, shortTranslationDefaultEnabled, shortRichTextDefault, diagnostic);
        SetPresentation(longArea.text!, longTranslation, longTranslationDefaultEnabled, longRichTextDefault, diagnostic);
        shortArea.text!.Alignment = diagnostic ? TextAnchor.MiddleLeft : shortAlignmentDefault;
        diagnosticMode = diagnostic;
        longArea.SetScrollViewActive(false);
        longArea.ScrollToTop();
        shortArea.text!.Text = text;
        longArea.text!.Text = text;
        window!.activeTextArea = shortArea;
        checkedSize = false;
        windowObject_Static!.SetActive(true);
        StatusWindow.CloseWindow();
        CloseExclusiveWindows();
    }

    private static void SetPresentation(Label label, DynamicTranslationBase? companion, bool companionDefault, bool richTextDefault, bool diagnostic)
    {
        if (diagnostic)
        {
            Localizer.SetRuntimeLiteral(label, true);
            if (companion != null)
            {
                companion!.Enabled = false;
            }
            label.RichText = false;
            var font = Localizer.instance?.current_language_font;
            if (font is not null)
            {
                label.Font = font;
            }
            return;
        }
        Localizer.SetRuntimeLiteral(label, false);
        if (companion != null)
        {
            companion!.Enabled = companionDefault;
        }
        label.RichText = richTextDefault;
    }

    private static DynamicTranslationBase? Companion(VerticalTextArea? area) =>
        area?.text != null ? area.text!.GetComponent<DynamicTranslationBase>() : null;

    private static void ResetState()
    {
        ForgetWindow();
        exclusiveWindows.Clear();
    }

    private static void ForgetWindow()
    {
        instance = null;
        windowObject_Static = null;
        shortText_Static = null;
        longText_Static = null;
        shortTranslation = null;
        longTranslation = null;
        shortTranslationDefaultEnabled = false;
        longTranslationDefaultEnabled = false;
        shortRichTextDefault = false;
        longRichTextDefault = false;
        shortAlignmentDefault = TextAnchor.MiddleCenter;
        diagnosticMode = false;
        isOpen = false;
        wantedText = "";
        checkedSize = true;
    }
}
