using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Player;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>
/// Bare units for the combat cheats: a player soldier with a weapon in its controller, and AI units with a health,
/// a target point and friend sets, in battle mode. Every cheat starts off; the settings store is fresh.
/// </summary>
internal sealed class CombatCheatRig : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-combat-cheats-");

    public CombatCheatRig()
    {
        EngineRuntime.Reset();
        GameSettings.Initialize(false);
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        GameState.EnableEditingMode();
        EngineRuntime.Reset();
        data.Dispose();
    }

    /// <summary>A player soldier of <paramref name="team"/> with <paramref name="friends"/>, holding a weapon; bound as the controlled one.</summary>
    public PlayerAI Player(Team team, Team[] friends, float health = 100f, bool bind = true)
    {
        var root = new SceneObject("Player");
        var h = root.AddComponent<Health>();
        h.health = health;
        h.startingHealth = 100f;
        var tp = root.AddComponent<TargetPoint>();
        tp.team = team;
        var player = root.AddComponent<PlayerAI>();
        player.health = h;
        player.tp = tp;
        player.friend = friends;
        h.pai = player;
        var controller = root.AddComponent<WeaponController>();
        controller.pai = player;
        var weapon = new SceneObject("Launcher").AddComponent<Weapon>();
        weapon.Transform.SetParent(root.Transform, worldPositionStays: false);
        weapon.wc = controller;
        weapon.isPlayer = true;
        controller.defaultWeapon = weapon;
        player.wc = controller;
        if (bind)
        {
            CheatSettings.BindPlayer(player, null);
        }
        return player;
    }

    /// <summary>An AI unit of <paramref name="team"/> with <paramref name="friends"/>; the AI sits on the root unless <paramref name="aiDeep"/>.</summary>
    public AI Unit(string name, Team team, Team[] friends, float health = 100f, bool aiDeep = false)
    {
        var root = new SceneObject(name);
        var holder = root;
        if (aiDeep)
        {
            var body = new SceneObject(name + "Body");
            body.Transform.SetParent(root.Transform, worldPositionStays: false);
            holder = new SceneObject(name + "Brain");
            holder.Transform.SetParent(body.Transform, worldPositionStays: false);
        }
        var h = holder.AddComponent<Health>();
        h.health = health;
        h.startingHealth = health;
        var tp = holder.AddComponent<TargetPoint>();
        tp.team = team;
        var ai = holder.AddComponent<AI>();
        ai.health = h;
        ai.selfTarget = tp;
        ai.friend = friends;
        h.ai = ai;
        return ai;
    }

    /// <summary>The player's weapon.</summary>
    public static Weapon WeaponOf(PlayerAI player) => player.wc!.defaultWeapon!;

    /// <summary>A ranged hit of <paramref name="damage"/> from <paramref name="damager"/> straight to the health rule.</summary>
    public static void Hit(Health victim, float damage, Transform? damager, bool melee = false) =>
        victim.take_damage(damage, Vector3.Zero, Vector3.UnitZ, damager, null, melee, 0f, DismembermentStrength.Weakest, Vector3.UnitY);

    public static void Cheat(string key, bool on) => CheatSettings.SetSessionValue(key, on);
}
