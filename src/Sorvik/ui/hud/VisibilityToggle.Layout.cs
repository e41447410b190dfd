using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

// The eye button: a round glyph button in the top-right corner of the battle HUD (left of the artillery button,
// clear of the editor's catalogue on the left), inside a dimming group that
// carries the toggle itself, so that images under it count as the eye's own in the hidden state.
public sealed partial class VisibilityToggle
{
    private const int EyeArtSize = 96;

    /// <summary>Size of the eye button, canvas units.</summary>
    public static readonly Vector2 EyeButtonSize = new(56f, 56f);

    /// <summary>Offset of the eye button's top-right corner from the top-right corner of the canvas.</summary>
    public static readonly Vector2 EyeButtonOffset = new(-96f, -52f);

    private static Sprite? eyeGlyph;

    /// <summary>The eye glyph: an almond outline round a round pupil, white with a dark edge like the other HUD glyphs.</summary>
    public static Sprite EyeGlyph => eyeGlyph ??= IconShapes.Paint("HUD visibility eye", EyeArtSize, EyeShape);

    /// <summary>
    /// Builds the eye into <paramref name="canvas"/>: an always-active root carrying the toggle, its dimming
    /// group and that group's affordance, and under it the eye button (built hidden; the play button shows it when
    /// the battle starts) whose click is <see cref="Toggle"/>. Made with presentation ids.
    /// </summary>
    public static VisibilityToggle BuildEye(Transform canvas, out Button eyeButton)
    {
        using (EngineObject.PresentationIds())
        {
            var root = UIBuilder.Rect(canvas, "HudVisibility");
            root.Stretch();
            var group = root.SceneObject.AddComponent<CanvasGroup>();
            var affordance = root.SceneObject.AddComponent<HudVisibilityAffordance>();
            affordance.visibility = group;
            var toggle = root.SceneObject.AddComponent<VisibilityToggle>();
            toggle.eyeVisibility = group;
            toggle.eyeAffordance = affordance;

            var button = UIBuilder.Button(root.Transform, "", toggle.Toggle, size: EyeButtonSize, name: "EyeButton");
            var owner = button.SceneObject;
            owner.SetActive(false);
            button.UIRect.Place(Vector2.One, EyeButtonSize, EyeButtonOffset, Vector2.One);
            var face = (Image)button.TargetGraphic!;
            face.CornerRadius = EyeButtonSize.X * 0.5f;
            face.Color = new Color(0.12f, 0.13f, 0.15f, 0.72f);
            face.BorderColor = new Color(1f, 1f, 1f, 0.35f);
            var icon = UIBuilder.Rect(owner.Transform, "Glyph").SceneObject.AddComponent<Image>();
            icon.UIRect.Stretch(8f, 8f, 8f, 8f);
            icon.Sprite = EyeGlyph;
            icon.RaycastTarget = false;
            eyeButton = button;
            return toggle;
        }
    }

    // The almond is the overlap of two circles above and below the centre; the pupil a disc in the middle.
    private static float EyeShape(Vector2 p)
    {
        var centre = new Vector2(48f, 48f);
        float almond = MathF.Max(
            IconShapes.Circle(p, centre + new Vector2(0f, 28f), 44f),
            IconShapes.Circle(p, centre - new Vector2(0f, 28f), 44f));
        float outline = MathF.Abs(almond) - 3.5f;
        float pupil = IconShapes.Circle(p, centre, 10f);
        return MathF.Min(outline, pupil);
    }
}
