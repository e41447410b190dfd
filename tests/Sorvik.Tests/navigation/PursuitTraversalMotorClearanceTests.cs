/*
 * Checks how the traversal motor proves that a pose, a committed step or a core body path is
 * clear, and what each proof costs from the query pool. A test builds a course, wraps its unit
 * root in a motor through the Motor helper, drains the pool to a chosen level with LeaveQueries,
 * and then reads both the answer and what is left. The two hosts stand in for the unit: the plain
 * one supplies only a capsule and a collider filter, while the derived one also answers core path
 * proofs. Engine and budget state are static, so they are reset around each test.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitTraversalMotorClearanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and Dispose
    /// after it. Without the budget reset, queries drained by one test would still be missing in
    /// the next.
    /// </summary>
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
    private class CourseHost : IPursuitTraversalHost
    {
        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = new PursuitTraversalCapsule { Radius = PursuitCourse.UnitRadius, Height = PursuitCourse.UnitHeight };
            return true;
        }

        /// <summary>
        /// A missing collider counts as a unit here, so a hit without a collider is filtered like a
        /// hit on a unit.
        /// </summary>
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

    /// <summary>A unit with a core body whose path proof answers and reports its query count as told.</summary>
    private sealed class CoreBodyHost : CourseHost, IPursuitTraversalCoreHost
    {
        public bool Answer = true;
        public int Used;
        public int Asked;
        public bool LastRootProven;

        /// <summary>
        /// The count is overwritten, not added to, so Used is exactly what the motor reads back,
        /// even when it is negative or above the payment. Asked and LastRootProven record whether
        /// the motor called at all and which root proof it passed on.
        /// </summary>
        public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
            in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount)
        {
            Asked++;
            LastRootProven = validatedFinalRoot.HasClearanceProof;
            queryCount = Used;
            return Answer;
        }

        public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
        {
            geometryBlocked = false;
            return false;
        }

        public bool CommitPreparedTraversalRestore() => false;

        public void DiscardPreparedTraversalRestore()
        {
        }
    }

    /// <summary>
    /// The capsule is read here because the clearance checks below need the unit's size; a motor
    /// that could not read it fails the test at once.
    /// </summary>
    private static PursuitTraversalMotor Motor(PursuitCourse course, CourseHost? host = null)
    {
        var motor = new PursuitTraversalMotor(course.UnitRoot.Transform, host ?? new CourseHost(), 1);
        Assert.True(motor.ReadCapsule());
        return motor;
    }

    private static bool BudgetDenied(PursuitTraversalMotor motor) => ((IPursuitQueryClient)motor).QueryAccount.BudgetDenied;

    /// <summary>Spends the shared pool down until the motor sees <paramref name="count"/> queries.</summary>
    private static void LeaveQueries(PursuitTraversalMotor motor, int count)
    {
        // This can only lower the pool. If fewer queries than asked for are available, nothing is
        // spent and the closing assertion fails.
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
        // Shows that the refusals above came from geometry and not from an empty pool, since both
        // answer false.
        Assert.False(BudgetDenied(motor));
    }

    [Fact]
    public void RefusedSpendAnswersFalseWithTheBudgetDenied()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        LeaveQueries(motor, 0);

        // The same pose is clear in the test above, so only the empty pool can explain the
        // refusal. Callers have to read BudgetDenied to tell the two apart.
        Assert.False(motor.ClearPose(course.UnitRoot.Transform.Position, false));

        Assert.True(BudgetDenied(motor));
    }

    [Fact]
    public void CommittedStepPaysThreeAndGivesBackWhatTheProofLeft()
    {
        var course = PursuitCourse.Build();
        var motor = Motor(course);
        var start = course.UnitRoot.Transform.Position;
        // Planning comes before the pool is set to 10, so whatever it may cost does not disturb
        // the count checked below.
        Assert.True(new PursuitTraversalGeometry().TryPlan(course.CrateAscent(start), out var plan));
        LeaveQueries(motor, 10);

        // A rejected plan spends nothing on the sweep and the second pose.
        Assert.False(motor.ValidateCommittedPlanStep(null, start, start, 0f));
        Assert.True(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        // The two calls together cost 10 - 7 = 3 queries. With only 2 left, the step that has just
        // passed is refused for lack of budget.
        Assert.Equal(7, PursuitQueryBudget.AvailableQueries(motor));
        LeaveQueries(motor, 2);
        Assert.False(motor.ValidateCommittedPlanStep(plan, start, start + new Vector3(-0.3f, 0f, 0f), 0f));
        Assert.True(BudgetDenied(motor));
    }

    private static bool ValidateCorePath(PursuitTraversalMotor motor, PursuitTraversalCorePath path, bool rootProven, out bool accountingValid)
    {
        // The method is not public, so it is found by name and exact parameter types; the out
        // parameter matches only as a by-ref type. A rename or changed signature makes the lookup
        // return null, and the call then fails at run time, not at compile time.
        var method = typeof(PursuitTraversalMotor).GetMethod("ValidateCurrentCorePath", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(PursuitTraversalCorePath), typeof(Quaternion), typeof(bool).MakeByRefType(), typeof(bool)])!;
        object[] args = [path, Quaternion.Identity, false, rootProven];
        bool result = (bool)method.Invoke(motor, args)!;
        // Invoke writes the out value back into the argument array, so it has to be read from
        // there after the call.
        accountingValid = (bool)args[2];
        return result;
    }

    // The core host is asked under 20 queries paid up front; what its proof did not use goes back, a count outside
    // 0..20 refuses the path and keeps the whole payment, and a count above what the path can need is not accounted.
    [Theory]
    [InlineData(true, 4, true, 4, true)]
    [InlineData(true, 12, true, 12, false)]
    [InlineData(false, 3, false, 3, true)]
    [InlineData(true, 21, false, 20, false)]
    [InlineData(true, -1, false, 20, false)]
    public void ACoreHostProvesThePathUnderTwentyQueries(bool answer, int used, bool valid, int spent, bool accounted)
    {
        var course = PursuitCourse.Build();
        var host = new CoreBodyHost { Answer = answer, Used = used };
        var motor = Motor(course, host);
        var root = course.UnitRoot.Transform.Position;
        // The balance is compared with this starting value, so the test does not depend on the
        // pool's size. For example, a proof that used 4 of the 20 returns 16 and leaves the
        // balance 4 lower, whether or not the host accepted the path.
        int before = PursuitQueryBudget.AvailableQueries(motor);

        Assert.Equal(valid, ValidateCorePath(motor, PursuitTraversalCorePath.Stationary(root), true, out bool accountingValid));

        Assert.Equal(before - spent, PursuitQueryBudget.AvailableQueries(motor));
        Assert.Equal(accounted, accountingValid);
        Assert.True(host.LastRootProven);
    }

    [Fact]
    public void ACorePathIsNotAskedBelowTwentyQueriesAndAHostWithoutACoreBodyAnswersTheRootProof()
    {
        var course = PursuitCourse.Build();
        var host = new CoreBodyHost { Used = 1 };
        var motor = Motor(course, host);
        var path = PursuitTraversalCorePath.Stationary(course.UnitRoot.Transform.Position);
        LeaveQueries(motor, 19);

        Assert.False(ValidateCorePath(motor, path, false, out _));
        // One query short of the payment, the motor refuses before it calls the host. The host
        // would have answered true, so the refusal is the motor's own.
        Assert.Equal(0, host.Asked);
        Assert.True(BudgetDenied(motor));

        var plain = Motor(course);
        LeaveQueries(plain, 0);
        // Without a core host the root proof passed in becomes the answer. It comes back true on
        // an empty pool, so this route needs no queries, and it is reported as not accounted.
        Assert.True(ValidateCorePath(plain, path, true, out bool accounted));
        Assert.False(ValidateCorePath(plain, path, false, out _));
        Assert.False(accounted);
    }
}
