namespace Sorvik.Content;

/// <summary>
/// The attack component a weapon carries, as weapons.json's "attack" names it. It is given apart from the
/// tactical role because the two differ: a grenade launcher fights as an Explosive weapon yet fires as a gun.
/// </summary>
public enum WeaponAttack
{
    /// <summary>A hit-scan firearm.</summary>
    RaycastWeapon,

    /// <summary>A gun whose shot is a projectile object.</summary>
    ProjectileGunWeapon,

    /// <summary>A rocket launcher: one loaded rocket, launched by the weapon's projectile launcher.</summary>
    RPGHelper,

    /// <summary>A bow: nock, draw and loose through the projectile launcher.</summary>
    BowHelper,

    /// <summary>A thrown weapon: throw, release through the projectile launcher, pause.</summary>
    NinjaThrowHelper,

    /// <summary>A held-trigger stream (the flamethrower).</summary>
    OnOffWeapon,

    /// <summary>A blade or club.</summary>
    MeleeWeapon,
}

/// <summary>What each attack component needs of the content.</summary>
public static class WeaponAttacks
{
    /// <summary>True when the attack creates projectile objects and so needs a projectile template.</summary>
    public static bool FiresProjectiles(this WeaponAttack attack) =>
        attack is WeaponAttack.ProjectileGunWeapon or WeaponAttack.RPGHelper or WeaponAttack.BowHelper or WeaponAttack.NinjaThrowHelper;

    /// <summary>True for the attacks whose launch goes through the weapon's projectile launcher at an animation moment.</summary>
    public static bool UsesLauncher(this WeaponAttack attack) =>
        attack is WeaponAttack.RPGHelper or WeaponAttack.BowHelper or WeaponAttack.NinjaThrowHelper;
}
