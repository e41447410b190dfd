using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The cinema HUD of a battle scene: which of its three states (0 normal, 1 and 2 cinematic) it shows. This
/// form keeps the state; hiding and restoring the interface joins it with the cinematic director. The enabled
/// HUD is <see cref="Active"/>.
/// </summary>
public sealed class CinematicPlayerHud : Component
{
    static CinematicPlayerHud()
    {
        EngineRuntime.RegisterReset(static () => Active = null);
    }

    /// <summary>The cinema HUD in use (the most recently enabled one), or null.</summary>
    public static CinematicPlayerHud? Active { get; private set; }

    /// <summary>Current HUD state, 0 to 2. Default 0.</summary>
    public int HudState { get; private set; }

    /// <summary>Sets the HUD state, clamped to 0..2.</summary>
    public void SetHudState(int state)
    {
        int previous = HudState;
        HudState = Math.Clamp(state, 0, 2);
        if (HudState != previous)
        {
            TeamCounterHooks.RefreshVisibility();
        }
    }

    /// <summary>The HUD holds a capture of its hidden objects (between <see cref="CaptureAndHide"/> and <see cref="RestoreHidden"/>).</summary>
    public bool HoldsCapture { get; private set; }

    /// <summary>The HUD's own enter button is shown.</summary>
    public bool EnterButtonShown { get; private set; }

    /// <summary>The HUD's own exit button is shown.</summary>
    public bool ExitButtonShown { get; private set; }

    /// <summary>Hides the HUD's own list of objects while the director runs; nothing while a capture is held.</summary>
    /// <remarks>TODO cinema HUD: the HUD's own hidden objects. Until then it only records that it holds a capture.</remarks>
    public void CaptureAndHide()
    {
        HoldsCapture = true;
    }

    /// <summary>Gives the objects hidden by <see cref="CaptureAndHide"/> their own active flags back.</summary>
    /// <remarks>TODO cinema HUD: the HUD's own hidden objects. Until then it only drops the capture.</remarks>
    public void RestoreHidden()
    {
        HoldsCapture = false;
    }

    /// <summary>Shows or hides the HUD's enter and exit buttons.</summary>
    /// <remarks>TODO cinema HUD: the buttons themselves. Until then it keeps their state.</remarks>
    public void SetButtons(bool enter, bool exit)
    {
        EnterButtonShown = enter;
        ExitButtonShown = exit;
    }

    /// <summary>Refreshes the HUD's buttons: the enter button is hidden; the exit button waits for the touch HUD.</summary>
    /// <remarks>TODO cinema HUD: the exit button on touch devices in the cinema states.</remarks>
    public void RefreshButtons()
    {
        SetButtons(false, false);
    }

    protected override void OnEnable()
    {
        Active = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
        TeamCounterHooks.RefreshVisibility();
    }
}
