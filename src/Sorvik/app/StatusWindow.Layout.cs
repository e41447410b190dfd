using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public partial class StatusWindow
{
    private static readonly Vector2 windowSize = new(560f, 150f);

    /// <summary>
    /// Builds a status window under <paramref name="parent"/> (a canvas object): a compact centred panel with the
    /// short and long text areas and no buttons, since a status closes itself. The window hides itself as soon
    /// as it is active.
    /// </summary>
    public static StatusWindow Build(Transform parent)
    {
        var panel = UIBuilder.Panel(parent, windowSize, "StatusWindow");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var window = panel.SceneObject;
        window.SetActive(false);
        VerticalTextArea.BuildPair(window.Transform, RectOffset.All(UITheme.Padding), UITheme.BodySize, localized: true,
            out var shortArea, out var longArea);
        var component = window.AddComponent<StatusWindow>();
        component.windowObject = window;
        component.shortText = shortArea;
        component.longText = longArea;
        window.SetActive(true);
        return component;
    }
}
