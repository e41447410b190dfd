using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using Sorvik.Weapons;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

public sealed class BlockedFireRepositionTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    // A rifleman with a path agent on the rooms floor facing an enemy 6 m ahead; the units stay in edit mode, so
    // only the calls of the test move their state, at the level times the test gives.
    private (AI Unit, AI Enemy) Pair()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var unit = rig.Unit("Unit", new Vector3(3f, 0f, 3f), Team.Team1, [Team.Team2]);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        var enemy = rig.Unit("Enemy", new Vector3(3f, 0f, 9f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        Assert.True(unit.IsValidEnemyTarget(unit.activeEnemy));
        return (unit, enemy);
    }

    [Fact]
    public void OneRequestAtATimeNoneForAStationaryUnitOrDuringTheBlockedEscapeCooldown()
    {
        var (unit, _) = Pair();
        var first = new Vector3(3f, 0f, 9f);
        unit.RequestBlockedFireReposition(first);
        Assert.True(unit.HasPendingBlockedFireReposition());
        unit.RequestBlockedFireReposition(new Vector3(5f, 0f, 9f));
        Assert.Equal(first, unit.blockedFireRepositionEnemyPosition);

        // Queued: while the destination queue still holds the move, the request is in progress and a new one is refused.
        var to = new Vector3(5f, 0f, 3f);
        Assert.True(unit.walk(to, false, true));
        unit.MarkBlockedFireRepositionQueued(to);
        Assert.True(unit.blockedFireRepositionInFlight);
        Assert.False(unit.HasPendingBlockedFireReposition());
        float now = Time.TimeSinceLevelLoad;
        Assert.True(unit.IsBlockedFireRepositionInProgress(now + 0.5f));
        unit.RequestBlockedFireReposition(first);
        Assert.False(unit.blockedFireRepositionRequested);
        // No queue processor runs here: after 0.75 s the move is cancelled and the reposition ends.
        Assert.False(unit.IsBlockedFireRepositionInProgress(unit.blockedFireRepositionSubmittedAt + 0.76f));
        Assert.False(unit.blockedFireRepositionInFlight);
        Assert.False(NavigationQueue.HasPendingDestination(unit.pathAgent, to, 0.04f));

        unit.ResetBlockedFireRepositionRequest();
        unit.closeMeleeBlockedEscapeTarget = unit.activeEnemy;
        unit.closeMeleeBlockedEscapeCooldownUntil = Time.TimeSinceLevelLoad + 3f;
        unit.RequestBlockedFireReposition(first);
        Assert.False(unit.blockedFireRepositionRequested);
        unit.closeMeleeBlockedEscapeCooldownUntil = -1f;

        unit.wb = WalkBehaviour.Stationary;
        unit.RequestBlockedFireReposition(first);
        Assert.False(unit.blockedFireRepositionRequested);
    }

    [Fact]
    public void AnAppliedMoveEndsWhenItsDestinationIsReplacedOrItsPathStaysPending20Seconds()
    {
        var (unit, _) = Pair();
        var m = unit.Movement!;
        var to = new Vector3(5f, 0f, 3f);
        unit.RequestBlockedFireReposition();
        unit.MarkBlockedFireRepositionQueued(to);
        float t0 = unit.blockedFireRepositionSubmittedAt;
        // The agent took the destination (its path is pending while no frame runs): the move is applied and watched.
        m.destination = to;
        Assert.True(unit.IsBlockedFireRepositionInProgress(t0 + 0.05f));
        Assert.Equal(t0 + 0.05f, unit.blockedFireRepositionQueuedAt, 4);
        Assert.True(m.pathPending);
        Assert.True(unit.IsBlockedFireRepositionInProgress(t0 + 20f));
        // Planted under the attack movement lock the unit keeps its move; otherwise a path pending 20 s ends it.
        unit.aiAttackMovementLocked = true;
        Assert.True(unit.IsBlockedFireRepositionInProgress(t0 + 20.1f));
        unit.aiAttackMovementLocked = false;
        Assert.False(unit.IsBlockedFireRepositionInProgress(t0 + 20.1f));
        Assert.False(unit.blockedFireRepositionInFlight);

        unit.ResetBlockedFireRepositionRequest();
        unit.RequestBlockedFireReposition();
        unit.MarkBlockedFireRepositionQueued(to);
        Assert.True(unit.IsBlockedFireRepositionInProgress(t0 + 0.05f));
        m.destination = to + new Vector3(0.5f, 0f, 0f);
        Assert.False(unit.IsBlockedFireRepositionInProgress(t0 + 0.1f));
    }

    [Fact]
    public void ResolvingRestoresTheTacticalDestinationTheRequestReplacedOrForgetsTheOneItPrepared()
    {
        var (unit, enemy) = Pair();
        float now = Time.TimeSinceLevelLoad;
        var kept = new Vector3(1f, 0f, 2f);
        unit.tacticalDestinationEnemy = unit.activeEnemy;
        unit.tacticalDestination = kept;
        unit.tacticalDestinationEnemyAnchor = enemy.Transform.Position;
        unit.tacticalDestinationValidUntil = now + 5f;
        unit.tacticalHoldUntil = now + 2f;
        unit.RequestBlockedFireReposition();
        Assert.Equal(-1f, unit.tacticalHoldUntil);
        // The solver prepares its point over the saved one, then the lane clears.
        unit.tacticalDestination = new Vector3(6f, 0f, 2f);
        unit.blockedFireRepositionDestinationPrepared = true;
        unit.ResolveBlockedFireRepositionRequest();
        Assert.False(unit.blockedFireRepositionRequested);
        Assert.Equal(kept, unit.tacticalDestination);
        Assert.Same(unit.activeEnemy, unit.tacticalDestinationEnemy);
        Assert.Equal(now + 2f, unit.tacticalHoldUntil, 4);

        // Saved destination stale: the prepared point is forgotten.
        unit.tacticalDestinationValidUntil = now - 1f;
        unit.RequestBlockedFireReposition();
        unit.tacticalDestinationValidUntil = now + 2f;
        unit.blockedFireRepositionDestinationPrepared = true;
        unit.ResolveBlockedFireRepositionRequest();
        Assert.Null(unit.tacticalDestinationEnemy);
        Assert.Equal(-1f, unit.tacticalDestinationValidUntil);

        // A refused move drops the prepared point and keeps the request for another one.
        unit.tacticalDestinationEnemy = unit.activeEnemy;
        unit.RequestBlockedFireReposition();
        unit.blockedFireRepositionDestinationPrepared = true;
        unit.RejectBlockedFireRepositionDestination();
        Assert.True(unit.HasPendingBlockedFireReposition());
        Assert.False(unit.blockedFireRepositionDestinationPrepared);
        Assert.Null(unit.tacticalDestinationEnemy);
    }

    [Fact]
    public void GlassShotsOfATrainedUnitComeAt0_0_48And0_96ThenNoneBefore3_06()
    {
        var (unit, _) = Pair();
        unit.aiTrainingLevel = 1f;
        var rifle = unit.weapon;
        float t0 = 50f;
        (float At, bool Allowed)[] steps =
            [(0f, true), (0.47f, false), (0.481f, true), (0.95f, false), (0.961f, true), (1.5f, false), (3.05f, false), (3.061f, true)];
        foreach (var (at, expected) in steps)
        {
            Assert.True(expected == unit.TryAuthorizeGlassObstructionShot(rifle, t0 + at), $"at {at} s");
        }
        // The third shot asked for a reposition.
        Assert.True(unit.blockedFireRepositionRequested);
    }

    [Theory]
    // A rifleman of training 0 whose aim stays off by the given angle: first pot shot, the gap to the next, or none and a reposition.
    [InlineData(30f, 0.9f, 1.25f)]
    [InlineData(45f, 2.25f, 1.5f)]
    [InlineData(60f, -1f, -1f)]
    public void PotShotsOfAnUntrainedRiflemanFollowHowFarItsAimIsOff(float offDegrees, float first, float gap)
    {
        var (unit, _) = Pair();
        unit.aiTrainingLevel = 0f;
        unit.aiBehaviorVariance = 0f;
        var rifle = unit.weapon;
        float dot = MathF.Cos(offDegrees * MathF.PI / 180f);
        float t0 = 50f;
        var shots = new List<float>();
        for (int i = 0; i <= 700; i++)
        {
            float t = t0 + i * 0.01f;
            if (unit.TryAuthorizeLowConfidencePotShot(rifle, AiWeaponRole.Rifle, dot, t))
            {
                shots.Add(t - t0);
            }
        }
        if (first < 0f)
        {
            Assert.Empty(shots);
            Assert.True(unit.blockedFireRepositionRequested);
            return;
        }
        Assert.InRange(shots[0], first - 0.015f, first + 0.015f);
        Assert.InRange(shots[1] - shots[0], gap - 0.015f, gap + 0.015f);
        Assert.InRange(shots[2] - shots[1], gap - 0.015f, gap + 0.015f);
    }

    [Fact]
    public void BowsAndFlameNeverPotShotButAskToReposition()
    {
        var (unit, _) = Pair();
        var held = unit.weapon;
        Assert.False(unit.TryAuthorizeLowConfidencePotShot(held, AiWeaponRole.Flame, 1f, 50f));
        Assert.False(unit.TryAuthorizeLowConfidencePotShot(held, AiWeaponRole.Flame, 1f, 51f));
        Assert.True(unit.blockedFireRepositionRequested);
    }

    // A rifleman at (4, 0, 3) facing its enemy at (12, 0, 3) across a stone pillar that the navigation floor does not know.
    private (AI Unit, AI Enemy) AcrossAPillar()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var unit = rig.Unit("Unit", new Vector3(4f, 0f, 3f), Team.Team1, [Team.Team2], 90f);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        var enemy = rig.Unit("Enemy", new Vector3(12f, 0f, 3f), Team.Team2, [Team.Team1], -90f);
        rig.Scene.Box(new Vector3(8f, 1f, 3f), new Vector3(1f, 2f, 1f), MaterialBase.MaterialName.Stone);
        // A short rifle, so the enemy 8 m away stands outside the unit's front minimum (7.5 m).
        unit.spawnWeapon!.attackRange = 25f;
        unit.spawnWeapon.stanceRange = new Vector2(5f, 0f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        // Seen there a moment ago.
        unit.positionEnemyLastSeen = unit.legitimateEnemyLastKnownPosition = enemy.selfTarget!.target!.Position;
        unit.legitimateEnemyLastKnownRootPosition = enemy.Transform.Position;
        return (unit, enemy);
    }

    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(1f, 0.45f)]
    public void AnEnemyKnownBehindCoverAsksForARepositionAfterTheDelayAndTheSolverServesItBesideTheCover(float training, float delay)
    {
        var (unit, enemy) = AcrossAPillar();
        unit.aiTrainingLevel = training;
        AiSettings.EnableAi();
        float t0 = Time.TimeSinceLevelLoad;
        unit.TrackBlockedSightForReposition(100f, 200f, t0);
        unit.TrackBlockedSightForReposition(100f, 200f, t0 + delay - 0.01f);
        Assert.False(unit.blockedFireRepositionRequested);
        unit.TrackBlockedSightForReposition(100f, 200f, t0 + delay + 0.001f);
        Assert.True(unit.HasPendingBlockedFireReposition());

        var point = unit.GetKeepDistancePoint(false);
        Assert.NotNull(point);
        Assert.True(unit.blockedFireRepositionDestinationPrepared);
        var here = unit.Transform.Position;
        // A step beside the pillar, not a walk round it to the enemy.
        Assert.InRange(Vector3.Distance(point!.Value, here), 0.8f, 7f);
        Assert.True(point.Value.X < 7.5f, point.Value.ToString());
        Assert.True(unit.ProspectiveFireLineReaches(point.Value, unit.weapon, unit.positionEnemyLastSeen, out _));
        Assert.True(unit.walk(point.Value, false, true));
        unit.MarkBlockedFireRepositionQueued(point.Value);
        Assert.True(unit.IsBlockedFireRepositionInProgress(Time.TimeSinceLevelLoad));
        Assert.Same(enemy.selfTarget, unit.blockedFireRepositionTarget);
    }

    [Fact]
    public void APositionBesideABlockedLaneHasAClearLineAndKeepsToTheFront()
    {
        var (unit, enemy) = AcrossAPillar();
        var here = unit.Transform.Position;
        var rifle = unit.weapon;
        var at = enemy.Transform.Position;
        Assert.False(unit.ProspectiveFireLineReaches(here, rifle, unit.positionEnemyLastSeen, out _));

        Assert.True(unit.TryGetBlockedFireRepositionPoint(rifle, at, 5f, 9f, false, out var beside, out bool deferred, default));
        Assert.False(deferred);
        Assert.True(unit.ProspectiveFireLineReaches(beside, rifle, unit.positionEnemyLastSeen, out _));
        Assert.True(Vector3.Distance(beside, here) >= 0.8f);
        // Sideways steps are preferred over backing off.
        Assert.True(MathF.Abs(beside.X - here.X) < 1f, beside.ToString());

        // Overrun from the east, the unit may only take a point that backs away from the contact by half a step.
        var overrun = new AI.RangedFront(here, at, here + new Vector3(2f, 0f, 0f), -Vector3.UnitZ, 5f, 1f, 5f);
        Assert.True(overrun.compressed);
        Assert.True(unit.TryGetBlockedFireRepositionPoint(rifle, at, 5f, 9f, false, out var back, out _, overrun));
        Assert.True(back.X <= here.X - 0.5f, back.ToString());
        Assert.True(unit.ProspectiveFireLineReaches(back, rifle, unit.positionEnemyLastSeen, out _));

        // A close-melee escape steps at most 3.25 across and backs off at most 1.25.
        Assert.True(unit.TryGetBlockedFireRepositionPoint(rifle, at, 5f, 9f, true, out var step, out _, default));
        Assert.True(new Vector2(step.X - here.X, step.Z - here.Z).Length() <= 3.25f);
        Assert.InRange(here.X - step.X, -0.35f, 1.25f);
    }
}
