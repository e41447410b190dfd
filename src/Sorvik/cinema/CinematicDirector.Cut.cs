using System.Numerics;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Cinema;

// What becomes of a proposed shot: a duplicate repairs the current shot in place, a proposal that tells nothing
// new is refused, anything else is cut to, possibly after the level of detail of the new view has been warmed.
public partial class CinematicDirector
{
    /// <summary>Bearing change, in degrees, below which a proposal of the same scope duplicates the composition.</summary>
    internal const float DuplicateBearingDegrees = 28f;

    /// <summary>Scale ratio below which a proposal of the same scope duplicates the composition.</summary>
    internal const float DuplicateScaleRatio = 1.3f;

    /// <summary>A repair moves the camera at most this far, metres.</summary>
    internal const float RepairMaximumDistance = 0.85f;

    /// <summary>A repair turns the camera at most this much, degrees.</summary>
    internal const float RepairMaximumTurn = 12f;

    /// <summary>Slot of <see cref="recentSubjectIds"/> the next outgoing subject is written to (0..5).</summary>
    internal int recentCursor;

    /// <summary>The free camera's transform, or null without a free camera.</summary>
    internal Transform? FreeCameraTransform => freeCamera != null ? freeCamera!.Transform : null;

    /// <summary>
    /// Whether the proposal shows what the current shot already shows: same scope, bearing turned by less than
    /// 28 degrees and scale changed by less than 1.3 times.
    /// </summary>
    internal bool IsDuplicateComposition(Shot proposed, bool currentValid)
    {
        if (!proposed.valid || !shot.valid || !currentValid || !HasFreeCamera)
        {
            return false;
        }
        MeasureCompositionChange(proposed, out float bearing, out float scale, out bool changedScope);
        return IsDuplicateChange(bearing, scale, changedScope);
    }

    /// <summary>
    /// Whether a composition change of <paramref name="bearing"/> degrees and a <paramref name="scale"/> ratio
    /// leaves the same picture; the ratio counts the same whichever shot is the larger.
    /// </summary>
    internal static bool IsDuplicateChange(float bearing, float scale, bool changedScope)
    {
        float ratio = scale > 0f && scale < 1f ? 1f / scale : scale;
        return !changedScope && bearing < DuplicateBearingDegrees && ratio < DuplicateScaleRatio;
    }

    /// <summary>
    /// Repairs the current shot in place towards a proposal that duplicates its composition: the camera glides there
    /// along a clear straight path in 0.45 to 1 s, the shot, its number and its reading go on.
    /// </summary>
    internal bool TryContinuousRepair(Shot proposed, string reason)
    {
        if (IsPartialDirectorLocked)
        {
            return false;
        }
        if (!shot.valid || shot.aftermath || proposed.aftermath || shot.repairActive
            || !ReferenceEquals(proposed.subject, shot.subject) || proposed.style != shot.style
            || cameraRecoveryRequested || !(lastShotReadable || unreadableSeconds < 0.9f))
        {
            return false;
        }
        if (!IsDuplicateComposition(proposed, true))
        {
            return false;
        }

        float lens = ShotLens(shot);
        if (MathF.Abs(ShotLens(proposed) - lens) > 0.001f && !IsReadableAsCurrent(proposed, lens))
        {
            return false;
        }
        proposed.currentFov = shot.currentFov;

        var camera = FreeCameraTransform!;
        Vector3 start = shot.operatorInitialized ? shot.basePosition : camera.Position;
        Quaternion startRotation = shot.operatorInitialized ? shot.baseRotation : camera.Rotation;
        float distance = Vector3.Distance(start, proposed.position);
        float turn = PreciseCameraAngle(startRotation, proposed.rotation);
        if (!(distance <= RepairMaximumDistance) || !(turn <= RepairMaximumTurn))
        {
            return false;
        }
        if (HasWorldOverlap(start, CameraRadius) || !HasSupportClearance(start, shot.support))
        {
            return false;
        }
        if (!IsRepairPathClear(start, proposed.position, proposed.support))
        {
            return false;
        }

        float age = Now - shot.startedAt;
        ContinueShotReading(ref proposed);
        proposed.startedAt = shot.startedAt;
        proposed.lastExposureAt = shot.lastExposureAt;
        proposed.consecutiveReadableSeconds = shot.consecutiveReadableSeconds;

        Vector3 retreatOffset = shot.retreatDirection * shot.retreatDistance;
        proposed.repairActive = true;
        proposed.repairStartedAge = age;
        proposed.repairFromPosition = start - retreatOffset;
        proposed.repairFromRotation = startRotation;
        proposed.basePosition = start;
        proposed.baseRotation = startRotation;
        proposed.operatorInitialized = true;
        proposed.repairDuration = Math.Clamp(MathF.Max(distance / 1.1f, turn / RepairMaximumTurn), 0.45f, 1f);
        proposed.position -= retreatOffset;

        proposed.operatorAngles = shot.operatorAngles;
        proposed.operatorAngularVelocity = Vector2.Zero;
        proposed.operatorResidual = shot.operatorResidual;
        proposed.operatorResidualVelocity = shot.operatorResidualVelocity;
        proposed.handheldStartedAt = shot.handheldStartedAt;
        proposed.handheldPhase = shot.handheldPhase;

        // The retreat goes on from where it is; its offset was taken out of the path above.
        proposed.retreatDirection = shot.retreatDirection;
        proposed.retreatDistance = shot.retreatDistance;
        proposed.retreatVelocity = shot.retreatVelocity;
        proposed.retreatStopped = shot.retreatStopped;
        proposed.retreatStopReason = shot.retreatStopReason;
        proposed.previousRetreatDistance = shot.previousRetreatDistance;

        proposed.previousPosePosition = shot.previousPosePosition;
        proposed.previousPoseRotation = shot.previousPoseRotation;
        proposed.cameraTravel = shot.cameraTravel;
        proposed.cameraTurn = shot.cameraTurn;
        proposed.deliberateMotion = shot.deliberateMotion;
        proposed.meaningfulMotionSeconds = shot.meaningfulMotionSeconds;
        proposed.motionBudgetSeconds = shot.motionBudgetSeconds;
        proposed.motionSampled = shot.motionSampled;
        proposed.lastMotionAge = shot.lastMotionAge;
        proposed.previousMotionPosition = shot.previousMotionPosition;
        proposed.previousMotionBasePosition = shot.previousMotionBasePosition;
        proposed.motionPosition = shot.motionPosition;
        proposed.previousMotionRotation = shot.previousMotionRotation;
        proposed.previousMotionBaseRotation = shot.previousMotionBaseRotation;
        proposed.motionRotation = shot.motionRotation;

        proposed.motionPhase = "repair";
        proposed.motionException = "framing-repair";
        proposed.lastCertifiedPosition = start;
        proposed.lastCertifiedRotation = startRotation;
        proposed.hasCertifiedPose = true;
        proposed.dolly = false;
        proposed.movement = CameraMovement.Hold;
        proposed.followPlanned = false;
        proposed.earlyTravelAttempted = true;

        shot = proposed;
        frameExitRecoveryRequested = false;
        return true;
    }

    /// <summary>
    /// Whether the proposal is readable at its pose through <paramref name="lens"/>, judged as if it were the
    /// current shot; the current shot and the last failure words are put back afterwards.
    /// </summary>
    private bool IsReadableAsCurrent(in Shot proposed, float lens)
    {
        var current = shot;
        string readability = lastReadabilityFailure;
        string anatomy = lastAnatomyFailure;
        try
        {
            shot = proposed;
            return IsShotReadableWithLens(proposed.position, proposed.rotation, lens);
        }
        finally
        {
            shot = current;
            lastReadabilityFailure = readability;
            lastAnatomyFailure = anatomy;
        }
    }

    /// <summary>
    /// Whether a camera sphere can travel straight from <paramref name="from"/> to <paramref name="to"/>: every
    /// quarter of the way is supported over <paramref name="support"/> and clear of scenery, and so is every leg.
    /// </summary>
    private bool IsRepairPathClear(Vector3 from, Vector3 to, SupportPlane support)
    {
        Vector3 previous = from;
        for (int quarter = 1; quarter <= 4; quarter++)
        {
            Vector3 point = Vector3.Lerp(from, to, quarter * 0.25f);
            if (!HasSupportClearance(point, support) || HasWorldOverlap(point, CameraRadius))
            {
                return false;
            }
            Vector3 leg = point - previous;
            float length = leg.Length();
            if (length >= 0.001f && WorldCast(previous, leg / length, length, CameraRadius, collisionMask, out _))
            {
                return false;
            }
            previous = point;
        }
        return true;
    }

    /// <summary>Whether the proposal tells the story something the current shot has not.</summary>
    internal bool AddsStoryInformation(Shot proposed)
    {
        if (!shot.valid)
        {
            return true;
        }
        if (proposed.aftermath && !shot.aftermath && storyImpact.outcomeRequired)
        {
            return true;
        }
        if (narrative.hasPendingIntent && proposed.intent == narrative.pendingIntent
            && proposed.informationRevision > shot.informationRevision)
        {
            return true;
        }
        if (proposed.intent != shot.intent
            && ((narrative.shownIntents & IntentBit(proposed.intent)) == 0 || proposed.informationRevision > shot.informationRevision))
        {
            return true;
        }
        return proposed.intent == CoverageIntent.RevealThreat && !ReferenceEquals(proposed.subject, shot.subject);
    }

    /// <summary>Whether the proposal shows the pending non-lethal hit: its victim, as a reaction or a contact.</summary>
    internal bool ShowsPendingImpact(Shot proposed)
    {
        if (!HasPendingStoryImpact() || storyImpact.lethal || proposed.impactSequence != storyImpact.sequence)
        {
            return false;
        }
        var victim = storyImpact.victim;
        bool showsVictim = victim is not null
            && (ReferenceEquals(victim, proposed.subject) || (proposed.requiresPair && ReferenceEquals(victim, proposed.opponent)));
        return showsVictim && (proposed.intent == CoverageIntent.ReadReaction || proposed.intent == CoverageIntent.ReadContact);
    }

    /// <summary>
    /// Whether a review proposal shows the audience something observable: someone new, the pending hit after a
    /// stopped move, an owed outcome, or progress the current shot has not seen.
    /// </summary>
    internal bool HasObservableReviewInformation(Shot proposed)
    {
        if (!shot.valid)
        {
            return true;
        }
        if (IsActionStoppedMove() && ShowsPendingImpact(proposed))
        {
            return true;
        }
        if (proposed.aftermath && storyImpact.outcomeRequired && !narrative.outcomeResolved)
        {
            return true;
        }
        bool subjectKnown = ReferenceEquals(proposed.subject, shot.subject)
            || (proposed.subjectId != 0 && HasAudienceKnowledge(proposed.subjectId, 0));
        bool pairKnown = !proposed.requiresPair
            || (proposed.subjectId != 0 && proposed.opponentId != 0 && HasAudienceKnowledge(proposed.subjectId, proposed.opponentId));
        if (subjectKnown && pairKnown)
        {
            return narrative.hasPendingIntent && proposed.intent == narrative.pendingIntent
                && proposed.informationRevision > shot.informationRevision
                && narrative.materialRevision > shot.materialRevision;
        }
        return true;
    }

    /// <summary>
    /// After broad recoveries failed twice on an interrupted move, wakes the decision step when its motion budget
    /// runs out or once the shot has been unreadable for 0.9 s, whichever is later.
    /// </summary>
    internal void ScheduleInterruptedMovementRecovery()
    {
        if (movementRecoveryWakeScheduled || failedBroadRecoveryAttempts < 2 || lastShotReadable
            || !IsInterruptedMovementRecovery() || !(shot.motionBudgetSeconds > 0f))
        {
            return;
        }
        float now = Now;
        float wake = MathF.Max(shot.startedAt + shot.motionBudgetSeconds - 0.25f,
            now + MathF.Max(0.9f - unreadableSeconds, 0f) + 0.001f);
        if (wake < nextCandidateRefresh)
        {
            nextCandidateRefresh = wake;
            movementRecoveryWakeScheduled = true;
        }
    }

    /// <summary>
    /// Starts warming the level of detail for the cut's view and, unless the cut is urgent or the warm-up is
    /// already done, keeps the cut waiting for it. True when the cut waits.
    /// </summary>
    internal bool TryDeferCutForLodPrewarm(PlannedCut cut, bool urgent)
    {
        CancelPrewarmedCut();
        cutPrewarmTicket = BeginCutLodPrewarm(cut.proposed);
        if (cutPrewarmTicket == 0 || urgent || cutPrewarm.IsReady(cutPrewarmTicket))
        {
            return false;
        }
        pendingPrewarmCut = cut;
        pendingPrewarmCutActive = true;
        pendingPrewarmFrame = Time.FrameCount;
        pendingPrewarmUnscaledAt = Time.UnscaledTime;
        pendingPrewarmScaledAt = Time.GameTime;
        return true;
    }

    /// <summary>Hands the cut's warm-up, if any, to the level of detail to publish, and forgets its ticket.</summary>
    internal void CommitCutLodPrewarm()
    {
        if (cutPrewarmTicket == 0)
        {
            return;
        }
        cutPrewarm.Commit(cutPrewarmTicket);
        cutPrewarmTicket = 0;
    }

    /// <summary>
    /// Commits a planned cut: the outgoing subject joins the recent subjects, the reading continues or closes into
    /// the narrative, the proposal becomes the current shot and the free camera jumps to its pose with its lens.
    /// <paramref name="unscaledDelay"/> and <paramref name="scaledDelay"/> are the seconds the cut waited on the
    /// unscaled and the game clock (0 for a cut made at once); the shot's clocks move later by them.
    /// </summary>
    internal void CommitPlannedCut(PlannedCut cut, float unscaledDelay, float scaledDelay)
    {
        float t = cut.now;
        var next = cut.proposed;
        if (unscaledDelay > 0f)
        {
            next.startedAt += unscaledDelay;
            if (next.protectedUntil != 0f)
            {
                next.protectedUntil += unscaledDelay;
            }
            if (next.lastExposureAt != 0f)
            {
                next.lastExposureAt += unscaledDelay;
            }
            if (next.readingStartedAt != 0f)
            {
                next.readingStartedAt += unscaledDelay;
            }
            t += unscaledDelay;
        }
        if (scaledDelay > 0f && next.handheldConfigured)
        {
            next.handheldStartedAt += scaledDelay;
        }

        // A cut away from a subject puts it on the recent list, which discovery penalises for a while.
        if (shot.valid && !ReferenceEquals(shot.subject, next.subject) && shot.subjectId != 0)
        {
            recentSubjectIds[recentCursor] = shot.subjectId;
            recentSubjectTimes[recentCursor] = t;
            recentCursor = (recentCursor + 1) % recentSubjectIds.Length;
        }
        blockedReviewSince = -1f;
        blockedReviewActive = false;

        if (ContinuesReading(cut, next))
        {
            ContinueShotReading(ref next);
        }
        else
        {
            narrative.previousArc = shot.arc;
            narrative.previousIntent = shot.intent;
            narrative.previousReadableDuration = shot.readableSeconds;
            narrative.shotsInArc++;
        }

        bool episodeBefore = heroes.active;
        shot = next;
        lastSpectatedSubject = shot.subject;
        excludedDirectorSubject = null;
        requestedControllerSubject = null;
        ResetDiscoveryQueue();

        AdoptCutHeroes(cut, t, episodeBefore);

        cameraRecoveryRequested = false;
        frameExitRecoveryRequested = false;
        shotImpact = shot.aftermath ? storyImpact : default;
        lastShotReadable = false;
        shotSequence++;
        if (shot.valid && IsAimFamily(shot.family))
        {
            lastCommittedSpecialFamily = shot.family;
        }
        RecordShotHistory();
        pendingDirectorSelection = false;
        bestCount = 0;

        if (HasFreeCamera)
        {
            PlaceCameraAndReadShot();
            if (directorState == DirectorState.PartialDirector)
            {
                CapturePartialDirectorShot();
            }
            else if (lastShotReadable)
            {
                LatchSubjectZoomEvent(true);
            }
            if (lastShotReadable)
            {
                unreadableSince = -1f;
            }
            else if (unreadableSince < 0f)
            {
                unreadableSince = t;
            }
        }
        nextPoseTraceAt = t;
        DirectorReport.RecordCut(t, shot.subjectId, shot.style, shotSequence, shot.family);
    }

    /// <summary>
    /// Puts the free camera on the new shot and reads it from there; a readable start clears the recovery counters
    /// and ends the discovery queue. Answers <see cref="lastShotReadable"/>.
    /// </summary>
    private bool PlaceCameraAndReadShot()
    {
        PlaceFreeCameraForShot();
        lastShotReadable = IsShotReadable(0f);
        if (lastShotReadable)
        {
            unreadableSeconds = 0f;
            failedRecoveryAttempts = 0;
            failedBroadRecoveryAttempts = 0;
            movementRecoveryWakeScheduled = false;
            ResetDiscoveryQueue();
        }
        return lastShotReadable;
    }

    /// <summary>
    /// Whether the new shot carries on the outgoing shot's reading: a recovery of the same subject's composition,
    /// in the same story and intent, or a single shot after the outgoing opponent was lost.
    /// </summary>
    private bool ContinuesReading(in PlannedCut cut, in Shot next)
    {
        if (!cut.recoverComposition || cut.needsNewStory || cut.outcome || !ReferenceEquals(next.subject, shot.subject))
        {
            return false;
        }
        bool sameFraming = next.intent == shot.intent
            && (!next.requiresPair || (shot.requiresPair && ReferenceEquals(next.opponent, shot.opponent)));
        return sameFraming || (!IsUsableSubject(shot.opponent) && !next.requiresPair);
    }

    /// <summary>
    /// Starts a hero episode on the cut's protagonist when none runs and the shot is worth one, and hands a running
    /// episode's heroes back to the hero boost after the player's selection.
    /// </summary>
    private void AdoptCutHeroes(in PlannedCut cut, float t, bool episodeBefore)
    {
        var found = cut.discoveryProtagonist;
        int foundId = found is not null && IsUsableSubject(found) ? found.InstanceId : 0;
        bool foundInShot = foundId != 0
            && (foundId == shot.subjectId || (shot.requiresPair && foundId == shot.opponentId));
        var protagonist = foundInShot ? found : shot.subject;
        var other = ReferenceEquals(protagonist, shot.subject) ? shot.opponent : shot.subject;

        if (!heroes.active
            && (shot.opponent is not null || narrative.attackSequence > 0 || t - castSearchStartedAt >= 2.5f)
            && !IsRecentlyRetiredHero(protagonist))
        {
            AdoptHeroCast(protagonist, other);
        }
        if ((episodeBefore || heroes.active) && pendingDirectorSelection)
        {
            CinematicHeroBoost.SetHeroes(this, HeroHealth(heroes.primary), HeroHealth(heroes.secondary));
            CinematicHeroBoost.Suspend(this, false);
        }
    }

    /// <summary>Puts the free camera at the current shot's pose and gives the view camera the shot's lens.</summary>
    private void PlaceFreeCameraForShot()
    {
        var camera = Fly();
        if (camera == null)
        {
            return;
        }
        if (viewCamera != null)
        {
            viewCamera!.FieldOfView = ShotLens(shot);
        }
        if (shot.familyRig is { mounted: true })
        {
            camera.ApplyMountedCinematicPose(shot.position, shot.rotation);
        }
        else
        {
            camera.ApplyDirectedPose(shot.position, shot.rotation);
        }
    }
}
