using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The small promotion panel of the menu on phones and tablets: the promoted game's picture, opening its store
/// page when tapped. The sheet may replace the link and the picture; a failed download keeps the built-in
/// picture. Hidden on desktop computers. Main thread only.
/// </summary>
public sealed partial class MobileSelfAd : Component
{
    static MobileSelfAd()
    {
        EngineRuntime.RegisterReset(() => overrideTexture = null);
    }

    /// <summary>The picture downloaded in this launch, or null.</summary>
    public static Texture2D? overrideTexture { get; private set; }

    /// <summary>The picture control, the panel and the label shown on it (scene content).</summary>
    public Image? rIMG;

    /// <inheritdoc cref="rIMG"/>
    public SceneObject? VisibleElement, AndroidADLabel;

    /// <summary>The store link (replaced from the sheet).</summary>
    public string url = MobileLargeAd.BuiltInUrl;

    /// <summary>Sheet key of the link.</summary>
    public string urlkey = "ADVERT_URL_ADR";

    /// <summary>Sheet key of the picture address.</summary>
    public string icon_key = "ADVERT_ICON_MOBILE";

    /// <summary>Opens the link.</summary>
    public void OpenSelfAd() => MobileRatingPolicy.OpenLink(url);

    protected override void Start() => StartRoutine(Prepare());

    private IEnumerator Prepare()
    {
        if (!GameSettings.isMobile)
        {
            SetShown(false);
            yield break;
        }
        var table = MobileRatingPolicy.PublishedSheet();
        if (table == null)
        {
            yield break;
        }
        if (overrideTexture == null && table.TryGetValue(icon_key, out var address) && address.Length > 7)
        {
            SetShown(false);
            yield return MobileAdPicture.WaitForPicture(address, picture => overrideTexture = picture);
            SetShown(true);
        }
        if (overrideTexture != null && rIMG != null)
        {
            rIMG!.Sprite = MobileAdPicture.ToSprite(overrideTexture);
        }
        if (table.TryGetValue(urlkey, out var sheetUrl) && !string.IsNullOrEmpty(sheetUrl))
        {
            url = sheetUrl;
        }
        if (AndroidADLabel != null)
        {
            AndroidADLabel.SetActive(true);
        }
    }

    private void SetShown(bool shown)
    {
        if (VisibleElement != null)
        {
            VisibleElement.SetActive(shown);
        }
    }
}
