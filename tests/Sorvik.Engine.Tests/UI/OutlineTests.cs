/*
 * Checks the quads that UIDraw.Build emits for one 20 × 20 image that carries no, one or several
 * Outline components. xUnit builds the class anew for each test, so the constructor gives each
 * test a fresh scene and its own image. Where positions matter, a test takes the plain quad first,
 * stacks layers with Layer, then builds again through Quads and compares the result with that
 * baseline and with Outline.Reach.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

/// <summary>Outlines drawn behind an image: each layer copies what was drawn before it to its four diagonals.</summary>
public sealed class OutlineTests
{
    /// <summary>
    /// The alpha is below 1 so that multiplying a copy's colour by it changes the result.
    /// </summary>
    private static readonly Color Picture = new(1f, 1f, 1f, 0.8f);
    private readonly Image image;

    public OutlineTests()
    {
        UITestScene.Start();
        var canvas = UIBuilder.Canvas("Canvas");
        image = UITestScene.Box(canvas.Transform, "Crosshair", new Vector2(20f, 20f));
        image.Color = Picture;
    }

    private Outline Layer(float distance, Color color)
    {
        var outline = image.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(distance, -distance);
        outline.EffectColor = color;
        return outline;
    }

    private static UIDrawCommand[] Quads()
    {
        var list = new UIDrawList();
        UIDraw.Build(list);
        return list.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Quad).ToArray();
    }

    [Fact]
    public void OneLayerDrawsFourDiagonalCopiesBehindThePictureInItsColour()
    {
        var plain = Quads().Single();
        Layer(2f, new Color(0f, 0f, 0f, 0.5f));

        var quads = Quads();

        Assert.Equal(5, quads.Length);
        // The picture is the last command, so it is drawn over its copies, and the outline leaves
        // it unchanged.
        Assert.Equal(plain, quads[^1]);
        var offsets = quads[..4].Select(q => q.Rect.Min - plain.Rect.Min).ToHashSet();
        Assert.Equal(new HashSet<Vector2> { new(2f, 2f), new(2f, -2f), new(-2f, 2f), new(-2f, -2f) }, offsets);
        // The copies take the picture's alpha: 0.5 × 0.8.
        Assert.All(quads[..4], q => Assert.Equal(new Color(0f, 0f, 0f, 0.4f), q.Color));
    }

    [Fact]
    public void StackedLayersCopyEverythingBeforeThemSoTheirDistancesAdd()
    {
        var plain = Quads().Single();
        var red = new Color(1f, 0f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);
        // Without the picture's alpha the copies keep alpha 1 and can be compared with red and
        // blue directly.
        Layer(1f, red).UseGraphicAlpha = false;
        Layer(1.5f, blue).UseGraphicAlpha = false;
        // The disabled layer has a large distance so that counting it would show at once, as 125
        // quads and a reach of 10.5.
        var off = Layer(8f, red);
        off.Enabled = false;

        var quads = Quads();

        // The second layer copies the picture and the first layer's four copies: 5 × 5, the last layer furthest back.
        Assert.Equal(25, quads.Length);
        Assert.Equal(plain, quads[^1]);
        // Blue makes four copies of five quads, so its 20 come first, then red's four, then the
        // picture.
        Assert.All(quads[..20], q => Assert.Equal(blue, q.Color));
        Assert.All(quads[20..24], q => Assert.Equal(red, q.Color));
        Assert.All(quads[20..24], q => Assert.Equal(1f, MathF.Abs(q.Rect.Y - plain.Rect.Y), 4));
        // The outline reaches the sum of the enabled layers, which is where the copies end.
        Assert.Equal(new Vector2(2.5f), Outline.Reach(image.SceneObject));
        Assert.Equal(2.5f, quads.Max(q => q.Rect.XMax) - plain.Rect.XMax, 4);

        off.Enabled = true;
        // Once enabled, the third layer gives 25 × 5 quads and a reach of 1 + 1.5 + 8.
        Assert.Equal(125, Quads().Length);
        Assert.Equal(new Vector2(10.5f), Outline.Reach(image.SceneObject));
    }

    [Fact]
    public void AnImageWithoutOutlinesReachesNoFurther()
    {
        Assert.Equal(Vector2.Zero, Outline.Reach(image.SceneObject));
        Layer(3f, Color.White).Enabled = false;
        Assert.Equal(Vector2.Zero, Outline.Reach(image.SceneObject));
        Assert.Single(Quads());
    }
}
