using System.Buffers.Binary;
using System.IO.Compression;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Writes scenery/masonry.json: per masonry pattern its name, prop, palette, the names of its wall mesh ("source")
/// and render vertices ("vertices") in scenery/masonry.mesh, the fracture colour, core depth and opening-lips flag,
/// and its bulk tables as base64 of DEFLATE-compressed little-endian arrays: "rest", "inset", "normal" (3 × f32 per sample), "reveal"
/// (i32 per sample), "cuttable" (u8 per sample), "faces" (a, b, c, vertex, firstNormal as i32 and cuttable as i32,
/// per face), "facetNormals" (4 bytes RGBA, seven per face), "sourceStarts", "intactIndices", "sourcePoints" (i32).
/// A colour variant of a layout written before holds only its name, prop, palette and "variantOf" (the first's name).
/// </summary>
internal static class MasonryJson
{
    public static byte[] Write(IReadOnlyList<MasonryPatternDef> patterns, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        PatternFileWriter.Begin(json, Scenery.Structural.MasonryPatterns.Format, Scenery.Structural.MasonryPatterns.FormatVersion);
        var written = new List<MasonryPatternDef>();
        foreach (var p in patterns)
        {
            PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
            // A colour variant of a layout already written names it and differs only in its palette.
            if (written.FirstOrDefault(q => q.Prop == p.Prop && SameLayout(q, p)) is { } original)
            {
                w.WriteString("variantOf", original.Name);
                w.WriteEndObject();
                continue;
            }
            written.Add(p);
            w.WriteString("source", pack.Add($"{p.Name}/source", p.Source));
            w.WriteString("vertices", pack.Add($"{p.Name}/vertices", p.Render));
            w.WriteString("fracture", p.Fracture);
            json.Num("coreDepth", p.CoreDepth);
            w.WriteBoolean("openingLips", p.OpeningLips);
            var s = p.Samples;
            Blob(w, "rest", Floats(s.Length, 3, (i, c) => Axis(s[i].Rest, c)));
            Blob(w, "inset", Floats(s.Length, 3, (i, c) => Axis(s[i].Inset, c)));
            Blob(w, "normal", Floats(s.Length, 3, (i, c) => Axis(s[i].Normal, c)));
            Blob(w, "reveal", Ints(s.Length, 1, (i, _) => s[i].Reveal));
            Blob(w, "cuttable", s.Select(x => (byte)(x.Cuttable ? 1 : 0)).ToArray());
            var f = p.Faces;
            Blob(w, "faces", Ints(f.Length, 6, (i, c) => c switch
            {
                0 => f[i].A, 1 => f[i].B, 2 => f[i].C, 3 => f[i].Vertex, 4 => f[i].FirstNormal, _ => f[i].Cuttable ? 1 : 0,
            }));
            Blob(w, "facetNormals", p.FacetNormals);
            Blob(w, "sourceStarts", Ints(p.SourceStarts.Length, 1, (i, _) => p.SourceStarts[i]));
            Blob(w, "intactIndices", Ints(p.IntactIndices.Length, 1, (i, _) => p.IntactIndices[i]));
            Blob(w, "sourcePoints", Ints(p.SourcePoints.Length, 1, (i, _) => p.SourcePoints[i]));
            w.WriteEndObject();
        }
        return PatternFileWriter.End(json);
    }

    private static void Blob(System.Text.Json.Utf8JsonWriter w, string field, byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(bytes);
        }
        w.WriteBase64String(field, packed.ToArray());
    }

    private static bool SameLayout(MasonryPatternDef a, MasonryPatternDef b) =>
        ReferenceEquals(a.Source, b.Source) || (a.Samples.AsSpan().SequenceEqual(b.Samples) && a.Faces.AsSpan().SequenceEqual(b.Faces)
            && a.FacetNormals.AsSpan().SequenceEqual(b.FacetNormals) && a.Fracture == b.Fracture && a.OpeningLips == b.OpeningLips
            && a.Source.Vertices.SequenceEqual(b.Source.Vertices) && a.Render.Vertices.SequenceEqual(b.Render.Vertices));

    private static double Axis(DVec3 v, int c) => c == 0 ? v.X : c == 1 ? v.Y : v.Z;

    private static byte[] Floats(int count, int width, Func<int, int, double> value)
    {
        var bytes = new byte[4 * count * width];
        for (int i = 0; i < count; i++)
        {
            for (int c = 0; c < width; c++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * (i * width + c)), (float)value(i, c));
            }
        }
        return bytes;
    }

    private static byte[] Ints(int count, int width, Func<int, int, int> value)
    {
        var bytes = new byte[4 * count * width];
        for (int i = 0; i < count; i++)
        {
            for (int c = 0; c < width; c++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 * (i * width + c)), value(i, c));
            }
        }
        return bytes;
    }
}
