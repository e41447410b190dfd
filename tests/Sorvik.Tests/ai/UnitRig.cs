using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>
/// A clean process with the AI switch singleton and units made of the parts the unit AI reads: health, a weapon
/// controller carrying a ranged weapon, an animator and a target point (each can be left out). Warnings and errors
/// logged after it is made are collected; frames run at 1/60 s.
/// </summary>
internal sealed class UnitRig : IDisposable
{
    public UnitRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        Log.MessageLogged += Collect;
    }

    /// <summary>Warnings and errors logged since the rig was made.</summary>
    public List<string> Messages { get; } = new();

    public void Dispose() => Log.MessageLogged -= Collect;

    /// <summary>A unit; its weapon (when it has one) is the ranged "Rifle" it equips on its first frame.</summary>
    public AI Unit(string name = "Unit", AiEnums.Team team = AiEnums.Team.Team1, bool health = true, bool weapon = true, bool animator = true)
    {
        var root = new SceneObject(name);
        var tp = root.AddComponent<TargetPoint>();
        var ai = root.AddComponent<AI>();
        ai.selfTarget = tp;
        if (health)
        {
            ai.health = root.AddComponent<Health>();
        }
        if (animator)
        {
            ai.anim = root.AddComponent<Animator>();
        }
        if (weapon)
        {
            var wc = root.AddComponent<WeaponController>();
            wc.anim = ai.anim;
            ai.wc = wc;
            var rifle = new SceneObject("Rifle").AddComponent<Weapon>();
            rifle.range = true;
            ai.spawnWeapon = rifle;
        }
        tp.team = team;
        return ai;
    }

    /// <summary>
    /// Gives the unit (made without a weapon) a controller and, as its default weapon, a sword with a 2 m attack
    /// range whose one style strikes from <paramref name="reach"/>.X to .Y metres.
    /// </summary>
    public static Weapon GiveSword(AI unit, System.Numerics.Vector2 reach)
    {
        var wc = unit.SceneObject.AddComponent<WeaponController>();
        unit.wc = wc;
        var o = new SceneObject("Sword");
        o.Transform.SetParent(unit.Transform, false);
        var sword = o.AddComponent<Weapon>();
        sword.attackRange = 2f;
        sword.rnd_attack = 1;
        sword.ai_melee_reach_calibration_version = 2;
        o.AddComponent<MeleeWeapon>().reach.ai_melee_attack_style_reach = [new AiMeleeAttackStyleReach(0, [reach])];
        wc.defaultWeapon = sword;
        sword.wc = wc;
        wc.ai = unit;
        return sword;
    }

    /// <summary>Enters battle mode (Play): the switch follows "cheat_ai" from the next frame.</summary>
    public static void Battle() => GameState.DisableEditingMode();

    public static void Edit() => GameState.EnableEditingMode();

    public static void CheatAi(bool on) => CheatSettings.SetSessionValue("cheat_ai", on);

    public static void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(1f / 60f, Time.RealtimeSinceStartup + 1f / 60f);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            Messages.Add(text);
        }
    }
}
