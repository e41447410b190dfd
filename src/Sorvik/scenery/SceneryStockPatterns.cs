namespace Sorvik.Scenery;

/// <summary>
/// The generated stock patterns of shelves, cartons, bowls, bins, stands, cabinets, timber piles and televisions
/// (scenery/stock.json with their meshes in scenery/stock.mesh), read once on first use and checked as they load.
/// A pattern that fails a check is refused with one warning naming it and the field, and <see cref="Find"/>
/// answers null for it, so its prop stays whole; a missing or damaged file gives one warning and no patterns at
/// all. Main thread only.
/// </summary>
public abstract partial class SceneryStockPatterns : PatternFamily<SceneryStockPatterns, SceneryStockPattern>,
    IPatternFamily<SceneryStockPattern>
{
    /// <summary>The stock pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/stock.json";

    /// <summary>The stock pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/stock.mesh";

    static PatternShelf<SceneryStockPattern> IPatternFamily<SceneryStockPattern>.Shelf { get; } =
        new(JsonFile, MeshFile, Read, "Stock", "shelf, stand and television", SceneryPatterns.Inconsistent);

    /// <summary>The pattern of that name; null when there is none or it was refused at load.</summary>
    public static SceneryStockPattern? Find(string name) => TryGet(name, out var pattern) ? pattern : null;
}
