using Sorvik.Cinema;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Player;

/// <summary>
/// The touch button held to hand the soldier back to its AI: a press that lasts <see cref="holdDuration"/>
/// releases control through the soldier's death script, a shorter one does nothing, and the shared ring shows the
/// progress after the first 0.1 s. A hold ends at once when release stops being possible (pause, settings,
/// a popup, the director), when its finger leaves the button, and when the button is disabled or the application
/// pauses or loses focus. Main thread only.
/// </summary>
public sealed class MobileReleaseControlButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Seconds a hold lasts before the ring shows.</summary>
    public const float HoldVisualDelay = ReleaseHold.VisualDelay;

    /// <summary>The pointer id meaning no pointer is held.</summary>
    public const int NoPointerId = int.MinValue;

    /// <summary>The controlled soldier's death script, which performs the release.</summary>
    public PlayerDeathScript? releaseController;

    /// <summary>The desktop input of the soldier; the button does not use it.</summary>
    public KeyboardMouseActive? playerInput;

    /// <summary>Seconds a press must last. Default 0.75; under 0.2 counts as 0.2.</summary>
    public float holdDuration = 0.75f;

    /// <summary>The release ring, or none.</summary>
    public ReleaseHoldProgressIndicator? holdProgressIndicator;

    /// <summary>A press is being held.</summary>
    public bool holding;

    /// <summary>Real time since start-up when the press began; 0 when idle.</summary>
    public float holdStartTime;

    /// <summary>The pointer that pressed, or <see cref="NoPointerId"/>.</summary>
    public int activePointerId = NoPointerId;

    private IControlRelease? releaseOverride;
    private DeathScriptRelease? scriptRelease;

    /// <summary>What performs the release: the death script in <see cref="releaseController"/> unless one is given.</summary>
    internal IControlRelease? ReleaseTarget
    {
        get
        {
            if (releaseOverride != null)
            {
                return releaseOverride;
            }
            if (!EngineObject.Exists(releaseController))
            {
                return null;
            }
            if (scriptRelease == null || !ReferenceEquals(scriptRelease.Script, releaseController))
            {
                scriptRelease = new DeathScriptRelease(releaseController!);
            }
            return scriptRelease;
        }
        set => releaseOverride = value;
    }

    /// <summary>
    /// True when touch controls are in use, a soldier is controlled, its death script can release it now, and
    /// nothing blocks play: no popup, no input block, the settings closed, time running and no director.
    /// </summary>
    public bool CanRelease()
    {
        var target = ReleaseTarget;
        if (!GameSettings.UsesTouchControls || target == null || !target.CanReleaseControl)
        {
            return false;
        }
        if (!GameState.activePlayer)
        {
            return false;
        }
        return !UIBlocker.isActive && !EasyInput.BlockInput && !SettingsPageOpen && TimeSettings.GetCurrentTime() > 0f && !CinematicDirector.IsActive;
    }

    /// <summary>True without an event, when no pointer is held, or when the event comes from the held pointer.</summary>
    public bool MatchesActivePointer(PointerEventData? data) =>
        data == null || activePointerId == NoPointerId || PointerIdOf(data) == activePointerId;

    public void OnPointerDown(PointerEventData data)
    {
        if ((data != null && data.Button != 0) || holding)
        {
            return;
        }
        if (!CanRelease())
        {
            CancelHold();
            return;
        }
        holding = true;
        holdStartTime = Time.RealtimeSinceStartup;
        activePointerId = data == null ? NoPointerId : PointerIdOf(data);
        holdProgressIndicator?.Begin(this);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!MatchesActivePointer(data))
        {
            return;
        }
        if (holding && CanRelease() && Time.RealtimeSinceStartup - holdStartTime >= ReleaseHold.Duration(holdDuration))
        {
            CompleteHold();
            return;
        }
        CancelHold();
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (MatchesActivePointer(data))
        {
            CancelHold();
        }
    }

    protected override void Update()
    {
        if (!holding)
        {
            return;
        }
        if (!CanRelease())
        {
            CancelHold();
            return;
        }
        float elapsed = Time.RealtimeSinceStartup - holdStartTime;
        if (elapsed >= ReleaseHold.Duration(holdDuration))
        {
            CompleteHold();
            return;
        }
        holdProgressIndicator?.SetProgress(this, ReleaseHold.Progress(elapsed, holdDuration), elapsed >= HoldVisualDelay);
    }

    protected override void OnEnable()
    {
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        CancelHold();
    }

    protected override void OnDestroy() => CancelHold();

    /// <summary>Ends the press without releasing; frees the ring.</summary>
    public void CancelHold()
    {
        holding = false;
        holdStartTime = 0f;
        activePointerId = NoPointerId;
        holdProgressIndicator?.End(this);
    }

    /// <summary>Ends the press and asks the death script to release control (a refusal leaves the soldier controlled).</summary>
    public void CompleteHold()
    {
        CancelHold();
        ReleaseTarget?.TryReleaseControl();
    }

    private static bool SettingsPageOpen => GameSettings.Page is { IsOpen: true };

    // The interface reports one pointer, so every event carries the same id; a second finger cannot arrive
    // as a separate pointer until touch points reach the interface one by one.
    private static int PointerIdOf(PointerEventData data) => 0;

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            CancelHold();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            CancelHold();
        }
    }
}
