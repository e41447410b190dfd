using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

// A unit that steps back from a close melee keeps an honest record of the step: it ends when the move is done,
// long enough or never seen, and only a move that really got under way starts the blocked-escape cooldown.
public sealed class CloseMeleeEscapeTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    private (AI Unit, AI Enemy) Pair(float gap = 1.5f)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var unit = rig.Unit("Unit", new Vector3(3f, 0f, 3f), Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(3f, 0f, 3f + gap), Team.Team2, [Team.Team1], 180f, ranged: false);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        Assert.NotNull(unit.Movement);
        Assert.True(unit.Movement!.enabled);
        return (unit, enemy);
    }

    // The escape's move on the movement, as the decision tick leaves it once the walk was accepted.
    private static void Queue(AI unit, Vector3 destination)
    {
        unit.Movement!.destination = destination;
        unit.tacticalPathQueued = true;
        unit.MarkCloseMeleeHitEscapeQueued(destination);
    }

    [Theory]
    // step (m), seconds between updates, attack lock on, updates still in progress, then the update that ends it
    [InlineData(1.0f, 0.2f, false, 4)]   // 4 m of travel after four steps (0.8 s of movement)
    [InlineData(0.1f, 0.25f, false, 7)]  // 1.75 s of movement after seven updates (0.7 m)
    [InlineData(0.1f, 3.0f, false, 4)]   // long frames add at most 0.5 s each: 4 × 0.5 = 2 s ≥ 1.75 after four
    [InlineData(0.5f, 0.25f, true, 8)]   // held by the attack lock no time counts (2 s pass); 4 m end it after eight steps
    public void AnEscapeUnderWayEndsAtFourScalesOfTravelOrOnePointSevenFiveSecondsOfMovement(float step, float dt, bool locked, int endsAt)
    {
        var (unit, _) = Pair();
        float t = Time.TimeSinceLevelLoad;
        var start = unit.Transform.Position;
        var destination = start + new Vector3(-20f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(t, destination, false, false);
        Queue(unit, destination);
        unit.aiAttackMovementLocked = locked;
        // The first tracked update records the position only.
        Assert.True(unit.IsCloseMeleeHitEscapeInProgress(t));
        Assert.True(unit.closeMeleeHitEscapeApplied);
        for (int i = 1; i <= endsAt; i++)
        {
            t += dt;
            unit.Transform.Position = start + new Vector3(-step * i, 0f, 0f);
            unit.aiAttackMovementLocked = locked;
            bool going = unit.IsCloseMeleeHitEscapeInProgress(t);
            Assert.Equal(i < endsAt, going);
        }
        Assert.False(unit.closeMeleeHitEscapeActive);
        Assert.False(unit.tacticalPathQueued);
        Assert.Equal(t + 3f, unit.closeMeleeBlockedEscapeCooldownUntil, 4);
    }

    [Fact]
    public void AnEscapeWhoseMoveIsNeverSeenEndsTwoSecondsAfterItWasSubmittedWithoutACooldown()
    {
        var (unit, _) = Pair();
        float t = Time.TimeSinceLevelLoad;
        var destination = unit.Transform.Position + new Vector3(-2f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(t, destination, true, false);
        // The walk was accepted but the movement went elsewhere: the move is never confirmed.
        Queue(unit, destination);
        unit.Movement!.destination = destination + new Vector3(0f, 0f, 3f);
        Assert.True(unit.IsCloseMeleeHitEscapeInProgress(t + 1.99f));
        Assert.False(unit.closeMeleeHitEscapeApplied);
        Assert.False(unit.IsCloseMeleeHitEscapeInProgress(t + 2f));
        Assert.False(unit.closeMeleeHitEscapeActive);
        Assert.Equal(-1f, unit.closeMeleeBlockedEscapeCooldownUntil);
        // The hit it was to answer stays unanswered.
        Assert.Equal(-10f, unit.lastCloseMeleeRepositionDamageTime);
    }

    [Fact]
    public void AnEscapeEndsAtOnceWhenItsEnemyIsNoLongerTheActiveOne()
    {
        var (unit, enemy) = Pair();
        var destination = unit.Transform.Position + new Vector3(-2f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(10f, destination, false, false);
        Queue(unit, destination);
        Assert.True(unit.IsCloseMeleeHitEscapeInProgress(10f));
        var other = rig.Unit("Other", new Vector3(6f, 0f, 6f), Team.Team2, [Team.Team1], ranged: false);
        unit.SetActiveEnemy(other.selfTarget, AI.EnemyKnowledgeSource.Visual);
        Assert.False(unit.IsCloseMeleeHitEscapeInProgress(10.1f));
        Assert.False(unit.closeMeleeHitEscapeActive);
        Assert.Null(unit.closeMeleeHitEscapeTarget);
    }

    [Theory]
    [InlineData(false, 10f)] // no newer hit: the forced reposition ends now
    [InlineData(true, 12f)]  // a newer hit arrived meanwhile: it keeps its own reposition
    public void AnEscapeAnsweringAHitEndsTheForcedRepositionForThatHitOnly(bool newerHit, float forcedUntil)
    {
        var (unit, enemy) = Pair();
        unit.lastPositiveDamageTarget = enemy.selfTarget;
        unit.lastPositiveDamageTime = 9.5f;
        unit.forceTacticalRepositionUntil = 12f;
        var destination = unit.Transform.Position + new Vector3(-2f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(9.6f, destination, true, false);
        Assert.Equal(9.5f, unit.closeMeleeHitEscapeDamageTime);
        if (newerHit)
        {
            unit.lastPositiveDamageTime = 9.9f;
        }
        Queue(unit, destination);
        Assert.True(unit.IsCloseMeleeHitEscapeInProgress(10f));
        Assert.Equal(9.5f, unit.lastCloseMeleeRepositionDamageTime);
        Assert.Same(enemy.selfTarget, unit.closeMeleeBlockedEscapeTarget);
        Assert.Equal(forcedUntil, unit.forceTacticalRepositionUntil);
    }

    [Theory]
    // proactive, the walk accepted, the evade spent after it
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void AProactiveEvadeIsSpentWhetherItsMoveIsQueuedOrRefusedAndAHitEscapeIsNot(bool proactive, bool accepted, bool spent)
    {
        var (unit, enemy) = Pair();
        unit.closeMeleeApproachEvadeTarget = enemy.selfTarget;
        unit.tacticalDestinationEnemy = enemy.selfTarget;
        unit.tacticalDestinationValidUntil = 99f;
        var here = unit.Transform.Position;
        // An accepted walk needs room to go; a refused one is shorter than the least move.
        var destination = here + new Vector3(accepted ? -2f : -0.1f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(5f, destination, false, proactive);
        unit.WalkTo(destination, true, false);
        Assert.Equal(spent, unit.closeMeleeApproachEvadeSpent);
        Assert.Equal(accepted, unit.closeMeleeHitEscapeActive);
        if (!accepted)
        {
            // A refused escape leaves no tactical destination behind and no emergency movement.
            Assert.Null(unit.tacticalDestinationEnemy);
            Assert.Equal(-1f, unit.tacticalDestinationValidUntil);
            Assert.False(unit.closeMeleeEmergencyMovementActive);
        }
    }

    [Fact]
    public void AnEscapeMoveReleasesThePlantedAttackLockAndKeepsItOffWhileTheAttackRuns()
    {
        var (unit, _) = Pair();
        unit.aiAttackMovementLocked = true;
        unit.navStateCapturedForAiAttackLock = true;
        unit.navCouldMoveBeforeAiAttackLock = true;
        unit.Movement!.canMove = false;
        var destination = unit.Transform.Position + new Vector3(-2f, 0f, 0f);
        unit.BeginCloseMeleeHitEscape(5f, destination, false, false);
        unit.WalkTo(destination, true, false);
        Assert.False(unit.aiAttackMovementLocked);
        Assert.True(unit.Movement.canMove);
        Assert.True(unit.closeMeleeEmergencyMovementActive);
        Assert.True(NavigationQueue.HasPendingDestination(unit.pathAgent, destination, 1e-6f));
        // Ending the escape ends the emergency movement.
        unit.FinishCloseMeleeHitEscape(6f);
        Assert.False(unit.closeMeleeEmergencyMovementActive);
    }

    [Fact]
    public void ARiflemanStepsAsideBeforeABladeArrivesAsAProactiveEscapeThatIsSpentOnceWalked()
    {
        var (unit, enemy) = Pair(3f);
        unit.wb = WalkBehaviour.Moving;
        unit.aiTrainingLevel = 0.5f;
        // The AI switch on for the sample scheduler; edit mode keeps both units' own steps out of the way.
        AiSettings.EnableAi();
        float now = Time.TimeSinceLevelLoad;
        var p = unit.GetKeepDistancePoint(true);
        Assert.NotNull(p);
        Assert.True(unit.closeMeleeHitEscapeActive);
        Assert.True(unit.closeMeleeHitEscapeIsProactive);
        Assert.False(unit.closeMeleeHitEscapeConsumesDamagePermission);
        Assert.Same(enemy.selfTarget, unit.closeMeleeHitEscapeTarget);
        Assert.Equal(now + 2.3f, unit.tacticalHoldUntil, 4);
        // A side step, not a retreat into or a walk toward the blade.
        var here = unit.Transform.Position;
        Assert.InRange(MathF.Abs(p!.Value.X - here.X), 0.75f, 3.25f);
        Assert.False(unit.closeMeleeApproachEvadeSpent);
        unit.WalkTo(p.Value, true, false);
        Assert.True(unit.closeMeleeApproachEvadeSpent);
        // While the escape runs the solver proposes nothing else.
        Assert.Null(unit.GetKeepDistancePoint(true));
        Assert.True(unit.closeMeleeHitEscapeActive);
    }

    [Fact]
    public void ARiflemanHitByABladeAtCloseRangeStepsBackOnAnEscapeThatAnswersThatHit()
    {
        var (unit, enemy) = Pair(2f);
        unit.wb = WalkBehaviour.Moving;
        unit.aiTrainingLevel = 0.5f;
        unit.visualTargetType = CurrentTargetType.Enemy;
        AiSettings.EnableAi();
        float now = Time.TimeSinceLevelLoad;
        // Just hit by the blade, with the forced reposition the damage reaction asks for.
        unit.lastPositiveDamageTarget = enemy.selfTarget;
        unit.lastPositiveDamageTime = now - 0.1f;
        unit.forceTacticalRepositionUntil = now + 2f;
        var p = unit.GetKeepDistancePoint(true);
        Assert.NotNull(p);
        Assert.True(unit.closeMeleeHitEscapeActive);
        Assert.False(unit.closeMeleeHitEscapeIsProactive);
        Assert.True(unit.closeMeleeHitEscapeConsumesDamagePermission);
        Assert.Equal(now - 0.1f, unit.closeMeleeHitEscapeDamageTime);
        // Away from the blade, not toward it.
        var e = enemy.Transform.Position;
        Assert.True(new Vector2(p!.Value.X - e.X, p.Value.Z - e.Z).Length() > 2f);
        // Once its move is seen under way the hit is answered and the forced reposition ends.
        unit.WalkTo(p.Value, true, false);
        unit.Movement!.destination = p.Value;
        Assert.True(unit.IsCloseMeleeHitEscapeInProgress(now));
        Assert.Equal(now - 0.1f, unit.lastCloseMeleeRepositionDamageTime);
        Assert.Equal(now, unit.forceTacticalRepositionUntil);
    }
}
