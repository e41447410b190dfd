using System.Globalization;
using Sorvik.Content;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Maps;
using Sorvik.ContentGen.Props;
using Xunit;
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Where the generated town puts its big signs: the "Old Town" sign beside the country road facing whoever
/// arrives, the billboard and the light box beside the main street where the blasts battle's column forms up,
/// every one clear of the roads and of the props around it.
/// </summary>
public sealed class TownSignsTests
{
    private static readonly Lazy<IReadOnlyList<PropDef>> Props = new(() => [.. GenCatalog.All(), TownStreets.Build()]);
    private static readonly Lazy<MapDef> Town = new(() => TownMap.Build(Props.Value));

    // Corners of the prop's collider boxes and of its loose boards' bounds, in world space.
    private static IEnumerable<DVec3> Corners(Placement at, PropDef def)
    {
        var turn = DQuat.AxisAngle(DVec3.UnitY, at.Yaw);
        var boxes = def.Colliders.Select(c => (c.Center, c.Size, c.Rotation)).ToList();
        foreach (var board in def.Boards)
        {
            var (min, max) = BillboardAuthoring.BoundsOf(board.Mesh);
            boxes.Add((board.Center + (min + max) * 0.5, max - min, DQuat.Identity));
        }
        foreach (var (center, size, rotation) in boxes)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = new DVec3((i & 1) == 0 ? -0.5 : 0.5, (i & 2) == 0 ? -0.5 : 0.5, (i & 4) == 0 ? -0.5 : 0.5).Scale(size);
                yield return at.Position + turn.Rotate(center + rotation.Rotate(corner));
            }
        }
    }

    // Whether a world point lies inside one of a placed prop's collider boxes, grown by a margin.
    private static bool Inside(Placement at, PropDef def, DVec3 p, double margin)
    {
        var local = DQuat.AxisAngle(DVec3.UnitY, -at.Yaw).Rotate(p - at.Position);
        foreach (var box in def.Colliders)
        {
            var r = box.Rotation;
            var q = new DQuat(-r.X, -r.Y, -r.Z, r.W).Rotate(local - box.Center);
            var h = box.Size * 0.5;
            if (Math.Abs(q.X) < h.X + margin && Math.Abs(q.Y) < h.Y + margin && Math.Abs(q.Z) < h.Z + margin)
            {
                return true;
            }
        }
        return false;
    }

    private static DVec3 Front(Placement at) => DQuat.AxisAngle(DVec3.UnitY, at.Yaw).Rotate(DVec3.UnitZ);

    [Theory]
    [InlineData("sign_old_town")]
    [InlineData("billboard")]
    [InlineData("light_box")]
    public void Each_big_sign_stands_once_off_the_roads_and_clear_of_every_other_prop(string name)
    {
        var placements = Town.Value.Placements;
        var sign = Assert.Single(placements, p => p.Prop == name);
        var def = GenCatalog.Get(Props.Value, name);
        var corners = Corners(sign, def).ToList();

        foreach (var c in corners)
        {
            Assert.False(TownStreets.OnRoad(c.X, c.Z, 0.3), $"{name} reaches onto a road at {c}");
        }
        foreach (var other in placements.Where(p => p != sign && p.Prop != "streets_town"))
        {
            var otherDef = GenCatalog.Get(Props.Value, other.Prop);
            Assert.DoesNotContain(corners, c => Inside(other, otherDef, c, 0.2));
            Assert.DoesNotContain(Corners(other, otherDef), c => Inside(sign, def, c, 0.2));
        }
    }

    [Fact]
    public void The_old_town_sign_faces_arrivals_at_the_town_limit_beside_the_country_road()
    {
        var sign = Assert.Single(Town.Value.Placements, p => p.Prop == "sign_old_town");

        Assert.InRange(sign.Position.Z, -TownStreets.Limit - 8, -TownStreets.Limit);
        Assert.InRange(Math.Abs(sign.Position.X), TownStreets.RoadHalf + 1, TownStreets.RoadHalf + 4);
        Assert.True(Front(sign).Z < -0.95, $"the sign should face south down the road, faces {Front(sign)}");
    }

    // The blasts battle's attackers (team 1) form up in ranks on the main street and come north up it.
    [Theory]
    [InlineData("billboard")]
    [InlineData("light_box")]
    public void The_billboard_and_the_light_box_stand_beside_the_blasts_column_facing_the_street(string name)
    {
        var sign = Assert.Single(Town.Value.Placements, p => p.Prop == name);
        var battle = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-town-blasts.txt"));
        var column = battle.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(u => u.Split(';'))
            .Where(f => f.Length > 4 && f[4] == "1")
            .Select(f => (X: double.Parse(f[1], CultureInfo.InvariantCulture), Z: double.Parse(f[3], CultureInfo.InvariantCulture)))
            .ToList();
        Assert.NotEmpty(column);

        Assert.InRange(sign.Position.Z, column.Min(u => u.Z) - 3, column.Max(u => u.Z) + 3);
        Assert.InRange(Math.Abs(sign.Position.X), TownStreets.RoadHalf + 1, TownStreets.RoadHalf + TownStreets.Pavement);
        var front = Front(sign);
        Assert.True(front.X * Math.Sign(sign.Position.X) < -0.5, $"{name} at {sign.Position} should face the street, faces {front}");
    }
}
