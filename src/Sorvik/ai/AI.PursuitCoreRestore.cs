using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The core host of the pursuit motor: proofs that the animated core body stays clear while the root moves along a
// path, and the two-phase restore of the unit's own animation after a climb. The prepare switches the animator
// back to the unit's controller and proves the change of pose at the unchanged root; the commit ends the climb
// lease for good, and the discard puts the climb state back exactly as it was.
public sealed partial class AI : IPursuitTraversalCoreHost
{
    /// <summary>The prepared restore, or none; at most one at a time.</summary>
    public PursuitCoreRestore? pursuitCoreRestore;

    /// <summary>The core rig used for path validation; replaced once it is no longer identity-current.</summary>
    public PursuitCoreRig? pursuitReadOnlyCore;

    /// <summary>One prepared restore: the climb state as it was before the switch, and the rig it was proven with.</summary>
    public sealed class PursuitCoreRestore
    {
        public PursuitAnimationLease? Lease;
        public PursuitContactPoseSnapshot? Snapshot;
        public PursuitCoreRig? Core;
        public AnimatorController? Controller;
        public PursuitAnimatorSettings Settings;
        public bool RestorePending;
        public Vector3 Root;
        public Quaternion RootRotation;
        public Quaternion ForwardBefore = Quaternion.Identity, BodyBefore = Quaternion.Identity;
        public Quaternion ForwardPrepared = Quaternion.Identity, BodyPrepared = Quaternion.Identity;
        public bool Prepared;
    }

    // The unit is live for a core-body check: time runs, active, alive with live health, AI on, not suspended.
    private bool PursuitCoreUnitLive =>
        Time.TimeScale > 0f && IsActiveAndEnabled && !died && health is not null && health && !health.isDead() && AiSettings.AiEnabled
        && !globallySuspended;

    // ----- path validation -----

    /// <summary>
    /// The current core body, carried rigidly by the root from its present pose along <paramref name="path"/> to
    /// the path's last end turned to <paramref name="proposedRootRotation"/>, is clear. The count is overwritten
    /// with the queries spent.
    /// </summary>
    public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
        in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount)
    {
        queryCount = 0;
        if (!PursuitCoreUnitLive || !PursuitTraversalCoreGeometry.TryPathLength(path, out _) || !SameVector(Transform.Position, path.Start)
            || !CoreFinite(proposedRootRotation))
        {
            return false;
        }
        try
        {
            var rig = pursuitReadOnlyCore;
            if (rig is null || !rig.IdentityCurrent())
            {
                rig = pursuitReadOnlyCore = CapturePursuitCoreRig();
            }
            if (rig is null || !rig.Current())
            {
                return false;
            }
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            var end = path.GetEnd(path.SegmentCount - 1);
            if (!ReadPursuitCoreShapes(rig, rig.Previous, position, Quaternion.Identity, position)
                || !ReadPursuitCoreShapes(rig, rig.Proposed, position, proposedRootRotation * Quaternion.Inverse(rotation), end))
            {
                return false;
            }
            bool clear = rig.Geometry.TryValidateCommitted(Transform, rig.Previous, rig.Proposed, path, validatedFinalRoot, rotation,
                proposedRootRotation, pursuitTraversalMotor?.CommittedActorFilter);
            queryCount = rig.Geometry.LastQueryCount;
            if (!clear)
            {
                pursuitContactFailure = "Current core body rejected: " + rig.Geometry.LastFailure;
                return false;
            }
            return Time.TimeScale > 0f && rig.Current();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            pursuitContactFailure = "Current core body check failed: " + e.Message;
            return false;
        }
    }

    // ----- restore -----

    /// <summary>
    /// Prepares the restore of the unit's own animation at the validated root: switches the animator back, reads
    /// the body before and after and proves the change clear. Without a climb lease only the stationary body at
    /// the root is proven. <paramref name="geometryBlocked"/> is true only when a world collider refused the proof
    /// and the climb state was put back intact.
    /// </summary>
    public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
    {
        queryCount = 0;
        geometryBlocked = false;
        if (!PursuitCoreUnitLive || MustDeferAnimationMutation() || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation
            || pursuitCoreRestore is not null || StockRifleNativeResetPending)
        {
            return false;
        }
        var lease = pursuitAnimationLease;
        if (lease is null)
        {
            // Nothing of the animator is handed back, so a blade unit waiting off screen for its crowd admission
            // (every unit of a headless battle) is not held: it would wait for ever at the foot of a drop.
            return TryValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(Transform.Position), Transform.Rotation, validatedCurrentRoot,
                ref queryCount);
        }
        if (stockRifleResetLease is { DormantAdmission: true })
        {
            return false;
        }
        var transaction = pursuitContactTransaction;
        if (transaction is not { Prepared: false, HasCommitted: true, Core: not null, Snapshot: not null } || !PursuitAnimationOwnerCurrent(lease)
            || !PursuitCoreWrapperIdentityCurrent(lease) || pursuitTraversalClimbController is null
            || !ReferenceEquals(lease.Animator!.Controller, pursuitTraversalClimbController))
        {
            return false;
        }
        if ((transaction.Core.Epoch != pursuitTraversalEpoch || transaction.Snapshot.Epoch != transaction.Core.Epoch)
            && !TryRebuildFallingContactTransaction(lease, ref transaction))
        {
            return false;
        }
        var core = transaction.Core!;
        var snapshot = transaction.Snapshot!;
        if (!core.Current() || !snapshot.IsCurrent() || !snapshot.Capture())
        {
            return false;
        }
        var animator = lease.Animator!;
        var restore = new PursuitCoreRestore
        {
            Lease = lease,
            Snapshot = snapshot,
            Core = core,
            Controller = animator.Controller,
            Settings = PursuitAnimatorSettings.Read(animator),
            RestorePending = lease.RestorePending,
            Root = Transform.Position,
            RootRotation = Transform.Rotation,
            ForwardBefore = lease.AimForward is { } f ? f.LocalRotation : Quaternion.Identity,
            BodyBefore = lease.AimBody is { } b ? b.LocalRotation : Quaternion.Identity,
        };
        if (!ReadPursuitCoreShapes(core, core.Previous, restore.Root, Quaternion.Identity, restore.Root))
        {
            return false;
        }
        pursuitCoreRestore = restore;
        float progress = lease.Progress;
        pursuitTraversalAnimationControllerMutation = true;
        bool proofRan = false, blockedByWorld = false;
        try
        {
            try
            {
                if (!SwitchAndProveRestoredPose(restore, validatedCurrentRoot, ref proofRan, ref blockedByWorld))
                {
                    return false;
                }
                restore.Prepared = true;
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                pursuitContactFailure = "Core restoration preparation failed: " + e.Message;
                return false;
            }
        }
        finally
        {
            if (proofRan)
            {
                queryCount = core.Geometry.LastQueryCount;
            }
            pursuitTraversalAnimationControllerMutation = false;
            if (!restore.Prepared)
            {
                DiscardPreparedTraversalRestore();
                geometryBlocked = blockedByWorld && RestoredIntactAfterDiscard(restore, transaction, progress);
            }
        }
    }

    // Switches the animator to the unit's own controller, evaluates it once and proves the change of pose at the root.
    private bool SwitchAndProveRestoredPose(PursuitCoreRestore restore, in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot,
        ref bool proofRan, ref bool blockedByWorld)
    {
        var lease = restore.Lease!;
        var core = restore.Core!;
        var animator = lease.Animator!;
        animator.FireEvents = false;
        animator.ApplyRootMotion = false;
        if (lease.Controller is not null)
        {
            SwitchPursuitAnimatorController(animator, lease.Controller);
        }
        if (lease.Controller is null || !ReferenceEquals(animator.Controller, lease.Controller))
        {
            return false;
        }
        animator.Speed = lease.Settings.Speed;
        animator.UpdateMode = lease.Settings.UpdateMode;
        animator.KeepAnimatorStateOnDisable = true;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Enabled = true;
        animator.Update(0f);
        animator.Enabled = false;
        if (Time.TimeScale <= 0f || !PursuitCoreWrapperIdentityCurrent(lease))
        {
            return false;
        }
        if (lease.AimForward is { } forward)
        {
            forward.LocalRotation = lease.AimForwardLocal;
        }
        if (lease.AimBody is { } body)
        {
            body.LocalRotation = lease.AimBodyLocal;
        }
        restore.ForwardPrepared = lease.AimForward is { } fp ? fp.LocalRotation : Quaternion.Identity;
        restore.BodyPrepared = lease.AimBody is { } bp ? bp.LocalRotation : Quaternion.Identity;
        if (Time.TimeScale <= 0f || !PursuitAnimationOwnerCurrent(lease) || !restore.Snapshot!.IsCurrent() || !core.Current()
            || !SameVector(Transform.Position, restore.Root) || !SameRotation(Transform.Rotation, restore.RootRotation))
        {
            return false;
        }
        if (!ReadPursuitCoreShapes(core, core.Proposed, restore.Root, Quaternion.Identity, restore.Root))
        {
            return false;
        }
        proofRan = true;
        var motor = pursuitTraversalMotor;
        var from = lease.RestoreSweepDenials >= 2 && motor is { AllowsSupportedRestoreProjection: true } ? core.Proposed : core.Previous;
        var path = new PursuitTraversalCorePath { Start = restore.Root, End0 = restore.Root, End1 = restore.Root, SegmentCount = 2 };
        var geometry = core.Geometry;
        if (geometry.TryValidateCommitted(Transform, from, core.Proposed, path, validatedCurrentRoot, restore.RootRotation, restore.RootRotation,
            motor?.CommittedActorFilter))
        {
            return Time.TimeScale > 0f && PursuitAnimationOwnerCurrent(lease) && core.Current() && PursuitCorePreparedWrappersCurrent(restore);
        }
        blockedByWorld = geometry.LastBlockingCollider is not null;
        lease.RestoreSweepDenials = blockedByWorld && geometry.LastWasSweep ? Math.Min(lease.RestoreSweepDenials + 1, 2) : 0;
        pursuitContactFailure = "Restored core body rejected: " + geometry.LastFailure;
        return false;
    }

    // After a refused prepare and its discard: everything reads back as it was before the attempt.
    private bool RestoredIntactAfterDiscard(PursuitCoreRestore restore, PursuitContactTransaction transaction, float progress)
    {
        var lease = restore.Lease!;
        return PursuitCoreUnitLive && !GameState.isEditing && !MustDeferAnimationMutation() && !StockRifleNativeResetPending
            && stockRifleResetLease is not { DormantAdmission: true } && !SorvikAnimatorBatchScheduler.IsInAnimationEvaluation
            && ReferenceEquals(pursuitAnimationLease, lease) && ReferenceEquals(pursuitContactTransaction, transaction) && pursuitCoreRestore is null
            && PursuitAnimationOwnerCurrent(lease) && restore.Snapshot!.IsCurrent() && restore.Core!.Current() && PursuitCoreWrapperIdentityCurrent(lease)
            && lease.Progress.Equals(progress) && ReferenceEquals(lease.Animator!.Controller, restore.Controller)
            && SameVector(Transform.Position, restore.Root) && SameRotation(Transform.Rotation, restore.RootRotation);
    }

    // A transaction of an older epoch is rebuilt only for a unit the motor holds falling with no history.
    private bool TryRebuildFallingContactTransaction(PursuitAnimationLease lease, ref PursuitContactTransaction transaction)
    {
        var old = transaction;
        var motor = pursuitTraversalMotor;
        if (!lease.RestorePending || GameState.isEditing || placementPoseInteractionActive || !ReferenceEquals(old.Core!.Owner, this)
            || !ReferenceEquals(old.Snapshot!.Actor, this) || old.Core.Epoch != old.Snapshot.Epoch || !FallingWithoutHistory(motor))
        {
            return false;
        }
        uint epoch = pursuitTraversalEpoch;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var core = CapturePursuitCoreRig();
        if (core is null || !core.Current())
        {
            return false;
        }
        var snapshot = PursuitContactPoseSnapshot.CaptureRig(anim, this);
        if (snapshot is null || !snapshot.IsCurrent())
        {
            return false;
        }
        if (Time.TimeScale <= 0f || pursuitTraversalEpoch != epoch || !ReferenceEquals(pursuitTraversalMotor, motor)
            || !ReferenceEquals(pursuitAnimationLease, lease) || !ReferenceEquals(pursuitContactTransaction, old) || !lease.RestorePending
            || !FallingWithoutHistory(motor) || !PursuitAnimationOwnerCurrent(lease) || !PursuitCoreWrapperIdentityCurrent(lease)
            || !SameVector(Transform.Position, position) || !SameRotation(Transform.Rotation, rotation))
        {
            return false;
        }
        transaction = new PursuitContactTransaction { Plan = old.Plan, Snapshot = snapshot, Core = core, HasCommitted = old.HasCommitted };
        pursuitContactTransaction = transaction;
        return true;
    }

    private static bool FallingWithoutHistory(PursuitTraversalMotor? motor) =>
        motor is { OwnsMovement: true, HistoryCount: 0, Phase: PursuitTraversalMotorPhase.Falling };

    /// <summary>Ends the climb lease for good after a prepared restore; a stale restore is discarded and answers false.</summary>
    public bool CommitPreparedTraversalRestore()
    {
        var restore = pursuitCoreRestore;
        if (restore is null)
        {
            return pursuitAnimationLease is null && PursuitCoreUnitLive;
        }
        if (!restore.Prepared || Time.TimeScale <= 0f || StockRifleNativeResetPending)
        {
            DiscardPreparedTraversalRestore();
            return false;
        }
        var lease = restore.Lease!;
        if (stockRifleResetLease is { DormantAdmission: true } || !ReferenceEquals(pursuitAnimationLease, lease) || !PursuitAnimationOwnerCurrent(lease)
            || !restore.Snapshot!.IsCurrent() || !restore.Core!.Current() || !PursuitCorePreparedWrappersCurrent(restore)
            || !ReferenceEquals(lease.Animator!.Controller, lease.Controller) || !SameVector(Transform.Position, restore.Root)
            || !SameRotation(Transform.Rotation, restore.RootRotation))
        {
            DiscardPreparedTraversalRestore();
            return false;
        }
        pursuitCoreRestoreCommitting = true;
        try
        {
            lease.RestorePending = true;
            RetryPursuitTraversalAnimationRestore();
            if (pursuitAnimationLease is not null)
            {
                DiscardPreparedTraversalRestore();
                return false;
            }
            pursuitCoreRestore = null;
            return restore.Core.IdentityCurrent();
        }
        catch
        {
            DiscardPreparedTraversalRestore();
            throw;
        }
        finally
        {
            pursuitCoreRestoreCommitting = false;
        }
    }

    /// <summary>Puts the climb state back as it was before the prepare; nothing without a held restore.</summary>
    public void DiscardPreparedTraversalRestore()
    {
        var restore = pursuitCoreRestore;
        if (restore is null)
        {
            return;
        }
        pursuitCoreRestore = null;
        var lease = restore.Lease;
        if (!DiscardCurrent(restore))
        {
            return;
        }
        var animator = lease!.Animator!;
        pursuitTraversalAnimationControllerMutation = true;
        try
        {
            bool runs = Time.TimeScale > 0f;
            animator.FireEvents = false;
            animator.ApplyRootMotion = false;
            animator.KeepAnimatorStateOnDisable = true;
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            animator.Enabled = runs;
            animator.Controller = restore.Controller;
            if (runs && TryGetPursuitTraversalSample(lease, lease.Progress, out float time))
            {
                animator.Play(PursuitClimbState, 0, time);
                animator.Update(0f);
            }
        }
        finally
        {
            if (DiscardCurrent(restore))
            {
                restore.Snapshot!.Restore();
                if (PursuitCoreWrapperIdentityCurrent(lease))
                {
                    if (lease.AimForward is { } forward)
                    {
                        forward.LocalRotation = restore.ForwardBefore;
                    }
                    if (lease.AimBody is { } body)
                    {
                        body.LocalRotation = restore.BodyBefore;
                    }
                }
                animator.Speed = restore.Settings.Speed;
                animator.ApplyRootMotion = restore.Settings.ApplyAnimationMovement;
                animator.UpdateMode = restore.Settings.UpdateMode;
                animator.Enabled = restore.Settings.Enabled;
                animator.KeepAnimatorStateOnDisable = restore.Settings.KeepState;
                animator.CullingMode = restore.Settings.Culling;
                animator.FireEvents = restore.Settings.FireEvents;
                lease.RestorePending = restore.RestorePending;
                TimeSettings.RegisterGameplayAnimator(animator);
            }
            pursuitTraversalAnimationControllerMutation = false;
        }
    }

    private bool DiscardCurrent(PursuitCoreRestore restore) =>
        restore.Lease is { } lease && ReferenceEquals(pursuitAnimationLease, lease) && PursuitAnimationOwnerCurrent(lease)
        && restore.Snapshot is { } snapshot && snapshot.OwnerCurrent() && PursuitCoreWrapperIdentityCurrent(lease);

    // ----- aim wrappers -----

    /// <summary>An absent wrapper passes; a present one is not the unit's root, keeps its parent, lies under the unit and is active.</summary>
    public bool PursuitCoreWrapperCurrent(Transform? wrapper, Transform? parent) =>
        wrapper is null || (!ReferenceEquals(wrapper, Transform) && ReferenceEquals(wrapper.Parent, parent) && wrapper.IsChildOf(Transform)
            && wrapper.SceneObject.ActiveInHierarchy);

    /// <summary>The lease's aim is the unit's aim and its wrappers are still the aim's, in place.</summary>
    public bool PursuitCoreWrapperIdentityCurrent(PursuitAnimationLease? lease)
    {
        if (lease is null || !ReferenceEquals(lease.Aim, aimer))
        {
            return false;
        }
        if (lease.Aim is null)
        {
            return lease.AimForward is null && lease.AimBody is null;
        }
        var aim = aimer!;
        return ReferenceEquals(aim.aiForwardTarget, lease.AimForward) && ReferenceEquals(aim.aiBodyOffset, lease.AimBody)
            && PursuitCoreWrapperCurrent(lease.AimForward, lease.AimForwardParent) && PursuitCoreWrapperCurrent(lease.AimBody, lease.AimBodyParent);
    }

    /// <summary>The wrapper identity holds and each present wrapper still has the rotation the prepare gave it.</summary>
    public bool PursuitCorePreparedWrappersCurrent(PursuitCoreRestore restore)
    {
        var lease = restore.Lease;
        return PursuitCoreWrapperIdentityCurrent(lease) && (lease!.AimForward is not { } f || SameRotation(f.LocalRotation, restore.ForwardPrepared))
            && (lease.AimBody is not { } b || SameRotation(b.LocalRotation, restore.BodyPrepared));
    }

    // ----- steps of the contact pose -----

    /// <summary>The step's core path is valid, starts exactly at <paramref name="actualRoot"/> and ends exactly at the step's root, with a unit rotation.</summary>
    public static bool CorePathMatches(PursuitTraversalPoseStep step, Vector3 actualRoot)
    {
        var path = step.CorePath;
        return PursuitTraversalCoreGeometry.TryPathLength(path, out _) && SameVector(actualRoot, path.Start)
            && SameVector(path.GetEnd(path.SegmentCount - 1), step.RootPosition) && CoreFinite(step.RootRotation);
    }

    /// <summary>The unit's capsule at the step's root, from the plan's input; not proven clear for an animated ascent.</summary>
    public static PursuitTraversalCoreGeometry.RootCapsule CoreValidatedRoot(PursuitTraversalPoseStep step)
    {
        var input = step.Plan?.Input ?? default;
        float bottom = MathF.Min(input.Radius + input.FootOffset + input.Padding, input.Height + input.FootOffset - input.Radius);
        float top = input.Height + input.FootOffset - input.Radius;
        var p = step.RootPosition;
        var root = new PursuitTraversalCoreGeometry.RootCapsule(p + Vector3.UnitY * bottom, p + Vector3.UnitY * top, input.Radius, true);
        return input.AnimatedAscent ? root.WithoutClearanceProof() : root;
    }
}
