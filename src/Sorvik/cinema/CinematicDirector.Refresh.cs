using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cinema;

/// <summary>
/// The decision step of the director: every quarter second of unscaled time it refreshes the subject list, the story
/// and the readability of the current shot, then decides in a fixed order whether the shot is held, kept, repaired,
/// recovered or replaced by a planned cut. Main thread only.
/// </summary>
public partial class CinematicDirector
{
    /// <summary>Camera pose samples one decision step may try, shared by every search in it.</summary>
    public const int PoseAttemptsPerRefresh = 40;

    /// <summary>Pose attempts held back for the outcome shot when the current shot is unreadable.</summary>
    internal const int OutcomePoseReserve = 8;

    /// <summary>An unreadable shot is escaped no younger than this (seconds)...</summary>
    internal const float UnreadableEscapeShotSeconds = 1.4f;

    /// <summary>...and only after this much unreadable time (seconds).</summary>
    internal const float UnreadableGraceSeconds = 0.65f;

    /// <summary>Unreadable time after which a shot is escaped at any age (seconds).</summary>
    internal const float UnreadableAnyAgeSeconds = 1.5f;

    /// <summary>Nothing is cut for this long after a lethal story impact while no outcome view exists (seconds).</summary>
    internal const float OutcomeSettleSeconds = 0.65f;

    /// <summary>A paid shot whose latest action is older than this reads stale (seconds).</summary>
    internal const float StaleActionSeconds = 8f;

    /// <summary>Bit of a read contact in the narrative's shown intents.</summary>
    private const int ReadContactBit = 4;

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

    /// <summary>The camera asked for a recovery: its pose could not be certified or its path was rejected.</summary>
    internal bool cameraRecoveryRequested;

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
    /// The decision step, called by the late-pass driver every quarter second of unscaled time. Leaves everything
    /// alone while the player flies, while a partial selection is locked and while a cut waits for its prewarm.
    /// An error raised by a planner passes through once the planning flag is cleared.
    /// </summary>
    internal void RefreshCandidateShots()
    {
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
            if (DirectorReport.Measuring)
            {
                DirectorReport.RecordDecisionStep(storySequence, heroes.episode, PoseAttemptsPerRefresh - poseAttemptsRemaining);
            }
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

        bool anyCandidate = HasUsableCandidate();
        if (!heroes.active && shot.valid && !shot.episodeReleased && !anyCandidate
            && now - castSearchStartedAt >= 2.5f && IsUsableSubject(shot.subject) && !IsRecentlyRetiredHero(shot.subject))
        {
            AdoptHeroCast(shot.subject, shot.opponent);
        }

        // Readability and the unreadable escape.
        float age = now - shot.startedAt;
        if (!preRefreshed)
        {
            RefreshShotReadability();
        }
        bool unreadable = shot.valid && !lastShotReadable;
        bool escapeDue = false;
        if (unreadable)
        {
            if (unreadableSince < 0f)
            {
                unreadableSince = now;
            }
            escapeDue = IsUnreadableEscapeDue(age, unreadableSeconds);
        }
        else
        {
            unreadableSince = -1f;
        }
        if (shot.valid)
        {
            DirectorReport.RecordReadability(lastShotReadable);
        }

        bool safe = CheckDecisionCameraSafety(IsRetainedMountedDeath());
        if (safe && (ShouldHoldMountedKill() || ShouldLingerFeaturedDeath()))
        {
            return;
        }
        bool continuing = safe && IsCurrentShotValid() && !escapeDue && !cameraRecoveryRequested;
        bool frameExitDue = continuing && RecoveryDueToFrameExit(age);
        bool needsRecovery = shot.valid && !shot.episodeReleased && !shot.aftermath && IsCurrentShotValid()
            && (escapeDue || frameExitDue || !safe || cameraRecoveryRequested);
        string recoveryReason = !safe || cameraRecoveryRequested ? "world-unsafe"
            : escapeDue ? UnreadableReason(lastReadabilityFailure)
            : frameExitDue ? "persistent-frame-exit"
            : "none";

        // Story state.
        bool singleStory = storyOpponent is null && IsUsableSubject(storySubject);
        bool storyAlive = IsUsableSubject(storySubject) && (singleStory || IsUsableSubject(storyOpponent));
        bool engaged = false;
        bool storyChange;
        if (storyAlive && !singleStory && PairStillEngaged())
        {
            engaged = true;
            disengagedSince = -1f;
            storyChange = false;
        }
        else
        {
            if (disengagedSince < 0f)
            {
                disengagedSince = now;
            }
            storyChange = storyAlive && !singleStory ? now - disengagedSince > 1.5f : !storyAlive;
            if (singleStory)
            {
                storyChange = TryScoreCandidate(storySubject, out var lone) && lone.opponent is not null;
            }
        }

        // Heroes.
        bool hasHero = TryHeroCandidate(out var heroCandidate);
        if (TryContinueMountedEncounter())
        {
            return;
        }
        bool heroRelationshipNew = hasHero
            && ((heroCandidate.subject != storySubject && heroCandidate.subject != storyOpponent)
                || (heroCandidate.opponent is not null && heroCandidate.opponent != storySubject && heroCandidate.opponent != storyOpponent));
        if (heroRelationshipNew && continuing && !needsRecovery && lastShotReadable && TryContinueSingleEncounter(heroCandidate))
        {
            return;
        }
        bool change = heroRelationshipNew || storyChange;
        bool discoveryOpen = !heroes.active && (anyCandidate || IsRecentlyRetiredHero(shot.subject));
        if (heroes.active)
        {
            if (lastShotReadable)
            {
                heroes.unshowableSince = -1f;
            }
            else if (heroes.unshowableSince < 0f)
            {
                heroes.unshowableSince = now;
            }
        }

        // Outcome and pending story information.
        bool outcomePending = storyImpact.lethal && !narrative.outcomeResolved;
        bool aftermathResolved = shot.aftermath && narrative.outcomeResolved;
        bool impactPending = false, attackPending = false, closingHold = false;
        if (!outcomePending)
        {
            impactPending = storyAlive && HasPendingStoryImpact();
            attackPending = engaged && narrative.attackSequence > narrative.coveredAttackSequence && now - narrative.attackAt <= 3f;
            if (continuing && lastShotReadable && shot.coveragePaid)
            {
                if (impactPending && ImpactVictimInShot() && shot.eventReadableSeconds >= 0.8f)
                {
                    lastDirectedImpactSequence = storyImpact.sequence;
                    impactPending = false;
                }
                if (attackPending && narrative.kind == EngagementKind.Melee
                    && (shot.requiresPair || shot.subjectId == narrative.attackerId))
                {
                    narrative.coveredAttackSequence = narrative.attackSequence;
                    attackPending = false;
                }
            }
            closingHold = engaged && narrative.closing && shot.beat == StoryBeat.Relationship && age >= PlannedHoldSeconds(shot.style);
        }

        // Subject zoom.
        if (shot.zoomActive && (discoveryOpen || change || needsRecovery || outcomePending || pendingDirectorSelection))
        {
            shot.zoomActive = false;
        }
        shot.zoomDecisionAllowed = continuing && !outcomePending && !discoveryOpen && !change && !needsRecovery
            && lastShotReadable && !pendingDirectorSelection;
        if (age <= 1.5f && shot.zoomDecisionAllowed)
        {
            LatchSubjectZoomEvent(false);
        }
        if (continuing && shot.zoomActive && !discoveryOpen && !change && !needsRecovery && lastShotReadable && !outcomePending)
        {
            return;
        }

        // Movement.
        bool moveCommitted = safe && !cameraRecoveryRequested && (lastShotReadable || shot.repairActive) && IsMoveCommitted(age);
        RefreshStoppedMovementBudget(age);
        bool stoppedHandoff = false, moveHandoff = false, stale = false, teamCheck = false;
        if (continuing)
        {
            stoppedHandoff = IsStoppedMovementHandoffDue(age);
            moveHandoff = IsMovementHandoffDue(age);
            stale = lastShotReadable && !outcomePending && !moveCommitted && IsStaleActionReading(now);
            teamCheck = lastShotReadable && otherTeamVisitDue && heroes.active && heroes.foreground is not null
                && heroes.foreground!.team == preferredTeam && !outcomePending && !impactPending && !moveCommitted
                && !shot.repairActive && !shot.zoomActive && shot.coveragePaid && shot.readableSeconds >= shot.targetReadSeconds
                && HasOtherTeamCandidate();
        }

        // Hero episode end.
        bool idle = now - narrative.lastActivityAt > 9f && shot.coveragePaid && !moveCommitted;
        bool heroStall = heroes.active && now - heroes.lastProgressAt > 32f && now - narrative.lastContactAt > 12f
            && shot.coveragePaid && age >= shot.targetReadSeconds && !outcomePending && !moveCommitted;
        bool motionUnmet = IsInterruptedMovementRecovery() && unreadableSeconds >= 0.9f && failedBroadRecoveryAttempts >= 2
            && shot.motionBudgetSeconds > 0f && age >= shot.motionBudgetSeconds - 0.25f;
        bool unshowable = heroes.active && unreadable && !outcomePending
            && ((unreadableSeconds >= UnreadableAnyAgeSeconds && failedRecoveryAttempts > 1) || motionUnmet);
        bool resolved = heroes.active && !CinematicHeroBoost.IsEligible(HeroHealth(heroes.primary))
            && !CinematicHeroBoost.IsEligible(HeroHealth(heroes.secondary));
        bool finished = false;
        if (heroes.active && !outcomePending && (idle || heroStall || stale || teamCheck || unshowable || resolved))
        {
            FinishHeroEpisode(unshowable ? "unshowable" : resolved ? "resolved" : stale ? "stale-action"
                : teamCheck ? "team-perspective-check" : "persistent-idle");
            finished = true;
        }

        // Review.
        bool aftermathCurrent = shot.aftermath && shot.impactSequence == storyImpact.sequence;
        bool aftermathRead = aftermathCurrent && outcomePending && shot.coveragePaid && shot.readableSeconds >= shot.targetReadSeconds;
        float readAge = now - (shot.readingStartedAt != 0f ? shot.readingStartedAt : shot.startedAt);
        bool reviewing = continuing && !outcomePending && (shot.coveragePaid || stoppedHandoff) && (!moveCommitted || moveHandoff)
            && (shot.readableSeconds >= shot.targetReadSeconds || readAge >= shot.reviewDuration || moveHandoff);
        reviewingCoverage = reviewing;
        bool cutMotivated = outcomePending
            ? aftermathRead || !aftermathCurrent
            : impactPending || attackPending || heroStall || idle || closingHold || discoveryOpen || finished || change || reviewing;

        // Keep checks.
        if (!aftermathResolved && !shot.episodeReleased && !needsRecovery && !stoppedHandoff && safe && !cameraRecoveryRequested
            && shot.valid && !pendingDirectorSelection
            && !ShouldAdvanceStoryShot(continuing, readAge, outcomePending || impactPending || moveHandoff, cutMotivated))
        {
            return;
        }
        if (!outcomePending && !shot.episodeReleased && safe && !cameraRecoveryRequested && shot.repairActive)
        {
            return;
        }
        if (!needsRecovery && continuing && moveCommitted && !outcomePending && !shot.episodeReleased && !moveHandoff)
        {
            return;
        }

        // Planning.
        planningMeaningfulCut = !needsRecovery && continuing && !pendingDirectorSelection;
        Shot proposed = default;
        bool subjectLost = heroes.active && unreadable && !outcomePending && shot.valid && !shot.episodeReleased && !shot.aftermath
            && !shot.primaryBody && !shot.secondaryBody && !IsUsableSubject(shot.subject);
        MeasureCutAttention();
        bool released = pendingDirectorSelection || !shot.valid || aftermathResolved || shot.episodeReleased;
        cutReason = continuing ? "develop-event" : "recover-composition";

        bool needsNewStory = false;
        bool missedOutcome = false;
        bool subjectLostSpent = false;
        bool recoveryPlanned = false;
        int attemptsBeforeRecovery = poseAttemptsRemaining;
        if (outcomePending)
        {
            if (safe && narrative.outcomeViews == 0 && now - storyImpact.at < OutcomeSettleSeconds)
            {
                return;
            }
            bool bodyRetry = false;
            if (aftermathCurrent && !continuing && (shot.primaryBody || shot.secondaryBody) && age < 3.5f && narrative.outcomeRecoveries < 1)
            {
                if (shot.coveragePaid)
                {
                    narrative.outcomeCoverage &= ~OutcomeBit(shot.role);
                    narrative.outcomeViews = Math.Max(0, narrative.outcomeViews - 1);
                }
                narrative.outcomeRecoveries++;
                bodyRetry = true;
            }
            if (narrative.outcomeViews <= 0 && now - storyImpact.at < 12f && (!aftermathCurrent || continuing || bodyRetry))
            {
                int reserve = !lastShotReadable && KnownOutcomeContinuationAvailable() ? Math.Min(poseAttemptsRemaining, OutcomePoseReserve) : 0;
                PlanOutcomeWithheld(reserve, ref proposed);
                cutReason = bodyRetry ? "settled-body-reframe" : aftermathCurrent ? "outcome-perspective" : "confirmed-consequence";
            }
            if (!proposed.valid)
            {
                missedOutcome = narrative.outcomeCoverage == 0;
                float settle = DisplayedOutcomeSettleSeconds(continuing, shot.coveragePaid);
                if (safe && narrative.outcomeCoverage == 0 && IsDisplayedOutcomeUseful() && now - storyImpact.at < settle)
                {
                    return;
                }
                narrative.outcomeResolved = true;
                if (TryContinueMountedEncounter())
                {
                    return;
                }
                if (!lastShotReadable)
                {
                    PlanKnownOutcomeContinuation(ref proposed);
                }
                if (proposed.valid)
                {
                    cutReason = "continue-known-after-unavailable-body";
                    needsNewStory = false;
                }
                else
                {
                    needsNewStory = true;
                }
            }
            else
            {
                needsNewStory = released;
            }
        }
        else if (released)
        {
            needsNewStory = true;
        }
        else if ((idle || heroStall || discoveryOpen || change || finished) && (finished || !needsRecovery))
        {
            needsNewStory = true;
        }
        else
        {
            if (needsRecovery)
            {
                attemptsBeforeRecovery = poseAttemptsRemaining;
                PlanRecoveryCoverage(ref proposed);
                recoveryPlanned = true;
                cutReason = ComposeWord("recover-", recoveryReason);
            }
            else if (TryStoryCandidate(impactPending, out var storyCandidate))
            {
                if (reviewing && !impactPending && !closingHold)
                {
                    PlanCoverageReview(storyCandidate, ref proposed);
                }
                if (!proposed.valid && !(continuing && reviewing && !impactPending && !attackPending))
                {
                    PlanLiveCoverage(storyCandidate, impactPending, attackPending, closingHold, ref proposed);
                }
            }
            needsNewStory = !proposed.valid && !continuing && !needsRecovery;
        }

        // An unreadable hero shot that no recovery can show ends the episode.
        if (!needsNewStory && needsRecovery && unreadable && !proposed.valid && heroes.active && !outcomePending
            && !shot.aftermath && !shot.primaryBody && !shot.secondaryBody && unreadableSeconds >= UnreadableAnyAgeSeconds
            && failedRecoveryAttempts >= 1 && failedBroadRecoveryAttempts >= 1 && completedBroadRecoveryFailure
            && recoveryPlanned && poseAttemptsRemaining < attemptsBeforeRecovery && poseAttemptsRemaining >= 1)
        {
            failedRecoveryAttempts++;
            failedBroadRecoveryAttempts++;
            FinishHeroEpisode("unshowable");
            needsNewStory = true;
        }

        TargetPoint? protagonist = null;
        if (needsNewStory && !proposed.valid)
        {
            TryNewStories(continuing, subjectLost, ref proposed, ref protagonist, ref subjectLostSpent);
        }

        // A recovery that only repeats the current composition repairs it in place, or tries once more.
        if (needsRecovery && safe && proposed.valid && !cameraRecoveryRequested && !outcomePending && IsDuplicateComposition(proposed, true))
        {
            if (TryContinuousRepair(proposed, recoveryReason))
            {
                DirectorReport.RecordRepair();
                return;
            }
            Shot second = default;
            planningMeaningfulCut = true;
            try
            {
                PlanRecoveryCoverage(ref second);
            }
            finally
            {
                planningMeaningfulCut = false;
            }
            if (second.valid)
            {
                proposed = second;
            }
            else
            {
                if (lastShotReadable)
                {
                    return;
                }
                recoveryReason = ComposeWord("readability-escape-", lastReadabilityFailure);
                cutReason = ComposeWord("recover-", recoveryReason);
            }
        }

        // Information gate.
        if (!needsNewStory && !needsRecovery && proposed.valid && continuing && !pendingDirectorSelection)
        {
            bool adds = AddsStoryInformation(proposed) || (stoppedHandoff && ShowsPendingImpact(proposed));
            if (!adds || (reviewing && !HasObservableReviewInformation(proposed)))
            {
                proposed = default;
            }
        }

        bool duplicate = proposed.valid && IsDuplicateComposition(proposed, continuing && !needsRecovery);
        if (!proposed.valid || duplicate)
        {
            KeepWithoutCut(now, age, readAge, unreadable, needsRecovery, needsNewStory, subjectLostSpent, reviewing,
                outcomePending, continuing, moveCommitted, impactPending);
            return;
        }

        var cut = new PlannedCut
        {
            proposed = proposed,
            now = now,
            age = age,
            recoverComposition = needsRecovery,
            needsNewStory = needsNewStory,
            outcome = outcomePending,
            missedOutcome = missedOutcome,
            cutFromValid = cutAttentionValid,
            discoveryProtagonist = protagonist,
            recoveryReason = recoveryReason,
            cutPrevSeq = shot.valid ? shotSequence : 0,
            cutFromVp = cutAttentionViewport,
        };
        bool urgent = !safe || cameraRecoveryRequested;
        if (TryDeferCutForLodPrewarm(cut, urgent))
        {
            // Counted as a cut when the prewarm commits it.
            DirectorReport.RecordPrewarmDeferral();
            return;
        }
        DirectorReport.RecordCutDecision(cutReason, needsRecovery, proposed.style);
        CommitPlannedCut(cut, 0f, 0f);
        CommitCutLodPrewarm();
    }

    /// <summary>Plans the outcome of a story with its outcome planner; null plans with the director's own.</summary>
    internal delegate void ShotPlanner(ref Shot proposed);

    /// <summary>A substitute outcome planner (null: the director's own), so a planner's failure can be checked.</summary>
    internal ShotPlanner? outcomePlanner;

    /// <summary>
    /// Plans the outcome shot with <paramref name="reserve"/> pose attempts withheld from the search; they are given
    /// back afterwards, also when the planner raises an error.
    /// </summary>
    internal void PlanOutcomeWithheld(int reserve, ref Shot proposed)
    {
        poseAttemptsRemaining -= reserve;
        try
        {
            if (outcomePlanner != null)
            {
                outcomePlanner(ref proposed);
            }
            else
            {
                PlanOutcome(ref proposed);
            }
        }
        finally
        {
            poseAttemptsRemaining += reserve;
        }
    }

    /// <summary>The time after a kill during which a still useful shot on screen is held when no outcome shot can be planned.</summary>
    internal static float DisplayedOutcomeSettleSeconds(bool continuing, bool coveragePaid) => continuing && coveragePaid ? 2.4f : 3.2f;

    /// <summary>Whether an unreadable shot of <paramref name="age"/> seconds, unreadable for <paramref name="unreadable"/> seconds, is escaped.</summary>
    internal static bool IsUnreadableEscapeDue(float age, float unreadable) =>
        (age >= UnreadableEscapeShotSeconds || unreadable >= UnreadableAnyAgeSeconds) && unreadable >= UnreadableGraceSeconds;

    /// <summary>The recovery reason of an escaped unreadable shot; the common words come from a table (no allocation).</summary>
    private static string UnreadableReason(string failure) => ComposeWord("unreadable-", failure);

    private static readonly string?[] composedPrefixes = new string?[32];
    private static readonly string?[] composedWords = new string?[32];
    private static readonly string?[] composedResults = new string?[32];

    /// <summary>
    /// <paramref name="prefix"/> followed by <paramref name="word"/>, remembered so the reason words the decision step
    /// builds from a small vocabulary are made once rather than on every step.
    /// </summary>
    internal static string ComposeWord(string prefix, string word)
    {
        int slot = (int)((uint)(prefix.GetHashCode() * 31 + word.GetHashCode()) % (uint)composedResults.Length);
        if (ReferenceEquals(composedPrefixes[slot], prefix) && composedWords[slot] == word)
        {
            return composedResults[slot]!;
        }
        var result = prefix + word;
        composedPrefixes[slot] = prefix;
        composedWords[slot] = word;
        composedResults[slot] = result;
        return result;
    }

    /// <summary>Whether some kept candidate has a usable subject.</summary>
    private bool HasUsableCandidate()
    {
        for (int i = 0; i < bestCount; i++)
        {
            if (IsUsableSubject(bestCandidates[i].subject))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the story impact's victim (a known id) is the shot's subject, or its opponent in a pair shot.</summary>
    private bool ImpactVictimInShot() =>
        storyImpact.victimId != 0
        && (storyImpact.victimId == shot.subjectId || (shot.requiresPair && storyImpact.victimId == shot.opponentId));

    /// <summary>Where the action sits in the free camera's view of the outgoing shot, for the cut's attention match.</summary>
    private void MeasureCutAttention()
    {
        cutAttentionSequence = shot.valid ? shotSequence : 0;
        cutAttentionValid = false;
        cutAttentionViewport = Vector2.Zero;
        if (!shot.valid)
        {
            return;
        }
        var focus = CurrentActionFocus();
        var camera = FreeCameraTransform;
        if (focus.valid && camera != null
            && TryProject(focus.point, camera!.Position, camera!.Rotation, ShotLens(shot), out var viewport))
        {
            cutAttentionValid = true;
            cutAttentionViewport = viewport;
        }
    }

    /// <summary>
    /// Tries new stories, best first, up to one more than the kept candidates: each trial begins the chosen story and
    /// plans its establishing shot; a trial that plans nothing (or a duplicate) is undone, story number included.
    /// </summary>
    private void TryNewStories(bool continuing, bool subjectLost, ref Shot proposed, ref TargetPoint? protagonist, ref bool subjectLostSpent)
    {
        int tried = 0, failed = 0;
        int trials = bestCount + 1;
        for (int trial = 0; trial < trials; trial++)
        {
            if (!TryChooseNewStory(tried, out int index, out var chosen))
            {
                break;
            }
            var saved = SaveStory();
            BeginStoryCore(chosen, false);
            bool unshowableOpponent = IsUnshowableOpponentDiscovery(chosen);
            int attemptsBefore = poseAttemptsRemaining;
            PlanEstablishingCoverage(chosen, ref proposed);
            if (proposed.valid && unshowableOpponent && proposed.subject != chosen.subject
                && !(proposed.requiresPair && proposed.opponent == chosen.subject))
            {
                proposed = default;
            }
            tried |= index >= 0 ? 1 << index : 0;
            if (!proposed.valid)
            {
                bool spent = poseAttemptsRemaining < attemptsBefore;
                if (spent && subjectLost)
                {
                    subjectLostSpent = true;
                }
                if (spent && IsReleasedUnreadableDiscovery())
                {
                    discoveryQueueActive = true;
                    for (int i = 0; i < bestCount; i++)
                    {
                        if (SameDiscoveryEncounter(bestCandidates[i], chosen))
                        {
                            failed |= 1 << i;
                        }
                    }
                    tried |= failed;
                }
            }
            if (proposed.valid && IsDuplicateComposition(proposed, continuing))
            {
                proposed = default;
            }
            if (!proposed.valid)
            {
                RestoreStory(saved);
                continue;
            }
            protagonist = chosen.subject;
            break;
        }
        if (discoveryQueueActive)
        {
            RetainDiscoveryCandidates(failed);
        }
    }

    /// <summary>The bookkeeping of a decision step that keeps the current shot because nothing better was planned.</summary>
    internal void KeepWithoutCut(float now, float age, float readAge, bool unreadable, bool needsRecovery, bool needsNewStory,
        bool subjectLostSpent, bool reviewing, bool outcomePending, bool continuing, bool moveCommitted, bool impactPending)
    {
        if (needsRecovery && unreadable && !needsNewStory)
        {
            failedRecoveryAttempts++;
            if (completedBroadRecoveryFailure)
            {
                failedBroadRecoveryAttempts++;
            }
            ScheduleInterruptedMovementRecovery();
        }
        else if (subjectLostSpent)
        {
            failedRecoveryAttempts++;
        }
        if (reviewing)
        {
            if (shot.deliberateMotion && shot.motionBudgetSeconds > 0f && age >= shot.motionBudgetSeconds
                && (string.IsNullOrEmpty(shot.motionException) || shot.motionException == "none"))
            {
                shot.motionException = "no-useful-successor";
            }
            if (!blockedReviewActive)
            {
                blockedReviewActive = true;
                blockedReviewSince = now;
            }
            if (heroes.active && !outcomePending && !moveCommitted && shot.coveragePaid && readAge >= shot.reviewDuration
                && now - blockedReviewSince >= 2f && now - narrative.lastMaterialProgressAt >= shot.reviewDuration)
            {
                FinishHeroEpisode("material-progress-exhausted");
            }
        }
        if (needsNewStory && !discoveryQueueActive)
        {
            bestCount = 0;
        }
        if (!outcomePending && continuing && shot.coveragePaid)
        {
            if (shot.requiresPair || shot.subjectId == narrative.attackerId)
            {
                narrative.coveredAttackSequence = narrative.attackSequence;
            }
            if (impactPending && ImpactVictimInShot() && shot.eventReadableSeconds >= 0.8f)
            {
                lastDirectedImpactSequence = storyImpact.sequence;
            }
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

    /// <summary>The story fields a trial story may change, kept so a trial that plans nothing leaves no trace.</summary>
    internal struct SavedStory
    {
        public TargetPoint? subject, opponent;
        public Impact impact;
        public Narrative narrative;
        public HeroCast heroes;
        public Participant heroPrimary, heroSecondary;
        public Vector3 axis, side;
        public float startedAt, disengagedSince;
        public int sequence;
    }

    internal SavedStory SaveStory() => new()
    {
        subject = storySubject,
        opponent = storyOpponent,
        impact = storyImpact,
        narrative = narrative,
        heroes = heroes,
        heroPrimary = heroPrimaryState,
        heroSecondary = heroSecondaryState,
        axis = storyAxis,
        side = storySide,
        startedAt = storyStartedAt,
        disengagedSince = disengagedSince,
        sequence = storySequence,
    };

    internal void RestoreStory(in SavedStory saved)
    {
        storySubject = saved.subject;
        storyOpponent = saved.opponent;
        storyImpact = saved.impact;
        narrative = saved.narrative;
        heroes = saved.heroes;
        heroPrimaryState = saved.heroPrimary;
        heroSecondaryState = saved.heroSecondary;
        storyAxis = saved.axis;
        storySide = saved.side;
        storyStartedAt = saved.startedAt;
        disengagedSince = saved.disengagedSince;
        storySequence = saved.sequence;
    }

    /// <summary>Ends the discovery queue, emptying the kept list when the queue was active.</summary>
    /// <summary>World position of a unit's target transform (the unit's own transform without one).</summary>
    internal static Vector3 TargetPosition(TargetPoint target)
        => target.target != null ? target.target!.Position : target.Transform.Position;
}
