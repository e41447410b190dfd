using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Controller;

namespace Sorvik.Player;

public sealed partial class KeyboardMouseActive
{
    /// <summary>Scroll step of the time-scale slider on desktops, and on the handheld.</summary>
    public const float DesktopScrollStep = 0.1f, HandheldScrollStep = 0.5f;

    private IControlRelease? releaseOverride;
    private DeathScriptRelease? scriptRelease;
    private WeaponController? scriptLookedUpFor;

    /// <summary>What performs the release: the death script on the weapon controller's object or above it, unless one is given.</summary>
    internal IControlRelease? ReleaseTarget
    {
        get
        {
            if (releaseOverride != null)
            {
                return releaseOverride;
            }
            if (!EngineObject.Exists(wc))
            {
                return null;
            }
            // PERF: looked up again only for another weapon controller or when the script found is gone.
            if (!ReferenceEquals(scriptLookedUpFor, wc) || (scriptRelease != null && !EngineObject.Exists(scriptRelease.Script)))
            {
                scriptLookedUpFor = wc;
                var script = wc!.GetComponentInParent<PlayerDeathScript>(true);
                scriptRelease = script != null ? new DeathScriptRelease(script!) : null;
            }
            return scriptRelease;
        }
        set => releaseOverride = value;
    }

    /// <summary>
    /// The "interact" hold: held for the hold duration it hands the soldier back to its AI; let go early it does
    /// nothing (on the handheld, a short press of the view button switches the camera view). Any blocking
    /// condition, or a soldier that cannot be released now, cancels it.
    /// </summary>
    public void HandleReleaseControlHold(bool blocked)
    {
        var target = ReleaseTarget;
        if (blocked || !GameState.activePlayer || target == null || !target.CanReleaseControl)
        {
            CancelReleaseControlHold();
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        float now = Time.RealtimeSinceStartup;
        if (releaseControlHoldActive)
        {
            float elapsed = now - releaseControlHoldStartTime;
            if (elapsed >= ReleaseHold.Duration(releaseControlHoldDuration))
            {
                CancelReleaseControlHold();
                target.TryReleaseControl();
            }
            else if (input.GetInput(KeyInputNames.Interact))
            {
                SetReleaseProgress(ReleaseHold.Progress(elapsed, releaseControlHoldDuration), elapsed >= ReleaseHoldVisualDelay);
            }
            else
            {
                bool viewTap = releaseControlViewTap;
                CancelReleaseControlHold();
                if (viewTap && TPSController.instance != null)
                {
                    TPSController.instance!.switchState();
                }
            }
            return;
        }
        if (input.GetInputDown(KeyInputNames.Interact))
        {
            releaseControlViewTap = viewReleaseEligible = DeckControllerInput.DefaultViewHeld;
            releaseControlHoldActive = true;
            releaseControlHoldStartTime = now;
            releaseHoldProgressIndicator?.Begin(this);
        }
    }

    /// <summary>Stops a running hold and frees the ring.</summary>
    public void CancelReleaseControlHold()
    {
        releaseControlHoldActive = false;
        releaseControlViewTap = false;
        viewReleaseEligible = false;
        releaseControlHoldStartTime = 0f;
        releaseHoldProgressIndicator?.End(this);
    }

    /// <summary>Shows the hold's progress on the ring; a handheld view hold shows it on the handheld HUD instead.</summary>
    public void SetReleaseProgress(float progress, bool visible) =>
        releaseHoldProgressIndicator?.SetProgress(this, progress, visible && (!GameSettings.isSteamDeck || !viewReleaseEligible));

    private static void HandleTimeScaleKeys(InputManager input, bool overUi)
    {
        var slider = TimeSettings.Subsystems.TimeScaleSlider;
        if (!overUi && slider != null)
        {
            float scroll = input.GetInputStrength(KeyInputNames.ScrollUp) - input.GetInputStrength(KeyInputNames.ScrollDn);
            if (scroll != 0f)
            {
                slider!.Value += (GameSettings.isSteamDeck ? HandheldScrollStep : DesktopScrollStep) * scroll;
            }
        }
        if (input.GetInputDown(KeyInputNames.Pause))
        {
            TimeSettings.Subsystems.TogglePause();
        }
        if (!GameSettings.isSteamDeck || slider == null)
        {
            return;
        }
        bool up = input.GetInputDown(KeyInputNames.DpadUp);
        bool down = input.GetInputDown(KeyInputNames.DpadDwn);
        bool right = input.GetInputDown(KeyInputNames.DpadRht);
        bool left = input.GetInputDown(KeyInputNames.DpadLft);
        if (up || down || right || left)
        {
            slider!.Value = TimeSettings.DpadTimeScale(slider.Value, up, down, right, left);
        }
    }
}
