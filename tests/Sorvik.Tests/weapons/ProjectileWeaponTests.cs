/*
 * Checks how a projectile weapon releases its projectile, either at once or a frame later, and
 * what it hands over. Shooter wires a controller, weapon and launcher, and the template records
 * the objects it builds in the made list, so an empty list means that nothing has left yet.
 * Delayed launches are tested by calling SpawnProjectile, changing the scene, and only then
 * letting UnitRig.Run carry the launch out. A player's delayed launch follows the scene as it is
 * at that later moment, while an AI's keeps the position of the release.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class ProjectileWeaponTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Holds each built projectile in order, so the last entry is the newest.
    /// </summary>
    private readonly List<SceneObject> made = new();

    public ProjectileWeaponTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>Takes the launch values a projectile without flight part is given.</summary>
    private sealed class InitReceiver : Component
    {
        public object?[]? Values;

        public void assign_projectile_init(object?[] values) => Values = values;
    }

    /// <summary>
    /// With a flight part the projectile is armed directly. Without one it carries a receiver that
    /// keeps the launch values it is sent.
    /// </summary>
    private ObjectTemplate Template(bool flight) => new(flight ? "Arrow" : "Dart", root =>
    {
        made.Add(root);
        if (flight)
        {
            var f = root.AddComponent<ProjectileFlight>();
            f.initialForwardForce = 30f;
            f.start = f.end = root.Transform;
        }
        else
        {
            root.AddComponent<InitReceiver>();
        }
    });

    /// <summary>A shooter 10 m up holding a launcher whose spawn point is 1 m ahead of the weapon.</summary>
    private (ProjectileWeapon Launcher, WeaponController Wc) Shooter(bool player, bool frameDelay, bool flight = true)
    {
        var root = new SceneObject(player ? "Player" : "Archer");
        // Wiring is done on an inactive object and activation comes last, so the controller and
        // launcher wake with their references set.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 10f, 0f);
        var wc = root.AddComponent<WeaponController>();
        var weaponObject = new SceneObject("Bow");
        weaponObject.Transform.SetParent(root.Transform, false);
        var wep = weaponObject.AddComponent<Weapon>();
        wep.range = true;
        wep.isPlayer = player;
        wep.wc = wc;
        wc.overrideWeapon = wep;
        var spawn = new SceneObject("ProjectileSpawn");
        spawn.Transform.SetParent(weaponObject.Transform, false);
        // One metre ahead of a weapon at (0, 10, 0) puts the spawn point at (0, 10, 1) in the
        // world, the position that the delayed launch tests start from.
        spawn.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var launcher = weaponObject.AddComponent<ProjectileWeapon>();
        launcher.wep = wep;
        launcher.ProjectileSpawn = spawn.Transform;
        launcher.ProjectileTemplate = Template(flight);
        launcher.damage = 25f;
        launcher.useFrameDelay = frameDelay;
        if (player)
        {
            wc.pai = root.AddComponent<PlayerAI>();
        }
        root.SetActive(true);
        return (launcher, wc);
    }

    /// <summary>
    /// What happens between the release and the delayed launch. Only Nothing lets the projectile
    /// leave.
    /// </summary>
    public enum Between { Nothing, SwitchWeapon, CancelBufferedAttack, GiveUpControl }

    [Theory]
    [InlineData(Between.Nothing, 1)]
    [InlineData(Between.SwitchWeapon, 0)]
    [InlineData(Between.CancelBufferedAttack, 0)]
    [InlineData(Between.GiveUpControl, 0)]
    public void A_delayed_player_launch_leaves_a_frame_later_from_the_spawn_point_of_then_unless_the_player_let_go(Between between, int expected)
    {
        var (launcher, wc) = Shooter(player: true, frameDelay: true);
        launcher.SpawnProjectile();
        Assert.Empty(made);
        // Moved after the release, so an arrow at x = 2 proves that the spawn point is read at
        // launch and one at x = 0 would show a stale position.
        launcher.ProjectileSpawn!.Position = new Vector3(2f, 10f, 1f);
        switch (between)
        {
            case Between.SwitchWeapon:
                var other = new SceneObject("Sword").AddComponent<Weapon>();
                other.isPlayer = true;
                wc.overrideWeapon = other;
                break;
            case Between.CancelBufferedAttack:
                launcher.wep!.ClearBufferedAttack();
                break;
            case Between.GiveUpControl:
                // With the player AI cleared, the controller is switched off and on so that it
                // comes up again without a player behind it.
                wc.pai = null;
                wc.Enabled = false;
                wc.Enabled = true;
                break;
        }
        // The launch counter is static, so it is noted just before the run and must grow only by
        // the launches expected.
        long launched = ProjectileStats.Launched;
        UnitRig.Run();
        Assert.Equal(expected, made.Count);
        Assert.Equal(launched + expected, ProjectileStats.Launched);
        if (expected == 1)
        {
            Assert.Equal(2f, made[0].Transform.Position.X, 1);
        }
    }

    /// <summary>
    /// The spawn point moves to x = 2 after the release, but the flight must start from (0, 10, 1),
    /// the place it had when SpawnProjectile was called.
    /// </summary>
    [Fact]
    public void A_delayed_ai_launch_leaves_from_where_the_spawn_point_was_at_the_release()
    {
        var (launcher, _) = Shooter(player: false, frameDelay: true);
        launcher.SpawnProjectile();
        launcher.ProjectileSpawn!.Position = new Vector3(2f, 10f, 1f);
        UnitRig.Run();
        var arrow = Assert.Single(made);
        var flight = arrow.GetComponent<ProjectileFlight>()!;
        Assert.Equal(0f, flight.prev_pos.X, 3);
        Assert.Equal(1f, flight.prev_pos.Z, 3);
    }

    /// <summary>
    /// The flight is armed with the damage, the shooter's root and the weapon, and the given aim
    /// point shows up as a heading to correct toward. The dart has no flight, so it gets the root,
    /// weapon and damage as an array in that order.
    /// </summary>
    [Fact]
    public void A_launch_arms_a_flight_with_the_shooter_and_damage_and_hands_anything_else_the_three_values()
    {
        var (launcher, _) = Shooter(player: false, frameDelay: false);
        var aim = new Vector3(0f, 10f, 50f);
        var arrow = launcher.SpawnProjectileAt(new Vector3(0f, 10f, 1f), Quaternion.Identity, aim, launcher.CaptureLaunchSnapshot())!;
        var flight = arrow.GetComponent<ProjectileFlight>()!;
        Assert.Equal(25f, flight.damage);
        Assert.Same(launcher.Transform.Root, flight.ownerRoot);
        Assert.Same(launcher.wep, flight.wep);
        Assert.NotNull(flight.rotCorrect);

        var (darts, _) = Shooter(player: false, frameDelay: false, flight: false);
        darts.SpawnProjectile();
        // The arrow of the first launcher is already in the list, so the dart is the last entry.
        var values = made[^1].GetComponent<InitReceiver>()!.Values!;
        Assert.Same(darts.Transform.Root, values[0]);
        Assert.Same(darts.wep, values[1]);
        Assert.Equal(25f, (float)values[2]!);
    }

    /// <summary>
    /// The collider starts as an enabled trigger. A physical weapon's ends enabled and solid, while
    /// the other's is disabled and keeps its trigger flag. In both cases the launcher component is
    /// gone after the run.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void On_die_a_physical_weapons_collider_turns_solid_and_a_non_physical_one_stays_off(bool physical, bool enabled, bool trigger)
    {
        var (launcher, _) = Shooter(player: false, frameDelay: false);
        var box = launcher.SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        launcher.col = box;
        launcher.physicalWeapon = physical;
        launcher.SendMessage(WeaponMessages.Die);
        UnitRig.Run();
        Assert.Equal(enabled, box.Enabled);
        Assert.Equal(trigger, box.IsTrigger);
        Assert.Null(launcher.SceneObject.GetComponent<ProjectileWeapon>());
    }
}
