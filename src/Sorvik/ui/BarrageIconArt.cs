using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// The artillery button's pictures, painted once from shapes at 96 × 96 pixels for a 48 × 48 icon: Precision is
/// a crosshair (a ring with four ticks and a centre dot), Multi three smaller rings in a triangle. White with a
/// dark edge so they read on any backdrop; deterministic, CPU pixels only.
/// </summary>
public static class BarrageIconArt
{
    private const int Size = 96;

    private static Sprite? precision;
    private static Sprite? multi;

    /// <summary>The Precision mode icon.</summary>
    public static Sprite Precision => precision ??= Paint("Barrage precision icon", PrecisionShape);

    /// <summary>The Multi mode icon.</summary>
    public static Sprite Multi => multi ??= Paint("Barrage multi icon", MultiShape);

    // Signed distance in pixels to the nearest stroke of each picture; negative inside.
    private static float PrecisionShape(float x, float y)
    {
        float c = Size * 0.5f;
        float dx = x - c, dy = y - c;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float ring = MathF.Abs(r - 28f) - 3.5f;
        float dot = r - 5f;
        // Four ticks from the ring outward and inward, along the axes.
        float tickH = Box(MathF.Abs(dx) - 28f, dy, 14f, 3f);
        float tickV = Box(dx, MathF.Abs(dy) - 28f, 3f, 14f);
        return MathF.Min(MathF.Min(ring, dot), MathF.Min(tickH, tickV));
    }

    private static float MultiShape(float x, float y)
    {
        float best = float.MaxValue;
        ReadOnlySpan<float> centres = [48f, 26f, 27f, 66f, 69f, 66f];
        for (int i = 0; i < centres.Length; i += 2)
        {
            float dx = x - centres[i], dy = y - centres[i + 1];
            float r = MathF.Sqrt(dx * dx + dy * dy);
            best = MathF.Min(best, MathF.Min(MathF.Abs(r - 15f) - 3.5f, r - 3.5f));
        }
        return best;
    }

    private static float Box(float dx, float dy, float hx, float hy) => MathF.Max(MathF.Abs(dx) - hx, MathF.Abs(dy) - hy);

    // White strokes with a 2-pixel dark edge, as every editor picture.
    private static Sprite Paint(string name, Func<float, float, float> shape) => IconShapes.Paint(name, Size, p => shape(p.X, p.Y));
}
