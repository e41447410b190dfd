using Sorvik.Engine.UI;

namespace Sorvik.UI;

/// <summary>
/// The scope pictures shown over the screen while a scoped rifle is fully aimed, painted once from distance
/// shapes at 512 × 512 pixels: a round lens with a dark rim and a soft vignette, black outside it, and a black
/// reticle. <see cref="MilDot"/> is a duplex crosshair (heavy outer posts, fine centre lines) with four mil dots
/// on each arm; <see cref="Post"/> is three tapering posts, the lower one pointed, under a fine horizontal line.
/// Deterministic, CPU pixels only.
/// </summary>
public static class ScopeReticleArt
{
    /// <summary>Side of each picture in pixels.</summary>
    public const int Size = 512;

    /// <summary>Radius of the clear lens as a share of half the picture.</summary>
    public const float LensRadius = 0.9f;

    private static Sprite? milDot;
    private static Sprite? post;

    /// <summary>The duplex mil-dot reticle.</summary>
    public static Sprite MilDot => milDot ??= Paint("Scope reticle mil-dot", MilDotShape);

    /// <summary>The three-post reticle.</summary>
    public static Sprite Post => post ??= Paint("Scope reticle post", PostShape);

    // Distance in pixels to the nearest reticle stroke (negative inside); x, y from the centre, y up.
    private static float MilDotShape(float x, float y)
    {
        float lens = LensRadius * Size * 0.5f;
        float inner = lens * 0.5f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Fine centre lines, then heavy posts from half the lens out to its rim.
        float fine = MathF.Min(Box(x, y, inner, 0.9f), Box(x, y, 0.9f, inner));
        float heavyH = Box(ax - (inner + lens) * 0.5f, y, (lens - inner) * 0.5f, 4.5f);
        float heavyV = Box(x, ay - (inner + lens) * 0.5f, 4.5f, (lens - inner) * 0.5f);
        float d = MathF.Min(fine, MathF.Min(heavyH, heavyV));
        float spacing = inner / 5f;
        for (int k = 1; k <= 4; k++)
        {
            float c = spacing * k;
            d = MathF.Min(d, Dot(ax - c, y, 3.2f));
            d = MathF.Min(d, Dot(x, ay - c, 3.2f));
        }
        return d;
    }

    private static float PostShape(float x, float y)
    {
        float lens = LensRadius * Size * 0.5f;
        float gap = lens * 0.06f;
        float ax = MathF.Abs(x);
        // Side posts taper from 7 px at the rim to 3 px at their inner ends.
        float sideT = Math.Clamp((ax - gap) / (lens - gap), 0f, 1f);
        float side = Box(ax - (gap + lens) * 0.5f, y, (lens - gap) * 0.5f, 3f + 4f * sideT);
        // The lower post narrows to a point at the centre.
        float below = -y;
        float lowerT = Math.Clamp(below / lens, 0f, 1f);
        float lower = MathF.Max(Box(x, below - lens * 0.5f, 9f * MathF.Sqrt(lowerT) + 0.01f, lens * 0.5f), -below);
        float fine = Box(x, y, lens, 0.8f);
        return MathF.Min(MathF.Min(side, lower), fine);
    }

    private static float Box(float dx, float dy, float hx, float hy) => MathF.Max(MathF.Abs(dx) - hx, MathF.Abs(dy) - hy);

    private static float Dot(float dx, float dy, float r) => MathF.Sqrt(dx * dx + dy * dy) - r;

    /// <summary>Black lens surround with a rim and a vignette, and the reticle in black anti-aliased over one pixel.</summary>
    private static Sprite Paint(string name, Func<float, float, float> reticle)
    {
        var pixels = new byte[Size * Size * 4];
        float half = Size * 0.5f;
        float lens = LensRadius * half;
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float x = px + 0.5f - half, y = half - (py + 0.5f);
                float r = MathF.Sqrt(x * x + y * y);
                // Outside the lens: black, reached over two pixels past a darker rim band.
                float outside = Math.Clamp((r - lens) * 0.5f + 0.5f, 0f, 1f);
                float vignetteT = Math.Clamp((r / lens - 0.72f) / 0.28f, 0f, 1f);
                float vignette = vignetteT * vignetteT * (3f - 2f * vignetteT) * 0.78f;
                float rim = Math.Clamp(1f - MathF.Abs(r - lens * 0.985f) / 5f, 0f, 1f) * 0.9f;
                float lines = r < lens ? Math.Clamp(0.5f - reticle(x, y), 0f, 1f) : 0f;
                float alpha = MathF.Max(MathF.Max(outside, lines), MathF.Max(vignette, rim));
                // A faint blue cast in the glass near the rim; the rest is black.
                float tint = (1f - outside) * vignette * (1f - lines) * 0.12f;
                int i = (py * Size + px) * 4;
                pixels[i] = (byte)MathF.Round(tint * 0.35f * 255f);
                pixels[i + 1] = (byte)MathF.Round(tint * 0.55f * 255f);
                pixels[i + 2] = (byte)MathF.Round(tint * 255f);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }
        return new Sprite(name, Size, Size, pixels);
    }
}
