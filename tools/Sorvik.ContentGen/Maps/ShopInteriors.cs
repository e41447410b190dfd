using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// What stands inside a shop. Placements here draw from a random stream of their own, seeded from the shop's
/// position, so stocking a shop leaves the map's outdoor scatter as it was.
/// </summary>
/// <remarks>
/// The shop's room, in its own space: x from -4.25 to 4.25, z from -3.25 (back wall) to 3.25 (street wall), floor
/// at <see cref="Houses.FloorY"/>. The street door is at x -3.05 to -1.75, the back door at x 2.0 to 3.2, windows
/// in both side walls at z -0.25 to 1.05. Goods line the side walls clear of those windows; the corners by the
/// doors, the door swings and the floor between the two doors stay clear, so units walk through.
/// </remarks>
internal static class ShopInteriors
{
    private const double InnerHalfWidth = 4.25, InnerHalfDepth = 3.25, ShelfHalfDepth = 0.21, Gap = 0.03;

    /// <summary>Stocks <paramref name="shop"/>, a placed "house_shop" that is not the undertaker's.</summary>
    public static void Shop(Placer place, Placement shop)
    {
        var r = new DetRandom(Seed(shop.Position));
        var turn = DQuat.AxisAngle(DVec3.UnitY, shop.Yaw);
        void Put(string name, double x, double z, double yaw, double y = Houses.FloorY)
        {
            if (!place.Has(name))
            {
                return;
            }
            var at = shop.Position + turn.Rotate(new DVec3(x, y, z));
            place.Put(name, at.X, at.Z, shop.Yaw + yaw, 1, 0, y: at.Y);
        }

        // Shelves of goods along the two side walls, their open fronts to the room.
        double left = -InnerHalfWidth + ShelfHalfDepth + Gap, right = InnerHalfWidth - ShelfHalfDepth - Gap;
        Put(StockProps.ShelfGoods, left, -2.15, 90);
        Put(StockProps.ShelfGoods, left, -0.9, 90);
        Put(StockProps.ShelfGoods, right, -1.3, 270);
        // A fourth shelf by the street door on one shop in two; the others keep that corner clear.
        if (r.Below(2) == 0)
        {
            Put(StockProps.ShelfGoods, left, 1.95, 90);
        }

        // Delivered cartons in the front corner opposite the door, a newspaper stand inside the door.
        Put(StockProps.CartonStack, InnerHalfWidth - 0.4 - Gap, 2.4, 270 + r.Range(-4, 4));
        Put(StockProps.NewspaperStand, -0.95, InnerHalfDepth - 0.22 - Gap, 180 + r.Range(-6, 6));

        // The glass cabinet against the back wall in the corner, and a television on the back wall.
        Put(StockProps.GlassCabinet, -3.5, -InnerHalfDepth + 0.21 + Gap, 0);
        Put(StockProps.TvWall, 0.55 + r.Range(-0.2, 0.2), -InnerHalfDepth + 0.005, 0);

        // A bowl of fruit on the built-in table at the back, which never comes apart under it.
        Put(StockProps.FruitBowl, 2.2 + r.Range(-0.3, 0.3), -1.8 + r.Range(-0.12, 0.12), r.Range(0, 360), Houses.FloorY + 0.78);
    }

    // A seed of the shop's place: the same shop gets the same stock, another shop other stock.
    private static ulong Seed(DVec3 at)
    {
        ulong h = 0x9e3779b97f4a7c15UL;
        foreach (double v in new[] { at.X, at.Z })
        {
            h = (h ^ (ulong)(long)Math.Round(v * 100)) * 0x100000001b3UL;
        }
        return h;
    }
}
