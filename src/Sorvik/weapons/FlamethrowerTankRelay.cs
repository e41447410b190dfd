using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The receiver a flamethrower's fuel pack places on its wearer's root (the living unit or its corpse): the
/// damage dispatcher delivers a hit on the worn tank to that root, and this hands it on to the pack.
/// </summary>
public sealed class FlamethrowerTankRelay : TakeDamage
{
    /// <summary>The pack that hears the hits.</summary>
    public FlamethrowerFuelPack? pack;

    /// <summary>The back tank to ask when there is no pack; nothing sets it.</summary>
    public FlamethrowerBackTank? owner;

    /// <summary>Reads damage (slot 0), point (1), direction (2), hit part (4), melee flag (5) and normal (8) of a payload of at least nine slots.</summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length < 9 || arr[0] is not float damage)
        {
            return;
        }
        var point = arr[1] is Vector3 p ? p : Vector3.Zero;
        var direction = arr[2] is Vector3 d ? d : Vector3.Zero;
        var hit = arr[4] as Transform;
        bool melee = arr[5] is true;
        var normal = arr[8] is Vector3 n ? n : Vector3.Zero;
        if (pack is not null && pack)
        {
            pack.Hit(hit, melee, damage, point, direction, normal);
        }
        else if (owner is not null && owner)
        {
            owner.Hit(hit, melee, damage, point, direction, normal);
        }
    }
}
