using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// Enemy knowledge: the one valid-enemy test, the active enemy and how it is set, seen, cleared and forgotten,
// damage memory, and the moves into investigating, fleeing and searching.
public sealed partial class AI
{
    private float Training => aiTrainingLevel < 0f ? 0f : MathF.Min(aiTrainingLevel, 1f);

    /// <summary>True when the active enemy passes <see cref="IsValidEnemyTarget"/>.</summary>
    public bool hasEnemy => IsValidEnemyTarget(activeEnemy);

    /// <summary>When the active enemy was last seen (level time); writing also re-arms the lost-enemy check.</summary>
    public float timeEnemyLastSeen
    {
        get => _timeEnemyLastSeen;
        set
        {
            _timeEnemyLastSeen = value;
            checkedForLostEnemy = false;
        }
    }

    /// <summary>The unit's own transform, looked up once.</summary>
    public Transform GetValidationOwnerTransform() => cachedValidationOwnerTransform ??= Transform;

    /// <summary>
    /// Whether this unit may fight the candidate: it exists and is not hidden from AI, it is live with a live
    /// target object, it is not this unit, and its team is hated (or it is the defensive retaliation target).
    /// Health is not looked at.
    /// </summary>
    public bool IsValidEnemyTarget(TargetPoint? candidate)
    {
        if (candidate is null || !candidate || CheatSettings.IsInvisible(candidate))
        {
            return false;
        }
        // PERF: the team first (a field of the handle already read): a search meets allies as often as enemies,
        // and refusing them here spares the reads of their target's object and hierarchy. The tests only
        // read, so their order changes no answer.
        if (!_hate.Contains(candidate.team) && !ReferenceEquals(candidate, defensiveRetaliationTarget))
        {
            return false;
        }
        if (!candidate.IsActiveAndEnabled || candidate.target is null || !candidate.target)
        {
            return false;
        }
        var targetObject = candidate.GetTargetObjectForValidation();
        if (targetObject is null || !targetObject || !targetObject.ActiveInHierarchy)
        {
            return false;
        }
        return !ReferenceEquals(candidate, selfTarget) && !ReferenceEquals(candidate.target.Root, GetValidationOwnerTransform().Root);
    }

    /// <summary>Makes <paramref name="enemy"/> the active enemy learned through <paramref name="knowledgeSource"/>, without a sight.</summary>
    public void SetActiveEnemy(TargetPoint? enemy, EnemyKnowledgeSource knowledgeSource) => SetActiveEnemy(enemy, knowledgeSource, default);

    /// <summary>
    /// Makes <paramref name="enemy"/> the active enemy. A new enemy restarts the commit window and reassessment
    /// time and drops everything tied to the old one; the same enemy keeps them. Either way the unit is Engaged
    /// with the new source and its reaction delay; Visual remembers <paramref name="visibleSight"/>. A hidden enemy
    /// is never taken.
    /// </summary>
    public void SetActiveEnemy(TargetPoint? enemy, EnemyKnowledgeSource knowledgeSource, PerceptionSightResult visibleSight)
    {
        if (enemy is not null && CheatSettings.IsInvisible(enemy))
        {
            if (ReferenceEquals(enemy, activeEnemy))
            {
                ClearActiveEnemy();
            }
            return;
        }
        float now = LevelTime;
        if (!ReferenceEquals(enemy, activeEnemy))
        {
            SwitchActiveEnemy(enemy, now);
        }
        else
        {
            activeEnemy = enemy;
        }
        observedMotionTarget = null;
        observedTargetVelocity = Vector3.Zero;
        previousObservedTargetTime = -1f;
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
        activeEnemyKnowledgeSource = knowledgeSource;
        combatState = AiCombatState.Engaged;
        ArmFireReaction(knowledgeSource);
        activeEnemyHasLegitimateKnowledge = false;
        legitimateEnemyLastKnownPosition = Vector3.Zero;
        legitimateEnemyLastKnownRootPosition = Vector3.Zero;
        legitimateEnemyLastKnownTime = -10f;
        if (knowledgeSource == EnemyKnowledgeSource.Visual)
        {
            RememberActiveEnemySight(enemy, visibleSight);
            MarkActiveEnemyVisible();
            return;
        }
        if (activeEnemy is null || !activeEnemy || activeEnemy.target is null || !activeEnemy.target)
        {
            return;
        }
        ReleaseAiRangedAttack();
        positionEnemyLastSeen = activeEnemy.target.Position;
        timeEnemyLastSeen = now;
        visualTargetType = AiEnums.CurrentTargetType.Location;
        walkTargetType = AiEnums.CurrentTargetType.Location;
        if (knowledgeSource is EnemyKnowledgeSource.Damage or EnemyKnowledgeSource.Threat)
        {
            legitimateEnemyLastKnownPosition = positionEnemyLastSeen;
            legitimateEnemyLastKnownRootPosition = activeEnemy.Transform.Position;
            legitimateEnemyLastKnownTime = timeEnemyLastSeen;
            activeEnemyHasLegitimateKnowledge = true;
            if (knowledgeSource == EnemyKnowledgeSource.Damage)
            {
                BeginSearch(positionEnemyLastSeen);
            }
            else
            {
                BeginNearbyThreatSearch(positionEnemyLastSeen);
            }
        }
    }

    private void SwitchActiveEnemy(TargetPoint? enemy, float now)
    {
        var held = weapon;
        bool keepMoving = IsValidEnemyTarget(activeEnemy) && IsValidEnemyTarget(enemy) && held is not null && !held.range && CanKeepMovingOnSwitch;
        CancelPursuitTraversalIntent();
        ClearMeleeAttackIntent();
        ReleaseMeleeEngagementSlot();
        if (keepMoving)
        {
            tacticalNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.TacticalMovement);
            tacticalDestinationEnemy = null;
            rangedDamageRepositionUntil = -1f;
            rangedApproachRetryAt = -1f;
            tacticalDestinationValidUntil = -1f;
            rangedFrontStopDistance = 0f;
            rangedCloseRanksActive = false;
            nextBehaviorTick = now;
        }
        else
        {
            CancelTacticalPath();
            StopNavigation();
        }
        activeEnemy = enemy;
        activeEnemyHealthTarget = null;
        activeEnemyHealth = null;
        if (enemy is not null && enemy && enemy.target is not null && enemy.target)
        {
            activeEnemyAimOffset = enemy.Transform.InverseTransformPoint(enemy.target.Position);
        }
        rangedFrontCoverReliefUntil = -1f;
        rangedFarHoldSince = -1f;
        rangedBlindSince = -1f;
        rangedBlindLimitSince = -1f;
        rangedNoWaySince = -1f;
        rangedHiddenTargetScanUntil = -1f;
        activeEnemySightPreferenceUntil = -1f;
        rangedClosingTarget = null;
        rangedVantageTarget = null;
        activeEnemySightPoint = null;
        activeEnemySightPosition = Vector3.Zero;
        float variance = aiBehaviorVariance;
        nextTargetReassessmentTime = now + MathF.Max(1.4f, 1.8f + 2f * variance);
        lastActiveEnemySwitchTime = now;
        meleeFriendlyOccludedCommitUntil = -1f;
        activeEnemyCommitUntil = now + MathF.Max(1f, variance + 1.45f - 0.3f * Training);
        ClearPerEnemyMemories();
    }

    // The memories that belong to one enemy: dropped when the enemy changes or is cleared.
    private void ClearPerEnemyMemories()
    {
        friendlyCrowdMeleeAttackTarget = null;
        friendlyCrowdMeleeAttackUntil = -1f;
        observedAttackRevisionWeapon = null;
        ClearFastLaneResult();
        ClearAuditoryFocus();
        ResetInvestigatedSoundProbe();
        ClearFireMemories();
        ResetBlockedFireRepositionRequest();
    }

    private void ClearFastLaneResult()
    {
        fastLaneTarget = null;
        fastLaneVisible = false;
        fastLaneVisibilityTime = -1f;
        nextFastLaneTime = -1f;
    }

    private void ClearAuditoryFocus()
    {
        auditoryFocusStimulus = null;
        auditoryFocusUntil = -1f;
    }

    private void ClearFireMemories()
    {
        lowConfidenceAimTarget = null;
        lowConfidenceAimWeapon = null;
        lowConfidenceAimSince = -1f;
        nextLowConfidencePotShotTime = -1f;
        glassObstructionTarget = null;
        glassObstructionWeapon = null;
        glassObstructionAttempts = 0;
        nextGlassObstructionShotTime = -1f;
    }

    /// <summary>The active enemy is seen now: its position and time are refreshed first-hand and the unit aims at it.</summary>
    public void MarkActiveEnemyVisible()
    {
        if (!IsValidEnemyTarget(activeEnemy))
        {
            return;
        }
        var enemy = activeEnemy!;
        blockedSightRepositionTarget = null;
        blockedSightRepositionSince = -1f;
        UpdateObservedTargetVelocity();
        if (activeEnemySightPoint is not null && !IsValidSightPointForCandidate(enemy, activeEnemySightPoint))
        {
            activeEnemySightPoint = null;
            activeEnemySightPreferenceUntil = -1f;
            activeEnemySightPosition = Vector3.Zero;
        }
        var seen = activeEnemySightPoint is not null ? activeEnemySightPosition : enemy.target!.Position;
        bool wasSeen = visualTargetType == AiEnums.CurrentTargetType.Enemy;
        float now = LevelTime;
        positionEnemyLastSeen = seen;
        activeEnemyAimOffset = enemy.Transform.InverseTransformPoint(seen);
        activeEnemyHasLegitimateKnowledge = true;
        activeEnemyKnowledgeSource = EnemyKnowledgeSource.Visual;
        visualTargetType = AiEnums.CurrentTargetType.Enemy;
        combatState = AiCombatState.Engaged;
        timeEnemyLastSeen = now;
        legitimateEnemyLastKnownTime = now;
        legitimateEnemyLastKnownPosition = seen;
        meleeFriendlyOccludedCommitUntil = -1f;
        friendlyCrowdMeleeAttackTarget = null;
        friendlyCrowdMeleeAttackUntil = -1f;
        if (aimer is not null && aimer)
        {
            aimer.SetTargetPosition(seen, true);
        }
        if (!wasSeen)
        {
            ArmFireReaction(EnemyKnowledgeSource.Visual);
        }
    }

    /// <summary>Remembers the sight, then marks the active enemy seen.</summary>
    public void MarkActiveEnemyVisible(PerceptionSightResult visibleSight)
    {
        RememberActiveEnemySight(activeEnemy, visibleSight);
        MarkActiveEnemyVisible();
    }

    /// <summary>Forgets the active enemy and everything tied to it; the unit goes Idle.</summary>
    public void ClearActiveEnemy()
    {
        var cleared = activeEnemy;
        CancelPursuitTraversalIntent();
        ClearMeleeAttackIntent();
        ReleaseMeleeEngagementSlot();
        ReleaseAiRangedAttack();
        ClearFireMemories();
        ResetBlockedFireRepositionRequest();
        closeMeleeApproachEvadeTarget = null;
        closeMeleeApproachEvadeSpent = false;
        closeMeleeApproachClearSince = -1f;
        if (cleared is not null && ReferenceEquals(closeMeleeHitEscapeTarget, cleared))
        {
            ClearCloseMeleeHitEscape();
        }
        observedMotionTarget = null;
        observedTargetVelocity = Vector3.Zero;
        previousObservedTargetTime = -1f;
        if (cleared is not null && ReferenceEquals(cleared, defensiveRetaliationTarget))
        {
            defensiveRetaliationTarget = null;
        }
        activeEnemy = null;
        activeEnemyHealthTarget = null;
        activeEnemyHealth = null;
        activeEnemySightPoint = null;
        activeEnemySightPosition = Vector3.Zero;
        activeEnemySightPreferenceUntil = -1f;
        activeEnemyCommitUntil = -1f;
        meleeFriendlyOccludedCommitUntil = -1f;
        friendlyCrowdMeleeAttackUntil = -1f;
        friendlyCrowdMeleeAttackTarget = null;
        activeEnemyKnowledgeSource = EnemyKnowledgeSource.None;
        activeEnemyHasLegitimateKnowledge = false;
        lastActiveEnemySwitchTime = -10f;
        legitimateEnemyLastKnownRootPosition = Vector3.Zero;
        legitimateEnemyLastKnownTime = -10f;
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
        CancelTacticalPath();
        combatState = AiCombatState.Idle;
        ClearFastLaneResult();
        ClearAuditoryFocus();
        ResetInvestigatedSoundProbe();
        visualTargetType = AiEnums.CurrentTargetType.None;
        walkTargetType = AiEnums.CurrentTargetType.None;
        checkedForLostEnemy = true;
        if (aimer is not null && aimer)
        {
            positionEnemyLastSeen = aimer.DefaultLocation;
            aimer.SetTargetPosition(positionEnemyLastSeen, false);
            aimer.SetBodyLookTarget(null, false);
        }
        damagePursuitWaypointValid = false;
        if (cleared is not null && ReferenceEquals(cleared, damagePursuitTarget))
        {
            damagePursuitTarget = null;
            damagePursuitUntil = -1f;
            damageReacquisitionUntil = -1f;
        }
    }

    /// <summary>Drops every memory of a target that has just become hidden from AI.</summary>
    public void ForgetInvisibleTarget(TargetPoint? hiddenTarget)
    {
        if (hiddenTarget is null)
        {
            return;
        }
        bool wasActive = ReferenceEquals(hiddenTarget, activeEnemy);
        if (wasActive)
        {
            ClearActiveEnemy();
        }
        if (ReferenceEquals(defensiveRetaliationTarget, hiddenTarget))
        {
            defensiveRetaliationTarget = null;
        }
        if (ReferenceEquals(recentDamageTarget, hiddenTarget))
        {
            recentDamageTarget = null;
            recentDamageTargetUntil = -1f;
        }
        if (ReferenceEquals(lastPositiveDamageTarget, hiddenTarget))
        {
            lastPositiveDamageTarget = null;
            lastPositiveDamageTime = -10f;
            lastCloseMeleeRepositionDamageTime = -10f;
        }
        if (ReferenceEquals(closeMeleeBlockedEscapeTarget, hiddenTarget))
        {
            FinishCloseMeleeBlockedEscape(LevelTime);
            closeMeleeBlockedEscapeTarget = null;
            closeMeleeBlockedEscapeCooldownUntil = -1f;
        }
        if (ReferenceEquals(closeMeleeHitEscapeTarget, hiddenTarget))
        {
            ClearCloseMeleeHitEscape();
        }
        if (ReferenceEquals(damagePursuitTarget, hiddenTarget))
        {
            damagePursuitTarget = null;
            damagePursuitUntil = -1f;
            damageReacquisitionUntil = -1f;
            damagePursuitWaypointValid = false;
        }
        var hiddenRoot = hiddenTarget.Transform.Root;
        if (ReferenceEquals(lastConfirmedDamageTarget, hiddenTarget)
            || (lastConfirmedDamageSource is not null && lastConfirmedDamageSource && ReferenceEquals(lastConfirmedDamageSource.Root, hiddenRoot)))
        {
            lastConfirmedDamageTarget = null;
            lastConfirmedDamageSource = null;
            lastConfirmedDamageSourceTime = -10f;
        }
        if (ReferenceEquals(fastLaneTarget, hiddenTarget))
        {
            fastLaneTarget = null;
            fastLaneVisible = false;
            fastLaneVisibilityTime = -1f;
        }
        if (auditoryFocusStimulus is not null && ReferenceEquals(auditoryFocusStimulus.helperComponent, hiddenTarget))
        {
            ClearAuditoryFocus();
            ResetInvestigatedSoundProbe();
        }
        if (wasActive)
        {
            wc?.meleeDamageEnable(false);
            ResetAttackMovementState();
        }
    }

    /// <summary>Damage memory after a confirmed hit by <paramref name="source"/>: pursuit and reacquisition windows.</summary>
    public void RememberDamageSource(TargetPoint? source)
    {
        if (source is null)
        {
            return;
        }
        float now = LevelTime;
        bool sameTarget = ReferenceEquals(source, damagePursuitTarget);
        recentDamageTarget = source;
        recentDamageTargetUntil = now + 4f;
        forceTacticalRepositionUntil = now + 1.2f + 1.3f * Training;
        damagePursuitTarget = source;
        float distance = source.target is not null && source.target ? Vector3.Distance(Transform.Position, source.target.Position) : 0f;
        float speed = MaximumMovementSpeed is float max ? MathF.Max(max, 1.5f * ActorScale) : 3f * ActorScale;
        float pursuit = now + Math.Clamp(distance / speed + 8f, 12f, Severe ? 32f : 40f);
        damagePursuitUntil = sameTarget ? MathF.Max(pursuit, damagePursuitUntil) : pursuit;
        float reacquisition = now + 4.5f + 3f * Training;
        damageReacquisitionUntil = sameTarget ? MathF.Max(reacquisition, damageReacquisitionUntil) : reacquisition;
    }

    /// <summary>Whether an attack that missed came close enough to react to (a radius by weapon, widened by the attempted range).</summary>
    public bool IsNearbyAttackThreat(Transform? damager, float attemptedAttackRange)
    {
        if (damager is null || !damager)
        {
            return false;
        }
        var held = weapon;
        float radius = held is null ? 28f : Math.Clamp(1.5f * held.attackRange, 18f, 55f);
        if (float.IsFinite(attemptedAttackRange) && attemptedAttackRange > 0f)
        {
            radius = MathF.Max(radius, Math.Clamp(attemptedAttackRange, 18f, 200f));
        }
        return Vector3.DistanceSquared(damager.Position, Transform.Position) <= radius * radius;
    }

    /// <summary>A near miss by <paramref name="damager"/>.</summary>
    public void NotifyAttackedBy(Transform? damager) => NotifyAttackedBy(damager, -1f);

    /// <summary>A near miss by <paramref name="damager"/> that tried to reach <paramref name="attemptedAttackRange"/>; nothing for a unit without health or a dead one.</summary>
    public void NotifyAttackedBy(Transform? damager, float attemptedAttackRange)
    {
        if (health is null || !health || health.isDead())
        {
            return;
        }
        ReactToDamageSource(damager, false, null, attemptedAttackRange);
    }

    /// <summary>Search around <paramref name="position"/>; already searching near the same anchor changes nothing but the anchor.</summary>
    public void BeginSearch(Vector3 position)
    {
        float now = LevelTime;
        bool restart = true;
        if (combatState == AiCombatState.Searching)
        {
            restart = Vector3.Distance(searchAnchor, position) > 2f * ActorScale;
            searchAnchor = position;
        }
        else
        {
            searchAnchor = position;
            combatState = AiCombatState.Searching;
        }
        if (restart)
        {
            searchStep = 0;
            searchDestination = position;
            damagePursuitWaypointValid = false;
            rangedSearchWeapon = null;
            nextSearchStepTime = now;
            searchUntil = now + 3.5f + 4f * Training;
        }
        if (HasDamagePursuitMemory())
        {
            searchUntil = MathF.Max(searchUntil, damagePursuitUntil);
        }
    }

    /// <summary>A short search around a nearby threat.</summary>
    public void BeginNearbyThreatSearch(Vector3 position)
    {
        BeginSearch(position);
        if (!HasDamagePursuitMemory())
        {
            searchUntil = MathF.Min(searchUntil, LevelTime + 2.1f + 1.1f * Training);
        }
    }
}
