/*
 * Checks which interface object the pointer hits and which events follow, using real frames on a
 * 1280 × 720 screen. The constructor starts a fresh scene with one canvas, and the tests fill it
 * through UITestScene.Box or UIBuilder. Hit tests are asked of the current EventSystem directly,
 * while clicks, wheel and drags are written into the engine's input and take effect when a frame
 * runs. Input for a frame therefore has to be set after BeginFrame and before Frames.Run.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>
    /// The middle of the 1280 × 720 screen that UITestScene.Start sets, where a box without an
    /// offset is centred.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly Canvas canvas;

    public PointerTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    private static EventSystem Events => EventSystem.Current!;

    [Fact]
    public void Pointer_over_UI_counts_only_blocking_graphics_that_are_shown_under_it()
    {
        var panel = UITestScene.Box(canvas.Transform, "Panel", new Vector2(200, 200));
        Assert.NotNull(EventSystem.Current);
        Assert.True(Events.IsPointerOverUI(Centre));
        // The panel covers 540 to 740 across and 260 to 460 up, so (10, 10) lies outside it.
        Assert.False(Events.IsPointerOverUI(new Vector2(10, 10)));

        panel.RaycastTarget = false;
        Assert.False(Events.IsPointerOverUI(Centre));
        // Each switch is put back before the next one is tried, so that a miss has a single cause.
        panel.RaycastTarget = true;

        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f; // invisible still blocks
        Assert.True(Events.IsPointerOverUI(Centre));
        group.BlocksRaycasts = false;
        Assert.False(Events.IsPointerOverUI(Centre));
        group.BlocksRaycasts = true;

        // A child outside a clipping mask cannot be hit where it is clipped away.
        panel.SceneObject.AddComponent<RectMask>();
        // The child spans 275 to 325 right of the centre, but the masked panel ends at 100, so the
        // whole child is clipped.
        UITestScene.Box(panel.Transform, "Outside", new Vector2(50, 50), new Vector2(300, 0));
        Assert.False(Events.IsPointerOverUI(Centre + new Vector2(300, 0)));

        panel.SceneObject.SetActive(false);
        Assert.False(Events.IsPointerOverUI(Centre));
    }

    [Fact]
    public void Hits_come_front_to_back_across_siblings_and_canvas_sorting()
    {
        var back = UITestScene.Box(canvas.Transform, "Back", new Vector2(200, 200));
        var front = UITestScene.Box(canvas.Transform, "Front", new Vector2(100, 100));
        var overlay = UIBuilder.Canvas("Overlay", sortingOrder: 5);
        var top = UITestScene.Box(overlay.Transform, "Top", new Vector2(50, 50));
        // Made later but sorted below: drawn first, hit last.
        var under = UIBuilder.Canvas("Under", sortingOrder: -5);
        // All four boxes contain the centre, so only the order of the hits is in question.
        var bottom = UITestScene.Box(under.Transform, "Bottom", new Vector2(400, 400));

        var data = new PointerEventData(Events) { Position = Centre };
        var hits = new List<RaycastResult>();
        Events.RaycastAll(data, hits);

        // Canvas sorting decides first (5, 0, -5); within one canvas the later sibling, Front,
        // comes before Back.
        Assert.Equal(new[] { "Top", "Front", "Back", "Bottom" }, hits.Select(h => h.Target!.Name));
        Assert.Same(overlay, hits[0].Module);
        Assert.Same(front, hits[1].Graphic);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_control_in_enter_down_up_click_order()
    {
        var log = new List<string>();
        var lower = UIBuilder.Button(canvas.Transform, "Lower", () => log.Add("Lower clicked"), name: "Lower");
        // Both buttons sit in the same place, and Upper is the later sibling, so it covers Lower.
        var upper = UIBuilder.Button(canvas.Transform, "Upper", () => log.Add("Upper clicked"), name: "Upper");
        // The probes write into the same list as the click actions, which makes their relative
        // order visible.
        lower.SceneObject.AddComponent<EventProbe>().Log = log;
        upper.SceneObject.AddComponent<EventProbe>().Log = log;

        UITestScene.Click(Centre);

        Assert.Equal(new[] { "Upper.enter", "Upper.down", "Upper.up", "Upper clicked", "Upper.click" }, log);
        Assert.Same(upper.SceneObject, Events.SelectedObject);
        Assert.Equal(SelectionState.Highlighted, upper.CurrentState);

        // Released somewhere else, a press is no click; leaving sends exit.
        log.Clear();
        // The pointer is still over Upper from the click, so no second enter is logged.
        UITestScene.Frame(Centre, buttonDown: true);
        // This frame moves away and releases at once: exit comes before up, and up still goes to
        // the pressed button.
        UITestScene.Frame(new Vector2(5, 5));
        Assert.Equal(new[] { "Upper.down", "Upper.exit", "Upper.up" }, log);

        // A canvas group that forbids interaction stops the click (events still arrive, the action does not run).
        log.Clear();
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        UITestScene.Click(Centre);
        Assert.DoesNotContain("Upper clicked", log);
        Assert.Equal(SelectionState.Disabled, upper.CurrentState);
    }

    [Fact]
    public void Wheel_and_drag_scroll_a_view_within_its_content()
    {
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(300, 200), out var content);
        // Twenty items of height 30 need at least 600, three times the view's 200, so there is
        // something to scroll.
        for (int i = 0; i < 20; i++)
        {
            var item = UIBuilder.Label(content.Transform, "Item " + i, 20);
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        }
        // With inertia the content could go on moving after the release and blur the final
        // position.
        scroll.Inertia = false;
        UITestScene.Frame(Centre);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // The input is written out here because UITestScene.Frame sets no wheel value; the pointer
        // stays at the centre from the frame before.
        Sorvik.Engine.Input.Input.BeginFrame();
        Sorvik.Engine.Input.Input.MouseScroll = -1f; // towards the player: down the list
        TestSupport.Frames.Run(1);
        float afterWheel = scroll.VerticalNormalizedPosition;
        // The wheel must move the view off its top (1) without reaching the end (0).
        Assert.InRange(afterWheel, 0.01f, 0.99f);

        // Dragging far up pulls the content to its end and no further.
        UITestScene.Frame(Centre, buttonDown: true);
        for (int i = 1; i <= 10; i++)
        {
            Sorvik.Engine.Input.Input.BeginFrame();
            Sorvik.Engine.Input.Input.MousePosition = Centre + new Vector2(0, 100 * i);
            Sorvik.Engine.Input.Input.MouseDelta = new Vector2(0, 100);
            Sorvik.Engine.Input.Input.SetMouseButton(0, true);
            TestSupport.Frames.Run(1);
        }
        // The release happens where the last drag step ended, so it adds no movement of its own.
        UITestScene.Frame(Centre + new Vector2(0, 1000));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        var view = scroll.Viewport!.ScreenRect;
        // Equal lower edges show that the content stopped at its end instead of being pulled past
        // it.
        Assert.Equal(view.Y, content.ScreenRect.Y, 2);
    }
}
