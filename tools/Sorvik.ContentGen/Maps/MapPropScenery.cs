using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Where the props that do something stand: a gas bottle against the side wall of each cottage near its back
/// corner (left out where that spot would stand on a road or against another building or prop); at the farmstead
/// an upright piano inside the cottage against its left wall, a second bottle by the barn and a cellar hatch
/// between the two buildings; at the desert outpost its store with sliding doors and a metal detector gate on the
/// way in past the sandbags. Everything stands at fixed places, so nothing here draws from the map's random stream.
/// </summary>
internal static class MapPropScenery
{
    /// <summary>The bottle's spot by a cottage, in the cottage's space: outside its right-hand wall, near the back.</summary>
    private static readonly DVec3 BottleByCottage = new(3.8, 0, -2.25);

    /// <summary>The piano's spot inside the cottage, in its space: its back to the left wall, between the clothes and the dresser.</summary>
    private static readonly DVec3 PianoInCottage = new(-3.25 + MapProps.PianoDepth / 2 + 0.01, 0, 1.42);

    public static void Town(Placer place)
    {
        foreach (var house in place.Placements.ToList())
        {
            if (house.Prop == "house_cottage")
            {
                Bottle(place, house, BottleByCottage, (x, z) => !TownStreets.OnRoad(x, z, 0.6));
            }
        }
    }

    public static void Field(Placer place)
    {
        foreach (var house in place.Placements.ToList())
        {
            if (house.Prop == "house_cottage")
            {
                Bottle(place, house, BottleByCottage, (_, _) => true);
                var at = World(house, PianoInCottage);
                place.Put(MapProps.Piano, at.X, at.Z, house.Yaw + 90, 1, 0, y: house.Position.Y + Houses.FloorY);
            }
            else if (house.Prop == "house_shop")
            {
                Bottle(place, house, new DVec3(4.82, 0, -2.9), (_, _) => true);
            }
        }
        place.Put(MapProps.Hatch, 37.6, 21.3, 180, 1, 0, 0.02);
    }

    public static void Desert(Placer place)
    {
        place.Put(MapProps.Store, -30.5, -27.4, 180, 1, 0, 0.05);
        place.Put(MapProps.Detector, -27.35, -36.3, 0, 1, 0, 0.04);
    }

    private static DVec3 World(Placement house, DVec3 local) => house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(local);

    private static void Bottle(Placer place, Placement house, DVec3 local, Func<double, double, bool> allowed)
    {
        var at = World(house, local);
        if (!allowed(at.X, at.Z) || !SoftScenery.Clear(place, house, at, 0.2, gap: 0.7))
        {
            return;
        }
        // Colours by place, so neighbours differ without a random draw.
        int variant = (int)Math.Abs(Math.Round(at.X * 0.7 + at.Z)) % 3;
        place.Put(MapProps.GasBottle, at.X, at.Z, house.Yaw + 30, 1, variant, sink: 0.02);
    }
}
