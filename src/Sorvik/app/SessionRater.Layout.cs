/*
 * Builds the rating popups in code and wires their buttons. BuildPopups makes the star window
 * first, because the offer's rate button captures it, then the offer panel and the thank-you
 * window, and activates the rater last. From then on ShowOffer shows the offer, its rate button
 * leads to the star window, and the StarClick on a pressed star takes over. The panels are
 * siblings of the rater's holder, not its children, so hiding one leaves the rater active.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

public sealed partial class SessionRater
{
    /// <summary>Number of star buttons in the rating window.</summary>
    public const int StarCount = 5;

    private static readonly Vector2 offerSize = new(620f, 420f);
    private static readonly Vector2 starWindowSize = new(620f, 280f);
    private static readonly Vector2 offerButtonSize = new(180f, UITheme.ButtonHeight);
    private const float starButtonSize = 84f;

    /// <summary>Colour of a star that is not lit.</summary>
    public static readonly Color UnlitStar = new(0.42f, 0.43f, 0.46f, 1f);

    /// <summary>
    /// Builds the rater with its offer panel and star window, and the thank-you window, under
    /// <paramref name="parent"/> (the persistent popup canvas). The panels start hidden.
    /// </summary>
    public static SessionRater BuildPopups(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = UIBuilder.Rect(parent, "SessionRater").SceneObject;
        // The holder stays inactive until both window references are assigned, so the rater is not
        // activated while they are still null.
        holder.SetActive(false);
        var rater = holder.AddComponent<SessionRater>();
        var starWindow = BuildStarWindow(parent);
        rater.starRatingWindow = starWindow;
        rater.ratingOffer = BuildOffer(parent, rater, starWindow);
        RateThanker.Build(parent);
        holder.SetActive(true);
        return rater;
    }

    /// <summary>
    /// Stores the title and text labels on the rater because ShowOffer writes them again at each
    /// showing; the buttons get a translation component instead. The panel is returned hidden.
    /// </summary>
    private static SceneObject BuildOffer(Transform parent, SessionRater rater, SceneObject starWindow)
    {
        var panel = UIBuilder.Panel(parent, offerSize, "RatingOffer");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var offer = panel.SceneObject;
        var root = offer.Transform;

        var title = UIBuilder.Label(root, OfferTitle, UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(offerSize.X - 2f * UITheme.Padding, 96f), "Title");
        title.UIRect.Place(new Vector2(0.5f, 1f), title.UIRect.SizeDelta, new Vector2(0f, -UITheme.Padding));
        title.FontStyle = FontStyle.Bold;
        title.Color = UITheme.Accent;
        var text = UIBuilder.Label(root, OfferText, UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(offerSize.X - 2f * UITheme.Padding, 170f), "Text");
        text.UIRect.Place(new Vector2(0.5f, 0.5f), text.UIRect.SizeDelta, new Vector2(0f, 4f));
        text.Wrap = true;
        rater.offerTitle = title;
        rater.offerText = text;

        // Distance between button centres: at -step, 0 and +step the row takes 3 * 180 + 2 *
        // Spacing units, so it fits the 620 wide panel only while Spacing is at most 40.
        float step = offerButtonSize.X + UITheme.Spacing;
        // Rate swaps the offer for the star window. Later hides the offer without calling the
        // rater, while Never runs NeverRate before hiding it.
        OfferButton(root, "$$rate_now", () => { offer.SetActive(false); starWindow.SetActive(true); }, true, -step, "Rate");
        OfferButton(root, "$$rate_later", () => offer.SetActive(false), false, 0f, "Later");
        OfferButton(root, "$$rate_never", () => { NeverRate(); offer.SetActive(false); }, false, step, "Never");
        offer.SetActive(false);
        return offer;
    }

    /// <summary>
    /// The offset x is measured from the panel's bottom centre. The translation component is added
    /// only when the button has a label.
    /// </summary>
    private static void OfferButton(Transform root, string key, Action onClick, bool primary, float x, string name)
    {
        var button = UIBuilder.Button(root, key, onClick, primary, offerButtonSize, name);
        button.UIRect.Place(new Vector2(0.5f, 0f), offerButtonSize, new Vector2(x, UITheme.Padding), new Vector2(0.5f, 0f));
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
    }

    private static SceneObject BuildStarWindow(Transform parent)
    {
        var panel = UIBuilder.Panel(parent, starWindowSize, "StarRatingWindow");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var window = panel.SceneObject;
        var root = window.Transform;

        var title = UIBuilder.Label(root, "$$rate_us", UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(starWindowSize.X - 2f * UITheme.Padding, 48f), "Title");
        title.UIRect.Place(new Vector2(0.5f, 1f), title.UIRect.SizeDelta, new Vector2(0f, -UITheme.Padding));
        title.FontStyle = FontStyle.Bold;
        title.SceneObject.AddComponent<DynamicTranslation>();

        var sprite = RatingStarArt.Star;
        var images = new Image[StarCount];
        var clicks = new StarClick[StarCount];
        float pitch = starButtonSize + UITheme.SpacingSmall;
        for (int i = 0; i < StarCount; i++)
        {
            var face = UIBuilder.Rect(root, "Star" + (i + 1)).SceneObject.AddComponent<Image>();
            face.Color = Color.White;
            face.CornerRadius = UITheme.ControlRadius;
            // Centres the row on the window: with five stars, i - 2 gives offsets of -2 to 2
            // pitches, so the third star sits in the middle.
            face.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(starButtonSize, starButtonSize), new Vector2((i - (StarCount - 1) * 0.5f) * pitch, 4f));
            var button = face.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            button.Colors = UITheme.ControlColors;
            var star = UIBuilder.Rect(face.Transform, "Image").SceneObject.AddComponent<Image>();
            star.Sprite = sprite;
            star.Color = UnlitStar;
            // The star image covers most of the face, so it must let pointer hits through to the
            // face, which carries the Button and the StarClick.
            star.RaycastTarget = false;
            star.UIRect.Stretch(8f, 8f, 8f, 8f);
            images[i] = star;
            var click = face.SceneObject.AddComponent<StarClick>();
            click.star_value = i + 1;
            click.RateUsOBJ = window;
            clicks[i] = click;
            button.OnClick.Set(click.OnClick);
            button.RefreshState();
        }
        for (int i = 0; i < StarCount; i++)
        {
            // The bound includes i, so a star's list ends with its own image: clicks[0] gets one
            // image, clicks[2] the first three and clicks[4] all five.
            for (int j = 0; j <= i; j++)
            {
                clicks[i].stars_to_highlight.Add(images[j]);
            }
        }

        // Closing only hides the window; no StarClick runs, so no star value is passed on.
        var close = UIBuilder.Button(root, "$$close", () => window.SetActive(false), false, offerButtonSize, "Close");
        close.UIRect.Place(new Vector2(0.5f, 0f), offerButtonSize, new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Sets both lines before activating the panel, so it does not appear with the previous
    /// showing's text.
    /// </summary>
    private void ShowOffer()
    {
        MobileRatingPolicy.SetKeyedLines(offerTitle, OfferTitle);
        MobileRatingPolicy.SetKeyedLines(offerText, OfferText);
        if (ratingOffer != null)
        {
            ratingOffer.SetActive(true);
        }
    }
}
