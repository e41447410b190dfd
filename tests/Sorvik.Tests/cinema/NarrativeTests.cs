using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Cinema;

public sealed class NarrativeTests : IDisposable
{
    private readonly CinematicDirector director;

    public NarrativeTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
    }

    public void Dispose() => EngineRuntime.Reset();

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
        director.narrative.lastPhraseAt = now - 5f;
        var moved = new Vector3(shift, 0f, 0f);

        director.UpdateGeography(moved, now);

        Assert.Equal(phrase, director.narrative.hasPendingIntent);
        Assert.Equal(phrase ? moved : Vector3.Zero, director.narrative.geographyCenter);
        if (phrase)
        {
            Assert.Equal(CoverageIntent.RevealThreat, director.narrative.pendingIntent);
            Assert.Equal("changed-geography", director.narrative.progressReason);

            // Within 3 s of that phrase a further move is not news yet.
            director.narrative.hasPendingIntent = false;
            director.UpdateGeography(moved * 3f, now + 2.9f);
            Assert.False(director.narrative.hasPendingIntent);
            Assert.Equal(moved, director.narrative.geographyCenter);
        }
    }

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
        director.narrative.aId = partner.InstanceId;
        director.narrative.bId = hero.InstanceId;

        director.FinishHeroEpisode(reason);

        Assert.False(director.heroes.active);
        Assert.Null(director.heroes.primary);
        Assert.True(director.IsRecentlyRetiredHero(hero));
        Assert.Equal(partnerRetired, director.IsRecentlyRetiredHero(partner));
        Assert.Equal(mayBeOpponent, director.retiredHeroMayBeOpponent);
        Assert.Equal(reason == "unshowable", director.retiredEncounterUnshowable);

        director.retiredHeroAt = Time.UnscaledTime - 12f;
        Assert.False(director.IsRecentlyRetiredHero(hero));
    }

    private static TargetPoint Unit(string name) => new SceneObject(name).AddComponent<TargetPoint>();
}
