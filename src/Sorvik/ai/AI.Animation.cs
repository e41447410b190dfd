using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

/// <summary>The unit's side of the animation hand-over and its locomotion animation.</summary>
public partial class AI
{
    private static readonly int MagnitudeHash = AnimatorHash.Of(MagnitudeAnimatorParameter);
    private static readonly int XHash = AnimatorHash.Of(XAnimatorParameter);
    private static readonly int YHash = AnimatorHash.Of(YAnimatorParameter);
    private static readonly ProfilerMarker ManualAnimatorProfilerMarker = new("Sorvik.AI.ManualAnimator");
    private static readonly ProfilerMarker AnimatorPoseInitializationProfilerMarker = new("Sorvik.AI.AnimatorPoseInitialization");

    /// <summary>Reference walking speed of the gait at actor scale 1 (metres per second).</summary>
    public const float LocomotionReferenceSpeed = 3.2f;

    /// <summary>The procedural leg layer that follows the unit's animator; null for none.</summary>
    public ProceduralLegAnimator? legAnim;

    /// <summary>
    /// The unit is a plain stock ranged owner: exactly the unit class, with exactly the base weapon controller
    /// serving it, whose weapon supports the common ranged animation phase.
    /// </summary>
    public bool IsSupportedStockRangedAnimationOwner =>
        GetType() == typeof(AI) && wc is { } controller && controller.GetType() == typeof(WeaponController)
        && ReferenceEquals(controller.ai, this) && controller.GetWeapon() is { } held && held.SupportsCommonRangedAnimationPhase;

    /// <summary>
    /// The unit is under common (batched) animation ownership: the common phase is on and the unit is admitted to a
    /// crowd cohort, has a stock-rifle reset pending, uses the common ranged phase, or holds a sampling lease or a
    /// queued continuation.
    /// </summary>
    public bool HasCommonAnimationOwnership =>
        SorvikAnimatorBatchScheduler.CommonPhaseEnabled
        && (CrowdRifleGameplayBridge.IsAdmitted(this) || StockRifleNativeResetPending || UsesCommonRangedAnimationPhase
            || SorvikAnimatorBatchScheduler.HasPhaseOwnership(this));

    /// <summary>A stock-rifle reset of the unit's engine animator is pending.</summary>
    public bool StockRifleNativeResetPending => stockRifleResetLease is { } lease && EngineObject.Exists(lease) && lease.Pending;

    /// <summary>A climb animation owns the unit.</summary>
    public bool PursuitTraversalOwnsAnimation => pursuitAnimationLease is not null;

    /// <summary>
    /// Animator, controller and weapon changes must wait: the unit is under common ownership, alive, and time is
    /// stopped, it is evaluating its own pose, its cohort entry is evaluating or needs a prepared blade sample
    /// first, or animation is being evaluated.
    /// </summary>
    public bool MustDeferAnimationMutation()
    {
        if (died || (health != null && health!.isDead()) || !HasCommonAnimationOwnership)
        {
            return false;
        }
        return Time.TimeScale <= 0f || evaluatingAnimatorPose || CrowdRifleGameplayBridge.IsEvaluating(this)
            || CrowdRifleGameplayBridge.RequiresPreparedBladeSample(this) || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation;
    }

    /// <summary>
    /// Brings the owed pose up to date before an owner change: a leased unit flushes its lease (and loses its queued
    /// work and owed time when that is refused); otherwise owed time is paid at once, keeping the animator's enabled flag.
    /// </summary>
    public void FlushAnimationBeforeOwnershipMutation()
    {
        if (IsDeadOrDied() || !HasCommonAnimationOwnership || Time.TimeScale <= 0f || MustDeferAnimationMutation())
        {
            return;
        }
        if (CrowdRifleGameplayBridge.IsAdmitted(this))
        {
            EvaluateAnimatorPose(true);
            return;
        }
        bool leased = SorvikAnimatorBatchScheduler.GetSampleState(this) != AnimatorSampleState.None;
        if (leased && !SorvikAnimatorBatchScheduler.FlushBeforeMutation(this))
        {
            SorvikAnimatorBatchScheduler.Cancel(this);
            pendingManualAnimatorDelta = 0f;
            return;
        }
        if (pendingManualAnimatorDelta > 0f && anim != null)
        {
            var animator = anim!;
            var controller = animator.Controller;
            bool enabled = animator.Enabled;
            EvaluateAnimatorPose(true);
            if (ReferenceEquals(anim, animator) && ReferenceEquals(animator.Controller, controller) && !IsDeadOrDied())
            {
                animator.Enabled = enabled;
            }
        }
    }

    /// <summary>Evaluates the unit's pose now, consuming the owed manual time when asked.</summary>
    public void EvaluateAnimatorPose(bool consumePendingDelta)
    {
        if (StockRifleNativeResetPending || evaluatingAnimatorPose
            || SorvikAnimatorBatchScheduler.GetSampleState(this) == AnimatorSampleState.Evaluating
            || (HasCommonAnimationOwnership && SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
            || (consumePendingDelta && Time.TimeScale <= 0f))
        {
            return;
        }
        if (CrowdRifleGameplayBridge.IsAdmitted(this))
        {
            if (Time.TimeScale <= 0f || CrowdRifleGameplayBridge.IsEvaluating(this) || CrowdRifleGameplayBridge.IsSuspended(this)
                || CrowdRifleGameplayBridge.IsAutomaticBladeOwner(this))
            {
                return;
            }
            float elapsed = 0f;
            if (consumePendingDelta)
            {
                elapsed = MathF.Max(0f, pendingManualAnimatorDelta + CrowdRifleGameplayBridge.TakePending(this));
                pendingManualAnimatorDelta = 0f;
            }
            CrowdRifleGameplayBridge.TryEvaluate(this, elapsed, consumePendingDelta);
            animatorPoseHasBeenEvaluated = true;
            return;
        }
        pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.CancelSample(this);
        var animator = anim;
        if (animator == null || !animator!.HasController || !animator.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        animator.KeepAnimatorStateOnDisable = true;
        var culling = animator.CullingMode;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        if (!animator.Enabled)
        {
            animator.Enabled = true;
        }
        float delta = 0f;
        if (consumePendingDelta)
        {
            delta = MathF.Max(0f, pendingManualAnimatorDelta);
            pendingManualAnimatorDelta = 0f;
        }
        using (consumePendingDelta ? ManualAnimatorProfilerMarker.Auto() : AnimatorPoseInitializationProfilerMarker.Auto())
        {
            evaluatingAnimatorPose = true;
            try
            {
                animator.Update(delta);
                if (delta > 0f)
                {
                    SorvikAnimatorBatchScheduler.RecordExternalSynchronousEvaluation();
                }
            }
            finally
            {
                evaluatingAnimatorPose = false;
                animator.CullingMode = culling;
            }
        }
        animatorPoseHasBeenEvaluated = true;
    }

    /// <summary>
    /// Makes the engine animator the clean owner of the unit's pose before a crowd admission takes over: drops
    /// everything queued and owed, rebinds the animator to its default state and evaluates it once, then leaves it
    /// enabled and keeping its state as asked. True when the unit's rig is unchanged, it is alive and time runs.
    /// </summary>
    public bool ResetStockRifleNativeOwner(Animator? expected, bool restoreEnabled, bool restoreKeep,
        bool preserveIdleMacheteAction, bool preserveControllerVariantAction)
    {
        var animator = anim;
        if (Time.TimeScale <= 0f || MustDeferAnimationMutation() || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation
            || !IsActiveAndEnabled || animator == null || !ReferenceEquals(animator, expected) || !animator!.SceneObject.ActiveInHierarchy
            || died || health == null || health!.isDead() || !animator.HasController || CrowdRifleGameplayBridge.IsAdmitted(this))
        {
            return false;
        }
        var controller = wc;
        var held = controller != null ? controller!.GetWeapon() : null;
        var animatorController = animator.Controller;
        if (preserveIdleMacheteAction && !NativeResetKeepsIdleAction())
        {
            return false;
        }
        if (controller != null && !preserveIdleMacheteAction && !preserveControllerVariantAction)
        {
            controller.CancelPlayerActions(true);
        }
        if (!SameNativeRig(animator, animatorController, controller, held) || Time.TimeScale <= 0f)
        {
            return false;
        }
        SorvikAnimatorBatchScheduler.Cancel(this);
        pendingManualAnimatorDelta = 0f;
        manualAnimatorDeltaFrame = -1;
        ForgetSuspendedAnimatorSnapshot();
        placementPoseKnown = false;
        animatorPoseHasBeenEvaluated = false;
        try
        {
            animator.KeepAnimatorStateOnDisable = true;
            animator.Enabled = true;
            animator.Rebind();
            EvaluateAnimatorPose(false);
        }
        finally
        {
            if (SameNativeRig(animator, animatorController, controller, held))
            {
                animator.Enabled = restoreEnabled;
                animator.KeepAnimatorStateOnDisable = restoreKeep;
                TimeSettings.RegisterGameplayAnimator(animator);
            }
        }
        return SameNativeRig(animator, animatorController, controller, held) && Time.TimeScale > 0f;
    }

    /// <summary>The native reset of <paramref name="actor"/>'s animator; false without a unit.</summary>
    public static bool ResetStockRifleNativeOwner(AI? actor, Animator? expected, bool restoreEnabled, bool restoreKeep,
        bool preserveIdleMacheteAction, bool preserveControllerVariantAction) =>
        actor != null && actor!.ResetStockRifleNativeOwner(expected, restoreEnabled, restoreKeep, preserveIdleMacheteAction,
            preserveControllerVariantAction);

    // Whether the stock owner's reset policy for this unit still allows the reset and keeps its idle blade action.
    private bool NativeResetKeepsIdleAction() =>
        StockRifleGameplayOwner.TryGetNativeResetActionPolicy(this, out bool keep) && keep;

    // The unit is alive and active, and its animator, controller, weapon controller (still serving it) and weapon are
    // the captured ones.
    private bool SameNativeRig(Animator animator, AnimatorController? controller, WeaponController? weaponController, Weapon? held) =>
        IsActiveAndEnabled && !IsDeadOrDied() && ReferenceEquals(anim, animator) && ReferenceEquals(animator.Controller, controller)
        && ReferenceEquals(wc, weaponController) && (weaponController == null || (ReferenceEquals(weaponController!.ai, this)
            && ReferenceEquals(weaponController.GetWeapon(), held)));

    /// <summary>Installs <paramref name="controller"/> on the unit's animator and evaluates the pose at once; the same controller in place does nothing.</summary>
    public void SwitchAnimatorControllerAndEvaluatePose(AnimatorController? controller)
    {
        if (pursuitAnimationLease is not null || anim == null || controller is null
            || ReferenceEquals(anim!.Controller, controller))
        {
            return;
        }
        if (MustDeferAnimationMutation())
        {
            DeferAnimationMutation(() => SwitchAnimatorControllerAndEvaluatePose(controller));
            return;
        }
        FlushAnimationBeforeOwnershipMutation();
        if (IsDeadOrDied())
        {
            return;
        }
        SorvikAnimatorBatchScheduler.Cancel(this);
        if (!CrowdRifleGameplayBridge.BeforeControllerReplacement(this, controller))
        {
            return;
        }
        var animator = anim!;
        bool wasEnabled = animator.Enabled;
        animatorPoseHasBeenEvaluated = false;
        animator.Controller = controller;
        pendingManualAnimatorDelta = 0f;
        EvaluateAnimatorPose(false);
        if (!wasEnabled)
        {
            animator.Enabled = false;
        }
        if (pursuitAnimationLease is null)
        {
            CrowdRifleGameplayBridge.AfterPendingControllerReset(wc);
        }
    }

    /// <summary>Adds this frame's time to the owed manual time, once per frame while time runs.</summary>
    public void AccumulateManualAnimatorTime()
    {
        if (Time.TimeScale <= 0f || manualAnimatorDeltaFrame == Time.FrameCount)
        {
            return;
        }
        pendingManualAnimatorDelta += Time.DeltaTime;
        manualAnimatorDeltaFrame = Time.FrameCount;
    }

    /// <summary>
    /// Pays the owed time: the unit's crowd cohort takes it, or the batch scheduler takes it as a sampling lease for
    /// this frame's animation step (the common ranged phase, or the other route), or the pose is evaluated now and
    /// the animator left disabled.
    /// </summary>
    public void UpdateAnimatorManually()
    {
        if (CrowdRifleGameplayBridge.TryQueue(this, pendingManualAnimatorDelta))
        {
            pendingManualAnimatorDelta = 0f;
            return;
        }
        var animator = anim;
        float owed = pendingManualAnimatorDelta;
        bool taken = UsesCommonRangedAnimationPhase
            ? SorvikAnimatorBatchScheduler.TryScheduleForPhase(this, animator, owed, Time.DeltaTime)
            : SorvikAnimatorBatchScheduler.TrySchedule(this, animator, owed, Time.DeltaTime);
        if (taken)
        {
            pendingManualAnimatorDelta = 0f;
            return;
        }
        EvaluateAnimatorPose(true);
        if (anim != null && anim!.Enabled)
        {
            anim.Enabled = false;
        }
    }

    /// <summary>The per-frame locomotion animation step.</summary>
    public void updateWalkAnim(int currentLOD, bool onScreen)
    {
        if (pursuitAnimationLease is not null || Time.TimeScale <= 0f)
        {
            ResetPursuitLocomotionAnimation();
            return;
        }
        if (StockRifleNativeResetPending)
        {
            return;
        }
        ValidateSuspendedAnimatorSnapshot();
        // An animator with nothing to play neither takes walk parameters nor owes time.
        if (anim == null || !anim!.HasController)
        {
            return;
        }
        if (evaluatingAnimatorPose || SorvikAnimatorBatchScheduler.GetSampleState(this) == AnimatorSampleState.Evaluating
            || (HasCommonAnimationOwnership && SorvikAnimatorBatchScheduler.IsInAnimationEvaluation))
        {
            return;
        }
        CrowdRifleGameplayBridge.QueueGraphClockForCurrentFrame(this);
        bool common = HasCommonAnimationOwnership;
        if (currentLOD == 0 && onScreen)
        {
            bool manual = false;
            if (common)
            {
                pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.CancelSample(this) + CrowdRifleGameplayBridge.TakePending(this);
                manual = pendingManualAnimatorDelta > 0f;
            }
            else
            {
                SorvikAnimatorBatchScheduler.Cancel(this);
                pendingManualAnimatorDelta = 0f;
                PauseAnimationTimerNote();
                if (anim != null && !anim!.Enabled)
                {
                    anim.Enabled = true;
                }
            }
            target_walk_anim = GetMovementAnimationTarget(LocomotionVelocity(), out float gait);
            if (legAnim != null && legAnim!.Enabled)
            {
                SyncLegAnimatorMovement(false);
            }
            float f = Math.Clamp(LocomotionAnimatorVelocity.GetBlendFactor(Time.DeltaTime), 0f, 1f);
            current_walk_anim += (target_walk_anim - current_walk_anim) * f;
            current_walk_anim_magnitude = gait;
            WriteWalkParameters();
            if (!manual && !CrowdRifleGameplayBridge.IsAdmitted(this))
            {
                // The engine animates it this frame.
                if (anim != null && !anim!.Enabled)
                {
                    anim.Enabled = true;
                }
                return;
            }
            AccumulateManualAnimatorTime();
        }
        else
        {
            if (common)
            {
                AccumulateManualAnimatorTime();
            }
            else
            {
                pendingManualAnimatorDelta += Time.DeltaTime;
            }
            if (!animatorPoseHasBeenEvaluated)
            {
                EvaluateAnimatorPose(false);
            }
            if (anim != null && anim!.Enabled)
            {
                anim.Enabled = false;
            }
            var (key, interval) = ReducedDetailTimer(currentLOD, onScreen, RuntimePerformanceProfile.UsesSeverePerformanceLimits);
            bool ticked = myTimer.didTick(key, interval, 0f);
            NoteAnimationTimer(key, ticked);
            if (!ticked)
            {
                return;
            }
            // Its state and bones are cold since its last tick: asked for now, they arrive while the walk
            // parameters are worked out.
            anim?.PrefetchEvaluation();
            target_walk_anim = GetMovementAnimationTarget(LocomotionVelocity(), out float gait);
            current_walk_anim = target_walk_anim;
            current_walk_anim_magnitude = gait;
            WriteWalkParameters();
        }
        UpdateAnimatorManually();
    }

    /// <summary>
    /// The horizontal velocity the legs follow: the pursuit motor's while a pursuit traversal captures the unit,
    /// else its enabled path agent's, else zero.
    /// </summary>
    public Vector3 GetLegAnimatorMovementVelocity()
    {
        Vector3 v;
        if (aiAttackMovementLocked)
        {
            v = Vector3.Zero;
        }
        else if (pursuitTraversalNavigationCaptured)
        {
            v = PursuitTraversalVelocity;
        }
        else
        {
            v = pathAgent is { } agent && agent && agent.Enabled ? agent.velocity : Vector3.Zero;
        }
        return new Vector3(v.X, 0f, v.Z);
    }

    /// <summary>
    /// Tells the leg animator whether the unit moves; with <paramref name="snapBlend"/> its blend jumps to the
    /// moving or standing weight at once (otherwise it eases there in its own step).
    /// </summary>
    public void SyncLegAnimatorMovement(bool snapBlend)
    {
        var legs = legAnim;
        if (legs == null)
        {
            return;
        }
        bool moving = GetLegAnimatorMovementVelocity().LengthSquared() >= LegMovingSpeedSquared;
        legs!.Moving = moving;
        if (snapBlend)
        {
            legs.Blend = moving ? MovingLegAnimatorBlend : ProceduralLegAnimator.StandingBlend;
        }
    }

    /// <summary>Tells the leg animator the unit stands still.</summary>
    public void ResetLegAnimatorMovement()
    {
        if (legAnim != null)
        {
            legAnim!.Moving = false;
        }
    }

    /// <summary>The named timer and its interval (seconds) of a unit below full detail or off screen.</summary>
    public static (string Key, float Interval) ReducedDetailTimer(int lod, bool onScreen, bool severeLimits)
    {
        if (!onScreen)
        {
            return ("anim_OffScreen", severeLimits ? 0.45f : 0.22f);
        }
        return lod switch
        {
            >= 3 => ("anim_3", severeLimits ? 0.22f : 0.12f),
            2 => ("anim_2", severeLimits ? 0.12f : 0.06f),
            _ => ("anim_1", severeLimits ? 0.06f : 0.02f),
        };
    }

    private void WriteWalkParameters()
    {
        CrowdRifleGameplayBridge.SetFloat(anim, MagnitudeHash, current_walk_anim_magnitude);
        CrowdRifleGameplayBridge.SetFloat(anim, XHash, current_walk_anim.X);
        CrowdRifleGameplayBridge.SetFloat(anim, YHash, current_walk_anim.Z);
    }

    /// <summary>
    /// The velocity the walk animation shows: zero under the attack movement lock; the pursuit motor's while a pursuit
    /// traversal captures the unit; otherwise its path agent's.
    /// </summary>
    public Vector3 LocomotionVelocity()
    {
        if (aiAttackMovementLocked)
        {
            return Vector3.Zero;
        }
        if (pursuitTraversalNavigationCaptured)
        {
            return PursuitTraversalVelocity;
        }
        return GaitPreview.Speed is { } preview && !GameState.isEditing
            ? Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * preview
            : ShownAgentVelocity;
    }

    /// <summary>
    /// The velocity the walk animation shows: the path agent's while it moves; while it stands (or without an agent)
    /// the value set here, zero unless something drives the gait by hand.
    /// </summary>
    public Vector3 ShownAgentVelocity
    {
        get
        {
            var moving = pathAgent is { } agent && agent ? agent.velocity : Vector3.Zero;
            return moving != Vector3.Zero ? moving : shownAgentVelocityOverride;
        }
        set => shownAgentVelocityOverride = value;
    }

    private Vector3 shownAgentVelocityOverride;

    /// <summary>The pursuit motor's current velocity; zero without a motor.</summary>
    public Vector3 PursuitTraversalVelocity { get; set; }

    /// <summary>The walk-blend target (normalised local velocity) and the gait signal for a world velocity.</summary>
    public Vector3 GetMovementAnimationTarget(Vector3 worldVelocity, out float gaitSignal)
    {
        var v = StabilizePursuitLocomotionAnimation(worldVelocity);
        float scale = MathF.Max(BattleScaleCheats.GetActorScale(this), 0.0001f);
        var normalised = WalkBlendTarget(v, Transform.Rotation, scale, ref fast_walk_anim, out gaitSignal);
        SetLocomotionCadence(1f);
        return normalised;
    }

    /// <summary>The walk-blend target of a shown velocity for a unit turned by <paramref name="rotation"/>; nothing else is read.</summary>
    private static Vector3 WalkBlendTarget(Vector3 v, Quaternion rotation, float scale, ref bool running, out float gaitSignal)
    {
        if (v.LengthSquared() == 0f)
        {
            running = false;
            gaitSignal = 0f;
            return Vector3.Zero;
        }
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float along = Vector3.Dot(v, up);
        var planar = v - up * along;
        float planarLength = planar.Length();
        if (planarLength > 0.0001f && MathF.Abs(along) <= planarLength + 0.0001f)
        {
            // Climbing a slope keeps the full speed.
            planar *= v.Length() / planarLength;
        }
        var local = Vector3.Transform(planar, Quaternion.Inverse(rotation));
        return LocomotionAnimatorVelocity.Evaluate(local, scale, LocomotionReferenceSpeed, ref running, out gaitSignal);
    }

    /// <summary>Forgets the shown pursuit locomotion.</summary>
    public void ResetPursuitLocomotionAnimation() => ResetPursuitLocomotionAnimationState();

    /// <summary>Shows the unit standing: walk parameters and gait zero, cadence 1.</summary>
    public void SetMovementAnimationIdle()
    {
        ResetPursuitLocomotionAnimation();
        target_walk_anim = current_walk_anim = Vector3.Zero;
        current_walk_anim_magnitude = 0f;
        fast_walk_anim = false;
        if (anim != null)
        {
            SetLocomotionCadence(1f);
            WriteWalkParameters();
        }
    }

    /// <summary>
    /// Keeps a pursuit walker's walk showing through short slow-downs: shown above 0.1 × scale (0.04 × scale once
    /// shown) and for <see cref="PursuitLocomotionStopGrace"/> after the last confirmation.
    /// </summary>
    public Vector3 StabilizePursuitLocomotionAnimation(Vector3 measured)
    {
        if (!pursuitTraversalNavigationCaptured || pursuitAnimationLease is not null)
        {
            ResetPursuitLocomotionAnimation();
            return measured;
        }
        if (Time.TimeScale <= 0f || !IsActiveAndEnabled || IsDeadOrDied() || GameState.isEditing || globallySuspended
            || wb != AiEnums.WalkBehaviour.Moving || aiAttackMovementLocked || !float.IsFinite(measured.X + measured.Y + measured.Z))
        {
            ResetPursuitLocomotionAnimation();
            return Vector3.Zero;
        }
        float s = MathF.Max(BattleScaleCheats.GetActorScale(this), 0.0001f);
        bool shown = !float.IsNegativeInfinity(pursuitLocomotionAnimationMovingAt);
        float threshold = (shown ? 0.04f : 0.1f) * s;
        float now = Time.TimeSinceLevelLoad;
        if (new Vector2(measured.X, measured.Z).Length() >= threshold)
        {
            pursuitLocomotionAnimationVelocity = measured;
            pursuitLocomotionAnimationMovingAt = now;
            return measured;
        }
        if (shown && now - pursuitLocomotionAnimationMovingAt >= 0f && now - pursuitLocomotionAnimationMovingAt < PursuitLocomotionStopGrace)
        {
            return pursuitLocomotionAnimationVelocity;
        }
        ResetPursuitLocomotionAnimation();
        return Vector3.Zero;
    }

    // "LocomotionCadence": through the crowd bridge for a unit in a cohort, else only where the controller has it.
    private void SetLocomotionCadence(float cadence)
    {
        if (CrowdRifleGameplayBridge.IsAdmitted(this))
        {
            CrowdRifleGameplayBridge.SetFloat(anim, LocomotionCadenceHash, cadence);
            return;
        }
        SetCadenceIfSupported(cadence);
    }

    /// <summary>Writes "LocomotionCadence" (clamped to 0.15..1) when the animator's controller has that float; looked up once per controller.</summary>
    public void SetCadenceIfSupported(float cadence)
    {
        var animator = anim;
        if (animator == null || !animator!.HasController)
        {
            return;
        }
        var controller = animator.Controller;
        if (!ReferenceEquals(controller, locomotionCadenceController))
        {
            locomotionCadenceController = controller;
            hasLocomotionCadenceParameter = animator.HasParameter(LocomotionCadenceHash, AnimatorParameterType.Float);
        }
        if (hasLocomotionCadenceParameter)
        {
            CrowdRifleGameplayBridge.SetFloat(animator, LocomotionCadenceHash, Math.Clamp(cadence, 0.15f, 1f));
        }
    }

    private static readonly int LocomotionCadenceHash = AnimatorHash.Of(LocomotionAnimatorVelocity.LocomotionCadenceAnimatorParameter);
}
