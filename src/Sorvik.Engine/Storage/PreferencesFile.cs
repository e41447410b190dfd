using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sorvik.Engine.Storage;

/// <summary>The kind of value a preference key holds.</summary>
internal enum PreferenceKind : byte
{
    Float,
    Int,
    String,
}

/// <summary>One stored value: a float (as its bits), an int, or a string.</summary>
internal readonly record struct PreferenceEntry(PreferenceKind Kind, int Bits, string? Text)
{
    public static PreferenceEntry FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceEntry FromInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceEntry FromString(string value) => new(PreferenceKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);
}

/// <summary>
/// The on-disk form of the preference store, <c>prefs.json</c>:
/// <code>
/// { "version": 1, "entries": { "audio.volume": { "float": "0.6043158" }, "slot": { "int": 3 }, "save": { "string": "…" } } }
/// </code>
/// Each entry has exactly one property naming its type. Floats are their round-trip ("R") invariant text, so
/// they read back bit-exactly and may be NaN or ±Infinity. A string that is not well-formed UTF-16 (a lone
/// surrogate, which JSON text cannot carry) is stored as <c>{ "utf16": "&lt;base64 of UTF-16LE&gt;" }</c>; an entry
/// whose key is such a string sits in a second object, <c>"utf16Entries"</c>, under the same base64 form of its
/// key. A leading UTF-8 byte-order mark is skipped. Anything else is a <see cref="FormatException"/> or
/// <see cref="JsonException"/>.
/// </summary>
internal static class PreferencesFile
{
    public const int Version = 1;

    private const string versionProperty = "version";
    private const string entriesProperty = "entries";
    private const string utf16EntriesProperty = "utf16Entries";
    private const string floatProperty = "float";
    private const string intProperty = "int";
    private const string stringProperty = "string";
    private const string utf16Property = "utf16";

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 8 };

    // The file is never embedded in HTML, so only what JSON requires is escaped; saves stay compact and readable.
    private static readonly JsonWriterOptions writeOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Parses a whole file into <paramref name="entries"/> (cleared first). Throws on bad JSON or a wrong shape
    /// of the file; an entry whose value is ill-typed, or whose key or text cannot be decoded (bytes that are not
    /// UTF-8, an escaped lone surrogate), throws too, unless <paramref name="dropped"/> is given: then it is left
    /// out and the reason (naming the entry) added there.
    /// </summary>
    public static void Read(ReadOnlyMemory<byte> utf8, Dictionary<string, PreferenceEntry> entries, List<string>? dropped = null)
    {
        entries.Clear();
        if (utf8.Span.StartsWith(byteOrderMark))
        {
            utf8 = utf8[byteOrderMark.Length..];
        }
        using var document = JsonDocument.Parse(utf8, readOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"The root is a {root.ValueKind}, not an object.");
        }
        if (!root.TryGetProperty(versionProperty, out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int number) || number != Version)
        {
            throw new FormatException($"\"{versionProperty}\" is missing or not {Version}.");
        }
        if (!root.TryGetProperty(entriesProperty, out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{entriesProperty}\" is missing or not an object.");
        }
        ReadEntries(list, encodedKeys: false, entries, dropped);
        if (root.TryGetProperty(utf16EntriesProperty, out var encoded))
        {
            if (encoded.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"\"{utf16EntriesProperty}\" is not an object.");
            }
            ReadEntries(encoded, encodedKeys: true, entries, dropped);
        }
    }

    private static ReadOnlySpan<byte> byteOrderMark => [0xEF, 0xBB, 0xBF];

    private static void ReadEntries(JsonElement list, bool encodedKeys, Dictionary<string, PreferenceEntry> entries, List<string>? dropped)
    {
        foreach (var property in list.EnumerateObject())
        {
            string? key = null;
            try
            {
                key = ReadKey(property, encodedKeys);
                entries[key] = ReadEntry(key, property.Value);
            }
            catch (FormatException e) when (dropped is not null)
            {
                if (key is not null)
                {
                    entries.Remove(key);
                }
                dropped.Add(e.Message.StartsWith("Entry ", StringComparison.Ordinal) ? e.Message : $"Entry \"{key}\": {e.Message}");
            }
        }
    }

    private static string ReadKey(JsonProperty property, bool encoded)
    {
        string name;
        try
        {
            name = property.Name;
        }
        catch (InvalidOperationException)
        {
            throw new FormatException($"Entry \"{RawName(property)}\" has a name that {undecodable}.");
        }
        try
        {
            return encoded ? DecodeUtf16(name) : name;
        }
        catch (FormatException)
        {
            throw new FormatException($"Entry \"{name}\" under \"{utf16EntriesProperty}\" has a name that is not base64 of UTF-16.");
        }
    }

    private const string undecodable = "cannot be decoded: bytes that are not UTF-8 or an escaped lone surrogate";

    // The name as it stands in the file, escapes kept and bytes that are not UTF-8 shown as U+FFFD, so the
    // player can find the entry in an editor.
    private static string RawName(JsonProperty property)
    {
        return Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(property));
    }

    /// <summary>Writes <paramref name="entries"/> in key order (stable files diff well).</summary>
    public static void Write(Stream stream, Dictionary<string, PreferenceEntry> entries)
    {
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var writer = new Utf8JsonWriter(stream, writeOptions);
        writer.WriteStartObject();
        writer.WriteNumber(versionProperty, Version);
        writer.WriteStartObject(entriesProperty);
        int encodedKeys = WriteEntries(writer, keys, entries, wellFormedKeys: true);
        writer.WriteEndObject();
        if (encodedKeys > 0)
        {
            // JSON text cannot carry these keys; the writer would swap their lone surrogates for U+FFFD.
            writer.WriteStartObject(utf16EntriesProperty);
            WriteEntries(writer, keys, entries, wellFormedKeys: false);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    // Writes the entries whose keys are (or are not) well-formed UTF-16; returns how many keys it skipped.
    private static int WriteEntries(Utf8JsonWriter writer, string[] keys, Dictionary<string, PreferenceEntry> entries, bool wellFormedKeys)
    {
        int skipped = 0;
        foreach (var key in keys)
        {
            if (IsWellFormedUtf16(key) != wellFormedKeys)
            {
                skipped++;
                continue;
            }
            var entry = entries[key];
            writer.WriteStartObject(wellFormedKeys ? key : EncodeUtf16(key));
            switch (entry.Kind)
            {
                case PreferenceKind.Float:
                    writer.WriteString(floatProperty, entry.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Int:
                    writer.WriteNumber(intProperty, entry.Bits);
                    break;
                default:
                    string text = entry.Text ?? "";
                    if (IsWellFormedUtf16(text))
                    {
                        writer.WriteString(stringProperty, text);
                    }
                    else
                    {
                        writer.WriteString(utf16Property, EncodeUtf16(text));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        return skipped;
    }

    private static PreferenceEntry ReadEntry(string key, JsonElement element)
    {
        try
        {
            return ReadValue(key, element);
        }
        catch (InvalidOperationException)
        {
            // System.Text.Json refuses to turn such text into a string.
            throw new FormatException($"Entry \"{key}\" holds a text that {undecodable}.");
        }
    }

    private static PreferenceEntry ReadValue(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"Entry \"{key}\" is a {element.ValueKind}, not an object.");
        }
        PreferenceEntry? entry = null;
        foreach (var property in element.EnumerateObject())
        {
            if (entry.HasValue)
            {
                throw new FormatException($"Entry \"{key}\" has more than one value.");
            }
            entry = property.Name switch
            {
                floatProperty when property.Value.ValueKind == JsonValueKind.String
                    && float.TryParse(property.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                    => PreferenceEntry.FromFloat(f),
                intProperty when property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int i)
                    => PreferenceEntry.FromInt(i),
                stringProperty when property.Value.ValueKind == JsonValueKind.String
                    => PreferenceEntry.FromString(property.Value.GetString()!),
                utf16Property when property.Value.ValueKind == JsonValueKind.String
                    => PreferenceEntry.FromString(DecodeUtf16(property.Value.GetString()!)),
                _ => throw new FormatException($"Entry \"{key}\" has an unknown or ill-typed value \"{property.Name}\"."),
            };
        }
        return entry ?? throw new FormatException($"Entry \"{key}\" has no value.");
    }

    // Encoding.Unicode would replace the lone surrogates this form exists for, so the code units are copied raw.
    private static string EncodeUtf16(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), text[i]);
        }
        return Convert.ToBase64String(bytes);
    }

    private static string DecodeUtf16(string base64)
    {
        byte[] bytes = Convert.FromBase64String(base64);
        if (bytes.Length % 2 != 0)
        {
            throw new FormatException("A UTF-16 value has an odd number of bytes.");
        }
        return string.Create(bytes.Length / 2, bytes, static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source.AsSpan(i * 2));
            }
        });
    }

    private static bool IsWellFormedUtf16(string text)
    {
        // PERF: a vectorised search skips to the first surrogate; almost every string has none.
        var span = text.AsSpan();
        int start = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (start < 0)
        {
            return true;
        }
        for (int i = start; i < span.Length; i++)
        {
            char c = span[i];
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
