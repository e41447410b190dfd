/*
 * Fires the player's shot: at most one cartridge is spent, however many projectiles the drawn
 * count creates.
 */
using System.Numerics;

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
        var aim = barrelExit != null ? barrelExit! : Transform;
        ResetMuzzle();
        GetPlayerShotPose(aim, out var origin, out var rotation);
        float spread = PlayerSpread();
        int count = DrawProjectileCount();
        for (int k = 0; k < count; k++)
        {
            // Multiplying on the right turns the spread in the aim's own frame; each draw starts
            // from the unspread rotation.
            CreateProjectile(origin, rotation * Spread(spread));
            SendMessage(WeaponMessages.SuccessfulAttack);
        }
        // Suppression skips only kick, sound and muzzle effects; projectiles and messages are
        // already out.
        if (!suppressRapidShotPresentation)
        {
            KickPlayerSight();
            SpawnAttackSound(ShooterTarget);
            PlayShotSound(aim);
            shotEffectOn();
            KickMuzzle();
        }
    }
}
