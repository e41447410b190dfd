using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public partial class MessageWindow : ICancelHandler
{
    /// <summary>Sorting order of the popup canvas: above the popup blocker's overlay and every menu.</summary>
    public const int PopupCanvasSortingOrder = 1000;

    private static readonly Vector2 windowSize = new(660f, 340f);

    /// <summary>The window's confirm button (scene content); selected while the window shows, so Enter closes it.</summary>
    public Button? okButton;

    private SceneObject? selectionBeforeOpen;

    /// <summary>
    /// Builds the persistent popup canvas onto <paramref name="root"/>: a screen canvas above the popup blocker
    /// holding the message window and the status window.
    /// </summary>
    public static void BuildPopupCanvas(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = PopupCanvasSortingOrder;
        _ = canvas.UIRect;
        Build(root.Transform);
        StatusWindow.Build(root.Transform);
        // Presentation ids: the rating windows must not shift the ids of the units made later.
        using (EngineObject.PresentationIds())
        {
            SessionRater.BuildPopups(root.Transform);
        }
    }

    /// <summary>
    /// Builds a message window under <paramref name="parent"/> (a canvas object): a centred panel with the short
    /// and long text areas and an OK button. The window hides itself as soon as it is active.
    /// </summary>
    public static MessageWindow Build(Transform parent)
    {
        var panel = UIBuilder.Panel(parent, windowSize, "MessageWindow");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var window = panel.SceneObject;
        window.SetActive(false);
        float bottom = UITheme.Padding + UITheme.ButtonHeight + UITheme.Spacing;
        VerticalTextArea.BuildPair(window.Transform, new RectOffset(UITheme.Padding + 4f, UITheme.Padding + 4f, UITheme.Padding + 4f, bottom),
            UITheme.BodySize, localized: true, out var shortArea, out var longArea);
        var ok = UIBuilder.Button(window.Transform, "$$ok", CloseWindow, primary: true, new Vector2(180f, UITheme.ButtonHeight), "OK");
        ok.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(180f, UITheme.ButtonHeight), new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        ok.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var component = window.AddComponent<MessageWindow>();
        component.windowObject = window;
        component.shortText = shortArea;
        component.longText = longArea;
        component.okButton = ok;
        window.SetActive(true);
        return component;
    }

    /// <summary>Escape (cancel) inside the window closes it.</summary>
    public void OnCancel(BaseEventData data)
    {
        CloseWindow();
        data.Use();
    }

    // Keyboard users land on the OK button while the window shows and go back where they were after it.
    private void SelectOkButton()
    {
        var events = EventSystem.Current;
        if (events is null || okButton == null)
        {
            return;
        }
        var previous = events.SelectedObject;
        if (previous is not null && !previous.Transform.IsChildOf(Transform))
        {
            selectionBeforeOpen = previous;
        }
        events.SetSelected(okButton!.SceneObject);
    }

    private void RestoreSelection()
    {
        var events = EventSystem.Current;
        var previous = selectionBeforeOpen;
        selectionBeforeOpen = null;
        if (events is null)
        {
            return;
        }
        var selected = events.SelectedObject;
        if (selected is not null && selected.Transform.IsChildOf(Transform))
        {
            events.SetSelected(previous is not null && previous.ActiveInHierarchy ? previous : null);
        }
    }
}
