/*
 * Fires at walls through a hit-scan pellet, a ballistic bullet and a stepped projectile flight,
 * and checks when each shot sets fire. The shot tests build their shooter with Shooter, switch the
 * cheat by its session value, hit a wall carrying a Target, and then read two totals: the damage
 * Target has summed and the count in MissingConfigErrors. In the launch tests the order of calls
 * is the point, since the cheat is flipped between launch and hit. The last test works on the
 * cached patch configuration alone, without a shooter.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Tests.Weapons.Ballistics;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// Incendiary shots: which shots are incendiary, that a projectile keeps the state of its launch, and the fire
/// patch configuration. An ignition that reaches the configuration with none registered logs the missing-config
/// error, which is how these tests see that a hit ignited.
/// </summary>
public sealed class IncendiaryBulletTests : IDisposable
{
    private const string Cheat = "cheat_incendiary_bullets";
    private readonly BallisticsRig rig = new();
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the static flag as it stood
    /// before the test and Dispose can put it back.
    /// </summary>
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public IncendiaryBulletTests()
    {
        GameState.DisableEditingMode();
        BallisticsToggle.ballisticsOn = false;
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        rig.Surfaces(BallisticsRig.Surface(Kind.Default, 1000f), BallisticsRig.Surface(Kind.Stone, 1000f, allowPenetration: false));
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        rig.Dispose();
    }

    public enum Gun { None, HitScan, Projectile }

    private sealed class Target : TakeDamage
    {
        public float Damage;

        /// <summary>
        /// The first element has to be a boxed float, as the cast throws on any other type. Damage
        /// adds up over hits, so a shot that lands twice shows as a wrong total.
        /// </summary>
        public override void take_damage(object?[] arr) => Damage += (float)arr[0]!;
    }

    /// <summary>A unit holding a weapon with the gun component given; a player's is held on the active player controller by the controlled soldier.</summary>
    private static Weapon Shooter(bool player, Gun gun)
    {
        var root = new SceneObject(player ? "Player" : "Rifleman");
        // The root stays inactive until the weapon, gun and player fields are wired, so what runs
        // on activation finds them set.
        root.SetActive(false);
        var wc = root.AddComponent<WeaponController>();
        var weaponObject = new SceneObject("Rifle");
        weaponObject.Transform.SetParent(root.Transform, false);
        var wep = weaponObject.AddComponent<Weapon>();
        wep.range = true;
        wep.isPlayer = player;
        wep.wc = wc;
        wc.overrideWeapon = wep;
        GunWeapon? component = gun switch
        {
            Gun.HitScan => weaponObject.AddComponent<RaycastWeapon>(),
            Gun.Projectile => weaponObject.AddComponent<ProjectileGunWeapon>(),
            _ => null,
        };
        // Gun.None leaves a ranged weapon without a gun component, the case in which even the
        // player's shot must not ignite.
        if (component is not null)
        {
            component.wep = wep;
            component.damage = 40f;
        }
        if (player)
        {
            wc.pai = root.AddComponent<PlayerAI>();
        }
        root.SetActive(true);
        if (player)
        {
            // The weapon cheats act only on the controlled soldier's weapon.
            CheatSettings.BindPlayer(wc.pai, null);
        }
        return wep;
    }

    /// <summary>
    /// Counted afresh from the rig's log on each read and not cleared within a test, so a check for
    /// 0 has to come before the first ignition.
    /// </summary>
    private int MissingConfigErrors => rig.Errors.Count(e => e.Contains(IncendiaryBulletCheat.MissingConfigMessage, StringComparison.Ordinal));

    /// <summary>
    /// The first two rows meet all conditions, once per gun type; each later row takes away one:
    /// the player, the cheat, then the gun.
    /// </summary>
    [Theory]
    [InlineData(true, Gun.HitScan, true, true)]
    [InlineData(true, Gun.Projectile, true, true)]
    [InlineData(false, Gun.HitScan, true, false)]
    [InlineData(true, Gun.HitScan, false, false)]
    [InlineData(true, Gun.None, true, false)]
    public void Only_the_active_players_gun_fires_incendiary_and_then_in_the_players_name(bool player, Gun gun, bool cheat, bool expected)
    {
        var wep = Shooter(player, gun);
        CheatSettings.SetSessionValue(Cheat, cheat);

        var snapshot = IncendiaryBulletCheat.CaptureForProjectile(wep, wep.Transform.Root);

        Assert.Equal(expected, snapshot.Enabled);
        Assert.Same(expected ? wep.Transform.Root : null, snapshot.DamageSource.OwnerRoot);
        var scaled = snapshot.WithBattlePresentationScale(0.2f);
        // The scale of 0.2 may reach only an enabled snapshot; a disabled one is expected to keep
        // the scale it had.
        Assert.Equal(expected ? 0.2f : snapshot.DamageSource.CombatCheatSource.BattlePresentationScale,
            scaled.DamageSource.CombatCheatSource.BattlePresentationScale);
    }

    [Fact]
    public void An_ai_units_hit_scan_shot_never_ignites_and_the_players_ignites_each_hit_but_a_missing_config_is_told_once()
    {
        var wall = BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var target = wall.SceneObject.AddComponent<Target>();
        CheatSettings.SetSessionValue(Cheat, true);
        var ai = Shooter(false, Gun.HitScan).GetComponent<RaycastWeapon>()!;
        var player = Shooter(true, Gun.HitScan).GetComponent<RaycastWeapon>()!;

        ai.ShootPellet(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);
        // Checked before the player shoots, because afterwards an error could no longer be laid to
        // either shooter.
        Assert.Equal(0, MissingConfigErrors);
        for (int i = 0; i < 3; i++)
        {
            player.ShootPellet(new Vector3(0f, 1f, 0f), Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);
        }

        Assert.Equal(1, MissingConfigErrors);
        // Without fire the shots still hurt.
        Assert.Equal(4 * 40f, target.Damage);
    }

    [Fact]
    public void A_bullet_ignites_by_the_cheat_at_its_launch_not_at_its_hit()
    {
        var wall = BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var target = wall.SceneObject.AddComponent<Target>();
        var wep = Shooter(true, Gun.HitScan);

        var plain = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // Launched with the cheat still off and only then switched on, so an error after the hit
        // would mean the state was read at impact.
        plain.Launch(BallisticsRig.DefaultProfile(), wep.Transform.Root, 70f, wep, 1f);
        CheatSettings.SetSessionValue(Cheat, true);
        BallisticsRig.Pass(plain, new Vector3(0f, 1f, 10f));
        plain.CheckCollision(1f / 90f, plain.Velocity, out _);
        Assert.Equal(0, MissingConfigErrors);

        var incendiary = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        incendiary.Launch(BallisticsRig.DefaultProfile(), wep.Transform.Root, 70f, wep, 1f);
        CheatSettings.SetSessionValue(Cheat, false);
        BallisticsRig.Pass(incendiary, new Vector3(0f, 1f, 10f));
        incendiary.CheckCollision(1f / 90f, incendiary.Velocity, out _);

        Assert.Equal(1, MissingConfigErrors);
        // Both bullets deal their 70, 140 in all, so igniting neither adds to the hit's damage nor
        // replaces it.
        Assert.Equal(2 * 70f, target.Damage);
        // A retired bullet goes back to the pool without its launch state.
        incendiary.DeactivateProjectile();
        Assert.False(incendiary.incendiaryAtLaunch.Enabled);
    }

    [Fact]
    public void A_flight_fired_with_the_cheat_on_ignites_after_it_is_switched_off()
    {
        var wall = BallisticsRig.Wall(3f, 1f, Kind.Stone);
        var target = wall.SceneObject.AddComponent<Target>();
        var wep = Shooter(true, Gun.Projectile);
        CheatSettings.SetSessionValue(Cheat, true);
        var o = new SceneObject("Bolt");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var tip = new SceneObject("Tip");
        tip.Transform.SetParent(o.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var flight = o.AddComponent<ProjectileFlight>();
        flight.start = o.Transform;
        flight.end = tip.Transform;
        flight.initialForwardForce = 40f;
        // The flight takes up the cheat state here, so this call has to precede the switch-off
        // below.
        flight.InitializeUnattributed(wep.Transform.Root, wep, 25f, null);
        CheatSettings.SetSessionValue(Cheat, false);
        Physics.SyncTransforms();

        // At most 30 steps, half a second of flight, ending at the first damage; a miss leaves
        // Damage at 0 and fails the check below instead of looping on.
        for (int i = 0; i < 30 && target.Damage == 0f; i++)
        {
            flight.Step(1f / 60f);
        }

        Assert.Equal(25f, target.Damage);
        Assert.Equal(1, MissingConfigErrors);
    }

    [Fact]
    public void The_patch_template_is_loaded_once_kept_until_released_and_an_empty_one_counts_as_missing()
    {
        var first = new ObjectTemplate("Fire patch", static _ => { });
        var second = new ObjectTemplate("Other fire patch", static _ => { });
        Resources.Register(IncendiaryBulletCheatConfig.ResourcePath, new IncendiaryBulletCheatConfig { firePatchTemplate = first });
        Assert.Same(first, IncendiaryBulletCheat.GetFirePatchTemplate());

        // Registering a second config does not touch the cached one, so the first template is
        // still returned until the release.
        Resources.Register(IncendiaryBulletCheatConfig.ResourcePath, new IncendiaryBulletCheatConfig { firePatchTemplate = second });
        Assert.Same(first, IncendiaryBulletCheat.GetFirePatchTemplate());
        IncendiaryBulletCheat.ReleaseCachedConfig();
        Assert.Same(second, IncendiaryBulletCheat.GetFirePatchTemplate());

        // A registered config whose template is unset ends like no config at all: null and one
        // logged error.
        Resources.Register(IncendiaryBulletCheatConfig.ResourcePath, new IncendiaryBulletCheatConfig());
        IncendiaryBulletCheat.ReleaseCachedConfig();
        Assert.Null(IncendiaryBulletCheat.GetFirePatchTemplate());
        Assert.Equal(1, MissingConfigErrors);
        IncendiaryBulletCheat.ReleaseCachedConfig();
        Resources.Unregister(IncendiaryBulletCheatConfig.ResourcePath);
        // Nothing is registered now, yet the count stays at 1: the release drops the cached config
        // but does not rearm the error.
        Assert.Null(IncendiaryBulletCheat.GetFirePatchTemplate());
        Assert.Equal(1, MissingConfigErrors);
    }
}
