using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using SceneryStockPatterns = Sorvik.Scenery.SceneryStockPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The stock patterns of shelves, cartons, stands, bins, cabinets, timber piles and televisions
/// (scenery/stock.json and scenery/stock.mesh). The files are read back through the game's own loader before they
/// are kept, so a pattern the game would refuse fails the content build, naming the pattern, its prop and the field.
/// </summary>
internal static class StockContent
{
    public const string JsonFile = "scenery/stock.json", MeshFile = "scenery/stock.mesh";

    /// <summary>Every generated stock pattern, in a fixed order.</summary>
    public static IReadOnlyList<StockPatternDef> All() => StockProps.Patterns().ToList();

    /// <summary>Adds the two stock files to <paramref name="files"/> once they pass the game's checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var patterns = All();
        CheckReceivers(PropCatalog.All(), patterns);
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, Write(patterns));
    }

    /// <summary>Every stock prop names a stock pattern made for it; throws naming the prop and the field otherwise.</summary>
    public static void CheckReceivers(IReadOnlyList<PropDef> props, IReadOnlyList<StockPatternDef> patterns)
    {
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "stock"))
        {
            PatternFileWriter.CheckMadeFor(prop, receiver.Pattern, patterns.FirstOrDefault(p => p.Name == receiver.Pattern)?.Prop, "stock pattern");
        }
    }

    /// <summary>The two files of <paramref name="patterns"/>; throws naming pattern, prop and field when one fails a check.</summary>
    public static (byte[] Json, byte[] Mesh) Write(IReadOnlyList<StockPatternDef> patterns)
    {
        return PatternFileWriter.WriteChecked(pack => StockJson.Write(patterns, pack), (json, mesh) =>
        {
            var library = SceneryStockPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Count, JsonFile);
    }
}
