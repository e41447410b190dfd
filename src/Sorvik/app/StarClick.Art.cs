using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

/// <summary>The rating window's five-pointed star, painted white for tinting.</summary>
internal static class RatingStarArt
{
    private const int size = 96;

    private static Sprite? star;

    static RatingStarArt()
    {
        EngineRuntime.RegisterReset(() => star = null);
    }

    /// <summary>The star sprite, painted on first use.</summary>
    public static Sprite Star => star ??= IconShapes.Paint("RatingStar", size, p => StarDistance(p, new Vector2(size * 0.5f, size * 0.53f), size * 0.46f, 0.45f));

    // Signed distance to a five-pointed star of outer radius r whose inner corners lie at inner × r; point up.
    private static float StarDistance(Vector2 pixel, Vector2 centre, float r, float inner)
    {
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        // Pixel rows run downwards; the shape is worked out with y up.
        var p = new Vector2(MathF.Abs(pixel.X - centre.X), centre.Y - pixel.Y);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0f, 1f);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return Vector2.Distance(p, ba * h) * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
