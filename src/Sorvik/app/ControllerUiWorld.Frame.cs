/*
 * Lets the prompts ask about the player's weapon without knowing its type. The controller and the
 * weapon go out as plain Component values, and the caller passes them back to the other members,
 * which cast them again; null or a component of another type gives null or false.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.App;

// The weapons the handheld prompts ask about.
internal sealed partial class ControllerUiWorld
{
    Component? IControllerUiWorld.WeaponControllerActivePlayerController
    {
        get
        {
            var controller = WeaponController.ActivePlayerController;
            // The truth test turns a controller that fails it into a real null reference.
            return controller ? controller : null;
        }
    }

    Component? IControllerUiWorld.WeaponControllerGetWeapon(Component? weaponController)
    {
        var weapon = weaponController is WeaponController controller && controller ? controller.GetWeapon() : null;
        return weapon ? weapon : null;
    }

    bool IControllerUiWorld.WeaponHasSecondary(Component? weapon) =>
        weapon is Weapon w && w && w.hasSecondary != SecondaryType.None;

    bool IControllerUiWorld.WeaponRange(Component? weapon) => weapon is Weapon w && w && w.range;

    bool IControllerUiWorld.WeaponHasShieldBlockSecondary(Component? weapon) =>
        weapon is Weapon w && w && w.HasShieldBlockSecondary;

    bool IControllerUiWorld.WeaponSupportsManualReload(Component? weapon) =>
        weapon is Weapon w && w && w.SupportsManualReload;
}
