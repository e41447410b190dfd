using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A gun that fires physical projectiles (grenade launchers, dart guns) instead of rays.</summary>
public class ProjectileGunWeapon : RequestAttackAi
{
    /// <summary>Rounds loaded in the gun. Default 1.</summary>
    public int ammoClip = 1;

    /// <summary>Projectiles per shot, lower and upper count. Default (1, 1).</summary>
    public (int X, int Y) bulletsPerShot = (1, 1);

    public bool automatic, boltAction, singleInsert;

    public ObjectTemplate? ProjectileTemplate;
    public float damage;
    public float innacuracy;
    public float coolDown = 0.2f;
    public System.Numerics.Vector3 recoilAmount;
    public string shotSFX = "", reloadSFX = "", rackSFX = "";

    /// <summary>The muzzle.</summary>
    public Transform? barrelExit;

    /// <summary>Run time: a reload is under way, a player's reload waits, and the bolt state (0 idle, 1 due, 2 cycling).</summary>
    public bool isReloading, reloadRequested;
    public int boltState;
}
