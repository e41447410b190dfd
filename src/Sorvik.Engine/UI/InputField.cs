using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A one-line text field. Clicking it (or submit while selected, or <see cref="ActivateInputField"/>) gives it
/// the keyboard focus: typed text goes in at the caret, Backspace and Delete erase, Left, Right, Home and End
/// move the caret (with Shift they extend the selection), Ctrl+A selects all. Enter submits
/// (<see cref="OnSubmit"/> then <see cref="OnEndEdit"/>), Escape restores the text from before editing and
/// ends; clicking elsewhere ends editing keeping the text. While a field has focus, <see cref="HasKeyboardFocus"/>
/// is true and the event system does not navigate with the keys. The text is shown in
/// <see cref="TextComponent"/> (rich text off), <see cref="Placeholder"/> while empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private static InputField? focused;
    private string text = "";
    private string shown = "";
    private char maskCharacter;
    private string textBeforeEdit = "";
    private int caret;
    private int anchor;
    private float caretBlinkStart;

    static InputField()
    {
        EngineRuntime.RegisterReset(() => focused = null);
    }

    /// <summary>The field that has the keyboard focus, or null.</summary>
    public static InputField? Focused => focused is not null && !focused.IsDestroyed && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>True while any text field has the keyboard focus (world keyboard input should then be ignored).</summary>
    public static bool HasKeyboardFocus => Focused is not null;

    /// <summary>Raised with the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed while editing.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text whenever editing ends (Enter, Escape, clicking elsewhere, deactivation).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the text, or null.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>What shows while the text is empty (a muted label), or null.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit. Default 0.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// When not '\0', the field shows this character once per character of its text instead of the text (a
    /// password field); <see cref="Text"/> still holds the typed text. Default '\0'.
    /// </summary>
    public char MaskCharacter
    {
        get => maskCharacter;
        set
        {
            maskCharacter = value;
            Refresh();
        }
    }

    /// <summary>True while this field has the keyboard focus.</summary>
    public bool IsFocused => ReferenceEquals(Focused, this);

    /// <summary>The text. Setting it (also while editing) raises <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Caret position, 0 to the text length (characters before it).</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            caretBlinkStart = Time.UnscaledTime;
        }
    }

    /// <summary>Start of the selection (the other end is the caret); equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => anchor;

    /// <summary>The selected text, or "".</summary>
    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects all of the text.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    /// <summary>Gives this field the keyboard focus (and the selection), caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }
        if (focused is not null && !ReferenceEquals(focused, this))
        {
            focused.DeactivateInputField();
        }
        if (!IsFocused)
        {
            focused = this;
            textBeforeEdit = text;
            caret = anchor = text.Length;
            caretBlinkStart = Time.UnscaledTime;
        }
        if (EventSystem.Current is { } events && !ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelected(SceneObject);
        }
    }

    /// <summary>Ends editing, keeping the text, and raises <see cref="OnEndEdit"/> when it was editing.</summary>
    public void DeactivateInputField()
    {
        if (!ReferenceEquals(focused, this))
        {
            return;
        }
        focused = null;
        anchor = caret;
        KeepCaretVisible(reset: true);
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable())
        {
            return;
        }
        ActivateInputField();
        CaretPosition = CaretIndexAt(data.Position);
        KeepCaretVisible();
    }

    void ISubmitHandler.OnSubmit(BaseEventData data) => HandleSubmit(data);

    /// <summary>A submit event while selected: starts editing when the field is interactable and not editing.</summary>
    protected virtual void HandleSubmit(BaseEventData data)
    {
        if (IsInteractable() && !IsFocused)
        {
            data.Use();
            ActivateInputField();
        }
    }

    void ICancelHandler.OnCancel(BaseEventData data)
    {
        if (IsFocused)
        {
            data.Use();
            CancelEdit();
        }
    }

    public override void OnDeselect(BaseEventData data)
    {
        DeactivateInputField();
        base.OnDeselect(data);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Ends editing and restores the text from before it started.</summary>
    public void CancelEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        SetText(textBeforeEdit, notify: true);
        DeactivateInputField();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == text)
        {
            return;
        }
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Refresh()
    {
        shown = maskCharacter == '\0' ? text : new string(maskCharacter, text.Length);
        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Text = shown;
        }
        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }
}
