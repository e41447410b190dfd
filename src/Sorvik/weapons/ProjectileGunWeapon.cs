using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// A gun whose shot is a physical object (grenade launchers, dart guns): every attack uses one cartridge and
/// creates one or more copies of its projectile template at the muzzle, each handed the shooter, the weapon and
/// the full damage, then flying and hitting by itself. Runs the shared gun cycle; unlike the hit-scan gun it fires
/// a unit's shot at once, from where the unit's current pose holds the muzzle.
/// </summary>
public partial class ProjectileGunWeapon : GunWeapon
{
    /// <summary>Projectiles the rapid-fire batch may create per frame on a resource-constrained device.</summary>
    public const int ResourceConstrainedRapidProjectilesPerUpdate = 32;

    /// <summary>Message a projectile with neither flight nor collision damage gets, with [owner root, weapon, damage].</summary>
    public const string AssignProjectileInit = "assign_projectile_init";

    /// <summary>The projectile created per pellet; without one an attack creates nothing.</summary>
    public ObjectTemplate? ProjectileTemplate;

    /// <summary>Projectiles per attack: a uniform count from the lower to the upper end, both included. Default (1, 1).</summary>
    public (int X, int Y) bulletsPerShot = (1, 1);

    public ProjectileGunWeapon()
    {
        // A projectile gun is loaded one round at a time unless its template says otherwise.
        ammoClip = 1;
    }

    protected override int ShotsPerFullMagazine => ammoClipMax;

    protected override void ContinueHeldAiAttack() => AttackAi();

    protected override int RapidPelletsPerShot => Math.Max(bulletsPerShot.X, bulletsPerShot.Y);

    protected override int ResourceConstrainedRapidPelletsPerUpdate => ResourceConstrainedRapidProjectilesPerUpdate;

    public override void RequestAttackAI(Animator? animator)
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        CrowdRifleGameplayBridge.SetBool(animator, AttackingAnimatorParameter, true);
        AttackAi();
    }

    public override bool CanStartAiAttack(Animator? animator) =>
        Time.TimeScale > 0f && _cd <= 0f && !isReloading && ammoClip > 0 && boltState == 0 && aiBurstCD <= 0f && aiBurst > 0;

    public override bool ShouldValidateAiFireSafety(Animator? animator) => CanStartAiAttack(animator);

    public override bool IsAiAttackInProgress(Animator? animator) => _cd > 0f || boltState != 0;

    /// <summary>
    /// A unit's shot, at once from the muzzle as the current pose and aim hold it. With the gun not ready it works
    /// the bolt, reloads an empty magazine or starts the pause after a spent burst instead.
    /// </summary>
    public void AttackAi()
    {
        if (!TryStartAiShot())
        {
            return;
        }
        float factor = automatic ? 1.1f : GameRandom.Range(1.8f, 2.6f);
        _cd = coolDown * factor;
        if (!infiniteClip)
        {
            ammoClip--;
        }
        releasedAttack = false;
        aiBurst = ammoClip <= 0 ? 0 : automatic ? aiBurst - 1 : 3;
        RestoreAimedHands();
        var muzzle = barrelExit != null ? barrelExit! : Transform;
        float spread = AiSpread();
        int count = DrawProjectileCount();
        for (int i = 0; i < count; i++)
        {
            ResetMuzzle();
            var rest = muzzle.LocalRotation;
            muzzle.LocalRotation = rest * Spread(spread);
            CreateProjectile(muzzle.Position, muzzle.Rotation);
            muzzle.LocalRotation = rest;
            ResetMuzzle();
            SendMessage(WeaponMessages.SuccessfulAttack);
        }
        SpawnAttackSound(ShooterTarget);
        PlayShotSound(muzzle);
        shotEffectOn();
        KickMuzzle();
        if (boltAction && ammoClip > 0)
        {
            boltState = 1;
        }
    }

    /// <summary>Hands a created projectile the shooter, the weapon and the damage, by the parts its template carries.</summary>
    public void InitializeProjectile(SceneObject projectile)
    {
        // Battle scaling of the projectile joins with the battle-scale cheats; the flight scales itself from the
        // weapon as it starts.
        var root = Transform.Root;
        PerfectAccuracyCheat.ConfigureSpawnedRigidbodyProjectile(projectile, wep, root);
        var flight = projectile.GetComponent<ProjectileFlight>();
        if (flight != null)
        {
            flight!.damage = damage;
            flight.Initialize(root, wep);
        }
        var collision = projectile.GetComponent<DamageOnCollision>();
        if (collision != null)
        {
            collision!.Initialize(root, wep, damage);
            return;
        }
        if (flight == null)
        {
            projectile.SendMessage(AssignProjectileInit, new object?[] { root, wep, damage });
        }
    }

    private int DrawProjectileCount()
    {
        int low = Math.Min(bulletsPerShot.X, bulletsPerShot.Y), high = Math.Max(bulletsPerShot.X, bulletsPerShot.Y);
        return GameRandom.Range(low, high + 1);
    }

    // A spread rotation in the aim's own frame: pitch and yaw drawn independently within the bound, degrees.
    private static Quaternion Spread(float bound)
    {
        const float deg = MathF.PI / 180f;
        float x = GameRandom.Range(-bound, bound);
        float y = GameRandom.Range(-bound, bound);
        return Quaternion.CreateFromYawPitchRoll(y * deg, x * deg, 0f);
    }

    private void CreateProjectile(Vector3 position, Quaternion rotation)
    {
        if (ProjectileTemplate is null)
        {
            return;
        }
        var projectile = SceneObject.Instantiate(ProjectileTemplate, position, rotation);
        ProjectileStats.CountLaunch();
        InitializeProjectile(projectile);
    }
}
