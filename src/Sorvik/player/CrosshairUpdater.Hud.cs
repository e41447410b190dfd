using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

// The crosshair's interface elements: the in-battle crosshair with its count label and hit marker, and the
// settings page's preview.
public sealed partial class CrosshairUpdater
{
    /// <summary>Font size of the magazine and placement count, canvas units.</summary>
    public const float AmmoStatusFontSize = 20f;

    private static readonly Vector2 pictureSize = new(CrosshairArt.DrawnSize, CrosshairArt.DrawnSize);
    private static readonly Vector2 ammoStatusSize = new(72f, 28f);

    /// <summary>
    /// Builds the in-battle crosshair into <paramref name="parent"/> (a canvas or a rectangle over it), centred on
    /// the screen: the picture with its four outline layers, the count label beside it and the hit marker over it.
    /// </summary>
    public static CrosshairUpdater BuildHud(Transform parent)
    {
        // Presentation ids: the HUD must not shift the ids of the units made after it.
        using (EngineObject.PresentationIds())
        {
            var root = UIBuilder.Rect(parent, "Crosshair");
            root.Stretch();
            root.SceneObject.SetActive(false);
            var crosshair = root.SceneObject.AddComponent<CrosshairUpdater>();
            crosshair.real = true;
            BuildPicture(crosshair, root.Transform);

            var label = UIBuilder.Label(root.Transform, "", AmmoStatusFontSize, TextAnchor.MiddleLeft, ammoStatusSize, "AmmoStatus");
            label.UIRect.Pivot = new Vector2(0f, 0.5f);
            label.FontStyle = FontStyle.Bold;
            label.Outline = TextOutline.HudOutline;
            label.RaycastTarget = false;
            crosshair.ammoStatusText = label;

            var marker = UIBuilder.Rect(root.Transform, "HitMarker");
            marker.SizeDelta = pictureSize;
            var group = marker.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Interactable = false;
            var markerImage = marker.SceneObject.AddComponent<Image>();
            markerImage.Sprite = CrossHairContainer.HitMarker ?? CrosshairArt.HitMarker;
            markerImage.RaycastTarget = false;
            crosshair.hitMarkerCanvasGroup = group;

            root.SceneObject.SetActive(true);
            return crosshair;
        }
    }

    /// <summary>Builds a settings preview of the crosshair into <paramref name="parent"/>, centred on it.</summary>
    public static CrosshairUpdater BuildPreview(Transform parent)
    {
        var root = UIBuilder.Rect(parent, "CrosshairPreview");
        root.Stretch();
        root.SceneObject.SetActive(false);
        var crosshair = root.SceneObject.AddComponent<CrosshairUpdater>();
        BuildPicture(crosshair, root.Transform);
        root.SceneObject.SetActive(true);
        return crosshair;
    }

    // The picture carries its four outline layers, which the image draws behind itself; all start off.
    private static void BuildPicture(CrosshairUpdater crosshair, Transform parent)
    {
        var rect = UIBuilder.Rect(parent, "Picture");
        rect.SizeDelta = pictureSize;
        crosshair.rt = rect;
        var imageObject = UIBuilder.Rect(rect.Transform, "Image").SceneObject;
        var image = imageObject.AddComponent<Image>();
        image.UIRect.Stretch();
        image.RaycastTarget = false;
        image.Enabled = false;
        crosshair.crosshair_img = image;
        for (int k = 0; k < 4; k++)
        {
            var layer = imageObject.AddComponent<Outline>();
            layer.EffectColor = OutlineColor;
            layer.Enabled = false;
            crosshair.outl.Add(layer);
        }
    }
}
