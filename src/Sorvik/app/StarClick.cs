using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// One star button of the rating window. The first click of the launch lights the stars up to this one, opens
/// the store page for 4 and 5 stars, stores "rating" and thanks the player; later clicks do nothing.
/// Main thread only.
/// </summary>
public sealed class StarClick : Component
{
    /// <summary>Stars from which the store page opens.</summary>
    public const int StorePageStars = 4;

    static StarClick()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The stars this button gives.</summary>
    public int star_value;

    /// <summary>Colour a lit star takes.</summary>
    public Color highlightColor = UITheme.Accent;

    /// <summary>The star images lit in order when this button is clicked.</summary>
    public List<Image> stars_to_highlight = new();

    /// <summary>The rating window, hidden once the rating is stored.</summary>
    public SceneObject? RateUsOBJ;

    /// <summary>False once a star was clicked in this launch. Initially true.</summary>
    public static bool accept_rating { get; private set; } = true;

    /// <summary>Takes the rating, unless a star was clicked before in this launch.</summary>
    public void OnClick()
    {
        if (!accept_rating)
        {
            return;
        }
        accept_rating = false;
        StartRoutine(Rate());
    }

    private IEnumerator Rate()
    {
        yield return null;
        yield return null;
        for (int i = 0; i < stars_to_highlight.Count; i++)
        {
            yield return null;
            yield return new WaitForSecondsRealtime(0.035f);
            var star = stars_to_highlight[i];
            if (star != null)
            {
                star.Color = highlightColor;
            }
        }
        yield return new WaitForSecondsRealtime(0.15f);
        if (star_value < StorePageStars)
        {
            yield return new WaitForSecondsRealtime(0.5f);
        }
        else
        {
            switch (Application.Platform)
            {
                case RuntimePlatform.Android:
                    MobileRatingPolicy.Platform.OpenStorePage(MobileRatingPolicy.ApplicationIdentifier);
                    yield return null;
                    break;
                case RuntimePlatform.IPhonePlayer:
                    // The system's own review prompt takes its time to come up over the game.
                    yield return new WaitForSecondsRealtime(0.2f);
                    yield return new WaitForSecondsRealtime(1f);
                    yield return null;
                    break;
                default:
                    yield return null;
                    break;
            }
            yield return null;
            yield return new WaitForSecondsRealtime(1f);
        }
        GameSettings.SetValue("rating", star_value);
        RateThanker.Display("$$mvp", "$$ty_rate");
        if (RateUsOBJ != null)
        {
            RateUsOBJ.SetActive(false);
        }
    }

    private static void ResetState() => accept_rating = true;
}
