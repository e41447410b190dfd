using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>The projectile launch part of a weapon (a rocket launcher's rocket). Only its presence matters to the loadout code.</summary>
// TODO: launch speed, flight template and spawn point come with the ballistic projectiles.
public class ProjectileWeapon : Component
{
    /// <summary>The release: launches the projectile ("SpawnProjectile").</summary>
    public void SpawnProjectile()
    {
    }
}
