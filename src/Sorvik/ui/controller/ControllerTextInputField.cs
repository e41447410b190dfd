using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// The text field of menus a controller reaches. On a handheld, selecting it with the controller only shows it
/// selected (no caret, no editing); editing starts on an explicit confirm (submit, button 0, the right trigger)
/// or a tap, through <see cref="SteamDeckTextInput.BeginTextEdit"/>, and when the edit ends the arbiter fences
/// the input. Elsewhere it is the plain text field.
/// </summary>
public class ControllerTextInputField : InputField
{
    public override void OnSelect(BaseEventData data)
    {
        if (!GameSettings.isSteamDeck || IsPointerDown)
        {
            base.OnSelect(data);
            return;
        }
        // A controller selection: the selected look only, never an edit.
        bool activate = ShouldActivateOnSelect;
        ShouldActivateOnSelect = false;
        try
        {
            base.OnSelect(data);
        }
        finally
        {
            ShouldActivateOnSelect = activate;
        }
    }

    protected override void ApplyState(SelectionState state)
    {
        if (GameSettings.isSteamDeck && state is not SelectionState.Disabled and not SelectionState.Pressed && IsInteractable()
            && EventSystem.Current is { } events && ReferenceEquals(events.SelectedObject, SceneObject))
        {
            state = SelectionState.Selected;
        }
        base.ApplyState(state);
    }

    protected override void HandleSubmit(BaseEventData data)
    {
        if (!GameSettings.isSteamDeck || IsFocused)
        {
            base.HandleSubmit(data);
            return;
        }
        if (SteamDeckTextInput.BeginTextEdit(this))
        {
            data.Use();
        }
    }

    protected override void OnUpdateSelected()
    {
        bool before = AcceptedInputAtLastUpdate;
        base.OnUpdateSelected();
        if (before && !IsFocused)
        {
            SteamDeckTextInput.TextEditEnded();
        }
    }

    public override void OnPointerDown(PointerEventData data)
    {
        if (GameSettings.isSteamDeck && data.Button == 0)
        {
            SteamDeckTextInput.BeginTextEdit(this);
        }
        base.OnPointerDown(data);
    }
}
