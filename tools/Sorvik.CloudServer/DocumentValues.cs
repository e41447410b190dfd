using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sorvik.CloudServer;

/// <summary>
/// A scalar field value in the form the query index keeps and compares: numbers (integers and doubles alike),
/// texts, booleans and instants. Lists, nulls and anything else are not indexed and match no filter.
/// </summary>
public readonly record struct ScalarValue(string Kind, object Value)
{
    public const string Number = "number";
    public const string Text = "string";
    public const string Boolean = "boolean";
    public const string Timestamp = "timestamp";

    /// <summary>Texts are indexed by their first this many code points; the query checks the whole text afterwards.</summary>
    public const int IndexedTextLength = 256;

    /// <summary>The value the index row holds: long texts cut to <see cref="IndexedTextLength"/> code points.</summary>
    public object IndexValue => Value is string text ? CodePointPrefix(text, IndexedTextLength) : Value;

    /// <summary>Orders two values of the same kind as the store does: numbers by size, texts by code point.</summary>
    public static int Compare(ScalarValue a, ScalarValue b)
    {
        if (a.Value is string x && b.Value is string y)
        {
            return CompareCodePoints(x, y);
        }
        if (a.Value is long i && b.Value is long j)
        {
            return i.CompareTo(j);
        }
        return Convert.ToDouble(a.Value, CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(b.Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Code-point order, the order of UTF-8 bytes that the database compares texts by.</summary>
    public static int CompareCodePoints(string a, string b)
    {
        int i = 0;
        int j = 0;
        while (i < a.Length && j < b.Length)
        {
            int x = CodePointAt(a, i, out int xl);
            int y = CodePointAt(b, j, out int yl);
            if (x != y)
            {
                return x < y ? -1 : 1;
            }
            i += xl;
            j += yl;
        }
        bool aLeft = i < a.Length;
        bool bLeft = j < b.Length;
        return aLeft == bLeft ? 0 : aLeft ? 1 : -1;
    }

    private static int CodePointAt(string text, int index, out int length)
    {
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(text[index], text[index + 1]);
        }
        length = 1;
        return text[index];
    }

    private static string CodePointPrefix(string text, int points)
    {
        int i = 0;
        for (int n = 0; n < points && i < text.Length; n++)
        {
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        }
        return i >= text.Length ? text : text[..i];
    }
}

/// <summary>
/// Typed field values of documents: the check and normal form of what clients send, and the scalar form the query
/// index and filters use. A value is an object with one kind member: "stringValue", "integerValue" (decimal text or
/// a whole number; kept as decimal text), "doubleValue" (a number or its text; kept as a number), "booleanValue",
/// "timestampValue" (an RFC 3339 instant), "nullValue" or "arrayValue" (its "values" a list of the other kinds;
/// an empty list is kept without "values").
/// </summary>
public static class DocumentValues
{
    /// <summary>True for a field name of one to 64 upper-case letters, digits and underscores, not led by a digit.</summary>
    public static bool IsFieldName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || char.IsAsciiDigit(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterUpper(c) && !char.IsAsciiDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The normal form of a document's "fields" object, its members in the order sent; null with a reason when a
    /// name or value is not acceptable.
    /// </summary>
    public static JsonObject? NormalFields(JsonNode? fields, out string? reason)
    {
        reason = null;
        if (fields is not JsonObject members)
        {
            reason = "fields is not an object";
            return null;
        }
        var result = new JsonObject();
        foreach (var (name, value) in members)
        {
            if (!IsFieldName(name))
            {
                reason = "field name not allowed";
                return null;
            }
            var normal = NormalValue(value, allowArray: true);
            if (normal is null)
            {
                reason = "field " + name + " has no acceptable value";
                return null;
            }
            result[name] = normal;
        }
        return result;
    }

    /// <summary>The normal form of one typed value, or null when it is not acceptable.</summary>
    public static JsonObject? NormalValue(JsonNode? value, bool allowArray)
    {
        if (value is not JsonObject typed || typed.Count != 1)
        {
            return null;
        }
        var (kind, inner) = typed.First();
        switch (kind)
        {
            case "stringValue" when inner is JsonValue v && v.GetValueKind() == JsonValueKind.String:
                return new JsonObject { [kind] = v.GetValue<string>() };
            case "integerValue":
                return TryInteger(inner, out long whole) ? new JsonObject { [kind] = whole.ToString(CultureInfo.InvariantCulture) } : null;
            case "doubleValue":
                if (!TryDouble(inner, out double real))
                {
                    return null;
                }
                return double.IsFinite(real)
                    ? new JsonObject { [kind] = real }
                    : new JsonObject { [kind] = real.ToString(CultureInfo.InvariantCulture) };
            case "booleanValue" when inner is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                return new JsonObject { [kind] = b.GetValue<bool>() };
            case "timestampValue" when inner is JsonValue t && t.GetValueKind() == JsonValueKind.String && TryInstant(t.GetValue<string>(), out _):
                return new JsonObject { [kind] = t.GetValue<string>() };
            case "nullValue" when inner is null:
                return new JsonObject { [kind] = null };
            case "arrayValue" when allowArray && inner is JsonObject array:
                return NormalArray(array);
            default:
                return null;
        }
    }

    private static JsonObject? NormalArray(JsonObject array)
    {
        var items = new JsonArray();
        foreach (var (member, list) in array)
        {
            if (member != "values" || list is not JsonArray values)
            {
                return null;
            }
            foreach (var item in values)
            {
                // The store holds no list inside a list.
                var normal = NormalValue(item, allowArray: false);
                if (normal is null)
                {
                    return null;
                }
                items.Add(normal);
            }
        }
        var result = new JsonObject();
        if (items.Count > 0)
        {
            result["values"] = items;
        }
        return new JsonObject { ["arrayValue"] = result };
    }

    /// <summary>The scalar form of a normal typed value; false for lists, nulls and numbers that are not numbers.</summary>
    public static bool TryScalar(JsonNode? value, out ScalarValue scalar)
    {
        scalar = default;
        if (value is not JsonObject typed || typed.Count != 1)
        {
            return false;
        }
        var (kind, inner) = typed.First();
        switch (kind)
        {
            case "stringValue" when inner is JsonValue v && v.GetValueKind() == JsonValueKind.String:
                scalar = new ScalarValue(ScalarValue.Text, v.GetValue<string>());
                return true;
            case "integerValue" when TryInteger(inner, out long whole):
                scalar = new ScalarValue(ScalarValue.Number, whole);
                return true;
            case "doubleValue" when TryDouble(inner, out double real) && !double.IsNaN(real):
                scalar = new ScalarValue(ScalarValue.Number, real);
                return true;
            case "booleanValue" when inner is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                scalar = new ScalarValue(ScalarValue.Boolean, b.GetValue<bool>() ? 1L : 0L);
                return true;
            case "timestampValue" when inner is JsonValue t && t.GetValueKind() == JsonValueKind.String && TryInstant(t.GetValue<string>(), out var instant):
                scalar = new ScalarValue(ScalarValue.Timestamp, instant.UtcTicks);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A whole number from decimal text or a JSON number without a fraction.</summary>
    public static bool TryInteger(JsonNode? inner, out long whole)
    {
        whole = 0;
        if (inner is not JsonValue v)
        {
            return false;
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.String => IsDecimal(v.GetValue<string>()) && long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole),
            JsonValueKind.Number => v.TryGetValue(out whole),
            _ => false,
        };
    }

    private static bool IsDecimal(string text)
    {
        int start = text.Length > 0 && text[0] == '-' ? 1 : 0;
        if (text.Length == start || text.Length > 20)
        {
            return false;
        }
        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryDouble(JsonNode? inner, out double real)
    {
        real = 0;
        if (inner is not JsonValue v)
        {
            return false;
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.TryGetValue(out real),
            JsonValueKind.String => double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out real),
            _ => false,
        };
    }

    /// <summary>An RFC 3339 instant: a date, "T", a time with optional fraction, and "Z" or an offset.</summary>
    public static bool TryInstant(string text, out DateTimeOffset instant)
    {
        instant = default;
        if (text.Length < 20 || text.Length > 40 || text[10] is not ('T' or 't'))
        {
            return false;
        }
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out instant)
            && (text[^1] is 'Z' or 'z' || text[^6] is '+' or '-');
    }
}
