using System.Text.Json;

namespace Sorvik.CloudServer;

/// <summary>
/// The error answer of every refusal: <c>{"error":{"code":STATUS,"message":"CODE","status":"..."}}</c>, the
/// upper-case code in the message, as the client reads it from the body.
/// </summary>
public static class ErrorBody
{
    public static Task WriteAsync(HttpContext context, int status, string code, CancellationToken token = default)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = JsonSerializer.Serialize(new ErrorEnvelope(new ErrorDetail(status, code, StatusName(status))), ErrorJson.Default.ErrorEnvelope);
        return context.Response.WriteAsync(body, token);
    }

    /// <summary>The status word of the error body.</summary>
    public static string StatusName(int status) => status switch
    {
        400 => "INVALID_ARGUMENT",
        401 => "UNAUTHENTICATED",
        403 => "PERMISSION_DENIED",
        404 => "NOT_FOUND",
        409 => "ALREADY_EXISTS",
        413 => "PAYLOAD_TOO_LARGE",
        416 => "OUT_OF_RANGE",
        429 => "RESOURCE_EXHAUSTED",
        503 => "UNAVAILABLE",
        _ => "UNKNOWN",
    };
}

public sealed record ErrorDetail(int code, string message, string status);

public sealed record ErrorEnvelope(ErrorDetail error);

[System.Text.Json.Serialization.JsonSerializable(typeof(ErrorEnvelope))]
internal sealed partial class ErrorJson : System.Text.Json.Serialization.JsonSerializerContext;
