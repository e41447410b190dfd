/*
 * Checks the sizes and positions that layout groups and size fitters give to their children and to
 * themselves. Each test builds a small tree under the canvas, sets preferred, minimum or flexible
 * sizes, and forces a canvas update, since the rectangles are only compared after that pass.
 * Expected values are in screen pixels with y pointing up, at one pixel per canvas unit.
 */
using System.Numerics;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class LayoutTests
{
    private readonly Canvas canvas;

    public LayoutTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    [Fact]
    public void A_column_stacks_active_children_inside_padding_and_skips_inactive_and_ignored_ones()
    {
        var panel = UIBuilder.Rect(canvas.Transform, "Panel");
        panel.SizeDelta = new Vector2(300, 400);
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(10, 10, 20, 20);
        column.Spacing = 5;
        var a = Item(panel, "A", 50);
        // Hidden and Ignored ask for 500 each, more than the panel holds, so counting either would
        // shift the others visibly.
        var hidden = Item(panel, "Hidden", 500);
        hidden.SceneObject.SetActive(false);
        var b = Item(panel, "B", 60);
        var ignored = Item(panel, "Ignored", 500);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var c = Item(panel, "C", 70);

        Canvas.ForceUpdateCanvases();

        // The panel spans x 490..790, y 160..560; children fill the width inside the padding.
        Assert.Equal(new Rect(500, 490, 280, 50), a.ScreenRect);
        Assert.Equal(new Rect(500, 425, 280, 60), b.ScreenRect);
        Assert.Equal(new Rect(500, 350, 280, 70), c.ScreenRect);
        Assert.Equal(20 + 50 + 5 + 60 + 5 + 70 + 20, column.PreferredHeight);
        Assert.Equal(new Vector2(100, 100), ignored.Size);

        // Without control of the width, children keep it and are aligned in the free space.
        column.ControlChildWidth = false;
        column.ChildAlignment = TextAnchor.MiddleCenter;
        // Axis 0 is the width. A second update is needed before the new size and alignment show in
        // the rectangles.
        a.SetSizeWithCurrentAnchors(0, 100);
        Canvas.ForceUpdateCanvases();
        float freeHeight = 360 - (50 + 5 + 60 + 5 + 70);
        // The free width is 280 - 100 = 180, half of it on the left, so x is 500 + 90 = 590. The
        // free height is 360 - 190 = 170, so y is 540 - 85 - 50 = 405.
        Assert.Equal(new Rect(590, 560 - 20 - freeHeight / 2 - 50, 100, 50), a.ScreenRect);
    }

    [Theory]
    [InlineData(400f, 100f, 300f)] // room to spare: the flexible child takes all of it
    [InlineData(150f, 75f, 75f)]   // too little room: both shrink halfway from preferred to minimum
    public void A_row_grows_flexible_children_and_shrinks_towards_minimum_sizes(float rowWidth, float first, float second)
    {
        var row = UIBuilder.Rect(canvas.Transform, "Row");
        row.SizeDelta = new Vector2(rowWidth, 40);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = Item(row, "A", 40, preferredWidth: 100, minWidth: 50);
        var b = Item(row, "B", 40, preferredWidth: 100, minWidth: 50);
        // At 400 the preferred widths use 200 and B takes the other 200, giving 300. At 150 the
        // row lies midway between the minimum total of 100 and the preferred total of 200, so both
        // get 75.
        b.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(first, a.ScreenRect.Width, 3);
        Assert.Equal(second, b.ScreenRect.Width, 3);
        Assert.Equal(a.ScreenRect.XMax, b.ScreenRect.X, 3);
    }

    [Fact]
    public void Wrapped_text_in_a_fitted_column_sets_the_column_height_from_its_width()
    {
        var column = UIBuilder.Rect(canvas.Transform, "Column");
        // The height of 10 is too small even for the padding, so the fitter has to replace it.
        column.SizeDelta = new Vector2(200, 10);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = UIBuilder.Label(column.Transform, "Several words that cannot fit on one line of a narrow column", 20);

        Canvas.ForceUpdateCanvases();

        // The width must be settled first, 200 - 2 × 10 = 180, because the number of lines, and
        // with it the height, follows from it.
        Assert.Equal(180, label.UIRect.Size.X, 3);
        int lines = label.Layout.Lines.Count;
        Assert.True(lines >= 3, $"expected the text to wrap, got {lines} line(s)");
        Assert.Equal(lines * 20f, label.UIRect.Size.Y, 3);
        Assert.Equal(lines * 20f + 20, column.Size.Y, 3);
        Assert.False(label.IsOverflowing);
    }

    [Fact]
    public void A_size_fitter_fits_a_label_to_its_text()
    {
        var label = UIBuilder.Label(canvas.Transform, "Two\nlines", 24);
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(label.PreferredWidth, label.UIRect.Size.X, 3);
        Assert.Equal(48, label.UIRect.Size.Y, 3);
        // The preferred width is that of the widest line, so it stays below the width of the same
        // words on a single line.
        Assert.True(label.PreferredWidth < TextLayout.MeasureWidth(label.Font, 24, FontStyle.Normal, "Two lines"));
    }

    /// <summary>
    /// Adds a child with a layout element. Column tests leave both widths at -1 because the panel
    /// sets the width there; the row test passes real ones.
    /// </summary>
    private static UIRect Item(UIRect parent, string name, float preferredHeight, float preferredWidth = -1, float minWidth = -1)
    {
        var rect = UIBuilder.Rect(parent.Transform, name);
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = preferredHeight;
        element.PreferredWidth = preferredWidth;
        element.MinWidth = minWidth;
        return rect;
    }
}
