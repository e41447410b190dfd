using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>The stocked shops as generated: shelves of goods, and a bowl of fruit on the built-in back table.</summary>
public sealed class ShopInteriorTests
{
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build([.. GenCatalog.All(), TownStreets.Build()]));

    [Fact]
    public void EveryStockedShopHasShelvesAndItsFruitBowlStandsOnTheBackTable()
    {
        var placements = Town.Value.Placements;
        var shops = placements.Where(p => p.Prop == "house_shop").ToList();
        int stocked = 0;
        foreach (var shop in shops)
        {
            var inside = placements.Where(p => !p.Prop.StartsWith("house_", StringComparison.Ordinal)
                && Local(shop, p.Position) is var at && Math.Abs(at.X) < 4.5 && Math.Abs(at.Z) < 3.5).ToList();
            if (!inside.Any(p => p.Prop == "shelf_goods"))
            {
                continue;
            }
            stocked++;
            var bowl = Assert.Single(inside, p => p.Prop == "fruit_bowl");
            // The shop's back table: top 0.78 above the floor, 1.4 × 0.9 m round (2.2, -1.8) of the shop's space.
            var on = Local(shop, bowl.Position);
            Assert.True(Math.Abs(on.Y - (Houses.FloorY + 0.78)) < 1e-6 && Math.Abs(on.X - 2.2) < 0.7 - 0.2 && Math.Abs(on.Z + 1.8) < 0.45 - 0.2,
                $"the bowl stands at {on} of its shop");
        }
        // Every shop but the undertaker's is stocked.
        Assert.InRange(stocked, shops.Count - 1, shops.Count);
    }

    private static DVec3 Local(Placement shop, DVec3 world) =>
        DQuat.AxisAngle(DVec3.UnitY, -shop.Yaw).Rotate(world - shop.Position);
}
