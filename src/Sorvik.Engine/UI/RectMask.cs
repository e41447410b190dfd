using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Clips everything below this object to its rectangle shrunk by <see cref="Padding"/>, in drawing and in pointer
/// ray casts (the object's own graphics are not clipped). With <see cref="Softness"/> the drawing fades out over
/// that many canvas units inside each clipped edge instead of stopping sharply (ray casts still stop at the edge).
/// Masks nest: what lies below several is clipped by all of them; a canvas with its own sorting starts afresh.
/// Scroll views put one on their viewport.
/// </summary>
public sealed class RectMask : UIBehaviour
{
    private Vector4 padding;
    private Vector2 softness;

    /// <summary>Inset of the clip from each edge (left, bottom, right, top), canvas units; negative grows it. Default zero.</summary>
    public Vector4 Padding
    {
        get => padding;
        set => padding = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W) ? value : Vector4.Zero;
    }

    /// <summary>Width of the soft edge across and along, canvas units, 0 or more. Default zero (a hard edge).</summary>
    public Vector2 Softness
    {
        get => softness;
        set => softness = new Vector2(float.IsFinite(value.X) ? MathF.Max(0f, value.X) : 0f, float.IsFinite(value.Y) ? MathF.Max(0f, value.Y) : 0f);
    }

    /// <summary>The clipping rectangle on screen (pixels, y up): the object's rectangle shrunk by <see cref="Padding"/>.</summary>
    public Rect ClipRect
    {
        get
        {
            var r = UIRect.ScreenRect;
            var scale = UIRect.PixelScale;
            float left = padding.X * scale.X, bottom = padding.Y * scale.Y, right = padding.Z * scale.X, top = padding.W * scale.Y;
            return new Rect(r.X + left, r.Y + bottom, MathF.Max(0f, r.Width - left - right), MathF.Max(0f, r.Height - bottom - top));
        }
    }

    /// <summary><see cref="Softness"/> in screen pixels.</summary>
    public Vector2 ScreenSoftness => softness * UIRect.PixelScale;

    /// <summary>
    /// The part of <paramref name="rect"/> (screen pixels) left by the enabled masks above <paramref name="from"/>
    /// (its own mask excluded), up to and including the first object whose canvas has its own sorting.
    /// </summary>
    public static Rect ClipByMasksAbove(Transform from, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(from);
        for (var t = from.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var mask = o.GetComponent<RectMask>();
            if (mask is not null && mask.IsActiveAndEnabled)
            {
                rect = rect.Intersect(mask.ClipRect);
            }
            if (SortsOnItsOwn(o))
            {
                break;
            }
        }
        return rect;
    }

    /// <summary>
    /// True when <paramref name="screenPoint"/> lies inside every enabled mask above <paramref name="from"/> (its own
    /// mask excluded), up to and including the first object whose canvas has its own sorting.
    /// </summary>
    public static bool IsInsideMasksAbove(Transform from, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(from);
        for (var t = from.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var mask = o.GetComponent<RectMask>();
            if (mask is not null && mask.IsActiveAndEnabled && !mask.ClipRect.Contains(screenPoint))
            {
                return false;
            }
            if (SortsOnItsOwn(o))
            {
                break;
            }
        }
        return true;
    }

    private static bool SortsOnItsOwn(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        return canvas is not null && canvas.IsActiveAndEnabled && canvas.SortsOnItsOwn;
    }
}
