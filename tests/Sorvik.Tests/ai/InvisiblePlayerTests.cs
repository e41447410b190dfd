/*
 * Checks that switching the invisibility cheat on through the settings clears what other units
 * hold about the controlled soldier, both an active enemy and a remembered source of damage. No
 * frame runs between the setting and the assertions, so the forgetting has to happen within the
 * SetValue call itself.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Source = Sorvik.Ai.AI.EnemyKnowledgeSource;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class InvisiblePlayerTests : IDisposable
{
    private readonly PerceptionRig rig = new();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void Switching_invisibility_on_makes_every_unit_forget_the_controlled_soldier_at_once()
    {
        GameSettings.Initialize(false);
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var other = rig.Unit("Other", new Vector3(4f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        var soldier = rig.Unit("Soldier", new Vector3(0f, 0f, 10f), Team.Ally, new[] { Team.Axis }, 180f);
        var player = soldier.SceneObject.AddComponent<PlayerAI>();
        player.tp = soldier.selfTarget;
        player.health = soldier.health;
        // The cheat covers the soldier bound here, not whole teams: at the end the soldier's
        // transform counts as invisible and the observer's does not.
        CheatSettings.BindPlayer(player, null);
        observer.SetActiveEnemy(soldier.selfTarget, Source.Visual);
        other.RememberDamageSource(soldier.selfTarget);
        // Both memories are proved to be in place first, so the nulls checked later can only come
        // from the switch.
        Assert.Same(soldier.selfTarget, observer.activeEnemy);
        Assert.Same(soldier.selfTarget, other.recentDamageTarget);

        GameSettings.SetValue("cheat_invisibility", 1f);

        Assert.True(CheatSettings.InvisibilityEnabled);
        Assert.Null(observer.activeEnemy);
        Assert.Null(other.recentDamageTarget);
        Assert.True(CheatSettings.IsInvisible(soldier.Transform));
        Assert.False(CheatSettings.IsInvisible(observer.Transform));
    }
}
