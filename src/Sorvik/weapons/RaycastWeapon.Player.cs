using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The player's trigger press on the hit-scan gun.
public partial class RaycastWeapon
{
    public const int ResourceConstrainedRapidRaycastsPerUpdate = 32;

    protected override int RapidPelletsPerShot => bulletsPerShot;

    protected override int ResourceConstrainedRapidPelletsPerUpdate => ResourceConstrainedRapidRaycastsPerUpdate;

    /// <summary>The player's attack ("Attack"): fires, works the bolt or starts a reload as the gun's state allows.</summary>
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
            int n = UsesInfinitePlayerAmmo ? bulletsPerShot : ConsumeAmmoForAttack();
            releasedAttack = IsPlayersWeapon ? wep!.wc == null || !wep.wc!.IsPrimaryAttackHeld : false;
            var aimTransform = barrelExit != null ? barrelExit! : Transform;
            if (barrelExit != null)
            {
                barrelExit!.LocalRotation = barrelExitStartRot;
            }
            owner ??= Transform.Root.SceneObject.GetComponent<TargetPoint>();
            if (!suppressRapidShotPresentation)
            {
                SpawnAttackSound(owner);
                if (!string.IsNullOrEmpty(shotSFX) && Sound.instance != null)
                {
                    Sound.PlaySound(shotSFX, aimTransform, Vector3.Zero, aimTransform.Position);
                }
            }
            ShotsFired++;
            float g = playerSpreadDivisors[aimingDownSights ? 0 : 1];
            float i = Sorvik.Combat.Cheats.CheatSettings.GetSessionValue("cheat_perfect_accuracy") > 0f && IsPlayersWeapon ? 0f : innacuracy;
            float deg = MathF.PI / 180f;
            for (int k = 0; k < n; k++)
            {
                var rest = aimTransform.LocalRotation;
                float x = GameRandom.Range(-i / g, i / g);
                float y = GameRandom.Range(-i / g, i / g);
                aimTransform.LocalRotation = rest * Quaternion.CreateFromYawPitchRoll(y * deg, x * deg, 0f);
                ShootPellet(aimTransform.Position, aimTransform.Forward, aimTransform.Rotation, barrelExit != null ? barrelExit!.Position : aimTransform.Position);
                aimTransform.LocalRotation = rest;
                if (barrelExit != null)
                {
                    barrelExit!.LocalRotation = barrelExitStartRot;
                }
                SendMessage(WeaponMessages.SuccessfulAttack);
            }
            if (!suppressRapidShotPresentation)
            {
                shotEffectOn();
                if (barrelExit != null)
                {
                    barrelExit!.LocalRotation *= Quaternion.CreateFromYawPitchRoll(recoilAmount.Y * deg, recoilAmount.X * deg, recoilAmount.Z * deg);
                    barrelExitRecoilRot = barrelExit.LocalRotation;
                }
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
