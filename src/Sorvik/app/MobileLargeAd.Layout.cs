using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public sealed partial class MobileLargeAd
{
    private static readonly Vector2 panelSize = new(780f, 470f);
    private static readonly Vector2 pictureSize = new(740f, 370f);

    /// <summary>
    /// Builds the large panel under <paramref name="parent"/> (the menu's popup canvas): a full-screen overlay and
    /// a centred panel with the picture (tap to open the link), its label and a close button, both hidden until
    /// the panel decides to show. The component sits on a holder that stays active.
    /// </summary>
    public static MobileLargeAd Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "MobileLargeAd");
        holder.Stretch();
        var ad = holder.SceneObject.AddComponent<MobileLargeAd>();
        holder.SceneObject.AddComponent<MobileCrashLogger>();

        var block = UIBuilder.Scrim(holder.Transform, "InputBlock").SceneObject;
        var panel = UIBuilder.Panel(holder.Transform, panelSize, "Panel");
        panel.Color = MainMenuFrame.PopupPanelColor;
        var root = panel.Transform;

        var picture = UIBuilder.Rect(root, "Picture").SceneObject.AddComponent<Image>();
        picture.Sprite = MobileAdPicture.BuiltIn;
        picture.UIRect.Place(new Vector2(0.5f, 1f), pictureSize, new Vector2(0f, -UITheme.Padding));
        var open = picture.SceneObject.AddComponent<Button>();
        open.TargetGraphic = picture;
        open.Colors = new ColorBlock(Color.White, new Color(1f, 0.95f, 0.88f), new Color(0.85f, 0.8f, 0.75f), Color.White, Color.White, Color.Clear, UITheme.Accent);
        open.OnClick.Set(ad.OpenSelfAd);
        open.RefreshState();

        var label = UIBuilder.Label(root, "$$promo_label", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(480f, UITheme.ButtonHeight), "AdLabel");
        label.UIRect.Place(new Vector2(0f, 0f), label.UIRect.SizeDelta, new Vector2(UITheme.Padding + 4f, 14f), new Vector2(0f, 0f));
        label.FontStyle = FontStyle.Bold;
        label.SceneObject.AddComponent<DynamicTranslation>();

        var size = new Vector2(180f, UITheme.ButtonHeight - 6f);
        var close = UIBuilder.Button(root, "$$close", ad.CloseAd, false, size, "Close");
        close.UIRect.Place(new Vector2(1f, 0f), size, new Vector2(-UITheme.Padding, 14f), new Vector2(1f, 0f));
        close.Label?.SceneObject.AddComponent<DynamicTranslation>();

        ad.rIMG = picture;
        ad.VisibleElement = panel.SceneObject;
        ad.inputBlock = block;
        ad.androidAdLabel = label.SceneObject;
        label.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        block.SetActive(false);
        return ad;
    }
}
