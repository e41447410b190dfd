using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// Whether the current shot reads, and how its readable time is paid into its coverage and the story.
public partial class CinematicDirector
{
    /// <summary>Eventful readable time after which a shown contact or impact counts as read (seconds).</summary>
    internal const float EventReadSeconds = 0.8f;

    /// <summary>
    /// Refreshes the readability of the current shot and pays its readable (or unreadable) time since the last
    /// refresh, at most half a second of it. The camera witness scope is suspended meanwhile.
    /// </summary>
    internal void RefreshShotReadability()
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            float now = Time.UnscaledTime;
            bool readable = shot.valid && IsShotReadable(now - shot.startedAt);
            lastShotReadable = readable;
            float dt = Math.Clamp(now - shot.lastExposureAt, 0f, 0.5f);
            UpdateCoverageExposure(dt, readable);
            if (shot.valid)
            {
                UpdateReadabilityExposure(dt, readable);
            }
            shot.lastExposureAt = now;
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    /// <summary>
    /// Whether the current shot reads from its pose: a mounted aim shot from its mounted read pose and family frame;
    /// any other shot from its operator's base pose once it has one, else from the free camera's pose. False with
    /// <see cref="lastReadabilityFailure"/> "missing-shot" without a shot or camera.
    /// </summary>
    internal bool IsShotReadable(float age)
    {
        _ = age;
        var camera = FreeCameraTransform;
        if (!shot.valid || camera == null)
        {
            lastReadabilityFailure = "missing-shot";
            return false;
        }
        if (IsMountedAimShot(shot))
        {
            if (!TryMountedReadPose(out var current, out var reason))
            {
                lastReadabilityFailure = reason;
                return false;
            }
            if (HasHeavyMountedForeground() && shot.foregroundIncidentalDemandSeconds >= 0.9f)
            {
                lastReadabilityFailure = "mounted-actor-foreground";
                return false;
            }
            if (!ValidateFamilyFrame(current, current.basePosition, current.baseRotation, 0f, out var frameReason))
            {
                lastReadabilityFailure = frameReason;
                return false;
            }
            return true;
        }
        var position = shot.operatorInitialized ? shot.basePosition : camera!.Position;
        var rotation = shot.operatorInitialized ? shot.baseRotation : camera!.Rotation;
        return IsShotReadableFromPose(position, rotation);
    }

    /// <summary>Whether a shot is an aim family shot on a mounted rig.</summary>
    private static bool IsMountedAimShot(in Shot s) =>
        (s.family == ShotFamily.HeadAim || s.family == ShotFamily.ShoulderAim || s.family == ShotFamily.GunAim)
        && s.familyRig is { mounted: true };

    /// <summary>
    /// Pays <paramref name="dt"/> seconds of the current shot into its coverage: the audience knowledge, the readable
    /// times, a read contact, and once the shot has been read long enough its coverage into the story.
    /// </summary>
    internal void UpdateCoverageExposure(float dt, bool readable)
    {
        if (dt <= 0f || !shot.valid)
        {
            return;
        }
        bool counted = readable && !HasHeavyMountedForeground();
        UpdateAudienceKnowledge(dt, counted);
        if (narrative.meaningfulRevision != shot.observedRevision)
        {
            shot.observedRevision = narrative.meaningfulRevision;
            shot.eventReadableSeconds = 0f;
        }
        if (!counted)
        {
            shot.consecutiveReadableSeconds = 0f;
            shot.eventReadableSeconds = 0f;
            return;
        }
        shot.readableSeconds += dt;
        shot.consecutiveReadableSeconds += dt;
        shot.eventReadableSeconds += dt;
        UpdateTeamExposure(dt);
        if (shot.requiresPair && !shot.aftermath && narrative.confirmedContacts > 0 && storyImpact.victimId != 0
            && (storyImpact.victimId == shot.subjectId || storyImpact.victimId == shot.opponentId)
            && shot.eventReadableSeconds >= EventReadSeconds)
        {
            narrative.shownIntents |= ReadContactBit;
        }
        if (shot.coveragePaid || shot.readableSeconds < shot.minimumReadSeconds || shot.consecutiveReadableSeconds < 0.5f)
        {
            return;
        }
        shot.coveragePaid = true;
        narrative.shownIntents |= 1 << (int)shot.intent;
        if (narrative.hasPendingIntent && narrative.pendingIntent == shot.intent && shot.informationRevision == narrative.meaningfulRevision)
        {
            narrative.hasPendingIntent = false;
        }
        if (shot.requiresPair && !shot.aftermath)
        {
            narrative.geographyEstablished = true;
        }
        if (shot.attackSequence != 0)
        {
            narrative.coveredAttackSequence = Math.Max(narrative.coveredAttackSequence, shot.attackSequence);
        }
        if (shot.impactSequence != 0)
        {
            lastDirectedImpactSequence = Math.Max(lastDirectedImpactSequence, shot.impactSequence);
        }
        if (shot.aftermath)
        {
            narrative.outcomeViews++;
            narrative.outcomeCoverage |= OutcomeBit(shot.role);
            if (shot.primaryBody || shot.secondaryBody)
            {
                AdvanceStoryArc(StoryArc.Release);
            }
        }
    }

    /// <summary>
    /// Accounts the unreadable time of the current shot: readable time clears it with the failed recoveries and the
    /// discovery queue; unreadable time adds <paramref name="dt"/> (at most 0.5 s at a time).
    /// </summary>
    internal void UpdateReadabilityExposure(float dt, bool readable)
    {
        if (readable)
        {
            unreadableSeconds = 0f;
            failedRecoveryAttempts = 0;
            failedBroadRecoveryAttempts = 0;
            movementRecoveryWakeScheduled = false;
            if (discoveryQueueActive)
            {
                bestCount = 0;
            }
            discoveryQueueActive = false;
            return;
        }
        unreadableSeconds += Math.Clamp(dt, 0f, 0.5f);
    }

    /// <summary>
    /// Whether the current shot, read and paid, has shown nothing new for <see cref="StaleActionSeconds"/>: no attack
    /// or contact since its reading began. Aftermath and body shots, repairs and zooms never read stale.
    /// </summary>
    internal bool IsStaleActionReading(float now)
    {
        if (!shot.valid || shot.aftermath || shot.primaryBody || shot.secondaryBody || !shot.coveragePaid
            || !IsUsableSubject(shot.subject) || shot.repairActive || shot.zoomActive)
        {
            return false;
        }
        float latest = shot.readingStartedAt != 0f ? shot.readingStartedAt : shot.startedAt;
        latest = MathF.Max(latest, MathF.Max(narrative.attackAt, narrative.lastContactAt));
        return now - latest >= StaleActionSeconds && shot.readableSeconds >= shot.minimumReadSeconds;
    }

    /// <summary>
    /// Whether <paramref name="subject"/> is usable and its chest projects from the pose through
    /// <paramref name="fieldOfView"/> inside x 0.08..0.92, y 0.08..0.94 of the frame with a clear line of sight.
    /// </summary>
    internal bool IsSubjectInFrame(TargetPoint? subject, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        if (subject == null || !IsUsableSubject(subject!))
        {
            return false;
        }
        var chest = ActorChest(subject!, TargetPosition(subject!));
        if (!TryProject(chest, position, rotation, fieldOfView, out var viewport))
        {
            return false;
        }
        if (viewport.X < 0.08f || viewport.X > 0.92f || viewport.Y < 0.08f || viewport.Y > 0.94f)
        {
            return false;
        }
        return !WorldLinecast(position, chest, out _);
    }
}
