using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>The projectile launch part of a weapon.</summary>
public class ProjectileWeapon : Component
{
    public ObjectTemplate? ProjectileTemplate;
    public Transform? ProjectileSpawn;
    public Collider? col;
    public bool physicalWeapon = true;
    public string shootSFX = "", spawnSFX = "", insertSFX = "";
    public Weapon? wep;
    public float damage;
    public bool useFrameDelay;
}
