/*
 * Checks the fit rules of StockRangedControllerDriver against guns built in memory. Each table row
 * pairs a recipe kind with action flags; Gun turns the flags into a component, and the theories
 * put it to both the per-gun rule and SupportsIdleWeapon, which must agree for an idle gun that is
 * alone on its weapon. The facts cover what the tables leave out: null, subclassed, doubled,
 * destroyed, reloading and mid-bolt guns. The engine runtime is static state, so it is reset
 * before and after each test to keep scene objects from carrying over.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using static Sorvik.Core.StockRangedRecipeKind;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Which gun each family animates in its idle state, and when a unit's weapon stands idle enough to join.</summary>
public sealed class DriverWeaponFitTests : IDisposable
{
    /// <summary>
    /// Adds no members, so it differs from RaycastWeapon only in its runtime type, which is the one
    /// thing the subclass test varies.
    /// </summary>
    private sealed class CustomRifle : RaycastWeapon;

    private sealed class CustomLauncher : ProjectileGunWeapon;

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this reset and the one in Dispose
    /// surround every table row, not just the class as a whole.
    /// </summary>
    public DriverWeaponFitTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The values are separate bits so that a row can combine them: Bolt | Single is 3 and sets
    /// boltAction and singleInsert, while None leaves all four fields false.
    /// </summary>
    [Flags]
    public enum GunAction
    {
        None = 0,
        Bolt = 1,
        Single = 2,
        Automatic = 4,
        Infinite = 8,
    }

    /// <summary>
    /// Each call makes its own scene object, so two guns are paired only by being passed to the
    /// same check, not by sharing an object.
    /// </summary>
    private static T Gun<T>(GunAction action) where T : GunWeapon, new()
    {
        var gun = new SceneObject("Gun").AddComponent<T>();
        // All four fields are written, the false ones too, so a row does not depend on the
        // component's defaults.
        gun.boltAction = action.HasFlag(GunAction.Bolt);
        gun.singleInsert = action.HasFlag(GunAction.Single);
        gun.automatic = action.HasFlag(GunAction.Automatic);
        gun.infiniteClip = action.HasFlag(GunAction.Infinite);
        return gun;
    }

    /// <summary>
    /// The columns are kind, action, allowBolt and the expected answer. RevolverSingleBolt shows
    /// what allowBolt does: Bolt | Single is refused with false and fits with true, yet Single |
    /// Automatic is refused even with true. Some flags do not matter to a family, as RifleBolt
    /// still fits with Automatic and Infinite added. The blades fit no gun, and the cast value 15
    /// must give false, not an exception.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, GunAction, bool, bool> Guns => new()
    {
        { RifleBolt, GunAction.Bolt, false, true },
        { RifleBolt, GunAction.Bolt | GunAction.Automatic | GunAction.Infinite, false, true },
        { RifleBolt, GunAction.Bolt | GunAction.Single, false, false },
        { RifleBolt, GunAction.None, false, false },
        { PistolOneArm, GunAction.Infinite, false, true },
        { PistolOneArm, GunAction.Automatic, false, false },
        { PistolOneArm, GunAction.Single, false, false },
        { PistolOneArm, GunAction.Bolt, false, false },
        { RevolverSingleBolt, GunAction.Single, false, true },
        { RevolverSingleBolt, GunAction.Bolt | GunAction.Single, false, false },
        { RevolverSingleBolt, GunAction.Bolt | GunAction.Single, true, true },
        { RevolverSingleBolt, GunAction.Single | GunAction.Automatic, true, false },
        { RevolverSingleBolt, GunAction.None, false, false },
        { RifleMagazine, GunAction.Automatic | GunAction.Infinite, false, true },
        { RifleMagazine, GunAction.Single, false, false },
        { RifleMagazine, GunAction.Bolt, false, false },
        { PistolMagazine, GunAction.None, false, true },
        { PistolMagazine, GunAction.Single, false, false },
        { RifleBoltSingleReload, GunAction.Bolt | GunAction.Single, false, true },
        { RifleBoltSingleReload, GunAction.Bolt | GunAction.Single | GunAction.Infinite, false, false },
        { Shotgun, GunAction.Bolt | GunAction.Single, false, true },
        { Shotgun, GunAction.Single, false, false },
        { Shotgun, GunAction.Bolt | GunAction.Single | GunAction.Automatic, false, false },
        { RevolverSingle, GunAction.Single, false, true },
        { RevolverSingle, GunAction.Single | GunAction.Infinite, false, false },
        { RifleSingleReload, GunAction.Single, false, true },
        { RifleSingleReload, GunAction.Bolt | GunAction.Single, false, false },
        { RifleSingleReload, GunAction.Single | GunAction.Automatic, false, false },
        { Katana, GunAction.None, false, false },
        { SingleHandBlade, GunAction.Bolt, false, false },
        { (StockRangedRecipeKind)15, GunAction.None, false, false },
    };

    [Theory]
    [MemberData(nameof(Guns))]
    public void EachFamilyFitsTheActionItAnimates(StockRangedRecipeKind kind, GunAction action, bool allowBolt, bool fits)
    {
        // The exact type matters here: SupportsIdleWeapon refuses a subclass that SupportsGun
        // accepts, so the two assertions would disagree for a derived gun.
        var gun = Gun<RaycastWeapon>(action);
        Assert.Equal(fits, StockRangedControllerDriver.SupportsGun(kind, gun, allowBolt));
        // Idle, alone on its weapon, the same gun decides the idle test.
        Assert.Equal(fits, StockRangedControllerDriver.SupportsIdleWeapon(kind, gun, null, allowBolt));
    }

    /// <summary>
    /// There is no allowBolt column because SupportsProjectileGun takes no such argument; the
    /// theory passes false to the idle test. PistolMagazine fits only with no flags set and
    /// RevolverSingle only with Single alone.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, GunAction, bool> ProjectileGuns => new()
    {
        { PistolMagazine, GunAction.None, true },
        { PistolMagazine, GunAction.Single, false },
        { RevolverSingle, GunAction.Single, true },
        { RevolverSingle, GunAction.None, false },
        { PistolMagazine, GunAction.Bolt, false },
        { PistolMagazine, GunAction.Automatic, false },
        { RevolverSingle, GunAction.Single | GunAction.Infinite, false },
        { RifleMagazine, GunAction.None, false },
        { PistolOneArm, GunAction.None, false },
    };

    [Theory]
    [MemberData(nameof(ProjectileGuns))]
    public void OnlyTheMagazinePistolAndTheRevolverFitAProjectileGun(StockRangedRecipeKind kind, GunAction action, bool fits)
    {
        var gun = Gun<ProjectileGunWeapon>(action);
        Assert.Equal(fits, StockRangedControllerDriver.SupportsProjectileGun(kind, gun));
        // The projectile gun goes in the third argument and the hitscan slot stays null, so this
        // covers the other branch of the idle test.
        Assert.Equal(fits, StockRangedControllerDriver.SupportsIdleWeapon(kind, null, gun, false));
    }

    [Fact]
    public void NoGunOrASubclassFitsNothing()
    {
        // A missing gun must answer false and not throw, even for families that would accept a
        // plain gun.
        Assert.False(StockRangedControllerDriver.SupportsGun(RifleMagazine, null, false));
        Assert.False(StockRangedControllerDriver.SupportsProjectileGun(PistolMagazine, null));
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, null, null, false));

        // The same kind and action fit a plain ProjectileGunWeapon in the table above, so the
        // subclass is the only cause of this refusal.
        Assert.False(StockRangedControllerDriver.SupportsProjectileGun(PistolMagazine, Gun<CustomLauncher>(GunAction.None)));
        // The hitscan side splits the rule: SupportsGun accepts the subclass, which proves its
        // action fits, so the refusal from SupportsIdleWeapon comes from the type alone.
        var custom = Gun<CustomRifle>(GunAction.None);
        Assert.True(StockRangedControllerDriver.SupportsGun(RifleMagazine, custom, false));
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(RifleMagazine, custom, null, false));
    }

    [Fact]
    public void AWeaponWithBothGunsNeverFits()
    {
        // PistolMagazine is used because it accepts either gun alone with no flags, which leaves
        // the pairing as the only reason for the refusal below.
        var hitscan = Gun<RaycastWeapon>(GunAction.None);
        var projectile = Gun<ProjectileGunWeapon>(GunAction.None);
        Assert.True(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, hitscan, null, false));
        Assert.True(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, null, projectile, false));
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, hitscan, projectile, false));

        // A destroyed component is no gun.
        EngineObject.DestroyImmediate(projectile);
        // The variable still holds a reference to the destroyed component, yet it counts as
        // absent, so the hitscan gun is alone again and fits.
        Assert.True(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, hitscan, projectile, false));
        EngineObject.DestroyImmediate(hitscan);
        Assert.False(StockRangedControllerDriver.SupportsGun(PistolMagazine, hitscan, false));
    }

    [Fact]
    public void AGunReloadingOrMidBoltCycleIsNotIdle()
    {
        var rifle = Gun<RaycastWeapon>(GunAction.Bolt);
        var launcher = Gun<ProjectileGunWeapon>(GunAction.None);
        Assert.True(StockRangedControllerDriver.SupportsIdleWeapon(RifleBolt, rifle, null, false));
        Assert.True(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, null, launcher, false));

        // Both guns can change together because each is passed on its own, with null in the other
        // slot.
        rifle.isReloading = launcher.isReloading = true;
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(RifleBolt, rifle, null, false));
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, null, launcher, false));

        // Reloading is cleared before boltState is set, so the next two refusals come from the
        // bolt state alone.
        rifle.isReloading = launcher.isReloading = false;
        rifle.boltState = launcher.boltState = 1;
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(RifleBolt, rifle, null, false));
        Assert.False(StockRangedControllerDriver.SupportsIdleWeapon(PistolMagazine, null, launcher, false));
        // Mid cycle or not, the gun's action still fits the family.
        Assert.True(StockRangedControllerDriver.SupportsGun(RifleBolt, rifle, false));
    }
}
