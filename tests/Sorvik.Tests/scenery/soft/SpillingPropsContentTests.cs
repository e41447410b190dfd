/*
 * Runs the content generator's own output through its checks, without the game engine. One half
 * passes the real props and patterns to SoftProps.Check, then breaks one receiver block at a time
 * and expects an error naming the prop and field. The other half takes the placements of the
 * generated maps, turns each prop's collision boxes into ground corners with Corners, and compares
 * them with house walls through Local and with door hinges in world space. Props, patterns and
 * maps are lazy statics shared by the tests, so tests must copy them rather than change them.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using Xunit;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The spilling props as generated: the build refuses a sack or barrel block that does not hold together, naming the
/// prop and the field; and on the maps the casks, rain barrels and grain sacks stand where they belong, clear of
/// every door's swing.
/// </summary>
public sealed class SpillingPropsContentTests
{
    /// <summary>
    /// Built on first use and kept for the whole class. Maps reads this value too, so placements
    /// and prop definitions come from the same build.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<IReadOnlyList<PatternDef>> Patterns = new(PatternContent.All);
    private static readonly Lazy<IReadOnlyList<MapDef>> Maps = new(() => SceneryContent.Maps(Props.Value));

    [Fact]
    public void TheCatalogueSacksAndBarrelsPassTheBuildCheck()
    {
        // Check reports a bad block by throwing, so simply returning is the pass.
        SoftProps.Check(Props.Value, Patterns.Value);
        var kinds = Props.Value.Where(p => p.Receiver is { Kind: "sack" or "barrel" }).ToDictionary(p => p.Name, p => p.Receiver!.Contents);
        // The comparison covers the whole set, so a sack or barrel added to the catalogue needs an
        // entry here as well.
        Assert.Equal(new Dictionary<string, string?>
        {
            ["sandbags"] = "sand", ["grain_sacks"] = "grain", ["barrel_rain"] = "water", ["barrel_wine"] = "wine",
        }, kinds);
    }

    /// <summary>
    /// The middle text picks the arm of the switch in the test below. The last row is served by the
    /// discard arm, so a new row needs an arm of its own.
    /// </summary>
    public static TheoryData<string, string, string> BadBlocks => new()
    {
        // prop, what is broken, the field the build names
        { "sandbags", "cloth past the last triangle", "clothRanges" },
        { "sandbags", "cloth of half a pair", "clothRanges" },
        { "grain_sacks", "a region above the sacks", "filledRegions" },
        { "grain_sacks", "contents oil", "contents" },
        { "barrel_rain", "contents sand", "contents" },
        { "barrel_wine", "no region", "filledRegions" },
        { "barrel_wine", "a region of no height", "filledRegions" },
        { "barrel_wine", "the rain barrel's pattern", "pattern" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void ABadBlockFailsTheBuildNamingPropAndField(string name, string broken, string field)
    {
        var prop = GenCatalog.Get(Props.Value, name);
        var r = prop.Receiver!;
        // Each arm copies the record with one field changed, leaving the shared catalogue intact.
        // For example, [0, 4, 6] has an odd count, so 6 has no partner, and a middle extent of 0
        // makes a box without height.
        var bad = broken switch
        {
            "cloth past the last triangle" => r with { ClothRanges = [0, prop.Mesh.TriangleCount + 1] },
            "cloth of half a pair" => r with { ClothRanges = [0, 4, 6] },
            "a region above the sacks" => r with { FilledRegions = [(new DVec3(0, 1.2, 0), new DVec3(0.1, 0.1, 0.1))] },
            "contents oil" => r with { Contents = "oil" },
            "contents sand" => r with { Contents = "sand" },
            "no region" => r with { FilledRegions = [] },
            "a region of no height" => r with { FilledRegions = [(new DVec3(0, 0.4, 0), new DVec3(0.2, 0, 0.2))] },
            _ => r with { Pattern = SoftProps.RainBarrel },
        };
        // Only the named prop is swapped; the rest stay valid, so the error can come from this
        // block alone.
        var props = Props.Value.Select(p => p.Name == name ? p with { Receiver = bad } : p).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => SoftProps.Check(props, Patterns.Value));
        Assert.StartsWith($"Prop '{name}' has a bad receiver block ({field}:", e.Message);
    }

    // The corners of a placed prop's collision boxes on the ground (x, z).
    private static IEnumerable<DVec3> Corners(Placement at)
    {
        var prop = GenCatalog.Get(Props.Value, at.Prop);
        var turn = DQuat.AxisAngle(DVec3.UnitY, at.Yaw);
        foreach (var box in prop.Colliders)
        {
            for (int i = 0; i < 4; i++)
            {
                // The two low bits of i choose the signs of x and z: i = 1 gives (0.5, 0, -0.5).
                // That unit corner is scaled to the box, turned with the box and moved to its
                // centre, and only then turned and moved with the placement.
                var corner = box.Center + box.Rotation.Rotate(new DVec3((i & 1) == 0 ? -0.5 : 0.5, 0, (i & 2) == 0 ? -0.5 : 0.5).Scale(box.Size));
                yield return at.Position + turn.Rotate(corner);
            }
        }
    }

    /// <summary>
    /// Undoes the house's placement: the position comes off first, then the opposite yaw, so the
    /// walls line up with the axes and plain comparisons of x and z suffice.
    /// </summary>
    private static DVec3 Local(Placement house, DVec3 world) => DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(world - house.Position);

    [Theory]
    [InlineData("town", "barrel_wine", 17, true)]
    [InlineData("town", "barrel_rain", 30, false)]
    [InlineData("field", "grain_sacks", 2, true)]
    [InlineData("field", "barrel_rain", 1, false)]
    public void SpillingPropsStandInsideOrBesideTheirHouseClearOfEveryDoor(string map, string name, int atLeast, bool inside)
    {
        var placements = Maps.Value.First(m => m.Name == map).Placements;
        var houses = placements.Where(p => p.Prop is "house_cottage" or "house_shop").ToList();
        var placed = placements.Where(p => p.Prop == name).ToList();
        // Guards against an empty pass, since the loop below would check nothing if the map held
        // none of these props.
        Assert.True(placed.Count >= atLeast, $"{placed.Count} {name}");
        foreach (var prop in placed)
        {
            var corners = Corners(prop).ToList();
            foreach (var house in houses)
            {
                var half = house.Prop == "house_shop" ? (X: 4.25, Z: 3.25) : (X: 3.25, Z: 2.75);
                bool within = corners.All(c => Math.Abs(Local(house, c).X) < half.X && Math.Abs(Local(house, c).Z) < half.Z);
                bool touches = corners.Any(c => Math.Abs(Local(house, c).X) < half.X + 0.35 && Math.Abs(Local(house, c).Z) < half.Z + 0.35);
                // An indoor prop with any corner in the house outline grown by 0.35 must have all
                // its corners within the walls. Outdoor props may stand that close, as they belong
                // beside the house.
                Assert.True(within || !touches || !inside && !within, $"{name} at {prop.Position} half in house at {house.Position}");
                // A door leaf sweeps a disc as wide as the door round its hinge, inside and out.
                foreach (var door in Sorvik.ContentGen.Props.Houses.Doors(house.Prop))
                {
                    // The reverse of Local: the hinge goes from house space to the world, where
                    // the corners already are.
                    var hinge = house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(door.Hinge);
                    double reach = house.Prop == "house_shop" && door.Front ? 1.3 : 1.2;
                    // Distance is taken on the ground plane only, so the height of hinge or corner
                    // plays no part.
                    Assert.All(corners, c => Assert.True(Math.Sqrt((c.X - hinge.X) * (c.X - hinge.X) + (c.Z - hinge.Z) * (c.Z - hinge.Z)) > reach,
                        $"{name} at {prop.Position} in the swing of a door of the house at {house.Position}"));
                }
            }
            // Indoor props need some house that holds all their corners, outdoor ones must have
            // none. The shop's larger half extents serve for both kinds of house.
            Assert.Equal(inside, houses.Exists(h => corners.All(c => Math.Abs(Local(h, c).X) < 4.25 && Math.Abs(Local(h, c).Z) < 3.25)));
        }
    }
}
