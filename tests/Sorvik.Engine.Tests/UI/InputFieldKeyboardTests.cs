/*
 * Checks the text field's dealings with the keyboard: the screen area reported for it, the mode
 * number chosen for it, and how selection, typing and keys start, change and end an edit. The area
 * is computed by a static method from plain numbers, while the other tests build a field on the
 * canvas and drive it through the event system, simulated typing or direct key calls.
 */
using System.Numerics;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class InputFieldKeyboardTests
{
    private readonly Canvas canvas;

    public InputFieldKeyboardTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    [Theory]
    // A 20-pixel field at the top of a 720-pixel screen.
    [InlineData(100f, 700f, 300f, 20f, 1280, 720, 100, 0, 300, 20)]
    // Past the right edge: the width is cut to the screen.
    [InlineData(1200f, 300f, 200f, 40.5f, 1280, 720, 1200, 379, 80, 41)]
    // Left of and below the screen: the corner is clamped onto it, the size keeps at least 1 pixel.
    [InlineData(-50.5f, -100f, 0.2f, 0f, 1280, 720, 0, 719, 1, 1)]
    // Fractions: the corner floors, the size ceils.
    [InlineData(10.7f, 500.2f, 99.1f, 19.9f, 1280, 720, 10, 199, 100, 20)]
    // No screen at all.
    [InlineData(10f, 10f, 10f, 10f, 0, 0, 0, 0, 1, 1)]
    public void KeyboardBoundsMeasureFromTheTopLeftAndStayOnScreen(float x, float y, float w, float h, int width, int height,
        int ex, int ey, int ew, int eh)
    {
        // The input rectangle has its origin at the bottom left, so the top is the screen height
        // minus y and h. In the second case 720 - 340.5 = 379.5 floors to 379, the height 40.5
        // ceils to 41, and the width is 1280 - 1200 = 80.
        Assert.Equal(new RectInt(ex, ey, ew, eh), InputField.KeyboardBounds(new Rect(x, y, w, h), width, height));
    }

    [Fact]
    public void KeyboardBoundsOfAnUnrepresentableRectangleStayOnScreen()
    {
        var bounds = InputField.KeyboardBounds(new Rect(float.PositiveInfinity, float.NaN, float.PositiveInfinity, float.NegativeInfinity), 1280, 720);
        Assert.InRange(bounds.X, 0, 1279);
        Assert.InRange(bounds.Y, 0, 719);
        // The limit depends on X, so the right edge may not pass 1280. X is at most 1279, which
        // leaves room for the minimum width of 1.
        Assert.InRange(bounds.Width, 1, 1280 - bounds.X);
        Assert.InRange(bounds.Height, 1, 720 - bounds.Y);
    }

    [Theory]
    [InlineData(InputFieldContentType.IntegerNumber, InputFieldLineType.MultiLineNewline, 3)]
    [InlineData(InputFieldContentType.DecimalNumber, InputFieldLineType.SingleLine, 3)]
    [InlineData(InputFieldContentType.Pin, InputFieldLineType.SingleLine, 3)]
    [InlineData(InputFieldContentType.EmailAddress, InputFieldLineType.MultiLineNewline, 2)]
    [InlineData(InputFieldContentType.Standard, InputFieldLineType.MultiLineNewline, 1)]
    [InlineData(InputFieldContentType.Standard, InputFieldLineType.MultiLineSubmit, 0)]
    [InlineData(InputFieldContentType.Password, InputFieldLineType.SingleLine, 0)]
    public void KeyboardModeFollowsContentThenLineType(InputFieldContentType content, InputFieldLineType line, int mode)
    {
        // An integer field gives 3 even with a newline line type, while a standard field with the
        // same line type gives 1, so the line type counts only where the content does not decide.
        var field = UIBuilder.InputField(canvas.Transform, "Field");
        field.ContentType = content;
        field.LineType = line;
        Assert.Equal(mode, field.KeyboardMode);
    }

    [Fact]
    public void SelectionStartsEditingOnlyWithTheSwitchOn()
    {
        var field = UIBuilder.InputField(canvas.Transform, "Field");
        var events = EventSystem.Current!;
        events.SetSelected(field.SceneObject);
        Assert.False(field.IsFocused);

        // Clears the selection first, so that selecting the same field again is a real change.
        events.SetSelected(null);
        field.ShouldActivateOnSelect = true;
        events.SetSelected(field.SceneObject);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void KeysSentByCodeEndTheEditKeepingTheSelection()
    {
        var field = UIBuilder.InputField(canvas.Transform, "Field", "Old");
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        field.ActivateInputField();
        UITestScene.Type("er");
        // Typing made the text longer than "Old", and Escape must put back the text from the start
        // of the edit.
        field.ProcessKeyEvent(KeyCodes.Escape);
        Assert.Equal("Old", field.Text);
        Assert.False(field.IsFocused);

        field.ActivateInputField();
        UITestScene.Type("!");
        field.ProcessKeyEvent(KeyCodes.Return);
        // The list holds one entry, which also shows that the edit ended by Escape did not submit.
        Assert.Equal(new[] { "Old!" }, submitted);
        Assert.False(field.IsFocused);
        Assert.Same(field.SceneObject, EventSystem.Current!.SelectedObject);
    }

    [Fact]
    public void AReadOnlyFieldTakesNoTyping()
    {
        var field = UIBuilder.InputField(canvas.Transform, "Field", "Fixed");
        field.ReadOnly = true;
        field.ActivateInputField();
        UITestScene.Type("x");
        UITestScene.Key(KeyCodes.Backspace);
        UITestScene.Key(KeyCodes.LeftArrow);
        Assert.Equal("Fixed", field.Text);
        // The text has five characters and the caret starts behind the last, so 4 means that the
        // arrow key still moves it while typing and Backspace change nothing.
        Assert.Equal(4, field.CaretPosition);
    }
}
