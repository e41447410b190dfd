/*
 * Assembles the thank-you window in code: Build creates the panel switched off, hangs the title,
 * text and OK button on it, adds the component that holds references to them, and only then
 * switches the window on.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public sealed partial class RateThanker
{
    /// <summary>
    /// Build takes the labels' width from X, so they follow a change here; their heights and the
    /// button's size are fixed separately.
    /// </summary>
    private static readonly Vector2 windowSize = new(540f, 250f);

    /// <summary>
    /// Builds the thank-you window under <paramref name="parent"/> (a canvas object): a centred panel with a
    /// title, a text and an OK button. The window hides itself as soon as it is active.
    /// </summary>
    public static RateThanker Build(Transform parent)
    {
        var panel = UIBuilder.Panel(parent, windowSize, "RateThanker");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var window = panel.SceneObject;
        // Off while it is being built, so nothing on it runs as active before the component has
        // its references.
        window.SetActive(false);
        var root = window.Transform;
        float width = windowSize.X - 2f * UITheme.Padding;
        var title = UIBuilder.Label(root, "", UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(width, 48f), "Title");
        title.UIRect.Place(new Vector2(0.5f, 1f), title.UIRect.SizeDelta, new Vector2(0f, -UITheme.Padding));
        title.FontStyle = FontStyle.Bold;
        title.Color = UITheme.Accent;
        title.SceneObject.AddComponent<DynamicTranslation>();
        var text = UIBuilder.Label(root, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(width, 70f), "Text");
        text.UIRect.Place(new Vector2(0.5f, 0.5f), text.UIRect.SizeDelta, new Vector2(0f, 10f));
        text.Wrap = true;
        text.SceneObject.AddComponent<DynamicTranslation>();
        var size = new Vector2(180f, UITheme.ButtonHeight);
        var ok = UIBuilder.Button(root, "$$ok", CloseWindow, primary: true, size, "OK");
        // Anchor and pivot are both bottom centre, so the button's lower edge sits one padding
        // above the panel's.
        ok.UIRect.Place(new Vector2(0.5f, 0f), size, new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        ok.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var component = window.AddComponent<RateThanker>();
        component.windowObject = window;
        component.window_title = title;
        component.t = text;
        // Must stay after the three assignments: code that runs on activation can then use them.
        window.SetActive(true);
        return component;
    }
}
