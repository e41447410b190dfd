using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// The cinema controls of a battle map's HUD: round glyph buttons (a camera to enter the director, an exit mark
/// to leave it or the cinema HUD) in a column under the artillery button in the top-right corner, and the touch controls' shared-alpha group. Their
/// pictures are painted once at 96 × 96 pixels for a 40-pixel glyph, white with a dark edge like the editor's
/// icons; deterministic, CPU pixels only. Made with presentation ids, so units made after them keep their ids.
/// </summary>
public static class CinemaControls
{
    private const int ArtSize = 96;

    /// <summary>Size of a cinema button, pixels.</summary>
    public static readonly Vector2 ButtonSize = new(56f, 56f);

    /// <summary>Offset of the exit buttons from the top-right corner, under the artillery button.</summary>
    public static readonly Vector2 ExitOffset = new(-20f, -124f);

    /// <summary>Offset of the enter buttons from the top-right corner, under the exit buttons.</summary>
    public static readonly Vector2 EnterOffset = new(-20f, -188f);

    private static Sprite? camera;
    private static Sprite? exit;

    /// <summary>The camera glyph of the enter buttons.</summary>
    public static Sprite CameraGlyph => camera ??= IconShapes.Paint("Cinema camera glyph", ArtSize, CameraShape);

    /// <summary>The exit mark of the exit buttons.</summary>
    public static Sprite ExitMark => exit ??= IconShapes.Paint("Cinema exit mark", ArtSize, ExitShape);

    /// <summary>
    /// A glyph button placed from the top-right corner of <paramref name="parent"/>, built switched off (the cinema
    /// HUD and the director show it where it can be used).
    /// </summary>
    public static Button GlyphButton(Transform parent, Sprite glyph, Action onClick, Vector2 offset, string name)
    {
        using (EngineObject.PresentationIds())
        {
            var button = UIBuilder.Button(parent, "", onClick, size: ButtonSize, name: name);
            var owner = button.SceneObject;
            owner.SetActive(false);
            button.UIRect.Place(Vector2.One, ButtonSize, offset);
            var face = (Image)button.TargetGraphic!;
            face.CornerRadius = ButtonSize.X * 0.5f;
            face.Color = new Color(0.12f, 0.13f, 0.15f, 0.72f);
            face.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            var icon = UIBuilder.Rect(owner.Transform, "Glyph").SceneObject.AddComponent<Image>();
            icon.UIRect.Stretch(8f, 8f, 8f, 8f);
            icon.Sprite = glyph;
            icon.RaycastTarget = false;
            return button;
        }
    }

    /// <summary>
    /// An empty full-screen group with one shared alpha for the touch controls, under <paramref name="canvas"/>;
    /// the cinema HUD fades it out in its cinema states.
    /// </summary>
    public static CanvasGroup TouchControlsGroup(Transform canvas)
    {
        using (EngineObject.PresentationIds())
        {
            var rect = UIBuilder.Rect(canvas, "TouchControls");
            rect.Stretch();
            return rect.SceneObject.AddComponent<CanvasGroup>();
        }
    }

    /// <summary>A group with one shared alpha around a control, which dims it as a whole.</summary>
    public static CanvasGroup VisibilityGroup(Transform parent, string name)
    {
        using (EngineObject.PresentationIds())
        {
            var rect = UIBuilder.Rect(parent, name);
            rect.Stretch();
            return rect.SceneObject.AddComponent<CanvasGroup>();
        }
    }

    // A camera body with a lens and a viewfinder on top.
    private static float CameraShape(Vector2 p)
    {
        float body = MathF.Abs(IconShapes.Box(p, new Vector2(48f, 54f), new Vector2(34f, 22f), 6f)) - 4f;
        float lens = IconShapes.Ring(p, new Vector2(48f, 54f), 12f, 4f);
        float finder = IconShapes.Box(p, new Vector2(36f, 27f), new Vector2(10f, 5f), 2f);
        return MathF.Min(body, MathF.Min(lens, finder));
    }

    // Two crossed strokes.
    private static float ExitShape(Vector2 p)
    {
        float a = IconShapes.Segment(p, new Vector2(24f, 24f), new Vector2(72f, 72f), 6f);
        float b = IconShapes.Segment(p, new Vector2(72f, 24f), new Vector2(24f, 72f), 6f);
        return MathF.Min(a, b);
    }
}
