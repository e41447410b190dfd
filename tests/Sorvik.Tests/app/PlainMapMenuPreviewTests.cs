/*
 * Checks the map preview from raw bytes up to the picture in the menu. The first tests call the
 * presenter's static header reader and file reader directly with hand-built PNG and JPEG data; the
 * later ones write a picture beside a manifest, build the menu and look at its texture, image and
 * placeholder. The last theory checks the crop arithmetic alone. The helpers at the end assemble
 * JPEG segments byte by byte, so that one property of the header can be varied at a time.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.Tests.Saves;

namespace Sorvik.Tests.App;

/// <summary>The installed map preview: which file is taken, the size bounds and header checks before decoding.</summary>
public sealed class PlainMapMenuPreviewTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TempDataFolder data;
    private readonly ModsFolder mods;
    private float clock;

    public PlainMapMenuPreviewTests()
    {
        data = new TempDataFolder("sorvik-mappreview-");
        Log.FileEnabled = false;
        mods = new ModsFolder(Path.Combine(data.Path, "Mods"));
    }

    public void Dispose()
    {
        mods.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Each row gives a name, the bytes, whether reading succeeds, and width and height. A PNG
    /// needs 24 bytes to reach the end of its height: 8 of signature, 8 of chunk length and type, 4
    /// and 4 of size, so 23 must fail. In a JPEG the reader has to step over other segments by
    /// their length, accept repeated 0xFF fill bytes, and treat 0xD0 and 0x01 as markers without a
    /// length. A scan or the end marker before any frame stops the search.
    /// </summary>
    public static TheoryData<string, byte[], bool, uint, uint> Headers => new()
    {
        { "png", TestPng.Solid(7, 5, 1, 2, 3), true, 7, 5 },
        { "png of zero width", TestPng.Encode(1, 1, (_, _) => (0, 0, 0, 0), declaredWidth: 0), false, 0, 1 },
        { "png cut in its header", TestPng.Solid(7, 5, 1, 2, 3)[..23], false, 0, 0 },
        { "jpeg frame after metadata", Jpeg(App0(), Sof(0xC0, 480, 640)), true, 640, 480 },
        { "progressive jpeg after tables and fill", [0xFF, 0xD8, .. Segment(0xC4, 20), .. Segment(0xDB, 67), 0xFF, 0xFF, .. Sof(0xC2, 9, 12)], true, 12, 9 },
        { "restart markers carry no length", Jpeg([0xFF, 0xD0, 0xFF, 0x01], Sof(0xC1, 2, 3)), true, 3, 2 },
        { "scan before any frame", Jpeg(App0(), Segment(0xDA, 12), Sof(0xC0, 1, 1)), false, 0, 0 },
        { "end of image first", Jpeg([0xFF, 0xD9], Sof(0xC0, 1, 1)), false, 0, 0 },
        { "segment past the end", Jpeg([0xFF, 0xE1, 0x40, 0x00, 1, 2]), false, 0, 0 },
        { "short frame header", Jpeg(Segment(0xC0, 6)), false, 0, 0 },
        { "huffman table is no frame", Jpeg(Segment(0xC4, 11)), false, 0, 0 },
        { "not a marker", Jpeg([0x12, 0x34, 0x56, 0x78]), false, 0, 0 },
        { "neither", "GIF89a......"u8.ToArray(), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void TheDeclaredSizeIsReadFromThePngHeaderOrTheFirstJpegFrame(string what, byte[] bytes, bool ok, uint width, uint height)
    {
        bool read = PlainMapMenuPresenter.TryReadPreviewDimensions(bytes, out uint w, out uint h);

        // The row's name is the failure message, since the byte arrays say little in a test
        // report.
        Assert.True(ok == read, what);
        // Sizes are compared only on success; after a refusal the out values are left open.
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }

    /// <summary>
    /// The limit itself is still accepted and one byte more is not. An empty file counts as no
    /// preview and gives null, not an empty array.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(PlainMapMenuPresenter.MaxPreviewBytes, true)]
    [InlineData(PlainMapMenuPresenter.MaxPreviewBytes + 1, false)]
    public void APreviewFileIsReadWholeOnlyWithinItsSizeLimit(int length, bool read)
    {
        // The content is all zeros: this step looks only at the length, not at the format.
        var path = mods.Write("preview.png", new byte[length]);

        var bytes = PlainMapMenuPresenter.ReadBoundedPreview(path);

        Assert.Equal(read, bytes is not null);
        Assert.Equal(read ? length : 0, bytes?.Length ?? 0);
    }

    [Fact]
    public void ThePngBesideTheManifestIsShownBeforeAJpegAndUpperCaseNamesAreFound()
    {
        var menu = Build();
        mods.Package("A", "first", "First");
        mods.Write("A/first.png", TestPng.Solid(40, 30, 200, 10, 10));
        // Were the JPEG taken first, this text could not be decoded and no texture would appear.
        mods.Write("A/first.jpg", "not even a jpeg");
        mods.Package("B", "second", "Second");
        mods.Write("B/second.PNG", TestPng.Solid(16, 9, 10, 200, 10));
        menu.ShowMods();
        Frames(1);

        Assert.Equal((40, 30), Size(menu.PreviewTexture));
        Assert.False(menu.previewPlaceholder!.ActiveSelf);
        Assert.True(menu.previewImage!.SceneObject.ActiveSelf);
        // The picture is painted at the element's size, cropped at the sides to its shape, never squeezed.
        var element = menu.previewImage.UIRect.ScreenRect;
        var sprite = menu.previewImage.Sprite!;
        Assert.Equal(((int)MathF.Round(element.Width), (int)MathF.Round(element.Height)), (sprite.Width, sprite.Height));
        // The first byte is the red value of the first pixel: 200 for the first map's picture and
        // 10 for the second's, which proves that the shared surface was painted again.
        Assert.Equal(200, sprite.Pixels[0]);

        menu.GeneratedRows[1].Click();
        Assert.Equal((16, 9), Size(menu.PreviewTexture));
        Assert.Same(sprite, menu.previewImage.Sprite); // one picture surface is reused
        Assert.Equal(10, sprite.Pixels[0]);

        menu.ShowOfficial();
        // Leaving the installed tab drops the texture and brings the placeholder back.
        Assert.Null(menu.PreviewTexture);
        Assert.True(menu.previewPlaceholder.ActiveSelf);
        Assert.False(menu.previewImage.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first row is one pixel over the width limit. The second promises 64 by 64 pixels but
    /// carries 4 by 4. The third stops after 33 bytes, which is the 8-byte signature and the
    /// complete 25-byte header chunk, so its size is readable but no pixels follow.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "wider than 2048 by its header", TestPng.Encode(2, 2, (_, _) => (1, 2, 3, 255), declaredWidth: 2049) },
        { "declares more pixels than it holds", TestPng.Encode(4, 4, (_, _) => (1, 2, 3, 255), declaredWidth: 64, declaredHeight: 64) },
        { "a header and nothing else", TestPng.Solid(4, 4, 1, 2, 3)[..33] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnOversizedMisdeclaredOrBrokenPreviewLeavesThePlaceholder(string what, byte[] bytes)
    {
        var menu = Build();
        mods.Package("A", "map", "Map");
        mods.Write("A/map.png", bytes);
        menu.ShowMods();
        Frames(1);

        Assert.True(menu.PreviewTexture is null, what);
        Assert.True(menu.previewPlaceholder!.ActiveSelf);
        Assert.False(menu.previewImage!.SceneObject.ActiveSelf);
        // A bad picture costs only the preview; the map itself stays listed and selected.
        Assert.Equal("Map", menu.SelectedMap!.Name);
    }

    [Fact]
    public void ALinkedPreviewOrAManifestOutsideTheModsFoldersShowsNone()
    {
        using var outside = new ModsFolder();
        // A valid picture, so that only its location can be the reason for refusing it.
        var picture = outside.Write("far.png", TestPng.Solid(4, 4, 1, 2, 3));
        var menu = Build();
        mods.Package("A", "map", "Map");
        File.CreateSymbolicLink(mods.PathOf("A/map.png"), picture);
        menu.ShowMods();
        Frames(1);
        Assert.Null(menu.PreviewTexture);

        outside.Write("map.info", "{}");
        File.Copy(picture, outside.PathOf("map.png"));
        // The manifest and a matching picture lie side by side, but in a folder the menu does not
        // use. The map can be selected, yet its picture is not read.
        menu.SelectMap(new LegacyAssetMapCatalog.Map(outside.PathOf("map.info"), "Elsewhere"));
        Assert.Equal("Elsewhere", menu.SelectedMap!.Name);
        Assert.Null(menu.PreviewTexture);
    }

    /// <summary>
    /// Worked for the first row: a 400 by 300 target has the ratio 4:3, so of a 1600 by 900 picture
    /// 1200 columns are used. That is a width of 0.75, and half of the remaining 0.25 gives the
    /// offset 0.125. A target without width has no ratio and gets the full rectangle.
    /// </summary>
    [Theory]
    [InlineData(1600f, 900f, 400f, 300f, 0.125f, 0f, 0.75f, 1f)]
    [InlineData(900f, 1600f, 300f, 400f, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(100f, 100f, 50f, 50f, 0f, 0f, 1f, 1f)]
    [InlineData(100f, 100f, 0f, 50f, 0f, 0f, 1f, 1f)]
    public void AspectFillCropsTheLongerSideAroundTheCentre(float tw, float th, float dw, float dh, float x, float y, float w, float h)
    {
        var uv = ModThumbnailFitter.CalculateAspectFillUv(tw, th, dw, dh, ModThumbnailFitter.FullUv);

        Assert.Equal(new Vector4(x, y, w, h), uv);
    }

    private static (int, int)? Size(Sorvik.Engine.Rendering.Texture2D? t) => t is null ? null : (t.Width, t.Height);

    private PlainMapMenuPresenter Build()
    {
        var canvas = UIBuilder.Canvas("Menu");
        var size = new Vector2(960f, 400f);
        var panel = UIBuilder.Panel(canvas.Transform, size, "MapListPanel");
        var menu = PlainMapMenuPresenter.Build(panel.Transform, size, MainMenuFrame.MapListName);
        Frames(1);
        return menu;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, clock += Dt);
        }
    }

    /// <summary>
    /// Wraps the segments in the start marker 0xFFD8 and the end marker 0xFFD9.
    /// </summary>
    private static byte[] Jpeg(params byte[][] segments) => [0xFF, 0xD8, .. segments.SelectMany(s => s), 0xFF, 0xD9];

    /// <summary>
    /// The length 0x10 is 16: its own two bytes, five for the JFIF name and nine of data.
    /// </summary>
    private static byte[] App0() => [0xFF, 0xE0, 0x00, 0x10, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0];

    // A segment of the given marker whose length field says `length` (its payload is zeros).
    private static byte[] Segment(byte marker, int length) => [0xFF, marker, (byte)(length >> 8), (byte)length, .. new byte[Math.Max(0, length - 2)]];

    /// <summary>
    /// A frame header stores height before width, high byte first. Its length 0x11 is 17: two
    /// length bytes, one for precision, four for the size, one for the component count and three
    /// for each of three components.
    /// </summary>
    private static byte[] Sof(byte marker, int height, int width) =>
        [0xFF, marker, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
}
