/*
 * Streams the patterns into a single JSON writer; each mesh it meets goes into the caller's pack,
 * and only the name the pack returns is written. The JSON and the pack therefore belong together,
 * and PatternFileWriter.WriteChecked takes the pack's bytes only after this has run. Nothing is
 * validated here: MonumentContent.Check runs on each pattern beforehand.
 */
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Patterns.PatternFileWriter;
using Sorvik.Scenery.Structural;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Writes scenery/monuments.json: per monument pattern its name, prop, palette, the name of its surface in
/// scenery/monuments.mesh, its sections (name, stone mesh, first vertex, corners, cells, box, flag) and its cells
/// (section, box, chip and hull meshes or null, flags, neighbours, faces as neighbour, start and count triples).
/// Meshes are named "pattern/role".
/// </summary>
internal static class MonumentJson
{
    public static byte[] Write(IReadOnlyList<MonumentPatternDef> patterns, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        PatternFileWriter.Begin(json, Scenery.Structural.MonumentPatterns.Format, Scenery.Structural.MonumentPatterns.FormatVersion);
        foreach (var p in patterns)
        {
            // An absent mesh adds nothing to the pack and yields null. Section and cell roles
            // carry their index, so names stay distinct within a pattern, as in "NAME/cell4.hull".
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add($"{p.Name}/{role}", mesh);
            // Leaves the record's object open; the last WriteEndObject of this loop closes it.
            PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
            json.Text("surface", Mesh(p.Surface, "surface"));
            w.WriteStartArray("sections");
            for (int s = 0; s < p.Sections.Count; s++)
            {
                var section = p.Sections[s];
                w.WriteStartObject();
                w.WriteString("name", section.Name);
                json.Text("stone", Mesh(section.Stone, $"section{s}"));
                // Indices count from the section's own first vertex, so with a vertexStart of 100,
                // index 5 is surface vertex 105.
                w.WriteNumber("vertexStart", section.VertexStart);
                Ints(json, "indices", section.Indices);
                Ints(json, "cells", section.Cells);
                Box(json, "damageBounds", section.Min, section.Max);
                w.WriteBoolean("fullyDestructible", section.FullyDestructible);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("cells");
            // A cell's number is its position in this list, which neighbours and faces refer to,
            // so the order must be kept.
            for (int c = 0; c < p.Cells.Count; c++)
            {
                var cell = p.Cells[c];
                w.WriteStartObject();
                w.WriteNumber("section", cell.Section);
                Box(json, "bounds", cell.Min, cell.Max);
                json.Text("chip", Mesh(cell.Chip, $"cell{c}.chip"));
                json.Text("hull", Mesh(cell.Hull, $"cell{c}.hull"));
                w.WriteBoolean("permanent", cell.Permanent);
                w.WriteBoolean("anchored", cell.Anchored);
                Ints(json, "neighbors", cell.Neighbors);
                // Faces form one flat list, three numbers each: (-1, 0, 6) and (3, 6, 6) become
                // [-1, 0, 6, 3, 6, 6].
                w.WriteStartArray("faces");
                foreach (var face in cell.Faces)
                {
                    w.WriteNumberValue(face.Neighbor);
                    w.WriteNumberValue(face.Start);
                    w.WriteNumberValue(face.Count);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return PatternFileWriter.End(json);
    }

    // A box as its centre and half size.
    private static void Box(JsonText json, string field, DVec3 min, DVec3 max)
    {
        json.Writer.WriteStartObject(field);
        // Corners (0, 0, 0) and (2, 4, 2) give centre (1, 2, 1) and extents (1, 2, 1).
        json.Vec("center", (min + max) * 0.5);
        json.Vec("extents", (max - min) * 0.5);
        json.Writer.WriteEndObject();
    }
}
