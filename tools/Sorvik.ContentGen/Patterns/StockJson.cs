using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Patterns.PatternFileWriter;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Writes scenery/stock.json: per stock pattern its name, prop, palette, the name of its template in
/// scenery/stock.mesh, its items (kind, shape, fragments, fabric scraps), triangle table, slot ends, flags and
/// index lists. Meshes are named "pattern/role"; item shapes "SM_Prop_pattern_N", as loose props are.
/// </summary>
internal static class StockJson
{
    public static byte[] Write(IReadOnlyList<StockPatternDef> patterns, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        PatternFileWriter.Begin(json, Scenery.SceneryStockPatterns.Format, Scenery.SceneryStockPatterns.FormatVersion);
        foreach (var p in patterns)
        {
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add(role.StartsWith("SM_") ? role : $"{p.Name}/{role}", mesh);
            PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
            json.Text("template", Mesh(p.Template, "template"));
            w.WriteStartArray("items");
            for (int i = 0; i < p.Items.Count; i++)
            {
                PatternFileWriter.Part(json, p.Items[i], Mesh, $"SM_Prop_{p.Name}_{i}", $"item{i}");
            }
            w.WriteEndArray();
            Ints(json, "triangleItems", p.TriangleItems);
            // One material slot: the whole template is one sub-mesh.
            Ints(json, "slotEnds", [p.Template.Indices.Count]);
            w.WriteBoolean("carton", p.Carton);
            w.WriteBoolean("hasShelf", p.HasShelf);
            w.WriteBoolean("laundryBin", p.LaundryBin);
            w.WriteBoolean("layeredClothes", p.LayeredClothes);
            w.WriteBoolean("television", p.Television);
            Pieces(json, "televisionHousing", p.TelevisionHousing, Mesh, "housing");
            w.WriteBoolean("fruitBowl", p.FruitBowl);
            w.WriteString("looseMaterial", p.LooseMaterial);
            Ints(json, "glassItems", p.GlassItems);
            Ints(json, "glassMounts", p.GlassMounts);
            w.WriteNumber("spillSupport", p.SpillSupport);
            w.WriteNumber("spillSupportCount", p.SpillSupportCount);
            Ints(json, "paperAbove", p.PaperAbove);
            w.WriteEndObject();
        }
        return PatternFileWriter.End(json);
    }
}
