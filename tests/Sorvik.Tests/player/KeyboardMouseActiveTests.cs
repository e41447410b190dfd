/*
 * Checks how KeyboardMouseActive turns held keys into soldier actions: the timed hold that gives
 * up control, attack buttons across a pause, the settings page and the cinema key. The constructor
 * wires a soldier with a weapon, a progress ring and two stubs, one counting release requests and
 * one acting as the settings page. Tests press keys through the rig's Held table and advance
 * frames, then read the component's flags, the stub's count or the ring. Static state is put back
 * in Dispose.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

/// <summary>Stands in for the soldier's death script: counts release requests.</summary>
internal sealed class CountingRelease : IControlRelease
{
    public bool CanReleaseControl { get; set; } = true;

    public int Requests { get; private set; }

    public bool TryReleaseControl()
    {
        // CanReleaseControl stays as it was after a request, so a second request during the same
        // hold would show up in the count.
        Requests++;
        return true;
    }
}

internal sealed class OpenSettingsPage : ISettingsPage
{
    public bool IsOpen { get; set; }

    public bool CapturesKeys => false;

    public void Toggle() => IsOpen = !IsOpen;
}

public sealed class KeyboardMouseActiveTests : IDisposable
{
    private readonly CameraTestRig input = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the page that was set
    /// before the stub replaces it.
    /// </summary>
    private readonly ISettingsPage previousPage = GameSettings.Page;
    private readonly OpenSettingsPage page = new();
    private readonly CountingRelease release = new();
    private readonly KeyboardMouseActive keys;
    private readonly ReleaseHoldProgressIndicator ring;
    private readonly WeaponController wc;

    public KeyboardMouseActiveTests()
    {
        GameSettings.Page = page;
        GameState.DisableEditingMode();
        GameState.activePlayer = true;
        var soldier = new SceneObject("Soldier");
        wc = soldier.AddComponent<WeaponController>();
        wc.defaultWeapon = new SceneObject("Rifle").AddComponent<Weapon>();
        var hud = new SceneObject("Hud");
        ring = hud.AddComponent<ReleaseHoldProgressIndicator>();
        ring.visualRoot = new SceneObject("Ring");
        keys = soldier.AddComponent<KeyboardMouseActive>();
        keys.wc = wc;
        keys.releaseHoldProgressIndicator = ring;
        keys.ReleaseTarget = release;
        input.Frames(3);
    }

    public void Dispose()
    {
        // These statics outlive the test object; a time scale left at 0 would leave the next test
        // paused.
        Time.TimeScale = 1f;
        GameState.activePlayer = false;
        GameSettings.Page = previousPage;
        input.Dispose();
    }

    /// <summary>
    /// Leaves the key down on return, so consecutive calls extend one hold: 0.05 s and then 0.3 s
    /// make 0.35 s. Time is rounded to whole frames, and at 1/60 s a frame 0.05 s is 3 frames.
    /// </summary>
    private void Hold(string name, float seconds)
    {
        input.Held[name] = 1f;
        input.Frames((int)MathF.Round(seconds / CameraTestRig.Dt));
    }

    /// <summary>
    /// Runs frames after removing the key so that the component sees it go up; without one, a
    /// following press would look like the same hold.
    /// </summary>
    private void LetGo(string name, int frames = 3)
    {
        input.Held.Remove(name);
        input.Frames(frames);
    }

    /// <summary>
    /// In frames, 0.75 s needs 45: 0.8 s gives 48 and releases, 0.5 s gives 30 and does not. With
    /// 0.1 s configured the floor of 0.2 s needs 12, so 9 frames fail and 15 succeed.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.8f, 1)]
    [InlineData(0.75f, 0.5f, 0)]
    [InlineData(0.1f, 0.15f, 0)] // a configured 0.1 s still takes 0.2 s
    [InlineData(0.1f, 0.25f, 1)]
    public void Holding_interact_for_the_hold_duration_releases_control_once(float duration, float held, int requests)
    {
        keys.releaseControlHoldDuration = duration;

        Hold("interact", held);
        LetGo("interact");

        Assert.Equal(requests, release.Requests);
        Assert.False(keys.releaseControlHoldActive);
        Assert.Null(ring.Owner);
    }

    [Fact]
    public void The_ring_shows_the_hold_only_after_its_first_tenth_of_a_second()
    {
        Hold("interact", 0.05f);
        Assert.Same(keys, ring.Owner);
        // The hold already owns the ring here, 3 frames in, but the visual stays hidden so that a
        // short tap does not flash it.
        Assert.False(ring.visualRoot!.ActiveSelf);

        Hold("interact", 0.3f);
        Assert.True(ring.visualRoot!.ActiveSelf);

        LetGo("interact");
        Assert.False(ring.visualRoot!.ActiveSelf);
        Assert.Null(ring.Owner);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("settings")]
    [InlineData("refused")]
    public void Pausing_opening_the_settings_or_a_soldier_that_cannot_be_released_cancels_the_hold(string blocker)
    {
        Hold("interact", 0.4f);
        // Proves the hold is running first, so that its end one frame later can be put down to the
        // blocker.
        Assert.True(keys.releaseControlHoldActive);

        switch (blocker)
        {
            case "pause":
                Time.TimeScale = 0f;
                break;
            case "settings":
                page.IsOpen = true;
                break;
            default:
                release.CanReleaseControl = false;
                break;
        }
        input.Frames(1);
        Assert.False(keys.releaseControlHoldActive);

        // Unblocked again with the key still down: a hold needs a fresh press.
        Time.TimeScale = 1f;
        page.IsOpen = false;
        release.CanReleaseControl = true;
        // The key never went up, so this second of holding continues the old press and must not
        // start a new hold.
        Hold("interact", 1f);
        Assert.Equal(0, release.Requests);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)] // another weapon in hand: the release is dropped
    [InlineData(false, true, false)] // pressed again before resuming: nothing is released
    public void A_button_let_go_while_paused_is_released_on_resume_only_for_the_same_weapon(bool changeWeapon, bool pressAgain, bool released)
    {
        Hold("mouse_0", 0.1f);
        // Set by hand so that the test follows just the flag's clearing, whatever the rifle made
        // of the press.
        wc.primaryAttackHeld = true;
        Time.TimeScale = 0f;
        LetGo("mouse_0");
        // Frames still run at time scale 0, so the button's release is noticed but only
        // remembered; the attack flag stays set until time resumes.
        Assert.True(keys.primaryReleaseDeferredUntilResume);
        Assert.True(wc.primaryAttackHeld);

        if (changeWeapon)
        {
            wc.overrideWeapon = new SceneObject("Pistol").AddComponent<Weapon>();
        }
        if (pressAgain)
        {
            // Pressed while still paused, so on resume the button is down and the remembered
            // release no longer applies.
            input.Held["mouse_0"] = 1f;
            input.Frames(2);
        }
        Time.TimeScale = 1f;
        input.Frames(1);

        Assert.Equal(released, !wc.primaryAttackHeld);
        // The remembered release is gone in all three cases, whether it was carried out or
        // dropped, so it cannot fire on a later frame.
        Assert.False(keys.primaryReleaseDeferredUntilResume);
    }

    [Fact]
    public void Opening_the_settings_cancels_a_held_attack_once_and_starts_no_action()
    {
        Hold("mouse_0", 0.1f);
        wc.primaryAttackHeld = true;
        wc.usingSecondary = true;
        page.IsOpen = true;
        input.Frames(1);
        Assert.False(wc.primaryAttackHeld || wc.usingSecondary);

        // Raised again with the page still open: if cancelling ran on each frame instead of once
        // on opening, this flag would be cleared.
        wc.primaryAttackHeld = true;
        input.Frames(2);
        Assert.True(wc.primaryAttackHeld);
        Assert.True(keys.actionCancellationRequired);
    }

    [Fact]
    public void The_cinema_key_only_cycles_the_hud_in_its_frame_and_the_hold_waits_for_the_next()
    {
        var hudObject = new SceneObject("CinemaHud");
        var hud = hudObject.AddComponent<CinematicPlayerHud>();
        keys.SceneObject.Transform.SetParent(hudObject.Transform, true);
        // Switched off and on after the reparenting, so that the component is enabled anew with
        // the HUD above it.
        keys.Enabled = false;
        keys.Enabled = true;

        input.Held["cinema"] = 1f;
        input.Held["interact"] = 1f;
        input.Frames(1);
        Assert.Equal(1, hud.HudState);
        Assert.False(keys.releaseControlHoldActive);

        input.Held.Remove("cinema");
        Hold("interact", 1f);
        Assert.Equal(0, release.Requests); // "interact" went down in the cinema frame: no hold began

        LetGo("interact");
        // One press above and two here bring the HUD state back to 0, so it cycles through three
        // states. Each press is let go first, because a key kept down is not a new press.
        for (int i = 0; i < 2; i++)
        {
            input.Held["cinema"] = 1f;
            input.Frames(1);
            LetGo("cinema");
        }
        Assert.Equal(0, hud.HudState);
    }

    /// <summary>
    /// Right and left move to the neighbouring tenth rather than adding 0.1: 0.35 gives 0.4 or 0.3,
    /// not 0.45 or 0.25. The ends stay within 0 and 1, while up and down jump straight to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(0.35f, "dpad_rht", 0.4f)]
    [InlineData(0.4f, "dpad_rht", 0.5f)]
    [InlineData(1f, "dpad_rht", 1f)]
    [InlineData(0.35f, "dpad_lft", 0.3f)]
    [InlineData(0f, "dpad_lft", 0f)]
    [InlineData(0.35f, "dpad_up", 1f)]
    [InlineData(0.35f, "dpad_dwn", 0f)]
    public void The_handheld_pad_steps_the_time_scale_by_tenths(float value, string key, float expected) =>
        Assert.Equal(expected, TimeSettings.DpadTimeScale(value, key == "dpad_up", key == "dpad_dwn", key == "dpad_rht", key == "dpad_lft"), 5);
}
