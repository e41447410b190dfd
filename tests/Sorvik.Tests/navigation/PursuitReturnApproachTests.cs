/*
 * Exercises the return approach, a short walk along the current support, and the static geometry
 * helpers tested beside it. The approach tests build a PursuitReturnCourse, call Climb so that the
 * motor stands on the crate, then NextFrame so that it holds a query turn, and set the private
 * rejection flag by reflection. Latch starts the approach and WalkReturnApproach advances it by
 * one frame. That call's result tells whether it handled an approach, while ReturnApproachActive
 * tells whether one still runs, so the frame that ends an approach still returns true.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The return approach of a player-profile unit standing on the crate: the latch, the walk's 3 s limit and its
// 0.6 s limit of refused steps, and the geometric helpers the return candidates share.
public sealed class PursuitReturnApproachTests
{
    /// <summary>
    /// A quarter of a second is exact in binary, so twelve steps add up to 3 s without rounding; a
    /// step of 0.1 could meet the limit a frame early or late.
    /// </summary>
    private const float Step = 0.25f;
    /// <summary>
    /// From the landing at x = 0 this gives a goal at x = -0.9, still on the crate, whose top spans
    /// -1 to 1.
    /// </summary>
    private static readonly Vector3 AlongTheCrate = new(-0.9f, 0f, 0f);

    /// <summary>
    /// The first case meets the conditions and the others spoil one condition apiece, so a wrong
    /// result points at that condition.
    /// </summary>
    public enum LatchCase
    {
        Latches,
        NoRejectedDescent,
        /// <summary>
        /// The goal is 1.4 m away, just beyond the 1.35 m return reach of this capsule.
        /// </summary>
        GoalOutOfReach,
        RootMoved,
        TargetNotCurrent,
        WithoutProfile,
    }

    [Theory]
    [InlineData(LatchCase.Latches, true)]
    [InlineData(LatchCase.NoRejectedDescent, false)]
    [InlineData(LatchCase.GoalOutOfReach, false)]
    [InlineData(LatchCase.RootMoved, false)]
    [InlineData(LatchCase.TargetNotCurrent, false)]
    [InlineData(LatchCase.WithoutProfile, false)]
    public void AReturnApproachLatchesOnlyAfterARejectedDescentOfAPlayerProfileUnitInItsContext(LatchCase latchCase, bool active)
    {
        using var course = new PursuitReturnCourse(playerProfile: latchCase != LatchCase.WithoutProfile);
        course.Climb();
        course.NextFrame();
        // SetField finds the field by its name and throws if there is none, so renaming it in the
        // motor breaks these tests at run time, not when compiling.
        course.SetField("lastDescentGeometryRejected", latchCase != LatchCase.NoRejectedDescent);
        Vector3 goal = course.Root.Position + (latchCase == LatchCase.GoalOutOfReach ? new Vector3(0f, 0f, -1.4f) : AlongTheCrate);
        Vector3 before = course.Root.Position;
        if (latchCase == LatchCase.RootMoved)
        {
            // A tenth of a millimetre between the recorded root and the present one is enough to
            // refuse the latch.
            before += new Vector3(0.0001f, 0f, 0f);
        }
        // The host compares target identities by reference, so a new object with the same root and
        // numbers is a different target.
        var evidence = latchCase == LatchCase.TargetNotCurrent
            ? new PursuitTraversalTargetEvidence(new object(), course.TargetRoot, 0f, 1)
            : course.Evidence;
        Latch(course, goal, before, evidence);
        Assert.Equal(active, course.Motor.ReturnApproachActive);
    }

    [Fact]
    public void AnApproachWalksTowardItsGoalUntilThreeSecondsHavePassedAndIsNotLatchedAgain()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        course.Climb();
        course.NextFrame();
        course.SetField("lastDescentGeometryRejected", true);
        Vector3 start = course.Root.Position;
        Latch(course, start + AlongTheCrate, start, course.Evidence);
        Assert.True(course.Motor.ReturnApproachActive);

        // 0.1 m/s in steps of 0.25 s: never blocked, so only the time limit ends it, at exactly 3 s.
        for (int frame = 1; frame <= 11; frame++)
        {
            course.NextFrame(Step);
            Assert.True(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));
            Assert.True(course.Motor.ReturnApproachActive, $"ended after {frame * Step} s");
        }
        // Eleven steps at 0.1 m/s cover about 0.275 m of the 0.9 m to the goal, so arrival cannot
        // be what ends this walk.
        Assert.True(course.Root.Position.X < start.X - 0.2f, $"walked to {course.Root.Position}");
        Assert.Equal(start.Z, course.Root.Position.Z, 4);
        course.NextFrame(Step);
        // The twelfth step reaches 12 × 0.25 = 3 s and ends the approach within a call that still
        // reports success.
        Assert.True(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));
        Assert.False(course.Motor.ReturnApproachActive);
        course.NextFrame(Step);
        Assert.False(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));

        // Spent in this ownership: a second latch, not a resume of a suspended approach, does nothing.
        Latch(course, course.Root.Position + AlongTheCrate * 0.2f, course.Root.Position, course.Evidence);
        Assert.False(course.Motor.ReturnApproachActive);
    }

    [Fact]
    public void AnApproachWhoseStepsAreRefusedForMoreThanSixTenthsOfASecondEnds()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        course.Climb();
        course.NextFrame();
        course.SetField("lastDescentGeometryRejected", true);
        Vector3 start = course.Root.Position;
        Latch(course, start + AlongTheCrate, start, course.Evidence);
        // From here the host answers false to path proofs, so steps are refused while the approach
        // itself stays latched.
        course.PathsClear = false;
        course.NextFrame(Step);
        Assert.True(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));
        course.NextFrame(Step);
        Assert.True(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));
        // Two refused steps make 0.5 s, within the limit; the third makes 0.75 s and passes it.
        Assert.True(course.Motor.ReturnApproachActive);
        course.NextFrame(Step);
        Assert.True(course.Motor.WalkReturnApproach(Step, course.TargetRoot, 0.1f));
        Assert.False(course.Motor.ReturnApproachActive);
        // The comparison is exact because a refused step must not write even a slight change of
        // pose.
        Assert.Equal(start, course.Root.Position);
    }

    [Fact]
    public void AnApproachEndsWhenTheTargetIsNoLongerBelowNorOnASeparateSupport()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        course.Climb();
        course.NextFrame();
        course.SetField("lastDescentGeometryRejected", true);
        Vector3 start = course.Root.Position;
        Latch(course, start + AlongTheCrate, start, course.Evidence);
        course.NextFrame(Step);
        // The target has climbed onto the same crate.
        Assert.True(course.Motor.WalkReturnApproach(Step, new Vector3(0.5f, 1f, 2.5f), 0.1f));
        // The root passed in decides this, not the course's TargetRoot: y = 1 is the crate's top,
        // and x and z lie within its sides. No step is taken first, although the path is clear.
        Assert.False(course.Motor.ReturnApproachActive);
        Assert.Equal(start, course.Root.Position);
    }

    /// <summary>
    /// Reads standing, history revision, lifetime and history count from the motor at the moment of
    /// the call, so these agree with it and the tests vary just the goal, the earlier root and the
    /// evidence. Field unboxes its value, so the lifetime must remain a uint or the cast throws.
    /// </summary>
    private static void Latch(PursuitReturnCourse course, Vector3 goal, Vector3 before, PursuitTraversalTargetEvidence evidence)
    {
        var motor = course.Motor;
        var contact = motor.CurrentContactSnapshot(course.Crate);
        var floor = PursuitTraversalGeometry.SupportSnapshot.Capture(course.Floor, null);
        motor.TryLatchReturnApproach(contact, floor, floor, evidence, motor.Standing, motor.HistoryRevision,
            course.Field<uint>("sideAdmissionLifetime"), goal, before, course.Root.Rotation, motor.HistoryCount);
    }

    /// <summary>
    /// At radius 0.5, sample 0 lies toward the unit, sample 3 a quarter turn round and sample 7
    /// opposite. Sample 8 is past the end, and a unit straight above the recorded root gives no
    /// direction to start from, so neither yields a point.
    /// </summary>
    [Theory]
    // Sample, current root x and z (the recorded root is at the origin); the sample's x and z (NaN: none).
    [InlineData(0, 0f, -2f, 0f, -0.5f)]
    [InlineData(7, 0f, -2f, 0f, 0.5f)]
    [InlineData(3, 0f, -2f, -0.5f, 0f)]
    [InlineData(8, 0f, -2f, float.NaN, 0f)]
    [InlineData(0, 0f, 0f, float.NaN, 0f)]
    public void EarnedReturnSamplesCircleTheRecordedRootStartingBackTowardTheUnit(int sample, float x, float z, float sampleX, float sampleZ)
    {
        // The normal leans toward +X, which makes the plane y = -0.1x: sample 3 at x = -0.5 must
        // come out at y = 0.05, whatever the unit's own height of 3.
        var normal = Vector3.Normalize(new Vector3(0.1f, 1f, 0f));
        bool found = PursuitTraversalMotor.TryEarnedReturnSample(sample, out Vector3 point, new Vector3(x, 3f, z), Vector3.Zero, normal, 0.5f);
        Assert.Equal(!float.IsNaN(sampleX), found);
        if (found)
        {
            Assert.Equal(sampleX, point.X, 4);
            Assert.Equal(sampleZ, point.Z, 4);
            // On the plane through the recorded root.
            Assert.Equal(-0.1f * point.X, point.Y, 5);
            // There is no tolerance here, so rounding must not carry a sample outside the radius
            // (0.5² = 0.25).
            Assert.True(point.X * point.X + point.Z * point.Z <= 0.25f);
        }
    }

    /// <summary>
    /// Index 5 turns by the same 24° as index 2, so a larger index does not mean a wider turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -24f)]
    [InlineData(2, 24f)]
    [InlineData(5, 24f)]
    public void FanDirectionsTurnAboutUpWithPositiveAnglesFromZTowardX(int fan, float degrees)
    {
        Vector3 turned = PursuitTraversalMotor.FanDirection(fan, Vector3.UnitZ);
        // X comes first so that +Z reads as 0° and a turn toward +X as positive.
        Assert.Equal(degrees, MathF.Atan2(turned.X, turned.Z) * (180f / MathF.PI), 3);
        Assert.Equal(1f, turned.Length(), 5);
    }

    /// <summary>
    /// The x half extent is 2 in both rows, so z decides: 0.7 covers the ring, while 0.6 falls
    /// short although it equals the radius passed in.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.6f, false)]
    public void ASupplementaryFootprintNeedsItsRingWithinBothHalfExtents(float halfZ, bool wide)
    {
        // Ring radius 0.6 / 0.98078525 + 0.02 ≈ 0.632.
        var bounds = new Bounds(Vector3.Zero, new Vector3(4f, 1f, 2f * halfZ));
        Assert.Equal(wide, PursuitTraversalMotor.HasSupplementaryFootprintWidth(bounds, 0.6f, 0.01f));
    }
}
