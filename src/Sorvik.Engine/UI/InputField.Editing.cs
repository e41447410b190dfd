/*
 * Turns one frame of key state into changes of the field's text, caret and anchor, maps between
 * caret indices and screen positions, and draws the selection and the caret. Text changes go
 * through SetText, which shortens over-long text, pulls caret and anchor back into range,
 * refreshes the label and raises OnValueChanged. Selected text lies between caret and anchor, in
 * either order. Glyph positions are measured in canvas units on the shown string, which has one
 * character per character of the text, so indices fit both; PixelScale turns them into pixels for
 * drawing.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.UI;

// Keyboard editing, caret placement and the caret and selection drawing of the text field.
public partial class InputField
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private const float BlinkPeriod = 1.06f;

    /// <summary>
    /// One key repeats at a time: a newly pressed repeating key replaces the one held before, which
    /// does not resume when the new one is released.
    /// </summary>
    private int repeatKey;
    private float nextRepeat;
    /// <summary>
    /// How far the label is now shifted left, in canvas units. It is kept apart from
    /// AnchoredPosition because that also holds the label's own offset.
    /// </summary>
    private float scroll;

    /// <summary>One frame of editing while focused: called by the event system before anything else.</summary>
    internal void ProcessKeyboard()
    {
        bool shift = EngineInput.GetKey(KeyCodes.LeftShift) || EngineInput.GetKey(KeyCodes.RightShift);
        bool ctrl = EngineInput.GetKey(KeyCodes.LeftControl) || EngineInput.GetKey(KeyCodes.RightControl)
            || EngineInput.GetKey(KeyCodes.LeftCommand) || EngineInput.GetKey(KeyCodes.RightCommand);
        if (EngineInput.GetKeyDown(KeyCodes.Escape))
        {
            CancelEdit();
            return;
        }
        // Submit handlers run while the field still has the focus; OnEndEdit follows from the
        // deactivation.
        if (EngineInput.GetKeyDown(KeyCodes.Return) || EngineInput.GetKeyDown(KeyCodes.KeypadEnter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        // Editing ends before the selection moves, so the deselect that may follow finds no focus
        // to give up and OnEndEdit is raised once.
        if (EngineInput.GetKeyDown(KeyCodes.Tab))
        {
            DeactivateInputField();
            EventSystem.Current?.Tab(shift);
            return;
        }
        if (ctrl && EngineInput.GetKeyDown('a'))
        {
            SelectAll();
            return;
        }
        // Tested after Escape, Enter, Tab and select-all so that those still work in a read-only
        // field.
        if (ReadOnly)
        {
            ProcessReadOnlyKeys(shift);
            return;
        }
        if (Repeats(KeyCodes.Backspace))
        {
            if (!DeleteSelection() && caret > 0)
            {
                // The caret moves before SetText because that call runs OnValueChanged handlers,
                // which then see the final position. With "abc" and the caret at 2, index 1 goes,
                // leaving "ac" and the caret at 1.
                int at = caret - 1;
                caret = anchor = at;
                SetText(text.Remove(at, 1), notify: true);
            }
            Blink();
        }
        if (Repeats(KeyCodes.Delete))
        {
            if (!DeleteSelection() && caret < text.Length)
            {
                SetText(text.Remove(caret, 1), notify: true);
            }
            Blink();
        }
        if (Repeats(KeyCodes.LeftArrow))
        {
            MoveCaret(caret > 0 ? caret - 1 : 0, shift);
        }
        if (Repeats(KeyCodes.RightArrow))
        {
            MoveCaret(caret < text.Length ? caret + 1 : text.Length, shift);
        }
        if (EngineInput.GetKeyDown(KeyCodes.Home))
        {
            MoveCaret(0, shift);
        }
        if (EngineInput.GetKeyDown(KeyCodes.End))
        {
            MoveCaret(text.Length, shift);
        }
        // Typed text goes in after this frame's deletions and caret moves, at the position they
        // leave.
        var typed = EngineInput.InputString;
        if (typed.Length > 0 && !ctrl)
        {
            Insert(typed);
        }
        KeepCaretVisible();
    }

    /// <summary>
    /// Slides a left-aligned text sideways so the caret stays inside the text area (the area's mask hides the
    /// rest); with <paramref name="reset"/> it goes back to showing the start.
    /// </summary>
    private void KeepCaretVisible(bool reset = false)
    {
        var label = TextComponent;
        if (label is null || label.IsDestroyed || (int)label.Alignment % 3 != 0)
        {
            return;
        }
        float width = (label.UIRect.ParentRect ?? label.UIRect).Size.X;
        float target = scroll;
        if (reset)
        {
            target = 0f;
        }
        else
        {
            const float margin = 2f;
            // CaretX ignores the scroll, so it is subtracted here. In an area 100 wide,
            // unscrolled, a caret at 150 lies past 98, so the target becomes 150 - 98 = 52.
            float caretInArea = CaretX(caret) - scroll;
            if (caretInArea > width - margin)
            {
                target = CaretX(caret) - (width - margin);
            }
            else if (caretInArea < 0f)
            {
                target = CaretX(caret);
            }
            float textWidth = TextLayout.MeasureWidth(label.Font, label.FontSize, label.FontStyle, text);
            target = Math.Clamp(target, 0f, MathF.Max(0f, textWidth - width + margin));
        }
        if (target != scroll)
        {
            var p = label.UIRect.AnchoredPosition;
            // Only the change in scroll is applied, which preserves the label's own offset: going
            // from 0 to 52 moves it 52 to the left.
            label.UIRect.AnchoredPosition = p with { X = p.X + scroll - target };
            scroll = target;
        }
    }

    /// <summary>Inserts text at the caret, replacing the selection (control characters are dropped).</summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        Span<char> buffer = stackalloc char[Math.Min(typed.Length, 256)];
        int n = 0;
        for (int i = 0; i < typed.Length && n < buffer.Length; i++)
        {
            if (!char.IsControl(typed[i]))
            {
                buffer[n++] = typed[i];
            }
        }
        if (n == 0)
        {
            return;
        }
        // Deleting first frees room under the limit and puts the caret at the start of the
        // selection. With a limit of 10, a full text and 3 characters selected, typing 5 inserts
        // the first 3. Replacing a selection therefore raises OnValueChanged twice.
        DeleteSelection();
        int room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - text.Length) : n;
        n = Math.Min(n, room);
        if (n == 0)
        {
            return;
        }
        int at = caret;
        string inserted = buffer[..n].ToString();
        caret = anchor = at + n;
        SetText(text.Insert(at, inserted), notify: true);
        Blink();
    }

    /// <summary>
    /// Returns false when nothing is selected, which tells Backspace and Delete to remove a single
    /// character instead.
    /// </summary>
    private bool DeleteSelection()
    {
        if (caret == anchor)
        {
            return false;
        }
        int start = Math.Min(caret, anchor);
        int length = Math.Abs(caret - anchor);
        caret = anchor = start;
        SetText(text.Remove(start, length), notify: true);
        return true;
    }

    /// <summary>
    /// Without extend the anchor follows and the selection collapses. From caret 5 and anchor 2,
    /// Left gives 4 and 4, while Shift+Left gives 4 and 2.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }
        Blink();
    }

    private void Blink() => caretBlinkStart = Time.UnscaledTime;

    /// <summary>
    /// True on the press, then after RepeatDelay, then every RepeatInterval at most. A press at
    /// 10.00 repeats from 10.45; the next time counts from the current frame, so a slow frame
    /// yields one repeat and no backlog.
    /// </summary>
    private bool Repeats(int key)
    {
        float now = Time.UnscaledTime;
        if (EngineInput.GetKeyDown(key))
        {
            repeatKey = key;
            nextRepeat = now + RepeatDelay;
            return true;
        }
        if (repeatKey == key && EngineInput.GetKey(key) && now >= nextRepeat)
        {
            nextRepeat = now + RepeatInterval;
            return true;
        }
        return false;
    }

    /// <summary>The caret index nearest a screen point (pixels, y up).</summary>
    public int CaretIndexAt(Vector2 screenPoint)
    {
        if (TextComponent is null || text.Length == 0)
        {
            return text.Length;
        }
        var rect = TextComponent.UIRect.ScreenRect;
        float scale = TextComponent.UIRect.PixelScale.X;
        float local = scale > 0f ? (screenPoint.X - rect.X) / scale - LineOffset() : 0f;
        var font = TextComponent.Font;
        float size = TextComponent.FontSize;
        var style = TextComponent.FontStyle;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            float w = TextLayout.MeasureWidth(font, size, style, shown.AsSpan(i, 1));
            // The boundary is the middle of each character. With widths of 10, a point at 14 gives
            // index 1 and one at 15 gives index 2; points beyond the last middle fall through to
            // the end.
            if (local < x + w * 0.5f)
            {
                return i;
            }
            x += w;
        }
        return text.Length;
    }

    // Left of the line inside the text rectangle, by the label's horizontal alignment (canvas units).
    private float LineOffset()
    {
        var label = TextComponent!;
        // Alignment counts row by row in threes: the remainder is the column and the quotient the
        // row, so 5 is the right column of the middle row.
        int column = (int)label.Alignment % 3;
        if (column == 0)
        {
            return 0f;
        }
        float lineWidth = TextLayout.MeasureWidth(label.Font, label.FontSize, label.FontStyle, shown);
        float box = label.UIRect.Size.X;
        // For a box of 100 and a line of 40 this gives 30 centred and 60 right-aligned; a line
        // wider than its box gets a negative offset.
        return column == 1 ? (box - lineWidth) * 0.5f : box - lineWidth;
    }

    /// <summary>
    /// Measures the characters before the index, from the left edge of the label's rectangle.
    /// Callers must have checked that TextComponent is not null.
    /// </summary>
    private float CaretX(int index)
    {
        var label = TextComponent!;
        return LineOffset() + TextLayout.MeasureWidth(label.Font, label.FontSize, label.FontStyle, shown.AsSpan(0, Math.Clamp(index, 0, shown.Length)));
    }

    // The band of the text line on screen: bottom and height, pixels.
    private (float Y, float Height) LineBand()
    {
        var label = TextComponent!;
        var rect = label.UIRect.ScreenRect;
        float scale = label.UIRect.PixelScale.Y;
        float h = label.FontSize * scale;
        int row = (int)label.Alignment / 3;
        // Screen y points up, so the top row is measured down from YMax. For a rectangle from 100
        // to 140 and a height of 20, the rows start at 120, 110 and 100.
        float y = row == 0 ? rect.YMax - h : row == 1 ? rect.Y + (rect.Height - h) * 0.5f : rect.Y;
        return (y, h);
    }

    internal void PopulateSelection(UIDrawList list, float alpha)
    {
        if (!IsFocused || caret == anchor || TextComponent is null)
        {
            return;
        }
        var rect = TextComponent.UIRect.ScreenRect;
        float scale = TextComponent.UIRect.PixelScale.X;
        float x0 = rect.X + CaretX(Math.Min(caret, anchor)) * scale;
        float x1 = rect.X + CaretX(Math.Max(caret, anchor)) * scale;
        var (y, h) = LineBand();
        list.AddRect(new Rect(x0, y, x1 - x0, h), UITheme.Selection with { A = UITheme.Selection.A * alpha }, 2f * scale);
    }

    internal void PopulateCaret(UIDrawList list, float alpha)
    {
        if (!IsFocused || TextComponent is null)
        {
            return;
        }
        // Solid for the first half of each blink period, counted from the last edit or move.
        float phase = (Time.UnscaledTime - caretBlinkStart) % BlinkPeriod;
        // Blink sets the phase back to 0, so the caret stays visible while typing or moving; it
        // hides once the phase passes 0.53.
        if (phase > BlinkPeriod * 0.5f)
        {
            return;
        }
        var rect = TextComponent.UIRect.ScreenRect;
        float scale = TextComponent.UIRect.PixelScale.X;
        float x = rect.X + CaretX(caret) * scale;
        var (y, h) = LineBand();
        // Whole pixels, and at least one, keep the caret from vanishing at small scales: at 0.2
        // the width rounds to 0 and becomes 1.
        float width = MathF.Max(1f, MathF.Round(2f * scale));
        list.AddRect(new Rect(MathF.Round(x), y + h * 0.08f, width, h * 0.84f), UITheme.Accent with { A = alpha });
    }
}
