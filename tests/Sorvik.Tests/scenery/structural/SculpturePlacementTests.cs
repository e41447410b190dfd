/*
 * Builds the town and field maps from the generated prop definitions and checks where the statue
 * and the bear ended up. The lazily built maps and prop list are static and shared by both tests,
 * which only read them. Clearances are compared through Flat, which leaves height out, and Facing
 * turns a placement's yaw into a cosine towards a target.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using SculptureProps = Sorvik.ContentGen.Props.Sculptures;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Where the maps put their sculptures: the statue in the town park off the column's ring of benches, looking at the
/// column, and the carved bear in the farmyard, clear of the doorways and of the paths from the gate, greeting it.
/// </summary>
public sealed class SculpturePlacementTests
{
    /// <summary>
    /// The maps are built from this list and the footprints are looked up in it too, so the
    /// clearances use the sizes the maps were given.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));
    private static readonly Lazy<MapDef> Field = new(() => FieldMap.Build(Props.Value));

    [Fact]
    public void TheStatueStandsInTheParkClearOfTheBenchesTreesAndColumnFacingTheColumn()
    {
        var placements = Town.Value.Placements;
        var statue = Assert.Single(placements, p => p.Prop == SculptureProps.Statue);
        // Fails on two columns within 15 m as well as on none, so the column measured below is
        // unambiguous.
        var column = Assert.Single(placements, p => p.Prop == "column" && Flat(p.Position - statue.Position) < 15);
        // Inside the park's pavements (the park block runs from 5 to 35 on both axes, pavements 3 m wide).
        Assert.InRange(statue.Position.X, 9, 31);
        // Pavements leave 8 to 32 free on an axis (5 + 3, 35 - 3); 9 to 31 keeps the statue's
        // origin one metre further in.
        Assert.InRange(statue.Position.Z, 9, 31);
        Assert.InRange(Flat(statue.Position - column.Position), 7, 12);
        var footprint = GenCatalog.Get(Props.Value, statue.Prop).Footprint;
        foreach (var other in placements.Where(p => !ReferenceEquals(p, statue) && Flat(p.Position - statue.Position) < 15))
        {
            // Footprints count as radii, so two centres may come no closer than their sum.
            double room = footprint + GenCatalog.Get(Props.Value, other.Prop).Footprint * other.Scale;
            Assert.True(Flat(other.Position - statue.Position) >= room, $"the statue stands {Flat(other.Position - statue.Position):0.00} m from {other.Prop}");
            if (other.Prop == "bench")
            {
                // Benches need more than 3 m even where the two footprints add up to less.
                Assert.True(Flat(other.Position - statue.Position) > 3, "a bench is crowded by the statue");
            }
        }
        // A cosine of 0.99 allows a turn of about 8 degrees off the column.
        Assert.True(Facing(statue, column.Position) > 0.99, "the statue looks away from the column");
        Assert.Equal(0, statue.Position.Y - Town.Value.Terrain.MinUnder(statue.Position.X, statue.Position.Z, 0.6), 3);
    }

    [Fact]
    public void TheBearStandsInTheFarmyardClearOfTheDoorwaysAndThePathsFromTheGateGreetingIt()
    {
        var placements = Field.Value.Placements;
        var bear = Assert.Single(placements, p => p.Prop == SculptureProps.Bear);
        Assert.InRange(bear.Position.X, 21, 55);
        Assert.InRange(bear.Position.Z, 1, 27);
        // The bear may sink up to 5 cm into the sampled ground but may not hover above it.
        Assert.InRange(bear.Position.Y - Field.Value.Terrain.Sample(bear.Position.X, bear.Position.Z), -0.05, 0.0);
        // Written out here rather than read from the map, so it has to follow the map's gate if
        // that moves.
        var gate = new DVec3(38, 0, 0);
        double reach = GenCatalog.Get(Props.Value, bear.Prop).Footprint;
        foreach (var house in placements.Where(p => p.Prop is "house_cottage" or "house_shop"))
        {
            var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
            foreach (var door in Houses.Doors(house.Prop))
            {
                // The offset is added in the house's own frame, before its yaw: with no turn, a
                // front door hinged at (1, 0, 2) gives (1.6, 0, 2.8) from the house.
                var middle = house.Position + turn.Rotate(door.Hinge + new DVec3(0.6, 0, door.Front ? 0.8 : -0.8));
                Assert.True(Flat(bear.Position - middle) > reach + 1.6, $"the bear stands {Flat(bear.Position - middle):0.00} m from a doorway of {house.Prop}");
                // The path is taken as a straight line from the gate, and back doors have none to
                // keep clear.
                if (door.Front)
                {
                    double off = FieldMap.SegmentDistance(bear.Position.X, bear.Position.Z, gate, middle);
                    Assert.True(off > reach + 1.2, $"the bear stands {off:0.00} m from the path from the gate to {house.Prop}");
                }
            }
        }
        foreach (var other in placements.Where(p => !ReferenceEquals(p, bear) && Flat(p.Position - bear.Position) < 10))
        {
            // Neighbours count with 0.6 of their footprint here: a reach of 1 beside a footprint
            // of 2 at scale 1 asks for 2.2 m, not 3.
            double room = reach + GenCatalog.Get(Props.Value, other.Prop).Footprint * other.Scale * 0.6;
            Assert.True(Flat(other.Position - bear.Position) >= room, $"the bear stands {Flat(other.Position - bear.Position):0.00} m from {other.Prop}");
        }
        Assert.True(Facing(bear, gate) > 0.99, "the bear turns its back on the gate");
    }

    private static double Flat(DVec3 v) => Math.Sqrt(v.X * v.X + v.Z * v.Z);

    // How squarely a placement's front (+Z turned by its yaw) looks at a point on the ground: 1 straight at it.
    private static double Facing(Placement p, DVec3 at)
    {
        var front = DQuat.AxisAngle(DVec3.UnitY, p.Yaw).Rotate(DVec3.UnitZ);
        var to = at - p.Position;
        // Turning about Y keeps the front level and of length 1, so the ground distance alone
        // normalises this; side-on gives 0. A point straight above or below the placement would
        // divide 0 by 0.
        return (front.X * to.X + front.Z * to.Z) / Flat(to);
    }
}
