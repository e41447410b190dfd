using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Combat.Cheats;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// A wielder (animator, weapon controller, hand holders and head) holding a weapon object that carries a
/// <see cref="Weapon"/>, the attack component under test and a probe counting "SpawnProjectile" releases.
/// </summary>
internal sealed class LauncherRig<T> where T : RequestAttackAi, new()
{
    public readonly Animator Anim;
    public readonly WeaponController Wc;
    public readonly Weapon Weapon;
    public readonly T Helper;
    public readonly ReleaseProbe Probe;

    public LauncherRig(Action<T>? configure = null)
    {
        var unit = new SceneObject("Unit");
        Anim = unit.AddComponent<Animator>();
        Wc = unit.AddComponent<WeaponController>();
        Wc.anim = Anim;
        Wc.weaponHolderLeft = Child(unit.Transform, "HandL", new Vector3(-0.3f, 1.2f, 0.2f));
        Wc.weaponHolderRight = Child(unit.Transform, "HandR", new Vector3(0.3f, 1.3f, 0.25f));
        Wc.head = Child(unit.Transform, "Head", new Vector3(0f, 1.7f, 0f));
        var o = new SceneObject("Weapon");
        Weapon = o.AddComponent<Weapon>();
        Weapon.range = true;
        Helper = o.AddComponent<T>();
        Probe = o.AddComponent<ReleaseProbe>();
        configure?.Invoke(Helper);
    }

    /// <summary>Equips the weapon as an AI's, or as the player's held by the controlled soldier.</summary>
    public LauncherRig<T> Equip(bool player)
    {
        if (player)
        {
            Wc.pai ??= Wc.SceneObject.AddComponent<PlayerAI>();
            // The player cheats act only on the controlled soldier's current weapon.
            CheatSettings.BindPlayer(Wc.pai, null);
        }
        Wc.overrideWeapon = Weapon;
        Wc.equipWeapon(player);
        return this;
    }

    public static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }
}

/// <summary>Counts the "SpawnProjectile" releases its weapon object is sent, with their level times and the weapon's controller then.</summary>
internal sealed class ReleaseProbe : Component
{
    public readonly List<float> Times = new();
    public readonly List<AnimatorController?> Controllers = new();
    public int Attacks;

    public void Attack() => Attacks++;

    public void SpawnProjectile()
    {
        Times.Add(Time.TimeSinceLevelLoad);
        Controllers.Add(GetComponent<Weapon>()?.ac);
    }
}

/// <summary>A controller that only marks which one the animator runs.</summary>
internal sealed class MarkerController(string name) : AnimatorController
{
    public override string Name => name;

    protected override void Evaluate(Animator animator, float deltaTime)
    {
    }
}
