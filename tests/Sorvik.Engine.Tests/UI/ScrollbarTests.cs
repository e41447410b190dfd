/*
 * Checks the scrollbar alone and joined to a scroll view: its value rules, where the handle sits,
 * and how the pointer, the keys and the view move it. The constructor starts a fresh scene with
 * one canvas, and VerticalBar places a bar in its middle. Handle positions come from layout, so a
 * test that changes size or value calls Canvas.ForceUpdateCanvases or runs a frame before it reads
 * a rectangle. Pointer input goes through UITestScene, or through DragFrame where the movement
 * between frames matters.
 */
using System.Numerics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class ScrollbarTests
{
    private readonly Canvas canvas;

    public ScrollbarTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    private static EventSystem Events => EventSystem.Current!;

    // A vertical bar 200 tall in the middle of the screen (its sliding area is inset by 2 on every side).
    private Scrollbar VerticalBar(ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        // The holder is 204 tall so that the inset at top and bottom leaves a sliding area of
        // exactly 200.
        var holder = UITestScene.Child(canvas.Transform, "Holder", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20f, 204f), Vector2.Zero);
        var bar = Scrollbar.Create(holder.Transform, direction, 20f);
        Canvas.ForceUpdateCanvases();
        return bar;
    }

    /// <summary>
    /// Zero steps means no snapping. Five steps allow 0, 0.25, 0.5, 0.75 and 1: 0.37 × 4 = 1.48
    /// rounds to step 1, which is 0.25, and 0.9 × 4 = 3.6 rounds to step 4, which is 1. NaN becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.37f, 0.37f)]
    [InlineData(0, -1f, 0f)]
    [InlineData(0, 3f, 1f)]
    [InlineData(0, float.NaN, 0f)]
    [InlineData(5, 0.37f, 0.25f)]
    [InlineData(5, 0.9f, 1f)]
    [InlineData(2, 0.4f, 0f)]
    public void Values_are_clamped_and_snapped_to_the_steps_whether_or_not_they_notify(int steps, float set, float expected)
    {
        var bar = VerticalBar();
        var raised = new List<float>();
        bar.OnValueChanged.AddListener(raised.Add);
        bar.NumberOfSteps = steps;
        bar.SetValueWithoutNotify(0.5f);
        // The setup above may have raised events; they are dropped so that what follows counts
        // alone.
        raised.Clear();

        bar.SetValueWithoutNotify(set);
        Assert.Equal(expected, bar.Value, 5);
        Assert.Empty(raised);

        bar.SetValueWithoutNotify(0.5f);
        // The start value is read back because 0.5 is itself snapped: with two steps it can only
        // be 0 or 1.
        float before = bar.Value;
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 5);
        // Setting a value that is already there raises nothing, so the expected list depends on
        // the start value.
        Assert.Equal(expected == before ? Array.Empty<float>() : new[] { expected }, raised);
    }

    /// <summary>
    /// At size 0.25 the handle is 50 of 200 long and travels the remaining 150. Top to bottom at
    /// 0.5 it starts at 75 and ends at 125.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.BottomToTop, 1f, 150f, 200f)]
    [InlineData(ScrollbarDirection.BottomToTop, 0f, 0f, 50f)]
    [InlineData(ScrollbarDirection.TopToBottom, 1f, 0f, 50f)]
    [InlineData(ScrollbarDirection.TopToBottom, 0.5f, 75f, 125f)]
    public void The_handle_covers_the_size_and_travels_with_the_value_along_the_direction(ScrollbarDirection direction, float value, float bottom, float top)
    {
        var bar = VerticalBar(direction);
        bar.Size = 0.25f;
        bar.Value = value;
        Canvas.ForceUpdateCanvases();
        var area = bar.HandleRect!.ParentRect!.ScreenRect;
        var handle = bar.HandleRect.ScreenRect;
        Assert.Equal(200f, area.Height, 3);
        Assert.Equal(area.Y + bottom, handle.Y, 3);
        Assert.Equal(area.Y + top, handle.YMax, 3);
    }

    [Fact]
    public void Pressing_beside_the_handle_pages_towards_the_pointer_and_dragging_the_handle_follows_it()
    {
        var bar = VerticalBar();
        bar.Size = 0.25f;
        bar.SetValueWithoutNotify(0f);
        Canvas.ForceUpdateCanvases();
        var area = bar.HandleRect!.ParentRect!.ScreenRect;

        // At value 0 the handle fills the lowest 50, so a point 5 below the top is beside it. One
        // press moves the value by a page of 0.25 and does not jump to the pointer.
        UITestScene.Click(new Vector2(area.Center.X, area.YMax - 5f));
        Assert.Equal(0.25f, bar.Value, 4);
        Assert.Same(bar.SceneObject, Events.SelectedObject);

        // Take the handle at its centre and pull it to the top: the value follows the pointer.
        Canvas.ForceUpdateCanvases();
        // The handle now starts 0.25 × 150 = 37.5 above the area's bottom, so its centre has to be
        // read after the layout update.
        var grip = bar.HandleRect.ScreenRect.Center;
        UITestScene.Frame(grip);
        UITestScene.Frame(grip, buttonDown: true);
        DragFrame(grip, grip + new Vector2(0f, 30f));
        // From here 112.5 of travel would reach the top; pulling 300 shows that the value stops at
        // 1.
        DragFrame(grip + new Vector2(0f, 30f), grip + new Vector2(0f, 300f));
        UITestScene.Frame(grip + new Vector2(0f, 300f));
        Assert.Equal(1f, bar.Value, 4);
    }

    /// <summary>
    /// Holds the button and also reports the movement since the last frame, which UITestScene.Frame
    /// does not set.
    /// </summary>
    private static void DragFrame(Vector2 from, Vector2 to)
    {
        Sorvik.Engine.Input.Input.BeginFrame();
        Sorvik.Engine.Input.Input.MousePosition = to;
        Sorvik.Engine.Input.Input.MouseDelta = to - from;
        Sorvik.Engine.Input.Input.SetMouseButton(0, true);
        Frames.Run(1);
    }

    [Fact]
    public void Keys_along_the_bar_step_it_and_keys_across_navigate_away()
    {
        var bar = VerticalBar(ScrollbarDirection.TopToBottom);
        var beside = UIBuilder.Button(canvas.Transform, "Beside", null);
        beside.UIRect.AnchoredPosition = new Vector2(300f, 0f);
        // Three steps give 0, 0.5 and 1, so one key press moves the value by 0.5.
        bar.NumberOfSteps = 3;
        bar.SetValueWithoutNotify(0f);
        bar.Select();

        UITestScene.Key(KeyCodes.DownArrow); // top to bottom: down grows the value
        Assert.Equal(0.5f, bar.Value, 4);
        UITestScene.Key(KeyCodes.UpArrow);
        Assert.Equal(0f, bar.Value, 4);
        // The bar is vertical, so the right arrow does not change it but moves the selection to
        // the button 300 to its right.
        UITestScene.Key(KeyCodes.RightArrow);
        Assert.Same(beside.SceneObject, Events.SelectedObject);
    }

    [Fact]
    public void A_scroll_view_drives_its_two_bars_and_follows_them()
    {
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(300f, 200f), out var content);
        scroll.Horizontal = true;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        // The fitter and the layout group would set the content's size themselves; with both off,
        // the size given below stays.
        content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
        content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
        var view = scroll.Viewport!;
        // The content is twice as wide and four times as high as the view, so the handles must
        // cover 1/2 and 1/4.
        content.SizeDelta = new Vector2(view.Size.X * 2f, view.Size.Y * 4f);
        var vertical = Scrollbar.Create(scroll.Transform, ScrollbarDirection.BottomToTop);
        var horizontal = Scrollbar.Create(scroll.Transform, ScrollbarDirection.LeftToRight);
        scroll.VerticalScrollbar = vertical;
        scroll.HorizontalScrollbar = horizontal;
        Frames.Run(1);

        Assert.Equal(0.25f, vertical.Size, 3);
        Assert.Equal(0.5f, horizontal.Size, 3);
        Assert.Equal(1f, vertical.Value, 3);
        Assert.Equal(0f, horizontal.Value, 3);

        // Changes made on a bar reach the view at once, whereas the view's own changes below reach
        // the bar with the next frame.
        vertical.Value = 0f;
        horizontal.Value = 1f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Frames.Run(1);
        Assert.Equal(0.5f, vertical.Value, 3);

        // With a bar the thin position indicator is not drawn; following the view allocates nothing.
        var list = new UIDrawList();
        UIDraw.Build(list);
        // The draw list was built once above and is reused, so the measured work needs no new
        // list.
        long bytes = AllocationCount.Settled(() =>
        {
            scroll.VerticalNormalizedPosition = 0.2f;
            Frames.Run(2);
            UIDraw.Build(list);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(0.2f, vertical.Value, 3);
    }
}
