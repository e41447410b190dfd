/*
 * Feeds synthetic RGBA pictures to ModThumbnailFitter and compares the UV rectangles it returns,
 * given as x, y, width and height in fractions of the texture. Pixels, Letterbox and Repaint build
 * the raw bytes, which go straight to DetectContentUv or into a Texture2D that Prepare inspects.
 * Prepare has to run before GetPreparedContentUv or SetTexture can use the detected content; until
 * then both work with the whole texture. The last part fits that content to a view's shape and
 * clears the view again.
 */
using System.Numerics;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>Letterbox and pillarbox bands found in thumbnails, and the content fitted to a view's shape.</summary>
public sealed class ThumbnailFitterTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-fitter-");

    public void Dispose() => data.Dispose();

    // A picture of varied, saturated colours (never neutral, never close to a border colour).
    private static (byte R, byte G, byte B, byte A) Picture(int x, int y) =>
        ((byte)(120 + (x * 37 + y * 11) % 120), (byte)(40 + (x * 13 + y * 29) % 60), (byte)(200 - (x * 7 + y * 17) % 50), 255);

    private delegate (byte R, byte G, byte B, byte A) PixelAt(int x, int y);

    /// <summary>
    /// Rows are stored one after another from y = 0, four bytes per pixel, so pixel (x, y) starts
    /// at (y * width + x) * 4. Row 0 is the low end of the UV y axis, which is why a bar over the
    /// first 20 rows moves y to 20/144.
    /// </summary>
    private static byte[] Pixels(int width, int height, PixelAt at)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = at(x, y);
                int o = (y * width + x) * 4;
                bytes[o] = r;
                bytes[o + 1] = g;
                bytes[o + 2] = b;
                bytes[o + 3] = a;
            }
        }
        return bytes;
    }

    // Rows below `bottom` and from height − top up are `bar`; the rest is the picture.
    private static byte[] Letterbox(int width, int height, int bottom, int top, (byte, byte, byte, byte) bar) =>
        Pixels(width, height, (x, y) => y < bottom || y >= height - top ? bar : Picture(x, y));

    private static readonly (byte, byte, byte, byte) Black = (0, 0, 0, 255);

    /// <summary>
    /// Compares to five decimals, because the fractions come from float divisions that need not
    /// match bit for bit.
    /// </summary>
    private static void AssertUv(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
        Assert.Equal(expected.W, actual.W, 5);
    }

    [Fact]
    public void BlackBarsTwentyRowsHighAtTopAndBottomAreCutAway()
    {
        // Both bars take 20 of the 144 rows, so the content starts at 20/144 and is 144 - 20 - 20
        // = 104 rows high.
        var pixels = Letterbox(256, 144, 20, 20, Black);

        AssertUv(new Vector4(0f, 20f / 144f, 1f, 104f / 144f), ModThumbnailFitter.DetectContentUv(pixels, 256, 144));
    }

    [Fact]
    public void TransparentBarsAroundAnOpaquePictureAreFoundOnBothAxes()
    {
        var clear = ((byte)255, (byte)255, (byte)255, (byte)0);
        // The picture covers columns 30 to 169 and rows 10 to 87, that is 140 by 78 pixels. The
        // bars of 10 and 12 rows differ slightly and must still count as a pair.
        var pixels = Pixels(200, 100, (x, y) => x < 30 || x >= 170 || y < 10 || y >= 88 ? clear : Picture(x, y));

        AssertUv(new Vector4(30f / 200f, 10f / 100f, 140f / 200f, 78f / 100f), ModThumbnailFitter.DetectContentUv(pixels, 200, 100));
    }

    /// <summary>
    /// Each entry spoils one condition for a believable pair of bands. In the thin case, 4 of 144
    /// rows is about 2.8 %, under the 3.5 % named in its text; the last buffer is exactly one
    /// pixel, four bytes, short.
    /// </summary>
    public static TheoryData<string, byte[], int, int> WholeTexture => new()
    {
        { "all black: the bands run to 40 % and end at no boundary", Pixels(64, 48, (_, _) => Black), 64, 48 },
        { "a 2-row black line at the top only", Letterbox(256, 144, 0, 2, Black), 256, 144 },
        { "bars of 20 and 9 rows", Letterbox(256, 144, 9, 20, Black), 256, 144 },
        { "a red letterbox", Letterbox(256, 144, 20, 20, (200, 0, 0, 255)), 256, 144 },
        { "bars thinner than 3.5 % of the height", Letterbox(256, 144, 4, 4, Black), 256, 144 },
        { "a white bar below and a black one above", Repaint(Letterbox(256, 144, 20, 20, Black), 256, 0, 20, (250, 250, 250, 255)), 256, 144 },
        { "fewer pixels than the size says", new byte[64 * 48 * 4 - 4], 64, 48 },
    };

    [Theory]
    [MemberData(nameof(WholeTexture))]
    public void PicturesWithoutAPlausiblePairOfBandsAreUsedWhole(string what, byte[] pixels, int width, int height)
    {
        Assert.True(ModThumbnailFitter.FullUv == ModThumbnailFitter.DetectContentUv(pixels, width, height), what);
    }

    /// <summary>
    /// Paints over the array it is given and returns that same array. Rows run from fromRow up to
    /// but not including toRow.
    /// </summary>
    private static byte[] Repaint(byte[] pixels, int width, int fromRow, int toRow, (byte R, byte G, byte B, byte A) colour)
    {
        for (int i = fromRow * width * 4; i < toRow * width * 4; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = colour;
        }
        return pixels;
    }

    /// <summary>
    /// The longer side is brought down to 256 and the other follows in proportion: 10 * 256 / 1000
    /// = 2.56 becomes 3. For 3000 by 4 the proportion gives 0.34, yet 2 is expected, so the short
    /// side has a floor. A texture already within 256 keeps its size.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, 256, 3)]
    [InlineData(1024, 576, 256, 144)]
    [InlineData(576, 1024, 144, 256)]
    [InlineData(100, 50, 100, 50)]
    [InlineData(3000, 4, 256, 2)]
    public void TexturesAreInspectedAtMost256PixelsOnTheirLongerSide(int width, int height, int copyWidth, int copyHeight)
    {
        Assert.Equal((copyWidth, copyHeight), ModThumbnailFitter.GetInspectionSize(width, height));
    }

    [Fact]
    public void ALargeTextureIsInspectedOnItsScaledCopyAndItsContentCachedOnce()
    {
        // 80-row bars on 576 rows are 20 rows of the 256 × 144 copy.
        var texture = new Texture2D(1024, 576, Letterbox(1024, 576, 80, 80, Black), "wide");
        var expected = new Vector4(0f, 20f / 144f, 1f, 104f / 144f);

        // Asking for the prepared content does not start an inspection; it answers with the whole
        // texture until Prepare has run.
        Assert.Equal(ModThumbnailFitter.FullUv, ModThumbnailFitter.GetPreparedContentUv(texture));
        ModThumbnailFitter.Prepare(texture);
        AssertUv(expected, ModThumbnailFitter.GetPreparedContentUv(texture));

        // Once written, an entry is never recomputed, even when the pixels change.
        texture.Fill(Sorvik.Engine.Core.Color.White);
        ModThumbnailFitter.Prepare(texture);
        AssertUv(expected, ModThumbnailFitter.GetPreparedContentUv(texture));
        Assert.Equal(ModThumbnailFitter.FullUv, ModThumbnailFitter.DetectContentUv(new Texture2D(300, 1, Letterbox(300, 1, 0, 0, Black))));
    }

    [Fact]
    public void ATextureWhosePixelsCannotBeReadIsLoggedAndUsedWhole()
    {
        using var warnings = new WarningLog();
        // Stands for a texture whose pixels the fitter cannot read back. Prepare must not let the
        // failure escape, since callers go on to ask for the UV.
        var target = new RenderTexture(320, 180, 0, "camera view");

        ModThumbnailFitter.Prepare(target);

        Assert.Equal(ModThumbnailFitter.FullUv, ModThumbnailFitter.GetPreparedContentUv(target));
        var warning = Assert.Single(warnings.Texts);
        Assert.StartsWith("Could not inspect mod thumbnail 'camera view': ", warning);
    }

    /// <summary>
    /// The share shown is the ratio of the two aspects, centred on the axis that is cut. For 1600
    /// by 900 in a 400 by 300 view, 1.333 / 1.778 = 0.75 of the width stays and x is (1 - 0.75) / 2
    /// = 0.125. A view of zero width has no aspect and gets the whole rectangle.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 200f, 100f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(100f, 100f, 50f, 100f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(1600f, 900f, 400f, 300f, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(100f, 100f, 0f, 50f, 0f, 0f, 1f, 1f)]
    public void AspectFillCentresTheContentInTheViewsShape(float tw, float th, float dw, float dh, float x, float y, float w, float h)
    {
        AssertUv(new Vector4(x, y, w, h), ModThumbnailFitter.CalculateAspectFillUv(tw, th, dw, dh, ModThumbnailFitter.FullUv));
    }

    [Fact]
    public void AViewShowsThePreparedContentFilledToItsShapeAndClearsToTheWholeRectangle()
    {
        var canvas = UIBuilder.Canvas("Browser");
        var rect = UIBuilder.Rect(canvas.Transform, "Thumbnail");
        rect.SizeDelta = new Vector2(300f, 100f);
        var view = rect.SceneObject.AddComponent<RawImage>();
        // 256 × 144 with 20-row bars: the content, 256 × 104, is narrower than the 3:1 view, so its height is cut.
        var texture = new Texture2D(256, 144, Letterbox(256, 144, 20, 20, Black), "tile");

        ModThumbnailFitter.SetTexture(view, texture);
        Assert.Same(texture, view.Texture);
        // Not prepared yet: fitted whole.
        float whole = 256f / 144f / 3f;
        Assert.Equal(new Rect(0f, (1f - whole) * 0.5f, 1f, whole), view.UvRect, RectComparer);

        ModThumbnailFitter.Prepare(texture);
        ModThumbnailFitter.SetTexture(view, texture);
        // The content's own aspect is 256/104 = 2.46, so a 3:1 view keeps 2.46 / 3 = 0.82 of its
        // height, which is 0.593 of the texture. The offset starts at the lower bar and centres
        // that strip within the content.
        float contentHeight = 104f / 144f, shown = contentHeight * (256f / 104f) / 3f;
        Assert.Equal(new Rect(0f, 20f / 144f + (contentHeight - shown) * 0.5f, 1f, shown), view.UvRect, RectComparer);

        ModThumbnailFitter.SetTexture(view, null);
        Assert.Null(view.Texture);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), view.UvRect);
        ModThumbnailFitter.SetTexture(view, texture);
        ModThumbnailFitter.Clear(view);
        Assert.Null(view.Texture);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), view.UvRect);
        // A null view must be accepted by both calls; the test passes as long as neither throws.
        ModThumbnailFitter.SetTexture(null, texture);
        ModThumbnailFitter.Clear(null);
    }

    /// <summary>
    /// Equality with a tolerance cannot be matched by a hash of the values, so the hash is constant
    /// and the comparison alone decides.
    /// </summary>
    private static readonly IEqualityComparer<Rect> RectComparer = EqualityComparer<Rect>.Create(
        (a, b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f && MathF.Abs(a.Width - b.Width) < 1e-5f && MathF.Abs(a.Height - b.Height) < 1e-5f,
        _ => 0);
}
