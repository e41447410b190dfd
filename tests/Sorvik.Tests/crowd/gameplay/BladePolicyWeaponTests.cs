/*
 * Builds weapons out of scene objects and asks each blade policy's InitialActionIdle whether the
 * weapon fits one configuration and is at rest. Blade makes a melee weapon with a chosen range,
 * style count and calibration, and Banner turns one into a carried flag. The tests start from a
 * weapon that is accepted, or one condition short of it, and change one thing at a time, so an
 * unexpected answer points at one rule. Apart from the machete and the sword and shield, the
 * policies also take a row number, which selects the range the weapon must have. The engine's
 * state is reset before each test.
 */
using System.Numerics;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// Whether a unit's melee weapon is exactly one of its family's configurations and idle: the shared rules, each
/// family's own, the exact-float range tables and the long sword's banners.
/// </summary>
public sealed class BladePolicyWeaponTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this reset runs before each one
    /// and no scene objects carry over.
    /// </summary>
    public BladePolicyWeaponTests() => EngineRuntime.Reset();

    /// <summary>
    /// Adds nothing to Weapon, so only the runtime type differs. A policy that tested with "is
    /// Weapon" would let it through, and the test expects it to be refused.
    /// </summary>
    private sealed class DerivedWeapon : Weapon
    {
    }

    /// <summary>A melee weapon with its blade, calibrated to version 2 with <paramref name="styles"/> style-reach entries (styles 0, 1, …).</summary>
    private static (Weapon Weapon, MeleeWeapon Melee) Blade(float range = 1.8f, int styles = 1, int calibration = 2, bool derived = false)
    {
        // The two components sit on one scene object, because the policies are given only the
        // weapon and must find the blade from it.
        var o = new SceneObject("Blade");
        var weapon = derived ? o.AddComponent<DerivedWeapon>() : o.AddComponent<Weapon>();
        weapon.attackRange = range;
        weapon.rnd_attack = styles;
        weapon.ai_melee_reach_calibration_version = calibration;
        var melee = o.AddComponent<MeleeWeapon>();
        // The entries number the styles from 0, so styles: 3 gives styles 0, 1 and 2 and matches
        // rnd_attack. With styles: 0 the list is empty but not null, a difference the dagger test
        // relies on.
        melee.reach.ai_melee_attack_style_reach = Enumerable.Range(0, styles).Select(s => new AiMeleeAttackStyleReach(s, [new Vector2(0.5f, 1.5f)])).ToList();
        return (weapon, melee);
    }

    private static bool Katana(Weapon weapon, int row) => StockKatanaGameplayPolicy.InitialActionIdle(weapon, row, out _);

    [Fact]
    public void AMacheteIsIdleOnlyWhileItsBladeIsAtRestAndAlone()
    {
        var (machete, melee) = Blade();
        Assert.True(StockBladeGameplayPolicy.InitialActionIdle(machete, out var found));
        Assert.Same(melee, found);
        // Being held by a player makes no difference to this policy, whereas the katana policy
        // refuses the same flag.
        machete.isPlayer = true;
        Assert.True(StockBladeGameplayPolicy.InitialActionIdle(machete, out _));

        melee.damageEnabled = true;
        Assert.False(StockBladeGameplayPolicy.InitialActionIdle(machete, out _));
        // The first flag is lowered before the second is raised, so the next refusal can come only
        // from isAttacking.
        melee.damageEnabled = false;
        melee.isAttacking = true;
        Assert.False(StockBladeGameplayPolicy.InitialActionIdle(machete, out _));

        var shapes = new (string Name, Action<Weapon> Change)[]
        {
            ("ranged", w => w.range = true),
            ("hitscan gun beside the blade", w => w.SceneObject.AddComponent<RaycastWeapon>()),
            ("second attack component", w => w.SceneObject.AddComponent<OnOffWeapon>()),
        };
        foreach (var (name, change) in shapes)
        {
            // Each change gets a fresh blade. On a shared one the earlier additions would stay and
            // hide whether the later ones are refused by themselves.
            var (w, _) = Blade();
            change(w);
            Assert.False(StockBladeGameplayPolicy.InitialActionIdle(w, out _), name);
        }
        Assert.False(StockBladeGameplayPolicy.InitialActionIdle(Blade(derived: true).Weapon, out _));
        // With no weapon, or a weapon with no blade beside it, the answer is false and the out
        // value is null, not an exception.
        Assert.False(StockBladeGameplayPolicy.InitialActionIdle(null, out var none));
        Assert.Null(none);
        var bare = new SceneObject("No blade").AddComponent<Weapon>();
        Assert.False(StockBladeGameplayPolicy.InitialActionIdle(bare, out none));
        Assert.Null(none);
    }

    [Fact]
    public void ASwordAndShieldNeedsItsOwnShieldAndHold()
    {
        var (sword, melee) = Blade();
        var equip = sword.SceneObject.AddComponent<EquipShield>();
        equip.w = sword;
        equip.Shield = new SceneObject("Shield").Transform;
        // Only the hold is missing here. The answer is false, yet the blade and the shield
        // component are both handed back, so a caller can't take a non-null out value as a sign of
        // success.
        Assert.False(StockShieldSword2GameplayPolicy.InitialActionIdle(sword, out var m, out var e));
        Assert.Same(melee, m);
        Assert.Same(equip, e);
        equip.ShieldHold = new SceneObject("Hold").Transform;
        Assert.True(StockShieldSword2GameplayPolicy.InitialActionIdle(sword, out _, out _));
        // The shield must point back at the very weapon being asked about. Another weapon of the
        // same shape fails, and the link is restored below so that the gun is the only fault left.
        equip.w = Blade().Weapon;
        Assert.False(StockShieldSword2GameplayPolicy.InitialActionIdle(sword, out _, out _));
        equip.w = sword;
        sword.SceneObject.AddComponent<ProjectileGunWeapon>();
        Assert.False(StockShieldSword2GameplayPolicy.InitialActionIdle(sword, out _, out _));
    }

    [Fact]
    public void AKatanaRangeMustBeTheTablesExactFloat()
    {
        float table = StockKatanaGameplayPolicy.AttackRanges[0];
        Assert.Equal(2.1699998f, table);
        // Neighbouring positive floats have consecutive bit patterns, so the table's value is the
        // float just below 2.17f. Writing the table entry as 2.17f would make the policy refuse
        // the weapons it should accept.
        Assert.Equal(BitConverter.SingleToInt32Bits(2.17f) - 1, BitConverter.SingleToInt32Bits(table));
        Assert.False(Katana(Blade(2.17f, styles: 5).Weapon, 0));
        Assert.True(Katana(Blade(2.1699998f, styles: 5).Weapon, 0));
        // The range is compared with the requested row alone: the blade that fits row 0 fails row
        // 1, though it is in the table.
        Assert.False(Katana(Blade(2.1699998f, styles: 5).Weapon, 1));
        Assert.True(Katana(Blade(2.425f, styles: 5).Weapon, 3));

        var (player, _) = Blade(2.1699998f, styles: 5);
        player.isPlayer = true;
        Assert.False(Katana(player, 0));
        // The range is right in both of these, so the refusals come from four styles instead of
        // five and from calibration 1 instead of 2.
        Assert.False(Katana(Blade(2.1699998f, styles: 4).Weapon, 0));
        Assert.False(Katana(Blade(2.1699998f, styles: 5, calibration: 1).Weapon, 0));
        var (thrower, _) = Blade(2.1699998f, styles: 5);
        thrower.SceneObject.AddComponent<ProjectileWeapon>();
        Assert.False(Katana(thrower, 0));
    }

    [Fact]
    public void ADaggerHasNoStyleChoiceAndOneStyleZeroReach()
    {
        var (dagger, melee) = Blade(1.485f, styles: 0);
        // Blade leaves the list empty for zero styles, so the single entry is put in by hand.
        // rnd_attack stays 0, which means the style count and the reach entries don't agree for a
        // dagger.
        weaponReach(melee, 0);
        Assert.True(StockDaggerGameplayPolicy.InitialActionIdle(dagger, 0, out _));
        weaponReach(melee, 1);
        Assert.False(StockDaggerGameplayPolicy.InitialActionIdle(dagger, 0, out _));
        weaponReach(melee, 0);
        Assert.False(StockDaggerGameplayPolicy.InitialActionIdle(dagger, 1, out _));
        // A missing reach list has to give false, not a null reference error.
        melee.reach.ai_melee_attack_style_reach = null;
        Assert.False(StockDaggerGameplayPolicy.InitialActionIdle(dagger, 0, out _));

        static void weaponReach(MeleeWeapon melee, int style) => melee.reach.ai_melee_attack_style_reach = [new AiMeleeAttackStyleReach(style, [new Vector2(0.2f, 1f)])];
    }

    [Fact]
    public void TheSlowBladesMatchRangeAndStyleCountRowByRow()
    {
        for (int row = 0; row < StockSingleHandSlowGameplayPolicy.AttackRanges.Length; row++)
        {
            var (weapon, _) = Blade(StockSingleHandSlowGameplayPolicy.AttackRanges[row], styles: 3);
            Assert.True(StockSingleHandSlowGameplayPolicy.InitialActionIdle(weapon, row, out _), $"row {row}");
            // Each blade is also tried against the following row, and the last one wraps round:
            // for row 5, (5 + 1) % 6 is 0. This holds only while neighbouring rows differ in
            // range.
            Assert.False(StockSingleHandSlowGameplayPolicy.InitialActionIdle(weapon, (row + 1) % 6, out _), $"row {row} against the next");
        }
        Assert.False(StockSingleHandSlowGameplayPolicy.InitialActionIdle(Blade(1.905f, styles: 2).Weapon, 0, out _));
    }

    [Fact]
    public void AMissingSourceRowFailsButStillHandsBackTheBlade()
    {
        // Fits row 0 of the long sword, which shows that the weapon itself is sound before rows
        // outside the table are tried.
        var (weapon, melee) = Blade(2.47f, styles: 7);
        Assert.True(StockLongSwordGameplayPolicy.InitialActionIdle(weapon, 0, out _));
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(weapon, -1, out var m1));
        Assert.Same(melee, m1);
        Assert.False(StockKatanaGameplayPolicy.InitialActionIdle(weapon, -1, out var m2));
        Assert.Same(melee, m2);
        // Here the row is 2, not -1. In all four policies the blade is found even though the
        // answer is false, so a false answer alone doesn't mean there is no blade.
        Assert.False(StockDaggerGameplayPolicy.InitialActionIdle(weapon, 2, out var m3));
        Assert.Same(melee, m3);
        Assert.False(StockSingleHandSlowGameplayPolicy.InitialActionIdle(weapon, -1, out var m4));
        Assert.Same(melee, m4);
    }

    /// <summary>A carried banner: the banner range, no styles or calibration, a flag stick, and (unless told) no weapon damage.</summary>
    private static (Weapon Weapon, MeleeWeapon Melee) Banner(int calibration = 0, bool noDamage = true)
    {
        var (weapon, melee) = Blade(StockLongSwordGameplayPolicy.BannerAttackRange, styles: 0, calibration: calibration);
        weapon.SceneObject.AddComponent<FlagStickHelper>();
        // Leaving the component out gives a banner that differs from the accepted one in this
        // respect only.
        if (noDamage)
        {
            weapon.SceneObject.AddComponent<NoWepDamage>();
        }
        return (weapon, melee);
    }

    [Fact]
    public void ALongSwordBannerRowTakesOnlyAnUncalibratedNonDamagingFlag()
    {
        const int banner = StockLongSwordGameplayPolicy.BannerRow;
        Assert.True(StockLongSwordGameplayPolicy.InitialActionIdle(Banner().Weapon, banner, out _));
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(Banner(calibration: 2).Weapon, banner, out _));
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(Banner(noDamage: false).Weapon, banner, out _));
        var (styled, melee) = Banner();
        // One reach entry is enough to refuse the banner, even with rnd_attack still 0.
        melee.reach.ai_melee_attack_style_reach = [new AiMeleeAttackStyleReach(0, [new Vector2(0f, 1f)])];
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(styled, banner, out _));
        // A banner fits its own row and no neighbour: neither sword row 0 nor the number after the
        // banner row accepts it.
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(Banner().Weapon, 0, out _));
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(Banner().Weapon, banner + 1, out _));

        // The style count belongs to the row as well: row 4 wants six styles and refuses seven,
        // while row 0 accepts a blade with seven.
        Assert.True(StockLongSwordGameplayPolicy.InitialActionIdle(Blade(2.0449998f, styles: 6).Weapon, 4, out _));
        Assert.False(StockLongSwordGameplayPolicy.InitialActionIdle(Blade(2.0449998f, styles: 7).Weapon, 4, out _));
    }
}
