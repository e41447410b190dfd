namespace Sorvik.ContentGen.Maps;

/// <summary>The town's big signs: the three-panel "Old Town" sign at the country road, a billboard and a light box.</summary>
internal static class TownSigns
{
    /// <summary>Puts up the signs along the country road and the main street.</summary>
    public static void Roadside(Placer place)
    {
    }
}
