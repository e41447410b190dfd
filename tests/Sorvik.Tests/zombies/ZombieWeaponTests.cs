using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Zombies;

/// <summary>
/// A dead unit's weapon kept for its zombie, over real frames with units and weapons from the shipped templates:
/// which weapons may be kept, the death message and settling held back, the three ends (claimed, released,
/// abandoned to a soldier who picked it up), and a fresh copy loaded with the victim's remaining shots.
/// </summary>
public sealed class ZombieWeaponTests : IDisposable
{
    private readonly DeathRig rig = new();
    private float nextX;

    public void Dispose() => rig.Dispose();

    /// <summary>Counts the "die" messages its object is sent.</summary>
    private sealed class DieListener : Component
    {
        public int Died;

        private void die() => Died++;
    }

    /// <summary>A unit of the first skin carrying <paramref name="weaponKey"/>, standing apart from the others, holding it.</summary>
    private (AI Unit, Weapon Weapon) Armed(string weaponKey)
    {
        var o = Sorvik.Tests.TestSupport.PlacedUnits.Spawn(weaponKey, new Vector3(nextX, 0f, 0f), Quaternion.Identity, team: 1, behaviour: 0);
        nextX += 4f;
        rig.Frames(2);
        var unit = o.GetComponent<AI>()!;
        var weapon = unit.wc!.overrideWeapon!;
        Assert.True(weapon, $"the {weaponKey} unit holds its weapon");
        return (unit, weapon);
    }

    // The victim's side of a death in one frame: its weapon is reserved, the death handling sends "die" to the weapon
    // and drops it as a physics object, and the unit goes.
    private static (ZombieReanimationWeaponReservation? Reservation, ZombieReanimationWeaponRuntimeState State, DieListener Deaths) Die(
        AI unit, Weapon weapon, float meleeScale = 1f, bool reserve = true)
    {
        var deaths = weapon.SceneObject.AddComponent<DieListener>();
        var state = ZombieReanimationWeaponRuntimeState.Capture(weapon, unit.Transform)!;
        var reservation = reserve ? ZombieReanimationWeaponReservation.Reserve(weapon, unit.wc, meleeScale, state) : null;
        Notifier.Die(weapon.Transform);
        unit.dropWeaponDeath();
        EngineObject.Destroy(unit.SceneObject);
        return (reservation, state, deaths);
    }

    private static bool Settled(SceneObject o) => o.GetComponent<Rigidbody>() is null;

    [Fact]
    public void Only_a_plain_gun_or_blade_of_a_computer_unit_is_kept()
    {
        var cases = new (string Key, Action<Weapon, AI>? Change, bool Kept)[]
        {
            ("m1_garand", null, true),
            ("katana", null, true),
            ("bow", null, false),
            ("rpg_7", null, false),
            ("sword_and_shield", null, false),
            ("kunai", null, false),
            ("m1_garand", (w, _) => w.SceneObject.AddComponent<OneHandIronSight>(), false),
            ("m1_garand", (w, _) => w.SceneObject.AddComponent<TwoHandIronSight>(), false),
            ("m1_garand", (w, _) => w.isPlayer = true, false),
            ("m1_garand", (_, u) => u.wc!.pai = new SceneObject("Pawn").AddComponent<PlayerAI>(), false),
            // A blade of a unit without melee strength has no base damage to hand on.
            ("katana", (_, u) => u.meleeStrengthScale = 0f, false),
        };
        foreach (var (key, change, kept) in cases)
        {
            var (unit, weapon) = Armed(key);
            change?.Invoke(weapon, unit);
            bool wasPhysical = weapon.physical;
            var r = ZombieReanimationWeaponReservation.Reserve(weapon, unit.wc, unit.meleeStrengthScale,
                ZombieReanimationWeaponRuntimeState.Capture(weapon, unit.Transform));
            Assert.True(kept == (r is not null), $"{key}: kept {kept}");
            Assert.Equal(kept, weapon.GetComponent<ZombieReanimationWeaponReservation>() is not null);
            if (!kept)
            {
                Assert.Equal(wasPhysical, weapon.physical);
            }
        }
    }

    [Fact]
    public void The_death_message_is_swallowed_once_and_only_in_the_reservation_frame()
    {
        // In its frame: the first message is held back, a second one goes through.
        var (unit, weapon) = Armed("m1_garand");
        var deaths = weapon.SceneObject.AddComponent<DieListener>();
        var r = ZombieReanimationWeaponReservation.Reserve(weapon, unit.wc, 1f, null)!;
        Notifier.Die(weapon.Transform);
        Assert.Equal(0, deaths.Died);
        Assert.True(r.dropDeathWasSuppressed);
        Notifier.Die(weapon.Transform);
        Assert.Equal(1, deaths.Died);

        // One sent a frame later goes through, and the release owes none.
        var (unit2, weapon2) = Armed("m4_carbine");
        var deaths2 = weapon2.SceneObject.AddComponent<DieListener>();
        var r2 = ZombieReanimationWeaponReservation.Reserve(weapon2, unit2.wc, 1f, null)!;
        rig.Frames(1);
        Notifier.Die(weapon2.Transform);
        Assert.Equal(1, deaths2.Died);
        r2.ReleaseToNormalDrop();
        Assert.Equal(1, deaths2.Died);
    }

    [Fact]
    public void A_kept_weapon_lies_awake_until_released_then_settles_and_gets_its_death_message()
    {
        var (plainUnit, plainWeapon) = Armed("m1_garand");
        var (unit, weapon) = Armed("m1_garand");
        var plainDeaths = Die(plainUnit, plainWeapon, reserve: false).Deaths;
        Assert.Equal(1, plainDeaths.Died);
        var (r, _, deaths) = Die(unit, weapon);
        Assert.NotNull(r);
        var sleeper = weapon.GetComponent<RigidbodySleeper>()!;
        Assert.False(sleeper.Enabled);
        Assert.Equal(0, deaths.Died);

        // An ordinary drop freezes into scenery once the physics clean-up delay has passed; the kept one stays a live body.
        rig.Frames(60 * 16);
        Assert.True(Settled(plainWeapon.SceneObject), "an ordinary dropped weapon settles");
        Assert.False(Settled(weapon.SceneObject), "the kept weapon is still a rigid body");
        Assert.True(weapon.GetComponent<RaycastWeapon>(), "the kept gun never heard the death");

        r!.ReleaseToNormalDrop();
        Assert.True(sleeper.Enabled);
        Assert.Equal(1, deaths.Died);
        var dropped = weapon.SceneObject;
        rig.Frames(2);
        Assert.Null(dropped.GetComponent<ZombieReanimationWeaponReservation>());
        // Like the ordinary drop, it lets its gun go on its death message and freezes into scenery where it lies.
        Assert.Null(dropped.GetComponent<RaycastWeapon>());
        rig.Frames(60 * 3);
        Assert.True(Settled(dropped), "the released weapon settles as an ordinary drop");
        Assert.True(dropped, "a physical weapon stays in the world");
    }

    [Fact]
    public void A_weapon_that_was_not_physical_vanishes_when_released_without_a_zombie()
    {
        var (unit, weapon) = Armed("m1_garand");
        weapon.physical = false;
        var (r, _, deaths) = Die(unit, weapon);
        Assert.NotNull(r);
        // Kept, it still dropped as a physics object.
        Assert.Null(weapon.Transform.Parent);
        Assert.NotNull(weapon.GetComponent<Rigidbody>());
        rig.Frames(30);
        Assert.True(weapon, "kept for the zombie it lies on the ground");

        var dropped = weapon.SceneObject;
        r!.ReleaseToNormalDrop();
        Assert.Equal(1, deaths.Died);
        Assert.False(weapon.physical);
        rig.Frames(1);
        Assert.False(dropped, "released, it goes as it would have with its unit");
    }

    [Fact]
    public void A_soldier_who_picks_up_the_kept_weapon_keeps_it()
    {
        var (victim, weapon) = Armed("m1_garand");
        var (r, state, deaths) = Die(victim, weapon);
        Assert.NotNull(r);
        rig.Frames(30);

        var (soldier, _) = Armed("m4_carbine");
        soldier.wc!.dropWeaponDeath();
        soldier.wc.overrideWeapon = weapon;
        soldier.wc.equipWeapon(false);
        Assert.True(r!.everReowned);
        Assert.True(state.everReowned);

        Assert.False(r.TryClaim(out var claimed, out _, out _, out bool reowned));
        Assert.Null(claimed);
        Assert.True(reowned);
        // A fresh copy may not replace it either: the soldier's weapon is left alone.
        Assert.False(state.PrepareFreshCopy(out bool copyReowned));
        Assert.True(copyReowned);
        rig.Frames(2);
        Assert.True(weapon);
        Assert.True(weapon.SceneObject.ActiveSelf);
        Assert.Same(soldier.wc, weapon.wc);
        Assert.Same(weapon, soldier.wc.GetWeapon());
        Assert.True(weapon.Transform.IsChildOf(soldier.Transform));
        Assert.Null(weapon.GetComponent<Rigidbody>());
        Assert.Null(weapon.GetComponent<RigidbodySleeper>());
        Assert.Null(weapon.GetComponent<ZombieReanimationWeaponReservation>());
        // The death message owed to the victim's drop is not sent to the new owner's weapon.
        Assert.Equal(0, deaths.Died);
        Assert.NotNull(weapon.GetComponent<RaycastWeapon>());
    }

    [Fact]
    public void A_claim_hands_over_the_very_weapon_with_its_base_melee_damage()
    {
        var (unit, weapon) = Armed("katana");
        var blade = weapon.GetComponent<MeleeWeapon>()!;
        float authored = blade.damage;
        var (r, _, deaths) = Die(unit, weapon, meleeScale: 1.6f);
        Assert.NotNull(r);
        rig.Frames(45);

        Assert.True(r!.CanClaim());
        Assert.True(r.TryClaim(out var claimed, out var claimedBlade, out float damage, out bool reowned));
        Assert.False(reowned);
        Assert.Same(weapon, claimed);
        Assert.Same(blade, claimedBlade);
        Assert.Equal(authored / 1.6f, damage, 4);
        Assert.True(weapon.physical);
        rig.Frames(1);
        Assert.Null(weapon.GetComponent<Rigidbody>());
        Assert.Null(weapon.GetComponent<RigidbodySleeper>());
        Assert.Null(weapon.GetComponent<ZombieReanimationWeaponReservation>());
        Assert.True(blade, "the blade is whole: it never heard the death");
        Assert.Equal(0, deaths.Died);
        // Claimed once: a second claim gets nothing.
        Assert.False(r.TryClaim(out var again, out _, out _, out _));
        Assert.Null(again);
    }

    [Fact]
    public void A_kept_weapon_that_was_moved_is_released_to_a_normal_drop_instead_of_claimed()
    {
        var (unit, weapon) = Armed("m1_garand");
        var (r, _, deaths) = Die(unit, weapon);
        rig.Frames(10);
        // Renamed under the zombie's feet: no longer the weapon that was kept.
        weapon.name = "$$something_else";
        Assert.False(r!.TryClaim(out var claimed, out _, out _, out bool reowned));
        Assert.Null(claimed);
        Assert.False(reowned);
        Assert.Equal(1, deaths.Died);
        Assert.True(weapon.GetComponent<RigidbodySleeper>()!.Enabled);
    }

    [Fact]
    public void A_fresh_copy_starts_with_the_shots_its_victim_had_left()
    {
        var (unit, weapon) = Armed("m1_garand");
        weapon.GetComponent<RaycastWeapon>()!.ammoClip = 3;
        var (_, state, _) = Die(unit, weapon);
        Assert.True(state.HasFiniteAmmo);
        Assert.Equal(3, state.ammo);
        rig.Frames(5);
        // The victim's weapon lies loose: the copy replaces it, and it is cleared away.
        var source = weapon.SceneObject;
        Assert.True(state.PrepareFreshCopy(out bool reowned));
        Assert.False(reowned);
        rig.Frames(1);
        Assert.False(source);

        // (copy, its own magazine, shots after loading): a smaller magazine keeps its own count.
        foreach (var (key, capacity, expected) in new[] { ("m1_garand", 8, 3), ("double_barrel_shotgun", 2, 2) })
        {
            var copy = WeaponTemplates.Get(key)!.Instantiate().GetComponent<Weapon>()!;
            var zombie = new SceneObject("Zombie");
            zombie.AddComponent<ZombieReanimationFreshWeaponAmmo>().Configure(copy, state);
            rig.Frames(2);
            var gun = copy.GetComponent<RaycastWeapon>()!;
            Assert.Equal(expected, gun.ammoClip);
            Assert.Equal(capacity, gun.ammoClipMax);
            Assert.Null(zombie.GetComponent<ZombieReanimationFreshWeaponAmmo>());
        }

        // An infinite magazine captures nothing and is never lowered.
        var (unit2, weapon2) = Armed("m4_carbine");
        weapon2.GetComponent<RaycastWeapon>()!.infiniteClip = true;
        var none = ZombieReanimationWeaponRuntimeState.Capture(weapon2, unit2.Transform)!;
        Assert.False(none.HasFiniteAmmo);
        var full = WeaponTemplates.Get("m4_carbine")!.Instantiate().GetComponent<Weapon>()!;
        rig.Frames(1);
        none.ApplyFiniteAmmo(full);
        state.ApplyFiniteAmmo(null);
        Assert.Equal(30, full.GetComponent<RaycastWeapon>()!.ammoClip);
    }

    [Fact]
    public void The_reveal_waits_for_the_zombie_to_hold_its_weapon_then_restores_the_flags()
    {
        var (unit, weapon) = Armed("m1_garand");
        var renderers = new List<Renderer>();
        weapon.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var rr in renderers)
        {
            rr.Enabled = false;
        }
        // A flag list shorter than its components leaves the rest as they are.
        var states = new List<bool> { true };
        var colliders = new List<Collider> { weapon.SceneObject.AddComponent<BoxCollider>() };
        colliders[0].Enabled = true;
        var reveal = new SceneObject("Reveal").AddComponent<ZombieReanimationWeaponReveal>();
        reveal.Configure(unit, renderers, states, colliders, new List<bool> { false }, null, null);
        unit.spawnWeapon = weapon;
        rig.Frames(3);
        Assert.False(renderers[0].Enabled, "nothing is shown while a weapon waits to be equipped");
        Assert.True(reveal);

        unit.spawnWeapon = null;
        rig.Frames(2);
        Assert.True(renderers[0].Enabled);
        Assert.False(colliders[0].Enabled);
        for (int i = 1; i < renderers.Count; i++)
        {
            Assert.False(renderers[i].Enabled);
        }
        Assert.False(reveal);
    }
}
