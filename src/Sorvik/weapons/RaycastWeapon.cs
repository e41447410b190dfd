using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A hit-scan gun: each shot is a ray (or a ballistic projectile when simulated ballistics are on).</summary>
public class RaycastWeapon : RequestAttackAi
{
    /// <summary>Rounds loaded in the gun. Default 30.</summary>
    public int ammoClip = 30;

    /// <summary>Damage of one shot; each pellet carries damage / <see cref="bulletsPerShot"/>.</summary>
    public float damage = 30f;

    /// <summary>Seconds between shots.</summary>
    public float coolDown = 0.2f;

    /// <summary>Cartridges one attack uses. Default 1.</summary>
    public int ammoPerAttack = 1;

    /// <summary>Pellets per shot. Default 1.</summary>
    public int bulletsPerShot = 1;

    /// <summary>Fires while the trigger is held.</summary>
    public bool automatic;

    /// <summary>Works its bolt (or pump, lever, hammer) after every shot.</summary>
    public bool boltAction;

    /// <summary>Reloads one cartridge at a time.</summary>
    public bool singleInsert;

    /// <summary>Spread in degrees before the accuracy divisor.</summary>
    public float innacuracy = 1f;

    /// <summary>Local rotation kick of the muzzle per shot, degrees.</summary>
    public Vector3 recoilAmount;

    /// <summary>Sound identifiers of the shot, the reload (and each inserted cartridge) and the rack.</summary>
    public string shotSFX = "", reloadSFX = "", rackSFX = "";

    /// <summary>The cartridge's number in the ballistic settings' profile list; -1 none.</summary>
    public int ballisticProfile = -1;

    /// <summary>The muzzle.</summary>
    public Transform? barrelExit;

    /// <summary>Run time: a reload is under way, a player's reload waits, and the bolt state (0 idle, 1 due, 2 cycling).</summary>
    public bool isReloading, reloadRequested;
    public int boltState;
}
