using System.Collections;
using System.Globalization;
using System.Text;

namespace Sorvik.Cloud;

/// <summary>
/// Writes document bodies of the cloud document store: every field value wrapped in a typed-value object that names
/// its kind ("stringValue", "integerValue", ...). The text is built by hand so its layout is fixed to the byte:
/// "{ \"fields\": {" + entries separated by ", " + "} }". Any thread (pure functions).
/// </summary>
public static class FirestorePayloadBuilder
{
    /// <summary>
    /// The document body of <paramref name="data"/>, field by field in its enumeration order (a dictionary's
    /// insertion order when nothing was removed from it). Field names are written as JSON strings, so a name that
    /// holds a quote or a control character still gives a well-formed body.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="data"/> is null or holds a null name.</exception>
    /// <exception cref="ArgumentException">A value is a map (the store's document value has no such kind here).</exception>
    public static string CreateFirestorePayload<TValue>(IEnumerable<KeyValuePair<string, TValue>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder(128);
        text.Append("{ \"fields\": {");
        bool first = true;
        foreach (var (name, value) in data)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(data));
            if (!first)
            {
                text.Append(", ");
            }
            first = false;
            text.Append('"');
            AppendEscaped(text, name);
            text.Append("\": ");
            AppendField(text, value);
        }
        text.Append("} }");
        return text.ToString();
    }

    /// <summary>
    /// The typed-value text of one plain value, by its exact kind: null, text, boolean, 32- or 64-bit integer,
    /// float, double or decimal, date-time (written in UTC, whole seconds), any other sequence as an array of typed
    /// values; anything else (other number widths included) as the text of its invariant form.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="value"/> is or holds a map.</exception>
    public static string ConvertToFirestoreField(object? value)
    {
        var text = new StringBuilder(32);
        AppendField(text, value);
        return text.ToString();
    }

    /// <summary>
    /// The body of a JSON string for <paramref name="s"/> (without the quotes): backslashes doubled, quotes escaped,
    /// control characters U+0000 to U+001F as \b, \f, \n, \r, \t or \u00XX; every other character unchanged.
    /// </summary>
    public static string EscapeJson(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "";
        }
        var text = new StringBuilder(s.Length + 8);
        AppendEscaped(text, s);
        return text.ToString();
    }

    private static void AppendField(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("{\"nullValue\": null}");
                return;
            case string s:
                text.Append("{\"stringValue\": \"");
                AppendEscaped(text, s);
                text.Append("\"}");
                return;
            case bool b:
                text.Append("{\"booleanValue\": ").Append(b ? "true" : "false").Append('}');
                return;
            case int or long:
                text.Append("{\"integerValue\": \"").Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append("\"}");
                return;
            case float or double or decimal:
                text.Append("{\"doubleValue\": \"").Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)).Append("\"}");
                return;
            case DateTime time:
                AppendTimestamp(text, time.ToUniversalTime());
                return;
            case DateTimeOffset instant:
                AppendTimestamp(text, instant.UtcDateTime);
                return;
        }
        if (IsMap(value))
        {
            throw new ArgumentException("A map cannot be written as a document field value; write its entries as fields of their own.", nameof(value));
        }
        if (value is IEnumerable sequence)
        {
            text.Append("{\"arrayValue\": {\"values\": [");
            bool first = true;
            foreach (object? item in sequence)
            {
                if (!first)
                {
                    text.Append(", ");
                }
                first = false;
                AppendField(text, item);
            }
            text.Append("]}}");
            return;
        }
        text.Append("{\"stringValue\": \"");
        AppendEscaped(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        text.Append("\"}");
    }

    private static void AppendTimestamp(StringBuilder text, DateTime utc) =>
        text.Append("{\"timestampValue\": \"").Append(utc.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'", CultureInfo.InvariantCulture)).Append("\"}");

    // A dictionary of any kind, or anything enumerated as key-value pairs.
    private static bool IsMap(object value)
    {
        if (value is IDictionary)
        {
            return true;
        }
        foreach (var face in value.GetType().GetInterfaces())
        {
            if (face.IsGenericType)
            {
                var definition = face.GetGenericTypeDefinition();
                if (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)
                    || (definition == typeof(IEnumerable<>) && face.GetGenericArguments()[0] is { IsGenericType: true } item
                        && item.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void AppendEscaped(StringBuilder text, string s)
    {
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\':
                    text.Append("\\\\");
                    break;
                case '"':
                    text.Append("\\\"");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                default:
                    if (c < ' ')
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }
                    break;
            }
        }
    }
}
