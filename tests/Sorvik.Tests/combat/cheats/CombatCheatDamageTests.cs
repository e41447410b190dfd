/*
 * Sends single hits through the health rule, or calls the CombatCheatDamage rules directly, and
 * checks the health, teams and friend sets that result. A test builds bare units in the rig,
 * switches a cheat on by its key and then hits. For titan, the attack is first captured as a
 * context and pushed around the hit, so the cheat's state at the capture counts for the tenfold
 * damage, not its state at the landing. That makes the order of the Cheat and Capture calls part
 * of what is tested.
 */
using Sorvik.Combat.Cheats;
using Sorvik.Saves;
using static Sorvik.Tests.Combat.Cheats.CombatCheatRig;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>Titan, zivozu and vampire as hits reach a unit's health.</summary>
public sealed class CombatCheatDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rig's constructor gives
    /// each case a reset engine and fresh settings.
    /// </summary>
    private readonly CombatCheatRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheTitanTakesATenthEvenFromItsOwnGrenade()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        Cheat("cheat_titan_mode", true);
        // No transform is passed, so the titan profile has to come from the weapon and its
        // controller alone.
        var grenade = CombatCheatDamageContext.Capture(WeaponOf(player), null);
        Assert.True(grenade.HasTitanDamageProfile);

        using (CombatCheatDamageContext.Push(grenade))
        {
            Hit(player.health!, 50f, player.Transform);
        }

        // The 50 damage is cut to 5, which leaves 95. Had the grenade's tenfold also applied, the
        // two factors would cancel out and leave 50.
        Assert.Equal(95f, player.health!.health, 3);
    }

    [Fact]
    public void ATitanProjectileLandingAfterTitanIsOffStillDealsTenTimes()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var launched = rig.Unit("Launched at", Team.Axis, new[] { Team.Axis }, 1000f);
        var plain = rig.Unit("Shot after", Team.Axis, new[] { Team.Axis }, 1000f);
        Cheat("cheat_titan_mode", true);
        // The capture must happen while titan is on, because the profile is fixed here and
        // outlives the switch below.
        var rocket = CombatCheatDamageContext.Capture(WeaponOf(player), player.Transform);
        Cheat("cheat_titan_mode", false);

        using (CombatCheatDamageContext.Push(rocket))
        {
            Hit(launched.health!, 20f, player.Transform);
        }
        // A shot fired now carries no titan profile, and the titan's own body is never multiplied.
        Hit(plain.health!, 20f, player.Transform);
        // Titan is off by now, so the player also loses its protection and takes the full 20.
        Hit(player.health!, 20f, launched.Transform);

        // The captured rocket takes 20 × 10 = 200 from 1000, while the later shot takes just its
        // 20.
        Assert.Equal(800f, launched.health!.health, 3);
        Assert.Equal(980f, plain.health!.health, 3);
        Assert.Equal(80f, player.health!.health, 3);
    }

    [Fact]
    public void ATitanActionOnTheTitansOwnBodyIsNotMultiplied()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        // Taken before titan goes on, and checked at the end to show that a later switch does not
        // reach back into an existing capture.
        var snapshot = CombatCheatDamageContext.Capture(WeaponOf(player), null);
        Cheat("cheat_titan_mode", true);
        var titan = CombatCheatDamageContext.Capture(WeaponOf(player), null);
        // With the cheat off, the pushed context is the one remaining source of a titan factor, so
        // an unchanged 20 means the tenfold was held back.
        Cheat("cheat_titan_mode", false);

        // A part of the titan's own hierarchy with a health of its own.
        var part = new Sorvik.Engine.Core.SceneObject("Shield");
        part.Transform.SetParent(player.Transform, worldPositionStays: false);
        // This health has no link to the player other than its place in the hierarchy, so the rule
        // has to recognise the titan's body through the parent.
        var partHealth = part.AddComponent<Sorvik.Combat.Health>();

        using (CombatCheatDamageContext.Push(titan))
        {
            Assert.Equal(20f, CombatCheatDamage.ApplyTitanDamageScale(player.health, player.Transform, 20f));
            // The damager is null here, which leaves the pushed context to tell whose action this
            // is.
            Assert.Equal(20f, CombatCheatDamage.ApplyTitanDamageScale(partHealth, null, 20f));
        }
        Assert.False(snapshot.HasTitanDamageProfile);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void DamageThatIsNotAPositiveNumberPassesTheTitanRuleUnchangedAndConvertsNobody(float damage)
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var unit = rig.Unit("Police", Team.Police, new[] { Team.Police });
        Cheat("cheat_titan_mode", true);
        Cheat("cheat_zivozu_mode", true);

        // xUnit compares floats with Equals, under which NaN equals NaN, so the NaN row is a real
        // check.
        Assert.Equal(damage, CombatCheatDamage.ApplyTitanDamageScale(unit.health, player.Transform, damage));
        // A positive hit on such a police unit would convert it, so the refusal here comes from
        // the damage value.
        Assert.False(CombatCheatDamage.TryConsumeZivozuDamage(unit.health, player.Transform, damage));
    }

    [Theory]
    [InlineData(80f, 100f)]
    [InlineData(20f, 97f)]
    public void AVampireHealsATenthOfTheHealthItTakesUpToItsStartingHealth(float dealt, float healed)
    {
        // The player starts 5 below its starting health of 100. A hit of 80 heals 8, which would
        // give 103 and is capped at 100; a hit of 20 heals 2 and gives 97.
        var player = rig.Player(Team.Ally, new[] { Team.Ally }, health: 95f);
        var unit = rig.Unit("Victim", Team.Axis, new[] { Team.Axis }, 1000f);
        Cheat("cheat_vampire_mode", true);

        Hit(unit.health!, dealt, player.Transform);

        Assert.Equal(1000f - dealt, unit.health!.health, 3);
        Assert.Equal(healed, player.health!.health, 3);
    }

    [Theory]
    [InlineData(true, 95f)] // melee on a friend while friendly fire allows only ranged hits: refused, no healing
    [InlineData(false, 96f)] // the same hit at range passes the setting and heals
    public void AVampireHitOnAFriendHealsOnlyWhenFriendlyFireLetsItThrough(bool melee, float healed)
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally }, health: 95f);
        // The friendship stands in the unit's own list; the player's list holds Ally alone.
        var friend = rig.Unit("Friend", Team.Axis, new[] { Team.Axis, Team.Ally });
        Cheat("cheat_vampire_mode", true);
        Sorvik.Core.GameSettings.SetValue("friendly_fire", 1f);

        // Calls the healing rule without a hit, so the friend's health does not change. A tenth of
        // 10 is 1, hence 95 to 96 when it passes.
        CombatCheatDamage.ApplyVampireHealing(friend.health, player.Transform, 10f, melee);

        Assert.Equal(healed, player.health!.health, 3);
    }

    [Fact]
    public void ZivozuWinsAPoliceUnitOverToThePlayersSideInsteadOfHurtingIt()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally, Team.Axis });
        var unit = rig.Unit("Police", Team.Police, new[] { Team.Police });
        Cheat("cheat_zivozu_mode", true);

        Hit(unit.health!, 30f, player.Transform);

        Assert.Equal(100f, unit.health!.health);
        Assert.Equal(Team.Ally, unit.selfTarget!.team);
        Assert.Equal(new[] { Team.Ally, Team.Axis }, CombatCheatDamage.LastZivozuFriends);
        // Builds the expected enemies as all teams but None and the player's two friendly ones.
        // FFA stays in, although a free-for-all unit cannot itself be converted.
        var enemies = Sorvik.Core.AiEnums.AllTeams().Where(t => t is not Team.None and not Team.Ally and not Team.Axis).ToArray();
        Assert.Equal(enemies, CombatCheatDamage.LastZivozuEnemies);
        Assert.Contains(Team.FFA, CombatCheatDamage.LastZivozuEnemies);
        // Sorted first, because the order inside the unit's own sets is not part of the rule.
        Assert.Equal(new[] { Team.Ally, Team.Axis }, unit.friend!.OrderBy(t => t));
        Assert.Equal(enemies, unit.hate.OrderBy(t => t));
        var record = unit.health.GetComponent<ZivozuConvertedActor>();
        Assert.NotNull(record);
        Assert.Equal(Team.Ally, record!.alliedTeam);

        // The player's hits on its convert are absorbed.
        Hit(unit.health, 30f, player.Transform);
        Assert.Equal(100f, unit.health.health);
    }

    [Theory]
    [InlineData(Team.FFA, Team.Ally)] // a free-for-all unit is never converted
    [InlineData(Team.None, Team.Ally)]
    [InlineData(Team.Police, Team.FFA)] // nor by a free-for-all player
    [InlineData(Team.Police, Team.None)]
    [InlineData(Team.Axis, Team.Ally)] // a team in the player's friendly mask is left alone
    public void ZivozuLeavesTheHitToHurtWhenTheTeamsCannotConvert(Team victimTeam, Team playerTeam)
    {
        // Axis is in the player's mask in each row, but it decides the last one, where the victim
        // is Axis.
        var player = rig.Player(playerTeam, new[] { playerTeam, Team.Axis });
        var unit = rig.Unit("Unit", victimTeam, new[] { victimTeam });
        Cheat("cheat_zivozu_mode", true);
        // Even with friendly fire at 0 the Axis unit is hurt in the last row, from 100 to 70: its
        // own friend list does not name the player's team.
        Sorvik.Core.GameSettings.SetValue("friendly_fire", 0f);

        Hit(unit.health!, 30f, player.Transform);

        Assert.Equal(70f, unit.health!.health, 3);
        Assert.Equal(victimTeam, unit.selfTarget!.team);
        Assert.Null(unit.health.GetComponent<ZivozuConvertedActor>());
    }

    [Fact]
    public void ZivozuConvertsNeitherADeadUnitNorOnAnotherUnitsHit()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var dead = rig.Unit("Dead", Team.Police, new[] { Team.Police });
        var shooter = rig.Unit("Shooter", Team.Robber, new[] { Team.Robber });
        var unit = rig.Unit("Police", Team.Police, new[] { Team.Police });
        Cheat("cheat_zivozu_mode", true);
        // Its health is still 100, so the refusal has to rest on this flag and not on the health
        // value.
        dead.died = true;

        Assert.False(CombatCheatDamage.TryConsumeZivozuDamage(dead.health, player.Transform, 10f));
        // The cheat is on, but the shooter is not the controlled player, so the hit hurts as
        // usual.
        Hit(unit.health!, 30f, shooter.Transform);

        Assert.Equal(70f, unit.health!.health, 3);
        Assert.Equal(Team.Police, unit.selfTarget!.team);
    }
}
