using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitTraversalMotorClearanceTests : IDisposable
{
    private const float P = PursuitCourse.Padding;

    public PursuitTraversalMotorClearanceTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static PursuitTraversalMotor Motor(PursuitCourse course)
        => PlannerMotorStandIn.Make(course.UnitRoot.Transform,
            new PursuitTraversalCapsule { Radius = PursuitCourse.UnitRadius, Height = PursuitCourse.UnitHeight }, P);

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
        Assert.False(motor.ClearPose(new Vector3(0f, P, 1.4f), true));
        Assert.False(motor.budgetDenied);
    }

    [Fact]
    public void RefusedSpendAnswersFalseWithTheBudgetDenied()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        PlannerMotorStandIn.SetQueriesAvailable(motor, 0);

        Assert.False(motor.ClearPose(course.UnitRoot.Transform.Position, false));

        Assert.True(motor.budgetDenied);
    }

    [Fact]
    public void CommittedStepPaysThreeAndGivesBackWhatTheProofLeft()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        var start = course.UnitRoot.Transform.Position;
        Assert.True(motor.geometry.TryPlan(course.CrateAscent(start), out var plan));
        PlannerMotorStandIn.SetQueriesAvailable(motor, 10);

        // A rejected plan spends nothing on the sweep and the second pose.
        Assert.False(motor.ValidateCommittedPlanStep(null, start, start, 0f));
        Assert.True(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        Assert.Equal(7, PlannerMotorStandIn.QueriesAvailable(motor));
        PlannerMotorStandIn.SetQueriesAvailable(motor, 2);
        Assert.False(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        Assert.True(motor.budgetDenied);
    }
}
