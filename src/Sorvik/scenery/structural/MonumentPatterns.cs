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

    private static readonly PatternShelf<MonumentPattern> shelf =
        new(JsonFile, MeshFile, Read, "Monument", "column", Inconsistent);

    /// <summary>The pattern of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out MonumentPattern pattern) => shelf.TryGet(name, out pattern!);

    /// <summary>Names of every pattern that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names => shelf.Library.Order;

    /// <summary>The patterns refused at load, in file order; the field is what the pattern breaks.</summary>
    public static IReadOnlyList<SceneryPatterns.Refusal> Refused => shelf.Library.Refusals;

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public static void Load() => shelf.Load();

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) =>
        refusal.Field.Contains(' ')
            ? PatternLibrary.Refused("Monument", refusal)
            : $"Monument pattern '{refusal.Name}': field '{refusal.Field}' is missing or cannot be read; the prop stays whole.";
}
