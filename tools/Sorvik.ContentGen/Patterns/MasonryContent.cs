using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using MasonryPatterns = Sorvik.Scenery.MasonryPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The masonry chip layouts of the stone and ruined walls (scenery/masonry.json and scenery/masonry.mesh). The
/// files are read back through the game's own loader before they are kept, so a layout the game would refuse fails
/// the content build, naming the pattern, its prop and the broken range; every masonry prop must name a layout
/// made for it whose wall mesh stays within the prop's collision.
/// </summary>
internal static class MasonryContent
{
    public const string JsonFile = "scenery/masonry.json", MeshFile = "scenery/masonry.mesh";

    /// <summary>Every generated masonry layout, in a fixed order.</summary>
    public static IReadOnlyList<MasonryPatternDef> All() => MasonryPatternsOfProps.All(PropCatalog.All());

    /// <summary>Adds the two masonry files to <paramref name="files"/> once they pass the game's checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var patterns = All();
        CheckReceivers(PropCatalog.All(), patterns);
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, Write(patterns));
    }

    /// <summary>
    /// Every masonry prop names a layout made for it, and the layout's wall mesh (which the wall collides with until
    /// it is chipped) lies within the prop's collision boxes; throws naming the prop and the field otherwise.
    /// </summary>
    public static void CheckReceivers(IReadOnlyList<PropDef> props, IReadOnlyList<MasonryPatternDef> patterns)
    {
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "masonry"))
        {
            var pattern = patterns.FirstOrDefault(p => p.Name == receiver.Pattern);
            PatternFileWriter.CheckMadeFor(prop, receiver.Pattern, pattern?.Prop, "masonry pattern");
            if (pattern!.Source.IsEmpty)
            {
                throw new InvalidOperationException($"Masonry pattern '{pattern.Name}' of prop '{prop.Name}' has no source mesh for its collider.");
            }
            foreach (var v in pattern.Source.Vertices)
            {
                if (!prop.Colliders.Any(box => Within(box, v.Position, 0.05)))
                {
                    throw new InvalidOperationException(
                        $"Masonry pattern '{pattern.Name}' of prop '{prop.Name}': source point {v.Position} lies outside the prop's collision.");
                }
            }
        }
    }

    private static bool Within(PropBox box, Geometry.DVec3 p, double margin) =>
        Math.Abs(p.X - box.Center.X) <= box.Size.X / 2 + margin && Math.Abs(p.Y - box.Center.Y) <= box.Size.Y / 2 + margin
        && Math.Abs(p.Z - box.Center.Z) <= box.Size.Z / 2 + margin;

    /// <summary>The two files of <paramref name="patterns"/>; throws naming pattern, prop and field when one fails a check.</summary>
    public static (byte[] Json, byte[] Mesh) Write(IReadOnlyList<MasonryPatternDef> patterns)
    {
        return PatternFileWriter.WriteChecked(pack => MasonryJson.Write(patterns, pack), (json, mesh) =>
        {
            var library = MasonryPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Count, JsonFile);
    }
}
