using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The weapons the handheld prompts ask about: the controlled soldier's weapon controller and what its current
/// weapon can do (secondary action, ranged, shield block, manual reload). Weapons are handed round as their
/// components; every answer is false or none for a missing one.
/// </summary>
public partial interface IControllerUiWorld
{
    /// <summary>The weapon controller of the player-controlled soldier, or none.</summary>
    Component? WeaponControllerActivePlayerController => null;

    /// <summary>The current weapon of <paramref name="weaponController"/> (the override weapon when one is set), or none.</summary>
    Component? WeaponControllerGetWeapon(Component? weaponController) => null;

    /// <summary>The weapon has a secondary action.</summary>
    bool WeaponHasSecondary(Component? weapon) => false;

    /// <summary>The weapon is a ranged weapon.</summary>
    bool WeaponRange(Component? weapon) => false;

    /// <summary>A melee block secondary, or a ranged weapon with a shield block and a secondary action.</summary>
    bool WeaponHasShieldBlockSecondary(Component? weapon) => false;

    /// <summary>A hit-scan gun, a projectile gun or a rocket launcher: the player may reload it by hand.</summary>
    bool WeaponSupportsManualReload(Component? weapon) => false;
}
