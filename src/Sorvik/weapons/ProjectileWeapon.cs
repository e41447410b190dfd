using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>The projectile launch part of a weapon (a rocket launcher's rocket, a bow's arrow).</summary>
public class ProjectileWeapon : Component
{
    /// <summary>The projectile created at each release; without one nothing is created.</summary>
    public ObjectTemplate? ProjectileTemplate;

    /// <summary>Launch point and launch rotation; also the weapon's AI muzzle.</summary>
    public Transform? ProjectileSpawn;
}
