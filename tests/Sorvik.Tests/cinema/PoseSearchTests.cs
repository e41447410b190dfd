/*
 * Checks how the director picks a camera pose for a candidate shot, and how that camera then
 * travels. The search tests place a subject and an opponent with Pair, set the director's fields
 * directly, then call the search or a single placement check and read back the result or the
 * samples left. Those fields carry over between calls within a test, so the order of calls is part
 * of the expected numbers. The envelope tests give the narrative's participants bones made by Bone
 * and measure the returned box. The path tests hand a Shot and an age to the static
 * EvaluateCameraPath.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>The pose search's budget, gates and choice of sample, the body envelope, its projection and the camera path.</summary>
public sealed class PoseSearchTests : DirectorTestScene
{
    /// <summary>
    /// The story axis runs along X from subject to opponent and the camera's side is -Z. A test
    /// that moves the opponent afterwards leaves both directions as set here.
    /// </summary>
    private (TargetPoint Subject, TargetPoint Opponent) Pair(float apart)
    {
        var subject = Unit("Subject", new Vector3(0f, 1.2f, 0f));
        var opponent = Unit("Opponent", new Vector3(apart, 1.2f, 0f));
        director.storyAxis = Vector3.UnitX;
        director.storySide = -Vector3.UnitZ;
        return (subject, opponent);
    }

    /// <summary>
    /// Drops the pose itself, since these callers look only at success and at the budget. Subject
    /// and opponent must both be set, because their target positions are read before the search
    /// starts.
    /// </summary>
    private bool Search(in Candidate candidate, int style = 1) =>
        director.TryPose(candidate, style, TargetPosition(candidate.subject!), TargetPosition(candidate.opponent!),
            out _, out _, out _, out _);

    private static Vector3 TargetPosition(TargetPoint unit) => unit.target!.Position;

    [Fact]
    public void Searches_of_one_refresh_share_its_sample_budget()
    {
        var (subject, opponent) = Pair(6f);
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Pair };

        // Three samples left: the first search spends them all, the next one may try none and finds nothing.
        director.poseAttemptsRemaining = 3;
        Search(candidate);
        Assert.Equal(0, director.poseAttemptsRemaining);
        Assert.False(Search(candidate));
        Assert.Equal(0, director.poseAttemptsRemaining);

        // An ordinary search tries six samples, a broad recovery eight; an unlimited budget stays unlimited.
        director.poseAttemptsRemaining = 20;
        // The counter runs on from call to call: 20 - 6 = 14, then 14 - 8 = 6 once the broad
        // recovery flag is set. Swapping the two searches would break the first number.
        Search(candidate);
        Assert.Equal(14, director.poseAttemptsRemaining);
        director.planningBroadRecovery = true;
        Search(candidate);
        Assert.Equal(6, director.poseAttemptsRemaining);
        // -1 marks the unlimited budget, so a search must not count down from it.
        director.poseAttemptsRemaining = -1;
        Search(candidate);
        Assert.Equal(-1, director.poseAttemptsRemaining);
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.5f, true)]
    public void A_killer_standing_over_its_victim_gets_no_depth_shot_at_all(float apart, bool sampled)
    {
        var (subject, opponent) = Pair(0f);
        // 0.6 and 0.8 form a unit direction on the ground, so the horizontal gap is exactly apart:
        // 1.9 gives (1.14, 1.52). The killer's target also stands 1.8 m above the victim's.
        opponent.target!.Position = new Vector3(apart * 0.6f, 3f, apart * 0.8f);
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.KillerNear };
        director.poseAttemptsRemaining = 10;

        bool found = director.TryPose(candidate, 1, TargetPosition(subject), TargetPosition(opponent),
            out var position, out var rotation, out _, out _);

        // A refused killer leaves the budget at 10, so the gate comes before the first sample.
        // Past the gate an ordinary search spends six, 10 - 6 = 4; whether it finds a pose is left
        // open.
        Assert.Equal(sampled ? 4 : 10, director.poseAttemptsRemaining);
        if (!sampled)
        {
            Assert.False(found);
            // A refusal still fills its outputs: the origin and the identity rotation, not an
            // all-zero quaternion.
            Assert.Equal(Vector3.Zero, position);
            Assert.Equal(Quaternion.Identity, rotation);
        }
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0f)]
    [InlineData(-4f)]
    public void A_camera_less_than_a_quarter_metre_onto_the_story_side_is_never_taken(float onSide)
    {
        var (subject, opponent) = Pair(6f);
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Pair };
        var mid = new Vector3(3f, 1.2f, 0f);
        var side = -Vector3.UnitZ;
        // The extra (1, 0.5, 0) is at right angles to side, so the distance onto the story side
        // stays exactly onSide. For 0.2 the camera is at z = -0.2; for -4 it is at z = 4, across
        // the line.
        var position = mid + side * onSide + new Vector3(1f, 0.5f, 0f);

        Assert.False(director.TryPlacePoseSample(candidate, default, 1, new Bounds(mid, Vector3.One), mid, mid, side,
            default, 50f, 18f, ref position, out _, out _));
    }

    /// <summary>
    /// The first two rows put the penalty of sample 5 between 0.12 and 0.13, while sample 1 loses
    /// less than 0.001. A tie keeps the earlier best, and a best of negative infinity lets the
    /// first sample win even with -50.
    /// </summary>
    [Theory]
    [InlineData(5, 1.12f, 1.0f, false)]
    [InlineData(5, 1.13f, 1.0f, true)]
    [InlineData(2, 1.0f, 1.0f, false)]
    [InlineData(1, 1.001f, 1.0f, true)]
    [InlineData(0, -50f, float.NegativeInfinity, true)]
    public void A_sample_replaces_the_best_only_when_strictly_better_after_its_penalty(int sample, float score, float best, bool better) =>
        Assert.Equal(better, CinematicDirector.IsBetterPoseSample(sample, score, best));

    /// <summary>
    /// Styles 1 and 3 stop 0.275 m below the hips (1.0 - 0.275 = 0.725); styles 0 and 4 go 0.025 m
    /// below the lower foot at y = 0. The top is 0.195 m above the head bone, or 0.315 m for style
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0.725f, 1.895f)]
    [InlineData(3, 0.725f, 2.015f)]
    [InlineData(0, -0.025f, 1.895f)]
    [InlineData(4, -0.025f, 1.895f)]
    public void The_body_envelope_runs_from_above_the_head_to_the_hips_or_to_the_lower_foot(int style, float bottom, float top)
    {
        var unit = Unit("Unit", new Vector3(2f, 1.2f, 0f));
        director.narrative.a = new Participant
        {
            anatomy = new ActorAnatomy
            {
                target = unit,
                head = Bone(new Vector3(2f, 1.7f, 0f)),
                hips = Bone(new Vector3(2f, 1.0f, 0f)),
                leftFoot = Bone(new Vector3(2f, 0.05f, 0f)),
                rightFoot = Bone(new Vector3(2.1f, 0f, 0f)),
            },
        };

        var box = director.AnatomicalEnvelope(unit, new Vector3(2f, 1.4f, 0f), style);

        Assert.Equal(bottom, box.Min.Y, 4);
        Assert.Equal(top, box.Max.Y, 4);
        Assert.Equal(0.275f, box.Extents.X, 4);
        // The right foot stands 0.1 m to the side, yet the box stays centred on x = 2.
        Assert.Equal(2f, box.Center.X, 4);
    }

    [Theory]
    [InlineData(0, 2.4f)]
    [InlineData(1, 3.2f)]
    public void A_recovery_plans_ahead_of_a_walking_pair_longer_once_the_shot_has_recovered(int recoveries, float lead)
    {
        var subject = Unit("Subject", new Vector3(0f, 1.2f, 0f));
        var opponent = Unit("Opponent", new Vector3(4f, 1.2f, 0f));
        // At 1 m/s the metres walked equal the seconds planned ahead, so lead serves as both.
        director.narrative.a = new Participant
        {
            anatomy = new ActorAnatomy { target = subject, head = Bone(new Vector3(0f, 1.7f, 0f)), hips = Bone(new Vector3(0f, 1.0f, 0f)) },
            velocity = new Vector3(1f, 0f, 0f),
            velocityConfidence = 1f,
            velocitySamples = 8,
        };
        // No velocity is given, so the opponent stays at x = 4 and the pair's mean advance is half
        // the subject's.
        director.narrative.b = new Participant
        {
            anatomy = new ActorAnatomy { target = opponent, head = Bone(new Vector3(4f, 1.7f, 0f)), hips = Bone(new Vector3(4f, 1.0f, 0f)) },
        };
        director.shot.recoveryCount = recoveries;
        director.planningRecovery = true;
        var candidate = new Candidate { subject = subject, opponent = opponent, role = CoverageRole.Pair };

        var box = director.BuildPlannedShotEnvelope(candidate, 1, new Vector3(0f, 1.4f, 0f), new Vector3(4f, 1.4f, 0f), out var center, out _);

        // The composition centre is the pair's anchors' midpoint led by 0.4 of their mean advance; the box holds
        // the subject's body where it will be.
        float anchorY = 1.0f + 0.7f * 0.52f;
        // Worked through: a lead of 2.4 gives 2 + 2.4 * 0.5 * 0.4 = 2.48, and 3.2 gives 2.64.
        Assert.Equal(2f + lead * 0.5f * 0.4f, center.X, 3);
        // The anchor lies 0.52 of the way from hips to head, 1.0 + 0.364 = 1.364, and not at the
        // 1.4 passed in.
        Assert.Equal(anchorY, center.Y, 3);
        // Heights 1.8 and 0.8 lie just outside the head and hips bones, so the box needs its
        // padding as well as the lead.
        Assert.True(box.Contains(new Vector3(lead, 1.8f, 0f)));
        Assert.True(box.Contains(new Vector3(lead, 0.8f, 0f)));
    }

    [Fact]
    public void An_envelope_projects_to_the_bounds_of_its_corners_and_not_at_all_when_a_corner_is_too_near()
    {
        var box = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));

        Assert.True(director.TryEnvelopeProjection(box, Vector3.Zero, Quaternion.Identity, 60f, out var min, out var max));
        // The box reaches from z = 9 to z = 11. The face at 9 looks larger (1/9 against 1/11), so
        // its two opposite corners alone give the bounds.
        Assert.True(director.TryProject(new Vector3(-1f, -1f, 9f), Vector3.Zero, Quaternion.Identity, 60f, out var nearLow));
        Assert.True(director.TryProject(new Vector3(1f, 1f, 9f), Vector3.Zero, Quaternion.Identity, 60f, out var nearHigh));
        Assert.Equal(nearLow, min);
        Assert.Equal(nearHigh, max);

        // This box spans z = 1 to 3, wholly ahead of the camera, but its near corners at 1 m are
        // already too close. The outputs still hold the earlier bounds, so the zeros show that a
        // failure clears them.
        var straddling = new Bounds(new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 2f));
        Assert.False(director.TryEnvelopeProjection(straddling, Vector3.Zero, Quaternion.Identity, 60f, out min, out max));
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(Vector2.Zero, max);
    }

    /// <summary>
    /// travelled counts seconds at full speed. The ease in covers half its time, 0.35 / 2 = 0.175;
    /// at 1.5 s that is 0.175 + 1.15 = 1.325. The ease out over the last 0.65 s adds 0.325, so the
    /// whole 3 s move gives 0.175 + 2 + 0.325 = 2.5 and then holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.35f, 0.175f)]
    [InlineData(1.5f, 1.325f)]
    [InlineData(3f, 2.5f)]
    [InlineData(9f, 2.5f)]
    public void A_follow_move_eases_in_over_a_third_of_a_second_and_out_over_two_thirds(float sinceStart, float travelled)
    {
        var planned = new Shot
        {
            dolly = true,
            followPlanned = true,
            position = new Vector3(1f, 2f, 3f),
            plannedVelocity = new Vector3(2f, 0f, 0f),
            moveStartedAge = 0.5f,
            moveDuration = 3f,
        };

        var at = CinematicDirector.EvaluateCameraPath(planned, 0.5f + sinceStart);

        Assert.Equal(1f + 2f * travelled, at.X, 4);
        Assert.Equal(2f, at.Y);
    }

    [Fact]
    public void The_path_holds_a_stopped_camera_eases_a_repair_and_brakes_a_follow_to_rest()
    {
        var from = new Vector3(0f, 1f, 0f);
        var to = new Vector3(4f, 1f, 0f);
        // dolly is set too, with its end left at the origin, so these results also show that an
        // active repair wins over the dolly.
        var repair = new Shot { repairActive = true, repairFromPosition = from, position = to, repairStartedAge = 1f, repairDuration = 2f, dolly = true };
        Assert.Equal(from, CinematicDirector.EvaluateCameraPath(repair, 0.5f));
        Assert.Equal(new Vector3(2f, 1f, 0f), CinematicDirector.EvaluateCameraPath(repair, 2f));
        Assert.Equal(to, CinematicDirector.EvaluateCameraPath(repair, 5f));

        // A repair of no duration is already done instead of dividing by zero.
        repair.repairDuration = 0f;
        // Age 1 is the repair's own start, where elapsed time over duration would be 0 / 0.
        Assert.Equal(to, CinematicDirector.EvaluateCameraPath(repair, 1f));

        // The repair is still active here; the stopped position lies far off its path, so only the
        // stop can produce it.
        repair.motionStopped = true;
        repair.stoppedPosition = new Vector3(9f, 9f, 9f);
        Assert.Equal(repair.stoppedPosition, CinematicDirector.EvaluateCameraPath(repair, 2f));

        var brake = new Shot { followBraking = true, brakeFromPosition = from, brakeVelocity = new Vector3(3f, 0f, 0f), brakeStartedAge = 2f, brakeDuration = 1f };
        var rest = CinematicDirector.EvaluateCameraPath(brake, 3f);
        // Braking evenly from 3 m/s to rest in 1 s covers half the full-speed distance: 3 * 1 / 2
        // = 1.5 m.
        Assert.Equal(1.5f, rest.X, 4);
        Assert.Equal(rest, CinematicDirector.EvaluateCameraPath(brake, 10f));

        // Without dolly set, dollyEnd has no effect and the camera stays at position.
        var planted = new Shot { position = to, dollyEnd = from };
        Assert.Equal(to, CinematicDirector.EvaluateCameraPath(planted, 3f));
    }

    [Fact]
    public void A_dolly_eases_to_its_end_and_a_curved_one_passes_through_its_midpoint()
    {
        var planned = new Shot
        {
            dolly = true,
            position = Vector3.Zero,
            dollyEnd = new Vector3(6f, 0f, 0f),
            pathMidpoint = new Vector3(3f, 0f, 2f),
            moveStartedAge = 1f,
            moveDuration = 4f,
        };
        // Age 3 is half of the move, (3 - 1) / 4 = 0.5, where the ease has also covered half the
        // way.
        Assert.Equal(new Vector3(3f, 0f, 0f), CinematicDirector.EvaluateCameraPath(planned, 3f));
        Assert.Equal(planned.dollyEnd, CinematicDirector.EvaluateCameraPath(planned, 8f));

        planned.pathCurved = true;
        // The midpoint is 2 m off the straight line, so a path that ignored pathCurved would fail
        // here. Before the start and at the end, 1 + 4 = 5, the curve meets the same two ends.
        Assert.Equal(planned.pathMidpoint, CinematicDirector.EvaluateCameraPath(planned, 3f));
        Assert.Equal(Vector3.Zero, CinematicDirector.EvaluateCameraPath(planned, 0.5f));
        Assert.Equal(planned.dollyEnd, CinematicDirector.EvaluateCameraPath(planned, 5f));
    }

    private static Transform Bone(Vector3 position)
    {
        var bone = new SceneObject("Bone").Transform;
        bone.Position = position;
        return bone;
    }
}
