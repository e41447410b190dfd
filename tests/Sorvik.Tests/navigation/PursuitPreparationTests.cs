/*
 * Checks the preparing phase from a real commit: Prepare brings the unit to its launch point, and
 * a test then refuses, starves, cancels or displaces it. The memory of a refused preparation is
 * tied to the pose and history revision at the time it is recorded, so RememberRefused must run
 * while the unit still stands at the launch. The tests share no state, because xUnit constructs
 * the class anew for each test and data row and disposes it afterwards.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// Preparation on the crate course: a unit with a player profile commits the crate-top ascent through the motor's
// acceptance routine and walks its run-up until it stands preparing at the launch point.
public sealed class PursuitPreparationTests : IDisposable
{
    private readonly PursuitMotorTestScene scene = PursuitMotorTestScene.OnCrateCourse();

    public PursuitPreparationTests()
    {
        // Only the player values are replaced; the capsule keeps the other measures the course
        // gave it.
        scene.Capsule = scene.Capsule with
        {
            PlayerWallReach = 1f,
            PlayerRise = 1.6f,
            PlayerReach = 2.5f,
            PlayerInset = 0.15f,
            PlayerStepHeight = 0.3f,
            PlayerGroundAngle = 45f,
            PlayerRadialScale = 1f,
            PlayerAxialScale = 1f,
            PlayerProfileRevision = 1,
        };
    }

    public void Dispose() => scene.Dispose();

    private Collider Crate => scene.Course!.Crate;

    /// <summary>Commits the ascent and walks the run-up; the unit then prepares at the launch point.</summary>
    private PursuitTraversalGeometry.Plan Prepare()
    {
        var plan = scene.CommitCrate(PursuitTraversalMotorPhase.Preparing);
        // Opens a new frame, so that the queries spent on the commit and the run-up do not count
        // against the test.
        scene.NextFrame();
        return plan;
    }

    /// <summary>
    /// Records the refusal with the root's current pose, which later comparisons are held against.
    /// </summary>
    private void RememberRefused(PursuitTraversalGeometry.Plan plan)
        => scene.Motor.RememberRejectedPreparation(plan, 0, scene.Motor.HistoryRevision, scene.Root.Position, scene.Root.Rotation);

    /// <summary>
    /// Eleven skips and one comparison with another launch make twelve. From then on even the exact
    /// match is let through, so a refused candidate gets another try instead of being blocked for
    /// good.
    /// </summary>
    [Fact]
    public void ARefusedPreparationIsSkippedFromTheSameSpotUntilTwelveCandidatesWereCompared()
    {
        var plan = Prepare();
        var launch = scene.Root.Position;
        var landing = plan.LandingSurfacePoint;
        RememberRefused(plan);

        for (int i = 0; i < 11; i++)
        {
            Assert.True(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
        }
        // Another launch is compared, and counted, but not skipped.
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch + new Vector3(0.5f, 0f, 0f)));
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
    }

    [Fact]
    public void MovingAwayOrAShortBudgetKeepsTheCandidateUnskipped()
    {
        var plan = Prepare();
        var launch = scene.Root.Position;
        var landing = plan.LandingSurfacePoint;
        RememberRefused(plan);

        // A short budget suspends the skip but keeps the memory: the same candidate is skipped
        // again in the next frame.
        scene.LeaveQueries(95);
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
        scene.NextFrame();
        Assert.True(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
        Assert.False(scene.Motor.SkipRejectedPreparation(scene.Course!.Ground, landing, launch));

        scene.Place(launch + new Vector3(0.3f, 0f, 0f));
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
        scene.Place(launch);
        // Coming back does not revive the skip, since the move had already dropped the memory. The
        // few comparisons made here are well below twelve, so the limit is not the cause.
        Assert.False(scene.Motor.SkipRejectedPreparation(Crate, landing, launch));
    }

    /// <summary>
    /// A scale of 0.1 gives a tolerance of 0.1 * 0.2 = 0.02, so an offset of 0.019 matches and
    /// 0.021 does not, for launch and landing alike. A tolerance of zero or NaN matches nothing,
    /// even with both offsets at zero.
    /// </summary>
    [Theory]
    [InlineData(0.019f, 0f, 0.1f, true)]
    [InlineData(0.021f, 0f, 0.1f, false)]
    [InlineData(0f, 0.021f, 0.1f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, float.NaN, false)]
    public void ARetryMatchesWhenLaunchAndLandingAreBothWithinTheTolerance(float launchOffset, float pointOffset, float toleranceScale, bool matches)
    {
        var root = new Vector3(1f, 2f, 3f);
        var point = new Vector3(4f, 5f, 6f);
        Assert.Equal(matches, PursuitTraversalMotor.PreparationRetryMatches(1, root, root + new Vector3(launchOffset, 0f, 0f),
            point, point + new Vector3(0f, 0f, pointOffset), toleranceScale * 0.2f));
    }

    /// <summary>
    /// The three budgets run out at different amounts of work, and each must end in the same
    /// untouched state.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void AShortBudgetHoldsThePreparationForTheFrameWithoutRejectingIt(int left)
    {
        var plan = Prepare();
        var rotation = scene.Root.Rotation;
        scene.LeaveQueries(left);

        scene.Motor.AdvancePreparation(0.05f, true);

        Assert.Equal(PursuitTraversalMotorPhase.Preparing, scene.Motor.Phase);
        Assert.Same(plan, scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
        // Neither flag may be raised, or the wait for queries would end the preparation in a later
        // frame.
        Assert.False(scene.Field<bool>("contactInterruptionPending"));
        Assert.False(scene.Field<bool>("cancellationPending"));
        // The held frame must not turn the unit either.
        Assert.Equal(rotation, scene.Root.Rotation);
    }

    [Fact]
    public void ACancelledPreparationStandsOnItsDepartureSurface()
    {
        var plan = Prepare();
        var launch = scene.Root.Position;
        // The launch can be anchored on the departure surface before the cancellation, which is
        // what lets the unit stand there afterwards.
        Assert.True(scene.Motor.TryAnchor(plan.Departure, true, out var departure, plan.DepartureSurfacePoint, Vector3.UnitY, launch));
        Assert.Equal(launch.Y, departure.Y);

        scene.Motor.CancelPreparationAtSupport(false);

        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
        Assert.Null(scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
        Assert.Same(scene.Course!.Ground, scene.Motor.CurrentSupport);
        // Cancelling changes the state but not the pose, so the unit does not jump.
        Assert.Equal(launch, scene.Root.Position);
    }

    [Fact]
    public void ACancelledPreparationOffItsSupportFalls()
    {
        Prepare();
        // Lifts the unit 0.6 off the ground while the plan is still held, leaving no support
        // within range when the cancellation looks for one.
        scene.Motor.WritePose(scene.Root.Position + new Vector3(0f, 0.6f, 0f), scene.Root.Rotation);

        scene.Motor.CancelPreparationAtSupport(false);

        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.Null(scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
    }

    [Fact]
    public void AnAnchorOnASupportThatMovedIsRefused()
    {
        var plan = Prepare();
        var launch = scene.Root.Position;
        // One centimetre makes the landing recorded in the plan out of date.
        Crate.Transform.Position += new Vector3(0.01f, 0f, 0f);

        Assert.False(scene.Motor.TryAnchor(plan.Landing, true, out var anchor, plan.LandingSurfacePoint, Vector3.UnitY, plan.LandingRootPosition));
        // A refused anchor comes back as default, so no partly filled value can be used.
        Assert.Equal(default, anchor);
        // The departure did not move: its recorded surface still anchors the launch.
        Assert.True(scene.Motor.TryAnchor(plan.Departure, false, out _, plan.DepartureSurfacePoint, Vector3.UnitY, launch));
    }
}
