/*
 * Answers map props' queries from live state: each call looks up the active player controller or
 * the shared effect library again and keeps nothing between calls. Missing objects give null, so
 * callers must handle that.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.App;

/// <summary>Gives the map props the player's soldier and its weapon, the projectile test and the fire effects.</summary>
internal sealed class MapPropServiceSource : IMapPropServices
{
    /// <summary>
    /// Doesn't check that the pawn is alive or active, so a dead soldier's transform can be
    /// returned while PlayerCarriedWeapon gives null.
    /// </summary>
    public Transform? PlayerPawn()
    {
        var controller = WeaponController.ActivePlayerController;
        if (controller is null || !controller)
        {
            return null;
        }
        var pawn = controller.pai;
        return pawn is not null && pawn ? pawn.Transform : null;
    }

    public Component? PlayerCarriedWeapon()
    {
        var controller = WeaponController.ActivePlayerController;
        if (controller is null || !controller || !controller.IsActiveAndEnabled)
        {
            return null;
        }
        var pawn = controller.pai;
        if (pawn is null || !pawn || !pawn.isAlive || !pawn.IsActiveAndEnabled)
        {
            return null;
        }
        var weapon = controller.GetWeapon();
        // The weapon must also point back to this controller and sit under the pawn; one parented
        // elsewhere counts as not carried.
        if (weapon is null || !weapon || !weapon.isPlayer || !ReferenceEquals(weapon.wc, controller)
            || !weapon.SceneObject.ActiveInHierarchy || !weapon.Transform.IsChildOf(pawn.Transform))
        {
            return null;
        }
        return weapon;
    }

    public bool IsProjectile(Transform t)
    {
        // Climbs through the parents, so a projectile's child part matches too; a null start gives
        // false.
        for (var at = t; at is not null; at = at.Parent)
        {
            var o = at.SceneObject;
            if (o.GetComponent<ProjectileFlight>() is not null || o.GetComponent<RigidbodyProjectile>() is not null
                || o.GetComponent<IUpdateableProjectile>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    public ObjectTemplate? FireEffect(string name) => EffectLibrary.Shared?.Fire(name);
}
