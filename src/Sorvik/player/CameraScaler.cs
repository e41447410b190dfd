using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Player;

/// <summary>
/// Frames an orthographic preview camera: the <see cref="top"/> and <see cref="bottom"/> markers give the height
/// that always shows; the width follows the previewed object's visible renderers, zooming out at most 8 % and
/// shifting sideways at most 40 % of the baseline half width, through an explicit off-centre projection. The
/// camera never moves.
/// </summary>
public sealed class CameraScaler : Component
{
    public const float MaximumHorizontalZoomOut = 1.08f;
    public const float MaximumHorizontalShift = 0.4f;
    public const float HorizontalBoundsPadding = 0.04f;
    public const float MaximumBoundsDistance = 8f;

    /// <summary>The preview camera (orthographic).</summary>
    public Camera? c;

    /// <summary>Markers of the height that must show.</summary>
    public Transform? top, bottom;

    /// <summary>Fraction of the viewport kept free on each side.</summary>
    public float viewportMargin = 0.06f;

    // Least forms until the framing is built: every call leaves the camera alone.
    public void ResetFraming() { }
    public void Refresh(Transform? visibleContent) { }
    public void Refresh(float minX, float maxX) { }
    public void RefreshCentered(float minX, float maxX) { }
    public void RefreshCenteredRelative(float minOffset, float maxOffset, float anchorViewportX) { }
    public void ApplyStableRandomFraming() { }
    public bool TryMeasureHorizontalRange(Transform? visibleContent, out float minX, out float maxX) { minX = float.PositiveInfinity; maxX = float.NegativeInfinity; return false; }
    public bool TryGetBaselineViewportPoint(Transform? anchor, out System.Numerics.Vector2 viewportPoint) { viewportPoint = new(0.5f, 0.5f); return false; }
    public bool RepositionToAnchor(Transform? anchor, float viewportX, float viewportY) => false;
    public float GetAnchorHorizontalPosition(Transform? anchor) => float.NaN;
}
