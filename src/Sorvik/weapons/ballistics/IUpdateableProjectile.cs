using Sorvik.Engine.Core;

namespace Sorvik.Weapons.Ballistics;

/// <summary>Anything the projectile loop advances.</summary>
public interface IUpdateableProjectile
{
    /// <summary>The projectile's scene node.</summary>
    Transform GetTransform();

    /// <summary>Retire now.</summary>
    void DeactivateProjectile();

    /// <summary>One step of the projectile's own integrator, seconds of game time.</summary>
    void UpdateProjectile(float DeltaTime);

    /// <summary>Launch with a profile, the shooter's root, the damage and the firing weapon.</summary>
    void Initialize(ProjectileConfig projectileConfig, Transform? owner, float damage, Weapon? wep);

    /// <summary>Position in the loop's active list; -1 when not there.</summary>
    int ActiveProjectileIndex { get; set; }
}
