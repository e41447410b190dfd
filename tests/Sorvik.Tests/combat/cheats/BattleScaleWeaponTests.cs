/*
 * Checks how weapons and projectiles hold their world size while parents, hands and cheats change.
 * A weapon's BattleScaleWeaponScale records its authored world size and rewrites the local scale
 * against whatever parent it has, so a held weapon goes through its holder and a loose one through
 * RefreshAll. A projectile instead takes a scale at launch and keeps it until it is launched
 * again. Holder and Projectile build the objects, and each test sets the cheats before the call
 * that reads them.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>Weapons keep their size in world terms through hands, drops and cheat changes; projectiles keep their launch scale.</summary>
public sealed class BattleScaleWeaponTests : IDisposable
{
    /// <summary>
    /// Deliberately not 1, so a weapon wrongly reset to unit scale can be told from one restored to
    /// its authored size.
    /// </summary>
    private static readonly Vector3 Authored = new(0.9f, 0.9f, 0.9f);

    public BattleScaleWeaponTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        GameState.DisableEditingMode();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static void Cheats(bool toy, bool titan)
    {
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        CheatSettings.SetSessionValue("cheat_titan_mode", titan);
    }

    // A unit whose root is scaled by the cheats, with a hand holding an override weapon of authored scale 0.9.
    private static (WeaponController Wc, Weapon Weapon) Holder(float unitScale)
    {
        // The hand stays at scale 1, so the rifle's world scale starts at 0.9 × unitScale, for
        // example 4.5 in the hand of a titan at 5.
        var root = new SceneObject("Unit");
        root.Transform.LocalScale = new Vector3(unitScale);
        var wc = root.AddComponent<WeaponController>();
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(root.Transform, false);
        var o = new SceneObject("Rifle");
        o.Transform.SetParent(hand.Transform, false);
        o.Transform.LocalScale = Authored;
        var weapon = o.AddComponent<Weapon>();
        // Both directions are linked: the weapon knows its controller, and the controller has it
        // as override weapon, the one dropWeapon then lets go.
        weapon.wc = wc;
        wc.overrideWeapon = weapon;
        return (wc, weapon);
    }

    /// <summary>
    /// Titan alone takes the weapon from 5 in the hand to 1 on the ground; with toy army on as well
    /// it goes from 1 to 0.2.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 1f)]
    [InlineData(true, 1f, 0.2f)]
    public void A_dropped_titan_weapon_takes_the_loose_scale_at_once(bool toy, float titanWorldFactor, float loose)
    {
        Cheats(toy, titan: true);
        var (wc, weapon) = Holder(titanWorldFactor);
        // The titan's current weapon, first seen in its hand at the titan's world factor.
        weapon.SceneObject.AddComponent<BattleScaleWeaponScale>().CaptureEquipped(weapon, titanWorldFactor);

        // Dropping removes the parent that carried the titan's size, so the local scale must be
        // rewritten in the same call. The weapon ends at 0.9 or 0.18 with no refresh afterwards.
        wc.dropWeapon();

        Assert.Null(weapon.Transform.Parent);
        AssertNear(Authored * loose, weapon.Transform.LossyScale);
        var scaler = weapon.GetComponent<BattleScaleWeaponScale>()!;
        Assert.False(scaler.Equipped);
        Assert.True(scaler.TryGetCurrentWorldFactor(out float factor));
        Assert.Equal(loose, factor, 5);
        Assert.Equal(loose, BattleScaleCheats.GetCurrentWeaponPresentationScale(weapon), 5);
    }

    [Fact]
    public void A_weapon_first_seen_in_a_scaled_hand_records_its_authored_size_not_its_scaled_one()
    {
        // Titan alone with nobody under control: every weapon's world scale is 1.
        Cheats(toy: false, titan: true);
        var (_, weapon) = Holder(5f);

        // The rifle measures 4.5 in the world. Dividing by the hand's factor of 5 gives the
        // authored 0.9, and since the wanted weapon scale is 1, the local scale becomes 0.9 / 5 =
        // 0.18.
        BattleScaleCheats.RefreshExistingEquippedWeapon(weapon, 5f);

        var scaler = weapon.GetComponent<BattleScaleWeaponScale>()!;
        AssertNear(Authored, scaler.AuthoredWorldScale);
        AssertNear(Authored, weapon.Transform.LossyScale);
        AssertNear(Authored / 5f, weapon.Transform.LocalScale);
        // Applying the same factor again changes nothing.
        var local = weapon.Transform.LocalScale;
        BattleScaleCheats.RefreshExistingEquippedWeapon(weapon, 5f);
        // Compared exactly: a second pass that took the corrected size for a fresh one would
        // divide by 5 again.
        Assert.Equal(local, weapon.Transform.LocalScale);
    }

    [Fact]
    public void The_refresh_resizes_loose_weapons_and_leaves_held_ones_to_their_holder()
    {
        Cheats(toy: true, titan: false);
        var loose = new SceneObject("Loose").AddComponent<Weapon>();
        loose.Transform.LocalScale = Authored;
        // Gives the loose weapon its record and shrinks it from 0.9 to 0.18, so that the refresh
        // has something to undo.
        BattleScaleCheats.ApplyDroppedWeaponScale(loose);
        AssertNear(Authored * 0.2f, loose.Transform.LossyScale);
        var (_, held) = Holder(1f);
        var heldScaler = held.SceneObject.AddComponent<BattleScaleWeaponScale>();
        // The held weapon has a record too, so it is left alone below because it is equipped and
        // not because it is unknown.
        heldScaler.CaptureEquipped(held, 1f);
        var heldLocal = held.Transform.LocalScale;

        Cheats(toy: false, titan: false);
        // RefreshAll reads the cheats as they stand now, so they have to be switched off before
        // it.
        BattleScaleWeaponScale.RefreshAll();

        AssertNear(Authored, loose.Transform.LossyScale);
        Assert.Equal(heldLocal, held.Transform.LocalScale);
    }

    [Fact]
    public void A_loose_weapon_taken_into_a_scaled_hand_gets_its_holders_weapon_scale_whatever_the_hand()
    {
        Cheats(toy: true, titan: false);
        var loose = new SceneObject("Loose rifle");
        loose.Transform.LocalScale = Authored;
        var weapon = loose.AddComponent<Weapon>();
        // The weapon is already at 0.18 when it is picked up, and this size has to outlast the
        // change of parent.
        BattleScaleCheats.ApplyDroppedWeaponScale(weapon);
        AssertNear(Authored * 0.2f, weapon.Transform.LossyScale);
        var unit = new SceneObject("Toy unit");
        unit.Transform.LocalScale = new Vector3(0.2f);
        var wc = unit.AddComponent<WeaponController>();
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(unit.Transform, false);
        // An odd hand scale makes the parent 0.2 × 1.5 = 0.3 in the world. To stay at 0.18 the
        // weapon needs a local scale of 0.6, so the hand's own scale must be divided out as well.
        hand.Transform.LocalScale = new Vector3(1.5f);
        wc.weaponHolderRight = hand.Transform;
        wc.overrideWeapon = weapon;

        wc.equipWeapon(false);

        Assert.Same(hand.Transform, weapon.Transform.Parent);
        // The weapon world scale of an AI unit's weapon: the scale set while loose survives the parenting.
        AssertNear(Authored * BattleScaleCheats.GetWeaponWorldScale(weapon), weapon.Transform.LossyScale);
        AssertNear(Authored, weapon.GetComponent<BattleScaleWeaponScale>()!.AuthoredWorldScale);
        Assert.True(weapon.GetComponent<BattleScaleWeaponScale>()!.Equipped);
    }

    [Fact]
    public void With_both_cheats_off_an_unscaled_weapon_gets_no_scaler()
    {
        Cheats(toy: false, titan: false);
        var (wc, weapon) = Holder(1f);

        // Preparing, finishing and dropping are run in turn because each could add a scaler; at
        // scale 1 none of them may.
        BattleScaleCheats.PrepareWeaponForEquip(weapon);
        BattleScaleCheats.FinishWeaponEquip(weapon);
        wc.dropWeapon();

        Assert.Null(weapon.GetComponent<BattleScaleWeaponScale>());
        AssertNear(Authored, weapon.Transform.LossyScale);
    }

    // A projectile with a trail and a smoke emitter under it.
    private static (SceneObject Projectile, ProjectileTrail Trail, SceneObject Smoke) Projectile()
    {
        var p = new SceneObject("Rocket");
        // Neither the size of 1.5 nor the trail width of 0.6 is 1, so a scaled, a restored and a
        // reset value all differ.
        p.Transform.LocalScale = new Vector3(1.5f);
        var trail = p.AddComponent<ProjectileTrail>();
        trail.widthMultiplier = 0.6f;
        var smoke = new SceneObject("Smoke");
        smoke.Transform.SetParent(p.Transform, false);
        smoke.AddComponent<Sorvik.Engine.Rendering.Particles.ParticleSystem>();
        return (p, trail, smoke);
    }

    [Fact]
    public void A_projectile_keeps_its_launch_scale_through_a_cheat_change()
    {
        Cheats(toy: true, titan: false);
        var (p, trail, smoke) = Projectile();

        BattleScaleCheats.ScaleSpawnedProjectile(p, 0.2f);
        Cheats(toy: false, titan: false);
        // A refresh that read the current cheats would put the rocket back to full size here. It
        // has to keep 1.5 × 0.2 = 0.3, and the trail 0.6 × 0.2 = 0.12.
        BattleScaleCheats.RefreshEffectScalers();

        AssertNear(new Vector3(1.5f * 0.2f), p.Transform.LocalScale);
        Assert.Equal(0.6f * 0.2f, trail.widthMultiplier, 6);
        // The smoke hangs under the projectile and answers with its launch scale, although the
        // world scale is 1 by now.
        Assert.Equal(0.2f, BattleScaleCheats.GetSpawnedEffectWorldScale(smoke.Transform), 6);
        Assert.True(p.GetComponent<ToyArmyProjectileScale>()!.HasScaledPresentationState);
    }

    [Fact]
    public void A_pooled_projectile_reused_at_scale_1_puts_its_effects_back_exactly()
    {
        Cheats(toy: true, titan: false);
        var (p, trail, _) = Projectile();
        BattleScaleCheats.ScaleSpawnedProjectile(p, 0.2f);

        Cheats(toy: false, titan: false);
        // A second launch replaces the launch scale. The exact comparisons below require the
        // recorded values to be put back, since dividing the scaled ones by 0.2 could leave a
        // rounding error.
        BattleScaleCheats.ScaleSpawnedProjectile(p, 1f);

        Assert.Equal(new Vector3(1.5f), p.Transform.LocalScale);
        Assert.Equal(0.6f, trail.widthMultiplier);
        // The component stays on the pooled object; it just reports that nothing is scaled any
        // more.
        Assert.False(p.GetComponent<ToyArmyProjectileScale>()!.HasScaledPresentationState);
    }

    [Fact]
    public void A_projectile_launched_at_scale_1_without_earlier_scaling_is_left_untouched()
    {
        var (p, trail, smoke) = Projectile();

        // Scale 1 with no earlier scaling to undo returns without adding any of the three scale
        // components, unlike the pooled case, where one is already there.
        BattleScaleCheats.ScaleSpawnedProjectile(p, 1f);

        Assert.Null(p.GetComponent<ToyArmyProjectileScale>());
        Assert.Null(p.GetComponent<ToyArmyTrailScale>());
        Assert.Null(smoke.GetComponent<ToyArmyParticleScale>());
        Assert.Equal(0.6f, trail.widthMultiplier);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Five decimals absorb the rounding of multiplied parent scales; tests that demand an
        // exact return compare the vectors directly.
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }
}
