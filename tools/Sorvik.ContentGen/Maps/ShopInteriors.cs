namespace Sorvik.ContentGen.Maps;

/// <summary>
/// What stands inside a shop. Placements here draw from a random stream of their own, seeded from the shop's
/// position, so stocking a shop leaves the map's outdoor scatter as it was.
/// </summary>
internal static class ShopInteriors
{
    /// <summary>Stocks <paramref name="shop"/>, a placed "house_shop" that is not the undertaker's.</summary>
    public static void Shop(Placer place, Placement shop)
    {
    }
}
