// Stand-ins for members of the cloud client that other files provide; the integrator deletes this file.
// The request operations here follow their contract (body text on success, a failure error otherwise) so the
// session can be exercised against a loopback server before the real transport lands.
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

public sealed partial class FireBaseInitializer : Component
{
    public static string API_KEY { get; set; } = "";
    public static string PROJECT_ID { get; set; } = "";
    public static string STORAGE_BUCKET { get; set; } = "";
    public static string AUTH_HOST { get; set; } = "";
    public static string TOKEN_HOST { get; set; } = "";
    public static string DOCUMENT_HOST { get; set; } = "";
    public static string STORAGE_HOST { get; set; } = "";

    public static readonly List<string> errors = new();

    /// <summary>
    /// Reads the host and project at call time, so set both properties before building an address.
    /// pathAndQuery is appended unescaped and must begin with its own "/".
    /// </summary>
    public static string DocumentUrl(string pathAndQuery) =>
        DOCUMENT_HOST + "/v1/projects/" + PROJECT_ID + "/databases/(default)/documents" + pathAndQuery;

    /// <summary>
    /// With null as the body, Send sets neither upload data nor a content type.
    /// </summary>
    public static Task<string> GetRequest(string url) => Send("GET", url, null)!;

    public static Task<string> PostRequest(string url, string jsonData) => Send("POST", url, jsonData)!;

    public static Task<string> PatchRequest(string url, string jsonData) => Send("PATCH", url, jsonData)!;

    /// <summary>
    /// Drops the response text but still awaits Send, so a failed delete throws like the other
    /// requests.
    /// </summary>
    public static async Task DeleteRequest(string url) => await Send("DELETE", url, null);

    /// <summary>
    /// The text is kept after the marker, so the cause stays readable; a null input gives the
    /// marker, the colon and a space alone.
    /// </summary>
    public static string ErrorInterpreter(string? input) => "$$unexpected_error: " + input;

    public static string ErrorInterpreter(Exception? input) => ErrorInterpreter(input?.Message);

    /// <summary>
    /// The common path of the four request methods: returns the body text, or an empty string when
    /// there is none, and throws on any result but Success.
    /// </summary>
    private static async Task<string> Send(string verb, string url, string? json)
    {
        using var request = new WebTransfer(verb, url) { TimeoutSeconds = 30 };
        if (json is not null)
        {
            request.UploadData = Encoding.UTF8.GetBytes(json);
            request.UploadContentType = "application/json";
        }
        // Looks for an access_token in the query and sends it as a bearer header too:
        // "?a=1&access_token=abc" gives "Bearer abc". Without a "?" the header is not set.
        int q = url.IndexOf('?');
        if (q >= 0)
        {
            foreach (var piece in url[(q + 1)..].Split('&'))
            {
                var parts = piece.Split('=');
                // A piece counts only when it splits into exactly a name and a value. The value
                // goes into the header as written in the address, without percent-decoding.
                if (parts.Length == 2 && parts[0] == "access_token")
                {
                    request.SetRequestHeader("Authorization", "Bearer " + parts[1]);
                    break;
                }
            }
        }
        await request.SendAsync();
        if (request.Result != WebTransferResult.Success)
        {
            // Includes the response body, so the server's own explanation reaches whoever handles
            // the exception.
            throw new InvalidOperationException($"Firebase {verb} failed ({request.Result}, HTTP {request.ResponseCode}). {request.Text}");
        }
        return request.Text ?? "";
    }
}

public static class FirestorePayloadBuilder
{
    /// <summary>
    /// Writes each entry as a Firestore typed value. Strings pass through the JSON serializer so
    /// that quotes and line breaks are escaped, and a long is written in quotes, the form
    /// Firestore's JSON uses for 64-bit integers: n = 5 gives { "fields": {"n": {"integerValue":
    /// "5"}} }.
    /// </summary>
    public static string CreateFirestorePayload(Dictionary<string, object?> data)
    {
        var b = new StringBuilder("{ \"fields\": {");
        bool first = true;
        foreach (var (k, v) in data)
        {
            b.Append(first ? "" : ", ").Append('"').Append(k).Append("\": ").Append(v switch
            {
                string s => "{\"stringValue\": " + System.Text.Json.JsonSerializer.Serialize(s) + "}",
                long n => "{\"integerValue\": \"" + n + "\"}",
                List<string> => "{\"arrayValue\": {\"values\": []}}",
                _ => "{\"nullValue\": null}",
            });
            first = false;
        }
        return b.Append("} }").ToString();
    }
}

public static class FirebaseHelper
{
    /// <summary>
    /// Null text is parsed as empty text, which is not valid JSON, so it gives false. The JSON
    /// literal null gives true with a null value, so go by the result and not by value.
    /// </summary>
    public static bool TryParseJson(string? text, out object? value)
    {
        value = null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text ?? "");
            // Converted to plain objects before the document is disposed, because its elements
            // cannot be read afterwards.
            value = Plain(document.RootElement);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Converts recursively into dictionaries, lists and simple values. Both branches of the number
    /// case share the type double, so 3 arrives as 3.0 and has to be unboxed as double.
    /// </summary>
    private static object? Plain(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.Object => e.EnumerateObject().ToDictionary(m => m.Name, m => Plain(m.Value)),
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        System.Text.Json.JsonValueKind.String => e.GetString(),
        System.Text.Json.JsonValueKind.Number => e.TryGetInt64(out long n) ? n : e.GetDouble(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>
    /// Takes the value from TryParseJson and lifts the entries of "fields" to the top. Only
    /// stringValue is unwrapped: {"name": {"stringValue": "a"}} gives name = "a", while
    /// {"integerValue": "5"} stays a dictionary. Input of another shape gives an empty dictionary,
    /// never null.
    /// </summary>
    public static Dictionary<string, object?> FlattenFirebaseResponse(object? json)
    {
        var result = new Dictionary<string, object?>();
        if (json is Dictionary<string, object?> d && d.TryGetValue("fields", out var f) && f is Dictionary<string, object?> fields)
        {
            foreach (var (k, v) in fields)
            {
                result[k] = v is Dictionary<string, object?> typed && typed.TryGetValue("stringValue", out var s) ? s : v;
            }
        }
        return result;
    }
}

public sealed class LoginProfile : Component
{
    public InputField? e;
    public InputField? pw;
    public Button? but;
    public bool locked;
}

public sealed class CreateProfile : Component
{
    public InputField? e;
    public InputField? prof;
    public InputField? pw;
    public Button? but;
    public Toggle? t;
    public bool locked;
    public bool needsToLock;
}

public sealed class CheckLogin : Component
{
    public void LogOut()
    {
    }
}

public sealed class OpenDownloadOrRegister : Component
{
    public Button? b;
    public SceneObject? LogRegView;
    public SceneObject? DLView;

    public void Click()
    {
    }
}
