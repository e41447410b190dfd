/*
 * Checks how a unit responds when it is hit: whom it takes as its enemy, what it records about the
 * attacker, and which allies it alerts. Each test places units on a perception rig, sends hits
 * through take_damage or calls ReactToDamageSource directly, then reads the state left on the
 * units. The alert counters and the performance tier are static, so hits on different units draw
 * on one budget per frame. Tests call rig.Frame after placing units or to start a new budget, so
 * the order of frames and hits matters.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Graphics;
using Team = Sorvik.Core.AiEnums.Team;
using Behaviour = Sorvik.Core.AiEnums.AttackBehaviour;

namespace Sorvik.Tests.Ai;

public sealed class DamageReactionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so units placed by one case are
    /// not in the rig of the next.
    /// </summary>
    private readonly PerceptionRig rig = new();

    /// <summary>
    /// Makes the unit's own team its only friend; a test that needs wider or one-sided friendship
    /// overwrites the list afterwards.
    /// </summary>
    private AI Unit(string name, Vector3 at, Team team, Team[] hates, Behaviour behaviour = Behaviour.Aggresive)
    {
        var ai = rig.Unit(name, at, team, hates);
        ai.friend = new[] { team };
        ai.ab = behaviour;
        return ai;
    }

    /// <summary>
    /// take_damage reads its arguments by position from one object array, so the order and the
    /// boxed types here must match what it unpacks.
    /// </summary>
    private static object?[] Hit(float amount, AI attacker) => new object?[] { amount, Vector3.Zero, Vector3.UnitZ, attacker.Transform };

    [Fact]
    public void ZeroDamageFromAVisibleEnemyIsRecordedButHandledAsAMiss()
    {
        var victim = Unit("victim", Vector3.Zero, Team.Ally, new[] { Team.Axis });
        var ally = Unit("ally", new Vector3(3f, 0f, 0f), Team.Ally, new[] { Team.Axis });
        var shooter = Unit("shooter", new Vector3(0f, 0f, 12f), Team.Axis, new[] { Team.Ally });
        rig.Wait(0.1f);
        victim.take_damage(Hit(0f, shooter));
        Assert.Same(shooter.Transform, victim.lastConfirmedDamageSource);
        Assert.Same(shooter.selfTarget, victim.lastConfirmedDamageTarget);
        // A hit of zero still names its source, but starts no pursuit and no alert: the enemy is
        // known by sight, and the ally 3 m away stays idle.
        Assert.Null(victim.damagePursuitTarget);
        Assert.Same(shooter.selfTarget, victim.activeEnemy);
        Assert.Equal(AI.EnemyKnowledgeSource.Visual, victim.activeEnemyKnowledgeSource);
        Assert.Equal(0, AI.AllyAlertBroadcastsThisFrame);
        Assert.Null(ally.activeEnemy);

        rig.Frame();
        // A fresh victim, with no enemy from the earlier hit, shows that the same shooter with
        // real damage gives Damage knowledge, a pursuit and one broadcast.
        var second = Unit("victim 2", new Vector3(-3f, 0f, 0f), Team.Ally, new[] { Team.Axis });
        second.take_damage(Hit(20f, shooter));
        Assert.Same(shooter.selfTarget, second.damagePursuitTarget);
        Assert.Equal(AI.EnemyKnowledgeSource.Damage, second.activeEnemyKnowledgeSource);
        Assert.Equal(1, AI.AllyAlertBroadcastsThisFrame);
    }

    [Fact]
    public void ADefensiveUnitRetaliatesAgainstTheAttackerOnlyAndAPassiveOneFlees()
    {
        var guard = Unit("guard", Vector3.Zero, Team.Police, Array.Empty<Team>(), Behaviour.Defensive);
        var civilian = Unit("civilian", new Vector3(4f, 0f, 0f), Team.Civillian, Array.Empty<Team>(), Behaviour.Passive);
        var robber = Unit("robber", new Vector3(0f, 0f, 10f), Team.Robber, new[] { Team.Police });
        var other = Unit("other robber", new Vector3(2f, 0f, 10f), Team.Robber, new[] { Team.Police });
        guard.take_damage(Hit(15f, robber));
        Assert.Same(robber.selfTarget, guard.activeEnemy);
        Assert.Same(robber.selfTarget, guard.defensiveRetaliationTarget);
        // Retaliation is tied to the one attacker and adds nothing to the hate list, so the second
        // robber of the same team stays an invalid target.
        Assert.Empty(guard.hate);
        Assert.False(guard.IsValidEnemyTarget(other.selfTarget));

        civilian.take_damage(Hit(15f, robber));
        Assert.Null(civilian.activeEnemy);
        Assert.True(civilian.investigationUntil > 0f);
    }

    [Fact]
    public void ACommittedUnitSwitchesOnlyToAMuchCloserAttackerAndNotTooSoon()
    {
        var victim = Unit("victim", Vector3.Zero, Team.Ally, new[] { Team.Axis });
        var far = Unit("far", new Vector3(0f, 0f, 40f), Team.Axis, new[] { Team.Ally });
        var mid = Unit("mid", new Vector3(30f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        var near = Unit("near", new Vector3(-20f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        rig.Wait(1f);
        victim.SetActiveEnemy(far.selfTarget, AI.EnemyKnowledgeSource.Damage);
        float now = Sorvik.Engine.Core.Time.TimeSinceLevelLoad;
        // Set after SetActiveEnemy so that these values decide the outcome: the commit window is
        // open, and the last switch is old enough not to block a change.
        victim.activeEnemyCommitUntil = now + 10f;
        victim.lastActiveEnemySwitchTime = now - 1f;

        // 30 m against 40 m is closer, but not by enough to break the commitment.
        victim.ReactToDamageSource(mid.Transform, true, mid.selfTarget, -1f);
        Assert.Same(far.selfTarget, victim.activeEnemy);

        // At 20 m, half the distance of the current enemy, the attacker is close enough; only the
        // switch 0.2 s ago holds the unit back. With 0.5 s gone, the same call succeeds.
        victim.lastActiveEnemySwitchTime = now - 0.2f;
        victim.ReactToDamageSource(near.Transform, true, near.selfTarget, -1f);
        Assert.Same(far.selfTarget, victim.activeEnemy);

        victim.lastActiveEnemySwitchTime = now - 0.5f;
        victim.ReactToDamageSource(near.Transform, true, near.selfTarget, -1f);
        Assert.Same(near.selfTarget, victim.activeEnemy);
    }

    [Fact]
    public void AVictimBusyElsewhereTurnsOnTheShooterOutsideItsCommitWindow()
    {
        var victim = Unit("victim", Vector3.Zero, Team.Ally, new[] { Team.Axis });
        var elsewhere = Unit("elsewhere", new Vector3(0f, 0f, 15f), Team.Axis, new[] { Team.Ally });
        var shooter = Unit("shooter", new Vector3(0f, 0f, -50f), Team.Axis, new[] { Team.Ally });
        victim.SetActiveEnemy(elsewhere.selfTarget, AI.EnemyKnowledgeSource.Damage);
        // With the commit window closed, distance no longer protects the current enemy: the
        // shooter at 50 m replaces the one at 15 m.
        victim.activeEnemyCommitUntil = -1f;
        victim.take_damage(Hit(30f, shooter));
        Assert.Same(shooter.selfTarget, victim.activeEnemy);
    }

    [Theory]
    [InlineData(false, 12, 24)]
    [InlineData(true, 4, 8)]
    public void AlertsAreBudgetedPerFrame(bool severe, int broadcasts, int recruits)
    {
        // The tier is static and outlives the test, hence the finally block that puts Desktop back
        // even when an assertion fails.
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        try
        {
            // Thirteen lone units, far apart, hit in one frame: the broadcasts are capped.
            var shooter = Unit("shooter", new Vector3(0f, 0f, 60f), Team.Axis, new[] { Team.Ally });
            var lone = new List<AI>();
            // Thirteen is one more than the larger cap of 12, and 100 m between units leaves no
            // ally in reach, so recipients stay at 0.
            for (int i = 0; i < 13; i++)
            {
                lone.Add(Unit("lone " + i, new Vector3(i * 100f, 0f, 0f), Team.Ally, new[] { Team.Axis }));
            }
            rig.Frame();
            foreach (var v in lone)
            {
                v.take_damage(Hit(10f, shooter));
            }
            Assert.Equal(broadcasts, AI.AllyAlertBroadcastsThisFrame);
            Assert.Equal(0, AI.AllyAlertRecipientsThisFrame);

            // Thirteen units hit amid a crowd of allies: the recruits of all broadcasts together are capped.
            var crowd = new List<AI>();
            for (int i = 0; i < 13; i++)
            {
                crowd.Add(Unit("victim " + i, new Vector3(5000f + i * 1.5f, 0f, 0f), Team.Ally, new[] { Team.Axis }));
            }
            // Forty idle allies exceed the larger cap of 24, so the budget, not a lack of helpers,
            // sets the count.
            for (int i = 0; i < 40; i++)
            {
                Unit("idle " + i, new Vector3(5000f + i * 0.5f, 0f, 4f), Team.Ally, new[] { Team.Axis });
            }
            // The hits above used up the broadcasts of their frame; a new frame is needed before
            // the crowd can alert anyone.
            rig.Frame();
            foreach (var v in crowd)
            {
                v.take_damage(Hit(10f, shooter));
            }
            Assert.Equal(recruits, AI.AllyAlertRecipientsThisFrame);
            // Only a range is checked, because the recruits may run out before the broadcasts do.
            Assert.InRange(AI.AllyAlertBroadcastsThisFrame, 1, broadcasts);
        }
        finally
        {
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        }
    }

    [Fact]
    public void BusyPassiveAndUnfriendlyAlliesAreNeverRecruited()
    {
        var victim = Unit("victim", Vector3.Zero, Team.Ally, new[] { Team.Axis });
        var shooter = Unit("shooter", new Vector3(0f, 0f, 40f), Team.Axis, new[] { Team.Ally });
        var busy = Unit("busy", new Vector3(2f, 0f, 0f), Team.Ally, new[] { Team.Axis });
        var busyWith = Unit("busy with", new Vector3(2f, 0f, 20f), Team.Axis, new[] { Team.Ally });
        busy.SetActiveEnemy(busyWith.selfTarget, AI.EnemyKnowledgeSource.Damage);
        var passive = Unit("passive", new Vector3(-2f, 0f, 0f), Team.Ally, new[] { Team.Axis }, Behaviour.Passive);
        var stranger = Unit("stranger", new Vector3(0f, 0f, 2f), Team.Police, new[] { Team.Axis });
        stranger.friend = new[] { Team.Police };
        var helper = Unit("helper", new Vector3(6f, 0f, 1f), Team.Ally, new[] { Team.Axis });
        // The victim counts Police as friends, but the stranger does not count Ally, so one-sided
        // friendship is not enough to recruit it.
        victim.friend = new[] { Team.Ally, Team.Police };
        rig.Frame();
        victim.take_damage(Hit(25f, shooter));
        Assert.Same(busyWith.selfTarget, busy.activeEnemy);
        Assert.Null(passive.activeEnemy);
        Assert.Null(stranger.activeEnemy);
        Assert.False(stranger.investigationUntil > 0f);
        // The helper stands about 6 m away and the three others 2 m, so they were passed over for
        // their state, not their distance.
        Assert.Same(shooter.selfTarget, helper.activeEnemy);
        Assert.Equal(1, AI.AllyAlertRecipientsThisFrame);
    }
}
