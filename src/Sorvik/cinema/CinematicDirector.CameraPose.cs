using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The camera of the current shot, frame by frame: the planned path, refused steps into geometry, the framing window
// that re-aims only once the action has been off it long enough, the operator's aim and the repair in place.
public partial class CinematicDirector
{
    /// <summary>Framing pressure must stay bad this long before the camera re-aims (seconds).</summary>
    internal const float ReframeDemandSeconds = 0.3f;

    private static readonly ProfilerMarker cameraPoseMarker = new("Sorvik.Cinema.CameraPose");

    /// <summary>
    /// Moves the camera for the current shot, <paramref name="age"/> seconds old, by a step of
    /// <paramref name="dt"/> seconds of real time (at most 0.1). The camera witness scope is suspended meanwhile.
    /// </summary>
    public void UpdateCameraPose(float age, float dt)
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        cameraPoseMarker.Begin();
        try
        {
            UpdateCameraPoseCore(age, dt);
        }
        finally
        {
            cameraPoseMarker.End();
            cameraWitnessScope = scope;
        }
    }

    /// <summary>The camera step of one frame; see <see cref="UpdateCameraPose"/>.</summary>
    internal void UpdateCameraPoseCore(float age, float dt)
    {
        var camera = FreeCameraTransform;
        if (camera == null || !shot.valid)
        {
            return;
        }
        dt = Math.Clamp(dt, 0f, 0.1f);
        if (directorState == DirectorState.PartialDirector && !pendingDirectorSelection)
        {
            PresentPartialDirectorShot(age, dt);
            return;
        }
        if (!shot.operatorInitialized)
        {
            InitializeOperator();
        }
        float lens = ShotLens(shot);
        if (viewCamera != null)
        {
            viewCamera!.FieldOfView = lens;
        }
        float observedAt = shot.startedAt + age;
        ObserveCandidateMotion(shot.subject, observedAt);
        ObserveCandidateMotion(shot.opponent, observedAt);
        if (IsRetainedMountedDeath())
        {
            UpdateRetainedMountedPose(age, dt);
            return;
        }
        if (IsCurrentFeaturedDeath())
        {
            var here = camera!.Position;
            bool clear = shot.family == ShotFamily.General || HasFeaturedBodyClearance(shot, here, camera!.Rotation);
            if (!clear || !IsCurrentWorldPoseSafe(here))
            {
                RequestCameraRecovery();
                shot.zoomActive = false;
                var stop = here;
                Quaternion stopRotation;
                bool stopped;
                if (!clear)
                {
                    stopped = RestoreOwnerClearFamilyPose(out stop, out stopRotation);
                }
                else
                {
                    stopped = StopRejectedCameraPath(ref stop, "featured-death-unsafe");
                    stopRotation = shot.baseRotation;
                }
                if (stopped)
                {
                    shot.basePosition = stop;
                    shot.baseRotation = stopRotation;
                    if (shot.familyRig is { mounted: true })
                    {
                        PlaceMountedCamera(stop, stopRotation);
                    }
                    else
                    {
                        PlaceCinematicCamera(stop, stopRotation);
                    }
                }
                shot.handheldBlend = 0f;
                shot.motionPhase = "death-linger-safety";
                return;
            }
        }
        if (ShouldLingerFeaturedDeath())
        {
            shot.zoomActive = false;
            PresentHeldHandheld(age, dt);
            shot.motionPhase = "death-linger";
            return;
        }
        if (shot.family != ShotFamily.General)
        {
            UpdateFamilyCameraPose(age, dt);
            return;
        }
        UpdateOrdinaryCameraPose(age, dt, lens, camera!);
    }

    private void UpdateOrdinaryCameraPose(float age, float dt, float lens, Transform camera)
    {
        TryBeginEarlyTravel(age);
        UpdateFollowCommitment(age, dt);
        if (shot.primaryBody || shot.secondaryBody)
        {
            RefreshBodyBounds(ref shotImpact);
        }
        var focus = CurrentActionFocus();
        if (!focus.valid)
        {
            PresentHeldHandheld(age, dt);
            return;
        }
        bool wasRepairing = shot.repairActive;
        var pathPosition = AdvanceOperatorPosition(age, dt);
        var p = AdvanceForegroundRetreat(pathPosition, shot.baseRotation, dt);

        // Path checks: the camera never steps into geometry.
        bool overlap = HasWorldOverlap(p, CameraRadius);
        bool supportClear = HasSupportClearance(p, shot.support);
        // The position proved clear here needs no second proof below unless a stop moves the camera elsewhere.
        var provedClear = !overlap && supportClear ? p : new Vector3(float.NaN);
        if (overlap || !supportClear || !IsCurrentWorldPoseSafe(camera.Position))
        {
            var reason = overlap ? "path-overlap" : supportClear ? "current-pose-unsafe" : "path-support";
            if (!StopRejectedCameraPath(ref p, reason))
            {
                return;
            }
            pathPosition = shot.stoppedPosition;
        }
        var from = camera.Position;
        var travel = p - from;
        float travelSq = travel.LengthSquared();
        if (travelSq > 1e-6f)
        {
            float distance = MathF.Sqrt(travelSq);
            if (WorldCast(from, travel / distance, distance, CameraRadius, collisionMask, out _))
            {
                if (!StopRejectedCameraPath(ref p, "path-sweep"))
                {
                    return;
                }
                pathPosition = shot.stoppedPosition;
            }
        }

        var r0 = shot.baseRotation;
        var t = shot.repairActive ? Vector3.Zero : p - shot.position - shot.retreatDirection * shot.retreatDistance;
        var v = shot.targetViewport.LengthSquared() < 1e-10f ? new Vector2(0.5f, 0.5f) : shot.targetViewport;
        var envelope = BuildShotEnvelope(EnvelopeCandidate(shot), shot.style, CurrentShotPoint(true), CurrentShotPoint(false), 0f,
            out var c, out _);
        bool locomotion = UpdateLocomotionFraming(c, t, dt);
        bool j = TryProject(c, p, r0, lens, out var q);
        bool k = TryEnvelopeProjection(envelope, p, r0, lens, out var min, out var max);
        var framing = MeasureFramingPressure(j, k, q, min, max);
        float increment = AdvanceFramingDemand(ref shot, framing.pressure, dt);
        float aimStep = dt;
        if (locomotion)
        {
            shot.reframing = false;
            shot.reframeDemandSeconds = 0f;
        }
        else if (shot.reframing)
        {
            if (j && k && framing.WithinTolerance(min, max) && q.X >= 0.4f && q.X <= 0.6f && q.Y >= 0.4f && q.Y <= 0.6f)
            {
                SettleReframe();
            }
            else if (shot.operatorAngularVelocity.LengthSquared() < 0.0625f)
            {
                var composed = ClampOperatorRotation(ComposeRotation(p, t + shot.compositionStart + shot.reframeOffset, v, lens));
                if (PreciseCameraAngle(composed, shot.baseRotation) <= 0.12f)
                {
                    SettleReframe();
                }
            }
        }
        else if (AccumulateReframeDemand(ref shot, framing.pressure, increment, dt, out float e))
        {
            DirectorReport.RecordReframe();
            if (e < dt)
            {
                // The part of the frame before the trigger still aims at the old look point.
                var oldLook = t + shot.compositionStart + shot.reframeOffset;
                AdvanceOperatorAim(ComposeRotation(p, oldLook, v, lens), dt - e);
            }
            shot.reframeOffset = c + ReframeLead() - shot.compositionStart - t;
            aimStep = e;
        }

        if (shot.followBraking && !shot.followSettled)
        {
            float s = Math.Clamp((age - shot.brakeStartedAge) / MathF.Max(shot.brakeDuration, 1e-5f), 0f, 1f);
            float b = s * s * (3f - 2f * s);
            shot.reframeOffset = Vector3.Lerp(shot.brakeFromAim, shot.brakeAim, b) - shot.compositionStart - t;
        }

        var a = t + shot.compositionStart + shot.reframeOffset;
        shot.filteredLook = a;
        var r = r0;
        if (Vector3.DistanceSquared(a, p) > 0.01f)
        {
            var composed = ComposeRotation(p, a, v, lens);
            shot.presentationAnchor = p + Vector3.Transform(Vector3.UnitZ, composed) * Vector3.Distance(p, a);
            r = AdvanceOperatorAim(composed, aimStep);
        }
        if (shot.repairActive)
        {
            r = AdvanceRepair(age);
        }
        shot.basePosition = p;
        shot.baseRotation = r;

        if (p != provedClear && (!HasSupportClearance(p, shot.support) || HasWorldOverlap(p, CameraRadius)))
        {
            RequestCameraRecovery();
            return;
        }
        shot.lastCertifiedPosition = p;
        shot.lastCertifiedRotation = r;
        shot.hasCertifiedPose = true;

        var reference = shot.followBraking ? r : shot.rotation;
        UpdateMeaningfulMotion(age, dt, pathPosition, reference, p, r, wasRepairing);
        ApplyOperatorResidual(envelope, out var pf, out var rf, p, r, age, dt, baseClearanceProved: true);
        bool retreatAtRest = MathF.Abs(shot.retreatVelocity) <= 0.01f && shot.retreatTarget <= shot.retreatDistance + 0.01f;
        shot.zoomSettledSeconds = retreatAtRest && shot.foregroundCoverage < 0.3f && !shot.repairActive && !shot.reframing
            && !cameraRecoveryRequested ? shot.zoomSettledSeconds + dt : 0f;
        TryBeginSubjectZoomFromPose(age, pf, rf);
        AdvanceSubjectZoom(age, pf, rf);
        ApplyFreeCameraPose(pf, rf);
        RequestFrameExitRecovery(shot.basePosition, shot.baseRotation);
        shot.frameExitDemandSeconds = frameExitRecoveryRequested ? shot.frameExitDemandSeconds + dt : 0f;
        RecordCameraPose(focus, age, camera.Position, camera.Rotation, v);
    }

    /// <summary>How badly the framing of one frame misses its window, and the tolerance that settles a reframe.</summary>
    internal readonly struct FramingPressure
    {
        public readonly float pressure;
        public readonly Vector2 tolerance;

        public FramingPressure(float pressure, Vector2 tolerance)
        {
            this.pressure = pressure;
            this.tolerance = tolerance;
        }

        public bool WithinTolerance(Vector2 min, Vector2 max) =>
            min.X >= tolerance.X && max.X <= 1f - tolerance.X && min.Y >= tolerance.Y && max.Y <= 1f - tolerance.Y;
    }

    /// <summary>
    /// The framing pressure of a frame: how far the projected envelope spills over its margins or its projected
    /// centre leaves the central window; 1 when either could not be projected (the framing is unmeasured).
    /// </summary>
    internal static FramingPressure MeasureFramingPressure(bool centreProjected, bool envelopeProjected, Vector2 centre, Vector2 min, Vector2 max)
    {
        var size = envelopeProjected ? max - min : Vector2.One;
        var slack = (Vector2.One - size) * 0.5f;
        float mx = slack.X - 0.025f;
        float my = slack.Y - 0.035f;
        mx = mx < 0.04f ? 0.04f : MathF.Min(mx, 0.18f);
        my = my < 0.04f ? 0.04f : MathF.Min(my, 0.12f);
        var tolerance = new Vector2(Math.Clamp(slack.X - 0.0125f, 0.045f, 0.22f), Math.Clamp(slack.Y - 0.02f, 0.045f, 0.16f));
        if (!centreProjected || !envelopeProjected)
        {
            return new FramingPressure(1f, tolerance);
        }
        float overflowX = MathF.Max(mx - min.X, max.X - (1f - mx));
        float overflowY = MathF.Max(my - min.Y, max.Y - (1f - my));
        float overflow = MathF.Max(overflowX, overflowY);
        float centreX = MathF.Max(0.32f - centre.X, centre.X - 0.68f);
        float centreY = MathF.Max(0.33f - centre.Y, centre.Y - 0.68f);
        return new FramingPressure(MathF.Max(overflow, MathF.Max(centreX, centreY)), tolerance);
    }

    /// <summary>
    /// Records this frame's pressure on <paramref name="s"/> and returns the demand it adds: nothing on the shot's
    /// first sample or while the framing is good; only the part of the frame after the framing went bad when it was
    /// good last frame; the whole frame otherwise.
    /// </summary>
    internal static float AdvanceFramingDemand(ref Shot s, float pressure, float dt)
    {
        float increment = 0f;
        if (pressure > 0f && s.pressureSampled)
        {
            increment = s.previousPressure <= 0f
                ? dt * Math.Clamp(pressure / MathF.Max(pressure - s.previousPressure, 1e-6f), 0f, 1f)
                : dt;
        }
        s.previousPressure = pressure;
        s.pressureSampled = true;
        return increment;
    }

    /// <summary>
    /// Adds a frame's framing demand while not reframing: good framing resets it; bad or unmeasured framing adds
    /// <paramref name="increment"/>. True when the demand reaches <see cref="ReframeDemandSeconds"/>: the reframe
    /// begins, and <paramref name="excess"/> is the part of the frame after the trigger (0..dt).
    /// </summary>
    internal static bool AccumulateReframeDemand(ref Shot s, float pressure, float increment, float dt, out float excess)
    {
        excess = 0f;
        if (pressure <= 0f)
        {
            s.reframeDemandSeconds = 0f;
            return false;
        }
        s.reframeDemandSeconds += increment;
        if (s.reframeDemandSeconds < ReframeDemandSeconds - 1e-6f)
        {
            return false;
        }
        s.reframing = true;
        excess = Math.Clamp(s.reframeDemandSeconds - ReframeDemandSeconds, 0f, dt);
        return true;
    }

    private void SettleReframe()
    {
        shot.reframing = false;
        shot.reframeDemandSeconds = 0f;
    }

    /// <summary>
    /// The repair's rotation at <paramref name="age"/>: eased from where it started to the shot's planned rotation,
    /// exact at its end, where the repair ends. The operator's aim and the reframing are held still meanwhile.
    /// </summary>
    internal Quaternion AdvanceRepair(float age)
    {
        float r = Math.Clamp((age - shot.repairStartedAge) / MathF.Max(shot.repairDuration, 1e-5f), 0f, 1f);
        float eased = r * r * (3f - 2f * r);
        var rotation = r >= 1f ? shot.rotation : Quaternion.Slerp(shot.repairFromRotation, shot.rotation, eased);
        var euler = CameraMath.EulerAngles(rotation);
        shot.operatorAngles = new Vector2(CameraMath.Normalize180(euler.X), euler.Y);
        shot.reframing = false;
        shot.reframeDemandSeconds = 0f;
        shot.operatorAngularVelocity = Vector2.Zero;
        shot.reframeOffset = Vector3.Zero;
        if (r >= 1f)
        {
            shot.repairActive = false;
        }
        return rotation;
    }

    /// <summary>
    /// The lead a reframe adds to the envelope centre: the measured velocity of the subject (averaged with the
    /// opponent's in a pair shot) weighted by its confidence, times 0.35, at most 0.6 m; none in aftermath or pause.
    /// </summary>
    private Vector3 ReframeLead()
    {
        if (shot.aftermath || Time.TimeScale <= 0f)
        {
            return Vector3.Zero;
        }
        var lead = WeightedVelocity(ParticipantFor(shot.subject));
        if (shot.requiresPair)
        {
            lead = (lead + WeightedVelocity(ParticipantFor(shot.opponent))) * 0.5f;
        }
        lead *= 0.35f;
        float length = lead.Length();
        return length > 0.6f ? lead * (0.6f / length) : lead;
    }

    private static Vector3 WeightedVelocity(in Participant participant)
    {
        if (participant.velocitySamples < 2)
        {
            return Vector3.Zero;
        }
        float weight = participant.velocity.Length() < 0.2f ? 1f : MathF.Max(participant.velocityConfidence, 0f);
        return participant.velocity * weight;
    }

    /// <summary>The candidate a shot's envelope is built from: its subjects, bodies, impact, sizes, beat and role.</summary>
    private static Candidate EnvelopeCandidate(in Shot s) => new()
    {
        family = s.family,
        subject = s.subject,
        opponent = s.opponent,
        subjectId = s.subjectId,
        opponentId = s.opponentId,
        primaryBody = s.primaryBody,
        secondaryBody = s.secondaryBody,
        impactSequence = s.impactSequence,
        primarySize = s.primarySize,
        secondarySize = s.secondarySize,
        beat = s.beat,
        role = s.role,
        aftermathRoot = s.aftermath ? s.aftermathRoot : null,
    };

    /// <summary>Asks the next late pass for a decision step that recovers the camera.</summary>
    private void RequestCameraRecovery()
    {
        cameraRecoveryRequested = true;
        nextCandidateRefresh = 0f;
    }

    /// <summary>
    /// Records what the pose of a frame achieved: the camera's travel and turn since the last frame, and how far the
    /// action sat from the target viewport (1 when it did not project). The camera witness scope is suspended.
    /// </summary>
    internal void RecordCameraPose(ActionFocus action, float age, Vector3 position, Quaternion rotation, Vector2 targetViewport)
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            RecordCameraPoseCore(action, age, position, rotation, targetViewport);
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    internal void RecordCameraPoseCore(ActionFocus action, float age, Vector3 position, Quaternion rotation, Vector2 targetViewport)
    {
        _ = age;
        shot.cameraTravel += Vector3.Distance(shot.previousPosePosition, position);
        shot.cameraTurn += PreciseCameraAngle(shot.previousPoseRotation, rotation);
        shot.previousPosePosition = position;
        shot.previousPoseRotation = rotation;
        float error = 1f;
        float lens = viewCamera != null ? viewCamera!.FieldOfView : ShotLens(shot);
        if (action.valid && TryProject(action.point, position, rotation, lens, out var viewport))
        {
            error = Vector2.Distance(viewport, targetViewport);
        }
        shot.worstActionError = MathF.Max(shot.worstActionError, error);
    }

    /// <summary>
    /// Re-measures the support plane under the head of a family shot's subject; a measurement that is neither valid
    /// nor blocked leaves the old plane.
    /// </summary>
    internal void RefreshLiveShotSupport()
    {
        if (shot.family == ShotFamily.General || shot.primaryBody || shot.secondaryBody || !IsUsableSubject(shot.subject))
        {
            return;
        }
        var anatomy = AnatomyFor(shot.subject);
        if (anatomy.head == null)
        {
            return;
        }
        var support = CaptureWorldSupport(anatomy.head!.Position);
        if (support.valid || support.blocked)
        {
            shot.support = support;
        }
    }
}
