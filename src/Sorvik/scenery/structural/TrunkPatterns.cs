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

    private static readonly PatternShelf<TrunkPattern> shelf =
        new(JsonFile, MeshFile, Read, "Trunk", "tree, fence and counter", Inconsistent);

    /// <summary>The pattern of that name; false (and null) when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out TrunkPattern pattern) => shelf.TryGet(name, out pattern!);

    /// <summary>Names of every pattern that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names => shelf.Library.Order;

    /// <summary>The patterns refused at load, in file order; the field of each says what is broken.</summary>
    public static IReadOnlyList<SceneryPatterns.Refusal> Refused => shelf.Library.Refusals;

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public static void Load() => shelf.Load();

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) => PatternLibrary.Refused("Trunk", refusal);
}
