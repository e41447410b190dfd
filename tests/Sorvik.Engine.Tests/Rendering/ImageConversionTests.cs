/*
 * Checks how ImageConversion loads encoded pictures into a Texture2D and reads a picture's size
 * from its header. LoadImage gets a generated PNG, which must resize the texture and keep the rows
 * upright, and then broken data, which must return false and leave the texture as it was.
 * TryReadDeclaredSize gets PNG data and JPEG headers that Jpeg joins from raw segments. Theory
 * rows carry a name that becomes the failure message.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class ImageConversionTests
{
    public ImageConversionTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void APngTakesItsSizeAndKeepsItsTopRowAtTheTop()
    {
        // Red along the top row, blue below, one green pixel at the top right.
        var png = TestPng.Encode(3, 2, (x, y) => y == 0 ? (x == 2 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255)) : ((byte)0, (byte)0, (byte)255, (byte)128));
        var texture = new Texture2D(2, 2);

        Assert.True(ImageConversion.LoadImage(texture, png));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Texture rows count from the bottom and the encoder's from the top, so row 0 of this
        // two-row picture is read at y = 1.
        Assert.Equal(new Color(1f, 0f, 0f), texture.GetPixel(0, 1));
        Assert.Equal(new Color(0f, 1f, 0f), texture.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(1, 0));
    }

    /// <summary>
    /// Each row stops a reader at another point: no bytes, no signature, nothing after the
    /// signature, a real PNG cut at 40 bytes, and a JPEG segment that declares 16 bytes but ends
    /// after its length.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "text", "not a picture"u8.ToArray() },
        { "signature only", [137, 80, 78, 71, 13, 10, 26, 10] },
        { "truncated png", TestPng.Solid(8, 8, 10, 20, 30)[..40] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void DataThatIsNotAWholePictureIsRefusedAndTheTextureKept(string what, byte[] data)
    {
        var texture = Texture2D.Solid(2, 2, Color.White);

        Assert.False(ImageConversion.LoadImage(texture, data), what);

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.White, texture.GetPixel(1, 1));
    }

    // A JPEG's segments: start of image, an application segment, then the frame header (or whatever comes).
    private static byte[] Jpeg(params byte[][] segments)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        foreach (var segment in segments)
        {
            bytes.AddRange(segment);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The length 0x0004 counts its own two bytes, so two payload bytes follow and the next marker
    /// starts right after them.
    /// </summary>
    private static readonly byte[] App0 = [0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46];

    /// <summary>
    /// A JPEG frame header gives height before width: 0x0200, 0x0140 is 512 high and 320 wide. Rows
    /// with 0, 0 must be refused.
    /// </summary>
    public static TheoryData<string, byte[], int, int> DeclaredSizes => new()
    {
        { "png", TestPng.Encode(7, 3, (_, _) => (1, 2, 3, 255)), 7, 3 },
        { "baseline jpeg", Jpeg(App0, [0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x02, 0x00, 0x01, 0x40, 0x01, 0x01, 0x11, 0x00]), 320, 512 },
        { "progressive jpeg after fill bytes", Jpeg([0xFF, 0xFF, 0xC2, 0x00, 0x0B, 0x08, 0x00, 0x10, 0x00, 0x20, 0x01, 0x01, 0x11, 0x00]), 32, 16 },
        { "jpeg scan before any frame", Jpeg(App0, [0xFF, 0xDA, 0x00, 0x08, 0, 0, 0, 0, 0, 0]), 0, 0 },
        { "jpeg frame cut short", Jpeg(App0, [0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x02]), 0, 0 },
        { "jpeg with a zero side", Jpeg([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x00, 0x01, 0x40, 0x01, 0x01, 0x11, 0x00]), 0, 0 },
        { "jpeg with a broken segment length", Jpeg([0xFF, 0xE0, 0x00, 0x01, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x10, 0x00, 0x20]), 0, 0 },
        { "neither", "GIF89a.........."u8.ToArray(), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void TheDeclaredSizeIsReadFromTheHeaderAlone(string name, byte[] data, int width, int height)
    {
        bool read = ImageConversion.TryReadDeclaredSize(data, out int w, out int h);

        Assert.True(read == (width > 0), name);
        if (read)
        {
            Assert.Equal((width, height), (w, h));
        }
    }
}
