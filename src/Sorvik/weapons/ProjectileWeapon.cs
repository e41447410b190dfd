using System.Collections;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// The launcher of bows, crossbows, throwing weapons and rocket launchers: at the release moment of the attack
/// animation ("SpawnProjectile") it snapshots the shooter, plays the shot, raises a hearing event and creates
/// its projectile at <see cref="ProjectileSpawn"/>, now or one frame later. The projectile then flies by itself
/// (<see cref="ProjectileFlight"/>, a rigid-body projectile or a collision-damage body). Main thread.
/// </summary>
public class ProjectileWeapon : Component
{
    /// <summary>The message a projectile without flight or collision-damage part is initialised by: [owner root, weapon, damage].</summary>
    public const string AssignProjectileInitMessage = "assign_projectile_init";

    /// <summary>The projectile created at each release; without one nothing is created.</summary>
    public ObjectTemplate? ProjectileTemplate;

    /// <summary>Launch point and rotation; also the AI's muzzle for fire lines.</summary>
    public Transform? ProjectileSpawn;

    /// <summary>The weapon's own collider.</summary>
    public Collider? col;

    /// <summary>When the holder dies the weapon's collider turns solid. Default true.</summary>
    public bool physicalWeapon = true;

    /// <summary>Sound of the release.</summary>
    public string? shootSFX;

    /// <summary>Sounds of the "SpawnVisual" and "InsertVisual" animation moments.</summary>
    public string? spawnSFX, insertSFX;

    /// <summary>The weapon profile.</summary>
    public Weapon? wep;

    /// <summary>Damage handed to every projectile.</summary>
    public float damage;

    /// <summary>Create the projectile one frame after the release.</summary>
    public bool useFrameDelay;

    // ---- Run time ----

    /// <summary>The shooter's target point, looked up on the weapon's root on first use.</summary>
    public TargetPoint? owner;

    /// <summary>Generation of delayed player launches; raised to drop those not made yet.</summary>
    public uint delayedPlayerProjectileGeneration;

    private bool HasWeapon => wep is not null && wep;

    /// <summary>
    /// The shooter at the moment of a release, handed to the projectile however late it is created: the launcher's
    /// root, its weapon, the battle presentation scale, and the cheat attribution and incendiary state re-scaled
    /// to that scale.
    /// </summary>
    public readonly record struct ProjectileLaunchSnapshot(
        Transform? OwnerRoot,
        Weapon? SourceWeapon,
        float BattlePresentationScale,
        CombatCheatDamageSourceSnapshot CombatCheatSource,
        IncendiaryBulletSnapshot Incendiary);

    /// <summary>The release: snapshot, sound, hearing event, and the projectile now or one frame later.</summary>
    public void SpawnProjectile()
    {
        if (HasWeapon && wep!.aiAim is { } aim && aim)
        {
            aim.SorvikWakeNextAimSolve();
        }
        var spawn = SpawnTransform;
        var position = spawn.Position;
        var rotation = spawn.Rotation;
        var snapshot = CaptureLaunchSnapshot();
        Vector3? aimPoint = HasWeapon && !wep!.isPlayer ? wep.GetAimPosition() : null;
        PlaySoundAtLauncher(shootSFX);
        if (ProjectileTemplate is not null)
        {
            if (useFrameDelay && (!HasWeapon || wep!.isPlayer))
            {
                StartRoutine(DelayedPlayerLaunch(wep, HasWeapon ? wep!.wc : null, delayedPlayerProjectileGeneration, snapshot));
            }
            else if (useFrameDelay)
            {
                StartRoutine(DelayedAiLaunch(position, rotation, aimPoint, snapshot));
            }
            else
            {
                SpawnProjectileAt(position, rotation, aimPoint, snapshot);
            }
        }
        owner ??= Transform.Root.SceneObject.GetComponent<TargetPoint>();
        SpatialGrid.AttackSound(Transform.Position, Sound.GetMaxDistance(shootSFX), owner);
    }

    /// <summary>"SpawnVisual": the sound of the projectile appearing in the hand.</summary>
    public void SpawnVisual() => PlaySoundAtLauncher(spawnSFX);

    /// <summary>"InsertVisual": the sound of the projectile being loaded.</summary>
    public void InsertVisual() => PlaySoundAtLauncher(insertSFX);

    /// <summary>"CancelBufferedAttack": a delayed player launch not made yet is dropped.</summary>
    public void CancelBufferedAttack() => InvalidateDelayedPlayerLaunches();

    protected override void OnDisable() => InvalidateDelayedPlayerLaunches();

    /// <summary>"die" (the weapon is discarded): delayed launches are dropped, a physical weapon's collider turns solid, and the launcher goes.</summary>
    public void die()
    {
        InvalidateDelayedPlayerLaunches();
        if (col is not null && col)
        {
            col.Enabled = false;
            if (physicalWeapon)
            {
                col.IsTrigger = false;
                col.Enabled = true;
            }
        }
        Destroy(this);
    }

    private void InvalidateDelayedPlayerLaunches()
    {
        delayedPlayerProjectileGeneration = unchecked(delayedPlayerProjectileGeneration + 1);
    }

    /// <summary>The shooter as it is now, for a projectile created now or later.</summary>
    public ProjectileLaunchSnapshot CaptureLaunchSnapshot()
    {
        var root = Transform.Root;
        var source = HasWeapon ? wep : null;
        float scale = ProjectileFlight.SanitizeBattlePresentationScale(BattleScaleCheats.GetCurrentWeaponPresentationScale(source));
        return new ProjectileLaunchSnapshot(root, source, scale,
            CombatCheatDamageContext.CaptureIfNeeded(source, root).WithBattlePresentationScale(scale),
            IncendiaryBulletCheat.CaptureForProjectile(source, root).WithBattlePresentationScale(scale));
    }

    /// <summary>
    /// True while a delayed player launch of <paramref name="generation"/> may still happen: nothing raised the
    /// generation, and the player still holds <paramref name="weapon"/> (this launcher's) on the active player
    /// controller <paramref name="controller"/>, all of them active.
    /// </summary>
    public bool IsValidDelayedPlayerRequest(Weapon? weapon, WeaponController? controller, uint generation) =>
        generation == delayedPlayerProjectileGeneration
        && weapon is not null && weapon && ReferenceEquals(weapon, wep) && weapon.IsActiveAndEnabled && weapon.SceneObject.ActiveInHierarchy && weapon.isPlayer
        && controller is not null && controller && controller.IsActiveAndEnabled && controller.SceneObject.ActiveInHierarchy
        && ReferenceEquals(weapon.wc, controller) && ReferenceEquals(controller.GetWeapon(), weapon)
        && ReferenceEquals(WeaponController.ActivePlayerController, controller);

    private IEnumerator DelayedPlayerLaunch(Weapon? weapon, WeaponController? controller, uint generation, ProjectileLaunchSnapshot snapshot)
    {
        yield return null;
        if (weapon is null || IsValidDelayedPlayerRequest(weapon, controller, generation))
        {
            var spawn = SpawnTransform;
            SpawnProjectileAt(spawn.Position, spawn.Rotation, null, snapshot);
        }
    }

    private IEnumerator DelayedAiLaunch(Vector3 position, Quaternion rotation, Vector3? aimPoint, ProjectileLaunchSnapshot snapshot)
    {
        yield return null;
        if (SceneObject.ActiveInHierarchy)
        {
            SpawnProjectileAt(position, rotation, aimPoint, snapshot);
        }
    }

    /// <summary>
    /// Creates the projectile at <paramref name="position"/> and <paramref name="rotation"/> (world, no parent),
    /// scales it for the battle and initialises whichever flight, rigid-body or collision-damage part it carries
    /// with the snapshot's shooter and this launcher's damage; an AI flight aims at <paramref name="aimPoint"/>.
    /// Returns the projectile, or none without a template.
    /// </summary>
    public SceneObject? SpawnProjectileAt(Vector3 position, Quaternion rotation, Vector3? aimPoint, ProjectileLaunchSnapshot snapshot)
    {
        if (ProjectileTemplate is null)
        {
            return null;
        }
        var projectile = SceneObject.Instantiate(ProjectileTemplate, position, rotation);
        ProjectileStats.CountLaunch();
        BattleScaleCheats.ScaleSpawnedProjectile(projectile, snapshot.BattlePresentationScale);
        // The rocket's and grenade's later sounds keep the toy pitch of the unit that launched them.
        var source = snapshot.CombatCheatSource;
        float pitch = Sound.CaptureToyAiPitchMultiplier(source.IsCaptured, source.BattlePresentationScale, source.WasAiSource,
            snapshot.SourceWeapon is { } w && w ? w.Transform : snapshot.OwnerRoot);
        if (pitch != 1f)
        {
            Sound.StampToyAiAudioSource(projectile, pitch);
        }
        PerfectAccuracyCheat.ConfigureSpawnedRigidbodyProjectile(projectile, snapshot.SourceWeapon, snapshot.OwnerRoot);
        var flight = projectile.GetComponent<ProjectileFlight>();
        if (flight is not null)
        {
            flight.ConfigureQueuedLaunchSnapshots(snapshot.Incendiary, snapshot.CombatCheatSource, snapshot.BattlePresentationScale);
            flight.InitializeUnattributed(snapshot.OwnerRoot, snapshot.SourceWeapon, damage, aimPoint);
        }
        var collision = projectile.GetComponent<DamageOnCollision>();
        if (collision is not null)
        {
            collision.Initialize(snapshot.OwnerRoot, snapshot.SourceWeapon, damage, snapshot.CombatCheatSource);
            return projectile;
        }
        if (flight is null)
        {
            projectile.SendMessage(AssignProjectileInitMessage, new object?[] { snapshot.OwnerRoot, snapshot.SourceWeapon, damage });
        }
        return projectile;
    }

    // The launch point; without one the launcher's own transform, so a badly built weapon still fires.
    private Transform SpawnTransform => ProjectileSpawn is not null && ProjectileSpawn ? ProjectileSpawn : Transform;

    private void PlaySoundAtLauncher(string? sound)
    {
        if (!string.IsNullOrEmpty(sound))
        {
            Sound.PlaySound(sound, Transform, Vector3.Zero, Transform.Position);
        }
    }
}
