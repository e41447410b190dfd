using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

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
        w.WriteStartObject();
        w.WriteString("format", Scenery.SceneryStockPatterns.Format);
        w.WriteNumber("version", Scenery.SceneryStockPatterns.FormatVersion);
        w.WriteStartArray("patterns");
        foreach (var p in patterns)
        {
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add(role.StartsWith("SM_") ? role : $"{p.Name}/{role}", mesh);
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteString("prop", p.Prop);
            w.WriteStartArray("palette");
            foreach (var colour in p.Palette)
            {
                w.WriteStringValue(colour);
            }
            w.WriteEndArray();
            json.Text("template", Mesh(p.Template, "template"));
            w.WriteStartArray("items");
            for (int i = 0; i < p.Items.Count; i++)
            {
                var item = p.Items[i];
                w.WriteStartObject();
                w.WriteString("kind", item.Kind);
                w.WritePropertyName("shape");
                Piece(json, item.Shape, Mesh, $"SM_Prop_{p.Name}_{i}");
                Pieces(json, "fragments", item.Fragments, Mesh, $"item{i}.fragment");
                w.WriteStartArray("fabricScraps");
                for (int s = 0; s < item.FabricScraps.Count; s++)
                {
                    w.WriteStringValue(Mesh(item.FabricScraps[s], $"item{i}.scrap{s}"));
                }
                w.WriteEndArray();
                w.WriteEndObject();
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
