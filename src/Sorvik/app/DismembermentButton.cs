using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>The dismemberment button of the game page: steps "dismemberment" from 0 (off) to 5 (ludicrous).</summary>
public sealed class DismembermentButton : Component
{
    private const int highest = 5;

    private static readonly string[] labels =
    {
        "$$dismemberment: $$off", "$$dismemberment: $$low", "$$dismemberment: $$med",
        "$$dismemberment: $$high", "$$dismemberment: $$vhigh", "$$dismemberment: $$ludicrous",
    };

    /// <summary>The label.</summary>
    public Label? dismemberText;

    /// <summary>The current level.</summary>
    public int _dismember;

    /// <summary>Steps the level, stores "dismemberment" and refreshes.</summary>
    public void Cycle()
    {
        CycleDismemberment();
        SettingsButtonValues.Store("dismemberment", _dismember);
        Refresh();
    }

    /// <summary>The same step as <see cref="Cycle"/>.</summary>
    public void ToggleHQ() => Cycle();

    /// <summary>Steps the level without storing: 5 or more goes to 0, else one up.</summary>
    public void CycleDismemberment() => _dismember = _dismember >= highest ? 0 : _dismember + 1;

    /// <summary>The label of a level, or null outside 0 to 5 (the label is then left as it is).</summary>
    public static string? LabelText(int level) => level is >= 0 and <= highest ? labels[level] : null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _dismember = SettingsButtonValues.ReadWhole("dismemberment");
        Refresh();
    }

    private void Refresh()
    {
        string? label = LabelText(_dismember);
        if (label != null && dismemberText != null)
        {
            dismemberText!.Text = label;
        }
    }
}
