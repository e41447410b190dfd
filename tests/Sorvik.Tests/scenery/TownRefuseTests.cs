/*
 * Builds the town map once and checks refuse placement house by house, with everything moved into
 * the house's own space, where the front wall faces +Z. For each house it gathers the nearby piles
 * and single bags, checks that the required ones are present, then tests their collider corners
 * against the footprint, the door swings and the walks out. Heights play no part: every distance
 * is measured in the X/Z plane.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The town's rubbish as generated: a pile of bags behind every shop against its back wall, a bag by every street
/// door, and no bag where a door leaf swings or on the line a walker takes straight out of a doorway.
/// </summary>
public sealed class TownRefuseTests
{
    /// <summary>
    /// Lazy, so the first use builds the catalogue and Town then reads the same list, which keeps
    /// lookups by prop name in step with the map.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));

    /// <summary>Half the width a walker needs out of a doorway, and how far out the walk is kept clear.</summary>
    private const double WalkHalfWidth = 0.45, WalkLength = 2.5;

    [Fact]
    public void EveryShopHasItsPileBehindAndEveryStreetDoorItsBagClearOfTheLeafAndTheWalk()
    {
        var placements = Town.Value.Placements;
        var houses = placements.Where(p => p.Prop is "house_shop" or "house_cottage").ToList();
        Assert.NotEmpty(houses);
        int bags = 0;
        foreach (var house in houses)
        {
            bool shop = house.Prop == "house_shop";
            // Half the footprint in metres: a shop is 9 by 7, a cottage 7 by 6.
            double halfWidth = shop ? 4.5 : 3.5, halfDepth = shop ? 3.5 : 3.0;
            // The window reaches 0.5 past the side walls and 1.5 past front and back, so for a
            // shop both |X| and |Z| stay under 5.
            var near = placements.Where(p => p.Prop is RefuseProps.Pile or RefuseProps.Single)
                .Select(p => (Item: p, At: ToHouse(house, p.Position)))
                .Where(b => Math.Abs(b.At.X) < halfWidth + 0.5 && Math.Abs(b.At.Z) < halfDepth + 1.5).ToList();
            var piles = near.Where(b => b.Item.Prop == RefuseProps.Pile).ToList();
            if (shop)
            {
                var pile = Assert.Single(piles);
                // Against the back wall, outside it, within the shop's width.
                Assert.InRange(pile.At.Z, -halfDepth - 0.1, -halfDepth);
                Assert.True(Math.Abs(pile.At.X) + 0.95 < halfWidth, $"pile at {pile.At} overhangs the shop's corner");
            }
            else
            {
                Assert.Empty(piles);
            }
            var front = Houses.Doors(house.Prop).Single(d => d.Front);
            Assert.Contains(near, b => b.Item.Prop == RefuseProps.Single && b.At.Z > halfDepth);
            foreach (var (item, at) in near)
            {
                var prop = GenCatalog.Get(Props.Value, item.Prop);
                // Positions are already in house space, so the item's turn must be taken relative
                // to the house too.
                var turn = DQuat.AxisAngle(DVec3.UnitY, item.Yaw - house.Yaw);
                var corners = prop.Colliders.SelectMany(Corners).Select(c => at + turn.Rotate(c)).ToList();
                Assert.All(corners, c => Assert.False(Math.Abs(c.X) < halfWidth && Math.Abs(c.Z) < halfDepth, $"{item.Prop} at {at} reaches into the house"));
                foreach (var door in Houses.Doors(house.Prop))
                {
                    var leaf = Assert.Single(GenCatalog.Get(Props.Value, door.Leaf).Colliders);
                    // The leaf's origin is its hinge, so its farthest corner gives the swing
                    // radius. Testing the full circle covers every opening angle, inward or
                    // outward.
                    double reach = Corners(leaf).Max(c => Math.Sqrt(c.X * c.X + c.Z * c.Z));
                    double middle = door.Hinge.X + leaf.Center.X;
                    foreach (var c in corners)
                    {
                        double dx = c.X - door.Hinge.X, dz = c.Z - door.Hinge.Z;
                        Assert.True(Math.Sqrt(dx * dx + dz * dz) > reach, $"{item.Prop} at {at} stands where {door.Leaf} swings");
                        // Only corners on the door's own side count. For a shop, a corner at |Z| 5
                        // is 1.5 out and must keep 0.45 from the closed leaf's middle; at 6 it is
                        // past the walk.
                        bool outward = Math.Sign(c.Z) == Math.Sign(door.Hinge.Z) && Math.Abs(c.Z) - halfDepth < WalkLength;
                        Assert.False(outward && Math.Abs(c.X - middle) < WalkHalfWidth, $"{item.Prop} at {at} stands on the walk out of {door.Leaf}");
                    }
                }
                // A bag within the window of two houses is counted once for each.
                bags += item.Prop == RefuseProps.Single ? 1 : 0;
            }
        }
        Assert.True(bags >= houses.Count);
    }

    private static IEnumerable<DVec3> Corners(PropBox box)
    {
        foreach (int sx in new[] { -1, 1 })
        {
            foreach (int sz in new[] { -1, 1 })
            {
                yield return box.Center + box.Rotation.Rotate(new DVec3(sx * box.Size.X / 2, 0, sz * box.Size.Z / 2));
            }
        }
    }

    /// <summary>
    /// Undoes the placement in reverse: the position comes off first, then the yaw.
    /// </summary>
    private static DVec3 ToHouse(Placement house, DVec3 world) => DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(world - house.Position);
}
