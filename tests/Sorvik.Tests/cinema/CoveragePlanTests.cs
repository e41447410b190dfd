/*
 * Drives the director's planners for outcomes, reviews, recoveries, establishing shots, live
 * exchanges and story candidates, and checks what they ask for. A test sets the story, narrative
 * and current shot, installs an answer through `Answer`, then calls one planner with an empty
 * `proposed` shot. Each ask passes through the consideration delegate, which logs it in `asked`
 * and either fills the shot or leaves it alone. The log then shows the order of asks, while
 * `proposed`, `cutReason` and the narrative show what the planner kept.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The coverage planners: which candidates, roles and styles they ask for, in which order, and what they keep.
/// A stand-in consideration answers in place of the pose search, so each case decides which asks find a shot.
/// </summary>
public sealed class CoveragePlanTests : DirectorTestScene
{
    /// <summary>
    /// Grows over the whole test in the order of asking. `Answer` does not empty it, so a test that
    /// plans twice and compares the full list has to clear it in between.
    /// </summary>
    private readonly List<(CoverageRole role, int style, TargetPoint? subject)> asked = new();

    /// <summary>Every ask is recorded; those <paramref name="accept"/> approves find a shot at the given camera position.</summary>
    private void Answer(Func<Candidate, int, bool> accept, Func<Candidate, int, Vector3>? position = null)
    {
        director.considerationStandIn = (in Candidate candidate, int style, ref Shot proposed) =>
        {
            // Logged before the decision, so refused asks appear in the expected lists too.
            asked.Add((candidate.role, style, candidate.subject));
            if (!accept(candidate, style))
            {
                // A refusal leaves `proposed` exactly as it came in, so a shot found by an earlier
                // ask through the same variable survives.
                return;
            }
            // An approved ask overwrites `proposed` without comparing scores. Score and intent are
            // copied from the candidate, so a test can read back what the planner put there.
            proposed = new Shot
            {
                valid = true,
                subject = candidate.subject,
                opponent = candidate.opponent,
                role = candidate.role,
                style = style,
                score = candidate.score,
                intent = candidate.intent,
                position = position?.Invoke(candidate, style) ?? new Vector3(20f, 2f, 20f),
            };
        };
    }

    private (TargetPoint victim, TargetPoint killer) Kill(bool killerAlive, bool heroVictim)
    {
        var victim = Unit("Victim", Vector3.Zero);
        var killer = Unit("Killer", new Vector3(6f, 0f, 0f));
        director.storyImpact = new Impact
        {
            victim = victim,
            victimId = victim.InstanceId,
            attacker = killer,
            attackerId = killer.InstanceId,
            attributionKnown = true,
            attackerPoint = killer.Transform.Position,
            visualRoot = victim.Transform,
            lethal = true,
            sequence = 4,
            heroVictim = heroVictim,
        };
        // Done after the impact is filled in: the impact still names the killer and the place it
        // stood, while the unit itself is inactive.
        if (!killerAlive)
        {
            killer.SceneObject.SetActive(false);
        }
        return (victim, killer);
    }

    /// <summary>
    /// Refusing every ask makes the planner go through its whole list. With the killer inactive no
    /// killer role and no shared view is asked for, and a hero victim adds one more try, style 3.
    /// </summary>
    [Theory]
    [InlineData(false, "BodySingle 1, BodySingle 0")]
    [InlineData(true, "BodySingle 1, BodySingle 0, BodySingle 3")]
    public void A_killer_dead_before_the_outcome_shot_leaves_only_the_body_alone(bool heroVictim, string expected)
    {
        Kill(killerAlive: false, heroVictim);
        Answer((_, _) => false);
        var proposed = default(Shot);

        director.PlanOutcome(ref proposed);

        Assert.False(proposed.valid);
        Assert.Equal(expected, string.Join(", ", asked.Select(a => $"{a.role} {a.style}")));
    }

    [Fact]
    public void An_outcome_role_already_shown_is_not_asked_again_and_the_best_scored_role_wins()
    {
        var (_, killer) = Kill(killerAlive: true, heroVictim: false);
        // Shown roles are kept as bits, one per role. Marking BodyNear leaves BodySingle and
        // KillerNear to be asked.
        director.narrative.outcomeCoverage = CinematicDirector.OutcomeBit(CoverageRole.BodyNear);
        Answer((_, _) => true);
        var proposed = default(Shot);

        director.PlanOutcome(ref proposed);

        // Each role stops at its first style that finds a shot, so BodySingle never reaches style
        // 0 here. The second role is still asked after the first succeeded, because the roles
        // compete on score.
        Assert.Equal("BodySingle 1, KillerNear 2", string.Join(", ", asked.Select(a => $"{a.role} {a.style}")));
        Assert.Equal(CoverageRole.KillerNear, proposed.role);
        Assert.Same(killer, proposed.subject);
        Assert.Equal(6.4f, proposed.score, 4);
    }

    /// <summary>
    /// KillerNear wins on score when its camera stands 10 metres from the current one, but loses at
    /// 1.4 metres. BodySingle is placed 9 metres away in both rows, so only the killer's offset
    /// changes the winner.
    /// </summary>
    [Theory]
    [InlineData(10f, CoverageRole.KillerNear)]
    [InlineData(1.4f, CoverageRole.BodySingle)]
    public void An_outcome_shot_from_nearly_the_current_camera_position_loses_to_another_role(float offset, CoverageRole winner)
    {
        Kill(killerAlive: true, heroVictim: false);
        var current = Unit("Current", new Vector3(-8f, 0f, 0f));
        var camera = new Vector3(-8f, 1.6f, 4f);
        director.shot = new Shot { valid = true, subject = current, position = camera };
        director.narrative.outcomeCoverage = CinematicDirector.OutcomeBit(CoverageRole.BodyNear);
        Answer((_, _) => true, (c, _) => c.role == CoverageRole.KillerNear ? camera + new Vector3(offset, 0f, 0f) : camera + new Vector3(0f, 0f, 9f));
        var proposed = default(Shot);

        director.PlanOutcome(ref proposed);

        Assert.Equal(winner, proposed.role);
    }

    [Fact]
    public void Nothing_more_is_planned_once_an_outcome_view_was_paid_or_the_body_cannot_be_placed()
    {
        Kill(killerAlive: true, heroVictim: false);
        Answer((_, _) => true);
        var proposed = default(Shot);
        director.narrative.outcomeViews = 1;
        director.PlanOutcome(ref proposed);

        // The view count goes back to zero so that the second call is stopped by the missing body
        // transform alone. The log is checked once for both calls and must still be empty.
        director.narrative.outcomeViews = 0;
        director.storyImpact.visualRoot = null;
        director.PlanOutcome(ref proposed);

        Assert.Empty(asked);
        Assert.False(proposed.valid);
    }

    [Fact]
    public void A_pending_threat_that_cannot_be_shown_three_times_at_one_revision_is_dropped()
    {
        var subject = Unit("Subject", Vector3.Zero);
        var threat = Unit("Threat", new Vector3(9f, 0f, 0f));
        director.narrative.hasPendingIntent = true;
        director.narrative.pendingIntent = CoverageIntent.RevealThreat;
        director.narrative.progressReason = "changed-geography";
        director.narrative.meaningfulRevision = 5;
        // The two earlier failures belong to revision 4 while the story is at 5, so they do not
        // count: the first failure here starts again at one. Two calls therefore give 2, and the
        // third reaches the limit and drops the intent.
        director.narrative.failedIntentRevision = 4;
        director.narrative.failedIntentAttempts = 2;
        Answer((_, _) => false);
        var candidate = new Candidate { subject = subject, opponent = threat, score = 4f };

        var proposed = default(Shot);
        director.PlanCoverageReview(candidate, ref proposed);
        director.PlanCoverageReview(candidate, ref proposed);
        Assert.True(director.narrative.hasPendingIntent);
        Assert.Equal(2, director.narrative.failedIntentAttempts);
        // The cut reason is taken from the recorded progress even though no shot was found.
        Assert.Equal("changed-geography", director.cutReason);

        director.PlanCoverageReview(candidate, ref proposed);
        Assert.False(director.narrative.hasPendingIntent);
        Assert.Equal(5, director.narrative.failedIntentRevision);
        Assert.False(proposed.valid);
        // Each time the pair in style 0, then the lone threat (not a ranged unit) in styles 1 and 0.
        Assert.Equal("Pair 0, Combatant 1, Combatant 0", string.Join(", ", asked.Take(3).Select(a => $"{a.role} {a.style}")));
        // Three calls of three asks each: the failed attempts do not shorten the list on later
        // calls.
        Assert.Equal(9, asked.Count);
    }

    [Fact]
    public void A_threat_shown_alone_after_the_pair_failed_names_its_cut()
    {
        var subject = Unit("Subject", Vector3.Zero);
        var threat = Unit("Threat", new Vector3(9f, 0f, 0f));
        director.shot = new Shot { valid = true, subject = subject };
        director.narrative.hasPendingIntent = true;
        director.narrative.pendingIntent = CoverageIntent.RevealThreat;
        director.narrative.progressReason = "changed-geography";
        // Refusing just the pair forces the fallback to the threat alone, which then becomes the
        // shot's subject in place of the candidate's own.
        Answer((c, _) => c.role != CoverageRole.Pair);
        var proposed = default(Shot);

        director.PlanCoverageReview(new Candidate { subject = subject, opponent = threat }, ref proposed);

        Assert.Same(threat, proposed.subject);
        Assert.Equal(CoverageIntent.RevealThreat, proposed.intent);
        Assert.Equal("read-established-threat", director.cutReason);
        // Planning does not use up the intent: it stays pending although a shot was found.
        Assert.True(director.narrative.hasPendingIntent);
    }

    [Fact]
    public void An_error_in_a_recovery_consideration_clears_the_flags_and_gives_back_the_withheld_attempts()
    {
        var subject = Unit("Subject", Vector3.Zero);
        var other = Unit("Other", new Vector3(6f, 0f, 0f));
        director.shot = new Shot { valid = true, subject = subject, subjectId = subject.InstanceId, opponent = other, opponentId = other.InstanceId, requiresPair = true, style = 1 };
        // The remembered exposure of the pair and the second of unreadable time set up the broad
        // recovery that the delegate observes below.
        director.RememberAudienceExposure(subject.InstanceId, other.InstanceId, 2f);
        director.unreadableSeconds = 1f;
        director.poseAttemptsRemaining = 40;
        // Starts at a value no attempt count has, so the later check for 32 also proves that the
        // delegate ran.
        int seenAttempts = -1;
        bool seenBroad = false;
        director.considerationStandIn = (in Candidate _, int _, ref Shot _) =>
        {
            seenAttempts = director.poseAttemptsRemaining;
            seenBroad = director.planningRecovery && director.planningBroadRecovery;
            // Thrown from inside the first ask, while the budget is lowered and both flags are
            // set. The exception must reach the caller, yet the state has to be put back on the
            // way out.
            throw new InvalidOperationException("probe failed");
        };
        var proposed = default(Shot);

        Assert.Throws<InvalidOperationException>(() => director.PlanRecoveryCoverage(ref proposed));

        // Of the 40 attempts 8 are held back during the ask, and the full 40 return after the
        // error. Without that, each failed recovery would shrink the budget for later planning.
        Assert.Equal(32, seenAttempts);
        Assert.True(seenBroad);
        Assert.Equal(40, director.poseAttemptsRemaining);
        Assert.False(director.planningRecovery || director.planningBroadRecovery);
    }

    [Theory]
    [InlineData(0.5f, 2, "Pair 2")]
    [InlineData(1.0f, 0, "Pair 2, Pair 0")]
    public void A_small_recovery_keeps_the_same_framing_only_when_it_is_replanned_in_place(float shift, int style, string expected)
    {
        var subject = Unit("Subject", Vector3.Zero);
        var other = Unit("Other", new Vector3(6f, 0f, 0f));
        var basePosition = new Vector3(3f, 1.6f, 5f);
        director.shot = new Shot
        {
            valid = true, subject = subject, opponent = other, requiresPair = true, style = 2, recoveryCount = 1,
            basePosition = basePosition, baseRotation = Quaternion.Identity,
        };
        // Style 2 finds a shot near the old base position and style 0 one far from it. At a shift
        // of 0.5 the first is kept and nothing more is asked. At 1.0 it is valid but has moved too
        // far for the same framing, so the planner goes on to style 0.
        Answer((_, s) => s != 1, (_, s) => s == 2 ? basePosition + new Vector3(shift, 0f, 0f) : new Vector3(-5f, 2f, 0f));
        var proposed = default(Shot);

        director.PlanRecoveryCoverage(ref proposed);

        Assert.Equal(style, proposed.style);
        // The count carries on from the current shot's 1 whichever framing is chosen, so repeated
        // recoveries stay countable.
        Assert.Equal(2, proposed.recoveryCount);
        Assert.Equal(expected, string.Join(", ", asked.Select(a => $"{a.role} {a.style}")));
    }

    [Fact]
    public void A_pair_that_finds_no_recovery_is_tried_as_an_exchange_and_then_from_the_other_side()
    {
        var subject = Unit("Subject", Vector3.Zero);
        var other = Unit("Other", new Vector3(6f, 0f, 0f));
        director.shot = new Shot { valid = true, subject = subject, opponent = other, requiresPair = true, style = 1 };
        director.narrative.kind = EngagementKind.Ranged;
        director.RememberAudienceExposure(subject.InstanceId, other.InstanceId, 2f);
        director.unreadableSeconds = 1f;
        director.poseAttemptsRemaining = 40;
        // Refusing everything exposes the full order: the pair in two styles, then a single
        // shooter in two styles, then the same two styles with the roles swapped.
        Answer((_, _) => false);
        var proposed = default(Shot);

        director.PlanRecoveryCoverage(ref proposed);

        Assert.Equal("Pair 0, Pair 1, Shooter 0, Shooter 1, Shooter 0, Shooter 1", string.Join(", ", asked.Select(a => $"{a.role} {a.style}")));
        // Index 4 is the first ask of the swapped round, where the former opponent has become the
        // subject.
        Assert.Same(other, asked[4].subject);
        Assert.False(proposed.valid);
    }

    [Fact]
    public void A_new_encounter_is_established_wide_and_a_distant_pair_falls_back_to_an_overhead()
    {
        var a = Unit("A", Vector3.Zero);
        var b = Unit("B", new Vector3(12f, 0f, 0f));
        var candidate = new Candidate { subject = a, opponent = b, score = 4f };
        Answer((_, s) => s == 0);
        var proposed = default(Shot);

        director.PlanEstablishingCoverage(candidate, ref proposed);

        Assert.Equal(0, proposed.style);
        Assert.Equal(CoverageRole.Pair, proposed.role);
        Assert.Equal("establish-encounter", director.cutReason);

        // Both the log and the proposal are emptied, otherwise the pair found by the first plan
        // would show up in the second result.
        asked.Clear();
        // Accepting style 4 alone makes the planner exhaust the wide pair and the single shooter
        // before it reaches the overhead.
        Answer((_, s) => s == 4);
        proposed = default;
        director.PlanEstablishingCoverage(candidate, ref proposed);

        Assert.Equal(4, proposed.style);
        Assert.Equal("establish-geography", director.cutReason);
        Assert.Equal("Pair 0, Shooter 1, Shooter 0, Pair 4", string.Join(", ", asked.Select(a => $"{a.role} {a.style}")));
    }

    [Theory]
    [InlineData(1f, "survey-battle")]
    [InlineData(3f, "survivor")]
    public void A_lone_subject_just_after_switching_on_is_surveyed_first(float sinceOn, string reason)
    {
        var lone = Unit("Lone", Vector3.Zero);
        // The start of the search is moved back instead of waiting: 1 second ago gives the wide
        // survey in style 0, 3 seconds ago the plain survivor shot in style 1.
        director.castSearchStartedAt = Time.UnscaledTime - sinceOn;
        Answer((_, _) => true);
        var proposed = default(Shot);

        director.PlanEstablishingCoverage(new Candidate { subject = lone }, ref proposed);

        Assert.Equal(reason, director.cutReason);
        Assert.Equal(CoverageRole.Survivor, proposed.role);
        Assert.Equal(sinceOn < 2.5f ? 0 : 1, proposed.style);
    }

    /// <summary>
    /// The candidate names the receiver as its subject, yet a fresh shot of the attacker keeps the
    /// attacker in the lead. At age 100 that shot is far past its hold, and the receiver gets its
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0f, "Shooter", "emitted-attack")]
    [InlineData(100f, "Receiver", "exchange-receiver")]
    public void In_a_distant_exchange_the_attacker_leads_until_its_shot_has_run_its_hold(float shotAge, string role, string reason)
    {
        var receiver = Unit("Receiver", Vector3.Zero);
        var shooter = Unit("Shooter", new Vector3(7f, 0f, 0f));
        director.narrative.kind = EngagementKind.Ranged;
        director.narrative.geographyEstablished = true;
        director.narrative.attackerId = shooter.InstanceId;
        director.shot = new Shot
        {
            valid = true, subject = shooter, subjectId = shooter.InstanceId, role = CoverageRole.Shooter, style = 1,
            startedAt = Time.UnscaledTime - shotAge,
        };
        // Pairs are refused, so the choice falls between the two single roles.
        Answer((c, s) => s == 1 && c.role != CoverageRole.Pair);
        var proposed = default(Shot);

        director.PlanLiveCoverage(new Candidate { subject = receiver, opponent = shooter }, false, true, false, ref proposed);

        Assert.Equal(role, proposed.role.ToString());
        Assert.Same(role == "Shooter" ? shooter : receiver, proposed.subject);
        Assert.Equal(reason, director.cutReason);
    }

    [Fact]
    public void The_story_candidate_is_led_by_the_hero_in_front_and_refused_when_a_participant_is_unusable()
    {
        var a = Unit("A", Vector3.Zero);
        var b = Unit("B", new Vector3(5f, 0f, 0f));
        director.storySubject = a;
        director.storyOpponent = b;
        // The hero in front is the story's opponent here, so the candidate must come back with the
        // two swapped.
        director.heroes = new HeroCast { active = true, primary = b, foreground = b };

        Assert.True(director.TryStoryCandidate(false, out var candidate));
        Assert.Same(b, candidate.subject);
        Assert.Same(a, candidate.opponent);
        Assert.Equal(4f, candidate.score);

        // The unit switched off is now the candidate's opponent, not its lead: one unusable
        // participant is enough to refuse the pair.
        a.SceneObject.SetActive(false);
        Assert.False(director.TryStoryCandidate(false, out _));
    }
}
