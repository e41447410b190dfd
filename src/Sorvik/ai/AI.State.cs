using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The unit's decision state. Times are level times (seconds since the level loaded): −1 marks an unset deadline
// or start time, −10 a last event long ago. Frame fields hold the engine's frame number, −1 for never.
public sealed partial class AI
{
    /// <summary>What the unit is doing in a fight.</summary>
    public enum AiCombatState
    {
        Idle = 0,
        Investigating = 1,
        Engaged = 2,
        Searching = 3,
        Fleeing = 4,
    }

    /// <summary>How the unit knows of its active enemy.</summary>
    public enum EnemyKnowledgeSource
    {
        None = 0,
        Visual = 1,
        Damage = 2,
        Threat = 3,
        Omniscience = 4,
    }

    /// <summary>What a queued navigation-sample request is for.</summary>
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

    /// <summary>What lies on a prospective line of fire.</summary>
    public enum AiFireLaneResult : byte
    {
        Clear = 0,
        GlassObstruction = 1,
        Blocked = 2,
    }

    /// <summary>An animator-changing action with the animator, controller, weapon controller and weapon of the moment it was queued.</summary>
    public readonly record struct DeferredAnimationMutation(Action? action, Animator? animator, AnimatorController? controller,
        WeaponController? weaponController, Weapon? weapon);

    /// <summary>The units holding each melee engagement slot around one target.</summary>
    public sealed record MeleeEngagementSlotSet(AI?[] owners)
    {
        /// <summary>An empty set of <see cref="MeleeEngagementSlotCount"/> slots.</summary>
        public MeleeEngagementSlotSet()
            : this(new AI?[MeleeEngagementSlotCount])
        {
        }
    }

    /// <summary>A queued navigation-sample request; stale when its generation or session moved on.</summary>
    public readonly record struct NavigationSampleRequest(AI ai, uint generation, int session);

    /// <summary>A queued encounter-scan request; stale when its generation or session moved on.</summary>
    public readonly record struct EncounterAwarenessRequest(AI ai, uint generation, int session);

    /// <summary>A queued fast-lane sight check; stale when its generation or session moved on.</summary>
    public readonly record struct FastLaneLosRequest(AI ai, uint generation, int session, bool urgent);

    /// <summary>A queued target-acquisition scan; stale when its generation or session moved on.</summary>
    public readonly record struct TargetAcquisitionRequest(AI ai, uint generation, int session, bool reassessment);

    // Constants.
    public const float MaxAiStationaryAttackLockSeconds = 7f, BaselineAcquisitionRange = 75f, MaximumAiRangedRange = 200f;
    public const float ExtraRangeReferenceTimeScale = 1f / 36f;
    public const float ProlongedFightGrace = 45f, ProlongedFightGainPerSecond = 0.005f, ProlongedFightMaximumGain = 1f, ProlongedFightResetGap = 25f;
    public const float RangedFrontStandoffShare = 0.5f, RangedFrontStandoffCap = 45f, RangedFrontClosingLookahead = 2.5f, RangedFrontCoverReliefTime = 6f;
    public const float RangedCloseRanksShare = 0.75f, RangedCloseRanksDelay = 6f, RangedApproachGradient = 0.5f, RangedApproachSurfaceProbeCost = 3f;
    public const float RangedOwnGroundHorizon = 2f, RangedRoofHeight = 12f;
    public const float RangedLongWayExcess = 80f, RangedLongWayMemory = 20f, RangedBlindPatienceMinimum = 10f, RangedBlindPatienceMaximum = 20f;
    public const float RangedBlindPatienceInAction = 4f, RangedBlindPatienceAfterClosing = 2.5f, RangedBlindPatienceAtLimitMinimum = 2f;
    public const float RangedBlindPatienceAtLimitMaximum = 4f, RangedNoWayPatienceMinimum = 6f, RangedNoWayPatienceMaximum = 10f;
    public const float RangedNoWayPatienceAgain = 2.5f, RangedGivenUpMemory = 40f, RangedGivenUpRadius = 5f, RangedVantageWalkTime = 25f;
    public const float RangedClosingMemory = 60f, RangedBlindStep = 8f, RangedBlindGap = 8f, RangedHiddenTargetScanWindow = 4f;
    public const float RangedFireCellSize = 16f, RangedFireMemory = 8f, RangedAcquisitionFov = 125f, RangedAcquisitionHalfWidth = 75f;
    public const float RangedAcquisitionHalfWidthSquared = 5625f, RangedAcquisitionCosHalfFov = 0.4617486f;
    public const int MaxSightRaycastBufferSize = 256;
    public const float ElevatedPerceptionHeightThreshold = 1.25f, ElevatedPerceptionMinimumSlopeSquared = 0.333333f, HeadSightPreferenceDuration = 0.75f;
    public const int NavigationPointProbeCost = 1, RandomNavigationPointProbeCost = 5, ElevatedObservationNavigationProbeCost = 4;
    public const int TargetLevelNavigationProbeCost = 1, ConnectedPathGraphDetailFallbackProbeCost = 2, TargetLevelDetailFallbackProbeCost = 5;
    public const float PlacementPoseSettleSeconds = 0.35f;
    public const int PlacementPoseSettleFrames = 4;
    public const float LegMovingSpeedSquared = 0.01f, MovingLegAnimatorBlend = 0.02f;
    public const float AiMeleeAttackIntentLifetime = 8f;
    public const int MeleeEngagementSlotsPerRing = 8, MeleeEngagementRingCount = 4, MeleeEngagementSlotCount = 32;
    public const float InvestigatedSoundNearCoverDistance = 1.75f, IntelAimMemory = 4f, IntelTurnDelay = 0.6f;
    public const float MinimumInheritedRagdollSpeedSquared = 0.01f;
    public const float PursuitLocomotionStopGrace = 0.1f, progressFloor = 0.025f, CoreBasisRelativeAllowance = 0.00001f;
    public const int PursuitContactPoseCapacity = 192;
    public const float InvalidPathIntentSeconds = 0.25f;

    // Statics, made once in this order.
    private static readonly ProfilerMarker[] ProfilerMarkers = Array.ConvertAll<string, ProfilerMarker>(
    [
        "Sorvik.AI.NavigationSamples", "Sorvik.AI.EncounterAwareness", "Sorvik.AI.FastLaneQueue", "Sorvik.AI.TargetAcquisition",
        "Sorvik.AI.CombatMaintenance", "Sorvik.AI.BehaviorDecision", "Sorvik.AI.UpdateTotal", "Sorvik.AI.FramePreparation",
        "Sorvik.AI.TargetMaintenance", "Sorvik.AI.SchedulerMaintenance", "Sorvik.AI.WalkAnimation", "Sorvik.AI.AimTracking",
        "Sorvik.AI.NavigationRotation", "Sorvik.AI.ImmediateCombat", "Sorvik.AI.DecisionCadence",
    ], static name => new ProfilerMarker(name));

    /// <summary>The whole per-frame step of one unit.</summary>
    private static readonly ProfilerMarker UpdateTotalMarker = ProfilerMarkers[6];

    /// <summary>Animator parameter names of the walk and attack animation.</summary>
    public const string AttackingAnimatorParameter = "Attacking", MagnitudeAnimatorParameter = "Magnitude", XAnimatorParameter = "X", YAnimatorParameter = "Y";

    /// <summary>Gives each new unit its timer phase index; back to 0 when the perception schedulers are reset.</summary>
    public static int nextTimerPhase;

    /// <summary>The procedural leg animator may be enabled only while this is on. On.</summary>
    public static bool EnableLegIkDuringAnimationMigration { get; set; } = true;

    /// <summary>When each team last fired from each 16 m cell, by <see cref="RangedFireCell"/> key (level seconds).</summary>
    // PERF: sized for two teams over a 1 km square, so a battle whose shooters reach new cells does not grow it.
    // The key comparer is looked up here: its first lookup makes it, which would otherwise fall in a battle frame.
    public static readonly Dictionary<long, float> rangedFireCells = new(8192, EqualityComparer<long>.Default);
    public static readonly List<Vector3> rangedWalkBuffer = new(64);

    // Perception scratch.
    public static readonly List<GridCell> enemySightGridBuffer = new(512);
    public static readonly HashSet<GridCell> enemySightGridSetBuffer = new(512);
    public static readonly HashSet<TargetPoint> enemyCandidateSetBuffer = new();
    public static readonly TargetPoint?[] enemyCandidateBuffer = new TargetPoint?[16];
    public static readonly float[] enemyCandidateDistanceBuffer = new float[16];
    public static readonly List<GridCell> explosiveSafetyGridBuffer = new(16);
    public static readonly HashSet<GridCell> explosiveSafetyGridSetBuffer = new();
    public static readonly HashSet<TargetPoint> explosiveSafetyTargetSetBuffer = new();
    // Sized for a death alert's area on the default grid (about 81 cells) and its visit cap (224), so the battle's
    // first alerts do not grow them.
    public static readonly List<GridCell> allyAlertGridBuffer = new(128);
    public static readonly HashSet<GridCell> allyAlertGridSetBuffer = new(128);
    public static readonly HashSet<AI> allyAlertRecipientSetBuffer = new(256);
    // The shared sight hit buffer, made at its full length: a ray with more hits than it holds counts as blocked.
    public static PhysicsQueryHit[] sightRaycastBuffer = new PhysicsQueryHit[MaxSightRaycastBufferSize];

    // Navigation scratch.
    public static readonly Vector3[] elevatedObservationPathCorners = new Vector3[16];
    public static int activePathGraphCacheFrame = -1;
    public static bool activePathGraphCached;

    // Navigation-sample scheduler.
    public static int navigationSampleBudgetFrame = -1, navigationSamplesReservedThisFrame, navigationSampleRequestsVisitedThisFrame;
    public static int navigationSampleSchedulerSession;
    public static readonly Queue<NavigationSampleRequest> navigationSampleRequestQueue = new(1024);

    /// <summary>Drains a unit's deferred animation mutations (queued with the animator batch scheduler).</summary>
    public static readonly Action<AI> DeferredAnimationMutationContinuation = static ai => ai.DrainDeferredAnimationMutations();

    /// <summary>Melee engagement slots by target.</summary>
    public static readonly Dictionary<TargetPoint, MeleeEngagementSlotSet> meleeEngagementSlots = new();

    // Per-frame perception budgets.
    public static int fastLaneBudgetFrame = -1, fastLaneLosChecksThisFrame, fastLaneNonUrgentChecksThisFrame, fastLaneRequestsVisitedThisFrame;
    public static int secondarySightBudgetFrame = -1, secondarySightRaysThisFrame, meleeAttackBudgetFrame = -1, meleeAttackLosChecksThisFrame;
    public static int fastLaneSchedulerSession;
    public static int targetAcquisitionBudgetFrame = -1, targetAcquisitionScansThisFrame, targetReassessmentScansThisFrame;
    public static int targetAcquisitionRequestsVisitedThisFrame, targetAcquisitionSchedulerSession;
    public static int allyCombatAlertBudgetFrame = -1, allyCombatAlertRecipientsThisFrame, allyCombatAlertBroadcastsThisFrame;
    public static int encounterAwarenessBudgetFrame = -1, encounterAwarenessScansThisFrame, encounterAwarenessRequestsVisitedThisFrame;
    public static int encounterAwarenessSchedulerSession;

    // The scan queues.
    public static readonly Queue<EncounterAwarenessRequest> encounterAwarenessQueue = new(1024);
    public static readonly Queue<FastLaneLosRequest> fastLaneNormalQueue = new(1024);
    public static readonly Queue<FastLaneLosRequest> fastLaneUrgentQueue = new(1024);
    public static readonly Queue<TargetAcquisitionRequest> targetAcquisitionQueue = new(1024);
    public static readonly Queue<TargetAcquisitionRequest> targetReassessmentQueue = new(1024);

    public static int investigatedSoundProbeBudgetFrame = -1, investigatedSoundProbeRaysReservedThisFrame;
    private static int omniscienceSettingFrame = -1;
    private static bool omniscienceSettingValue;

    /// <summary>Runs a unit's decision tick with its <see cref="postAnimationOmniscienceEnabled"/> (queued after the animation step).</summary>
    public static readonly Action<AI> PostAnimationContinuation = static ai => ai.ContinueAfterAnimation(ai.postAnimationOmniscienceEnabled);

    static AI()
    {
        SceneManager.RegisterUnloadCleanup(ForgetUnloadedUnits);
        EngineRuntime.RegisterReset(ResetStaticState);
        SceneManager.SceneLoaded += OnAnySceneLoaded;
    }

    // 1. Authored set-up and components (see AI.cs for the loadout's fields).
    /// <summary>The unit's animator, or none.</summary>
    public Animator? anim;
    /// <summary>The controller switched in when the unit flees, or none.</summary>
    public AnimatorController? coward;
    /// <summary>A child whose rotation the decision tick folds into the unit's, or none.</summary>
    public Transform? localFwd;
    public Transform? cachedValidationOwnerTransform;
    /// <summary>[0] the root, [1] the hip.</summary>
    public Transform?[] root_hip = [];
    /// <summary>Components destroyed at death.</summary>
    public Component?[] aiWalkStuff = [];
    /// <summary>Templates of the active-ragdoll and the plain ragdoll body.</summary>
    public ObjectTemplate? ragdoll, oldRagdoll;
    /// <summary>The visible skin's bone follower.</summary>
    public Combat.BoneFollow? bf;

    // 2. Behaviour settings and profile.
    public bool movementProfileStarted;
    public float battleScaleMovementFactor = 1f;
    public float requestedBattleScaleMovementFactor = 1f;
    /// <summary>Explicit training level; below 0 none.</summary>
    public float aiTrainingOverride = -1f;
    public float aiTrainingLevel = 0.5f;
    public float aiCharacterEra;
    public float aiBehaviorVariance;
    public bool aiBehaviorProfileInitialized;
    public int tacticalFlankSign = 1;
    public string? aiCharacterDescriptor;
    public float navSpeedBeforeOverrideWeapon = -1f;
    public float old_movement_speed = -1f;
    public float originalMeleeArrivalDistance = -1f;

    /// <summary>The unit's local avoidance is locked so the crowd goes round it while it stands in a melee swing, its own or one at it.</summary>
    public bool meleeGroundHeld;

    // 3. Cadence and LOD.
    /// <summary>The unit's keyed timers.</summary>
    public readonly Timer myTimer = new();
    public SorvikAnimationCadence animationCadence;
    public int currentLOD = -1;
    public bool onScreen = true;
    public float nextBehaviorTick = -1f;

    // 4. Life cycle.
    public bool firstRuntimeUpdate = true;
    public int deathFrames;
    public DamageCause pendingDeathCause;
    public Vector3 start_point, placementForward, stuck_pos;
    public int amt_stuck;
    public bool neverMoved = true;
    /// <summary>Advanced on enable, disable and death; never 0 for a live owner.</summary>
    public uint perceptionOwnerGeneration;

    // 5. Global AI switch.
    public bool globallySuspended;
    public bool navCouldMoveBeforeGlobalSuspend = true;
    public float animatorSpeedBeforeGlobalSuspend = 1f;
    public bool postAnimationOmniscienceEnabled;

    // 6. Damage memory and alerts.
    public TargetPoint? defensiveRetaliationTarget, recentDamageTarget, lastPositiveDamageTarget, damagePursuitTarget, lastConfirmedDamageTarget;
    public Transform? lastConfirmedDamageSource;
    public float recentDamageTargetUntil = -1f, lastPositiveDamageTime = -10f, lastCloseMeleeRepositionDamageTime = -10f;
    public float forceTacticalRepositionUntil = -1f, nextRangedDamageRepositionTime = -1f, rangedDamageRepositionUntil = -1f;
    public float damagePursuitUntil = -1f, damageReacquisitionUntil = -1f, lastConfirmedDamageSourceTime = -10f, nextAllyCombatAlertTime = -1f;

    // 7. Enemy and knowledge.
    public TargetPoint? activeEnemy, activeEnemyHealthTarget;
    public Health? activeEnemyHealth;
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
    public float lastActiveEnemySwitchTime = -10f, activeEnemyCommitUntil = -1f;

    // 8. Combat state, investigation and search.
    public AiCombatState combatState;
    /// <summary>0: a target scan is due at the next behaviour tick; 1: a scan ran since the last one.</summary>
    public int searchEnemyState;
    public Vector3 investigationPosition, investigationDestination;
    public bool investigationDestinationValid;
    public float nextInvestigationRepathTime = -1f;
    public Vector3 fleeDestinationThreatAnchor;
    public float investigationUntil = -1f;
    public Vector3 auditoryFocusPosition;
    public float auditoryFocusUntil = -1f;
    public float investigatedSoundProbePendingTime = -1f, investigatedSoundProbeConsumedTime = -1f, investigatedSoundProbeReadyTime = -1f;
    public float nextInvestigatedSoundProbeTime = -1f;
    public Vector3 searchAnchor, searchDestination;
    public float searchUntil = -1f, nextSearchStepTime = -1f;
    public int searchStep;
    public bool damagePursuitWaypointValid;
    public Weapon? rangedSearchWeapon;
    public bool rangedSearchNeedsAnotherStep, investigatingRangedSound, rangedSoundNeedsAnotherStep;
    public Vector3 rangedSoundAway;
    public float rangedSoundWaypointStimulusTime;
    public TargetPoint? tacticalDestinationEnemy;
    public Vector3 tacticalDestination, tacticalDestinationEnemyAnchor;
    public float tacticalDestinationValidUntil = -1f;
    public bool tacticalPathQueued;
    public float tacticalHoldUntil = -1f;
    public bool idleRoamNavigationPending, investigationNavigationPending, tacticalNavigationPending;
    public float rangedApproachRetryAt = -1f, rangedFrontCoverReliefUntil = -1f, rangedFightSince = -1f, lastRangedShotTime = -1f;
    public float rangedFarHoldSince = -1f;
    public bool rangedCloseRanksActive;
    public float rangedBlindSince = -1f, rangedBlindSeenAt = -1f, rangedBlindLimitSince = -1f;
    public bool rangedClosingOnProbation;
    public TargetPoint? rangedFrontContactInUse;
    public TargetPoint? rangedIndoorSubject;
    public float rangedIndoorUntil = -1f;
    public bool rangedIndoor;
    public float rangedNoWaySince = -1f, rangedNoWaySeenAt = -1f;
    public TargetPoint? rangedVantageTarget;
    public Vector3 rangedVantagePoint;
    public float rangedVantageUntil = -1f;
    public TargetPoint? rangedGiveUpTarget;
    public readonly Vector3[] rangedGivenUpAt = new Vector3[2];
    public readonly float[] rangedGivenUpUntil = [-1f, -1f];
    public int rangedGivenUpNext, rangedGivenUpCount;
    public uint rangedGivenUpIsland;
    public Vector3 rangedGivenUpIslandAt;
    public float rangedGivenUpIslandUntil = -1f;
    public uint rangedNoWayIsland;
    public float rangedNoWayIslandUntil = -1f;
    public TargetPoint? rangedClosingTarget;
    public float rangedAssaultUntil = -1f, rangedHiddenTargetScanUntil = -1f;
    public TargetPoint? rangedLongWayTarget;
    public float rangedLongWayUntil = -1f;
    public Vector3 rangedLongWayFrom, rangedLongWayTargetAt;
    public float rangedFrontStopDistance;
    public TargetPoint? rangedFrontContact;
    public Vector3 rangedFrontContactPosition;
    public float rangedFrontContactUntil = -1f;

    // 9. Fire control.
    public float fireReadyTime = -1f, extra_range;
    public Weapon? extraRangeWeapon;
    public bool aiRangedAttackHeld;
    public float nextTargetedThreatNoticeTime = -1f;
    public Weapon? observedAttackRevisionWeapon;
    public uint observedSuccessfulAttackRevision;
    public float lastAttackRangeEvaluationTime = -1f;
    public TargetPoint? observedMotionTarget;
    public Vector3 previousObservedTargetPosition, observedTargetVelocity;
    public float previousObservedTargetTime = -1f;
    public int lastAttackDecisionFrame = -1;
    public TargetPoint? lowConfidenceAimTarget;
    public Weapon? lowConfidenceAimWeapon;
    public float lowConfidenceAimSince = -1f, nextLowConfidencePotShotTime = -1f;
    public TargetPoint? glassObstructionTarget;
    public Weapon? glassObstructionWeapon;
    public int glassObstructionAttempts;
    public float nextGlassObstructionShotTime = -1f;
    public bool blockedFireRepositionRequested, blockedFireRepositionInFlight, blockedFireRepositionDestinationPrepared;
    public TargetPoint? blockedFireRepositionTarget, blockedSightRepositionTarget;
    public float blockedSightRepositionSince = -1f, blockedFireRepositionQueuedAt = -1f, blockedFireRepositionSubmittedAt = -1f;
    public float blockedFirePathPendingSince = -1f;
    public Vector3 blockedFireRepositionOrigin, blockedFireRepositionDestination, blockedFireRepositionEnemyPosition;
    public bool blockedFireSavedDestinationValid;
    public TargetPoint? blockedFireSavedDestinationEnemy;
    public Vector3 blockedFireSavedDestination, blockedFireSavedDestinationEnemyAnchor;
    public float blockedFireSavedDestinationValidUntil = -1f, blockedFireSavedHoldUntil = -1f;
    public Weapon? aiAttackMovementWeapon;
    public bool aiAttackMovementLocked, aiAttackLockSuppressedUntilIdle;
    public bool navCouldMoveBeforeAiAttackLock = true;
    public bool navStateCapturedForAiAttackLock;
    public float aiAttackRecoveryUntil = -1f, aiAttackHardUnlockTime = -1f;

    // 10. Melee.
    public Weapon? meleeAttackIntentWeapon;
    public TargetPoint? meleeAttackIntentTarget;
    public int meleeAttackIntentStyle = -1, previousMeleeAttackIntentStyle = -1;
    public Vector2 meleeAttackIntentBand;
    public bool meleeAttackIntentCanNavigate;
    public float meleeAttackIntentUntil = -1f, meleeAttackIntentLastProgressTime = -1f;
    public Vector3 meleeAttackIntentLastProgressPosition;
    public bool meleeAttackIntentStarted;

    /// <summary>The enemies whose blade swings at this unit are under way (the nearest four when more swing), so that this unit's walks do not carry it inside those blades; empty entries are null.</summary>
    public readonly AI?[] incomingMeleeSwingers = new AI?[IncomingMeleeSwingerCount];

    /// <summary>How many swings at a unit its walks keep clear of.</summary>
    public const int IncomingMeleeSwingerCount = 4;

    public TargetPoint? meleeCoarseRouteTarget;
    public float meleeCoarseRouteRetryUntil = -1f, nextMeleeAttackOpportunityTime = -1f, meleeFriendlyOccludedCommitUntil = -1f;
    public TargetPoint? friendlyCrowdMeleeAttackTarget;
    public float friendlyCrowdMeleeAttackUntil = -1f;
    public TargetPoint? meleeEngagementSlotTarget;
    public int meleeEngagementSlotIndex = -1;
    public float nextMeleeEngagementSlotPromotionTime = -1f;
    public TargetPoint? closeMeleeBlockedEscapeTarget;
    public bool closeMeleeBlockedEscapeActive;
    public float closeMeleeBlockedEscapeCooldownUntil = -1f;
    public Vector3 closeMeleeBlockedEscapeLastPosition;
    public float closeMeleeBlockedEscapeTravel, closeMeleeBlockedEscapeMovementTime;
    public float closeMeleeBlockedEscapeLastUpdateTime = -1f, closeMeleeBlockedEscapePendingHitTime = -10f;
    public TargetPoint? closeMeleeApproachEvadeTarget;
    public bool closeMeleeApproachEvadeSpent;
    public float closeMeleeApproachClearSince = -1f;
    public bool closeMeleeHitEscapeActive;
    public TargetPoint? closeMeleeHitEscapeTarget;
    public Vector3 closeMeleeHitEscapeDestination;
    public float closeMeleeHitEscapeSubmittedAt = -1f, closeMeleeHitEscapeDamageTime = -10f;
    public bool closeMeleeHitEscapeConsumesDamagePermission, closeMeleeHitEscapeIsProactive, closeMeleeHitEscapeApplied;
    public Vector3 closeMeleeHitEscapeLastPosition;
    public float closeMeleeHitEscapeTravel, closeMeleeHitEscapeMovementTime;
    public float closeMeleeHitEscapeLastUpdateTime = -1f;
    public bool closeMeleeEmergencyMovementActive;

    // 11. Perception scheduling.
    public bool fastLaneVisible;
    public TargetPoint? fastLaneTarget;
    public float fastLaneVisibilityTime = -1f, nextFastLaneTime = -1f, nextTargetReassessmentTime = -1f, nextEncounterAwarenessTime = -1f;
    public bool fastLaneRequestQueued, fastLaneRequestUrgent;
    public uint fastLaneRequestGeneration;
    public int fastLaneRequestSession = -1;
    public bool targetAcquisitionRequestQueued, targetAcquisitionRequestReassessment;
    public uint targetAcquisitionRequestGeneration;
    public int targetAcquisitionRequestSession = -1;
    public bool encounterAwarenessRequestQueued;
    public uint encounterAwarenessRequestGeneration;
    public int encounterAwarenessRequestSession = -1;
    public int visualRegistryCursor, sightCandidateRayCursor, enemySearchGeneration, enemyOverflowCandidateCount;
    public TargetPoint? enemyOverflowCandidate;
    public int visualSpatialGridCursor, visualSpatialEntityCursor, strategicRegistryCursor;
    public bool omniscienceStateInitialized, lastOmniscienceEnabled;
    public float intelStoodSince = -1f;

    // 12. Navigation samples.
    public bool navigationSampleRequestQueued;
    public uint navigationSampleRequestGeneration;
    public int navigationSampleRequestSession = -1;
    public int navigationSampleRequestCost;
    public NavigationSampleOperation navigationSampleRequestOperation;
    public float navigationSampleRequestHeadSince = -1f;
    public int connectedNavigationAreaCacheFrame = -1, connectedNavigationAreaCache = -1;

    // 13. Placement pose (edit mode).
    public Routine? placementPoseSleepRoutine;
    public bool placementPoseKnown, placementPoseSleeping, placementPoseInteractionActive;
    public Vector3 placementPosePosition;
    public Quaternion placementPoseRotation;
    public Vector3 placementPoseScale;
    public bool placementPoseLegsRequired;
    public Animator? placementPoseAnimator;
    public AnimatorController? placementPoseController;
    public bool placementPoseAnimatorWasEnabled, placementPoseAnimatorKeptState, placementPoseLegAnimatorWasEnabled;
    public float placementPoseSettleUntil;
    public int placementPoseWakeFrame;
    /// <summary>The frozen path agent and avoidance of a sleeping placement pose.</summary>
    public readonly AIPlacementNavigationState placementNavigationState = new();
    // Where this unit stands in the list of sleeping placement poses, or -1.
    private int placementPoseSleeperIndex = -1;
    // Where this unit stands in the list of sleepers whose per-frame step is paused, or -1.
    private int placementPosePausedIndex = -1;

    // 14. Walk animation and manual animator.
    public Vector3 current_walk_anim, target_walk_anim;
    public float current_walk_anim_magnitude;
    public bool fast_walk_anim;
    public AnimatorController? locomotionCadenceController;
    public bool hasLocomotionCadenceParameter;
    /// <summary>Seconds of animation owed to the unit.</summary>
    public float pendingManualAnimatorDelta;
    public bool animatorPoseHasBeenEvaluated;
    public int manualAnimatorDeltaFrame = -1;
    public bool evaluatingAnimatorPose;
    public bool hasSuspendedAnimatorTime;
    public Animator? suspendedAnimator;
    public AnimatorController? suspendedAnimatorController;
    public WeaponController? suspendedWeaponController;
    public Weapon? suspendedWeapon;
    public AnimatorStateInfo[] suspendedAnimatorStates = [], suspendedAnimatorNextStates = [];
    public AnimatorStateInfo[] suspendedAnimatorTransitions = [];
    public bool[] suspendedAnimatorInTransition = [];
    public readonly List<DeferredAnimationMutation> deferredAnimationMutations = new();
    public bool stockRifleOwnerInitialized;
    public Sorvik.CrowdAnimation.Gameplay.StockRifleActorResetLease? stockRifleResetLease;

    // 15. Pursuit host state (written by pursuit traversal).
    public bool pursuitTraversalSavedCanMove, pursuitTraversalSavedUpdatePosition, pursuitTraversalSavedUpdateRotation;
    public bool pursuitTraversalSavedEnableRotation, pursuitTraversalSavedAvoidance;
    public Sorvik.Engine.Pathfinding.RepathMode pursuitTraversalSavedRepath;
    public TargetPoint? pursuitTraversalIntentTarget;
    public Weapon? pursuitTraversalIntentWeapon;
    public AiEnums.WalkBehaviour pursuitTraversalIntentWalk;
    public AiEnums.AttackBehaviour pursuitTraversalIntentAttack;
    public Vector3 pursuitTraversalProgressPosition;
    public float pursuitTraversalStalledSeconds;
    public bool pursuitTraversalHasProgressSample;
    public float pursuitTraversalNextSupportedCombat;
    public bool pursuitTraversalGraphEventsRegistered;
    public float pursuitTraversalRecoveryRetryAt;
    public Animator? pursuitTraversalRecoveryAnimator;
    public Vector3 pursuitTraversalRecoveryScale;
    public float pursuitTraversalRecoveryRadius, pursuitTraversalRecoveryHeight;
    public uint pursuitPlayerProfileRevision;
    public float pursuitPlayerProfileRadial, pursuitPlayerProfileAxial;
    public int pursuitResponseSerial;
    public float pursuitResponseTime;
    public bool pursuitResponseIntentEligible, pursuitResponseNavigationGatePassed;
    public string? pursuitResponseGateReason;
    public AnimatorController? pursuitTraversalClimbController;
    public Animator? pursuitCapabilityAnimator;
    public int pursuitAnimationRestoreCount;
    public bool pursuitCoreRestoreCommitting;
    public string? pursuitContactFailure;
    public bool pursuitTraversalNavigationCaptured, pursuitTraversalRestoreNavigationPending, pursuitTraversalEnabled;
    public uint pursuitTraversalEpoch = 1;
    public int pursuitTraversalPendingRestoreRecoveryFrame = -1, pursuitResponseFrame = -1;
    public Vector3 pursuitLocomotionAnimationVelocity;
    public float pursuitLocomotionAnimationMovingAt;
    public PursuitAnimationLease? pursuitAnimationLease;
    public InvalidPathPursuitPolicy? invalidPathPursuit;
    public int observedInvalidPathFailure;
    public Vector3 invalidPathIntentStart;

    /// <summary>Frame of the last step that got past the edit-mode hold and the global switch; −1 for never.</summary>
    public int lastActiveStepFrame = -1;

    /// <summary>The "ai_omniscience" setting (above 0.1), read at most once per frame.</summary>
    public static bool OmniscienceEnabled
    {
        get
        {
            if (omniscienceSettingFrame != Time.FrameCount)
            {
                omniscienceSettingFrame = Time.FrameCount;
                omniscienceSettingValue = ReadOmniscienceSetting();
            }
            return omniscienceSettingValue;
        }
    }

    /// <summary>Advances a generation counter by one, skipping 0.</summary>
    public static uint NextGeneration(uint generation) => generation == uint.MaxValue ? 1u : generation + 1u;

    private static void OnAnySceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            ResetPerceptionSchedulers();
        }
        // The bridge's shared buffer takes a full sight ray, so the first one cast in a battle makes nothing.
        PhysicsQueryBridge.ReserveNativeBuffer(MaxSightRaycastBufferSize);
    }

    /// <summary>Advances every scan session and empties the scan and sample queues; phase indexes start over.</summary>
    public static void ResetPerceptionSchedulers()
    {
        encounterAwarenessSchedulerSession++;
        fastLaneSchedulerSession++;
        targetAcquisitionSchedulerSession++;
        navigationSampleSchedulerSession++;
        encounterAwarenessQueue.Clear();
        fastLaneNormalQueue.Clear();
        fastLaneUrgentQueue.Clear();
        targetAcquisitionQueue.Clear();
        targetReassessmentQueue.Clear();
        navigationSampleRequestQueue.Clear();
        meleeEngagementSlots.Clear();
        nextTimerPhase = 0;
    }

    // After a scene unload: the stepping hints and the shared hit buffers let go of the units and colliders of the
    // unloaded level (they are only read again after being written).
    private static void ForgetUnloadedUnits()
    {
        lastStepped = objectAhead = null;
        ForgetDestroyed();
        Array.Clear(sightRaycastBuffer);
        Array.Clear(enemyCandidateBuffer);
        enemyCandidateSetBuffer.Clear();
        explosiveSafetyTargetSetBuffer.Clear();
        Array.Clear(registrySampleBuffer);
        ForgetLaneHits();
    }

    private static void ResetStaticState()
    {
        // A reset unloads no scene, so the shared buffers are emptied here too: the target sets left by a run's
        // last search would keep its units (and their level) alive.
        ForgetUnloadedUnits();
        createdUnits.Clear();
        ForgetAnimationTimers();
        lastStepped = objectAhead = null;
        deathPoseBusy = false;
        placementPoseSleepers.Clear();
        placementPoseSleepers.TrimExcess();
        ResetPausedPlacementPoses();
        ResetPerceptionSchedulers();
        encounterAwarenessSchedulerSession = fastLaneSchedulerSession = targetAcquisitionSchedulerSession = navigationSampleSchedulerSession = 0;
        navigationSampleBudgetFrame = fastLaneBudgetFrame = secondarySightBudgetFrame = meleeAttackBudgetFrame = -1;
        targetAcquisitionBudgetFrame = allyCombatAlertBudgetFrame = encounterAwarenessBudgetFrame = investigatedSoundProbeBudgetFrame = -1;
        omniscienceSettingFrame = -1;
        omniscienceSettingValue = false;
        rangedFireCells.Clear();
        sightRaycastBuffer = new PhysicsQueryHit[MaxSightRaycastBufferSize];
        EnableLegIkDuringAnimationMigration = true;
        // The scene manager drops its listeners on reset.
        SceneManager.SceneLoaded += OnAnySceneLoaded;
    }
}
