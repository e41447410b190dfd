using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public partial class MOTDLoader : ICancelHandler
{
    private static readonly Vector2 panelSize = new(680f, 420f);

    /// <summary>
    /// Builds the message-of-the-day popup under <paramref name="parent"/> (a canvas above the popup blocker):
    /// an object holding this component and, below it, the hidden panel with a heading, the date, the short and
    /// long text areas and a close button. The component fills and shows the panel when it starts.
    /// </summary>
    public static MOTDLoader Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "MOTD");
        holder.Stretch();
        holder.SceneObject.SetActive(false);

        var panelImage = UIBuilder.Panel(holder.Transform, panelSize, "MOTDPanel");
        panelImage.Color = MainMenuFrame.PopupPanelColor;
        var panel = panelImage.SceneObject;
        var heading = UIBuilder.Label(panel.Transform, "$$message_of_the_day", UITheme.HeadingSize, TextAnchor.UpperLeft, name: "Heading");
        heading.UIRect.Place(new Vector2(0f, 1f), new Vector2(panelSize.X - 2f * UITheme.Padding, 44f), new Vector2(UITheme.Padding, -UITheme.Padding));
        heading.FontStyle = FontStyle.Bold;
        heading.SceneObject.AddComponent<DynamicTranslation>();
        var date = UIBuilder.Label(panel.Transform, "", UITheme.SmallSize, TextAnchor.UpperLeft, name: "Date");
        date.UIRect.Place(new Vector2(0f, 1f), new Vector2(panelSize.X - 2f * UITheme.Padding, 24f), new Vector2(UITheme.Padding, -UITheme.Padding - 48f));
        date.Color = UITheme.TextMuted;
        float top = UITheme.Padding + 48f + 24f + UITheme.Spacing;
        float bottom = UITheme.Padding + UITheme.ButtonHeight + UITheme.Spacing;
        VerticalTextArea.BuildPair(panel.Transform, new RectOffset(UITheme.Padding, UITheme.Padding, top, bottom), UITheme.BodySize,
            localized: false, out var shortArea, out var longArea);
        var loader = holder.SceneObject.AddComponent<MOTDLoader>();
        var close = UIBuilder.Button(panel.Transform, "$$close", loader.Close, primary: true, new Vector2(180f, UITheme.ButtonHeight), "Close");
        close.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(180f, UITheme.ButtonHeight), new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();
        panel.SetActive(false);

        loader.date = date;
        loader.motdVisibility = panel;
        loader.shortText = shortArea;
        loader.longText = longArea;
        loader.closeButton = close;
        holder.SceneObject.SetActive(true);
        return loader;
    }

    /// <summary>The panel's close button (scene content); selected while the panel shows.</summary>
    public Button? closeButton;

    /// <summary>Escape (cancel) inside the panel closes it.</summary>
    public void OnCancel(BaseEventData data)
    {
        Close();
        data.Use();
    }
}
