using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// A pinned controller-graph inventory: the exported JSON text and the SHA-256 of its UTF-8 bytes. Nothing loads it
/// in play; loading parses and validates anew every time.
/// </summary>
public sealed class AutomatedControllerGraphCatalog
{
    // The reader is strict: keys match field names exactly and an unknown key is an error, nesting past 64 levels is
    // an error, content after the root value is an error, numbers are never quoted and strings stay strings (no
    // record field is a date). Floats are read in double precision and narrowed, as the exporter wrote them.
    private static readonly JsonSerializerOptions readerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 64,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        Converters = { new NarrowedSingleConverter() },
    };

    /// <summary>The exported inventory as JSON text.</summary>
    public string? CatalogJson { get; init; }

    /// <summary>SHA-256 of the UTF-8 bytes of <see cref="CatalogJson"/>, 64 hexadecimal digits in either case.</summary>
    public string? CatalogSha256 { get; init; }

    /// <summary>Checks the pin, parses the text and validates the inventory; returns a fresh record tree.</summary>
    /// <exception cref="InvalidOperationException">The text is empty or changed, or the inventory is invalid.</exception>
    /// <exception cref="JsonException">The text is not a well-formed inventory document.</exception>
    public AutomatedControllerGraphData LoadVerified()
    {
        if (string.IsNullOrEmpty(CatalogJson) || !string.Equals(Sha(CatalogJson), CatalogSha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("Automated controller graph catalog bytes changed.");
        }
        var data = ParseGraphJson(CatalogJson);
        data.Validate();
        return data;
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/> as 64 lower-case hexadecimal digits.</summary>
    public static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Parses an inventory document without validating it; the reader's errors propagate unchanged.</summary>
    /// <exception cref="InvalidOperationException">The text is empty, or its root is JSON null.</exception>
    public static AutomatedControllerGraphData ParseGraphJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            throw new InvalidOperationException("Automated controller graph JSON is empty.");
        }
        return JsonSerializer.Deserialize<AutomatedControllerGraphData>(json, readerOptions)
            ?? throw new InvalidOperationException("Automated controller graph JSON is null.");
    }

    /// <summary>Reads a JSON number in double precision and narrows it to the 32-bit field.</summary>
    private sealed class NarrowedSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Number
                ? (float)reader.GetDouble()
                : throw new JsonException("Expected a JSON number.");

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
