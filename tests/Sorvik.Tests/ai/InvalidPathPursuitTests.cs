using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

public sealed class InvalidPathPursuitTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    // A rifleman with a path agent (radius 0.3, height 1.8) on the rooms floor, over a solid floor collider whose
    // top is at y = 0; the units stay in edit mode unless a test presses Play.
    private AI Walker(Vector3 at, bool ranged = true)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var floor = new SceneObject("Floor") { Layer = Layers.Env };
        floor.Transform.Position = new Vector3(8f, -0.5f, 8f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var unit = rig.Unit("Walker", at, Team.Team1, [Team.Team2], 0f, ranged);
        var agent = unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        agent.radius = 0.3f;
        agent.height = 1.8f;
        rig.Frame();
        return unit;
    }

    private static SceneObject Box(string name, Vector3 centre, Vector3 size, bool loose = false)
    {
        var box = new SceneObject(name) { Layer = Layers.Env };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        if (loose)
        {
            box.AddComponent<Rigidbody>();
        }
        return box;
    }

    [Fact]
    public void UnitsWithIdentities10And11MakeTheirLateralTriesToOppositeSides()
    {
        var north = Vector3.UnitZ;
        var even = AI.InvalidPathIntentDirection(north, 10, true);
        var odd = AI.InvalidPathIntentDirection(north, 11, true);
        Assert.Equal(north, AI.InvalidPathIntentDirection(north, 10, false));
        float cos55 = MathF.Cos(55f * MathF.PI / 180f);
        Assert.Equal(cos55, Vector3.Dot(even, north), 4);
        Assert.Equal(cos55, Vector3.Dot(odd, north), 4);
        Assert.Equal(0f, even.Y + odd.Y, 5);
        // Mirror images about the failed direction: one turns east, the other west.
        Assert.True(even.X * odd.X < 0f);
        Assert.Equal(-even.X, odd.X, 4);
    }

    [Theory]
    // Failed destination's distance ahead (m) and the expected probe point ahead (m); -1: no intent.
    [InlineData(0.1f, -1f)]
    [InlineData(0.125f, -1f)]
    [InlineData(0.3f, 0.225f)]
    [InlineData(5f, 0.6f)]
    public void TheIntentStopsShortOfTheFailedDestinationAndIsProbedAStepAhead(float distance, float expectedAhead)
    {
        var unit = Walker(new Vector3(3f, 0f, 3f));
        var m = unit.Movement!;
        bool built = unit.TryBuildInvalidPathIntent(m, new Vector3(3f, 0.7f, 3f + distance), false, out var target, out float stop);
        Assert.Equal(0.075f, stop, 5);
        Assert.Equal(expectedAhead >= 0f, built);
        if (built)
        {
            Assert.Equal(3f, target.X, 4);
            Assert.Equal(3f + expectedAhead, target.Z, 4);
            Assert.Equal(0f, target.Y, 3);
        }
    }

    [Fact]
    public void AnObstacleOnTheWayOrOnTheSpotOrALedgeTooHighYieldsNoIntentButTheEnemysBodyDoesNot()
    {
        var unit = Walker(new Vector3(3f, 0f, 3f));
        var enemy = rig.Unit("Enemy", new Vector3(3f, 0f, 3.6f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        var m = unit.Movement!;
        var far = new Vector3(3f, 0f, 8f);
        // The enemy stands on the spot: its body is neither ground nor an obstacle.
        Assert.True(unit.TryBuildInvalidPathIntent(m, far, false, out var target, out _));
        Assert.Equal(0f, target.Y, 3);

        enemy.Transform.Position = new Vector3(12f, 0f, 12f);
        rig.Frame();
        // A loose box lying on the spot is no ground and blocks it.
        var loose = Box("Loose", new Vector3(3f, 0.1f, 3.6f), new Vector3(0.4f, 0.2f, 0.4f), loose: true);
        rig.Frame();
        Assert.False(unit.TryBuildInvalidPathIntent(m, far, false, out _, out _));
        loose.SetActive(false);
        enemy.Transform.Position = new Vector3(12f, 0f, 12f);
        rig.Frame();

        // A wall between the unit and the spot.
        var wall = Box("Wall", new Vector3(3f, 0.5f, 3.35f), new Vector3(2f, 1f, 0.05f));
        rig.Frame();
        Assert.False(unit.TryBuildInvalidPathIntent(m, far, false, out _, out _));
        wall.SetActive(false);
        rig.Frame();

        // A step of 0.7 m is more than the intent climbs.
        Box("Step", new Vector3(3f, 0.35f, 4.6f), new Vector3(2f, 0.7f, 2f));
        rig.Frame();
        Assert.False(unit.TryBuildInvalidPathIntent(m, far, false, out _, out _));
    }

    [Fact]
    public void AVisibleEnemyWithinTheFirearmRangeHoldsAndEndsTheLocalPursuit()
    {
        var unit = Walker(new Vector3(3f, 0f, 3f));
        var enemy = rig.Unit("Enemy", new Vector3(3f, 0f, 13f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.wb = WalkBehaviour.Moving;
        Assert.True(unit.ShouldHoldInvalidPathEngagement(unit.weapon, true));
        Assert.False(unit.ShouldHoldInvalidPathEngagement(unit.weapon, false));
        var m = unit.Movement!;
        // Play is pressed with no frame after it, so the unit's own decisions have not asked for a path yet.
        DecisionRig.Battle();
        // The agent's opening search is dropped: the agent stands where it is, with no path and none pending.
        m.ResetMovementState();
        Assert.True(m.TrySetLocalPursuit(new Vector3(3f, 0f, 5f), 0.075f, Sorvik.Engine.Core.Time.TimeSinceLevelLoad + 5f, 99));
        unit.UpdateInvalidPathPursuit(true, null);
        Assert.Equal(InvalidPathPursuitPhase.EngagementHold, unit.invalidPathPursuit!.Phase);
        Assert.False(m.LocalPursuitActive);
    }

    [Fact]
    public void AFailedPathToTheDestinationStartsALocalPursuitTowardGroundAStepAheadAndAnOlderFailureDoesNot()
    {
        var unit = Walker(new Vector3(3f, 0f, 3f));
        var enemy = rig.Unit("Enemy", new Vector3(3f, 3f, 13f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.wb = WalkBehaviour.Moving;
        var m = unit.Movement!;
        var agent = unit.pathAgent!;
        var unreachable = new Vector3(3f, 3f, 13f);
        // A failure from before the binding counts as seen.
        agent.IncrementSorvikPathFailure(unreachable);
        DecisionRig.Battle();
        m.ResetMovementState();
        unit.UpdateInvalidPathPursuit(false, null);
        var policy = unit.invalidPathPursuit!;
        Assert.NotEqual(0, policy.Generation);
        Assert.False(m.LocalPursuitActive);

        // A fresh failure for another destination is seen but not answered.
        m.destination = new Vector3(3f, 0f, 6f);
        agent.IncrementSorvikPathFailure(unreachable);
        m.ResetMovementState();
        unit.UpdateInvalidPathPursuit(false, null);
        Assert.False(m.LocalPursuitActive);
        Assert.Equal(0, policy.RequestIdentity);

        // One for the destination it wants is answered at once.
        m.destination = unreachable;
        agent.IncrementSorvikPathFailure(unreachable);
        m.ResetMovementState();
        unit.UpdateInvalidPathPursuit(false, null);
        Assert.Equal(InvalidPathPursuitPhase.LocalPursuit, policy.Phase);
        Assert.True(m.LocalPursuitActive);
        var target = agent.SorvikLocalPursuitTarget;
        Assert.Equal(3f, target.X, 3);
        Assert.Equal(3.6f, target.Z, 3);
        Assert.Equal(0f, target.Y, 3);
        Assert.Equal(policy.Generation, agent.SorvikLocalPursuitGeneration);
    }
}
