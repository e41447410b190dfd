using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The camera of a family shot that does not ride its unit (a profile exchange, a volley line): the planned path
// with the same safety stops as an ordinary shot, an aim that moves only once the family's attention point has
// been off its place in frame for a while, a level camera within 18° of pitch, and the family operator's sway.
public partial class CinematicDirector
{
    /// <summary>Viewport distance from the target viewport within which the attention point needs no re-aim.</summary>
    internal const float FamilyAimWindow = 0.12f;

    /// <summary>The steepest pitch of a family camera, degrees either way.</summary>
    internal const float FamilyPitchLimit = 18f;

    /// <summary>One frame of the retained mounted camera: the wearer's death is being held on.</summary>
    internal void UpdateRetainedMountedPose(float age, float dt) => UpdateMountedCameraPose(age, dt, true);

    /// <summary>
    /// One frame of the camera of a family shot, <paramref name="age"/> seconds old, by <paramref name="dt"/>
    /// seconds: a mounted rig goes to the mounted camera; any other keeps its pose unless both units are usable and
    /// the rig knows their heads and hips. A rejected path stops safely or leaves the camera; an uncertifiable pose
    /// asks for a camera recovery.
    /// </summary>
    internal void UpdateFamilyCameraPose(float age, float dt)
    {
        var rig = shot.familyRig;
        if (rig == null)
        {
            return;
        }
        if (rig.mounted)
        {
            UpdateMountedCameraPose(age, dt, false);
            return;
        }
        if (!IsUsableSubject(shot.subject) || !IsUsableSubject(shot.opponent) || rig.actor.head == null || rig.actor.hips == null
            || rig.enemy.head == null || rig.enemy.hips == null)
        {
            return;
        }
        if (IsAimFamily(shot.family))
        {
            var pair = new Candidate { subject = shot.subject, opponent = shot.opponent };
            if (TryResolveAimLine(pair, out var aim, out _))
            {
                rig.aim = aim;
            }
        }
        bool wasRepairing = shot.repairActive;
        RefreshLiveShotSupport();
        var pathPosition = shot.motionStopped ? shot.stoppedPosition
            : shot.repairActive ? AdvanceOperatorPosition(age, dt)
            : shot.position;
        var p = AdvanceForegroundRetreat(pathPosition, shot.baseRotation, dt);

        string? rejected = FamilyPathRejection(p);
        if (rejected != null)
        {
            if (!StopRejectedCameraPath(ref p, rejected))
            {
                return;
            }
            pathPosition = shot.stoppedPosition;
            rig.acquiredAim = shot.filteredLook;
            rig.mountFailure = rejected;
        }

        float lens = ShotLens(shot);
        AdvanceFamilyAim(rig, FamilyAttention(shot), p, lens, dt);
        var composed = LimitFamilyPitch(ComposeRotation(p, rig.acquiredAim, shot.targetViewport, lens));
        var r = AdvanceOperatorAim(composed, dt);
        if (shot.reframing && PreciseCameraAngle(r, composed) <= 0.12f && shot.operatorAngularVelocity.LengthSquared() < 0.0625f)
        {
            shot.reframing = false;
        }

        if (!HasFeaturedBodyClearance(shot, p, r))
        {
            if (!RestoreOwnerClearFamilyPose(out p, out r))
            {
                return;
            }
            pathPosition = shot.stoppedPosition;
        }
        if (!HasSupportClearance(p, shot.support) || HasWorldOverlap(p, CameraRadius))
        {
            RequestCameraRecovery();
            return;
        }
        shot.filteredLook = rig.acquiredAim;
        shot.presentationAnchor = rig.acquiredAim;
        shot.basePosition = p;
        shot.baseRotation = r;
        shot.lastCertifiedPosition = p;
        shot.lastCertifiedRotation = r;
        shot.hasCertifiedPose = true;

        bool following = shot.followPlanned && !shot.followSettled;
        UpdateMeaningfulMotion(age, dt, pathPosition, following ? r : shot.rotation, p, r, wasRepairing);

        bool valid = ValidateFamilyFrame(shot, p, r, 0f, out var failure);
        if (valid)
        {
            RecordMountedFamilyKnowledge();
        }
        frameExitRecoveryRequested = !valid && FamilyFailureRequestsFrameExit(failure);
        shot.frameExitDemandSeconds = frameExitRecoveryRequested ? shot.frameExitDemandSeconds + dt : 0f;

        var finalPosition = p;
        var finalRotation = r;
        ApplyFamilyOperator(valid ? null : failure, ref finalPosition, ref finalRotation, age, dt, p, r);
        PlaceCinematicCamera(finalPosition, finalRotation);
        if (FreeCameraTransform is { } camera)
        {
            RecordCameraPose(CurrentActionFocus(), age, camera.Position, camera.Rotation, shot.targetViewport);
        }
    }

    // Why the camera may not step to the path position, in the order the checks run; null when it may.
    private string? FamilyPathRejection(Vector3 p)
    {
        var support = shot.support;
        if (!HasSupportClearance(p, support))
        {
            return "path-support";
        }
        if (HasWorldOverlap(p, CameraRadius))
        {
            return "path-overlap";
        }
        if (Vector3.DistanceSquared(p, shot.basePosition) > 1e-6f && !IsPathClear(shot.basePosition, p))
        {
            return "path-sweep";
        }
        if (FreeCameraTransform is { } camera && !IsCurrentWorldPoseSafe(camera.Position))
        {
            return "current-pose-unsafe";
        }
        return null;
    }

    /// <summary>
    /// Moves the rig's aim point for a frame. A planned follow that is still travelling eases it towards the
    /// <paramref name="attention"/> point at rate 4 per second. Otherwise the aim stays put while the attention
    /// point projects within <see cref="FamilyAimWindow"/> of the target viewport from <paramref name="position"/>
    /// and the base rotation; once it has been off (or out of view) for <see cref="ReframeDemandSeconds"/>, the aim
    /// jumps to it and the operator reframes.
    /// </summary>
    internal void AdvanceFamilyAim(FamilyRig rig, Vector3 attention, Vector3 position, float lens, float dt)
    {
        if (shot.followPlanned && !shot.followSettled && !shot.motionStopped)
        {
            float k = Math.Clamp(1f - MathF.Exp(-4f * dt), 0f, 1f);
            rig.acquiredAim = Vector3.Lerp(rig.acquiredAim, attention, k);
            return;
        }
        if (TryProjectFamily(out var v, attention, position, shot.baseRotation, lens)
            && Vector2.Distance(v, shot.targetViewport) <= FamilyAimWindow)
        {
            rig.aimPressure = 0f;
            return;
        }
        rig.aimPressure += dt;
        if (rig.aimPressure >= ReframeDemandSeconds - 1e-6f && !shot.reframing)
        {
            rig.acquiredAim = attention;
            shot.reframing = true;
            rig.aimPressure = 0f;
        }
    }

    /// <summary><paramref name="rotation"/>'s yaw, with its pitch kept within ±<see cref="FamilyPitchLimit"/> and no roll.</summary>
    internal static Quaternion LimitFamilyPitch(Quaternion rotation)
    {
        var euler = CameraMath.EulerAngles(rotation);
        float pitch = Math.Clamp(CameraMath.Normalize180(euler.X), -FamilyPitchLimit, FamilyPitchLimit);
        return CameraMath.Euler(pitch, euler.Y, 0f);
    }

    /// <summary>
    /// Whether a family frame that failed for <paramref name="reason"/> must leave the frame: a wearer that
    /// intrudes or a weapon that hides is filmed on; any other failure asks for a frame-exit recovery.
    /// </summary>
    internal static bool FamilyFailureRequestsFrameExit(string? reason) =>
        reason is not ("family-head-intrusion" or "family-shoulder-intrusion" or "family-gun-intrusion" or "family-weapon-hidden-or-small");
}
