using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The camera operator of a shot: its spring, its aim toward a desired rotation, its pan speed, the rotation clamp
/// and its start. Shots are set by hand on a director with nothing else in the scene.
/// </summary>
public sealed class OperatorTests : DirectorTestScene
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void TheSpringStepIsExactAndStaysDefinedWhenFullyDamped()
    {
        float value = 3f, velocity = 1f;
        CinematicDirector.AdvanceOperatorSpring(ref value, ref velocity, 0f, 4.1f, 0.68f, 0f);
        Assert.Equal((3f, 1f), (value, velocity));

        // One step of 0.2 s lands where two steps of 0.1 s do: the step does not depend on the frame rate.
        float once = 3f, onceVelocity = 1f, twice = 3f, twiceVelocity = 1f;
        CinematicDirector.AdvanceOperatorSpring(ref once, ref onceVelocity, 0f, 4.1f, 0.68f, 0.2f);
        CinematicDirector.AdvanceOperatorSpring(ref twice, ref twiceVelocity, 0f, 4.1f, 0.68f, 0.1f);
        CinematicDirector.AdvanceOperatorSpring(ref twice, ref twiceVelocity, 0f, 4.1f, 0.68f, 0.1f);
        Assert.Equal(once, twice, 4);
        Assert.Equal(onceVelocity, twiceVelocity, 4);

        // Fully damped, the damped frequency is the natural one times the square root of 0.001, not zero.
        float damped = 1f, dampedVelocity = 0f;
        CinematicDirector.AdvanceOperatorSpring(ref damped, ref dampedVelocity, 0f, 4f, 1f, 0.5f);
        double a = Math.Exp(-2.0), wd = 4.0 * Math.Sqrt(0.001), c = Math.Cos(wd * 0.5), s = Math.Sin(wd * 0.5);
        Assert.Equal(a * (c + s * 4.0 / wd), damped, 4);
        Assert.Equal(a * (-s * 16.0 / wd), dampedVelocity, 4);
    }

    [Fact]
    public void AnAimWithinTwoThousandthsOfADegreeAtRestSnapsOntoItsTarget()
    {
        PlanShot(style: 1, pitch: 10f, yaw: 20f);
        director.shot.operatorAngles = new Vector2(10f, 20f);

        director.AdvanceOperatorAim(CameraMath.Euler(10.0015f, 20.0015f, 0f), Frame);

        Assert.Equal(Vector2.Zero, director.shot.operatorAngularVelocity);
        Assert.Equal(10.0015f, director.shot.operatorAngles.X, 3);
        Assert.Equal(20.0015f, director.shot.operatorAngles.Y, 3);
    }

    [Fact]
    public void ALargeErrorIsTurnedAtThePlantedPanSpeedAndNoFaster()
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        director.shot.angularLimit = 60f;
        director.shot.operatorAngles = Vector2.Zero;
        var desired = CameraMath.Euler(0f, 40f, 0f);

        var previous = director.shot.operatorAngles;
        for (int i = 0; i < 60; i++)
        {
            var aim = director.AdvanceOperatorAim(desired, Frame);
            var angles = director.shot.operatorAngles;
            Assert.True((angles - previous).Length() <= 8f * Frame + 1e-3f, $"frame {i}: {previous} -> {angles}");
            Assert.True(director.shot.operatorAngularVelocity.Length() <= 8f + 1e-3f);
            Assert.Equal(0f, CameraMath.Normalize180(CameraMath.EulerAngles(aim).Z), 3);
            previous = angles;
        }
        // A second of turning covers the full 8 degrees: the limit, not the spring, sets the pace.
        Assert.InRange(previous.Y, 7.9f, 8.01f);
        Assert.Equal(0f, previous.X, 3);
    }

    [Theory]
    [InlineData(false, 0f, 1f, 8f)]
    [InlineData(true, 3f, 10f, 8f + 0.3f * 57.29578f * 1.5f)]
    [InlineData(true, 0.01f, 0.5f, 8f + 0.01f * 57.29578f * 1.5f)]
    [InlineData(true, 30f, 2f, 60f)]
    public void ThePanSpeedFollowsAWalkingSubjectsAngularSpeed(bool tracking, float speed, float distance, float expected)
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        director.shot.basePosition = Vector3.Zero;
        director.shot.locomotionFraming = new CinematicDirector.LocomotionFraming
        {
            tracking = tracking,
            speed = speed,
            look = new Vector3(0f, 0f, distance),
        };

        Assert.Equal(expected, director.LocomotionPanSpeed(), 3);
    }

    [Theory]
    // style, body, planned pitch, asked pitch, asked roll, expected pitch
    [InlineData(0, false, 40f, 40f, 5f, 25f)]
    [InlineData(3, false, -20f, -20f, 0f, -12f)]
    [InlineData(1, false, 10f, 10f, -7f, 10f)]
    [InlineData(1, true, 40f, 40f, 0f, 40f)]
    [InlineData(4, false, 60f, 60f, 0f, 60f)]
    public void TheClampHoldsThePitchOfTheStyleAndLevelsTheCamera(int style, bool body, float planned, float pitch, float roll, float expected)
    {
        PlanShot(style, planned, 30f);
        director.shot.primaryBody = body;

        var euler = CameraMath.EulerAngles(director.ClampOperatorRotation(CameraMath.Euler(pitch, 30f, roll)));

        Assert.Equal(expected, CameraMath.Normalize180(euler.X), 2);
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(0f, CameraMath.Normalize180(euler.Z), 2);
    }

    [Fact]
    public void TheClampKeepsTheTurnBudgetUntilAWalkHasBeenFollowedAndALockedPartialDirectorTurnsFreely()
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        var asked = CameraMath.Euler(0f, 40f, 0f);

        Assert.Equal(26f, CameraMath.EulerAngles(director.ClampOperatorRotation(asked)).Y, 2);
        director.shot.angularLimit = 20f;
        Assert.Equal(20f, CameraMath.EulerAngles(director.ClampOperatorRotation(asked)).Y, 2);
        // Across the 0/360 seam the budget is measured the short way round.
        Assert.Equal(340f, CameraMath.EulerAngles(director.ClampOperatorRotation(CameraMath.Euler(0f, -60f, 0f))).Y, 2);

        director.shot.locomotionFraming.hasTracked = true;
        Assert.Equal(40f, CameraMath.EulerAngles(director.ClampOperatorRotation(asked)).Y, 2);

        director.shot.locomotionFraming.hasTracked = false;
        director.directorState = DirectorState.PartialDirector;
        var rolled = CameraMath.Euler(35f, 40f, 10f);
        Assert.Equal(rolled, director.ClampOperatorRotation(rolled));
    }

    [Fact]
    public void TheOperatorStartsOncePerShotAtThePlannedPose()
    {
        PlanShot(style: 1, pitch: -10f, yaw: 200f);
        director.shot.position = new Vector3(4f, 2f, -3f);
        director.shot.operatorAngularVelocity = new Vector2(5f, 5f);
        director.shot.operatorResidual = new Vector2(1f, 1f);

        director.InitializeOperator();

        Assert.True(director.shot.operatorInitialized);
        Assert.True(director.shot.handheldConfigured);
        Assert.Equal(0.65f, director.shot.handheldStrength);
        Assert.Equal(new Vector3(4f, 2f, -3f), director.shot.basePosition);
        Assert.Equal(director.shot.rotation, director.shot.baseRotation);
        Assert.Equal(-10f, director.shot.operatorAngles.X, 3);
        Assert.Equal(200f, director.shot.operatorAngles.Y, 3);
        Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(-0.6f, 0.9f) * 0.65f), (director.shot.operatorAngularVelocity, director.shot.operatorResidual, director.shot.operatorResidualVelocity));

        // A second start within the same shot keeps the running operator.
        director.shot.operatorAngles = new Vector2(1f, 2f);
        director.InitializeOperator();
        Assert.Equal(new Vector2(1f, 2f), director.shot.operatorAngles);
    }

    [Fact]
    public void APlantedOperatorStandsAtThePlannedPositionOrWhereItsMotionStopped()
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        director.shot.position = new Vector3(1f, 2f, 3f);
        director.shot.dolly = true;
        Assert.Equal(new Vector3(1f, 2f, 3f), director.AdvanceOperatorPosition(1f, Frame));

        director.shot.motionStopped = true;
        director.shot.stoppedPosition = new Vector3(-1f, 2f, 0f);
        Assert.Equal(new Vector3(-1f, 2f, 0f), director.AdvanceOperatorPosition(1f, Frame));
    }

    private void PlanShot(int style, float pitch, float yaw)
    {
        director.shot = new Shot
        {
            valid = true,
            style = style,
            rotation = CameraMath.Euler(pitch, yaw, 0f),
        };
    }
}
