/*
 * Checks how an AI unit moves and holds still in a fight: keeping its distance, giving up an enemy
 * it has no way to, judging detours and standing still while it attacks. Most tests build two
 * opposed units with Pair, set the unit's fields by hand, call a decision method directly and read
 * the fields it leaves behind. Time comes from the rig's Frame and Wait, or is passed in as a
 * number. The attack-lock tests also arm the unit through LockableRifle, whose HeldTrigger says
 * when an attack runs, and call UpdateAiAttackMovementLock after each change.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

/// <summary>A hit-scan gun whose attack is in progress while <see cref="busy"/> is set.</summary>
public sealed class HeldTrigger : RaycastWeapon
{
    /// <summary>
    /// Nothing here clears it, so an attack lasts exactly as long as the test wants.
    /// </summary>
    public bool busy;

    public override bool IsAiAttackInProgress(Animator? animator) => busy;
}

public sealed class TacticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's units.
    /// </summary>
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Distance over the ground: height is dropped, so a difference in Y neither adds to nor hides
    /// a gap.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Puts the unit at the origin and a hostile enemy gap metres along +Z, and makes that enemy
    /// the active one. The frame has to run before the enemy is set, and the closing check stops a
    /// test early if the enemy would not count as a valid target.
    /// </summary>
    private (AI Unit, AI Enemy) Pair(float gap, bool enemyRanged = true)
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, gap), Team.Team2, [Team.Team1], 180f, ranged: enemyRanged);
        // The first frame starts both units (they take up their weapons).
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        Assert.True(unit.IsValidEnemyTarget(unit.activeEnemy));
        return (unit, enemy);
    }

    [Fact]
    public void AnExplosiveUnitTooCloseNeverTakesAPointNearerThanItsSafeDistance()
    {
        DecisionRig.Battle();
        var (unit, enemy) = Pair(6f);
        var rpg = unit.wc!.overrideWeapon!;
        rpg.name = "$$rpg_7";
        rpg.attackRange = 55f;
        rpg.stanceRange = new Vector2(25f, 50f);
        unit.wb = WalkBehaviour.Guarding;
        // Comes out equal to the lower end of stanceRange set above, 25 m, although the enemy
        // stands only 6 m away.
        float safe = AI.GetExplosiveMinimumSafeDistance(rpg);
        Assert.Equal(25f, safe);
        int points = 0;
        for (int i = 0; i < 40; i++)
        {
            // Clearing the hold and the remembered destination enemy makes each of the 40 rounds
            // ask for a point afresh.
            unit.tacticalHoldUntil = -1f;
            unit.tacticalDestinationEnemy = null;
            rig.Frame();
            if (unit.GetKeepDistancePoint(true) is Vector3 p)
            {
                points++;
                // The bound is the larger of 25 and 6.25, so 25 m here, less a millimetre for
                // float rounding.
                Assert.True(Flat(p, enemy.Transform.Position) >= MathF.Max(safe, 6f + 0.25f) - 0.001f, p.ToString());
            }
        }
        // Without this the test would also pass if every call had returned null.
        Assert.True(points > 0);
    }

    [Theory]
    [InlineData(0f, 1.1f)]
    [InlineData(1f, 0.65f)]
    public void ARangedUnitWithAMeleeAttackerInReachHoldsInsteadOfWalking(float training, float hold)
    {
        var (unit, _) = Pair(1.5f, enemyRanged: false);
        unit.aiTrainingLevel = training;
        // Marks the evasion of this attacker as already used up, which leaves holding as the
        // answer. The hold shrinks with training: 1.1 s at 0 and 0.65 s at 1.
        unit.closeMeleeApproachEvadeTarget = unit.activeEnemy;
        unit.closeMeleeApproachEvadeSpent = true;
        float now = Time.TimeSinceLevelLoad;
        Assert.Null(unit.GetKeepDistancePoint(true));
        Assert.Equal(now + hold, unit.tacticalHoldUntil, 4);
    }

    [Theory]
    [InlineData(-0.08f, 6f)]
    [InlineData(0.08f, 10f)]
    public void AUnitWithNoWayGivesUpAfterItsPatienceThenSoonerTheNextTime(float variance, float patience)
    {
        var (unit, _) = Pair(30f);
        unit.aiBehaviorVariance = variance;
        Assert.Equal(patience, unit.GetRangedNoWayPatience(), 3);
        // Read again because the check above only compares three decimals, while the times below
        // sit within 0.05 s of the deadline.
        patience = unit.GetRangedNoWayPatience();
        float t0 = 100f;
        // The first call only starts the spell. With a patience of 6 s it runs from 100: calls at
        // 101 to 105 and at 105.95 change nothing, and the one at 106.001 gives up.
        Assert.False(unit.AnswerNoWay(t0));
        // The decision tick asks about every second; a gap of more than 8 s would start the spell afresh.
        for (float t = t0 + 1f; t < t0 + patience - 0.05f; t += 1f)
        {
            unit.AnswerNoWay(t);
        }
        unit.AnswerNoWay(t0 + patience - 0.05f);
        Assert.Equal(0, unit.rangedGivenUpCount);
        unit.AnswerNoWay(t0 + patience + 0.001f);
        Assert.Equal(1, unit.rangedGivenUpCount);
        Assert.Same(unit.activeEnemy, unit.rangedGiveUpTarget);
        // One give-up is enough to replace the variance-based patience with the shorter fixed one.
        Assert.Equal(AI.RangedNoWayPatienceAgain, unit.GetRangedNoWayPatience());
        // The second spell needs its own opening call. For a patience of 6 s it starts at 107, is
        // still open at 109.45 and ends in a second give-up by 109.501.
        float t1 = t0 + patience + 1f;
        unit.AnswerNoWay(t1);
        unit.AnswerNoWay(t1 + 2.45f);
        Assert.Equal(1, unit.rangedGivenUpCount);
        unit.AnswerNoWay(t1 + 2.501f);
        Assert.Equal(2, unit.rangedGivenUpCount);
    }

    [Fact]
    public void APathEightyMetresLongerThanTheStraightLineIsNotALongWayRoundButAnyLongerOneIs()
    {
        var enemy = new Vector3(10f, 0f, 0f);
        List<Vector3> Path(float extra)
        {
            // Two legs over a bend: first to last is 10 m straight, the walk 10 + extra.
            float half = (10f + extra) * 0.5f;
            // Each leg is the hypotenuse over a 5 m base, hence the 25. With 80 m extra a leg is
            // 45 m and the bend lies about 44.7 m to the side.
            float h = MathF.Sqrt(half * half - 25f);
            return [Vector3.Zero, new Vector3(5f, 0f, h), new Vector3(10f, 0f, 0f)];
        }
        // The two calls probe just either side of 80 m, because the square root makes a path of
        // exactly 80 m extra unreliable in floats.
        Assert.False(AI.IsLongWayRound(Path(80f - 0.01f), enemy, 45f, false, 1f));
        Assert.True(AI.IsLongWayRound(Path(80.05f), enemy, 45f, false, 1f));
        // A walk that ends farther from the enemy than the range and its start leads away: not a detour to it.
        Assert.False(AI.IsLongWayRound(Path(120f), new Vector3(-60f, 0f, 0f), 45f, false, 1f));
        // Across the same ground only counts for paths that change ground when asked.
        Assert.False(AI.IsLongWayRound(Path(120f), enemy, 45f, true, 1f));
    }

    [Fact]
    public void AThirdGiveUpUses120SecondsAndOverwritesTheOldestEntry()
    {
        var (unit, enemy) = Pair(30f);
        unit.aiBehaviorVariance = 0f;
        float now = Time.TimeSinceLevelLoad;
        // Each give-up adds 40 s to the length of the last: 40, 80, then 120. Only two entries are
        // kept, so the third replaces the first while the count goes on to 3.
        unit.GiveUpOutOfReachTarget(now);
        unit.GiveUpOutOfReachTarget(now);
        Assert.Equal([now + 40f, now + 80f], unit.rangedGivenUpUntil);
        unit.GiveUpOutOfReachTarget(now);
        Assert.Equal([now + 120f, now + 80f], unit.rangedGivenUpUntil);
        Assert.Equal(3, unit.rangedGivenUpCount);

        var at = enemy.Transform.Position;
        // This unit was never given up itself; it is covered because it stands close to the one
        // that was. Exactly 5 m over the ground still counts, while 5.1 m, or 2.6 m of height,
        // does not.
        var other = rig.Unit("Other", at + new Vector3(5f, 0f, 0f), Team.Team2, [Team.Team1]);
        Assert.True(unit.IsGivenUpAsOutOfReach(other.selfTarget));
        other.Transform.Position = at + new Vector3(0f, 2.6f, 0f);
        Assert.False(unit.IsGivenUpAsOutOfReach(other.selfTarget));
        other.Transform.Position = at + new Vector3(5.1f, 0f, 0f);
        Assert.False(unit.IsGivenUpAsOutOfReach(other.selfTarget));
    }

    /// <summary>
    /// Arms the unit with a new stationary rifle whose trigger starts idle. Every call builds
    /// another weapon and replaces overrideWeapon, so a second call amounts to a weapon switch.
    /// </summary>
    private static (Weapon Weapon, HeldTrigger Trigger) LockableRifle(AI unit)
    {
        var o = new SceneObject("Stationary rifle");
        var w = o.AddComponent<Weapon>();
        w.name = "$$test_rifle";
        w.range = true;
        w.attackRange = 45f;
        w.aiAttackMovementMode = AiAttackMovementMode.Stationary;
        // The waits in the lock tests are chosen around this value: 0.2 s falls inside the
        // recovery, 0.35 s and 0.5 s fall beyond it.
        w.aiAttackRecoverySeconds = 0.3f;
        var trigger = o.AddComponent<HeldTrigger>();
        unit.wc!.overrideWeapon = w;
        return (w, trigger);
    }

    [Fact]
    public void AStationaryRiflemanStaysPutThroughItsAttackAndRecoveryAndIsFreedAtSevenSeconds()
    {
        var (unit, _) = Pair(30f);
        unit.wb = WalkBehaviour.Moving;
        var (_, trigger) = LockableRifle(unit);
        trigger.busy = true;
        unit.UpdateAiAttackMovementLock();
        Assert.True(unit.aiAttackMovementLocked);
        // A locked unit refuses the order itself, so callers see false rather than a walk that
        // never starts.
        Assert.False(unit.walk(new Vector3(5f, 0f, 0f), false, false));
        rig.Wait(1f);
        unit.UpdateAiAttackMovementLock();
        trigger.busy = false;
        // No time has passed since the last busy update, so only the recovery can be holding the
        // lock now.
        unit.UpdateAiAttackMovementLock();
        Assert.True(unit.aiAttackMovementLocked);
        rig.Wait(0.2f);
        unit.UpdateAiAttackMovementLock();
        Assert.True(unit.aiAttackMovementLocked);
        // Brings the time since the attack to 0.35 s, past the 0.3 s recovery.
        rig.Wait(0.15f);
        unit.UpdateAiAttackMovementLock();
        Assert.False(unit.aiAttackMovementLocked);

        // An attack that runs on is cut off at 7 s and cannot lock again until it ends.
        trigger.busy = true;
        unit.UpdateAiAttackMovementLock();
        // 70 steps of 0.1 s make up the 7 s limit, with the lock updated at every step as the
        // attack runs on.
        for (int i = 0; i < 70; i++)
        {
            rig.Wait(0.1f);
            unit.UpdateAiAttackMovementLock();
        }
        Assert.False(unit.aiAttackMovementLocked);
        Assert.True(unit.aiAttackLockSuppressedUntilIdle);
        // Suppression ends only when an update sees the weapon idle; after that a new attack may
        // lock again.
        trigger.busy = false;
        unit.UpdateAiAttackMovementLock();
        Assert.False(unit.aiAttackLockSuppressedUntilIdle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLockGivesTheAgentBackTheCanMoveItHadBefore(bool couldMove)
    {
        var (unit, _) = Pair(30f);
        var agent = unit.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        unit.pathAgent = agent;
        // Must be set before the lock is taken, since that is the value to be restored. The false
        // case catches a release that simply switches movement on.
        agent.canMove = couldMove;
        var (_, trigger) = LockableRifle(unit);
        trigger.busy = true;
        unit.UpdateAiAttackMovementLock();
        Assert.True(unit.aiAttackMovementLocked);
        Assert.False(agent.canMove);
        trigger.busy = false;
        rig.Wait(0.5f);
        unit.UpdateAiAttackMovementLock();
        Assert.False(unit.aiAttackMovementLocked);
        Assert.Equal(couldMove, agent.canMove);
    }

    [Fact]
    public void SwitchingWeaponsFreesALockedUnitAtOnce()
    {
        var (unit, _) = Pair(30f);
        var (_, trigger) = LockableRifle(unit);
        trigger.busy = true;
        unit.UpdateAiAttackMovementLock();
        Assert.True(unit.aiAttackMovementLocked);
        // Serves as a marker: finding it cleared shows that the switch dropped the old weapon's
        // aiming state too.
        unit.lowConfidenceAimTarget = unit.activeEnemy;
        // The new trigger is idle and no time passes, so neither a fresh attack nor an elapsed
        // recovery can explain the outcome.
        LockableRifle(unit);
        unit.UpdateAiAttackMovementLock();
        Assert.Null(unit.lowConfidenceAimTarget);
        // The new weapon's own attack may lock again; the old lock is gone.
        Assert.False(unit.aiAttackMovementLocked);
    }

    [Fact]
    public void PlantPreferencePlusVarianceGivesARifleButNotAFlameWeaponTheStationaryDoctrine()
    {
        var (unit, _) = Pair(30f);
        unit.aiCharacterEra = 0f;
        var rifle = new SceneObject("rifle").AddComponent<Weapon>();
        rifle.name = "$$test_carbine";
        rifle.range = true;
        rifle.attackRange = 40f;
        var gun = rifle.SceneObject.AddComponent<RaycastWeapon>();
        gun.automatic = true;
        Assert.Equal((AiWeaponRole.Rifle, AiAttackMovementMode.Mobile), (rifle.GetAiWeaponRole(), rifle.GetAiAttackMovementMode()));
        // Picks the variance that brings the sum to 0.55 whatever the preference is; a preference
        // of 0.4 would give 0.15. The rifle's own mode is Mobile, so the stationary answer comes
        // from this sum.
        unit.aiBehaviorVariance = 0.55f - unit.GetAiDoctrinePlantPreference(rifle);
        Assert.True(unit.UsesStationaryAttackDoctrine(rifle));

        var flame = new SceneObject("flame").AddComponent<Weapon>();
        flame.name = "$$flamethrower";
        flame.range = true;
        flame.SceneObject.AddComponent<OnOffWeapon>();
        Assert.Equal(AiWeaponRole.Flame, flame.GetAiWeaponRole());
        // The same sum of 0.55 is set up for the flame weapon, so the refusal is due to the weapon
        // and not to a lower score.
        unit.aiBehaviorVariance = 0.55f - unit.GetAiDoctrinePlantPreference(flame);
        Assert.False(unit.UsesStationaryAttackDoctrine(flame));
    }
}
