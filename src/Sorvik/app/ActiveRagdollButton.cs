using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>The active ragdoll button of the game page: switches "active_ragdoll" between 0 and 1.</summary>
public sealed class ActiveRagdollButton : Component
{
    /// <summary>The label.</summary>
    public Label? activeText;

    /// <summary>The current value; anything but 0 is on.</summary>
    public int active;

    /// <summary>Steps the value, stores "active_ragdoll" and refreshes.</summary>
    public void Cycle()
    {
        CycleAR();
        SettingsButtonValues.Store("active_ragdoll", active);
        Refresh();
    }

    /// <summary>Steps the value without storing: 1 or more goes to 0, else one up.</summary>
    public void CycleAR() => active = active >= 1 ? 0 : active + 1;

    /// <inheritdoc />
    protected override void Awake()
    {
        active = SettingsButtonValues.ReadWhole("active_ragdoll");
        Refresh();
    }

    private void Refresh()
    {
        if (activeText != null)
        {
            activeText!.Text = active != 0 ? "$$active_ragdoll: $$on" : "$$active_ragdoll: $$off";
        }
    }
}
