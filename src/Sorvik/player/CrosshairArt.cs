using System.Numerics;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Player;

/// <summary>
/// The crosshair shapes and the hit marker, painted once per process from distance functions: pure white strokes
/// anti-aliased over one pixel on a clear ground, so the crosshair's colour setting tints them exactly and its
/// outline layers draw the dark edge. Every picture is <see cref="Size"/> pixels square with its aim point at the
/// centre; the HUD draws them at half that size in canvas units, so they stay crisp on large screens.
/// </summary>
internal static class CrosshairArt
{
    /// <summary>Side of every picture, pixels.</summary>
    public const int Size = 64;

    /// <summary>Side the HUD draws a picture at, canvas units.</summary>
    public const float DrawnSize = Size * 0.5f;

    private static readonly Vector2 centre = new(Size * 0.5f);
    private static Sprite[]? shapes;
    private static Sprite? hitMarker;

    /// <summary>The crosshair shapes in the order the settings page cycles them.</summary>
    public static IReadOnlyList<Sprite> Shapes => shapes ??= PaintShapes();

    /// <summary>The hit marker: four short diagonal strokes round the aim point.</summary>
    public static Sprite HitMarker => hitMarker ??= Paint("Hit marker", HitMarkerShape);

    private static Sprite[] PaintShapes() =>
    [
        Paint("Crosshair cross", Cross),
        Paint("Crosshair dot", Dot),
        Paint("Crosshair circle dot", CircleDot),
        Paint("Crosshair chevron", Chevron),
        Paint("Crosshair brackets", Brackets),
        Paint("Crosshair cross dot", CrossDot),
    ];

    // Four arms with a gap round the aim point, so the target stays visible under it.
    private static float Cross(Vector2 p)
    {
        const float gap = 9f, end = 25f, half = 2f;
        float d = IconShapes.Segment(p, centre + new Vector2(gap, 0f), centre + new Vector2(end, 0f), half);
        d = MathF.Min(d, IconShapes.Segment(p, centre - new Vector2(gap, 0f), centre - new Vector2(end, 0f), half));
        d = MathF.Min(d, IconShapes.Segment(p, centre + new Vector2(0f, gap), centre + new Vector2(0f, end), half));
        return MathF.Min(d, IconShapes.Segment(p, centre - new Vector2(0f, gap), centre - new Vector2(0f, end), half));
    }

    private static float Dot(Vector2 p) => IconShapes.Circle(p, centre, 4.5f);

    private static float CircleDot(Vector2 p) =>
        MathF.Min(IconShapes.Ring(p, centre, 19f, 1.6f), IconShapes.Circle(p, centre, 3f));

    // An inverted V whose tip is the aim point, with a fine dot on it.
    private static float Chevron(Vector2 p)
    {
        const float half = 2.1f;
        var tip = centre + new Vector2(0f, 1f);
        float d = IconShapes.Segment(p, tip, centre + new Vector2(-13f, 14f), half);
        d = MathF.Min(d, IconShapes.Segment(p, tip, centre + new Vector2(13f, 14f), half));
        return MathF.Min(d, IconShapes.Circle(p, centre - new Vector2(0f, 5f), 1.8f));
    }

    // Four corner brackets framing the aim point, and a fine dot on it.
    private static float Brackets(Vector2 p)
    {
        const float corner = 17f, leg = 8f, half = 1.8f;
        float d = IconShapes.Circle(p, centre, 2f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var c = centre + new Vector2(sx * corner, sy * corner);
                d = MathF.Min(d, IconShapes.Segment(p, c, c - new Vector2(sx * leg, 0f), half));
                d = MathF.Min(d, IconShapes.Segment(p, c, c - new Vector2(0f, sy * leg), half));
            }
        }
        return d;
    }

    private static float CrossDot(Vector2 p) => MathF.Min(Cross(p), IconShapes.Circle(p, centre, 2.2f));

    private static float HitMarkerShape(Vector2 p)
    {
        const float inner = 8f, outer = 19f, half = 2.1f;
        float d = float.MaxValue;
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var dir = Vector2.Normalize(new Vector2(sx, sy));
                d = MathF.Min(d, IconShapes.Segment(p, centre + dir * inner, centre + dir * outer, half));
            }
        }
        return d;
    }

    // White everywhere, coverage in alpha: the tint and the outline copies colour it.
    private static Sprite Paint(string name, Func<Vector2, float> shape)
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float coverage = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                int i = (y * Size + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return new Sprite(name, Size, Size, pixels);
    }
}
