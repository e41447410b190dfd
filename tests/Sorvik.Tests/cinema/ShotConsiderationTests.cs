using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cinema;

/// <summary>Gates, pacing and motion bookkeeping of the director's shot consideration.</summary>
public sealed class ShotConsiderationTests : DirectorTestScene
{
    /// <summary>A receiver just hit in the current story, with the given motion as the director observed it.</summary>
    private Candidate StoryReceiver(TargetPoint unit, int samples, Vector3 velocity, float confidence)
    {
        director.storyImpact = new Impact { victim = unit, sequence = 3 };
        director.narrative.a = new Participant
        {
            anatomy = new ActorAnatomy { target = unit },
            velocitySamples = samples,
            velocity = velocity,
            velocityConfidence = confidence,
        };
        return new Candidate
        {
            subject = unit,
            role = CoverageRole.Receiver,
            beat = StoryBeat.Consequence,
            impactSequence = 3,
        };
    }

    [Theory]
    [InlineData(2, 0f, 0f, false)]
    [InlineData(3, 0f, 0f, true)]
    [InlineData(3, 0.6f, 1f, false)]
    [InlineData(3, 0.3f, 0.5f, false)]
    [InlineData(3, 0.3f, 0.8f, true)]
    [InlineData(3, 0.3f, -0.2f, false)]
    public void A_close_shot_of_a_living_receiver_needs_three_samples_a_confident_motion_and_at_most_a_slow_step(
        int samples, float speed, float confidence, bool allowed)
    {
        var unit = Unit("Receiver", Vector3.Zero);
        var candidate = StoryReceiver(unit, samples, new Vector3(speed, 0f, 0f), confidence);

        Assert.Equal(allowed, director.CanUseCloseCoverage(candidate));
    }

    [Fact]
    public void Close_coverage_is_kept_for_bodies_story_receivers_and_lone_killers()
    {
        var unit = Unit("Unit", Vector3.Zero);
        var receiver = StoryReceiver(unit, 3, Vector3.Zero, 1f);

        Assert.True(director.CanUseCloseCoverage(new Candidate { subject = unit, primaryBody = true }));
        Assert.True(director.CanUseCloseCoverage(new Candidate { subject = unit, role = CoverageRole.Pair, lethalImpact = true }));
        Assert.True(director.CanUseCloseCoverage(new Candidate { subject = unit, role = CoverageRole.KillerSingle, lethalImpact = true, impactSequence = 2 }));
        Assert.False(director.CanUseCloseCoverage(new Candidate { subject = unit, role = CoverageRole.KillerSingle, lethalImpact = true }));
        Assert.False(director.CanUseCloseCoverage(receiver with { impactSequence = 2 }));
        Assert.False(director.CanUseCloseCoverage(receiver with { beat = StoryBeat.Exchange }));
        Assert.False(director.CanUseCloseCoverage(receiver with { subject = Unit("Bystander", Vector3.One) }));
        Assert.False(director.CanUseCloseCoverage(receiver with { role = CoverageRole.Pair }));
    }

    [Fact]
    public void A_refused_close_consideration_leaves_the_proposal_as_it_was()
    {
        var unit = Unit("Walker", Vector3.Zero);
        var candidate = StoryReceiver(unit, 8, new Vector3(0.6f, 0f, 0f), 1f);
        var before = new Shot { valid = true, style = 1, score = 2.5f, subject = unit, position = new Vector3(1f, 2f, 3f) };
        var proposed = before;

        director.ConsiderShot(candidate, 3, ref proposed);

        Assert.Equal(before, proposed);
    }

    [Fact]
    public void The_witness_scope_comes_back_when_a_consideration_throws()
    {
        director.cameraWitnessScope = "decision";
        string? seen = "unset";
        director.considerationStandIn = (in Candidate _, int _, ref Shot _) =>
        {
            seen = director.cameraWitnessScope;
            throw new InvalidOperationException("pose search failed");
        };
        var proposed = default(Shot);

        Assert.Throws<InvalidOperationException>(() => director.ConsiderShot(default, 1, ref proposed));

        Assert.Null(seen);
        Assert.Equal("decision", director.cameraWitnessScope);
    }

    [Theory]
    [InlineData(false, true, false, "Combatant 1 Attacker, Combatant 0 Attacker, Combatant 1 Other, Combatant 0 Other")]
    [InlineData(true, false, true, "Receiver 3 Other, Receiver 1 Other, Receiver 3 Other, Receiver 0 Other")]
    [InlineData(true, false, false, "Receiver 1 Other, Receiver 3 Other, Receiver 0 Other")]
    public void Combatant_coverage_leads_with_the_attacker_and_tries_each_style_in_turn(
        bool impact, bool attack, bool established, string expected)
    {
        var other = Unit("Other", Vector3.Zero);
        var attacker = Unit("Attacker", new Vector3(3f, 0f, 0f));
        director.narrative.attackerId = attacker.InstanceId;
        director.narrative.geographyEstablished = established;
        var asked = new List<string>();
        director.considerationStandIn = (in Candidate c, int style, ref Shot _) => asked.Add($"{c.role} {style} {c.subject!.SceneObject.Name}");
        var proposed = default(Shot);

        director.PlanCombatantCoverage(new Candidate { subject = other, opponent = attacker }, impact, attack, ref proposed);

        Assert.Equal(expected, string.Join(", ", asked));
        Assert.False(proposed.valid);
    }

    private Candidate DistantPair(float distance)
    {
        var a = Unit("A", Vector3.Zero);
        var b = Unit("B", new Vector3(distance, 0f, 0f));
        return new Candidate { subject = a, opponent = b, role = CoverageRole.Pair, beat = StoryBeat.Relationship };
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(24f, true)]
    [InlineData(7.9f, false)]
    [InlineData(24.1f, false)]
    public void An_overhead_places_a_pair_eight_to_twenty_four_metres_apart(float distance, bool allowed)
    {
        Assert.Equal(allowed, director.CanUseOverhead(DistantPair(distance)));
    }

    [Fact]
    public void An_overhead_waits_thirty_seconds_and_more_than_seven_shots_after_the_last_one()
    {
        var pair = DistantPair(12f);
        director.shot = new Shot { valid = true, style = 4 };
        director.shotSequence = 10;
        director.RecordShotHistory();
        Assert.False(director.CanUseOverhead(pair));

        director.shot = new Shot { valid = true, style = 1 };
        director.lastOverheadAt = Time.UnscaledTime - 30f;
        director.shotSequence = 17;
        Assert.False(director.CanUseOverhead(pair));

        director.shotSequence = 18;
        Assert.True(director.CanUseOverhead(pair));

        director.lastOverheadAt = Time.UnscaledTime - 29f;
        Assert.False(director.CanUseOverhead(pair));
    }

    [Fact]
    public void No_overhead_once_the_geography_is_known_from_an_overhead_or_for_a_lethal_or_exchange_candidate()
    {
        var pair = DistantPair(12f);
        Assert.False(director.CanUseOverhead(pair with { lethalImpact = true }));
        Assert.False(director.CanUseOverhead(pair with { beat = StoryBeat.Exchange }));
        director.shot = new Shot { valid = true, style = 4 };
        Assert.False(director.CanUseOverhead(pair));
        director.shot = default;
        director.narrative.geographyEstablished = true;
        Assert.False(director.CanUseOverhead(pair));
    }

    public static TheoryData<StoryArc, int, int, int, float, float, float> PacingCases => new()
    {
        // arc, pressure phrases, style, group size: minimum, target, review
        { StoryArc.Setup, 0, 1, 0, 3.2f, 5.6f, 10f },
        { StoryArc.Build, 0, 1, 0, 2.8f, 4.8f, 9f },
        { StoryArc.Escalation, 1, 1, 0, 2.1f, 3.15f, 8f },
        { StoryArc.Escalation, 4, 1, 0, 2.1f, 2.6f, 8f },
        { StoryArc.Payoff, 0, 1, 0, 2.4f, 3.8f, 9f },
        { StoryArc.Release, 0, 1, 0, 2.8f, 4.6f, 10f },
        { StoryArc.Escalation, 0, 3, 0, 1.7f, 2.7f, 8f },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void A_shot_is_read_for_the_times_of_its_story_arc(
        StoryArc arc, int phrases, int style, int group, float minimum, float target, float review)
    {
        director.narrative.arc = arc;
        director.narrative.pressurePhrases = phrases;
        director.narrative.geographyEstablished = true;
        var option = new Shot { style = style, groupSize = group, startedAt = 50f };

        director.ConfigureShotPacing(ref option);

        Assert.Equal(CoverageIntent.FollowAction, option.intent);
        Assert.Equal(minimum, option.minimumReadSeconds, 4);
        Assert.Equal(target, option.targetReadSeconds, 4);
        Assert.Equal(review, option.reviewDuration, 4);
        Assert.Equal(50.8f, option.protectedUntil, 4);
        Assert.Equal(50f, option.readingStartedAt);
    }

    [Theory]
    [InlineData(4, 3.2f, 5.2f)]
    [InlineData(5, 4.0f, 6.4f)]
    public void An_establishing_pair_shot_reads_longer_for_a_group_of_five_even_in_an_escalation(int group, float minimum, float target)
    {
        director.narrative.arc = StoryArc.Escalation;
        var option = new Shot { style = 0, requiresPair = true, groupSize = group };

        director.ConfigureShotPacing(ref option);

        Assert.Equal(CoverageIntent.Establish, option.intent);
        Assert.Equal(minimum, option.minimumReadSeconds, 4);
        Assert.Equal(target, option.targetReadSeconds, 4);
    }

    [Theory]
    [InlineData(true, false, StoryBeat.Consequence, 0, CoverageIntent.ReadConsequence)]
    [InlineData(false, false, StoryBeat.Consequence, 0, CoverageIntent.ReadReaction)]
    [InlineData(false, true, StoryBeat.Exchange, 1, CoverageIntent.ReadContact)]
    [InlineData(false, true, StoryBeat.Closing, 1, CoverageIntent.FollowAction)]
    [InlineData(false, true, StoryBeat.Exchange, 0, CoverageIntent.FollowAction)]
    public void A_shot_reads_the_consequence_the_reaction_a_contact_or_follows_the_action(
        bool body, bool pair, StoryBeat beat, int contacts, CoverageIntent expected)
    {
        director.narrative.geographyEstablished = true;
        director.narrative.confirmedContacts = contacts;
        var option = new Shot { style = 1, aftermath = !pair, primaryBody = body, requiresPair = pair, beat = beat };

        director.ConfigureShotPacing(ref option);

        Assert.Equal(expected, option.intent);
    }

    [Fact]
    public void A_release_after_an_escalation_is_read_a_little_longer_than_the_last_readable_shot()
    {
        director.narrative.arc = StoryArc.Payoff;
        director.narrative.previousArc = StoryArc.Escalation;
        director.narrative.previousReadableDuration = 3.5f;
        var option = new Shot { style = 1 };

        director.ConfigureShotPacing(ref option);

        Assert.Equal(4.4f, option.targetReadSeconds, 4);
    }

    [Theory]
    [InlineData(10.5f, 11.2f)]
    [InlineData(12.5f, 12.5f)]
    public void A_continued_shot_keeps_the_reading_and_is_protected_at_least_six_tenths_after_its_start(
        float currentProtection, float expected)
    {
        director.shot = new Shot
        {
            valid = true,
            startedAt = 4f,
            readableSeconds = 2.2f,
            coveragePaid = true,
            targetReadSeconds = 4.8f,
            protectedUntil = currentProtection,
            arc = StoryArc.Build,
            zoomActive = true,
            zoomReason = "impact",
        };
        var proposed = new Shot { valid = true, startedAt = 10.6f, zoomPending = true, zoomActive = true };

        director.ContinueShotReading(ref proposed);

        Assert.Equal(2.2f, proposed.readableSeconds);
        Assert.True(proposed.coveragePaid);
        Assert.Equal(4.8f, proposed.targetReadSeconds);
        Assert.Equal(StoryArc.Build, proposed.arc);
        Assert.Equal(4f, proposed.readingStartedAt);
        Assert.Equal(expected, proposed.protectedUntil, 4);
        Assert.False(proposed.zoomPending || proposed.zoomActive);
        Assert.Equal("recovery-interrupted", proposed.zoomReason);
    }

    [Fact]
    public void A_planned_move_on_which_the_camera_stands_still_becomes_a_held_shot()
    {
        var option = new Shot
        {
            valid = true,
            dolly = true,
            followPlanned = true,
            movement = CameraMovement.Travel,
            moveDuration = 3f,
            position = new Vector3(2f, 1f, 0f),
            dollyEnd = new Vector3(2f, 1f, 0f),
        };

        director.ConfigureMovementBudget(ref option);

        Assert.False(option.dolly || option.followPlanned || option.deliberateMotion);
        Assert.Equal(CameraMovement.Hold, option.movement);
    }

    [Fact]
    public void Only_frames_where_both_the_aim_and_the_clean_camera_travel_count_as_meaningful_motion()
    {
        director.shot = new Shot { valid = true, dolly = true, followPlanned = true, deliberateMotion = true, moveDuration = 4f, motionPhase = "follow" };
        var still = Quaternion.Identity;

        director.UpdateMeaningfulMotion(0.1f, 0.1f, Vector3.Zero, still, Vector3.Zero, still, false);
        Assert.Equal("follow", director.shot.motionPhase);
        Assert.Equal(0f, director.shot.meaningfulMotionSeconds);

        // 0.05 m in 0.1 s on both poses: 0.5 m/s.
        director.UpdateMeaningfulMotion(0.2f, 0.1f, new Vector3(0.05f, 0f, 0f), still, new Vector3(0.05f, 0f, 0f), still, false);
        Assert.Equal(0.1f, director.shot.meaningfulMotionSeconds, 4);

        // Only the purposeful pose moves: not meaningful.
        director.UpdateMeaningfulMotion(0.3f, 0.1f, new Vector3(0.1f, 0f, 0f), still, new Vector3(0.05f, 0f, 0f), still, false);
        Assert.Equal(0.1f, director.shot.meaningfulMotionSeconds, 4);

        // A gap longer than 0.15 s between samples does not count.
        director.UpdateMeaningfulMotion(0.5f, 0.2f, new Vector3(0.3f, 0f, 0f), still, new Vector3(0.3f, 0f, 0f), still, false);
        Assert.Equal(0.1f, director.shot.meaningfulMotionSeconds, 4);

        director.UpdateMeaningfulMotion(4.2f, 0.1f, new Vector3(1f, 0f, 0f), still, new Vector3(1f, 0f, 0f), still, false);
        Assert.Equal("settled", director.shot.motionPhase);
        director.UpdateMeaningfulMotion(4.3f, 0.1f, new Vector3(1f, 0f, 0f), still, new Vector3(1f, 0f, 0f), still, true);
        Assert.Equal("repair", director.shot.motionPhase);
    }

    [Fact]
    public void A_retreat_during_a_planned_move_is_named_a_foreground_clearance()
    {
        director.shot = new Shot { valid = true, deliberateMotion = true, followSettled = true, motionException = "none", retreatDistance = 0.2f };

        director.UpdateMeaningfulMotion(1f, 0.1f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity, false);

        Assert.Equal("retreat", director.shot.motionPhase);
        Assert.Equal("foreground-clearance", director.shot.motionException);
        Assert.Equal(0.2f, director.shot.previousRetreatDistance);
    }

    [Theory]
    [InlineData("subject-stopped", false, true)]
    [InlineData("subject-turned", false, true)]
    [InlineData("subject-stopped", true, false)]
    [InlineData("foreground-clearance", false, false)]
    public void A_braking_move_stopped_by_its_subject_is_an_action_stopped_move(string exception, bool aftermath, bool expected)
    {
        director.shot = new Shot { valid = true, deliberateMotion = true, followBraking = true, aftermath = aftermath, motionException = exception };

        Assert.Equal(expected, director.IsActionStoppedMove());
    }

    [Fact]
    public void A_proposal_that_gains_a_body_changes_the_scope_and_its_bearing_is_measured_around_the_subject()
    {
        var subject = Unit("Subject", Vector3.Zero);
        director.freeCamera = subject;
        director.shot = new Shot { valid = true, subject = subject, primaryStart = Vector3.Zero };
        var proposed = new Shot { valid = true, subject = subject, secondaryBody = true, position = new Vector3(0f, 1.6f, 5f) };

        director.MeasureCompositionChangeFrom(proposed, new Vector3(5f, 1.6f, 0f), Quaternion.Identity,
            out float bearing, out _, out bool changed);

        Assert.True(changed);
        Assert.Equal(90f, bearing, 2);

        director.MeasureCompositionChangeFrom(proposed with { secondaryBody = false }, new Vector3(0.05f, 1.6f, 0f), Quaternion.Identity,
            out bearing, out float scale, out changed);
        Assert.False(changed);
        Assert.Equal(0f, bearing);
        Assert.True(scale >= 1f);
    }

    [Fact]
    public void A_committed_lateral_reveal_is_remembered_and_an_aim_family_is_kept()
    {
        director.shot = new Shot { valid = true, style = 1, movement = CameraMovement.Lateral, family = Sorvik.Cinema.Families.ShotFamily.ShoulderAim };

        director.RecordShotHistory();
        director.RecordFamilyCommit();

        Assert.True(Time.UnscaledTime - director.lastRevealAt < 1f);
        Assert.Equal(-1000, director.lastOverheadShotSequence);
        Assert.Equal(Sorvik.Cinema.Families.ShotFamily.ShoulderAim, director.lastCommittedSpecialFamily);
    }
}
