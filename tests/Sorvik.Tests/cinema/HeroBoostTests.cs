/*
 * Pins down the damage boost that featured heroes get: who may be a hero, how a hit is scaled, and
 * when the boost pauses or ends. FeaturedPair makes two heroes and a bystander and registers the
 * heroes under one director, which then owns the session. Hits go mostly straight to
 * CinematicHeroBoost.ApplyDamage, and once through take_damage to show that a unit's health really
 * feels the factor. The session and its hit counter are static, so the tests rely on starting from
 * a clean state.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Xunit;

namespace Sorvik.Tests.Cinema;

public sealed class HeroBoostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each one gets its own rig and
    /// disposes of it afterwards.
    /// </summary>
    private readonly UnitRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Starts from a valid unit whose health and ai point at each other, then spoils one thing per
    /// case. An unusable health value, a player's pawn or a link that holds in one direction alone
    /// is enough to refuse the hero.
    /// </summary>
    [Theory]
    [InlineData("a living unit", true)]
    [InlineData("no health", false)]
    [InlineData("disabled health", false)]
    [InlineData("dead", false)]
    [InlineData("health not a number", false)]
    [InlineData("infinite health", false)]
    [InlineData("player's pawn", false)]
    [InlineData("unit died", false)]
    [InlineData("disabled unit", false)]
    [InlineData("unit names another health", false)]
    [InlineData("no unit", false)]
    public void Only_a_living_computer_unit_whose_health_is_its_own_may_be_a_hero(string unit, bool eligible)
    {
        var ai = rig.Unit("Hero");
        // Taken before the switch, so that the case which gives the unit another health still
        // tests the first one, whose ai goes on naming the unit.
        Health? health = ai.health;
        health!.ai = ai;
        switch (unit)
        {
            case "no health": health = null; break;
            case "disabled health": health!.Enabled = false; break;
            case "dead": health!.health = 0f; break;
            case "health not a number": health!.health = float.NaN; break;
            case "infinite health": health!.health = float.PositiveInfinity; break;
            case "player's pawn": health!.pai = new SceneObject("Pawn").AddComponent<PlayerAI>(); break;
            case "unit died": ai.died = true; break;
            case "disabled unit": ai.Enabled = false; break;
            case "unit names another health": ai.health = new SceneObject("Other").AddComponent<Health>(); break;
            case "no unit": health!.ai = null; break;
        }

        Assert.Equal(eligible, CinematicHeroBoost.IsEligible(health));
    }

    // A directing director that features "Hero" and "Rival"; "Bystander" fights on without the boost.
    private (CinematicDirector director, Health hero, Health rival, Health bystander) FeaturedPair()
    {
        var hero = Fighter("Hero", AiEnums.Team.Team1);
        var rival = Fighter("Rival", AiEnums.Team.Team2);
        var bystander = Fighter("Bystander", AiEnums.Team.Team3);
        var director = new SceneObject("Director").AddComponent<CinematicDirector>();
        // The director has to be active and in a directing state for the boost to apply, so both
        // are set before the heroes are registered.
        director.active = true;
        director.directorState = DirectorState.Auto;
        CinematicHeroBoost.SetHeroes(director, hero, rival);
        return (director, hero, rival, bystander);
    }

    private Health Fighter(string name, AiEnums.Team team)
    {
        var ai = rig.Unit(name, team);
        // A hero must be named by its own health; without this back link the fighter would not be
        // eligible.
        ai.health!.ai = ai;
        return ai.health;
    }

    /// <summary>
    /// The factors multiply: hero against hero gives 10 * 1.1 * 0.9 = 9.9. A hero's hit of 3.2e38
    /// would become 3.52e38, beyond the float range, and is held at float.MaxValue instead of
    /// turning infinite. Damage that is zero, negative or not finite passes through as it came.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Rival", 10f, 9.9f)]
    [InlineData("Hero", "Bystander", 10f, 11f)]
    [InlineData("Bystander", "Rival", 10f, 9f)]
    [InlineData("Bystander", "Bystander", 10f, 10f)]
    [InlineData("Hero", "Hero", 10f, 10f)]          // self-inflicted
    [InlineData("none", "Hero", 10f, 10f)]          // nobody known dealt it
    [InlineData("Hero", "Bystander", 3.2e38f, float.MaxValue)]
    [InlineData("Bystander", "Hero", 3.2e38f, 2.88e38f)]
    [InlineData("Hero", "Rival", float.NaN, float.NaN)]
    [InlineData("Hero", "Rival", 0f, 0f)]
    [InlineData("Hero", "Rival", -5f, -5f)]
    [InlineData("Hero", "Rival", float.PositiveInfinity, float.PositiveInfinity)]
    public void Featured_units_deal_a_tenth_more_and_take_a_tenth_less(string attacker, string victim, float damage, float applied)
    {
        var (_, hero, rival, bystander) = FeaturedPair();
        Health? Named(string name) => name switch { "Hero" => hero, "Rival" => rival, "Bystander" => bystander, _ => null };

        float result = CinematicHeroBoost.ApplyDamage(Named(victim), Named(attacker)?.Transform, damage);

        // Equals treats two NaN values as equal, which == does not, so the NaN row counts as
        // unchanged.
        bool unchanged = applied.Equals(damage);
        if (unchanged)
        {
            Assert.Equal(damage, result);
        }
        else
        {
            // The tolerance is relative, because the expected values run from 9 up to the largest
            // float.
            Assert.Equal(applied, result, applied * 1e-6f);
        }
        // A hit that is left alone is not counted, and one scaled by both factors counts once.
        Assert.Equal(unchanged ? 0 : 1, CinematicHeroBoost.BoostedHits);
    }

    /// <summary>
    /// Entering the full director suspends the session without forgetting its heroes: lifting the
    /// suspension brings back 9.9 with no new SetHeroes call.
    /// </summary>
    [Fact]
    public void The_full_director_puts_the_boost_aside_until_the_next_cut()
    {
        var (director, hero, rival, _) = FeaturedPair();
        director.directorState = DirectorState.FullDirector;
        CinematicHeroBoost.Suspend(director, true);

        Assert.Equal(10f, CinematicHeroBoost.ApplyDamage(rival, hero.Transform, 10f));
        Assert.False(CinematicHeroBoost.IsHero(hero));

        // Back to directing, the boost stays aside until a committed cut lifts the suspension.
        director.directorState = DirectorState.Auto;
        Assert.Equal(10f, CinematicHeroBoost.ApplyDamage(rival, hero.Transform, 10f));
        CinematicHeroBoost.Suspend(director, false);
        Assert.Equal(9.9f, CinematicHeroBoost.ApplyDamage(rival, hero.Transform, 10f), 4);

        // Another director neither lifts nor ends the session it does not own.
        var other = new SceneObject("Other director").AddComponent<CinematicDirector>();
        CinematicHeroBoost.Clear(other);
        Assert.True(CinematicHeroBoost.IsHero(hero));
        CinematicHeroBoost.Clear(director);
        Assert.Equal(10f, CinematicHeroBoost.ApplyDamage(rival, hero.Transform, 10f));
    }

    /// <summary>
    /// Eligibility is judged at the moment of the hit, so a rival whose unit has died loses the
    /// boost without being removed. The other hero keeps his, 10 * 1.1 = 11, until Forget takes him
    /// out.
    /// </summary>
    [Fact]
    public void A_hero_that_dies_or_loses_its_unit_stops_counting()
    {
        var (_, hero, rival, bystander) = FeaturedPair();
        rival.ai!.died = true;

        Assert.False(CinematicHeroBoost.IsHero(rival));
        Assert.Equal(11f, CinematicHeroBoost.ApplyDamage(bystander, hero.Transform, 10f), 4);
        Assert.Equal(10f, CinematicHeroBoost.ApplyDamage(bystander, rival.Transform, 10f));

        CinematicHeroBoost.Forget(hero);
        Assert.Equal(10f, CinematicHeroBoost.ApplyDamage(bystander, hero.Transform, 10f));
    }

    /// <summary>
    /// Both units start at 100: the bystander loses 10 * 1.1 = 11 and the hero 10 * 0.9 = 9. The
    /// count of two shows that each hit passed the boost once.
    /// </summary>
    [Fact]
    public void A_units_health_takes_the_boosted_damage_of_a_hit()
    {
        var (_, hero, _, bystander) = FeaturedPair();

        bystander.take_damage(10f, Vector3.Zero, Vector3.UnitZ, hero.Transform, null, false, -100f, DismembermentStrength.Weakest, Vector3.Zero);
        hero.take_damage(10f, Vector3.Zero, Vector3.UnitZ, bystander.Transform, null, false, -100f, DismembermentStrength.Weakest, Vector3.Zero);

        Assert.Equal(89f, bystander.health, 4);
        Assert.Equal(91f, hero.health, 4);
        Assert.Equal(2, CinematicHeroBoost.BoostedHits);
    }
}
