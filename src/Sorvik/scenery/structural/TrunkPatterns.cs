using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated trunk patterns of trees, cacti, fences, counters and barbed wire (scenery/trunks.json with their
/// meshes in scenery/trunks.mesh), read once on first use and checked as they load. A pattern that does not hold
/// together is refused with one warning naming it and what is broken, and <see cref="TryGet"/> answers false for
/// it, so its prop stays whole; a missing or damaged file gives one warning and no patterns at all. Main thread only.
/// </summary>
public static partial class TrunkPatterns
{
    /// <summary>The trunk pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/trunks.json";

    /// <summary>The trunk pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/trunks.mesh";

    private static Library? loaded;

    static TrunkPatterns()
    {
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>The pattern of that name; false (and null) when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out TrunkPattern pattern)
    {
        Load();
        if (loaded!.Patterns.TryGetValue(name, out var found))
        {
            pattern = found;
            return true;
        }
        pattern = null!;
        return false;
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

    /// <summary>The patterns refused at load, in file order; the field of each says what is broken.</summary>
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
        if (loaded is not null)
        {
            return;
        }
        loaded = PatternFileReader.Load(JsonFile, MeshFile, Read, Library.Empty,
            message => $"Trunk patterns are not loaded: {message} Every tree, fence and counter stays whole.",
            _ => Array.Empty<SceneryPatterns.Refusal>());
        foreach (var refusal in loaded.Refusals)
        {
            Log.Warning(Inconsistent(refusal));
        }
    }

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) =>
        $"Trunk pattern '{refusal.Name}': {refusal.Field}; the prop stays whole.";

    /// <summary>What one pair of trunk files holds: the patterns that passed, in order, and the ones refused.</summary>
    public sealed class Library(Dictionary<string, TrunkPattern> patterns, Dictionary<string, string> props, List<string> order,
        List<SceneryPatterns.Refusal> refusals)
    {
        public static readonly Library Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());

        public IReadOnlyDictionary<string, TrunkPattern> Patterns { get; } = patterns;

        /// <summary>Pattern name to the prop it was made for.</summary>
        public IReadOnlyDictionary<string, string> Props { get; } = props;

        public IReadOnlyList<string> Order { get; } = order;

        public IReadOnlyList<SceneryPatterns.Refusal> Refusals { get; } = refusals;
    }
}
