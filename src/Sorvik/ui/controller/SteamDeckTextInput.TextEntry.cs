using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.UI.Controller;

// Text entry from the controller: editing starts only on an explicit confirm, the buttons then type, confirm or
// cancel, every end of an edit fences the input, and the on-screen keyboard follows the focused field.
public partial class SteamDeckTextInput
{
    /// <summary>
    /// The text field that has the keyboard: the field being edited when it is active, enabled and interactable;
    /// otherwise null.
    /// </summary>
    public static InputField? FocusedField()
    {
        var editing = InputField.Focused;
        return editing is not null && editing.IsActiveAndEnabled && editing.IsInteractable() ? editing : null;
    }

    /// <summary>The field exists, is active and interactable, and is a text field that is not read-only.</summary>
    public static bool CanEditText(Selectable? field) =>
        field is InputField text && !text.IsDestroyed && text.IsActiveAndEnabled && text.IsInteractable() && !text.ReadOnly;

    /// <summary>
    /// Starts editing <paramref name="field"/> on a handheld with an arbiter: the press that asked for it is
    /// fenced off (it acts nowhere else), the editor's pending placement gesture is cancelled, and the field
    /// takes the keyboard. False when it cannot be edited; true, doing nothing more, when it already is.
    /// </summary>
    public static bool BeginTextEdit(Selectable? field)
    {
        if (!GameSettings.isSteamDeck || instance is not { } arbiter || !CanEditText(field))
        {
            return false;
        }
        var text = (InputField)field!;
        if (ReferenceEquals(FocusedField(), text))
        {
            return true;
        }
        arbiter.pendingTextField = text;
        arbiter.FenceTextInput();
        if (DeckGameplayUI.Instance is { editorController: not null })
        {
            ControllerUiServices.World.KeyboardMouseEditorCancelPlacementGesture();
        }
        text.ActivateInputField();
        return true;
    }

    /// <summary>
    /// Ends the focused field's edit as if Escape (<paramref name="cancel"/>: the text before editing comes back)
    /// or Return (the field submits) was typed; the field keeps the selection. The frame counts as consumed, the
    /// keyboard closes and the input is fenced. Nothing without a focused field.
    /// </summary>
    public static void FinishText(bool cancel)
    {
        var text = FocusedField();
        if (text is null)
        {
            return;
        }
        // Return already raises the field's submit; it then stops editing, keeping its selection.
        text.ProcessKeyEvent(cancel ? KeyCodes.Escape : KeyCodes.Return);
        text.DeactivateInputField();
        MarkConsumed();
        if (instance is { } arbiter)
        {
            arbiter.CloseKeyboard();
            arbiter.FenceTextInput();
        }
    }

    /// <summary>A field noticed that its edit ended: on a handheld the pending edit is dropped and input fenced.</summary>
    public static void TextEditEnded()
    {
        if (!GameSettings.isSteamDeck || instance is not { } arbiter)
        {
            return;
        }
        arbiter.pendingTextField = null;
        arbiter.CloseKeyboard();
        arbiter.FenceTextInput();
    }

    /// <summary>
    /// The press that started or ended an edit acts nowhere else: the frame is consumed, gameplay and directions
    /// wait for a release, the submit, cancel and edit buttons must be released, the controller waits for neutral.
    /// </summary>
    public void FenceTextInput()
    {
        MarkConsumed();
        releaseGameplayInputs = true;
        directionNeedsRelease = true;
        submitPress.RequireRelease();
        cancelPress.RequireRelease();
        editPress.RequireRelease();
        FrameRequireNeutral();
    }

    /// <summary>
    /// Keeps the pending field and the on-screen keyboard in step with the focused field; the keyboard is asked
    /// for once per focus of a field, only on the handheld's hardware with the store client ready.
    /// </summary>
    public void UpdateTextFocus()
    {
        var focused = FocusedField();
        if (pendingTextField is { } pending)
        {
            var events = EventSystem.Current;
            if (ReferenceEquals(pending, focused) || pending.IsDestroyed || !pending.SceneObject.ActiveInHierarchy
                || events is null || !ReferenceEquals(events.SelectedObject, pending.SceneObject))
            {
                pendingTextField = null;
            }
        }
        if (focused is null)
        {
            attemptedField = null;
            if (keyboardVisible)
            {
                CloseKeyboard();
            }
            return;
        }
        if (keyboardVisible && !ReferenceEquals(keyboardField, focused))
        {
            CloseKeyboard();
        }
        if (focused.ReadOnly || !SteamDeckInputMode.HardwareDetected || !SteamReady || ReferenceEquals(focused, attemptedField))
        {
            return;
        }
        attemptedField = focused;
        var bounds = KeyboardBounds(focused.UIRect.ScreenRect, UIScreen.Width, UIScreen.Height);
        keyboardVisible = showKeyboard is not null && showKeyboard(KeyboardMode(focused), bounds);
        keyboardField = keyboardVisible ? focused : null;
    }

    /// <summary>Forgets the keyboard's field; hides the keyboard when it is shown.</summary>
    public void CloseKeyboard()
    {
        keyboardField = null;
        if (keyboardVisible)
        {
            keyboardVisible = false;
            dismissKeyboard?.Invoke();
        }
    }

    /// <summary>Where the keyboard floats over a field's screen rectangle (pixels, y up), measured from the top-left.</summary>
    public static RectInt KeyboardBounds(Rect screenRect, int width, int height) => InputField.KeyboardBounds(screenRect, width, height);

    /// <summary>The keyboard layout for a control: 3 numeric, 2 e-mail, 1 multiple lines, 0 single line (also for a non-field).</summary>
    public static int KeyboardMode(Selectable? field) => field is InputField text ? text.KeyboardMode : InputField.KeyboardSingleLine;

    /// <summary>
    /// Would show the store client's floating keyboard. No store client is bound, so no keyboard is shown.
    /// </summary>
    public bool ShowSteamKeyboard(int mode, RectInt bounds) => false;

    /// <summary>Would hide the store client's floating keyboard; there is none.</summary>
    public void DismissSteamKeyboard()
    {
    }

    /// <summary>
    /// The player dismissed the keyboard: its field stops editing (keeping the selection) and the input is fenced.
    /// </summary>
    public void KeyboardClosed()
    {
        keyboardVisible = false;
        var field = keyboardField;
        keyboardField = null;
        if (field is InputField text && ReferenceEquals(text, FocusedField()))
        {
            text.DeactivateInputField();
        }
        MarkConsumed();
        FenceTextInput();
    }
}
