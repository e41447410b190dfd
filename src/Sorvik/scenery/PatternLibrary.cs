using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery;

/// <summary>
/// What one pair of pattern files holds: the patterns that passed, in file order, the prop each was made for, and
/// the ones refused. A family of patterns gives only how one record reads and what breaks a record.
/// </summary>
public sealed class PatternLibrary<T>
{
    /// <summary>The library of a list that could not be read: no patterns, no refusals.</summary>
    public static readonly PatternLibrary<T> Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());

    private PatternLibrary(Dictionary<string, T> patterns, Dictionary<string, string> props, List<string> order,
        List<SceneryPatterns.Refusal> refusals)
    {
        Patterns = patterns;
        Props = props;
        Order = order;
        Refusals = refusals;
    }

    public IReadOnlyDictionary<string, T> Patterns { get; }

    /// <summary>Pattern name to the prop it was made for.</summary>
    public IReadOnlyDictionary<string, string> Props { get; }

    public IReadOnlyList<string> Order { get; }

    public IReadOnlyList<SceneryPatterns.Refusal> Refusals { get; }

    /// <summary>
    /// Reads a pattern list (<paramref name="jsonFile"/>, format tag <paramref name="format"/> at
    /// <paramref name="formatVersion"/>, <paramref name="what"/> naming it in faults) and its mesh pack. A fault of
    /// the whole file throws <see cref="InvalidDataException"/>; a record that <paramref name="reader"/> faults on
    /// or that <paramref name="check"/> answers a fault for is refused, its field passed through
    /// <paramref name="restate"/> when one is given. <paramref name="reader"/> is asked once per list for the
    /// function that reads one record from the list's meshes.
    /// </summary>
    internal static PatternLibrary<T> Read(byte[] json, byte[] meshPack, string jsonFile, string meshFile, string format,
        int formatVersion, string what, Func<IReadOnlyDictionary<string, PieceMesh>, Func<JsonElement, T>> reader,
        Func<T, string?> check, Func<string, string>? restate = null)
    {
        var pack = MeshPack.Read(meshPack, meshFile, PropMeshes.SlotCount);
        var readOne = reader(pack);
        var refusals = new List<SceneryPatterns.Refusal>();
        var accepted = PatternFileReader.ReadList(json, jsonFile, format, formatVersion, what, (p, _) => readOne(p), check, refusals);
        if (restate is not null)
        {
            for (int i = 0; i < refusals.Count; i++)
            {
                refusals[i] = refusals[i] with { Field = restate(refusals[i].Field) };
            }
        }
        var patterns = new Dictionary<string, T>(StringComparer.Ordinal);
        var props = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var a in accepted)
        {
            patterns.Add(a.Name, a.Value);
            props.Add(a.Name, a.Prop);
            order.Add(a.Name);
        }
        return new PatternLibrary<T>(patterns, props, order, refusals);
    }
}

/// <summary>The warning texts the pattern families share.</summary>
public static class PatternLibrary
{
    /// <summary>The warning for a list that could not be read, naming what stays whole.</summary>
    public static string NotLoaded(string kind, string message, string stayWhole) =>
        $"{kind} patterns are not loaded: {message} Every {stayWhole} stays whole.";

    /// <summary>The warning for a refused pattern whose field says what is broken.</summary>
    public static string Refused(string kind, SceneryPatterns.Refusal refusal) =>
        $"{kind} pattern '{refusal.Name}': {refusal.Field}; the prop stays whole.";
}

/// <summary>
/// One family's library in the content folder, read on first use and again after an engine reset. A file that
/// cannot be read gives one warning and the empty library; every refused pattern gives one warning of its own.
/// Main thread only.
/// </summary>
public sealed class PatternShelf<T>
{
    private readonly string jsonFile;
    private readonly string meshFile;
    private readonly Func<byte[], byte[], PatternLibrary<T>> read;
    private readonly string kind;
    private readonly string stayWhole;
    private readonly Func<SceneryPatterns.Refusal, string> warning;
    private PatternLibrary<T>? loaded;

    /// <param name="kind">The family's name at the head of its not-loaded warning ("Trunk").</param>
    /// <param name="stayWhole">What stays whole when the list is not loaded ("tree, fence and counter").</param>
    /// <param name="warning">The warning for one refused pattern.</param>
    public PatternShelf(string jsonFile, string meshFile, Func<byte[], byte[], PatternLibrary<T>> read, string kind, string stayWhole,
        Func<SceneryPatterns.Refusal, string> warning)
    {
        this.jsonFile = jsonFile;
        this.meshFile = meshFile;
        this.read = read;
        this.kind = kind;
        this.stayWhole = stayWhole;
        this.warning = warning;
        EngineRuntime.RegisterReset(() => loaded = null);
    }

    /// <summary>The library, loaded now when it is not yet.</summary>
    public PatternLibrary<T> Library
    {
        get
        {
            Load();
            return loaded!;
        }
    }

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public void Load()
    {
        if (loaded is not null)
        {
            return;
        }
        loaded = PatternFileReader.Load(jsonFile, meshFile, read, PatternLibrary<T>.Empty,
            message => PatternLibrary.NotLoaded(kind, message, stayWhole), static _ => Array.Empty<SceneryPatterns.Refusal>());
        foreach (var refusal in loaded.Refusals)
        {
            Log.Warning(warning(refusal));
        }
    }

    /// <summary>The pattern of that name; false when there is none, no name, or it was refused at load.</summary>
    public bool TryGet(string? name, [MaybeNullWhen(false)] out T pattern)
    {
        if (name is not null && Library.Patterns.TryGetValue(name, out var found))
        {
            pattern = found;
            return true;
        }
        pattern = default;
        return false;
    }
}

/// <summary>What a pattern family gives its facade: the shelf its library sits on.</summary>
public interface IPatternFamily<T>
{
    /// <summary>The family's library in the content folder.</summary>
    static abstract PatternShelf<T> Shelf { get; }
}

/// <summary>
/// The lookups every pattern family offers over its library, read once on first use and checked as it loads.
/// A family is an abstract class deriving from this with itself as <typeparamref name="TFamily"/>, giving its
/// shelf: its files, how they read and what breaks a pattern.
/// </summary>
public abstract class PatternFamily<TFamily, T>
    where TFamily : IPatternFamily<T>
{
    private protected PatternFamily()
    {
    }

    /// <summary>The pattern of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, [MaybeNullWhen(false)] out T pattern) => TFamily.Shelf.TryGet(name, out pattern);

    /// <summary>Names of every pattern that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names => TFamily.Shelf.Library.Order;

    /// <summary>The patterns refused at load, in file order; the field of each says what is broken.</summary>
    public static IReadOnlyList<SceneryPatterns.Refusal> Refused => TFamily.Shelf.Library.Refusals;

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public static void Load() => TFamily.Shelf.Load();
}
