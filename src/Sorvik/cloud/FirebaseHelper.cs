using System.Collections;
using System.Globalization;

namespace Sorvik.Cloud;

/// <summary>
/// Reads documents of the cloud document store into plain values: a document (or an element of a query answer)
/// becomes a map from field name to text, 64-bit integer, double, boolean, date-time (UTC) or list. It never fails
/// on an unexpected shape: missing or mistyped members read as empty maps, empty lists or the raw value, and the
/// callers test the fields they need. Input is a parsed JSON tree as <see cref="TryParseJson"/> makes it (maps keyed
/// by text, lists, 64-bit integers, doubles, booleans, texts and null). Any thread (pure functions).
/// </summary>
public static partial class FirebaseHelper
{
    /// <summary>
    /// The fields of a parsed document, or of a parsed query-answer element (its "document" member), as a new map
    /// in the document's order; empty for null, for anything that is not a map, for an element without a document
    /// (the answer to a query that matched nothing) and for a document without "fields". Never null.
    /// </summary>
    public static Dictionary<string, object?> FlattenFirebaseResponse(object? json)
    {
        var result = new Dictionary<string, object?>();
        var map = AsMap(json);
        if (map is null)
        {
            return result;
        }
        if (map.TryGetValue("document", out object? document))
        {
            map = AsMap(document);
            if (map is null)
            {
                return result;
            }
        }
        if (!map.TryGetValue("fields", out object? fields) || AsMap(fields) is not { } named)
        {
            return result;
        }
        foreach (var (name, typed) in named)
        {
            result[name] = ExtractValue(typed);
        }
        return result;
    }

    /// <summary>
    /// The plain value of one parsed typed value. The first kind present decides: "stringValue" as it is;
    /// "integerValue" as a 64-bit integer, "doubleValue" or "floatValue" as a double, "booleanValue" as a boolean,
    /// each read from the value's text and left raw when that does not parse; "arrayValue" as a new list of its
    /// "values" (empty when missing); "timestampValue" as a UTC date-time, its offset honoured (the text when it
    /// does not parse). Any other object ("nullValue" among them) comes back itself; a non-object comes back as it is.
    /// </summary>
    public static object? ExtractValue(object? fieldObj)
    {
        var typed = AsMap(fieldObj);
        if (typed is null)
        {
            return fieldObj;
        }
        if (typed.TryGetValue("stringValue", out object? text))
        {
            return text;
        }
        if (typed.TryGetValue("integerValue", out object? integer))
        {
            return long.TryParse(TextOf(integer), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) ? parsed : integer;
        }
        if (typed.TryGetValue("doubleValue", out object? number) || typed.TryGetValue("floatValue", out number))
        {
            return double.TryParse(TextOf(number), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : number;
        }
        if (typed.TryGetValue("booleanValue", out object? flag))
        {
            return bool.TryParse(TextOf(flag), out bool parsed) ? parsed : flag;
        }
        if (typed.TryGetValue("arrayValue", out object? array))
        {
            var list = new List<object?>();
            if (AsMap(array) is { } members && members.TryGetValue("values", out object? values) && values is IList items)
            {
                foreach (object? item in items)
                {
                    list.Add(ExtractValue(item));
                }
            }
            return list;
        }
        if (typed.TryGetValue("timestampValue", out object? stamp))
        {
            string when = TextOf(stamp);
            return DateTimeOffset.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)
                ? instant.UtcDateTime
                : when;
        }
        return fieldObj;
    }

    private static IDictionary<string, object?>? AsMap(object? value) => value as IDictionary<string, object?>;

    // The text form of a parsed value, as it would read in the document: numbers and booleans invariant.
    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
