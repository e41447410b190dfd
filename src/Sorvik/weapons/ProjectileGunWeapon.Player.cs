using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The player's trigger press on the projectile gun.
public partial class ProjectileGunWeapon
{
    public override void Attack()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (IsPlayersWeapon)
        {
            reloadRequested = false;
        }
        if (!suppressPlayerAttackBuffer && IsPlayersWeapon && IsActiveWeaponOwner)
        {
            playerAttackBufferedUntil = Time.GameTime + PlayerAttackBufferSeconds;
        }
        if (isReloading)
        {
            if (singleInsert && ammoClip >= 1)
            {
                SendMessage(WeaponMessages.FinishSingleInsertEarly);
            }
            return;
        }
        bool hasCartridge = ammoClip > 0 || UsesInfinitePlayerAmmo;
        if (_cd <= 0f && hasCartridge && boltState == 0)
        {
            playerAttackBufferedUntil = -1f;
            _cd = recoilCooldownDuration = MathF.Max(GetPlayerShotCooldown(), 0.0001f);
            if (!infiniteClip && !UsesInfinitePlayerAmmo)
            {
                ammoClip--;
            }
            releasedAttack = IsPlayersWeapon ? wep!.wc == null || !wep.wc!.IsPrimaryAttackHeld : false;
            // The shot leaves along the muzzle; aiming it at the crosshair point comes with the player's camera.
            var aim = barrelExit != null ? barrelExit! : Transform;
            ResetMuzzle();
            float g = playerSpreadDivisors[aimingDownSights ? 0 : 1];
            float i = CheatSettings.GetSessionValue("cheat_perfect_accuracy") > 0f && IsPlayersWeapon ? 0f : innacuracy;
            int count = DrawProjectileCount();
            for (int k = 0; k < count; k++)
            {
                var rest = aim.LocalRotation;
                aim.LocalRotation = rest * Spread(i / g);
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
            if (boltAction && (ammoClip > 0 || UsesInfinitePlayerAmmo))
            {
                boltState = 1;
            }
        }
        else if (boltAction && _cd <= 0f && boltState == 1 && hasCartridge)
        {
            WorkBolt();
        }
        else if (ammoClip <= 0 && !UsesInfinitePlayerAmmo)
        {
            TryStartReload();
        }
    }
}
