using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The blood level button of the game page and its high-quality companion. "blood" is 0 off, 1 to 3 low,
/// medium and high, 4 to 6 the same with high-quality blood (droplets that stay on the ground).
/// </summary>
public sealed class BloodButton : Component
{
    private const int highQualityStep = 3;

    /// <summary>The high-quality toggle, interactable while blood is on.</summary>
    public Button? stickyButton;

    /// <summary>The high-quality toggle's label.</summary>
    public Label? stickyText;

    /// <summary>The blood level's label.</summary>
    public Label? bloodText;

    /// <summary>The current level, 0 to 6.</summary>
    public int blood;

    /// <summary>High-quality blood is on (levels 4 to 6).</summary>
    public bool bloodStick;

    /// <summary>The last press was the level cycle rather than the high-quality toggle.</summary>
    public bool cycleBlood = true;

    /// <summary>Steps the level, stores "blood" and refreshes.</summary>
    public void Cycle()
    {
        cycleBlood = true;
        CycleBlood();
        Store();
    }

    /// <summary>Toggles high-quality blood, stores "blood" and refreshes.</summary>
    public void ToggleHQ()
    {
        cycleBlood = false;
        ToggleSticky();
        Store();
    }

    /// <summary>Steps the level without storing: 4, 5, 6, 0, 4 with high quality; 0, 1, 2, 3, 0 without.</summary>
    public void CycleBlood()
    {
        if (bloodStick)
        {
            blood = blood is >= 4 and < 6 ? blood + 1 : blood == 0 ? 4 : 0;
        }
        else
        {
            blood = blood is >= 0 and < 3 ? blood + 1 : 0;
        }
    }

    /// <summary>Flips high-quality blood without storing, moving the level by 3 with it.</summary>
    public void ToggleSticky()
    {
        bloodStick = !bloodStick;
        blood += bloodStick ? highQualityStep : -highQualityStep;
    }

    /// <summary>The level's label, or null for a level outside 0 to 6 (the label is then left as it is).</summary>
    public static string? LevelLabel(int level) => level switch
    {
        0 => "$$blood: $$off",
        1 or 4 => "$$blood: $$low",
        2 or 5 => "$$blood: $$med",
        3 or 6 => "$$blood: $$high",
        _ => null,
    };

    /// <inheritdoc />
    protected override void Awake()
    {
        blood = SettingsButtonValues.ReadWhole("blood");
        bloodStick = blood > 3;
        Refresh();
    }

    private void Store()
    {
        SettingsButtonValues.Store("blood", blood);
        Refresh();
    }

    private void Refresh()
    {
        string? label = LevelLabel(blood);
        if (label != null && bloodText != null)
        {
            bloodText!.Text = label;
        }
        if (stickyButton != null)
        {
            stickyButton!.Interactable = blood is >= 1 and <= 6;
        }
        if (stickyText != null)
        {
            stickyText!.Text = bloodStick ? "$$blood_quality: $$high" : "$$blood_quality: $$low";
        }
    }
}
