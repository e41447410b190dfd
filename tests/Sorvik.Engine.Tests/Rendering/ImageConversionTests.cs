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
        Assert.Equal(new Color(1f, 0f, 0f), texture.GetPixel(0, 1));
        Assert.Equal(new Color(0f, 1f, 0f), texture.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(1, 0));
    }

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
}
