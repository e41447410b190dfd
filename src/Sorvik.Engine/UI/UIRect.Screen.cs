using System.Numerics;

namespace Sorvik.Engine.UI;

// Conversions between a rectangle's local space and the screen.
public sealed partial class UIRect
{
    /// <summary>
    /// Writes the four corners on screen (pixels, y up) in the order lower left, upper left, upper right,
    /// lower right. For the interface's screen-space canvases world space is screen space.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        var r = ScreenRect;
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMin);
    }

    /// <summary>True when the screen point (pixels, y up) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Converts a screen point (pixels, y up) to this rectangle's local space (canvas units, pivot at 0,0).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Compute();
        var pivotOnScreen = screenRect.PointAt(pivot);
        return new Vector2(
            unitScale.X > 0f ? (screenPoint.X - pivotOnScreen.X) / unitScale.X : 0f,
            unitScale.Y > 0f ? (screenPoint.Y - pivotOnScreen.Y) / unitScale.Y : 0f);
    }

    /// <summary>Converts a point of this rectangle's local space (canvas units, pivot at 0,0) to screen pixels, y up.</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        Compute();
        return screenRect.PointAt(pivot) + localPoint * unitScale;
    }
}
