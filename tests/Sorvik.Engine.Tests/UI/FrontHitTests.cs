/*
 * Checks that the query for the single front-most hit agrees with the full, ordered hit list, and
 * that rectangle positions stay right around stable-layout spans. Each test builds boxes under one
 * canvas and forces a canvas update before it queries, so the hits and positions come from a
 * finished layout. The full list serves as the reference: its first target that is not null and
 * not skipped is the answer the short query must give. The event system is the current one of the
 * scene started in the constructor.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

/// <summary>The front-most hit query against the full hit list, and the stable-layout span it runs in.</summary>
public sealed class FrontHitTests
{
    private readonly Canvas canvas;

    /// <summary>
    /// xUnit makes a new instance for every test, so each starts with a new scene and canvas. At
    /// 1280 × 720 one canvas unit is one pixel and the centre is (640, 360).
    /// </summary>
    public FrontHitTests()
    {
        UITestScene.Start(1280, 720);
        canvas = UIBuilder.Canvas("Canvas");
    }

    private static EventSystem Events => EventSystem.Current!;

    // Overlapping boxes, a mask with a child hanging out of it, a group that lets hits through, a popup canvas
    // with its own sorting, and a box behind everything.
    private Dictionary<string, SceneObject> BuildPage()
    {
        // Offsets count from the centre of the parent, so Back covers x 340..940, y 160..560, Left
        // x 440..640 and Right x 590..790. Left and Right overlap between 590 and 640, where
        // sibling order decides which is in front.
        var back = UITestScene.Box(canvas.Transform, "Back", new Vector2(600f, 400f));
        var left = UITestScene.Box(canvas.Transform, "Left", new Vector2(200f, 200f), new Vector2(-100f, 0f));
        var right = UITestScene.Box(canvas.Transform, "Right", new Vector2(200f, 200f), new Vector2(50f, 0f));
        var mask = UITestScene.Box(canvas.Transform, "Mask", new Vector2(100f, 100f), new Vector2(0f, 150f));
        mask.SceneObject.AddComponent<RectMask>();
        // Hanging is 300 wide in a mask of 100, so 100 pixels stick out on either side and must
        // not be hit.
        var hanging = UITestScene.Box(mask.Transform, "Hanging", new Vector2(300f, 40f));
        var ghost = UITestScene.Box(canvas.Transform, "Ghost", new Vector2(120f, 120f), new Vector2(-200f, -120f));
        ghost.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var popup = UIBuilder.Rect(back.Transform, "Popup");
        popup.SceneObject.AddComponent<Canvas>().OverrideSorting = true;
        var over = UITestScene.Box(popup.Transform, "Over", new Vector2(80f, 80f), new Vector2(-150f, 0f));
        Canvas.ForceUpdateCanvases();
        return new[] { back, left, right, mask, hanging, ghost, over }.ToDictionary(i => i.SceneObject.Name, i => i.SceneObject);
    }

    [Fact]
    public void The_front_query_answers_the_first_unskipped_hit_of_the_full_list_everywhere()
    {
        var page = BuildPage();
        var all = new List<RaycastResult>();
        var front = new List<RaycastResult>();
        var data = new PointerEventData(Events);
        // The last filter also drops Back, which leaves many points with no hit and so covers the
        // false result as well.
        var skips = new Predicate<SceneObject>?[] { null, o => o.Name == "Right", o => o.Name is "Over" or "Left" or "Back" };
        int compared = 0;
        // The grid has 45 columns and 27 rows, 1215 points, and three filters make 3645
        // comparisons. It reaches past Back on all sides, so empty points are included.
        for (float x = 200f; x <= 1080f; x += 20f)
        {
            for (float y = 100f; y <= 620f; y += 20f)
            {
                data.Position = new Vector2(x, y);
                Events.RaycastAll(data, all);
                foreach (var skip in skips)
                {
                    var expected = all.Select(r => r.Target).FirstOrDefault(t => t is not null && (skip is null || !skip(t)));
                    bool found = Events.RaycastFront(data, front, skip);
                    Assert.Equal(expected is not null, found);
                    // The list is reused without being cleared here, so a stale entry from the
                    // previous point would show up in this count.
                    Assert.Equal(found ? 1 : 0, front.Count);
                    Assert.Same(expected, found ? front[0].Target : null);
                    compared++;
                }
            }
        }
        Assert.True(compared > 1000);

        // Spot checks of the page itself: the popup is in front, the hanging child is cut by its mask, and the
        // group lets the pointer through to what lies behind it.
        var centre = new Vector2(640f, 360f);
        Vector2 At(float dx, float dy) => centre + new Vector2(dx, dy);
        // Offset -150 gives (490, 360), which lies in both Over and Left.
        Assert.True(Events.RaycastFront(new PointerEventData(Events) { Position = At(-150f, 0f) }, front));
        Assert.Same(page["Over"], front[0].Target);
        // The point (760, 510) is within the uncut width of Hanging, 490..790, but beyond the
        // mask, which ends at 690.
        Assert.True(Events.RaycastFront(new PointerEventData(Events) { Position = At(120f, 150f) }, front));
        Assert.Same(page["Back"], front[0].Target);
        // The point (440, 210) is inside Ghost, and below Left, which starts at y 260.
        Assert.True(Events.RaycastFront(new PointerEventData(Events) { Position = At(-200f, -150f) }, front));
        Assert.Same(page["Back"], front[0].Target);
    }

    [Fact]
    public void The_extra_hit_test_answers_only_when_the_interface_has_no_hit_and_targetless_hits_count_as_none()
    {
        BuildPage();
        var world = new SceneObject("World");
        var front = new List<RaycastResult>();
        int asked = 0;
        // Adds a hit without a target ahead of the real one, so the query has to pass over the
        // first entry to find World.
        Events.Raycaster = (_, list) =>
        {
            asked++;
            list.Add(new RaycastResult(null, null));
            list.Add(new RaycastResult(world, null));
        };
        try
        {
            Assert.True(Events.RaycastFront(new PointerEventData(Events) { Position = new Vector2(640f, 360f) }, front));
            Assert.Equal(0, asked);
            // The point (20, 20) is outside Back, so the extra test is the only source of a hit.
            Assert.True(Events.RaycastFront(new PointerEventData(Events) { Position = new Vector2(20f, 20f) }, front));
            Assert.Equal(1, asked);
            Assert.Same(world, Assert.Single(front).Target);
            // With World filtered out only the targetless hit is left, which must give false and
            // an empty list.
            Assert.False(Events.RaycastFront(new PointerEventData(Events) { Position = new Vector2(20f, 20f) }, front, o => o == world));
            Assert.Empty(front);
        }
        finally
        {
            Events.Raycaster = null;
        }
    }

    [Fact]
    public void A_rectangle_moved_to_another_parent_after_a_stable_span_is_placed_in_the_new_parent()
    {
        var a = UITestScene.Box(canvas.Transform, "A", new Vector2(200f, 200f), new Vector2(-300f, 0f));
        var b = UITestScene.Box(canvas.Transform, "B", new Vector2(200f, 200f), new Vector2(300f, 0f));
        var leaf = UITestScene.Box(a.Transform, "Leaf", new Vector2(20f, 20f));
        var inner = UITestScene.Box(leaf.Transform, "Inner", new Vector2(10f, 10f));
        Canvas.ForceUpdateCanvases();
        using (UISystem.BeginStableLayout())
        {
            // All offsets below A are zero, so Leaf and Inner share its centre, (340, 360).
            // Reading them here places them under A before the move.
            Assert.Equal(a.UIRect.ScreenRect.Center, inner.UIRect.ScreenRect.Center);
            using (UISystem.BeginStableLayout())
            {
                Assert.Equal(a.UIRect.ScreenRect.Center, leaf.UIRect.ScreenRect.Center);
            }
        }
        // Re-parenting is not announced: outside a span the moved ancestor is noticed by the rectangle below it.
        leaf.Transform.SetParent(b.Transform, worldPositionStays: false);
        // The local offset is kept by the move, so the centre goes from (340, 360) to that of B,
        // (940, 360).
        Assert.Equal(b.UIRect.ScreenRect.Center, inner.UIRect.ScreenRect.Center);
        using (UISystem.BeginStableLayout())
        {
            Assert.Equal(b.UIRect.ScreenRect.Center, inner.UIRect.ScreenRect.Center);
        }
    }
}
