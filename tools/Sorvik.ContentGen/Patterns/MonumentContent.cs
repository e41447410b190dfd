using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using MonumentPatterns = Sorvik.Scenery.Structural.MonumentPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The monument patterns of stone columns (scenery/monuments.json and scenery/monuments.mesh). Each pattern is
/// checked before it is written (neighbours name each other, face runs lie inside their section's corners, section
/// vertices inside the surface), and the files are read back through the game's own loader before they are kept,
/// so a pattern the game would refuse fails the content build, naming the pattern, its prop and the field.
/// </summary>
internal static class MonumentContent
{
    public const string JsonFile = "scenery/monuments.json", MeshFile = "scenery/monuments.mesh";

    /// <summary>Every generated monument pattern, in a fixed order.</summary>
    public static IReadOnlyList<MonumentPatternDef> All() => [MonumentColumn.Pattern()];

    /// <summary>Adds the two monument files to <paramref name="files"/> once they pass the checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var patterns = All();
        CheckReceivers(PropCatalog.All(), patterns);
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, Write(patterns));
    }

    /// <summary>Every monument prop names a monument pattern made for it; throws naming the prop otherwise.</summary>
    public static void CheckReceivers(IReadOnlyList<PropDef> props, IReadOnlyList<MonumentPatternDef> patterns)
    {
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "monument"))
        {
            PatternFileWriter.CheckMadeFor(prop, receiver.Pattern, patterns.FirstOrDefault(p => p.Name == receiver.Pattern)?.Prop,
                "monument pattern");
        }
    }

    /// <summary>The two files of <paramref name="patterns"/>; throws naming pattern, prop and field when one fails a check.</summary>
    public static (byte[] Json, byte[] Mesh) Write(IReadOnlyList<MonumentPatternDef> patterns)
    {
        foreach (var pattern in patterns)
        {
            Check(pattern);
        }
        return PatternFileWriter.WriteChecked(pack => MonumentJson.Write(patterns, pack), (json, mesh) =>
        {
            var library = MonumentPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Count, JsonFile);
    }

    /// <summary>
    /// Throws naming the pattern, its prop and the field when a cell names a neighbour that does not name it back
    /// (or one out of range), a face's run of corners leaves its section's indices, or a section's vertices leave
    /// the surface (or a corner leaves the section's stone).
    /// </summary>
    public static void Check(MonumentPatternDef p)
    {
        void Fail(string field, string what) =>
            throw new InvalidOperationException($"Monument pattern '{p.Name}' of prop '{p.Prop}' is inconsistent ({field}: {what}).");

        int surfaceVertices = p.Surface.Vertices.Count;
        for (int s = 0; s < p.Sections.Count; s++)
        {
            var section = p.Sections[s];
            int vertices = section.Stone.Vertices.Count;
            if (section.VertexStart < 0 || section.VertexStart + vertices > surfaceVertices)
            {
                Fail($"sections[{s}].vertexStart", $"vertices {section.VertexStart} to {section.VertexStart + vertices - 1} of the surface's {surfaceVertices}");
            }
            for (int i = 0; i < section.Indices.Count; i++)
            {
                if ((uint)section.Indices[i] >= (uint)vertices)
                {
                    Fail($"sections[{s}].indices", $"corner {i} names vertex {section.Indices[i]} of the stone's {vertices}");
                }
            }
        }
        for (int c = 0; c < p.Cells.Count; c++)
        {
            var cell = p.Cells[c];
            if ((uint)cell.Section >= (uint)p.Sections.Count)
            {
                Fail($"cells[{c}].section", $"section {cell.Section} of {p.Sections.Count}");
            }
            foreach (int n in cell.Neighbors)
            {
                if ((uint)n >= (uint)p.Cells.Count || n == c)
                {
                    Fail($"cells[{c}].neighbors", $"neighbour {n} of {p.Cells.Count} cells");
                }
                if (!p.Cells[n].Neighbors.Contains(c))
                {
                    Fail($"cells[{c}].neighbors", $"neighbour {n} does not name cell {c} back");
                }
            }
            int corners = p.Sections[cell.Section].Indices.Count;
            for (int f = 0; f < cell.Faces.Count; f++)
            {
                var face = cell.Faces[f];
                if (face.Start < 0 || face.Count < 0 || face.Count % 3 != 0 || face.Start + face.Count > corners)
                {
                    Fail($"cells[{c}].faces[{f}]", $"corners {face.Start} to {face.Start + face.Count - 1} of the section's {corners}");
                }
                if (face.Neighbor >= 0 && !cell.Neighbors.Contains(face.Neighbor))
                {
                    Fail($"cells[{c}].faces[{f}]", $"cell {face.Neighbor} is not among the neighbours");
                }
            }
        }
    }
}
