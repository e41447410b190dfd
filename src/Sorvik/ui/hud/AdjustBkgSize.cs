using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Fits a background to the canvas's orientation: in portrait its horizontal offsets reach one canvas width
/// beyond each side (left −width, right +width); in landscape both are 0. Vertical offsets are left alone.
/// Applied at creation and whenever the canvas size changes.
/// </summary>
public sealed class AdjustBkgSize : Component
{
    private const float ChangeThreshold = 1e-10f;

    /// <summary>The rectangle fitted.</summary>
    public UIRect? rt;

    /// <summary>The canvas's rectangle.</summary>
    public UIRect? canvas;

    /// <summary>The canvas size last applied for.</summary>
    public Vector2 oldValues;

    protected override void Awake() => Adjust();

    protected override void Update() => Adjust();

    /// <summary>Applies the offsets when the canvas size changed since the last time.</summary>
    public void Adjust()
    {
        if (rt == null || canvas == null)
        {
            return;
        }
        var size = canvas!.Size;
        if (Vector2.DistanceSquared(size, oldValues) < ChangeThreshold)
        {
            return;
        }
        oldValues = size;
        float side = size.Y > size.X ? size.X : 0f;
        rt!.OffsetMin = new Vector2(-side, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(side, rt.OffsetMax.Y);
    }
}
