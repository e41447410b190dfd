using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Base of everything the interface draws (images, labels). A graphic fills its object's rectangle, is
/// tinted by <see cref="Color"/> times <see cref="StateTint"/> (which a control sets for hover, press and
/// disabled looks) and, with <see cref="RaycastTarget"/>, is what pointer ray casts hit. A graphic given a
/// <see cref="Material"/> is tinted by its "_Color" as well.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    /// <summary>Base colour, linear RGBA 0 to 1. Default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier applied by a control's visual state. Default white (no change).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>True when pointer ray casts can hit this graphic. Default true.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with, or null (the default): its "_Color", when it has one, tints the graphic.</summary>
    public IGraphicMaterial? Material { get; set; }

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="StateTint"/>, times the material's "_Color" when there is one.</summary>
    public Color DrawColor
    {
        get
        {
            var c = new Color(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);
            if (Material is null || !Material.TryGetTint(out var m))
            {
                return c;
            }
            return new Color(c.R * m.R, c.G * m.G, c.B * m.B, c.A * m.A);
        }
    }

    /// <summary>True when the screen point (pixels, y up) hits this graphic. Default: inside its rectangle.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) => UIRect.ContainsScreenPoint(screenPoint);

    /// <summary>The graphic's own clip rectangle on screen (pixels, y up); it applies while <see cref="HasClipRect"/> is set.</summary>
    public Rect ClipRect { get; private set; }

    /// <summary>True when <see cref="ClipRect"/> clips this graphic (besides the masks above it). Default false.</summary>
    public bool HasClipRect { get; private set; }

    /// <summary>Soft edge of the own clip rectangle, screen pixels across and along. Default zero (hard).</summary>
    public Vector2 ClipSoftness { get; private set; }

    /// <summary>True when the last <see cref="Cull"/> found the graphic wholly outside its clip: it is not drawn nor hit.</summary>
    public bool IsCulled { get; private set; }

    /// <summary>
    /// Clips this graphic to <paramref name="screenRect"/> (pixels, y up) in drawing and ray casts, on top of the masks
    /// above it; <paramref name="validRect"/> false removes the own clip.
    /// </summary>
    public void SetClipRect(Rect screenRect, bool validRect)
    {
        ClipRect = validRect ? screenRect : default;
        HasClipRect = validRect;
    }

    /// <summary>Sets the soft edge of the own clip rectangle, screen pixels (negative counts as 0).</summary>
    public void SetClipSoftness(Vector2 softness) =>
        ClipSoftness = new Vector2(float.IsFinite(softness.X) ? MathF.Max(0f, softness.X) : 0f, float.IsFinite(softness.Y) ? MathF.Max(0f, softness.Y) : 0f);

    /// <summary>
    /// Hides the graphic while its rectangle lies wholly outside <paramref name="clipRect"/> (screen pixels); with
    /// <paramref name="validRect"/> false, or an overlapping rectangle, it is shown.
    /// </summary>
    public void Cull(Rect clipRect, bool validRect)
    {
        var r = UIRect.ScreenRect;
        IsCulled = validRect && !(r.XMax > clipRect.X && r.X < clipRect.XMax && r.YMax > clipRect.Y && r.Y < clipRect.YMax);
    }

    /// <summary>
    /// The alpha the groups above give this graphic when drawn: the product of every enabled canvas group's alpha
    /// from its object up (a group that ignores parent groups ends the product).
    /// </summary>
    public float InheritedAlpha => CanvasGroup.AlphaFor(Transform);

    /// <summary>
    /// True when the screen point lies on this graphic and is not clipped away: inside its rectangle, its own clip
    /// rectangle (when set) and every enabled mask above it up to its sorting canvas; false while culled.
    /// </summary>
    public bool IsVisibleAt(Vector2 screenPoint)
    {
        if (IsCulled || !UIRect.ContainsScreenPoint(screenPoint) || (HasClipRect && !ClipRect.Contains(screenPoint)))
        {
            return false;
        }
        return RectMask.IsInsideMasksAbove(Transform, screenPoint);
    }

    /// <summary>The part of this graphic's rectangle on screen (pixels) left by its own clip and the masks above it.</summary>
    public Rect VisibleRect
    {
        get
        {
            if (IsCulled)
            {
                return default;
            }
            var r = UIRect.ScreenRect;
            if (HasClipRect)
            {
                r = r.Intersect(ClipRect);
            }
            return RectMask.ClipByMasksAbove(Transform, r);
        }
    }

    /// <summary>Preferred size for layout on one axis (0 horizontal, 1 vertical), canvas units; 0 when none.</summary>
    public virtual float GetPreferredSize(int axis) => 0f;

    /// <summary>
    /// Appends this graphic's drawing to <paramref name="list"/> (screen pixels, y up); <paramref name="alpha"/> is the
    /// combined canvas group alpha to multiply in. Custom graphics override this.
    /// </summary>
    protected internal abstract void Populate(UIDrawList list, float alpha);
}
