using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitReturnCandidateTests
{
    [Theory]
    // Box size, root x and z, candidate; the exit's x and z (NaN x: no exit). The margin is 0.1.
    // Wider in z: the shorter dimension is x, so candidates 0 and 1 leave along x, 2 and 3 along z.
    [InlineData(1f, 3f, 0.2f, 0.3f, 0, 0.6f, 0.3f)]
    [InlineData(1f, 3f, 0.2f, 0.3f, 1, -0.6f, 0.3f)]
    [InlineData(1f, 3f, 0.2f, 0.3f, 2, 0.2f, 1.6f)]
    [InlineData(1f, 3f, 0.2f, 0.3f, 3, 0.2f, -1.6f)]
    [InlineData(1f, 3f, -0.2f, -0.3f, 4, -0.6f, -0.3f)]
    // Wider in x: candidates 0 and 1 leave along z.
    [InlineData(3f, 1f, 0.2f, -0.3f, 0, 0.2f, -0.6f)]
    [InlineData(3f, 1f, 0.2f, -0.3f, 3, -1.6f, -0.3f)]
    // Square, root on the centre lines: along x first, and the centre line counts as the positive side.
    [InlineData(1f, 1f, 0f, 0f, 0, 0.6f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1, -0.6f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 6, 0f, 0.6f)]
    [InlineData(1f, 1f, 0f, 0f, 7, 0f, -0.6f)]
    // No exit for a candidate out of range or a root outside the box.
    [InlineData(1f, 1f, 0f, 0f, 8, float.NaN, 0f)]
    [InlineData(1f, 1f, 0.6f, 0f, 0, float.NaN, 0f)]
    public void ABoundsExitLeavesAcrossTheShorterDimensionFirstOnTheRootsSideThenTheFarSide(
        float sizeX, float sizeZ, float rootX, float rootZ, int candidate, float exitX, float exitZ)
    {
        var bounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(sizeX, 1f, sizeZ));
        var root = new Vector3(rootX, 1f, rootZ);
        bool found = PursuitTraversalMotor.TrySupportBoundsExit(bounds, root, candidate, 0.1f, out Vector3 exit);
        Assert.Equal(!float.IsNaN(exitX), found);
        if (found)
        {
            Assert.Equal(exitX, exit.X, 5);
            Assert.Equal(exitZ, exit.Z, 5);
            Assert.Equal(1f, exit.Y);
        }
    }

    [Fact]
    public void ABoundsExitWhoseGroundIsLessThanTwoPaddingsLowerIsRefusedWhileARealDropCommitsAReturn()
    {
        using var course = new PursuitReturnCourse();
        course.Climb();
        course.NextFrame();
        RaycastHit departure = course.Under();
        // Exit 6 leaves over the floor in front of the crate, half a footprint radius beyond the nearer edge. Seen from a departure only 0.01 above the floor (2
        // guidance paddings are 0.015), the same exit is no descent.
        RaycastHit shallow = departure;
        shallow.Point = new Vector3(departure.Point.X, 0.01f, departure.Point.Z);
        Assert.False(course.Motor.TrySupportBoundsReturn(shallow, 6));
        Assert.Equal(PursuitTraversalMotorPhase.Supported, course.Motor.Phase);

        Assert.True(course.Motor.TrySupportBoundsReturn(departure, 6));
        Assert.Equal(PursuitTraversalMotorPhase.Preparing, course.Motor.Phase);
        var plan = course.Field<PursuitTraversalGeometry.Plan?>("plan");
        Assert.NotNull(plan);
        Assert.Same(course.Floor, plan!.Landing.Collider);
        Assert.InRange(plan.LandingRootPosition.Y, -0.01f, 0.02f);
    }

    [Fact]
    public void AnEarnedNeighbourReturnsOntoTheContactTheClimbDepartedFromOneRadiusAroundItsRoot()
    {
        using var course = new PursuitReturnCourse(playerProfile: true);
        course.Climb();
        course.NextFrame();
        Assert.True(course.Field<PursuitTraversalHistory>("history").TryGetFrame(0, out PursuitTraversalFrame frame));
        Vector3 recorded = PursuitTraversalMotor.Position(frame.Departure);
        // Sample 0 lies one footprint radius from the recorded root, back toward the unit on the crate.
        Assert.True(course.Motor.TryEarnedReturnNeighbour(course.Under(), 0));
        var plan = course.Field<PursuitTraversalGeometry.Plan?>("plan")!;
        Assert.Same(course.Floor, plan.Landing.Collider);
        Assert.Equal(recorded.X, plan.LandingSurfacePoint.X, 4);
        Assert.Equal(recorded.Z + 0.3f, plan.LandingSurfacePoint.Z, 3);
        Assert.Equal(0f, plan.LandingSurfacePoint.Y, 4);
        Assert.Equal(recorded.Y, plan.LandingRootPosition.Y, 4);
    }

    [Theory]
    // Return-cycle cursor; the earned neighbour (-1: none) and the offset it stands for.
    [InlineData(8, -1, 0)]
    [InlineData(9, 0, 0)]
    [InlineData(10, -1, 1)]
    [InlineData(23, 7, 7)]
    [InlineData(22, -1, 7)]
    [InlineData(24, -1, 8)]
    [InlineData(27, -1, 11)]
    public void TheReturnCycleInterleavesTheEarnedNeighboursWithTheOffsets(int cursor, int neighbour, int offset)
    {
        Assert.Equal(neighbour, PursuitTraversalMotor.ReturnNeighbourIndex(cursor - 8));
        if (neighbour < 0)
        {
            Assert.Equal(offset, PursuitTraversalMotor.ReturnOriginalIndex(cursor - 8));
        }
    }

    [Theory]
    // Offset index; fan angle in degrees (positive turns +Z toward +X) and distance. Guidance radius 0.3,
    // padding 0.0075, return reach 1.35.
    [InlineData(0, 0f, 1.35f)]
    [InlineData(1, 0f, 0.78f)]
    [InlineData(5, -24f, 1.08f)]
    [InlineData(9, 24f, 1.35f)]
    [InlineData(11, 24f, 1.35f)]
    [InlineData(12, 0f, 0f)]
    public void AReturnOffsetIsAFanOfTheTargetDirectionAtItsDistance(int f, float degrees, float distance)
    {
        using var course = new PursuitReturnCourse();
        Assert.True(course.Motor.ReadCapsule());
        Vector3 offset = course.Motor.ReturnOffset(f, Vector3.UnitZ);
        Assert.Equal(distance, offset.Length(), 4);
        if (distance > 0f)
        {
            Assert.Equal(degrees, MathF.Atan2(offset.X, offset.Z) * (180f / MathF.PI), 3);
        }
    }

    [Fact]
    public void TheLandingBelowARecordedRootRestsTheCapsuleWithTheRootThere()
    {
        using var course = new PursuitReturnCourse();
        Assert.True(course.Motor.ReadCapsule());
        var normal = Vector3.Normalize(new Vector3(0.2f, 1f, 0f));
        var recorded = new Vector3(1f, 2f, 3f);
        Vector3 landing = course.Motor.ReturnLandingBelow(recorded, normal);
        Assert.Equal(recorded.Y, course.Motor.RootAtSurface(landing, normal).Y, 5);
        Vector3 onPlane = PursuitTraversalMotor.SupportPointAtRecordedRoot(new Vector3(0f, 1f, 0f), normal, recorded);
        Assert.Equal(1f - 0.2f * 1f, onPlane.Y, 5);
        Assert.Equal(recorded.X, onPlane.X);
    }
}
