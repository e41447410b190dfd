/*
 * Tests buttons, sliders, toggles and text fields through their own members and through simulated
 * input. The constructor resets the UI scene and makes a canvas; xUnit builds a new instance for
 * each test case, so each starts with its own canvas. The tests place controls on it, send keys,
 * clicks or pointer frames through UITestScene, then read control state, the selected object or
 * the lists that callbacks fill.
 */
using System.Numerics;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class ControlTests
{
    private readonly Canvas canvas;

    public ControlTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    private static EventSystem Events => EventSystem.Current!;

    [Fact]
    public void Navigation_follows_explicit_neighbours_and_otherwise_the_nearest_control_that_way()
    {
        var clicks = new List<string>();
        // Y grows upwards here: from Top, Middle is 100 units down and Bottom 200, so Middle is
        // the nearest.
        var top = Button("Top", new Vector2(0, 100), clicks);
        var middle = Button("Middle", Vector2.Zero, clicks);
        var bottom = Button("Bottom", new Vector2(0, -100), clicks);
        var right = Button("Right", new Vector2(400, 0), clicks);

        Assert.Same(middle, top.FindSelectableOnDown());
        Assert.Same(right, middle.FindSelectableOnRight());
        Assert.Null(bottom.FindSelectableOnDown());
        middle.Interactable = false;
        Assert.Same(bottom, top.FindSelectableOnDown());
        middle.Interactable = true;

        top.Navigation = Sorvik.Engine.UI.Navigation.Explicit(down: bottom);
        Assert.Same(bottom, top.FindSelectableOnDown());
        // An explicit setting does not fall back to the search: only down was given, so right
        // finds nothing.
        Assert.Null(top.FindSelectableOnRight());
        // None also takes Bottom out of its neighbours' automatic search. The setting goes back to
        // Automatic below because the Up key later has to search from Bottom.
        bottom.Navigation = Sorvik.Engine.UI.Navigation.None;
        Assert.Null(middle.FindSelectableOnDown());
        bottom.Navigation = Sorvik.Engine.UI.Navigation.Automatic;

        // Keys: the first arrow selects the first control, then arrows move, Enter clicks.
        UITestScene.Key(KeyCodes.DownArrow);
        Assert.Same(top.SceneObject, Events.SelectedObject);
        UITestScene.Key(KeyCodes.DownArrow);
        Assert.Same(bottom.SceneObject, Events.SelectedObject); // explicit, skipping the middle one
        // The explicit link works one way only: Up from Bottom searches and stops at Middle, 100
        // units away, not at Top.
        UITestScene.Key(KeyCodes.UpArrow);
        Assert.Same(middle.SceneObject, Events.SelectedObject);
        Assert.Equal(SelectionState.Selected, middle.CurrentState);
        UITestScene.Key(KeyCodes.Return);
        Assert.Equal(new[] { "Middle" }, clicks);

        // A controller layer that navigates by itself turns the keys off.
        Events.SendNavigationEvents = false;
        UITestScene.Key(KeyCodes.RightArrow);
        Assert.Same(middle.SceneObject, Events.SelectedObject);
        // Only the key handling is off; a direct call still moves the selection.
        Assert.True(Events.Navigate(MoveDirection.Right));
        Assert.Same(right.SceneObject, Events.SelectedObject);
    }

    /// <summary>
    /// Each row gives the range, the whole-number flag, the value set and the value expected. 12 is
    /// cut to 10, -2 is raised to 0, and NaN falls to the minimum. With whole numbers on, 3.5
    /// becomes 4, which is the result both for halves rounded to even and for halves rounded away
    /// from zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.5f, 3.5f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, false, -2f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded_whether_or_not_they_notify(float min, float max, bool whole, float set, float expected)
    {
        var events = new List<float>();
        var slider = UIBuilder.Slider(canvas.Transform, min, max, 5f, events.Add, whole);

        slider.SetValueWithoutNotify(set);
        Assert.Equal(expected, slider.Value);
        Assert.Empty(events);

        // Going back to 5 silently makes the assignment below a real change, so exactly one event
        // arrives and carries the cleaned value, such as 10 for 12. An expected 5 would be no
        // change and raise nothing.
        slider.SetValueWithoutNotify(5f);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected == 5f ? Array.Empty<float>() : new[] { expected }, events);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_the_arrow_keys_and_moves_its_fill()
    {
        var events = new List<float>();
        var slider = UIBuilder.Slider(canvas.Transform, 0f, 4f, 1f, events.Add, width: 300);
        Canvas.ForceUpdateCanvases();
        var track = slider.FillRect!.ParentRect!.ScreenRect;

        // Three quarters along a track for 0 to 4 is 3, and the value is set while the button is
        // still down.
        UITestScene.Frame(new Vector2(track.X + track.Width * 0.75f, 360), buttonDown: true);
        Assert.Equal(3f, slider.Value, 3);
        UITestScene.Frame(new Vector2(track.X + track.Width * 0.75f, 360));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(track.Width * 0.75f, slider.FillRect.ScreenRect.Width, 2);

        // One key press steps by 0.4, a tenth of the range: 3 - 0.4 = 2.6. With the pointer press
        // that makes two events; the release at the same spot adds none.
        UITestScene.Key(KeyCodes.LeftArrow);
        Assert.Equal(2.6f, slider.Value, 3);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var changes = new List<bool>();
        var toggle = UIBuilder.Toggle(canvas.Transform, "Sound", false, changes.Add);
        Assert.False(toggle.Graphic!.Enabled);

        UITestScene.Click(toggle.UIRect.ScreenRect.Center);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, changes);
        Assert.False(toggle.Graphic.Enabled);
    }

    [Fact]
    public void A_text_field_takes_the_keyboard_while_focused_and_reports_submit_and_end_edit()
    {
        var field = UIBuilder.InputField(canvas.Transform, "Name", "Old");
        var other = Button("Other", new Vector2(0, -150), new List<string>());
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Assert.False(InputField.HasKeyboardFocus);

        UITestScene.Click(field.UIRect.ScreenRect.Center);
        Assert.True(field.IsFocused);
        Assert.True(InputField.HasKeyboardFocus);
        field.SelectAll();
        UITestScene.Type("Anna");
        Assert.Equal("Anna", field.Text);
        Assert.Equal("Anna", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);

        // The caret goes from 4 to 3 and Backspace removes the second n, leaving "Ana" with the
        // caret at 2. Of the text typed next the tab is dropped and the letter goes in, which
        // moves the caret to 3.
        UITestScene.Key(KeyCodes.LeftArrow);
        UITestScene.Key(KeyCodes.Backspace);
        UITestScene.Type("\tм");
        Assert.Equal("Anмa", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // Arrow keys edit the text instead of moving the selection.
        UITestScene.Key(KeyCodes.DownArrow);
        Assert.Same(field.SceneObject, Events.SelectedObject);

        UITestScene.Key(KeyCodes.Return);
        Assert.Equal(new[] { "Anмa" }, submitted);
        Assert.Equal(new[] { "Anмa" }, ended);
        Assert.False(InputField.HasKeyboardFocus);

        // Escape restores the text from before editing; clicking elsewhere keeps the edit.
        field.ActivateInputField();
        UITestScene.Type("!!");
        UITestScene.Key(KeyCodes.Escape);
        Assert.Equal("Anмa", field.Text);
        field.ActivateInputField();
        UITestScene.Type("?");
        UITestScene.Click(other.UIRect.ScreenRect.Center);
        Assert.Equal("Anмa?", field.Text);
        Assert.False(field.IsFocused);
        // Return, Escape and the click elsewhere ended one edit each.
        Assert.Equal(3, ended.Count);
    }

    [Fact]
    public void A_masked_text_field_shows_one_mask_character_per_character_and_keeps_the_typed_text()
    {
        var field = UIBuilder.InputField(canvas.Transform, "Password");
        field.MaskCharacter = '*';
        UITestScene.Click(field.UIRect.ScreenRect.Center);
        UITestScene.Type("wM1 ");
        Assert.Equal("wM1 ", field.Text);
        Assert.Equal("****", field.TextComponent!.Text);

        // The caret lands by the widths of what is shown: the middle of the masks is index 2.
        var rect = field.TextComponent.UIRect.ScreenRect;
        // Measures two mask characters, not the typed letters, whose widths can differ, and scales
        // the result to screen pixels.
        float mask = TextLayout.MeasureWidth(field.TextComponent.Font, field.TextComponent.FontSize, field.TextComponent.FontStyle, "**")
            * field.TextComponent.UIRect.PixelScale.X;
        Assert.Equal(2, field.CaretIndexAt(new Vector2(rect.X + mask, rect.Center.Y)));

        field.MaskCharacter = '\0';
        Assert.Equal("wM1 ", field.TextComponent.Text);
    }

    /// <summary>
    /// The name doubles as label, object name and the entry added to the list on each click.
    /// </summary>
    private Button Button(string name, Vector2 offset, List<string> clicks)
    {
        var button = UIBuilder.Button(canvas.Transform, name, () => clicks.Add(name), name: name);
        button.UIRect.AnchoredPosition = offset;
        return button;
    }
}
