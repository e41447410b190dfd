using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed relative to the rectangle of its parent object: the anchors
/// pick a box in the parent (0 to 1 on each axis, 0,0 lower left), <see cref="SizeDelta"/> is how much
/// larger than that box this rectangle is, and <see cref="AnchoredPosition"/> moves the pivot from the
/// anchor point. Units are canvas units (reference pixels: screen pixels divided by the canvas's scale
/// factor), y up. The object's <see cref="Transform"/> stays the hierarchy; its local scale (x, y) scales
/// this rectangle and its children about the pivot. The rectangle of a root canvas covers the screen.
/// </summary>
public sealed partial class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    // Cached placement on screen; valid while the stamp matches UISystem.Version and the parent is unchanged.
    private int cacheVersion = -1;
    private Transform? cachedParent;
    private int trustedStamp = -1;
    private Rect screenRect;
    private Vector2 unitScale = Vector2.One;

    /// <summary>Lower-left anchor in the parent, 0 to 1. Default 0.5, 0.5.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper-right anchor in the parent, 0 to 1. Default 0.5, 0.5.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of this rectangle that is placed, 0 to 1 (0,0 lower left). Default the centre.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Size minus the size of the anchor box, canvas units. Default 100 × 100.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Pivot position relative to the anchor point, canvas units. Default 0, 0.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            UISystem.MarkLayoutDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            UISystem.MarkLayoutDirty();
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin; canvas units, before this object's scale.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units, before this object's scale.</summary>
    public Vector2 Size
    {
        get
        {
            Compute();
            return new Vector2(
                unitScale.X > 0f ? screenRect.Width / unitScale.X : 0f,
                unitScale.Y > 0f ? screenRect.Height / unitScale.Y : 0f);
        }
    }

    /// <summary>The rectangle on screen in pixels, y up, with every scale applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            Compute();
            return screenRect;
        }
    }

    /// <summary>Screen pixels per canvas unit of this rectangle's contents (canvas scale times every scale on the way).</summary>
    public Vector2 PixelScale
    {
        get
        {
            Compute();
            return unitScale;
        }
    }

    /// <summary>The nearest rectangle above this one (objects without one in between are passed over), or null for a root.</summary>
    public UIRect? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.SceneObject.GetComponent<UIRect>();
                if (r is not null)
                {
                    return r;
                }
            }
            return null;
        }
    }

    /// <summary>Sets the size on one axis (0 horizontal, 1 vertical) keeping the anchors, canvas units.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }
        SizeDelta = d;
    }

    /// <summary>
    /// Anchors this rectangle to one edge of its parent, <paramref name="inset"/> units in from it, with the
    /// given size along that axis (canvas units). The other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Top or RectEdge.Right;
        float anchor = far ? 1f : 0f;
        var aMin = anchorMin;
        var aMax = anchorMax;
        var sd = sizeDelta;
        var pos = anchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            pos.X = far ? -inset - size * (1f - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            pos.Y = far ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y;
        }
        anchorMin = aMin;
        anchorMax = aMax;
        sizeDelta = sd;
        anchoredPosition = pos;
        UISystem.MarkLayoutDirty();
    }

    /// <summary>Fills the parent with the given insets (canvas units: left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left + (-(left + right)) * pivot.X, bottom + (-(bottom + top)) * pivot.Y);
        UISystem.MarkLayoutDirty();
    }

    /// <summary>Places a fixed-size rectangle at one anchor point of the parent (canvas units).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        UISystem.MarkLayoutDirty();
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent is not null)
        {
            return parent.Size;
        }
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        return new Vector2(UIScreen.Width / scale, UIScreen.Height / scale);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        UISystem.MarkLayoutDirty();
    }

    private bool IsCacheValid()
    {
        if (cacheVersion != UISystem.Version || !ReferenceEquals(cachedParent, Transform.Parent))
        {
            return false;
        }
        // PERF: inside a stable span the parents checked once stay valid; a deep walk checks each rectangle once.
        bool stable = UISystem.InStableLayout;
        if (stable && trustedStamp == UISystem.StableStamp)
        {
            return true;
        }
        var parent = ParentRect;
        bool valid = parent is null || parent.IsCacheValid();
        if (valid && stable)
        {
            trustedStamp = UISystem.StableStamp;
        }
        return valid;
    }

    private void Compute()
    {
        if (IsCacheValid())
        {
            return;
        }
        cachedParent = Transform.Parent;
        var scale = Transform.LocalScale;
        var ownScale = new Vector2(scale.X, scale.Y);
        var canvas = GetComponent<Canvas>();
        var parent = ParentRect;
        if (canvas is not null && canvas.IsRootCanvas)
        {
            // A root canvas covers the screen; its scale factor turns canvas units into pixels.
            float factor = canvas.ScaleFactor;
            screenRect = new Rect(0f, 0f, UIScreen.Width, UIScreen.Height);
            unitScale = new Vector2(factor, factor);
            cacheVersion = UISystem.Version;
            return;
        }
        Rect parentRect;
        Vector2 parentScale;
        if (parent is not null)
        {
            parentRect = parent.ScreenRect;
            parentScale = parent.PixelScale;
        }
        else
        {
            parentRect = new Rect(0f, 0f, UIScreen.Width, UIScreen.Height);
            parentScale = Vector2.One;
        }
        var boxMin = parentRect.PointAt(anchorMin);
        var boxMax = parentRect.PointAt(anchorMax);
        var sizeUnits = new Vector2(
            parentScale.X > 0f ? (boxMax.X - boxMin.X) / parentScale.X : 0f,
            parentScale.Y > 0f ? (boxMax.Y - boxMin.Y) / parentScale.Y : 0f) + sizeDelta;
        var pixelScale = parentScale * ownScale;
        var sizePixels = Vector2.Max(sizeUnits, Vector2.Zero) * Vector2.Abs(pixelScale);
        var pivotOnScreen = boxMin + (boxMax - boxMin) * pivot + anchoredPosition * parentScale;
        screenRect = new Rect(pivotOnScreen.X - sizePixels.X * pivot.X, pivotOnScreen.Y - sizePixels.Y * pivot.Y, sizePixels.X, sizePixels.Y);
        unitScale = Vector2.Abs(pixelScale);
        cacheVersion = UISystem.Version;
    }
}
