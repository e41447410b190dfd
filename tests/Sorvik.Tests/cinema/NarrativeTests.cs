/*
 * Checks how the director's story state reacts to distance, movement, a hero's release and a
 * change of opponent. Each test writes fields of the inherited director directly, calls one of its
 * update methods and reads the fields back, so a case rests on the state it sets and not on a
 * running scene. The two tests about single shots share SingleShotOf, which replaces both the shot
 * and the narrative and so must run before either is adjusted. xUnit builds a new instance of the
 * class for each row, so instance state does not carry over between rows.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Cinema;

public sealed class NarrativeTests : DirectorTestScene
{
    /// <summary>
    /// Over eight updates the first row shrinks by 0.1 m a step, which is too slow, and the second
    /// by 0.2 m, from 20 m to 18.6 m. The third is fast enough at 0.5 m but starts at 5 m, so it is
    /// never beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.1f, false)]
    [InlineData(20f, 0.2f, true)]
    [InlineData(5f, 0.5f, false)]
    public void A_pair_closes_in_only_beyond_five_metres_and_faster_than_fifteen_centimetres_per_update(
        float start, float step, bool closing)
    {
        float now = Time.UnscaledTime;
        bool everClosing = false;
        for (int i = 0; i < 8; i++)
        {
            director.UpdatePairSeparation(start - step * i, now);
            // The flag is gathered over all updates, so a pair that closed in for a single update
            // would still fail the rows that expect false.
            everClosing |= director.narrative.closing;
        }

        Assert.Equal(closing, everClosing);
        Assert.Equal(closing ? StoryArc.Build : StoryArc.Setup, director.narrative.arc);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.0f, true)]
    public void A_fight_that_moved_three_metres_from_its_revealed_ground_owes_a_look_at_the_threat(float shift, bool phrase)
    {
        float now = Time.UnscaledTime;
        director.narrative.geographyEstablished = true;
        // The last phrase lies 5 s back, outside the 3 s pause tested below, so that distance
        // alone decides.
        director.narrative.lastPhraseAt = now - 5f;
        var moved = new Vector3(shift, 0f, 0f);

        director.UpdateGeography(moved, now);

        Assert.Equal(phrase, director.narrative.hasPendingIntent);
        // The remembered centre moves only with a phrase: 2.9 m leaves it at the origin, 3.0 m
        // sets it to the new place. Small moves therefore add up against the old centre.
        Assert.Equal(phrase ? moved : Vector3.Zero, director.narrative.geographyCenter);
        if (phrase)
        {
            Assert.Equal(CoverageIntent.RevealThreat, director.narrative.pendingIntent);
            Assert.Equal("changed-geography", director.narrative.progressReason);

            // Within 3 s of that phrase a further move is not news yet.
            director.narrative.hasPendingIntent = false;
            // The new place is 9 m out and 6 m from the stored centre, so distance alone would ask
            // for a phrase and only the pause holds it back.
            director.UpdateGeography(moved * 3f, now + 2.9f);
            Assert.False(director.narrative.hasPendingIntent);
            Assert.Equal(moved, director.narrative.geographyCenter);
        }
    }

    /// <summary>
    /// The two outcomes are independent: "material-progress-exhausted" retires the partner but does
    /// not let the hero return as an opponent, "stale-action" does the reverse, and "unshowable"
    /// does both.
    /// </summary>
    [Theory]
    [InlineData("resolved", false, false)]
    [InlineData("persistent-idle", false, false)]
    [InlineData("stale-action", false, true)]
    [InlineData("team-perspective-check", false, true)]
    [InlineData("material-progress-exhausted", true, false)]
    [InlineData("unshowable", true, true)]
    public void A_released_hero_is_retired_for_twelve_seconds_and_its_partner_only_for_some_reasons(
        string reason, bool partnerRetired, bool mayBeOpponent)
    {
        var hero = Unit("Hero");
        var partner = Unit("Partner");
        director.heroes = new HeroCast { primary = hero, foreground = hero, active = true };
        // The hero is stored as bId here, so the partner must be found as the id that is not the
        // hero's.
        director.narrative.aId = partner.InstanceId;
        director.narrative.bId = hero.InstanceId;

        director.FinishHeroEpisode(reason);

        Assert.False(director.heroes.active);
        Assert.Null(director.heroes.primary);
        Assert.True(director.IsRecentlyRetiredHero(hero));
        Assert.Equal(partnerRetired, director.IsRecentlyRetiredHero(partner));
        Assert.Equal(mayBeOpponent, director.retiredHeroMayBeOpponent);
        Assert.Equal(reason == "unshowable", director.retiredEncounterUnshowable);

        // Setting the retirement back by 12 s tests the end of the span: at 12 s the hero is
        // already free again.
        director.retiredHeroAt = Time.UnscaledTime - 12f;
        Assert.False(director.IsRecentlyRetiredHero(hero));
    }

    [Fact]
    public void A_single_shot_whose_subject_turns_to_a_new_opponent_keeps_running_and_owes_a_look_at_the_threat()
    {
        var subject = Unit("Subject", Vector3.Zero);
        var first = Unit("First", new Vector3(4f, 0f, 0f));
        var second = Unit("Second", new Vector3(0f, 0f, 6f));
        SingleShotOf(subject, first);

        // The filmed subject is the candidate's opponent here, so the match has to work from
        // either side of the candidate.
        bool continued = director.TryContinueSingleEncounter(new Candidate { subject = second, opponent = subject });

        Assert.True(continued);
        Assert.Same(second, director.shot.opponent);
        Assert.Equal(second.InstanceId, director.shot.opponentId);
        Assert.Equal(second.Transform.Position, director.shot.opponentStart);
        Assert.Same(second, director.shot.secondaryAnatomy.target);
        var narrative = director.narrative;
        Assert.Equal(Math.Min(subject.InstanceId, second.InstanceId), narrative.aId);
        Assert.Equal(Math.Max(subject.InstanceId, second.InstanceId), narrative.bId);
        // The reading carries over from the old story; only the new threat is owed.
        Assert.Equal(5, narrative.meaningfulRevision);
        Assert.Equal(2, narrative.shotsInArc);
        // Of the seven bits set at the start only the one for RevealThreat is cleared, which makes
        // that intent count as not yet shown.
        Assert.Equal(0x7F & ~(1 << (int)CoverageIntent.RevealThreat), narrative.shownIntents);
        Assert.True(narrative.hasPendingIntent);
        Assert.Equal(CoverageIntent.RevealThreat, narrative.pendingIntent);
        Assert.Equal("reveal-new-relationship", narrative.progressReason);
    }

    [Theory]
    [InlineData("same opponent")]
    [InlineData("pair shot")]
    [InlineData("someone else's fight")]
    public void A_shot_that_cannot_take_the_new_opponent_is_left_as_it_was(string situation)
    {
        var subject = Unit("Subject", Vector3.Zero);
        var first = Unit("First", new Vector3(4f, 0f, 0f));
        var other = Unit("Other", new Vector3(0f, 0f, 6f));
        SingleShotOf(subject, first);
        var next = new Candidate { subject = subject, opponent = first };
        if (situation == "pair shot")
        {
            // This candidate does bring a new opponent, so requiresPair is what stops the change.
            director.shot.requiresPair = true;
            next.opponent = other;
        }
        else if (situation == "someone else's fight")
        {
            // Neither side of this candidate is the filmed subject; first is only the shot's
            // opponent.
            next = new Candidate { subject = first, opponent = other };
        }
        var before = director.narrative;

        Assert.False(director.TryContinueSingleEncounter(next));
        Assert.Same(first, director.shot.opponent);
        Assert.Equal(before.aId, director.narrative.aId);
        Assert.Equal(before.bId, director.narrative.bId);
        Assert.Equal(0, director.storySequence);
    }

    // A running single shot of subject, filmed in the story of subject and opponent.
    private void SingleShotOf(TargetPoint subject, TargetPoint opponent)
    {
        director.shot = new Shot
        {
            valid = true,
            subject = subject,
            subjectId = subject.InstanceId,
            opponent = opponent,
            opponentId = opponent.InstanceId,
            style = 1,
        };
        // The unit with the lower InstanceId becomes a, whoever is filmed. Story, ids and
        // participants must all follow this order, since the tests expect the minimum in aId and
        // the maximum in bId.
        var (a, b) = subject.InstanceId < opponent.InstanceId ? (subject, opponent) : (opponent, subject);
        director.storySubject = a;
        director.storyOpponent = b;
        director.narrative = new Narrative
        {
            aId = a.InstanceId,
            bId = b.InstanceId,
            a = new Participant { anatomy = new ActorAnatomy { target = a }, position = a.Transform.Position },
            b = new Participant { anatomy = new ActorAnatomy { target = b }, position = b.Transform.Position },
            arc = StoryArc.Build,
            meaningfulRevision = 5,
            shownIntents = 0x7F,
            shotsInArc = 2,
            materialRevision = 3,
            previousSeparation = Vector3.Distance(a.Transform.Position, b.Transform.Position),
            materialPositionA = a.Transform.Position,
            materialPositionB = b.Transform.Position,
        };
    }

    private static TargetPoint Unit(string name) => Unit(name, Vector3.Zero);
}
