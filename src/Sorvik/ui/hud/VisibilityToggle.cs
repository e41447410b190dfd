using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>
/// The HUD visibility toggle: state 0 shows everything at its authored alpha, 1 and 2 dim, 3 hides. This form
/// keeps the state and whether the mobile editor actions are visible; showing and hiding the HUD elements joins
/// it with the HUD. The enabled toggle is <see cref="Instance"/>.
/// </summary>
public sealed class VisibilityToggle : Component
{
    static VisibilityToggle()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The HUD visibility toggle (the most recently enabled one), or null.</summary>
    public static VisibilityToggle? Instance { get; private set; }

    /// <summary>True while the HUD visibility state is 0; false in the dimmed and hidden states. Default true.</summary>
    public static bool MobileEditorActionsVisible { get; private set; }

    /// <summary>Current state, 0 to 3. Default 0.</summary>
    public int State { get; private set; }

    /// <summary>
    /// Whether the HUD states hide the team counter: with an active cinema HUD, its state is 2; otherwise a
    /// toggle exists, the game is not in edit mode and the toggle's state is 3.
    /// </summary>
    public static bool HidesTeamCounter
    {
        get
        {
            var hud = CinematicPlayerHud.Active;
            if (hud != null)
            {
                return hud!.HudState == 2;
            }
            var toggle = Instance;
            return toggle != null && !GameState.isEditing && toggle!.State == 3;
        }
    }

    /// <summary>Sets the HUD visibility state, clamped to 0..3; the team counter and the director's buttons follow.</summary>
    public void SetState(int state)
    {
        int previous = State;
        State = Math.Clamp(state, 0, 3);
        MobileEditorActionsVisible = State == 0;
        if (State != previous)
        {
            TeamCounterHooks.RefreshVisibility();
        }
        CinematicDirectorHooks.RefreshMobileButtons();
    }

    /// <summary>
    /// A press of the eye button: while the cinematic director runs, the press leaves it (and the HUD comes back
    /// in state 0); otherwise the HUD moves on to its next state (3 wraps to 0).
    /// </summary>
    public void Press()
    {
        if (CinematicDirectorHooks.ConsumeVisibilityToggleForExit())
        {
            return;
        }
        SetState((State + 1) % 4);
    }

    /// <summary>Marks the mobile editor actions visible and puts the cinema HUD and this toggle (when they exist) back to state 0.</summary>
    public static void ResetMobileEditorActionsVisibility()
    {
        MobileEditorActionsVisible = true;
        var hud = CinematicPlayerHud.Active;
        if (hud != null)
        {
            hud.SetHudState(0);
        }
        var toggle = Instance;
        if (toggle != null)
        {
            toggle.SetState(0);
        }
    }

    protected override void OnEnable()
    {
        Instance = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnDestroy()
    {
        TeamCounterHooks.RefreshVisibility();
    }

    private static void ResetState()
    {
        Instance = null;
        MobileEditorActionsVisible = true;
    }
}
