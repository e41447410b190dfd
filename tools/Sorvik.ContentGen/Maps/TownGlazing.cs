using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Glass in every window of the houses a map has placed: one pane per window, turned and moved with its house, in
/// the house's colour variant. Panes take their given spot and variant, so glazing draws nothing from the placer's
/// random stream and moves nothing else on the map.
/// </summary>
internal static class TownGlazing
{
    /// <summary>Glazes every cottage and shop placed so far; returns the number of panes put in.</summary>
    public static int Glaze(Placer place)
    {
        var houses = place.Placements.Where(p => p.Prop is "house_cottage" or "house_shop").ToList();
        int panes = 0;
        foreach (var house in houses)
        {
            var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
            foreach (var spot in GlassProps.Windows(house.Prop))
            {
                if (!place.Has(spot.Pane))
                {
                    continue;
                }
                var at = house.Position + turn.Rotate(spot.At);
                place.Put(spot.Pane, at.X, at.Z, house.Yaw + spot.Yaw, 1, house.Variant, y: at.Y);
                panes++;
            }
        }
        return panes;
    }
}
