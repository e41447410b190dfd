using System.Text.Json;

namespace Sorvik.Cloud;

public static partial class FirebaseHelper
{
    /// <summary>
    /// Parses a JSON answer into plain values: objects as text-keyed maps in document order (a repeated name keeps
    /// its last value), arrays as lists, whole numbers that fit as 64-bit integers, other numbers as doubles,
    /// booleans, texts and null. False, with <paramref name="value"/> null, for null, empty or malformed text.
    /// </summary>
    public static bool TryParseJson(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            value = ToPlain(document.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static object? ToPlain(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var map = new Dictionary<string, object?>();
                foreach (var member in element.EnumerateObject())
                {
                    map[member.Name] = ToPlain(member.Value);
                }
                return map;
            }
            case JsonValueKind.Array:
            {
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(ToPlain(item));
                }
                return list;
            }
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out long whole) ? whole : element.TryGetDouble(out double real) ? real : element.GetRawText();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
