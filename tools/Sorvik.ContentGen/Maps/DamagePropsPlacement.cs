using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The damage props of a cottage, at fixed places in the house's space (they draw nothing from any random stream):
/// a picture on each gable wall, the stove against the back wall between the bed's window and the back door, the
/// plate rack over the dresser, a bucket by the rain barrel at the back and two bottles by the front wall, clear of the bins and bags.
/// </summary>
internal static class DamagePropsPlacement
{
    /// <summary>Height of a picture's centre above the floor, metres.</summary>
    public const double PictureHeight = 1.55;

    /// <summary>Height of the plate rack's lower shelf above the floor, metres.</summary>
    public const double ShelfHeight = 1.42;

    // Props hanging on a wall stand this far off it, so their backs clear the wall's face.
    private const double WallGap = 0.012;

    /// <summary>Places the damage props of <paramref name="house"/>, a placed "house_cottage".</summary>
    public static void Cottage(Placer place, Placement house)
    {
        if (!place.Has(DamageProps.Stove))
        {
            return;
        }
        var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
        double floor = house.Position.Y + Houses.FloorY;
        int variant = (int)Math.Abs(Math.Round(house.Position.X + house.Position.Z)) % 3;
        void Inside(string prop, double x, double z, double yaw, double y, int v)
        {
            var at = house.Position + turn.Rotate(new DVec3(x, 0, z));
            place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, v, y: floor + y);
        }
        void Outside(string prop, double x, double z, double yaw, int v)
        {
            var at = house.Position + turn.Rotate(new DVec3(x, 0, z));
            place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, v, sink: -0.01);
        }
        double side = Interiors.InnerHalfX - WallGap, wall = Interiors.InnerHalfZ - WallGap;
        Inside(DamageProps.Picture, -side, 1.45, 90, PictureHeight, variant);
        Inside(DamageProps.Picture, side, -1.35, 270, PictureHeight, variant + 1);
        Inside(DamageProps.Stove, -0.15, -Interiors.InnerHalfZ + 0.3, 0, 0, variant);
        Inside(DamageProps.PlateShelf, -2.6, wall, 180, ShelfHeight, variant);
        Outside(DamageProps.Bucket, -1.7, -Houses.CottageHalfDepth - 0.4, 20, variant);
        Outside(DamageProps.Bottle, 0.55, Houses.CottageHalfDepth + 0.33, 0, 0);
        Outside(DamageProps.Bottle, 0.68, Houses.CottageHalfDepth + 0.41, 40, 1);
    }
}
