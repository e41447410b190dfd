using Sorvik.Cinema;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.Player;

/// <summary>
/// Desktop gameplay input of the controlled soldier: fire, the secondary action (aim or block), reload, the
/// "interact" hold that hands the soldier back to its AI, the cinema HUD, pause and the time-scale keys.
/// </summary>
/// <remarks>
/// Blocked input never leaves an action held: the first blocked frame cancels the weapon's held actions, and a
/// button let go while the game is paused is carried out when it runs again, for the same weapon only. The hold
/// and the input read real time, so they work while the battle is paused or slowed. Sits in the controlled
/// unit's hierarchy; <see cref="wc"/> and <see cref="releaseHoldProgressIndicator"/> are set when it is built.
/// Main thread only.
/// </remarks>
public sealed partial class KeyboardMouseActive : Component
{
    /// <summary>Seconds a release hold lasts before it shows progress.</summary>
    public const float ReleaseHoldVisualDelay = ReleaseHold.VisualDelay;

    /// <summary>The virtual-input player it reads. Default 0.</summary>
    public int easy_input_player;

    /// <summary>The controlled unit's weapon controller.</summary>
    public WeaponController? wc;

    /// <summary>The director's cinematic mode seen this frame (0 none).</summary>
    public int cinematic_mode;

    /// <summary>The cinema HUD on this component's object or above it, else the one in use, found when it is enabled.</summary>
    public CinematicPlayerHud? playerHud;

    /// <summary>Input was blocked in the previous frame.</summary>
    public bool actionCancellationRequired;

    /// <summary>A primary-button release waits for the game to resume.</summary>
    public bool primaryReleaseDeferredUntilResume;

    /// <summary>A secondary-button release waits for the game to resume.</summary>
    public bool secondaryReleaseDeferredUntilResume;

    /// <summary>The weapon in hand when a release was deferred.</summary>
    public Weapon? deferredActionReleaseWeapon;

    /// <summary>Seconds "interact" must be held to release control. Default 0.75; under 0.2 counts as 0.2.</summary>
    public float releaseControlHoldDuration = 0.75f;

    /// <summary>The release ring.</summary>
    public ReleaseHoldProgressIndicator? releaseHoldProgressIndicator;

    /// <summary>A release hold is running.</summary>
    public bool releaseControlHoldActive;

    /// <summary>The hold began while the handheld's default view button was held.</summary>
    public bool releaseControlViewTap;

    /// <summary>The same, kept for the handheld HUD's progress display.</summary>
    public bool viewReleaseEligible;

    /// <summary>Real time since start-up when the hold began.</summary>
    public float releaseControlHoldStartTime;

    /// <summary>Frames still skipped after creation. Starts at 2.</summary>
    public int twoFrameDelay = 2;

    /// <summary>A handheld view hold the handheld HUD shows: eligible, running and past the first 0.1 s.</summary>
    public bool ShowingViewRelease =>
        viewReleaseEligible && releaseControlHoldActive && Time.RealtimeSinceStartup - releaseControlHoldStartTime >= ReleaseHoldVisualDelay;

    /// <summary>Progress 0..1 of the handheld view hold; 0 unless <see cref="ShowingViewRelease"/>.</summary>
    public float ViewReleaseProgress =>
        ShowingViewRelease ? ReleaseHold.Progress(Time.RealtimeSinceStartup - releaseControlHoldStartTime, releaseControlHoldDuration) : 0f;

    protected override void Update()
    {
        var input = EasyInput.Player(easy_input_player);
        bool paused = Time.TimeScale <= 0f || TimeSettings.GetCurrentTime() <= 0f;
        bool settingsOpen = SettingsPageOpen;
        bool directorBlocks = CinematicDirector.BlocksPlayerInput;
        bool blocked = settingsOpen || DesktopInputFocus.BlocksWorldInput || !GameState.activePlayer || (directorBlocks && !paused);
        bool actionInputBlocked = paused || directorBlocks || blocked;

        ProcessActionReleases(actionInputBlocked, paused && !blocked);
        if (blocked && !actionCancellationRequired)
        {
            CancelPlayerActions(false);
        }
        actionCancellationRequired = blocked;

        if (twoFrameDelay >= 1)
        {
            twoFrameDelay--;
            return;
        }

        bool overUi = GameSettings.OverUI();
        cinematic_mode = CinematicDirector.CurrentMode;
        if (!GameState.isEditing && input.GetInputDown(KeyInputNames.Cinema))
        {
            if (playerHud != null)
            {
                playerHud!.SetHudState((playerHud.HudState + 1) % 3);
            }
            return;
        }

        HandleReleaseControlHold(actionInputBlocked || overUi || UIBlocker.isActive || cinematic_mode != 0);

        if (settingsOpen)
        {
            SetCinematicMode(0);
        }
        else if (!actionInputBlocked && !overUi && wc != null)
        {
            if (input.GetInputDown(KeyInputNames.Mouse0))
            {
                wc!.useWeapon();
            }
            if (input.GetInputDown(KeyInputNames.Mouse1))
            {
                wc!.useSecondary();
            }
            if (input.GetInputDown(KeyInputNames.Reload))
            {
                wc!.ManualReload();
            }
        }

        if (CinematicDirector.IsActive || GameState.isEditing)
        {
            return;
        }
        HandleTimeScaleKeys(input, overUi);
    }

    protected override void OnEnable()
    {
        // The HUD above this component; a player HUD built apart from the battle HUD uses the one in use.
        playerHud = GetComponentInParent<CinematicPlayerHud>() ?? CinematicPlayerHud.Active;
        ClearDeferredActionReleases();
        actionCancellationRequired = false;
        CrosshairUpdater.actuallyShowCrossHair = true;
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        CancelReleaseControlHold();
        CancelPlayerActions(true);
    }

    protected override void OnDestroy()
    {
        CancelReleaseControlHold();
        CancelPlayerActions(true);
        SetCinematicMode(0);
    }

    /// <summary>Drops the deferred releases and clears the weapon's held actions (and a reload when asked).</summary>
    public void CancelPlayerActions(bool cancelReload)
    {
        ClearDeferredActionReleases();
        if (wc != null)
        {
            wc!.CancelPlayerActions(cancelReload);
        }
    }

    /// <summary>Forgets both deferred releases and their weapon.</summary>
    public void ClearDeferredActionReleases()
    {
        primaryReleaseDeferredUntilResume = false;
        secondaryReleaseDeferredUntilResume = false;
        deferredActionReleaseWeapon = null;
    }

    /// <summary>Puts the cinema HUD in <paramref name="state"/> and forgets the director's mode.</summary>
    public void SetCinematicMode(int state)
    {
        if (playerHud != null)
        {
            playerHud!.SetHudState(state);
        }
        cinematic_mode = 0;
    }

    /// <summary>
    /// Carries out this frame's button releases. While the game is paused (and nothing else blocks) a release
    /// waits; once input runs again it is carried out, unless the button is held again or the weapon changed.
    /// </summary>
    public void ProcessActionReleases(bool actionInputBlocked, bool preserveFrozenActions)
    {
        if (wc == null)
        {
            ClearDeferredActionReleases();
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        var weapon = wc!.GetWeapon();
        if (primaryReleaseDeferredUntilResume || secondaryReleaseDeferredUntilResume)
        {
            if (!EngineObject.Exists(deferredActionReleaseWeapon) || !ReferenceEquals(deferredActionReleaseWeapon, weapon))
            {
                ClearDeferredActionReleases();
            }
            else if (!actionInputBlocked)
            {
                bool primary = primaryReleaseDeferredUntilResume;
                bool secondary = secondaryReleaseDeferredUntilResume;
                ClearDeferredActionReleases();
                if (primary && !input.GetInput(KeyInputNames.Mouse0))
                {
                    wc.releaseAttack();
                }
                if (secondary && !input.GetInput(KeyInputNames.Mouse1))
                {
                    wc.releaseSecondary();
                }
            }
        }

        bool primaryUp = input.GetInputUp(KeyInputNames.Mouse0);
        bool secondaryUp = input.GetInputUp(KeyInputNames.Mouse1);
        if (!primaryUp && !secondaryUp)
        {
            return;
        }
        if (preserveFrozenActions)
        {
            primaryReleaseDeferredUntilResume |= primaryUp;
            secondaryReleaseDeferredUntilResume |= secondaryUp;
            deferredActionReleaseWeapon = weapon;
            return;
        }
        if (primaryUp)
        {
            wc.releaseAttack();
        }
        if (secondaryUp)
        {
            wc.releaseSecondary();
        }
    }

    private static bool SettingsPageOpen => GameSettings.Page is { IsOpen: true };

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            DropEverything();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            DropEverything();
        }
    }

    private void DropEverything()
    {
        CancelReleaseControlHold();
        CancelPlayerActions(false);
        EasyInput.Player(easy_input_player).ResetInputs();
    }
}
