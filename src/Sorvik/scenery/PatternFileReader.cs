using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// What the pattern lists (fragment and stock) read alike: the list with its format header, one record after
/// another with refusals by field, and the fields of a record whose meshes come from the list's mesh pack.
/// A derived reader reads one record; every mesh named once becomes one engine mesh in the record's palette.
/// </summary>
internal abstract class PatternFileReader(IReadOnlyDictionary<string, PieceMesh> pack)
{
    private readonly Dictionary<string, Mesh> made = new(StringComparer.Ordinal);
    private Color[] palette = Array.Empty<Color>();

    /// <summary>One field of one pattern that cannot be read as the pattern needs it.</summary>
    public sealed class Fault(string field) : Exception(field)
    {
        public string Field { get; } = field;
    }

    /// <summary>One record that read and passed its check: its name, its prop and what it became.</summary>
    public readonly record struct Accepted<T>(string Name, string Prop, T Value);

    /// <summary>
    /// Reads a pattern list and its mesh pack from the content folder, logging, never throwing: a file that cannot
    /// be read or is damaged gives the warning <paramref name="notLoaded"/> makes of the fault and the
    /// <paramref name="empty"/> library; every refused pattern gives its own warning.
    /// </summary>
    public static TLibrary Load<TLibrary>(string jsonFile, string meshFile, Func<byte[], byte[], TLibrary> read, TLibrary empty,
        Func<string, string> notLoaded, Func<TLibrary, IReadOnlyList<SceneryPatterns.Refusal>> refusals)
    {
        TLibrary library;
        try
        {
            library = read(ContentFolder.ReadFile(jsonFile), ContentFolder.ReadFile(meshFile));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning(notLoaded(e.Message));
            library = empty;
        }
        foreach (var refusal in refusals(library))
        {
            Log.Warning(SceneryPatterns.Inconsistent(refusal));
        }
        return library;
    }

    /// <summary>
    /// Reads the records of a pattern list. A fault of the whole file (not JSON, another format or version, no
    /// "patterns" list) throws <see cref="InvalidDataException"/> with <paramref name="what"/> naming the list; a
    /// record that <paramref name="read"/> faults on, that <paramref name="check"/> answers a field for, or whose
    /// name came before, is refused naming the field.
    /// </summary>
    public static List<Accepted<T>> ReadList<T>(byte[] json, string jsonFile, string format, int formatVersion, string what,
        Func<JsonElement, string, T> read, Func<T, string?> check, List<SceneryPatterns.Refusal> refusals)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Content file '{jsonFile}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var formatTag) || formatTag.ValueKind != JsonValueKind.String || formatTag.GetString() != format
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != formatVersion)
            {
                throw new InvalidDataException($"Content file '{jsonFile}' is not a version {formatVersion} {what}.");
            }
            if (!root.TryGetProperty("patterns", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"Content file '{jsonFile}' has no \"patterns\" list.");
            }
            var accepted = new List<Accepted<T>>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var p in list.EnumerateArray())
            {
                string name = Text(p, "name") ?? $"#{index}";
                string prop = Text(p, "prop") ?? "?";
                index++;
                string? field;
                T value = default!;
                try
                {
                    value = read(p, prop);
                    field = check(value);
                }
                catch (Fault fault)
                {
                    field = fault.Field;
                }
                if (field is null && names.Contains(name))
                {
                    field = "name";
                }
                if (field is not null)
                {
                    refusals.Add(new SceneryPatterns.Refusal(name, prop, field));
                    continue;
                }
                names.Add(name);
                accepted.Add(new Accepted<T>(name, prop, value));
            }
            return accepted;
        }
    }

    /// <summary>The field's text; null when it is not there, not a string or empty.</summary>
    public static string? Text(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String
            && v.GetString() is { Length: > 0 } s ? s : null;

    /// <summary>Checks that the record is an object with a name and a prop, then reads its palette.</summary>
    protected void BeginRecord(JsonElement p)
    {
        if (p.ValueKind != JsonValueKind.Object || Text(p, "name") is null)
        {
            throw new Fault("name");
        }
        if (Text(p, "prop") is null)
        {
            throw new Fault("prop");
        }
        palette = Palette(p);
    }

    /// <summary>One piece; the order in which its fields are read is the derived reader's own.</summary>
    protected abstract SceneryFragmentPattern.Piece Piece(JsonElement e, string at);

    /// <summary>A part record: its kind, shape, fragments and fabric scraps.</summary>
    protected SceneryFragmentPattern.Part Part(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new Fault(at);
        }
        var kindText = Get(e, "kind", at + ".kind", JsonValueKind.String).GetString()!;
        if (!Enum.TryParse<SceneryFragmentPattern.PartKind>(kindText, ignoreCase: false, out var kind)
            || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]) || kindText[0] == '-')
        {
            throw new Fault(at + ".kind");
        }
        var scrapList = Get(e, "fabricScraps", at + ".fabricScraps", JsonValueKind.Array);
        var scraps = new Mesh[scrapList.GetArrayLength()];
        int s = 0;
        foreach (var scrap in scrapList.EnumerateArray())
        {
            string field = $"{at}.fabricScraps[{s}]";
            scraps[s++] = scrap.ValueKind == JsonValueKind.String ? MeshNamed(scrap.GetString()!, field) : throw new Fault(field);
        }
        return new SceneryFragmentPattern.Part
        {
            kind = kind,
            shape = Piece(Get(e, "shape", at + ".shape", JsonValueKind.Object), at + ".shape"),
            fragments = Pieces(e, "fragments", at + ".fragments"),
            fabricScraps = scraps,
        };
    }

    protected SceneryFragmentPattern.Piece[] Pieces(JsonElement e, string field, string at)
    {
        var list = Get(e, field, at, JsonValueKind.Array);
        var pieces = new SceneryFragmentPattern.Piece[list.GetArrayLength()];
        int i = 0;
        foreach (var piece in list.EnumerateArray())
        {
            pieces[i] = Piece(piece, $"{at}[{i}]");
            i++;
        }
        return pieces;
    }

    protected Mesh? OptionalMesh(JsonElement e, string field, string at)
    {
        var v = Get(e, field, at, JsonValueKind.Undefined);
        return v.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => MeshNamed(v.GetString()!, at),
            _ => throw new Fault(at),
        };
    }

    protected Mesh MeshNamed(string meshName, string at)
    {
        if (made.TryGetValue(meshName, out var mesh))
        {
            return mesh;
        }
        if (!pack.TryGetValue(meshName, out var piece))
        {
            throw new Fault(at);
        }
        mesh = PropMeshes.Build(piece, palette, meshName);
        made.Add(meshName, mesh);
        return mesh;
    }

    private static Color[] Palette(JsonElement p)
    {
        var list = Get(p, "palette", "palette", JsonValueKind.Array);
        if (list.GetArrayLength() != SkinPalette.SlotCount)
        {
            throw new Fault("palette");
        }
        var colors = new Color[SkinPalette.SlotCount];
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            try
            {
                colors[i++] = Color.FromHex(c.ValueKind == JsonValueKind.String ? c.GetString()! : "");
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                throw new Fault("palette");
            }
        }
        return colors;
    }

    protected static bool Flag(JsonElement e, string field, string at) =>
        Get(e, field, at, JsonValueKind.Undefined).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new Fault(at),
        };

    protected static int[] Ints(JsonElement e, string field, string at)
    {
        var list = Get(e, field, at, JsonValueKind.Array);
        var values = new int[list.GetArrayLength()];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            values[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int n) ? n : throw new Fault(at);
        }
        return values;
    }

    protected static Vector3 Vec3(JsonElement e, string field, string at)
    {
        var c = Numbers(Get(e, field, at, JsonValueKind.Array), 3, at);
        return new Vector3(c[0], c[1], c[2]);
    }

    protected static float[] Numbers(JsonElement list, int count, string at)
    {
        if (list.GetArrayLength() != count)
        {
            throw new Fault(at);
        }
        var result = new float[count];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
            {
                throw new Fault(at);
            }
            i++;
        }
        return result;
    }

    // The field's value; Undefined as the wanted kind takes any value that is there.
    protected static JsonElement Get(JsonElement e, string field, string at, JsonValueKind kind)
    {
        if (!e.TryGetProperty(field, out var v) || (kind != JsonValueKind.Undefined && v.ValueKind != kind))
        {
            throw new Fault(at);
        }
        return v;
    }
}
