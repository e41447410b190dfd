/*
 * Drives a unit's melee decisions by hand: the attack intent (a style and the band of distances to
 * stand in), the engagement slot, the budget of line-of-sight checks, precise arrival and the
 * slow-down during a swing. Tests that need a fight call Duel, which stops the unit, then move the
 * enemy or let time pass and query the unit again. UnitRig.Run steps the clock and opens a new
 * frame, which also renews the check budget. The second class lines up attacker, friend and enemy
 * to check striking past a friend.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

public sealed class MeleeIntentTests : IDisposable
{
    private readonly UnitRig rig = new();

    public void Dispose()
    {
        // The tier is static and outlives the test that lowers it; left at MobileLow, it would cut
        // the check budget for tests that run later.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    /// <summary>A swordsman (stopped, so only the test drives it) 1.2 m from an enemy, its one style hitting from 0 to 1.5 m.</summary>
    private (AI Unit, TargetPoint Enemy, Weapon Sword) Duel()
    {
        var enemy = rig.Unit("Enemy", AiEnums.Team.Team2, weapon: false).selfTarget!;
        // Reach is measured to this point. With the root as the point, raising the enemy by 1.5 m
        // raises the point by exactly that, which the slope figures below rely on.
        enemy.target = enemy.Transform;
        enemy.Transform.Position = new Vector3(0f, 0f, 1.2f);
        var unit = rig.Unit("Swordsman", weapon: false);
        var sword = UnitRig.GiveSword(unit, new Vector2(0f, 1.5f));
        UnitRig.Battle();
        UnitRig.Run();
        Time.TimeScale = 1f;
        // Equipping stopped any swing, which starts the pause between swings.
        sword.GetComponent<MeleeWeapon>()!.timer = -1f;
        unit.Enabled = false;
        // Hate list, behaviour and enemy are set only after the unit is stopped, so its own update
        // cannot replace them.
        unit.hate = new[] { AiEnums.Team.Team2 };
        unit.ab = AiEnums.AttackBehaviour.Aggresive;
        unit.activeEnemy = enemy;
        Assert.True(unit.IsValidEnemyTarget(enemy));
        return (unit, enemy, sword);
    }

    /// <summary>
    /// Runs whole frames until the level clock reaches the deadline, so it may overshoot by part of
    /// a frame. The clock must be running: with a time scale of zero the loop would not end.
    /// </summary>
    private static void Wait(float seconds)
    {
        float until = Time.TimeSinceLevelLoad + seconds;
        while (Time.TimeSinceLevelLoad < until)
        {
            UnitRig.Run();
        }
    }

    [Fact]
    public void AStalledApproachExpiresEightSecondsAfterItsLastRenewalTogetherWithItsSlot()
    {
        var (unit, enemy, sword) = Duel();
        Assert.True(unit.EnsureMeleeAttackIntent(sword));
        Assert.Equal(0, unit.meleeAttackIntentStyle);
        Assert.True(unit.meleeAttackIntentCanNavigate);
        Assert.True(unit.AcquireMeleeEngagementSlot(enemy, Time.TimeSinceLevelLoad) >= 0);
        // The check at 7.8 s must not itself renew the intent: 0.4 s later, at 8.2 s in all, it
        // has expired.
        Wait(7.8f);
        Assert.True(unit.HasValidMeleeAttackIntent(sword));
        Wait(0.4f);
        Assert.False(unit.HasValidMeleeAttackIntent(sword));
        Assert.Equal(-1, unit.meleeAttackIntentStyle);
        Assert.Equal(-1, unit.meleeEngagementSlotIndex);
    }

    [Fact]
    public void AnEnemyMovingOutOfTheStoredBandRecomputesTheBandButKeepsTheStyle()
    {
        var (unit, enemy, sword) = Duel();
        Assert.True(unit.EnsureMeleeAttackIntent(sword));
        var band = unit.meleeAttackIntentBand;
        // The band is 0.35 m wide and lies evenly about the present distance of 1.2 m: 1.2 - 0.175
        // = 1.025 and 1.2 + 0.175 = 1.375.
        Assert.Equal(1.025f, band.X, 3);
        Assert.Equal(1.375f, band.Y, 3);
        // Raised 1.5 m, the enemy's point lies inside the 2 m reach only out to 1.32 m across the ground.
        enemy.Transform.Position = new Vector3(0f, 1.5f, 0.9f);
        // Now 0.9 m away, the enemy is nearer than the stored near edge of 1.025 m, and the stored
        // far edge of 1.375 m is beyond the new limit, the root of 2² - 1.5², about 1.32 m. The
        // validity check therefore replaces the band instead of dropping the intent.
        Assert.True(unit.HasValidMeleeAttackIntent(sword));
        Assert.Equal(0, unit.meleeAttackIntentStyle);
        Assert.True(unit.meleeAttackIntentBand.Y <= 1.33f, unit.meleeAttackIntentBand.ToString());
        Assert.True(unit.TryGetMeleeAttackIntentWorldBand(sword, out float min, out float max));
        Assert.Equal(unit.meleeAttackIntentBand, new Vector2(min, max));
    }

    [Fact]
    public void ABandChosenUnderAnEnemyUpASlopeMovesOutToTheStylesReachWhenTheGroundLevels()
    {
        var (unit, enemy, sword) = Duel();
        unit.pathAgent = unit.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        // 1.95 m up and 3 m off, the enemy's point lies inside the 2 m reach only within 0.44 m across the ground.
        enemy.Transform.Position = new Vector3(0f, 1.95f, 3f);
        Assert.True(unit.EnsureMeleeAttackIntent(sword));
        Assert.True(unit.meleeAttackIntentBand.Y < 0.45f, unit.meleeAttackIntentBand.ToString());
        // On level ground the whole band of the style (to 1.5 m) is in reach: the unit stands near its far end,
        // not 0.05 to 0.4 m from the enemy's root, inside its body.
        enemy.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.True(unit.HasValidMeleeAttackIntent(sword));
        Assert.Equal(0, unit.meleeAttackIntentStyle);
        // Again 0.35 m wide, but with the enemy 3 m off the band sits at the far end of the style,
        // 0.05 m short of its 1.5 m: 1.45 - 0.35 = 1.1.
        Assert.Equal(1.1f, unit.meleeAttackIntentBand.X, 3);
        Assert.Equal(1.45f, unit.meleeAttackIntentBand.Y, 3);
        // Walked into that band, the unit keeps it.
        enemy.Transform.Position = new Vector3(0f, 0f, 1.3f);
        Assert.True(unit.HasValidMeleeAttackIntent(sword));
        Assert.Equal(1.1f, unit.meleeAttackIntentBand.X, 3);
    }

    [Fact]
    public void TheLineOfSightBudgetGrantsTwentyChecksAFrameEightUnderSevereLimits()
    {
        // A fresh frame comes first, so checks reserved earlier do not lower the count.
        UnitRig.Run();
        int granted = 0;
        while (AI.TryReserveMeleeAttackLosCheck())
        {
            granted++;
        }
        Assert.Equal(20, granted);
        UnitRig.Run();
        Assert.True(AI.TryReserveMeleeAttackLosCheck());
        // The tier changes between frames and is followed by a new one, so the count of eight
        // starts from an unspent budget.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.MobileLow;
        UnitRig.Run();
        granted = 0;
        while (AI.TryReserveMeleeAttackLosCheck())
        {
            granted++;
        }
        Assert.Equal(8, granted);
    }

    [Fact]
    public void UnitsNumberedFiveAndThirtySevenCheckAtTheSamePhase()
    {
        // 37 - 32 = 5, so both numbers fall on the same one of 32 phases, 5/32 = 0.15625.
        Assert.Equal(AI.FirstMeleeCheckPhase(5), AI.FirstMeleeCheckPhase(37));
        Assert.Equal(5f / 32f, AI.FirstMeleeCheckPhase(5));
    }

    [Fact]
    public void AnInRangeUnitWhoseBudgetIsSpentTriesAgainNextFrame()
    {
        var (unit, _, sword) = Duel();
        // A time already past makes the check due at once. The stance band and the sword's
        // readiness are then asserted, which leaves the spent budget as the one thing holding the
        // unit back.
        unit.nextMeleeAttackOpportunityTime = 0.0001f;
        UnitRig.Run();
        Assert.True(unit.IsWithinActiveEnemyMeleeStanceBand(sword));
        Assert.True(sword.CanStartAiAttackFor(unit.anim));
        while (AI.TryReserveMeleeAttackLosCheck())
        {
        }
        float before = unit.nextMeleeAttackOpportunityTime;
        unit.UpdateMeleeAttackOpportunity();
        // The due time stays put when no check could be reserved, so the unit is still due on the
        // next frame; it moves on only once a check was granted.
        Assert.Equal(before, unit.nextMeleeAttackOpportunityTime);
        UnitRig.Run();
        unit.UpdateMeleeAttackOpportunity();
        Assert.True(unit.nextMeleeAttackOpportunityTime > before);
        Assert.NotNull(sword);
    }

    [Fact]
    public void AWalkIntoTheBandStopsPreciselyAndTheEarlierArrivalIsRememberedOnce()
    {
        var (unit, enemy, sword) = Duel();
        enemy.Transform.Position = new Vector3(0f, 0f, 3f); // out of the style's reach
        var agent = unit.pathAgent = unit.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        Assert.True(unit.EnsureMeleeAttackIntent(sword));
        float ordinary = agent.endReachedDistance;
        Assert.True(unit.walk(new Vector3(0f, 0f, 0.5f), false, false)); // not tactical: the ordinary arrival
        Assert.Equal(ordinary, agent.endReachedDistance);
        // With the enemy at 3 m the band is 1.1 to 1.45 m. This goal lies 1.2 m from the enemy and
        // the next one 1.3 m, both inside it, while the first goal, 2.5 m away, was not.
        Assert.True(unit.walk(new Vector3(0f, 0f, 1.8f), false, true));
        Assert.True(agent.endReachedDistance <= 0.02f + 1e-6f);
        Assert.Equal(ordinary, unit.originalMeleeArrivalDistance);
        Assert.True(unit.walk(new Vector3(0f, 0f, 1.7f), false, true));
        // The second precise walk finds the agent already at the tiny arrival distance. Saving
        // that as the original would lose the ordinary value for good.
        Assert.Equal(ordinary, unit.originalMeleeArrivalDistance);
        // A move away from the enemy while outside the band gets no precise arrival, so a short one is refused.
        Assert.False(unit.walk(unit.Transform.Position + new Vector3(0f, 0f, -0.1f), false, true));
    }

    [Fact]
    public void AUnitInsideItsBandsNearEdgeDoesNotSwingButBacksOutToTheBandAndRefusesToWalkNearer()
    {
        var (unit, enemy, sword) = Duel();
        unit.pathAgent = unit.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        Assert.True(unit.EnsureMeleeAttackIntent(sword));
        Assert.Equal(1.025f, unit.meleeAttackIntentBand.X, 3);
        Assert.True(unit.IsWithinActiveEnemyMeleeStanceBand(sword));
        // 0.95 m off the blade still reaches (its hits start at the root), but a swing begun nearer than the
        // band it stands in is carried into the enemy's body by what either moves during the wind-up.
        enemy.Transform.Position = new Vector3(0f, 0f, 0.95f);
        Assert.True(sword.IsAiMeleeStyleReachable(0, 0.95f));
        Assert.False(unit.IsWithinActiveEnemyMeleeStanceBand(sword));
        // A walk out to the band stops precisely; one nearer the enemy than the band's near edge is refused.
        Assert.True(unit.walk(new Vector3(0f, 0f, -0.15f), false, true));
        Assert.True(unit.pathAgent.endReachedDistance <= 0.02f + 1e-6f);
        Assert.False(unit.walk(new Vector3(0.3f, 0f, 0.3f), false, true));
        Assert.True(unit.walk(new Vector3(-0.5f, 0f, -0.3f), false, false));
    }

    [Fact]
    public void ASwingSlowsTheUnitOnceAndItGetsBackExactlyItsEarlierSpeed()
    {
        var (unit, _, _) = Duel();
        float speed = 3.1f;
        unit.SlowForMeleeSwing(ref speed);
        Assert.InRange(speed, 0.2f * unit.walkSpeedScale - 1e-4f, 0.35f * unit.walkSpeedScale + 1e-4f);
        float slowed = speed;
        unit.SlowForMeleeSwing(ref speed);
        Assert.Equal(slowed, speed);
        // The first call returns the saved 3.1 and forgets it, so the second has nothing to
        // restore and returns its own argument.
        Assert.Equal(3.1f, unit.SpeedAfterMeleeSwing(speed));
        Assert.Equal(slowed, unit.SpeedAfterMeleeSwing(slowed));
    }
}

public sealed class MeleeFriendlyCrowdTests
{
    private readonly PerceptionRig rig = new();

    [Fact]
    public void AUnitBehindAFriendAdjacentToTheEnemyStrikesThroughAndKeepsThatPermissionForOneSecond()
    {
        Time.TimeScale = 1f;
        // The three stand on one line, 0.9 m apart: the enemy at 1.8 m is within the sword's 2.2 m
        // range, with the friend squarely in between.
        var attacker = rig.Unit("Attacker", Vector3.Zero, AiEnums.Team.Team1, [AiEnums.Team.Team2]);
        rig.Unit("Friend", new Vector3(0f, 0f, 0.9f), AiEnums.Team.Team1, [AiEnums.Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 1.8f), AiEnums.Team.Team2, [AiEnums.Team.Team1], 180f).selfTarget!;
        var wc = attacker.SceneObject.AddComponent<WeaponController>();
        attacker.wc = wc;
        var o = new SceneObject("Sword");
        o.Transform.SetParent(attacker.Transform, false);
        var sword = o.AddComponent<Weapon>();
        sword.attackRange = 2.2f;
        sword.stanceRange = new Vector2(0.9f, 2f);
        o.AddComponent<MeleeWeapon>();
        wc.defaultWeapon = sword;
        sword.wc = wc;
        wc.ai = attacker;
        attacker.friend = new[] { AiEnums.Team.Team1 };
        attacker.activeEnemy = enemy;
        attacker.ab = AiEnums.AttackBehaviour.Aggresive;
        // Positions set on transforms reach the physics queries only after a sync, and the sight
        // line below depends on the friend's collider being in place.
        Physics.SyncTransforms();

        Assert.True(attacker.SightLineIsBlockedOnlyByFriendlyCombatants(enemy.target));
        attacker.nextMeleeAttackOpportunityTime = 0.0001f;
        rig.Wait(0.05f);
        sword.GetComponent<MeleeWeapon>()!.timer = -1f;
        // Ordinary sight of the enemy fails because of the friend, so the attack decision below
        // can only come from the permission to strike past friends.
        Assert.False(attacker.CanSeeCombatTarget(enemy, 3f, 220f));
        attacker.UpdateMeleeAttackOpportunity();
        Assert.Same(enemy, attacker.friendlyCrowdMeleeAttackTarget);
        Assert.Equal(Time.TimeSinceLevelLoad + 1f, attacker.friendlyCrowdMeleeAttackUntil, 4);
        // The frame stamp shows that the attack was decided in this very call, not during the
        // frames run by the wait.
        Assert.Equal(Time.FrameCount, attacker.lastAttackDecisionFrame);
    }
}
