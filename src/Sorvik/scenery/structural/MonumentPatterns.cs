namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated monument patterns (scenery/monuments.json with their meshes in scenery/monuments.mesh), read once
/// on first use and checked as they load. A pattern that fails a check is refused with one warning naming it and
/// the range it breaks, and <see cref="TryGet"/> answers false for it, so its prop stays whole; a missing or
/// damaged file gives one warning and no patterns at all. Main thread only.
/// </summary>
public abstract partial class MonumentPatterns : PatternFamily<MonumentPatterns, MonumentPattern>, IPatternFamily<MonumentPattern>
{
    /// <summary>The monument pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/monuments.json";

    /// <summary>The monument pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/monuments.mesh";

    static PatternShelf<MonumentPattern> IPatternFamily<MonumentPattern>.Shelf { get; } =
        new(JsonFile, MeshFile, Read, "Monument", "column", Inconsistent);

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) =>
        refusal.Field.Contains(' ')
            ? PatternLibrary.Refused("Monument", refusal)
            : $"Monument pattern '{refusal.Name}': field '{refusal.Field}' is missing or cannot be read; the prop stays whole.";
}
