using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sorvik.CloudServer;

/// <summary>The JSON object of an account request, or why it was refused before reaching its endpoint.</summary>
internal readonly struct AccountRequest
{
    private readonly JsonElement root;

    private AccountRequest(JsonElement root, string? refusal)
    {
        this.root = root;
        Refusal = refusal;
    }

    /// <summary>API_KEY_INVALID or INVALID_JSON, or null for a request the endpoint may serve.</summary>
    public string? Refusal { get; }

    /// <summary>The member's text when it is a JSON string, else null.</summary>
    public string? Text(string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>Checks the "key" query parameter and reads the body as one JSON object.</summary>
    public static async Task<AccountRequest> ReadAsync(HttpContext context, CloudStore store)
    {
        if (!HasApiKey(context, store))
        {
            return new AccountRequest(default, "API_KEY_INVALID");
        }
        try
        {
            // An over-long body throws the server's 413 refusal from here.
            using var document = await JsonDocument.ParseAsync(context.Request.Body, default, context.RequestAborted);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? new AccountRequest(document.RootElement.Clone(), null)
                : new AccountRequest(default, "INVALID_JSON");
        }
        catch (JsonException)
        {
            return new AccountRequest(default, "INVALID_JSON");
        }
    }

    private static bool HasApiKey(HttpContext context, CloudStore store)
    {
        if (!context.Request.Query.TryGetValue("key", out var values) || values.Count != 1 || values[0] is not { } key)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(store.ApiKey));
    }

    /// <summary>Writes a 200 answer holding one JSON object with the members <paramref name="members"/> writes.</summary>
    public static async Task WriteJsonAsync(HttpContext context, Action<Utf8JsonWriter> members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
