/*
 * Checks how a unit turns wished positions into points on the path graph, and what it answers when
 * it can't. The constructor builds the floor, gives the unit a path agent, runs a frame and only
 * then resets the static graph cache and sample budget, so each test starts from a known count.
 * The calls under test return a point together with a deferred flag, which separates a refusal for
 * lack of budget from a final one. On refusal the out point is the input position, unchanged.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

// A flat 20 m path graph at height 0 around the origin, with one unit standing at its centre.
public sealed class NavigationPointTests : IDisposable
{
    private readonly DecisionRig rig = new();
    private readonly AI ai;

    public NavigationPointTests()
    {
        Sorvik.Tests.Navigation.NavTestSupport.FloorHub(new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        ai = rig.Unit("Walker", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        ai.pathAgent = ai.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        rig.Frame();
        // The graph lookup is remembered per frame in a static field; -1 matches no real frame, so
        // the next query looks at the graph built here.
        AI.activePathGraphCacheFrame = -1;
        AI.RefreshNavigationSampleBudgetFrame();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ACandidateSlightlyAboveItsNearestConnectedNodeSnapsWithoutFallbackSamples()
    {
        Assert.True(AI.HasActivePathGraph);
        Assert.True(ai.GetConnectedNavigationArea() >= 1);
        int before = AI.navigationSamplesReservedThisFrame;
        Assert.True(ai.TrySampleNavigationPoint(new Vector3(2f, 0.3f, 2f), 1f, out var p, out bool deferred));
        Assert.False(deferred);
        Assert.Equal(new Vector3(2f, 0f, 2f), p);
        // An unchanged counter shows that the snap to the node was enough and no fallback sample
        // was paid for.
        Assert.Equal(before, AI.navigationSamplesReservedThisFrame);
    }

    [Theory]
    [InlineData(1f, true, false)]     // within the 3 m snap in 3D: the node's point stands
    [InlineData(3.5f, false, true)]   // beyond it: refused, deferred for the spent budget
    public void AnUpperFloorCandidateWithTheFallbackBudgetSpent(float height, bool found, bool deferred)
    {
        // With nothing left to reserve, only the free snap to a node can succeed, which makes the
        // snap distance alone decide the result.
        AI.navigationSamplesReservedThisFrame = AI.GetNavigationSampleBudget();
        Assert.Equal(found, ai.TrySampleNavigationPoint(new Vector3(2f, height, 2f), 0.25f, out var p, out bool wasDeferred));
        Assert.Equal(deferred, wasDeferred);
        Assert.Equal(found ? new Vector3(2f, 0f, 2f) : new Vector3(2f, height, 2f), p);
    }

    [Theory]
    [InlineData(0f, 0f, 8f, false)]
    [InlineData(0f, 1.76f, 12f, false)]
    [InlineData(0f, 1.7f, 9f, true)]
    [InlineData(6f, 0f, 7f, true)]
    public void LongRangeWaypointsNeedDistanceAndTheSameLevel(float x, float y, float z, bool expected)
    {
        var destination = new Vector3(x, y, z);
        Assert.Equal(expected, ai.TryGetLongRangeApproachWaypoint(destination, out var w, out bool deferred));
        Assert.False(deferred);
        if (expected)
        {
            float dh(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
            // A useful waypoint must be more than 1 m from the unit, which stands at the origin,
            // and nearer to the destination than the unit is.
            Assert.True(dh(w, Vector3.Zero) > 1f && dh(w, destination) < dh(Vector3.Zero, destination));
            Assert.Equal(0f, w.Y, 3);
        }
        else
        {
            Assert.Equal(destination, w);
        }
    }

    [Fact]
    public void RandomPointsLieOnTheGraphWithinTheirRadii()
    {
        var origin = new Vector3(1f, 0f, 1f);
        // The points are random, so one draw proves little. No frame is run inside the loop, yet
        // none of the draws may be deferred.
        for (int i = 0; i < 20; i++)
        {
            var between = ai.RandomNavPointBetweenTwoRadiiBudgeted(origin, 2f, 4f, out bool deferred);
            Assert.False(deferred);
            float h = new Vector2(between.X - origin.X, between.Z - origin.Z).Length();
            Assert.InRange(h, 2f, 4f);
            Assert.Equal(0f, between.Y, 3);
            var within = ai.RandomNavPointWithinInRadiusBudgeted(origin, 3f, true, out deferred);
            Assert.False(deferred);
            // This radius is measured in 3D with a millimetre of tolerance, whereas the ring above
            // is measured on the ground plane.
            Assert.True(Vector3.Distance(within, origin) <= 3f + 0.001f);
        }
        // Equal radii leave no ring to sample.
        Assert.Equal(origin, ai.RandomNavPointBetweenTwoRadii(origin, 5f, 5f));
        Assert.NotEqual(origin, ai.RandomNavPointWithinInRadius(origin, 3f, false));
    }

    [Fact]
    public void AStationaryUnitAlwaysGetsItsOrigin()
    {
        // The walk behaviour overrides the radii: even a ring starting at 1 m, which excludes the
        // origin, must return the origin.
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        var origin = new Vector3(1f, 0f, 1f);
        Assert.Equal(origin, ai.RandomNavPointWithinInRadius(origin, 3f, false));
        Assert.Equal(origin, ai.RandomNavPointBetweenTwoRadii(origin, 1f, 4f));
        Assert.Equal(origin, ai.RandomNavPointWithinInRadiusBudgeted(origin, 3f, false, out _));
        Assert.Equal(origin, ai.RandomNavPointBetweenTwoRadiiBudgeted(origin, 1f, 4f, out _));
    }

    [Fact]
    public void TheTargetLevelPointStaysOnTheTargetsFloor()
    {
        Assert.True(ai.TryGetConnectedTargetLevelNavigationPoint(new Vector3(3f, 1f, 3f), out var p, out bool deferred));
        Assert.False(deferred);
        // The 1 m of height is dropped and X and Z are kept.
        Assert.Equal(new Vector3(3f, 0f, 3f), p);
        // Far above the floor the coarse graph cannot confirm the level without a detailed mesh.
        Assert.False(ai.TryGetConnectedTargetLevelNavigationPoint(new Vector3(3f, 4f, 3f), out p, out deferred));
        Assert.Equal(new Vector3(3f, 4f, 3f), p);
    }
}
