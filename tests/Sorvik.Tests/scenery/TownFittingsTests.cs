using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using GameCatalog = Sorvik.Scenery.PropCatalog;
using PropBox = Sorvik.ContentGen.Props.PropBox;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The town's moving fittings as generated: door leaves that close their doorways and swing clear of the walls,
/// each house's leaves and shop sign placed where they hang, and a fingerpost that splits into a post and fingers.
/// </summary>
public sealed class TownFittingsTests : IDisposable
{
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));

    public TownFittingsTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData("house_cottage")]
    [InlineData("house_shop")]
    public void EachDoorLeafFillsItsDoorwayAndSwingsClearOfTheWalls(string house)
    {
        var building = GenCatalog.Get(Props.Value, house);
        var doors = Houses.Doors(house);
        Assert.Equal(2, doors.Count);
        foreach (var door in doors)
        {
            var leaf = Assert.Single(GenCatalog.Get(Props.Value, door.Leaf).Colliders);
            // Closed, the leaf stands in the wall's thickness with no more than a few centimetres free round it.
            var gap = Doorway(building, door.Hinge, leaf);
            Assert.InRange(gap.Width, 0.02, 0.09);
            Assert.InRange(gap.Height, 0.0, 0.05);
            foreach (double angle in new[] { 0.0, 45, 90, -45, -90 })
            {
                var turn = DQuat.AxisAngle(DVec3.UnitY, angle);
                foreach (var p in Samples(leaf))
                {
                    var at = door.Hinge + turn.Rotate(p);
                    var hit = building.Colliders.FirstOrDefault(c => Inside(c, at, 0.003));
                    Assert.True(hit is null, $"{door.Leaf} of {house} opened {angle}° reaches into the box at {hit?.Center} ({at})");
                }
            }
        }
    }

    [Fact]
    public void EveryTownHouseHangsItsDoorsInItsDoorwaysAndAShopItsSignUnderTheBracket()
    {
        var placements = Town.Value.Placements;
        var houses = placements.Where(p => p.Prop is "house_cottage" or "house_shop").ToList();
        var leaves = placements.Where(p => p.Prop.StartsWith("door_", StringComparison.Ordinal)).ToList();
        var signs = placements.Where(p => p.Prop == "sign_shop").ToList();
        Assert.True(houses.Count > 10);
        Assert.Equal(houses.Sum(h => Houses.Doors(h.Prop).Count), leaves.Count);
        Assert.Equal(houses.Count(h => h.Prop == "house_shop"), signs.Count);
        Assert.Contains(houses, h => h.Yaw is > 45 and < 135);
        Assert.Contains(houses, h => h.Yaw is > 225 and < 315);

        foreach (var leaf in leaves)
        {
            var box = GenCatalog.Get(Props.Value, leaf.Prop).Colliders[0];
            var house = Nearest(houses, leaf.Position);
            // The closed leaf's middle, in its house's space, lies in one of the house's door holes.
            var middle = ToHouse(house, leaf.Position + DQuat.AxisAngle(DVec3.UnitY, leaf.Yaw).Rotate(box.Center));
            Assert.Contains(Houses.Doors(house.Prop), d =>
                Math.Abs(middle.Z - d.Hinge.Z) < 0.01 && middle.X > d.Hinge.X && middle.X < d.Hinge.X + box.Size.X
                && middle.Y > d.Hinge.Y && middle.Y < d.Hinge.Y + box.Size.Y);
            Assert.Equal(house.Variant, leaf.Variant);
        }

        var board = GenCatalog.Get(Props.Value, "sign_shop").Colliders[0];
        var shop = GenCatalog.Get(Props.Value, "house_shop");
        double face = shop.Colliders.Where(c => c.Center.Y is > 1 and < 3 && c.Size.X > 1).Max(c => c.Center.Z + c.Size.Z / 2);
        foreach (var sign in signs)
        {
            var house = Nearest(houses, sign.Position);
            var turn = DQuat.AxisAngle(DVec3.UnitY, sign.Yaw);
            var corners = Samples(board).Select(p => ToHouse(house, sign.Position + turn.Rotate(p))).ToList();
            // The board runs out from the front wall, clear of it, its top just under the arm at bracket height.
            Assert.InRange(corners.Max(c => c.Z) - corners.Min(c => c.Z), Signs.BoardWidth - 0.01, Signs.BoardWidth + 0.01);
            Assert.InRange(corners.Max(c => c.X) - corners.Min(c => c.X), 0, Signs.BoardThickness + 0.01);
            Assert.InRange(corners.Min(c => c.Z) - face, 0.1, 0.3);
            Assert.InRange(Signs.BracketHeight - corners.Max(c => c.Y), 0.1, 0.2);
            Assert.True(corners.Min(c => c.Y) > 2.3, "a man walks under the sign");
        }
    }

    [Fact]
    public void TheFingerpostSplitsIntoItsPostAndFourFingersThatEachHangAlone()
    {
        var template = GameCatalog.Get("fingerpost");
        var root = template.Spawn(0, new Vector3(0f, 0f, 0f), 0f);
        var sign = root.AddComponent<SceneryHingedSign>();
        sign.fingerpost = PropReceivers.Fingerpost(template, 0);
        Assert.Same(sign.fingerpost, PropReceivers.Fingerpost(template, 0));
        Physics.SyncTransforms();

        // A shot into the post's side at chest height wears the post, not a finger.
        sign.take_damage(Hit(20f, new Vector3(0.07f, 1.3f, 0f), -Vector3.UnitX));
        Assert.Equal(4, sign.fingers.Length);
        Assert.NotNull(sign.post);
        Assert.Equal(20f, sign.wear);
        Assert.All(sign.fingers, f =>
        {
            var size = f.panelMesh!.Bounds.Size;
            Assert.True(Math.Max(size.X, size.Z) > 0.8f && Math.Min(size.X, size.Z) < 0.05f && size.Y < 0.2f, $"finger {size}");
            Assert.Equal(0f, f.wear);
        });

        // Enough on the post knocks every finger down.
        sign.take_damage(Hit(90f, new Vector3(0.07f, 1.3f, 0f), -Vector3.UnitX));
        Assert.All(sign.fingers, f => Assert.True(f.loose));
    }

    private static object?[] Hit(float damage, Vector3 point, Vector3 direction)
    {
        var payload = new object?[10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[5] = false;
        return payload;
    }

    /// <summary>The free space round a closed leaf: doorway width less leaf width, doorway height less leaf height (metres).</summary>
    private static (double Width, double Height) Doorway(PropDef house, DVec3 hinge, PropBox leaf)
    {
        // Walk out from the leaf's middle along the wall and up until a house box is met.
        var middle = hinge + leaf.Center;
        double Reach(DVec3 step)
        {
            for (double s = 0; s < 3; s += 0.002)
            {
                if (house.Colliders.Any(c => Inside(c, middle + step * s, 0)))
                {
                    return s;
                }
            }
            return double.PositiveInfinity;
        }
        double width = Reach(DVec3.UnitX) + Reach(-1 * DVec3.UnitX);
        double height = Reach(DVec3.UnitY) + Reach(-1 * DVec3.UnitY);
        return (width - leaf.Size.X, height - leaf.Size.Y);
    }

    /// <summary>A grid of points through a box, corners included, pulled 1 mm inside.</summary>
    private static IEnumerable<DVec3> Samples(PropBox box)
    {
        var h = box.Size * 0.5 - new DVec3(0.001, 0.001, 0.001);
        for (int i = 0; i <= 6; i++)
        {
            for (int j = 0; j <= 10; j++)
            {
                for (int k = 0; k <= 1; k++)
                {
                    yield return box.Center + box.Rotation.Rotate(new DVec3(h.X * (i / 3.0 - 1), h.Y * (j / 5.0 - 1), h.Z * (2 * k - 1)));
                }
            }
        }
    }

    private static bool Inside(PropBox box, DVec3 point, double shrink)
    {
        var inverse = new DQuat(-box.Rotation.X, -box.Rotation.Y, -box.Rotation.Z, box.Rotation.W);
        var local = inverse.Rotate(point - box.Center);
        var h = box.Size * 0.5;
        return Math.Abs(local.X) < h.X - shrink && Math.Abs(local.Y) < h.Y - shrink && Math.Abs(local.Z) < h.Z - shrink;
    }

    private static Placement Nearest(List<Placement> houses, DVec3 at) =>
        houses.MinBy(h => (h.Position.X - at.X) * (h.Position.X - at.X) + (h.Position.Z - at.Z) * (h.Position.Z - at.Z))!;

    private static DVec3 ToHouse(Placement house, DVec3 world) =>
        DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(world - house.Position);
}
