/*
 * Holds a projectile's flight and impact settings, which the launching gun completes as it creates
 * the projectile.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A projectile's scripted flight.</summary>
public class ProjectileFlight : Component
{
    public Transform? start, end;
    public float initialForwardForce;
    public float initialUpwardsForce;
    public float gravity_force = 1f;
    public float pathCorrectionSpeed = 30f;
    public bool impale;
    public bool useHitFx;
    public ObjectTemplate? ImpactSpawn;
    public bool destroyOnImpact;
    public List<string> hitSFX = new();
    /// <summary>
    /// The gun overwrites this before Initialize; 55 here gives an impact effect size of 0.5.
    /// </summary>
    public float damage;

    public void Initialize(Transform? owner, Weapon? weapon)
    {
    }
}
