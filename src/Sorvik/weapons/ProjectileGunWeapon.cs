namespace Sorvik.Weapons;

/// <summary>A gun that fires physical projectiles (grenade launchers, dart guns) instead of rays.</summary>
public class ProjectileGunWeapon : RequestAttackAi
{
    /// <summary>Rounds loaded in the gun. Default 1.</summary>
    public int ammoClip = 1;
}
