/*
 * Turns the pattern list into the bytes of one JSON document and, on the way, fills the mesh pack
 * it is given. Write visits the patterns in list order; every mesh it meets goes to the pack, and
 * the JSON keeps only the name the pack hands back. The two results therefore belong together: the
 * JSON is only of use with the pack filled in the same call.
 */
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Patterns.PatternFileWriter;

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
        PatternFileWriter.Begin(json, Format, Scenery.SceneryPatterns.FormatVersion);
        foreach (var p in patterns)
        {
            // Declared inside the loop so that it captures the current pattern's name; passed on
            // to Pieces and Part, which can then store meshes without knowing the pack or the
            // pattern.
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add($"{p.Name}/{role}", mesh);
            PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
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
                // Numbered by position, so two parts of the same kind still get different mesh
                // names: the third part uses "part2" and its splinters "part2.splinter".
                string role = $"part{i}";
                // The fields inside the callback are extras of assembly parts, which stock items
                // do without; Part opens and closes the record itself.
                PatternFileWriter.Part(json, part, Mesh, role, role, () =>
                {
                    Pieces(json, "fuelSplinters", part.FuelSplinters, Mesh, $"{role}.splinter");
                    Ints(json, "supportMask", part.SupportMask);
                    w.WriteBoolean("bearingBoard", part.BearingBoard);
                    Ints(json, "joinedTo", part.JoinedTo);
                });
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
            // Closes the record that BeginRecord opened for this pattern.
            w.WriteEndObject();
        }
        return PatternFileWriter.End(json);
    }
}
