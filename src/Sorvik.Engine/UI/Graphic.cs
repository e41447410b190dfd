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

    /// <summary>Preferred size for layout on one axis (0 horizontal, 1 vertical), canvas units; 0 when none.</summary>
    public virtual float GetPreferredSize(int axis) => 0f;

    /// <summary>
    /// Appends this graphic's drawing to <paramref name="list"/> (screen pixels, y up); <paramref name="alpha"/> is the
    /// combined canvas group alpha to multiply in. Custom graphics override this.
    /// </summary>
    protected internal abstract void Populate(UIDrawList list, float alpha);
}
