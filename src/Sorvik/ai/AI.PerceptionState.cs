using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The unit's perception, knowledge and scan-request state, with the enumerations perception uses.
public sealed partial class AI
{
    /// <summary>What the unit is doing about enemies.</summary>
    public enum AiCombatState
    {
        Idle = 0,
        Investigating = 1,
        Engaged = 2,
        Searching = 3,
        Fleeing = 4,
    }

    /// <summary>How the unit learned of its active enemy.</summary>
    public enum EnemyKnowledgeSource
    {
        None = 0,
        Visual = 1,
        Damage = 2,
        Threat = 3,
        Omniscience = 4,
    }

    /// <summary>What a queued navigation sample is for.</summary>
    public enum NavigationSampleOperation
    {
        None = 0,
        Investigation = 1,
        SearchApproach = 2,
        SearchStep = 3,
        TacticalMovement = 4,
        Unstuck = 5,
        GuardRoam = 6,
        MovingRoam = 7,
        InvalidPathPursuit = 8,
    }
}

public sealed partial class AI
{
    /// <summary>The unit's upper-body aim: its eyes and the published aim target.</summary>
    public AiAim? aimer;

    /// <summary>This unit's own entity in the spatial grid.</summary>
    public SpatialGridEntity? selfGridEntity;

    /// <summary>Training level, 0 untrained .. 1 fully trained. Default 0.5.</summary>
    public float aiTrainingLevel = 0.5f;

    /// <summary>Era of the character, 0 modern .. 1 oldest.</summary>
    public float aiCharacterEra;

    /// <summary>Per-unit variance of behaviour timings (seconds-scale offset, may be negative).</summary>
    public float aiBehaviorVariance;

    /// <summary>The unit is visible to a camera (copied from its level of detail each frame). Default true.</summary>
    public bool onScreen = true;

    /// <summary>The unit is held by the global AI switch.</summary>
    public bool globallySuspended;

    /// <summary>Level time of the next decision tick; -1 before the first.</summary>
    public float nextBehaviorTick = -1f;

    // Damage memory.
    public TargetPoint? defensiveRetaliationTarget, recentDamageTarget, lastPositiveDamageTarget, damagePursuitTarget, lastConfirmedDamageTarget;
    public Transform? lastConfirmedDamageSource;
    public float recentDamageTargetUntil = -1f, lastPositiveDamageTime = -10f, lastCloseMeleeRepositionDamageTime = -10f, forceTacticalRepositionUntil = -1f;
    public float rangedDamageRepositionUntil = -1f, damagePursuitUntil = -1f, damageReacquisitionUntil = -1f, lastConfirmedDamageSourceTime = -10f;

    // The active enemy and what is known of it.
    public TargetPoint? activeEnemy, activeEnemyHealthTarget;
    public Sorvik.Combat.Health? activeEnemyHealth;
    public Vector3 positionEnemyLastSeen;
    public Vector3 activeEnemyAimOffset = new(0f, 1f, 0f);
    public Transform? activeEnemySightPoint;
    public Vector3 activeEnemySightPosition;
    public float activeEnemySightPreferenceUntil = -1f;
    public EnemyKnowledgeSource activeEnemyKnowledgeSource;
    public bool activeEnemyHasLegitimateKnowledge;
    public Vector3 legitimateEnemyLastKnownPosition, legitimateEnemyLastKnownRootPosition;
    public float legitimateEnemyLastKnownTime = -10f;
    private float _timeEnemyLastSeen = -10f;
    public bool checkedForLostEnemy = true;
    public AiEnums.CurrentTargetType visualTargetType, walkTargetType;
    public float lastActiveEnemySwitchTime = -10f, activeEnemyCommitUntil = -1f, nextTargetReassessmentTime;
    public Transform? cachedValidationOwnerTransform;

    // Combat state, investigation and search.
    public AiCombatState combatState;
    public Vector3 investigationPosition, investigationDestination, fleeDestinationThreatAnchor;
    public bool investigationDestinationValid, investigationNavigationPending, investigatingRangedSound;
    public float nextInvestigationRepathTime = -1f, investigationUntil = -1f;
    public SpatialGridEntity? auditoryFocusStimulus;
    public Vector3 auditoryFocusPosition;
    public float auditoryFocusUntil = -1f;
    public SpatialGridEntity? investigatedSoundProbeStimulus;
    public float investigatedSoundProbePendingTime = -1f, investigatedSoundProbeConsumedTime = -1f, investigatedSoundProbeReadyTime = -1f, nextInvestigatedSoundProbeTime = -1f;
    public Vector3 searchAnchor, searchDestination, rangedSoundAway;
    public float searchUntil = -1f, nextSearchStepTime = -1f;
    public int searchStep;
    public bool damagePursuitWaypointValid;
    public Weapon? rangedSearchWeapon;

    // Tactical destination and ranged fight memory.
    public TargetPoint? tacticalDestinationEnemy, rangedClosingTarget, rangedVantageTarget, rangedFrontContact;
    public Vector3 tacticalDestination, tacticalDestinationEnemyAnchor, rangedFrontContactPosition;
    public float tacticalDestinationValidUntil = -1f, tacticalHoldUntil = -1f;
    public bool tacticalNavigationPending, rangedCloseRanksActive;
    public float rangedApproachRetryAt = -1f, rangedFrontCoverReliefUntil = -1f, rangedFarHoldSince = -1f, rangedBlindSince = -1f, rangedBlindLimitSince = -1f;
    public float rangedNoWaySince = -1f, rangedHiddenTargetScanUntil = -1f, rangedFrontStopDistance, rangedFrontContactUntil = -1f;

    // Fire control.
    public float fireReadyTime = -1f, extra_range, lastAttackRangeEvaluationTime = -1f, previousObservedTargetTime = -1f;
    public Weapon? observedAttackRevisionWeapon;
    public TargetPoint? observedMotionTarget;
    public Vector3 observedTargetVelocity, previousObservedTargetPosition;
    public bool aiRangedAttackHeld;
    public TargetPoint? lowConfidenceAimTarget, glassObstructionTarget;
    public Weapon? lowConfidenceAimWeapon, glassObstructionWeapon;
    public float lowConfidenceAimSince = -1f, nextLowConfidencePotShotTime = -1f, nextGlassObstructionShotTime = -1f;
    public int glassObstructionAttempts;

    // Blocked-fire repositioning.
    public bool blockedFireRepositionRequested, blockedFireRepositionInFlight, blockedFireRepositionDestinationPrepared;
    public TargetPoint? blockedFireRepositionTarget, blockedSightRepositionTarget, blockedFireSavedDestinationEnemy;
    public float blockedSightRepositionSince = -1f, blockedFireRepositionQueuedAt = -1f, blockedFireRepositionSubmittedAt = -1f, blockedFirePathPendingSince = -1f;
    public Vector3 blockedFireRepositionOrigin, blockedFireRepositionDestination, blockedFireRepositionEnemyPosition;
    public bool blockedFireSavedDestinationValid;
    public Vector3 blockedFireSavedDestination, blockedFireSavedDestinationEnemyAnchor;
    public float blockedFireSavedDestinationValidUntil = -1f, blockedFireSavedHoldUntil = -1f;

    // Melee memories read by perception.
    public float meleeFriendlyOccludedCommitUntil = -1f, friendlyCrowdMeleeAttackUntil = -1f;
    public TargetPoint? friendlyCrowdMeleeAttackTarget;
    public bool closeMeleeHitEscapeActive, closeMeleeBlockedEscapeActive, closeMeleeApproachEvadeSpent;
    public TargetPoint? closeMeleeHitEscapeTarget, closeMeleeBlockedEscapeTarget, closeMeleeApproachEvadeTarget;
    public float closeMeleeBlockedEscapeCooldownUntil = -1f, closeMeleeApproachClearSince = -1f;

    // Engaged-combat fast lane result (written by the fast lane).
    public TargetPoint? fastLaneTarget;
    public bool fastLaneVisible;
    public float fastLaneVisibilityTime = -1f, nextFastLaneTime = -1f;

    // Encounter-scan request stamps and search cursors.
    public bool encounterAwarenessRequestQueued;
    public int encounterAwarenessRequestGeneration, encounterAwarenessRequestSession;
    public float nextEncounterAwarenessTime = -1f;
    public int visualRegistryCursor, sightCandidateRayCursor, visualSpatialGridCursor, visualSpatialEntityCursor;
    public int enemySearchGeneration, enemyOverflowCandidateCount;
    public TargetPoint? enemyOverflowCandidate;

    /// <summary>Counter that gives each unit its timer phase index at creation.</summary>
    internal static int nextTimerPhase;
}
