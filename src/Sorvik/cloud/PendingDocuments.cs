/*
 * Builds the document and storage addresses of the cloud client from one shared settings object
 * and sends JSON by POST. CloudSettings reads its four values from a JSON text, UseSettings
 * installs the result, and the address members read it afresh on each access. Settings therefore
 * have to be installed before an address is built; until then its host, project and bucket parts
 * are empty. PostRequest takes a complete address and returns the body text or throws.
 */
using System.Text;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;

namespace Sorvik.Cloud;

// Stand-ins for members of the cloud client that the document and file-store operations call and that other work
// supplies (settings, the user record, the error queue and the request operations); the real members replace this file.
public sealed partial class FireBaseInitializer : Component
{
    private static CloudSettings? settings;

    public static Dictionary<string, string>? user;

    public static List<string> errors { get; } = new();

    public static string STORAGE_BUCKET => settings?.STORAGE_BUCKET ?? "";

    public static string STORAGE_HOST => settings?.STORAGE_HOST ?? "";

    internal static void UseSettings(CloudSettings? value) => settings = value;

    /// <summary>
    /// Appends pathAndQuery unescaped and without a separator, so the caller supplies the leading
    /// "/": "/users/a" ends the address in "/documents/users/a".
    /// </summary>
    public static string DocumentUrl(string pathAndQuery) =>
        (settings?.DOCUMENT_HOST ?? "") + "/v1/projects/" + (settings?.PROJECT_ID ?? "") + "/databases/(default)/documents" + pathAndQuery;

    /// <summary>
    /// Escaping turns the slashes of location into %2F, which keeps "maps/a.zip" one path segment,
    /// "maps%2Fa.zip". The query is appended as it is and brings its own "?".
    /// </summary>
    public static string StorageUrl(string location, string query = "") =>
        STORAGE_HOST + "/v0/b/" + STORAGE_BUCKET + "/o/" + Uri.EscapeDataString(location) + query;

    public static async Task<string> PostRequest(string url, string jsonData)
    {
        using var request = new WebTransfer("POST", url) { UploadData = Encoding.UTF8.GetBytes(jsonData), UploadContentType = "application/json" };
        await request.SendAsync();
        // A failed transfer shows only in Result, so it is turned into an exception here and
        // callers never mistake it for an empty body.
        if (request.Result != WebTransferResult.Success)
        {
            throw new InvalidOperationException("Firebase POST failed (" + request.Result + ", HTTP " + request.ResponseCode + ").");
        }
        return request.Text ?? "";
    }

    public static string ErrorInterpreter(Exception? input) => input?.Message ?? "$$unexpected_error";
}

public sealed class CloudSettings
{
    /// <summary>
    /// GetProperty throws when a name is absent, so all four names must be present, in exactly this
    /// case.
    /// </summary>
    private CloudSettings(JsonElement root)
    {
        PROJECT_ID = root.GetProperty("PROJECT_ID").GetString()!;
        STORAGE_BUCKET = root.GetProperty("STORAGE_BUCKET").GetString()!;
        DOCUMENT_HOST = root.GetProperty("DOCUMENT_HOST").GetString()!;
        STORAGE_HOST = root.GetProperty("STORAGE_HOST").GetString()!;
    }

    public string PROJECT_ID { get; }

    public string STORAGE_BUCKET { get; }

    public string DOCUMENT_HOST { get; }

    public string STORAGE_HOST { get; }

    public static bool TryParse(string text, out CloudSettings? settings, out string? error)
    {
        // The document can be disposed on return because the settings hold strings of their own,
        // not JSON elements.
        using var document = JsonDocument.Parse(text);
        settings = new CloudSettings(document.RootElement);
        error = null;
        return true;
    }
}
