/*
 * Checks the steps that turn a planned shot into the camera pose of a frame: spring, aim, rotation
 * clamp, position, and the hand-held sway and residual laid over them. The static maths is called
 * directly, while the other steps read and write director.shot, where angles, velocities and blend
 * are kept from one call to the next. PlanShot or a new Shot therefore comes first in such a test,
 * and single fields are set after it. Tests that depend on elapsed time step it by one Frame per
 * call, and some advance the engine clock with FrameLoop as well.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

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
        // The arguments after the two refs are target, natural frequency, damping ratio and time
        // step. A step of zero must return both values bit for bit, hence the comparison without a
        // tolerance.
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
        // The decay is exp(-ratio * frequency * step) = exp(-1 * 4 * 0.5) = exp(-2). The damped
        // frequency is 4 * 0.0316 = 0.126, and because the formula divides by it, a true zero
        // would give NaN. The expected value is about 0.4056, close to the 0.4060 of an ideal
        // critically damped spring.
        double a = Math.Exp(-2.0), wd = 4.0 * Math.Sqrt(0.001), c = Math.Cos(wd * 0.5), s = Math.Sin(wd * 0.5);
        Assert.Equal(a * (c + s * 4.0 / wd), damped, 4);
        Assert.Equal(a * (-s * 16.0 / wd), dampedVelocity, 4);
    }

    [Fact]
    public void AnAimWithinTwoThousandthsOfADegreeAtRestSnapsOntoItsTarget()
    {
        PlanShot(style: 1, pitch: 10f, yaw: 20f);
        director.shot.operatorAngles = new Vector2(10f, 20f);

        // Each axis is off by 0.0015 degrees and the velocity is zero. An ordinary spring step
        // would leave a tiny velocity, so the exact zero asserted below is what shows the snap.
        director.AdvanceOperatorAim(CameraMath.Euler(10.0015f, 20.0015f, 0f), Frame);

        Assert.Equal(Vector2.Zero, director.shot.operatorAngularVelocity);
        Assert.Equal(10.0015f, director.shot.operatorAngles.X, 3);
        Assert.Equal(20.0015f, director.shot.operatorAngles.Y, 3);
    }

    [Fact]
    public void ALargeErrorIsTurnedAtThePlantedPanSpeedAndNoFaster()
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        // A turn budget of 60 degrees leaves room for the 40 degree target; without it style 1
        // allows 26.
        director.shot.angularLimit = 60f;
        director.shot.operatorAngles = Vector2.Zero;
        var desired = CameraMath.Euler(0f, 40f, 0f);

        var previous = director.shot.operatorAngles;
        for (int i = 0; i < 60; i++)
        {
            var aim = director.AdvanceOperatorAim(desired, Frame);
            var angles = director.shot.operatorAngles;
            // At 8 degrees per second one frame may turn at most 0.133 degrees. The length of both
            // axes together is tested, so a diagonal turn gets no extra speed.
            Assert.True((angles - previous).Length() <= 8f * Frame + 1e-3f, $"frame {i}: {previous} -> {angles}");
            Assert.True(director.shot.operatorAngularVelocity.Length() <= 8f + 1e-3f);
            // The roll must stay level during the turn. Euler angles may come back as nearly 360,
            // so they are brought to the range around zero before the comparison.
            Assert.Equal(0f, CameraMath.Normalize180(CameraMath.EulerAngles(aim).Z), 3);
            previous = angles;
        }
        // A second of turning covers the full 8 degrees: the limit, not the spring, sets the pace.
        Assert.InRange(previous.Y, 7.9f, 8.01f);
        Assert.Equal(0f, previous.X, 3);
    }

    /// <summary>
    /// The speed is 8 plus 1.5 times the subject's angular speed in degrees. Row two: 3 / 10 = 0.3
    /// rad/s, about 17.19 degrees, gives 33.78. Row three would be 0.02 rad/s at 0.5 m, but the
    /// distance counts as at least 1 m, so 0.01 is used. Row four would pass 1200 and is capped at
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 8f)]
    [InlineData(true, 3f, 10f, 8f + 0.3f * 57.29578f * 1.5f)]
    [InlineData(true, 0.01f, 0.5f, 8f + 0.01f * 57.29578f * 1.5f)]
    [InlineData(true, 30f, 2f, 60f)]
    public void ThePanSpeedFollowsAWalkingSubjectsAngularSpeed(bool tracking, float speed, float distance, float expected)
    {
        PlanShot(style: 1, pitch: 0f, yaw: 0f);
        // Distance is measured from basePosition to look, so with the base at the origin the z of
        // look is the distance.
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
        // Planned and asked pitch are equal in each row and the yaw is 30 in both, so the turn
        // budget has nothing to correct. A changed pitch can only come from the limit of the
        // style: 40 becomes 25 for style 0, and -20 becomes -12 for style 3.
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

        // PlanShot leaves angularLimit at zero, and the budget is then 26 degrees for this style;
        // a value above zero, as on the next line, replaces it.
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
        // In this state the rotation comes back untouched, with its pitch, its 40 degree yaw
        // beyond the budget and even its roll, so the comparison is exact.
        Assert.Equal(rolled, director.ClampOperatorRotation(rolled));
    }

    [Fact]
    public void TheOperatorStartsOncePerShotAtThePlannedPose()
    {
        PlanShot(style: 1, pitch: -10f, yaw: 200f);
        // With handheldConfigured set, the start keeps the strength given here, which the expected
        // kick below depends on.
        director.shot.handheldConfigured = true;
        director.shot.handheldStrength = 0.5f;
        director.shot.position = new Vector3(4f, 2f, -3f);
        // Velocity and residual begin with values other than zero so that the test can see the
        // start clear them.
        director.shot.operatorAngularVelocity = new Vector2(5f, 5f);
        director.shot.operatorResidual = new Vector2(1f, 1f);

        director.InitializeOperator();

        Assert.True(director.shot.operatorInitialized);
        Assert.Equal(0.5f, director.shot.handheldStrength);
        Assert.Equal(new Vector3(4f, 2f, -3f), director.shot.basePosition);
        Assert.Equal(director.shot.rotation, director.shot.baseRotation);
        // Pitch is stored signed, as -10 and not 350, while yaw keeps its 200.
        Assert.Equal(-10f, director.shot.operatorAngles.X, 3);
        Assert.Equal(200f, director.shot.operatorAngles.Y, 3);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (director.shot.operatorAngularVelocity, director.shot.operatorResidual));
        // The residual starts with a small kick scaled by the shot's hand-held strength.
        Assert.Equal(new Vector2(-0.3f, 0.45f), director.shot.operatorResidualVelocity);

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
        // The dolly flag is set but no path is given, so the camera must still stand at the
        // planned position. Once motionStopped is set, stoppedPosition takes over from it.
        director.shot.dolly = true;
        Assert.Equal(new Vector3(1f, 2f, 3f), director.AdvanceOperatorPosition(1f, Frame));

        director.shot.motionStopped = true;
        director.shot.stoppedPosition = new Vector3(-1f, 2f, 0f);
        Assert.Equal(new Vector3(-1f, 2f, 0f), director.AdvanceOperatorPosition(1f, Frame));
    }

    [Fact]
    public void TheBalanceNoiseIsRepeatableAndEverySwayStartsFromRestAtItsFirstKnot()
    {
        Assert.Equal(-1f, CinematicDirector.BalanceHash(0, 0));
        Assert.Equal(CinematicDirector.BalanceHash(7, 52), CinematicDirector.BalanceHash(7, 52));
        for (int i = 0; i < 200; i++)
        {
            // The second argument runs from -900 to 5269, so negative inputs are covered as well
            // as positive ones.
            Assert.InRange(CinematicDirector.BalanceHash(i, i * 31 - 900), -1f, 1f);
        }
        foreach (bool general in new[] { true, false })
        {
            Assert.Equal(0f, CinematicDirector.BalanceTime(0, 0.37f, general));
            Assert.Equal(0f, CinematicDirector.SampleOperatorBalance(general, 0f, 0.37f).Length(), 6);
        }
        // Knot zero has both time and value zero whatever the phase, which is why a sway can begin
        // without a jump.
        Assert.Equal(Vector3.Zero, CinematicDirector.BalanceKnot(0, 0.37f));

        // Knot times stay near their spacing and in order; knot values stay within 0.85.
        float previous = 0f;
        for (int i = 1; i < 40; i++)
        {
            float t = CinematicDirector.BalanceTime(i, 0.37f, true);
            // In the general variant knots are 1.232 s apart and shifted by at most 0.28 s either
            // way. Two neighbours are therefore never closer than 1.232 - 0.56 = 0.672 s, which
            // keeps them in order. Knot 5, for example, falls between 5.88 and 6.44.
            Assert.InRange(t, i * 1.232f - 0.28f - 1e-4f, i * 1.232f + 0.28f + 1e-4f);
            Assert.True(t > previous);
            previous = t;
            Assert.InRange(CinematicDirector.BalanceKnot(i, 0.37f).Length(), 0f, 0.85f + 1e-5f);
        }
    }

    [Theory]
    [InlineData(true, 0.37f)]
    [InlineData(false, 0.37f)]
    [InlineData(true, 2.5f)]
    [InlineData(false, 11.02f)]
    public void TheSwayPassesThroughEachKnotAtItsTimeAndMovesSmoothlyBetween(bool general, float phase)
    {
        for (int i = 1; i < 12; i++)
        {
            float t = CinematicDirector.BalanceTime(i, phase, general);
            var knot = CinematicDirector.BalanceKnot(i, phase);
            Assert.True(Vector3.Distance(knot, CinematicDirector.SampleOperatorBalance(general, t, phase)) < 1e-4f, $"knot {i}");
        }
        var last = CinematicDirector.SampleOperatorBalance(general, 0f, phase);
        // Steps of 0.01 s with a limit of 0.05 catch a break where two segments meet. In the
        // general variant 15 s reaches past all the knots checked above.
        for (float t = 0.01f; t < 15f; t += 0.01f)
        {
            var next = CinematicDirector.SampleOperatorBalance(general, t, phase);
            Assert.True(Vector3.Distance(last, next) < 0.05f, $"jump at {t}");
            last = next;
        }
    }

    [Theory]
    // style, family, stable overview, amplitude
    [InlineData(3, ShotFamily.General, false, 0.85f)]
    [InlineData(3, ShotFamily.HeadAim, false, 0.7f)]
    [InlineData(1, ShotFamily.General, false, 0.65f)]
    [InlineData(2, ShotFamily.VolleyLine, false, 0.55f)]
    [InlineData(0, ShotFamily.General, false, 0.4f)]
    [InlineData(3, ShotFamily.General, true, 0.3f)]
    public void TheShoulderBalanceScalesTheSwayByStyleFamilyAndLens(int style, ShotFamily family, bool stable, float amplitude)
    {
        director.shot = new Shot
        {
            valid = true,
            style = style,
            family = family,
            stableOverview = stable,
            handheldStrength = 0.4f,
            handheldPhase = 1.3f,
            handheldStartedAt = Time.GameTime,
        };
        float lens = CinematicDirector.ShotLens(director.shot);
        // The sway grows with the lens: the factor is tan(half the lens angle) over tan(30
        // degrees), so it is 1 at 60 degrees and smaller for a narrower lens.
        float l = MathF.Tan(lens * 0.5f * MathF.PI / 180f) / MathF.Tan(MathF.PI / 6f);
        bool general = family == ShotFamily.General;
        // No time has passed since handheldStartedAt, so the sway is sampled at its phase plus a
        // fixed 2.8.
        var b = CinematicDirector.SampleOperatorBalance(general, 1.3f + 2.8f, 1.3f);

        director.SampleShoulderBalance(out var angle, out var shift);

        // A sample near zero would let the comparisons below pass with any amplitude.
        Assert.True(b.Length() > 0.05f);
        Assert.Equal(b.X * amplitude * l, angle.X, 5);
        Assert.Equal(b.Y * amplitude * l, angle.Y, 5);
        // The position shift depends on style and is zero for the General family, so only the
        // HeadAim and VolleyLine rows show one. For VolleyLine with style 2, a b.Y of 0.5 gives
        // -0.5 * 0.018 = -0.009 on x.
        float m = style == 3 ? 0.025f : style is 1 or 2 ? 0.018f : 0.008f;
        var expectedShift = general ? Vector3.Zero : new Vector3(-b.Y, 0.7f * b.X, 0.3f * b.Z) * m;
        Assert.True(Vector3.Distance(expectedShift, shift) < 1e-6f);

        // The strength of 0.4 does not appear as a factor in the expected angles above, but a
        // strength of zero must remove both angle and shift.
        director.shot.handheldStrength = 0f;
        director.SampleShoulderBalance(out angle, out shift);
        Assert.Equal((Vector2.Zero, Vector3.Zero), (angle, shift));
    }

    /// <summary>
    /// The pitch is -0.012 degrees per unit of acceleration: 10 gives -0.12. For 20 it would be
    /// -0.24, but the target is held at -0.144, which is reached at 12.
    /// </summary>
    [Theory]
    [InlineData(10f, -0.12f)]
    [InlineData(20f, -0.144f)]
    public void AForwardCameraAccelerationPitchesTheResidualBackWithinItsLimit(float acceleration, float target)
    {
        // A braking move of 3 s decelerates evenly: a camera looking along -velocity accelerates forward.
        var start = new Vector3(0f, 1.6f, 0f);
        director.shot = new Shot
        {
            valid = true,
            style = 1,
            currentFov = 60f,
            handheldStrength = 1f,
            handheldStartedAt = Time.GameTime,
            dolly = true,
            followBraking = true,
            brakeFromPosition = start,
            brakeVelocity = new Vector3(0f, 0f, -acceleration * 3f),
            brakeDuration = 3f,
            rotation = Quaternion.Identity,
        };
        float clock = 0f;
        // The ages stay inside the 3 s braking move, where the acceleration is constant, so the
        // residual has time to settle on its target. Engine time moves with the same step as the
        // age.
        for (float age = 0.05f; age < 2.9f; age += Frame)
        {
            FrameLoop.RunFrame(Frame, clock += Frame);
            director.ApplyOperatorResidual(default, out var position, out _, CinematicDirector.EvaluateCameraPath(director.shot, age),
                Quaternion.Identity, age, Frame);
            Assert.True(director.shot.operatorResidual.Length() <= 0.25f + 1e-5f);
            // The subject is unreadable and the envelope unseen from the start: every blend is as good as the next.
            Assert.Equal(1f, director.shot.handheldBlend);
        }

        Assert.Equal(target, director.shot.operatorResidual.X, 3);
        Assert.Equal(0f, director.shot.operatorResidual.Y, 3);
    }

    [Fact]
    public void TheStoredResidualIsLimitedAndComesToRestAtExactlyZero()
    {
        director.shot = new Shot
        {
            valid = true,
            style = 1,
            currentFov = 60f,
            handheldStrength = 1f,
            operatorResidualVelocity = new Vector2(40f, -40f),
            rotation = Quaternion.Identity,
        };
        // The camera stands still, so no acceleration feeds the residual and only the starting
        // velocity of about 56.6 drives it. That velocity must be cut to 2 in the first frame.
        var at = new Vector3(0f, 1.6f, 0f);
        float clock = 0f, largest = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            FrameLoop.RunFrame(Frame, clock += Frame);
            director.ApplyOperatorResidual(default, out _, out _, at, Quaternion.Identity, frame * Frame, Frame);
            largest = MathF.Max(largest, director.shot.operatorResidual.Length());
            Assert.True(director.shot.operatorResidualVelocity.Length() <= 2f + 1e-5f);
        }

        // The lower bound of 0.2 shows that the residual really came near its limit, so the upper
        // bound is put to use.
        Assert.InRange(largest, 0.2f, 0.25f + 1e-5f);
        // A decaying spring only approaches zero, so an exact zero after 10 s needs the small rest
        // to be dropped.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (director.shot.operatorResidual, director.shot.operatorResidualVelocity));
    }

    [Fact]
    public void TheResidualBacksOffToTheLargestBlendThatKeepsTheEnvelopeInFrame()
    {
        var at = new Vector3(0f, 1.6f, 0f);
        director.shot = new Shot
        {
            valid = true,
            style = 1,
            currentFov = 60f,
            handheldStrength = 1f,
            handheldStartedAt = Time.GameTime,
            rotation = Quaternion.Identity,
        };
        // A phase whose sway turns the camera sideways clearly enough to measure.
        Vector2 sway = Vector2.Zero;
        // The search ends at the first phase with a yaw sway of at least 0.15 degrees. The chosen
        // phase stays in the shot, so the call under test sees the same sway.
        for (float phase = 0f; MathF.Abs(sway.Y) < 0.15f; phase += 0.37f)
        {
            director.shot.handheldPhase = phase;
            director.SampleShoulderBalance(out sway, out _);
        }
        // A speck at the frame's margin as seen with three quarters of the sway: the full sway pushes it out,
        // half of it keeps it in. A turn to the right moves the frame's content left.
        float edge = sway.Y > 0f ? 0.04f : 0.96f;
        var threeQuarters = CameraMath.Euler(0.75f * sway.X, 0.75f * sway.Y, 0f);
        float half = MathF.Tan(MathF.PI / 6f);
        // The frame coordinate becomes a direction: 0.04 gives (0.04 - 0.5) * 2 * 0.577 * 1.778 =
        // -0.944 for a depth of 1, and the factor 10 puts the speck about 10 m away. Turned by
        // three quarters of the sway, it sits on the margin for exactly that blend.
        var local = new Vector3((edge - 0.5f) * 2f * half * 1.7777778f, 0f, 1f) * 10f;
        var speck = new Bounds(at + Vector3.Transform(local, threeQuarters), new Vector3(1e-3f));

        director.ApplyOperatorResidual(speck, out var position, out var rotation, at, Quaternion.Identity, 1f, Frame);

        // The blend is taken in coarse steps; a continuous search would stop near 0.75 instead of
        // at exactly 0.5.
        Assert.Equal(0.5f, director.shot.handheldBlend);
        Assert.Equal(at, position);
        Assert.True(CinematicDirector.PreciseCameraAngle(CameraMath.Euler(0.5f * sway.X, 0.5f * sway.Y, 0f), rotation) < 1e-3f);
        // The stored balance angle is the full sway, not the part that was blended in.
        Assert.Equal(sway, director.shot.balanceAngle);

        // Inside a wall no blend is taken: the clean pose.
        Physics.MultiThreaded = false;
        director.collisionMask = 1 << Layers.Default;
        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        // The collider has to be placed and sized before the sync, and the sync has to come before
        // the call, or the physics query could miss the wall around the camera.
        Physics.SyncTransforms();
        var tilted = CameraMath.Euler(3f, 4f, 2f);
        director.ApplyOperatorResidual(speck, out position, out rotation, at, tilted, 1f, Frame);
        // With blend zero the pose is the one passed in, including its 2 degrees of roll.
        Assert.Equal((0f, at, tilted), (director.shot.handheldBlend, position, rotation));
    }

    private void PlanShot(int style, float pitch, float yaw)
    {
        // The whole shot is replaced, so anything set on it earlier is lost, and fields not named
        // here, such as angularLimit and the operator's velocities, start at their defaults.
        director.shot = new Shot
        {
            valid = true,
            style = style,
            rotation = CameraMath.Euler(pitch, yaw, 0f),
        };
    }
}
