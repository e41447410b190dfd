/*
 * Checks the editor's button pictures by reading their pixels, four bytes each with alpha last.
 * The names in the list feed a theory that tests each picture by itself and a fact that compares
 * them with one another; Picture turns a name into its sprite by reflection.
 */
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Tests.UI;

public sealed class EditorIconArtTests
{
    /// <summary>
    /// nameof makes a renamed property fail at compile time. A new picture is not tested until it
    /// is added here.
    /// </summary>
    private static readonly string[] all =
    {
        nameof(EditorIconArt.StyleSingle), nameof(EditorIconArt.StyleLine), nameof(EditorIconArt.StyleGrid), nameof(EditorIconArt.Possess),
        nameof(EditorIconArt.GrabIcon), nameof(EditorIconArt.ReleaseIcon), nameof(EditorIconArt.Delete), nameof(EditorIconArt.Place),
        nameof(EditorIconArt.Swap), nameof(EditorIconArt.SpawnMenu), nameof(EditorIconArt.SpawnMode), nameof(EditorIconArt.Barrage),
        nameof(EditorIconArt.Clone),
    };

    public static TheoryData<string> Names => new(all);

    private static Sprite Picture(string name) => (Sprite)typeof(EditorIconArt).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryPictureIsPaintedOnceWhiteOnClearAtTwiceTheIconSize(string name)
    {
        var sprite = Picture(name);

        // Asking twice has to give the same object, so the picture is not painted again on each
        // access.
        Assert.Same(sprite, Picture(name));
        Assert.Equal((96, 96), (sprite.Width, sprite.Height));
        var px = sprite.Pixels;
        int white = 0, clear = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Partly transparent edge pixels fall into neither count.
            if (px[i] == 255 && px[i + 3] == 255) white++;
            if (px[i + 3] == 0) clear++;
        }
        // Strokes of some weight, on a mostly clear square whose corners stay clear.
        Assert.InRange(white, 300, 96 * 96 / 2);
        Assert.InRange(clear, 96 * 96 / 3, 96 * 96);
        Assert.Equal(0, px[3]);
        Assert.Equal(0, px[^1]);
    }

    [Fact]
    public void NoTwoButtonsShareAPictureAndTheBarrageButtonWearsTheBarrageCrosshair()
    {
        // Arrays compare by reference, so the bytes become text to let Distinct compare contents.
        var pixels = all.Select(name => Convert.ToHexString(Picture(name).Pixels)).ToList();

        Assert.Equal(pixels.Count, pixels.Distinct().Count());
        Assert.Same(BarrageIconArt.Precision, EditorIconArt.Barrage);
    }
}
