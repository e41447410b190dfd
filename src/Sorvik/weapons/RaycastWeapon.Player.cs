/*
 * Fires one player attack: it settles the ammo, reads the aim pose, then gives each pellet its own
 * random deviation and passes it to ShootPellet, which spawns a bullet or walks a ray. With
 * suppressRapidShotPresentation set, sound, sight kick, muzzle effect and recoil are skipped,
 * while ammo use, pellets and ShotsFired go on as usual.
 */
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

    protected override void FirePlayerShot()
    {
        // Infinite ammo leaves the clip untouched; otherwise a short clip can thin the blast: 8
        // pellets at 8 cartridges per attack become 3 when 3 remain.
        int n = UsesInfinitePlayerAmmo ? bulletsPerShot : ConsumeAmmoForAttack();
        releasedAttack = PlayerReleasedAttack;
        var aimTransform = barrelExit != null ? barrelExit! : Transform;
        if (barrelExit != null)
        {
            // Clears the last recoil before the pose is read; without this, the kicks multiplied
            // on below would add up.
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
        float spread = PlayerSpread();
        float deg = MathF.PI / 180f;
        GetPlayerShotPose(aimTransform, out var origin, out var aim);
        var tracerFrom = aimTransform.Position;
        for (int k = 0; k < n; k++)
        {
            float x = GameRandom.Range(-spread, spread);
            float y = GameRandom.Range(-spread, spread);
            // Multiplying on the right turns the pellet about the aim's own axes, not the world's.
            var rotation = aim * Quaternion.CreateFromYawPitchRoll(y * deg, x * deg, 0f);
            ShootPellet(origin, Vector3.Transform(Vector3.UnitZ, rotation), rotation, tracerFrom);
            SendMessage(WeaponMessages.SuccessfulAttack);
        }
        if (!suppressRapidShotPresentation)
        {
            KickPlayerSight();
            shotEffectOn();
            if (barrelExit != null)
            {
                barrelExit!.LocalRotation *= Quaternion.CreateFromYawPitchRoll(recoilAmount.Y * deg, recoilAmount.X * deg, recoilAmount.Z * deg);
                barrelExitRecoilRot = barrelExit.LocalRotation;
            }
        }
    }

}
