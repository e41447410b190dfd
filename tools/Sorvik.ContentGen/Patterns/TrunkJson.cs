/*
 * Turns trunk patterns into JSON text while filling the mesh pack that goes with it. Each mesh is
 * handed to the pack at the point where its name is written, so the two outputs match only when
 * they come from the same call. TrunkContent.Write checks the patterns before this runs; nothing
 * here validates them again.
 */
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Patterns.PatternFileWriter;
using Sorvik.Scenery.Structural;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Writes scenery/trunks.json: per trunk pattern its name, prop, palette, kind flags, wire data and sections
/// (shape, splinters, shreds, flags, contacts). Meshes are named "pattern/sN" and "pattern/sN.splinterK" in
/// scenery/trunks.mesh; an absent mesh is written as null.
/// </summary>
internal static class TrunkJson
{
    public static byte[] Write(IReadOnlyList<TrunkPatternDef> patterns, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        PatternFileWriter.Begin(json, Scenery.Structural.TrunkPatterns.Format, Scenery.Structural.TrunkPatterns.FormatVersion);
        foreach (var p in patterns)
        {
            // Declared inside the loop because it captures p, whose name keeps the mesh names of
            // different patterns apart.
            string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add($"{p.Name}/{role}", mesh);
            PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
            // Fields are written for every kind of pattern, so a picket run still carries
            // wireLayers 0 and an empty wireContacts array.
            w.WriteBoolean("cactus", p.Cactus);
            w.WriteBoolean("fence", p.Fence);
            w.WriteBoolean("counter", p.Counter);
            w.WriteBoolean("woodenFence", p.WoodenFence);
            w.WriteBoolean("barbedWire", p.BarbedWire);
            w.WriteNumber("wireLayers", p.WireLayers);
            w.WriteNumber("wireSpans", p.WireSpans);
            w.WriteStartArray("wireContacts");
            foreach (var c in p.WireContacts)
            {
                w.WriteRawValue($"[{JsonText.Number(c.X)}, {JsonText.Number(c.Y)}, {JsonText.Number(c.Z)}]");
            }
            w.WriteEndArray();
            w.WriteStartArray("sections");
            // A section's position is its identity: contacts and mesh names both refer to it, so
            // the list must keep its order.
            for (int i = 0; i < p.Sections.Count; i++)
            {
                var s = p.Sections[i];
                w.WriteStartObject();
                w.WritePropertyName("shape");
                Piece(json, s.Shape, Mesh, $"s{i}");
                Pieces(json, "splinters", s.Splinters, Mesh, $"s{i}.splinter");
                w.WriteNumber("shreds", s.Shreds);
                w.WriteBoolean("grounded", s.Grounded);
                w.WriteBoolean("stump", s.Stump);
                w.WriteBoolean("blossom", s.Blossom);
                w.WriteBoolean("upright", s.Upright);
                // In the barbed wire, stakes are 0 to 6 and the lower strand 7 to 12, so its third
                // span, section 9, lists 2, 3, 8 and 10.
                Ints(json, "contacts", s.Contacts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Closes the object that BeginRecord opened.
            w.WriteEndObject();
        }
        return PatternFileWriter.End(json);
    }
}
