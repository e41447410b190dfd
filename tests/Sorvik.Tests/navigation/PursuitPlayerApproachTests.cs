/*
 * Drives the motor's approach and wall-proposal routines one call at a time and checks what each
 * call leaves behind. Except for the static side-sample test, a test builds its own course and has
 * the motor read its capsule, or climbs first. Where a pending approach is needed, it is written
 * straight into the motor's fields by name, so renaming such a field breaks the test at run time,
 * not at compile time. NextFrame comes before a decision, because decisions draw on a query budget
 * that is counted per frame. The results are read from the committed plan, the phase and the
 * attempt cursors.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// Approaches to a refused landing, the player-reach progress test, side samples and the wall-proposal alternation.
public sealed class PursuitPlayerApproachTests
{
    /// <summary>
    /// With the unit at z 0.4, the landing at z 2.9 is 2.5 away and lies in the band; 2.3 gives
    /// 1.9, already within reach, and 3.5 gives 3.1, too far. The landing at z -2.1 is also 2.5
    /// away, but it is 6.1 from the target in z where the unit is only 3.6, so nothing is gained.
    /// The row with y 1.48 differs from the first in height alone, and the last in the missing
    /// profile alone.
    /// </summary>
    [Theory]
    // Landing y and z (the unit stands at the origin's x, z 0.4; the target at (0, 1.5, 4)); profile; worth trying.
    // Player reach 2 and a ground approach of 0.97 leave horizontal distances in (2, 2.97].
    [InlineData(1f, 2.9f, true, true)]
    [InlineData(1f, 2.3f, true, false)]
    [InlineData(1f, 3.5f, true, false)]
    [InlineData(1.48f, 2.9f, true, false)]
    [InlineData(1f, -2.1f, true, false)]
    [InlineData(1f, 2.9f, false, false)]
    public void APlayerReachApproachIsTriedOnlyForALandingJustBeyondReachThatGainsOnTheTarget(float y, float z, bool profile, bool worth)
    {
        using var course = new PursuitReturnCourse(playerProfile: profile);
        Assert.True(course.Motor.ReadCapsule());
        course.SetField("searchTarget", new Vector3(0f, 1.5f, 4f));
        Assert.Equal(worth, course.Motor.PlayerApproachMakesProgress(new Vector3(0f, y, z)));
    }

    /// <summary>
    /// The launch point takes its x from the landing and its z from the unit, so the jump itself
    /// runs straight at the crate instead of diagonally.
    /// </summary>
    [Fact]
    public void AnApproachToALandingOffToTheSideLaunchesInLineWithItOneRadiusBack()
    {
        using var course = new PursuitReturnCourse();
        Assert.True(course.Motor.ReadCapsule());
        // Away from the crate is -z and the lateral axis -x: the landing lies 0.6 to the side.
        PendApproach(course, new Vector3(0.6f, 1f, 1.5f), 0);
        course.NextFrame();
        Assert.True(course.Motor.TryApproachCandidate(course.Under()));
        var plan = course.Field<PursuitTraversalGeometry.Plan?>("plan")!;
        Assert.True(plan.Input.HasApproach);
        Assert.Equal(0.6f, plan.Input.ApproachRootPosition.X, 5);
        Assert.Equal(0.0075f, plan.Input.ApproachRootPosition.Y);
        // The unit's z of 0.4 less the 0.3 radius.
        Assert.Equal(0.1f, plan.Input.ApproachRootPosition.Z, 5);
        Assert.Equal(PursuitTraversalMotorPhase.Approaching, course.Motor.Phase);
        // Committing the plan consumes the pending approach; if it stayed, a later decision could
        // take it up again.
        Assert.Null(course.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
    }

    /// <summary>
    /// The index passes through 0, 2 and back to 0 in two calls. Index 0 is passed over because a
    /// landing in line needs no sideways shift, index 1 is spent on a refused launch in the same
    /// call, and index 2 is refused in the next frame.
    /// </summary>
    [Fact]
    public void AnApproachToALandingInLineStartsAtItsSecondAttemptAndGivesUpAfterTheThird()
    {
        using var course = new PursuitReturnCourse();
        Assert.True(course.Motor.ReadCapsule());
        PendApproach(course, PursuitReturnCourse.CrateTop, 0);
        course.NextFrame();
        // Both launch points lie a radius behind the unit, which the planner refuses for an approach.
        Assert.False(course.Motor.TryApproachCandidate(course.Under()));
        Assert.Equal(2, course.Field<int>("approachIndex"));
        // The approach stays pending between the calls, since one attempt is still left.
        Assert.NotNull(course.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        course.NextFrame();
        Assert.False(course.Motor.TryApproachCandidate(course.Under()));
        Assert.Null(course.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        // Index 0 is also the starting value, so the cleared support above is what tells giving up
        // from never having begun.
        Assert.Equal(0, course.Field<int>("approachIndex"));
        Assert.False(course.Motor.OwnsMovement);
    }

    /// <summary>
    /// Puts the motor in the state that a refused landing leaves: a captured crate, the landing
    /// point and the attempt to start from. The flags for player reach and surface candidates are
    /// not touched, so a test that needs them must set them itself.
    /// </summary>
    private static void PendApproach(PursuitReturnCourse course, Vector3 landing, int attempt)
    {
        course.SetField("approachSupport", (PursuitTraversalGeometry.SupportSnapshot?)PursuitTraversalGeometry.SupportSnapshot.Capture(course.Crate, null));
        course.SetField("approachLandingPoint", landing);
        course.SetField("approachIndex", attempt);
    }

    [Fact]
    public void AnApproachWithTheUnitOverTheSupportGivesUpAtOnce()
    {
        using var course = new PursuitReturnCourse();
        course.Climb();
        PendApproach(course, PursuitReturnCourse.CrateTop, 0);
        course.NextFrame();
        Assert.False(course.Motor.TryApproachCandidate(course.Under()));
        Assert.Null(course.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        // Dropping the approach must not disturb the support the unit already has from its climb.
        Assert.Equal(PursuitTraversalMotorPhase.Supported, course.Motor.Phase);
    }

    /// <summary>
    /// The landing starts at z 0 and the box of size 2 reaches 1 to either side. A shift of 0.33956
    /// is half of 0.67912, which leaves a margin of 0.32088 at the edge. The box of size 0.64
    /// reaches only 0.32, less than that margin, so no sample exists. Side 0 is the one toward the
    /// root at z -2, side 1 the opposite one, and side 2 is refused.
    /// </summary>
    [Theory]
    // Box z size, side; the sample's z (NaN: none). Long axis x, across = -z; the root stands at z -2.
    [InlineData(2f, 0, -0.33956f)]
    [InlineData(2f, 1, 0.33956f)]
    [InlineData(0.64f, 0, float.NaN)]
    [InlineData(2f, 2, float.NaN)]
    public void ASideSampleMovesTheLandingHalfTheUsableWidthTowardTheNearThenTheFarSide(float sizeZ, int side, float sampleZ)
    {
        var bounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, sizeZ));
        bool found = PursuitTraversalMotor.TryPlayerSideApproachSample(bounds, side, out Vector3 sample, new Vector3(0f, 1f, 0f),
            new Vector3(0f, 1f, -2f), 0.3f, 0.0075f, 0.3f, 0.0075f);
        // NaN compares unequal to itself, so the row without a sample has to be recognised with
        // IsNaN.
        Assert.Equal(!float.IsNaN(sampleZ), found);
        if (found)
        {
            Assert.Equal(sampleZ, sample.Z, 4);
            Assert.Equal(0f, sample.X);
        }
    }

    [Fact]
    public void WallProposalsAlternateWithTheOrdinaryKindsOnlyUnderThePlayerProfile()
    {
        using var profiled = new PursuitReturnCourse(playerProfile: true);
        Assert.True(profiled.Motor.ReadCapsule());
        Assert.True(profiled.Motor.SelectPlayerWallProposal());
        profiled.Motor.AdvancePlayerWallProposal(7);
        // Advancing with 7 brings the cursor round to 0 instead of on to 8.
        Assert.Equal(0, profiled.Field<int>("playerWallCandidate"));
        // The turn after a finished proposal belongs to the ordinary kinds. The next call offers a
        // wall proposal again without another advance, so neither side can starve the other.
        Assert.False(profiled.Motor.SelectPlayerWallProposal());
        Assert.True(profiled.Motor.SelectPlayerWallProposal());

        using var plain = new PursuitReturnCourse();
        Assert.True(plain.Motor.ReadCapsule());
        Assert.False(plain.Motor.SelectPlayerWallProposal());
        plain.NextFrame();
        Assert.False(plain.Motor.TryPlayerWallCandidate(plain.Under(), new Vector3(0f, 1f, 2.5f), Vector3.UnitZ));
        // A refusal for lack of a profile does not use up a candidate, so the cursor stays where
        // it was.
        Assert.Equal(0, plain.Field<int>("playerWallCandidate"));
    }

    [Fact]
    public void AWallProposalFindsTheCrateAndClimbsItsTop()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        Assert.True(course.Motor.ReadCapsule());
        course.NextFrame();
        // The crate's top is wide enough for the unit: the proposal that finds the crate begins a surface search on
        // it, and the next decisions sample that top.
        Assert.False(course.Motor.TryPlayerWallCandidate(course.Under(), new Vector3(0f, 1f, 2.5f), Vector3.UnitZ));
        // The false result above means only that no plan was committed. The crate was found and is
        // now stored for the surface search.
        Assert.Same(course.Crate, course.Field<PursuitTraversalGeometry.SupportSnapshot?>("surfaceCandidateSupport")!.Collider);
        Assert.Null(course.Field<PursuitTraversalGeometry.Plan?>("plan"));
        Assert.Equal(1, course.Field<int>("playerWallCandidate"));
        // Finding a surface counts as a finished proposal: the cursor moves on and the ordinary
        // kinds get the next turn.
        Assert.True(course.Field<bool>("playerWallFallbackDue"));

        // A crate whose top was already searched is probed from above and its top climbed at once.
        course.SetField("playerWallCandidate", 0);
        course.NextFrame();
        Assert.True(course.Motor.TryPlayerWallCandidate(course.Under(), new Vector3(0f, 1f, 2.5f), Vector3.UnitZ));
        var plan = course.Field<PursuitTraversalGeometry.Plan?>("plan")!;
        Assert.Same(course.Crate, plan.Landing.Collider);
        // The top one player inset beyond the wall.
        Assert.Equal(1.15f, plan.LandingSurfacePoint.Z, 3);
        Assert.Equal(1, course.Field<int>("playerWallCandidate"));
        Assert.True(course.Field<bool>("playerWallFallbackDue"));
    }

    [Fact]
    public void APlayerReachApproachTriesTheNearSideTheFarSideAndThreeStraightRunUpsThenGivesUp()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        Assert.True(course.Motor.ReadCapsule());
        // 2.2 from the unit: beyond the player reach of 2, within its ground approach.
        var landing = new Vector3(0f, 1f, 2.6f);
        course.SetField("searchTarget", new Vector3(0f, 1.5f, 3.5f));
        var source = PursuitTraversalGeometry.SupportSnapshot.Capture(course.Crate, null);
        course.SetField("approachSupport", (PursuitTraversalGeometry.SupportSnapshot?)source);
        // Both fields hold the same capture, so the approach and the surface search refer to one
        // state of the crate.
        course.SetField("surfaceCandidateSupport", (PursuitTraversalGeometry.SupportSnapshot?)source);
        course.SetField("approachLandingPoint", landing);
        course.SetField("approachUsesPlayerReach", true);
        course.SetField("approachIsSurfaceCandidate", true);
        // Indices 3 and 4 are the near and the far side, and 0 to 2 the straight run-ups. The
        // order of attempts is therefore 3, 4, 0, 1, 2.
        course.SetField("approachIndex", 3);

        // The near side's landing comes within the plain reach, the far side leaves no room on the crate.
        course.NextFrame();
        Assert.False(course.Motor.TryApproachCandidate(course.Under()));
        Assert.Equal(4, course.Field<int>("approachIndex"));
        course.NextFrame();
        Assert.False(course.Motor.TryApproachCandidate(course.Under()));
        Assert.Equal(0, course.Field<int>("approachIndex"));

        // Then the three straight run-ups, and the approach gives up.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            course.NextFrame();
            Assert.False(course.Motor.TryApproachCandidate(course.Under()));
            // Gives 1, 2 and then 0, where the last is the reset on giving up.
            Assert.Equal(attempt % 3, course.Field<int>("approachIndex"));
        }
        Assert.Null(course.Field<PursuitTraversalGeometry.SupportSnapshot?>("approachSupport"));
        Assert.False(course.Field<bool>("approachUsesPlayerReach"));
    }

    /// <summary>
    /// The one thing a test row alters after the context was captured; None is the control case.
    /// </summary>
    public enum SideChange
    {
        None,
        ProfileRevision,
        RootMoved,
        AttemptAdvanced,
    }

    [Theory]
    [InlineData(SideChange.None, true)]
    [InlineData(SideChange.ProfileRevision, false)]
    [InlineData(SideChange.RootMoved, false)]
    [InlineData(SideChange.AttemptAdvanced, false)]
    public void ASideAdmissionContextHoldsOnlyWhileNothingAboutTheUnitOrItsApproachChanged(SideChange change, bool current)
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        Assert.True(course.Motor.ReadCapsule());
        var source = PursuitTraversalGeometry.SupportSnapshot.Capture(course.Crate, null);
        course.SetField("approachSupport", (PursuitTraversalGeometry.SupportSnapshot?)source);
        course.SetField("surfaceCandidateSupport", (PursuitTraversalGeometry.SupportSnapshot?)source);
        course.SetField("approachUsesPlayerReach", true);
        course.SetField("approachIsSurfaceCandidate", true);
        course.SetField("approachIndex", 3);
        var motor = course.Motor;
        // The context records attempt 3, the history revision and the root's pose as they are now;
        // the later check compares the motor against them.
        var context = new SideAdmissionContext(motor, source, 3, 0, motor.HistoryRevision, course.Root.Position, course.Root.Rotation, Vector3.Zero);
        // Shows that the context is valid to begin with, so a false result further down can come
        // only from the change.
        Assert.True(motor.SideAdmissionCurrent(context, false));
        switch (change)
        {
            case SideChange.ProfileRevision:
                // No ReadCapsule follows, so the check itself has to notice the new revision.
                course.ProfileRevision = 2;
                break;
            case SideChange.RootMoved:
                // One millimetre is enough, as the context allows no drift of that size.
                course.Root.Position += new Vector3(0f, 0f, 0.001f);
                break;
            case SideChange.AttemptAdvanced:
                course.SetField("approachIndex", 4);
                break;
        }
        Assert.Equal(current, motor.SideAdmissionCurrent(context, false));
        // A default context carries no side admission to go stale, so it passes in every row,
        // whatever was changed.
        Assert.True(motor.SideAdmissionCurrent(default, false));
    }
}
