using System.Collections;
using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The large promotion panel that covers the menu every few launches on phones and tablets. It counts launches
/// in the preference "big_ad", is considered once per launch, stays hidden once the player has opened the
/// promoted link (until the sheet names another) and is hidden on desktop computers. The sheet may replace
/// the link, the picture and the interval. Main thread only.
/// </summary>
public sealed partial class MobileLargeAd : Component
{
    /// <summary>Preference of the launch counter.</summary>
    public const string LaunchCounterKey = "big_ad";

    /// <summary>Preference of the last link opened from this panel.</summary>
    public const string OpenedUrlKey = "big_ad_url_opened";

    /// <summary>Sheet key of the launch interval.</summary>
    public const string IntervalSheetKey = "BIG_AD_EVERY_X_LAUNCHES";

    static MobileLargeAd()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The picture downloaded in this launch, or null.</summary>
    public static Texture2D? overrideTexture { get; private set; }

    /// <summary>The picture control, the panel, the overlay behind it and the label shown on it (scene content).</summary>
    public Image? rIMG;

    /// <inheritdoc cref="rIMG"/>
    public SceneObject? VisibleElement, inputBlock, androidAdLabel;

    /// <summary>The large panel has been dealt with in this launch.</summary>
    public static bool openedThisSession { get; private set; }

    /// <summary>The store link (replaced from the sheet).</summary>
    public string url = BuiltInUrl;

    /// <summary>Sheet key of the link.</summary>
    public string urlkey = "ADVERT_URL_BIG_ADR";

    /// <summary>Sheet key of the picture address.</summary>
    public string icon_key = "ADVERT_BIG_MOBILE";

    /// <summary>Launch interval: -1 every launch, 0 the first launch only, otherwise every that many. Default 4.</summary>
    public int adEveryXLaunches = 4;

    /// <summary>The promoted game's page, used until the sheet names another.</summary>
    public const string BuiltInUrl = "https://www.sorvik.example/tidewater";

    /// <summary>
    /// True when the panel is due at the launch whose counter was <paramref name="launchCounter"/> before this
    /// launch: interval -1 every launch, 0 only the first, otherwise when the counter is a multiple of it.
    /// </summary>
    public static bool IsDue(int interval, int launchCounter) => interval switch
    {
        -1 => true,
        0 => launchCounter == 0,
        _ => launchCounter % interval == 0,
    };

    /// <summary>Opens the link and remembers it, so the panel does not show it again.</summary>
    public void OpenSelfAd()
    {
        MobileRatingPolicy.OpenLink(url);
        Preferences.SetString(OpenedUrlKey, url);
        Preferences.Save();
    }

    /// <summary>Marks the panel dealt with and hides it with its overlay.</summary>
    public void CloseAd()
    {
        openedThisSession = true;
        SetShown(false);
    }

    protected override void Start() => StartRoutine(Consider());

    private IEnumerator Consider()
    {
        if (androidAdLabel != null)
        {
            androidAdLabel.SetActive(true);
        }
        if (openedThisSession)
        {
            CloseAd();
            yield break;
        }
        int launches = Preferences.GetInt(LaunchCounterKey, 0);
        Preferences.SetInt(LaunchCounterKey, launches + 1);
        Preferences.Save();
        var table = MobileRatingPolicy.PublishedSheet();
        if (table != null && table.TryGetValue(IntervalSheetKey, out var intervalText)
            && int.TryParse(intervalText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int interval))
        {
            adEveryXLaunches = interval;
        }
        if (!IsDue(adEveryXLaunches, launches))
        {
            CloseAd();
            yield break;
        }
        openedThisSession = true;
        if (!GameSettings.isMobile)
        {
            SetShown(false);
            yield break;
        }
        string opened = Preferences.GetString(OpenedUrlKey, "");
        if (table == null)
        {
            SetShown(opened != url);
            yield break;
        }
        if (table.TryGetValue(urlkey, out var sheetUrl) && !string.IsNullOrEmpty(sheetUrl))
        {
            url = sheetUrl;
        }
        if (opened == url)
        {
            SetShown(false);
            yield break;
        }
        if (overrideTexture == null && table.TryGetValue(icon_key, out var address) && address.Length > 7)
        {
            SetShown(false);
            yield return MobileAdPicture.WaitForPicture(address, picture => overrideTexture = picture);
        }
        ShowPicture();
        SetShown(true);
    }

    private void ShowPicture()
    {
        if (rIMG != null)
        {
            rIMG!.Sprite = overrideTexture != null ? MobileAdPicture.ToSprite(overrideTexture) : MobileAdPicture.BuiltIn;
        }
    }

    private void SetShown(bool shown)
    {
        if (VisibleElement != null)
        {
            VisibleElement.SetActive(shown);
        }
        if (inputBlock != null)
        {
            inputBlock.SetActive(shown);
        }
    }

    private static void ResetState()
    {
        overrideTexture = null;
        openedThisSession = false;
    }
}
