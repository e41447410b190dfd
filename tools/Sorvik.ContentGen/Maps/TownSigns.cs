namespace Sorvik.ContentGen.Maps;

/// <summary>The town's big signs: the three-panel "Old Town" sign at the country road, a billboard and a light box.</summary>
internal static class TownSigns
{
    /// <summary>Where the "Old Town" sign stands: on the west verge of the country road just short of the town limit.</summary>
    public static readonly (double X, double Z) OldTownAt = (-7.6, -79);

    /// <summary>Where the billboard stands: on the main street's west pavement, south of the market, its poster to the road.</summary>
    public static readonly (double X, double Z) BillboardAt = (-7.3, -51);

    /// <summary>Where the light box stands: on the main street's east pavement, across from the billboard and a little further south.</summary>
    public static readonly (double X, double Z) LightBoxAt = (7.0, -57.5);

    /// <summary>
    /// Puts up the signs along the country road and the main street. Placed at fixed spots, they draw nothing
    /// from the placer's random stream; a sign not in the catalogue is left out.
    /// </summary>
    public static void Roadside(Placer place)
    {
        // Its face turned south, to whoever comes up the road.
        if (place.Has("sign_old_town"))
        {
            place.Put("sign_old_town", OldTownAt.X, OldTownAt.Z, 180, 1, 0);
        }
        // Both face across the street, turned a little toward the south end where the street is entered.
        if (place.Has("billboard"))
        {
            place.Put("billboard", BillboardAt.X, BillboardAt.Z, 120, 1, 0, y: TownStreets.PavementTop);
        }
        if (place.Has("light_box"))
        {
            place.Put("light_box", LightBoxAt.X, LightBoxAt.Z, 245, 1, 0, y: TownStreets.PavementTop);
        }
    }
}
