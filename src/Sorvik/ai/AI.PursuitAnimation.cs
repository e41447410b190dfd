using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The climb animation lease: while the pursuit motor carries the unit up an obstacle, its animator plays the
// climb state by hand at the motor's progress, and the restore puts the animator, the aim, the legs and the IK
// back in a fixed order. Every step is bound to the rig identity recorded in the lease.
public sealed partial class AI
{
    /// <summary>Name hash of the climb state on layer 0 of the climb controller.</summary>
    public static readonly int PursuitClimbState = AnimatorHash.Of(PursuitClimbAnimation.StateName);

    /// <summary>The bones a climb needs, in this order.</summary>
    public static readonly HumanBodyBones[] PursuitRequiredBones =
    [
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
    ];

    /// <summary>The motor's ascent lasts this long (s); the climb clip plays in its own seconds over it.</summary>
    public const float PursuitAscentSeconds = 2.32f;

    // The action bools as the unit controllers name them; the bolt cycle's is "isBolting", lower-case as the guns set it.
    private static readonly int AttackingBool = AnimatorHash.Of("Attacking"), ReloadingBool = AnimatorHash.Of("Reloading"),
        UseSecondaryBool = AnimatorHash.Of("UseSecondary"), IsBoltingBool = AnimatorHash.Of("isBolting");

    /// <summary>Set while the climb switches the animator's controller.</summary>
    public bool pursuitTraversalAnimationControllerMutation;

    /// <summary>The avatar the required bones were looked up for (with <see cref="pursuitCapabilityAnimator"/>).</summary>
    public HumanoidRigDescription? pursuitCapabilityAvatar;

    /// <summary>The 15 required bone transforms, in <see cref="PursuitRequiredBones"/> order.</summary>
    public readonly Transform?[] pursuitCapabilityBones = new Transform?[15];
    private bool pursuitCapabilityBonesCached;

    private readonly List<BipedIK> pursuitIkScratch = new();

    /// <summary>A climb lease exists and waits for its restore.</summary>
    public bool PursuitTraversalAnimationRestorePending => pursuitAnimationLease is { RestorePending: true };

    /// <summary>The climb progress last sampled; 0 without a lease.</summary>
    public float PursuitTraversalAnimationProgress => pursuitAnimationLease?.Progress ?? 0f;

    /// <summary>Completed climb restores.</summary>
    public int PursuitTraversalAnimationRestoreCount => pursuitAnimationRestoreCount;

    private bool PursuitPaused => Time.TimeScale <= 0f;

    private Weapon? CurrentPursuitWeapon => wc != null ? wc!.GetWeapon() : null;

    // ----- identity -----

    /// <summary>The lease's rig is still the unit's: animator, avatar, weapon controller (serving this unit) and weapon.</summary>
    public bool PursuitAnimationOwnerCurrent(PursuitAnimationLease? lease)
    {
        if (lease is null || anim == null || !ReferenceEquals(anim, lease.Animator) || !ReferenceEquals(anim!.Avatar, lease.Avatar)
            || !ReferenceEquals(wc, lease.WeaponController))
        {
            return false;
        }
        return wc == null || (ReferenceEquals(wc!.ai, this) && ReferenceEquals(wc.GetWeapon(), lease.Weapon));
    }

    /// <summary>The owner is current and the animator runs the climb controller.</summary>
    public bool PursuitAnimationIdentityCurrent(PursuitAnimationLease? lease) =>
        PursuitAnimationOwnerCurrent(lease) && pursuitTraversalClimbController is not null
        && ReferenceEquals(anim!.Controller, pursuitTraversalClimbController);

    /// <summary>The unit is in an attack, a block, a reload or a bolt cycle that a climb must not cut.</summary>
    public bool PursuitAnimationActionBusy()
    {
        if (aiAttackMovementLocked || aiRangedAttackHeld)
        {
            return true;
        }
        if (wc != null && (wc!.IsPrimaryAttackHeld || wc.IsShieldBlockActive))
        {
            return true;
        }
        if (CurrentPursuitWeapon is { } held && (held.IsAiAttackInProgress() || held.IsAiContinuousAttackHeld() || held.IsReloadActionInProgress()))
        {
            return true;
        }
        var animator = anim;
        return animator != null && (PursuitActionBool(animator, AttackingBool) || PursuitActionBool(animator, ReloadingBool)
            || PursuitActionBool(animator, UseSecondaryBool) || PursuitActionBool(animator, IsBoltingBool));
    }

    // An action bool read through the parameter facade; a controller without it reads false without a warning.
    private bool PursuitActionBool(Animator animator, int hash) =>
        (CrowdRifleGameplayBridge.IsAdmitted(this) || animator.HasParameter(hash, AnimatorParameterType.Bool)) && CrowdRifleGameplayBridge.GetBool(animator, hash);

    // ----- capability -----

    /// <summary>
    /// The unit may play the climb now: it is enabled for it, alive, its animator is a humanoid one on or under the
    /// unit with a controller, the 15 required bones exist, are active and lie under the animator, and any lease it
    /// holds is current with no restore pending.
    /// </summary>
    public bool CanUsePursuitTraversalAnimation()
    {
        if (!pursuitTraversalEnabled || pursuitTraversalClimbController is null || !IsActiveAndEnabled || died || health == null
            || health!.isDead() || anim == null || !anim!.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        var animator = anim!;
        var avatar = animator.Avatar;
        if (avatar is null || !avatar.IsValid || !avatar.IsHuman || !animator.IsHuman || !animator.HasController
            || !animator.Transform.IsChildOf(Transform))
        {
            return false;
        }
        if (!pursuitCapabilityBonesCached || !ReferenceEquals(pursuitCapabilityAnimator, animator) || !ReferenceEquals(pursuitCapabilityAvatar, avatar))
        {
            for (int i = 0; i < PursuitRequiredBones.Length; i++)
            {
                pursuitCapabilityBones[i] = animator.GetBoneTransform(PursuitRequiredBones[i]);
            }
            pursuitCapabilityAnimator = animator;
            pursuitCapabilityAvatar = avatar;
            pursuitCapabilityBonesCached = true;
        }
        for (int i = 0; i < pursuitCapabilityBones.Length; i++)
        {
            var bone = pursuitCapabilityBones[i];
            if (bone == null || !bone!.SceneObject.ActiveInHierarchy || !bone.IsChildOf(animator.Transform))
            {
                return false;
            }
        }
        var lease = pursuitAnimationLease;
        return lease is null || (PursuitAnimationIdentityCurrent(lease) && !lease.RestorePending);
    }

    // ----- host operations -----

    /// <summary>The motor starts a traversal: only an ascent is animated.</summary>
    public bool TryBeginTraversalAnimation(bool ascent) => TryBeginPursuitTraversalAnimation(ascent, false);

    /// <summary>The motor's progress through the climb, 0 to 1; the velocity is not used.</summary>
    public void UpdateTraversalAnimation(float progress, Vector3 velocity)
    {
        var lease = pursuitAnimationLease;
        if (pursuitContactTransaction is not null || PursuitPaused || !AiSettings.AiEnabled || GameState.isEditing || lease is null
            || lease.RestorePending || IsDeadOrDied() || !PursuitAnimationIdentityCurrent(lease))
        {
            return;
        }
        SamplePursuitTraversalPose(lease, float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : progress);
    }

    /// <summary>The motor's traversal ended: <paramref name="terminal"/> drops the lease without restoring.</summary>
    public void EndTraversalAnimation(bool terminal) => EndPursuitTraversalAnimation(terminal);

    /// <summary>Hands the unit to the engine animator when needed and takes the climb lease; false leaves everything as it was.</summary>
    public bool TryBeginPursuitTraversalAnimation(bool ascent, bool deferInitialPose)
    {
        if (!ascent)
        {
            return false;
        }
        try
        {
            return TryPreparePursuitTraversalNativeHandoff() && TryBeginPursuitTraversalAnimationAfterNativeHandoff(ascent, deferInitialPose);
        }
        finally
        {
            ArmPursuitTraversalBackendReturnIfUnowned();
        }
    }

    private bool PursuitAnimationGateClosed() =>
        PursuitPaused || !AiSettings.AiEnabled || GameState.isEditing || pursuitAnimationLease is not null || !CanUsePursuitTraversalAnimation()
        || MustDeferAnimationMutation() || StockRifleNativeResetPending;

    private bool PursuitAnimationQuiet() =>
        deferredAnimationMutations.Count == 0 && !SorvikAnimatorBatchScheduler.IsInAnimationEvaluation && !PursuitAnimationActionBusy();

    // The rig noted before a hand-off step is still the unit's, and nothing forbids the change.
    private bool SamePursuitHandoffRig(Animator animator, WeaponController? weaponController, Weapon? held) =>
        CanUsePursuitTraversalAnimation() && ReferenceEquals(anim, animator) && ReferenceEquals(wc, weaponController)
        && ReferenceEquals(CurrentPursuitWeapon, held) && !PursuitPaused && !MustDeferAnimationMutation() && PursuitAnimationQuiet();

    /// <summary>Makes sure the engine animator, not a crowd cohort, owns the unit before the climb.</summary>
    public bool TryPreparePursuitTraversalNativeHandoff()
    {
        if (PursuitAnimationGateClosed() || !PursuitAnimationQuiet())
        {
            return false;
        }
        var animator = anim!;
        var weaponController = wc;
        var held = CurrentPursuitWeapon;
        FlushAnimationBeforeOwnershipMutation();
        if (!SamePursuitHandoffRig(animator, weaponController, held))
        {
            return false;
        }
        var resetLease = stockRifleResetLease is { } r && EngineObject.Exists(r) ? r : null;
        bool admitted = CrowdRifleGameplayBridge.IsAdmitted(this);
        bool dormant = resetLease is { DormantAdmission: true };
        uint epoch = pursuitTraversalEpoch;
        var avatar = animator.Avatar;
        var controller = animator.Controller;
        var actorRoot = Transform;
        var rigParent = animator.Transform.Parent;
        SorvikAnimatorBatchScheduler.Cancel(this);
        if (!CrowdRifleGameplayBridge.BeforeControllerReplacement(this, pursuitTraversalClimbController) || !CanUsePursuitTraversalAnimation()
            || !ReferenceEquals(anim, animator) || !ReferenceEquals(wc, weaponController) || PursuitPaused)
        {
            return false;
        }
        if (resetLease is not null && (resetLease.Pending || resetLease.DormantAdmission) && !resetLease.RequestNativeForTraversal(this, animator))
        {
            return false;
        }
        if ((admitted || dormant) && resetLease is not null)
        {
            resetLease.RememberTraversalBackendReturn(this, animator, epoch, avatar, controller, weaponController, held, actorRoot, rigParent);
        }
        return SamePursuitHandoffRig(animator, weaponController, held) && !StockRifleNativeResetPending
            && !(stockRifleResetLease is { DormantAdmission: true }) && !CrowdRifleGameplayBridge.IsAdmitted(this);
    }

    /// <summary>Takes the climb lease on the engine animator and poses the climb's start (unless deferred).</summary>
    public bool TryBeginPursuitTraversalAnimationAfterNativeHandoff(bool ascent, bool deferInitialPose)
    {
        if (PursuitAnimationGateClosed() || CrowdRifleGameplayBridge.IsAdmitted(this) || stockRifleResetLease is { DormantAdmission: true }
            || !PursuitAnimationQuiet())
        {
            return false;
        }
        var animator = anim!;
        var lease = new PursuitAnimationLease
        {
            Animator = animator,
            Avatar = animator.Avatar,
            Controller = animator.Controller,
            WeaponController = wc,
            Weapon = CurrentPursuitWeapon,
            Settings = PursuitAnimatorSettings.Read(animator),
            Aim = aimer,
            Legs = legAnim,
            AimEnabled = aimer != null && aimer!.Enabled,
            LegsEnabled = legAnim != null && legAnim!.Enabled,
            Ascending = ascent,
        };
        pursuitIkScratch.Clear();
        SceneObject.GetComponentsInChildren(pursuitIkScratch, includeInactive: true);
        lease.Ik = pursuitIkScratch.ToArray();
        lease.IkEnabled = new bool[lease.Ik.Length];
        pursuitIkScratch.Clear();
        pursuitAnimationLease = lease;
        ClearPursuitManualAnimationTime();
        try
        {
            if (aimer != null)
            {
                var aim = aimer!;
                lease.AimForward = aim.aiForwardTarget;
                lease.AimBody = aim.aiBodyOffset;
                if (lease.AimForward != null)
                {
                    lease.AimForwardParent = lease.AimForward!.Parent;
                    lease.AimForwardLocal = lease.AimForward.LocalRotation;
                }
                if (lease.AimBody != null)
                {
                    lease.AimBodyParent = lease.AimBody!.Parent;
                    lease.AimBodyLocal = lease.AimBody.LocalRotation;
                }
                aim.SetPursuitTraversalPoseOwned(true, true);
                aim.Enabled = false;
            }
            if (legAnim != null)
            {
                ResetLegAnimatorMovement();
                legAnim!.Enabled = false;
            }
            for (int i = 0; i < lease.Ik.Length; i++)
            {
                var ik = lease.Ik[i];
                lease.IkEnabled[i] = ik != null && ik!.Enabled;
                if (ik != null)
                {
                    ik!.Enabled = false;
                }
            }
            return AcquirePursuitClimbAnimator(lease, animator, deferInitialPose);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EndPursuitTraversalAnimation(false);
            Log.Warning("Pursuit climb animation acquisition failed: " + e.Message);
            return false;
        }
        finally
        {
            pursuitTraversalAnimationControllerMutation = false;
            if (ReferenceEquals(pursuitAnimationLease, lease) && ReferenceEquals(anim, lease.Animator) && EngineObject.Exists(animator))
            {
                // From here on the animator is only evaluated by hand.
                animator.Enabled = false;
            }
        }
    }

    // Acquisition steps on the animator itself; false has ended the half-made lease.
    private bool AcquirePursuitClimbAnimator(PursuitAnimationLease lease, Animator animator, bool deferInitialPose)
    {
        animator.ApplyRootMotion = false;
        animator.FireEvents = false;
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        animator.KeepAnimatorStateOnDisable = true;
        animator.Speed = 0f;
        pursuitTraversalAnimationControllerMutation = true;
        SwitchPursuitAnimatorController(animator, pursuitTraversalClimbController!);
        pursuitTraversalAnimationControllerMutation = false;
        if (!ReferenceEquals(animator.Controller, pursuitTraversalClimbController))
        {
            EndPursuitTraversalAnimation(false);
            return false;
        }
        animator.Enabled = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Update(0f);
        animator.CullingMode = lease.Settings.Culling;
        if (!animator.HasState(0, PursuitClimbState))
        {
            EndPursuitTraversalAnimation(false);
            return false;
        }
        if (PursuitPaused || !TryCapturePursuitClimbDuration(animator, out float duration))
        {
            EndPursuitTraversalAnimation(false);
            return false;
        }
        lease.StateDuration = duration;
        if (!TryProjectPursuitClimbBodyFrame(lease))
        {
            EndPursuitTraversalAnimation(false);
            return false;
        }
        if (!deferInitialPose)
        {
            SamplePursuitTraversalPose(lease, 0f);
        }
        return true;
    }

    // Installs a controller on the leased animator and evaluates its pose once, keeping the enabled flag.
    private void SwitchPursuitAnimatorController(Animator animator, AnimatorController controller)
    {
        if (ReferenceEquals(animator.Controller, controller))
        {
            return;
        }
        bool wasEnabled = animator.Enabled;
        animatorPoseHasBeenEvaluated = false;
        animator.Controller = controller;
        pendingManualAnimatorDelta = 0f;
        var culling = animator.CullingMode;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.KeepAnimatorStateOnDisable = true;
        animator.Enabled = true;
        try
        {
            animator.Update(0f);
        }
        finally
        {
            animator.CullingMode = culling;
            animator.Enabled = wasEnabled;
        }
        animatorPoseHasBeenEvaluated = true;
    }

    // ----- climb clip -----

    /// <summary>The climb clip's playing time at its state's speed, read by playing the state from its start.</summary>
    public bool TryCapturePursuitClimbDuration(Animator? animator, out float duration)
    {
        duration = 0f;
        if (animator == null || animator!.LayerCount == 0)
        {
            return false;
        }
        var culling = animator.CullingMode;
        try
        {
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            if (!animator.Play(PursuitClimbState, 0, 0f))
            {
                return false;
            }
            animator.Update(0f);
            var state = animator.GetCurrentAnimatorStateInfo(0);
            if (!state.Is(PursuitClimbState) || animator.IsInTransition(0) || animator.GetCurrentAnimatorClipInfoCount(0) != 1)
            {
                return false;
            }
            var clip = animator.GetCurrentAnimatorClipInfo(0, 0);
            float speed = state.Speed;
            if (clip.Clip is null || !(clip.Weight > 0f) || !float.IsFinite(clip.Weight) || !(clip.Clip.Duration > 0f)
                || !float.IsFinite(clip.Clip.Duration) || !(speed > 0f) || !float.IsFinite(speed))
            {
                return false;
            }
            duration = clip.Clip.Duration / speed;
            return ValidPursuitClimbDuration(duration);
        }
        finally
        {
            animator.CullingMode = culling;
        }
    }

    /// <summary>A clip duration the sampling can divide by: positive and finite.</summary>
    public static bool ValidPursuitClimbDuration(float duration) => duration > 0f && float.IsFinite(duration);

    /// <summary>
    /// Puts the climb in the frame of the aim's forward wrapper when the rig is the one where the animator sits on
    /// the aim's body wrapper: that wrapper's turn is cleared. Any other rig is left as it is.
    /// </summary>
    public bool TryProjectPursuitClimbBodyFrame(PursuitAnimationLease lease)
    {
        if (PursuitPaused || !PursuitAnimationIdentityCurrent(lease))
        {
            return false;
        }
        var aim = lease.Aim as AiAim;
        var body = lease.AimBody;
        var forward = lease.AimForward;
        if (aim == null || body == null || forward == null || !ReferenceEquals(body, anim!.Transform) || ReferenceEquals(body, Transform)
            || !ReferenceEquals(body!.Parent, lease.AimBodyParent) || !ReferenceEquals(lease.AimBodyParent, forward)
            || !ReferenceEquals(forward!.Parent, lease.AimForwardParent) || !ReferenceEquals(lease.AimForwardParent, Transform)
            || !ReferenceEquals(aim!.aiBodyOffset, body) || !ReferenceEquals(aim.aiForwardTarget, forward))
        {
            return true;
        }
        body.LocalRotation = Quaternion.Identity;
        return true;
    }

    /// <summary>The climb state's normalised time for a progress: the clip plays in its own seconds over the ascent.</summary>
    public bool TryGetPursuitTraversalSample(PursuitAnimationLease? lease, float progress, out float normalizedTime)
    {
        normalizedTime = 0f;
        if (lease is null || !lease.Ascending || !ValidPursuitClimbDuration(lease.StateDuration) || !float.IsFinite(progress))
        {
            return false;
        }
        float seconds = progress < 0f ? 0f : MathF.Min(progress, 1f) * PursuitAscentSeconds;
        normalizedTime = Math.Clamp(seconds / lease.StateDuration, 0f, 0.999f);
        return true;
    }

    /// <summary>Poses the climb at a progress by hand and leaves the animator disabled.</summary>
    public void SamplePursuitTraversalPose(PursuitAnimationLease lease, float progress)
    {
        if (PursuitPaused || !PursuitAnimationIdentityCurrent(lease) || !TryGetPursuitTraversalSample(lease, progress, out float time))
        {
            return;
        }
        var animator = lease.Animator!;
        var culling = animator.CullingMode;
        try
        {
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            animator.KeepAnimatorStateOnDisable = true;
            animator.Enabled = true;
            animator.Play(PursuitClimbState, 0, time);
            animator.Update(0f);
            lease.Progress = progress;
            animatorPoseHasBeenEvaluated = true;
        }
        finally
        {
            animator.Enabled = false;
            animator.CullingMode = culling;
            TimeSettings.RegisterGameplayAnimator(animator);
        }
    }

    // ----- end and restore -----

    /// <summary>Ends the climb: a terminal end (or a dead unit) drops the lease without restoring; otherwise the restore is tried at once.</summary>
    public void EndPursuitTraversalAnimation(bool terminal)
    {
        var lease = pursuitAnimationLease;
        if (lease is null)
        {
            return;
        }
        if (terminal || IsDeadOrDied())
        {
            DropPursuitAnimationLease();
            return;
        }
        lease.RestorePending = true;
        RetryPursuitTraversalAnimationRestore();
    }

    // Forgets the lease without putting anything back; the aim takes its wrappers back as they are.
    private void DropPursuitAnimationLease()
    {
        pursuitCoreRestore = null;
        pursuitCoreRestoreCommitting = false;
        ClearPursuitTraversalContact(false);
        pursuitAnimationLease = null;
        ClearPursuitManualAnimationTime();
        if (aimer != null)
        {
            aimer!.SetPursuitTraversalPoseOwned(false, false);
        }
    }

    /// <summary>One attempt at the pending restore; unsafe moments leave it pending for the next frame.</summary>
    public void RetryPursuitTraversalAnimationRestore()
    {
        var lease = pursuitAnimationLease;
        if (lease is null || !lease.RestorePending || PursuitPaused || !IsActiveAndEnabled || !AiSettings.AiEnabled || globallySuspended
            || MustDeferAnimationMutation() || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
        {
            return;
        }
        try
        {
            if (IsDeadOrDied())
            {
                EndPursuitTraversalAnimation(true);
                return;
            }
            var animator = lease.Animator;
            if (!PursuitAnimationOwnerCurrent(lease)
                || (!ReferenceEquals(animator!.Controller, pursuitTraversalClimbController) && !ReferenceEquals(animator.Controller, lease.Controller)))
            {
                DropPursuitAnimationLease();
                return;
            }
            bool committing = pursuitCoreRestoreCommitting;
            var transaction = pursuitContactTransaction;
            if (transaction is { HasCommitted: true } && !committing)
            {
                // A committed contact pose is given back only through the core-rig restore.
                return;
            }
            pursuitTraversalAnimationControllerMutation = true;
            if (!committing && lease.Controller is not null)
            {
                SwitchPursuitAnimatorController(animator, lease.Controller);
            }
            if (!ReferenceEquals(animator.Controller, lease.Controller))
            {
                return;
            }
            // The fixed order: the timing first, then one evaluation of the unit's own controller while the
            // animator keeps its state, then the flags that decide what the next enable or disable does.
            animator.Speed = lease.Settings.Speed;
            animator.ApplyRootMotion = lease.Settings.ApplyAnimationMovement;
            animator.UpdateMode = lease.Settings.UpdateMode;
            animator.KeepAnimatorStateOnDisable = true;
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            if (!committing)
            {
                animator.Enabled = true;
                animator.Update(0f);
            }
            animator.Enabled = lease.Settings.Enabled;
            animator.CullingMode = lease.Settings.Culling;
            animator.KeepAnimatorStateOnDisable = lease.Settings.KeepState;
            animator.FireEvents = lease.Settings.FireEvents;
            ClearPursuitManualAnimationTime();
            animatorPoseHasBeenEvaluated = true;
            pursuitCoreRestoreCommitting = false;
            pursuitCoreRestore = null;
            ClearPursuitTraversalContact(false);
            pursuitAnimationLease = null;
            pursuitAnimationRestoreCount++;
            if (aimer != null && ReferenceEquals(aimer, lease.Aim))
            {
                aimer!.SetPursuitTraversalPoseOwned(false, !committing);
                aimer.Enabled = lease.AimEnabled;
            }
            if (legAnim != null && ReferenceEquals(legAnim, lease.Legs))
            {
                ResetLegAnimatorMovement();
                bool legs = lease.LegsEnabled && EnableLegIkDuringAnimationMigration && onScreen && currentLOD < 1;
                legAnim!.Enabled = legs;
                if (legs)
                {
                    SyncLegAnimatorMovement(true);
                }
            }
            for (int i = 0; i < lease.Ik.Length; i++)
            {
                var ik = lease.Ik[i];
                if (ik != null && EngineObject.Exists(ik) && ik!.Transform.IsChildOf(Transform))
                {
                    ik.Enabled = lease.IkEnabled[i];
                }
            }
            if (!committing && !(stockRifleResetLease is { HasTraversalBackendReturn: true } r && EngineObject.Exists(r)))
            {
                CrowdRifleGameplayBridge.AfterPendingControllerReset(wc);
            }
            RestoreRejectedPursuitContactAdmission(transaction, lease);
            TimeSettings.RegisterGameplayAnimator(animator);
        }
        finally
        {
            pursuitTraversalAnimationControllerMutation = false;
            ArmPursuitTraversalBackendReturnIfUnowned();
        }
    }

    /// <summary>
    /// While a restore waits, at most once a frame: take the unit back after outside ownership, then ask the motor to
    /// restore the climb at a validated root, and while that fails let the motor keep the unit falling.
    /// </summary>
    public void ContinuePendingPursuitTraversalRestoreRecovery()
    {
        if (pursuitTraversalPendingRestoreRecoveryFrame == Time.FrameCount || PursuitPaused || Time.DeltaTime <= 0f
            || !PursuitTraversalAnimationRestorePending || !IsActiveAndEnabled || GameState.isEditing || placementPoseInteractionActive
            || globallySuspended || !AiSettings.AiEnabled || IsDeadOrDied())
        {
            return;
        }
        pursuitTraversalPendingRestoreRecoveryFrame = Time.FrameCount;
        RestorePursuitTraversalAfterExternalOwnership();
        var motor = pursuitTraversalMotor;
        if (pursuitTraversalRestoreNavigationPending || motor is null)
        {
            return;
        }
        if (!motor.TryRestoreTraversalAnimation() && PursuitTraversalAnimationRestorePending && motor.OwnsMovement)
        {
            // The motor keeps the unit falling, or retreating along its climb, until it can be restored.
            motor.TickPendingTraversalRestoreRecovery(Time.DeltaTime);
        }
    }

    /// <summary>Clears the unit's manual animator time: nothing owed, nothing suspended, no frame marked.</summary>
    public void ClearPursuitManualAnimationTime()
    {
        pendingManualAnimatorDelta = 0f;
        manualAnimatorDeltaFrame = -1;
        ForgetSuspendedAnimatorSnapshot();
    }

    // ----- crowd hand-back -----

    /// <summary>Arms the crowd's hand-back after a climb whenever the unit holds no climb lease.</summary>
    public void ArmPursuitTraversalBackendReturnIfUnowned()
    {
        if (pursuitAnimationLease is null && stockRifleResetLease is { HasTraversalBackendReturn: true } r && EngineObject.Exists(r))
        {
            r.ArmTraversalBackendReturn(this);
        }
    }

    /// <summary>The rig noted for the crowd's hand-back is still the unit's.</summary>
    public bool PursuitTraversalBackendIdentityCurrent(uint epoch, Animator? animator, HumanoidRigDescription? avatar, WeaponController? weaponController,
        Weapon? held, Transform? actorRoot, Transform? rigParent)
    {
        if (epoch != pursuitTraversalEpoch || !IsActiveAndEnabled || IsDeadOrDied() || !ReferenceEquals(Transform, actorRoot)
            || anim == null || !ReferenceEquals(anim, animator) || !ReferenceEquals(anim!.Avatar, avatar) || !anim.SceneObject.ActiveInHierarchy
            || !ReferenceEquals(anim.Transform.Parent, rigParent) || !anim.Transform.IsChildOf(Transform) || !ReferenceEquals(wc, weaponController))
        {
            return false;
        }
        return wc == null || (ReferenceEquals(wc!.ai, this) && ReferenceEquals(wc.GetWeapon(), held));
    }

    /// <summary>The crowd may take the unit back now: time runs, the unit is alive and free, and nothing of a climb is left.</summary>
    public bool CanServicePursuitTraversalBackendReturn()
    {
        if (PursuitPaused || Time.DeltaTime <= 0f || !IsActiveAndEnabled || IsDeadOrDied() || !AiSettings.AiEnabled || globallySuspended
            || GameState.isEditing || placementPoseInteractionActive)
        {
            return false;
        }
        if (pursuitAnimationLease is not null || pursuitCoreRestore is not null || pursuitCoreRestoreCommitting || pursuitContactTransaction is not null
            || pursuitTraversalRestoreNavigationPending)
        {
            return false;
        }
        if (pursuitTraversalNavigationCaptured && !PursuitTraversalMotorSupported())
        {
            return false;
        }
        return !MustDeferAnimationMutation() && !SorvikAnimatorBatchScheduler.IsInAnimationEvaluation && deferredAnimationMutations.Count == 0
            && !PursuitAnimationActionBusy();
    }

    // While navigation is captured, the hand-back waits for a motor standing on a support.
    private bool PursuitTraversalMotorSupported() => pursuitTraversalMotor is { Phase: PursuitTraversalMotorPhase.Supported };
}
