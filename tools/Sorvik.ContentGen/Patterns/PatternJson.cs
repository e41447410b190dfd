using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Writes scenery/patterns.json: per pattern its name, prop, palette, flags, index lists and the names of its
/// meshes in scenery/patterns.mesh ("name/role"); an absent optional mesh is null, an empty list is written empty.
/// </summary>
internal static class PatternJson
{
    public const string Format = "sorvik.patterns";

    public static byte[] Write(IReadOnlyList<PatternDef> patterns, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Scenery.SceneryPatterns.FormatVersion);
        w.WriteStartArray("patterns");
        foreach (var p in patterns)
        {
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add($"{p.Name}/{role}", mesh);
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteString("prop", p.Prop);
            w.WriteStartArray("palette");
            foreach (var colour in p.Palette)
            {
                w.WriteStringValue(colour);
            }
            w.WriteEndArray();
            json.Text("sourceMesh", Mesh(p.SourceMesh, "source"));
            Pieces(json, "pieces", p.Pieces, Mesh, "piece");
            Ints(json, "supportPieces", p.SupportPieces);
            w.WriteBoolean("preserveFootingOnBreak", p.PreserveFootingOnBreak);
            w.WriteBoolean("releaseSupportedShell", p.ReleaseSupportedShell);
            w.WriteBoolean("rollsOnImpact", p.RollsOnImpact);
            w.WriteStartArray("assembly");
            for (int i = 0; i < p.Assembly.Count; i++)
            {
                var part = p.Assembly[i];
                w.WriteStartObject();
                w.WriteString("kind", part.Kind);
                w.WritePropertyName("shape");
                Piece(json, part.Shape, Mesh, $"part{i}");
                Pieces(json, "fragments", part.Fragments, Mesh, $"part{i}.fragment");
                Pieces(json, "fuelSplinters", part.FuelSplinters, Mesh, $"part{i}.splinter");
                Ints(json, "supportMask", part.SupportMask);
                w.WriteBoolean("bearingBoard", part.BearingBoard);
                Ints(json, "joinedTo", part.JoinedTo);
                w.WriteStartArray("fabricScraps");
                for (int s = 0; s < part.FabricScraps.Count; s++)
                {
                    w.WriteStringValue(Mesh(part.FabricScraps[s], $"part{i}.scrap{s}"));
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("furniture", p.Furniture);
            w.WriteBoolean("fittedFurniture", p.FittedFurniture);
            w.WriteBoolean("movableFurniture", p.MovableFurniture);
            // Authoring data nothing reads at run time: not written.
            w.WriteNull("assembledMesh");
            json.Text("dentTemplate", Mesh(p.DentTemplate, "dent"));
            Ints(json, "shellVertices", p.ShellVertices);
            w.WriteStartArray("shellHeight");
            w.WriteRawValue(JsonText.Number(p.ShellHeight.Low));
            w.WriteRawValue(JsonText.Number(p.ShellHeight.High));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    private static void Pieces(JsonText json, string field, IReadOnlyList<PatternPieceDef> pieces, Func<MeshBuilder?, string, string?> mesh, string role)
    {
        json.Writer.WriteStartArray(field);
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece(json, pieces[i], mesh, role + i);
        }
        json.Writer.WriteEndArray();
    }

    private static void Piece(JsonText json, PatternPieceDef piece, Func<MeshBuilder?, string, string?> mesh, string role)
    {
        json.Writer.WriteStartObject();
        json.Text("mesh", mesh(piece.Mesh, role));
        json.Text("solidVisual", mesh(piece.SolidVisual, role + ".solid"));
        json.Vec("center", piece.Center);
        json.Writer.WriteEndObject();
    }

    private static void Ints(JsonText json, string field, IReadOnlyList<int> values)
    {
        json.Writer.WriteStartArray(field);
        foreach (int v in values)
        {
            json.Writer.WriteNumberValue(v);
        }
        json.Writer.WriteEndArray();
    }
}
