using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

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

    /// <summary>
    /// The unit is under common (batched) animation ownership. No crowd cohort or batched phase admits units,
    /// so this is the scheduler's own answer: a sampling lease or queued work of the unit.
    /// </summary>
    public bool HasCommonAnimationOwnership => false;

    /// <summary>A climb animation owns the unit.</summary>
    public bool PursuitTraversalOwnsAnimation => pursuitAnimationLease is not null;

    /// <summary>Brings the pose up to date before an owner change (only under common ownership, which no unit has yet).</summary>
    public void FlushAnimationBeforeOwnershipMutation()
    {
        if (!HasCommonAnimationOwnership || IsDeadOrDied() || Time.TimeScale <= 0f || MustDeferAnimationMutation())
        {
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
        if (evaluatingAnimatorPose || (HasCommonAnimationOwnership && SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
            || (consumePendingDelta && Time.TimeScale <= 0f))
        {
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
            }
            finally
            {
                evaluatingAnimatorPose = false;
                animator.CullingMode = culling;
            }
        }
        animatorPoseHasBeenEvaluated = true;
    }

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

    /// <summary>Pays the owed time: no crowd queue or batch sample takes it yet, so the pose is evaluated now and the animator left disabled.</summary>
    public void UpdateAnimatorManually()
    {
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
        ValidateSuspendedAnimatorSnapshot();
        // An animator with nothing to play neither takes walk parameters nor owes time.
        if (anim == null || !anim!.HasController)
        {
            return;
        }
        if (evaluatingAnimatorPose || (HasCommonAnimationOwnership && SorvikAnimatorBatchScheduler.IsInAnimationEvaluation))
        {
            return;
        }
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
            float f = Math.Clamp(LocomotionAnimatorVelocity.GetBlendFactor(Time.DeltaTime), 0f, 1f);
            current_walk_anim += (target_walk_anim - current_walk_anim) * f;
            current_walk_anim_magnitude = gait;
            WriteWalkParameters();
            if (!manual)
            {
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
        SetCadenceIfSupported(1f);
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
            SetCadenceIfSupported(1f);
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
