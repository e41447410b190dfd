using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated masonry chip layouts of walls and ruins (scenery/masonry.json with their meshes in
/// scenery/masonry.mesh), read once on first use and checked as they load. A layout that fails a check is refused
/// with one warning naming it and the range it breaks, and <see cref="TryGet"/> answers false for it, so its wall
/// stays whole; a missing or damaged file gives one warning and no layouts at all. Main thread only.
/// </summary>
public static partial class MasonryPatterns
{
    /// <summary>The masonry pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/masonry.json";

    /// <summary>The masonry meshes in the content folder.</summary>
    public const string MeshFile = "scenery/masonry.mesh";

    private static Library? loaded;

    static MasonryPatterns()
    {
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>The layout of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out MasonryPattern pattern)
    {
        Load();
        return loaded!.Patterns.TryGetValue(name, out pattern!);
    }

    /// <summary>Names of every layout that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            Load();
            return loaded!.Order;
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
            message => $"Masonry patterns are not loaded: {message} Every wall stays whole.",
            static _ => Array.Empty<SceneryPatterns.Refusal>());
        foreach (var refusal in loaded.Refusals)
        {
            Log.Warning(MasonryPattern.Refused(refusal.Name, refusal.Field));
        }
    }

    /// <summary>What one pair of masonry files holds: the layouts that passed, in order, and the ones refused.</summary>
    public sealed class Library(Dictionary<string, MasonryPattern> patterns, Dictionary<string, string> props, List<string> order,
        List<SceneryPatterns.Refusal> refusals)
    {
        public static readonly Library Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());

        public IReadOnlyDictionary<string, MasonryPattern> Patterns { get; } = patterns;

        /// <summary>Layout name to the prop it was made for.</summary>
        public IReadOnlyDictionary<string, string> Props { get; } = props;

        public IReadOnlyList<string> Order { get; } = order;

        public IReadOnlyList<SceneryPatterns.Refusal> Refusals { get; } = refusals;
    }
}
