/*
 * Checks two questions put to a built recipe: whether a weapon made from a given template can be
 * animated at rest, and which policy row a long-sword template uses. The shared pistol recipe
 * lists four templates with four different capability modes, so the template passed to Supports
 * selects the rule being tested. Gun builds a weapon that names a chosen controller, and the tests
 * then vary its settings, component type or controller. The long-sword test builds its own recipes
 * from the configured sources plus banners made by Banner.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// What a built recipe answers about a unit's weapon: whether a copy of one of its templates is idle in a shape the
/// family can animate (capability modes, exact types, the controller it names), and the long sword's policy rows.
/// </summary>
public sealed class RecipeWeaponTests
{
    private readonly StockRangedGameplayConfiguration config;
    /// <summary>
    /// Field initialisers run before the constructor body, so these three templates are created
    /// before the engine reset. The tests use them only as identities to look up in the recipe's
    /// list.
    /// </summary>
    private readonly Transform raycastSource = new SceneObject("Automatic rifle template").Transform;
    private readonly Transform semiSource = new SceneObject("Semi-automatic launcher template").Transform;
    private readonly Transform autoSource = new SceneObject("Automatic launcher template").Transform;
    private readonly Transform plainSource;
    private readonly StockRangedRecipe pistol;

    public RecipeWeaponTests()
    {
        EngineRuntime.Reset();
        config = StockRangedGameplayStartup.Load()!.Selection!;
        plainSource = config.PistolOneArm!.Luger!.Transform;
        // Sources and modes are paired by position, so both lists must be reordered together:
        // raycastSource goes with RaycastAutomatic and plainSource, the last, with
        // ExistingContract.
        pistol = new StockRangedRecipe(config.PistolOneArm!, [raycastSource, semiSource, autoSource, plainSource],
        [
            StockRangedSourceCapabilityMode.RaycastAutomatic, StockRangedSourceCapabilityMode.ProjectileSemiAutomatic,
            StockRangedSourceCapabilityMode.ProjectileAutomatic, StockRangedSourceCapabilityMode.ExistingContract,
        ]);
    }

    /// <summary>
    /// Adds no behaviour; it gives the tests a gun that is a RaycastWeapon without being exactly
    /// that type.
    /// </summary>
    private sealed class DerivedRaycastWeapon : RaycastWeapon
    {
    }

    /// <summary>A plain AI gun naming <paramref name="controller"/>, with one gun component of type <typeparamref name="TGun"/>.</summary>
    private static (Weapon Weapon, TGun Gun) Gun<TGun>(AnimatorControllerAsset controller, bool automatic, int rounds) where TGun : GunWeapon, new()
    {
        var o = new SceneObject("Gun");
        var weapon = o.AddComponent<Weapon>();
        weapon.range = true;
        // The weapon holds an instance and not the asset, so the recipe has to recognise the asset
        // behind it.
        weapon.ac = controller.Instantiate();
        var gun = o.AddComponent<TGun>();
        gun.automatic = automatic;
        gun.ammoClip = rounds;
        return (weapon, gun);
    }

    /// <summary>
    /// Looks up both gun kinds on the weapon, so the one it lacks is passed as null.
    /// </summary>
    private bool Supports(Transform source, Weapon weapon) =>
        pistol.SupportsExactIdleWeapon(source, weapon, weapon.GetComponent<RaycastWeapon>(), weapon.GetComponent<ProjectileGunWeapon>());

    [Fact]
    public void AnAutomaticHitscanModeNeedsAnExactLoadedAutomaticGunAtRest()
    {
        // The ammunition limit is tested at its edge: 0 rounds is refused and 1 round is enough.
        var (weapon, gun) = Gun<RaycastWeapon>(pistol.Controller, automatic: true, rounds: 0);
        Assert.False(Supports(raycastSource, weapon));
        gun.ammoClip = 1;
        Assert.True(Supports(raycastSource, weapon));

        // Each entry spoils one property of a gun that would otherwise be accepted, so a refusal
        // can be traced to that property.
        var states = new (string Name, Action<RaycastWeapon> Set)[]
        {
            ("single insert", g => g.singleInsert = true), ("infinite magazine", g => g.infiniteClip = true),
            ("reloading", g => g.isReloading = true), ("bolt cycle", g => g.boltState = 1), ("bolt action", g => g.boltAction = true),
            ("semi-automatic", g => g.automatic = false),
        };
        foreach (var (name, set) in states)
        {
            // A new gun for each state keeps the changes from piling up.
            var (w, g) = Gun<RaycastWeapon>(pistol.Controller, automatic: true, rounds: 5);
            set(g);
            Assert.False(Supports(raycastSource, w), name);
        }

        // Settings and controller match the accepted gun, which leaves the derived type as the
        // reason for the refusal.
        var (derived, _) = Gun<DerivedRaycastWeapon>(pistol.Controller, automatic: true, rounds: 5);
        Assert.False(pistol.SupportsExactIdleWeapon(raycastSource, derived, derived.GetComponent<RaycastWeapon>(), null));
        var (player, _) = Gun<RaycastWeapon>(pistol.Controller, automatic: true, rounds: 5);
        player.isPlayer = true;
        Assert.False(Supports(raycastSource, player));
        var (launcher, _) = Gun<ProjectileGunWeapon>(pistol.Controller, automatic: true, rounds: 5);
        Assert.False(Supports(raycastSource, launcher));
    }

    [Fact]
    public void ProjectileModesTellSemiAutomaticFromAutomatic()
    {
        // Both launchers have the same component type and rounds, so only the automatic flag
        // separates them, and each mode accepts one and refuses the other.
        var (automatic, _) = Gun<ProjectileGunWeapon>(pistol.Controller, automatic: true, rounds: 5);
        var (semi, _) = Gun<ProjectileGunWeapon>(pistol.Controller, automatic: false, rounds: 5);
        Assert.False(Supports(semiSource, automatic));
        Assert.True(Supports(semiSource, semi));
        Assert.True(Supports(autoSource, automatic));
        Assert.False(Supports(autoSource, semi));
        var (hitscan, _) = Gun<RaycastWeapon>(pistol.Controller, automatic: true, rounds: 5);
        Assert.False(Supports(autoSource, hitscan));
    }

    [Fact]
    public void TheExistingContractIsTheFamilysOrdinaryIdleRule()
    {
        // The tuples hold automatic, bolt action and reloading. The expected value is asked of the
        // controller driver, so a change to its idle rule moves both sides together.
        foreach (var (automatic, boltAction, reloading) in new[] { (false, false, false), (true, false, false), (false, true, false), (false, false, true) })
        {
            var (weapon, gun) = Gun<RaycastWeapon>(pistol.Controller, automatic, rounds: 5);
            gun.boltAction = boltAction;
            gun.isReloading = reloading;
            Assert.Equal(StockRangedControllerDriver.SupportsIdleWeapon(StockRangedRecipeKind.PistolOneArm, gun, null, false), Supports(plainSource, weapon));
        }
        // Agreement alone would also hold if both sides refused everything, so one plain gun is
        // pinned to true.
        var (plain, _) = Gun<RaycastWeapon>(pistol.Controller, automatic: false, rounds: 5);
        Assert.True(Supports(plainSource, plain));
    }

    [Fact]
    public void AWeaponOfAnotherControllerOrAnUnlistedTemplateIsRefused()
    {
        // This gun would pass with the pistol controller, so only the foreign one can cause the
        // refusal; a weapon with no controller instance is refused as well.
        var (weapon, _) = Gun<RaycastWeapon>(config.RifleMagazine!.Controller!, automatic: true, rounds: 5);
        Assert.False(Supports(raycastSource, weapon));
        weapon.ac = null;
        Assert.False(Supports(raycastSource, weapon));
        var (own, _) = Gun<RaycastWeapon>(pistol.Controller, automatic: true, rounds: 5);
        // Templates are matched against the recipe's list, so a new object is refused even with a
        // suitable weapon. The null template and null weapon below must give false rather than
        // throw.
        Assert.False(Supports(new SceneObject("Other template").Transform, own));
        Assert.False(pistol.SupportsExactIdleWeapon(null, own, own.GetComponent<RaycastWeapon>(), null));
        Assert.False(pistol.SupportsExactIdleWeapon(raycastSource, null, own.GetComponent<RaycastWeapon>(), null));
    }

    /// <summary>A banner template the long-sword recipe may pose: no damage, no styles, no calibration.</summary>
    private static Transform Banner(AnimatorControllerAsset controller, bool damaging = false)
    {
        var o = new SceneObject("Banner");
        var weapon = o.AddComponent<Weapon>();
        weapon.ac = controller.Instantiate();
        weapon.attackRange = StockLongSwordGameplayPolicy.BannerAttackRange;
        o.AddComponent<MeleeWeapon>();
        o.AddComponent<FlagStickHelper>();
        // NoWepDamage marks the banner as harmless, and leaving it out is all that makes the
        // damaging variant.
        if (!damaging)
        {
            o.AddComponent<NoWepDamage>();
        }
        return o.Transform;
    }

    [Fact]
    public void EveryLongSwordBannerAfterTheSeventhSharesTheBannerRow()
    {
        var sources = config.CreateLongSwordSourceAllowlist();
        var eighth = Banner(config.LongSword!.Controller!);
        var recipe = new StockRangedRecipe(config.LongSword!, [.. sources, eighth]);
        Assert.Equal(8, recipe.Sources.Length);
        // The first seven sources map to their own index. The added banner sits at index 7 but
        // answers 6, the row of the seventh source.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 6], recipe.Sources.Select(recipe.LongSwordPolicyIndex));
        // A template outside the list, or null, gives -1, so callers must check before using the
        // result as an index.
        Assert.Equal(-1, recipe.LongSwordPolicyIndex(new SceneObject("Elsewhere").Transform));
        Assert.Equal(-1, recipe.LongSwordPolicyIndex(null));

        Assert.Equal("Additional LongSword source is not an authored non-damaging banner.", Assert.Throws<ArgumentException>(
            () => new StockRangedRecipe(config.LongSword!, [.. sources, Banner(config.LongSword!.Controller!, damaging: true)])).Message);
        // This banner does no damage but names the Katana controller, which is refused with the
        // same text.
        Assert.Equal("Additional LongSword source is not an authored non-damaging banner.", Assert.Throws<ArgumentException>(
            () => new StockRangedRecipe(config.LongSword!, [.. sources, Banner(config.Katana!.Controller!)])).Message);
        // The same valid banner is added twice, so it passes the banner check and fails only as a
        // duplicate.
        Assert.Equal("Duplicate LongSword exact source.", Assert.Throws<ArgumentException>(
            () => new StockRangedRecipe(config.LongSword!, [.. sources, eighth, eighth])).Message);

        // With no controller instance on the weapon, the controller's name is enough to identify
        // it, so this banner is accepted and gets row 6.
        var template = Banner(config.LongSword!.Controller!);
        template.GetComponent<Weapon>()!.ac = null;
        template.GetComponent<Weapon>()!.animationControllerName = config.LongSword!.Controller!.Name;
        Assert.Equal(6, new StockRangedRecipe(config.LongSword!, [.. sources, template]).LongSwordPolicyIndex(template));

        // A recipe of another family throws instead of returning -1, even for a source that it
        // does list.
        var katana = new StockRangedRecipe(config.Katana!, config.CreateKatanaSourceAllowlist());
        Assert.Equal("Banner policy requested from a different recipe.",
            Assert.Throws<InvalidOperationException>(() => katana.LongSwordPolicyIndex(katana.Sources[0])).Message);
    }
}
