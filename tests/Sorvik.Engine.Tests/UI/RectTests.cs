/*
 * Checks how anchors, pivot, size and scale turn into screen rectangles, how a turned image is
 * drawn, and how presentation objects are numbered. Each class starts a fresh 1280 × 720 scene in
 * its constructor, which xUnit runs before each test case. Rectangles are built with
 * UITestScene.Child or UIBuilder and read back through ScreenRect, whose origin is the lower-left
 * corner of the screen with y growing upwards.
 */
using System.Numerics;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class RectTests
{
    public RectTests() => UITestScene.Start();

    /// <summary>
    /// First row: the corner's right edge is 1280 - 20 = 1260 and its left edge 1260 - 200 = 1060;
    /// its bottom is 720 - 10 - 50 = 660. The stretched width is 1280 - 40 and its height 360 - 20.
    /// The child's centre is (1160, 685), so at size 20 it starts at (1150, 675). The second row is
    /// the first times 1.5.
    /// </summary>
    [Theory]
    // screen, scale factor, corner rect (x, y, w, h), stretched rect, scaled child (x, y, w, h)
    [InlineData(1280, 720, 1f, 1060f, 660f, 200f, 50f, 20f, 10f, 1240f, 340f, 1150f, 675f, 20f, 20f)]
    [InlineData(1920, 1080, 1.5f, 1590f, 990f, 300f, 75f, 30f, 15f, 1860f, 510f, 1725f, 1012.5f, 30f, 30f)]
    public void Anchors_pivot_and_size_place_rectangles_on_screen_at_any_resolution(
        int width, int height, float scale,
        float cx, float cy, float cw, float ch,
        float sx, float sy, float sw, float sh,
        float kx, float ky, float kw, float kh)
    {
        // The screen size is set before the canvas is made, so the scale factor is worked out for
        // it: 1920 / 1280 = 1.5.
        UIScreen.SetSize(width, height);
        var canvas = UIBuilder.Canvas("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);

        // Pinned to the top-right corner, 20 in and 10 down.
        var corner = UITestScene.Child(canvas.Transform, "Corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(200, 50), new Vector2(-20, -10));
        // The bottom half, 20 in from each side and 10 from top and bottom.
        var stretched = UITestScene.Child(canvas.Transform, "Stretched", Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40, -20), Vector2.Zero);
        // 10 × 10 at the corner rect's centre, scaled twice.
        var scaled = UITestScene.Child(corner.Transform, "Scaled", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        // Scaling works about the pivot, here the middle, so the child grows evenly to all sides.
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);

        AssertRect(new Rect(cx, cy, cw, ch), corner.ScreenRect);
        AssertRect(new Rect(sx, sy, sw, sh), stretched.ScreenRect);
        AssertRect(new Rect(kx, ky, kw, kh), scaled.ScreenRect);
        // Size is in canvas units and stays 200 × 50 at both resolutions, while the screen
        // rectangle grows.
        Assert.Equal(new Vector2(200, 50), corner.Size);

        Span<Vector2> corners = stackalloc Vector2[4];
        corner.GetWorldCorners(corners);
        // Index 1 is the top-left corner and index 3 the bottom-right.
        Assert.Equal(new Vector2(cx, cy + ch), corners[1]);
        Assert.Equal(new Vector2(cx + cw, cy), corners[3]);
        // The pivot (top-right) is the local origin; the centre is half the size down-left of it.
        var centre = new Vector2(cx + cw / 2, cy + ch / 2);
        // Local points are in canvas units too: at scale 1.5 the centre is 150 pixels left of the
        // pivot, which gives -100.
        Assert.Equal(new Vector2(-100, -25), corner.ScreenToLocal(centre));
        Assert.Equal(centre, corner.LocalToScreen(new Vector2(-100, -25)));
    }

    [Fact]
    public void Offsets_and_parent_edge_insets_keep_the_rectangle_consistent()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var rect = UIBuilder.Rect(canvas.Transform, "R");
        // The arguments are left, bottom, right and top: the width is 1280 - 10 - 30 and the
        // height 720 - 20 - 40. OffsetMax is negative because it points inwards from the
        // upper-right anchor.
        rect.Stretch(10, 20, 30, 40);
        AssertRect(new Rect(10, 20, 1240, 660), rect.ScreenRect);
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);

        rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 5, 100);
        // Each call sets one axis and leaves the other: y is 720 - 5 - 100 = 615, x is 1280 - 15 -
        // 50 = 1215.
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Right, 15, 50);
        AssertRect(new Rect(1215, 615, 50, 100), rect.ScreenRect);
    }

    [Fact]
    public void Moving_a_rectangle_to_another_parent_places_it_in_the_new_parent()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var left = UITestScene.Child(canvas.Transform, "Left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var right = UITestScene.Child(canvas.Transform, "Right", Vector2.One, Vector2.One, Vector2.One, new Vector2(100, 100), Vector2.Zero);
        var child = UITestScene.Child(left.Transform, "Child", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        Assert.Equal(Vector2.Zero, child.ScreenRect.Min);

        // Without keeping the world position, the child keeps its zero offset and lands in the new
        // parent's lower-left corner, (1280 - 100, 720 - 100).
        child.Transform.SetParent(right.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(1180, 620), child.ScreenRect.Min);
    }

    /// <summary>
    /// Three decimals of tolerance absorb the float rounding of scaled coordinates.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}

public sealed class ImageTurnTests
{
    public ImageTurnTests() => UITestScene.Start();

    /// <summary>
    /// The last row shows that the drawn angle is normalised: 270 degrees comes out as -90, the
    /// same direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-120f, -120f)]
    [InlineData(270f, -90f)]
    public void An_image_turned_about_the_screen_normal_is_drawn_turned_about_its_centre(float turn, float drawn)
    {
        var canvas = UIBuilder.Canvas("Canvas");
        var image = UITestScene.Box(canvas.Transform, "Arrow", new Vector2(20f, 20f));
        // The test data is in degrees, while CreateFromAxisAngle takes radians.
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        var list = new UIDrawList();
        UIDraw.Build(list);
        var quad = Assert.Single(list.Commands.ToArray(), c => c.Kind == UIDrawKind.Quad);
        Assert.Equal(drawn, quad.Rotation, 3);
        // The rectangle itself stays upright: the turn is the drawer's.
        Assert.Equal(20f, quad.Rect.Width, 3);
    }
}

public sealed class PresentationIdTests
{
    public PresentationIdTests() => UITestScene.Start();

    [Fact]
    public void Objects_made_for_presentation_take_their_own_ids_and_leave_the_others_unshifted()
    {
        var first = new Sorvik.Engine.Core.SceneObject("First");
        var second = new Sorvik.Engine.Core.SceneObject("Second");
        // One scene object may use up more than one id, so the step between two objects is
        // measured, not assumed.
        int perObject = second.InstanceId - first.InstanceId;
        Sorvik.Engine.Core.SceneObject shown;
        // The scope ends before Third is made; the component is added inside it, so it takes a
        // presentation id as well.
        using (Sorvik.Engine.Core.EngineObject.PresentationIds())
        {
            shown = new Sorvik.Engine.Core.SceneObject("Counter");
            shown.AddComponent<Image>();
        }
        var third = new Sorvik.Engine.Core.SceneObject("Third");
        Assert.True(shown.InstanceId < 0);
        Assert.True(shown.GetComponent<Image>()!.InstanceId < 0);
        Assert.NotEqual(shown.InstanceId, shown.GetComponent<Image>()!.InstanceId);
        // The next ordinary object takes the id it would have taken without the counter in between.
        Assert.Equal(second.InstanceId + perObject, third.InstanceId);
    }
}
