using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The per-frame step and the lifecycle hooks. Every "return" ends the step for this frame.
public sealed partial class AI
{
    /// <summary>Collider pairs a settling corpse touches with (its parts on the ground and on each other): about a dozen.</summary>
    public const int CorpseContactPairs = 12;

    private static readonly int InstanceBytes = CachePrefetch.InstanceBytes(typeof(AI));
    private static readonly int TransformBytes = CachePrefetch.InstanceBytes(typeof(Transform));
    // The level of detail's flag, level and on-screen words lie in its first five lines.
    private const int LodBytes = 320;
    private static readonly int AgentBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<Sorvik.Engine.Pathfinding.Agent>();
    // The head of a rig's bone list: its length and the first sixty-odd references.
    private const int PoseBoneListBytes = 512;

    // The unit stepped last (forgotten at the runtime reset), and the unit stepped after this one the last time:
    // units step in the same order frame after frame, so the next units' memory can be asked for while this one
    // steps. Only hints follow from these links; a stale one costs a wasted request.
    private static AI? lastStepped;
    private AI? nextStepped;

    // The unit four ahead, whose object is asked for halfway through this step (see PrefetchHalfway).
    private static AI? objectAhead;

    // Optimised from the first call: unoptimised, each request would be a call of its own and cost more than it saves.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void PrefetchAhead()
    {
        if (lastStepped is { } previous && !ReferenceEquals(previous.nextStepped, this))
        {
            previous.nextStepped = this;
        }
        lastStepped = this;
        // A step that ended before its halfway point still asks for the object four ahead of it.
        PrefetchHalfway();
        int frame = Time.FrameCount;
        var one = nextStepped;
        if (one is null)
        {
            CachePrefetch.Object(this, InstanceBytes);
            return;
        }
        // Four units ahead the object itself (halfway through this step); three ahead (its object asked for a step
        // ago) its parts; two and one ahead what those point at. Each stage reads only references an earlier stage
        // brought in. The sizes cover the fields the step reads of each part.
        var two = one.nextStepped;
        var three = two?.nextStepped;
        if (three is not null)
        {
            objectAhead = three.nextStepped;
            CachePrefetch.Object(three.wc, 128);
            CachePrefetch.Object(three.anim, 128);
            CachePrefetch.Object(three.health, 128);
            CachePrefetch.Object(three.aimer, 256);
            CachePrefetch.Object(three.pathAgent, 192);
            CachePrefetch.Object(three.activeEnemy, 128);
            CachePrefetch.Object(three.aLOD, LodBytes);
            CachePrefetch.Object(three.myTimer, 64);
            CachePrefetch.Object(three.cachedValidationOwnerTransform, 192);
            CachePrefetch.Object(three.localFwd, 192);
        }
        if (two is not null)
        {
            if (two.wc is { } controller)
            {
                CachePrefetch.Object(controller.overrideWeapon ?? controller.defaultWeapon, 256);
            }
            if (two.activeEnemy is { IsAttached: true } enemy)
            {
                CachePrefetch.Object(enemy.target, 192);
                CachePrefetch.Object(enemy.SceneObject, 128);
            }
            CachePrefetch.Object(two.cachedValidationOwnerTransform?.SceneObject, 128);
            if (two.BehaviorTickDue)
            {
                CachePrefetch.Object(two.aLOD?.m_listLODLevelsDesktop, 64);
            }
            CachePrefetch.Object(two.aimer?.MadeTarget, TransformBytes);
            if (two.pathAgent is { } agent && PathAgentBase.World is { } agents)
            {
                CachePrefetch.Ref(in agents.SlotOf(agent.Handle), AgentBytes);
            }
            if (two.poseDueFrame == frame && two.anim is { } twoAnimator)
            {
                CachePrefetch.Object(twoAnimator.Controller, 192);
            }
        }
        if (one.activeEnemy is { IsAttached: true } oneEnemy)
        {
            CachePrefetch.Object(oneEnemy.SceneObject.Transform, 192);
            // The enemy's validity reads this bone's object; its kept answers are checked against the epoch its
            // root (the handle's own transform, asked for just above) keeps, so its parents are walked only after
            // a change in the enemy's own hierarchy.
            CachePrefetch.Object(oneEnemy.target?.SceneObject, 128);
        }
        if (one.wc is { } oneController)
        {
            CachePrefetch.Object((oneController.overrideWeapon ?? oneController.defaultWeapon)?.CachedAttackHandler, 256);
        }
        if (one.poseDueFrame == frame && one.anim is { } oneAnimator)
        {
            CachePrefetch.Object(oneAnimator.PoseBones, PoseBoneListBytes);
        }
        // This unit's own pose is written later in its step: its bones were listed a step ago.
        if (poseDueFrame == frame && anim is { } animator && animator.PoseBones is Transform?[] bones)
        {
            foreach (var bone in bones)
            {
                CachePrefetch.Object(bone, TransformBytes);
            }
        }
    }

    // The whole object of the unit four ahead is three dozen lines: asked for all at once beside the parts' requests
    // they would wait for each other, so they are asked for once this step's first half has run.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void PrefetchHalfway()
    {
        if (objectAhead is { } ahead)
        {
            objectAhead = null;
            CachePrefetch.ObjectFar(ahead, InstanceBytes);
        }
    }

    /// <summary>Number of living units whose step got past the edit-mode hold and the global switch in frame <paramref name="frame"/>.</summary>
    public static int CountTicking(IReadOnlyList<AI> units, int frame)
    {
        int count = 0;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].lastActiveStepFrame == frame)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The unit uses the common ranged animation phase: the phase is on and the unit is a supported stock ranged owner.</summary>
    public bool UsesCommonRangedAnimationPhase =>
        SorvikAnimatorBatchScheduler.CommonPhaseEnabled && IsSupportedStockRangedAnimationOwner;

    protected override void Update()
    {
        using var scope = UpdateTotalMarker.Auto();
        PreparePosesOfFrame();
        PrefetchAhead();
        if (Time.TimeScale <= 0f)
        {
            ResetPursuitLocomotionAnimationState();
            return;
        }
        ValidateSuspendedAnimatorSnapshot();
        DrainDeferredAnimationMutations();
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (pursuitAnimationLease is { RestorePending: true } && !globallySuspended && AiSettings.AiEnabled && health != null && !health!.isDead())
        {
            if (!TryRestorePursuitAnimation())
            {
                RunPursuitRestoreRecovery();
                return;
            }
        }
        if (GameState.isEditing && originalMeleeArrivalDistance >= 0f)
        {
            RestoreMeleeArrivalDistance();
        }
        if (aLOD != null)
        {
            currentLOD = aLOD!.m_nCurrentLOD;
            onScreen = aLOD.onScreen;
        }
        // A blade unit waiting off screen for its crowd admission is let in once it shows at full detail.
        if (stockRifleResetLease is { DormantAdmission: true } dormant && onScreen && currentLOD == 0)
        {
            dormant.AfterFirstBladeLodReadback(this);
        }
        bool isDead = health != null && health!.isDead();
        ReportAgentRateInputs(isDead);
        if (!pursuitTraversalNavigationCaptured && pursuitAnimationLease is null && UpdatePlacementPoseSleep(isDead))
        {
            // Whether or not a cohort animates the unit, a sleeping pose with nothing pending leaves the per-frame
            // pass until one of its inputs changes (an admitted sleeper queues no placement time).
            CrowdRifleGameplayBridge.TryQueuePlacementPose(this, Time.DeltaTime);
            PausePlacementPoseStep();
            return;
        }
        AdjustLegVisual(currentLOD, onScreen, !isDead);
        if (GameState.isEditing)
        {
            return;
        }
        if (firstRuntimeUpdate)
        {
            start_point = Transform.Position;
            placementForward = Transform.Forward;
            stuck_pos = start_point;
            if (aimer is not null && aimer)
            {
                aimer.BindPursuitTraversalMovementOwner(this);
                aimer.InitAimLoc();
            }
            // What the first roam or pursuit would make is made here, at Play, not in the middle of the battle;
            // so are the contact pairs of the corpse the unit may leave.
            Sorvik.Navigation.NavigationQueue.Prepare(pathAgent);
            Sorvik.Engine.Physics.Physics.ReserveContactPairs(CorpseContactPairs);
            firstRuntimeUpdate = false;
        }
        if (!isDead)
        {
            StepAlive();
            return;
        }
        if (deathFrames == 3 && !died)
        {
            die(BuildFallbackDeathPayload());
        }
        deathFrames++;
    }

    /// <summary>
    /// The death payload of a unit that died without the death message: no point, direction or normal, the hip as
    /// hit part, no dismemberment and no damage.
    /// </summary>
    public object?[] BuildFallbackDeathPayload()
    {
        var zero = System.Numerics.Vector3.Zero;
        return [zero, zero, GetFallbackDeathHitTransform(), 0f, Sorvik.Core.DismembermentStrength.Weakest, 0f, zero];
    }

    private void StepAlive()
    {
        if (AiSettings.AiEnabled)
        {
            ResumeFromGlobalAiToggle();
        }
        else
        {
            SuspendForGlobalAiToggle();
        }
        if (globallySuspended)
        {
            return;
        }
        lastActiveStepFrame = Time.FrameCount;
        if (pursuitAnimationLease is not null && !TryRestorePursuitAnimation() && pursuitAnimationLease.RestorePending)
        {
            RunPursuitRestoreRecovery();
            return;
        }
        if (UpdatePursuitTraversal())
        {
            return;
        }
        if (activeEnemy is not null && !IsValidEnemyTarget(activeEnemy))
        {
            ClearActiveEnemy();
        }
        bool omniscienceEnabled = UpdateOmniscienceSetting();
        if (omniscienceEnabled && activeEnemyKnowledgeSource == EnemyKnowledgeSource.Omniscience)
        {
            UpdateOmniscientEnemyPosition();
        }
        if (aiAttackMovementLocked || aiAttackLockSuppressedUntilIdle)
        {
            UpdateAiAttackMovementLock();
        }
        EncounterAwarenessStep();
        SynchronizeFastLaneSchedulerSession();
        ProcessFastLaneQueue();
        SynchronizeTargetAcquisitionSchedulerSession();
        ProcessTargetAcquisitionQueues();
        SynchronizeNavigationSampleSchedulerSession();
        RefreshPendingNavigationSampleRequests();
        ProcessNavigationSampleQueue();
        InvestigatedSoundProbeStep();
        if (anim != null && (wb is AiEnums.WalkBehaviour.Moving or AiEnums.WalkBehaviour.Guarding || CrowdRifleGameplayBridge.IsAdmitted(this)))
        {
            UpdateWalkAnimation(currentLOD, onScreen);
        }
        postAnimationOmniscienceEnabled = omniscienceEnabled;
        PrefetchHalfway();
        if (UsesCommonRangedAnimationPhase && SorvikAnimatorBatchScheduler.QueuePostAnimation(this, PostAnimationContinuation))
        {
            return;
        }
        ContinueAfterAnimation(omniscienceEnabled);
    }

    /// <summary>Holds the unit while the global AI switch is off: stops it, freezes its animator and lets go of held attacks.</summary>
    public void SuspendForGlobalAiToggle()
    {
        if (globallySuspended)
        {
            return;
        }
        InvalidateInvalidPathPursuit(Movement);
        pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.Cancel(this);
        ReleaseAiAttackMovementLock(false);
        globallySuspended = true;
        CrowdRifleGameplayBridge.Suspend(this, true);
        RestoreMeleeMovementSpeed();
        ReleaseMeleeGround();
        RestoreMeleeArrivalDistance();
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
        blockedSightRepositionTarget = null;
        blockedSightRepositionSince = -1f;
        // The agent stands where it is: its queued destination is dropped and its destination becomes its position,
        // so it does not walk on to an old one when the switch comes back on.
        if (pathAgent != null && Movement is { } m)
        {
            navCouldMoveBeforeGlobalSuspend = m.canMove;
            NavigationQueue.Stop(pathAgent);
            m.canMove = false;
        }
        var held = weapon;
        if (held != null)
        {
            ReleaseAttack(held!);
            aiRangedAttackHeld = false;
            if (!held.range)
            {
                wc!.meleeDamageEnable(false);
            }
        }
        if (anim != null)
        {
            animatorSpeedBeforeGlobalSuspend = anim!.Speed;
            anim.Speed = 0f;
        }
        if (aimer is not null && aimer)
        {
            aimer.SetBodyLookTarget(null, false);
        }
    }

    /// <summary>Lets the unit go again when the global AI switch comes on: its animator plays at its old speed.</summary>
    public void ResumeFromGlobalAiToggle()
    {
        if (!globallySuspended)
        {
            return;
        }
        globallySuspended = false;
        CrowdRifleGameplayBridge.Suspend(this, false);
        if (anim != null)
        {
            anim!.Speed = animatorSpeedBeforeGlobalSuspend;
        }
        // A Stationary unit stays put, and a unit pursuit traversal carries keeps its movement as traversal left it.
        if (pathAgent != null && wb != AiEnums.WalkBehaviour.Stationary && !pursuitTraversalNavigationCaptured && Movement is { } m)
        {
            m.canMove = navCouldMoveBeforeGlobalSuspend;
        }
    }

    /// <summary>Ends the unit's pursuit of a target it has no valid path to, and any local pursuit on <paramref name="movement"/>.</summary>
    public void InvalidateInvalidPathPursuit(ActorMovement? movement)
    {
        movement?.ClearLocalPursuit(0);
        invalidPathPursuit?.Invalidate();
        observedInvalidPathFailure = 0;
        invalidPathIntentStart = System.Numerics.Vector3.Zero;
    }

    protected override void OnDisable()
    {
        rangedFrontContact = null;
        bool terminal = IsDeadOrDied();
        ResetPursuitTraversalLifetime(terminal);
        InvalidateInvalidPathPursuit(Movement);
        InvalidatePerceptionOwner();
        StockRifleGameplayOwner.ObserveDisabled(this);
        if (terminal)
        {
            CrowdRifleGameplayBridge.RetireTerminal(this);
        }
        else
        {
            pendingManualAnimatorDelta += CrowdRifleGameplayBridge.TakePending(this);
            CrowdRifleGameplayBridge.Suspend(this, true);
        }
        pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.Cancel(this);
        if (IsDeadOrDied())
        {
            pendingManualAnimatorDelta = 0f;
            deferredAnimationMutations.Clear();
            hasSuspendedAnimatorTime = false;
        }
        else if (pendingManualAnimatorDelta > 0f || deferredAnimationMutations.Count > 0)
        {
            TakeSuspendedAnimatorSnapshot();
        }
        else
        {
            ForgetSuspendedAnimatorSnapshot();
        }
        CancelPlacementPoseSleep();
        placementPoseInteractionActive = false;
        placementPoseKnown = false;
        if (IsDeadOrDied())
        {
            ForgetPlacementPose();
        }
        else
        {
            RestorePlacementPose();
        }
        ClearMeleeAttackIntent(true);
        ReleaseMeleeEngagementSlot();
        ResetLegAnimatorMovement();
        idleRoamNavigationPending = investigationNavigationPending = tacticalNavigationPending = false;
        WithdrawQueuedRequests();
        ForgetHearingAndDamageMemory();
        ResetCloseMeleeEscapes();
        ForgetFireMemories();
        if (pathAgent != null)
        {
            NavigationQueue.Stop(pathAgent);
            NavigationQueue.Unregister(pathAgent);
        }
        RestoreMeleeMovementSpeed();
        ReleaseMeleeGround();
        RestoreMeleeArrivalDistance();
        Movement?.SuspendOwner();
    }

    protected override void OnDestroy()
    {
        ForgetAnimationTimer();
        ResetPursuitTraversalLifetime(true);
        var m = Movement;
        InvalidateInvalidPathPursuit(m);
        CrowdRifleGameplayBridge.RetireTerminal(this);
        LeavePlacementPoseSleep();
        deferredAnimationMutations.Clear();
        pendingManualAnimatorDelta = 0f;
        // The facade goes with the unit; when the agent went first, the one last handed out is retired.
        (m ?? movement)?.Retire();
        movement = null;
        movementAgent = null;
    }

    private void WithdrawQueuedRequests()
    {
        if (encounterAwarenessRequestQueued)
        {
            encounterAwarenessRequestQueued = false;
            encounterAwarenessRequestGeneration++;
        }
        if (fastLaneRequestQueued)
        {
            fastLaneRequestQueued = false;
            fastLaneRequestUrgent = false;
            fastLaneRequestGeneration++;
        }
        if (targetAcquisitionRequestQueued)
        {
            targetAcquisitionRequestQueued = false;
            targetAcquisitionRequestReassessment = false;
            targetAcquisitionRequestGeneration++;
        }
        if (navigationSampleRequestQueued)
        {
            navigationSampleRequestQueued = false;
            navigationSampleRequestCost = 0;
            navigationSampleRequestOperation = NavigationSampleOperation.None;
            navigationSampleRequestHeadSince = -1f;
            navigationSampleRequestGeneration++;
        }
    }

    private void ForgetHearingAndDamageMemory()
    {
        // Attack sounds are pooled: a sound kept past a disable would later be some other unit's sound.
        auditoryFocusStimulus = null;
        investigatedSoundProbeStimulus = null;
        auditoryFocusUntil = -1f;
        investigatedSoundProbePendingTime = investigatedSoundProbeConsumedTime = investigatedSoundProbeReadyTime = -1f;
        nextInvestigatedSoundProbeTime = -1f;
        observedAttackRevisionWeapon = null;
        nextTargetedThreatNoticeTime = -1f;
        lastConfirmedDamageSource = null;
        lastConfirmedDamageTarget = null;
        lastPositiveDamageTarget = null;
        lastConfirmedDamageSourceTime = -10f;
        nextRangedDamageRepositionTime = -1f;
        lastPositiveDamageTime = -10f;
        lastCloseMeleeRepositionDamageTime = -10f;
    }

    private void ResetCloseMeleeEscapes()
    {
        closeMeleeBlockedEscapeTarget = null;
        closeMeleeBlockedEscapeActive = false;
        closeMeleeBlockedEscapeCooldownUntil = -1f;
        closeMeleeBlockedEscapeLastPosition = System.Numerics.Vector3.Zero;
        closeMeleeBlockedEscapeTravel = 0f;
        closeMeleeBlockedEscapeMovementTime = 0f;
        closeMeleeBlockedEscapeLastUpdateTime = -1f;
        closeMeleeBlockedEscapePendingHitTime = -10f;
        ResetCloseMeleeApproachEvade();
        ClearCloseMeleeHitEscape();
        nextAllyCombatAlertTime = -1f;
    }

    private void ForgetFireMemories()
    {
        ClearFireMemories();
        ResetBlockedFireRepositionRequest();
        aiRangedAttackHeld = false;
        tacticalPathQueued = false;
        aiAttackMovementLocked = false;
        aiAttackLockSuppressedUntilIdle = false;
        navStateCapturedForAiAttackLock = false;
    }

    private void TakeSuspendedAnimatorSnapshot()
    {
        ResumePlacementPoseStep();
        hasSuspendedAnimatorTime = true;
        suspendedAnimator = anim;
        suspendedAnimatorController = anim != null ? anim!.Controller : null;
        suspendedWeaponController = wc;
        suspendedWeapon = weapon;
        int layers = suspendedAnimatorController is null ? 0 : anim!.LayerCount;
        if (suspendedAnimatorStates.Length != layers)
        {
            suspendedAnimatorStates = new Engine.Animation.AnimatorStateInfo[layers];
            suspendedAnimatorNextStates = new Engine.Animation.AnimatorStateInfo[layers];
            suspendedAnimatorTransitions = new Engine.Animation.AnimatorStateInfo[layers];
            suspendedAnimatorInTransition = new bool[layers];
        }
        for (int i = 0; i < layers; i++)
        {
            suspendedAnimatorStates[i] = anim!.GetCurrentAnimatorStateInfo(i);
            suspendedAnimatorInTransition[i] = anim.IsInTransition(i);
            suspendedAnimatorNextStates[i] = suspendedAnimatorInTransition[i] ? anim.GetNextAnimatorStateInfo(i) : default;
            suspendedAnimatorTransitions[i] = default;
        }
    }

    private void ForgetSuspendedAnimatorSnapshot()
    {
        hasSuspendedAnimatorTime = false;
        suspendedAnimator = null;
        suspendedAnimatorController = null;
        suspendedWeaponController = null;
        suspendedWeapon = null;
    }

    /// <summary>
    /// Keeps owed animation time and queued mutations across a disable only when the unit is alive and its
    /// animator, controller, weapon controller, weapon and every layer's state are unchanged; otherwise drops them.
    /// </summary>
    private void ValidateSuspendedAnimatorSnapshot()
    {
        if (!hasSuspendedAnimatorTime)
        {
            return;
        }
        bool same = !IsDeadOrDied() && ReferenceEquals(suspendedAnimator, anim)
            && ReferenceEquals(suspendedAnimatorController, anim != null ? anim!.Controller : null)
            && ReferenceEquals(suspendedWeaponController, wc) && (wc == null || ReferenceEquals(wc!.ai, this))
            && ReferenceEquals(suspendedWeapon, weapon);
        if (same && suspendedAnimatorController is not null)
        {
            int layers = anim!.LayerCount;
            same = layers == suspendedAnimatorStates.Length;
            for (int i = 0; same && i < layers; i++)
            {
                bool inTransition = anim.IsInTransition(i);
                same = anim.GetCurrentAnimatorStateInfo(i) == suspendedAnimatorStates[i] && inTransition == suspendedAnimatorInTransition[i]
                    && (!inTransition || anim.GetNextAnimatorStateInfo(i) == suspendedAnimatorNextStates[i]);
            }
        }
        if (!same)
        {
            pendingManualAnimatorDelta = 0f;
            deferredAnimationMutations.Clear();
        }
        ForgetSuspendedAnimatorSnapshot();
    }
}
