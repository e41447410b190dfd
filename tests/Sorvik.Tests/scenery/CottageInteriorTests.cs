using Sorvik.Content;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using Sorvik.Saves;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using PropBox = Sorvik.ContentGen.Props.PropBox;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The furnished cottages as generated: each has its kitchen table with two chairs, a dresser, a bed, and a sofa with
/// an armchair before it, everything
/// inside the walls and clear of the walkway between the street door and the back door, standing on the floor.
/// </summary>
public sealed class CottageInteriorTests
{
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));
    private static readonly Lazy<MapDef> Field = new(() => FieldMap.Build(Props.Value));

    /// <summary>Room a standing unit needs round its middle, metres.</summary>
    private const double UnitClearance = 0.45;

    /// <summary>The walkway between the two doors is as wide as a doorway.</summary>
    private const double Walkway = 0.6;

    private static readonly string[] Furniture =
        [FurnitureProps.KitchenTable, FurnitureProps.WoodChair, FurnitureProps.Armchair, FurnitureProps.Dresser, FurnitureProps.Bed, FurnitureProps.Sofa];

    public static TheoryData<string> Maps => new() { "town", "field" };

    private static MapDef Map(string name) => name == "town" ? Town.Value : Field.Value;

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryCottageHasATableWithTwoChairsADresserAndABed(string map)
    {
        var placements = Map(map).Placements;
        var cottages = placements.Where(p => p.Prop == "house_cottage").ToList();
        Assert.NotEmpty(cottages);
        foreach (var house in cottages)
        {
            var inside = Inside(placements, house).Select(p => p.Prop).ToList();
            Assert.Equal(1, inside.Count(p => p == FurnitureProps.KitchenTable));
            // Two chairs at the table and the armchair before the sofa.
            Assert.Equal(3, inside.Count(p => p is FurnitureProps.WoodChair or FurnitureProps.Armchair));
            Assert.Contains(FurnitureProps.Armchair, inside);
            Assert.Equal(1, inside.Count(p => p == FurnitureProps.Sofa));
            Assert.Equal(1, inside.Count(p => p == FurnitureProps.Dresser));
            Assert.Equal(1, inside.Count(p => p == FurnitureProps.Bed));
            // Nothing is placed on the table: a placed prop is not the table's load, so it would stay in the air
            // when the table comes apart.
            Assert.DoesNotContain(inside, p => p == "fruit_bowl");
        }
        // Cottages differ: chairs, colours and small turns are drawn per house.
        if (cottages.Count > 3)
        {
            var looks = cottages.Select(h => string.Join(",", Inside(placements, h).Select(p => $"{p.Prop}:{p.Variant}:{Math.Round(p.Yaw - h.Yaw)}")));
            Assert.True(looks.Distinct().Count() > 1);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void FurnitureStandsInsideTheWallsOnTheFloorAndClearOfTheWalkwayBetweenTheDoors(string map)
    {
        var placements = Map(map).Placements;
        int checkedProps = 0;
        foreach (var house in placements.Where(p => p.Prop == "house_cottage"))
        {
            var (from, to) = DoorMiddles();
            // The walkway's ends lie in the front and back walls.
            Assert.True(from.Z > 2.8 && to.Z < -2.8, $"doorways at {from} and {to}");
            foreach (var item in Inside(placements, house))
            {
                var prop = GenCatalog.Get(Props.Value, item.Prop);
                var turn = DQuat.AxisAngle(DVec3.UnitY, item.Yaw - house.Yaw);
                var origin = ToHouse(house, item.Position);
                Assert.True(Math.Abs(origin.Y - Houses.FloorY) < 1e-6 || item.Prop == "fruit_bowl" || DamageProps.WallHung.Contains(item.Prop),
                    $"{item.Prop} at {origin} is off the floor");
                foreach (var box in prop.Colliders)
                {
                    foreach (var corner in Samples(box))
                    {
                        var at = origin + turn.Rotate(corner);
                        Assert.True(Math.Abs(at.X) < Interiors.InnerHalfX && Math.Abs(at.Z) < Interiors.InnerHalfZ,
                            $"{item.Prop} reaches into the wall at {at}");
                        double d = DistanceToSegment(at, from, to);
                        Assert.True(d > Walkway, $"{item.Prop} at {origin} stands {d:0.00} m from the walkway's middle");
                    }
                }
                checkedProps++;
            }
        }
        Assert.True(checkedProps >= 5);
    }

    [Fact]
    public void AllFurnitureIsBreakableFurnitureByItsOwnPattern()
    {
        var patterns = PatternContent.All();
        foreach (var name in Furniture)
        {
            var prop = GenCatalog.Get(Props.Value, name);
            Assert.Equal("fracturable", prop.Receiver!.Kind);
            var pattern = Assert.Single(patterns, p => p.Name == name);
            Assert.True(pattern.FittedFurniture && pattern.Furniture);
            Assert.Equal(name is FurnitureProps.WoodChair or FurnitureProps.Armchair, pattern.MovableFurniture);
        }
    }

    [Theory]
    [InlineData("battle-town-doors.txt")]
    [InlineData("battle-town-indoors.txt")]
    public void TheUnitsOfTheIndoorSmokeBattlesStandClearOfTheFurniture(string battle)
    {
        string root = Path.GetDirectoryName(ContentFolder.Path)!;
        var units = BattleSaveText.SplitRecords(File.ReadAllText(Path.Combine(root, "tests/smoke", battle))).Select(SaveAI.ReadUnitRecord).ToList();
        var placements = Town.Value.Placements;
        int indoors = 0;
        foreach (var house in placements.Where(p => p.Prop == "house_cottage"))
        {
            var inside = Inside(placements, house).ToList();
            foreach (var unit in units)
            {
                var at = ToHouse(house, new DVec3(unit.Position.X, unit.Position.Y, unit.Position.Z));
                if (Math.Abs(at.X) > Interiors.InnerHalfX || Math.Abs(at.Z) > Interiors.InnerHalfZ)
                {
                    continue;
                }
                indoors++;
                foreach (var item in inside)
                {
                    // The unit's spot in the item's space, against each of its boxes' floor plans.
                    var local = DQuat.AxisAngle(DVec3.UnitY, -(item.Yaw - house.Yaw)).Rotate(at - ToHouse(house, item.Position));
                    foreach (var box in GenCatalog.Get(Props.Value, item.Prop).Colliders)
                    {
                        var q = (box.Rotation with { X = -box.Rotation.X, Y = -box.Rotation.Y, Z = -box.Rotation.Z }).Rotate(local - box.Center);
                        double dx = Math.Max(0, Math.Abs(q.X) - box.Size.X / 2), dz = Math.Max(0, Math.Abs(q.Z) - box.Size.Z / 2);
                        Assert.True(Math.Sqrt(dx * dx + dz * dz) > UnitClearance, $"a unit of {battle} at {at} stands in the {item.Prop}");
                    }
                }
            }
        }
        Assert.True(indoors >= 4);
    }

    // Everything placed within the house's walls, but not the house or its door leaves.
    private static IEnumerable<Placement> Inside(IEnumerable<Placement> placements, Placement house) =>
        placements.Where(p => !ReferenceEquals(p, house) && !p.Prop.StartsWith("door_", StringComparison.Ordinal) && !p.Prop.StartsWith("house_", StringComparison.Ordinal)
            && GenCatalog.Get(Props.Value, p.Prop).Category != "window" && ToHouse(house, p.Position) is var at && Math.Abs(at.X) < 3.5 && Math.Abs(at.Z) < 3.0);

    // The middles of the cottage's two doorways, where its closed leaves stand: the walkway's ends, in the house's space.
    private static (DVec3 Front, DVec3 Back) DoorMiddles()
    {
        DVec3 Middle(Houses.DoorSpot door)
        {
            var leaf = GenCatalog.Get(Props.Value, door.Leaf).Colliders[0].Center;
            return new DVec3(door.Hinge.X + leaf.X, Houses.FloorY, door.Hinge.Z + leaf.Z);
        }
        var doors = Houses.Doors("house_cottage");
        return (Middle(doors.Single(d => d.Front)), Middle(doors.Single(d => !d.Front)));
    }

    private static double DistanceToSegment(DVec3 p, DVec3 a, DVec3 b)
    {
        double ax = b.X - a.X, az = b.Z - a.Z;
        double t = Math.Clamp(((p.X - a.X) * ax + (p.Z - a.Z) * az) / (ax * ax + az * az), 0, 1);
        double dx = p.X - (a.X + ax * t), dz = p.Z - (a.Z + az * t);
        return Math.Sqrt(dx * dx + dz * dz);
    }

    // A grid of points over the box's floor plan (its corners, edges and middle), in the prop's space.
    private static IEnumerable<DVec3> Samples(PropBox box)
    {
        for (int i = 0; i <= 4; i++)
        {
            for (int k = 0; k <= 4; k++)
            {
                var local = new DVec3(box.Size.X * (i / 4.0 - 0.5), 0, box.Size.Z * (k / 4.0 - 0.5));
                yield return box.Center + box.Rotation.Rotate(local);
            }
        }
    }

    private static DVec3 ToHouse(Placement house, DVec3 world) =>
        DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(world - house.Position);
}
