/*
 * Tests the decisions a unit takes after its animation step, either by preparing its fields and
 * calling ContinueAfterAnimation directly or by letting frames run until the outcome shows.
 * DecisionRig supplies the units and scenery, DecisionRig.Battle then switches battle mode and the
 * AI on, and the assertions read the unit's own fields. xUnit builds a new instance for each test
 * case, so each case has its own rig. Static engine state outlives the instance, which is why
 * Dispose has to restore it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class DecisionTickTests : IDisposable
{
    private readonly DecisionRig rig = new();

    /// <summary>
    /// Runs after a failed assertion too, so a case that chose the Constrained tier can't leave it
    /// set for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    [Fact]
    public void QueuedDeferredMutationsMakeTheTickDoNothingElse()
    {
        var ai = rig.Unit("Rifleman", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 20f), Team.Ally, new[] { Team.Axis }, 180f).selfTarget!;
        rig.Frame();
        DecisionRig.Battle();
        ai.activeEnemy = enemy;
        int ran = 0;
        ai.deferredAnimationMutations.Add(new AI.DeferredAnimationMutation(() => ran++, ai.anim, null, ai.wc, ai.weapon));

        ai.ContinueAfterAnimation(true);

        Assert.Equal(1, ran);
        // Both schedules still read -1, so neither the behaviour tick nor the fast lane ran in the
        // call that applied the mutation. The next call finds the queue empty and gets as far as
        // the fast lane.
        Assert.Equal(-1f, ai.nextBehaviorTick);
        Assert.Equal(-1f, ai.nextFastLaneTime);
        ai.ContinueAfterAnimation(true);
        Assert.NotEqual(-1f, ai.nextFastLaneTime);
    }

    [Fact]
    public void AUnitWithoutAWeaponBecomesPassiveOnEveryBehaviourTick()
    {
        var ai = rig.Unit("Civilian", Vector3.Zero, Team.Axis, new[] { Team.Ally }, armed: false);
        DecisionRig.Battle();
        rig.Wait(1.2f);
        Assert.Equal(AiEnums.AttackBehaviour.Passive, ai.ab);
        // Putting the aggressive setting back shows that passivity is imposed again by a later
        // tick, not once at the start; each 1.2 s wait has to span a behaviour tick.
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        rig.Wait(1.2f);
        Assert.Equal(AiEnums.AttackBehaviour.Passive, ai.ab);
    }

    [Fact]
    public void AGuardingUnitsDestinationNeverLiesBeyondItsGuardDistance()
    {
        // Roam points are only found on a navigation mesh: a flat floor under the four posts.
        Sorvik.Engine.Navigation.NavMesh.SetActive(Sorvik.Engine.Navigation.NavBake.Bake(
            new Sorvik.Engine.Navigation.NavBakeInput(new Vector3(-10f, 0f, -10f), new Vector2(80f, 20f)), Sorvik.Engine.Navigation.NavBakeSettings.Default, 2));
        var guards = new List<AI>();
        for (int i = 0; i < 4; i++)
        {
            var ai = rig.Unit("Guard " + i, new Vector3(i * 20f, 0f, 0f), Team.Axis, new[] { Team.Ally });
            ai.wb = AiEnums.WalkBehaviour.Guarding;
            // A walk is only accepted for a unit with a path agent.
            ai.pathAgent = ai.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
            guards.Add(ai);
        }
        DecisionRig.Battle();
        rig.Wait(14f);
        foreach (var ai in guards)
        {
            Assert.True(ai.hasWalkDestination);
            Assert.True(Vector3.Distance(ai.walkDestination, ai.start_point) <= ai.maxGuardDistance() + 0.001f);
        }
        var guard = guards[0];
        // The offset is 50 m long (30, 40, 50), so the expected clamp holds only while
        // maxGuardDistance is no more than 50: the point is pulled back along the same line to
        // that distance.
        var far = guard.start_point + new Vector3(30f, 0f, 40f);
        var clamped = guard.ClampToGuardDistance(far);
        Assert.Equal(guard.maxGuardDistance(), Vector3.Distance(clamped, guard.start_point), 3);
        Assert.Equal(Vector3.Normalize(far - guard.start_point), Vector3.Normalize(clamped - guard.start_point));
        Sorvik.Engine.Navigation.NavMesh.SetActive(null);
    }

    [Fact]
    public void AStationaryUnitNeverWalksFromTheTickButStillAttacks()
    {
        Sorvik.Core.GameSettings.SetValue("ai_omniscience", 0f);
        var ai = rig.Unit("Sentry", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        ai.wc!.overrideWeapon!.SceneObject.AddComponent<SilentTrigger>();
        var post = ai.Transform.Position;
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Ally, new[] { Team.Axis }, 180f);
        enemy.ab = AiEnums.AttackBehaviour.Passive;
        DecisionRig.Battle();
        rig.Wait(12f);
        Assert.Same(enemy.selfTarget, ai.activeEnemy);
        // Shot at, the passive enemy flees from the sentry, which stays at its post.
        Assert.Equal(AI.AiCombatState.Fleeing, enemy.combatState);
        // The threat position of the fleeing unit is the sentry's root position read before battle
        // began; the two agree because the sentry never left it.
        Assert.Equal(post, enemy.investigationPosition);
        Assert.Equal(post, ai.Transform.Position);
        Assert.False(ai.hasWalkDestination);
    }

    /// <summary>
    /// The cases bracket the age up to which a cached result counts: between 0.2 and 0.25 s on the
    /// Desktop tier, between 0.3 and 0.36 s on Constrained. The stone box stands halfway between
    /// the units, so a fresh sight test would answer no, and true can only come from the cached
    /// result.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, true)]
    [InlineData(false, 0.25f, false)]
    [InlineData(true, 0.3f, true)]
    [InlineData(true, 0.36f, false)]
    public void AFreshFastLaneResultDecidesVisibilityWithoutASightTest(bool severe, float age, bool trusted)
    {
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        var ai = rig.Unit("Rifleman", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 20f), Team.Ally, new[] { Team.Axis }, 180f).selfTarget!;
        rig.Scene.Box(new Vector3(0f, 1f, 10f), new Vector3(6f, 4f, 0.5f), Kind.Stone);
        rig.Wait(1f);
        DecisionRig.Battle();
        ai.activeEnemy = enemy;
        ai.fastLaneTarget = enemy;
        ai.fastLaneVisible = true;
        ai.fastLaneVisibilityTime = Time.TimeSinceLevelLoad - age;
        // Makes the behaviour tick due at once, so the single call below reaches the visibility
        // decision.
        ai.nextBehaviorTick = 0f;

        ai.ContinueAfterAnimation(false);

        Assert.Equal(trusted, ai.activeEnemyVisible);
    }

    [Fact]
    public void TwoLinesSixtyMetresApartFindEachOtherWithoutOmniscience()
    {
        Sorvik.Core.GameSettings.SetValue("ai_omniscience", 0f);
        var north = new List<AI>();
        var south = new List<AI>();
        for (int i = 0; i < 6; i++)
        {
            north.Add(rig.Unit("North " + i, new Vector3(i * 3f - 7.5f, 0f, 60f), Team.Ally, new[] { Team.Axis }, 180f));
            south.Add(rig.Unit("South " + i, new Vector3(i * 3f - 7.5f, 0f, 0f), Team.Axis, new[] { Team.Ally }));
        }
        DecisionRig.Battle();
        rig.Wait(3f);
        Assert.All(north, u => Assert.Contains(u.activeEnemy, south.Select(s => s.selfTarget)));
        Assert.All(south, u => Assert.Contains(u.activeEnemy, north.Select(s => s.selfTarget)));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void WithOmniscienceAUnitFindsAnEnemyFarOutOfSight()
    {
        Sorvik.Core.GameSettings.SetValue("ai_omniscience", 1f);
        var ai = rig.Unit("Rifleman", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        // The enemy is 400 m behind the observer, so sight can't explain the find; the source must
        // read Omniscience and the visual target stays a Location, not an Enemy.
        var enemy = rig.Unit("Far", new Vector3(0f, 0f, -400f), Team.Ally, new[] { Team.Axis });
        enemy.ab = AiEnums.AttackBehaviour.Passive;
        DecisionRig.Battle();
        rig.Wait(3.5f);
        Assert.Same(enemy.selfTarget, ai.activeEnemy);
        Assert.Equal(AI.EnemyKnowledgeSource.Omniscience, ai.activeEnemyKnowledgeSource);
        Assert.Equal(AiEnums.CurrentTargetType.Location, ai.visualTargetType);
    }
}
