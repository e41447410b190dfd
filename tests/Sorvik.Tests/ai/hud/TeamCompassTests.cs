using System.Numerics;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai.Hud;

/// <summary>The compasses' geometry, the nearest-member pick with hysteresis and the densest cell.</summary>
public sealed class TeamCompassTests
{
    public TeamCompassTests()
    {
        HudFrames.StartClean();
    }

    private static TargetPoint At(float x, float z)
    {
        var o = new SceneObject("Member");
        o.Transform.Position = new Vector3(x, 7f, z);
        var tp = o.AddComponent<TargetPoint>();
        tp.team = AiEnums.Team.Team1;
        return tp;
    }

    [Theory]
    // current at 10.5, other at 10: the margin max(1, 1.05) keeps the current one.
    [InlineData(10f, 10.5f, false)]
    // other at 9.4: 9.4 + 1.05 < 10.5, so it takes over.
    [InlineData(9.4f, 10.5f, true)]
    // close ones: the minimum margin of 1 holds: 2.1 + 1 is not below 3.
    [InlineData(2.1f, 3f, false)]
    [InlineData(1.9f, 3f, true)]
    public void TheCurrentMemberIsKeptUntilAnotherIsNearerByTheMargin(float other, float current, bool switches)
    {
        var otherTp = At(other, 0f);
        var currentTp = At(0f, -current);
        var candidates = new List<TargetPoint> { otherTp, currentTp };
        Assert.True(TeamCompassNearestTargetSelector.TrySelect(candidates, currentTp, Vector3.Zero, 0.1f, 1f, out var selected));
        Assert.Same(switches ? otherTp : currentTp, selected);
    }

    [Fact]
    public void WithoutACurrentPickTheNearestWinsNearTiesKeepTheEarlierAndDisabledMembersAreSkipped()
    {
        var far = At(0f, 12f);
        var near = At(5f, 0f);
        var tie = At(0f, 5.00001f);
        var disabled = At(1f, 0f);
        disabled.Enabled = false;
        var candidates = new List<TargetPoint> { far, disabled, near, tie };
        Assert.True(TeamCompassNearestTargetSelector.TrySelect(candidates, null, new Vector3(0f, 100f, 0f), 0.1f, 1f, out var selected));
        Assert.Same(near, selected);
        Assert.False(TeamCompassNearestTargetSelector.TrySelect(new List<TargetPoint> { disabled }, null, Vector3.Zero, 0.1f, 1f, out selected));
        Assert.Null(selected);
        Assert.False(TeamCompassNearestTargetSelector.TrySelect(candidates, null, new Vector3(float.NaN, 0f, 0f), 0.1f, 1f, out _));
    }

    [Fact]
    public void TheDensestCellWinsTheNearestToTheMeanBreaksTiesAndTheChoiceSticks()
    {
        var solver = new TeamCompassFocusSolver();
        // No two share a 10 m cell: no focus.
        Assert.False(solver.TrySelectFocus([new(1f, 0f, 1f), new(15f, 0f, 1f), new(31f, 0f, 1f)], 10f, out _));

        // Cells (0,0) and (5,0) hold two each; the mean lies nearer the second.
        var positions = new List<Vector3> { new(1f, 0f, 1f), new(3f, 2f, 3f), new(51f, 0f, 1f), new(53f, 4f, 3f), new(70f, 0f, 2f) };
        Assert.True(solver.TrySelectFocus(positions, 10f, out var focus));
        Assert.Equal(new Vector3(52f, 2f, 2f), focus);

        // The mean moves toward the first cell, but the chosen one still holds as many: it stays.
        positions[4] = new Vector3(-40f, 0f, 2f);
        Assert.True(solver.TrySelectFocus(positions, 10f, out focus));
        Assert.Equal(new Vector3(52f, 2f, 2f), focus);

        // After a reset the nearer cell to the mean is chosen afresh.
        solver.Reset();
        Assert.True(solver.TrySelectFocus(positions, 10f, out focus));
        Assert.Equal(new Vector3(2f, 1f, 2f), focus);

        // Equal distances to the mean: the lower cell (x first) wins.
        solver.Reset();
        Assert.True(solver.TrySelectFocus([new(-11f, 0f, 5f), new(-19f, 0f, 5f), new(11f, 0f, 5f), new(19f, 0f, 5f)], 10f, out focus));
        Assert.Equal(new Vector3(-15f, 0f, 5f), focus);
    }

    private static Transform View(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("View");
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.Transform;
    }

    [Fact]
    public void PlanarDirectionsAreRightAndAheadAndATopDownCameraUsesItsUp()
    {
        var level = View(Vector3.Zero, Quaternion.Identity);
        Assert.True(TeamCompassMath.TryGetPlanarDirection(level, new Vector3(10f, 5f, 0f), out var d));
        Assert.Equal(0f, TeamCompassMath.GetDirectionAngleDegrees(d), 3);
        Assert.True(TeamCompassMath.TryGetPlanarDirection(level, new Vector3(0f, -5f, 10f), out d));
        Assert.Equal(90f, TeamCompassMath.GetDirectionAngleDegrees(d), 3);

        // Turned 90° to the right (facing +x), a point at +z lies to the left.
        var turned = View(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.True(TeamCompassMath.TryGetPlanarDirection(turned, new Vector3(0f, 0f, 10f), out d));
        Assert.Equal(180f, MathF.Abs(TeamCompassMath.GetDirectionAngleDegrees(d)), 3);

        // Looking straight down with the screen's top toward +z: the up vector stands in for forward.
        var down = View(new Vector3(0f, 50f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        Assert.True(TeamCompassMath.TryGetPlanarDirection(down, new Vector3(0f, 0f, 20f), out d));
        Assert.Equal(90f, TeamCompassMath.GetDirectionAngleDegrees(d), 2);

        Assert.False(TeamCompassMath.TryGetPlanarDirection(level, new Vector3(0.001f, 30f, 0.001f), out d));
        Assert.Equal(Vector2.Zero, d);
        Assert.False(TeamCompassMath.TryGetPlanarDirection(null, Vector3.One, out _));
        Assert.False(TeamCompassMath.TryGetPlanarDirection(level, new Vector3(float.PositiveInfinity, 0f, 0f), out _));
    }

    [Fact]
    public void TheRimPointLiesOnTheRoundedRectangle()
    {
        var half = new Vector2(38f, 17f);
        Assert.Equal(new Vector2(38f, 0f), TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(3f, 0f), half, 4f));
        Assert.Equal(new Vector2(0f, -17f), TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(0f, -1f), half, 4f));
        var p = TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(1f, 1f), half, 4f);
        Assert.Equal(1f, MathF.Pow(p.X / half.X, 4f) + MathF.Pow(p.Y / half.Y, 4f), 4);
        Assert.Equal(p.X, p.Y, 4);
        // An exponent below 2 counts as 2: an ellipse.
        var e = TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(1f, 1f), new Vector2(10f, 10f), 0.5f);
        Assert.Equal(10f, e.Length(), 3);
        Assert.Equal(Vector2.Zero, TeamCompassMath.GetSuperellipsePerimeterPoint(Vector2.Zero, half, 4f));
        Assert.Equal(Vector2.Zero, TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(float.NaN, 1f), half, 4f));
    }
}
