using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;

namespace Sorvik.Cinema;

// Where the camera goes when the step it was about to take is refused: back to the last pose proved safe, where it
// stands, lifted over its ground, or to an emergency place around the shot's support; turned, when it can be, so the
// subject stays readable. The camera is never put anywhere that overlaps scenery.
public partial class CinematicDirector
{
    /// <summary>Radius of the ring of emergency poses that must also read the subject, metres.</summary>
    private const float EmergencyReadableRing = 2.6f;

    /// <summary>Height of that ring above the support's reference point, metres.</summary>
    private const float EmergencyReadableLift = 0.12f;

    /// <summary>Radius of the ring of emergency places that only need to be safe, metres.</summary>
    private const float EmergencyWorldRing = 0.85f;

    /// <summary>Height of that ring above the support's reference point, metres.</summary>
    private const float EmergencyWorldRingLift = 0.102f;

    /// <summary>Height of the last emergency place, straight above the support's reference point, metres.</summary>
    private const float EmergencyWorldLift = 0.45f;

    /// <summary>
    /// Stops the current shot's camera path that was rejected for <paramref name="reason"/> ("path-overlap",
    /// "path-support", "path-sweep", "current-pose-unsafe" or "featured-death-unsafe") and finds the safest place
    /// to stand: the last certified pose when the camera can reach it, else where it stands when that is safe, else
    /// the certified pose lifted over its ground, else an emergency pose around the shot's support. True with that
    /// <paramref name="position"/>; false when there is none (the camera must then stay where it is). A camera
    /// recovery is requested unless the camera stood safely and a place was found.
    /// </summary>
    public bool StopRejectedCameraPath(ref Vector3 position, string reason)
    {
        var camera = FreeCameraTransform;
        var current = camera != null ? camera.Position : shot.basePosition;
        bool currentSafe = camera != null && IsCurrentWorldPoseSafe(current);
        var anchor = shot.hasCertifiedPose ? shot.lastCertifiedPosition : shot.position;
        bool anchorSafe = IsCurrentWorldPoseSafe(anchor);
        var stop = anchor;
        var facing = shot.baseRotation;
        bool usable;
        bool readableFacing = false;

        bool reachable = anchorSafe;
        if (currentSafe && anchorSafe && Vector3.DistanceSquared(current, anchor) <= 0.000001f)
        {
            usable = true;
        }
        else
        {
            if (currentSafe && anchorSafe)
            {
                reachable = HasClearCameraSweep(current, anchor);
            }
            if (reachable)
            {
                usable = true;
            }
            else if (currentSafe)
            {
                stop = current;
                usable = true;
            }
            else
            {
                var lifted = anchor;
                usable = TryLiftAboveSupport(ref lifted, shot.support) && IsCurrentWorldPoseSafe(lifted);
                if (usable)
                {
                    stop = lifted;
                }
            }
            if (usable && !currentSafe && TryReadableEmergencyFacing(stop, out var turned))
            {
                facing = turned;
                readableFacing = true;
            }
        }

        bool found = usable && (currentSafe || readableFacing);
        if (!found)
        {
            if (TryEmergencyReadablePose(out var emergency, out var emergencyFacing))
            {
                stop = emergency;
                facing = emergencyFacing;
                readableFacing = true;
                found = true;
            }
            else if (usable)
            {
                found = true;
            }
            else
            {
                found = TryEmergencyWorldPlacement(shot.baseRotation, out stop);
            }
        }
        if (!(currentSafe && found))
        {
            RequestCameraRecovery();
        }

        shot.motionStopped = true;
        shot.motionException = "world-obstruction";
        shot.dolly = false;
        shot.movement = CameraMovement.Hold;
        shot.repairActive = false;
        shot.operatorPositionVelocity = Vector3.Zero;
        shot.retreatStopped = true;
        shot.retreatStopReason = reason;
        shot.retreatVelocity = 0f;
        shot.retreatTarget = shot.retreatDistance;
        if (!found)
        {
            return false;
        }

        position = stop;
        shot.stoppedPosition = stop - shot.retreatDirection * shot.retreatDistance;
        if (readableFacing)
        {
            shot.baseRotation = facing;
            SetOperatorAngles(facing);
        }
        else if (!shot.followBraking || shot.followSettled)
        {
            return true;
        }

        // Keep the composition point where the shot wants it, seen from the stop point.
        float reach = MathF.Max(Vector3.Distance(shot.basePosition, shot.filteredLook), 1f);
        var look = stop + Vector3.Transform(TargetViewportRay(), shot.baseRotation) * reach;
        shot.reframeOffset = look - shot.compositionStart - (shot.stoppedPosition - shot.position);
        shot.followBraking = false;
        shot.followSettled = true;
        shot.reframing = false;
        shot.reframeDemandSeconds = 0f;
        return true;
    }

    /// <summary>
    /// Stops a family shot whose featured body blocks the view and puts the camera back on the last certified pose
    /// (or the planned one) when that pose is safe, clear of the body and reachable, else on an emergency place
    /// around the support. True with that pose; false when there is none. The rig's mount failure is
    /// "featured-body-obstruction"; a recovery is requested unless the camera stood clear and a place was found.
    /// </summary>
    public bool RestoreOwnerClearFamilyPose(out Vector3 position, out Quaternion rotation)
    {
        var stop = shot.hasCertifiedPose ? shot.lastCertifiedPosition : shot.position;
        var facing = shot.hasCertifiedPose ? shot.lastCertifiedRotation : shot.rotation;
        var camera = FreeCameraTransform;
        var trial = shot;
        bool currentClear = camera != null && HasFeaturedBodyClearance(trial, camera.Position, camera.Rotation);
        bool stopClear = IsCurrentWorldPoseSafe(stop) && HasFeaturedBodyClearance(trial, stop, facing);
        bool found;
        if (stopClear && (camera == null || Vector3.DistanceSquared(camera.Position, stop) <= 0.000001f
            || HasClearCameraSweep(camera.Position, stop)))
        {
            found = true;
        }
        else
        {
            found = TryEmergencyWorldPlacement(facing, out stop);
        }

        var rig = shot.familyRig;
        if (rig != null)
        {
            rig.mountFailure = "featured-body-obstruction";
        }
        shot.motionStopped = true;
        shot.motionException = "featured-body-obstruction";
        shot.dolly = false;
        shot.movement = CameraMovement.Hold;
        shot.followSettled = true;
        shot.repairActive = false;
        shot.followBraking = false;
        shot.operatorPositionVelocity = Vector3.Zero;
        shot.retreatStopped = true;
        shot.retreatVelocity = 0f;
        shot.retreatTarget = shot.retreatDistance;
        if (!(currentClear && found))
        {
            RequestCameraRecovery();
        }

        position = stop;
        rotation = facing;
        if (!found)
        {
            return false;
        }
        shot.stoppedPosition = stop - shot.retreatDirection * shot.retreatDistance;
        SetOperatorAngles(facing);
        shot.reframing = false;
        if (rig != null)
        {
            float reach = MathF.Max(Vector3.Distance(stop, shot.filteredLook), 2f);
            rig.acquiredAim = stop + Vector3.Transform(TargetViewportRay(), facing) * reach;
            rig.aimPressure = 0f;
        }
        return true;
    }

    /// <summary>
    /// A safe place for the camera close to the shot's support point, whatever it sees: the first of eight points
    /// 0.85 m around it (starting along +z, then every 45° toward +x) a little above it, then the point 0.45 m
    /// straight above it, that stands on the shot's ground, clear of scenery and, for a family shot, of the
    /// featured body seen with <paramref name="rotation"/>. False without a support plane or such a point.
    /// </summary>
    public bool TryEmergencyWorldPlacement(Quaternion rotation, out Vector3 position)
    {
        position = Vector3.Zero;
        if (!shot.support.valid)
        {
            return false;
        }
        var origin = shot.support.occupiedPoint;
        for (int i = 0; i <= 8; i++)
        {
            var point = i < 8 ? origin + RingOffset(i, EmergencyWorldRing, EmergencyWorldRingLift) : origin + new Vector3(0f, EmergencyWorldLift, 0f);
            if (HasSupportClearance(point, shot.support) && !HasWorldOverlap(point, CameraRadius)
                && (shot.family == ShotFamily.General || HasFeaturedBodyClearance(shot, point, rotation)))
            {
                position = point;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The rotation at <paramref name="position"/> that composes the shot's subject (and a pair's usable opponent)
    /// at its target viewport point within the operator's limits; true when the shot reads from that pose. False
    /// for a family shot or an unusable subject (the rotation is then the shot's current one). The reading leaves
    /// no failure word behind.
    /// </summary>
    public bool TryReadableEmergencyFacing(Vector3 position, out Quaternion rotation)
    {
        rotation = shot.baseRotation;
        if (shot.family != ShotFamily.General || !IsUsableSubject(shot.subject))
        {
            return false;
        }
        var point = LivingCompositionAnchor(shot.subject, shot.style, CurrentShotPoint(true));
        if (shot.requiresPair && IsUsableSubject(shot.opponent))
        {
            point = (point + LivingCompositionAnchor(shot.opponent, shot.style, CurrentShotPoint(false))) * 0.5f;
        }
        var viewport = shot.targetViewport == Vector2.Zero ? new Vector2(0.5f, 0.5f) : shot.targetViewport;
        rotation = ClampOperatorRotation(ComposeRotation(position, point, viewport, ShotLens(shot)));
        string failure = lastReadabilityFailure;
        try
        {
            return IsShotReadableFromPose(position, rotation);
        }
        finally
        {
            lastReadabilityFailure = failure;
        }
    }

    /// <summary>
    /// A safe pose that reads the shot, 2.6 m around its support point: the first of eight points (starting along
    /// +z, every 45° toward +x) that is safe and has a readable facing. False for a family shot, without a support
    /// plane or a usable subject, or when no point reads (the rotation is then the shot's current one).
    /// </summary>
    public bool TryEmergencyReadablePose(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = shot.baseRotation;
        if (shot.family != ShotFamily.General || !shot.support.valid || !IsUsableSubject(shot.subject))
        {
            return false;
        }
        var origin = shot.support.occupiedPoint;
        for (int i = 0; i < 8; i++)
        {
            var point = origin + RingOffset(i, EmergencyReadableRing, EmergencyReadableLift);
            if (IsCurrentWorldPoseSafe(point) && TryReadableEmergencyFacing(point, out var facing))
            {
                position = point;
                rotation = facing;
                return true;
            }
        }
        rotation = shot.baseRotation;
        return false;
    }

    // The i-th point of a ring of 45° steps: angle 0 along +z, 90° along +x.
    private static Vector3 RingOffset(int i, float radius, float lift)
    {
        float angle = i * (MathF.PI / 4f);
        return new Vector3(MathF.Sin(angle) * radius, lift, MathF.Cos(angle) * radius);
    }

    // The camera-space ray through the shot's target viewport point (the centre when none is set) with its lens.
    private Vector3 TargetViewportRay()
    {
        var viewport = shot.targetViewport;
        float vx = viewport == Vector2.Zero ? 0f : (viewport.X - 0.5f) * 2f;
        float vy = viewport == Vector2.Zero ? 0f : (viewport.Y - 0.5f) * 2f;
        float t = MathF.Tan(ShotLens(shot) * 0.5f * (MathF.PI / 180f));
        float aspect = viewCamera != null ? viewCamera.Aspect : DefaultViewAspect;
        return Vector3.Normalize(new Vector3(vx * t * aspect, vy * t, 1f));
    }

    // The operator's aim angles taken from a rotation, at rest.
    private void SetOperatorAngles(Quaternion rotation)
    {
        var euler = CameraMath.EulerAngles(rotation);
        shot.operatorAngles = new Vector2(CameraMath.Normalize180(euler.X), euler.Y);
        shot.operatorAngularVelocity = Vector2.Zero;
    }
}
