namespace Sorvik.Scenery.Structural;

/// <summary>
/// The generated masonry chip layouts of walls and ruins (scenery/masonry.json with their meshes in
/// scenery/masonry.mesh), read once on first use and checked as they load. A layout that fails a check is refused
/// with one warning naming it and the range it breaks, and <see cref="TryGet"/> answers false for it, so its wall
/// stays whole; a missing or damaged file gives one warning and no layouts at all. Main thread only.
/// </summary>
public abstract partial class MasonryPatterns : PatternFamily<MasonryPatterns, MasonryPattern>, IPatternFamily<MasonryPattern>
{
    /// <summary>The masonry pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/masonry.json";

    /// <summary>The masonry meshes in the content folder.</summary>
    public const string MeshFile = "scenery/masonry.mesh";

    static PatternShelf<MasonryPattern> IPatternFamily<MasonryPattern>.Shelf { get; } =
        new(JsonFile, MeshFile, Read, "Masonry", "wall", static refusal => MasonryPattern.Refused(refusal.Name, refusal.Field));
}
