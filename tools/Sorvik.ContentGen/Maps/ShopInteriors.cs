using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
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

        Counter((name, x, z, yaw, y) => Put(name, x, z, yaw, y), new DetRandom(Seed(shop.Position) + 1));
    }

    /// <summary>Where the counter stands in the shop's space: along the right wall between its shelf and the cartons.</summary>
    public const double CounterX = 3.05, CounterZ = 0.85;

    /// <summary>Room left behind the counter for whoever serves, between its back and the right wall.</summary>
    public const double BehindCounter = InnerHalfWidth - CounterX - TrunkCounter.Depth / 2;

    /// <summary>
    /// The counter, its front to the room and its length along the right wall, with sweet jars at one end and the
    /// till at the other, facing the side the shopkeeper stands on. Drawn from a stream of its own, so the rest of
    /// the shop's stock stays as it was.
    /// </summary>
    private static void Counter(Action<string, double, double, double, double> put, DetRandom r)
    {
        const double yaw = 270;
        // The counter's own x runs along the shop's z, its front (+z) toward the shop's -x.
        void On(string name, double along, double across, double turn) =>
            put(name, CounterX - across, CounterZ + along, yaw + turn, Houses.FloorY + TrunkCounter.Top);
        put(TrunkBodies.Counter, CounterX, CounterZ, yaw, Houses.FloorY);
        int jars = 2 + r.Below(2);
        for (int i = 0; i < jars; i++)
        {
            On(TrunkProps.Jar, -0.78 + i * 0.17 + r.Range(-0.02, 0.02), 0.12 + r.Range(-0.04, 0.04), r.Range(0, 360));
        }
        On(TrunkProps.Till, 0.45 + r.Range(-0.08, 0.08), -0.02, 180 + r.Range(-8, 8));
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
