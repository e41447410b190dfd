using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// The simulated-ballistics switch of the settings menu. <see cref="ballisticsOn"/> is read directly by the
/// weapons, scenery and cheat code to choose simulated projectiles over instant rays; the settings store sets
/// it from "ballistics" at every initialisation, and the button when pressed.
/// </summary>
public class BallisticsToggle : Component
{
    private const float onThreshold = 0.1f;

    /// <summary>True when shots are simulated projectiles. False until the settings are initialised.</summary>
    public static bool ballisticsOn;

    /// <summary>The button's label.</summary>
    public Label? txt;

    static BallisticsToggle()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Flips simulated ballistics, stores "ballistics" as 1 or 0 and refreshes the label.</summary>
    public void Toggle()
    {
        ballisticsOn = !ballisticsOn;
        if (GameSettings.IsInitialized && GameSettings.TryGetValue("ballistics", out _))
        {
            GameSettings.SetValue("ballistics", ballisticsOn ? 1f : 0f);
        }
        Refresh();
    }

    /// <summary>The label for a state.</summary>
    public static string LabelText(bool on) => "$$ballistics: " + (on ? "$$on" : "$$off");

    /// <inheritdoc />
    protected override void Awake()
    {
        if (GameSettings.IsInitialized && GameSettings.TryGetValue("ballistics", out float value))
        {
            ballisticsOn = value > onThreshold;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (txt != null)
        {
            txt!.Text = LabelText(ballisticsOn);
        }
    }

    private static void ResetState() => ballisticsOn = false;
}
