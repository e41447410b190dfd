/*
 * Drives JoystickEasyInput from a hand-set fake stick and reads the outcome back through EasyInput
 * as named inputs. The tests write the stick's value and held flag, let the camera test rig run
 * some frames, then check input strengths, smoothing state or the number of dropped pointers. The
 * mobile, controlled-soldier and time-scale switches are static, so they are set before the frames
 * that depend on them.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

internal sealed class HeldStick : IOnScreenStick
{
    public Vector2 Value { get; set; }

    public bool IsHeld { get; set; }

    public int Drops { get; private set; }

    /// <summary>
    /// Clears the held flag and value as well as counting, so a test that wants another drop while
    /// held has to set them again.
    /// </summary>
    public void DropPointer()
    {
        Drops++;
        IsHeld = false;
        Value = Vector2.Zero;
    }
}

public sealed class JoystickEasyInputTests : IDisposable
{
    private readonly CameraTestRig input = new();
    private readonly HeldStick stick = new();
    private readonly JoystickEasyInput joystick;

    public JoystickEasyInputTests()
    {
        GameSettings.isMobile = true;
        joystick = new SceneObject("WalkStick").AddComponent<JoystickEasyInput>();
        joystick.joystick = stick;
        joystick.joyType = JoyStickTypeEI.Walk;
        (joystick.up, joystick.down, joystick.left, joystick.right) = ("walk_fwd", "walk_bwd", "walk_lft", "walk_rht");
    }

    public void Dispose()
    {
        GameState.activePlayer = false;
        input.Dispose();
    }

    private static float Strength(string name) => EasyInput.Player(0).GetInputStrength(name);

    [Theory]
    [InlineData(0.08f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.95f, 2f, 2f)]
    public void An_absolute_stick_settles_at_its_dead_zoned_value_times_the_multiplier(float push, float mult, float expected)
    {
        joystick.mobileMult = mult;
        stick.IsHeld = true;
        stick.Value = new Vector2(0f, push);

        input.Frames(1);
        // The smoothed value is compared before the multiplier: a push of 0.95 heads for 1 and
        // comes out as 2, so after one frame it must still be under 0.5.
        Assert.True(expected == 0f ? joystick.lerpedJoyStickValue.Y == 0f : joystick.lerpedJoyStickValue.Y < 0.5f * expected / mult); // smoothed
        input.Frames(120);

        Assert.Equal(expected, Strength("walk_fwd"), 3);
        Assert.Equal(0f, Strength("walk_bwd"));
    }

    [Fact]
    public void A_drag_look_stick_held_still_releases_its_inputs_once_and_then_writes_nothing()
    {
        joystick.joyType = JoyStickTypeEI.View;
        joystick.isActive = true;
        (joystick.up, joystick.down, joystick.left, joystick.right) = ("aim_up", "aim_dn", "aim_lt", "aim_rt");
        stick.IsHeld = true;
        stick.Value = new Vector2(0.2f, 0f);
        input.Frames(1);
        // A drag stick answers to the change in its value, here 0.4 to the right; the third frame
        // brings no change, which counts as holding still.
        stick.Value = new Vector2(0.6f, 0f);
        input.Frames(1);
        Assert.True(joystick.lookInputWasActive);
        Assert.True(EasyInput.Player(0).GetInput("aim_rt"));

        input.Frames(1);

        Assert.False(joystick.lookInputWasActive);
        Assert.Equal(Vector2.Zero, joystick.smoothedLookRate);
        Assert.False(EasyInput.Player(0).GetInput("aim_rt"));
    }

    [Fact]
    public void On_a_desktop_the_stick_drops_its_finger_once_then_only_while_held()
    {
        GameSettings.isMobile = false;
        stick.Value = new Vector2(0f, 1f);
        input.Frames(3);
        Assert.Equal(1, stick.Drops);

        // The first drop came without a held finger. Now the first of the two frames drops it and
        // clears IsHeld, so the second adds nothing and the total is 2.
        stick.IsHeld = true;
        stick.Value = new Vector2(0f, 1f);
        input.Frames(2);

        Assert.Equal(2, stick.Drops);
        Assert.False(EasyInput.Player(0).GetInput("walk_fwd"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // with nobody controlled the sticks keep working while paused
    public void Pausing_blocks_the_sticks_only_while_a_soldier_is_controlled(bool controlled, bool blocked)
    {
        GameState.activePlayer = controlled;
        TimeSettings.SetTimeScaleInstant(0f);
        stick.IsHeld = true;
        stick.Value = new Vector2(0f, 1f);

        input.Frames(30);
        // Time runs again before the asserts, so the blocked state may survive only in
        // gameplayInputWasBlocked; either flag is accepted.
        TimeSettings.SetTimeScaleInstant(1f);

        Assert.Equal(blocked, joystick.IsGameplayInputBlocked() || joystick.gameplayInputWasBlocked);
        Assert.Equal(!blocked, EasyInput.Player(0).GetInput("walk_fwd"));
    }
}
