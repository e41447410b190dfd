using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cinema;

/// <summary>
/// The decision step of the director: every quarter second of unscaled time it refreshes the subject list, updates
/// the story and, when the current shot has had its time (or is gone), cuts to the best kept subject. Main thread only.
/// </summary>
public partial class CinematicDirector
{
    /// <summary>Camera pose samples one decision step may try, shared by every search in it.</summary>
    public const int PoseAttemptsPerRefresh = 40;

    /// <summary>Shot style of every cut the decision step makes: the medium shot.</summary>
    internal const int CutStyle = 1;

    /// <summary>Where the subject's composition anchor sits in the frame of a new cut (viewport, 0..1).</summary>
    internal static readonly Vector2 CutViewport = new(0.5f, 0.55f);

    /// <summary>Lens of a new cut in degrees (the medium shot's).</summary>
    internal const float CutFieldOfView = 50f;

    private static readonly ProfilerMarker refreshMarker = new("Sorvik.Cinema.Refresh");

    /// <summary>Camera pose searches left in this decision step; -1 (unlimited) until the first step.</summary>
    internal int poseAttemptsRemaining = -1;

    /// <summary>Recovery pose budget of this decision step: -1 while no recovery budget is carved out.</summary>
    internal int recoveryPoseBudgetRemaining;

    /// <summary>A broad recovery ran out of poses in this decision step.</summary>
    internal bool completedBroadRecoveryFailure;

    /// <summary>Result of the last readability check of the current shot.</summary>
    internal bool lastShotReadable;

    /// <summary>Reason word of the last failed readability check ("none" until one fails).</summary>
    internal string lastReadabilityFailure = "none";

    /// <summary>Reason word of the last failed anatomy check ("none" until one fails).</summary>
    internal string lastAnatomyFailure = "none";

    /// <summary>Unscaled time the current shot was first found unreadable; -1 while readable.</summary>
    internal float unreadableSince = -1f;

    /// <summary>Unreadable seconds accumulated for the current shot.</summary>
    internal float unreadableSeconds;

    /// <summary>Recovery plans that produced nothing while the shot stayed unreadable.</summary>
    internal int failedRecoveryAttempts, failedBroadRecoveryAttempts;

    /// <summary>An early decision step is scheduled to recover an interrupted camera move.</summary>
    internal bool movementRecoveryWakeScheduled;

    /// <summary>Unscaled time the story pair was first seen no longer engaged; -1 while engaged.</summary>
    internal float disengagedSince = -1f;

    /// <summary>The current shot's coverage is under review.</summary>
    internal bool reviewingCoverage;

    /// <summary>A review found no useful successor (since <see cref="blockedReviewSince"/>, -1 while not blocked).</summary>
    internal bool blockedReviewActive;

    /// <inheritdoc cref="blockedReviewActive"/>
    internal float blockedReviewSince = -1f;

    /// <summary>The decision step is planning a cut that must add meaning; false whenever it is not running.</summary>
    internal bool planningMeaningfulCut;

    /// <summary>Word of the kind of cut last planned.</summary>
    internal string cutReason = "none";

    /// <summary>Where the action sat on screen in the outgoing shot (viewport) and whether that is known.</summary>
    internal Vector2 cutAttentionViewport;

    /// <inheritdoc cref="cutAttentionViewport"/>
    internal bool cutAttentionValid;

    /// <summary>The shot number <see cref="cutAttentionViewport"/> was measured in; -1 before any.</summary>
    internal int cutAttentionSequence = -1;

    /// <summary>Number of cuts committed (the current shot's number).</summary>
    internal int shotSequence;

    /// <summary>Unscaled time of the last committed reveal shot.</summary>
    internal float lastRevealAt = -1000f;

    /// <summary>Unscaled time from which the next pose trace may be written.</summary>
    internal float nextPoseTraceAt;

    /// <summary>Rejected frame counts by shot style (5) and rejection reason (13).</summary>
    internal readonly int[,] rejectedFrames = new int[5, 13];

    /// <summary>
    /// The decision step, called by the late-pass driver every quarter second of unscaled time:
    /// refreshes discovery and the story, then cuts to a new subject when the current shot is gone, its subject is no
    /// longer usable, or it has been held long enough (sooner after a story hit).
    /// </summary>
    internal void RefreshCandidateShots()
    {
        // The gate: a player flying by hand, a locked partial selection or a waiting cut leave everything alone.
        if (directorState == DirectorState.FullDirector
            || (directorState == DirectorState.PartialDirector && !pendingDirectorSelection)
            || pendingPrewarmCutActive)
        {
            return;
        }
        refreshMarker.Begin();
        try
        {
            RefreshCandidateShotsCore();
        }
        finally
        {
            planningMeaningfulCut = false;
            refreshMarker.End();
        }
    }

    private void RefreshCandidateShotsCore()
    {
        float now = Time.UnscaledTime;
        bool preRefreshed = BeginDecisionStep();
        int inspected = DiscoverCandidates(now);
        DirectorReport.RecordRefresh(inspected, bestCount);
        if (!preRefreshed)
        {
            UpdateNarrative();
        }

        float age = now - shot.startedAt;
        bool currentUsable = shot.valid && IsCurrentShotValid();
        if (currentUsable && !ShouldReplaceShot(true, age, PlannedHoldSeconds(shot.style), HasPendingStoryImpact()))
        {
            return;
        }
        // TODO: Cinematic director II plans coverage, readability, holds and recoveries here; until then every
        // replacement starts a new story on the best kept subject.
        cutReason = currentUsable ? "develop-event" : "recover-composition";
        if (TryPlanNewStoryCut(now, out var proposed, out var protagonist))
        {
            var cut = new PlannedCut
            {
                proposed = proposed,
                now = now,
                age = age,
                recoverComposition = false,
                needsNewStory = true,
                discoveryProtagonist = protagonist,
                recoveryReason = "none",
                cutPrevSeq = shot.valid ? shotSequence : 0,
            };
            CommitPlannedCut(cut, 0f, 0f);
        }
    }

    /// <summary>
    /// Resets the per-step budgets and, when the discovery queue is active, either refreshes the story and the
    /// shot's readability at once (a released hero episode that could not be shown) or ends the queue.
    /// True when the story and readability were refreshed here.
    /// </summary>
    internal bool BeginDecisionStep()
    {
        poseAttemptsRemaining = PoseAttemptsPerRefresh;
        shot.zoomDecisionAllowed = false;
        completedBroadRecoveryFailure = false;
        recoveryPoseBudgetRemaining = -1;
        observedActorCount = 0;
        if (!discoveryQueueActive)
        {
            return false;
        }
        if (IsReleasedUnreadableDiscovery())
        {
            UpdateNarrative();
            RefreshShotReadability();
            return true;
        }
        bestCount = 0;
        discoveryQueueActive = false;
        return false;
    }

    /// <summary>
    /// Readability of the current shot, with the unreadable time accounted: the shot is readable when its subject's
    /// chest shows inside the frame's safe area from the camera pose, with nothing of the world in between.
    /// </summary>
    internal void RefreshShotReadability()
    {
        float now = Time.UnscaledTime;
        bool readable = IsShotReadable(now - shot.startedAt);
        lastShotReadable = readable;
        float dt = Math.Clamp(now - shot.lastExposureAt, 0f, 0.5f);
        // TODO: Cinematic director II pays the readable time into the shot's coverage and the audience knowledge here.
        if (shot.valid)
        {
            UpdateReadabilityExposure(dt, readable);
        }
        shot.lastExposureAt = now;
    }

    /// <summary>
    /// Whether the current shot reads from its camera pose (the operator's base pose once it holds one, else the
    /// free camera's): false with <see cref="lastReadabilityFailure"/> "missing-shot" without a shot or camera, and
    /// "subject-out-of-frame" when the subject's chest is not inside the safe area or is hidden by the world.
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
        var position = shot.operatorInitialized ? shot.basePosition : camera!.Position;
        var rotation = shot.operatorInitialized ? shot.baseRotation : camera!.Rotation;
        // TODO: Cinematic director II judges readability from the pose with lens, foreground and anatomy tests.
        if (!IsSubjectInFrame(shot.subject, position, rotation, ShotLens(shot)))
        {
            lastReadabilityFailure = "subject-out-of-frame";
            return false;
        }
        return true;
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
            EndDiscoveryQueue();
            return;
        }
        unreadableSeconds += Math.Clamp(dt, 0f, 0.5f);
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

    /// <summary>Ends the discovery queue, emptying the kept list when the queue was active.</summary>
    private void EndDiscoveryQueue()
    {
        if (discoveryQueueActive)
        {
            bestCount = 0;
        }
        discoveryQueueActive = false;
    }

    /// <summary>World position of a unit's target transform (the unit's own transform without one).</summary>
    internal static Vector3 TargetPosition(TargetPoint target)
        => target.target != null ? target.target!.Position : target.Transform.Position;
}
