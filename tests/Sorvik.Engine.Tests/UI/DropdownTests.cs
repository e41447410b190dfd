/*
 * Tests the dropdown from opening its list through choosing, cancelling and fading out to its
 * limits on values. Make builds one on the canvas, and its callback appends each reported value to
 * the changes list, which shows whether an action raised a change. Showing creates a separate list
 * canvas under the dropdown. Closing clears IsExpanded at once, while that canvas lives on until
 * its fade has run in later frames, so the fade test steps frames itself.
 */
using System.Numerics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class DropdownTests
{
    private readonly Canvas canvas;
    private readonly List<int> changes = new();

    public DropdownTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas", sortingOrder: 5);
    }

    private static EventSystem Events => EventSystem.Current!;

    private Dropdown Make(int count, int value = 1)
    {
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            names.Add("Option " + i);
        }
        // Creating with a starting value must not report it: the tests that expect no changes rely
        // on this.
        var dropdown = Dropdown.Create(canvas.Transform, names, value, changes.Add);
        dropdown.UIRect.AnchoredPosition = new Vector2(0f, 200f);
        // Brings the screen rectangles up to date, since a test may click at the dropdown's own
        // straight away.
        Canvas.ForceUpdateCanvases();
        return dropdown;
    }

    [Fact]
    public void Opening_shows_a_child_canvas_sorted_above_its_parent_with_the_chosen_entry_selected()
    {
        var dropdown = Make(3);
        Assert.Equal("Option 1", dropdown.CaptionText!.Text);
        Assert.Null(dropdown.ListCanvas);

        UITestScene.Click(dropdown.UIRect.ScreenRect.Center);

        Assert.True(dropdown.IsExpanded);
        var list = dropdown.ListCanvas!;
        Assert.True(list.IsActiveAndEnabled && list.OverrideSorting && list.SortsOnItsOwn);
        Assert.True(list.Transform.IsChildOf(dropdown.Transform));
        Assert.True(list.SortingOrder > canvas.SortingOrder);
        // Last in draw order means drawn over the other canvases.
        Assert.Same(list, Canvas.InDrawOrder[^1]);
        Assert.Equal(3, dropdown.Items.Count);
        Assert.Equal(new[] { false, true, false }, dropdown.Items.Select(t => t.IsOn));
        Assert.All(dropdown.Items, t => Assert.True(t.Transform.IsChildOf(dropdown.ListScrollView!.Content!.Transform)));
        Assert.Same(dropdown.Items[1].SceneObject, Events.SelectedObject);
        // The list hangs under the dropdown and the pointer reaches its entries.
        var entry = dropdown.Items[2].UIRect.ScreenRect;
        // Screen Y grows upwards, so the entry's top edge must not be above the dropdown's bottom
        // edge.
        Assert.True(entry.YMax <= dropdown.UIRect.ScreenRect.Y);
        Assert.True(Events.IsPointerOverUI(entry.Center));
    }

    [Fact]
    public void Choosing_an_entry_sets_the_value_once_and_the_list_fades_out_without_taking_the_pointer()
    {
        var dropdown = Make(3);
        var behind = UITestScene.Box(canvas.Transform, "Behind", new Vector2(400f, 400f), new Vector2(0f, 0f));
        behind.Transform.SetAsFirstSibling();
        dropdown.Show();
        Canvas.ForceUpdateCanvases();
        // Taken while the list is open, because the raycast further down aims at this spot after
        // the list has closed.
        var entryPoint = dropdown.Items[2].UIRect.ScreenRect.Center;

        // Selecting and submitting goes through the event system, as opposed to setting Value
        // directly.
        dropdown.Items[2].Select();
        Assert.True(Events.Submit());

        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Option 2", dropdown.CaptionText!.Text);
        Assert.False(dropdown.IsExpanded);
        Assert.Same(dropdown.SceneObject, Events.SelectedObject);
        // Still drawn while it fades, but pointer and controls look through it.
        var fading = dropdown.ListCanvas!;
        Assert.True(fading.IsActiveAndEnabled);
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = entryPoint }, hits);
        Assert.DoesNotContain(hits, h => h.Target!.Transform.IsChildOf(fading.Transform));
        Assert.False(dropdown.Items[2].IsInteractable());

        // Three frames at 1/60 s make 0.05 s, part of the way through the fade. The 0.2 s that
        // follow are 12 more frames, 0.25 s in all, by which time the list canvas is destroyed.
        Frames.Run(3);
        float alpha = fading.SceneObject.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(alpha, 0.01f, 0.95f);
        Frames.RunFor(0.2f);
        Assert.True(fading.IsDestroyed);
        Assert.Null(dropdown.ListCanvas);
        Assert.Empty(dropdown.Items);
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void Cancel_from_an_entry_and_a_press_beside_the_list_close_it_unchanged()
    {
        var dropdown = Make(3);
        dropdown.Show();
        Assert.True(Events.Cancel());
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Same(dropdown.SceneObject, Events.SelectedObject);

        // Reopening removes the fading copy at once; a press anywhere else lands on the blocker.
        dropdown.Show();
        // No frame has run since Cancel, so the old list would still be fading here. A single
        // canvas under the dropdown means that only the new list is left.
        Assert.Single(dropdown.SceneObject.GetComponentsInChildren<Canvas>());
        UITestScene.Click(new Vector2(40f, 40f));
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(changes);

        // Choosing the entry already chosen keeps it and raises nothing.
        dropdown.Show();
        dropdown.Items[1].Select();
        Events.Submit();
        Assert.Equal(1, dropdown.Value);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_long_list_scrolls_with_a_bar_and_opens_on_the_chosen_entry()
    {
        var dropdown = Make(30, value: 20);
        dropdown.Show();
        Canvas.ForceUpdateCanvases();
        var scroll = dropdown.ListScrollView!;
        Assert.NotNull(scroll.VerticalScrollbar);
        Assert.True(scroll.VerticalScrollbar!.SceneObject.ActiveInHierarchy);
        var view = scroll.Viewport!.ScreenRect;
        var chosen = dropdown.Items[20].UIRect.ScreenRect;
        // Half a pixel of slack keeps small rounding differences from failing the check.
        Assert.True(chosen.Y >= view.Y - 0.5f && chosen.YMax <= view.YMax + 0.5f, $"{chosen} outside {view}");
        Assert.True(dropdown.ListCanvas!.UIRect.ScreenRect.Height <= dropdown.MaxListHeight + 0.5f);

        var shortOne = Make(2);
        shortOne.Show();
        Assert.False(shortOne.ListScrollView!.VerticalScrollbar!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Values_stay_within_the_options_and_a_disabled_dropdown_does_not_open()
    {
        var dropdown = Make(3);
        // With three options the valid range is 0 to 2, so 9 becomes 2 and -4 becomes 0, and the
        // callback gets the clamped values.
        dropdown.Value = 9;
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = -4;
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(new[] { 2, 0 }, changes);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText!.Text);

        dropdown.AddOptions(new[] { "A", "B" });
        dropdown.Interactable = false;
        dropdown.Show();
        Assert.Null(dropdown.ListCanvas);
        dropdown.Interactable = true;
        dropdown.Show();
        dropdown.SceneObject.SetActive(false);
        // One frame is enough here: deactivating the dropdown does not wait for the fade, which
        // after an ordinary close is still running three frames later.
        Frames.Run(1);
        Assert.Null(dropdown.ListCanvas);
        Assert.False(dropdown.IsExpanded);
    }
}
