using System.Text.Json;

namespace Sorvik.Saves;

public static partial class LegacyAssetMapCatalog
{
    /// <summary>Manifest member of the engine version that built the package's bundles.</summary>
    public const string EngineVersionMember = "_engineVersion";

    /// <summary>
    /// The manifest's bytes, or null when the file holds more than <see cref="MaxManifestBytes"/> (it may have
    /// grown since its length was checked). File errors pass to the caller.
    /// </summary>
    internal static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Sized from the length, grown if the file turns out longer, never past one byte over the limit.
        var buffer = new byte[(int)Math.Min(Math.Max(stream.Length, 0), MaxManifestBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > MaxManifestBytes)
                {
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, MaxManifestBytes + 1));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        if (total > MaxManifestBytes)
        {
            return null;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// The manifest in UTF-8 JSON bytes: one object whose members "_name", "_author", "_description",
    /// "_version", "_engineVersion" (text) and "_platforms", "_content" (32-bit integers) are read; other
    /// members are ignored and missing ones (or null) stay empty. Null when the text is blank or its value is
    /// not an object. A malformed text or a member of the wrong kind throws <see cref="JsonException"/>.
    /// </summary>
    internal static LegacyManifest? ParseManifest(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        if (utf8.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            return null;
        }
        var reader = new Utf8JsonReader(utf8);
        using var doc = JsonDocument.ParseValue(ref reader);
        if (reader.Read())
        {
            throw new JsonException("Unexpected text after the manifest object.");
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var manifest = new LegacyManifest();
        foreach (var member in root.EnumerateObject())
        {
            manifest = member.Name switch
            {
                "_name" => manifest with { Name = TextMember(member) },
                "_author" => manifest with { Author = TextMember(member) },
                "_description" => manifest with { Description = TextMember(member) },
                "_version" => manifest with { Version = TextMember(member) },
                EngineVersionMember => manifest with { EngineVersion = TextMember(member) },
                "_platforms" => manifest with { Platforms = IntegerMember(member) },
                "_content" => manifest with { Content = IntegerMember(member) },
                _ => manifest,
            };
        }
        return manifest;
    }

    private static string TextMember(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => throw new JsonException($"The member \"{member.Name}\" is not text."),
    };

    private static int IntegerMember(JsonProperty member)
    {
        if (member.Value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }
        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int value))
        {
            return value;
        }
        throw new JsonException($"The member \"{member.Name}\" is not a 32-bit integer.");
    }
}
