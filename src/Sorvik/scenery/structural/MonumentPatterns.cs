using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated monument patterns (scenery/monuments.json with their meshes in scenery/monuments.mesh), read once
/// on first use and checked as they load. A pattern that fails a check is refused with one warning naming it and
/// the range it breaks, and <see cref="TryGet"/> answers false for it, so its prop stays whole; a missing or
/// damaged file gives one warning and no patterns at all. Main thread only.
/// </summary>
public static partial class MonumentPatterns
{
    /// <summary>The monument pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/monuments.json";

    /// <summary>The monument pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/monuments.mesh";

    private static Library? loaded;

    static MonumentPatterns()
    {
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>The pattern of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out MonumentPattern pattern)
    {
        Load();
        if (name is not null && loaded!.Patterns.TryGetValue(name, out var found))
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

    /// <summary>The patterns refused at load, in file order; the field is what the pattern breaks.</summary>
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
            message => $"Monument patterns are not loaded: {message} Every column stays whole.",
            _ => Array.Empty<SceneryPatterns.Refusal>());
        foreach (var refusal in loaded.Refusals)
        {
            Log.Warning(Inconsistent(refusal));
        }
    }

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) =>
        refusal.Field.Contains(' ')
            ? $"Monument pattern '{refusal.Name}': {refusal.Field}; the prop stays whole."
            : $"Monument pattern '{refusal.Name}': field '{refusal.Field}' is missing or cannot be read; the prop stays whole.";

    /// <summary>What one pair of monument files holds: the patterns that passed, in order, and the ones refused.</summary>
    public sealed class Library(Dictionary<string, MonumentPattern> patterns, Dictionary<string, string> props, List<string> order,
        List<SceneryPatterns.Refusal> refusals)
    {
        public static readonly Library Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());

        public IReadOnlyDictionary<string, MonumentPattern> Patterns { get; } = patterns;

        /// <summary>Pattern name to the prop it was made for.</summary>
        public IReadOnlyDictionary<string, string> Props { get; } = props;

        public IReadOnlyList<string> Order { get; } = order;

        public IReadOnlyList<SceneryPatterns.Refusal> Refusals { get; } = refusals;
    }
}
