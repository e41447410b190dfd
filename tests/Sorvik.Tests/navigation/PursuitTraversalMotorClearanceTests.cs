using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitTraversalMotorClearanceTests : IDisposable
{
    public PursuitTraversalMotorClearanceTests()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        PursuitQueryBudget.ResetStaticState();
    }

    /// <summary>A unit of the course's size; other units are the colliders on the course's unit layer.</summary>
    private sealed class CourseHost : IPursuitTraversalHost
    {
        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = new PursuitTraversalCapsule { Radius = PursuitCourse.UnitRadius, Height = PursuitCourse.UnitHeight };
            return true;
        }

        public bool IsActorCollider(Collider? collider) => collider is null || PursuitCourse.IsUnitCollider(collider);

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = 0f;
            stopDistance = 0f;
            return false;
        }

        public bool TryAcquireMovement() => true;

        public void HoldMovement()
        {
        }

        public void WritePose(Vector3 position, Quaternion rotation)
        {
        }

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => false;

        public bool TryBeginTraversalAnimation(bool ascent) => false;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }

        public void EndTraversalAnimation(bool terminal)
        {
        }
    }

    private static PursuitTraversalMotor Motor(PursuitCourse course)
    {
        var motor = new PursuitTraversalMotor(course.UnitRoot.Transform, new CourseHost(), 1);
        Assert.True(motor.ReadCapsule());
        return motor;
    }

    private static bool BudgetDenied(PursuitTraversalMotor motor) => ((IPursuitQueryClient)motor).QueryAccount.BudgetDenied;

    /// <summary>Spends the shared pool down until the motor sees <paramref name="count"/> queries.</summary>
    private static void LeaveQueries(PursuitTraversalMotor motor, int count)
    {
        int available = PursuitQueryBudget.AvailableQueries(motor);
        if (available > count)
        {
            Assert.True(PursuitQueryBudget.SpendQueries(motor, available - count));
        }
        Assert.Equal(count, PursuitQueryBudget.AvailableQueries(motor));
    }

    [Fact]
    public void PoseIgnoresTheUnitsOwnBodyAndOtherUnitsOnlyWhenAsked()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        var root = course.UnitRoot.Transform.Position;

        Assert.True(motor.ClearPose(root, false));

        course.AddCapsule("other", root + new Vector3(0.4f, 0f, 0f));
        Assert.False(motor.ClearPose(root, false));
        Assert.True(motor.ClearPose(root, true));
        // Scenery blocks either way: the crate's side.
        Assert.False(motor.ClearPose(new Vector3(0f, PursuitCourse.Padding, 1.4f), true));
        Assert.False(BudgetDenied(motor));
    }

    [Fact]
    public void RefusedSpendAnswersFalseWithTheBudgetDenied()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        LeaveQueries(motor, 0);

        Assert.False(motor.ClearPose(course.UnitRoot.Transform.Position, false));

        Assert.True(BudgetDenied(motor));
    }

    [Fact]
    public void CommittedStepPaysThreeAndGivesBackWhatTheProofLeft()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        var start = course.UnitRoot.Transform.Position;
        Assert.True(new PursuitTraversalGeometry().TryPlan(course.CrateAscent(start), out var plan));
        LeaveQueries(motor, 10);

        // A rejected plan spends nothing on the sweep and the second pose.
        Assert.False(motor.ValidateCommittedPlanStep(null, start, start, 0f));
        Assert.True(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        Assert.Equal(7, PursuitQueryBudget.AvailableQueries(motor));
        LeaveQueries(motor, 2);
        Assert.False(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        Assert.True(BudgetDenied(motor));
    }
}
