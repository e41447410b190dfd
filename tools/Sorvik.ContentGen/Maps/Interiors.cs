namespace Sorvik.ContentGen.Maps;

/// <summary>
/// What stands inside a cottage. Placements here draw from a random stream of their own, seeded from the
/// house's position, so furnishing a house leaves the map's outdoor scatter as it was.
/// </summary>
internal static class Interiors
{
    /// <summary>Furnishes <paramref name="house"/>, a placed "house_cottage".</summary>
    public static void Cottage(Placer place, Placement house)
    {
    }
}
