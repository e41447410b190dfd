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

    private static readonly PatternShelf<MasonryPattern> shelf =
        new(JsonFile, MeshFile, Read, "Masonry", "wall", static refusal => MasonryPattern.Refused(refusal.Name, refusal.Field));

    /// <summary>The layout of that name; false when there is none or it was refused at load.</summary>
    public static bool TryGet(string name, out MasonryPattern pattern) => shelf.TryGet(name, out pattern!);

    /// <summary>Names of every layout that loaded, in file order.</summary>
    public static IReadOnlyList<string> Names => shelf.Library.Order;

    /// <summary>Loads the library now (it loads on first use otherwise); faults are logged, never thrown.</summary>
    public static void Load() => shelf.Load();
}
