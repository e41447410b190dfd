using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The composed plan of an ascent on the crate course: the motor commits the crate-top landing through its acceptance
// routine, walks the approach and preparation, and these tests drive phase Traversing frame by frame.
public sealed class PursuitComposedPlanTests : IDisposable
{
    private readonly PursuitMotorTestScene scene = PursuitMotorTestScene.OnCrateCourse();

    public void Dispose() => scene.Dispose();

    private void Advance(float dt, IPursuitTraversalPoseHost? poseHost = null)
    {
        scene.NextFrame();
        scene.Motor.AdvanceComposedPlan(dt, poseHost);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, the root is at {actual}");

    [Fact]
    public void TheRootHoldsThenCoversThePlanAndLandsOnTheTimeline()
    {
        var plan = scene.CommitCrateAscent();
        var launch = scene.Root.Position;
        const float dt = 0.01f;
        const float holdUntil = PursuitTraversalMotor.AscentHoldTime;
        const float coveredAt = PursuitTraversalMotor.AscentHoldTime + PursuitTraversalMotor.AscentMoveTime;
        float time = 0f;
        bool covered = false;
        while (scene.Motor.Phase == PursuitTraversalMotorPhase.Traversing && time < 4f)
        {
            Advance(dt);
            time = scene.Motor.ElapsedMotionTime;
            var position = scene.Root.Position;
            if (time <= holdUntil - 1e-3f)
            {
                Assert.Equal(launch, position);
            }
            else if (time >= coveredAt + 1e-3f && !covered)
            {
                AssertNear(plan.LandingRootPosition, position);
                covered = true;
            }
        }
        Assert.True(covered);
        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
        Assert.Equal(1, scene.Motor.HistoryCount);
        Assert.Same(scene.Course!.Crate, scene.Motor.CurrentSupport);
        Assert.InRange(time, PursuitTraversalMotor.AscentDuration - 1e-3f, PursuitTraversalMotor.AscentDuration + dt);
        AssertNear(plan.LandingRootPosition, scene.Root.Position);
        Assert.Equal(1f, scene.LastAnimationProgress);
    }

    [Fact]
    public void TheMoveCoversThePlanInProportionToItsTimeAndOneFrameWalksSeveralPoints()
    {
        var plan = scene.CommitCrateAscent();
        var launch = scene.Root.Position;
        float planDistance = scene.Field<float>("planDistance");
        Advance(PursuitTraversalMotor.AscentHoldTime);
        Assert.Equal(launch, scene.Root.Position);

        // Half the move time: half the path's length, which lies beyond its first point.
        Advance(0.5f * PursuitTraversalMotor.AscentMoveTime);
        Assert.Equal(0.5f * planDistance, scene.Field<float>("travelledDistance"), 3);
        Assert.True(scene.Field<int>("nextPoint") > 2);
        Assert.True(scene.Field<int>("nextPoint") < plan.PointCount);

        // The other half reaches every remaining point in the same frame.
        Advance(0.5f * PursuitTraversalMotor.AscentMoveTime);
        AssertNear(plan.LandingRootPosition, scene.Root.Position);
        Assert.Equal(plan.PointCount, scene.Field<int>("nextPoint"));
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);
    }

    [Fact]
    public void ARefusedQueryMidWalkChangesNothingThisFrameAndTheWalkResumesNextFrame()
    {
        var plan = scene.CommitCrateAscent();
        var launch = scene.Root.Position;
        Advance(PursuitTraversalMotor.AscentHoldTime);
        var velocity = scene.Motor.Velocity;

        // Room for the first step check of the frame, not for the second.
        scene.NextFrame();
        scene.LeaveQueries(3);
        scene.Motor.AdvanceComposedPlan(PursuitTraversalMotor.AscentMoveTime, null);
        Assert.True(scene.Account.BudgetDenied);
        Assert.True(PursuitQueryBudget.QueriesRemaining < 3, "the first step was checked");
        Assert.Equal(launch, scene.Root.Position);
        Assert.Equal(PursuitTraversalMotor.AscentHoldTime, scene.Motor.ElapsedMotionTime);
        Assert.Equal(velocity, scene.Motor.Velocity);
        Assert.Equal(0f, scene.Field<float>("travelledDistance"));
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);
        Assert.False(scene.Field<bool>("contactInterruptionPending"));

        // The next granted frame starts with a fresh budget.
        Advance(PursuitTraversalMotor.AscentMoveTime);
        AssertNear(plan.LandingRootPosition, scene.Root.Position);
    }

    [Fact]
    public void APlanStillRunningOneSecondPastItsDurationFalls()
    {
        var plan = scene.CommitCrateAscent();
        // Lifted off the ground, so the fall it turns into does not land in the same frame.
        scene.Motor.WritePose(plan.GetPoint(2), scene.Root.Rotation);
        uint intent = scene.Motor.HistoryRevision;
        scene.SetField("motionTime", PursuitTraversalMotor.AscentDuration + 0.95f);

        Advance(0.1f);

        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.Null(scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
        Assert.NotEqual(intent, scene.Motor.HistoryRevision);
        Assert.Equal(0, scene.Motor.HistoryCount);
    }

    [Fact]
    public void ABlockedStepRejectsThePlanAndTheNextFrameFalls()
    {
        scene.CommitCrateAscent();
        Advance(0.6f);
        var at = scene.Root.Position;
        Assert.True(at.Y > 0.1f, $"the root rose to {at}");
        // A slab just over the head: the next step up runs into it.
        scene.Course!.AddBox("overhang", at + new Vector3(0f, PursuitCourse.UnitHeight + 0.05f + 0.2f, 0f), new Vector3(1f, 0.4f, 1f));

        Advance(0.05f);
        Assert.Equal(at, scene.Root.Position);
        Assert.True(scene.Field<bool>("contactInterruptionPending"));
        Assert.True(scene.Field<bool>("cancellationPending"));
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);

        Advance(0.05f);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.False(scene.Field<bool>("contactInterruptionPending"));
    }

    [Fact]
    public void AnAnimatedAscentWithoutAPoseHostIsRejectedWithoutMoving()
    {
        // The acceptance routine plans an animated ascent only for a host that poses and restores the climbing body,
        // which this scene's host does not; so the committed ascent's plan is swapped for the planner's animated
        // plan of the same climb.
        scene.CommitCrateAscent();
        var at = scene.Root.Position;
        var request = scene.Course!.CrateAscent(at) with { AnimatedAscent = true };
        Assert.True(new PursuitTraversalGeometry().TryPlan(request, out var animated));
        scene.SetField("plan", animated);
        scene.SetField("nextPoint", 1);

        Advance(0.8f);

        Assert.Equal(at, scene.Root.Position);
        Assert.True(scene.Field<bool>("contactInterruptionPending"));
        Assert.True(scene.Field<bool>("cancellationPending"));
    }

    [Fact]
    public void TheCapsuleSitsOnTheRootWithItsBottomLiftedByThePadding()
    {
        scene.Place(scene.Root.Position);
        scene.Motor.CapsuleAt(new Vector3(1f, 2f, 3f), out var bottom, out var top);
        const float radius = PursuitCourse.UnitRadius;
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + radius + PursuitCourse.Padding, 3f), bottom) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + PursuitCourse.UnitHeight - radius, 3f), top) < 1e-5f);
        var core = scene.Motor.CoreRootAt(new Vector3(1f, 2f, 3f));
        Assert.Equal(bottom, core.Bottom);
        Assert.Equal(top, core.Top);
        Assert.Equal(radius, core.Radius);
        Assert.True(core.HasClearanceProof);
    }

    private sealed class PoseHost(int used) : IPursuitTraversalPoseHost
    {
        public int Prepared;
        public int Committed;
        public int Discarded;

        public bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount) => false;

        public bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount)
        {
            Prepared++;
            queryCount = used;
            return true;
        }

        public void CommitPreparedTraversalPose() => Committed++;

        public void DiscardPreparedTraversalPose() => Discarded++;
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(-1, false)]
    public void APoseHostGetsTwentyQueriesAndWhatItDidNotUseComesBack(int used, bool moves)
    {
        scene.CommitCrateAscent();
        var launch = scene.Root.Position;
        Advance(PursuitTraversalMotor.AscentHoldTime, new PoseHost(0));
        Assert.Equal(launch, scene.Root.Position);
        var poseHost = new PoseHost(used);
        scene.NextFrame();
        scene.LeaveQueries(100);

        scene.Motor.AdvanceComposedPlan(0.1f, poseHost);

        // One step check ran before the pose; the host's twenty come back but for what it used, or not at all.
        int stepQueries = scene.Field<PursuitTraversalGeometry>("geometry").LastQueryCount;
        Assert.Equal(1, poseHost.Prepared);
        Assert.Equal(100 - stepQueries - (moves ? used : 20), PursuitQueryBudget.QueriesRemaining);
        Assert.Equal(moves, scene.Root.Position != launch);
        Assert.Equal(moves ? 1 : 0, poseHost.Committed);
        // A count the host could not have used discards the prepared pose, and the rejection discards any again.
        Assert.Equal(moves ? 0 : 2, poseHost.Discarded);
        Assert.Equal(!moves, scene.Field<bool>("contactInterruptionPending"));
    }
}
