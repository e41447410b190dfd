using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Where the props that spill stand: a wine cask in each shop's back corner beside the back door, where the stock
/// is kept; a rain barrel outside each cottage at its back corner away from the back door, under the eaves; the
/// barn's grain sacks along its back wall. The sandbags of barricades and trenches are sacks already. A spot that
/// would stand on a road, in another house or against another prop is left empty. Nothing here draws from the
/// map's random stream.
/// </summary>
internal static class SoftScenery
{
    /// <summary>The town: casks in the shops (not the undertaker's), rain barrels by the cottages.</summary>
    public static void Town(Placer place)
    {
        foreach (var house in place.Placements.ToList())
        {
            if (house.Prop == "house_shop" && !Undertaker.Is(house))
            {
                Inside(place, house, SoftProps.WineBarrel, CaskInShop, 0, 0);
            }
            else if (house.Prop == "house_cottage")
            {
                Outside(place, house, (x, z) => !TownStreets.OnRoad(x, z, 0.6));
            }
        }
    }

    /// <summary>The farmstead: the barn's grain sacks and a rain barrel by the cottage.</summary>
    public static void Field(Placer place)
    {
        foreach (var house in place.Placements.ToList())
        {
            if (house.Prop == "house_shop")
            {
                Inside(place, house, SoftProps.GrainSacks, SacksInBarn, 0, 0);
                Inside(place, house, SoftProps.GrainSacks, SacksInBarn + new DVec3(1.2, 0, 0.05), 184, 1);
            }
            else if (house.Prop == "house_cottage")
            {
                Outside(place, house, (_, _) => true);
            }
        }
    }

    /// <summary>
    /// The shop's back right corner, in its space: the cask lies along the back wall between the side wall and the
    /// back door's swing (which ends at x 3.24), clear of the right-hand shelf and of the way round the back table.
    /// </summary>
    private static readonly DVec3 CaskInShop = new(3.73, 0, -2.87);

    /// <summary>The barn's back left corner, in its space: a pallet along the back wall, the next one toward the window.</summary>
    private static readonly DVec3 SacksInBarn = new(-3.64, 0, -2.74);

    /// <summary>The cottage's back left corner outside, under the eaves, away from its back door and window.</summary>
    private static readonly DVec3 RainByCottage = new(-3.02, 0, -3.46);

    private static void Inside(Placer place, Placement house, string prop, DVec3 local, double yaw, int variant)
    {
        if (!place.Has(prop))
        {
            return;
        }
        var at = house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(local);
        place.Put(prop, at.X, at.Z, house.Yaw + yaw, 1, variant, y: house.Position.Y + Houses.FloorY);
    }

    private static void Outside(Placer place, Placement house, Func<double, double, bool> allowed)
    {
        if (!place.Has(SoftProps.RainBarrel))
        {
            return;
        }
        var at = house.Position + DQuat.AxisAngle(DVec3.UnitY, house.Yaw).Rotate(RainByCottage);
        if (!allowed(at.X, at.Z) || !Clear(place, house, at, 0.4))
        {
            return;
        }
        // Variants by place, so neighbours differ without a random draw.
        int variant = (int)Math.Abs(Math.Round(at.X + at.Z)) % 2;
        place.Put(SoftProps.RainBarrel, at.X, at.Z, house.Yaw + 15, 1, variant, sink: 0.03);
    }

    // Half extents of the buildings' plinths, with room to walk round a corner.
    private static (double X, double Z)? Plinth(string prop) => prop switch
    {
        "house_cottage" => (3.58, 3.08),
        "house_shop" => (4.58, 3.58),
        _ => null,
    };

    /// <summary>
    /// Whether a prop of radius <paramref name="radius"/> at <paramref name="at"/> stands clear of every building but
    /// its own (by a walkway of 0.8 m) and of every other prop standing outside the buildings (by
    /// <paramref name="gap"/> more).
    /// </summary>
    internal static bool Clear(Placer place, Placement own, DVec3 at, double radius, double gap = 0.9)
    {
        foreach (var other in place.Placements)
        {
            if (ReferenceEquals(other, own) || other.Prop.StartsWith("streets_", StringComparison.Ordinal))
            {
                continue;
            }
            if (Plinth(other.Prop) is { } half)
            {
                if (Inside(other, half, at, radius + 0.8))
                {
                    return false;
                }
                continue;
            }
            if (place.Placements.Exists(h => Plinth(h.Prop) is { } hh && Inside(h, hh, other.Position, 0)))
            {
                continue;
            }
            double dx = other.Position.X - at.X, dz = other.Position.Z - at.Z;
            if (dx * dx + dz * dz < (radius + gap) * (radius + gap))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Inside(Placement house, (double X, double Z) half, DVec3 at, double margin)
    {
        var local = DQuat.AxisAngle(DVec3.UnitY, -house.Yaw).Rotate(at - house.Position);
        return Math.Abs(local.X) < half.X + margin && Math.Abs(local.Z) < half.Z + margin;
    }
}
