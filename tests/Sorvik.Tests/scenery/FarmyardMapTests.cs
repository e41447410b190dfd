/*
 * Generates the field and desert maps from one shared prop list and checks the placements of their
 * breakable props. The maps are built lazily, once for all tests, and are only read. Placements
 * are picked by prop name, then tested by distance across the ground or by collider overlap. For
 * overlap, Samples carries points of one prop's boxes into the world and Inside takes each back
 * into a box of the other prop.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using PropBox = Sorvik.ContentGen.Props.PropBox;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The breakable clutter of the field's farmyard and the desert outpost as generated: where it stands, that it
/// stands clear of everything else placed and of the farmyard's doorways and paths.
/// </summary>
public sealed class FarmyardMapTests
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test and would otherwise
    /// generate everything again.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Field = new(() => FieldMap.Build(Props.Value));
    private static readonly Lazy<MapDef> Desert = new(() => DesertMap.Build(Props.Value));

    private static readonly string[] yardProps = ["crate_stack", "sack_pile", "grill", "timber_pile"];

    [Fact]
    public void TheFarmyardHoldsItsBreakableClutterInsideItsWalls()
    {
        var placements = Field.Value.Placements;
        foreach (var name in yardProps)
        {
            // A name absent from the catalogue is skipped, so the check for the grill after the
            // loop keeps the test from passing on nothing.
            if (!Props.Value.Any(p => p.Name == name))
            {
                continue;
            }
            // Single fails on a second placement as well as on a missing one.
            var placed = Assert.Single(placements, p => p.Prop == name);
            Assert.InRange(placed.Position.X, 21, 55);
            Assert.InRange(placed.Position.Z, 1, 27);
            // On the ground, neither floating nor sunk.
            Assert.InRange(placed.Position.Y - Field.Value.Terrain.Sample(placed.Position.X, placed.Position.Z), -0.05, 0.0);
            // Any receiver satisfies this; the desert test also asks for the fracturable kind.
            Assert.NotNull(GenCatalog.Get(Props.Value, name).Receiver);
        }
        Assert.Contains(placements, p => p.Prop == "grill");
    }

    [Fact]
    public void TheFarmyardsClutterKeepsTheDoorwaysAndThePathsFromTheGateClear()
    {
        var placements = Field.Value.Placements;
        var houses = placements.Where(p => p.Prop is "house_cottage" or "house_shop").ToList();
        Assert.Equal(2, houses.Count);
        // The paths are taken as straight lines from this point to each front doorway.
        var gate = new DVec3(38, 0, 0);
        foreach (var placed in placements.Where(p => yardProps.Contains(p.Prop)))
        {
            foreach (var house in houses)
            {
                var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
                foreach (var door in Houses.Doors(house.Prop))
                {
                    // The doorway's middle, one leaf's width out from the hinge, a step in front of the wall.
                    var middle = house.Position + turn.Rotate(door.Hinge + new DVec3(0.6, 0, door.Front ? 0.8 : -0.8));
                    double reach = Reach(placed);
                    // Distances run from the prop's origin, so its reach is added to the gap. A
                    // centred collider 1.2 by 1.6 m reaches 1 m at scale 1 and must stand over 2.6
                    // m away.
                    Assert.True(Flat(placed.Position - middle) > reach + 1.6, $"{placed.Prop} stands {Flat(placed.Position - middle):0.00} m from a doorway of {house.Prop}");
                    // Back doors need only the clearance at the doorway, not a clear path from the
                    // gate.
                    if (door.Front)
                    {
                        double off = FieldMap.SegmentDistance(placed.Position.X, placed.Position.Z, gate, middle);
                        Assert.True(off > reach + 1.2, $"{placed.Prop} stands {off:0.00} m from the path from the gate to {house.Prop}");
                    }
                }
            }
        }
    }

    public static TheoryData<string> Maps => new() { "field", "desert" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheNewBreakablePropsStandClearOfEverythingElse(string map)
    {
        var placements = (map == "field" ? Field : Desert).Value.Placements;
        string[] added = map == "field" ? yardProps : ["crate_wood", "crate_small", "fuel_pallet", "barrel_oil"];
        // Counts the props really examined, so that a filter matching too few fails the test.
        var checkedProps = 0;
        foreach (var placed in placements.Where(p => added.Contains(p.Prop)))
        {
            // Only the outpost's stores in the desert, not the half-buried drum by the camera.
            if (map == "desert" && Flat(placed.Position - new DVec3(-30, 0, -34)) > 8)
            {
                continue;
            }
            foreach (var other in placements)
            {
                // Compared by reference, so another placement of the same prop is still checked.
                // Those with origins over 30 m apart are passed over.
                if (ReferenceEquals(other, placed) || Flat(other.Position - placed.Position) > 30)
                {
                    continue;
                }
                // Stops at the first sample found inside a box; the default value means that none
                // was.
                var inside = Samples(placed).FirstOrDefault(p => Boxes(other).Any(b => Inside(other, b, p)));
                Assert.True(inside == default, $"{placed.Prop} at {placed.Position} reaches into {other.Prop} at {other.Position} ({inside})");
            }
            checkedProps++;
        }
        // Three of the four yard names are enough, since one may be missing from the catalogue.
        Assert.True(checkedProps >= (map == "field" ? 3 : 6), $"{checkedProps}");
    }

    [Fact]
    public void TheDesertOutpostsStoresAreAllBreakable()
    {
        var outpost = Desert.Value.Placements.Where(p => Flat(p.Position - new DVec3(-30, 0, -34)) < 6 && p.Prop is not ("sandbags" or "metal_detector")).ToList();
        // The names are sorted before comparing, so the expected list must be in that order too,
        // with repeats giving the exact number of each.
        Assert.Equal(["barrel_oil", "barrel_oil", "crate_small", "crate_small", "crate_wood", "fuel_pallet"], outpost.Select(p => p.Prop).Order());
        // A prop without a receiver yields null here and fails as well.
        Assert.All(outpost, p => Assert.Equal("fracturable", GenCatalog.Get(Props.Value, p.Prop).Receiver?.Kind));
    }

    /// <summary>
    /// Length across the ground, ignoring height: (3, 9, 4) gives 5.
    /// </summary>
    private static double Flat(DVec3 v) => Math.Sqrt(v.X * v.X + v.Z * v.Z);

    // How far the prop's colliders reach from its origin across the ground.
    private static double Reach(Placement p) =>
        GenCatalog.Get(Props.Value, p.Prop).Colliders.Max(b => Flat(b.Center) + Flat(b.Size) / 2) * p.Scale;

    /// <summary>
    /// The boxes are in the prop's own space; callers apply the placement's scale, yaw and
    /// position.
    /// </summary>
    private static IReadOnlyList<PropBox> Boxes(Placement p) => GenCatalog.Get(Props.Value, p.Prop).Colliders;

    // Points over each collider box of a placement (a 4 × 3 × 4 grid a little inside it), in the world.
    private static IEnumerable<DVec3> Samples(Placement p)
    {
        var turn = DQuat.AxisAngle(DVec3.UnitY, p.Yaw);
        foreach (var box in Boxes(p))
        {
            for (int i = 0; i < 4; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        // The factor 0.9 keeps points off the faces, so props that merely touch do
                        // not count as overlapping. For a size of 2 along X the points lie at
                        // -0.9, -0.3, 0.3 and 0.9.
                        var local = new DVec3((i / 3.0 - 0.5) * 0.9 * box.Size.X, (j / 2.0 - 0.5) * 0.9 * box.Size.Y, (k / 3.0 - 0.5) * 0.9 * box.Size.Z);
                        // Box rotation and centre come first, then scale, yaw and position. Inside
                        // undoes these steps in reverse, so the two must change together.
                        yield return p.Position + turn.Rotate((box.Center + box.Rotation.Rotate(local)) * p.Scale);
                    }
                }
            }
        }
    }

    private static bool Inside(Placement p, PropBox box, DVec3 world)
    {
        // Dividing by the scale needs it to be other than zero.
        var inPlacement = DQuat.AxisAngle(DVec3.UnitY, -p.Yaw).Rotate(world - p.Position) * (1 / p.Scale);
        var d = Conjugate(box.Rotation).Rotate(inPlacement - box.Center);
        // Points exactly on a face count as inside.
        return Math.Abs(d.X) <= box.Size.X / 2 && Math.Abs(d.Y) <= box.Size.Y / 2 && Math.Abs(d.Z) <= box.Size.Z / 2;
    }

    /// <summary>
    /// This is the inverse only for a unit quaternion, which the box rotations must therefore be.
    /// </summary>
    private static DQuat Conjugate(DQuat q) => new(-q.X, -q.Y, -q.Z, q.W);
}
