using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// The generated stock patterns of shelves, cartons, bowls, bins, stands, cabinets, timber piles and televisions
/// (scenery/stock.json with their meshes in scenery/stock.mesh), read once on first use and checked as they load.
/// A pattern that fails a check is refused with one warning naming it and the field, and <see cref="Find"/>
/// answers null for it, so its prop stays whole; a missing or damaged file gives one warning and no patterns at
/// all. Main thread only.
/// </summary>
public static partial class SceneryStockPatterns
{
    /// <summary>The stock pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/stock.json";

    /// <summary>The stock pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/stock.mesh";

    private static Library? loaded;

    static SceneryStockPatterns()
    {
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>The pattern of that name; null when there is none or it was refused at load.</summary>
    public static SceneryStockPattern? Find(string name)
    {
        Load();
        return loaded!.Patterns.TryGetValue(name, out var pattern) ? pattern : null;
    }

    /// <summary>Names of every pattern that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            Load();
            return loaded!.Order;
        }
    }

    /// <summary>The patterns refused at load, in file order.</summary>
    public static IReadOnlyList<SceneryPatterns.Refusal> Refused
    {
        get
        {
            Load();
            return loaded!.Refusals;
        }
    }

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public static void Load()
    {
        loaded ??= PatternFileReader.Load(JsonFile, MeshFile, Read, Library.Empty,
            message => $"Stock patterns are not loaded: {message} Every shelf, stand and television stays whole.", library => library.Refusals);
    }

    /// <summary>What one pair of stock files holds: the patterns that passed, in order, and the ones refused.</summary>
    public sealed class Library(Dictionary<string, SceneryStockPattern> patterns, Dictionary<string, string> props, List<string> order,
        List<SceneryPatterns.Refusal> refusals)
    {
        public static readonly Library Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());

        public IReadOnlyDictionary<string, SceneryStockPattern> Patterns { get; } = patterns;

        /// <summary>Pattern name to the prop it was made for.</summary>
        public IReadOnlyDictionary<string, string> Props { get; } = props;

        public IReadOnlyList<string> Order { get; } = order;

        public IReadOnlyList<SceneryPatterns.Refusal> Refusals { get; } = refusals;
    }
}
