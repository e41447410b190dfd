/*
 * Exercises one director step at a time on hand-built Shot values. The framing tests call static
 * helpers that take a Shot or plain numbers, while the repair, prewarm and pose tests first fill
 * fields of the director, then call one method and read the fields back. The waiting-cut tests
 * share PendingCut, which arms a cut inside the director, and NeverReadyPrewarm, whose ticket 7
 * links that cut to the cancel it records. Ages are passed as arguments or written as offsets from
 * the engine clock, so nothing has to wait for real time.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>The camera of the current shot frame by frame: framing demand, repairs, pose records and prewarmed cuts.</summary>
public sealed class CameraPoseTests : DirectorTestScene
{
    /// <summary>A prewarm that hands out a fixed ticket and is never ready; remembers what it cancelled.</summary>
    private sealed class NeverReadyPrewarm : ICutPrewarm
    {
        /// <summary>
        /// Keeps the last ticket passed to Cancel. As 7 is the ticket in use, 0 here means that
        /// nothing was cancelled.
        /// </summary>
        public int cancelled;
        /// <summary>
        /// Counts the calls to Begin, so a skipped prewarm can be told from one that was asked for.
        /// </summary>
        public int begun;
        /// <summary>
        /// The deferral test sits on both sides of this limit with cuts 5 and 6 frames old.
        /// </summary>
        public int MaxDeferralFrames => 6;
        public int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView)
        {
            begun++;
            // Must differ from 0, which is what the director's ticket field and BeginCutLodPrewarm
            // give when there is no prewarm.
            return 7;
        }
        /// <summary>
        /// With readiness ruled out, a commit can come only from the deferral limit.
        /// </summary>
        public bool IsReady(int ticket) => false;
        public void Cancel(int ticket) => cancelled = ticket;
        public void Commit(int ticket)
        {
        }
    }

    [Fact]
    public void An_envelope_that_cannot_be_projected_counts_as_full_pressure_and_reframes_after_three_tenths_of_a_second()
    {
        // The second argument says whether the envelope could be projected. With false the default
        // corners carry no information, and the pressure goes straight to 1.
        var framing = CinematicDirector.MeasureFramingPressure(true, false, new Vector2(0.5f, 0.5f), default, default);
        Assert.Equal(1f, framing.pressure);

        var s = new Shot { valid = true };
        int triggeredAt = -1;
        for (int frame = 0; frame < 6 && triggeredAt < 0; frame++)
        {
            // Advance has to run before Accumulate: it stores the pressure as the next frame's
            // earlier sample and returns the bad seconds that Accumulate then adds.
            float increment = CinematicDirector.AdvanceFramingDemand(ref s, framing.pressure, 0.1f);
            // The demand runs 0, 0.1, 0.2, 0.3 over frames 0 to 3 and triggers on reaching 0.3, so
            // no excess is left over.
            if (CinematicDirector.AccumulateReframeDemand(ref s, framing.pressure, increment, 0.1f, out float excess))
            {
                triggeredAt = frame;
                Assert.Equal(0f, excess, 4);
            }
        }
        // The first frame adds nothing (no earlier sample), the next three 0.1 s each.
        Assert.Equal(3, triggeredAt);
        Assert.True(s.reframing);
    }

    /// <summary>
    /// The pressure is taken as a straight line between two samples, and only time above zero
    /// counts. From -0.1 to 0.3 it crosses zero after a quarter of the frame, which leaves 0.75 of
    /// 0.1 s, or 0.075. A first sample, or a frame that ends in good framing, adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.3f, 0f)]
    [InlineData(true, -0.1f, 0.3f, 0.075f)]
    [InlineData(true, 0.2f, 0.3f, 0.1f)]
    [InlineData(true, 0.2f, -0.05f, 0f)]
    public void Framing_demand_counts_only_the_part_of_a_frame_after_the_framing_went_bad(bool sampled, float previous, float pressure, float added)
    {
        var s = new Shot { pressureSampled = sampled, previousPressure = previous };

        Assert.Equal(added, CinematicDirector.AdvanceFramingDemand(ref s, pressure, 0.1f), 5);
        // The sample is stored even when the frame added nothing, as the next frame measures from
        // it.
        Assert.Equal(pressure, s.previousPressure);
        Assert.True(s.pressureSampled);
    }

    [Theory]
    [InlineData(0.65f, false)]
    [InlineData(0.7f, true)]
    public void A_centred_envelope_is_good_framing_until_its_centre_leaves_the_window(float centreY, bool bad)
    {
        // The box keeps its 0.2 by 0.2 size and only slides along Y. At 0.7 it spans 0.6 to 0.8,
        // still inside the 0 to 1 range, yet it already counts as bad.
        var min = new Vector2(0.4f, centreY - 0.1f);
        var max = new Vector2(0.6f, centreY + 0.1f);

        var framing = CinematicDirector.MeasureFramingPressure(true, true, new Vector2(0.5f, centreY), min, max);

        // The sign carries the verdict: above zero is bad framing, below zero is good.
        Assert.Equal(bad, framing.pressure > 0f);
    }

    [Fact]
    public void Good_framing_resets_the_demand_before_it_triggers()
    {
        // Just short of the 0.3 s trigger, so the test shows that one good frame drops the whole
        // demand, not just a part.
        var s = new Shot { reframeDemandSeconds = 0.25f };

        Assert.False(CinematicDirector.AccumulateReframeDemand(ref s, -0.01f, 0f, 0.1f, out _));
        Assert.Equal(0f, s.reframeDemandSeconds);
        Assert.False(s.reframing);
    }

    [Fact]
    public void A_repair_of_one_second_eases_to_the_planned_rotation_and_reaches_it_exactly_at_its_end()
    {
        var from = CameraMath.Euler(0f, 0f, 0f);
        var to = CameraMath.Euler(10f, 40f, 0f);
        // The repair began at shot age 2 and lasts 1 s, so ages 2.5 and 3 are its middle and its
        // end. The shot's rotation already holds the target, and the demand and operator velocity
        // start non-zero so that clearing them shows.
        director.shot = new Shot
        {
            valid = true,
            rotation = to,
            repairActive = true,
            repairFromRotation = from,
            repairStartedAge = 2f,
            repairDuration = 1f,
            reframing = true,
            reframeDemandSeconds = 0.2f,
            operatorAngularVelocity = new Vector2(3f, 4f),
        };

        var half = director.AdvanceRepair(2.5f);
        Assert.True(director.shot.repairActive);
        // Half way in time is half way in angle (the easing is symmetric).
        Assert.Equal(CinematicDirector.PreciseCameraAngle(half, to), CinematicDirector.PreciseCameraAngle(from, half), 1);
        // A running repair wipes the demand that led to it, so old bad seconds cannot count
        // towards another one.
        Assert.False(director.shot.reframing);
        Assert.Equal(0f, director.shot.reframeDemandSeconds);
        Assert.Equal(Vector2.Zero, director.shot.operatorAngularVelocity);

        var end = director.AdvanceRepair(3f);
        // Compared without tolerance: the last step has to return the planned rotation itself, not
        // an eased value close to it.
        Assert.Equal(to, end);
        Assert.False(director.shot.repairActive);
        // When the repair ends the operator angles take over the target's pitch (X) and yaw (Y).
        Assert.Equal(10f, director.shot.operatorAngles.X, 2);
        Assert.Equal(40f, director.shot.operatorAngles.Y, 2);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(40f, true)]
    public void A_cut_three_metres_away_needs_a_prewarm_only_when_it_turns_the_camera_far(float turn, bool prewarmed)
    {
        var camera = FreeCamera();
        // With the camera at the origin and unrotated, the proposed shot's position and yaw are
        // directly the distance and the turn of the cut.
        camera.Position = Vector3.Zero;
        camera.Rotation = Quaternion.Identity;
        var prewarm = new NeverReadyPrewarm();
        director.cutPrewarm = prewarm;
        var proposed = new Shot { valid = true, style = 1, position = new Vector3(3f, 0f, 0f), rotation = CameraMath.Euler(0f, turn, 0f) };

        int ticket = director.BeginCutLodPrewarm(proposed);

        Assert.Equal(prewarmed ? 7 : 0, ticket);
        Assert.Equal(prewarmed ? 1 : 0, prewarm.begun);
    }

    /// <summary>
    /// Arms a waiting cut as if it had been planned some frames ago. Only the frame stamp is dated
    /// back; both time stamps are now, so the cut ages by frames alone. Calling it again overwrites
    /// the earlier cut and ticket.
    /// </summary>
    private Shot PendingCut(TargetPoint subject, int framesAgo)
    {
        var proposed = new Shot { valid = true, subject = subject, subjectId = subject.InstanceId, style = 1, rotation = Quaternion.Identity };
        director.pendingPrewarmCut = new CinematicDirector.PlannedCut { proposed = proposed, needsNewStory = true, recoveryReason = "none" };
        director.pendingPrewarmCutActive = true;
        director.cutPrewarmTicket = 7;
        director.pendingPrewarmFrame = Time.FrameCount - framesAgo;
        director.pendingPrewarmUnscaledAt = Time.UnscaledTime;
        director.pendingPrewarmScaledAt = Time.GameTime;
        return proposed;
    }

    [Fact]
    public void A_prewarm_that_is_never_ready_holds_the_cut_until_the_longest_deferral_then_commits_it()
    {
        director.cutPrewarm = new NeverReadyPrewarm();
        var subject = Unit("Next", Vector3.Zero);

        PendingCut(subject, framesAgo: 5);
        director.TryCommitPrewarmedCut();
        Assert.True(director.pendingPrewarmCutActive);
        Assert.False(director.shot.valid);

        // Armed afresh at exactly the limit: the cut commits although the prewarm still reports
        // not ready.
        PendingCut(subject, framesAgo: 6);
        director.TryCommitPrewarmedCut();
        Assert.False(director.pendingPrewarmCutActive);
        Assert.Equal(subject, director.shot.subject);
    }

    [Fact]
    public void A_waiting_cut_whose_subject_is_gone_or_that_went_stale_is_cancelled_and_replanned_at_once()
    {
        var prewarm = new NeverReadyPrewarm();
        director.cutPrewarm = prewarm;
        var gone = Unit("Gone", Vector3.Zero);
        PendingCut(gone, framesAgo: 1);
        EngineObject.DestroyImmediate(gone.SceneObject);
        // Far ahead on purpose, so that falling back to 0 proves the replan is due at once.
        director.nextCandidateRefresh = 50f;

        director.TryCommitPrewarmedCut();

        Assert.False(director.pendingPrewarmCutActive);
        Assert.Equal(7, prewarm.cancelled);
        Assert.Equal(0, director.cutPrewarmTicket);
        Assert.Equal(0f, director.nextCandidateRefresh);
        Assert.False(director.shot.valid);

        // Cleared so that the second cancel is seen on its own.
        prewarm.cancelled = 0;
        // This subject is alive and the cut is far past the 6-frame deferral, so the staleness
        // check has to win over the commit that the deferral would allow.
        PendingCut(Unit("Late", Vector3.Zero), framesAgo: 37);
        director.nextCandidateRefresh = 50f;
        director.TryCommitPrewarmedCut();
        Assert.False(director.pendingPrewarmCutActive);
        Assert.Equal(7, prewarm.cancelled);
        Assert.False(director.shot.valid);
    }

    [Fact]
    public void A_waiting_body_shot_outlives_its_dead_units_handle_and_is_cancelled_only_once_the_body_is_gone_too()
    {
        // A dead unit's handle goes with its life; the body the outcome shot films stays.
        var prewarm = new NeverReadyPrewarm();
        director.cutPrewarm = prewarm;
        var dead = Unit("Dead", Vector3.Zero);
        var body = new SceneObject("Body").Transform;
        PendingCut(dead, framesAgo: 6);
        // These three fields turn the cut into a body shot: what must still exist is then the
        // aftermath root, not the unit.
        director.pendingPrewarmCut.proposed.aftermath = true;
        director.pendingPrewarmCut.proposed.primaryBody = true;
        director.pendingPrewarmCut.proposed.aftermathRoot = body;
        EngineObject.DestroyImmediate(dead.SceneObject);

        director.TryCommitPrewarmedCut();

        Assert.False(director.pendingPrewarmCutActive);
        Assert.Equal(0, prewarm.cancelled);
        Assert.True(director.shot.valid);
        Assert.True(director.shot.primaryBody);

        var gone = Unit("Gone", Vector3.Zero);
        PendingCut(gone, framesAgo: 1);
        director.pendingPrewarmCut.proposed.aftermath = true;
        director.pendingPrewarmCut.proposed.primaryBody = true;
        director.pendingPrewarmCut.proposed.aftermathRoot = new SceneObject("Gone body").Transform;
        EngineObject.DestroyImmediate(gone.SceneObject);
        // With the root destroyed as well, nothing is left to film and the ticket is cancelled.
        EngineObject.DestroyImmediate(director.pendingPrewarmCut.proposed.aftermathRoot!.SceneObject);

        director.TryCommitPrewarmedCut();

        Assert.False(director.pendingPrewarmCutActive);
        Assert.Equal(7, prewarm.cancelled);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Whether_a_waiting_cut_lost_a_unit_depends_on_whether_it_shows_the_unit_living_or_as_a_body(bool dead, bool shownAsBody, bool gone)
    {
        var unit = Unit("Unit", Vector3.Zero);
        var pending = new Shot { valid = true, subject = unit, aftermathRoot = new SceneObject("Root").Transform };
        if (dead)
        {
            // The unit is only deactivated, not destroyed, and that alone makes it gone for a shot
            // that shows it living.
            unit.SceneObject.SetActive(false);
        }

        Assert.Equal(gone, CinematicDirector.IsGoneFromPendingCut(pending, unit, shownAsBody));
    }

    [Fact]
    public void A_recorded_pose_sums_travel_and_turn_and_an_unseen_action_counts_as_the_worst_error()
    {
        director.shot = new Shot { valid = true, style = 1, previousPosePosition = Vector3.Zero, previousPoseRotation = Quaternion.Identity };

        // The first pose lies 5 from the origin (3, 4, 0) and turns 15 degrees; the second adds 1
        // of travel and no turn, giving 6 and 15.
        director.RecordCameraPose(default, 0.5f, new Vector3(3f, 4f, 0f), CameraMath.Euler(0f, 15f, 0f), new Vector2(0.5f, 0.5f));
        director.RecordCameraPose(default, 0.6f, new Vector3(3f, 4f, 1f), CameraMath.Euler(0f, 15f, 0f), new Vector2(0.5f, 0.5f));

        Assert.Equal(6f, director.shot.cameraTravel, 4);
        Assert.Equal(15f, director.shot.cameraTurn, 2);
        Assert.Equal(1f, director.shot.worstActionError);
    }
}
