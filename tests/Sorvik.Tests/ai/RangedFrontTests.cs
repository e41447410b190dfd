using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Navigation;
using Sorvik.Tests.TestSupport;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

public sealed class RangedFrontTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(4.01f, false)]
    [InlineData(-4.01f, false)]
    public void AContactMoreThanFourScalesAboveOrBelowNeverCompressesLimitsOrBindsALine(float height, bool sameLevel)
    {
        // The unit at the origin deployed facing +Z; the contact 3 m ahead, inside the 10 m minimum.
        var contact = new Vector3(0f, height, 3f);
        var front = new AI.RangedFront(Vector3.Zero, contact, contact, Vector3.Zero, 10f, 1f, 20f);
        front.BindDeploymentSide(new Vector3(0f, 0f, -5f), Vector3.UnitZ, contact, 10f, 1f);
        Assert.Equal(sameLevel, front.compressed);
        Assert.Equal(sameLevel, front.deploymentAway != Vector3.Zero);
        // A point 50 m toward the contact: refused on its level, free across levels.
        Assert.Equal(!sameLevel, front.Allows(new Vector3(0f, 0f, 50f)));
        Assert.Equal(sameLevel ? 0.001f : float.PositiveInfinity, front.allowedAdvance);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0.0005f, 0f, 0.0005f, 0f, 0f, -1f)]
    [InlineData(0f, 5f, -2f, 0f, 0f, 1f)]
    public void AContactOnTheUnitTakesTheReversePlacementFacingElseMinusZ(float fx, float fy, float fz, float ax, float ay, float az)
    {
        var unit = rig.Unit("Unit", new Vector3(3f, 0f, 4f), Team.Team1, [Team.Team2]);
        unit.placementForward = new Vector3(fx, fy, fz);
        var on = new Vector3(3f, 0.5f, 4f);
        var front = unit.GetRangedFront(unit.Transform.Position, on, 2f, 1f, 0f);
        Near(new Vector3(ax, ay, az), front.away);
        Near(front.away, front.awayFromTarget);
    }

    [Fact]
    public void AContactClosingAtFourUnitsASecondDoublesAStandoffOfTen()
    {
        FlatNavMesh.Activate();
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2, [Team.Team1], 180f);
        var agent = enemy.SceneObject.AddComponent<PathAgent>();
        enemy.pathAgent = agent;
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        ref var row = ref PathAgentBase.World!.Get(agent.Handle);
        row.Velocity = new Vector3(0f, 0f, -4f);
        var front = unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 5f, 1f, 10f);
        Assert.Equal(20f, front.standoff, 4);
        Assert.Same(enemy.selfTarget, unit.rangedFrontContactInUse);
        // Walking away closes nothing; standoff 0 never looks ahead.
        row.Velocity = new Vector3(0f, 0f, 4f);
        Assert.Equal(10f, unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 5f, 1f, 10f).standoff, 4);
        row.Velocity = new Vector3(0f, 0f, -4f);
        Assert.Equal(5f, unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 5f, 1f, 0f).standoff, 4);
    }

    [Theory]
    // Contact straight ahead 10 m from the deployment point: bound.
    [InlineData(0f, 10f, 1f, true)]
    // Behind the deployment point.
    [InlineData(0f, -10f, 1f, false)]
    // 49° off the facing binds, 50° does not.
    [InlineData(49f, 10f, 1f, true)]
    [InlineData(50f, 10f, 1f, false)]
    // Ahead by less than one scale (scale 2: 1.9 m ahead).
    [InlineData(0f, 1.9f, 2f, false)]
    [InlineData(0f, 2f, 2f, true)]
    public void NoDeploymentLineBindsBehindTheStartPastAbout49DegreesOrUnderOneScaleAhead(float degrees, float ahead, float scale, bool binds)
    {
        float r = degrees * MathF.PI / 180f;
        var start = new Vector3(0f, 0f, -20f);
        var contact = start + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * ahead;
        var origin = new Vector3(0f, 0f, -25f);
        var front = new AI.RangedFront(origin, contact, contact, Vector3.Zero, 1f, scale, 1f);
        front.BindDeploymentSide(start, new Vector3(0f, 3f, 2f), contact, 1f, scale);
        Assert.Equal(binds ? new Vector3(0f, 0f, -1f) : Vector3.Zero, front.deploymentAway);
        Assert.Equal(binds ? 0.001f * scale + MathF.Max(Vector3.Dot(origin - contact, -Vector3.UnitZ) - 1f, 0f) : 0f, front.allowedDeploymentAdvance, 4);
    }

    [Fact]
    public void APointMayAdvanceTowardTheContactAndTheEnemyOnlyDownToTheStandoffAndNeverPastTheLine()
    {
        // Contact 30 m ahead, enemy 40 m ahead on the right, standoff 20; deployed at the origin facing +Z.
        var contact = new Vector3(0f, 0f, 30f);
        var enemy = new Vector3(10f, 0f, 40f);
        var front = new AI.RangedFront(Vector3.Zero, enemy, contact, Vector3.Zero, 5f, 1f, 20f);
        Assert.False(front.compressed);
        Assert.True(front.Allows(new Vector3(0f, 0f, 9.9f)));
        Assert.False(front.Allows(new Vector3(0f, 0f, 10.1f)));
        Assert.True(front.Allows(new Vector3(-30f, 0f, -30f)));
        // The contact on another line leaves the enemy's own limit: 41.23 m away, 21.23 m of advance toward it.
        var onTarget = Vector3.Normalize(enemy) * 21.2f;
        var pastTarget = Vector3.Normalize(enemy) * 21.4f;
        var lateral = new AI.RangedFront(Vector3.Zero, enemy, new Vector3(-30f, 0f, 0f), Vector3.Zero, 5f, 1f, 20f);
        Assert.True(lateral.Allows(onTarget));
        Assert.False(lateral.Allows(pastTarget));

        // Deployed at the origin facing +Z, a unit 22 m behind its line comes up to the standoff (20 m) short of the
        // contact's line at z = 30, even where it would stay far enough from the contact itself.
        var behind = new Vector3(0f, 0f, -22f);
        var side = new Vector3(20f, 0f, 30f);
        var lined = new AI.RangedFront(behind, side, side, Vector3.Zero, 5f, 1f, 20f);
        lined.BindDeploymentSide(Vector3.Zero, Vector3.UnitZ, side, 5f, 1f);
        Assert.Equal(new Vector3(0f, 0f, -1f), lined.deploymentAway);
        Assert.True(lined.Allows(new Vector3(-20f, 0f, 9.9f)));
        Assert.False(lined.Allows(new Vector3(-20f, 0f, 10.1f)));
    }

    [Fact]
    public void AnOverrunUnitGainsSpaceOnlyByBackingOffUntilItIsPushedPastItsLine()
    {
        // Contact 2 m in front of the unit with a 6 m minimum: compressed.
        var origin = new Vector3(0f, 0f, 10f);
        var contact = new Vector3(0f, 0f, 12f);
        var front = new AI.RangedFront(origin, contact, contact, Vector3.Zero, 6f, 1f, 6f);
        Assert.True(front.compressed);
        Assert.True(front.GainsSpace(origin + new Vector3(0f, 0f, -3f), 3f));
        Assert.False(front.GainsSpace(origin + new Vector3(0f, 0f, -2.9f), 3f));
        // Sideways gets around the contact, but does not count while the line is not crossed.
        var aside = origin + new Vector3(6f, 0f, 0f);
        Assert.False(front.GainsSpace(aside, 3f));
        Assert.Equal(front.away, front.GapDirection(1f));

        // Deployed at 20 facing -Z... the contact at 12 is 8 m ahead, and the unit at 10 stands past it.
        front.BindDeploymentSide(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, contact, 6f, 1f);
        Assert.True(front.crossedDeploymentLine);
        Assert.True(front.GainsSpace(aside, 3f));
        Assert.False(front.GainsSpace(origin + new Vector3(4f, 0f, 0f), 3f));
        // Pushed past its line straight in front of the contact, the unit moves sideways; the flank picks the side.
        Near(new Vector3(1f, 0f, 0f), front.GapDirection(1f));
        Near(new Vector3(-1f, 0f, 0f), front.GapDirection(-1f));
        // Beside the contact it moves back toward its side and away from the contact, whatever the flank.
        var offAxis = new AI.RangedFront(new Vector3(3f, 0f, 10f), contact, contact, Vector3.Zero, 6f, 1f, 6f);
        offAxis.BindDeploymentSide(new Vector3(0f, 0f, 20f), -Vector3.UnitZ, contact, 6f, 1f);
        Assert.True(offAxis.crossedDeploymentLine);
        Near(new Vector3(1f, 0f, 0.6f) / MathF.Sqrt(1.36f), offAxis.GapDirection(-1f));
    }

    [Theory]
    [InlineData(5f, 10f, 100f, 15f)]
    [InlineData(5f, 30f, 100f, 30f)]
    [InlineData(40f, 50f, 100f, 40f)]
    [InlineData(40f, 50f, 45f, 36f)]
    public void TheFrontMinimumIsOneAndAHalfFarStancesCappedByRangeShares(float minR, float maxR, float range, float minimum)
    {
        Assert.Equal(minimum, AI.RangedFrontMinimum(minR, maxR, range), 4);
    }

    [Fact]
    public void TheStandoffIsHalfTheRangeCappedAt45ScalesAndOnlyTheMinimumUnderCoverRelief()
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        Assert.Equal(30f, unit.GetRangedFrontStandoff(10f, 60f, 1f), 4);
        Assert.Equal(45f, unit.GetRangedFrontStandoff(10f, 200f, 1f), 4);
        Assert.Equal(90f, unit.GetRangedFrontStandoff(10f, 200f, 2f), 4);
        Assert.Equal(12f, unit.GetRangedFrontStandoff(12f, 20f, 1f), 4);
        unit.rangedFrontCoverReliefUntil = Time.TimeSinceLevelLoad + 1f;
        Assert.Equal(10f, unit.GetRangedFrontStandoff(10f, 60f, 1f), 4);
    }

    [Fact]
    public void ARememberedNearerContactOnTheUnitsLevelShapesTheFront()
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 60f), Team.Team2, [Team.Team1], 180f);
        var near = rig.Unit("Near", new Vector3(8f, 0f, 0f), Team.Team2, [Team.Team1], 180f);
        // Without omniscience the contact stands where it was remembered.
        GameSettings.SetValue("ai_omniscience", 0f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.rangedFrontContact = near.selfTarget;
        unit.rangedFrontContactPosition = new Vector3(8f, 0f, 0f);
        unit.rangedFrontContactUntil = Time.TimeSinceLevelLoad + 1f;
        var front = unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 10f, 1f, 10f);
        Assert.Same(near.selfTarget, unit.rangedFrontContactInUse);
        Assert.True(front.compressed);
        Near(new Vector3(-1f, 0f, 0f), front.away);
        Near(new Vector3(0f, 0f, -1f), front.awayFromTarget);
        // Too high, or remembered too long ago, and the active enemy is the contact again.
        unit.rangedFrontContactPosition = new Vector3(8f, 4.5f, 0f);
        Assert.False(unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 10f, 1f, 10f).compressed);
        Assert.Same(enemy.selfTarget, unit.rangedFrontContactInUse);
        unit.rangedFrontContactPosition = new Vector3(8f, 0f, 0f);
        unit.rangedFrontContactUntil = Time.TimeSinceLevelLoad;
        Assert.False(unit.GetRangedFront(Vector3.Zero, enemy.Transform.Position, 10f, 1f, 10f).compressed);
    }

    [Fact]
    public void ARangedRecoveryPointMustKeepToTheFrontUnlessAMeleeAttackerIsInSight()
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 80f), Team.Team2, [Team.Team1], 180f);
        GameSettings.SetValue("ai_omniscience", 0f);
        rig.Frame();
        var rifle = unit.wc!.overrideWeapon!;
        rifle.attackRange = 100f;
        rifle.stanceRange = new Vector2(20f, 0f);
        unit.wb = WalkBehaviour.Moving;
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        // Standoff 45 from the enemy 80 m away: 35 m of advance.
        Assert.True(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 34f), rifle, true));
        Assert.False(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 36f), rifle, true));
        // A passive unit, and a blade, go anywhere.
        unit.ab = AttackBehaviour.Passive;
        Assert.True(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 36f), rifle, true));
        unit.ab = AttackBehaviour.Aggresive;
        rifle.range = false;
        Assert.True(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 36f), rifle, true));
        rifle.range = true;
        // An unseen enemy without legitimate knowledge leaves nothing to keep a front against.
        unit.activeEnemyHasLegitimateKnowledge = false;
        Assert.True(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 36f), rifle, false));
        // A blade-wielding enemy in sight lets the unit go anywhere.
        enemy.wc!.overrideWeapon!.range = false;
        Assert.True(unit.AllowsRangedRecoveryPoint(new Vector3(0f, 0f, 79f), rifle, true));
    }

    [Theory]
    [InlineData(-5f, true)]
    [InlineData(30f, false)]
    public void AKeptDestinationIsDroppedOnceItLiesPastTheFront(float z, bool kept)
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 40f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.wb = WalkBehaviour.Moving;
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.legitimateEnemyLastKnownRootPosition = enemy.Transform.Position;
        // Front minimum 30 and standoff 45 against an enemy 40 m away: the unit may not come any closer.
        var destination = new Vector3(0f, 0f, z);
        unit.tacticalDestination = destination;
        unit.tacticalDestinationEnemy = enemy.selfTarget;
        unit.tacticalDestinationEnemyAnchor = enemy.Transform.Position;
        unit.tacticalDestinationValidUntil = Time.TimeSinceLevelLoad + 3f;
        var point = unit.GetKeepDistancePoint(false);
        Assert.Equal(kept ? destination : null, point);
        Assert.Equal(kept, unit.tacticalDestinationEnemy is not null);
    }
}
