using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Whether the game runs on a handheld PC and whether the player confirmed its controller layout. This is the
/// one place that turns <see cref="GameSettings.isSteamDeck"/> on and off once the settings are initialised:
/// detection sets it until a layout is chosen, and the choice keeps or clears it for the rest of the run.
/// Main thread only.
/// </summary>
public static class SteamDeckInputMode
{
    static SteamDeckInputMode()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>The game runs on handheld hardware (detected or already flagged). Only grows during a run.</summary>
    public static bool HardwareDetected { get; set; }

    /// <summary>The player has confirmed a layout in this run; later detections no longer set the flag.</summary>
    public static bool LayoutChosen { get; set; }

    /// <summary>
    /// Records handheld hardware: detected when <paramref name="detected"/> or when the handheld flag is
    /// already set, so a later call with false keeps the first result. Until a layout is chosen, detected
    /// hardware sets <see cref="GameSettings.isSteamDeck"/>.
    /// </summary>
    public static void Detect(bool detected)
    {
        bool hardware = detected || GameSettings.isSteamDeck;
        bool wasDetected = HardwareDetected;
        HardwareDetected = wasDetected || hardware;
        if (!LayoutChosen && (wasDetected || hardware))
        {
            GameSettings.isSteamDeck = true;
        }
    }

    /// <summary>
    /// The player's choice: the controller layout (true) keeps the handheld flag on handheld hardware, the
    /// desktop layout (false) clears it; <see cref="HardwareDetected"/> stays.
    /// </summary>
    public static void SelectLayout(bool controller)
    {
        HardwareDetected = HardwareDetected || GameSettings.isSteamDeck;
        LayoutChosen = true;
        GameSettings.isSteamDeck = controller && HardwareDetected;
    }

    /// <summary>Start-of-process state: no hardware, no choice, handheld flag off.</summary>
    public static void Reset()
    {
        HardwareDetected = false;
        LayoutChosen = false;
        GameSettings.isSteamDeck = false;
    }
}
