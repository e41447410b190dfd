/*
 * Tests what a unit knows about enemies and how long it holds on to it: who counts as a valid
 * target, how SetActiveEnemy opens the commit, reassessment and reaction windows, and how damage,
 * threats and noises lead to a search, an investigation or flight. The tests call the AI methods
 * directly and compare fields with the level clock. That clock stands still until rig.Wait
 * advances it, so a time read beforehand can serve as the base for an exact deadline. The
 * knowledge source passed in shapes the outcome: damage gives first-hand knowledge, omniscience
 * only a location.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Source = Sorvik.Ai.AI.EnemyKnowledgeSource;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class EnemyKnowledgeTests : IDisposable
{
    private readonly PerceptionRig rig = new();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The observer stands at the origin, with the enemy straight ahead on +Z and turned toward it.
    /// Neither is armed or has a path agent, so tests that need those add them.
    /// </summary>
    private (AI observer, AI enemy) Pair(float distance = 10f)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, distance), Team.Ally, new[] { Team.Axis }, 180f);
        return (observer, enemy);
    }

    /// <summary>
    /// Returns the weapon so that a test can go on to change it, as the era test does.
    /// </summary>
    private static Weapon Arm(AI unit, bool ranged = true)
    {
        var wc = unit.SceneObject.AddComponent<WeaponController>();
        var gun = new SceneObject("Rifle").AddComponent<Weapon>();
        gun.range = ranged;
        gun.attackRange = ranged ? 60f : 2f;
        wc.defaultWeapon = gun;
        unit.wc = wc;
        return gun;
    }

    /// <summary>
    /// Takes the conditions one at a time and restores each before the next, so that each refusal
    /// has a single cause. Health is the exception: it stays at 0 and the target remains valid. A
    /// retaliation target stands in for hatred only; it doesn't admit an inactive target or the
    /// unit itself.
    /// </summary>
    [Fact]
    public void TheValidEnemyTestLooksAtVisibilityLifeOfTheTargetAndHatredButNotHealth()
    {
        var (observer, enemy) = Pair();
        var tp = enemy.selfTarget!;
        Assert.True(observer.IsValidEnemyTarget(tp));
        enemy.health!.health = 0f;
        Assert.True(observer.IsValidEnemyTarget(tp));

        tp.IsHiddenFromAI = true;
        Assert.False(observer.IsValidEnemyTarget(tp));
        tp.IsHiddenFromAI = false;
        tp.target!.SceneObject.SetActive(false);
        Assert.False(observer.IsValidEnemyTarget(tp));
        tp.target.SceneObject.SetActive(true);
        Assert.False(observer.IsValidEnemyTarget(observer.selfTarget));

        var neutral = rig.Unit("Neutral", new Vector3(3f, 0f, 3f), Team.Police, new[] { Team.Axis });
        Assert.False(observer.IsValidEnemyTarget(neutral.selfTarget));
        observer.defensiveRetaliationTarget = neutral.selfTarget;
        Assert.True(observer.IsValidEnemyTarget(neutral.selfTarget));
        neutral.selfTarget!.target!.SceneObject.SetActive(false);
        Assert.False(observer.IsValidEnemyTarget(neutral.selfTarget));
        neutral.selfTarget.target.SceneObject.SetActive(true);
        observer.defensiveRetaliationTarget = observer.selfTarget;
        Assert.False(observer.IsValidEnemyTarget(observer.selfTarget));
        Assert.False(observer.IsValidEnemyTarget(null));
    }

    /// <summary>
    /// The facade is the one ActorMovement.For gives for the current agent, and stays the same
    /// object while that is valid. Retiring it, preparing a scene change or assigning another agent
    /// leads to a different one, and a missing or destroyed agent to null, so a stored reference
    /// can go stale.
    /// </summary>
    [Fact]
    public void TheMovementFacadeFollowsTheAgentThroughRetirementAndReset()
    {
        var (observer, _) = Pair();
        Assert.Null(observer.Movement);
        var agent = observer.pathAgent = observer.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        var first = observer.Movement;
        Assert.Same(Sorvik.Navigation.ActorMovement.For(agent), first);
        Assert.Same(first, observer.Movement);

        first!.Retire();
        var second = observer.Movement;
        Assert.NotSame(first, second);
        Assert.Same(Sorvik.Navigation.ActorMovement.For(agent), second);

        Sorvik.Navigation.ActorMovement.PrepareForSceneChange();
        Assert.NotSame(second, observer.Movement);
        Assert.Same(Sorvik.Navigation.ActorMovement.For(agent), observer.Movement);

        var other = observer.pathAgent = new SceneObject("Other agent").AddComponent<Sorvik.Navigation.PathAgent>();
        Assert.Same(Sorvik.Navigation.ActorMovement.For(other), observer.Movement);
        EngineObject.DestroyImmediate(other.SceneObject);
        Assert.Null(observer.Movement);
    }

    /// <summary>
    /// Going from training 1 to 0 lengthens the commit window from 1.15 to 1.45 s but leaves the
    /// reassessment delay at 1.8 s. Variance shifts both: -0.5 takes 0.15 s off the first and 0.4 s
    /// off the second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1.15f, 1.8f)]
    [InlineData(1f, -0.5f, 1f, 1.4f)]
    [InlineData(0f, 0f, 1.45f, 1.8f)]
    public void ANewEnemyOpensTheCommitWindowAndReassessmentDelay(float training, float variance, float commit, float reassess)
    {
        var (observer, enemy) = Pair();
        observer.aiTrainingLevel = training;
        observer.aiBehaviorVariance = variance;
        float now = Time.TimeSinceLevelLoad;
        observer.SetActiveEnemy(enemy.selfTarget, Source.Visual);
        Assert.Equal(now + commit, observer.activeEnemyCommitUntil, 4);
        Assert.Equal(now + reassess, observer.nextTargetReassessmentTime, 4);
        Assert.Equal(now, observer.lastActiveEnemySwitchTime);
    }

    /// <summary>
    /// The windows belong to the choice of enemy, so naming the same enemy again doesn't extend
    /// them, even 0.5 s later. The source, the reaction delay and the legitimacy belong to the
    /// latest report: omniscience turns the sighted enemy back into a Location and withdraws the
    /// first-hand memory.
    /// </summary>
    [Fact]
    public void TheSameEnemyAgainKeepsTheWindowsButResetsSourceDelayAndLegitimacy()
    {
        var (observer, enemy) = Pair();
        observer.SetActiveEnemy(enemy.selfTarget, Source.Visual, new AI.PerceptionSightResult(enemy.selfTarget!.target, enemy.selfTarget.target!.Position));
        Assert.True(observer.activeEnemyHasLegitimateKnowledge);
        Assert.Equal(AiEnums.CurrentTargetType.Enemy, observer.visualTargetType);
        float commit = observer.activeEnemyCommitUntil, reassess = observer.nextTargetReassessmentTime;
        rig.Wait(0.5f);

        observer.SetActiveEnemy(enemy.selfTarget, Source.Omniscience);
        Assert.Equal(commit, observer.activeEnemyCommitUntil);
        Assert.Equal(reassess, observer.nextTargetReassessmentTime);
        Assert.Equal(Source.Omniscience, observer.activeEnemyKnowledgeSource);
        Assert.False(observer.activeEnemyHasLegitimateKnowledge);
        Assert.Equal(-10f, observer.legitimateEnemyLastKnownTime);
        Assert.Equal(AiEnums.CurrentTargetType.Location, observer.visualTargetType);
        Assert.Equal(AI.AiCombatState.Engaged, observer.combatState);
        Assert.Equal(Time.TimeSinceLevelLoad + observer.GetReactionDelay(Source.Omniscience), observer.fireReadyTime, 4);
        Assert.Equal(enemy.selfTarget.target.Position, observer.positionEnemyLastSeen);
    }

    /// <summary>
    /// Two positions are recorded from different places: the search is anchored on the attacker's
    /// target point, while the last known root position comes from its transform.
    /// </summary>
    [Fact]
    public void DamageKnowledgeIsFirstHandAndStartsASearchAroundTheAttacker()
    {
        var (observer, enemy) = Pair();
        observer.SetActiveEnemy(enemy.selfTarget, Source.Damage);
        Assert.True(observer.activeEnemyHasLegitimateKnowledge);
        Assert.Equal(AI.AiCombatState.Searching, observer.combatState);
        Assert.Equal(enemy.selfTarget!.target!.Position, observer.searchAnchor);
        Assert.Equal(enemy.Transform.Position, observer.legitimateEnemyLastKnownRootPosition);
    }

    /// <summary>
    /// The second call passes the enemy that is already active. Being hidden, it isn't merely
    /// refused: the unit drops it, returns to Idle and marks the lost enemy as checked.
    /// </summary>
    [Fact]
    public void AHiddenEnemyIsNeverTakenAndClearsItselfWhenActive()
    {
        var (observer, enemy) = Pair();
        observer.SetActiveEnemy(enemy.selfTarget, Source.Visual);
        enemy.selfTarget!.IsHiddenFromAI = true;
        observer.SetActiveEnemy(enemy.selfTarget, Source.Visual);
        Assert.Null(observer.activeEnemy);
        Assert.Equal(AI.AiCombatState.Idle, observer.combatState);
        Assert.True(observer.checkedForLostEnemy);
    }

    /// <summary>
    /// The memories are filled by separate routes, some through calls and some by hand, so clearing
    /// activeEnemy alone wouldn't be enough. The reacquisition deadline returns to -1, which closes
    /// that window.
    /// </summary>
    [Fact]
    public void ForgettingAHiddenTargetDropsEveryMemoryOfIt()
    {
        var (observer, enemy) = Pair();
        var tp = enemy.selfTarget!;
        observer.RememberDamageSource(tp);
        observer.SetActiveEnemy(tp, Source.Damage);
        observer.defensiveRetaliationTarget = tp;
        observer.lastConfirmedDamageSource = enemy.Transform;
        observer.lastConfirmedDamageSourceTime = 1f;
        observer.ForgetInvisibleTarget(tp);
        Assert.Null(observer.activeEnemy);
        Assert.Null(observer.damagePursuitTarget);
        Assert.Null(observer.recentDamageTarget);
        Assert.Null(observer.defensiveRetaliationTarget);
        Assert.Null(observer.lastConfirmedDamageSource);
        Assert.Equal(-1f, observer.damageReacquisitionUntil);
    }

    /// <summary>
    /// The shooter is a bare object with no team, so only distances count. An attempted range of
    /// 500 widens the radius to somewhere between 150 and 210 m; 0 and NaN don't widen it as far as
    /// 150, and with -1 a shooter at 20 m still counts.
    /// </summary>
    [Theory]
    [InlineData(500f, 150f, true)]
    [InlineData(500f, 210f, false)]
    [InlineData(0f, 150f, false)]
    [InlineData(float.NaN, 150f, false)]
    [InlineData(-1f, 20f, true)]
    public void AMissCountsWithinItsWidenedRadius(float attempted, float distance, bool threat)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var shooter = new SceneObject("Shooter");
        shooter.Transform.Position = new Vector3(0f, 0f, distance);
        Assert.Equal(threat, observer.IsNearbyAttackThreat(shooter.Transform, attempted));
    }

    /// <summary>
    /// The second position is 1.5 m from the first: the anchor follows it, but deadline and step
    /// stay. The third is 5.5 m from the moved anchor, which is enough to restart the search from
    /// step 0 with a later deadline.
    /// </summary>
    [Fact]
    public void ASearchNearTheCurrentAnchorDoesNotRestart()
    {
        var (observer, _) = Pair();
        observer.BeginSearch(new Vector3(5f, 0f, 5f));
        float until = observer.searchUntil, step = observer.nextSearchStepTime;
        rig.Wait(0.5f);
        observer.searchStep = 3;
        observer.BeginSearch(new Vector3(6.5f, 0f, 5f));
        Assert.Equal(until, observer.searchUntil);
        Assert.Equal(step, observer.nextSearchStepTime);
        Assert.Equal(3, observer.searchStep);
        Assert.Equal(new Vector3(6.5f, 0f, 5f), observer.searchAnchor);

        observer.BeginSearch(new Vector3(12f, 0f, 5f));
        Assert.Equal(0, observer.searchStep);
        Assert.True(observer.searchUntil > until);
    }

    /// <summary>
    /// A threat search lasts 3.2 s at training 1. With damage remembered it lasts until
    /// damagePursuitUntil instead: for an enemy 10 m away at speed 3, travel time plus 8 comes to
    /// less than 12 and is raised to that minimum.
    /// </summary>
    [Fact]
    public void ANearbyThreatSearchIsShorterUnlessDamageIsRemembered()
    {
        var (observer, enemy) = Pair();
        observer.aiTrainingLevel = 1f;
        float now = Time.TimeSinceLevelLoad;
        observer.BeginNearbyThreatSearch(Vector3.One);
        Assert.Equal(now + 3.2f, observer.searchUntil, 4);
        observer.ClearActiveEnemy();
        observer.RememberDamageSource(enemy.selfTarget);
        observer.SetActiveEnemy(enemy.selfTarget, Source.Threat);
        Assert.Equal(observer.damagePursuitUntil, observer.searchUntil, 4);
    }

    /// <summary>
    /// One hit opens three windows of different length: 4 s as the recent attacker, 7.5 s for
    /// reacquisition and, for pursuit, a time that grows with distance, here about 14.7 s.
    /// </summary>
    [Fact]
    public void DamageMemoryOpensThePursuitAndReacquisitionWindows()
    {
        var (observer, enemy) = Pair(20f);
        observer.aiTrainingLevel = 1f;
        float now = Time.TimeSinceLevelLoad;
        observer.RememberDamageSource(enemy.selfTarget);
        Assert.Same(enemy.selfTarget, observer.damagePursuitTarget);
        Assert.Equal(now + 4f, observer.recentDamageTargetUntil, 4);
        // No movement: speed 3, so 20 / 3 + 8 lies inside [12, 40].
        Assert.Equal(now + Vector3.Distance(Vector3.Zero, enemy.selfTarget!.target!.Position) / 3f + 8f, observer.damagePursuitUntil, 3);
        Assert.Equal(now + 7.5f, observer.damageReacquisitionUntil, 4);
        Assert.True(observer.HasDamageReacquisitionWindow(enemy.selfTarget));
    }

    /// <summary>
    /// An untrained unit that sees its enemy needs 0.72 s, and a variance of 0.2 adds 0.07.
    /// Training of -1 with omniscience gives 0.576, which is 0.72 × 0.8, so training below 0
    /// lengthens nothing. Full training with a variance of -1 still leaves 0.04 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, Source.Damage, true, 0.063f)]
    [InlineData(0f, 0f, Source.Visual, false, 0.72f)]
    [InlineData(0f, 0.2f, Source.Visual, false, 0.79f)]
    [InlineData(-1f, 0f, Source.Omniscience, false, 0.576f)]
    [InlineData(1f, -1f, Source.Visual, false, 0.04f)]
    public void TheReactionDelayFollowsTrainingSourceAndWeapon(float training, float variance, Source source, bool armed, float delay)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        observer.aiTrainingLevel = training;
        observer.aiBehaviorVariance = variance;
        if (armed)
        {
            Arm(observer);
        }
        Assert.Equal(delay, observer.GetReactionDelay(source), 4);
    }

    [Fact]
    public void AnOldWeaponOrCharacterSlowsTheReaction()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        observer.aiTrainingLevel = 0.5f;
        observer.aiCharacterEra = 0.9f;
        Arm(observer).aiWeaponEraOverride = 0.65f;
        // Half training accounts for 0.43 s; age adds 0.72 × 0.135, about 0.097 s, for roughly
        // 0.527 s in all.
        Assert.Equal(0.43f + 0.72f * 0.135f, observer.GetReactionDelay(Source.Visual), 4);
    }

    /// <summary>
    /// Omniscience doesn't count as seeing, so the first mark arms a new delay for Visual. The
    /// second finds the enemy already in view: it moves the last-seen time on but leaves
    /// fireReadyTime, since a delay restarted on each sighting would keep receding.
    /// </summary>
    [Fact]
    public void SeeingTheActiveEnemyAgainArmsTheReactionOnlyWhenItWasNotSeen()
    {
        var (observer, enemy) = Pair();
        observer.SetActiveEnemy(enemy.selfTarget, Source.Omniscience);
        rig.Wait(0.2f);
        observer.MarkActiveEnemyVisible();
        float armed = observer.fireReadyTime;
        Assert.Equal(Time.TimeSinceLevelLoad + observer.GetReactionDelay(Source.Visual), armed, 4);
        Assert.Equal(Source.Visual, observer.activeEnemyKnowledgeSource);
        rig.Wait(0.2f);
        observer.MarkActiveEnemyVisible();
        Assert.Equal(armed, observer.fireReadyTime);
        Assert.Equal(Time.TimeSinceLevelLoad, observer.timeEnemyLastSeen);
        Assert.False(observer.checkedForLostEnemy);
        Assert.Equal(observer.aimer!.Target.Position, observer.positionEnemyLastSeen);
    }

    /// <summary>
    /// The window is 5.2 s in all three cases at training 1, but the stationary unit gets no
    /// destination. A passive one is sent away from the threat: noise at z 12, observer at 0,
    /// destination below 0.
    /// </summary>
    [Theory]
    [InlineData(AiEnums.AttackBehaviour.Passive, AiEnums.WalkBehaviour.Moving, AI.AiCombatState.Fleeing, true)]
    [InlineData(AiEnums.AttackBehaviour.Aggresive, AiEnums.WalkBehaviour.Moving, AI.AiCombatState.Investigating, true)]
    [InlineData(AiEnums.AttackBehaviour.Defensive, AiEnums.WalkBehaviour.Stationary, AI.AiCombatState.Investigating, false)]
    public void AnInvestigationFleesWhenPassiveAndNeedsNoDestinationWhenStationary(AiEnums.AttackBehaviour ab, AiEnums.WalkBehaviour wb, AI.AiCombatState state, bool destination)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        observer.ab = ab;
        observer.wb = wb;
        observer.aiTrainingLevel = 1f;
        // Navigation samples for the destination are granted only while the AI runs.
        DecisionRig.Battle();
        var heard = new Vector3(0f, 0f, 12f);
        float now = Time.TimeSinceLevelLoad;
        observer.BeginInvestigation(heard);
        Assert.Equal(state, observer.combatState);
        Assert.Equal(heard, observer.investigationPosition);
        Assert.Equal(now + 5.2f, observer.investigationUntil, 4);
        Assert.Equal(destination, observer.investigationDestinationValid);
        if (state == AI.AiCombatState.Fleeing)
        {
            // Away from the threat.
            Assert.True(observer.investigationDestination.Z < 0f);
            Assert.Equal(heard, observer.fleeDestinationThreatAnchor);
        }
    }

    /// <summary>
    /// A new flight is taken up only if the agent was already bound for the flee destination; with
    /// the agent sent 3 m elsewhere, the same standstill leaves the repath time alone.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void AFleeingUnitStuckWithNoPathTowardItsDestinationFleesAnewFromTheSameThreat(float offDestination, bool repaths)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        observer.ab = AiEnums.AttackBehaviour.Passive;
        observer.wb = AiEnums.WalkBehaviour.Moving;
        var agent = observer.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        observer.pathAgent = agent;
        var threat = new Vector3(0f, 0f, 12f);
        observer.BeginInvestigation(threat);
        var flee = observer.investigationDestination;
        Assert.True(observer.investigationDestinationValid);
        // Stuck short of its destination (more than 0.8 away), no path under way, its movement sent to the
        // destination or elsewhere.
        agent.destination = flee + new Vector3(offDestination, 0f, 0f);
        observer.Transform.Position = flee + new Vector3(0f, 0f, 2f);
        // -1 makes the repath due and doubles as the value that shows none took place; a repath
        // sets the next one 2 s ahead.
        observer.nextInvestigationRepathTime = -1f;
        float now = Time.TimeSinceLevelLoad;
        observer.BeginInvestigation(threat);
        Assert.Equal(repaths ? now + 2f : -1f, observer.nextInvestigationRepathTime);
    }
}
