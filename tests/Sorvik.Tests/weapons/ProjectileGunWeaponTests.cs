/*
 * Checks how a projectile gun turns attack requests into projectiles: pellet counts, cooldowns, AI
 * bursts, reloading, bolt work, rapid fire and removal. Gun builds a launcher with a muzzle, and
 * the objects its template creates are collected in the made list, so the growth of that list is
 * the number of projectiles fired. Attack is the player's way in and AttackAi the unit's, and
 * tests call Ready or clear _cd between shots because a shot leaves the gun cooling down. The
 * constructor enters battle mode, and Dispose leaves it before releasing the rig.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Player;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

public sealed class ProjectileGunWeaponTests : IDisposable
{
    private readonly UnitRig rig = new();
    /// <summary>
    /// Filled by the template callback, one entry for each projectile built. Tests measure its
    /// growth or clear it before they expect a single new entry.
    /// </summary>
    private readonly List<SceneObject> made = new();

    public ProjectileGunWeaponTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>Records the initialisation message a projectile without flight or collision damage gets.</summary>
    private sealed class InitProbe : Component
    {
        /// <summary>
        /// Stays null until the message arrives, so null proves that the projectile was armed in
        /// another way.
        /// </summary>
        public object?[]? Payload;

        public void assign_projectile_init(object?[] payload) => Payload = payload;
    }

    /// <summary>
    /// The flags choose which damage parts the projectile carries. The probe is added in every
    /// case, so a test can also show that the message was not sent.
    /// </summary>
    private ObjectTemplate Template(bool flight = true, bool collision = false) => new("Pellet", o =>
    {
        if (flight)
        {
            o.AddComponent<ProjectileFlight>();
        }
        if (collision)
        {
            o.AddComponent<DamageOnCollision>();
        }
        o.AddComponent<InitProbe>();
        made.Add(o);
    });

    private ProjectileGunWeapon Gun(int clip = 30, float coolDown = 0.1f, bool automatic = true, (int, int)? pellets = null, ObjectTemplate? template = null)
    {
        // The muzzle is offset from the root, which lets a test tell projectiles leaving the
        // barrel from ones leaving the gun's origin. The pellet range includes both ends, and (1,
        // 1) means one projectile per shot.
        var root = new SceneObject("Launcher");
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(root.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        var gun = root.AddComponent<ProjectileGunWeapon>();
        gun.barrelExit = muzzle.Transform;
        gun.ammoClip = clip;
        gun.coolDown = coolDown;
        gun.automatic = automatic;
        gun.damage = 120f;
        gun.bulletsPerShot = pellets ?? (1, 1);
        gun.ProjectileTemplate = template ?? Template();
        // The run comes after the fields are set, so the gun takes its first step with the clip,
        // cooldown and template already in place.
        UnitRig.Run();
        return gun;
    }

    // Ready for another shot whatever the last one left: cooldown over, a fresh burst, a full magazine.
    private static void Ready(ProjectileGunWeapon gun)
    {
        gun._cd = 0f;
        gun.aiBurst = 3;
        gun.ammoClip = gun.ammoClipMax;
    }

    /// <summary>
    /// The 120 damage is not shared out: a shot of five pellets carries 120 on each, while the clip
    /// drops by one cartridge. Forty shots make the check on the drawn counts dependable, as an
    /// even draw would miss one of the three values in fewer than one run in a million.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_attack_uses_one_cartridge_for_three_to_five_full_damage_projectiles(bool player)
    {
        var gun = Gun(pellets: (3, 5));
        var seen = new HashSet<int>();
        for (int shot = 0; shot < 40; shot++)
        {
            Ready(gun);
            int before = made.Count;
            if (player)
            {
                gun.Attack();
            }
            else
            {
                gun.AttackAi();
            }
            int count = made.Count - before;
            Assert.InRange(count, 3, 5);
            Assert.Equal(gun.ammoClipMax - 1, gun.ammoClip);
            seen.Add(count);
        }
        // Both ends of the range are drawn.
        Assert.Equal(new[] { 3, 4, 5 }, seen.Order());
        Assert.All(made, o => Assert.Equal(120f, o.GetComponent<ProjectileFlight>()!.damage));
        var muzzle = gun.barrelExit!.Position;
        Assert.All(made, o => Assert.True(Vector3.Distance(muzzle, o.Transform.Position) < 1e-4f));
    }

    /// <summary>
    /// The payload holds the shooter's root, the weapon and the damage, in that order. The weapon
    /// entry is null here because this launcher has no Weapon component.
    /// </summary>
    [Fact]
    public void A_projectile_without_flight_or_collision_damage_is_told_its_owner_weapon_and_damage()
    {
        var gun = Gun(template: Template(flight: false));
        gun.AttackAi();
        var payload = Assert.Single(made).GetComponent<InitProbe>()!.Payload;
        Assert.NotNull(payload);
        Assert.Same(gun.Transform.Root, payload![0]);
        Assert.Null(payload[1]);
        Assert.Equal(120f, payload[2]);

        made.Clear();
        // The first shot left a cooldown, so the gun is made ready again before the template is
        // swapped.
        Ready(gun);
        gun.ProjectileTemplate = Template(flight: true, collision: true);
        gun.AttackAi();
        var both = Assert.Single(made);
        Assert.Equal(120f, both.GetComponent<ProjectileFlight>()!.damage);
        // A projectile with a flight part takes its damage from there, so the probe must not get
        // the message as well.
        Assert.Null(both.GetComponent<InitProbe>()!.Payload);
    }

    /// <summary>
    /// With a cooldown of 1 the automatic gun waits 1.1 after a shot and keeps its trigger held, so
    /// an attack is in progress and no new one may start. A gun that is not automatic waits a
    /// varying 1.8 to 2.6 instead.
    /// </summary>
    [Fact]
    public void A_units_shot_leaves_at_once_with_a_plain_cooldown_and_bursts_from_the_whole_magazine()
    {
        var gun = Gun(clip: 30, coolDown: 1f);
        // The burst length is random, so it is drawn 40 times. From a clip of 30 each draw must
        // lie between 4 and 7.
        for (int i = 0; i < 40; i++)
        {
            gun.newAiBurst();
            Assert.InRange(gun.aiBurst, 4, 7);
        }
        gun.AttackAi();
        // No post-pose queue: the projectile exists the moment the shot is asked for.
        Assert.Single(made);
        Assert.Equal(1.1f, gun._cd, 5);
        Assert.False(gun.releasedAttack);
        Assert.True(gun.IsAiAttackInProgress(null));
        Assert.False(gun.CanStartAiAttack(null));

        var single = Gun(clip: 30, coolDown: 1f, automatic: false);
        single.AttackAi();
        Assert.InRange(single._cd, 1.8f, 2.6f);
        Assert.Equal(3, single.aiBurst);
    }

    /// <summary>
    /// A burst of zero blocks the shot though the magazine is full and no cooldown runs. The
    /// request leaves the clip at 30, starts the burst pause and releases the trigger.
    /// </summary>
    [Fact]
    public void A_request_with_the_burst_spent_creates_nothing_and_pauses()
    {
        var gun = Gun(coolDown: 0.2f);
        gun.aiBurst = 0;
        gun.AttackAi();
        Assert.Empty(made);
        Assert.Equal(30, gun.ammoClip);
        Assert.InRange(gun.aiBurstCD, 0.54f, 1.04f);
        Assert.True(gun.releasedAttack);
    }

    [Fact]
    public void An_empty_gun_reloads_instead_of_firing_and_a_bolt_gun_works_its_bolt()
    {
        var gun = Gun(clip: 1, coolDown: 0.1f, automatic: false);
        gun.AttackAi();
        Assert.Single(made);
        Assert.Equal(0, gun.ammoClip);
        // The cooldown is cleared so that the empty magazine is the only thing left to stop the
        // second request.
        gun._cd = 0f;
        gun.AttackAi();
        // Without a weapon to run the reload animation the magazine stays empty but the reload runs.
        Assert.True(gun.isReloading);
        Assert.Single(made);
        // Called by hand to end the reload, which fills the clip back to its size of 1.
        gun.FinishReload();
        Assert.Equal(1, gun.ammoClip);

        var bolt = Gun(clip: 5, automatic: false);
        bolt.boltAction = true;
        bolt.AttackAi();
        // A shot moves the bolt to state 1, and the gun cannot fire again until a request has
        // moved it on to 2.
        Assert.Equal(1, bolt.boltState);
        int fired = made.Count;
        bolt._cd = 0f;
        bolt.AttackAi();
        // The next request works the bolt and fires nothing.
        Assert.Equal(2, bolt.boltState);
        Assert.Equal(fired, made.Count);
        Assert.Equal(4, bolt.ammoClip);
    }

    /// <summary>
    /// The gun and the Weapon sit on the same object, and the held state is read from the Weapon.
    /// It starts with the attack and lasts until UnAttack.
    /// </summary>
    [Fact]
    public void Held_automatic_fire_is_a_continuous_attack_of_the_weapon()
    {
        var root = new SceneObject("Launcher");
        var weapon = root.AddComponent<Weapon>();
        weapon.range = true;
        var gun = root.AddComponent<ProjectileGunWeapon>();
        gun.automatic = true;
        gun.ammoClip = 10;
        gun.ProjectileTemplate = Template();
        UnitRig.Run();
        gun.AttackAi();
        Assert.True(weapon.IsAiContinuousAttackHeld());
        gun.UnAttack();
        Assert.False(weapon.IsAiContinuousAttackHeld());
    }

    /// <summary>
    /// Each attack uses one cartridge, so the drop in the clip counts attacks. The upper end of the
    /// range sets the limit: up to 12 pellets allow 2 attacks, at most 24 projectiles, even though
    /// a draw may be as low as 2. A shot of 40 still gets its one attack.
    /// </summary>
    [Theory]
    [InlineData(2, 12, 2)]
    [InlineData(1, 1, 8)]
    [InlineData(40, 40, 1)]
    public void Rapid_fire_on_a_constrained_device_fires_what_the_largest_pellet_count_leaves_of_the_budget(int low, int high, int attacks)
    {
        // The tier is static, so it is saved here and put back in the finally block, even when an
        // assertion fails.
        var tier = RuntimePerformanceProfile.Tier;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Constrained;
        CheatSettings.SetSessionValue("cheat_rapid_fire", true);
        try
        {
            var holder = new SceneObject("Player");
            var wc = holder.AddComponent<WeaponController>();
            // The controller is switched off while its player AI, weapon and held trigger are set,
            // and on again once they are complete.
            wc.Enabled = false;
            wc.pai = holder.AddComponent<PlayerAI>();
            var root = new SceneObject("Launcher");
            var wep = root.AddComponent<Weapon>();
            wep.range = true;
            wep.isPlayer = true;
            wep.wc = wc;
            wc.overrideWeapon = wep;
            wc.primaryAttackHeld = true;
            wc.Enabled = true;
            var gun = root.AddComponent<ProjectileGunWeapon>();
            gun.ammoClip = 100;
            gun.coolDown = 0.01f;
            gun.bulletsPerShot = (low, high);
            gun.ProjectileTemplate = Template(flight: false);
            UnitRig.Run();
            Assert.True(wep.UsesRapidPlayerFire);
            // One second at a cooldown of 0.01 would allow about 100 attacks, so time is not what
            // limits the count here.
            gun.FireRapidPlayerAutomatic(1f);
            Assert.Equal(100 - attacks, gun.ammoClip);
        }
        finally
        {
            RuntimePerformanceProfile.Tier = tier;
            CheatSettings.SetSessionValue("cheat_rapid_fire", false);
        }
    }

    /// <summary>
    /// The message only sets the kill flag, and the components go during the steps that follow. A
    /// destroyed component converts to false, which is what the last two checks read.
    /// </summary>
    [Fact]
    public void A_gun_put_to_sleep_removes_itself_and_its_weapon_at_its_next_step()
    {
        var root = new SceneObject("Launcher");
        var weapon = root.AddComponent<Weapon>();
        var gun = root.AddComponent<ProjectileGunWeapon>();
        UnitRig.Run();
        root.SendMessage(WeaponMessages.Die);
        Assert.True(gun.kill);
        UnitRig.Run(2);
        Assert.False(gun);
        Assert.False(weapon);
    }
}
