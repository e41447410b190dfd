using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Color = Sorvik.Engine.Core.Color;

namespace Sorvik.Player;

/// <summary>
/// The full-screen scope overlay: a picture over the view while a scoped sight is aimed. <see cref="Build"/> makes
/// the overlay with its switch: a square picture as tall as the screen, black fillers past its four edges (so a
/// wide screen or a smaller picture shows no world around the lens) and the reticle settings.
/// </summary>
public sealed class ScopeSightScript : Component
{
    /// <summary>Side of the square picture in canvas units: the canvas height.</summary>
    public const float PictureSize = 720f;

    /// <summary>How far each filler reaches past the picture's edge, canvas units.</summary>
    public const float FillerReach = 4096f;

    /// <summary>The image element that shows the scope picture.</summary>
    public Image? sight;

    /// <summary>The picture's rectangle, scaled per call.</summary>
    public UIRect? rt;

    /// <summary>Shows <paramref name="picture"/> at <paramref name="scale"/> (half of it on phones) and activates the overlay.</summary>
    public void Enable(Sprite? picture, float scale)
    {
        if (sight)
        {
            sight!.Sprite = picture;
        }
        if (rt)
        {
            float s = GameSettings.isMobile ? scale * 0.5f : scale;
            rt!.Transform.LocalScale = new Vector3(s, s, s);
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Deactivates the overlay.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>
    /// The overlay switch and its scope overlay under <paramref name="hud"/> (a canvas or a rectangle filling one),
    /// the overlay switched off until a scoped sight shows it.
    /// </summary>
    public static FullscreenEffect Build(Transform hud)
    {
        var root = UIBuilder.Rect(hud, "Fullscreen Effects");
        root.Stretch();
        var effects = root.SceneObject.AddComponent<FullscreenEffect>();
        var overlay = UIBuilder.Rect(root.Transform, "Scope");
        overlay.Stretch();
        var scope = overlay.SceneObject.AddComponent<ScopeSightScript>();
        var picture = UIBuilder.Rect(overlay.Transform, "Scope Picture");
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(PictureSize, PictureSize), Vector2.Zero);
        var image = picture.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var reticle = overlay.SceneObject.AddComponent<ScopeReticle>();
        reticle.m_reticleImage = image;
        reticle.reticleRect = picture;
        // Left, right, below, above: each anchored to one edge of the picture and reaching outward.
        reticle.fillerImages.Add(Filler(picture, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0.5f), new Vector2(FillerReach, 0f)));
        reticle.fillerImages.Add(Filler(picture, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(FillerReach, 0f)));
        reticle.fillerImages.Add(Filler(picture, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(FillerReach * 2f, FillerReach)));
        reticle.fillerImages.Add(Filler(picture, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(FillerReach * 2f, FillerReach)));
        reticle.ApplySettings();
        scope.sight = image;
        scope.rt = picture;
        effects.scope = scope;
        overlay.SceneObject.SetActive(false);
        return effects;
    }

    private static UIRect Filler(UIRect picture, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var filler = UIBuilder.Rect(picture.Transform, "Scope Filler");
        filler.AnchorMin = anchorMin;
        filler.AnchorMax = anchorMax;
        filler.Pivot = pivot;
        filler.SizeDelta = size;
        filler.AnchoredPosition = Vector2.Zero;
        var image = filler.SceneObject.AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = false;
        return filler;
    }
}
