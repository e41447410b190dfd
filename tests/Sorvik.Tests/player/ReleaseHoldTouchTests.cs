/*
 * Checks the touch button that gives up control of a soldier after a long enough press, and the
 * progress ring shown meanwhile. The constructor wires one button to one ring and to a counting
 * release target, so a finished hold shows up as one request. Tests press with OnPointerDown, let
 * time pass through the camera rig's frames and lift with OnPointerUp. The ring belongs to whoever
 * began it, and its size is tested separately on a ring built around a reticle.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

public sealed class ReleaseHoldTouchTests : IDisposable
{
    private readonly CameraTestRig input = new();
    private readonly CountingRelease release = new();
    private readonly ReleaseHoldProgressIndicator ring;
    private readonly MobileReleaseControlButton button;
    private readonly PointerEventData finger = new(new EventSystem()) { Button = 0 };

    public ReleaseHoldTouchTests()
    {
        // Both flags are static and are set before the button exists. With isMobile false a press
        // starts no hold, as the desktop test shows.
        GameSettings.isMobile = true;
        GameState.activePlayer = true;
        ring = new SceneObject("Hud").AddComponent<ReleaseHoldProgressIndicator>();
        ring.visualRoot = new SceneObject("Ring");
        button = new SceneObject("ReleaseButton").AddComponent<MobileReleaseControlButton>();
        button.holdProgressIndicator = ring;
        button.ReleaseTarget = release;
        // One frame lets the new components start before a test presses the button.
        input.Frames(1);
    }

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into whichever test runs next.
        GameState.activePlayer = false;
        input.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames of the rig's fixed step, rounded to the nearest, so a hold
    /// can be off by up to half a frame. The times in the tests keep well away from their limits.
    /// </summary>
    private void Seconds(float seconds) => input.Frames((int)MathF.Round(seconds / CameraTestRig.Dt));

    /// <summary>
    /// The last two rows show a lower limit on the duration: with 0.1 set, a touch of 0.15 still
    /// releases nothing, while 0.25 does. The limit in force therefore lies between those two
    /// times.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.8f, 1)]
    [InlineData(0.75f, 0.5f, 0)]
    [InlineData(0.1f, 0.15f, 0)]
    [InlineData(0.1f, 0.25f, 1)]
    public void A_touch_held_for_the_hold_duration_releases_control(float duration, float held, int requests)
    {
        button.holdDuration = duration;

        button.OnPointerDown(finger);
        Seconds(held);
        button.OnPointerUp(finger);

        Assert.Equal(requests, release.Requests);
        Assert.False(button.holding);
        Assert.Null(ring.Owner);
    }

    [Fact]
    public void Pausing_during_a_touch_hold_cancels_it_and_hides_the_ring()
    {
        button.OnPointerDown(finger);
        Seconds(0.3f);
        Assert.True(ring.visualRoot!.ActiveSelf);

        // The finger is never lifted. A hold that had only been suspended by the paused frame
        // could go on counting through the following second, so zero requests show that it was
        // dropped.
        TimeSettings.SetTimeScaleInstant(0f);
        input.Frames(1);
        TimeSettings.SetTimeScaleInstant(1f);
        Seconds(1f);

        Assert.False(button.holding);
        Assert.False(ring.visualRoot!.ActiveSelf);
        Assert.Equal(0, release.Requests);
    }

    [Fact]
    public void On_a_desktop_the_touch_button_never_holds_and_its_holder_hides_it()
    {
        GameSettings.isMobile = false;
        button.OnPointerDown(finger);
        Assert.False(button.holding);

        var holder = new SceneObject("TouchButtons");
        // The holder is switched off while its fields are filled, so that the enabler finds them
        // set when it wakes. The checks right after SetActive(true) run without a frame in
        // between.
        holder.SetActive(false);
        var enabler = holder.AddComponent<MobileSecondaryButtonEnabler>();
        enabler.releasePossessButton = button.SceneObject;
        enabler.releaseController = new SceneObject("Soldier").AddComponent<Sorvik.Combat.Bodies.PlayerDeathScript>();
        holder.SetActive(true);
        Assert.Same(enabler, MobileSecondaryButtonEnabler.instance);
        Assert.False(button.SceneObject.ActiveSelf);

        GameSettings.isMobile = true;
        // The platform flag changed after the holder was enabled, so the visibility is refreshed
        // by an explicit call.
        enabler.RefreshReleasePossessVisibility();
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Another_requester_cannot_take_drive_or_end_the_ring_while_one_owns_it()
    {
        var desktop = new object();
        button.OnPointerDown(finger);
        ring.Begin(desktop);
        // A full progress value from the wrong owner is the strongest attempt: had it been
        // accepted, the ring would show. No frame has run, so the button has not driven it yet
        // either.
        ring.SetProgress(desktop, 1f, true);
        ring.End(desktop);

        Assert.Same(button, ring.Owner);
        Assert.False(ring.visualRoot!.ActiveSelf);
    }

    /// <summary>
    /// The scale is (radius + 6) / 31.5, but never below 1. Radius 40 gives 46 / 31.5, about 1.46;
    /// radius 20 would give 26 / 31.5, about 0.83, and stays at 1. With outlines, 2.5 on both axes
    /// adds 2.5 * sqrt(2) = 3.5355 along the diagonal.
    /// </summary>
    [Theory]
    [InlineData(40f, false, 46f / 31.5f)]
    [InlineData(20f, false, 1f)]
    // Enabled outlines of 1 and 1.5 add up to 2.5 units out on each axis, the disabled one of 8 not at all.
    [InlineData(40f, true, (46f + 3.5355339f) / 31.5f)]
    public void The_ring_grows_just_enough_to_clear_the_reticle(float reticleRadius, bool outlined, float expectedScale)
    {
        var hud = new SceneObject("Crosshair").AddComponent<UIRect>();
        var reticle = UIBuilder.Rect(hud.Transform, "Reticle").SceneObject.AddComponent<Image>();
        // A fully drawn square picture: its corners lie at half the diagonal.
        reticle.Sprite = Sprite.Solid("Reticle", 4, 4, 255, 255, 255);
        // A square of side r * sqrt(2) has a half diagonal of exactly r: for 40 the side is about
        // 56.57 and the corners lie 40 from the centre.
        float side = reticleRadius * MathF.Sqrt(2f);
        reticle.UIRect.SizeDelta = new Vector2(side, side);
        if (outlined)
        {
            reticle.SceneObject.AddComponent<Outline>().EffectDistance = new Vector2(1f, 1f);
            // The negative offset shows that the size of an outline's distance counts, not its
            // sign; otherwise the two would partly cancel on x.
            reticle.SceneObject.AddComponent<Outline>().EffectDistance = new Vector2(-1.5f, 1.5f);
            var off = reticle.SceneObject.AddComponent<Outline>();
            off.EffectDistance = new Vector2(8f, 8f);
            off.Enabled = false;
        }
        var built = ReleaseHoldProgressIndicator.Build(hud.Transform, reticle);
        var owner = new object();

        built.Begin(owner);
        built.SetProgress(owner, 0.5f, true);

        Assert.True(built.visualRoot!.ActiveSelf);
        Assert.Equal(0.5f, built.progressImage!.FillAmount);
        Assert.Equal((ImageType.Filled, FillMethod.Radial360), (built.progressImage.Type, built.progressImage.FillMethod));
        var scale = built.visualRoot.Transform.LocalScale;
        Assert.Equal(expectedScale, scale.X, 3);
        Assert.Equal(expectedScale, scale.Y, 3);
        Assert.Equal(1f, scale.Z);
    }
}
