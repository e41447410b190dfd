namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated trunk patterns of trees, cacti, fences, counters and barbed wire (scenery/trunks.json with their
/// meshes in scenery/trunks.mesh), read once on first use and checked as they load. A pattern that does not hold
/// together is refused with one warning naming it and what is broken, and <see cref="TryGet"/> answers false for
/// it, so its prop stays whole; a missing or damaged file gives one warning and no patterns at all. Main thread only.
/// </summary>
public abstract partial class TrunkPatterns : PatternFamily<TrunkPatterns, TrunkPattern>, IPatternFamily<TrunkPattern>
{
    /// <summary>The trunk pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/trunks.json";

    /// <summary>The trunk pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/trunks.mesh";

    static PatternShelf<TrunkPattern> IPatternFamily<TrunkPattern>.Shelf { get; } =
        new(JsonFile, MeshFile, Read, "Trunk", "tree, fence and counter", Inconsistent);

    /// <summary>The warning for a refused pattern.</summary>
    public static string Inconsistent(SceneryPatterns.Refusal refusal) => PatternLibrary.Refused("Trunk", refusal);
}
