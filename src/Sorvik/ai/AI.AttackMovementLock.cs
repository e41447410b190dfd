using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The movement side of ranged attacking: a unit whose weapon and doctrine call for a planted stance holds its
// navigation still while an attack runs and for the weapon's recovery after it, never longer than 7 s; the
// resets other code calls on a weapon or target change; the melee distance measures and the enemy health cache.
public sealed partial class AI
{
    /// <summary>Attacks with this weapon are fired from a planted stance.</summary>
    public bool UsesStationaryAttackDoctrine(Weapon? currentWeapon)
    {
        if (currentWeapon is null || !currentWeapon)
        {
            return false;
        }
        if (currentWeapon.GetAiAttackMovementMode() == AiAttackMovementMode.Stationary)
        {
            return true;
        }
        float threshold = currentWeapon.GetAiWeaponRole() is AiWeaponRole.Flame or AiWeaponRole.MobileClose ? 0.72f : 0.54f;
        return threshold <= GetAiDoctrinePlantPreference(currentWeapon) + aiBehaviorVariance;
    }

    /// <summary>The lock's state machine: each frame while locked or suppressed, and right after the unit used its weapon.</summary>
    public void UpdateAiAttackMovementLock()
    {
        if (pursuitTraversalNavigationCaptured)
        {
            return;
        }
        var current = weapon;
        if (!ReferenceEquals(current, aiAttackMovementWeapon))
        {
            ReleaseAiAttackMovementLock(true);
            aiAttackMovementWeapon = current;
            aiAttackLockSuppressedUntilIdle = false;
            ResetLowConfidenceFireDecision();
            ResetGlassObstructionFireDecision();
            ResetBlockedFireRepositionRequest();
            if (closeMeleeHitEscapeActive)
            {
                ClearCloseMeleeHitEscape();
                CancelTacticalPath();
            }
        }
        if (current is null || !current || !current.range || wb == AiEnums.WalkBehaviour.Stationary || !UsesStationaryAttackDoctrine(current))
        {
            ReleaseAiAttackMovementLock(true);
            aiAttackLockSuppressedUntilIdle = false;
            return;
        }
        float now = LevelTime;
        bool busy = current.GetAiAttackHandler() is { } handler && handler.IsAiAttackInProgress(anim);
        if (closeMeleeEmergencyMovementActive || (aiAttackMovementLocked && now >= aiAttackHardUnlockTime))
        {
            ReleaseAiAttackMovementLock(true);
            aiAttackLockSuppressedUntilIdle = busy;
            return;
        }
        if (aiAttackLockSuppressedUntilIdle)
        {
            if (busy)
            {
                return;
            }
            aiAttackLockSuppressedUntilIdle = false;
        }
        if (busy)
        {
            aiAttackRecoveryUntil = now + Math.Clamp(current.aiAttackRecoverySeconds, 0f, MaxAiStationaryAttackLockSeconds);
            if (!aiAttackMovementLocked)
            {
                aiAttackMovementLocked = true;
                aiAttackHardUnlockTime = now + MaxAiStationaryAttackLockSeconds;
                if (Movement is { } m)
                {
                    navCouldMoveBeforeAiAttackLock = m.canMove;
                    navStateCapturedForAiAttackLock = true;
                    m.canMove = false;
                }
            }
        }
        else if (aiAttackMovementLocked && now >= aiAttackRecoveryUntil)
        {
            ReleaseAiAttackMovementLock(true);
        }
        if (aiAttackMovementLocked)
        {
            if (Movement is { } m && m.enabled)
            {
                m.canMove = false;
            }
            SetMovementAnimationIdle();
        }
    }

    /// <summary>Ends the lock; with <paramref name="restoreNavigation"/> the movement gets back the can-move flag it had before.</summary>
    public void ReleaseAiAttackMovementLock(bool restoreNavigation)
    {
        if (restoreNavigation && aiAttackMovementLocked && navStateCapturedForAiAttackLock && !globallySuspended && !pursuitTraversalNavigationCaptured
            && Movement is { } m)
        {
            m.canMove = navCouldMoveBeforeAiAttackLock;
        }
        aiAttackMovementLocked = false;
        navStateCapturedForAiAttackLock = false;
        aiAttackRecoveryUntil = -1f;
        aiAttackHardUnlockTime = -1f;
    }

    /// <summary>Ends the lock (restoring navigation), binds the lock state to the current weapon and clears the suppression.</summary>
    public void ResetAiAttackMovementState()
    {
        ReleaseAiAttackMovementLock(true);
        aiAttackMovementWeapon = weapon;
        aiAttackLockSuppressedUntilIdle = false;
    }

    private void ResetAttackMovementState() => ResetAiAttackMovementState();

    /// <summary>Forgets the low-confidence aim memory.</summary>
    public void ResetLowConfidenceFireDecision()
    {
        lowConfidenceAimTarget = null;
        lowConfidenceAimWeapon = null;
        lowConfidenceAimSince = -1f;
        nextLowConfidencePotShotTime = -1f;
    }

    /// <summary>Forgets the glass-obstruction memory.</summary>
    public void ResetGlassObstructionFireDecision()
    {
        glassObstructionTarget = null;
        glassObstructionWeapon = null;
        glassObstructionAttempts = 0;
        nextGlassObstructionShotTime = -1f;
    }

    /// <summary>
    /// Cancels a tactical move: the pending search and its sample request are dropped, a queued tactical path is
    /// stopped, and the tactical destination is forgotten.
    /// </summary>
    public void CancelTacticalPath()
    {
        tacticalNavigationPending = false;
        CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
        if (tacticalPathQueued && pathAgent is not null && pathAgent)
        {
            Sorvik.Navigation.NavigationQueue.Stop(pathAgent);
        }
        tacticalPathQueued = false;
        ForgetTacticalDestination();
    }

    // Stops the walk under way (a close-melee stand).
    private void StopNavigation()
    {
        if (pathAgent is not null && pathAgent)
        {
            Sorvik.Navigation.NavigationQueue.Stop(pathAgent);
        }
        tacticalPathQueued = false;
    }

    // ---- Distances ----

    /// <summary>The melee distance from a position: straight to the target point, or from the enemy's root less the radius adjustment.</summary>
    public static float GetMeleeAttackDistanceFromPosition(Vector3 attackerPosition, Vector3 enemyRootPosition, Vector3 enemyTargetPosition, float radiusAdjustment)
    {
        if (radiusAdjustment <= 0.0001f)
        {
            return Vector3.Distance(attackerPosition, enemyTargetPosition);
        }
        float h = MathF.Max(0f, HorizontalDistance(attackerPosition, enemyRootPosition) - radiusAdjustment);
        float dy = enemyRootPosition.Y - attackerPosition.Y;
        return MathF.Sqrt(h * h + dy * dy);
    }

    /// <summary>The sample lies inside the coarse melee gate.</summary>
    public static bool IsMeleeSampleInsideCoarseGate(Vector3 samplePosition, Vector3 enemyRootPosition, Vector3 enemyTargetPosition, float radiusAdjustment, float coarseRange) =>
        GetMeleeAttackDistanceFromPosition(samplePosition, enemyRootPosition, enemyTargetPosition, radiusAdjustment) < coarseRange;

    private float ActiveEnemyRadiusAdjustment => GetActiveEnemyRadiusAdjustment(wc != null ? wc!.GetWeapon() : null);

    /// <summary>
    /// How much of a scaled-up enemy's body radius a melee reach with <paramref name="weapon"/> must not count: the
    /// share of the enemy's capsule radius beyond what the weapon's world scale covers. 0 without an enemy health, for
    /// an enemy no larger than the weapon's scale, or one without a walking capsule (only a player pawn has one).
    /// </summary>
    public float GetActiveEnemyRadiusAdjustment(Weapon? weapon)
    {
        var enemyHealth = GetCachedActiveEnemyHealth();
        if (enemyHealth is null || !enemyHealth)
        {
            return 0f;
        }
        float actorScale = MathF.Max(BattleScaleCheats.GetActorScale(enemyHealth), 0.0001f);
        float weaponScale = BattleScaleCheats.GetWeaponWorldScale(weapon);
        if (actorScale <= weaponScale + 0.0001f
            || enemyHealth.SceneObject.GetComponent<Sorvik.Engine.Physics.CharacterMovement>() is not { } movement || !movement
            || movement.ResolveCapsule() is not { } capsule || !capsule)
        {
            return 0f;
        }
        var scale = Vector3.Abs(capsule.Transform.LossyScale);
        float across = capsule.Direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float radius = capsule.Radius * across;
        return MathF.Max(0f, radius - weaponScale * radius / actorScale);
    }

    /// <summary>Horizontal distance to the active enemy's root less its radius; infinity without an enemy.</summary>
    public float GetActiveEnemyMeleeHorizontalDistance(Weapon? currentWeapon) =>
        activeEnemy is { } e && e ? MathF.Max(0f, HorizontalDistance(Transform.Position, e.Transform.Position) - ActiveEnemyRadiusAdjustment) : float.PositiveInfinity;

    /// <summary>The horizontal melee distance at normal scale, for a melee weapon with an enemy.</summary>
    public bool TryGetActiveEnemyAuthoredMeleeDistance(Weapon? currentWeapon, out float authoredDistance)
    {
        authoredDistance = float.PositiveInfinity;
        if (currentWeapon is null || !currentWeapon || currentWeapon.range || activeEnemy is null || !activeEnemy)
        {
            return false;
        }
        authoredDistance = GetActiveEnemyMeleeHorizontalDistance(currentWeapon) / MathF.Max(BattleScaleCheats.GetWeaponWorldScale(currentWeapon), 0.0001f);
        return float.IsFinite(authoredDistance);
    }

    /// <summary>The distance the weapon attacks the active enemy from: the melee distance for a blade, else straight to its target point.</summary>
    public float GetActiveEnemyAttackDistance(Weapon? currentWeapon)
    {
        var e = activeEnemy;
        if (e is null || !e || e.target is null || !e.target)
        {
            return float.PositiveInfinity;
        }
        if (currentWeapon is not null && currentWeapon && !currentWeapon.range)
        {
            return GetMeleeAttackDistanceFromPosition(Transform.Position, e.Transform.Position, e.target.Position, ActiveEnemyRadiusAdjustment);
        }
        return Vector3.Distance(Transform.Position, e.target.Position);
    }

    /// <summary>The weapon's attack range at its world scale, raised to its farthest calibrated style reach; 0 without a weapon.</summary>
    public float GetActiveEnemyMeleeCoarseAttackRange(Weapon? currentWeapon)
    {
        if (currentWeapon is null || !currentWeapon)
        {
            return 0f;
        }
        float s = BattleScaleCheats.GetWeaponWorldScale(currentWeapon);
        float range = currentWeapon.attackRange * s;
        float r = currentWeapon.UsesCalibratedAiMeleeReach() ? currentWeapon.GetFarthestAiMeleeStyleReach() : 0f;
        return r > 0f ? MathF.Max(range, r * s) : range;
    }

    /// <summary>The active enemy's health component (on its target point or a parent), looked up once per enemy.</summary>
    public Health? GetCachedActiveEnemyHealth()
    {
        var e = activeEnemy;
        if (e is null || !e)
        {
            InvalidateActiveEnemyHealthCache();
            return null;
        }
        if (ReferenceEquals(activeEnemyHealthTarget, e))
        {
            return activeEnemyHealth;
        }
        activeEnemyHealthTarget = e;
        activeEnemyHealth = e.GetComponent<Health>() ?? e.GetComponentInParent<Health>();
        return activeEnemyHealth;
    }

    /// <summary>Forgets the cached enemy health.</summary>
    public void InvalidateActiveEnemyHealthCache()
    {
        activeEnemyHealthTarget = null;
        activeEnemyHealth = null;
    }
}
