using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The contact pose of an ascent: before the motor moves the unit along a climb step, the step's climb pose is
// sampled on the bones and the core body is proven to go from its present pose to that one along the step's root
// path without cutting into scenery. The motor then commits the pose or discards it, which puts every bone back
// exactly as it was.
public sealed partial class AI : IPursuitTraversalPoseHost, IPursuitTraversalActorOverlapHost
{
    /// <summary>The climb's contact transaction, or none.</summary>
    public PursuitContactTransaction? pursuitContactTransaction;

    private static readonly Transform[] pursuitContactCollectScratch = new Transform[PursuitContactPoseCapacity];

    /// <summary>The local pose of every transform of the unit's rig, with the identity it was taken under.</summary>
    public sealed class PursuitContactPoseSnapshot
    {
        public Transform[] Bones = [];
        public Transform?[] Parents = [];
        public Transform? RigRoot, RigParent, ActorRoot;
        public AI? Actor;
        public Animator? Animator;
        public HumanoidRigDescription? Avatar;
        public WeaponController? WeaponController;
        public Weapon? Weapon;
        public uint Epoch;
        public Vector3[] Positions = [], Scales = [];
        public Quaternion[] Rotations = [];

        /// <summary>
        /// Snapshots the rig under <paramref name="animator"/> (inactive transforms too, pooled sound trackers
        /// left out); none for more than <see cref="PursuitContactPoseCapacity"/> transforms or when the capture fails.
        /// </summary>
        public static PursuitContactPoseSnapshot? CaptureRig(Animator? animator, AI? owner)
        {
            if (animator is null || !animator || owner is null || !owner)
            {
                return null;
            }
            var buffer = pursuitContactCollectScratch;
            int count = 0;
            if (!Collect(animator.Transform, buffer, ref count, true) || count == 0)
            {
                Array.Clear(buffer, 0, count);
                return null;
            }
            var snapshot = new PursuitContactPoseSnapshot
            {
                Bones = new Transform[count],
                Parents = new Transform?[count],
                RigRoot = animator.Transform,
                RigParent = animator.Transform.Parent,
                ActorRoot = owner.Transform,
                Actor = owner,
                Animator = animator,
                Avatar = animator.Avatar,
                WeaponController = owner.wc,
                Weapon = owner.wc != null ? owner.wc!.GetWeapon() : null,
                Epoch = owner.pursuitTraversalEpoch,
                Positions = new Vector3[count],
                Scales = new Vector3[count],
                Rotations = new Quaternion[count],
            };
            for (int i = 0; i < count; i++)
            {
                snapshot.Bones[i] = buffer[i];
                snapshot.Parents[i] = buffer[i].Parent;
            }
            Array.Clear(buffer, 0, count);
            return snapshot.Capture() ? snapshot : null;
        }

        // Depth first from the rig root; false when a transform beyond the capacity would be taken.
        private static bool Collect(Transform t, Transform[] buffer, ref int count, bool rigRoot)
        {
            if (!rigRoot && Sound.IsOwnedWorldSoundTracker(t))
            {
                return true;
            }
            if (count == buffer.Length)
            {
                return false;
            }
            buffer[count++] = t;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (!Collect(t.GetChild(i), buffer, ref count, false))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Stores the present local pose of every bone; false when the snapshot is not current.</summary>
        public bool Capture()
        {
            if (!IsCurrent())
            {
                return false;
            }
            for (int i = 0; i < Bones.Length; i++)
            {
                var bone = Bones[i];
                if (bone is null || !bone)
                {
                    return false;
                }
                Positions[i] = bone.LocalPosition;
                Rotations[i] = bone.LocalRotation;
                Scales[i] = bone.LocalScale;
            }
            return true;
        }

        /// <summary>The unit is alive with the same epoch, animator, avatar, root, rig placement and weapon.</summary>
        public bool OwnerCurrent()
        {
            var owner = Actor;
            if (owner is null || !owner || !owner.IsActiveAndEnabled || owner.died || owner.health is null || !owner.health || owner.health.isDead()
                || owner.pursuitTraversalEpoch != Epoch)
            {
                return false;
            }
            var animator = owner.anim;
            if (animator is null || !animator || !ReferenceEquals(animator, Animator) || !ReferenceEquals(animator.Avatar, Avatar)
                || !ReferenceEquals(owner.Transform, ActorRoot) || !ReferenceEquals(RigRoot, animator.Transform)
                || !ReferenceEquals(RigRoot!.Parent, RigParent) || !RigRoot.IsChildOf(ActorRoot!))
            {
                return false;
            }
            var weaponController = owner.wc;
            if (!ReferenceEquals(weaponController, WeaponController))
            {
                return false;
            }
            return weaponController == null || (ReferenceEquals(weaponController!.ai, owner) && ReferenceEquals(weaponController.GetWeapon(), Weapon));
        }

        /// <summary>The owner is current and every bone still exists under the rig root with its recorded parent.</summary>
        public bool IsCurrent()
        {
            if (!OwnerCurrent() || ActorRoot is null || !ActorRoot || RigRoot is null || !RigRoot)
            {
                return false;
            }
            for (int i = 0; i < Bones.Length; i++)
            {
                if (!BoneInPlace(i))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Puts back the local pose of every bone still in its place; bones moved in the hierarchy are skipped.</summary>
        public void Restore()
        {
            if (!OwnerCurrent())
            {
                return;
            }
            for (int i = 0; i < Bones.Length; i++)
            {
                if (!BoneInPlace(i))
                {
                    continue;
                }
                var bone = Bones[i];
                bone.LocalPosition = Positions[i];
                bone.LocalRotation = Rotations[i];
                bone.LocalScale = Scales[i];
            }
        }

        private bool BoneInPlace(int i)
        {
            var bone = Bones[i];
            return bone is not null && bone && ReferenceEquals(bone.Parent, Parents[i]) && bone.IsChildOf(RigRoot!);
        }
    }

    /// <summary>One climb's contact transaction: the plan it serves, the pose to roll back to and the core rig.</summary>
    public sealed class PursuitContactTransaction
    {
        public PursuitTraversalGeometry.Plan? Plan;
        public PursuitContactPoseSnapshot? Snapshot;
        public PursuitCoreRig? Core;
        public PursuitTraversalPoseStep PreparedStep;
        public bool Prepared;
        public bool HasCommitted;
        public float OldProgress;
        public PursuitAnimationLease? PreparedLease;
    }

    // ----- pose host -----

    /// <summary>
    /// Admits the climb for <paramref name="candidate"/>: hands the unit to the engine animator, snapshots the rig,
    /// captures the core rig, takes the climb lease and prepares the initial step. The count is overwritten with
    /// the queries the proof used.
    /// </summary>
    public bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount)
    {
        queryCount = 0;
        pursuitContactFailure = null;
        try
        {
            if (candidate is null || PursuitPaused || candidate.Input.Kind != PursuitTraversalGeometry.TraversalKind.Ascent
                || pursuitContactTransaction is not null || !CanUsePursuitTraversalAnimation() || !ReferenceEquals(initialStep.Plan, candidate))
            {
                return false;
            }
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (!CorePathMatches(initialStep, position) || initialStep.CorePath.SegmentCount != 1 || !SameVector(position, initialStep.RootPosition))
            {
                return false;
            }
            uint epoch = pursuitTraversalEpoch;
            if (!TryPreparePursuitTraversalNativeHandoff() || pursuitTraversalEpoch != epoch || !SameVector(Transform.Position, position)
                || !SameRotation(Transform.Rotation, rotation) || !candidate.SupportsCurrent)
            {
                return false;
            }
            var snapshot = PursuitContactPoseSnapshot.CaptureRig(anim, this);
            if (snapshot is null)
            {
                return false;
            }
            var core = CapturePursuitCoreRig();
            if (core is null)
            {
                return false;
            }
            if (!TryBeginPursuitTraversalAnimationAfterNativeHandoff(true, true))
            {
                snapshot.Restore();
                return false;
            }
            pursuitContactTransaction = new PursuitContactTransaction { Plan = candidate, Snapshot = snapshot, Core = core };
            if (!PreparePursuitContactPose(initialStep, false, out queryCount))
            {
                EndPursuitTraversalAnimation(false);
                snapshot.Restore();
                TimeSettings.RegisterGameplayAnimator(snapshot.Animator);
                return false;
            }
            return true;
        }
        finally
        {
            ArmPursuitTraversalBackendReturnIfUnowned();
        }
    }

    /// <summary>Prepares the climb pose of the next step on the bones and proves it; the count is overwritten with the queries used.</summary>
    public bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount) => PreparePursuitContactPose(step, true, out queryCount);

    /// <summary>Keeps the prepared pose: the lease advances to the step's progress.</summary>
    public void CommitPreparedTraversalPose()
    {
        var transaction = pursuitContactTransaction;
        if (transaction is not { Prepared: true })
        {
            return;
        }
        transaction.Prepared = false;
        transaction.HasCommitted = true;
        if (transaction.Core is { } core)
        {
            Array.Copy(core.Proposed, core.Accepted, 4);
        }
        pursuitContactFailure = null;
        var lease = pursuitAnimationLease;
        if (lease is not null)
        {
            lease.Progress = transaction.PreparedStep.Progress;
            animatorPoseHasBeenEvaluated = true;
            TimeSettings.RegisterGameplayAnimator(lease.Animator);
        }
    }

    /// <summary>Drops the prepared pose: the bones go back exactly to the snapshot, the climb to its old progress.</summary>
    public void DiscardPreparedTraversalPose()
    {
        var transaction = pursuitContactTransaction;
        if (transaction is not { Prepared: true })
        {
            return;
        }
        transaction.Prepared = false;
        RestorePursuitContactPose(transaction, transaction.PreparedLease);
    }

    /// <summary>False for no collider; otherwise whether the collider belongs to an actor.</summary>
    public bool IsCommittedPassThroughActor(Collider? collider) => collider is not null && IsActorCollider(collider);

    // ----- preparation -----

    /// <summary>
    /// The shared preparation: samples the step's climb pose on the bones and proves the core body from its present
    /// pose to that one along the step's root path. A refusal puts the bones back as they were.
    /// </summary>
    public bool PreparePursuitContactPose(PursuitTraversalPoseStep step, bool snapshotCurrentPose, out int queryCount)
    {
        queryCount = 0;
        var transaction = pursuitContactTransaction;
        if (PursuitPaused || !AiSettings.AiEnabled || transaction is null || GameState.isEditing || transaction.Prepared)
        {
            return false;
        }
        var lease = pursuitAnimationLease;
        var snapshot = transaction.Snapshot;
        var core = transaction.Core;
        float sampleTime = 0f;
        if (lease is null || !ReferenceEquals(step.Plan, transaction.Plan) || lease.RestorePending || !PursuitAnimationIdentityCurrent(lease)
            || snapshot is null || !snapshot.IsCurrent() || !CanUsePursuitTraversalAnimation() || core is null || !core.Current()
            || !CorePathMatches(step, Transform.Position) || IsDeadOrDied() || !TryGetPursuitTraversalSample(lease, step.Progress, out sampleTime))
        {
            return false;
        }
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (snapshotCurrentPose && (!snapshot.Capture() || !ReadPursuitCoreShapes(core, core.Previous, position, Quaternion.Identity, position)))
        {
            return false;
        }
        transaction.PreparedLease = lease;
        transaction.OldProgress = lease.Progress;
        var animator = lease.Animator!;
        var culling = animator.CullingMode;
        bool answer = false;
        try
        {
            try
            {
                animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                animator.KeepAnimatorStateOnDisable = true;
                animator.Enabled = true;
                animator.Play(PursuitClimbState, 0, sampleTime);
                animator.Update(0f);
                animator.Enabled = false;
                if (!PursuitAnimationIdentityCurrent(lease) || !CanUsePursuitTraversalAnimation() || !snapshot.IsCurrent() || !core.Current()
                    || !SameVector(Transform.Position, position) || !SameRotation(Transform.Rotation, rotation))
                {
                    return false;
                }
                var delta = step.RootRotation * Quaternion.Inverse(rotation);
                if (!ReadPursuitCoreShapes(core, core.Proposed, position, delta, step.RootPosition))
                {
                    return false;
                }
                var motor = pursuitTraversalMotor;
                bool clear = core.Geometry.TryValidateCommitted(Transform, core.Previous, core.Proposed, step.CorePath, CoreValidatedRoot(step),
                    rotation, step.RootRotation, motor?.CommittedActorFilter);
                queryCount = core.Geometry.LastQueryCount;
                if (!clear)
                {
                    var g = core.Geometry;
                    pursuitContactFailure = "Core body rejected: shape=" + g.LastShapeIndex + " segment=" + g.LastSegmentIndex
                        + " swept=" + (g.LastWasSweep ? "True" : "False") + ": " + g.LastFailure;
                    return false;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                pursuitContactFailure = "Authored CLIMB pose sampling failed.";
                Log.Warning("Pursuit climb preparation rejected: " + e.Message);
                return false;
            }
            if (PursuitPaused || !PursuitAnimationIdentityCurrent(lease) || !snapshot.IsCurrent() || !core.Current())
            {
                return false;
            }
            transaction.PreparedStep = step;
            transaction.Prepared = true;
            answer = true;
            return true;
        }
        finally
        {
            if (EngineObject.Exists(animator))
            {
                animator.Enabled = false;
                animator.CullingMode = culling;
            }
            if (!answer)
            {
                RestorePursuitContactPose(transaction, lease);
            }
        }
    }

    /// <summary>The transaction and lease are still the unit's, the lease's identity and the snapshot are current and the aim wrappers unchanged.</summary>
    public bool PursuitContactRollbackCurrent(PursuitContactTransaction? transaction, PursuitAnimationLease? lease) =>
        transaction is not null && ReferenceEquals(transaction, pursuitContactTransaction) && lease is not null
        && ReferenceEquals(lease, pursuitAnimationLease) && ReferenceEquals(lease, transaction.PreparedLease)
        && PursuitAnimationIdentityCurrent(lease) && transaction.Snapshot is { } snapshot && snapshot.IsCurrent()
        && PursuitCoreWrapperIdentityCurrent(lease);

    /// <summary>
    /// Rolls the prepared pose back: the climb state is replayed at the old progress, then the bones are put back
    /// exactly to the snapshot and the animator's settings restored.
    /// </summary>
    public void RestorePursuitContactPose(PursuitContactTransaction? transaction, PursuitAnimationLease? lease)
    {
        if (!PursuitContactRollbackCurrent(transaction, lease))
        {
            return;
        }
        var animator = lease!.Animator!;
        var settings = PursuitAnimatorSettings.Read(animator);
        try
        {
            if (!PursuitPaused && TryGetPursuitTraversalSample(lease, transaction!.OldProgress, out float time))
            {
                animator.FireEvents = false;
                animator.ApplyRootMotion = false;
                animator.KeepAnimatorStateOnDisable = true;
                animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                animator.Enabled = true;
                animator.Play(PursuitClimbState, 0, time);
                animator.Update(0f);
            }
        }
        finally
        {
            if (PursuitContactRollbackCurrent(transaction, lease))
            {
                animator.Enabled = false;
                transaction!.Snapshot!.Restore();
            }
            if (PursuitContactRollbackCurrent(transaction, lease))
            {
                animator.Speed = settings.Speed;
                animator.ApplyRootMotion = settings.ApplyAnimationMovement;
                animator.UpdateMode = settings.UpdateMode;
                animator.KeepAnimatorStateOnDisable = settings.KeepState;
                animator.CullingMode = settings.Culling;
                animator.FireEvents = settings.FireEvents;
                animator.Enabled = settings.Enabled;
            }
            if (PursuitContactRollbackCurrent(transaction, lease))
            {
                lease.Progress = transaction!.OldProgress;
                TimeSettings.RegisterGameplayAnimator(animator);
            }
        }
    }

    /// <summary>Drops the climb's contact transaction, first discarding a prepared pose when asked.</summary>
    public void ClearPursuitTraversalContact(bool restorePrepared)
    {
        if (restorePrepared)
        {
            DiscardPreparedTraversalPose();
        }
        pursuitContactTransaction = null;
    }

    // After a restore, a contact pose that never committed is put back on the bones.
    private void RestoreRejectedPursuitContactAdmission(PursuitContactTransaction? transaction, PursuitAnimationLease lease)
    {
        if (transaction is null || transaction.HasCommitted || pursuitAnimationLease is not null || !PursuitAnimationOwnerCurrent(lease)
            || !ReferenceEquals(lease.Animator!.Controller, lease.Controller) || transaction.Snapshot is not { } snapshot || !snapshot.IsCurrent())
        {
            return;
        }
        snapshot.Restore();
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z) && a.W.Equals(b.W);
}
