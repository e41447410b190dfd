using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using static Sorvik.Core.AiEnums;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Ai;

public sealed class IndoorFightTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    private (AI Unit, AI Enemy) Pair(Vector3 enemyAt)
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", enemyAt, Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.positionEnemyLastSeen = enemy.selfTarget!.target!.Position;
        return (unit, enemy);
    }

    // A flat roof 4 m up over the point and a wall between the origin and the point, as a cottage has.
    private void House(Vector3 at)
    {
        rig.Scene.Box(at + new Vector3(0f, 4f, 0f), new Vector3(8f, 0.3f, 8f), Kind.Stone);
        rig.Scene.Box(at + new Vector3(0f, 1.5f, -4f), new Vector3(8f, 3f, 0.3f), Kind.Wood);
    }

    [Theory]
    [InlineData(-1, -1, 0f, true)]
    [InlineData(1, 1, 0f, true)]
    [InlineData(0, 1, 8f, true)]
    [InlineData(-1, 0, 8.01f, false)]
    [InlineData(0, 0, -0.01f, false)]
    [InlineData(2, 0, 0f, false)]
    [InlineData(0, -2, 0f, false)]
    public void TeamFireCountsFromTheNineCellsAroundTheUnitForEightSecondsInclusive(int dx, int dz, float after, bool counts)
    {
        // The unit stands in cell (-1, 0): its x field wraps to 0xFFFFFF and the block around it spans the origin.
        var unit = rig.Unit("Unit", new Vector3(-0.5f, 0f, 3f), Team.Team1, [Team.Team2]);
        var at = unit.Transform.Position;
        AI.rangedFireCells[AI.RangedFireCell(Team.Team1, at, dx, dz)] = 100f;
        // Fire by another team never counts.
        AI.rangedFireCells[AI.RangedFireCell(Team.Team2, at, 0, 0)] = 100f;
        Assert.Equal(counts, unit.IsOwnTeamFiringNearby(100f + after));
    }

    [Theory]
    [InlineData(-0.08f, false, false, 10f)]
    [InlineData(0.08f, false, false, 20f)]
    [InlineData(0f, false, false, 15f)]
    [InlineData(-0.08f, true, false, 40f)]
    [InlineData(0.08f, true, false, 80f)]
    [InlineData(0.08f, true, true, 2.5f)]
    public void BlindPatienceIsTenToTwentySecondsFourTimesThatUnderTeamFireAndTwoAndAHalfInAnAssault(float variance, bool teamFire, bool assault, float patience)
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        unit.aiBehaviorVariance = variance;
        if (teamFire)
        {
            AI.rangedFireCells[AI.RangedFireCell(Team.Team1, new Vector3(12f, 0f, 12f), 0, 0)] = 50f;
        }
        unit.rangedAssaultUntil = assault ? 60f : -1f;
        Assert.Equal(patience, unit.GetRangedBlindPatience(55f), 4);
    }

    [Fact]
    public void AShortWaitIsForALoneUnitOrAnIndoorFightNotForTeamFireAtAnOutdoorEnemy()
    {
        var (unit, enemy) = Pair(new Vector3(0f, 0f, 20f));
        float now = Time.TimeSinceLevelLoad;
        Assert.True(unit.TakesShortWait(now));
        AI.rangedFireCells[AI.RangedFireCell(Team.Team1, Vector3.Zero, 0, 0)] = now;
        Assert.False(unit.TakesShortWait(now));
        // The judgement holds for a second per enemy; then the roof over the enemy is seen.
        House(enemy.Transform.Position);
        Assert.False(unit.TakesShortWait(now + 0.9f));
        Assert.True(unit.TakesShortWait(now + 1f));
        Assert.True(unit.IsFightIndoors(enemy.selfTarget, unit.positionEnemyLastSeen, now + 1f));
    }

    [Fact]
    public void OnlyOpaqueWorldCoverWithinTwelveMetresOverheadIsARoof()
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var other = rig.Unit("Other", new Vector3(40f, 0f, 0f), Team.Team2, [Team.Team1]);
        var point = new Vector3(0f, 1.5f, 0f);
        var probe = new Vector3(20f, 1.5f, 0f);
        Assert.False(unit.IsUnderScenery(point, null));
        rig.Scene.Box(point + new Vector3(0f, 11.9f, 0f), new Vector3(2f, 0.1f, 2f), Kind.Stone);
        Assert.True(unit.IsUnderScenery(point, null));
        rig.Scene.Box(probe + new Vector3(0f, 3f, 0f), new Vector3(2f, 0.1f, 2f), Kind.Glass);
        rig.Scene.Box(probe + new Vector3(0f, 12.2f, 0f), new Vector3(2f, 0.1f, 2f), Kind.Stone);
        Assert.False(unit.IsUnderScenery(probe, null));
        // A unit's body and a ragdoll overhead are no roof; nor is scenery belonging to the ignored root.
        other.Transform.Position = probe + new Vector3(0f, 2f, 0f);
        Physics.SyncTransforms();
        Assert.False(unit.IsUnderScenery(probe, null));
        var body = new SceneObject("Body");
        body.AddComponent<RagdollController>();
        var limb = rig.Scene.Box(probe + new Vector3(0f, 5f, 0f), new Vector3(1f, 0.3f, 1f), Kind.Flesh);
        limb.Transform.SetParent(body.Transform, worldPositionStays: true);
        Physics.SyncTransforms();
        Assert.False(unit.IsUnderScenery(probe, null));
        var shed = rig.Scene.Box(probe + new Vector3(0f, 6f, 0f), new Vector3(2f, 0.1f, 2f), Kind.Wood);
        Assert.True(unit.IsUnderScenery(probe, null));
        Assert.False(unit.IsUnderScenery(probe, shed.Transform.Root));
    }

    [Fact]
    public void AWallHidesTheTargetButItsOwnBodyAndTheUnitsNeverDo()
    {
        var (unit, enemy) = Pair(new Vector3(0f, 0f, 20f));
        var weapon = unit.weapon;
        // The rig's rifle has no muzzle: the line starts at the head.
        Assert.False(unit.IsTargetHiddenByScenery(weapon));
        var shield = rig.Scene.Box(new Vector3(0f, 1.4f, 19.5f), new Vector3(2f, 2f, 0.2f), Kind.Metal);
        shield.Transform.SetParent(enemy.Transform, worldPositionStays: true);
        var visor = rig.Scene.Box(new Vector3(0f, 1.7f, 0.5f), new Vector3(1f, 1f, 0.1f), Kind.Metal);
        visor.Transform.SetParent(unit.Transform, worldPositionStays: true);
        Physics.SyncTransforms();
        Assert.False(unit.IsTargetHiddenByScenery(weapon));
        rig.Scene.Box(new Vector3(0f, 1.5f, 10f), new Vector3(4f, 3f, 0.3f), Kind.Glass);
        Assert.False(unit.IsTargetHiddenByScenery(weapon));
        rig.Scene.Box(new Vector3(0f, 1.5f, 12f), new Vector3(4f, 3f, 0.3f), Kind.Stone);
        Assert.True(unit.IsTargetHiddenByScenery(weapon));
        // A point at the head itself is never hidden.
        Assert.False(unit.IsHiddenByScenery(weapon, new Vector3(0f, 1.72f, 0f), enemy.selfTarget!.target));
    }

    [Fact]
    public void AnUnseenContactCountsAsHiddenIndoorsOnlyBehindWallsUnderARoof()
    {
        var (unit, enemy) = Pair(new Vector3(0f, 0f, 20f));
        unit.rangedFrontContactInUse = enemy.selfTarget;
        float now = Time.TimeSinceLevelLoad;
        rig.Scene.Box(enemy.Transform.Position + new Vector3(0f, 1.5f, -4f), new Vector3(8f, 3f, 0.3f), Kind.Wood);
        Assert.False(unit.IsFrontContactHiddenIndoors(unit.weapon, false, now));
        House(enemy.Transform.Position);
        Assert.False(unit.IsFrontContactHiddenIndoors(unit.weapon, true, now + 2f));
        Assert.True(unit.IsFrontContactHiddenIndoors(unit.weapon, false, now + 2f));
        unit.rangedFrontContactInUse = null;
        Assert.False(unit.IsFrontContactHiddenIndoors(unit.weapon, false, now + 4f));
    }

    // A rifleman walking the field whose enemy hides behind a wall 30 m away asks the solver about every 1.6 s; the
    // result is the time it starts closing in (or -1) and whether on probation. Only a strip from the unit to the
    // enemy's yard is walkable, so no approach point with a lane past the wall turns up and the wait decides.
    private (float ClosedAfter, bool Probation, AI Unit, AI Enemy) WaitForHiddenEnemy(bool teamFire, float seconds)
    {
        NavMesh.SetActive(NavBake.Bake(new NavBakeInput(new Vector3(-5f, 0f, -2f), new Vector2(10f, 37f))));
        var (unit, enemy) = Pair(new Vector3(0f, 0f, 30f));
        unit.wb = WalkBehaviour.Moving;
        unit.aiBehaviorVariance = 0f;
        // The switch lets the searches have their samples; the units themselves stay held by the editor.
        AiSettings.EnableAi();
        rig.Scene.Box(new Vector3(0f, 1.5f, 26f), new Vector3(8f, 3f, 0.3f), Kind.Stone);
        float start = Time.TimeSinceLevelLoad;
        while (Time.TimeSinceLevelLoad - start < seconds)
        {
            if (teamFire)
            {
                AI.rangedFireCells[AI.RangedFireCell(Team.Team1, Vector3.Zero, 0, 0)] = Time.TimeSinceLevelLoad;
            }
            unit.positionEnemyLastSeen = enemy.selfTarget!.target!.Position;
            unit.legitimateEnemyLastKnownRootPosition = enemy.Transform.Position;
            Assert.Null(unit.GetKeepDistancePoint(false));
            if (ReferenceEquals(unit.rangedClosingTarget, enemy.selfTarget))
            {
                Assert.Equal(Time.TimeSinceLevelLoad + 60f, unit.rangedAssaultUntil, 3);
                return (Time.TimeSinceLevelLoad - start, unit.rangedClosingOnProbation, unit, enemy);
            }
            rig.Wait(1.6f);
        }
        return (-1f, false, unit, enemy);
    }

    [Fact]
    public void ALoneRiflemanWaitsTwoToFourSecondsForAHiddenEnemyThenClosesInOnProbation()
    {
        var (after, probation, unit, enemy) = WaitForHiddenEnemy(false, 20f);
        Assert.InRange(after, 3f, 6.5f);
        Assert.True(probation);
        // Closing in, it leaves its front behind and walks toward the enemy.
        rig.Wait(0.3f);
        var point = unit.GetKeepDistancePoint(false);
        Assert.NotNull(point);
        Assert.True(Vector3.Distance(point.Value, enemy.Transform.Position) < 29f, point.ToString());
    }

    [Fact]
    public void ARiflemanWhoseTeamFiresNearbyWaitsSixtySecondsForAnOutdoorEnemyThenClosesIn()
    {
        var (after, probation, _, _) = WaitForHiddenEnemy(true, 75f);
        Assert.InRange(after, 60f, 63.5f);
        Assert.False(probation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEnemyTooCloseButHiddenInAHouseIsWaitedForInsteadOfPushingTheUnitBack(bool roof)
    {
        NavMesh.SetActive(NavBake.Bake(new NavBakeInput(new Vector3(-5f, 0f, 20f), new Vector2(10f, 10f))));
        var (unit, enemy) = Pair(new Vector3(0f, 0f, 25f));
        unit.wb = WalkBehaviour.Moving;
        unit.legitimateEnemyLastKnownRootPosition = enemy.Transform.Position;
        AiSettings.EnableAi();
        // 25 m is inside the front's 30 m minimum: the unit is overrun unless the enemy cannot shoot out.
        rig.Scene.Box(new Vector3(0f, 1.5f, 21f), new Vector3(8f, 3f, 0.3f), Kind.Stone);
        if (roof)
        {
            rig.Scene.Box(new Vector3(0f, 4f, 25f), new Vector3(8f, 0.3f, 8f), Kind.Stone);
        }
        float now = Time.TimeSinceLevelLoad;
        Assert.Null(unit.GetKeepDistancePoint(false));
        Assert.Same(enemy.selfTarget, unit.rangedFrontContactInUse);
        Assert.Equal(roof ? now : -1f, unit.rangedBlindSince);
    }
}
