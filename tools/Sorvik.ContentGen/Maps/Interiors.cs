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
/// door leaves swing through: the kitchen table under the right-hand window with two chairs and the bowl on it, a
/// dresser against the front wall beside the street door, the bed in the back left corner with the laundry and
/// the clothes near it, a television in the back right corner, and a sofa under the front window with an armchair
/// facing it.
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
            // Drawn whether or not the prop is in the catalogue, so a missing prop moves nothing else. The placer
            // wraps the variant round the prop's palettes.
            int variant = r.Below(60);
            if (!place.Has(prop))
            {
                return;
            }
            var at = house.Position + turn.Rotate(new DVec3(x, 0, z));
            place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, variant, y: floor + y);
        }
        double Jitter(double by) => r.Range(-by, by);

        // The kitchen table along the right wall under its window, a chair at its room side and one at its far end.
        // Nothing stands on the table: a placed prop is not the table's load, so it would stay in the air when the
        // table comes apart (the fruit bowl stands on a shop's built-in table instead).
        double tx = InnerHalfX - FurnitureProps.TableHalfZ - 0.05, tz = 0.3 + Jitter(0.05);
        Put(FurnitureProps.KitchenTable, tx, tz, 90 + Jitter(1.5));
        string seat = r.Next() < 0.5 ? FurnitureProps.WoodChair : FurnitureProps.Armchair;
        Put(seat, tx - 0.67 + Jitter(0.04), tz + 0.15 + Jitter(0.06), 90 + Jitter(9));
        Put(FurnitureProps.WoodChair, tx + Jitter(0.04), tz - 0.93 + Jitter(0.03), Jitter(9));

        // The dresser with its back to the front wall, left of the street door, drawers facing the room.
        Put(FurnitureProps.Dresser, -2.6 + Jitter(0.04), InnerHalfZ + FurnitureProps.DresserBack - 0.015, 180);

        // The bed's head against the back wall in the left corner; the laundry by its head, clothes dropped at its foot.
        Put(FurnitureProps.Bed, -InnerHalfX + FurnitureProps.BedHalfX + 0.04, -InnerHalfZ + FurnitureProps.BedHalfZ + 0.03, 0);
        Put("laundry_bin", -1.75 + Jitter(0.05), -2.4 + Jitter(0.03), r.Range(0, 360));
        Put("clothes_pile", -2.6 + Jitter(0.1), -0.25 + Jitter(0.08), r.Range(0, 360));

        // The television in the back right corner, facing the room.
        Put("tv_standing", InnerHalfX - 0.3, -2.2 + Jitter(0.04), 270);

        // The sofa against the front wall under its window, right of the walk in from the street door, and an
        // armchair drawn up facing it, both clear of the walkway between the doors.
        Put(FurnitureProps.Sofa, 0.72 + Jitter(0.03), InnerHalfZ + FurnitureProps.SofaBack - 0.04, 180 + Jitter(1));
        Put(FurnitureProps.Armchair, 0.72 + Jitter(0.05), 0.88 + Jitter(0.04), Jitter(10));
        DamagePropsPlacement.Cottage(place, house);
    }

    /// <summary>Half extents of the cottage's floor inside its walls.</summary>
    public const double InnerHalfX = 3.25, InnerHalfZ = 2.75;

    private static ulong Seed(DVec3 at)
    {
        ulong x = unchecked((ulong)(long)Math.Round(at.X * 100)), z = unchecked((ulong)(long)Math.Round(at.Z * 100));
        return unchecked(x * 0x9E3779B97F4A7C15UL ^ (z + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL);
    }
}
