using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

/// <summary>What lies in a shot's lane from the muzzle to the enemy.</summary>
public enum FireLaneResult
{
    Clear = 0,
    Blocked = 1,
    GlassObstruction = 2,
}

// The attack on a visible enemy: whether the weapon reaches, whether the lane is safe, and the shot request.
public sealed partial class AI
{
    private static readonly RaycastHit[] laneHits = new RaycastHit[32];

    /// <summary>The attack on the visible active enemy at <paramref name="distance"/>.</summary>
    public void TryAttackVisibleEnemy(float distance)
    {
        CountAttackDecision();
        attackIfInRange(distance);
    }

    /// <summary>Asks the weapon to attack when it reaches the enemy at <paramref name="currentDistance"/>; true when it accepted.</summary>
    public bool attackIfInRange(float currentDistance)
    {
        var held = weapon;
        if (!ReferenceEquals(held, extraRangeWeapon))
        {
            extraRangeWeapon = held;
            ResetExtraRange();
        }
        if (held == null || !held!.range)
        {
            // Blades come with melee combat.
            ReleaseAiRangedAttack();
            ResetExtraRange();
            return false;
        }
        float now = LevelTime;
        float dt = lastAttackRangeEvaluationTime < 0f || lastAttackRangeEvaluationTime > now ? 0f : now - lastAttackRangeEvaluationTime;
        lastAttackRangeEvaluationTime = now;
        float a = held.attackRange;
        if (a <= 0f)
        {
            ReleaseAiRangedAttack();
            ResetExtraRange();
            return false;
        }
        bool longRange = held.attackRange > BaselineAcquisitionRange;
        if (!longRange)
        {
            a *= wb switch
            {
                AiEnums.WalkBehaviour.Stationary => 1.2f,
                AiEnums.WalkBehaviour.Guarding => 1.1f,
                _ => 1f,
            };
        }
        float ws = Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held);
        float e = ClampAiFirearmRange(held, a);
        float cap = longRange ? 0f : MathF.Max(0f, MaximumAiRangedRange * ws - e);
        if (extra_range > cap)
        {
            extra_range = cap;
        }
        bool extraAllowed = held.allowExtraRange && cap > 0f && currentDistance < MaximumAiRangedRange * ws;
        if (!extraAllowed && extra_range > 0f)
        {
            ResetExtraRange();
        }
        float attempted = ClampAiFirearmRange(held, e + (extraAllowed ? extra_range : 0f));
        if (currentDistance < attempted)
        {
            if (!useWeaponAi())
            {
                ResetExtraRange();
                return false;
            }
            if (activeEnemy is { } enemy && IsValidEnemyTarget(enemy) && now >= nextTargetedThreatNoticeTime)
            {
                nextTargetedThreatNoticeTime = now + 0.7f;
                ThreatNoticesSent++;
            }
            return true;
        }
        ReleaseAiRangedAttack();
        if (!extraAllowed)
        {
            ResetExtraRange();
            return false;
        }
        float goal = MathF.Min(cap, MathF.Max(0f, currentDistance - e + 0.01f * ws));
        float rate = ws * (wb == AiEnums.WalkBehaviour.Moving ? 50f : 100f);
        extra_range = MathF.Min(goal, extra_range + MathF.Min(dt, 2f) * ExtraRangeReferenceTimeScale * rate);
        return false;
    }

    /// <summary>Times an attacked enemy was told of the attack (at most once per 0.7 s per attacker).</summary>
    internal int ThreatNoticesSent { get; private set; }

    /// <summary>A firearm's range clamped to the absolute reach (times the weapon's world scale); other weapons unchanged.</summary>
    public static float ClampAiFirearmRange(Weapon? held, float range) =>
        held is { range: true } ? MathF.Min(range, MaximumAiRangedRange * Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held)) : range;

    /// <summary>Forgets the extra range.</summary>
    public void ResetExtraRange()
    {
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
    }

    // The request to the weapon's attack component, after the aim and the fire lane were checked.
    private bool useWeaponAi()
    {
        var held = weapon;
        var attack = held != null ? held!.GetComponent<RequestAttackAi>() : null;
        if (attack is null || activeEnemy is null)
        {
            return false;
        }
        if (attack.ShouldValidateAiFireSafety(anim) && IsActualMuzzleFireLaneSafe(held!, activeEnemy) != FireLaneResult.Clear)
        {
            return false;
        }
        RequestWeaponAttackAi(attack);
        return true;
    }

    /// <summary>Asks the weapon's attack component to attack with the unit's animator.</summary>
    public void RequestWeaponAttackAi(RequestAttackAi attack)
    {
        if (attack.CanStartAiAttack(anim) || attack is RaycastWeapon)
        {
            attack.RequestAttackAI(anim);
        }
    }

    /// <summary>
    /// The lane from the weapon's muzzle to <paramref name="target"/>: Blocked by a friend, the ground or any solid
    /// object before the target; GlassObstruction when glass is nearer than any blocker (a rifle may shoot through);
    /// Clear when the first solid thing met belongs to an enemy.
    /// </summary>
    public FireLaneResult IsActualMuzzleFireLaneSafe(Weapon held, TargetPoint target)
    {
        if (target.target == null)
        {
            return FireLaneResult.Blocked;
        }
        var muzzle = held.useAimIK != null ? held.useAimIK!.Position : Transform.Position;
        var aim = target.target!.Position;
        var d = aim - muzzle;
        float length = d.Length();
        if (length < 1e-4f)
        {
            return FireLaneResult.Clear;
        }
        d /= length;
        int n = Physics.RaycastNonAlloc(muzzle, d, laneHits, length + 0.5f, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        float glassAt = float.PositiveInfinity;
        var result = FireLaneResult.Clear;
        var own = Transform.Root;
        var targetRoot = target.target.Root;
        for (int i = 0; i < n; i++)
        {
            var h = laneHits[i];
            var t = h.Collider!.Transform;
            var root = t.Root;
            if (ReferenceEquals(root, own) || h.Distance >= nearest)
            {
                continue;
            }
            if (t.SceneObject.GetComponent<ObjMaterial>() is { ObjMat: MaterialBase.MaterialName.Glass, stopsProjectiles: false })
            {
                glassAt = MathF.Min(glassAt, h.Distance);
                continue;
            }
            nearest = h.Distance;
            if (ReferenceEquals(root, targetRoot))
            {
                result = FireLaneResult.Clear;
            }
            else if (root.SceneObject.GetComponent<TargetPoint>() is { } other && other.team != AiEnums.Team.None && !AiEnums.isFriendly(other.team, friend) && other.IsActiveAndEnabled)
            {
                // Another enemy in the lane: a rifle may hit it as well.
                result = FireLaneResult.Clear;
            }
            else
            {
                result = FireLaneResult.Blocked;
            }
        }
        if (glassAt < nearest)
        {
            return held.GetAiWeaponRole() == AiWeaponRole.BowOrThrown ? FireLaneResult.Blocked : FireLaneResult.GlassObstruction;
        }
        return result;
    }

    /// <summary>The enemy a queued shot is for: the active enemy while the weapon is the unit's and the unit may go on attacking.</summary>
    public static TargetPoint? GetDeferredRangedShotTarget(AI? unit, Weapon? held)
    {
        if (unit == null || held == null || !ReferenceEquals(unit!.weapon, held) || !unit.CanKeepAttacking())
        {
            return null;
        }
        return unit.activeEnemy;
    }

    /// <summary>Whether a queued shot may still be fired from the composed pose: same enemy, unit able to attack, lane clear.</summary>
    public static bool CanCommitDeferredRangedShot(AI? unit, Weapon? held, TargetPoint? target)
    {
        if (GameState.isEditing || Time.TimeScale <= 0f || unit == null || held == null || held!.isPlayer || target is null)
        {
            return false;
        }
        if (!ReferenceEquals(unit!.activeEnemy, target) || !unit.CanKeepAttacking())
        {
            return false;
        }
        var lane = unit.IsActualMuzzleFireLaneSafe(held, target);
        return lane == FireLaneResult.Clear || (lane == FireLaneResult.GlassObstruction && held.GetAiWeaponRole() != AiWeaponRole.BowOrThrown);
    }

    /// <summary>Whether held automatic fire of <paramref name="held"/> may go on: its unit still attacks a visible enemy.</summary>
    public static bool CanContinueHeldAiAutomaticAttack(Weapon? held)
    {
        var unit = held != null && held!.wc != null ? held.wc!.ai : null;
        return unit != null && ReferenceEquals(unit!.weapon, held) && unit.CanKeepAttacking() && unit.activeEnemyVisible;
    }

    private bool CanKeepAttacking() =>
        !died && IsActiveAndEnabled && (health == null || !health!.isDead()) && activeEnemy is not null && IsValidEnemyTarget(activeEnemy);
}
