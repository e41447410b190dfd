using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>The zombie infection switch of the game page: turns "zombification" on (1) or off (0).</summary>
public sealed class ZombificationToggle : Component, ICopyableComponent
{
    private const float onThreshold = 0.1f;

    /// <summary>The label.</summary>
    public Label? zombificationText;

    /// <summary>Whether bites infect.</summary>
    public bool zombificationOn;

    /// <summary>Flips the switch, stores "zombification" as 1 or 0 and refreshes the label.</summary>
    public void Toggle()
    {
        zombificationOn = !zombificationOn;
        SettingsButtonValues.Store("zombification", zombificationOn ? 1f : 0f);
        Refresh();
    }

    /// <summary>A copied row's switch shows on the copied label.</summary>
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is ZombificationToggle toggle)
        {
            toggle.zombificationText = map.Map(zombificationText);
            toggle.zombificationOn = zombificationOn;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        zombificationOn = GameSettings.IsInitialized && GameSettings.TryGetValue("zombification", out float value) && value > onThreshold;
        Refresh();
    }

    private void Refresh()
    {
        if (zombificationText != null)
        {
            zombificationText!.Text = "$$zombification: " + (zombificationOn ? "$$on" : "$$off");
        }
    }
}
