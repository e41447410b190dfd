namespace Sorvik.Weapons;

// The player's trigger press on the projectile gun.
public partial class ProjectileGunWeapon
{
    protected override void FirePlayerShot()
    {
        if (!infiniteClip && !UsesInfinitePlayerAmmo)
        {
            ammoClip--;
        }
        releasedAttack = PlayerReleasedAttack;
        // The shot leaves along the muzzle; aiming it at the crosshair point comes with the player's camera.
        var aim = barrelExit != null ? barrelExit! : Transform;
        ResetMuzzle();
        float spread = PlayerSpread();
        int count = DrawProjectileCount();
        for (int k = 0; k < count; k++)
        {
            var rest = aim.LocalRotation;
            aim.LocalRotation = rest * Spread(spread);
            CreateProjectile(aim.Position, aim.Rotation);
            aim.LocalRotation = rest;
            ResetMuzzle();
            SendMessage(WeaponMessages.SuccessfulAttack);
        }
        if (!suppressRapidShotPresentation)
        {
            SpawnAttackSound(ShooterTarget);
            PlayShotSound(aim);
            shotEffectOn();
            KickMuzzle();
        }
    }
}
