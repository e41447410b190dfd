using Sorvik.Engine.Input;

namespace Sorvik.Engine.UI;

/// <summary>What a text field holds; decides the on-screen keyboard's layout (<see cref="InputField.KeyboardMode"/>).</summary>
public enum InputFieldContentType
{
    Standard,
    Autocorrected,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
    Custom,
}

/// <summary>How a text field treats lines.</summary>
public enum InputFieldLineType
{
    SingleLine,
    MultiLineSubmit,
    MultiLineNewline,
}

/// <summary>An integer screen rectangle: x and y of the top-left corner measured from the top-left of the screen.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

// The text field's settings for on-screen keyboards and controllers: read-only, content and line types, the
// activate-on-select switch, the keyboard layout and rectangle, and keys sent by code.
public partial class InputField
{
    /// <summary>On-screen keyboard layout: single line.</summary>
    public const int KeyboardSingleLine = 0;

    /// <summary>On-screen keyboard layout: multiple lines.</summary>
    public const int KeyboardMultiLine = 1;

    /// <summary>On-screen keyboard layout: e-mail address.</summary>
    public const int KeyboardEmail = 2;

    /// <summary>On-screen keyboard layout: numeric.</summary>
    public const int KeyboardNumeric = 3;

    private bool acceptedInputAtLastUpdate;

    /// <summary>The text can be selected and the caret moved, but typing, Backspace and Delete change nothing. Default false.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>What the field holds. Default <see cref="InputFieldContentType.Standard"/>.</summary>
    public InputFieldContentType ContentType { get; set; }

    /// <summary>How the field treats lines. Default <see cref="InputFieldLineType.SingleLine"/>.</summary>
    public InputFieldLineType LineType { get; set; }

    /// <summary>
    /// When set, being selected (by navigation or by code) starts editing at once. Default false: editing starts
    /// on a click, a submit or <see cref="ActivateInputField"/>. Controller navigation switches it off while it
    /// selects a field, so passing over a field never starts editing.
    /// </summary>
    public bool ShouldActivateOnSelect { get; set; }

    /// <summary>
    /// The on-screen keyboard layout for this field: <see cref="KeyboardNumeric"/> for integer, decimal and PIN
    /// content, <see cref="KeyboardEmail"/> for e-mail addresses, else <see cref="KeyboardMultiLine"/> for a
    /// multi-line field with new lines, else <see cref="KeyboardSingleLine"/>.
    /// </summary>
    public int KeyboardMode => ContentType switch
    {
        InputFieldContentType.IntegerNumber or InputFieldContentType.DecimalNumber or InputFieldContentType.Pin => KeyboardNumeric,
        InputFieldContentType.EmailAddress => KeyboardEmail,
        _ => LineType == InputFieldLineType.MultiLineNewline ? KeyboardMultiLine : KeyboardSingleLine,
    };

    /// <summary>
    /// Where an on-screen keyboard should float over a field: <paramref name="screenRect"/> (pixels, y up) as an
    /// integer rectangle measured from the top-left of a <paramref name="width"/> × <paramref name="height"/>
    /// screen. Its corner is clamped onto the screen and its size to at least 1 pixel and at most what is left of
    /// the screen from the corner; a value that cannot be represented counts as the smallest integer.
    /// </summary>
    public static RectInt KeyboardBounds(Rect screenRect, int width, int height)
    {
        int y = Math.Clamp(ToInt(MathF.Floor(height - (screenRect.Y + screenRect.Height))), 0, Math.Max(height - 1, 0));
        int x = Math.Clamp(ToInt(MathF.Floor(screenRect.X)), 0, Math.Max(width - 1, 0));
        int h = Math.Clamp(ToInt(MathF.Ceiling(screenRect.Height)), 1, Math.Max(height - y, 1));
        int w = Math.Clamp(ToInt(MathF.Ceiling(screenRect.Width)), 1, Math.Max(width - x, 1));
        return new RectInt(x, y, w, h);
    }

    // Infinite, not-a-number and out-of-range values become the smallest integer.
    private static int ToInt(float value) =>
        float.IsFinite(value) && value >= int.MinValue && value < int.MaxValue ? (int)value : int.MinValue;

    /// <summary>
    /// Handles one key as if it had been typed while editing: Escape restores the text from before editing and
    /// ends; Return (or keypad Enter) raises <see cref="OnSubmit"/> and ends, keeping the selection. Other keys and
    /// a field that is not editing are ignored.
    /// </summary>
    public void ProcessKeyEvent(int keyCode)
    {
        if (!IsFocused)
        {
            return;
        }
        if (keyCode == KeyCodes.Escape)
        {
            CancelEdit();
        }
        else if (keyCode is KeyCodes.Return or KeyCodes.KeypadEnter)
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
    }

    public override void OnSelect(BaseEventData data)
    {
        base.OnSelect(data);
        if (ShouldActivateOnSelect && !IsFocused)
        {
            ActivateInputField();
        }
    }

    /// <summary>True when the field was editing at the end of its last update while selected.</summary>
    protected bool AcceptedInputAtLastUpdate => acceptedInputAtLastUpdate;

    /// <summary>Once a frame while the field is the selection; the base records whether it is editing.</summary>
    protected virtual void OnUpdateSelected()
    {
        acceptedInputAtLastUpdate = IsFocused;
    }

    protected override void Update()
    {
        base.Update();
        if (HasSelection)
        {
            OnUpdateSelected();
        }
        else
        {
            acceptedInputAtLastUpdate = false;
        }
    }

    // Caret movement and Ctrl+A of a read-only field; nothing that changes the text.
    private void ProcessReadOnlyKeys(bool shift)
    {
        if (Repeats(KeyCodes.LeftArrow))
        {
            MoveCaret(caret > 0 ? caret - 1 : 0, shift);
        }
        if (Repeats(KeyCodes.RightArrow))
        {
            MoveCaret(caret < text.Length ? caret + 1 : text.Length, shift);
        }
        if (Input.Input.GetKeyDown(KeyCodes.Home))
        {
            MoveCaret(0, shift);
        }
        if (Input.Input.GetKeyDown(KeyCodes.End))
        {
            MoveCaret(text.Length, shift);
        }
        KeepCaretVisible();
    }
}
