using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The simulated-ballistics switch of the settings menu. <see cref="ballisticsOn"/> is read directly by the
/// weapons, scenery and cheat code to choose simulated projectiles over instant rays; the settings store sets
/// it from "ballistics" at every initialisation.
/// </summary>
public class BallisticsToggle : Component
{
    /// <summary>True when shots are simulated projectiles. False until the settings are initialised.</summary>
    public static bool ballisticsOn;

    static BallisticsToggle()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    private static void ResetState() => ballisticsOn = false;
}
