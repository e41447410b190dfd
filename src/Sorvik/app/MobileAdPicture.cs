using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The built-in picture of the promotion panels, painted in code (the same pixels every launch): a warship's
/// silhouette on a sunset sea, for the makers' naval game the panels promote. Main thread only.
/// </summary>
public static partial class MobileAdPicture
{
    /// <summary>Size of the built-in picture in texels.</summary>
    public const int Width = 512, Height = 256;

    private static Sprite? builtIn;

    static MobileAdPicture()
    {
        EngineRuntime.RegisterReset(() => builtIn = null);
    }

    /// <summary>The built-in picture, painted on first use and shared by the panels.</summary>
    public static Sprite BuiltIn => builtIn ??= Paint();

    /// <summary>Paints the built-in picture into a new sprite (rows top to bottom).</summary>
    public static Sprite Paint()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                var c = Shade((x + 0.5f) / Width, (y + 0.5f) / Height);
                int i = row + x * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = 255;
            }
        }
        return new Sprite("PromotionPicture", Width, Height, rgba);
    }

    /// <summary>A sprite of a texture's picture (texture rows run bottom to top, a sprite's top to bottom).</summary>
    public static Sprite ToSprite(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int width = texture.Width, height = texture.Height, stride = width * 4;
        var source = texture.GetRawData();
        var rgba = new byte[source.Length];
        for (int y = 0; y < height; y++)
        {
            source.AsSpan((height - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
        }
        return new Sprite(texture.Name, width, height, rgba);
    }

    private const float horizon = 0.62f;
    private static readonly Vector2 sun = new(0.74f, 0.52f);
    private static readonly Vector3 skyTop = new(0.07f, 0.09f, 0.19f);
    private static readonly Vector3 skyMid = new(0.42f, 0.22f, 0.30f);
    private static readonly Vector3 skyLow = new(0.98f, 0.56f, 0.24f);
    private static readonly Vector3 seaNear = new(0.02f, 0.05f, 0.08f);
    private static readonly Vector3 seaFar = new(0.12f, 0.16f, 0.22f);
    private static readonly Vector3 sunColor = new(1f, 0.86f, 0.58f);
    private static readonly Vector3 hull = new(0.035f, 0.04f, 0.055f);

    // u across 0..1, v down 0..1; the picture is twice as wide as high, so x distances are doubled.
    private static Vector3 Shade(float u, float v)
    {
        Vector3 c;
        float dx = (u - sun.X) * 2f, dy = v - sun.Y;
        float sunDistance = MathF.Sqrt(dx * dx + dy * dy);
        if (v < horizon)
        {
            float t = v / horizon;
            c = t < 0.55f ? Vector3.Lerp(skyTop, skyMid, t / 0.55f) : Vector3.Lerp(skyMid, skyLow, (t - 0.55f) / 0.45f);
            c += sunColor * (0.55f * MathF.Exp(-sunDistance * 9f));
            if (sunDistance < 0.075f)
            {
                c = Vector3.Lerp(c, sunColor, Math.Clamp((0.075f - sunDistance) * 400f, 0f, 1f));
            }
            c = Clouds(c, u, v);
        }
        else
        {
            float t = (v - horizon) / (1f - horizon);
            c = Vector3.Lerp(seaFar, seaNear, MathF.Sqrt(t));
            // The sun's broken reflection: a column of glints that widens towards the viewer.
            float column = MathF.Abs(u - sun.X) * 2f / (0.05f + t * 0.35f);
            float wave = 0.5f + 0.5f * MathF.Sin(v * 420f / (0.2f + t) + MathF.Sin(u * 37f) * 2f);
            float glint = MathF.Max(0f, 1f - column) * MathF.Pow(wave, 6f) * (1f - t * 0.6f);
            c += sunColor * (glint * 0.9f);
            c += skyLow * (0.10f * MathF.Exp(-t * 6f));
        }
        float ship = Ship(u, v);
        if (ship > 0f)
        {
            c = Vector3.Lerp(c, hull, ship);
        }
        // Vignette.
        float ex = u - 0.5f, ey = v - 0.5f;
        c *= 1f - 0.55f * MathF.Min(1f, (ex * ex * 1.2f + ey * ey * 2f) * 1.6f);
        return c;
    }

    private static Vector3 Clouds(Vector3 c, float u, float v)
    {
        // Two thin bands of cloud lit from below by the sun.
        float band = MathF.Exp(-MathF.Pow((v - 0.40f - 0.03f * MathF.Sin(u * 9f)) * 38f, 2f)) * (0.5f + 0.5f * MathF.Sin(u * 23f + 1.3f));
        band += 0.7f * MathF.Exp(-MathF.Pow((v - 0.26f - 0.02f * MathF.Sin(u * 6f + 2f)) * 50f, 2f)) * (0.5f + 0.5f * MathF.Sin(u * 17f));
        return Vector3.Lerp(c, new Vector3(0.55f, 0.28f, 0.30f), Math.Clamp(band, 0f, 1f) * 0.6f);
    }

    // Coverage 0..1 of the warship silhouette sitting on the horizon, its bow to the left.
    private static float Ship(float u, float v)
    {
        float waterline = horizon + 0.015f;
        float inside = 0f;
        // Hull: a long wedge with a raked bow and a square stern.
        if (u > 0.10f && u < 0.58f && v < waterline && v > waterline - 0.055f)
        {
            float bowLimit = 0.10f + (waterline - v) * 1.1f;
            inside = u > bowLimit ? 1f : 0f;
        }
        inside = MathF.Max(inside, Box(u, v, 0.27f, 0.45f, waterline - 0.10f, waterline - 0.05f));   // superstructure
        inside = MathF.Max(inside, Box(u, v, 0.31f, 0.39f, waterline - 0.16f, waterline - 0.10f));   // bridge
        inside = MathF.Max(inside, Box(u, v, 0.345f, 0.355f, waterline - 0.27f, waterline - 0.16f)); // mast
        inside = MathF.Max(inside, Box(u, v, 0.338f, 0.362f, waterline - 0.20f, waterline - 0.185f)); // mast platform
        inside = MathF.Max(inside, Box(u, v, 0.462f, 0.468f, waterline - 0.15f, waterline - 0.085f)); // aft mast
        inside = MathF.Max(inside, Box(u, v, 0.40f, 0.425f, waterline - 0.16f, waterline - 0.10f));  // funnel
        inside = MathF.Max(inside, Box(u, v, 0.18f, 0.23f, waterline - 0.085f, waterline - 0.05f));  // fore turret
        inside = MathF.Max(inside, Box(u, v, 0.13f, 0.185f, waterline - 0.075f, waterline - 0.068f)); // its barrel
        inside = MathF.Max(inside, Box(u, v, 0.48f, 0.53f, waterline - 0.085f, waterline - 0.05f));  // aft turret
        inside = MathF.Max(inside, Box(u, v, 0.53f, 0.585f, waterline - 0.075f, waterline - 0.068f)); // its barrel
        return inside;
    }

    private static float Box(float u, float v, float left, float right, float top, float bottom) =>
        u >= left && u <= right && v >= top && v <= bottom ? 1f : 0f;

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
