/*
 * Tests how the director decides on the next shot, how readable time is credited to the shot and
 * the story, and what DirectorReport counts. Most tests write the director's fields, call one step
 * such as RefreshCandidateShots or KeepWithoutCut, and check which fields moved; thresholds are
 * checked through static helpers with values on both sides. Kill tests go through KillInStory,
 * which dates an impact back from the engine clock. DirectorReport is static and gathers records
 * until EngineRuntime.Reset empties it, so its tests depend on starting from a cleared report.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cinema;

/// <summary>The director's decision step, the readability it pays into the story and the figures it reports.</summary>
public sealed class CandidateRefreshTests : DirectorTestScene
{
    /// <summary>
    /// Builds the smallest shot the steps accept as running: valid, with a subject and its matching
    /// id. The start time is 0 unless given, which matters to tests that measure age.
    /// </summary>
    private static Shot ShotOf(TargetPoint subject, float at = 0f) => new()
    {
        valid = true,
        subject = subject,
        subjectId = subject.InstanceId,
        style = 1,
        startedAt = at,
        rotation = Quaternion.Identity,
    };

    [Theory]
    [InlineData(DirectorState.FullDirector, false, false)]
    [InlineData(DirectorState.PartialDirector, false, false)]
    [InlineData(DirectorState.Auto, false, true)]
    public void The_step_leaves_everything_alone_while_the_player_flies_a_selection_is_locked_or_a_cut_waits(
        DirectorState state, bool selectionPending, bool cutWaiting)
    {
        var held = ShotOf(Unit("Held", Vector3.Zero));
        director.shot = held;
        director.directorState = state;
        director.pendingDirectorSelection = selectionPending;
        director.pendingPrewarmCutActive = cutWaiting;
        // A step that runs would end this queue, as a later test shows, so finding it and the
        // count of 3 untouched proves the early return.
        director.discoveryQueueActive = true;
        director.bestCount = 3;

        director.RefreshCandidateShots();

        Assert.True(director.discoveryQueueActive);
        Assert.Equal(3, director.bestCount);
        // Still -1: no pose budget was handed out, so the step left before any planning.
        Assert.Equal(-1, director.poseAttemptsRemaining);
        Assert.Equal(held.subject, director.shot.subject);
    }

    /// <summary>
    /// Two ways lead to an escape: 0.65 s unreadable once the shot is 1.4 s old, or 1.5 s
    /// unreadable in a younger shot. Age alone is not enough, as 9 s with only 0.6 s unreadable
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0.6f, false)]
    [InlineData(1.4f, 0.65f, true)]
    [InlineData(1.3f, 0.65f, false)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(0.5f, 1.45f, false)]
    [InlineData(9f, 0.6f, false)]
    public void An_unreadable_shot_is_escaped_only_after_its_grace(float age, float unreadable, bool escaped)
    {
        Assert.Equal(escaped, CinematicDirector.IsUnreadableEscapeDue(age, unreadable));
    }

    /// <summary>A lethal story impact <paramref name="secondsAgo"/> old, with no shot and no camera yet.</summary>
    private void KillInStory(float secondsAgo)
    {
        // Any state flown by the player would make the step return before it looks at the impact.
        director.directorState = DirectorState.Auto;
        // Dated back from the unscaled clock, so the settle time can be over without the clock
        // moving. A second call replaces the impact with a newly dated one.
        director.storyImpact = new Impact
        {
            lethal = true,
            outcomeRequired = true,
            sequence = 1,
            at = Time.UnscaledTime - secondsAgo,
        };
    }

    [Fact]
    public void After_a_kill_nothing_is_decided_for_the_settle_time_then_the_outcome_is_planned_or_resolved()
    {
        // 0.6 s is still inside the settle time and 0.7 s is past it; the two calls differ in
        // nothing else.
        KillInStory(0.6f);
        director.RefreshCandidateShots();
        Assert.False(director.narrative.outcomeResolved);
        Assert.NotEqual("confirmed-consequence", director.cutReason);

        KillInStory(0.7f);
        director.RefreshCandidateShots();
        // No outcome shot can be placed (the body is gone) and nothing on screen is worth holding: resolved.
        Assert.True(director.narrative.outcomeResolved);
        Assert.Equal("confirmed-consequence", director.cutReason);
        // The plan flag may be set only while a plan is being made; left on, it would leak into
        // later steps.
        Assert.False(director.planningMeaningfulCut);
    }

    /// <summary>
    /// The shorter 2.4 s hold needs both a continuing action and a paid shot; if either is missing
    /// the hold is 3.2 s.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2.4f)]
    [InlineData(true, false, 3.2f)]
    [InlineData(false, true, 3.2f)]
    public void A_useful_shot_on_screen_is_held_after_a_kill_no_outcome_shot_can_follow(bool continuing, bool paid, float seconds)
    {
        Assert.Equal(seconds, CinematicDirector.DisplayedOutcomeSettleSeconds(continuing, paid));
    }

    [Fact]
    public void A_failing_outcome_planner_passes_its_error_on_with_the_plan_flag_cleared_and_every_pose_attempt_back()
    {
        // The settle time has to be over, or the step would return without calling the planner.
        KillInStory(0.7f);
        int attemptsSeen = -1;
        director.outcomePlanner = (ref Shot _) => throw new InvalidOperationException("planner failed");

        var error = Assert.Throws<InvalidOperationException>(() => director.RefreshCandidateShots());

        Assert.Equal("planner failed", error.Message);
        Assert.False(director.planningMeaningfulCut);
        // The budget is lowered while the outcome planner runs, so it has to be put back on the
        // way out of an exception too, or later planning would run short of attempts.
        Assert.Equal(CinematicDirector.PoseAttemptsPerRefresh, director.poseAttemptsRemaining);

        director.outcomePlanner = (ref Shot _) =>
        {
            // Reads the budget from inside the planner, the only moment at which the withheld
            // attempts are missing.
            attemptsSeen = director.poseAttemptsRemaining;
            throw new InvalidOperationException("planner failed");
        };
        Shot proposed = default;
        // Withholds 8 attempts: the planner sees the full budget less 8, and the caller gets the
        // full budget back despite the throw.
        Assert.Throws<InvalidOperationException>(() => director.PlanOutcomeWithheld(8, ref proposed));
        Assert.Equal(CinematicDirector.PoseAttemptsPerRefresh - 8, attemptsSeen);
        Assert.Equal(CinematicDirector.PoseAttemptsPerRefresh, director.poseAttemptsRemaining);
    }

    [Fact]
    public void A_trial_story_that_plans_nothing_is_undone_story_number_included()
    {
        var a = Unit("A", Vector3.Zero);
        var b = Unit("B", new Vector3(0f, 0f, 12f));
        // This is the story to come back to. Its number and axis are read, and the state is saved,
        // before the trial begins, because beginning a story overwrites them.
        director.BeginStoryCore(new Candidate { subject = a, score = 3f }, false);
        int sequence = director.storySequence;
        var axis = director.storyAxis;
        var saved = director.SaveStory();

        // The trial differs in subject, opponent and number, so a field that the restore forgot
        // would show. The opponent in particular has to go back to null.
        director.BeginStoryCore(new Candidate { subject = b, opponent = a, score = 5f }, false);
        Assert.NotEqual(sequence, director.storySequence);
        director.RestoreStory(saved);

        Assert.Equal(sequence, director.storySequence);
        Assert.Same(a, director.storySubject);
        Assert.Null(director.storyOpponent);
        Assert.Equal(axis, director.storyAxis);
    }

    [Fact]
    public void A_review_that_finds_no_useful_successor_starts_the_blocked_review_clock_once()
    {
        director.shot = ShotOf(Unit("A", Vector3.Zero));

        // The shot is readable and needs no recovery; the review alone makes this call start the
        // clock, at 10.
        director.KeepWithoutCut(10f, 4f, 4f, unreadable: false, needsRecovery: false, needsNewStory: false,
            subjectLostSpent: false, reviewing: true, outcomePending: false, continuing: true, moveCommitted: false, impactPending: false);
        // The same flags as above, one second later. The clock has to keep 10, since restarting it
        // on each review would stop the blocked time from ever growing.
        director.KeepWithoutCut(11f, 5f, 5f, false, false, false, false, true, false, true, false, false);

        Assert.True(director.blockedReviewActive);
        Assert.Equal(10f, director.blockedReviewSince);
        // A review without a successor is not a failed recovery, so this counter stays put.
        Assert.Equal(0, director.failedRecoveryAttempts);
    }

    [Fact]
    public void A_recovery_of_an_unreadable_shot_that_plans_nothing_counts_as_failed()
    {
        director.shot = ShotOf(Unit("A", Vector3.Zero));
        // Says that a broad search has just finished without a result, so this one call raises the
        // broad counter along with the general one.
        director.completedBroadRecoveryFailure = true;

        director.KeepWithoutCut(10f, 2f, 2f, unreadable: true, needsRecovery: true, needsNewStory: false,
            subjectLostSpent: false, reviewing: false, outcomePending: false, continuing: false, moveCommitted: false, impactPending: false);

        Assert.Equal(1, director.failedRecoveryAttempts);
        Assert.Equal(1, director.failedBroadRecoveryAttempts);
        // The clock belongs to reviews, and this call was a recovery.
        Assert.False(director.blockedReviewActive);
    }

    [Fact]
    public void A_running_step_ends_a_queue_no_released_episode_needs_and_never_leaves_a_plan_flag_set()
    {
        director.shot = ShotOf(Unit("Held", Vector3.Zero));
        director.directorState = DirectorState.Auto;
        // The queue is left running with 3 entries but without an episode behind it, and the step
        // has to end it by itself.
        director.discoveryQueueActive = true;
        director.bestCount = 3;

        director.RefreshCandidateShots();

        Assert.False(director.discoveryQueueActive);
        Assert.False(director.planningMeaningfulCut);
        // -1 means that no recovery budget is in force, so a limit set for one step cannot bind
        // the next.
        Assert.Equal(-1, director.recoveryPoseBudgetRemaining);
    }

    [Fact]
    public void Readability_without_a_camera_fails_as_a_missing_shot_and_counts_as_unreadable_time()
    {
        director.shot = ShotOf(Unit("A", Vector3.Zero), Time.UnscaledTime);
        // The step measures from this time to now, so the 0.3 s gap becomes the unreadable time.
        director.shot.lastExposureAt = Time.UnscaledTime - 0.3f;

        director.RefreshShotReadability();

        Assert.False(director.lastShotReadable);
        // The shot itself is valid; without a camera there is no picture to judge, and that is
        // reported in the same way as having no shot.
        Assert.Equal("missing-shot", director.lastReadabilityFailure);
        Assert.Equal(0.3f, director.unreadableSeconds, 4);
        // Moved up to now, so the next step does not charge the same gap again.
        Assert.Equal(Time.UnscaledTime, director.shot.lastExposureAt);
    }

    [Fact]
    public void Readable_time_pays_the_coverage_once_and_an_unreadable_moment_restarts_the_consecutive_time()
    {
        director.shot = ShotOf(Unit("A", Vector3.Zero));
        // The total needed before the shot pays. The sequence numbers below all differ, so a value
        // written to the wrong field would be noticed.
        director.shot.minimumReadSeconds = 1f;
        director.shot.intent = CoverageIntent.FollowAction;
        director.shot.attackSequence = 3;
        director.shot.impactSequence = 2;
        director.narrative.coveredAttackSequence = 1;

        director.UpdateCoverageExposure(0.4f, readable: true);
        // Breaks the run but not the total: the consecutive time goes 0.4, 0, 0.4, 0.8 while the
        // readable time goes 0.4, 0.4, 0.8, 1.2.
        director.UpdateCoverageExposure(0.4f, readable: false);
        Assert.Equal(0f, director.shot.consecutiveReadableSeconds);
        director.UpdateCoverageExposure(0.4f, readable: true);
        director.UpdateCoverageExposure(0.4f, readable: true);
        // 1.2 s readable in all but only 0.8 s in a row: paid, since both thresholds are met.
        Assert.True(director.shot.coveragePaid);
        // Each intent shown is one bit, shifted by the value of its enum member.
        Assert.Equal(1 << (int)CoverageIntent.FollowAction, director.narrative.shownIntents);
        Assert.Equal(3, director.narrative.coveredAttackSequence);
        Assert.Equal(2, director.lastDirectedImpactSequence);

        // Put back by hand to show that paying happens once: more readable time still adds to the
        // total, now 1.6 s, but does not write the story again.
        director.narrative.coveredAttackSequence = 0;
        director.UpdateCoverageExposure(0.4f, readable: true);
        Assert.Equal(0, director.narrative.coveredAttackSequence);
        Assert.Equal(1.6f, director.shot.readableSeconds, 4);
    }

    [Fact]
    public void A_new_story_revision_restarts_the_eventful_readable_time()
    {
        director.shot = ShotOf(Unit("A", Vector3.Zero));
        director.UpdateCoverageExposure(0.5f, readable: true);
        Assert.Equal(0.5f, director.shot.eventReadableSeconds, 4);

        // A revision the shot has not observed yet drops the 0.5 s gathered so far, so only the
        // 0.25 s after it counts as eventful. The overall readable time keeps both, 0.75 s.
        director.narrative.meaningfulRevision = 4;
        director.UpdateCoverageExposure(0.25f, readable: true);

        Assert.Equal(4, director.shot.observedRevision);
        Assert.Equal(0.25f, director.shot.eventReadableSeconds, 4);
        Assert.Equal(0.75f, director.shot.readableSeconds, 4);
    }

    /// <summary>
    /// Either exemption is enough to keep a quiet shot from reading stale: it films a body, or it
    /// is in the middle of a repair.
    /// </summary>
    [Theory]
    [InlineData(8.1f, false, false, true)]
    [InlineData(7.9f, false, false, false)]
    [InlineData(8.1f, true, false, false)]
    [InlineData(8.1f, false, true, false)]
    public void A_paid_shot_reads_stale_once_nothing_happened_for_eight_seconds(float quiet, bool body, bool repairing, bool stale)
    {
        float now = 100f;
        director.shot = ShotOf(Unit("A", Vector3.Zero), at: now - 20f);
        director.shot.coveragePaid = true;
        // The shot began 20 s ago and its reading 15 s ago, both longer than 8 s, so neither can
        // hide the quiet time under test.
        director.shot.readingStartedAt = now - 15f;
        director.shot.primaryBody = body;
        director.shot.repairActive = repairing;
        // The attack is the newer of the two events, as the contact lies 30 s back, so it alone
        // sets how long nothing has happened.
        director.narrative.attackAt = now - quiet;
        director.narrative.lastContactAt = now - 30f;

        Assert.Equal(stale, director.IsStaleActionReading(now));
    }

    /// <summary>
    /// Each step is held between 0 and 0.5 s before it is added: 0.9 and 0.3 give 0.5 + 0.3 = 0.8,
    /// and -1 adds nothing. One long frame therefore cannot use up the whole grace.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.2f }, 0.4f)]
    [InlineData(new[] { 0.9f, 0.3f }, 0.8f)]
    [InlineData(new[] { -1f, 0.3f }, 0.3f)]
    public void Unreadable_time_adds_up_half_a_second_at_most_at_a_time(float[] steps, float expected)
    {
        foreach (float dt in steps)
        {
            director.UpdateReadabilityExposure(dt, readable: false);
        }
        Assert.Equal(expected, director.unreadableSeconds, 5);
    }

    [Fact]
    public void Readable_time_clears_the_unreadable_account_and_ends_the_discovery_queue()
    {
        // All six fields start away from their cleared values, so each reset is seen; one readable
        // step is enough for all of them.
        director.unreadableSeconds = 1.2f;
        director.failedRecoveryAttempts = 2;
        director.failedBroadRecoveryAttempts = 1;
        director.movementRecoveryWakeScheduled = true;
        director.discoveryQueueActive = true;
        director.bestCount = 5;

        director.UpdateReadabilityExposure(0.25f, readable: true);

        Assert.Equal(0f, director.unreadableSeconds);
        Assert.Equal(0, director.failedRecoveryAttempts + director.failedBroadRecoveryAttempts);
        Assert.False(director.movementRecoveryWakeScheduled);
        Assert.False(director.discoveryQueueActive);
        Assert.Equal(0, director.bestCount);
    }

    [Fact]
    public void The_report_counts_cut_reasons_styles_and_readable_steps_and_logs_each_cut_with_its_reason()
    {
        // Without a recorded step there is nothing to divide by, so the share is null, not 0.
        Assert.Null(DirectorReport.ReadableShare());
        DirectorReport.RecordCutDecision("establish-encounter", recovery: false, style: 0);
        // RecordCut is given no reason. It logs the one from the decision recorded just before it,
        // so the two calls have to come in this order.
        DirectorReport.RecordCut(1f, 7, 0, 1);
        DirectorReport.RecordCutDecision(CinematicDirector.ComposeWord("recover-", "world-unsafe"), recovery: true, style: 2);
        DirectorReport.RecordCut(2f, 8, 2, 2);
        DirectorReport.RecordCutDecision("establish-encounter", recovery: false, style: 2);
        DirectorReport.RecordCut(3f, 7, 2, 3);
        DirectorReport.RecordReadability(true);
        DirectorReport.RecordReadability(true);
        DirectorReport.RecordReadability(false);
        DirectorReport.RecordReadability(true);

        var reasons = DirectorReport.DescribeCutReasons();
        Assert.Equal(2, reasons["establish-encounter"]);
        Assert.Equal(1, reasons["recover-world-unsafe"]);
        var styles = DirectorReport.DescribeStyles();
        Assert.Equal(1, styles["establishing"]);
        Assert.Equal(2, styles["shoulder"]);
        // A style that was not used has no entry, so readers must not expect a zero.
        Assert.False(styles.ContainsKey("medium"));
        Assert.Equal(1, DirectorReport.Recoveries);
        Assert.Equal(0.75f, DirectorReport.ReadableShare());
        Assert.Equal("recover-world-unsafe", DirectorReport.DescribeShotLog()[1]["cutReason"]);

        EngineRuntime.Reset();
        Assert.Empty(DirectorReport.DescribeCutReasons());
        Assert.Null(DirectorReport.ReadableShare());
    }

    [Fact]
    public void The_report_logs_every_cut_past_its_first_capacity_and_counts_each_subject_once()
    {
        for (int i = 0; i < 1500; i++)
        {
            // Every third cut has subject 0 and the rest cycle through 100 to 103. Four subjects
            // are expected, so id 0 is not counted as one; cut 1 gives 100 + 1 = 101.
            DirectorReport.RecordCut(i * 0.5f, i % 3 == 0 ? 0 : 100 + i % 4, 1, i + 1);
        }

        Assert.Equal(1500, DirectorReport.ShotLog.Length);
        Assert.Equal(4, DirectorReport.Subjects);
        Assert.Equal(101, DirectorReport.DescribeShotLog()[1]["subjectId"]);

        EngineRuntime.Reset();
        Assert.Equal(0, DirectorReport.ShotLog.Length);
    }

    [Fact]
    public void The_in_frame_share_counts_only_frames_after_the_first_cut()
    {
        Assert.Null(DirectorReport.SubjectInFrameShare());

        // Left out of the in-frame share, which is 3 of the 4 later frames. It is the only unsafe
        // frame, though, and is still counted as such, so the unsafe count does not wait for a
        // cut.
        DirectorReport.RecordFrame(afterFirstCut: false, subjectInFrame: false, cameraUnsafe: true, impacts: 0);
        DirectorReport.RecordFrame(true, true, false, 1);
        DirectorReport.RecordFrame(true, true, false, 1);
        DirectorReport.RecordFrame(true, false, false, 2);
        DirectorReport.RecordFrame(true, true, false, 2);

        Assert.Equal(0.75f, DirectorReport.SubjectInFrameShare());
        Assert.Equal(1, DirectorReport.UnsafeFrames);
    }
}
