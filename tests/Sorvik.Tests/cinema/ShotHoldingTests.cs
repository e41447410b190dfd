/*
 * Checks the questions that decide whether the director keeps, repairs or leaves the running shot.
 * The constructor places a camera and one valid shot on a unit ahead of it; tests that depend on
 * the shot then overwrite the fields their question reads and call the director method directly,
 * with no frame run in between. Times inside a shot are ages in seconds, while start, protection
 * and refresh times are absolute on Time.UnscaledTime, so they are written as offsets from it.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>The questions the decision step asks about the running shot: safety, holds, recoveries, hand-offs.</summary>
public sealed class ShotHoldingTests : DirectorTestScene
{
    /// <summary>
    /// Kept so that the safety test can move the camera into the wall after the scene has been
    /// built.
    /// </summary>
    private readonly Transform camera;

    public ShotHoldingTests()
    {
        camera = FilmingCamera(new Vector3(0f, 1.6f, 0f));
        var subject = Unit("Subject", new Vector3(0f, 1f, 6f));
        // The shot is one second old and names its subject both by reference and by id. Fields not
        // set here keep the defaults of Shot, so a test has to set whatever else its question
        // reads.
        director.shot = new Shot
        {
            valid = true,
            subject = subject,
            subjectId = subject.InstanceId,
            style = 1,
            startedAt = Time.UnscaledTime - 1f,
            rotation = Quaternion.Identity,
        };
    }

    /// <summary>
    /// Styles 0 and 4 share the 4.5 s hold. The method is static, so the shot built by the
    /// constructor plays no part here.
    /// </summary>
    [Theory]
    [InlineData(3, 3.5f)]
    [InlineData(0, 4.5f)]
    [InlineData(4, 4.5f)]
    [InlineData(1, 5.5f)]
    [InlineData(2, 5f)]
    public void A_closing_beat_waits_for_the_hold_of_the_shots_style(int style, float held)
    {
        Assert.Equal(held, CinematicDirector.PlannedHoldSeconds(style));
    }

    [Fact]
    public void The_camera_is_unsafe_inside_scenery_and_safe_in_the_open()
    {
        // The box is 0.2 m thick around z = 3 and so spans z 2.9 to 3.1. It stands between the
        // camera and the subject at z = 6, yet the first check passes: a blocked view alone does
        // not make this check fail, the camera's own place does.
        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        wall.Transform.Position = new Vector3(0f, 1.5f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
        // No physics step runs in this test, so the wall's pose is handed to the physics scene by
        // hand before the query.
        Physics.SyncTransforms();

        Assert.True(director.CheckDecisionCameraSafety(false));
        camera.Position = new Vector3(0f, 1.5f, 3.1f);
        Assert.False(director.CheckDecisionCameraSafety(false));
    }

    /// <summary>
    /// With no earlier recovery 0.5 s is enough and 0.4 s is not. After one recovery the same 0.5 s
    /// no longer suffices and exactly 0.65 s does, so the later limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, true)]
    [InlineData(1, 0.5f, false)]
    [InlineData(1, 0.65f, true)]
    [InlineData(0, 0.4f, false)]
    public void A_frame_exit_is_recovered_after_0_45_s_the_first_time_and_after_0_65_s_later(
        int recoveries, float demand, bool due)
    {
        // A family frame never validates yet, so whether the frame is lost is settled and only the demand counts.
        director.shot.family = ShotFamily.HeadAim;
        director.shot.recoveryCount = recoveries;
        director.shot.frameExitDemandSeconds = demand;
        director.frameExitRecoveryRequested = true;

        Assert.Equal(due, director.RecoveryDueToFrameExit(1f));

        // The request gates the answer: once it is cleared, even a demand that was due a moment
        // ago is refused.
        director.frameExitRecoveryRequested = false;
        Assert.False(director.RecoveryDueToFrameExit(1f));
    }

    /// <summary>
    /// Without braking the commitment ends at 1 + 2 + 0.3 = 3.3 s. With braking the brake times
    /// replace the move times, giving 2 + 0.5 + 0.3 = 2.8 s. The rows stay 0.01 s to either side of
    /// the limit, clear of float rounding.
    /// </summary>
    [Theory]
    [InlineData(false, 3.29f, true)]
    [InlineData(false, 3.31f, false)]
    [InlineData(true, 2.79f, true)]
    [InlineData(true, 2.81f, false)]
    public void A_dolly_stays_committed_until_0_3_s_after_its_move_or_its_braking_ends(bool braking, float age, bool committed)
    {
        director.shot.dolly = true;
        director.shot.moveStartedAge = 1f;
        director.shot.moveDuration = 2f;
        director.shot.followBraking = braking;
        director.shot.brakeStartedAge = 2f;
        director.shot.brakeDuration = 0.5f;

        Assert.Equal(committed, director.IsMoveCommitted(age));
        // A stopped move ends the commitment at once, even at an age that was still committed in
        // the line above.
        director.shot.motionStopped = true;
        Assert.False(director.IsMoveCommitted(age));
    }

    /// <summary>
    /// The move ends at 0 + 3 = 3 s, so the hand-off falls due at 3 - 0.8 = 2.2 s, between the two
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(2.15f, false)]
    [InlineData(2.25f, true)]
    public void A_paid_moving_shot_hands_off_0_8_s_before_its_move_ends(float age, bool due)
    {
        director.shot.deliberateMotion = true;
        director.shot.meaningfulMotionSeconds = 1f;
        director.shot.coveragePaid = true;
        director.shot.moveStartedAge = 0f;
        director.shot.moveDuration = 3f;

        Assert.Equal(due, director.IsMovementHandoffDue(age));
        // An active repair holds the hand-off back, whatever the age says.
        director.shot.repairActive = true;
        Assert.False(director.IsMovementHandoffDue(age));
    }

    /// <summary>
    /// In the first row the 3 s budget puts the step 2.4 s after the shot's start, well before the
    /// scheduled 20. In the second the step is already due at 12, earlier than that, and is left
    /// alone: the method only pulls forward. In the third the smaller 2 s budget is kept and the
    /// step lands at 11.95, which is 0.45 s after now.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 12.4f)]
    [InlineData(0f, 12f, 12f)]
    [InlineData(2f, 20f, 11.95f)]
    public void A_stopped_move_pulls_the_next_decision_step_forward_to_its_hand_off(
        float earlierBudget, float scheduled, float expected)
    {
        // The shot started at 10 s and is protected until 11 s; now is 11.5 s.
        float origin = Time.UnscaledTime - 11.5f;
        director.shot.startedAt = origin + 10f;
        director.shot.protectedUntil = origin + 11f;
        director.shot.deliberateMotion = true;
        director.shot.motionStopped = true;
        director.shot.meaningfulMotionSeconds = 2.1f;
        director.shot.motionBudgetSeconds = earlierBudget;
        director.nextCandidateRefresh = origin + scheduled;

        // The argument matches the shot's age, 11.5 - 10 = 1.5 s.
        director.RefreshStoppedMovementBudget(1.5f);

        // 2.1 s of meaningful motion read at 70 % is a 3 s budget, unless a smaller one was already given.
        Assert.Equal(earlierBudget > 0f ? earlierBudget : 3f, director.shot.motionBudgetSeconds, 4);
        // The origin is subtracted again because the director stores absolute time; three decimals
        // leave room for float rounding.
        Assert.Equal(expected, director.nextCandidateRefresh - origin, 3);
    }

    /// <summary>
    /// The common state has read 1.2 s, past the 0.8 s minimum but short of the 2 s target, at age
    /// 2 of a 4 s review, with a motivated but unrelated cut. From there one change is enough to
    /// advance: a related cut, the target reading reached, or the review time used up.
    /// </summary>
    [Theory]
    [InlineData("protected", false)]
    [InlineData("unpaid", false)]
    [InlineData("under-read", false)]
    [InlineData("unmotivated", false)]
    [InlineData("related-motivated", true)]
    [InlineData("target-read", true)]
    [InlineData("reviewed", true)]
    [InlineData("reading", false)]
    public void The_story_moves_on_only_from_a_protected_paid_read_shot_once_a_cut_is_motivated(string state, bool advances)
    {
        float now = Time.UnscaledTime;
        // The ref local aliases the director's own field, so the writes below reach the shot the
        // call will read and nothing has to be stored back.
        ref var shot = ref director.shot;
        shot.protectedUntil = now - 1f;
        shot.coveragePaid = true;
        shot.minimumReadSeconds = 0.8f;
        shot.targetReadSeconds = 2f;
        shot.readableSeconds = 1.2f;
        shot.reviewDuration = 4f;
        bool related = false, motivated = true;
        float age = 2f;
        // "reading" has no case on purpose of the data: it runs with the common state unchanged,
        // which must not advance.
        switch (state)
        {
            case "protected": shot.protectedUntil = now + 1f; break;
            case "unpaid": shot.coveragePaid = false; break;
            case "under-read": shot.readableSeconds = 0.5f; break;
            case "unmotivated": motivated = false; break;
            case "related-motivated": related = true; break;
            case "target-read": shot.readableSeconds = 2f; break;
            case "reviewed": age = 4f; break;
        }

        Assert.Equal(advances, director.ShouldAdvanceStoryShot(true, age, related, motivated));
    }

    /// <summary>
    /// The first argument of the call is false here, for a shot that is lost. Ages 1.3 and 1.5
    /// straddle the 1.4 s limit, and neither a related nor a motivated cut is needed. With no valid
    /// shot there is nothing to read, so age 0 already advances.
    /// </summary>
    [Theory]
    [InlineData(true, 1.3f, false)]
    [InlineData(true, 1.5f, true)]
    [InlineData(false, 0f, true)]
    public void A_lost_shot_advances_once_read_1_4_s_and_no_shot_at_once(bool valid, float age, bool advances)
    {
        director.shot.valid = valid;
        Assert.Equal(advances, director.ShouldAdvanceStoryShot(false, age, false, false));
    }

    /// <summary>
    /// The last row is as fresh as the first, so only the victim being someone else keeps the zoom
    /// from latching. On the subject, 0.5 s still counts as fresh and 0.9 s does not.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, true)]
    [InlineData(true, 0.9f, false)]
    [InlineData(false, 0.5f, false)]
    public void A_fresh_hit_on_the_subject_latches_a_zoom_at_admission(bool onSubject, float ago, bool latched)
    {
        var other = Unit("Other", new Vector3(3f, 1f, 6f));
        director.storyImpact = new Impact
        {
            victim = onSubject ? director.shot.subject : other,
            sequence = 3,
            at = Time.UnscaledTime - ago,
        };

        Assert.Equal(latched, director.LatchSubjectZoomEvent(true));

        Assert.Equal(latched, director.shot.zoomPending);
        if (latched)
        {
            Assert.Equal("visible-impact", director.shot.zoomReason);
            Assert.Equal(3, director.shot.zoomEventSequence);
            Assert.Equal(director.shot.subjectId, director.shot.zoomSubjectId);
            // While a zoom is pending a second call reports false, so the same impact is not
            // latched twice.
            Assert.False(director.LatchSubjectZoomEvent(true));
        }
    }
}
