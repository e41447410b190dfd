using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The small questions the decision step asks about the running shot before it considers a cut: is the camera safe,
// must the shot be held, is a recovery or a hand-off due, may the story move on.
public partial class CinematicDirector
{
    /// <summary>A featured death is lingered on at most this long.</summary>
    internal const float FeaturedDeathLingerSeconds = 1.2f;

    /// <summary>A shot's first recovery from a frame exit needs this much frame-exit demand.</summary>
    internal const float FirstFrameExitRecoverySeconds = 0.45f;

    /// <summary>Every later recovery from a frame exit needs this much frame-exit demand.</summary>
    internal const float LaterFrameExitRecoverySeconds = 0.65f;

    /// <summary>Seconds of story age a shot of <paramref name="style"/> is held before a closing beat may cut it.</summary>
    internal static float PlannedHoldSeconds(int style) => style switch
    {
        1 => 5.5f,
        2 => 5.0f,
        3 => 3.5f,
        _ => 4.5f,
    };

    /// <summary>
    /// Whether the camera where it stands is safe for the decision step: clear of scenery and supported over the
    /// shot's ground, or for a retained mounted death, on a safe retained mounted pose.
    /// </summary>
    internal bool CheckDecisionCameraSafety(bool retainedMountedDeath)
    {
        string? scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            if (retainedMountedDeath)
            {
                return HasSafeRetainedMountedPose();
            }
            var camera = FreeCameraTransform;
            if (camera == null)
            {
                return true;
            }
            Vector3 position = camera.Position;
            if (HasWorldOverlap(position, CameraRadius))
            {
                return false;
            }
            if (shot.valid && !HasSupportClearance(position, shot.support))
            {
                return false;
            }
            if (shot.family != ShotFamily.General && IsCurrentFeaturedDeath())
            {
                return HasFeaturedBodyClearance(shot, position, camera.Rotation);
            }
            return true;
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    /// <summary>The shot is an aimed family shot on a mounted rig whose featured death or wearer is retained.</summary>
    internal bool IsRetainedMountedDeath() =>
        IsAimFamily(shot.family)
        && shot.familyRig is { mounted: true }
        && (IsCurrentFeaturedDeath() || IsRetainedMountedWearer(shot));

    /// <summary>
    /// Whether a hero firing from a mount has just killed and the shot is held while the kill can still be shown.
    /// </summary>
    internal bool ShouldHoldMountedKill()
    {
        var rig = shot.familyRig;
        if (!shot.valid || shot.episodeReleased || shot.aftermath || shot.primaryBody || shot.secondaryBody
            || !IsAimFamily(shot.family) || rig is null || !rig.mounted || rig.wearerDeath || rig.killVictimCount <= 0)
        {
            return false;
        }
        if (Now >= rig.killHoldUntil || IsFullDirector || pendingDirectorSelection || cameraRecoveryRequested
            || !IsUsableSubject(shot.subject) || !HasFreeCamera)
        {
            return false;
        }
        if (!TryMechanicalMount(shot, out var anchor, out _, out var local))
        {
            return false;
        }
        var rotation = Quaternion.Normalize(anchor!.Rotation * local);
        if (!TrySelectMountedPose(shot, rotation, out var position, out _, out _))
        {
            return false;
        }
        float fov = ShotLens(shot);
        if (SampleActorForegroundCoverage(shot, position, rotation, fov).incidentalCoverage >= HeavyIncidentalForegroundCoverage)
        {
            return false;
        }
        if (IsUsableSubject(shot.opponent))
        {
            var copy = shot;
            if (ValidateFamilyFrame(copy, position, rotation, 0f, out _))
            {
                return true;
            }
        }
        return IsKilledBodyShown(rig.lastKilledAnatomy, position, rotation, fov);
    }

    // The last victim of a mounted kill shows from the pose: its body box (hips, head, feet and hands, grown by
    // 0.25 m) fills at least 0.05 of the screen, head and hips are in sight, and no foreground hides it.
    private bool IsKilledBodyShown(in ActorAnatomy body, Vector3 position, Quaternion rotation, float fov)
    {
        if (body.head == null || body.hips == null)
        {
            return false;
        }
        var box = new Bounds(body.hips!.Position, new Vector3(0.3f));
        box.Encapsulate(body.head!.Position);
        if (body.leftFoot != null)
        {
            box.Encapsulate(body.leftFoot!.Position);
        }
        if (body.rightFoot != null)
        {
            box.Encapsulate(body.rightFoot!.Position);
        }
        if (body.leftHand != null)
        {
            box.Encapsulate(body.leftHand!.Position);
        }
        if (body.rightHand != null)
        {
            box.Encapsulate(body.rightHand!.Position);
        }
        box.Expand(0.25f);
        if (!TryBodyScreenExtent(box, position, rotation, fov, out float extent) || extent < 0.05f)
        {
            return false;
        }
        if (!HasSubjectSight(position, body.head!.Position) || !HasSubjectSight(position, body.hips!.Position))
        {
            return false;
        }
        float focus = Vector3.Distance(position, box.Center);
        return !HasNearForeground(position, rotation, MathF.Min(focus * 0.55f, 4f))
            && !HasDominatingForeground(position, rotation, fov, focus);
    }

    /// <summary>Whether the camera stays on a featured death a little longer before the decision step may cut.</summary>
    internal bool ShouldLingerFeaturedDeath()
    {
        if (IsFullDirector || pendingDirectorSelection || cameraRecoveryRequested)
        {
            return false;
        }
        if (IsWithinMountedWearerDeathLinger())
        {
            return HasSafeRetainedMountedPose();
        }
        if (!IsCurrentFeaturedDeath() || Now - shot.featuredDeath.at >= FeaturedDeathLingerSeconds)
        {
            return false;
        }
        if (IsRetainedMountedDeath())
        {
            return HasSafeRetainedMountedPose();
        }
        if (!shot.hasFeaturedDeath || !HasRetainedBodyImage(ref shot.featuredDeath))
        {
            return false;
        }
        if (shot.family == ShotFamily.General)
        {
            return true;
        }
        var camera = FreeCameraTransform;
        return camera != null && HasFeaturedBodyClearance(shot, camera.Position, camera.Rotation);
    }

    /// <summary>
    /// Whether a requested frame-exit recovery is due: the shot has had enough frame-exit demand (more for every
    /// recovery after its first) and its subject, or opponent, has left the frame beyond correction.
    /// </summary>
    internal bool RecoveryDueToFrameExit(float age)
    {
        if (!frameExitRecoveryRequested || shot.aftermath)
        {
            return false;
        }
        var camera = FreeCameraTransform;
        if (camera == null)
        {
            return false;
        }
        float needed = shot.recoveryCount < 1 ? FirstFrameExitRecoverySeconds : LaterFrameExitRecoverySeconds;
        if (shot.frameExitDemandSeconds < needed)
        {
            return false;
        }
        Vector3 position = shot.operatorInitialized ? shot.basePosition : camera.Position;
        Quaternion rotation = shot.operatorInitialized ? shot.baseRotation : camera.Rotation;
        if (shot.family != ShotFamily.General)
        {
            return !ValidateFamilyFrame(shot, position, rotation, 0f, out _);
        }
        if (shot.subject is not null && FrameExitBeyondCorrection(shot.subject, position, rotation, age))
        {
            return true;
        }
        return shot.requiresPair && shot.opponent is not null
            && FrameExitBeyondCorrection(shot.opponent, position, rotation, age);
    }

    /// <summary>Ends the running subject zoom.</summary>
    internal void StopSubjectZoom(string reason)
    {
        shot.zoomActive = false;
    }

    /// <summary>
    /// Marks a subject zoom as pending when the subject was just hit, or just fired along a resolvable aim line.
    /// At admission the events of the last 0.8 s count; later only those newer than the shot, up to 1.5 s of age.
    /// </summary>
    internal bool LatchSubjectZoomEvent(bool atAdmission)
    {
        if (!shot.valid || shot.family != ShotFamily.General || shot.zoomAttempted || shot.zoomPending
            || shot.aftermath || shot.primaryBody || shot.secondaryBody || !IsUsableSubject(shot.subject))
        {
            return false;
        }
        float now = Now;
        float window = atAdmission ? 0.8f : 1.5f;
        if (!atAdmission && now - shot.startedAt > 1.5f)
        {
            return false;
        }

        ref readonly Impact impact = ref storyImpact;
        bool visibleImpact = !impact.lethal
            && impact.sequence >= 1
            && impact.victim is not null
            && ReferenceEquals(impact.victim, shot.subject)
            && now - impact.at <= window
            && (atAdmission || (impact.sequence > shot.impactSequence && impact.at >= shot.startedAt));

        bool observedFire = narrative.attackSequence > 0
            && narrative.attackerId != 0
            && narrative.attackerId == shot.subjectId
            && now - narrative.attackAt <= window
            && ParticipantFor(shot.subject).ranged
            && (atAdmission || (narrative.attackSequence > shot.attackSequence && narrative.attackAt >= shot.startedAt));

        bool fireLatched = false;
        if (observedFire)
        {
            var pair = new Candidate { subject = shot.subject, opponent = shot.opponent };
            fireLatched = TryResolveAimLine(pair, out _, out _);
        }
        if (!visibleImpact && !fireLatched)
        {
            return false;
        }

        shot.zoomPending = true;
        shot.zoomSubjectId = shot.subjectId;
        if (visibleImpact)
        {
            shot.zoomEventSequence = impact.sequence;
            shot.zoomEventAt = impact.at;
            shot.zoomReason = "visible-impact";
        }
        else
        {
            shot.zoomEventSequence = narrative.attackSequence;
            shot.zoomEventAt = narrative.attackAt;
            shot.zoomReason = "observed-fire";
        }
        return true;
    }

    /// <summary>Whether a camera move of the shot is still under way (with 0.3 s of settling after a dolly).</summary>
    internal bool IsMoveCommitted(float age)
    {
        if (!shot.valid || shot.motionStopped)
        {
            return false;
        }
        if (shot.repairActive)
        {
            return age < shot.repairStartedAge + shot.repairDuration;
        }
        return shot.dolly && age < MoveEndAge(shot) + 0.3f;
    }

    /// <summary>
    /// A deliberately moving shot whose motion stopped, or whose action stopped during the move, and that still owes
    /// the audience a recovery.
    /// </summary>
    internal bool IsInterruptedMovementRecovery() =>
        shot.deliberateMotion
        && shot.meaningfulMotionSeconds > 0f
        && !shot.episodeReleased
        && !shot.aftermath
        && !shot.primaryBody && !shot.secondaryBody
        && !shot.repairActive
        && (!storyImpact.lethal || narrative.outcomeResolved)
        && (shot.motionStopped || IsActionStoppedMove());

    /// <summary>
    /// Gives an interrupted move the time it still needs (its remaining braking and its meaningful motion, read at
    /// 70 %), and brings the next decision step forward so the move is handed off on time.
    /// </summary>
    internal void RefreshStoppedMovementBudget(float age)
    {
        if (!IsInterruptedMovementRecovery())
        {
            return;
        }
        float remaining = 0f;
        if (!shot.motionStopped && !shot.followSettled && shot.brakeDuration > 0f)
        {
            float speed = shot.brakeVelocity.Length();
            float braked = Math.Clamp(1f - 0.1f / MathF.Max(speed, 0.1f), 0f, 1f);
            remaining = MathF.Max(shot.brakeStartedAge + braked * shot.brakeDuration - age, 0f);
        }
        float budget = (remaining + shot.meaningfulMotionSeconds) / 0.7f;
        if (!(shot.motionBudgetSeconds > 0f && shot.motionBudgetSeconds < budget))
        {
            shot.motionBudgetSeconds = budget;
        }

        float now = Now;
        float handoff = MathF.Max(shot.protectedUntil, shot.startedAt + shot.motionBudgetSeconds - 0.6f);
        float end = shot.startedAt + shot.motionBudgetSeconds - 0.05f;
        if (now < handoff && end >= handoff && handoff < nextCandidateRefresh)
        {
            nextCandidateRefresh = handoff;
        }
        else if (now < end && end < nextCandidateRefresh)
        {
            nextCandidateRefresh = end;
        }
    }

    /// <summary>
    /// Whether a move whose action stopped is handed off: it has been read, the story moved on and owes something,
    /// and its motion budget is nearly spent.
    /// </summary>
    internal bool IsStoppedMovementHandoffDue(float age) =>
        IsActionStoppedMove()
        && shot.meaningfulMotionSeconds > 0f
        && lastShotReadable
        && Now >= shot.protectedUntil
        && shot.readableSeconds >= 0.8f
        && shot.consecutiveReadableSeconds >= 0.5f
        && narrative.materialRevision > shot.materialRevision
        && (HasPendingStoryImpact() || narrative.hasPendingIntent)
        && shot.motionBudgetSeconds > 0f
        && age >= shot.motionBudgetSeconds - 0.6f;

    /// <summary>
    /// Whether a moving shot is handed off: once its coverage is paid, 0.8 s before its move ends or near the end
    /// of its motion budget; before, only as a stopped move.
    /// </summary>
    internal bool IsMovementHandoffDue(float age)
    {
        if (!shot.deliberateMotion || shot.meaningfulMotionSeconds <= 0f || shot.repairActive)
        {
            return false;
        }
        if (!shot.coveragePaid)
        {
            return IsStoppedMovementHandoffDue(age);
        }
        return age >= MoveEndAge(shot) - 0.8f
            || (shot.motionBudgetSeconds > 0f && age >= shot.motionBudgetSeconds - 0.6f);
    }

    /// <summary>
    /// Whether the story may move on from the current shot. <paramref name="age"/> is the reading age; a motivated
    /// cut waits for the shot's protection, its coverage and its minimum reading, then for its target reading or
    /// its review time.
    /// </summary>
    internal bool ShouldAdvanceStoryShot(bool currentValid, float age, bool relatedImpact, bool eventMotivatesCut)
    {
        if (!shot.valid)
        {
            return true;
        }
        if (!currentValid)
        {
            return age >= 1.4f;
        }
        if (Now < shot.protectedUntil || !shot.coveragePaid || shot.readableSeconds < shot.minimumReadSeconds)
        {
            return false;
        }
        if (!eventMotivatesCut || relatedImpact)
        {
            return eventMotivatesCut && relatedImpact;
        }
        return shot.readableSeconds >= shot.targetReadSeconds || age >= shot.reviewDuration;
    }

    /// <summary>A note of why a review ran; kept for diagnostics.</summary>
    internal void TraceReview(string reason)
    {
    }

    /// <summary>The age at which the shot's camera move ends: its braking end while braking, else its move end.</summary>
    private static float MoveEndAge(in Shot s) =>
        s.followBraking ? s.brakeStartedAge + s.brakeDuration : s.moveStartedAge + s.moveDuration;
}
