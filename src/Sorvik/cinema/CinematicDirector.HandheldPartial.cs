using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Cinema;

// The shot the player chose: held from where the camera stood at the cut, with the lens and roll it had, while the
// operator only turns to keep the subject near the centre of the frame.
public partial class CinematicDirector
{
    /// <summary>Where the camera stands while the partial director holds the chosen shot.</summary>
    internal Vector3 partialDirectorPosition;

    /// <summary>The lens held by the partial director, vertical degrees.</summary>
    internal float partialDirectorFieldOfView;

    /// <summary>The roll the camera had when the partial director took its pose, degrees (−180..180).</summary>
    internal float partialDirectorRoll;

    /// <summary>
    /// The point the partial director keeps near the centre: the subject's composition anchor, averaged with the
    /// opponent's in a pair shot. False (and zero) for a shot of a body or an aftermath, when the subject (or the
    /// pair's opponent) can no longer be filmed, or when the point is not finite.
    /// </summary>
    internal bool TryPartialDirectorCenter(out Vector3 center)
    {
        center = Vector3.Zero;
        if (shot.primaryBody || shot.secondaryBody || shot.aftermath || !IsUsableSubject(shot.subject)
            || (shot.requiresPair && !IsUsableSubject(shot.opponent)))
        {
            return false;
        }
        var point = LivingCompositionAnchor(shot.subject, shot.style, CurrentShotPoint(true));
        if (shot.requiresPair)
        {
            point = (point + LivingCompositionAnchor(shot.opponent, shot.style, CurrentShotPoint(false))) * 0.5f;
        }
        if (!FiniteVector(point))
        {
            return false;
        }
        center = point;
        return true;
    }

    /// <summary>
    /// Takes the pose the locked partial director holds, once per cut: the free camera's position, lens and roll
    /// become the held pose, and every motion of the shot (path, follow, repair, zoom, reframe, retreat) stops.
    /// </summary>
    internal void CapturePartialDirectorShot()
    {
        var transform = FreeCameraTransform;
        if (directorState != DirectorState.PartialDirector || pendingDirectorSelection || !shot.valid || transform == null)
        {
            return;
        }
        // A shot whose operator has not started was cut to after the last capture: its pose is still to be taken.
        if (partialDirectorPoseCaptured && shot.operatorInitialized)
        {
            return;
        }
        InitializeOperator();
        partialDirectorPosition = transform!.Position;
        partialDirectorFieldOfView = viewCamera != null ? viewCamera!.FieldOfView : ShotLens(shot);

        var rotation = transform.Rotation;
        var euler = CameraMath.EulerAngles(rotation);
        partialDirectorRoll = CameraMath.Normalize180(euler.Z);
        shot.basePosition = partialDirectorPosition;
        shot.operatorAngles = new Vector2(CameraMath.Normalize180(euler.X), euler.Y);
        shot.baseRotation = rotation;

        shot.repairActive = false;
        shot.followBraking = false;
        shot.followPlanned = false;
        shot.dolly = false;
        shot.motionStopped = true;
        shot.operatorAngularVelocity = Vector2.Zero;
        shot.stoppedPosition = partialDirectorPosition;
        shot.zoomActive = false;
        shot.zoomDecisionAllowed = false;
        shot.zoomPending = false;
        shot.reframing = false;
        shot.reframeDemandSeconds = 0f;
        shot.retreatVelocity = 0f;
        shot.currentFov = partialDirectorFieldOfView;
        partialDirectorPoseCaptured = true;
    }

    /// <summary>
    /// One frame of the locked partial director: the camera stays at the held position and lens; once the subject
    /// has been off the centre of the frame for 0.3 s (or walks with proven motion) the operator turns towards it,
    /// keeping the held roll, and stops once it is composed again. The held sway goes on top.
    /// </summary>
    internal void PresentPartialDirectorShot(float age, float dt)
    {
        CapturePartialDirectorShot();
        if (!partialDirectorPoseCaptured || !shot.operatorInitialized || !HasFreeCamera)
        {
            return;
        }
        float lens = partialDirectorFieldOfView;
        shot.currentFov = lens;
        if (viewCamera != null)
        {
            viewCamera!.FieldOfView = lens;
        }
        var r = shot.baseRotation;

        if (!TryPartialDirectorCenter(out var center))
        {
            shot.reframing = false;
            shot.operatorAngularVelocity = Vector2.Zero;
            shot.reframeDemandSeconds = 0f;
        }
        else
        {
            float observedAt = shot.startedAt + age;
            ObserveCandidateMotion(shot.subject, observedAt);
            ObserveCandidateMotion(shot.opponent, observedAt);
            bool walking = UpdateLocomotionFraming(center, Vector3.Zero, dt);
            bool turn = true;
            if (walking)
            {
                shot.reframing = true;
                shot.reframeDemandSeconds = 0f;
            }
            else if (!shot.reframing)
            {
                bool centred = TryProject(center, partialDirectorPosition, r, lens, out var viewport)
                    && viewport.X >= 0.32f && viewport.X <= 0.68f && viewport.Y >= 0.33f && viewport.Y <= 0.68f;
                if (centred)
                {
                    shot.reframeDemandSeconds = 0f;
                    turn = false;
                }
                else
                {
                    shot.reframeDemandSeconds += dt;
                    if (shot.reframeDemandSeconds < ReframeDemandSeconds - 1e-6f)
                    {
                        turn = false;
                    }
                    else
                    {
                        shot.reframeOffset = center - shot.compositionStart;
                        shot.reframing = true;
                        shot.reframeDemandSeconds = 0f;
                    }
                }
            }
            if (turn)
            {
                r = TurnPartialDirector(r, lens, walking, dt);
            }
        }

        shot.basePosition = partialDirectorPosition;
        shot.baseRotation = r;
        shot.motionPhase = "partial-director-hold";
        ApplyHeldHandheld(age, dt, partialDirectorPosition, r, out _, out var swayed);
        PlaceHeldFreeCamera(partialDirectorPosition, swayed, true);
    }

    // The operator's turn towards the look point of the held shot, with the held roll; it ends once settled.
    private Quaternion TurnPartialDirector(Quaternion current, float lens, bool walking, float dt)
    {
        var look = shot.compositionStart + shot.reframeOffset;
        if (Vector3.DistanceSquared(look, partialDirectorPosition) <= 0.01f)
        {
            return current;
        }
        var viewport = shot.targetViewport.LengthSquared() < 1e-10f ? new Vector2(0.5f, 0.5f) : shot.targetViewport;
        var composed = ComposeRotation(partialDirectorPosition, look, viewport, lens);
        var aim = AdvanceOperatorAim(composed, dt);
        if (!walking && shot.operatorAngularVelocity.LengthSquared() < 0.0625f && PreciseCameraAngle(aim, composed) <= 0.12f)
        {
            shot.reframing = false;
        }
        var euler = CameraMath.EulerAngles(aim);
        return CameraMath.Euler(euler.X, euler.Y, partialDirectorRoll);
    }
}
