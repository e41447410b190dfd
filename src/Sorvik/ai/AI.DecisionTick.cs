using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The decision tick: every frame the unit keeps its aim on what it knows of its enemy and its engaged-combat
// sight checks running; on its behaviour cadence it checks sight, gives up lost enemies, reacts to sounds, asks
// for scans, picks a destination by walk and attack behaviour and walks there through the destination queue.
public sealed partial class AI
{
    /// <summary>The enemy was seen at the last behaviour tick (or by a fresh fast-lane result).</summary>
    public bool activeEnemyVisible;

    /// <summary>The last destination the unit was told to walk to; valid while <see cref="hasWalkDestination"/>.</summary>
    public Vector3 walkDestination;

    /// <summary>A destination has been recorded by <see cref="walk"/>.</summary>
    public bool hasWalkDestination;

    /// <summary>The recorded destination was a tactical one.</summary>
    public bool walkDestinationTactical;

    // The unit has a path-following agent (its movement facade exists).
    private bool HasPathAgent => Movement is not null;

    /// <summary>
    /// The decision tick, run once a frame per living unit (after the animation step for units of the common ranged
    /// phase) with the frame's omniscience switch.
    /// </summary>
    public void ContinueAfterAnimation(bool omniscienceEnabled)
    {
        if (deferredAnimationMutations.Count > 0)
        {
            DrainDeferredAnimationMutations();
            return;
        }
        if (Time.TimeScale <= 0f || !IsActiveAndEnabled || GameState.isEditing || globallySuspended || (health is not null && health && health.isDead()))
        {
            return;
        }
        float now = LevelTime;
        HandLodToAim();
        bool validEnemy = AimAtKnownEnemy(now);
        TurnBodyForAim(validEnemy);
        if (validEnemy || aiRangedAttackHeld || fastLaneVisible || fastLaneTarget is not null || lowConfidenceAimTarget is not null
            || glassObstructionTarget is not null || blockedFireRepositionRequested || blockedFireRepositionInFlight || blockedFireRepositionDestinationPrepared)
        {
            UpdateEngagedCombatFastLane();
        }
        UpdateMeleeAttackOpportunity();
        FixMeleeAttack();
        // Most frames no tick is due: the cadence (which reads the level list of the unit's level of detail) is
        // worked out only for a due one.
        if (!BehaviorTickDue)
        {
            return;
        }
        GetBehaviorCadence(out float interval, out float jitter);
        if (!DidBehaviorTick(interval, jitter))
        {
            return;
        }
        RunBehaviorTick(omniscienceEnabled, now);
    }

    /// <summary>The behaviour cadence: 0.6 s ± 0.1 at full detail up to 1.2 s ± 0.3 at the coarsest level; 0.9 s ± 0.1 without LOD.</summary>
    public void GetBehaviorCadence(out float interval, out float jitter)
    {
        if (aLOD is null || !aLOD)
        {
            interval = 0.9f;
            jitter = 0.1f;
            return;
        }
        int maxLevel = aLOD.GetMaxLODLevel();
        float t = maxLevel <= 0 ? 0f : Math.Clamp(currentLOD / (float)maxLevel, 0f, 1f);
        interval = 0.6f + 0.6f * t;
        jitter = 0.1f + 0.2f * t;
    }

    // Returns whether the active enemy is (still) valid.
    private bool AimAtKnownEnemy(float now)
    {
        if (!IsValidEnemyTarget(activeEnemy))
        {
            return false;
        }
        if (aimer is null || !aimer || visualTargetType == AiEnums.CurrentTargetType.None)
        {
            return true;
        }
        if ((combatState != AiCombatState.Searching || now >= searchUntil) && visualTargetType != AiEnums.CurrentTargetType.Enemy && timeEnemyLastSeen + 10f < now)
        {
            ClearActiveEnemy();
            return false;
        }
        var point = positionEnemyLastSeen;
        if (visualTargetType == AiEnums.CurrentTargetType.Enemy && usingRangedWeapon)
        {
            point = GetAiFireAimPosition(weapon, Vector3.Distance(Transform.Position, positionEnemyLastSeen), out _);
        }
        else if (usingRangedWeapon && visualTargetType != AiEnums.CurrentTargetType.Enemy && activeEnemyKnowledgeSource == EnemyKnowledgeSource.Omniscience)
        {
            if (IsEnemyKnownByIntelOnly())
            {
                point = GetIntelLookPoint(now);
            }
            else if (activeEnemyHasLegitimateKnowledge && now - legitimateEnemyLastKnownTime <= IntelAimMemory)
            {
                point = legitimateEnemyLastKnownPosition;
            }
        }
        aimer.SetTargetPosition(point, true);
        return true;
    }

    private void RunBehaviorTick(bool omniscienceEnabled, float now)
    {
        RefreshMeleeBodyLookTarget();
        if (omniscienceEnabled && IsValidEnemyTarget(activeEnemy) && activeEnemyKnowledgeSource == EnemyKnowledgeSource.Omniscience)
        {
            MarkActiveEnemyTrackedByOmniscience();
        }
        CheckLostEnemy(now);
        var held = weapon;
        float range = GetTargetAcquisitionSightRange(held);
        float cone;
        if (held is null || !held)
        {
            ab = AiEnums.AttackBehaviour.Passive;
            cone = 110f;
        }
        else
        {
            cone = held.range ? 125f : 150f;
        }
        if (omniscienceEnabled)
        {
            UpdateOmniscientEnemyPosition();
        }
        UpdateEnemyVisibility(omniscienceEnabled, range, cone, now);
        if (!omniscienceEnabled && IsValidEnemyTarget(activeEnemy) && combatState == AiCombatState.Searching && now >= searchUntil)
        {
            ClearActiveEnemy();
            visualTargetType = walkTargetType = AiEnums.CurrentTargetType.None;
            ResetAimToDefault();
        }
        Vector3? destination = null;
        bool tactical = false, reposition = false;
        if (!IsValidEnemyTarget(activeEnemy))
        {
            ReactToSounds(now);
        }
        bool skipUnstuck = false;
        if (ab != AiEnums.AttackBehaviour.Passive)
        {
            ChooseByWalkBehaviour(ref destination, ref tactical, ref reposition);
        }
        else if (combatState == AiCombatState.Fleeing)
        {
            BecomeCoward();
            visualTargetType = AiEnums.CurrentTargetType.Location;
            if (aimer is not null && aimer)
            {
                aimer.SetTargetPosition(investigationPosition, true);
            }
            if (wb != AiEnums.WalkBehaviour.Stationary)
            {
                destination = GetInvestigationDestination();
                walkTargetType = AiEnums.CurrentTargetType.Location;
            }
            else
            {
                skipUnstuck = true;
            }
        }
        if (!skipUnstuck && wb == AiEnums.WalkBehaviour.Moving && !blockedFireRepositionRequested && !blockedFireRepositionInFlight && !closeMeleeHitEscapeActive
            && !aiAttackMovementLocked && HasPathAgent && MovementEnabled && (MovementVelocity?.Length() ?? 0f) < 0.02f * ActorScale && MovementHasUnreachedPath)
        {
            destination = getUnstuckLocationAI(destination, held, activeEnemyVisible);
        }
        if (rangedGiveUpTarget is not null)
        {
            if (ReferenceEquals(rangedGiveUpTarget, activeEnemy) && visualTargetType != AiEnums.CurrentTargetType.Enemy)
            {
                ClearActiveEnemy();
                visualTargetType = walkTargetType = AiEnums.CurrentTargetType.None;
                destination = null;
                StopNavigation();
                ResetAimToDefault();
                tactical = false;
            }
            rangedGiveUpTarget = null;
        }
        if (!IsValidEnemyTarget(activeEnemy) && ab != AiEnums.AttackBehaviour.Passive && omniscienceEnabled
            && myTimer.didTick("omni_target", Severe ? 1.5f : 0.9f, 0.25f) && TryGetOmniscientEnemy(out var omniscient))
        {
            SetActiveEnemy(omniscient, EnemyKnowledgeSource.Omniscience);
            destination = null;
            if (aimer is not null && aimer && !IsEnemyKnownByIntelOnly())
            {
                aimer.SetTargetPosition(positionEnemyLastSeen, true);
            }
            tactical = false;
        }
        if (destination is Vector3 point)
        {
            WalkTo(point, tactical, reposition);
        }
        UpdateInvalidPathPursuit(activeEnemyVisible, destination);
    }

    private void CheckLostEnemy(float now)
    {
        if (checkedForLostEnemy || now < timeEnemyLastSeen + 2.2f || aimer is null || !aimer || ab == AiEnums.AttackBehaviour.Passive)
        {
            return;
        }
        switch (visualTargetType)
        {
            case AiEnums.CurrentTargetType.None:
                walkTargetType = AiEnums.CurrentTargetType.None;
                break;
            case AiEnums.CurrentTargetType.Location:
                walkTargetType = AiEnums.CurrentTargetType.Location;
                break;
            default:
                if (IsValidEnemyTarget(activeEnemy))
                {
                    timeEnemyLastSeen = now;
                    visualTargetType = walkTargetType = AiEnums.CurrentTargetType.Location;
                    BeginSearch(positionEnemyLastSeen);
                }
                else
                {
                    ClearActiveEnemy();
                    ResetAimToDefault();
                    visualTargetType = walkTargetType = AiEnums.CurrentTargetType.None;
                }
                break;
        }
        checkedForLostEnemy = true;
    }

    private void UpdateEnemyVisibility(bool omniscienceEnabled, float range, float cone, float now)
    {
        bool valid = IsValidEnemyTarget(activeEnemy);
        bool visible = false;
        if (valid)
        {
            visible = ReferenceEquals(fastLaneTarget, activeEnemy) && now - fastLaneVisibilityTime <= FastLaneResultLifetime && fastLaneVisibilityTime >= 0f
                ? fastLaneVisible
                : CanSeeCombatTarget(activeEnemy, range * 1.25f, MathF.Min(cone + 75f, 220f));
        }
        if (visible)
        {
            MarkActiveEnemyVisible();
            if (IsValidEnemyTarget(activeEnemy) && now >= nextTargetReassessmentTime)
            {
                QueueTargetAcquisitionRequest(true);
            }
            activeEnemyVisible = true;
            return;
        }
        ReleaseAiRangedAttack();
        ClearFireMemories();
        if (omniscienceEnabled && valid)
        {
            MarkActiveEnemyTrackedByOmniscience();
        }
        activeEnemyVisible = false;
    }

    private void ReactToSounds(float now)
    {
        if (FindStableNearSound(ab == AiEnums.AttackBehaviour.Passive) is Vector3 heard)
        {
            BeginInvestigation(heard);
            return;
        }
        if (combatState is AiCombatState.Fleeing or AiCombatState.Investigating && now >= investigationUntil)
        {
            combatState = AiCombatState.Idle;
            investigationDestinationValid = false;
            visualTargetType = walkTargetType = AiEnums.CurrentTargetType.None;
            StopNavigation();
            ResetAimToDefault();
        }
    }

    private void ChooseByWalkBehaviour(ref Vector3? destination, ref bool tactical, ref bool reposition)
    {
        bool valid = IsValidEnemyTarget(activeEnemy);
        if (!valid)
        {
            bool farInvestigation = onScreen && combatState == AiCombatState.Investigating
                && Vector3.Distance(Transform.Position, investigationPosition) > GetEncounterAwarenessRange(weapon);
            if (farInvestigation || searchEnemyState == 0)
            {
                QueueTargetAcquisitionRequest(false);
            }
            else
            {
                searchEnemyState = 0;
            }
        }
        if (wb == AiEnums.WalkBehaviour.Stationary)
        {
            walkTargetType = AiEnums.CurrentTargetType.None;
            if (valid && activeEnemyVisible)
            {
                AttackActiveEnemy();
            }
            else if (!valid && combatState == AiCombatState.Investigating && aimer is not null && aimer)
            {
                visualTargetType = AiEnums.CurrentTargetType.Location;
                aimer.SetTargetPosition(investigationPosition, true);
            }
            return;
        }
        if (valid)
        {
            ChooseEngagedDestination(ref destination, ref tactical, ref reposition);
            return;
        }
        if (GetInvestigationDestination() is Vector3 investigate)
        {
            destination = investigate;
            walkTargetType = AiEnums.CurrentTargetType.Location;
            if (aimer is not null && aimer)
            {
                visualTargetType = AiEnums.CurrentTargetType.Location;
                aimer.SetTargetPosition(investigationPosition, true);
            }
            return;
        }
        if (combatState == AiCombatState.Idle && notMoving && (idleRoamNavigationPending || myTimer.didTick("rnd_walk", 8f, 4f)))
        {
            idleRoamNavigationPending = true;
            var operation = wb == AiEnums.WalkBehaviour.Guarding ? NavigationSampleOperation.GuardRoam : NavigationSampleOperation.MovingRoam;
            if (TryReserveNavigationSamples(operation, RandomNavigationPointProbeCost) && TryPickRoamPoint(out var roam))
            {
                destination = roam;
                walkTargetType = AiEnums.CurrentTargetType.None;
                ResetAimToDefault();
                idleRoamNavigationPending = false;
            }
        }
    }

    private void ChooseEngagedDestination(ref Vector3? destination, ref bool tactical, ref bool reposition)
    {
        float now = LevelTime;
        if (activeEnemyVisible)
        {
            AttackActiveEnemy();
        }
        bool searching = combatState == AiCombatState.Searching;
        bool retained = HasFriendlyOccludedMeleeRetention(now);
        Vector3? chosen = null;
        var type = AiEnums.CurrentTargetType.None;
        if (!searching || HasBlockedFireOrEscapeAgainstEnemy() || retained)
        {
            Vector3? keep;
            using (KeepDistanceMarker.Auto())
            {
                keep = GetKeepDistancePoint(activeEnemyVisible);
            }
            if (!searching || retained || HasBlockedFireOrEscapeAgainstEnemy())
            {
                chosen = keep;
                type = AiEnums.CurrentTargetType.Enemy;
                reposition = keep is not null && HasPendingBlockedFireReposition();
            }
        }
        else
        {
            chosen = GetSearchDestination();
            type = AiEnums.CurrentTargetType.Location;
        }
        if (chosen is Vector3 point && wb == AiEnums.WalkBehaviour.Guarding)
        {
            chosen = ClampToGuardDistance(point);
        }
        if (chosen is not null)
        {
            destination = chosen;
            walkTargetType = type;
            tactical = true;
        }
    }

    // A blocked-fire reposition is pending or in flight against the active enemy, or a hit escape is active against it.
    private bool HasBlockedFireOrEscapeAgainstEnemy() =>
        HasPendingBlockedFireReposition() || (blockedFireRepositionInFlight && ReferenceEquals(blockedFireRepositionTarget, activeEnemy))
        || (closeMeleeHitEscapeActive && ReferenceEquals(closeMeleeHitEscapeTarget, activeEnemy));

    /// <summary>A blocked-fire reposition was asked for against the active enemy and not yet sent.</summary>
    public bool HasPendingBlockedFireReposition() =>
        blockedFireRepositionRequested && !blockedFireRepositionInFlight && ReferenceEquals(blockedFireRepositionTarget, activeEnemy);

    private void AttackActiveEnemy()
    {
        var enemy = activeEnemy;
        if (enemy is null || !enemy || enemy.target is null || !enemy.target)
        {
            return;
        }
        TryAttackVisibleEnemyFromBehavior(GetActiveEnemyAttackDistance(), weapon);
    }

    /// <summary>The distance the current weapon attacks the active enemy from.</summary>
    public float GetActiveEnemyAttackDistance() => GetActiveEnemyAttackDistance(weapon);

    /// <summary>
    /// How far a guarding unit may be from its post: the actor scale without weapon; 1.25 × scale × stance reach for
    /// a melee weapon; 1.5 × scale for a ranged weapon without enemy, and with one between that and the stance reach.
    /// </summary>
    public float maxGuardDistance()
    {
        float s = ActorScale;
        var held = weapon;
        if (held is null || !held)
        {
            return s;
        }
        float stance = held.stanceRange.X;
        if (!held.range)
        {
            return 1.25f * s * stance;
        }
        if (!IsValidEnemyTarget(activeEnemy))
        {
            return 1.5f * s;
        }
        return MathF.Min(MathF.Max(1.5f * s, 1.25f * s * stance), MathF.Max(4f * s, 0.3f * s * stance));
    }

    /// <summary>A point farther than the guard distance from the start point, moved onto that distance along the same direction.</summary>
    public Vector3 ClampToGuardDistance(Vector3 point)
    {
        float limit = maxGuardDistance();
        var offset = point - start_point;
        float length = offset.Length();
        return length > limit && length > 0f ? start_point + offset / length * limit : point;
    }

    // A random roaming point on a reachable surface: Guarding within the guard distance of the post, Moving between
    // one and three guard distances from the unit. Refused when the frame's budget deferred a probe (asked again later).
    private bool TryPickRoamPoint(out Vector3 point)
    {
        float guard = maxGuardDistance();
        bool deferred;
        point = wb == AiEnums.WalkBehaviour.Guarding
            ? RandomNavPointWithinInRadiusBudgeted(start_point, guard, false, out deferred)
            : RandomNavPointBetweenTwoRadiiBudgeted(Transform.Position, guard, 3f * guard, out deferred);
        return !deferred;
    }

    internal void WalkTo(Vector3 destination, bool tactical, bool reposition)
    {
        bool prepared = false;
        bool hitEscape = closeMeleeHitEscapeActive && ReferenceEquals(closeMeleeHitEscapeTarget, activeEnemy);
        bool escape = hitEscape || (reposition && closeMeleeBlockedEscapeActive && ReferenceEquals(closeMeleeBlockedEscapeTarget, activeEnemy));
        if (escape && wb != AiEnums.WalkBehaviour.Stationary && HasPathAgent && MovementEnabled
            && Vector3.Distance(Transform.Position, destination) >= 0.4f * ActorScale)
        {
            PrepareCloseMeleeEmergencyMovement();
            prepared = true;
        }
        bool accepted = walk(destination, neverMoved, tactical);
        if (reposition)
        {
            if (accepted)
            {
                MarkBlockedFireRepositionQueued(destination);
            }
            else
            {
                RejectBlockedFireRepositionDestination();
            }
        }
        if (hitEscape)
        {
            if (accepted)
            {
                MarkCloseMeleeHitEscapeQueued(destination);
            }
            else
            {
                RejectCloseMeleeHitEscapeDestination();
            }
        }
        if (!accepted && prepared)
        {
            closeMeleeEmergencyMovementActive = false;
        }
        neverMoved = false;
    }

    /// <summary>
    /// Queues a move to <paramref name="destination"/> with the destination queue (<paramref name="important"/> asks
    /// for it at the next step). Refused for a Stationary or movement-locked unit, a pursuit-captured one, the zero
    /// vector (no destination), a destination that is not finite, one closer than 0.4 × scale, a unit without
    /// an agent or with its movement off (unless an editor-grab resume is pending), and a melee walk that would end
    /// nearer its enemy, or an enemy swinging at it, than where that blade strikes from.
    /// </summary>
    public bool walk(Vector3 destination, bool important, bool tactical)
    {
        if (pursuitTraversalNavigationCaptured || wb == AiEnums.WalkBehaviour.Stationary || aiAttackMovementLocked)
        {
            return false;
        }
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            Log.Warning($"{SceneObject.Name}: a walk destination that is not finite ({destination}) is refused.");
            return false;
        }
        // A melee unit walking to its striking band may make a short move and stops precisely.
        float minimumMove = 0.4f * ActorScale, preciseArrival = 0f;
        bool precise = false;
        if (tactical && TryPreciseMeleeArrival(destination, out float preciseMove, out preciseArrival))
        {
            precise = true;
            minimumMove = preciseMove;
        }
        if (destination.LengthSquared() < 1e-10f)
        {
            return false;
        }
        if (Vector3.Distance(Transform.Position, destination) < minimumMove || pathAgent is null || !pathAgent)
        {
            return false;
        }
        if (!MovementEnabled && !Sorvik.Navigation.NavigationQueue.IsEditorGrabResumePending(pathAgent))
        {
            return false;
        }
        if (WalkEndsInsideMeleeStrike(destination))
        {
            return false;
        }
        if (precise)
        {
            ApplyPreciseMeleeArrival(preciseArrival);
        }
        Sorvik.Navigation.NavigationQueue.Add(pathAgent, destination, important);
        tacticalPathQueued = tactical;
        walkDestination = destination;
        hasWalkDestination = true;
        walkDestinationTactical = tactical;
        return true;
    }

    /// <summary>
    /// A unit without a ranged weapon turns its body toward its aim target while it has a valid enemy (flagged as
    /// attacking while "Attacking" is set), so a standing swordsman faces what it swings at; without one the
    /// look target is cleared.
    /// </summary>
    private void RefreshMeleeBodyLookTarget()
    {
        if (usingRangedWeapon || aimer is null || !aimer)
        {
            return;
        }
        if (!IsValidEnemyTarget(activeEnemy))
        {
            aimer.SetBodyLookTarget(null, false);
            return;
        }
        bool attacking = anim is not null && anim
            && Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.GetBool(anim, RequestAttackAi.AttackingAnimatorParameter);
        aimer.SetBodyLookTarget(aimer.Target, attacking);
    }

    private bool MovementHasUnreachedPath => Movement is { } m && m.enabled && m.hasPath && !m.reachedEndOfPath;

    // The fleeing controller: drop the weapon and switch the animator to the coward controller once.
    private void BecomeCoward()
    {
        if (coward is null || anim is null || !anim || ReferenceEquals(anim.Controller, coward))
        {
            return;
        }
        dropWeapon();
        anim.Controller = coward;
        anim.Update(0f);
    }
}
