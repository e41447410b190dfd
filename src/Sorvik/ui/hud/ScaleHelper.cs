using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Scales a rectangle uniformly so that its size delta fits the canvas enlarged by a scaler rectangle's size
/// delta: s = min(|(canvas width + scaler delta x) / own delta x|, |(canvas height + scaler delta y) / own delta y|).
/// Measures every frame and sets the scale only when one of the three sizes changed.
/// </summary>
public sealed class ScaleHelper : Component
{
    private const float ChangeThreshold = 1e-10f;

    /// <summary>The canvas whose size is fitted.</summary>
    public Canvas? cv;

    /// <summary>The rectangle whose size delta enlarges the canvas size.</summary>
    public UIRect? scaler;

    /// <summary>The rectangle scaled.</summary>
    public UIRect? me;

    /// <summary>The canvas's rectangle, taken at creation.</summary>
    public UIRect? canvasRect;

    /// <summary>The sizes last measured.</summary>
    public Vector2 previousCanvasSize, previousScalerSize, previousSize;

    /// <summary>Sizes were measured.</summary>
    public bool hasPreviousSizes;

    protected override void Awake() => TakeCanvasRect();

    protected override void Update() => Fit();

    /// <summary>Measures and, when a size changed (or nothing was measured yet), scales <see cref="me"/>.</summary>
    public void Fit()
    {
        if (canvasRect == null)
        {
            TakeCanvasRect();
        }
        if (canvasRect == null || scaler == null || me == null)
        {
            return;
        }
        var canvasSize = canvasRect!.Size;
        var scalerSize = scaler!.SizeDelta;
        var size = me!.SizeDelta;
        if (hasPreviousSizes && !Changed(canvasSize, previousCanvasSize) && !Changed(scalerSize, previousScalerSize) && !Changed(size, previousSize))
        {
            return;
        }
        hasPreviousSizes = true;
        previousCanvasSize = canvasSize;
        previousScalerSize = scalerSize;
        previousSize = size;
        float s = MathF.Min(MathF.Abs((canvasSize.X + scalerSize.X) / size.X), MathF.Abs((canvasSize.Y + scalerSize.Y) / size.Y));
        if (float.IsFinite(s))
        {
            me.Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    private void TakeCanvasRect() => canvasRect = cv != null ? cv!.UIRect : null;

    private static bool Changed(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) >= ChangeThreshold;
}
