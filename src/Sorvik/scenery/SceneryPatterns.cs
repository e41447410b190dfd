using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// The generated fragment patterns of breakable props (scenery/patterns.json with their meshes in
/// scenery/patterns.mesh), read once on first use and checked as they load. A pattern that fails a check is
/// refused with one warning naming it and the field, and <see cref="Find"/> answers null for it, so its prop
/// stays whole; a missing or damaged file gives one warning and no patterns at all. Main thread only.
/// </summary>
public static partial class SceneryPatterns
{
    /// <summary>The pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/patterns.json";

    /// <summary>The pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/patterns.mesh";

    private static Library? loaded;

    static SceneryPatterns()
    {
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>One pattern as the library holds it: the record, the prop it belongs to, its authored support pieces.</summary>
    /// <param name="Pattern">The shared, read-only pattern.</param>
    /// <param name="Prop">Name of the prop template the pattern was made for.</param>
    /// <param name="SupportPieces">Bit mask over the pattern's pieces that stay standing as support (pieces 0 to 31).</param>
    public readonly record struct Entry(SceneryFragmentPattern Pattern, string Prop, int SupportPieces);

    /// <summary>A pattern the loader refused: its name (or its place in the list), its prop and the failed field.</summary>
    public readonly record struct Refusal(string Name, string Prop, string Field);

    /// <summary>The pattern of that name; null when there is none or it was refused at load.</summary>
    public static SceneryFragmentPattern? Find(string name) => TryGet(name, out var entry) ? entry.Pattern : null;

    /// <summary>The library entry of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out Entry entry)
    {
        Load();
        return loaded!.Patterns.TryGetValue(name, out entry);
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
    public static IReadOnlyList<Refusal> Refused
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
            message => $"Scenery patterns are not loaded: {message} Every breakable prop stays whole.", library => library.Refusals);
    }

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(Refusal refusal) =>
        $"Scenery pattern '{refusal.Name}' is inconsistent ({refusal.Field}); the prop stays whole.";

    /// <summary>What one pair of pattern files holds: the patterns that passed, in order, and the ones refused.</summary>
    public sealed class Library(Dictionary<string, Entry> patterns, List<string> order, List<Refusal> refusals)
    {
        public static readonly Library Empty = new(new(StringComparer.Ordinal), new(), new());

        public IReadOnlyDictionary<string, Entry> Patterns { get; } = patterns;

        public IReadOnlyList<string> Order { get; } = order;

        public IReadOnlyList<Refusal> Refusals { get; } = refusals;
    }
}
