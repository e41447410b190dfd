using System.Globalization;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Net;

namespace Sorvik.Cloud;

/// <summary>
/// Awaiting a prepared web request: <see cref="SendWebRequestAsync"/> starts it and completes, on the main loop,
/// with the same request once its transfer has finished, whatever the outcome.
/// </summary>
public static class WebRequestAsyncExtension
{
    /// <summary>Sends <paramref name="request"/> and completes with it when it has finished; never fails by itself.</summary>
    public static async Task<WebTransfer> SendWebRequestAsync(this WebTransfer request)
    {
        ArgumentNullException.ThrowIfNull(request);
        await request.SendAsync();
        return request;
    }
}

public sealed partial class FireBaseInitializer
{
    /// <summary>Seconds a request of <see cref="GetRequest"/>, <see cref="PostRequest"/>, <see cref="PatchRequest"/> or <see cref="DeleteRequest"/> may take.</summary>
    public const int RequestTimeoutSeconds = 30;

    /// <summary>The largest answer those requests accept (64 MiB); a longer one fails as a data processing error.</summary>
    public const long MaxResponseBytes = 64L * 1024 * 1024;

    /// <summary>Real seconds the error queue must keep its length before it is shown.</summary>
    public const float ErrorQuietSeconds = 1.75f;

    /// <summary>
    /// The error queue: texts for the player, oldest first. Any cloud operation appends ("$$" key texts, formatted
    /// diagnostics or raw error texts); only the client's display step empties it. Main thread only.
    /// </summary>
    public static readonly List<string> errors = new();

    /// <summary>
    /// Error codes sought inside error texts (without regard to case) and the message key each gives, in the order
    /// lookups walk them; the first match wins.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> converter = Array.AsReadOnly(new KeyValuePair<string, string>[]
    {
        new("invalid_email", "$$auth_invalid_email"),
        new("email_exists", "$$auth_email_in_use"),
        new("missing_email", "$$auth_email_required"),
        new("missing_password", "$$auth_password_required"),
        new("invalid_password", "$$auth_wrong_password"),
        new("email_not_found", "$$auth_wrong_email"),
    });

    private static readonly bool errorsResetRegistered = RegisterErrorsReset();

    /// <summary>The ceiling the four requests use, in seconds: <see cref="RequestTimeoutSeconds"/> unless changed; back to it at a runtime reset.</summary>
    internal static int RequestCeilingSeconds { get; set; } = RequestTimeoutSeconds;

    /// <summary>Real seconds left before the queue is shown, counted while its length stays the same.</summary>
    public float sameErrorTime = ErrorQuietSeconds;

    /// <summary>The queue length the display step last saw; 0 after showing.</summary>
    public int cachedErrors;

    /// <summary>A GET of <paramref name="url"/>; completes with the answer's body as text, or fails with <see cref="TransportFailure"/>.</summary>
    public static async Task<string> GetRequest(string url) => (await SendRequestAsync("GET", url, null))!;

    /// <summary>A POST of <paramref name="jsonData"/> as JSON; completes with the answer's body as text, or fails with <see cref="TransportFailure"/>.</summary>
    public static async Task<string> PostRequest(string url, string jsonData) => (await SendRequestAsync("POST", url, jsonData ?? ""))!;

    /// <summary>A PATCH of <paramref name="jsonData"/> as JSON; completes with the answer's body as text, or fails with <see cref="TransportFailure"/>.</summary>
    public static async Task<string> PatchRequest(string url, string jsonData) => (await SendRequestAsync("PATCH", url, jsonData ?? ""))!;

    /// <summary>A DELETE of <paramref name="url"/>; the answer's body is not read. Fails with <see cref="TransportFailure"/>.</summary>
    public static async Task DeleteRequest(string url) => await SendRequestAsync("DELETE", url, null);

    /// <summary>
    /// A GET of a document that may not exist: like <see cref="GetRequest"/>, but a "not found" answer completes with
    /// null, neither logged nor failed, since a missing document is no fault.
    /// </summary>
    internal static Task<string?> GetDocumentOrNone(string url) => SendRequestAsync("GET", url, null, notFoundIsNone: true);

    // One request of the four verbs: JSON body for POST and PATCH, the bearer header from the URL's first exact
    // "access_token" parameter, a 30 s ceiling and a 64 MiB answer limit; the request is released on every path.
    private static async Task<string?> SendRequestAsync(string verb, string url, string? jsonData, bool notFoundIsNone = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        using var request = new WebTransfer(verb, url);
        if (jsonData is not null)
        {
            request.UploadData = Encoding.UTF8.GetBytes(jsonData);
            request.UploadContentType = "application/json";
        }
        bool delete = verb == "DELETE";
        request.CollectBody = !delete;
        request.TimeoutSeconds = RequestCeilingSeconds;
        request.MaxResponseBytes = MaxResponseBytes;
        AddBearerHeader(request, verb, url);
        await request.SendWebRequestAsync();
        if (notFoundIsNone && request.Result == WebTransferResult.ProtocolError && request.ResponseCode == 404)
        {
            return null;
        }
        if (request.Result != WebTransferResult.Success)
        {
            throw TransportFailure(verb, request);
        }
        return delete ? null : request.Text ?? "";
    }

    private static void AddBearerHeader(WebTransfer request, string verb, string url)
    {
        string? token;
        try
        {
            token = BearerTokenOf(url);
        }
        catch (UriFormatException e)
        {
            Log.Warning("Firebase " + verb + " endpoint could not be parsed (" + e.GetType().Name + ").");
            return;
        }
        if (token is not null)
        {
            request.SetRequestHeader("Authorization", "Bearer " + token);
        }
    }

    /// <summary>
    /// The value of the first query piece of <paramref name="url"/> that splits on "=" into exactly two parts, the
    /// first "access_token" (case-sensitive), exactly as written (not unescaped); null when there is none. Throws
    /// <see cref="UriFormatException"/> when the URL is not an absolute address.
    /// </summary>
    public static string? BearerTokenOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _ = new Uri(url, UriKind.Absolute);
        // The query as written: the parsed form may re-escape or unescape characters of the token.
        int start = url.IndexOf('?', StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }
        int end = url.IndexOf('#', start);
        string query = end < 0 ? url[(start + 1)..] : url[(start + 1)..end];
        foreach (string piece in query.Split('&'))
        {
            string[] parts = piece.Split('=');
            if (parts.Length == 2 && parts[0] == "access_token")
            {
                return parts[1];
            }
        }
        return null;
    }

    /// <summary>
    /// The failure of a finished request: "Firebase VERB failed (Outcome, HTTP code)." followed, when the answer's
    /// body names a sign-in error code of <see cref="converter"/>, by a blank and that code. Logged as an error.
    /// </summary>
    public static Exception TransportFailure(string verb, WebTransfer request)
    {
        ArgumentNullException.ThrowIfNull(verb);
        ArgumentNullException.ThrowIfNull(request);
        string message = "Firebase " + verb + " failed (" + request.Result + ", HTTP "
            + request.ResponseCode.ToString(CultureInfo.InvariantCulture) + ").";
        string? body;
        try
        {
            body = request.Text;
        }
        catch (Exception)
        {
            body = null;
        }
        if (KnownAuthErrorCodeFromBody(body) is { } code)
        {
            message += " " + code;
        }
        Log.Error(message, withStack: false);
        return new Exception(message);
    }

    /// <summary>The first code of <see cref="converter"/>, in table order, found in <paramref name="body"/> without regard to case; null for none.</summary>
    public static string? KnownAuthErrorCodeFromBody(string? body)
    {
        if (string.IsNullOrEmpty(body))
        {
            return null;
        }
        for (int i = 0; i < converter.Count; i++)
        {
            if (body.Contains(converter[i].Key, StringComparison.OrdinalIgnoreCase))
            {
                return converter[i].Key;
            }
        }
        return null;
    }

    /// <summary>
    /// The text the player is shown for an error text: a formatted diagnostic (friendly part localised, raw part
    /// scrubbed). A blank input is "$$unexpected_error" without details; a formatted diagnostic is prepared as it
    /// is; a "$$key: raw" text keeps its key as the friendly part and "raw" as the raw part (a key alone, or one
    /// followed by another key, is prepared as it is); any other text is the raw part of the first
    /// <see cref="converter"/> code it holds, or of "$$unexpected_error". The scrubbed input is logged.
    /// </summary>
    public static string ErrorInterpreter(string? input)
    {
        var windows = PlayerNotices.Windows;
        Log.Error(windows.SanitizeDiagnostic(input), withStack: false);
        if (string.IsNullOrWhiteSpace(input))
        {
            return windows.FormatDiagnostic("$$unexpected_error", null);
        }
        input = input.Trim();
        if (windows.IsFormattedDiagnostic(input))
        {
            return windows.PrepareDiagnosticText(input);
        }
        if (input.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal))
        {
            int colon = input.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || colon == input.Length - 1)
            {
                return windows.PrepareDiagnosticText(input);
            }
            string raw = input[(colon + 1)..].Trim();
            if (raw.Length == 0 || raw.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal))
            {
                return windows.PrepareDiagnosticText(input);
            }
            return windows.FormatDiagnostic(input[..(colon + 1)], raw);
        }
        for (int i = 0; i < converter.Count; i++)
        {
            if (input.Contains(converter[i].Key, StringComparison.OrdinalIgnoreCase))
            {
                return windows.FormatDiagnostic(converter[i].Value, input);
            }
        }
        return windows.FormatDiagnostic("$$unexpected_error", input);
    }

    /// <summary>The text shown for an error: its full text (kind, message and trace) interpreted; none as a blank input.</summary>
    public static string ErrorInterpreter(Exception? error) => ErrorInterpreter(error?.ToString());

    /// <summary>The text shown for an aggregate error: its full text interpreted.</summary>
    public static string ErrorInterpreter(AggregateException? error) => ErrorInterpreter(error?.ToString());

    /// <summary>The text shown for any object: its text form interpreted; none stays none (a blank input).</summary>
    public static string ErrorInterpreter(object? error) => ErrorInterpreter(error?.ToString());

    /// <summary>
    /// The display step, once a frame: while the queue is not empty and keeps its length, counts down
    /// <see cref="sameErrorTime"/> by the real frame time; when it runs out, shows every entry in one numbered
    /// diagnostic message and empties the queue. A new entry restarts the count. Allocates nothing until it shows.
    /// </summary>
    internal void DisplayQueuedErrors(float realDeltaTime)
    {
        int count = errors.Count;
        if (count == 0)
        {
            return;
        }
        if (count != cachedErrors)
        {
            cachedErrors = count;
            sameErrorTime = ErrorQuietSeconds;
            return;
        }
        sameErrorTime -= realDeltaTime;
        if (sameErrorTime > 0f)
        {
            return;
        }
        string text;
        try
        {
            text = QueuedErrorsText();
        }
        finally
        {
            errors.Clear();
            sameErrorTime = ErrorQuietSeconds;
            cachedErrors = 0;
        }
        PlayerNotices.Windows.DisplayDiagnostic(text);
    }

    // Every entry numbered from 1: key texts and formatted diagnostics as they are, others interpreted first.
    private static string QueuedErrorsText()
    {
        var windows = PlayerNotices.Windows;
        var text = new StringBuilder();
        for (int i = 0; i < errors.Count; i++)
        {
            string entry = errors[i] ?? "";
            if (!windows.IsFormattedDiagnostic(entry) && !entry.TrimStart().StartsWith(Localizer.KeyMarker, StringComparison.Ordinal))
            {
                entry = ErrorInterpreter(entry);
            }
            text.Append(windows.PrepareDiagnosticText("$$error(" + (i + 1).ToString(CultureInfo.InvariantCulture) + "): " + entry));
            text.Append("\n\n");
        }
        return text.ToString().TrimEnd();
    }

    private static bool RegisterErrorsReset()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            errors.Clear();
            RequestCeilingSeconds = RequestTimeoutSeconds;
        });
        return true;
    }
}
