using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Sorvik.CloudServer;

/// <summary>
/// The document requests of the server, under "/v1/projects/{project}/databases/(default)/documents":
/// GET "/C/ID" reads a document, POST "/C?documentId=ID" creates one, PATCH "/C/ID?updateMask.fieldPaths=F..."
/// writes the masked fields (a masked field missing from the body is removed), DELETE "/C/ID" removes one, and
/// POST ":runQuery" runs a structured query. The caller is the user of the id token in "Authorization: Bearer" or
/// "access_token"; reads and queries may come from nobody, but a token that is given and not valid is refused.
/// The path is split from the raw request target, so an id escaped as one segment ("a%2Fb") stays one id.
/// </summary>
internal static class DocumentEndpoints
{
    private const string Root = "/v1/projects/";
    private static readonly JsonDocumentOptions jsonOptions = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    public static void Map(WebApplication app, CloudStore store)
    {
        app.Map(Root + "{**rest}", context => HandleAsync(context, store));
    }

    private static async Task HandleAsync(HttpContext context, CloudStore store)
    {
        var segments = PathSegments(context);
        // "", "v1", "projects", project, "databases", "(default)", then "documents:runQuery" | "documents", C [, ID].
        if (segments is null || segments.Length < 7 || segments[3] != CloudStore.ProjectId || segments[4] != "databases" || segments[5] != "(default)")
        {
            await Refuse(context, Refusal.NotFound);
            return;
        }
        string? caller = Tokens.UserOf(store, context);
        if (caller is null && PresentsToken(context))
        {
            await Refuse(context, Refusal.SignInNeeded);
            return;
        }
        string method = context.Request.Method;
        if (segments.Length == 7 && segments[6] == "documents:runQuery" && HttpMethods.IsPost(method))
        {
            await RunQueryAsync(context, store, caller);
            return;
        }
        if (segments.Length < 8 || segments.Length > 9 || segments[6] != "documents" || !DocumentRules.IsCollection(segments[7]))
        {
            await Refuse(context, Refusal.NotFound);
            return;
        }
        string collection = segments[7];
        if (segments.Length == 8)
        {
            if (HttpMethods.IsPost(method))
            {
                await CreateAsync(context, store, caller, collection);
            }
            else
            {
                await Refuse(context, Refusal.NotFound);
            }
            return;
        }
        string id = segments[8];
        if (!DocumentRules.IsDocumentId(id))
        {
            await Refuse(context, Refusal.NotFound);
            return;
        }
        if (HttpMethods.IsGet(method))
        {
            await ReadAsync(context, store, caller, collection, id);
        }
        else if (HttpMethods.IsPatch(method))
        {
            await PatchAsync(context, store, caller, collection, id);
        }
        else if (HttpMethods.IsDelete(method))
        {
            await DeleteAsync(context, store, caller, collection, id);
        }
        else
        {
            await Refuse(context, Refusal.NotFound);
        }
    }

    private static async Task ReadAsync(HttpContext context, CloudStore store, string? caller, string collection, string id)
    {
        StoredDocument? document;
        using (var connection = store.Open())
        {
            document = DocumentStore.Read(connection, null, collection, id);
        }
        if (document is null)
        {
            await Refuse(context, Refusal.NotFound);
            return;
        }
        await DocumentJson.WriteDocumentAsync(context, document, DocumentRules.VisibleFields(document, caller));
    }

    private static async Task CreateAsync(HttpContext context, CloudStore store, string? caller, string collection)
    {
        string? id = context.Request.Query["documentId"].Count == 1 ? context.Request.Query["documentId"][0] : null;
        if (!DocumentRules.IsDocumentId(id))
        {
            await Refuse(context, Refusal.Invalid("INVALID_DOCUMENT_ID"));
            return;
        }
        var (fields, refusal) = await ReadFieldsAsync(context);
        refusal ??= DocumentRules.CheckCreate(collection, id!, caller, fields!);
        if (refusal is not null)
        {
            await Refuse(context, refusal);
            return;
        }
        StoredDocument? created;
        using (var connection = store.Open())
        using (var transaction = connection.BeginTransaction())
        {
            created = DocumentStore.Insert(connection, transaction, collection, id!, fields!);
            transaction.Commit();
        }
        if (created is null)
        {
            await Refuse(context, new Refusal(StatusCodes.Status409Conflict, "ALREADY_EXISTS"));
            return;
        }
        await DocumentJson.WriteDocumentAsync(context, created, created.Fields);
    }

    private static async Task PatchAsync(HttpContext context, CloudStore store, string? caller, string collection, string id)
    {
        var mask = new List<string>();
        foreach (var path in context.Request.Query["updateMask.fieldPaths"])
        {
            if (!DocumentValues.IsFieldName(path))
            {
                await Refuse(context, Refusal.Invalid("INVALID_FIELD_PATH"));
                return;
            }
            if (!mask.Contains(path!))
            {
                mask.Add(path!);
            }
        }
        if (mask.Count == 0)
        {
            await Refuse(context, Refusal.Invalid("MISSING_UPDATE_MASK"));
            return;
        }
        var (written, refusal) = await ReadFieldsAsync(context);
        if (refusal is null)
        {
            foreach (var (name, _) in written!)
            {
                if (!mask.Contains(name))
                {
                    refusal = Refusal.Invalid("FIELD_NOT_IN_MASK");
                    break;
                }
            }
        }
        bool vote = Votes.IsVote(collection, mask);
        if (refusal is null && vote && caller is null)
        {
            refusal = Refusal.SignInNeeded;
        }
        if (refusal is not null)
        {
            await Refuse(context, refusal);
            return;
        }
        StoredDocument? result = null;
        using (var connection = store.Open())
        using (var transaction = connection.BeginTransaction())
        {
            var document = DocumentStore.Read(connection, transaction, collection, id);
            if (document is null)
            {
                refusal = Refusal.NotFound;
            }
            else if (vote)
            {
                result = Votes.Apply(connection, transaction, document, caller!, written!, out refusal);
            }
            else
            {
                refusal = DocumentRules.CheckPatch(document, caller, mask, written!);
                if (refusal is null)
                {
                    result = DocumentStore.Update(connection, transaction, document, Merge(document.Fields, mask, written!));
                }
            }
            if (refusal is null)
            {
                transaction.Commit();
            }
        }
        if (refusal is not null)
        {
            await Refuse(context, refusal);
            return;
        }
        await DocumentJson.WriteDocumentAsync(context, result!, DocumentRules.VisibleFields(result!, caller));
    }

    private static async Task DeleteAsync(HttpContext context, CloudStore store, string? caller, string collection, string id)
    {
        Refusal? refusal;
        using (var connection = store.Open())
        using (var transaction = connection.BeginTransaction())
        {
            var document = DocumentStore.Read(connection, transaction, collection, id);
            refusal = document is null ? Refusal.NotFound : DocumentRules.CheckDelete(document, caller);
            if (refusal is null)
            {
                DocumentStore.Delete(connection, transaction, collection, id);
                transaction.Commit();
            }
        }
        if (refusal is not null)
        {
            await Refuse(context, refusal);
            return;
        }
        await DocumentJson.WriteEmptyAsync(context);
    }

    private static async Task RunQueryAsync(HttpContext context, CloudStore store, string? caller)
    {
        var (body, refusal) = await ReadJsonAsync(context);
        StructuredQuery? query = null;
        if (refusal is null)
        {
            query = QueryParser.Parse(body, out string? reason);
            if (query is null)
            {
                refusal = Refusal.Invalid(reason ?? "INVALID_QUERY");
            }
        }
        if (refusal is not null)
        {
            await Refuse(context, refusal);
            return;
        }
        var found = QueryRunner.Run(store, query!);
        await DocumentJson.WriteQueryAnswerAsync(context, found, document => DocumentRules.VisibleFields(document, caller));
    }

    /// <summary>The stored fields with the masked ones replaced by the written values, or removed when not written.</summary>
    private static JsonObject Merge(JsonObject stored, List<string> mask, JsonObject written)
    {
        var merged = (JsonObject)stored.DeepClone();
        foreach (var name in mask)
        {
            if (written.TryGetPropertyValue(name, out var value))
            {
                merged[name] = value!.DeepClone();
            }
            else
            {
                merged.Remove(name);
            }
        }
        return merged;
    }

    /// <summary>The normal form of the body's "fields" (an absent member is no fields), or why it is refused.</summary>
    private static async Task<(JsonObject? Fields, Refusal? Refusal)> ReadFieldsAsync(HttpContext context)
    {
        var (body, refusal) = await ReadJsonAsync(context);
        if (refusal is not null)
        {
            return (null, refusal);
        }
        if (body is not JsonObject document)
        {
            return (null, Refusal.Invalid("INVALID_DOCUMENT"));
        }
        var fields = DocumentValues.NormalFields(document["fields"] ?? new JsonObject(), out _);
        return fields is null ? (null, Refusal.Invalid("INVALID_DOCUMENT")) : (fields, null);
    }

    private static async Task<(JsonNode? Body, Refusal? Refusal)> ReadJsonAsync(HttpContext context)
    {
        try
        {
            // Oversized bodies end here with the server's 413.
            var body = await JsonNode.ParseAsync(context.Request.Body, documentOptions: jsonOptions, cancellationToken: context.RequestAborted);
            return (body, null);
        }
        catch (JsonException)
        {
            return (null, Refusal.Invalid("INVALID_JSON"));
        }
    }

    /// <summary>The decoded segments of the request's own path, before the server's decoding could join any.</summary>
    private static string[]? PathSegments(HttpContext context)
    {
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        if (query >= 0)
        {
            raw = raw[..query];
        }
        if (!raw.StartsWith(Root, StringComparison.Ordinal))
        {
            return null;
        }
        var segments = raw.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.UnescapeDataString(segments[i]);
        }
        return segments;
    }

    private static bool PresentsToken(HttpContext context) =>
        context.Request.Headers.Authorization.Count > 0 || context.Request.Query.ContainsKey("access_token");

    private static Task Refuse(HttpContext context, Refusal refusal) =>
        ErrorBody.WriteAsync(context, refusal.Status, refusal.Code, context.RequestAborted);
}
