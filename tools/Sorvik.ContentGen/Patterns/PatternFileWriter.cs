using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// What the fragment and stock pattern files write and check alike: the list header, the head of each record
/// (name, prop, palette), pieces, parts and index lists, the read-back check through the game's loader and the
/// check that a prop's receiver names a pattern made for it. A mesh is written as its name in the mesh pack, given
/// by the caller's <c>mesh</c> function from the mesh and its role; an absent mesh is null.
/// </summary>
internal static class PatternFileWriter
{
    /// <summary>Opens the file's object with its format and version and opens the "patterns" list.</summary>
    public static void Begin(JsonText json, string format, int version)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", format);
        w.WriteNumber("version", version);
        w.WriteStartArray("patterns");
    }

    /// <summary>Closes the "patterns" list and the file's object; the file's bytes.</summary>
    public static byte[] End(JsonText json)
    {
        json.Writer.WriteEndArray();
        json.Writer.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>Opens one pattern's object with its name, prop and palette.</summary>
    public static void BeginRecord(JsonText json, string name, string prop, IEnumerable<string> palette)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("prop", prop);
        w.WriteStartArray("palette");
        foreach (var colour in palette)
        {
            w.WriteStringValue(colour);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// One part: kind, shape (mesh role <paramref name="shapeRole"/>), fragments, what <paramref name="own"/>
    /// writes, then the fabric scraps. Fragment and scrap roles start with <paramref name="role"/>.
    /// </summary>
    public static void Part(JsonText json, PatternPartDef part, Func<MeshBuilder?, string, string?> mesh, string shapeRole, string role,
        Action? own = null)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("kind", part.Kind);
        w.WritePropertyName("shape");
        Piece(json, part.Shape, mesh, shapeRole);
        Pieces(json, "fragments", part.Fragments, mesh, $"{role}.fragment");
        own?.Invoke();
        w.WriteStartArray("fabricScraps");
        for (int s = 0; s < part.FabricScraps.Count; s++)
        {
            w.WriteStringValue(mesh(part.FabricScraps[s], $"{role}.scrap{s}"));
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static void Pieces(JsonText json, string field, IReadOnlyList<PatternPieceDef> pieces, Func<MeshBuilder?, string, string?> mesh, string role)
    {
        json.Writer.WriteStartArray(field);
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece(json, pieces[i], mesh, role + i);
        }
        json.Writer.WriteEndArray();
    }

    public static void Piece(JsonText json, PatternPieceDef piece, Func<MeshBuilder?, string, string?> mesh, string role)
    {
        json.Writer.WriteStartObject();
        json.Text("mesh", mesh(piece.Mesh, role));
        json.Text("solidVisual", mesh(piece.SolidVisual, role + ".solid"));
        json.Vec("center", piece.Center);
        json.Writer.WriteEndObject();
    }

    public static void Ints(JsonText json, string field, IReadOnlyList<int> values)
    {
        json.Writer.WriteStartArray(field);
        foreach (int v in values)
        {
            json.Writer.WriteNumberValue(v);
        }
        json.Writer.WriteEndArray();
    }

    /// <summary>
    /// The two files of a pattern list: the JSON that <paramref name="write"/> makes, filling the mesh pack, and
    /// the pack. Both are read back through <paramref name="readBack"/> (the game's loader: its refusals and how
    /// many patterns it kept); throws naming the pattern, its prop and the field when one was refused, or naming
    /// the counts when fewer than <paramref name="written"/> loaded.
    /// </summary>
    public static (byte[] Json, byte[] Mesh) WriteChecked(Func<MeshPackWriter, byte[]> write,
        Func<byte[], byte[], (IReadOnlyList<Scenery.SceneryPatterns.Refusal> Refusals, int Loaded)> readBack, int written, string jsonFile)
    {
        var pack = new MeshPackWriter();
        var json = write(pack);
        var mesh = pack.ToBytes();
        var (refusals, loaded) = readBack(json, mesh);
        foreach (var refusal in refusals)
        {
            throw new InvalidOperationException(
                $"Scenery pattern '{refusal.Name}' of prop '{refusal.Prop}' is inconsistent ({refusal.Field}).");
        }
        if (loaded != written)
        {
            throw new InvalidOperationException($"{jsonFile} holds {loaded} patterns of the {written} written.");
        }
        return (json, mesh);
    }

    /// <summary>Puts the two files of a pattern list into <paramref name="files"/>.</summary>
    public static void AddFiles(IDictionary<string, byte[]> files, string jsonFile, string meshFile, (byte[] Json, byte[] Mesh) written)
    {
        files[jsonFile] = written.Json;
        files[meshFile] = written.Mesh;
    }

    /// <summary>The props whose receiver block is of <paramref name="kind"/>, with that block, in catalogue order.</summary>
    public static IEnumerable<(PropDef Prop, PropReceiverDef Receiver)> Receivers(IReadOnlyList<PropDef> props, string kind)
    {
        foreach (var prop in props)
        {
            if (prop.Receiver is { } receiver && receiver.Kind == kind)
            {
                yield return (prop, receiver);
            }
        }
    }

    /// <summary>
    /// Throws naming the prop unless its receiver's pattern is there (<paramref name="madeFor"/>, the prop that
    /// pattern was made for, is null when it is not) and was made for this prop. <paramref name="what"/> names
    /// the kind of pattern in the message.
    /// </summary>
    public static void CheckMadeFor(PropDef prop, string? pattern, string? madeFor, string what)
    {
        if (madeFor is null)
        {
            throw new InvalidOperationException($"Prop '{prop.Name}' has a bad receiver block (pattern: no {what} '{pattern}').");
        }
        if (madeFor != prop.Name)
        {
            throw new InvalidOperationException(
                $"Prop '{prop.Name}' has a bad receiver block (pattern: '{pattern}' is made for prop '{madeFor}').");
        }
    }
}
