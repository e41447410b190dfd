/*
 * Drives the fly camera through a CameraTestRig, a fresh one for each test case. A test writes
 * input strengths into rig.Held, runs whole frames of Dt seconds, then reads the camera's speed,
 * look angles and transform. Held strengths stay in force from frame to frame until the test
 * changes or clears them. Tests that need other settings write them before the camera is made, and
 * the pose tests call the camera's pose methods directly without running a frame.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

public sealed class FlyCameraTests : IDisposable
{
    private const float Dt = CameraTestRig.Dt;
    // Desktop default of "flyCAMSpeed".
    private const float SpeedSetting = 2.5f;
    private readonly CameraTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Holding_forward_ramps_the_base_speed_from_one_to_three_over_two_seconds()
    {
        var fly = rig.Camera();
        rig.Held["walk_fwd"] = 1f;

        // The first frame with full input only marks the start, so the ramp is still 0 here. The
        // speed follows setting × (1 + 2 × timeMaxed): factor 1 at 0, 2 at 0.5 and 3 at 1.
        rig.Frames(1);
        Assert.Equal(0f, fly.timeMaxed);
        Assert.Equal(1f * SpeedSetting, fly.currentSpeed, 4);

        // The ramp starts on the second frame of full input and grows 0.5 per second.
        rig.Frames(60);
        Assert.Equal(0.5f, fly.timeMaxed, 3);
        Assert.Equal(2f * SpeedSetting, fly.currentSpeed, 2);

        // This makes 131 frames, 130 of them ramping. At 0.5 per second that would be about 1.08,
        // so the exact 1 below also proves the cap.
        rig.Frames(70);
        Assert.Equal(1f, fly.timeMaxed);
        Assert.Equal(3f * SpeedSetting, fly.currentSpeed, 4);
        var p = fly.Transform.Position;
        Assert.True(p.Z > 5f && MathF.Abs(p.X) < 1e-4f && MathF.Abs(p.Y) < 1e-4f, $"flew to {p}");
    }

    /// <summary>
    /// The turn is the angle between the old and the new direction. Right 0.17 with forward 1 gives
    /// atan(0.17), about 9.6 degrees, while two full inputs give 45. Shift is no direction, so it
    /// leaves the ramp alone.
    /// </summary>
    [Theory]
    [InlineData("walk_rht", 0.17f, 1f, false)] // a turn of under 10 degrees keeps the ramp
    [InlineData("walk_sht", 1f, 1f, false)]
    [InlineData("walk_rht", 1f, 1f, true)] // 45 degrees
    [InlineData("walk_lft", 0f, 0.9f, true)] // eased below full deflection
    public void Turning_or_easing_the_input_restarts_the_ramp(string other, float otherStrength, float forward, bool restarts)
    {
        var fly = rig.Camera();
        rig.Held["walk_fwd"] = 1f;
        // One starting frame and 60 ramping ones leave timeMaxed near 0.5, far from both 0 and the
        // cap. A restart and a further step of Dt × 0.5 can then not be confused.
        rig.Frames(61);
        float before = fly.timeMaxed;

        rig.Held["walk_fwd"] = forward;
        rig.Held[other] = otherStrength;
        rig.Frames(1);

        Assert.Equal(restarts ? 0f : before + Dt * 0.5f, fly.timeMaxed, 5);
    }

    [Theory]
    [InlineData(0f, 0f, "walk_fwd", "", 0f, 0f, 2.5f)]
    [InlineData(0f, 0f, "walk_fwd", "walk_sht", 0f, 0f, 7.5f)] // shift triples
    [InlineData(0f, 0f, "walk_upw", "", 0f, 1.625f, 0f)] // rises at 0.65 × speed
    [InlineData(0f, 0f, "walk_rht", "walk_dwd", 2.5f, -1.625f, 0f)]
    [InlineData(0f, 90f, "walk_fwd", "", 2.5f, 0f, 0f)] // forward is where the camera looks
    [InlineData(30f, 0f, "walk_fwd", "", 0f, -1.25f, 2.165064f)] // pitch included: looking down flies down
    public void Unsmoothed_velocity_follows_the_view_and_the_inputs(
        float pitch, float yaw, string first, string second, float vx, float vy, float vz)
    {
        // Full snap switches the smoothing off, so a single frame already moves at the raw
        // velocity. Vertical input gives 0.65 × 2.5 = 1.625, and a pitch of 30 splits 2.5 into
        // -2.5 × sin 30 = -1.25 and 2.5 × cos 30 = 2.165.
        GameSettings.SetValue("flyCAMSnap", 1f);
        var fly = rig.Camera(pitch: pitch, yaw: yaw);
        rig.Held[first] = 1f;
        // An empty second name marks a row with one input, so no entry with an empty name goes
        // into Held.
        if (second.Length > 0)
        {
            rig.Held[second] = 1f;
        }

        rig.Frames(1);

        // The camera starts at the origin, so its position after one frame divided by Dt is the
        // velocity of that frame.
        var velocity = fly.Transform.Position / Dt;
        Assert.Equal(vx, velocity.X, 3);
        Assert.Equal(vy, velocity.Y, 3);
        Assert.Equal(vz, velocity.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f)] // pure exponential smoothing
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)] // unsmoothed
    [InlineData(2f, 1f)] // above 1 behaves as 1
    [InlineData(-1f, 0f)] // negative gives 0
    public void Snap_blends_the_smoothed_velocity_towards_the_raw_one(float snapSetting, float snapUsed)
    {
        GameSettings.SetValue("flyCAMSnap", snapSetting);
        var fly = rig.Camera();
        rig.Held["walk_fwd"] = 1f;

        rig.Frames(1);

        // The smoothed velocity starts at zero and covers 1 - e^(-5 Dt) of the way in one frame,
        // about 0.08 at 60 frames a second. Snap then closes that share of the remaining gap: 0
        // gives about 0.2, 0.5 about 1.35 and 1 the full 2.5.
        float blend = 1f - MathF.Exp(-5f * Dt);
        float expected = SpeedSetting * (blend + (1f - blend) * snapUsed);
        Assert.Equal(expected, fly.Transform.Position.Z / Dt, 3);
    }

    [Fact]
    public void After_SetWorldPose_held_input_is_ignored_for_three_frames()
    {
        var fly = rig.Camera();
        rig.Held["walk_fwd"] = 1f;
        rig.Held["aim_rt"] = 1f;
        // Ten frames build up speed and yaw first, so the reset below has something to clear.
        rig.Frames(10);
        Assert.True(fly.currentSpeed > 0f);

        var pose = new Vector3(5f, 2f, -3f);
        var rotation = CameraMath.Euler(10f, 45f, 0f);
        fly.SetWorldPose(pose, rotation);
        // The speed is zero as soon as the call returns, before another frame has run.
        Assert.Equal(0f, fly.currentSpeed);

        for (int frame = 1; frame <= 3; frame++)
        {
            rig.Frames(1);
            Assert.Equal(pose, fly.Transform.Position);
            Assert.Equal(45f, fly.currentXAngle, 3);
        }
        // The inputs were held all along, so the fourth frame picks them up without a release and
        // a new press.
        rig.Frames(1);
        Assert.NotEqual(pose, fly.Transform.Position);
        Assert.True(fly.currentXAngle > 45f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_focus_or_world_input_stops_the_camera_dead(bool blockInsteadOfFocus)
    {
        var fly = rig.Camera();
        rig.Held["walk_fwd"] = 1f;
        // Half a second builds up a smoothed velocity. Without the hard stop it would fade out
        // slowly and carry the camera on after the input is gone.
        rig.Frames(30);
        Assert.True(fly.targetMoveSpeed.Z > 1f);

        if (blockInsteadOfFocus)
        {
            EasyInput.BlockInput = true;
        }
        else
        {
            Application.SetFocus(false);
        }
        rig.Frames(2);
        // The key is let go before input comes back, so movement in the ten frames below could
        // only be leftover velocity.
        rig.Held.Clear();
        EasyInput.BlockInput = false;
        Application.SetFocus(true);
        var stopped = fly.Transform.Position;

        rig.Frames(10);

        Assert.Equal(Vector3.Zero, fly.targetMoveSpeed);
        Assert.Equal(stopped, fly.Transform.Position);
    }

    [Theory]
    [InlineData("aim_up", 0f, -1f, 0f)] // raises the view
    [InlineData("aim_up", 1f, 1f, 0f)] // inverted
    [InlineData("aim_dn", 0f, 1f, 0f)]
    [InlineData("aim_rt", 0f, 0f, 1f)]
    [InlineData("aim_lt", 0f, 0f, -1f)] // wraps below 0 to just under 360
    public void Look_turns_by_sensitivity_times_real_frame_time(string input, float invert, float pitchSign, float yawSign)
    {
        GameSettings.SetValue("invertY", invert);
        var fly = rig.Camera();
        rig.Held[input] = 1f;

        rig.Frames(1);

        // At 60 frames a second a step is 70 / 60, about 1.17 degrees. Turning left from 0
        // therefore ends near 358.83.
        float step = Dt * 70f;
        Assert.Equal(pitchSign * step, fly.currentYAngle, 3);
        Assert.Equal(CameraMath.Wrap360(yawSign * step), fly.currentXAngle, 3);
        // The components are rounded to four places before their sign is taken, so float noise on
        // the unturned axis counts as 0. A real step shows as about 0.02 and survives the
        // rounding.
        var forward = fly.Transform.Forward;
        // Positive pitch looks down, positive yaw turns right.
        Assert.Equal(-pitchSign, MathF.Sign(MathF.Round(forward.Y, 4)));
        Assert.Equal(yawSign, MathF.Sign(MathF.Round(forward.X, 4)));
    }

    [Theory]
    [InlineData("directed", 80f, 5f, 60f, 0f, 60f)] // pitch clamped to the limits, roll dropped
    [InlineData("cinematic", 20f, 5f, 20f, 1.5f, 20f)]
    [InlineData("cinematic", 20f, -5f, 20f, -1.5f, 20f)]
    [InlineData("mounted", 80f, 5f, 80f, 5f, 60f)] // shown exactly, look angles clamped for later
    public void Directed_poses_keep_the_look_angles_in_step(
        string kind, float pitch, float roll, float shownPitch, float shownRoll, float lookPitch)
    {
        var fly = rig.Camera();
        // The limits must be in place before the pose is applied, since the clamping happens
        // inside that call.
        fly.minYAngle = -60f;
        fly.maxYAngle = 60f;
        var position = new Vector3(1f, 2f, 3f);
        var rotation = CameraMath.Euler(pitch, 30f, roll);

        switch (kind)
        {
            case "directed": fly.ApplyDirectedPose(position, rotation); break;
            case "cinematic": fly.ApplyCinematicPose(position, rotation); break;
            default: fly.ApplyMountedCinematicPose(position, rotation); break;
        }

        // Euler angles come back within 0 to 360, so a roll of -1.5 reads as 358.5 until
        // Normalize180 brings it back.
        var shown = CameraMath.EulerAngles(fly.Transform.Rotation);
        Assert.Equal(position, fly.Transform.Position);
        Assert.Equal(shownPitch, CameraMath.Normalize180(shown.X), 2);
        Assert.Equal(30f, shown.Y, 2);
        Assert.Equal(shownRoll, CameraMath.Normalize180(shown.Z), 2);
        // For the mounted row the shown pitch and the look pitch differ: 80 on the transform, 60
        // kept for when the player looks around again.
        Assert.Equal(lookPitch, fly.currentYAngle, 2);
        Assert.Equal(30f, fly.currentXAngle, 2);
    }
}
