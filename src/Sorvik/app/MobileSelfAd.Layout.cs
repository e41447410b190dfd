using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public sealed partial class MobileSelfAd
{
    private static readonly Vector2 panelSize = new(248f, 150f);
    private static readonly Vector2 pictureSize = new(232f, 116f);

    /// <summary>
    /// Builds the small panel into the menu's lower-left corner under <paramref name="parent"/> (the menu
    /// canvas): the picture (tap to open the link) over its label. Shown only on phones and tablets; the
    /// component sits on a holder that stays active.
    /// </summary>
    public static MobileSelfAd Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "MobileSelfAd");
        holder.Place(new Vector2(0f, 0f), panelSize, new Vector2(16f, 16f), new Vector2(0f, 0f));
        var ad = holder.SceneObject.AddComponent<MobileSelfAd>();

        var panel = UIBuilder.Panel(holder.Transform, panelSize, "Panel");
        panel.UIRect.Stretch();
        var root = panel.Transform;
        var picture = UIBuilder.Rect(root, "Picture").SceneObject.AddComponent<Image>();
        picture.Sprite = MobileAdPicture.BuiltIn;
        picture.UIRect.Place(new Vector2(0.5f, 1f), pictureSize, new Vector2(0f, -8f));
        var open = picture.SceneObject.AddComponent<Button>();
        open.TargetGraphic = picture;
        open.Colors = new ColorBlock(Color.White, new Color(1f, 0.95f, 0.88f), new Color(0.85f, 0.8f, 0.75f), Color.White, Color.White, Color.Clear, UITheme.Accent);
        open.OnClick.Set(ad.OpenSelfAd);
        open.RefreshState();

        var label = UIBuilder.Label(root, "$$promo_label", UITheme.SmallSize, TextAnchor.MiddleCenter, new Vector2(pictureSize.X, 22f), "AdLabel");
        label.UIRect.Place(new Vector2(0.5f, 0f), label.UIRect.SizeDelta, new Vector2(0f, 4f), new Vector2(0.5f, 0f));
        label.Wrap = false;
        label.SceneObject.AddComponent<DynamicTranslation>();

        ad.rIMG = picture;
        ad.VisibleElement = panel.SceneObject;
        ad.AndroidADLabel = label.SceneObject;
        if (!GameSettings.isMobile)
        {
            panel.SceneObject.SetActive(false);
        }
        return ad;
    }
}
