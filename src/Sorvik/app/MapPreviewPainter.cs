using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// Paints a rectangle of a map picture (the one the thumbnail fitter chose) into a sprite of a picture element's
/// pixel size, filtered down so a large picture stays smooth. Rectangles are normalised texture coordinates
/// (x, y, width, height) from the picture's bottom-left corner. Main thread only.
/// </summary>
public static class MapPreviewPainter
{
    /// <summary>Largest sprite painted, per side.</summary>
    public const int MaxSurfaceSize = 2048;

    /// <summary>
    /// Paints rectangle <paramref name="uv"/> of <paramref name="texture"/> into a sprite of
    /// <paramref name="width"/> × <paramref name="height"/> pixels (each clamped to 1..<see cref="MaxSurfaceSize"/>).
    /// <paramref name="reuse"/> is written over and returned when it has that size, so showing picture after
    /// picture in one element keeps one sprite; otherwise a new sprite is made.
    /// </summary>
    public static Sprite Paint(Texture2D texture, Vector4 uv, int width, int height, Sprite? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        width = Math.Clamp(width, 1, MaxSurfaceSize);
        height = Math.Clamp(height, 1, MaxSurfaceSize);
        var sprite = reuse is not null && reuse.Width == width && reuse.Height == height
            ? reuse
            : new Sprite(texture.Name, width, height, new byte[width * height * 4]);
        var src = texture.GetRawData();
        int tw = texture.Width, th = texture.Height;
        var dst = sprite.Pixels;
        // Source texels per sprite pixel; a footprint over one texel is averaged from a few bilinear taps.
        float stepX = uv.Z * tw / width, stepY = uv.W * th / height;
        int tapsX = Math.Clamp((int)MathF.Ceiling(stepX), 1, 4), tapsY = Math.Clamp((int)MathF.Ceiling(stepY), 1, 4);
        float weight = 1f / (tapsX * tapsY);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int j = 0; j < tapsY; j++)
                {
                    // Sprite rows run top to bottom, texture rows bottom to top.
                    float v = uv.Y + uv.W * (1f - (y + (j + 0.5f) / tapsY) / height);
                    for (int i = 0; i < tapsX; i++)
                    {
                        float u = uv.X + uv.Z * ((x + (i + 0.5f) / tapsX) / width);
                        sum += Bilinear(src, tw, th, u * tw - 0.5f, v * th - 0.5f);
                    }
                }
                sum *= weight;
                int o = (y * width + x) * 4;
                dst[o] = (byte)Math.Clamp((int)(sum.X + 0.5f), 0, 255);
                dst[o + 1] = (byte)Math.Clamp((int)(sum.Y + 0.5f), 0, 255);
                dst[o + 2] = (byte)Math.Clamp((int)(sum.Z + 0.5f), 0, 255);
                dst[o + 3] = (byte)Math.Clamp((int)(sum.W + 0.5f), 0, 255);
            }
        }
        sprite.MarkChanged();
        return sprite;
    }

    private static Vector4 Bilinear(byte[] px, int w, int h, float fx, float fy)
    {
        fx = Math.Clamp(fx, 0f, w - 1);
        fy = Math.Clamp(fy, 0f, h - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(w - 1, x0 + 1), y1 = Math.Min(h - 1, y0 + 1);
        float tx = fx - x0, ty = fy - y0;
        var a = Vector4.Lerp(Texel(px, w, x0, y0), Texel(px, w, x1, y0), tx);
        var b = Vector4.Lerp(Texel(px, w, x0, y1), Texel(px, w, x1, y1), tx);
        return Vector4.Lerp(a, b, ty);
    }

    private static Vector4 Texel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
