/*
 * Tests IronSightSway, which moves the transform of an aimed sight with a slow drift and a recoil
 * kick. Shots reach it through the static Recoil call, given a duration in seconds and an amount,
 * and the next frame shows the kick as pitch on the local rotation. Most tests switch the drift
 * off to read the kick alone; the last two check number handling without running a frame.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>The aimed sight's sway and the shots' kick over real frames.</summary>
public sealed class IronSightSwayTests : IDisposable
{
    private readonly CameraTestRig rig = new();

    public void Dispose() => rig.Dispose();

    // A sway component that only kicks: no drift, so the pitch of its transform is the kick alone.
    private static IronSightSway KickOnly()
    {
        var sway = new SceneObject("ADS Parent").AddComponent<IronSightSway>();
        sway.RotationSwayRange = Vector3.Zero;
        sway.PositionSwayRange = Vector3.Zero;
        return sway;
    }

    /// <summary>
    /// Euler angles come back within 0 to 360, so a raised sight would read as 358 rather than -2
    /// without the normalising.
    /// </summary>
    private static float Pitch(IronSightSway sway) => CameraMath.Normalize180(CameraMath.EulerAngles(sway.Transform.LocalRotation).X);

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(3f, 3f)]
    [InlineData(1.2f, 2.4f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_kick_is_the_amount_scaled_by_the_feedback_setting_at_most_one_and_a_half_times(float setting, float kick)
    {
        // The setting multiplies the amount of 2 and is held between 0 and 1.5: 1.2 gives 2.4, 3
        // gives 1.5 × 2 = 3, and -1 gives no kick.
        GameSettings.SetValue(IronSightSway.RecoilSetting, setting);
        var sway = KickOnly();
        rig.Frames(1);
        IronSightSway.Recoil(2f, 2f);
        rig.Frames(1);
        // A kick of two seconds holds its full pitch for its first second; negative pitch raises the sight.
        Assert.Equal(-kick, Pitch(sway), 3);
    }

    [Fact]
    public void A_second_kick_restarts_the_profile_and_never_adds_to_the_first()
    {
        var sway = KickOnly();
        rig.Frames(1);
        IronSightSway.Recoil(0.5f, 2f);
        rig.Frames(1);
        float first = Pitch(sway);
        // A half-second kick of 2 opens at 1 degree, not 2, unlike the two-second kick above,
        // which shows its full amount.
        Assert.Equal(-1f, first, 3);
        rig.Frames(12);
        Assert.True(Pitch(sway) > first + 0.3f, "the kick eases back toward rest");

        IronSightSway.Recoil(0.5f, 2f);
        rig.Frames(1);
        // The first kick still has time left here, so a sum would pitch further than the 1 degree
        // of a fresh one.
        Assert.Equal(first, Pitch(sway), 3);
        rig.Frames(40);
        Assert.Equal(0f, Pitch(sway), 3);
    }

    [Fact]
    public void Nothing_moves_while_paused_and_the_sway_grows_in_from_the_base_pose()
    {
        var sway = new SceneObject("ADS Parent").AddComponent<IronSightSway>();
        // The base pose is taken from the transform in the first frame, so the position has to be
        // set before it.
        sway.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        rig.Frames(1);
        Assert.Equal(new Vector3(0f, -0.05f, 0f), sway.baseLocalPosition);
        float early = Vector3.Distance(sway.Transform.LocalPosition, sway.baseLocalPosition);
        rig.Frames(60);
        Assert.True(sway.appliedSwayStrength > 0.99f);
        Assert.True(early < 0.0005f, "no jump on the first frame");

        Time.TimeScale = 0f;
        var held = sway.Transform.LocalPosition;
        IronSightSway.Recoil(1f, 3f);
        rig.Frames(10);
        Assert.Equal(held, sway.Transform.LocalPosition);
        // A kick fired while paused is dropped, not stored up for the moment time runs again.
        Assert.Equal(0f, IronSightSway.recoilCD);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.00001f, 0.0001f)]
    [InlineData(2.5f, 2.5f)]
    public void Presentation_scales_are_sanitised(float scale, float stored)
    {
        // Zero, negative and non-finite scales fall back to 1, while a tiny positive one is raised
        // to 0.0001.
        var sway = new SceneObject("ADS Parent").AddComponent<IronSightSway>();
        sway.SetPositionPresentationScale(scale);
        Assert.Equal(stored, sway.positionPresentationScale);
    }

    [Fact]
    public void Speed_ranges_give_half_a_cycle_per_mean_segment()
    {
        // The speed is π over the mean of the two bounds, in either order: (2, 1) has mean 1.5. A
        // mean of 0.015 is raised to 0.05, and a range of practically nothing counts as one
        // second.
        Assert.Equal(MathF.PI, IronSightSway.SampleAngularSpeed(new Vector2(0f, 0.0001f)));
        Assert.Equal(MathF.PI / 1.5f, IronSightSway.SampleAngularSpeed(new Vector2(2f, 1f)), 5);
        Assert.Equal(MathF.PI / 0.05f, IronSightSway.SampleAngularSpeed(new Vector2(0.01f, 0.02f)), 3);
    }
}
