using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Where the long trunk props stand as generated: the town's picket runs, the field's paddock fence and the barbed
/// wire of the field and the desert, every post with its foot in the ground and its rails and wire above it, clear
/// of the track; and the counter of each shop with its jars and till on its top, clear of the way between the doors.
/// </summary>
public sealed class TrunkRunsTests
{
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Field = new(() => FieldMap.Build(Props.Value));
    private static readonly Lazy<MapDef> Desert = new(() => DesertMap.Build(Props.Value));
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));

    private static MapDef Map(string name) => name switch { "field" => Field.Value, "desert" => Desert.Value, _ => Town.Value };

    public static TheoryData<string, string, int> Runs => new()
    {
        // map, prop, how many
        { "town", TrunkBodies.PicketRun, 16 },
        { "field", TrunkBodies.Paddock, 1 },
        { "field", TrunkBodies.Wire, 1 },
        { "desert", TrunkBodies.Wire, 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryPostOfARunStandsInTheGroundAndWhatHangsOnItStaysAboveIt(string map, string prop, int count)
    {
        var m = Map(map);
        var runs = m.Placements.Where(p => p.Prop == prop).ToList();
        Assert.Equal(count, runs.Count);
        var sections = TrunkBodies.Of(prop).Pattern(prop, prop, PropPalette.Of()).Sections;
        foreach (var run in runs)
        {
            foreach (var s in sections)
            {
                var (min, max) = Box(s);
                var foot = World(run, new DVec3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2));
                double ground = m.Terrain.Sample(foot.X, foot.Z);
                if (s.Grounded)
                {
                    // The footing search finds ground over the foot and under the top.
                    Assert.True(ground > foot.Y + 0.0325 && ground < run.Position.Y + max.Y - 0.3,
                        $"{prop} at {run.Position}: a post's foot at {foot.Y:0.00} against ground {ground:0.00}");
                }
                else if (prop == TrunkBodies.Wire || min.Y > 0.2)
                {
                    Assert.True(foot.Y > ground + 0.15, $"{prop} at {run.Position}: wire or rail at {foot.Y:0.00} over ground {ground:0.00}");
                }
            }
        }
    }

    [Fact]
    public void PaddockFenceRunsAlongTheTrackAndWireGuardsTheOutpostAndTheEastHill()
    {
        var paddock = Assert.Single(Field.Value.Placements, p => p.Prop == TrunkBodies.Paddock);
        double half = TrunkFences.PaddockLength / 2;
        foreach (double s in new[] { -half, 0, half })
        {
            var at = World(paddock, new DVec3(s, 0, 0));
            Assert.InRange(FieldMap.Track(at.X, at.Z), 4.5, 12);
        }
        var hill = Assert.Single(Field.Value.Placements, p => p.Prop == TrunkBodies.Wire);
        Assert.True(hill.Position.X > 40 && hill.Position.Z > 20, $"the field's wire stands at {hill.Position}");
        var outpost = Assert.Single(Desert.Value.Placements, p => p.Prop == TrunkBodies.Wire);
        // South of the outpost's sandbags, toward the open ground, within a few metres.
        Assert.InRange(outpost.Position.Z, -46, -38);
        Assert.InRange(outpost.Position.X, -36, -24);
        // The old picket segments stay only as the ends of the town's garden stretches.
        Assert.Equal(16, Town.Value.Placements.Count(p => p.Prop == "fence_picket" && Math.Abs(Math.Abs(p.Position.X) - 78) < 0.5));
    }

    [Fact]
    public void EveryStockedShopHasACounterWithJarsAndATillOnItsTopClearOfTheWayThrough()
    {
        var placements = Town.Value.Placements;
        var shops = placements.Where(p => p.Prop == "house_shop").ToList();
        int counters = 0;
        foreach (var shop in shops)
        {
            var inside = placements.Where(p => !p.Prop.StartsWith("house_", StringComparison.Ordinal)
                && Local(shop, p.Position) is var at && Math.Abs(at.X) < 4.5 && Math.Abs(at.Z) < 3.5).ToList();
            if (!inside.Any(p => p.Prop == TrunkBodies.Counter))
            {
                continue;
            }
            counters++;
            var counter = Local(shop, Assert.Single(inside, p => p.Prop == TrunkBodies.Counter).Position);
            double halfLength = TrunkCounter.Length / 2, halfDepth = TrunkCounter.Depth / 2;
            var loose = inside.Where(p => p.Prop is TrunkProps.Jar or TrunkProps.Till).ToList();
            Assert.Single(loose, p => p.Prop == TrunkProps.Till);
            Assert.InRange(loose.Count(p => p.Prop == TrunkProps.Jar), 2, 3);
            foreach (var p in loose)
            {
                var at = Local(shop, p.Position);
                Assert.Equal(Houses.FloorY + TrunkCounter.Top, at.Y, 6);
                Assert.InRange(at.Z - counter.Z, -halfLength + 0.1, halfLength - 0.1);
                Assert.InRange(at.X - counter.X, -halfDepth + 0.1, halfDepth - 0.1);
            }
            // The straight way from the street door to the back door passes well clear of the counter.
            var street = new DVec3(-2.4, 0, 3.25);
            var back = new DVec3(2.6, 0, -3.25);
            for (int k = 0; k <= 20; k++)
            {
                var on = street + (back - street) * (k / 20.0);
                bool inBox = Math.Abs(on.X - counter.X) < halfDepth + 0.6 && Math.Abs(on.Z - counter.Z) < halfLength + 0.6;
                Assert.False(inBox, $"the way between the doors runs by the counter at {on}");
            }
            // Nothing else stands where the counter does.
            foreach (var other in inside.Where(p => p.Prop is not (TrunkBodies.Counter or TrunkProps.Jar or TrunkProps.Till)))
            {
                var at = Local(shop, other.Position);
                Assert.False(Math.Abs(at.X - counter.X) < halfDepth + 0.15 && Math.Abs(at.Z - counter.Z) < halfLength + 0.15,
                    $"{other.Prop} stands at {at} in the counter's place");
            }
        }
        Assert.InRange(counters, shops.Count - 1, shops.Count);
    }

    private static (DVec3 Min, DVec3 Max) Box(TrunkSectionDef s)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = new DVec3(double.MinValue, double.MinValue, double.MinValue);
        foreach (var v in s.Shape.Mesh.Vertices)
        {
            var p = v.Position + s.Shape.Center;
            min = new DVec3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new DVec3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }
        return (min, max);
    }

    private static DVec3 World(Placement p, DVec3 local) => p.Position + DQuat.AxisAngle(DVec3.UnitY, p.Yaw).Rotate(local);

    private static DVec3 Local(Placement shop, DVec3 world) =>
        DQuat.AxisAngle(DVec3.UnitY, -shop.Yaw).Rotate(world - shop.Position);
}
