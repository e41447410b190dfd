using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Sorvik.CloudServer;

/// <summary>
/// The file-store requests, read without signing in: GET "/v0/b/BUCKET/o/LOCATION" answers the object's metadata
/// ("size" and "generation" as decimal text); "?alt=media" answers its bytes, "&amp;generation=N" pins one stored
/// generation, and one "Range: bytes=a-b" header answers 206 with that slice (416 when it starts past the end).
/// Every media answer names its generation in the "x-goog-generation" header, so a reader can tell when the object
/// changed under it. The location is one path segment, escaped ("/" as %2F); it is unescaped once and looked up as a
/// key, never joined to a path.
/// </summary>
internal static class FileEndpoints
{
    public const string GenerationHeader = "x-goog-generation";
    private const string Prefix = "/v0/b/";

    public static void Map(WebApplication app, CloudStore store)
    {
        app.MapGet(Prefix + "{bucket}/o/{**location}", context => ServeAsync(context, store));
    }

    private static async Task ServeAsync(HttpContext context, CloudStore store)
    {
        var token = context.RequestAborted;
        string? location = LocationOf(context);
        if (location is null)
        {
            await ErrorBody.WriteAsync(context, StatusCodes.Status404NotFound, "NOT_FOUND", token);
            return;
        }
        var query = context.Request.Query;
        if (!SingleValue(query, "alt", out var alt) || alt is not (null or "json" or "media"))
        {
            await ErrorBody.WriteAsync(context, StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", token);
            return;
        }
        bool media = alt == "media";
        long? generation = null;
        if (!SingleValue(query, "generation", out var generationText))
        {
            await ErrorBody.WriteAsync(context, StatusCodes.Status400BadRequest, "INVALID_GENERATION", token);
            return;
        }
        if (generationText is not null)
        {
            if (!IsDecimal(generationText) || !long.TryParse(generationText, NumberStyles.None, CultureInfo.InvariantCulture, out long wanted) || wanted < 1)
            {
                await ErrorBody.WriteAsync(context, StatusCodes.Status400BadRequest, "INVALID_GENERATION", token);
                return;
            }
            generation = wanted;
        }

        var info = FileStore.Find(store, location, generation);
        if (info is null)
        {
            await ErrorBody.WriteAsync(context, StatusCodes.Status404NotFound, "NOT_FOUND", token);
            return;
        }
        if (media)
        {
            await SendMediaAsync(context, store, info, token);
        }
        else
        {
            await SendMetadataAsync(context, info, token);
        }
    }

    /// <summary>
    /// The location of the request, unescaped once from the request target as it was sent (the decoded path no longer
    /// tells "%2F" inside a name from a separator); null when the target does not name this server's bucket and one
    /// location segment.
    /// </summary>
    internal static string? LocationOf(HttpContext context)
    {
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int queryStart = raw.IndexOf('?');
        string path = queryStart < 0 ? raw : raw[..queryStart];
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        int bucketEnd = path.IndexOf('/', Prefix.Length);
        if (bucketEnd < 0 || string.CompareOrdinal(path, bucketEnd, "/o/", 0, 3) != 0)
        {
            return null;
        }
        if (Uri.UnescapeDataString(path[Prefix.Length..bucketEnd]) != CloudStore.Bucket)
        {
            return null;
        }
        string segment = path[(bucketEnd + 3)..];
        // An unescaped "/" would make the name more than one segment.
        if (segment.Length == 0 || segment.Contains('/'))
        {
            return null;
        }
        string location = Uri.UnescapeDataString(segment);
        return FileStore.IsValidLocation(location) ? location : null;
    }

    private static async Task SendMetadataAsync(HttpContext context, FileObjectInfo info, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", info.Location);
            json.WriteString("bucket", CloudStore.Bucket);
            json.WriteString("generation", info.Generation.ToString(CultureInfo.InvariantCulture));
            json.WriteString("contentType", info.ContentType);
            json.WriteString("size", info.Size.ToString(CultureInfo.InvariantCulture));
            json.WriteString("updated", DateTimeOffset.FromUnixTimeMilliseconds(info.UpdatedMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.Length;
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), token);
    }

    private static async Task SendMediaAsync(HttpContext context, CloudStore store, FileObjectInfo info, CancellationToken token)
    {
        string? path = FileStore.BlobPath(store, info);
        if (path is null || !File.Exists(path) || new FileInfo(path).Length != info.Size)
        {
            // The database names content the blob folder does not hold: never serve other bytes under this generation.
            await ErrorBody.WriteAsync(context, StatusCodes.Status500InternalServerError, "OBJECT_CONTENT_MISSING", token);
            return;
        }
        long start = 0;
        long length = info.Size;
        var ranges = context.Request.Headers.Range;
        if (ranges.Count > 0)
        {
            if (ranges.Count != 1 || !TryParseRange(ranges[0], out long first, out long last))
            {
                await ErrorBody.WriteAsync(context, StatusCodes.Status400BadRequest, "INVALID_RANGE", token);
                return;
            }
            if (first >= info.Size)
            {
                context.Response.Headers.ContentRange = "bytes */" + info.Size.ToString(CultureInfo.InvariantCulture);
                context.Response.Headers[GenerationHeader] = info.Generation.ToString(CultureInfo.InvariantCulture);
                await ErrorBody.WriteAsync(context, StatusCodes.Status416RangeNotSatisfiable, "RANGE_NOT_SATISFIABLE", token);
                return;
            }
            // A last position past the end means the end.
            last = Math.Min(last, info.Size - 1);
            start = first;
            length = last - first + 1;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = "bytes " + first.ToString(CultureInfo.InvariantCulture) + "-"
                + last.ToString(CultureInfo.InvariantCulture) + "/" + info.Size.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
        }
        context.Response.ContentType = info.ContentType;
        context.Response.ContentLength = length;
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.Headers[GenerationHeader] = info.Generation.ToString(CultureInfo.InvariantCulture);
        if (length > 0)
        {
            await context.Response.SendFileAsync(path, start, length, token);
        }
    }

    /// <summary>
    /// One range of the form "bytes=a-b" (decimal, a ≤ b, the unit in any case). Other forms
    /// (several ranges, a suffix or open range) are not served.
    /// </summary>
    internal static bool TryParseRange(string? header, out long first, out long last)
    {
        first = 0;
        last = 0;
        if (header is null)
        {
            return false;
        }
        var text = header.AsSpan().Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        text = text[unit.Length..].Trim();
        int dash = text.IndexOf('-');
        if (dash <= 0 || dash == text.Length - 1)
        {
            return false;
        }
        var a = text[..dash];
        var b = text[(dash + 1)..];
        return IsDecimal(a) && IsDecimal(b)
            && long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && first <= last;
    }

    private static bool IsDecimal(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>False when the parameter is given more than once; otherwise its value, or null when it is absent.</summary>
    private static bool SingleValue(IQueryCollection query, string name, out string? value)
    {
        value = null;
        if (!query.TryGetValue(name, out var values) || values.Count == 0)
        {
            return true;
        }
        if (values.Count > 1)
        {
            return false;
        }
        value = values[0];
        return true;
    }
}
