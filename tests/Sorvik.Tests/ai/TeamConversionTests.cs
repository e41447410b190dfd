/*
 * Checks ApplyRuntimeTeamConversion on units in a running battle. A refused call returns false and
 * leaves team, hatreds and attack behaviour as they were. An accepted one replaces team, friends
 * and hatreds, drops the active enemy and ends a swing in progress. Both tests run two frames
 * after the battle starts before they touch the unit.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>A unit moved to another team in a battle: who may be converted and what it forgets.</summary>
public sealed class TeamConversionTests : IDisposable
{
    private readonly FloorRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(true, AiEnums.Team.Team3)]
    [InlineData(false, AiEnums.Team.None)]
    public void ADeadUnitOrTeamNoneIsRefusedAndNothingChanges(bool dead, AiEnums.Team team)
    {
        // Each case has a single reason for refusal: the dead unit is offered a real team, and the
        // unit offered None is alive.
        var unit = rig.Rifleman(new Vector3(2f, 0f, 2f));
        rig.Battle();
        rig.Frames(2);
        if (dead)
        {
            unit.health!.health = 0f;
        }
        var teamBefore = unit.selfTarget!.team;
        // Copied before the call, so a change made to the set in place would still show; sorted
        // because its order does not matter.
        var hateBefore = unit.hate.OrderBy(t => t).ToArray();
        var abBefore = unit.ab;

        Assert.False(unit.ApplyRuntimeTeamConversion(team, new[] { AiEnums.Team.Team3 }, new[] { AiEnums.Team.Team1 }));

        Assert.Equal(teamBefore, unit.selfTarget.team);
        Assert.Equal(hateBefore, unit.hate.OrderBy(t => t));
        Assert.Equal(abBefore, unit.ab);
    }

    [Fact]
    public void AUnitConvertedMidSwingStopsDealingDamageAndFightsForItsNewTeam()
    {
        var legionary = rig.Unit("ancient", "legionary", "gladius_and_scutum", new Vector3(2f, 0f, 2f));
        var enemy = rig.Rifleman(new Vector3(3f, 0f, 2f), team: 2);
        rig.Battle();
        rig.Frames(2);
        // Starts from a different behaviour, so that Aggresive at the end can only have come from
        // the conversion.
        legionary.ab = AiEnums.AttackBehaviour.Defensive;
        var blade = legionary.weapon!.GetComponent<MeleeWeapon>()!;
        blade.isAttacking = true;
        legionary.wc!.meleeDamageEnable(true);
        // Proves the blade was live beforehand; otherwise the later false would say nothing about
        // the conversion.
        Assert.True(blade.canDamage());

        Assert.True(legionary.ApplyRuntimeTeamConversion(AiEnums.Team.Team2, new[] { AiEnums.Team.Team2 }, new[] { AiEnums.Team.Team1 }));

        Assert.False(blade.canDamage());
        Assert.Equal(AiEnums.Team.Team2, legionary.selfTarget!.team);
        Assert.Equal(new[] { AiEnums.Team.Team2 }, legionary.friend!);
        Assert.Equal(new[] { AiEnums.Team.Team1 }, legionary.hate);
        Assert.Equal(AiEnums.AttackBehaviour.Aggresive, legionary.ab);
        Assert.Null(legionary.activeEnemy);
        // The former enemy is on team 2, now the unit's own side, so it must no longer be accepted
        // as a target.
        Assert.False(legionary.IsValidEnemyTarget(enemy.selfTarget));
    }
}
