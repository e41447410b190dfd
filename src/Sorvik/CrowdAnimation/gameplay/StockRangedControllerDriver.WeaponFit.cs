using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

// Which gun a family animates in its idle state. Admission and the recipes' exact idle-weapon test ask these before
// a unit may leave its own animator.
public sealed partial class StockRangedControllerDriver
{
    /// <summary>
    /// Whether the hitscan or ballistic <paramref name="gun"/> has the action the family animates: bolt or no bolt,
    /// one cartridge at a time or a magazine, automatic or not. False without a gun and for the full-body melee
    /// families. <paramref name="allowRevolverBoltAction"/> lets the bolt-action revolver take a bolt-action gun.
    /// </summary>
    public static bool SupportsGun(StockRangedRecipeKind kind, RaycastWeapon? gun, bool allowRevolverBoltAction)
    {
        if (!EngineObject.Exists(gun))
        {
            return false;
        }
        bool bolt = gun!.boltAction, single = gun.singleInsert, automatic = gun.automatic, infinite = gun.infiniteClip;
        return kind switch
        {
            StockRangedRecipeKind.RifleBolt => bolt && !single,
            StockRangedRecipeKind.PistolOneArm => !bolt && !single && !automatic,
            StockRangedRecipeKind.RevolverSingleBolt => (!bolt || allowRevolverBoltAction) && single && !automatic,
            StockRangedRecipeKind.RifleMagazine or StockRangedRecipeKind.PistolMagazine => !bolt && !single,
            StockRangedRecipeKind.RifleBoltSingleReload or StockRangedRecipeKind.Shotgun =>
                bolt && single && !automatic && !infinite,
            StockRangedRecipeKind.RevolverSingle or StockRangedRecipeKind.RifleSingleReload =>
                !bolt && single && !automatic && !infinite,
            _ => false,
        };
    }

    /// <summary>
    /// Whether the projectile <paramref name="gun"/> fits the family: it must be exactly a
    /// <see cref="ProjectileGunWeapon"/>, without bolt action, not automatic and with a finite magazine; the
    /// magazine pistol then takes one without single insert and the single-insert revolver one with it.
    /// </summary>
    public static bool SupportsProjectileGun(StockRangedRecipeKind kind, ProjectileGunWeapon? gun)
    {
        if (!EngineObject.Exists(gun) || gun!.GetType() != typeof(ProjectileGunWeapon))
        {
            return false;
        }
        if (gun.boltAction || gun.automatic || gun.infiniteClip)
        {
            return false;
        }
        return kind switch
        {
            StockRangedRecipeKind.PistolMagazine => !gun.singleInsert,
            StockRangedRecipeKind.RevolverSingle => gun.singleInsert,
            _ => false,
        };
    }

    /// <summary>
    /// Whether a weapon with these gun components stands idle in a way the family can take over: a fitting gun of
    /// exactly one kind (a hitscan gun exactly a <see cref="RaycastWeapon"/>, or a projectile gun), neither reloading
    /// nor mid bolt cycle. A weapon with both a hitscan and a projectile gun never fits.
    /// </summary>
    public static bool SupportsIdleWeapon(StockRangedRecipeKind kind, RaycastWeapon? gun, ProjectileGunWeapon? projectile,
        bool allowBoltAction)
    {
        // A destroyed component counts as absent.
        if (!EngineObject.Exists(gun))
        {
            return SupportsProjectileGun(kind, projectile) && !projectile!.isReloading && projectile.boltState == 0;
        }
        if (EngineObject.Exists(projectile))
        {
            return false;
        }
        return gun!.GetType() == typeof(RaycastWeapon) && SupportsGun(kind, gun, allowBoltAction)
            && !gun.isReloading && gun.boltState == 0;
    }
}
