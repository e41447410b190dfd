using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

// The weapon cheats act on the controlled player's current weapon only: infinite ammunition, rapid fire and
// incendiary bullets ask here whether a weapon is that one.
public static partial class CheatSettings
{
    /// <summary>
    /// Whether <paramref name="weapon"/> is the controlled player's current weapon: a player weapon whose controller
    /// is the active player controller, holds it as its current weapon, and belongs to the controlled soldier.
    /// </summary>
    public static bool IsActivePlayerWeapon(Weapon? weapon)
    {
        if (weapon is null || !weapon || !weapon.isPlayer)
        {
            return false;
        }
        var controller = weapon.wc;
        if (controller is null || !controller || !ReferenceEquals(controller, WeaponController.ActivePlayerController))
        {
            return false;
        }
        return ReferenceEquals(controller.GetWeapon(), weapon) && IsControlledPlayer(controller.pai);
    }

    /// <summary>Infinite ammunition is on and <paramref name="weapon"/> is the controlled player's current weapon.</summary>
    public static bool IsInfiniteAmmoEnabledFor(Weapon? weapon) => InfiniteAmmoEnabled && IsActivePlayerWeapon(weapon);

    /// <summary>Rapid fire is on and <paramref name="weapon"/> is the controlled player's current weapon.</summary>
    public static bool IsRapidFireEnabledFor(Weapon? weapon) => RapidFireEnabled && IsActivePlayerWeapon(weapon);

    /// <summary>Perfect accuracy is on and <paramref name="weapon"/> is the controlled player's current weapon.</summary>
    public static bool IsPerfectAccuracyEnabledFor(Weapon? weapon) => PerfectAccuracyModeEnabled && IsActivePlayerWeapon(weapon);

    /// <summary>
    /// Incendiary bullets are on, <paramref name="weapon"/> is the controlled player's current weapon, and it is a
    /// hit-scan or projectile gun.
    /// </summary>
    public static bool IsIncendiaryBulletsEnabledFor(Weapon? weapon) =>
        IncendiaryBulletsEnabled && IsActivePlayerWeapon(weapon)
        && (weapon!.SceneObject.GetComponent<RaycastWeapon>() is not null || weapon.SceneObject.GetComponent<ProjectileGunWeapon>() is not null);

    /// <summary>
    /// A player weapon action's duration (s) under rapid fire: max(duration, 0) × 0.05 for the controlled player's
    /// current weapon while the cheat is on; otherwise the duration unchanged.
    /// </summary>
    public static float ScalePlayerActionDuration(Weapon? weapon, float normalDuration) =>
        IsRapidFireEnabledFor(weapon) ? MathF.Max(normalDuration, 0f) * RapidFireDurationFactor : normalDuration;

    /// <summary>Hides or shows a renderer for the invisibility cheat, whatever else enables it; nothing for no renderer.</summary>
    public static void SetRendererForcedHidden(Renderer? renderer, bool hidden)
    {
        if (renderer is null || !renderer)
        {
            return;
        }
        renderer.forceRenderingOff = hidden;
    }
}
