using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// The cinema HUD of a battle scene, for filming while the player controls a unit and while the director runs.
/// State 0 is the normal HUD; 1 hides the listed objects, the crosshair and the settings button and fades the
/// touch controls out (on touch devices an exit button shows); 2 is 1 with the team counter hidden. The enabled
/// HUD is <see cref="Active"/>. Main thread only.
/// </summary>
public sealed class CinematicPlayerHud : Component
{
    static CinematicPlayerHud()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The crosshair, settings, eye-button and director services; connected when the game loads.</summary>
    public static ICinematicHudServices? Services { get; set; }

    /// <summary>The cinema HUD in use (the most recently enabled one), or null.</summary>
    public static CinematicPlayerHud? Active { get; private set; }

    /// <summary>The HUD's own enter button; set by the scene author. Always hidden.</summary>
    public SceneObject? enterButton;

    /// <summary>The HUD's own exit button; set by the scene author. Shown on touch devices in the cinema states.</summary>
    public SceneObject? exitButton;

    /// <summary>What the cinema states hide; set by the scene author.</summary>
    public SceneObject?[]? hiddenObjects;

    /// <summary>The touch controls, one shared alpha: faded to 0 in the cinema states.</summary>
    public CanvasGroup? mobileControls;

    /// <summary>The exit control's group, which dims in state 2.</summary>
    public CanvasGroup? exitVisibility;

    private float savedMobileAlpha = 1f;
    private bool savedCrosshair;
    private SceneObject? hiddenSettingsButton;
    private bool settingsButtonWasActive;
    private SceneObject?[]? hiddenAtEntry;
    private bool[]? hiddenStates;

    /// <summary>Current HUD state, 0 to 2. Default 0.</summary>
    public int CurrentHudState { get; private set; }

    /// <summary>The current HUD state (as <see cref="CurrentHudState"/>).</summary>
    public int HudState => CurrentHudState;

    /// <summary>The HUD's own enter button.</summary>
    public SceneObject? EnterButton => enterButton;

    /// <summary>The HUD's own exit button.</summary>
    public SceneObject? ExitButton => exitButton;

    /// <summary>The HUD holds a capture of its hidden objects (between <see cref="CaptureAndHide"/> and <see cref="RestoreHidden"/>).</summary>
    public bool HoldsCapture => hiddenAtEntry != null;

    /// <summary>
    /// Sets the HUD state, clamped to 0..2. Leaving 0 saves the crosshair, the touch controls' alpha and the
    /// settings button and hides the listed objects; coming back to 0 gives them back. The buttons and the team
    /// counter follow every call.
    /// </summary>
    public void SetHudState(int state)
    {
        int s = Math.Clamp(state, 0, 2);
        if (s != CurrentHudState)
        {
            if (CurrentHudState == 0)
            {
                savedCrosshair = Services?.CrosshairWanted ?? false;
                savedMobileAlpha = mobileControls != null ? mobileControls!.Alpha : 1f;
                CaptureAndHide();
                hiddenSettingsButton = Services?.SettingsButton;
                settingsButtonWasActive = hiddenSettingsButton != null && hiddenSettingsButton!.ActiveSelf;
                if (hiddenSettingsButton != null)
                {
                    hiddenSettingsButton!.SetActive(false);
                }
            }
            CurrentHudState = s;
            if (s == 0)
            {
                RestoreHidden();
                if (ReferenceEquals(Active, this) && Services is { } services)
                {
                    services.CrosshairWanted = savedCrosshair;
                }
                if (mobileControls != null)
                {
                    mobileControls!.Alpha = savedMobileAlpha;
                }
                if (hiddenSettingsButton != null)
                {
                    hiddenSettingsButton!.SetActive(settingsButtonWasActive);
                }
                hiddenSettingsButton = null;
            }
            else
            {
                if (Services is { } services)
                {
                    services.CrosshairWanted = false;
                }
                if (mobileControls != null)
                {
                    mobileControls!.Alpha = 0f;
                }
            }
        }
        RefreshButtons();
        TeamCounterHooks.RefreshVisibility();
    }

    /// <summary>Moves on to the next HUD state: 0, 1, 2, then 0 again.</summary>
    public void CycleHud() => SetHudState((CurrentHudState + 1) % 3);

    /// <summary>The exit button: cycles the states like <see cref="CycleHud"/> when this HUD is the one in use.</summary>
    public void ExitCinema()
    {
        if (ReferenceEquals(Active, this) && IsActiveAndEnabled)
        {
            CycleHud();
        }
    }

    /// <summary>The enter button: refreshes the buttons.</summary>
    public void EnterCinema() => RefreshButtons();

    /// <summary>
    /// Hides the listed objects, recording each one's own active flag; the exit button is never hidden. Nothing
    /// while a capture is held.
    /// </summary>
    public void CaptureAndHide()
    {
        if (hiddenAtEntry != null)
        {
            return;
        }
        var list = hiddenObjects;
        int n = list?.Length ?? 0;
        var captured = new SceneObject?[n];
        var states = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var o = list![i];
            captured[i] = o;
            states[i] = o != null && o!.ActiveSelf;
        }
        hiddenAtEntry = captured;
        hiddenStates = states;
        for (int i = 0; i < n; i++)
        {
            var o = captured[i];
            if (o != null && !ReferenceEquals(o, exitButton))
            {
                o!.SetActive(false);
            }
        }
    }

    /// <summary>Gives every captured object that still exists its own active flag back and drops the capture.</summary>
    public void RestoreHidden()
    {
        var captured = hiddenAtEntry;
        var states = hiddenStates;
        hiddenAtEntry = null;
        hiddenStates = null;
        if (captured == null || states == null)
        {
            return;
        }
        int n = Math.Min(captured.Length, states.Length);
        for (int i = 0; i < n; i++)
        {
            var o = captured[i];
            if (o != null)
            {
                o!.SetActive(states[i]);
            }
        }
    }

    /// <summary>Shows or hides the HUD's enter and exit buttons, touching only those whose flag differs.</summary>
    public void SetButtons(bool enter, bool exit)
    {
        if (enterButton != null && enterButton!.ActiveSelf != enter)
        {
            enterButton.SetActive(enter);
        }
        if (exitButton != null && exitButton!.ActiveSelf != exit)
        {
            exitButton.SetActive(exit);
        }
    }

    /// <summary>
    /// The enter button stays hidden; the exit button shows only for the HUD in use, outside edit mode, with touch
    /// controls and in a cinema state.
    /// </summary>
    /// <remarks>The exit control's affordance is dimmed in state 2.</remarks>
    public void RefreshButtons()
    {
        bool exit = ReferenceEquals(Active, this) && IsActiveAndEnabled && !GameState.isEditing
            && GameSettings.UsesTouchControls && CurrentHudState > 0;
        SetButtons(false, exit);
        ControllerUiServices.World.HudVisibilityAffordanceSetDimmedOn(exitVisibility != null ? exitVisibility!.SceneObject : null, CurrentHudState == 2);
    }

    protected override void OnEnable()
    {
        SetButtons(false, false);
        Active = this;
        CurrentHudState = 0;
        Services?.SetEyeButtonState(0);
        Services?.BindToDirector(this);
        RefreshButtons();
    }

    protected override void OnDisable()
    {
        SetHudState(0);
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
        Services?.UnbindFromDirector(this);
        RestoreHidden();
        SetButtons(false, false);
        TeamCounterHooks.RefreshVisibility();
    }

    /// <summary>Forgets the HUD in use.</summary>
    public static void ResetState() => Active = null;
}
