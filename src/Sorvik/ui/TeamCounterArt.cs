using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// The pictures of the HUD's team counters, painted once from shapes: a white badge (tinted per team) with a
/// soft top light and a darker rim, the compass track around it as a thin rounded ring, and the compass arrow,
/// a notched arrowhead pointing down (the counter turns it outward). The badge and the ring share the rounded
/// rectangle of exponent 4 that the compass indicator runs along, so the arrow rides the drawn ring. Painted at
/// twice the size they are shown for a crisp edge; deterministic, CPU pixels only. The spawn preview's
/// backdrop picture and its material live here too.
/// </summary>
public static class TeamCounterArt
{
    /// <summary>Roundness of the badge and the ring (superellipse exponent).</summary>
    public const float Roundness = 4f;

    private static Sprite? badge;
    private static Sprite? track;
    private static Sprite? arrow;
    private static Sprite? backdrop;

    /// <summary>The badge: 116 × 48 pixels, white with a lighter top and a grey rim, for a 58 × 24 rectangle.</summary>
    public static Sprite Badge => badge ??= PaintBadge(116, 48);

    /// <summary>The compass track: a 3-pixel translucent ring, 140 × 64 pixels, for a 70 × 32 rectangle.</summary>
    public static Sprite Track => track ??= PaintTrack(140, 64);

    /// <summary>The compass arrow pointing down: 32 × 32 pixels, white with a dark edge, for a 16 × 16 rectangle.</summary>
    public static Sprite Arrow => arrow ??= PaintArrow(32);

    /// <summary>
    /// The backdrop of a spawn preview: 128 × 128 pixels, white in the middle falling off to 45 % at the corners,
    /// so the material's "_Color" is the centre colour and the edges darken it.
    /// </summary>
    public static Sprite Backdrop => backdrop ??= PaintBackdrop(128);

    /// <summary>A new backdrop material: unlit, "_Color" a cool mid grey (0.46, 0.48, 0.52) as the authored centre.</summary>
    public static Material CreateBackdropMaterial() =>
        new(Shader.Unlit, "Team Preview Backdrop") { Color = new Color(0.46f, 0.48f, 0.52f, 1f) };

    private static Sprite PaintBackdrop(int size)
    {
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Min(MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f), 1f);
                // Smooth fall-off: flat in the middle third, down to 0.45 at the corners.
                float s = r * r * (3f - 2f * r);
                float v = 1f - 0.55f * s;
                Put(pixels, (y * size + x) * 4, v, v, v, 1f);
            }
        }
        return new Sprite("Team preview backdrop", size, size, pixels);
    }

    // Signed distance, in pixels, from the rim of a superellipse of half extents (hx, hy) centred in a w × h
    // picture; negative inside. The radial form is exact on the axes and close enough for an edge of a pixel.
    private static float RimDistance(float px, float py, float w, float h, float hx, float hy)
    {
        float x = MathF.Abs(px - w * 0.5f) / hx;
        float y = MathF.Abs(py - h * 0.5f) / hy;
        float f = MathF.Pow(MathF.Pow(x, Roundness) + MathF.Pow(y, Roundness), 1f / Roundness);
        return (f - 1f) * MathF.Min(hx, hy);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static void Put(byte[] pixels, int index, float r, float g, float b, float a)
    {
        pixels[index] = (byte)MathF.Round(Math.Clamp(r, 0f, 1f) * 255f);
        pixels[index + 1] = (byte)MathF.Round(Math.Clamp(g, 0f, 1f) * 255f);
        pixels[index + 2] = (byte)MathF.Round(Math.Clamp(b, 0f, 1f) * 255f);
        pixels[index + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
    }

    private static Sprite PaintBadge(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        float hx = w * 0.5f - 1f, hy = h * 0.5f - 1f;
        const float rim = 3f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float d = RimDistance(x + 0.5f, y + 0.5f, w, h, hx, hy);
                float a = Coverage(d);
                if (a <= 0f)
                {
                    continue;
                }
                // Light from above: 1.0 at the top row down to 0.8; the rim band is a darker grey of the tint.
                float light = 1f - 0.2f * (y / (float)(h - 1));
                float inRim = Math.Clamp(d + rim + 0.5f, 0f, 1f);
                float shade = light * (1f - inRim) + 0.58f * inRim;
                // A faint sheen along the upper third.
                float sheen = y < h / 3 ? 0.06f * (1f - y / (h / 3f)) * (1f - inRim) : 0f;
                float v = shade + sheen;
                Put(pixels, (y * w + x) * 4, v, v, v, a);
            }
        }
        return new Sprite("Team counter badge", w, h, pixels);
    }

    private static Sprite PaintTrack(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        float hx = w * 0.5f - 2.5f, hy = h * 0.5f - 2.5f;
        const float halfWidth = 1.5f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Abs(RimDistance(x + 0.5f, y + 0.5f, w, h, hx, hy)) - halfWidth;
                float a = Coverage(d) * 0.55f;
                if (a > 0f)
                {
                    Put(pixels, (y * w + x) * 4, 1f, 1f, 1f, a);
                }
            }
        }
        return new Sprite("Team counter compass track", w, h, pixels);
    }

    private static Sprite PaintArrow(int size)
    {
        // An arrowhead pointing toward the bottom row with a shallow notch in its back: tip (0.5, 0.94), wings
        // (0.06, 0.1) and (0.94, 0.1), notch (0.5, 0.3), in picture units with y down.
        var pixels = new byte[size * size * 4];
        var tip = (X: 0.5f, Y: 0.94f);
        var left = (X: 0.06f, Y: 0.1f);
        var right = (X: 0.94f, Y: 0.1f);
        var notch = (X: 0.5f, Y: 0.3f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size, py = (y + 0.5f) / size;
                // Inside the dart = inside one of its two halves (tip, wing, notch).
                float d = MathF.Min(
                    TriangleDistance(px, py, tip, left, notch),
                    TriangleDistance(px, py, tip, notch, right)) * size;
                float a = Coverage(d);
                if (a <= 0f)
                {
                    continue;
                }
                // White face with a dark edge of about 2 pixels so the arrow reads over sky and ground alike.
                float edge = Math.Clamp(d + 2f, 0f, 1f);
                float v = 1f - 0.85f * edge;
                Put(pixels, (y * size + x) * 4, v, v, v, a);
            }
        }
        return new Sprite("Team counter compass arrow", size, size, pixels);
    }

    // Signed distance to a triangle (negative inside), in picture units.
    private static float TriangleDistance(float px, float py, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
    {
        float e0 = EdgeDistance(px, py, a, b);
        float e1 = EdgeDistance(px, py, b, c);
        float e2 = EdgeDistance(px, py, c, a);
        // With the winding unknown, inside is where all three have one sign.
        float inside = MathF.Max(MathF.Max(e0, e1), e2);
        float outside = MathF.Max(MathF.Max(-e0, -e1), -e2);
        return MathF.Min(inside, outside);
    }

    private static float EdgeDistance(float px, float py, (float X, float Y) a, (float X, float Y) b)
    {
        float ex = b.X - a.X, ey = b.Y - a.Y;
        float length = MathF.Sqrt(ex * ex + ey * ey);
        return ((px - a.X) * ey - (py - a.Y) * ex) / length;
    }
}
