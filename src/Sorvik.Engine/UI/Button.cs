namespace Sorvik.Engine.UI;

/// <summary>
/// A push button: a click (press and release over it with the primary button) or submit (Enter while
/// selected) runs <see cref="OnClick"/>. The click action is replaceable: <c>button.OnClick.Set(action)</c>.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>What a click does.</summary>
    public UIEvent OnClick { get; } = new();

    private static readonly Core.Color disabledText = new(1f, 1f, 1f, 0.4f);
    private Label? label;

    /// <summary>The label of the button (the first label below it), or null.</summary>
    public Label? Label
    {
        get
        {
            if (label is null || label.IsDestroyed)
            {
                label = GetComponentInChildren<Label>(includeInactive: true);
            }
            return label;
        }
    }

    /// <summary>Runs the click action when the button is active and interactable (as a click does).</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == 0)
        {
            Click();
        }
    }

    /// <summary>Also fades the label while the button cannot be used.</summary>
    protected override void ApplyState(SelectionState state)
    {
        base.ApplyState(state);
        var text = Label;
        if (text is not null)
        {
            text.StateTint = state == SelectionState.Disabled ? disabledText : Core.Color.White;
        }
    }

    public void OnSubmit(BaseEventData data)
    {
        if (IsInteractable())
        {
            data.Use();
            Click();
        }
    }
}
