using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Cinema;

/// <summary>States of the automatic cinematographer.</summary>
public enum DirectorState
{
    Off = 0,
    Auto = 1,
    PartialDirector = 2,
    FullDirector = 3,
}

/// <summary>
/// The automatic cinematographer of a battle scene. Until it exists no scene has a director: the static
/// queries that input and cameras ask answer "inactive".
/// </summary>
public partial class CinematicDirector : Component
{
    static CinematicDirector()
    {
        EngineRuntime.RegisterReset(static () => Instance = null);
    }

    /// <summary>The scene's director, or null.</summary>
    public static CinematicDirector? Instance { get; protected set; }

    /// <summary>A director exists and is active.</summary>
    public static bool IsActive => Instance != null && Instance!.IsActiveAndEnabled;

    /// <summary>Off while inactive, else the director's state.</summary>
    public static DirectorState CurrentDirectorState => IsActive ? Instance!.State : DirectorState.Off;

    /// <summary>The cinematic mode (1 or 2) while active, 0 while inactive.</summary>
    public static int CurrentMode => IsActive ? Instance!.Mode : 0;

    /// <summary>The director is active while a unit is player-controlled.</summary>
    public static bool BlocksPlayerInput => IsActive && Instance!.ControlsPlayer;

    /// <summary>The director is active on a phone or tablet.</summary>
    public static bool BlocksMobileInput => IsActive && GameSettings.isMobile;

    /// <summary>The director's own state. Default Off.</summary>
    protected virtual DirectorState State => DirectorState.Off;

    // The mode last asked for through SetMode: 0 off, 1 or 2 on.
    private int requestedMode;

    /// <summary>The director's own mode: the one last set by <see cref="SetMode"/>, 0 until then.</summary>
    protected virtual int Mode => requestedMode;

    /// <summary>Whether a unit is player-controlled while the director runs. Default false.</summary>
    protected virtual bool ControlsPlayer => false;

    /// <summary>
    /// Turns the director off (0 or less) or on in mode 1 or 2 (higher values count as 2): an off director is
    /// disabled, so <see cref="IsActive"/> follows the mode.
    /// </summary>
    /// <remarks>The team counter row follows: it hides in mode 2.</remarks>
    public virtual void SetMode(int mode)
    {
        requestedMode = mode <= 0 ? 0 : Math.Min(mode, 2);
        Enabled = requestedMode > 0;
        TeamCounterHooks.RefreshVisibility();
    }

    /// <summary>
    /// Switches the director off because the player now controls a soldier (or has just handed one back). An
    /// error while switching off is logged and not passed on, so the hand-over always goes on.
    /// </summary>
    public static void EndForCommittedControlTransfer()
    {
        var director = Instance;
        if (director == null)
        {
            return;
        }
        try
        {
            director!.SetMode(0);
        }
        catch (Exception e)
        {
            Sorvik.Engine.Diagnostics.Log.Error("The cinematic director could not be switched off for the control hand-over: " + e, withStack: false);
        }
    }

    /// <summary>
    /// Asked by a free camera at the start of its step while the director is active: false means the director
    /// owns the camera this frame and the camera skips its own move and look. True unless the camera is the
    /// director's own free camera; a director that poses its camera overrides this.
    /// </summary>
    public virtual bool AllowManualFlyInput(FlyCamera camera) => true;
}
