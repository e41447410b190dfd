/*
 * Tests the soldier's look and walking by calling MouseLook and FirstPersonController directly on
 * bare scene objects. Where input matters, the rig holds named inputs at chosen strengths and runs
 * two frames so that they are readable, and the test then makes the look or move call itself with
 * known numbers. Expected angles follow from the sensitivity, frame time and turn rates. Positive
 * pitch looks down and negative pitch looks up throughout.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>The soldier's walking controller and first-person look, driven by held virtual inputs.</summary>
public sealed class PlayerAiControlTests : IDisposable
{
    private readonly CameraTestRig rig = new();

    public void Dispose() => rig.Dispose();

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Brings an angle above 180 into the signed range that the pitch limits use: 330 becomes -30.
    /// </summary>
    private static float PitchOf(Transform camera)
    {
        float p = CameraMath.EulerAngles(camera.LocalRotation).X;
        return p > 180f ? p - 360f : p;
    }

    private static MouseLook Look(float min = -80f, float max = 80f) =>
        new() { cameraTransform = new SceneObject("Camera").Transform, MinimumX = min, MaximumX = max };

    /// <summary>
    /// With limits of -80 and 80 the value falls evenly from 1 to -1 as the pitch grows: 40 is
    /// three quarters of the way down the range, giving 1 - 2 × 0.75 = -0.5. A pitch of -90 lies
    /// beyond the limit and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(80f, -1f)]
    [InlineData(-80f, 1f)]
    [InlineData(40f, -0.5f)]
    [InlineData(-90f, 1f)]
    public void ThePitchLerpRunsFromPlusOneFullyUpToMinusOneFullyDown(float pitch, float expected)
    {
        var look = Look();
        look.cameraTransform!.LocalRotation = Pitch(pitch);
        Assert.Equal(pitch == 0f ? 0f : expected, look.getPitchAngleLerp(), 4);
    }

    /// <summary>
    /// A range of zero width leaves nothing to divide by, so the result must be a fixed -1 rather
    /// than NaN.
    /// </summary>
    [Fact]
    public void EqualPitchLimitsGiveMinusOne()
    {
        var look = Look(20f, 20f);
        look.cameraTransform!.LocalRotation = Pitch(20f);
        Assert.Equal(-1f, look.getPitchAngleLerp());
    }

    [Fact]
    public void EnteringFirstPersonSetsThePitchFromTheLerpWhateverThePitchTheCameraKept()
    {
        var look = Look(-60f, 80f);
        look.cameraTransform!.LocalRotation = Pitch(30f);

        look.setFPSActive(true, 0f);

        Assert.True(look.getFPSActive());
        // Lerp 0 is the middle of the limits, (-60 + 80) / 2 = 10, and the camera's earlier 30 is
        // discarded.
        Assert.Equal(10f, PitchOf(look.cameraTransform), 3);
        Assert.Equal(0f, look.getPitchAngleLerp(), 3);

        // Already on: nothing changes.
        look.setFPSActive(true, 1f);
        Assert.Equal(10f, PitchOf(look.cameraTransform), 3);

        // Leaving only clears the flag; coming back fully up reaches the minimum.
        look.setFPSActive(false, -1f);
        Assert.False(look.fpsActive);
        Assert.Equal(10f, PitchOf(look.cameraTransform), 3);
        // A lerp of 5 is out of range and acts as 1, which is the minimum pitch of -60.
        look.setFPSActive(true, 5f);
        Assert.Equal(-60f, PitchOf(look.cameraTransform), 3);
    }

    [Fact]
    public void LookTurnsTheBodyByTheYawAndPitchesTheCameraWithinItsLimits()
    {
        GameSettings.SetValue("xSensFPS", 120f);
        GameSettings.SetValue("ySensFPS", 60f);
        var look = Look(-30f, 30f);
        look.setFPSActive(true, 0f);
        var body = new SceneObject("Body").Transform;
        rig.Held["aim_rt"] = 1f;
        rig.Held["aim_up"] = 0.5f;
        rig.Frames(2);

        look.LookRotation(body);

        // 1 × 1/60 s × 120 °/s = 2° right; 0.5 × 1/60 × 60 = 0.5° up.
        Assert.Equal(2f, CameraMath.EulerAngles(body.Rotation).Y, 3);
        Assert.Equal(-0.5f, PitchOf(look.cameraTransform!), 3);

        // Halves both axes: the yaw gains 1° to reach 3, and the pitch goes from -0.5 to -0.75.
        // The scale is static, so it is set back to 1 afterwards.
        IronSight.lookSensitivityScale = 0.5f;
        look.LookRotation(body);
        Assert.Equal(3f, CameraMath.EulerAngles(body.Rotation).Y, 3);
        IronSight.lookSensitivityScale = 1f;

        GameSettings.SetValue("invertY", 1f);
        look.LookRotation(body);
        // Inverted, the same input now pitches down by the full 0.5°, from -0.75 to -0.25.
        Assert.Equal(-0.25f, PitchOf(look.cameraTransform!), 3);

        GameSettings.SetValue("invertY", 0f);
        // At 0.5° up a call, 200 calls would travel 100°, far past the limit, so the pitch must
        // stop at -30.
        for (int i = 0; i < 200; i++)
        {
            look.LookRotation(body);
        }
        Assert.Equal(-30f, PitchOf(look.cameraTransform!), 3);
    }

    /// <summary>
    /// Opposite inputs subtract, and just a vector longer than one is shortened. Back 1 with left
    /// 0.25 has length √1.0625 ≈ 1.031, giving -0.2425 and -0.9701, while a forward push of 0.3
    /// stays 0.3 so that a gentle push walks slowly.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 1f, 0f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(0f, 1f, 0f, 0.25f, -0.24253563f, 0f, -0.9701425f)]
    [InlineData(0.3f, 0f, 0f, 0f, 0f, 0f, 0.3f)]
    public void TheWalkInputsMakeAMoveDirectionNoLongerThanOne(float fwd, float bwd, float rht, float lft, float x, float y, float z)
    {
        var controller = new SceneObject("Soldier").AddComponent<FirstPersonController>();
        // Disabled so that the explicit ReadMoveInput call below, with its own time step, is what
        // produces the result.
        controller.Enabled = false;
        rig.Held["walk_fwd"] = fwd;
        rig.Held["walk_bwd"] = bwd;
        rig.Held["walk_rht"] = rht;
        rig.Held["walk_lft"] = lft;
        rig.Frames(2);

        controller.ReadMoveInput(CameraTestRig.Dt);

        Assert.Equal(x, controller.moveDirection.X, 4);
        Assert.Equal(y, controller.moveDirection.Y, 4);
        Assert.Equal(z, controller.moveDirection.Z, 4);
    }

    [Fact]
    public void StandingTheBodyTurnsOnlyOnceTheCameraLeadsByTheMaximumAngle()
    {
        var controller = new SceneObject("Soldier").AddComponent<FirstPersonController>();
        controller.Enabled = false;
        var camera = new SceneObject("Rig").Transform;
        controller.TPSForward = camera;
        controller.MYForward = controller.Transform;
        (controller.TPSTurnSpeed, controller.TPSTurnSpeedAngleDiff) = (10f, 6f);

        // A lead of 25° is inside the 30° allowance, so the body must not move at all; the
        // camera's pitch of -20 must not tilt it either.
        camera.Rotation = CameraMath.Euler(-20f, 25f, 0f);
        controller.ReadMoveInput(0.1f);
        Assert.Equal(Quaternion.Identity, controller.Transform.Rotation);

        camera.Rotation = CameraMath.Euler(0f, 60f, 0f);
        controller.ReadMoveInput(0.1f);
        // Past 30°: toward the camera by 1 - e^(-6 × 0.1 × 60 / 30).
        float expected = 60f * (1f - MathF.Exp(-1.2f));
        // 1 - e^(-1.2) is about 0.70, so the body covers about 41.9 of the 60 degrees. One decimal
        // is enough for the Euler conversion.
        Assert.Equal(expected, CameraMath.EulerAngles(controller.Transform.Rotation).Y, 1);

        // Walking turns by the moving rate, scaled by how hard it walks.
        rig.Held["walk_fwd"] = 1f;
        rig.Frames(2);
        float before = CameraMath.EulerAngles(controller.Transform.Rotation).Y;
        controller.ReadMoveInput(0.05f);
        float after = CameraMath.EulerAngles(controller.Transform.Rotation).Y;
        // The moving rate 10 × 0.05 s × full walk strength gives 0.5. About 18.1° remain, and 39%
        // of that takes the body from 41.9 to about 49.0, although the lead is now below 30°.
        Assert.Equal(before + (60f - before) * (1f - MathF.Exp(-0.5f)), after, 1);
    }

    [Fact]
    public void InFirstPersonTheBodyIsLeftToTheLook()
    {
        var controller = new SceneObject("Soldier").AddComponent<FirstPersonController>();
        controller.Enabled = false;
        controller.mouseLook = Look();
        controller.mouseLook.setFPSActive(true, 0f);
        controller.TPSForward = new SceneObject("Rig").Transform;
        // A lead of 90° is well past the 30° that turns a standing body in third person, so an
        // unchanged rotation shows that first person skips the turn.
        controller.TPSForward.Rotation = CameraMath.Euler(0f, 90f, 0f);
        controller.MYForward = controller.Transform;

        controller.ReadMoveInput(0.1f);

        Assert.Equal(Quaternion.Identity, controller.Transform.Rotation);
    }

    /// <summary>
    /// Infinity means no limit. NaN is read as that too, since it would otherwise spread through
    /// the velocity arithmetic, and a negative limit becomes a full stop sideways.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.PositiveInfinity)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity)]
    public void TheSidewaysLimitReadsNaNAsNoneAndNegativeAsZero(float set, float read)
    {
        var controller = new SceneObject("Soldier").AddComponent<FirstPersonController>();
        controller.meleeActionLateralSpeedLimit = set;
        Assert.Equal(read, controller.meleeActionLateralSpeedLimit);
    }

    /// <summary>
    /// The part across the up axis is (3, 4), of length 5. A limit of 1 scales it by 1/5 to (0.6,
    /// 0.8) and keeps its direction, a limit of 6 leaves it alone, and the fall of -5 is kept
    /// throughout.
    /// </summary>
    [Fact]
    public void TheLimitCutsOnlyTheSidewaysPartOfADesiredVelocity()
    {
        var velocity = new Vector3(3f, -5f, 4f);
        Assert.Equal(new Vector3(0.6f, -5f, 0.8f), FirstPersonController.LimitLateral(velocity, Vector3.UnitY, 1f));
        Assert.Equal(new Vector3(0f, -5f, 0f), FirstPersonController.LimitLateral(velocity, Vector3.UnitY, 0f));
        Assert.Equal(velocity, FirstPersonController.LimitLateral(velocity, Vector3.UnitY, float.PositiveInfinity));
        Assert.Equal(velocity, FirstPersonController.LimitLateral(velocity, Vector3.UnitY, 6f));
    }
}
