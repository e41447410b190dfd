using System.Collections;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The one transient status window for progress texts ("$$" keys localised by the labels' companions). A
/// text closes itself after some seconds of real time (<see cref="Display"/>), once a condition holds
/// (<see cref="DisplayUntil"/>), or when its owner closes it (<see cref="CloseIfDisplaying"/>). Long text moves
/// into a scrolling label. Opening it closes the message window and the other exclusive popups.
/// </summary>
/// <remarks>
/// The component sits on the window object, registers it with the popup blocker and hides it when created.
/// The first window created is the one the static operations drive; a later one removes itself. Main thread only.
/// </remarks>
public partial class StatusWindow : Component
{
    // Frames a timed close waits before it starts counting seconds, so a text shown during a load hitch
    // still gets its full time on screen.
    private const int timedCloseDelayFrames = 3;

    static StatusWindow()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The live window, or null before one was created.</summary>
    public static StatusWindow? instance { get; private set; }

    /// <summary>The live window's window object, or null.</summary>
    public static SceneObject? windowObject_Static { get; private set; }

    /// <summary>The live window's short and long text areas.</summary>
    public static VerticalTextArea? shortText_Static { get; private set; }

    /// <inheritdoc cref="shortText_Static"/>
    public static VerticalTextArea? longText_Static { get; private set; }

    /// <summary>True while the window's component is enabled.</summary>
    public static bool isOpen { get; private set; }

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

    /// <summary>
    /// Shows a status text. Above 0 <paramref name="seconds"/> it closes itself that many seconds of real time
    /// later (after three frames), unless another text was asked for meanwhile. Showing the text already shown
    /// does nothing, and a running timed close keeps its deadline. An empty text closes the window.
    /// </summary>
    public static void Display(string? text, float seconds)
    {
        text ??= "";
        if (!Show(text))
        {
            return;
        }
        if (seconds > 0f && float.IsFinite(seconds))
        {
            instance!.StartRoutine(CloseAfter(text, seconds));
        }
    }

    /// <summary>
    /// Shows a status text with no time limit and, with a condition, closes it as soon as the condition holds
    /// (checked now and then every frame) while the window still shows that text. The watch ends when another
    /// text is asked for. A condition that throws is logged and closes the text.
    /// </summary>
    public static void DisplayUntil(string? text, Func<bool>? condition)
    {
        text ??= "";
        Show(text);
        if (condition is not null && text.Length > 0 && instance != null && IsOpen() && wantedText == text)
        {
            instance!.StartRoutine(CloseWhen(text, condition));
        }
    }

    /// <summary>Closes the window and returns true only when the text asked for last is exactly <paramref name="expected"/>.</summary>
    public static bool CloseIfDisplaying(string? expected)
    {
        if (expected is null || !IsOpen() || wantedText != expected)
        {
            return false;
        }
        Display("", 0f);
        return true;
    }

    /// <summary>Closes the window and returns true when <paramref name="prefix"/> is not empty and the text asked for last starts with it.</summary>
    public static bool CloseIfDisplayingPrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix) || !IsOpen() || !wantedText.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        Display("", 0f);
        return true;
    }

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
        UIBlocker.Register(windowObject);
        windowObject.SetActive(false);
    }

    protected override void OnEnable() => isOpen = true;

    protected override void OnDisable()
    {
        isOpen = false;
        wantedText = "";
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        string? seen = oldText;
        bool fitted = checkedSize;
        VerticalTextArea.CheckFit(shortText, longText, ref activeTextArea, ref seen, ref fitted);
        oldText = seen;
        checkedSize = fitted;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            ResetState();
        }
    }

    /// <summary>Shows <paramref name="text"/>; false when nothing new was shown (empty, no window, or already showing).</summary>
    private static bool Show(string text)
    {
        if (text.Length == 0)
        {
            wantedText = text;
            CloseWindow();
            return false;
        }
        var window = instance;
        var shortArea = shortText_Static;
        var longArea = longText_Static;
        if (window == null || windowObject_Static == null || shortArea?.text == null || longArea?.text == null)
        {
            Log.Error("The status window was asked to display a message before it was created.\n" + text);
            return false;
        }
        if (IsOpen() && wantedText == text)
        {
            return false;
        }
        wantedText = text;
        longArea.SetScrollViewActive(false);
        shortArea.text!.Text = text;
        longArea.text!.Text = text;
        window!.activeTextArea = shortArea;
        checkedSize = false;
        windowObject_Static!.SetActive(true);
        MessageWindow.CloseWindow();
        MessageWindow.CloseExclusiveWindows();
        return true;
    }

    private static IEnumerator CloseAfter(string text, float seconds)
    {
        yield return new WaitForFrames(timedCloseDelayFrames);
        yield return new WaitForSecondsRealtime(seconds);
        if (wantedText == text)
        {
            CloseWindow();
        }
    }

    private static IEnumerator CloseWhen(string text, Func<bool> condition)
    {
        while (wantedText == text)
        {
            bool done;
            try
            {
                done = condition();
            }
            catch (Exception e)
            {
                Log.Exception(e, "status window close condition");
                done = true;
            }
            if (done)
            {
                if (wantedText == text)
                {
                    CloseWindow();
                }
                yield break;
            }
            yield return null;
        }
    }

    private static void ResetState()
    {
        instance = null;
        windowObject_Static = null;
        shortText_Static = null;
        longText_Static = null;
        isOpen = false;
        wantedText = "";
        checkedSize = true;
    }
}
