using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cloud.Mods;

public static partial class ModThumbnailFitter
{
    /// <summary>Longest side of the copy a texture is inspected at, pixels.</summary>
    public const int InspectionSize = 256;

    // The inspected copy, reused from texture to texture (main thread only): at most 256 × 256 RGBA pixels.
    private static byte[]? inspectionPixels;

    /// <summary>Mean colour of an edge line: channels 0 to 255; transparent when the mean alpha is below 32.</summary>
    private readonly struct BorderSignature(float red, float green, float blue, float alpha)
    {
        public readonly float red = red, green = green, blue = blue, alpha = alpha;
        public bool transparent => alpha < 32f;
    }

    /// <summary>A band found at one edge: its thickness in lines of the inspected copy and the edge's colour.</summary>
    private readonly struct BandCandidate(int trim, BorderSignature signature)
    {
        public readonly int trim = trim;
        public readonly BorderSignature signature = signature;
    }

    /// <summary>The size of the copy a <paramref name="width"/> × <paramref name="height"/> texture is inspected at: at most 256 on its longer side, at least 2 on each.</summary>
    public static (int Width, int Height) GetInspectionSize(int width, int height)
    {
        float s = MathF.Min(InspectionSize / (float)Math.Max(width, height), 1f);
        int w = Math.Max(2, (int)MathF.Round(s * width, MidpointRounding.ToEven));
        int h = Math.Max(2, (int)MathF.Round(s * height, MidpointRounding.ToEven));
        return (w, h);
    }

    /// <summary>
    /// The content rectangle of <paramref name="texture"/>, found on a linear copy of at most 256 pixels on its
    /// longer side. A missing texture or one under 2 pixels on a side gives the whole texture; a texture whose
    /// pixels cannot be read fails (<see cref="Prepare"/> catches it).
    /// </summary>
    public static Vector4 DetectContentUv(Texture? texture)
    {
        if (texture is null || texture.Width < 2 || texture.Height < 2)
        {
            return FullUv;
        }
        if (texture is not Texture2D readable)
        {
            throw new InvalidOperationException("the texture's pixels cannot be read back");
        }
        var (w, h) = GetInspectionSize(texture.Width, texture.Height);
        var copy = inspectionPixels ??= new byte[InspectionSize * InspectionSize * 4];
        var pixels = copy.AsSpan(0, w * h * 4);
        ScaleLinear(readable.GetRawData(), texture.Width, texture.Height, pixels, w, h);
        return DetectContentUv(pixels, w, h);
    }

    /// <summary>
    /// The content rectangle of <paramref name="width"/> × <paramref name="height"/> RGBA pixels (rows from the
    /// bottom up): the uniform bands found in pairs, bottom and top, left and right, cut away; the whole picture
    /// when the pixels do not fill that size or the content left would be under 20 % of a side.
    /// </summary>
    public static Vector4 DetectContentUv(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 != pixels.Length)
        {
            return FullUv;
        }
        var image = new PixelView(pixels, width, height);
        if (!TryAcceptPair(image, vertical: false, out int bottom, out int top))
        {
            bottom = top = 0;
        }
        if (!TryAcceptPair(image, vertical: true, out int left, out int right))
        {
            left = right = 0;
        }
        int contentWidth = width - left - right;
        if (width * 0.2f > contentWidth)
        {
            return FullUv;
        }
        int contentHeight = height - bottom - top;
        if (height * 0.2f > contentHeight)
        {
            return FullUv;
        }
        return new Vector4(left / (float)width, bottom / (float)height, contentWidth / (float)width, contentHeight / (float)height);
    }

    // Bilinear samples at each copy pixel's centre, as a filtered GPU copy takes them; 8-bit channels, no colour
    // conversion. A copy of the same size is exact.
    private static void ScaleLinear(byte[] source, int sourceWidth, int sourceHeight, Span<byte> destination, int width, int height)
    {
        float scaleX = sourceWidth / (float)width, scaleY = sourceHeight / (float)height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * scaleY - 0.5f, 0f, sourceHeight - 1);
            int y0 = (int)fy, y1 = Math.Min(sourceHeight - 1, y0 + 1);
            float ty = fy - y0;
            int row0 = y0 * sourceWidth * 4, row1 = y1 * sourceWidth * 4;
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                float fx = Math.Clamp((x + 0.5f) * scaleX - 0.5f, 0f, sourceWidth - 1);
                int x0 = (int)fx, x1 = Math.Min(sourceWidth - 1, x0 + 1);
                float tx = fx - x0;
                int a = row0 + x0 * 4, b = row0 + x1 * 4, c = row1 + x0 * 4, d = row1 + x1 * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = source[a + k] + (source[b + k] - source[a + k]) * tx;
                    float bottom = source[c + k] + (source[d + k] - source[c + k]) * tx;
                    destination[o + k] = (byte)Math.Clamp((int)(top + (bottom - top) * ty + 0.5f), 0, 255);
                }
            }
        }
    }

    // Both edges of one axis carry a band of similar thickness and colour, each ending at a strong boundary.
    private static bool TryAcceptPair(in PixelView image, bool vertical, out int first, out int second)
    {
        first = second = 0;
        int axis = vertical ? image.Width : image.Height;
        if (!TryFindBand(image, vertical, fromEnd: false, out var start) || !TryFindBand(image, vertical, fromEnd: true, out var end))
        {
            return false;
        }
        int minTrim = Math.Max(2, (int)MathF.Round(axis * 0.035f, MidpointRounding.ToEven));
        if (start.trim < minTrim || end.trim < minTrim || !AreCompatible(start.signature, end.signature)
            || Math.Min(start.trim, end.trim) / (float)Math.Max(start.trim, end.trim) < 0.5f)
        {
            return false;
        }
        if (!HasStrongBoundary(image, vertical, fromEnd: false, start) || !HasStrongBoundary(image, vertical, fromEnd: true, end))
        {
            return false;
        }
        first = start.trim;
        second = end.trim;
        return true;
    }

    // Lines from one edge inward that match the edge line's own colour, up to 40 % of the axis.
    private static bool TryFindBand(in PixelView image, bool vertical, bool fromEnd, out BandCandidate band)
    {
        band = default;
        int axis = vertical ? image.Width : image.Height;
        if (!TryCreateSignature(image, vertical, LineIndex(axis, fromEnd, 0), out var signature))
        {
            return false;
        }
        int limit = (int)MathF.Floor(axis * 0.4f);
        int trim = 0;
        while (trim < limit && Statistics(image, vertical, LineIndex(axis, fromEnd, trim), signature).MatchFraction >= 0.94f)
        {
            trim++;
        }
        if (trim < 1)
        {
            return false;
        }
        band = new BandCandidate(trim, signature);
        return true;
    }

    // The first three lines of content next to the band must stand apart from it: at least two strong ones.
    private static bool HasStrongBoundary(in PixelView image, bool vertical, bool fromEnd, BandCandidate band)
    {
        int axis = vertical ? image.Width : image.Height;
        int looked = 0, strong = 0;
        for (int i = band.trim; i < band.trim + 3 && i < axis; i++)
        {
            looked++;
            var stats = Statistics(image, vertical, LineIndex(axis, fromEnd, i), band.signature);
            if (stats.ColourDistance >= 32f && stats.MatchFraction <= 0.35f)
            {
                strong++;
            }
        }
        return looked >= 2 && strong >= 2;
    }

    private static int LineIndex(int axis, bool fromEnd, int i) => fromEnd ? axis - 1 - i : i;

    // A neutral (or transparent) mean colour that at least 94 % of the line's samples match.
    private static bool TryCreateSignature(in PixelView image, bool vertical, int line, out BorderSignature signature)
    {
        signature = default;
        int count = SampleCount(image, vertical, out int step);
        if (count == 0)
        {
            return false;
        }
        float r = 0f, g = 0f, b = 0f, a = 0f;
        for (int s = 0; s < count; s++)
        {
            int o = image.Offset(vertical, line, s * step);
            r += image.Pixels[o];
            g += image.Pixels[o + 1];
            b += image.Pixels[o + 2];
            a += image.Pixels[o + 3];
        }
        var candidate = new BorderSignature(r / count, g / count, b / count, a / count);
        if (!candidate.transparent)
        {
            float max = MathF.Max(candidate.red, MathF.Max(candidate.green, candidate.blue));
            float min = MathF.Min(candidate.red, MathF.Min(candidate.green, candidate.blue));
            if (max - min > 16f)
            {
                return false;
            }
        }
        if (Statistics(image, vertical, line, candidate).MatchFraction < 0.94f)
        {
            return false;
        }
        signature = candidate;
        return true;
    }

    private static bool AreCompatible(in BorderSignature first, in BorderSignature second)
    {
        if (first.transparent != second.transparent || MathF.Abs(first.alpha - second.alpha) > 12f)
        {
            return false;
        }
        return first.transparent
            || (MathF.Abs(first.red - second.red) <= 12f && MathF.Abs(first.green - second.green) <= 12f && MathF.Abs(first.blue - second.blue) <= 12f);
    }

    private readonly record struct LineStatistics(float MatchFraction, float ColourDistance);

    // How much of a line matches the signature, and how far its mean colour lies from it.
    private static LineStatistics Statistics(in PixelView image, bool vertical, int line, in BorderSignature signature)
    {
        int count = SampleCount(image, vertical, out int step);
        if (count == 0)
        {
            return new LineStatistics(1f, 0f);
        }
        int matches = 0;
        float r = 0f, g = 0f, b = 0f, a = 0f;
        for (int s = 0; s < count; s++)
        {
            int o = image.Offset(vertical, line, s * step);
            byte pr = image.Pixels[o], pg = image.Pixels[o + 1], pb = image.Pixels[o + 2], pa = image.Pixels[o + 3];
            r += pr;
            g += pg;
            b += pb;
            a += pa;
            bool match = signature.transparent
                ? pa < 48
                : pa >= 224 && MathF.Abs(pr - signature.red) <= 18f && MathF.Abs(pg - signature.green) <= 18f && MathF.Abs(pb - signature.blue) <= 18f;
            if (match)
            {
                matches++;
            }
        }
        float distance = signature.transparent
            ? MathF.Abs(a / count - signature.alpha)
            : MathF.Max(MathF.Abs(r / count - signature.red), MathF.Max(MathF.Abs(g / count - signature.green), MathF.Abs(b / count - signature.blue)));
        return new LineStatistics(matches / (float)count, distance);
    }

    // Samples along a line: a row is read every max(1, width / 128) columns, a column every max(1, height / 128) rows.
    private static int SampleCount(in PixelView image, bool vertical, out int step)
    {
        int length = vertical ? image.Height : image.Width;
        step = Math.Max(1, length / 128);
        return (length + step - 1) / step;
    }

    /// <summary>RGBA pixels, rows from the bottom up; a line is a row, or a column when vertical.</summary>
    private readonly ref struct PixelView(ReadOnlySpan<byte> pixels, int width, int height)
    {
        public readonly ReadOnlySpan<byte> Pixels = pixels;
        public readonly int Width = width, Height = height;

        public int Offset(bool vertical, int line, int along) => vertical ? (along * Width + line) * 4 : (line * Width + along) * 4;
    }
}
