using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>The director's decision step, its cut and the figures it reports.</summary>
public sealed class CandidateRefreshTests : IDisposable
{
    public CandidateRefreshTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static CinematicDirector Director() => new SceneObject("Director").AddComponent<CinematicDirector>();

    private static TargetPoint Unit(string name) => new SceneObject(name).AddComponent<TargetPoint>();

    /// <summary>A unit without a controller that can be filmed: its target point marks its own transform.</summary>
    private static TargetPoint Visible(string name)
    {
        var unit = Unit(name);
        unit.target = unit.Transform;
        return unit;
    }

    private static Shot ShotOf(TargetPoint subject, float at = 0f) => new()
    {
        valid = true,
        subject = subject,
        subjectId = subject.InstanceId,
        style = CinematicDirector.CutStyle,
        startedAt = at,
        rotation = Quaternion.Identity,
    };

    private static CinematicDirector.PlannedCut CutTo(Shot proposed, float now) => new()
    {
        proposed = proposed,
        now = now,
        needsNewStory = true,
        recoveryReason = "none",
    };

    [Theory]
    [InlineData(DirectorState.FullDirector, false, false)]
    [InlineData(DirectorState.PartialDirector, false, false)]
    [InlineData(DirectorState.Auto, false, true)]
    public void The_step_leaves_everything_alone_while_the_player_flies_a_selection_is_locked_or_a_cut_waits(
        DirectorState state, bool selectionPending, bool cutWaiting)
    {
        var director = Director();
        var held = ShotOf(Unit("Held"));
        director.shot = held;
        director.directorState = state;
        director.pendingDirectorSelection = selectionPending;
        director.pendingPrewarmCutActive = cutWaiting;
        director.discoveryQueueActive = true;
        director.bestCount = 3;

        director.RefreshCandidateShots();

        Assert.True(director.discoveryQueueActive);
        Assert.Equal(3, director.bestCount);
        Assert.Equal(-1, director.poseAttemptsRemaining);
        Assert.Equal(held.subject, director.shot.subject);
    }

    [Fact]
    public void A_running_step_ends_a_queue_no_released_episode_needs_and_never_leaves_a_plan_flag_set()
    {
        var director = Director();
        director.shot = ShotOf(Unit("Held"));
        director.directorState = DirectorState.Auto;
        director.discoveryQueueActive = true;
        director.bestCount = 3;

        director.RefreshCandidateShots();

        Assert.False(director.discoveryQueueActive);
        Assert.Equal(0, director.bestCount);
        Assert.False(director.planningMeaningfulCut);
        Assert.Equal(CinematicDirector.PoseAttemptsPerRefresh, director.poseAttemptsRemaining);
    }

    [Fact]
    public void A_new_story_is_tried_on_the_best_kept_subject_that_is_usable_and_not_already_filmed()
    {
        var director = Director();
        var filmed = Visible("Filmed");
        var hidden = Unit("Hidden");
        var first = Visible("First");
        var second = Visible("Second");
        director.shot = ShotOf(filmed);
        // Kept best first, as discovery keeps them after a refresh of its scores.
        director.bestCandidates[0] = new Candidate { subject = filmed, score = 9f };
        director.bestCandidates[1] = new Candidate { subject = hidden, score = 8f };
        director.bestCandidates[2] = new Candidate { subject = first, score = 5f };
        director.bestCandidates[3] = new Candidate { subject = second, score = 3f };
        director.bestCount = 4;

        Assert.Equal(2, director.BestUntriedCandidate(0));
        Assert.Equal(3, director.BestUntriedCandidate(1 << 2));
        Assert.Equal(-1, director.BestUntriedCandidate((1 << 2) | (1 << 3)));
    }

    [Fact]
    public void A_cut_away_from_a_subject_remembers_it_as_recent_and_a_cut_back_to_the_same_subject_does_not()
    {
        var director = Director();
        var a = Unit("A");
        var b = Unit("B");
        director.shot = ShotOf(a);
        director.bestCount = 4;
        director.blockedReviewActive = true;
        director.blockedReviewSince = 3f;

        director.CommitPlannedCut(CutTo(ShotOf(b, 10f), 10f), 0f, 0f);

        Assert.Equal(b, director.shot.subject);
        Assert.Equal(a.InstanceId, director.recentSubjectIds[0]);
        Assert.Equal(10f, director.recentSubjectTimes[0]);
        Assert.Equal(0, director.bestCount);
        Assert.False(director.blockedReviewActive);
        Assert.Equal(-1f, director.blockedReviewSince);

        director.bestCount = 2;
        director.CommitPlannedCut(CutTo(ShotOf(b, 12f), 12f), 0f, 0f);

        Assert.Equal(0, director.recentSubjectIds[1]);
        Assert.Equal(0, director.bestCount);
        Assert.Equal(2, director.shotSequence);
        Assert.Equal(2, DirectorReport.ShotLog.Length);
        Assert.Equal(1, DirectorReport.Subjects);
    }

    [Fact]
    public void A_waited_cut_starts_its_shot_later_by_the_wait()
    {
        var director = Director();
        var proposed = ShotOf(Unit("A"), 5f);
        proposed.lastExposureAt = 5f;

        director.CommitPlannedCut(CutTo(proposed, 5f), 0.4f, 0f);

        Assert.Equal(5.4f, director.shot.startedAt, 5);
        Assert.Equal(5.4f, director.shot.lastExposureAt, 5);
        Assert.Equal(5.4f, DirectorReport.ShotLog[0].At, 5);
    }

    [Fact]
    public void A_cut_puts_the_free_camera_at_the_shot_pose_with_the_shot_lens()
    {
        var director = Director();
        var cameraObject = new SceneObject("FlyCamera");
        var view = cameraObject.AddComponent<Camera>();
        view.FieldOfView = 70f;
        director.viewCamera = view;
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        var proposed = ShotOf(Unit("A"));
        proposed.position = new Vector3(4f, 1.6f, -2f);
        proposed.rotation = CameraMath.Euler(10f, 30f, 0f);

        director.CommitPlannedCut(CutTo(proposed, 1f), 0f, 0f);

        Assert.Equal(proposed.position, cameraObject.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(proposed.rotation, cameraObject.Transform.Rotation)) > 0.99999f);
        // A medium shot without a lens of its own films at 50 degrees.
        Assert.Equal(50f, view.FieldOfView, 3);
    }

    [Theory]
    [InlineData(new[] { 0.2f, 0.2f }, 0.4f)]
    [InlineData(new[] { 0.9f, 0.3f }, 0.8f)]
    [InlineData(new[] { -1f, 0.3f }, 0.3f)]
    public void Unreadable_time_adds_up_half_a_second_at_most_at_a_time(float[] steps, float expected)
    {
        var director = Director();
        foreach (float dt in steps)
        {
            director.UpdateReadabilityExposure(dt, readable: false);
        }
        Assert.Equal(expected, director.unreadableSeconds, 5);
    }

    [Fact]
    public void Readable_time_clears_the_unreadable_account_and_ends_the_discovery_queue()
    {
        var director = Director();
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
    public void The_report_logs_every_cut_past_its_first_capacity_and_counts_each_subject_once()
    {
        for (int i = 0; i < 1500; i++)
        {
            DirectorReport.RecordCut(i * 0.5f, i % 3 == 0 ? 0 : 100 + i % 4, 1, i + 1);
        }

        Assert.Equal(1500, DirectorReport.ShotLog.Length);
        Assert.Equal(1500, DirectorReport.Shots);
        Assert.Equal(4, DirectorReport.Subjects);
        Assert.Equal(749.5f, DirectorReport.ShotLog[1499].At);
        var logged = DirectorReport.DescribeShotLog();
        Assert.Equal(101, logged[1]["subjectId"]);

        EngineRuntime.Reset();
        Assert.Equal(0, DirectorReport.ShotLog.Length);
        Assert.Equal(0, DirectorReport.Subjects);
    }

    [Fact]
    public void The_in_frame_share_counts_only_frames_after_the_first_cut()
    {
        Assert.Null(DirectorReport.SubjectInFrameShare());

        DirectorReport.RecordFrame(afterFirstCut: false, subjectInFrame: false, cameraUnsafe: true, impacts: 0);
        DirectorReport.RecordFrame(true, true, false, 1);
        DirectorReport.RecordFrame(true, true, false, 1);
        DirectorReport.RecordFrame(true, false, false, 2);
        DirectorReport.RecordFrame(true, true, false, 2);

        Assert.Equal(0.75f, DirectorReport.SubjectInFrameShare());
        Assert.Equal(1, DirectorReport.UnsafeFrames);
        Assert.Equal(2, DirectorReport.Impacts);
    }
}
