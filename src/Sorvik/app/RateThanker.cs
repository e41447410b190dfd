using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The thank-you window after a rating. It never shows together with the message and status windows: opening
/// it closes them, and they close it when they open. The first window created is the one the static
/// operations drive. Main thread only.
/// </summary>
public sealed partial class RateThanker : Component
{
    static RateThanker()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live window's window object, or null.</summary>
    public static SceneObject? windowObject_Static { get; private set; }

    /// <summary>The window object (scene content); defaults to this component's object.</summary>
    public SceneObject? windowObject;

    /// <summary>The title and text labels (scene content).</summary>
    public Label? window_title, t;

    /// <summary>The live window, or null before one was created.</summary>
    public static RateThanker? instance { get; private set; }

    /// <summary>True when the window exists and shows.</summary>
    public static bool IsOpen() => windowObject_Static != null && windowObject_Static.ActiveInHierarchy;

    /// <summary>
    /// Shows <paramref name="title"/> and <paramref name="text"/> (keys localised by the labels' companions) and
    /// closes the message and status windows. An empty text closes the window; the text already shown in the
    /// open window does nothing.
    /// </summary>
    public static void Display(string? title, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            CloseWindow();
            return;
        }
        var window = instance;
        if (window == null || windowObject_Static == null)
        {
            return;
        }
        if (IsOpen() && window.shownText == text)
        {
            return;
        }
        window.shownText = text;
        if (window.window_title != null)
        {
            window.window_title!.Text = title ?? "";
        }
        if (window.t != null)
        {
            window.t!.Text = text;
        }
        windowObject_Static!.SetActive(true);
        MessageWindow.CloseWindow();
        StatusWindow.CloseWindow();
    }

    /// <summary>Hides the window; without one it does nothing.</summary>
    public static void CloseWindow()
    {
        if (windowObject_Static != null)
        {
            windowObject_Static.SetActive(false);
        }
    }

    // The text asked for last: the label shows it localised, so the label itself cannot be compared.
    private string? shownText;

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
        UIBlocker.Register(windowObject);
        MessageWindow.RegisterExclusiveWindow(closeWindow);
        windowObject!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            windowObject_Static = null;
        }
    }

    private static readonly Action closeWindow = CloseWindow;

    private static void ResetState()
    {
        instance = null;
        windowObject_Static = null;
    }
}
