using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The goods yard on the level ground east of the country road, south of the town. Along its north side three
/// cargo crates of 0.8, 1.2 and 1.6 m, the two taller each with a 0.8 m step crate against its west side; along its
/// south side a low garden wall and a loading platform of 1.2 m with a step crate against its west end. No rise from
/// the ground to a top, or from a step to the top beside it, is more than a metre, and nothing but a step stands
/// within a stride of another piece, so no top is walked onto: the only way up is a climb. Placed last with fixed
/// variants, so the rest of the map keeps its draws.
/// </summary>
internal static class CargoYard
{
    /// <summary>The yard's north-west corner on the map; every piece stands at an offset from it.</summary>
    public const double OriginX = 20.0, OriginZ = -82.0;

    /// <summary>Where each piece of the yard stands: prop, ground position and heading.</summary>
    public static readonly (string Prop, double X, double Z, double Yaw)[] Pieces =
    [
        At(CargoYardProps.LowCrate, 1.8, -2.0),
        At(CargoYardProps.StepCrate, 5.0, -2.0),
        At(CargoYardProps.Crate, 6.4, -2.0),
        At(CargoYardProps.StepCrate, 10.0, -2.0),
        At(CargoYardProps.TallCrate, 11.4, -2.0),
        At(CargoYardProps.Wall, 3.5, -7.5),
        At(CargoYardProps.StepCrate, 9.3, -8.0),
        At(CargoYardProps.Platform, 12.0, -8.0),
    ];

    // A piece at an offset east (dx) and north (dz) of the yard's corner, square to the yard.
    private static (string, double, double, double) At(string prop, double dx, double dz) => (prop, OriginX + dx, OriginZ + dz, 0.0);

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
