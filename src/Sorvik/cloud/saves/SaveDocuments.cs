using System.Text;
using System.Text.Json;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// Addresses and bodies of the "SAVE" documents and the profile vote lists. Ids that come from other players'
/// documents are written as one path segment: every character but an ASCII letter, digit or "-" is
/// percent-encoded (its UTF-8 bytes), so "/", "?" or ".." can never name another document. Any thread.
/// </summary>
public static class SaveDocuments
{
    /// <summary>The collection of shared saves.</summary>
    public const string Collection = "SAVE";

    /// <summary><paramref name="id"/> as one path segment (see the type's summary).</summary>
    public static string Segment(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var text = new StringBuilder(id.Length);
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (char.IsAsciiLetterOrDigit(c) || c == '-')
            {
                text.Append(c);
                continue;
            }
            int length;
            if (char.IsHighSurrogate(c) && i + 1 < id.Length && char.IsLowSurrogate(id[i + 1]))
            {
                length = Encoding.UTF8.GetBytes(id.AsSpan(i, 2), bytes);
                i++;
            }
            else
            {
                length = Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString(), bytes);
            }
            for (int b = 0; b < length; b++)
            {
                text.Append('%').Append(bytes[b].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>An id no document can have: empty, "." or ".." (the web address would leave its collection).</summary>
    public static bool NamesNoDocument(string? id) => string.IsNullOrEmpty(id) || id is "." or "..";

    /// <summary>The address of shared save <paramref name="saveUuid"/> followed by <paramref name="query"/> ("?…").</summary>
    public static string SaveUrl(string saveUuid, string query) =>
        FireBaseInitializer.DocumentUrl("/" + Collection + "/" + Segment(saveUuid) + query);

    /// <summary>The address of the own profile <paramref name="userId"/> followed by <paramref name="query"/>.</summary>
    public static string ProfileUrl(string userId, string query) =>
        FireBaseInitializer.DocumentUrl("/PROFILES/" + Segment(userId) + query);

    /// <summary>The structured query of the visible shared saves of level <paramref name="levelId"/>.</summary>
    public static string LevelQuery(string levelId)
    {
        ArgumentNullException.ThrowIfNull(levelId);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("structuredQuery");
            w.WriteStartArray("from");
            w.WriteStartObject();
            w.WriteString("collectionId", Collection);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartObject("where");
            w.WriteStartObject("compositeFilter");
            w.WriteString("op", "AND");
            w.WriteStartArray("filters");
            Equal(w, "LEVEL_UUID", v => v.WriteString("stringValue", levelId));
            Equal(w, "VISIBLE", v => v.WriteBoolean("booleanValue", true));
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }

    /// <summary>{"fields": {name: {"integerValue": "value"}, …}} in the given order.</summary>
    public static string IntegerFields(IReadOnlyList<KeyValuePair<string, int>> fields) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("fields");
        foreach (var (name, value) in fields)
        {
            w.WriteStartObject(name);
            w.WriteString("integerValue", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>{"fields": {"UPVOTE": {"arrayValue": {"values": […]}}, "DOWNVOTE": …}}.</summary>
    public static string VoteLists(IReadOnlyList<string> upvoted, IReadOnlyList<string> downvoted) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("fields");
        TextArray(w, "UPVOTE", upvoted);
        TextArray(w, "DOWNVOTE", downvoted);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>A text value of a flattened document: the text itself, else null.</summary>
    public static string? Text(Dictionary<string, object?> document, string name) =>
        document.TryGetValue(name, out object? value) ? value as string : null;

    private static void TextArray(Utf8JsonWriter w, string name, IReadOnlyList<string> values)
    {
        w.WriteStartObject(name);
        w.WriteStartObject("arrayValue");
        w.WriteStartArray("values");
        for (int i = 0; i < values.Count; i++)
        {
            w.WriteStartObject();
            w.WriteString("stringValue", values[i]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Equal(Utf8JsonWriter w, string field, Action<Utf8JsonWriter> value)
    {
        w.WriteStartObject();
        w.WriteStartObject("fieldFilter");
        w.WriteStartObject("field");
        w.WriteString("fieldPath", field);
        w.WriteEndObject();
        w.WriteString("op", "EQUAL");
        w.WriteStartObject("value");
        value(w);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    internal static string Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
