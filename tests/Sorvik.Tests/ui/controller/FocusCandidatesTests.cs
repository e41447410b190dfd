/*
 * Checks which controls the controller navigation offers as focus candidates, and where
 * directional moves lead from them. A test builds controls on the FocusScene canvas, runs a tick
 * so that the navigation gathers its candidates, then reads Nav.Candidates or presses directions
 * and compares the selection. List supplies the scroll view that the scrolling and scrollbar tests
 * share. The last test skips the scene's controls and feeds bare rectangles to the static scoring
 * methods. Disposing the scene resets engine state that is shared across the process, so it has to
 * happen after each test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Tests.UI.Controller;

public sealed class FocusCandidatesTests : IDisposable
{
    private readonly FocusScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A vertical list of 300 × 200 at the canvas centre with <paramref name="count"/> 40-unit rows and a vertical scrollbar.</summary>
    private (ScrollView view, Button[] rows, Scrollbar bar) List(int count, float x = 0f)
    {
        var view = UIBuilder.ScrollView(scene.Canvas.Transform, new Vector2(300f, 200f), out var content);
        view.UIRect.AnchoredPosition = new Vector2(x, 0f);
        var rows = new Button[count];
        for (int i = 0; i < count; i++)
        {
            rows[i] = UIBuilder.Button(content.Transform, "Row" + i, null, size: new Vector2(200f, 40f), name: "Row" + i);
            // Ten rows of 40 need at least 400 units in a 200-unit view, so the last rows start
            // outside the viewport.
            rows[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        }
        var bar = Scrollbar.Create(view.Transform, ScrollbarDirection.BottomToTop);
        view.VerticalScrollbar = bar;
        // Lays the rows out at once, so that a caller can read screen rectangles without running a
        // tick first.
        Canvas.ForceUpdateCanvases();
        return (view, rows, bar);
    }

    /// <summary>
    /// Compares the vertical edges alone, with half a unit of slack for rounding; a row that sticks
    /// out sideways still counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The first two cases place the alpha limit: 0.001 hides the control and 0.002 does not. The
    /// next two switch off one flag each at full alpha. The last two let the child ignore its
    /// parents, which rescues it from interactable = false but not from an alpha of 0.0005.
    /// </summary>
    [Theory]
    [InlineData(0.001f, true, true, false, false)]
    [InlineData(0.002f, true, true, false, true)]
    [InlineData(1f, false, true, false, false)]
    [InlineData(1f, true, false, false, false)]
    [InlineData(1f, false, true, true, true)]
    [InlineData(0.0005f, false, true, true, false)]
    public void Groups_hide_faded_or_gated_controls(float alpha, bool interactable, bool blocksRaycasts, bool childIgnoresParents, bool reachable)
    {
        var panel = UIBuilder.Rect(scene.Canvas.Transform, "Panel");
        panel.SizeDelta = new Vector2(600f, 400f);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;
        var holder = UIBuilder.Rect(panel.Transform, "Holder");
        holder.SizeDelta = new Vector2(600f, 400f);
        if (childIgnoresParents)
        {
            // Ignoring the groups above frees the control from their flags, not from their alpha.
            holder.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        }
        var button = scene.Button("Button", 0f, 0f, holder.Transform);
        // Sits directly on the canvas, outside the group, as the control case: finding it shows
        // that candidates were gathered, so a missing button is due to the group.
        var free = scene.Button("Free", 0f, 250f);
        scene.Tick();

        Assert.Contains(free, scene.Nav.Candidates);
        Assert.Equal(reachable, scene.Nav.Candidates.Contains(button));
    }

    [Fact]
    public void A_disabled_canvas_or_transparent_face_hides_a_control()
    {
        var nested = UIBuilder.Rect(scene.Canvas.Transform, "Nested");
        nested.SizeDelta = new Vector2(400f, 200f);
        var canvas = nested.SceneObject.AddComponent<Canvas>();
        var inNested = scene.Button("InNested", 0f, 0f, nested.Transform);
        var ghost = scene.Button("Ghost", 0f, 200f);
        // Face and label are both cleared, which leaves the button nothing visible of its own.
        ghost.TargetGraphic!.Color = Color.Clear;
        ghost.GetComponentInChildren<Label>()!.Color = Color.Clear;
        scene.Tick();
        Assert.Contains(inNested, scene.Nav.Candidates);
        Assert.DoesNotContain(ghost, scene.Nav.Candidates);

        canvas.Enabled = false;
        // Gathers again without a tick, so the result depends on the canvas being disabled and not
        // on any input or time step.
        scene.Nav.RefreshCandidates();
        Assert.DoesNotContain(inNested, scene.Nav.Candidates);
    }

    [Fact]
    public void A_control_covered_by_a_popup_counts_only_where_a_probe_reaches_it()
    {
        var covered = scene.Button("Covered", 0f, 0f);
        var partly = scene.Button("Partly", 0f, 200f);
        // A plain canvas in front, not registered with UIBlocker as FocusScene.Popup does. No
        // modal scope comes into play, and what removes a control is the coverage itself.
        var cover = UIBuilder.Canvas("Cover", 5);
        var full = UIBuilder.Rect(cover.Transform, "Full").SceneObject.AddComponent<Image>();
        // Measures 200 × 60 over a 160 × 40 button with the same centre, so it overlaps by 20 at
        // the sides and 10 above and below, leaving no point of the button open.
        full.UIRect.SizeDelta = new Vector2(200f, 60f);
        // Covers the left half of the second button, centre included: the probe inside its right edge still hits it.
        var half = UIBuilder.Rect(cover.Transform, "Half").SceneObject.AddComponent<Image>();
        half.UIRect.SizeDelta = new Vector2(100f, 60f);
        // Spans x from -85 to 15 while the button spans -80 to 80, so the strip from 15 to 80
        // stays open.
        half.UIRect.AnchoredPosition = new Vector2(-35f, 200f);
        scene.Tick();

        Assert.DoesNotContain(covered, scene.Nav.Candidates);
        Assert.Contains(partly, scene.Nav.Candidates);
    }

    [Fact]
    public void A_row_scrolled_out_is_reachable_and_moving_onto_it_scrolls_it_in()
    {
        var (view, rows, _) = List(10);
        scene.Tick();
        scene.Nav.RefreshCandidates();
        var viewport = view.Viewport!.ScreenRect;
        Assert.False(Inside(rows[9].UIRect.ScreenRect, viewport));
        // Being outside the viewport does not drop a row from the candidates; otherwise the moves
        // below would stop at the last visible row.
        Assert.Contains(rows[9], scene.Nav.Candidates);

        scene.Nav.Select(rows[0]);
        // Nine presses lead from row 0 to row 9, one row each. Press releases the direction
        // afterwards, so no press is swallowed as part of a longer hold.
        for (int i = 0; i < 9; i++)
        {
            scene.Press(FocusScene.Down);
        }
        Assert.Same(rows[9], scene.Selected);
        Assert.True(Inside(rows[9].UIRect.ScreenRect, view.Viewport.ScreenRect));
        Assert.False(Inside(rows[0].UIRect.ScreenRect, view.Viewport.ScreenRect));

        // Up again to the first row scrolls back to the top.
        for (int i = 0; i < 9; i++)
        {
            scene.Press(FocusScene.Up);
        }
        Assert.Same(rows[0], scene.Selected);
        Assert.True(Inside(rows[0].UIRect.ScreenRect, view.Viewport.ScreenRect));
    }

    [Fact]
    public void Right_from_a_list_goes_to_its_scrollbar_and_left_comes_back_at_the_same_height()
    {
        var (_, rows, bar) = List(10);
        // Starts at x = 220, clear of the list's right edge at 150, so a move to the right can
        // reach the bar first and this button after it.
        var beyond = scene.Button("Beyond", 300f, 0f);
        scene.Tick();
        scene.Nav.Select(rows[0]);
        scene.Idle();

        // The bar's centre is level with a middle row; entering at the first row's height leads back to it.
        scene.Press(FocusScene.Right);
        Assert.Same(bar, scene.Selected);
        // The remembered height is tied to the bar that was entered, and the move left relies on
        // it instead of the bar's own centre.
        Assert.Same(bar, scene.Nav.AnchorOwner);
        scene.Press(FocusScene.Left);
        Assert.Same(rows[0], scene.Selected);

        // Entering a second time shows that the bar is a stop on the way and not a dead end:
        // another press to the right leaves it for the button beyond.
        scene.Press(FocusScene.Right);
        Assert.Same(bar, scene.Selected);
        scene.Press(FocusScene.Right);
        Assert.Same(beyond, scene.Selected);
    }

    [Fact]
    public void The_scrollbar_route_survives_a_popup()
    {
        var (_, rows, bar) = List(10);
        scene.Tick();
        scene.Nav.Select(rows[3]);
        scene.Idle();
        scene.Press(FocusScene.Right);
        Assert.Same(bar, scene.Selected);
        // Kept from before the popup, to show below that suspending and restoring the focus leaves
        // the anchor's value unchanged.
        var anchor = scene.Nav.ScrollbarAnchor;

        var popup = scene.Popup("Popup", 10);
        scene.Button("Ok", 0f, 0f, popup.Transform);
        scene.Idle();
        Assert.NotSame(bar, scene.Selected);
        // Deactivating the canvas closes the popup; the next tick notices and gives the focus
        // back.
        popup.SceneObject.SetActive(false);
        scene.Idle();

        Assert.Same(bar, scene.Selected);
        Assert.Same(bar, scene.Nav.AnchorOwner);
        Assert.Equal(anchor, scene.Nav.ScrollbarAnchor);
        // The selection alone would not prove the route is intact. Returning to row 3 shows that
        // the restored anchor still steers the move.
        scene.Press(FocusScene.Left);
        Assert.Same(rows[3], scene.Selected);
    }

    [Fact]
    public void An_open_dropdown_narrows_the_candidates_and_its_fading_copy_never_takes_focus()
    {
        var dropdown = Dropdown.Create(scene.Canvas.Transform, ["One", "Two", "Three"], 0, null, name: "Dropdown");
        dropdown.UIRect.AnchoredPosition = new Vector2(0f, 100f);
        dropdown.AlphaFadeSpeed = 10f; // still fading for the whole test
        var below = scene.Button("Below", 0f, 0f);
        scene.Tick();
        scene.Nav.Select(dropdown);
        scene.Idle();

        // Time is moved by hand here because Press covers directions and not submit or cancel.
        scene.Now += 0.02f;
        scene.Tick(submit: true);
        scene.Idle();
        Assert.NotNull(scene.Nav.DropdownScope);
        // Three options give three candidates: the dropdown itself and the button below are left
        // out while its list is open.
        Assert.Equal(3, scene.Nav.Candidates.Count);
        Assert.All(scene.Nav.Candidates, c => Assert.IsType<Toggle>(c));
        Assert.DoesNotContain(below, scene.Nav.Candidates);
        // Index 0 is the value the dropdown was created with, and the focus starts on that option.
        Assert.Same(dropdown.Items[0], scene.Selected);

        scene.Now += 0.02f;
        scene.Tick(cancel: true);
        // Read before Idle, since the flag describes the tick that carried the cancel.
        Assert.True(scene.Nav.CancelHandled);
        scene.Idle();
        Assert.NotNull(dropdown.ListCanvas); // still on screen, fading
        Assert.Null(scene.Nav.DropdownScope);
        Assert.Same(dropdown, scene.Selected);
        Assert.DoesNotContain(scene.Nav.Candidates, c => c is Toggle);
        Assert.Contains(below, scene.Nav.Candidates); // under the fading list, which hit tests look through

        scene.Press(FocusScene.Down);
        Assert.Same(below, scene.Selected);
    }

    [Fact]
    public void Reading_order_puts_a_higher_control_before_one_further_left()
    {
        var right = scene.Button("HighRight", 300f, 100f);
        scene.Button("LowLeft", -300f, 0f);
        scene.Tick();
        // Nothing was selected before the tick, so the navigation chose by itself. Being 100 units
        // higher outweighs being 600 units further right.
        Assert.Same(right, scene.Selected);
        Assert.Same(right, scene.Nav.NearestOrFirst(false));
    }

    [Fact]
    public void Scores_prefer_what_lies_ahead_and_in_line()
    {
        var origin = new Rect(0f, 0f, 100f, 40f);
        var inLine = new Rect(0f, -100f, 100f, 40f);
        var offset = new Rect(200f, -100f, 100f, 40f);
        // Lies at y 100 to 140, above the origin, while the direction points down; an infinite
        // score rules it out.
        var behind = new Rect(0f, 100f, 100f, 40f);
        var down = new Vector2(0f, -1f);
        Assert.True(float.IsPositiveInfinity(AdaptiveControllerNavigation.DirectionalRectScore(origin, behind, down)));
        float a = AdaptiveControllerNavigation.DirectionalRectScore(origin, inLine, down);
        float b = AdaptiveControllerNavigation.DirectionalRectScore(origin, offset, down);
        // The gap runs from y = 0 down to -60, which is 60. The centres are 100 apart, squared
        // 10000, and that term adds 0.1, for a score of 60.1.
        Assert.Equal(60f + 0.001f * 10000f / 100f, a, 4);
        // The gap ahead is again 60. Sideways, x = 100 to 200 leaves a gap of 100, weighted by 3.
        // The centres differ by (200, -100), squared 50000, which adds 0.5, for a score of 360.5.
        Assert.Equal(60f + 3f * 100f + 0.001f * 50000f / 100f, b, 4);
        // Spans x from 50 to 150 and overlaps the origin's 0 to 100; any overlap makes the
        // sideways gap zero, even when the centres are not in line.
        Assert.Equal(0f, AdaptiveControllerNavigation.PerpendicularGap(origin, new Rect(50f, -100f, 100f, 40f), down));
    }
}
