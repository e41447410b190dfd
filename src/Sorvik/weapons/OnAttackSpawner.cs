using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// A weapon part that makes an effect (a back-blast, an ejected casing) at its spawn point on every successful
/// attack of the weapon above it, through the animation-synchronised spawns so it appears where the pose put it.
/// </summary>
public sealed class OnAttackSpawner : Component
{
    /// <summary>Where the effect appears.</summary>
    public Transform? spawn_point;

    /// <summary>The effect made per attack.</summary>
    public ObjectTemplate? spawn_item;

    /// <summary>The weapon among this part's parents, found when the part is made.</summary>
    public Weapon? sourceWeapon;

    protected override void Awake() => sourceWeapon ??= SceneObject.GetComponentInParent<Weapon>();

    /// <summary>An attack of the weapon went off ("successful_attack").</summary>
    public void successful_attack()
    {
        if (sourceWeapon is null || !sourceWeapon)
        {
            sourceWeapon = SceneObject.GetComponentInParent<Weapon>();
        }
        IKSyncSpawn.Spawn(spawn_item, spawn_point, BattleScaleCheats.GetWeaponWorldScale(sourceWeapon));
    }
}
