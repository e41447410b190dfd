/*
 * Checks two static calculations of the motor used for walking: the length of one supported step,
 * and the point a unit backs off to when it stands too close to its target. Both work on plain
 * numbers and vectors, so no course is built.
 */
using System.Numerics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitWalkingTests
{
    [Theory]
    // speed, dt, native travel, distance, stop distance, player side, footprint radius, expected length (-1: no step)
    [InlineData(2f, 0.1f, 0f, 5f, 0.1f, false, 0.3f, 0.2f)]
    [InlineData(2f, 0.1f, 0f, 0.15f, 0.1f, false, 0.3f, 0.05f)]
    [InlineData(2f, 0.1f, 0.2f, 5f, 0.1f, false, 0.3f, -1f)]
    [InlineData(2f, 0.1f, 0.25f, 5f, 0.1f, false, 0.3f, -1f)]
    [InlineData(2f, 0.1f, 0.05f, 5f, 0.1f, false, 0.3f, 0.15f)]
    [InlineData(50f, 0.1f, 0f, 5f, 0.1f, true, 0.3f, 0.225f)]
    [InlineData(float.PositiveInfinity, 0.1f, 0f, 5f, 0.1f, false, 0.3f, -1f)]
    [InlineData(float.NaN, 0.1f, 0f, 5f, 0.1f, false, 0.3f, -1f)]
    public void AStepNeverPassesTheStopDistanceAndAPlayerSideStepStaysWithinThreeQuartersOfTheFootprint(
        float speed, float dt, float travel, float distance, float stop, bool playerSide, float footprint, float expected)
    {
        // The step is speed times dt, less the travel already made, capped by the distance left
        // before the stop. So 2 · 0.1 - 0.05 gives 0.15, and 0.15 - 0.1 gives 0.05. On the player
        // side 0.75 · 0.3 = 0.225 caps it as well. Speeds that are not finite give no step.
        bool stepped = PursuitTraversalMotor.TrySupportedStepLength(speed, dt, travel, distance, stop, playerSide, footprint, out float length);
        Assert.Equal(expected >= 0f, stepped);
        if (stepped)
        {
            Assert.Equal(expected, length, 5);
        }
    }

    [Fact]
    public void WithinTheSpacingOfATargetOnItsOwnPointTheUnitBacksOffAgainstItsFacing()
    {
        var root = new Vector3(1f, 2f, 3f);
        var forward = Vector3.Normalize(new Vector3(1f, 0.3f, 1f));
        // The target is directly above the root, so there is no horizontal direction to back away
        // along and the facing is used.
        Assert.True(PursuitTraversalMotor.TrySupportedRetreatGoal(root, forward, root + new Vector3(0f, 1f, 0f), 0.6f, 0.3f, out var goal));
        var away = goal - root;
        Assert.Equal(0f, away.Y);
        // Straight back along the flattened facing, by the spacing and the small margin.
        Assert.Equal(0.6f + 0.0075f, away.Length(), 4);
        Assert.Equal(-MathF.Sqrt(0.5f), away.X / away.Length(), 4);
        Assert.Equal(-MathF.Sqrt(0.5f), away.Z / away.Length(), 4);
    }

    [Theory]
    // Horizontal distance to the target (east of the root), spacing; the retreat goal's x (NaN: none).
    [InlineData(0.2f, 0.6f, -0.4075f)]
    [InlineData(0.6f, 0.6f, float.NaN)]
    [InlineData(0.2f, 0f, float.NaN)]
    [InlineData(0.2f, float.PositiveInfinity, float.NaN)]
    public void AUnitBacksOffHorizontallyAwayFromATargetInsideTheSpacingOnly(float distance, float spacing, float expectedX)
    {
        var root = Vector3.Zero;
        // The goal lies 0.6075 from the target: 0.2 away already, 0.4075 still to go. At exactly
        // the spacing there is no retreat.
        bool backs = PursuitTraversalMotor.TrySupportedRetreatGoal(root, Vector3.UnitZ, new Vector3(distance, 0.5f, 0f), spacing, 0.3f, out var goal);
        Assert.Equal(!float.IsNaN(expectedX), backs);
        if (backs)
        {
            Assert.Equal(expectedX, goal.X, 4);
            Assert.Equal(0f, goal.Z, 5);
        }
    }
}
