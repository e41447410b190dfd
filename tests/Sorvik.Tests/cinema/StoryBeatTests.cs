/*
 * Checks how the director keeps the story of a fighting pair: what survives when a story begins
 * again, when the audience knows a unit, how the arc and its phrases advance, and what counts as
 * recent combat or new ground. Tests that need a running story call StandingNarrative first, which
 * fills storySubject, storyOpponent and narrative consistently; the others write the director's
 * fields directly. Time does not pass in these tests, so an old entry is made by moving its
 * timestamp back from Time.UnscaledTime.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Cinema;

public sealed class StoryBeatTests : DirectorTestScene
{
    [Fact]
    public void Beginning_the_same_pair_again_keeps_its_arc_samples_and_counters_and_only_counts_a_story()
    {
        var first = Unit("First", new Vector3(0f, 0f, 0f));
        var second = Unit("Second", new Vector3(3f, 0f, 0f));
        StandingNarrative(first, second, StoryArc.Escalation);
        // The counters get distinct non-zero values, so a narrative that was rebuilt instead of
        // kept would show in the asserts below.
        director.narrative.meaningfulRevision = 7;
        director.narrative.shownIntents = 0b101;
        director.narrative.pressurePhrases = 2;
        director.narrative.materialRevision = 3;

        // The candidate names the pair the other way round: the story pair is the same.
        director.BeginStoryCore(new Candidate { subject = second, opponent = first }, false);

        Assert.Same(first, director.storySubject);
        Assert.Same(second, director.storyOpponent);
        // StandingNarrative leaves the sequence untouched, so beginning the story once takes it
        // from 0 to 1. It is the one value here that is expected to change.
        Assert.Equal(1, director.storySequence);
        var narrative = director.narrative;
        Assert.Equal(StoryArc.Escalation, narrative.arc);
        Assert.Equal(7, narrative.meaningfulRevision);
        Assert.Equal(0b101, narrative.shownIntents);
        Assert.Equal(2, narrative.pressurePhrases);
        Assert.Equal(3, narrative.materialRevision);
        // The participants still carry the anatomy given by StandingNarrative, on the same sides,
        // although the candidate named them in reverse.
        Assert.Same(first, narrative.a.anatomy.target);
        Assert.Same(second, narrative.b.anatomy.target);
    }

    /// <summary>
    /// Only an active hero episode carries the arc over. Payoff and Release are finished business
    /// and fall back to Build, while Escalation is kept as it is. Without a hero episode the new
    /// pair starts at Setup.
    /// </summary>
    [Theory]
    [InlineData(StoryArc.Payoff, true, StoryArc.Build)]
    [InlineData(StoryArc.Release, true, StoryArc.Build)]
    [InlineData(StoryArc.Escalation, true, StoryArc.Escalation)]
    [InlineData(StoryArc.Payoff, false, StoryArc.Setup)]
    public void A_hero_meeting_a_new_opponent_carries_its_arc_but_starts_building_again_after_a_payoff(
        StoryArc oldArc, bool heroEpisode, StoryArc expected)
    {
        var hero = Unit("Hero", new Vector3(0f, 0f, 0f));
        var rival = Unit("Rival", new Vector3(3f, 0f, 0f));
        var newcomer = Unit("Newcomer", new Vector3(0f, 0f, 3f));
        StandingNarrative(hero, rival, oldArc);
        director.narrative.materialRevision = 4;
        director.heroes = new HeroCast { primary = hero, foreground = hero, active = heroEpisode };

        director.BeginStoryCore(new Candidate { subject = hero, opponent = newcomer }, false);

        var narrative = director.narrative;
        Assert.Equal(expected, narrative.arc);
        // The old arc is remembered in both cases, even when the new one starts over.
        Assert.Equal(oldArc, narrative.previousArc);
        Assert.Equal(hero.InstanceId, narrative.aId);
        Assert.Equal(newcomer.InstanceId, narrative.bId);
        // A hero's story goes on; anyone else's is a fresh encounter.
        Assert.Equal(heroEpisode ? 4 : 5, narrative.materialRevision);
        // A fresh encounter counts as a material change: the revision goes from 4 to 5 and gets a
        // reason. A continued hero story raises neither.
        Assert.Equal(heroEpisode ? null : "encounter-established", narrative.materialReason);
    }

    /// <summary>
    /// The second id is the other member of a pair, and 0 there means the unit alone. The 1.2 s
    /// limit is inclusive, and the id pair 0, 0 names nobody and is never known.
    /// </summary>
    [Fact]
    public void A_unit_is_known_after_one_point_two_readable_seconds_and_forgotten_after_thirty_unseen()
    {
        director.RememberAudienceExposure(11, 0, 1.19f);
        director.RememberAudienceExposure(12, 0, 1.2f);

        Assert.False(director.HasAudienceKnowledge(11, 0));
        Assert.True(director.HasAudienceKnowledge(12, 0));
        Assert.False(director.HasAudienceKnowledge(0, 0));

        // Knowledge unseen for more than 30 s is gone, and its next exposure starts from nothing.
        int slot = Array.FindIndex(director.audienceKnowledge, k => k.actorId == 12);
        // The entry is aged by hand, just past the 30 s limit.
        director.audienceKnowledge[slot].lastSeenAt = Time.UnscaledTime - 30.5f;
        Assert.False(director.HasAudienceKnowledge(12, 0));
        // Had the earlier 1.2 s been kept, this would add up to 1.7 s and the unit would be known.
        // Staying unknown shows that the count restarted.
        director.RememberAudienceExposure(12, 0, 0.5f);
        Assert.False(director.HasAudienceKnowledge(12, 0));
    }

    /// <summary>
    /// Neither exposure reaches 1.2 s alone; only their sum of 1.4 s does, so both orders must have
    /// gone into one entry.
    /// </summary>
    [Fact]
    public void A_pair_is_one_entry_whichever_member_comes_first_and_a_full_table_replaces_the_entry_seen_longest_ago()
    {
        director.RememberAudienceExposure(40, 30, 0.7f);
        director.RememberAudienceExposure(30, 40, 0.7f);
        Assert.True(director.HasAudienceKnowledge(40, 30));
        // Knowing a pair does not make either member known alone.
        Assert.False(director.HasAudienceKnowledge(30, 0));

        // Fifteen single units join the pair, which makes sixteen entries and fills the table. Two
        // seconds each makes them known in one call.
        for (int id = 1; id <= 15; id++)
        {
            director.RememberAudienceExposure(id, 0, 2f);
        }
        int oldest = Array.FindIndex(director.audienceKnowledge, k => k.actorId == 5);
        // Ten seconds is the oldest entry here but well inside the 30 s memory, so unit 5 can only
        // be lost by being replaced.
        director.audienceKnowledge[oldest].lastSeenAt = Time.UnscaledTime - 10f;

        director.RememberAudienceExposure(99, 0, 2f);

        Assert.True(director.HasAudienceKnowledge(99, 0));
        Assert.False(director.HasAudienceKnowledge(5, 0));
        Assert.True(director.HasAudienceKnowledge(4, 0));
        Assert.True(director.HasAudienceKnowledge(30, 40));
    }

    [Fact]
    public void The_arc_only_moves_forward_and_a_phrase_waits_while_another_is_owed()
    {
        director.narrative.arc = StoryArc.Escalation;
        director.narrative.meaningfulRevision = 2;

        // Build lies before Escalation, so the call changes nothing: no arc, no revision and no
        // reason.
        director.AdvanceStoryArc(StoryArc.Build);

        Assert.Equal(StoryArc.Escalation, director.narrative.arc);
        Assert.Equal(2, director.narrative.meaningfulRevision);
        Assert.Null(director.narrative.materialReason);

        // The first phrase fills the pending slot, counts one pressure phrase and raises the
        // revision from 2 to 3. The second finds the slot taken and leaves intent, reason and both
        // counters alone.
        director.BeginExchangePhrase(CoverageIntent.ReadContact, "initiative-changed");
        director.BeginExchangePhrase(CoverageIntent.FollowAction, "follow-new-ground");

        Assert.Equal(CoverageIntent.ReadContact, director.narrative.pendingIntent);
        Assert.Equal("initiative-changed", director.narrative.progressReason);
        Assert.Equal(1, director.narrative.pressurePhrases);
        Assert.Equal(3, director.narrative.meaningfulRevision);

        // Once the fight is decided no phrase begins.
        director.narrative.hasPendingIntent = false;
        // The pending slot has just been emptied, so if the next phrase is refused it is the
        // Payoff arc that refuses it.
        director.AdvanceStoryArc(StoryArc.Payoff);
        director.BeginExchangePhrase(CoverageIntent.FollowAction, "follow-new-ground");
        Assert.False(director.narrative.hasPendingIntent);
    }

    [Fact]
    public void Recent_combat_is_a_hit_dealt_or_a_non_lethal_hit_taken_in_the_last_three_seconds()
    {
        var shooter = Unit("Shooter", Vector3.Zero);
        var victim = Unit("Victim", Vector3.UnitX);
        var bystander = Unit("Bystander", Vector3.UnitZ);
        float now = Time.UnscaledTime;
        // One hit, two answers: it counts for the shooter who dealt it, but not for the victim,
        // because it was lethal.
        director.combatInterests[0] = new CombatInterest { victim = victim, attacker = shooter, at = now - 1f, lethal = true };
        // At 3.1 s this hit is just too old, for its victim as well as for its attacker.
        director.combatInterests[1] = new CombatInterest { victim = bystander, attacker = shooter, at = now - 3.1f };
        director.combatInterests[2] = new CombatInterest { victim = shooter, at = now - 2f };

        Assert.False(director.TryGetCombatInterest(victim, out _));
        Assert.False(director.TryGetCombatInterest(bystander, out _));
        // The shooter matches two entries, the hit dealt 1 s ago and the one taken 2 s ago, and
        // the more recent is returned.
        Assert.True(director.TryGetCombatInterest(shooter, out var latest));
        Assert.Same(victim, latest.victim);
        Assert.False(director.TryGetCombatInterest(null, out _));
    }

    /// <summary>
    /// Two moves of 1.9 m are not added together: one member has to reach 2 m by itself, and
    /// exactly 2 m is enough.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1.9f, false)]
    [InlineData(2f, 0f, true)]
    public void A_member_that_moved_two_metres_takes_the_story_onto_new_ground(float moveA, float moveB, bool newGround)
    {
        var first = Unit("First", Vector3.Zero);
        var second = Unit("Second", new Vector3(3f, 0f, 0f));
        StandingNarrative(first, second, StoryArc.Build);
        // The 5 m rise must not count. In the first row it would make the move about 5.3 m long,
        // yet no new ground is reported, so only the horizontal distance matters. Moving
        // storySubject rather than the first unit keeps the move on side a, however the ids fall.
        director.storySubject!.Transform.Position += new Vector3(0f, 5f, moveA);
        director.storyOpponent!.Transform.Position += new Vector3(0f, 0f, moveB);

        director.ObserveMaterialMovement();

        Assert.Equal(newGround ? "new-ground" : null, director.narrative.materialReason);
        Assert.Equal(newGround ? 1 : 0, director.narrative.materialRevision);
        // The reference position follows the unit only when new ground is declared. Otherwise it
        // stays behind, so several short moves can still add up to 2 m from the same place.
        Assert.Equal(newGround, director.narrative.materialPositionA == director.storySubject.Transform.Position);
    }

    // The pair's story as the director last left it: both members sampled where they stand, nothing moving.
    private void StandingNarrative(TargetPoint a, TargetPoint b, StoryArc arc)
    {
        // Side a is the member with the lower InstanceId, so a pair has one form whichever way it
        // is named. The swap has to come first, because the ids, participants and reference
        // positions below must all describe the same unit on each side.
        if (b.InstanceId < a.InstanceId)
        {
            (a, b) = (b, a);
        }
        director.storySubject = a;
        director.storyOpponent = b;
        director.narrative = new Narrative
        {
            aId = a.InstanceId,
            bId = b.InstanceId,
            a = new Participant { anatomy = new ActorAnatomy { target = a }, position = a.Transform.Position },
            b = new Participant { anatomy = new ActorAnatomy { target = b }, position = b.Transform.Position },
            arc = arc,
            previousSeparation = Vector3.Distance(a.Transform.Position, b.Transform.Position),
            materialPositionA = a.Transform.Position,
            materialPositionB = b.Transform.Position,
        };
    }
}
