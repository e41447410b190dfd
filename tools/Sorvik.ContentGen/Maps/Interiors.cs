using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// What stands inside a cottage. Placements here draw from a random stream of their own, seeded from the
/// house's position, so furnishing a house leaves the map's outdoor scatter as it was.
/// </summary>
/// <remarks>
/// The cottage is one room 6.5 × 5.5 m inside, its street door at the left of the front wall and its back door at
/// the right of the back wall. Everything stands away from the walkway between the two doors and from the arcs the
/// door leaves swing through: the kitchen corner (table, two chairs, the bowl on the table) at the front right, a
/// dresser against the left wall by the street door, the bed in the back left corner with the laundry and the
/// clothes near it, and a television against the right wall at the back.
/// </remarks>
internal static class Interiors
{
    /// <summary>Furnishes <paramref name="house"/>, a placed "house_cottage".</summary>
    public static void Cottage(Placer place, Placement house)
    {
        var r = new DetRandom(Seed(house.Position));
        var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
        double floor = house.Position.Y + Houses.FloorY;
        void Put(string prop, double x, double z, double yaw, double y = 0)
        {
            if (!place.Has(prop))
            {
                return;
            }
            var at = house.Position + turn.Rotate(new DVec3(x, 0, z));
            // The placer wraps the variant round the prop's palettes.
            place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, r.Below(60), y: floor + y);
        }
        double Jitter(double by) => r.Range(-by, by);

        // The kitchen corner: the table square to the front wall, a chair at each long side, the bowl on the table.
        double tx = 2.0 + Jitter(0.05), tz = 1.45 + Jitter(0.04);
        Put(FurnitureProps.KitchenTable, tx, tz, Jitter(2));
        string seat = r.Next() < 0.5 ? FurnitureProps.WoodChair : FurnitureProps.Armchair;
        Put(seat, tx - 0.3 + Jitter(0.06), tz - 0.68 + Jitter(0.04), Jitter(9));
        Put(FurnitureProps.WoodChair, tx + 0.28 + Jitter(0.06), tz + 0.72 + Jitter(0.03), 180 + Jitter(9));
        Put("fruit_bowl", tx + 0.12 + Jitter(0.1), tz - 0.05 + Jitter(0.06), r.Range(0, 360), FurnitureProps.TableTop);

        // The dresser with its back to the left wall, drawers facing the room.
        Put(FurnitureProps.Dresser, -InnerHalfX - FurnitureProps.DresserBack + 0.015, 1.72 + Jitter(0.05), 90);

        // The bed's head against the back wall in the left corner; the laundry by its head, clothes dropped at its foot.
        Put(FurnitureProps.Bed, -InnerHalfX + FurnitureProps.BedHalfX + 0.04, -InnerHalfZ + FurnitureProps.BedHalfZ + 0.03, 0);
        Put("laundry_bin", -1.75 + Jitter(0.05), -2.42 + Jitter(0.04), r.Range(0, 360));
        Put("clothes_pile", -2.6 + Jitter(0.1), -0.25 + Jitter(0.08), r.Range(0, 360));

        // The television against the right wall, facing the room.
        Put("tv_standing", InnerHalfX - 0.3, -1.15 + Jitter(0.05), 270);
    }

    /// <summary>Half extents of the cottage's floor inside its walls.</summary>
    public const double InnerHalfX = 3.25, InnerHalfZ = 2.75;

    private static ulong Seed(DVec3 at)
    {
        ulong x = unchecked((ulong)(long)Math.Round(at.X * 100)), z = unchecked((ulong)(long)Math.Round(at.Z * 100));
        return unchecked(x * 0x9E3779B97F4A7C15UL ^ (z + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL);
    }
}
