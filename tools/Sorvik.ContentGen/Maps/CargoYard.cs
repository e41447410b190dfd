using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The goods yard on the level ground east of the country road, south of the town: three cargo crates of 0.8, 1.2
/// and 1.6 m in a row, a low stone wall and a loading platform of 1.2 m. Each stands on its own, a good stride from
/// the next, so no crate, wall or deck is a step up onto another: the only way onto any of them is a climb. Placed
/// last with fixed variants, so the rest of the map keeps its draws.
/// </summary>
internal static class CargoYard
{
    /// <summary>Where each piece of the yard stands: prop, ground position and heading.</summary>
    public static readonly (string Prop, double X, double Z, double Yaw)[] Pieces =
    [
        (CargoYardProps.LowCrate, 22.0, -83.0, 8.0),
        (CargoYardProps.Crate, 26.0, -83.0, 0.0),
        (CargoYardProps.TallCrate, 30.5, -83.0, 352.0),
        ("wall_stone", 22.0, -89.0, 0.0),
        ("wall_stone", 26.0, -89.0, 0.0),
        (CargoYardProps.Platform, 32.0, -90.0, 0.0),
    ];

    public static void Town(Placer place)
    {
        for (int i = 0; i < Pieces.Length; i++)
        {
            var (prop, x, z, yaw) = Pieces[i];
            // The yard's ground is level: each piece stands on it at its full height, sunk not at all.
            place.Put(prop, x, z, yaw, 1, i % 2, sink: 0);
        }
    }
}
