using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sorvik.CloudServer;

/// <summary>
/// The JSON answers of the document service: a document is
/// <c>{"name": "projects/P/databases/(default)/documents/C/ID", "fields": {...}, "createTime": T, "updateTime": T}</c>;
/// a query answers a list of <c>{"document": D, "readTime": T}</c>, or one <c>{"readTime": T}</c> without matches.
/// </summary>
public static class DocumentJson
{
    private static readonly JsonWriterOptions options = new() { Indented = false };

    public static Task WriteDocumentAsync(HttpContext context, StoredDocument document, JsonObject fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            WriteDocument(writer, document, fields);
        }
        return WriteAsync(context, buffer);
    }

    /// <summary>The answer of a query; <paramref name="visible"/> gives the fields each caller may see.</summary>
    public static Task WriteQueryAnswerAsync(HttpContext context, IReadOnlyList<StoredDocument> documents, Func<StoredDocument, JsonObject> visible)
    {
        var buffer = new ArrayBufferWriter<byte>();
        string readTime = TimeText(CloudStore.NowMilliseconds());
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartArray();
            if (documents.Count == 0)
            {
                writer.WriteStartObject();
                writer.WriteString("readTime", readTime);
                writer.WriteEndObject();
            }
            foreach (var document in documents)
            {
                writer.WriteStartObject();
                writer.WritePropertyName("document");
                WriteDocument(writer, document, visible(document));
                writer.WriteString("readTime", readTime);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return WriteAsync(context, buffer);
    }

    /// <summary>The empty object a deletion answers.</summary>
    public static Task WriteEmptyAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync("{}", context.RequestAborted);
    }

    /// <summary>The full name of a document; its id escaped as one path segment.</summary>
    public static string NameOf(StoredDocument document) =>
        "projects/" + CloudStore.ProjectId + "/databases/(default)/documents/" + document.Collection + "/" + Uri.EscapeDataString(document.Id);

    /// <summary>RFC 3339 UTC text with milliseconds.</summary>
    public static string TimeText(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static void WriteDocument(Utf8JsonWriter writer, StoredDocument document, JsonObject fields)
    {
        writer.WriteStartObject();
        writer.WriteString("name", NameOf(document));
        writer.WritePropertyName("fields");
        fields.WriteTo(writer);
        writer.WriteString("createTime", TimeText(document.CreateMs));
        writer.WriteString("updateTime", TimeText(document.UpdateMs));
        writer.WriteEndObject();
    }

    private static Task WriteAsync(HttpContext context, ArrayBufferWriter<byte> buffer)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.WrittenCount;
        return context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).AsTask();
    }
}
