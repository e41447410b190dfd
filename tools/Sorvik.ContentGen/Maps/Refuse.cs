using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The town's rubbish put out for collection: a pile of bags against the back wall of every shop, in the corner
/// away from its back door, a single bag by every street door and by the back doors of shops and of some cottages,
/// beside the opening on the side away from the hinge,
/// beyond the arc the leaf swings through and off the line a walker takes straight out of the door. Placed after
/// everything else from a stream of its own per house, so the rest of the map stays as it was.
/// </summary>
internal static class Refuse
{
    /// <summary>How far out from a wall's outer face a single bag's centre stands.</summary>
    public const double BagOut = 0.42;

    /// <summary>Gap between a door opening's edge and a bag's centre, along the wall.</summary>
    public const double BagAside = 0.55;

    /// <summary>Where the pile stands behind a shop, along its back wall (shop space).</summary>
    public const double PileX = -3.4;

    public static void Town(Placer place)
    {
        foreach (var house in place.Placements.ToList())
        {
            if (house.Prop is "house_shop" or "house_cottage")
            {
                House(place, house);
            }
        }
    }

    private static void House(Placer place, Placement house)
    {
        var r = new DetRandom(Seed(house.Position));
        var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
        bool shop = house.Prop == "house_shop";
        double halfDepth = shop ? 3.5 : 3.0;
        void Put(string prop, double x, double z, double yaw)
        {
            int variant = r.Below(60);
            if (!place.Has(prop))
            {
                return;
            }
            var at = house.Position + turn.Rotate(new DVec3(x, 0, z));
            place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, variant, sink: 0.02);
        }

        if (shop)
        {
            // The pile's wall side (its −Z) against the shop's back wall, heaped out behind the shop.
            Put(RefuseProps.Pile, PileX + r.Range(-0.08, 0.08), -halfDepth - 0.02, 180 + r.Range(-3, 3));
        }
        foreach (var door in Houses.Doors(house.Prop))
        {
            // The hinge is at the opening's start; the leaf is as wide as the opening, so the bag goes past its far edge.
            double width = door.Front ? (shop ? 1.3 : 1.2) : 1.2;
            double x = door.Hinge.X - 0.04 + width + BagAside;
            double z = door.Front ? halfDepth + BagOut : -halfDepth - BagOut;
            bool wanted = door.Front || shop || r.Next() < 0.5;
            double yaw = r.Range(0, 360);
            if (wanted)
            {
                Put(RefuseProps.Single, x + r.Range(-0.05, 0.05), z + r.Range(-0.03, 0.03), yaw);
            }
        }
    }

    private static ulong Seed(DVec3 at)
    {
        ulong x = unchecked((ulong)(long)Math.Round(at.X * 100)), z = unchecked((ulong)(long)Math.Round(at.Z * 100));
        return unchecked((x + 0x5F0E1A3BUL) * 0xD6E8FEB86659FD93UL ^ z * 0x9E3779B97F4A7C15UL);
    }
}
