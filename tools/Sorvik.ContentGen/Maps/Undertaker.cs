using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The town's undertaker's: the shop at the central crossroads (the only one whose middle lies within
/// <see cref="Reach"/> of it), fitted with coffins instead of shop goods. Inside, a closed walnut coffin rests on
/// trestles behind the shop window, and an open pine one stands on the floor along the right-hand wall with
/// its lid leaning against it. Both keep clear of the doorways and of the way from the street door to the back
/// door. The placements draw from a stream seeded from the shop's position, never from the map's.
/// </summary>
internal static class Undertaker
{
    /// <summary>How far from the crossroads (the map's centre) the undertaker's middle lies at most, metres.</summary>
    public const double Reach = 20;

    /// <summary>The closed coffin on its trestles and the open one on the floor, in the shop's frame (metres, degrees).</summary>
    public static readonly (double X, double Z, double Yaw) Closed = (1.1, 2.3, 0), Open = (3.55, 0.25, -90);

    /// <summary>True for the one shop that is the undertaker's.</summary>
    public static bool Is(Placement shop) =>
        shop.Prop == "house_shop" && shop.Position.X * shop.Position.X + shop.Position.Z * shop.Position.Z < Reach * Reach;

    /// <summary>Fits out <paramref name="shop"/> as the undertaker's.</summary>
    public static void Fit(Placer place, Placement shop)
    {
        if (!place.Has(Coffins.Coffin) || !place.Has(Coffins.Trestle))
        {
            return;
        }
        var r = new DetRandom(Seed(shop.Position));
        var turn = DQuat.AxisAngle(DVec3.UnitY, shop.Yaw);
        DVec3 World(double x, double y, double z) => shop.Position + turn.Rotate(new DVec3(x, y, z));
        double floor = Houses.FloorY;

        // The trestles along the coffin, a little askew; the coffin on their rails.
        var trestles = World(Closed.X, floor, Closed.Z);
        double yaw = shop.Yaw + Closed.Yaw + r.Range(-2, 2);
        place.Put(Coffins.Trestle, trestles.X, trestles.Z, yaw, 1, 0, y: trestles.Y);
        var closed = World(Closed.X, floor + Coffins.TrestleTop, Closed.Z);
        place.Put(Coffins.Coffin, closed.X, closed.Z, yaw + r.Range(-1, 1), 1, ClosedVariant, y: closed.Y);

        var open = World(Open.X, floor, Open.Z);
        place.Put(Coffins.Coffin, open.X, open.Z, shop.Yaw + Open.Yaw + r.Range(-2, 2), 1, OpenVariant, y: open.Y);
    }

    /// <summary>The coffin's colour variant that stands closed, and the one that stands open.</summary>
    public const int ClosedVariant = 0, OpenVariant = 1;

    // A seed from the shop's position alone.
    private static ulong Seed(DVec3 p) =>
        0x5EED_C0FF_1000UL ^ ((ulong)(long)Math.Round(p.X * 100) * 0x9E3779B97F4A7C15UL) ^ ((ulong)(long)Math.Round(p.Z * 100) * 0xC2B2AE3D27D4EB4FUL);
}
