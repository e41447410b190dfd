using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using MasonryPatterns = Sorvik.Scenery.Structural.MasonryPatterns;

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
    /// it is chipped) is the prop's own mesh; throws naming the prop and the field otherwise.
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
            // The wall collides with the layout's source until it is chipped, and a hit's triangle number indexes
            // the layout: the source must be the prop's own mesh, triangle for triangle.
            var drawn = prop.Mesh;
            if (drawn.TriangleCount != pattern.Source.TriangleCount)
            {
                throw new InvalidOperationException($"Masonry pattern '{pattern.Name}' of prop '{prop.Name}': source has "
                    + $"{pattern.Source.TriangleCount} triangles for the prop's {drawn.TriangleCount}.");
            }
            for (int t = 0; t < drawn.TriangleCount; t++)
            {
                for (int c = 0; c < 3; c++)
                {
                    var a = drawn.Vertices[drawn.Indices[3 * t + c]].Position;
                    var b = pattern.Source.Vertices[pattern.Source.Indices[3 * t + c]].Position;
                    if ((a - b).Length > 1e-6)
                    {
                        throw new InvalidOperationException(
                            $"Masonry pattern '{pattern.Name}' of prop '{prop.Name}': source triangle {t} is not the prop's triangle {t}.");
                    }
                }
            }
        }
    }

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
