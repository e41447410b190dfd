using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The unit's side of pursuit traversal: the per-frame host step, the pursuit intent, the stall test, the motor's
// lifetime, the graph-event subscription, the reduced combat step while the motor carries the unit on a support,
// and the read-only pursuit properties.
public sealed partial class AI
{
    /// <summary>Seconds of scaled time without progress after which a chase counts as stalled.</summary>
    public const float PursuitStallSeconds = 1.1f;

    /// <summary>Oldest enemy knowledge, in seconds, a pursuit intent accepts.</summary>
    public const float PursuitKnowledgeSeconds = 10f;

    /// <summary>Level seconds between two combat decisions while standing on a support.</summary>
    public const float PursuitSupportedCombatInterval = 0.15f;

    /// <summary>The unit's motor; created lazily, dropped by the lifetime reset.</summary>
    public PursuitTraversalMotor? pursuitTraversalMotor;

    /// <summary>The path-finding hub whose graph events the unit listens to.</summary>
    public PathfindingHub? pursuitTraversalGraphOwner;

    // A motor made ahead for the unit's next pursuit lifetime; never ticked, never subscribed to anything.
    private PursuitTraversalMotor? pursuitSpareMotor;

    // The unit's place among the graph-event listeners; -1 when it listens to none.
    private int pursuitGraphListenerIndex = -1;
    private bool pursuitGraphListenersReserved;

    // PERF: the units listening to the graph events, reached by one handler on each event: a unit joining or leaving
    // (a death, a lifetime reset) does not rebuild the events' handler lists, which hold every listening unit.
    private static class PursuitGraphListeners
    {
        public static readonly List<AI> Units = new();
        private static readonly Action<PathfindingHub> dispatch = Dispatch;
        private static bool subscribed;

        static PursuitGraphListeners() => EngineRuntime.RegisterReset(static () =>
        {
            Units.Clear();
            subscribed = false;
        });

        // Room for every unit made so far, kept at a unit's first active step.
        public static void Reserve() => Units.EnsureCapacity(createdUnits.Count);

        public static bool Holds(AI unit)
        {
            int i = unit.pursuitGraphListenerIndex;
            return i >= 0 && i < Units.Count && ReferenceEquals(Units[i], unit);
        }

        public static void Add(AI unit)
        {
            if (Holds(unit))
            {
                return;
            }
            unit.pursuitGraphListenerIndex = Units.Count;
            Units.Add(unit);
            if (!subscribed)
            {
                PathfindingHub.OnPreScan += dispatch;
                PathfindingHub.OnGraphsUpdated += dispatch;
                subscribed = true;
            }
        }

        public static void Remove(AI unit)
        {
            if (!Holds(unit))
            {
                unit.pursuitGraphListenerIndex = -1;
                return;
            }
            int i = unit.pursuitGraphListenerIndex;
            int last = Units.Count - 1;
            if (i != last)
            {
                var moved = Units[last];
                Units[i] = moved;
                moved.pursuitGraphListenerIndex = i;
            }
            Units.RemoveAt(last);
            unit.pursuitGraphListenerIndex = -1;
        }

        // Every listening unit hears the event once; one that leaves while it runs is skipped if not reached yet.
        private static void Dispatch(PathfindingHub hub)
        {
            for (int i = Units.Count - 1; i >= 0; i--)
            {
                if (i < Units.Count)
                {
                    Units[i].RevokePursuitTraversalGraphHistory(hub);
                }
            }
        }
    }

    /// <summary>Motors alive, motors owning movement now and the most that owned movement at once since the session began.</summary>
    public static class PursuitCounts
    {
        public static int Motors { get; internal set; }
        public static int Owning { get; internal set; }
        public static int OwningPeak { get; internal set; }

        static PursuitCounts() => EngineRuntime.RegisterReset(static () => Motors = Owning = OwningPeak = 0);
    }

    // ---- Read-only properties ----

    /// <summary>The motor owns the unit's movement.</summary>
    public bool PursuitTraversalOwnsMovement => pursuitTraversalNavigationCaptured;

    /// <summary>The motor executes an ascent or a descent.</summary>
    public bool PursuitTraversalIsTraversing => pursuitTraversalMotor?.IsTraversing ?? false;

    /// <summary>Proven ascents in the motor's history.</summary>
    public int PursuitTraversalHistoryCount => pursuitTraversalMotor?.HistoryCount ?? 0;

    /// <summary>The motor's phase by name; "None" without a motor.</summary>
    public string PursuitTraversalPhase => pursuitTraversalMotor is { } m ? PhaseName(m.Phase) : "None";

    /// <summary>The motor's elapsed motion time.</summary>
    public float PursuitTraversalElapsedMotionTime => pursuitTraversalMotor?.ElapsedMotionTime ?? 0f;

    /// <summary>The motor's history revision.</summary>
    public uint PursuitTraversalHistoryRevision => pursuitTraversalMotor?.HistoryRevision ?? 0u;

    /// <summary>The collider of the support the motor stands on, or none.</summary>
    public Sorvik.Engine.Physics.Collider? PursuitTraversalCurrentSupport => pursuitTraversalMotor?.CurrentSupport;

    /// <summary>Why the motor's physical recovery is blocked, or none.</summary>
    public string? PursuitTraversalRecoveryBlockReason => pursuitTraversalMotor?.RecoveryBlockReason;

    /// <summary>Movement must be restored physically before navigation resumes.</summary>
    public bool PursuitTraversalRecoveryPending => pursuitTraversalRestoreNavigationPending;

    /// <summary>The motor carries the unit in a phase its ordinary walk animation shows, with no climb lease held.</summary>
    public bool PursuitTraversalUsesOrdinaryLocomotion =>
        pursuitTraversalNavigationCaptured && pursuitTraversalMotor is { UsesOrdinaryLocomotion: true } && !PursuitClimbLeaseHeld;

    private static string PhaseName(PursuitTraversalMotorPhase phase) => phase switch
    {
        PursuitTraversalMotorPhase.None => "None",
        PursuitTraversalMotorPhase.Traversing => "Traversing",
        PursuitTraversalMotorPhase.Supported => "Supported",
        PursuitTraversalMotorPhase.Falling => "Falling",
        PursuitTraversalMotorPhase.Approaching => "Approaching",
        PursuitTraversalMotorPhase.Preparing => "Preparing",
        PursuitTraversalMotorPhase.Descending => "Descending",
        _ => "Unknown",
    };

    // A climb-animation lease is held.
    private bool PursuitClimbLeaseHeld => pursuitAnimationLease is not null;

    // Sets the capture flag and keeps the process-wide count of owning units.
    private void SetPursuitNavigationCaptured(bool value)
    {
        if (pursuitTraversalNavigationCaptured == value)
        {
            return;
        }
        pursuitTraversalNavigationCaptured = value;
        if (value)
        {
            PursuitCounts.Owning++;
            if (PursuitCounts.Owning > PursuitCounts.OwningPeak)
            {
                PursuitCounts.OwningPeak = PursuitCounts.Owning;
            }
        }
        else if (PursuitCounts.Owning > 0)
        {
            PursuitCounts.Owning--;
        }
    }

    private bool PursuitHostActive =>
        IsActiveAndEnabled && !GameState.isEditing && !placementPoseInteractionActive && !died
        && health is not null && health && !health.isDead() && !globallySuspended;

    // ---- Host step ----

    /// <summary>The per-frame pursuit step; true while the motor owns movement, and the rest of the unit's step then does not run.</summary>
    public bool UpdatePursuitTraversal()
    {
        float dt = Time.DeltaTime;
        if (!(Time.TimeScale > 0f) || !(dt > 0f))
        {
            return pursuitTraversalNavigationCaptured;
        }
        RestorePursuitTraversalAfterExternalOwnership();
        if (pursuitTraversalRestoreNavigationPending || !PursuitHostActive)
        {
            return pursuitTraversalNavigationCaptured;
        }
        // PERF: what the pursuit checks look up once per unit (the climb rig's bones, the invalid-path policy) is
        // made at the unit's first active step, not in the battle frame where its first chase begins.
        invalidPathPursuit ??= new InvalidPathPursuitPolicy();
        // So are the native command's path view and pose handler, and room among the graph-event listeners.
        nativeCommandPath ??= new NativeCommandPath { Constraint = new NearestConstraint() };
        nativeCommandPoseHandler ??= ObserveNativeCommandPose;
        if (!pursuitGraphListenersReserved)
        {
            pursuitGraphListenersReserved = true;
            PursuitGraphListeners.Reserve();
        }
        if (pursuitTraversalEnabled && !pursuitCapabilityBonesCached)
        {
            CanUsePursuitTraversalAnimation();
        }
        // The next lifetime's motor is made while the unit has none, so the frame a chase stalls or a native
        // command is captured takes it ready-made instead of building one.
        if (pursuitTraversalMotor is null && (pursuitSpareMotor is null || pursuitSpareMotor.ActorEpoch != pursuitTraversalEpoch))
        {
            pursuitSpareMotor = new PursuitTraversalMotor(Transform, this, pursuitTraversalEpoch);
        }
        if (ServiceNativeCommandEgress(out bool commandOwns))
        {
            return commandOwns;
        }
        bool eligible = TryGetPursuitTraversalIntent(out var knownTarget);
        var currentWeapon = wc != null ? weapon : null;
        if (!ReferenceEquals(pursuitTraversalIntentTarget, activeEnemy) || !ReferenceEquals(pursuitTraversalIntentWeapon, currentWeapon)
            || pursuitTraversalIntentWalk != wb || pursuitTraversalIntentAttack != ab)
        {
            CancelPursuitTraversalIntent();
            pursuitTraversalIntentTarget = activeEnemy;
            pursuitTraversalIntentWeapon = currentWeapon;
            pursuitTraversalIntentWalk = wb;
            pursuitTraversalIntentAttack = ab;
        }
        var motor = pursuitTraversalMotor;
        if (motor is not null && motor.OwnsMovement)
        {
            ObservePursuitTraversalGraphOwner();
            motor.Tick(dt, eligible, knownTarget);
            if (!pursuitTraversalNavigationCaptured)
            {
                return false;
            }
            if (motor.UsesOrdinaryLocomotion && !PursuitClimbLeaseHeld)
            {
                updateWalkAnim(currentLOD, onScreen);
                return true;
            }
            if (!PursuitClimbLeaseHeld && motor.Phase == PursuitTraversalMotorPhase.Supported)
            {
                UpdatePursuitTraversalSupportedCombat();
            }
            return true;
        }
        if (!eligible || !CanStartPursuitTraversalAfterNavigationStall())
        {
            return false;
        }
        motor = EnsurePursuitTraversalMotor();
        motor.Tick(dt, true, knownTarget);
        return pursuitTraversalNavigationCaptured;
    }

    // The unit's motor, made with its root, the unit as host and the current epoch when there is none.
    private PursuitTraversalMotor EnsurePursuitTraversalMotor()
    {
        if (pursuitTraversalMotor is { } existing)
        {
            return existing;
        }
        var motor = pursuitSpareMotor is { } spare && spare.ActorEpoch == pursuitTraversalEpoch
            ? spare
            : new PursuitTraversalMotor(Transform, this, pursuitTraversalEpoch);
        pursuitSpareMotor = null;
        pursuitTraversalMotor = motor;
        PursuitCounts.Motors++;
        ObservePursuitTraversalGraphOwner();
        return motor;
    }

    // ---- Intent ----

    /// <summary>Whether the unit has a pursuit intent now, and the point it chases (zero when not).</summary>
    public bool TryGetPursuitTraversalIntent(out System.Numerics.Vector3 knownTarget)
    {
        knownTarget = System.Numerics.Vector3.Zero;
        if (!pursuitTraversalEnabled || !IsActiveAndEnabled || died || health is null || !health || health.isDead()
            || !AiSettings.AiEnabled || globallySuspended || GameState.isEditing || placementPoseInteractionActive)
        {
            return false;
        }
        var movement = Movement;
        if (wb != AiEnums.WalkBehaviour.Moving || ab == AiEnums.AttackBehaviour.Passive || pathAgent is null || !pathAgent
            || movement is null || movement.IsEcs || !movement.enabled)
        {
            return false;
        }
        bool captured = pursuitTraversalNavigationCaptured;
        if (!captured && (!movement.canMove || (anim is not null && anim && anim.ApplyRootMotion)))
        {
            return false;
        }
        if (movement.traversingOffMeshLink || !IsValidEnemyTarget(activeEnemy) || !activeEnemyHasLegitimateKnowledge
            || activeEnemyKnowledgeSource is not (EnemyKnowledgeSource.Visual or EnemyKnowledgeSource.Damage or EnemyKnowledgeSource.Threat))
        {
            return false;
        }
        if (!captured && usingRangedWeapon && !RangedMovementIsPursuingEnemyRoot())
        {
            return false;
        }
        if (!CanUsePursuitTraversalAnimation())
        {
            return false;
        }
        var enemyHealth = GetCachedActiveEnemyHealth();
        if (enemyHealth is null || !enemyHealth || enemyHealth.isDead())
        {
            return false;
        }
        float age = LevelTime - legitimateEnemyLastKnownTime;
        if (!(age >= 0f && age <= PursuitKnowledgeSeconds))
        {
            return false;
        }
        if (combatState is not (AiCombatState.Engaged or AiCombatState.Searching))
        {
            return false;
        }
        var k = legitimateEnemyLastKnownRootPosition;
        if (!float.IsFinite(k.X) || !float.IsFinite(k.Y) || !float.IsFinite(k.Z))
        {
            return false;
        }
        knownTarget = k;
        return true;
    }

    /// <summary>Whether a ranged unit's current movement pursues its enemy's root.</summary>
    public bool RangedMovementIsPursuingEnemyRoot()
    {
        if (LevelTime < rangedApproachRetryAt)
        {
            return false;
        }
        if (combatState == AiCombatState.Searching && !blockedFireRepositionRequested && !blockedFireRepositionInFlight)
        {
            return true;
        }
        if (!tacticalPathQueued || activeEnemy is null || !ReferenceEquals(tacticalDestinationEnemy, activeEnemy))
        {
            return false;
        }
        float s = MathF.Max(BattleScaleCheats.GetActorScale(health), 0.0001f);
        return System.Numerics.Vector3.Distance(tacticalDestination, legitimateEnemyLastKnownRootPosition) <= 4f * s;
    }

    /// <summary>Forgets the pursuit intent: the locomotion animation state, the motor's intent, the recorded target and the stall sample.</summary>
    public void CancelPursuitTraversalIntent()
    {
        ResetPursuitLocomotionAnimationState();
        pursuitTraversalMotor?.CancelPursuitIntent();
        pursuitTraversalIntentTarget = null;
        ClearPursuitStallSample();
    }

    private void ClearPursuitStallSample()
    {
        pursuitTraversalHasProgressSample = false;
        pursuitTraversalStalledSeconds = 0f;
    }

    // ---- Stall test ----

    /// <summary>The stall test: true once the chase has made no progress for 1.1 s; also advances the stall sample.</summary>
    public bool CanStartPursuitTraversalAfterNavigationStall()
    {
        var movement = Movement;
        if (movement is null || movement.IsEcs || !movement.enabled || !movement.canMove || !(movement.maxSpeed > 0f)
            || !float.IsFinite(movement.maxSpeed) || movement.traversingOffMeshLink || aiAttackMovementLocked || aiRangedAttackHeld)
        {
            ClearPursuitStallSample();
            return false;
        }
        if (weapon is { } held && held.IsAiAttackInProgress())
        {
            return false;
        }
        float s = MathF.Max(BattleScaleCheats.GetActorScale(health), 0.0001f);
        bool elevated = IsNearbyElevatedPursuitBeyondOrdinaryEndpoint(movement, s);
        float t = MathF.Max(0.08f * s, 0.025f);
        var p = Transform.Position;
        bool progress = !pursuitTraversalHasProgressSample
            || (elevated
                ? p.Y - pursuitTraversalProgressPosition.Y > t
                : System.Numerics.Vector3.Distance(p, pursuitTraversalProgressPosition) > t);
        if (progress)
        {
            pursuitTraversalProgressPosition = p;
            pursuitTraversalHasProgressSample = true;
            pursuitTraversalStalledSeconds = 0f;
            return false;
        }
        pursuitTraversalStalledSeconds += Time.DeltaTime;
        if (movement.pathPending || NavigationQueue.HasPendingDestination(pathAgent, movement.destination, 0.04f))
        {
            return false;
        }
        if (!elevated && movement.hasPath && !movement.reachedEndOfPath && movement.velocity.Length() > t)
        {
            return false;
        }
        return pursuitTraversalStalledSeconds >= PursuitStallSeconds;
    }

    /// <summary>The enemy stands just above the end of the unit's path, close by: only climbing counts as progress then.</summary>
    public bool IsNearbyElevatedPursuitBeyondOrdinaryEndpoint(ActorMovement? movement, float scale)
    {
        var agent = pathAgent;
        if (agent is null || !agent || !(scale > 0f) || !float.IsFinite(scale) || movement is null || !movement.hasPath
            || !TryGetPursuitPathEnd(agent, out var e))
        {
            return false;
        }
        var k = legitimateEnemyLastKnownRootPosition;
        var p = Transform.Position;
        float a = MathF.Max(0.2f * scale, 0.025f);
        float h = (agent.radius + agent.height) * scale;
        if (!IsFinite(k) || !IsFinite(e))
        {
            return false;
        }
        float rise = k.Y - p.Y;
        float dx = k.X - p.X, dz = k.Z - p.Z;
        float horizontal = MathF.Sqrt(dx * dx + dz * dz);
        if (!(rise > a) || !(h > 0f) || !float.IsFinite(h) || !(rise <= MathF.Min(0.95f * h, 30f))
            || !(horizontal <= MathF.Min(1.65f * h, 30f)) || !(e.Y <= p.Y + a))
        {
            return false;
        }
        return k.Y - e.Y > a;
    }

    // The last corner of the agent's current path.
    private static bool TryGetPursuitPathEnd(PathAgent agent, out System.Numerics.Vector3 end)
    {
        end = default;
        if (!agent.hasPath || PathAgentBase.World is not { } world)
        {
            return false;
        }
        var corners = world.RemainingCorners(agent.Handle);
        if (corners.Length == 0)
        {
            return false;
        }
        end = corners[^1];
        return true;
    }

    // ---- Lifetime ----

    /// <summary>Ends the motor's lifetime: the epoch advances, the motor is reset and dropped; a terminal reset also releases navigation.</summary>
    public void ResetPursuitTraversalLifetime(bool terminal)
    {
        ResetPursuitLocomotionAnimationState();
        ResetNativeCommandObservation();
        pursuitTraversalEpoch = pursuitTraversalEpoch == uint.MaxValue ? 1u : pursuitTraversalEpoch + 1u;
        var motor = pursuitTraversalMotor;
        motor?.ResetLifetime(terminal);
        if (terminal)
        {
            EndPursuitTraversalAnimation(true);
        }
        if (motor is not null)
        {
            pursuitTraversalMotor = null;
            if (PursuitCounts.Motors > 0)
            {
                PursuitCounts.Motors--;
            }
        }
        UnregisterPursuitTraversalGraphEvents();
        pursuitTraversalIntentTarget = null;
        pursuitTraversalIntentWeapon = null;
        ClearPursuitStallSample();
        pursuitTraversalRestoreNavigationPending = pursuitTraversalNavigationCaptured && !terminal;
        if (terminal)
        {
            SetPursuitNavigationCaptured(false);
            nativeCommandHandbackPending = false;
        }
        pursuitTraversalNextSupportedCombat = 0f;
        pursuitTraversalRecoveryRetryAt = 0f;
        pursuitTraversalRecoveryAnimator = null;
        pursuitTraversalRecoveryAvatar = null;
        pursuitTraversalRecoveryNav = null;
    }

    // ---- Graph events ----

    /// <summary>Keeps the graph-event subscription on the active path-finding hub; a change of hub revokes what the motor learned.</summary>
    public void ObservePursuitTraversalGraphOwner()
    {
        var hub = PathfindingHub.active;
        if (pursuitTraversalGraphEventsRegistered && ReferenceEquals(pursuitTraversalGraphOwner, hub))
        {
            return;
        }
        pursuitTraversalMotor?.RevokeNavigationPublication();
        UnregisterPursuitTraversalGraphEvents();
        pursuitTraversalGraphOwner = hub;
        if (hub is not null)
        {
            PursuitGraphListeners.Add(this);
            pursuitTraversalGraphEventsRegistered = true;
        }
    }

    /// <summary>Removes the graph-event handler from both events and forgets the hub.</summary>
    public void UnregisterPursuitTraversalGraphEvents()
    {
        PursuitGraphListeners.Remove(this);
        pursuitTraversalGraphEventsRegistered = false;
        pursuitTraversalGraphOwner = null;
    }

    /// <summary>A graph scan or update: whatever the motor learned of the navigation graph no longer holds.</summary>
    public void RevokePursuitTraversalGraphHistory(PathfindingHub hub) => pursuitTraversalMotor?.RevokeNavigationPublication();

    // ---- Supported combat ----

    /// <summary>The reduced combat step while the motor carries the unit on a support: perceive, aim, fire, search.</summary>
    public void UpdatePursuitTraversalSupportedCombat()
    {
        if (activeEnemy is not null && !IsValidEnemyTarget(activeEnemy))
        {
            ClearActiveEnemy();
        }
        bool omniscience = UpdateOmniscienceSetting();
        HandLodToAim();
        UpdateNearbyEncounterAwareness();
        SynchronizeTargetAcquisitionSchedulerSession();
        ProcessTargetAcquisitionQueues();
        updateWalkAnim(currentLOD, onScreen);
        bool valid = IsValidEnemyTarget(activeEnemy);
        if (!usingRangedWeapon && valid && activeEnemyHasLegitimateKnowledge)
        {
            if (aimer is not null && aimer)
            {
                aimer.SetTargetPosition(legitimateEnemyLastKnownPosition, true);
            }
            RefreshMeleeBodyLookTarget();
        }
        GetSupportedCombatCadence(out float interval, out float jitter);
        if (DidBehaviorTick(interval, jitter) && !IsValidEnemyTarget(activeEnemy) && ab != AiEnums.AttackBehaviour.Passive)
        {
            if (searchEnemyState != 0)
            {
                searchEnemyState = 0;
            }
            else
            {
                QueueTargetAcquisitionRequest(false);
            }
        }
        float now = LevelTime;
        if (now < pursuitTraversalNextSupportedCombat)
        {
            return;
        }
        pursuitTraversalNextSupportedCombat = now + PursuitSupportedCombatInterval;
        if (!IsValidEnemyTarget(activeEnemy) || ab == AiEnums.AttackBehaviour.Passive)
        {
            ReleaseAiRangedAttack();
            return;
        }
        var held = weapon;
        if (held is null)
        {
            return;
        }
        bool ranged = held.range;
        if (CanSeeCombatTarget(activeEnemy, 1.25f * GetTargetAcquisitionSightRange(held), ranged ? 200f : 220f))
        {
            MarkActiveEnemyVisible();
            RefreshMeleeBodyLookTarget();
            if (now >= nextTargetReassessmentTime)
            {
                QueueTargetAcquisitionRequest(true);
            }
            TryAttackVisibleEnemy(GetActiveEnemyAttackDistance(held));
            return;
        }
        ReleaseAiRangedAttack();
        lowConfidenceAimTarget = null;
        lowConfidenceAimWeapon = null;
        lowConfidenceAimSince = -1f;
        nextLowConfidencePotShotTime = -1f;
        glassObstructionTarget = null;
        glassObstructionWeapon = null;
        glassObstructionAttempts = 0;
        nextGlassObstructionShotTime = -1f;
        if (omniscience)
        {
            MarkActiveEnemyTrackedByOmniscience();
            return;
        }
        if (!checkedForLostEnemy && now >= timeEnemyLastSeen + 2.2f)
        {
            visualTargetType = AiEnums.CurrentTargetType.Location;
            walkTargetType = AiEnums.CurrentTargetType.Location;
            BeginSearch(positionEnemyLastSeen);
            checkedForLostEnemy = true;
        }
        if (combatState == AiCombatState.Searching && now >= searchUntil)
        {
            ClearActiveEnemy();
        }
    }

    // Behaviour cadence on a support: quicker than the decision tick's, slower at coarse detail and under severe limits.
    private void GetSupportedCombatCadence(out float interval, out float jitter)
    {
        bool severe = RuntimePerformanceProfile.UsesSeverePerformanceLimits;
        if (aLOD is null || !aLOD)
        {
            interval = severe ? 0.9f : 0.6f;
            jitter = 0.1f;
            return;
        }
        int maxLevel = aLOD.GetMaxLODLevel();
        float f = maxLevel <= 0 ? 0f : Math.Clamp(currentLOD / (float)maxLevel, 0f, 1f);
        float b = severe ? 0.6f : 0.3f, u = severe ? 1.2f : 0.9f;
        interval = b + f * (u - b);
        jitter = 0.1f + 0.2f * f;
    }
}
