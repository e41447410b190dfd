using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// Shared behaviour of the label companions: whenever the label's text is set to something that holds "$$"
/// keys, the companion localises it (and the localiser tracks it across language switches); line breaks
/// written as backslash and "n" become real ones. Changes the localiser makes itself are ignored.
/// </summary>
public abstract class DynamicTranslationBase : Component, ICopyableComponent
{
    /// <summary>The label; found on the same object when enabled if not set.</summary>
    public Label? t { get; set; }

    /// <summary>The text the companion last left in the label.</summary>
    public string? previous_text { get; protected set; }

    /// <summary>True while this companion translates.</summary>
    public bool isTranslating { get; private set; }

    /// <summary>True while subscribed to the label's text-changed notification.</summary>
    public bool dirtyCallbackRegistered { get; private set; }

    private Label? subscribed;

    /// <summary>A copied label's companion translates the copied label.</summary>
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is DynamicTranslationBase companion)
        {
            companion.t = map.Map(t);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        t ??= GetComponent<Label>();
        if (!t)
        {
            return;
        }
        subscribed = t!;
        subscribed.TextChanged += OnTextChanged;
        dirtyCallbackRegistered = true;
        Translate(false);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (dirtyCallbackRegistered && subscribed is not null)
        {
            subscribed.TextChanged -= OnTextChanged;
        }
        subscribed = null;
        dirtyCallbackRegistered = false;
    }

    /// <summary>Localises the label's text; unforced it does nothing when the text is the one it left.</summary>
    public void Translate(bool forced)
    {
        var label = t;
        if (!label || isTranslating || (!forced && label!.Text == previous_text))
        {
            return;
        }
        isTranslating = true;
        try
        {
            if (label!.Text.Contains(Localizer.KeyMarker, StringComparison.Ordinal))
            {
                Localizer.Localize(label, false);
            }
            else
            {
                Localizer.CancelPendingLocalization(label);
            }
            label.Text = label.Text.Replace("\\n", "\n", StringComparison.Ordinal);
            previous_text = label.Text;
        }
        finally
        {
            isTranslating = false;
        }
    }

    private void OnTextChanged(Label label)
    {
        if (!isTranslating && !Localizer.IsApplyingLocalization)
        {
            Translate(false);
        }
    }
}
