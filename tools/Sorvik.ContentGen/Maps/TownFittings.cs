using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Glass furniture and machines of the town: a glass coffee table and a glass shelf unit in every shop, a water
/// cooler in the first two, a glass pavement light in each shop's yard outside the back door, and a vending
/// machine and a cash machine against the wall of the shop nearest the central crossroads. Everything is placed
/// by fixed rules, never from the map's random stream, so the scatter stays as it was.
/// </summary>
/// <remarks>
/// Shop space as in <see cref="ShopInteriors"/>: the street door at x -3.05 to -1.75, the back door at x 2.0 to
/// 3.2, the walk between them crossing the room's middle. The table stands in the front right of the room, the
/// shelf unit against the right wall by the back corner, the cooler by the street wall beside the newspapers:
/// all clear of the doors, their swings and the walk.
/// </remarks>
internal static class TownFittings
{
    /// <summary>Shop half width and depth to the outside of the plinth, metres.</summary>
    private const double ShopHalfWidth = 4.58, ShopHalfDepth = 3.58;

    /// <summary>Where the table, shelf unit and cooler stand in a shop's space (x, z, yaw).</summary>
    public static readonly (double X, double Z, double Yaw) Table = (1.3, 2.3, 0), Shelf = (4.03, -2.5, 270), Cooler = (0.0, 3.03, 180);

    /// <summary>
    /// Where the pavement light lies behind a shop, in its space: on the way out of the back door, far enough from
    /// the wall that the walkable ground (kept a body's width from walls) covers it.
    /// </summary>
    public static readonly (double X, double Z) Light = (2.6, -ShopHalfDepth - 1.7);

    /// <summary>Shops that get a water cooler.</summary>
    public const int CoolerShops = 2;

    public static void Place(Placer place)
    {
        var houses = place.Placements.Where(p => p.Prop is "house_shop" or "house_cottage").ToList();
        var shops = houses.Where(p => p.Prop == "house_shop").ToList();
        int coolers = 0;
        foreach (var shop in shops)
        {
            if (Undertaker.Is(shop))
            {
                continue;
            }
            Put(place, shop, "glass_coffee_table", Table.X, Table.Z, Table.Yaw, Houses.FloorY);
            Put(place, shop, "glass_shelf", Shelf.X, Shelf.Z, Shelf.Yaw, Houses.FloorY);
            if (coolers < CoolerShops)
            {
                Put(place, shop, "water_cooler", Cooler.X, Cooler.Z, Cooler.Yaw, Houses.FloorY);
                coolers++;
            }
            var yard = At(shop, Light.X, Light.Z);
            if (!houses.Exists(h => !ReferenceEquals(h, shop) && Inside(h, yard, 1.3)))
            {
                Put(place, shop, "pavement_light", Light.X, Light.Z, 0, 0);
            }
        }
        Crossroads(place, shops, houses);
    }

    /// <summary>
    /// The vending machine and the cash machine side by side against the side wall of the shop nearest the
    /// crossroads, on the side facing it, clear of the side window and of other buildings and roads.
    /// </summary>
    private static void Crossroads(Placer place, List<Placement> shops, List<Placement> houses)
    {
        foreach (var shop in shops.OrderBy(s => s.Position.X * s.Position.X + s.Position.Z * s.Position.Z))
        {
            // The side toward the map's centre.
            var toCentre = DQuat.AxisAngle(DVec3.UnitY, -shop.Yaw).Rotate(-shop.Position);
            double side = toCentre.X >= 0 ? 1 : -1;
            double vendingX = side * (ShopHalfWidth + 0.39 + 0.03), cashX = side * (ShopHalfWidth + 0.25 + 0.03);
            var vending = At(shop, vendingX, -1.35);
            var cash = At(shop, cashX, -2.55);
            bool clear = true;
            foreach (var spot in new[] { vending, cash, At(shop, side * (ShopHalfWidth + 2.0), -1.9) })
            {
                clear &= !TownStreets.OnRoad(spot.X, spot.Z, 0.5) && !houses.Exists(h => !ReferenceEquals(h, shop) && Inside(h, spot, 1.0));
            }
            if (!clear)
            {
                continue;
            }
            double yaw = side > 0 ? 90 : 270;
            Put(place, shop, "vending_machine", vendingX, -1.35, yaw, 0);
            Put(place, shop, "cash_machine", cashX, -2.55, yaw, 0);
            return;
        }
        Console.WriteLine("town: no shop wall by the crossroads is clear for the machines; they are left out");
    }

    private static DVec3 At(Placement house, double x, double z) =>
        house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(new DVec3(x, 0, z));

    // Whether world point p lies within margin of house's footprint.
    private static bool Inside(Placement house, DVec3 p, double margin)
    {
        var local = DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(p - house.Position);
        double hw = house.Prop == "house_shop" ? ShopHalfWidth : 3.58, hd = house.Prop == "house_shop" ? ShopHalfDepth : 3.08;
        return Math.Abs(local.X) < hw + margin && Math.Abs(local.Z) < hd + margin;
    }

    private static void Put(Placer place, Placement house, string name, double x, double z, double yaw, double y)
    {
        if (!place.Has(name))
        {
            return;
        }
        var at = house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(new DVec3(x, y, z));
        place.Put(name, at.X, at.Z, house.Yaw + yaw, 1, 0, y: at.Y);
    }
}
