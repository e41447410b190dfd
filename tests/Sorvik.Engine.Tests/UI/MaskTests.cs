/*
 * Checks clipping by masks and by a graphic's own clip rectangle, in the draw commands and in
 * pointer hits alike, along with the copying of masked scroll views and the notification sent
 * before rendering. The helpers give the two views of one scene: TopAt asks the event system what
 * is in front at a point, and Draw rebuilds the command list. The screen has two pixels per canvas
 * unit, so a value left unconverted shows up as half of what is expected. Handlers put on the
 * canvas event are removed again by each test that adds them.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class MaskTests
{
    private readonly Canvas canvas;
    private readonly UIDrawList list = new();

    public MaskTests()
    {
        // 2560 × 1440: two pixels per canvas unit, so canvas units and pixels differ.
        UITestScene.Start(2560, 1440);
        canvas = UIBuilder.Canvas("Canvas");
    }

    private static EventSystem Events => EventSystem.Current!;

    /// <summary>
    /// Returns the target of the first entry in the hit list, which is ordered from the front, or
    /// null when nothing is hit.
    /// </summary>
    private SceneObject? TopAt(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = point }, hits);
        return hits.Count > 0 ? hits[0].Target : null;
    }

    /// <summary>
    /// Returns a copy of the commands, because the one list is reused by the next build.
    /// </summary>
    private List<UIDrawCommand> Draw()
    {
        UIDraw.Build(list);
        return list.Commands.ToArray().ToList();
    }

    [Fact]
    public void Padding_shrinks_the_clip_in_drawing_and_hits_and_softness_reaches_the_renderer_in_pixels()
    {
        var mask = UITestScene.Box(canvas.Transform, "Mask", new Vector2(200f, 100f)).SceneObject.AddComponent<RectMask>();
        // The components are left, bottom, right and top, in canvas units.
        mask.Padding = new Vector4(10f, 0f, 20f, 5f);
        mask.Softness = new Vector2(4f, -3f);
        var child = UITestScene.Box(mask.Transform, "Child", new Vector2(400f, 400f));
        Canvas.ForceUpdateCanvases();
        var rect = mask.UIRect.ScreenRect; // 400 × 200 pixels

        // In pixels the left padding is 20, the right 40 and the top 10, so the width loses 60 and
        // the height 10, while the bottom edge stays.
        Assert.Equal(new Rect(rect.X + 20f, rect.Y, 400f - 60f, 200f - 10f), mask.ClipRect);
        // Softness is doubled to pixels as well, and the negative component becomes 0.
        Assert.Equal(new Vector2(8f, 0f), mask.ScreenSoftness);
        var push = Draw().Single(c => c.Kind == UIDrawKind.PushClip);
        Assert.Equal(mask.ClipRect, push.Rect);
        Assert.Equal(new Vector2(8f, 0f), push.Softness);

        // Inside the padding band the mask's own graphic is hit, not the child.
        Assert.Same(mask.SceneObject, TopAt(new Vector2(rect.X + 10f, rect.Center.Y)));
        Assert.Same(child.SceneObject, TopAt(new Vector2(rect.X + 30f, rect.Center.Y)));
        Assert.False(child.IsVisibleAt(new Vector2(rect.X + 10f, rect.Center.Y)));
        Assert.True(child.IsVisibleAt(new Vector2(rect.X + 30f, rect.Center.Y)));
        Assert.Equal(mask.ClipRect, child.VisibleRect);
    }

    [Fact]
    public void A_graphic_clip_rectangle_clips_its_drawing_and_hits_and_culling_hides_it()
    {
        var image = UITestScene.Box(canvas.Transform, "Image", new Vector2(100f, 100f));
        Canvas.ForceUpdateCanvases();
        var rect = image.UIRect.ScreenRect;
        // Keeps the left half, 100 of the 200 pixels, so a point 10 pixels from the right edge is
        // inside the graphic but clipped.
        var clip = new Rect(rect.X, rect.Y, rect.Width * 0.5f, rect.Height);
        image.SetClipRect(clip, true);
        image.SetClipSoftness(new Vector2(3f, 3f));

        var commands = Draw();
        // The order matters: the clip must be pushed before the quad and popped after it, or it
        // would miss the graphic or reach later ones.
        Assert.Equal(new[] { UIDrawKind.PushClip, UIDrawKind.Quad, UIDrawKind.PopClip }, commands.Select(c => c.Kind));
        Assert.Equal(clip, commands[0].Rect);
        Assert.Equal(new Vector2(3f, 3f), commands[0].Softness);
        Assert.Same(image.SceneObject, TopAt(new Vector2(rect.X + 10f, rect.Center.Y)));
        Assert.Null(TopAt(new Vector2(rect.XMax - 10f, rect.Center.Y)));
        Assert.False(image.IsVisibleAt(new Vector2(rect.XMax - 10f, rect.Center.Y)));

        // This rectangle starts 5 pixels beyond the right edge. Without any overlap the graphic is
        // culled, and it then neither draws nor takes hits.
        image.Cull(new Rect(rect.XMax + 5f, rect.Y, 50f, 50f), true);
        Assert.True(image.IsCulled);
        Assert.Empty(Draw());
        Assert.Null(TopAt(rect.Center));

        // The overlapping rectangle ends the culling, and switching the clip off removes the push
        // and pop, so the right half can be hit again.
        image.Cull(clip, true);
        image.SetClipRect(default, false);
        Assert.False(image.IsCulled);
        Assert.Equal(new[] { UIDrawKind.Quad }, Draw().Select(c => c.Kind));
        Assert.Same(image.SceneObject, TopAt(new Vector2(rect.XMax - 10f, rect.Center.Y)));
    }

    [Fact]
    public void Masks_nest_but_a_canvas_with_its_own_sorting_starts_afresh()
    {
        var outer = UITestScene.Box(canvas.Transform, "Outer", new Vector2(100f, 100f)).SceneObject.AddComponent<RectMask>();
        var inner = UITestScene.Box(outer.Transform, "Inner", new Vector2(100f, 100f), new Vector2(50f, 0f)).SceneObject.AddComponent<RectMask>();
        var leaf = UITestScene.Box(inner.Transform, "Leaf", new Vector2(300f, 300f));
        var popup = UIBuilder.Rect(inner.Transform, "Popup");
        var popupCanvas = popup.SceneObject.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        var free = UITestScene.Box(popup.Transform, "Free", new Vector2(300f, 300f));
        Canvas.ForceUpdateCanvases();

        // Outer covers x 1180..1380 and Inner x 1280..1480, so the shared strip is 100 pixels
        // wide. Leaf is larger than both and is cut to exactly that strip.
        var both = outer.ClipRect.Intersect(inner.ClipRect);
        Assert.Equal(both, leaf.VisibleRect);
        Assert.Equal(free.UIRect.ScreenRect, free.VisibleRect);
        // At x 1478 the point is within Inner but past Outer, so only the popup, which escapes
        // both masks, can be hit there.
        var farRight = new Vector2(inner.ClipRect.XMax - 2f, inner.ClipRect.Center.Y);
        Assert.False(leaf.IsVisibleAt(farRight)); // outside the outer mask
        Assert.True(free.IsVisibleAt(farRight));
        Assert.Same(free.SceneObject, TopAt(farRight));
    }

    [Fact]
    public void A_copied_page_keeps_mask_padding_softness_and_its_own_scrollbar()
    {
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(300f, 200f), out _);
        var mask = scroll.Viewport!.SceneObject.GetComponent<RectMask>()!;
        mask.Padding = new Vector4(1f, 2f, 3f, 4f);
        mask.Softness = new Vector2(5f, 6f);
        var bar = Scrollbar.Create(scroll.Transform, ScrollbarDirection.BottomToTop);
        bar.NumberOfSteps = 4;
        scroll.VerticalScrollbar = bar;

        // Cloning has to redirect references that point inside the copied tree, so the new view
        // uses the new bar and mask instead of the old ones.
        var copy = UIClone.Clone(scroll.SceneObject, canvas.Transform).GetComponent<ScrollView>()!;
        var copiedMask = copy.Viewport!.SceneObject.GetComponent<RectMask>()!;
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), copiedMask.Padding);
        Assert.Equal(new Vector2(5f, 6f), copiedMask.Softness);
        var copiedBar = copy.VerticalScrollbar!;
        Assert.NotSame(bar, copiedBar);
        Assert.True(copiedBar.Transform.IsChildOf(copy.Transform));
        Assert.Equal(4, copiedBar.NumberOfSteps);
        Assert.True(copiedBar.HandleRect!.Transform.IsChildOf(copiedBar.Transform));
        Assert.Equal(1, copiedBar.OnValueChanged.ListenerCount); // bound to the copied view only
        // The original bar keeps its single listener, so the copied view did not attach itself to
        // it.
        Assert.Equal(1, bar.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_before_render_notification_comes_once_a_frame_after_layout_even_when_a_handler_fails()
    {
        var image = UITestScene.Box(canvas.Transform, "Image", new Vector2(100f, 100f));
        var seen = new List<float>();
        // Records the width while the notification runs, so an old value would mean that it came
        // before layout.
        void Watch() => seen.Add(image.UIRect.ScreenRect.Width);
        void Fail() => throw new InvalidOperationException("handler failure");
        Canvas.WillRenderCanvases += Watch;
        Frames.Run(1);
        image.UIRect.SizeDelta = new Vector2(150f, 100f);
        Frames.Run(1);
        // Widths of 100 and 150 units are 200 and 300 pixels. Two entries for two frames show one
        // call per frame.
        Assert.Equal(new[] { 200f, 300f }, seen);

        Canvas.WillRenderCanvases += Fail;
        // Removing and adding Watch again puts it behind Fail in the call order. Otherwise it
        // would run before the exception and prove nothing.
        Canvas.WillRenderCanvases -= Watch;
        Canvas.WillRenderCanvases += Watch;
        Frames.Run(1);
        Assert.Equal(3, seen.Count);
        Canvas.WillRenderCanvases -= Fail;
        Canvas.WillRenderCanvases -= Watch;
        Frames.Run(1);
        Assert.Equal(3, seen.Count);

        // A handler may stop watching from inside the notification.
        int once = 0;
        void Once()
        {
            once++;
            Canvas.WillRenderCanvases -= Once;
        }
        Canvas.WillRenderCanvases += Once;
        Canvas.WillRenderCanvases += Watch;
        Frames.Run(2);
        Assert.Equal(1, once);
        // The count was 3, and Watch ran in both frames although Once removed itself during the
        // first.
        Assert.Equal(5, seen.Count);
        // The event is static and outlives the test, so a handler left on it would also run in
        // later tests.
        Canvas.WillRenderCanvases -= Watch;
    }

    [Fact]
    public void Drawing_clipped_and_masked_graphics_allocates_nothing()
    {
        var mask = UITestScene.Box(canvas.Transform, "Mask", new Vector2(200f, 100f)).SceneObject.AddComponent<RectMask>();
        mask.Softness = new Vector2(4f, 4f);
        var child = UITestScene.Box(mask.Transform, "Child", new Vector2(400f, 400f));
        child.SetClipRect(new Rect(0f, 0f, 500f, 500f), true);
        child.SetClipSoftness(Vector2.One);
        // Gives the event a listener, so that raising it is part of the measured work.
        Canvas.WillRenderCanvases += Nothing;
        // One frame and one build run before measuring, so that first-use allocations are not
        // counted.
        Frames.Run(1);
        Draw();
        Assert.Equal(0, AllocationCount.Settled(() =>
        {
            Frames.Run(1);
            child.Cull(mask.ClipRect, true);
            UIDraw.Build(list);
            _ = child.VisibleRect;
            _ = child.IsVisibleAt(mask.ClipRect.Center);
        }));
        Canvas.WillRenderCanvases -= Nothing;
    }

    private static void Nothing()
    {
    }
}
