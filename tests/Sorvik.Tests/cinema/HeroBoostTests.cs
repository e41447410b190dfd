using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Xunit;

namespace Sorvik.Tests.Cinema;

public sealed class HeroBoostTests : IDisposable
{
    private readonly UnitRig rig = new();

    public void Dispose() => rig.Dispose();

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
}
