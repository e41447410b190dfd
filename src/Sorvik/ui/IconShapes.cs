using System.Numerics;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// Signed distances in pixels (negative inside) to the shapes the HUD's icons are drawn from, and the painter that
/// turns a distance function into a white picture with a dark edge. Pixel coordinates run from the top left.
/// </summary>
internal static class IconShapes
{
    /// <summary>A filled circle.</summary>
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A ring <paramref name="halfWidth"/> either side of the circle of <paramref name="radius"/>.</summary>
    public static float Ring(Vector2 p, Vector2 centre, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="round"/>.</summary>
    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="halfWidth"/> either side.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A filled triangle (any winding).</summary>
    public static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(pq0.LengthSquared(), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(pq1.LengthSquared(), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(pq2.LengthSquared(), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>
    /// An arrow from <paramref name="tail"/> to the point <paramref name="tip"/>: a shaft of
    /// <paramref name="halfWidth"/> and a head <paramref name="headLength"/> long and <paramref name="headHalfWidth"/> wide.
    /// </summary>
    public static float Arrow(Vector2 p, Vector2 tail, Vector2 tip, float halfWidth, float headLength, float headHalfWidth)
    {
        var dir = Vector2.Normalize(tip - tail);
        var side = new Vector2(-dir.Y, dir.X);
        var baseCentre = tip - dir * headLength;
        float shaft = Segment(p, tail, baseCentre + dir * 2f, halfWidth);
        float head = Triangle(p, tip, baseCentre + side * headHalfWidth, baseCentre - side * headHalfWidth);
        return MathF.Min(shaft, head);
    }

    /// <summary>
    /// A standing figure seen from the front, <paramref name="scale"/> 1 about 60 pixels tall, centred on
    /// <paramref name="centre"/>: a round head over shoulders rounded at the top.
    /// </summary>
    public static float Figure(Vector2 p, Vector2 centre, float scale = 1f)
    {
        float head = Circle(p, centre + new Vector2(0f, -17f) * scale, 10.5f * scale);
        // Shoulders and chest: a box rounded hard at the top, cut flat at the bottom.
        var body = Box(p, centre + new Vector2(0f, 17f) * scale, new Vector2(19f, 16f) * scale, 11f * scale);
        float cut = p.Y - (centre.Y + 30f * scale);
        body = MathF.Max(body, cut);
        // A thin gap between head and shoulders keeps the two apart at small sizes.
        float neckGap = Circle(p, centre + new Vector2(0f, -17f) * scale, 14f * scale);
        return MathF.Min(head, MathF.Max(body, -neckGap));
    }

    /// <summary>A plus sign of arms <paramref name="arm"/> long from the centre.</summary>
    public static float Plus(Vector2 p, Vector2 centre, float arm, float halfWidth) =>
        MathF.Min(Box(p, centre, new Vector2(arm, halfWidth), halfWidth * 0.6f), Box(p, centre, new Vector2(halfWidth, arm), halfWidth * 0.6f));

    /// <summary><paramref name="shape"/> with a gap of <paramref name="gap"/> pixels cut round <paramref name="front"/>, then <paramref name="front"/> on top.</summary>
    public static float InFront(float shape, float front, float gap) => MathF.Min(MathF.Max(shape, -(front - gap)), front);

    /// <summary>
    /// Paints <paramref name="shape"/> (a distance at each pixel centre) <paramref name="size"/> pixels square:
    /// white strokes with a 2-pixel dark edge, anti-aliased over one pixel.
    /// </summary>
    public static Sprite Paint(string name, int size, Func<Vector2, float> shape)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                float fill = Math.Clamp(0.5f - d, 0f, 1f);
                float edge = Math.Clamp(2.5f - d, 0f, 1f);
                float v = fill + (1f - fill) * 0.12f;
                int i = (y * size + x) * 4;
                byte value = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
                pixels[i] = value;
                pixels[i + 1] = value;
                pixels[i + 2] = value;
                pixels[i + 3] = (byte)MathF.Round(MathF.Max(fill, edge * 0.85f) * 255f);
            }
        }
        return new Sprite(name, size, size, pixels);
    }
}
