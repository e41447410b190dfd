using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>Spawns an effect at a point of the weapon on every successful attack.</summary>
public class OnAttackSpawner : Component
{
    public Transform? spawn_point;
    public ObjectTemplate? spawn_item;
    public Weapon? sourceWeapon;
}
