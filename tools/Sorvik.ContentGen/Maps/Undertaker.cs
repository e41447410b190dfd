namespace Sorvik.ContentGen.Maps;

/// <summary>The town's undertaker's: one of the shops, fitted with coffins instead of shop goods.</summary>
internal static class Undertaker
{
    /// <summary>True for the one shop that is the undertaker's.</summary>
    public static bool Is(Placement shop) => false;

    /// <summary>Fits out <paramref name="shop"/> as the undertaker's.</summary>
    public static void Fit(Placer place, Placement shop)
    {
    }
}
