namespace Sorvik.Weapons;

/// <summary>A hit-scan gun: each shot is a ray (or a ballistic projectile when simulated ballistics are on).</summary>
public class RaycastWeapon : RequestAttackAi
{
    /// <summary>Rounds loaded in the gun. Default 30.</summary>
    public int ammoClip = 30;
}
