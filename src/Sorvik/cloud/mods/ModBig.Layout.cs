/*
 * Creates the object tree of the mod detail popup and stores its widgets in the fields that the
 * image, vote and subscription code reads and updates. Build runs from top to bottom because later
 * positions derive from earlier ones: the thumbnail row fixes where the description starts, and a
 * running y carries the right column downwards. The small helpers below it place and style one
 * widget each. Positions count from the panel's top left corner with y negative downwards; only
 * the close button hangs from another corner. Labels for mod data start empty, since nothing here
 * knows which mod will be shown.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Cloud.Mods;

// The detail view's content, in the look of the menu's popups: the large image with the four thumbnail buttons
// under it on the left, the mod's name, author, size and votes on the right, the description across the bottom.
public sealed partial class ModBig
{
    private static readonly Vector2 panelSize = new(960f, 600f);
    private static readonly Vector2 bigImageSize = new(512f, 288f);
    /// <summary>
    /// Four thumbnails take 476 of the large image's 512 units, which leaves three gaps of 12, so
    /// the row ends flush with the image. Changing either width changes the gaps.
    /// </summary>
    private static readonly Vector2 thumbnailSize = new(119f, 67f);
    /// <summary>
    /// The right column spans x 572 to 932, 28 units short of the panel's right edge.
    /// </summary>
    private const float rightColumnX = 572f;
    private const float rightColumnWidth = 360f;

    /// <summary>Base colour of the vote buttons (entry 0 of their colourers).</summary>
    public static readonly Color VoteBaseColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Accent colour of the up-vote button.</summary>
    public static readonly Color VoteUpAccent = new(1f, 0.5f, 0f, 1f);

    /// <summary>Accent colour of the down-vote button.</summary>
    public static readonly Color VoteDownAccent = new(0.35f, 0.55f, 1f, 1f);

    /// <summary>
    /// Builds the hidden detail view under <paramref name="popupRoot"/> (a canvas above the popup blocker) and
    /// makes it <see cref="Active"/>. Browser tiles open it with <see cref="Init"/>.
    /// </summary>
    public static ModBig Build(Transform popupRoot)
    {
        ArgumentNullException.ThrowIfNull(popupRoot);
        // Menu objects take ids that never shift those a battle makes later.
        using var presentation = EngineObject.PresentationIds();
        // The id scope opened above lasts until Build returns, so it also covers the objects the
        // helpers create.
        var panel = UIBuilder.Panel(popupRoot, panelSize, "ModDetails");
        panel.Color = PopupStyle.PanelColor;
        var view = panel.SceneObject.AddComponent<ModBig>();

        var imageFrame = UIBuilder.Panel(panel.Transform, bigImageSize, "LargeImageFrame");
        imageFrame.Color = UITheme.PanelRaised;
        TopLeft(imageFrame.UIRect, bigImageSize, new Vector2(UITheme.Padding, -UITheme.Padding));
        view.big_img = UIBuilder.Rect(imageFrame.Transform, "LargeImage").SceneObject.AddComponent<RawImage>();
        view.big_img.UIRect.Stretch();
        view.big_img.RaycastTarget = false;

        // Top edge of the thumbnail row, one spacing below the large image; the description's top
        // is derived from it further down.
        float thumbY = -UITheme.Padding - bigImageSize.Y - UITheme.Spacing;
        // The count comes from the array, but the step of 131 units is worked out for four: a
        // fifth button would start at offset 524, beyond the image's 512.
        for (int i = 0; i < view.img_buttons.Length; i++)
        {
            // Made without a press action because the handler needs the image, which can only be
            // created as a child of this button.
            var button = UIBuilder.Button(panel.Transform, "", null, size: thumbnailSize, name: "Thumbnail" + i);
            TopLeft(button.UIRect, thumbnailSize, new Vector2(UITheme.Padding + i * (thumbnailSize.X + (bigImageSize.X - 4f * thumbnailSize.X) / 3f), thumbY));
            var image = UIBuilder.Rect(button.Transform, "Image").SceneObject.AddComponent<RawImage>();
            image.UIRect.Stretch(3f, 3f, 3f, 3f);
            // The image covers most of the button, so it must not catch the pointer in the
            // button's place.
            image.RaycastTarget = false;
            view.img_buttons[i] = image;
            // The image variable is declared inside the loop, so each handler keeps its own view;
            // the texture is read at the press, not now.
            button.OnClick.Set(() => view.SwitchImage(image));
            button.SceneObject.SetActive(false);
        }

        // Next free top edge in the right column. Text lowers it by each line's height; the rows
        // after the text lines lower it by hand.
        float y = -UITheme.Padding;
        view.title = Text(panel.Transform, "Name", UITheme.HeadingSize, ref y, 48f, outsideText: true);
        view.title.FontStyle = FontStyle.Bold;
        view.author = Text(panel.Transform, "Author", UITheme.BodySize, ref y, 30f, outsideText: true);
        view.author.Color = UITheme.TextMuted;
        view.byte_size = Text(panel.Transform, "Size", UITheme.BodySize, ref y, 30f, outsideText: false);
        view.pub_date = Text(panel.Transform, "Published", UITheme.SmallSize, ref y, 22f, outsideText: true);
        view.up_date = Text(panel.Transform, "Updated", UITheme.SmallSize, ref y, 22f, outsideText: true);
        y -= UITheme.Spacing;

        var scoreSize = new Vector2(rightColumnWidth / 3f, 34f);
        view.up = ScoreLabel(panel.Transform, "Up", new Color(0.45f, 0.85f, 0.4f, 1f), 0, y, scoreSize);
        view.down = ScoreLabel(panel.Transform, "Down", new Color(0.9f, 0.35f, 0.3f, 1f), 1, y, scoreSize);
        view.ratio = ScoreLabel(panel.Transform, "Ratio", UITheme.Text, 2, y, scoreSize);
        y -= scoreSize.Y + UITheme.Spacing;

        // Two buttons and the spacing between them together fill the column's 360 units.
        var voteSize = new Vector2((rightColumnWidth - UITheme.Spacing) * 0.5f, UITheme.ButtonHeight);
        view.up_button = VoteButton(panel.Transform, "UpVote", "$$vote_up", VoteUpAccent, new Vector2(rightColumnX, y), voteSize, view.RatingUp);
        view.down_button = VoteButton(panel.Transform, "DownVote", "$$vote_down", VoteDownAccent, new Vector2(rightColumnX + voteSize.X + UITheme.Spacing, y), voteSize, view.RatingDown);
        y -= voteSize.Y + UITheme.Spacing;

        var subscribeSize = new Vector2(rightColumnWidth, UITheme.ButtonHeight);
        view.subButton = UIBuilder.Button(panel.Transform, "$$subscribe", view.Subscribe_or_Unsubscribe, primary: true, size: subscribeSize, name: "Subscribe");
        TopLeft(view.subButton.UIRect, subscribeSize, new Vector2(rightColumnX, y));
        view.subButtonText = view.subButton.Label;
        Localize(view.subButtonText);

        float descTop = thumbY - thumbnailSize.Y - UITheme.Spacing;
        // The top is negative, so adding it to the panel height gives the room left below it; the
        // bottom padding, the close button's row and one spacing are then taken off.
        var descSize = new Vector2(panelSize.X - 2f * UITheme.Padding, panelSize.Y + descTop - UITheme.Padding - UITheme.ButtonHeight - UITheme.Spacing);
        var descFrame = UIBuilder.ScrollView(panel.Transform, descSize, out var descContent, "Description");
        TopLeft(descFrame.UIRect, descSize, new Vector2(UITheme.Padding, descTop));
        view.desc = UIBuilder.Label(descContent.Transform, "", UITheme.BodySize, TextAnchor.UpperLeft, new Vector2(descSize.X - 24f, descSize.Y), "Text");
        view.desc.Wrap = true;
        // The description is text from the mod's author, so markup in it is shown as typed.
        view.desc.RichText = false;

        var close = UIBuilder.Button(panel.Transform, "$$close", null, size: new Vector2(200f, UITheme.ButtonHeight), name: "Close");
        close.UIRect.Place(new Vector2(1f, 0f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(-UITheme.Padding, UITheme.Padding), new Vector2(1f, 0f));
        Localize(close.Label);
        // Closing only deactivates the panel, so the same view can be opened again.
        close.OnClick.Set(() => panel.SceneObject.SetActive(false));
        panel.SceneObject.AddComponent<PopupCloser>().close = close;

        // Hidden and fully wired before it is registered and made active, so other code does not
        // get a half-built view.
        panel.SceneObject.SetActive(false);
        UIBlocker.Register(panel.SceneObject);
        view.MakeActive();
        return view;
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner, so the position is where the rect's own top
    /// left corner lands.
    /// </summary>
    private static void TopLeft(UIRect rect, Vector2 size, Vector2 position) =>
        rect.Place(new Vector2(0f, 1f), size, position, new Vector2(0f, 1f));

    // A line of the right column; text other players wrote is shown as plain text, keys are localised.
    private static Label Text(Transform parent, string name, float fontSize, ref float y, float height, bool outsideText)
    {
        var size = new Vector2(rightColumnWidth, height);
        var label = UIBuilder.Label(parent, "", fontSize, TextAnchor.MiddleLeft, size, name);
        TopLeft(label.UIRect, size, new Vector2(rightColumnX, y));
        label.Wrap = false;
        if (outsideText)
        {
            label.RichText = false;
        }
        else
        {
            Localize(label);
        }
        // Lowered only after placing: a 48-unit line placed at y leaves the next one at y − 48.
        y -= height;
        return label;
    }

    /// <summary>
    /// Takes y by value, so the three labels share one row and the caller moves down once. Columns
    /// 0, 1 and 2 start at x 572, 692 and 812 for a width of 120.
    /// </summary>
    private static Label ScoreLabel(Transform parent, string name, Color color, int column, float y, Vector2 size)
    {
        var label = UIBuilder.Label(parent, "", UITheme.ButtonTextSize, TextAnchor.MiddleCenter, size, name);
        TopLeft(label.UIRect, size, new Vector2(rightColumnX + column * size.X, y));
        label.FontStyle = FontStyle.Bold;
        label.Color = color;
        return label;
    }

    private static vote_button_color_swap VoteButton(Transform parent, string name, string text, Color accent, Vector2 position, Vector2 size, Action press)
    {
        var button = UIBuilder.Button(parent, text, press, size: size, name: name);
        TopLeft(button.UIRect, size, position);
        Localize(button.Label);
        var colours = button.SceneObject.AddComponent<vote_button_color_swap>();
        // Order matters: entry 0 is the base colour and entry 1 the accent. Colours, button and
        // label are all set before voted(false) gives the button its starting state;
        // AdjustRatingTask later calls voted with the outcome of a vote.
        colours.colors.Add(VoteBaseColor);
        colours.colors.Add(accent);
        colours.b = button;
        colours.t = button.Label;
        colours.voted(false);
        button.RefreshState();
        return colours;
    }

    /// <summary>
    /// A null label is skipped, so a button without one needs no check by the caller.
    /// </summary>
    private static void Localize(Label? label) => label?.SceneObject.AddComponent<DynamicTranslation>();
}
