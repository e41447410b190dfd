using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The mounted camera: a shot that rides its featured unit's head, chest or muzzle. Each frame finds the mount,
// turns it a little towards the aim, lifts it clear of the ground, validates the frame and adds the operator's sway.
// When the wearer dies the camera rides the retained anchor on its drawn body instead.
public partial class CinematicDirector
{
    /// <summary>How far the aim may turn the camera away from the mount's configured rotation, degrees.</summary>
    internal const float MountAimLimitDegrees = 3f;

    /// <summary>Rate at which the mount's rotation follows the aim, per second.</summary>
    private const float MountRotationRate = 18f;

    /// <summary>The highest lift of a mounted camera above its anchor, metres.</summary>
    internal const float MountedLiftLimit = 0.45f;

    /// <summary>
    /// The shot rides a mounted rig whose wearer has died since the shot began: it is a live mounted-family shot
    /// (valid, not released, not an aftermath, no body shown) and either the rig recorded the wearer's death at or
    /// after the start, or the shot's lethal featured death at or after the start killed its subject.
    /// </summary>
    internal bool IsRetainedMountedWearer(in Shot option)
    {
        var rig = option.familyRig;
        if (!option.valid || !IsMountedFamily(option.family) || option.episodeReleased || option.aftermath
            || option.primaryBody || option.secondaryBody || rig == null || !rig.mounted)
        {
            return false;
        }
        if (rig.wearerDeath && rig.wearerDeathAt >= option.startedAt)
        {
            return true;
        }
        ref readonly var death = ref option.featuredDeath;
        return option.hasFeaturedDeath && death.lethal && death.at >= option.startedAt && IsDeathOf(death, option.subject, option.subjectId);
    }

    /// <summary>
    /// Whether the mount of <paramref name="option"/> still holds: the retained anchor after the wearer's death,
    /// else the live anchor while the subject is usable and still holds the rig's weapon and drawn body. The
    /// anchor must exist and be active; a muzzle mount must still be the weapon's aiming muzzle (live) or part of
    /// the dropped physical weapon (retained). <paramref name="offset"/> and <paramref name="localRotation"/> are
    /// the camera's pose in the anchor's space.
    /// </summary>
    internal bool TryMechanicalMount(in Shot option, out Transform? anchor, out Vector3 offset, out Quaternion localRotation)
    {
        anchor = null;
        offset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        var rig = option.familyRig;
        if (rig == null || !rig.mounted)
        {
            return false;
        }
        bool retained = IsRetainedMountedWearer(option);
        Transform? found;
        if (retained)
        {
            found = rig.retainedMountAnchor;
        }
        else
        {
            var ai = option.subject != null && IsUsableSubject(option.subject) ? option.subject!.GetCachedAI() : null;
            if (ai == null || !ReferenceEquals(ai.weapon, rig.weapon) || !ReferenceEquals(ai.GetTransferredVisualRoot(), rig.visualRoot))
            {
                return false;
            }
            found = rig.mountAnchor;
        }
        if (found == null || !found.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (option.family == ShotFamily.GunAim)
        {
            if (retained)
            {
                var root = rig.weaponRoot;
                if (!rig.physicalWeapon || root == null || !root.SceneObject.ActiveInHierarchy || !found.IsChildOf(root))
                {
                    return false;
                }
            }
            else if (rig.weapon == null || !ReferenceEquals(rig.weapon.GetAiMuzzleTransform(), found))
            {
                return false;
            }
        }
        anchor = found;
        offset = retained ? rig.retainedMountOffset : rig.mountLocalOffset;
        localRotation = retained ? rig.retainedMountRotation : rig.filteredMountRotation;
        return true;
    }

    /// <summary>
    /// The mount's camera pose for this frame (world space). Live, the mount's rotation turns towards the pair's
    /// aim line by at most <see cref="MountAimLimitDegrees"/>, filtered at <see cref="MountRotationRate"/>; retained,
    /// it is the retained rotation unfiltered. A mount that no longer holds sets the rig's
    /// <see cref="FamilyRig.mountFailure"/> to "mount-unavailable" and fails.
    /// </summary>
    internal bool EvaluateFamilyMount(in Shot option, float dt, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var rig = option.familyRig;
        if (!TryMechanicalMount(option, out var anchor, out var offset, out var local))
        {
            if (rig != null)
            {
                rig.mountFailure = "mount-unavailable";
            }
            return false;
        }
        position = anchor!.TransformPoint(offset);
        var anchorRotation = anchor.Rotation;
        if (!IsRetainedMountedWearer(option))
        {
            var desired = rig!.mountLocalRotation;
            var pair = new Candidate { subject = option.subject, opponent = option.opponent };
            if (TryResolveAimLine(pair, out var aim, out _))
            {
                rig.aim = aim;
                rig.acquiredAim = aim.aimPoint;
                var world = ComposeRotation(position, aim.aimPoint, option.targetViewport, ShotLens(option));
                desired = LimitMountRotation(rig.mountLocalRotation, Quaternion.Inverse(anchorRotation) * world);
            }
            float blend = 1f - MathF.Exp(-MountRotationRate * MathF.Max(dt, 0f));
            rig.filteredMountRotation = LimitMountRotation(rig.mountLocalRotation,
                Quaternion.Slerp(rig.filteredMountRotation, desired, blend));
            local = rig.filteredMountRotation;
        }
        rotation = Quaternion.Normalize(anchorRotation * local);
        return FiniteVector(position);
    }

    /// <summary>
    /// <paramref name="rotation"/> kept within <see cref="MountAimLimitDegrees"/> of <paramref name="configured"/>
    /// (both in the anchor's space): turned back along the shorter arc when it lies further away.
    /// </summary>
    internal static Quaternion LimitMountRotation(Quaternion configured, Quaternion rotation)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(configured, rotation)), 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= 0f || dot > 0.999999f)
        {
            return rotation;
        }
        return Quaternion.Slerp(configured, rotation, MathF.Min(1f, MountAimLimitDegrees / angle));
    }

    /// <summary>
    /// A safe camera position near the mount of <paramref name="option"/> for <paramref name="rotation"/>: the
    /// mount (with the foreground retreat), then lifted up to <see cref="MountedLiftLimit"/>, the first that clears
    /// the support, the world, the featured body and the path from the camera. The camera-witness attempt counter
    /// is kept as it was, also when an exception passes.
    /// </summary>
    internal bool TrySelectMountedPose(in Shot option, Quaternion rotation, out Vector3 position, out SupportPlane support, out string reason)
    {
        int attempt = cameraWitnessAttempt;
        try
        {
            return TrySelectMountedPoseCore(option, rotation, out position, out support, out reason);
        }
        finally
        {
            cameraWitnessAttempt = attempt;
        }
    }

    private bool TrySelectMountedPoseCore(in Shot option, Quaternion rotation, out Vector3 position, out SupportPlane support, out string reason)
    {
        position = option.basePosition;
        support = option.support;
        reason = "mount-unavailable";
        if (!TryMechanicalMount(option, out var anchor, out var offset, out _))
        {
            return false;
        }
        var rig = option.familyRig!;
        if (IsRetainedMountedWearer(option))
        {
            support = rig.mountSupport;
        }
        else if (rig.actor.head != null)
        {
            var measured = CaptureWorldSupport(rig.actor.head!.Position);
            if (measured.valid || measured.blocked)
            {
                support = measured;
            }
        }
        var b = anchor!.TransformPoint(offset) + option.retreatDirection * option.retreatDistance;
        if (!FiniteVector(b) || !FiniteVector(Vector3.Transform(Vector3.UnitZ, rotation)) || !FiniteVector(Vector3.Transform(Vector3.UnitY, rotation)))
        {
            return false;
        }
        float lift = TrySupportFloor(b, support, out float floor) ? MountedLift(floor, b.Y) : 0f;
        var from = FreeCameraTransform is { } camera ? camera.Position : option.basePosition;
        for (int i = 0; i < 4; i++)
        {
            var candidate = MountedPoseCandidate(b, lift, i);
            if (!HasSupportClearance(candidate, support))
            {
                reason = "mounted-world-support";
                continue;
            }
            if (HasWorldOverlap(candidate, CameraRadius))
            {
                reason = "mounted-world-overlap";
                continue;
            }
            if (!HasFeaturedBodyClearance(option, candidate, rotation))
            {
                reason = "mounted-body-obstruction";
                continue;
            }
            if (!IsPathClear(from, candidate))
            {
                reason = "mounted-world-sweep";
                continue;
            }
            position = candidate;
            reason = null!;
            return true;
        }
        return false;
    }

    /// <summary>
    /// How far a mount must rise to stand 0.025 m above the floor at <paramref name="floor"/>, from the height
    /// <paramref name="mountY"/>: between 0 and <see cref="MountedLiftLimit"/>; 0 for an unknown floor.
    /// </summary>
    internal static float MountedLift(float floor, float mountY)
    {
        float lift = floor + 0.025f - mountY;
        return float.IsFinite(lift) ? Math.Clamp(lift, 0f, MountedLiftLimit) : 0f;
    }

    /// <summary>
    /// The <paramref name="index"/>-th place a mounted camera is tried (0..3): the mount itself, then raised by
    /// the lift but at least 0.15 m, then at least 0.3 m, then by <see cref="MountedLiftLimit"/>.
    /// </summary>
    internal static Vector3 MountedPoseCandidate(Vector3 mount, float lift, int index) => index switch
    {
        0 => mount,
        1 => mount + Vector3.UnitY * MathF.Max(lift, 0.15f),
        2 => mount + Vector3.UnitY * MathF.Max(lift, 0.3f),
        _ => mount + Vector3.UnitY * MountedLiftLimit,
    };

    // The camera sphere can travel from one point to the other: they coincide, or a cast between them hits nothing.
    private bool IsPathClear(Vector3 from, Vector3 to)
    {
        var travel = to - from;
        float lengthSq = travel.LengthSquared();
        if (lengthSq <= 1e-6f)
        {
            return true;
        }
        float length = MathF.Sqrt(lengthSq);
        return !WorldCast(from, travel / length, length, CameraRadius, collisionMask, out _);
    }

    /// <summary>
    /// One frame of the mounted camera for the current shot. <paramref name="retainedDeath"/> is set while the
    /// wearer's death is held on: the camera then rides the retained anchor with the held sway and never zooms.
    /// A mount that fails, or finds no safe position, leaves the camera where it is and asks for a recovery and
    /// an immediate candidate refresh ("mounted-safety").
    /// </summary>
    internal void UpdateMountedCameraPose(float age, float dt, bool retainedDeath)
    {
        mountedPoseMarker.Begin();
        try
        {
            UpdateMountedCameraPoseCore(age, dt, retainedDeath);
        }
        finally
        {
            mountedPoseMarker.End();
        }
    }

    private static readonly ProfilerMarker mountedPoseMarker = new("Sorvik.Cinema.MountedPose");

    private void UpdateMountedCameraPoseCore(float age, float dt, bool retainedDeath)
    {
        var rig = shot.familyRig;
        string reason = "mount-unavailable";
        if (rig != null && EvaluateFamilyMount(shot, dt, out var mountPosition, out var mountRotation))
        {
            if (!retainedDeath)
            {
                RefreshLiveShotSupport();
                AdvanceForegroundRetreat(mountPosition, mountRotation, dt);
            }
            if (TrySelectMountedPose(shot, mountRotation, out var position, out var support, out reason))
            {
                PresentMountedPose(age, dt, retainedDeath, rig, position, mountRotation, support);
                return;
            }
        }
        FailMountedFrame(rig, reason);
    }

    private void PresentMountedPose(float age, float dt, bool retainedDeath, FamilyRig rig, Vector3 position, Quaternion rotation,
        SupportPlane support)
    {
        if (rig.mountRecoveryRequested)
        {
            cameraRecoveryRequested = false;
            rig.mountRecoveryRequested = false;
        }
        rig.mountFailure = null;
        shot.support = support;
        rig.mountSupport = support;
        shot.basePosition = position;
        shot.lastCertifiedPosition = position;
        shot.baseRotation = rotation;
        shot.lastCertifiedRotation = rotation;
        shot.hasCertifiedPose = true;
        shot.filteredLook = rig.acquiredAim;
        shot.presentationAnchor = rig.acquiredAim;
        shot.motionStopped = false;
        shot.motionException = null;
        shot.motionPhase = retainedDeath ? "mounted-death" : "mounted";
        string failure;
        bool clean;
        if (retainedDeath)
        {
            shot.zoomActive = false;
            clean = false;
            failure = "mounted-death";
        }
        else
        {
            clean = ValidateFamilyFrame(shot, position, rotation, 0f, out failure);
            if (clean)
            {
                RecordMountedFamilyKnowledge();
            }
        }
        frameExitRecoveryRequested = false;
        shot.frameExitDemandSeconds = 0f;

        Vector3 finalPosition = position;
        Quaternion finalRotation = rotation;
        if (retainedDeath)
        {
            ApplyHeldHandheld(age, dt, position, rotation, out finalPosition, out finalRotation);
        }
        else
        {
            ApplyFamilyOperator(clean ? null : failure, ref finalPosition, ref finalRotation, age, dt, position, rotation);
        }
        PlaceMountedCamera(finalPosition, finalRotation);
        if (FreeCameraTransform is { } camera)
        {
            RecordCameraPose(CurrentActionFocus(), age, camera.Position, camera.Rotation, shot.targetViewport);
        }
    }

    // A mounted frame that found no safe pose: the camera stays, a recovery and an immediate refresh are asked for.
    private void FailMountedFrame(FamilyRig? rig, string reason)
    {
        if (rig != null && !cameraRecoveryRequested)
        {
            rig.mountRecoveryRequested = true;
        }
        cameraRecoveryRequested = true;
        nextCandidateRefresh = 0f;
        if (rig != null)
        {
            rig.mountFailure = reason;
        }
        shot.motionException = reason;
        shot.motionStopped = true;
        shot.motionPhase = "mounted-safety";
        shot.handheldBlend = 0f;
    }

    /// <summary>Places the free camera at a mounted pose: exactly the given rotation, roll kept.</summary>
    private void PlaceMountedCamera(Vector3 position, Quaternion rotation)
    {
        if (Fly() is { } fly)
        {
            fly.ApplyMountedCinematicPose(position, rotation);
        }
    }

    /// <summary>Places the free camera at a cinematic pose: its look angles, with the roll kept within ±1.5°.</summary>
    private void PlaceCinematicCamera(Vector3 position, Quaternion rotation)
    {
        if (Fly() is { } fly)
        {
            fly.ApplyCinematicPose(position, rotation);
        }
    }
}
