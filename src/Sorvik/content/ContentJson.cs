/*
 * Turns fields of parsed content JSON into typed values, or fails with an InvalidDataException
 * that carries the file name. Parse comes first and gives the document; a ContentJson made with
 * the same file name then reads fields out of its elements. The typed readers look a field up
 * through Get, directly or by way of another reader, check its JSON kind and only then convert it.
 * The struct holds just the file name, so the caller must keep the JsonDocument undisposed while
 * its elements are read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>Small readers for the content JSON files that name the file and the field in every error.</summary>
internal readonly struct ContentJson(string file)
{
    public string File { get; } = file;

    public InvalidDataException Error(string message) => new($"Content file '{File}': {message}");

    public JsonElement Get(JsonElement e, string name)
    {
        // The kind is tested first because TryGetProperty throws InvalidOperationException on an
        // element that is not an object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
        {
            throw Error($"field '{name}' is missing.");
        }
        return v;
    }

    public string Str(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error($"field '{name}' is not text.");
    }

    /// <summary>
    /// Null has to be written out in the file; an absent field still fails in Get.
    /// </summary>
    public string? OptStr(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => v.GetString(),
            _ => throw Error($"field '{name}' is not text."),
        };
    }

    public float Num(JsonElement e, string name)
    {
        var v = Get(e, name);
        // TryGetSingle can succeed with infinity for a number such as 1e39, hence the extra
        // IsFinite test.
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Error($"field '{name}' is not a number.");
    }

    public int Int(JsonElement e, string name)
    {
        var v = Get(e, name);
        // TryGetInt32 refuses fractions and values outside the int range, so 1.5 and 3000000000
        // both fail.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Error($"field '{name}' is not a whole number.");
    }

    public bool Bool(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"field '{name}' is not true or false."),
        };
    }

    public JsonElement.ArrayEnumerator Arr(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error($"field '{name}' is not a list.");
    }

    public Vector3 Vec3(JsonElement e, string name)
    {
        var f = Floats(e, name, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Quaternion Quat(JsonElement e, string name)
    {
        var f = Floats(e, name, 4);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // The stored length need not be 1: (0, 0, 0, 2) becomes (0, 0, 0, 1). A length of about
        // 0.001 or less is refused, since normalizing zero would give NaN.
        return q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : throw Error($"field '{name}' is not a rotation.");
    }

    public Color[] Palette(JsonElement e, string name, int count)
    {
        var list = new List<Color>();
        foreach (var c in Arr(e, name))
        {
            var text = c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            try
            {
                list.Add(Color.FromHex(text));
            }
            catch (FormatException)
            {
                throw Error($"'{text}' in '{name}' is not a colour.");
            }
        }
        // The count is compared after the whole list is read, so a bad colour is reported before a
        // wrong count.
        return list.Count == count ? list.ToArray() : throw Error($"'{name}' has {list.Count} colours instead of {count}.");
    }

    public T Enum<T>(JsonElement e, string name) where T : struct, System.Enum
    {
        var text = Str(e, name);
        // TryParse also accepts numeric text, and "0" could even pass IsDefined, so text that
        // reads as an integer is refused separately.
        return System.Enum.TryParse<T>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? value
            : throw Error($"'{text}' is not a {typeof(T).Name}.");
    }

    private float[] Floats(JsonElement e, string name, int count)
    {
        var v = Get(e, name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw Error($"field '{name}' is not a list of {count} numbers.");
        }
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
            {
                throw Error($"field '{name}' is not a list of {count} numbers.");
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Turning JsonException into InvalidDataException matters to ContentLibrary: IsContentError
    /// recognizes the latter, so a malformed file becomes a stored fault of its part.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, string file)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Content file '{file}' is not valid JSON: {e.Message}", e);
        }
    }
}
