using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

/// <summary>
/// Pacing and motion bookkeeping of shots: how long a new shot must be read, what a continued shot carries over,
/// whether a planned camera move is worth its time, how much of the camera's motion means something, how much a
/// proposal changes the composition, and the history a committed cut leaves.
/// </summary>
public partial class CinematicDirector
{
    /// <summary>Camera speed (m/s) above which the camera counts as moving.</summary>
    private const float MovingCameraSpeed = 0.1f;

    /// <summary>Change of retreat distance (metres) below which the camera counts as not retreating.</summary>
    private const float RetreatEpsilon = 0.00001f;

    /// <summary>
    /// Stamps a fresh shot with the story's arc and revisions, decides what it must make the audience read, and sets
    /// its reading times from the arc, the shot's intent and style.
    /// </summary>
    internal void ConfigureShotPacing(ref Shot option)
    {
        option.arc = narrative.arc;
        option.informationRevision = narrative.meaningfulRevision;
        option.materialRevision = narrative.materialRevision;

        if (option.aftermath)
        {
            option.intent = option.primaryBody || option.secondaryBody ? CoverageIntent.ReadConsequence : CoverageIntent.ReadReaction;
        }
        else if (option.requiresPair && !narrative.geographyEstablished)
        {
            option.intent = CoverageIntent.Establish;
        }
        else if (option.role == CoverageRole.Receiver)
        {
            option.intent = CoverageIntent.ReadReaction;
        }
        else if (option.requiresPair && option.beat != StoryBeat.Closing && narrative.confirmedContacts > 0)
        {
            option.intent = CoverageIntent.ReadContact;
        }
        else
        {
            option.intent = CoverageIntent.FollowAction;
        }

        switch (option.arc)
        {
            case StoryArc.Setup:
                SetReadTimes(ref option, 3.2f, 5.6f, 10f);
                break;
            case StoryArc.Build:
                SetReadTimes(ref option, 2.8f, 4.8f, 9f);
                break;
            case StoryArc.Escalation:
                SetReadTimes(ref option, 2.1f, Math.Max(2.6f, 3.4f - 0.25f * narrative.pressurePhrases), 8f);
                break;
            case StoryArc.Payoff:
                SetReadTimes(ref option, 2.4f, 3.8f, 9f);
                break;
            default:
                SetReadTimes(ref option, 2.8f, 4.6f, 10f);
                break;
        }

        if (option.intent == CoverageIntent.Establish)
        {
            bool group = option.groupSize >= 5;
            option.minimumReadSeconds = group ? 4.0f : 3.2f;
            option.targetReadSeconds = Math.Max(option.targetReadSeconds, group ? 6.4f : 5.2f);
        }
        else if (option.style == 3 && !option.aftermath)
        {
            option.minimumReadSeconds = 1.7f;
            option.targetReadSeconds = 2.7f;
        }

        // After an escalation, the release is read at least as long as the last readable shot, a little longer.
        if (narrative.previousReadableDuration > 0f
            && option.arc is StoryArc.Payoff or StoryArc.Release
            && narrative.previousArc == StoryArc.Escalation)
        {
            option.targetReadSeconds = Math.Max(option.targetReadSeconds, Math.Min(narrative.previousReadableDuration + 0.9f, 5.2f));
        }

        option.lastExposureAt = option.startedAt;
        option.readingStartedAt = option.startedAt;
        option.protectedUntil = option.startedAt + 0.8f;
    }

    private static void SetReadTimes(ref Shot option, float minimum, float target, float review)
    {
        option.minimumReadSeconds = minimum;
        option.targetReadSeconds = target;
        option.reviewDuration = review;
    }

    /// <summary>
    /// Carries the current shot's reading into <paramref name="proposed"/>, which replaces it without starting a new
    /// reading (a repair or a continuation); a zoom in progress is not carried on.
    /// </summary>
    internal void ContinueShotReading(ref Shot proposed)
    {
        proposed.readableSeconds = shot.readableSeconds;
        proposed.coveragePaid = shot.coveragePaid;
        proposed.minimumReadSeconds = shot.minimumReadSeconds;
        proposed.targetReadSeconds = shot.targetReadSeconds;
        proposed.reviewDuration = shot.reviewDuration;
        proposed.arc = shot.arc;
        proposed.informationRevision = shot.informationRevision;
        proposed.materialRevision = shot.materialRevision;
        proposed.observedRevision = shot.observedRevision;
        proposed.eventReadableSeconds = shot.eventReadableSeconds;
        proposed.zoomEventAt = shot.zoomEventAt;
        proposed.zoomSubjectId = shot.zoomSubjectId;
        proposed.zoomEventSequence = shot.zoomEventSequence;
        proposed.readingStartedAt = shot.readingStartedAt != 0f ? shot.readingStartedAt : shot.startedAt;
        proposed.protectedUntil = Math.Max(shot.protectedUntil, proposed.startedAt + 0.6f);
        proposed.zoomAttempted = shot.zoomAttempted || shot.zoomPending;
        proposed.zoomPending = false;
        proposed.zoomActive = false;
        proposed.zoomDecisionAllowed = false;
        proposed.zoomReason = shot.zoomActive ? "recovery-interrupted" : shot.zoomReason;
    }

    /// <summary>
    /// Keeps a planned camera move only when the camera really moves for most of it and the move lasts long enough
    /// to be read; a move that is not worth it becomes a held shot.
    /// </summary>
    internal void ConfigureMovementBudget(ref Shot option)
    {
        const int Steps = 48;
        float start = option.moveStartedAge;
        float step = option.moveDuration / Steps;
        float moving = 0f;
        var previous = EvaluateCameraPath(option, start);
        for (int i = 1; i <= Steps; i++)
        {
            var next = EvaluateCameraPath(option, start + step * i);
            if (Vector3.Distance(previous, next) / Math.Max(step, 0.0001f) > MovingCameraSpeed)
            {
                moving += step;
            }
            previous = next;
        }

        float end = start + option.moveDuration;
        float budget = Math.Min(end + 0.3f, moving / 0.7f);
        bool worth = moving >= 0.7f * end && budget >= Math.Max(option.minimumReadSeconds, start + 0.8f);
        if (worth)
        {
            option.deliberateMotion = true;
            option.motionBudgetSeconds = budget;
            option.motionPhase = option.followPlanned ? "follow" : "reveal";
            option.motionException = "none";
            return;
        }
        option.dolly = false;
        option.followPlanned = false;
        option.movement = CameraMovement.Hold;
    }

    /// <summary>
    /// The current shot has a planned move that braked because its subject stopped or turned, and is neither
    /// stopped, repairing nor an aftermath shot.
    /// </summary>
    internal bool IsActionStoppedMove()
    {
        return shot.deliberateMotion && shot.followBraking
            && !shot.motionStopped && !shot.repairActive && !shot.aftermath
            && (shot.motionException == "subject-stopped" || shot.motionException == "subject-turned");
    }

    /// <summary>
    /// Per-frame motion bookkeeping of the current shot: names the camera's motion phase and adds the frame to the
    /// meaningful motion when both the purposeful and the clean pose moved or turned during a follow, reveal or brake.
    /// </summary>
    internal void UpdateMeaningfulMotion(float age, float dt, Vector3 purposefulPosition, Quaternion purposefulRotation,
        Vector3 cleanPosition, Quaternion cleanRotation, bool repairing)
    {
        float retreat = Math.Abs(shot.retreatDistance - shot.previousRetreatDistance);
        bool retreating = retreat > RetreatEpsilon;
        string phase;
        if (shot.motionStopped && shot.deliberateMotion)
        {
            phase = "safety-stop";
        }
        else if (repairing)
        {
            phase = "repair";
        }
        else if (shot.followSettled && shot.deliberateMotion)
        {
            phase = retreating ? "retreat" : "settled";
        }
        else if (shot.followBraking)
        {
            phase = "brake";
        }
        else if (shot.dolly && age >= shot.moveStartedAge && age < shot.moveStartedAge + shot.moveDuration)
        {
            phase = shot.followPlanned ? "follow" : "reveal";
        }
        else if (retreating)
        {
            phase = "retreat";
        }
        else
        {
            phase = shot.deliberateMotion ? "settled" : "held";
        }

        float elapsed = age - shot.lastMotionAge;
        if (IsTravelPhase(phase) && IsTravelPhase(shot.motionPhase) && shot.motionSampled
            && elapsed > 0f && elapsed <= 0.15f && dt > 0f)
        {
            bool moved = Vector3.Distance(cleanPosition, shot.previousMotionBasePosition) / elapsed > MovingCameraSpeed
                && Vector3.Distance(purposefulPosition, shot.previousMotionPosition) / elapsed > MovingCameraSpeed;
            bool turned = PreciseCameraAngle(shot.previousMotionBaseRotation, cleanRotation) / elapsed > 1f
                && PreciseCameraAngle(shot.previousMotionRotation, purposefulRotation) / elapsed > 1f;
            if (moved || turned)
            {
                shot.meaningfulMotionSeconds += Math.Min(dt, elapsed);
            }
        }

        if (retreating && shot.deliberateMotion && (string.IsNullOrEmpty(shot.motionException) || shot.motionException == "none"))
        {
            shot.motionException = "foreground-clearance";
        }

        shot.previousMotionPosition = purposefulPosition;
        shot.previousMotionRotation = purposefulRotation;
        shot.previousMotionBasePosition = cleanPosition;
        shot.previousMotionBaseRotation = cleanRotation;
        shot.motionPosition = purposefulPosition;
        shot.motionRotation = purposefulRotation;
        shot.lastMotionAge = age;
        shot.motionSampled = true;
        shot.previousRetreatDistance = shot.retreatDistance;
        shot.motionPhase = phase;
        RefreshStoppedMovementBudget(age);
    }

    private static bool IsTravelPhase(string? phase) => phase is "follow" or "reveal" or "brake";

    /// <summary>
    /// How much <paramref name="proposed"/> changes the composition of the current shot seen from the camera's
    /// clean pose (else the free camera, else the shot's planned pose).
    /// </summary>
    internal void MeasureCompositionChange(Shot proposed, out float bearing, out float scale, out bool changedScope)
    {
        Vector3 position;
        Quaternion rotation;
        var camera = FreeCameraTransform;
        if (shot.operatorInitialized)
        {
            position = shot.basePosition;
            rotation = shot.baseRotation;
        }
        else if (camera is not null)
        {
            position = camera.Position;
            rotation = camera.Rotation;
        }
        else
        {
            position = shot.position;
            rotation = shot.rotation;
        }
        MeasureCompositionChangeFrom(proposed, position, rotation, out bearing, out scale, out changedScope);
    }

    /// <summary>
    /// How much <paramref name="proposed"/> changes the composition of the current shot seen from the given pose:
    /// the bearing (degrees, around the current subject) between the two camera positions, the ratio of the
    /// subject's framed height (at least 1, either way), and whether what is shown changes (a body gained or lost,
    /// a subject newly brought into view).
    /// </summary>
    internal void MeasureCompositionChangeFrom(Shot proposed, Vector3 position, Quaternion rotation,
        out float bearing, out float scale, out bool changedScope)
    {
        bearing = 0f;
        scale = 1f;
        changedScope = !shot.valid || proposed.primaryBody != shot.primaryBody || proposed.secondaryBody != shot.secondaryBody;
        if (!shot.valid || freeCamera == null)
        {
            return;
        }
        if (!proposed.primaryBody && proposed.subject is not null && IsUsableSubject(proposed.subject)
            && IsNewlyVisibleActor(proposed.subject, proposed, position, rotation))
        {
            changedScope = true;
        }
        if (proposed.requiresPair && !proposed.secondaryBody && proposed.opponent is not null && IsUsableSubject(proposed.opponent)
            && IsNewlyVisibleActor(proposed.opponent, proposed, position, rotation))
        {
            changedScope = true;
        }

        var chest = CurrentShotPoint(true);
        var from = position - chest;
        var to = proposed.position - chest;
        from.Y = 0f;
        to.Y = 0f;
        if (from.LengthSquared() > 0.01f && to.LengthSquared() > 0.01f)
        {
            float cos = Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to));
            bearing = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        }

        Bounds envelope;
        if (shot.primaryBody)
        {
            envelope = shotImpact.bodyBounds;
        }
        else if (shot.subject is not null)
        {
            envelope = AnatomicalEnvelope(shot.subject, chest, 1);
        }
        else
        {
            return;
        }
        if (TryEnvelopeProjection(envelope, position, rotation, ShotLens(shot), out var currentMin, out var currentMax)
            && TryEnvelopeProjection(envelope, proposed.position, proposed.rotation, ShotLens(proposed), out var nextMin, out var nextMax))
        {
            float current = Math.Max(currentMax.Y - currentMin.Y, 0.001f);
            float next = Math.Max(nextMax.Y - nextMin.Y, 0.001f);
            scale = Math.Max(current / next, next / current);
        }
    }

    /// <summary>Stamps the reveal and overhead memories for the shot just committed.</summary>
    internal void RecordShotHistory()
    {
        float now = Time.UnscaledTime;
        if (shot.movement == CameraMovement.Lateral)
        {
            lastRevealAt = now;
        }
        if (shot.style == 4)
        {
            lastOverheadAt = now;
            lastOverheadShotSequence = shotSequence;
        }
    }

    /// <summary>Remembers the aim family of the shot just committed.</summary>
    internal void RecordFamilyCommit()
    {
        if (shot.valid && shot.family is ShotFamily.HeadAim or ShotFamily.ShoulderAim or ShotFamily.GunAim)
        {
            lastCommittedSpecialFamily = shot.family;
        }
    }
}
