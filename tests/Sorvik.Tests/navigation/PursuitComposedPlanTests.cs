using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitComposedPlanTests : IDisposable
{
    private readonly PursuitMotorTestScene scene = new();
    private readonly BoxCollider ground;
    private readonly BoxCollider crate;

    public PursuitComposedPlanTests()
    {
        ground = PursuitMotorTestScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "ground");
        crate = PursuitMotorTestScene.Box(new Vector3(2.5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "crate");
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
    }

    public void Dispose()
    {
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
        scene.Dispose();
    }

    private PursuitTraversalGeometry.Plan Commit(PursuitTraversalGeometry.TraversalKind kind, params Vector3[] points)
    {
        scene.Place(points[0]);
        var request = new PursuitTraversalGeometry.Request { Kind = kind };
        var plan = new PursuitTraversalGeometry.Plan(request, new PursuitTraversalGeometry.SupportSnapshot(ground),
            new PursuitTraversalGeometry.SupportSnapshot(crate), points, points[^1]);
        scene.Motor.StandInCommit(plan, PursuitTraversalMotorPhase.Traversing);
        return plan;
    }

    private static readonly Vector3 Start = new(0.5f, 0.01f, 0f);
    private static readonly Vector3 Lift = new(0.5f, 1.4f, 0f);
    private static readonly Vector3 Landing = new(2f, 1.01f, 0f);

    [Theory]
    [InlineData(PursuitTraversalGeometry.TraversalKind.Ascent, 0.5f, 1.07f, 2.32f)]
    [InlineData(PursuitTraversalGeometry.TraversalKind.Descent, 0.7f, 2.5f, 2.5f)]
    public void TheRootHoldsThenCoversThePlanAndLandsOnTheTimeline(PursuitTraversalGeometry.TraversalKind kind, float holdUntil, float coveredAt, float landsAt)
    {
        Commit(kind, Start, Lift, Landing);
        const float dt = 0.01f;
        float time = 0f;
        bool covered = false;
        while (scene.Motor.StandInLandings == 0 && time < 4f)
        {
            scene.Motor.AdvanceComposedPlan(dt, null);
            time = scene.Motor.ElapsedMotionTime;
            var position = scene.Root.Position;
            if (time <= holdUntil - 1e-3f)
            {
                Assert.Equal(Start, position);
            }
            else if (time >= coveredAt + 1e-3f && !covered)
            {
                Assert.True(Vector3.Distance(Landing, position) < 1e-4f, $"at {time} s the root is at {position}");
                covered = true;
            }
            if (scene.Motor.StandInLandings == 0)
            {
                Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);
            }
        }
        Assert.Equal(1, scene.Motor.StandInLandings);
        Assert.InRange(time, landsAt - 1e-3f, landsAt + dt);
        Assert.True(Vector3.Distance(Landing, scene.Root.Position) < 1e-4f);
        Assert.Equal(1f, scene.LastAnimationProgress);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, the root is at {actual}");

    [Fact]
    public void OneLongFrameWalksAtMostFourPointsAndTheRestFollows()
    {
        var points = new Vector3[10];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = Start + new Vector3(0.05f * i, 0.1f * i, 0f);
        }
        var plan = Commit(PursuitTraversalGeometry.TraversalKind.Ascent, points);
        scene.Motor.AdvanceComposedPlan(0.5f, null);
        Assert.Equal(Start, scene.Root.Position);

        scene.Motor.AdvanceComposedPlan(0.57f, null);
        AssertNear(plan.GetPoint(4), scene.Root.Position);
        scene.Motor.AdvanceComposedPlan(0.01f, null);
        AssertNear(plan.GetPoint(8), scene.Root.Position);
        scene.Motor.AdvanceComposedPlan(0.01f, null);
        AssertNear(plan.GetPoint(9), scene.Root.Position);
    }

    [Fact]
    public void ARefusedQueryMidWalkChangesNothingThisFrameAndTheWalkResumesNextFrame()
    {
        var points = new Vector3[6];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = Start + new Vector3(0.05f * i, 0.1f * i, 0f);
        }
        var plan = Commit(PursuitTraversalGeometry.TraversalKind.Ascent, points);
        scene.Motor.AdvanceComposedPlan(0.5f, null);
        var velocity = scene.Motor.Velocity;

        // Each step check uses its three queries: room for the first, not for the second.
        PursuitTraversalGeometry.StandInStepQueries = 3;
        PursuitTraversalMotor.StandInQueriesRemaining = 5;
        scene.Motor.AdvanceComposedPlan(0.57f, null);
        PursuitTraversalGeometry.StandInStepQueries = 0;
        Assert.Equal(Start, scene.Root.Position);
        Assert.Equal(0.5f, scene.Motor.ElapsedMotionTime);
        Assert.Equal(velocity, scene.Motor.Velocity);
        Assert.Equal(0f, scene.Field<float>("travelledDistance"));
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);

        // The next granted tick starts with a fresh budget.
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
        scene.SetField("budgetDenied", false);
        scene.Motor.AdvanceComposedPlan(0.57f, null);
        Assert.Equal(plan.GetPoint(4), scene.Root.Position);
    }

    [Theory]
    [InlineData(PursuitTraversalGeometry.TraversalKind.Ascent, 3.25f, 0.1f)]
    [InlineData(PursuitTraversalGeometry.TraversalKind.Descent, 3.45f, 0.1f)]
    public void APlanStillRunningOneSecondPastItsDurationFalls(PursuitTraversalGeometry.TraversalKind kind, float elapsed, float dt)
    {
        // Started in the air, so the fall it turns into does not land in the same frame.
        Commit(kind, Lift, Landing);
        uint intent = scene.Motor.HistoryRevision;
        scene.SetField("motionTime", elapsed);

        scene.Motor.AdvanceComposedPlan(dt, null);

        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.Null(scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
        Assert.NotEqual(intent, scene.Motor.HistoryRevision);
        Assert.Equal(0, scene.Motor.StandInLandings);
    }

    [Fact]
    public void AFailedStepCheckRejectsThePlanAndTheNextFrameFalls()
    {
        Commit(PursuitTraversalGeometry.TraversalKind.Ascent, Start, Lift, Landing);
        scene.Motor.AdvanceComposedPlan(0.6f, null);
        var at = scene.Root.Position;
        PursuitTraversalGeometry.StepCheck = (_, _) => false;
        try
        {
            scene.Motor.AdvanceComposedPlan(0.05f, null);
            Assert.Equal(at, scene.Root.Position);
            Assert.True(scene.Field<bool>("contactInterruptionPending"));
            Assert.True(scene.Field<bool>("cancellationPending"));
            Assert.Equal(PursuitTraversalMotorPhase.Traversing, scene.Motor.Phase);

            scene.Motor.AdvanceComposedPlan(0.05f, null);
            Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
            Assert.False(scene.Field<bool>("contactInterruptionPending"));
        }
        finally
        {
            PursuitTraversalGeometry.StepCheck = null;
        }
    }

    [Fact]
    public void AnAnimatedAscentWithoutAPoseHostIsRejectedWithoutMoving()
    {
        scene.Place(Start);
        var request = new PursuitTraversalGeometry.Request { Kind = PursuitTraversalGeometry.TraversalKind.Ascent, AnimatedAscent = true };
        var plan = new PursuitTraversalGeometry.Plan(request, new PursuitTraversalGeometry.SupportSnapshot(ground),
            new PursuitTraversalGeometry.SupportSnapshot(crate), [Start, Lift, Landing], Landing);
        scene.Motor.StandInCommit(plan, PursuitTraversalMotorPhase.Traversing);

        scene.Motor.AdvanceComposedPlan(0.8f, null);

        Assert.Equal(Start, scene.Root.Position);
        Assert.True(scene.Field<bool>("contactInterruptionPending"));
    }

    [Fact]
    public void TheCapsuleSitsOnTheRootWithItsBottomLiftedByThePadding()
    {
        scene.Place(Start);
        scene.Motor.CapsuleAt(new Vector3(1f, 2f, 3f), out var bottom, out var top);
        float padding = PursuitMotorTestScene.Padding;
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + 0.4f + padding, 3f), bottom) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f + 1.8f - 0.4f, 3f), top) < 1e-5f);
        var core = scene.Motor.CoreRootAt(new Vector3(1f, 2f, 3f));
        Assert.Equal(bottom, core.Bottom);
        Assert.Equal(top, core.Top);
        Assert.Equal(0.4f, core.Radius);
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
    [InlineData(5, true, 95)]
    [InlineData(20, true, 80)]
    [InlineData(21, false, 80)]
    [InlineData(-1, false, 80)]
    public void APoseHostGetsTwentyQueriesAndWhatItDidNotUseComesBack(int used, bool moves, int remaining)
    {
        Commit(PursuitTraversalGeometry.TraversalKind.Ascent, Start, Lift, Landing);
        scene.Motor.AdvanceComposedPlan(0.5f, new PoseHost(0));
        Assert.Equal(Start, scene.Root.Position);
        var poseHost = new PoseHost(used);
        PursuitTraversalMotor.StandInQueriesRemaining = 100;

        scene.Motor.AdvanceComposedPlan(0.1f, poseHost);

        Assert.Equal(1, poseHost.Prepared);
        Assert.Equal(remaining, PursuitTraversalMotor.StandInQueriesRemaining);
        Assert.Equal(moves, scene.Root.Position != Start);
        Assert.Equal(moves ? 1 : 0, poseHost.Committed);
        // A count the host could not have used discards the prepared pose, and the rejection discards any again.
        Assert.Equal(moves ? 0 : 2, poseHost.Discarded);
        Assert.Equal(!moves, scene.Field<bool>("contactInterruptionPending"));
    }
}
