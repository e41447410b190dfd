using System.Net;
using System.Net.Http.Headers;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebTransferResult
{
    /// <summary>Not finished yet (or never sent).</summary>
    InProgress,

    /// <summary>The server answered with a status below 400 and the body was received.</summary>
    Success,

    /// <summary>The server was not reachable or the connection broke.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,

    /// <summary>The answer was not received or processed in full (time-out, abort, size limit, a file that could not be written).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request and its answer: a verb, a URL, headers and a body kept in memory, sent once with <see cref="SendAsync"/>. The
/// transfer runs off the main thread; it finishes on the main loop (<see cref="MainLoopContext"/>), where
/// <see cref="IsDone"/>, <see cref="Result"/>, <see cref="ResponseCode"/>, the response headers and the body become
/// visible together. The response body is collected in memory, streamed into <see cref="DownloadPath"/>, or
/// dropped. A request is never retried or redirected across hosts on its own.
/// </summary>
public sealed class WebTransfer : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static int sentCount;

    static WebTransfer()
    {
        EngineRuntime.RegisterReset(static () => sentCount = 0);
    }

    /// <summary>Transfers started with <see cref="SendAsync"/> since start-up (or the last runtime reset).</summary>
    public static int SentCount => sentCount;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? abort;
    private Task? sending;
    private bool disposed;

    /// <summary>A request of <paramref name="method"/> ("GET", "POST", "PATCH", "PUT", "DELETE", "HEAD") to <paramref name="url"/>.</summary>
    public WebTransfer(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    /// <summary>The HTTP verb.</summary>
    public string Method { get; }

    /// <summary>The absolute URL.</summary>
    public string Url { get; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The body's content type; "application/octet-stream" when null and a body is set.</summary>
    public string? UploadContentType { get; set; }

    /// <summary>Whether the response body is kept in memory (<see cref="Data"/>, <see cref="Text"/>). Default true.</summary>
    public bool CollectBody { get; set; } = true;

    /// <summary>A file the response body is streamed into instead of memory; it holds what arrived, complete only on success.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>Whole seconds the transfer may take from its start; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest response body accepted, in bytes; a longer one ends the transfer as a data processing error. 0 means no limit.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Whether the transfer has finished (on the main loop), whatever the outcome.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the transfer ended; <see cref="WebTransferResult.InProgress"/> until it has.</summary>
    public WebTransferResult Result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, for a transfer that did not succeed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body when it was collected in memory; null otherwise.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The collected response body as UTF-8 text; null when none was collected.</summary>
    public string? Text => Data is null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>Fraction of the request body sent, 0 to 1 (1 without a body once sent).</summary>
    public float UploadProgress { get; private set; }

    /// <summary>Fraction of the response body received, 0 to 1; 0 while its length is unknown, 1 when finished.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>Bytes of the response body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    private long downloaded;
    private long expected = -1;

    /// <summary>The response headers (names without regard to case); empty before the answer.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Adds a request header (replacing one of the same name).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The request headers set so far.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    /// <summary>A response header, or null.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A POST of <paramref name="fields"/> as a URL-encoded form.</summary>
    public static WebTransfer PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var request = new WebTransfer("POST", url);
        using var content = new FormUrlEncodedContent(fields);
        request.UploadData = content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        request.UploadContentType = "application/x-www-form-urlencoded";
        return request;
    }

    /// <summary>
    /// Starts the transfer and returns a task that completes on the main loop when it has finished, with any
    /// outcome; it never fails by itself (the outcome is read from the request). Sending twice returns the same task.
    /// </summary>
    public Task SendAsync()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sending is not null)
        {
            return sending;
        }
        Interlocked.Increment(ref sentCount);
        abort = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
        {
            abort.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }
        var done = new TaskCompletionSource(TaskCreationOptions.None);
        var token = abort.Token;
        var context = MainLoopContext.Instance;
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(token).ConfigureAwait(false);
            context.Post(_ =>
            {
                Finish(outcome);
                done.TrySetResult();
            }, null);
        });
        sending = done.Task;
        return sending;
    }

    /// <summary>Stops a transfer under way; it finishes as a data processing error ("aborted").</summary>
    public void Abort()
    {
        aborted = true;
        try
        {
            abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private volatile bool aborted;

    /// <summary>Releases the transfer's resources; a transfer under way is aborted.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!IsDone)
        {
            Abort();
        }
        else
        {
            abort?.Dispose();
        }
    }

    private readonly record struct Outcome(WebTransferResult Result, long Code, string? Error, byte[]? Data,
        List<KeyValuePair<string, string>>? Headers);

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        HttpResponseMessage? response = null;
        long code = 0;
        List<KeyValuePair<string, string>>? answerHeaders = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent(UploadData ?? []);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            if (UploadData is not null)
            {
                var content = new ByteArrayContent(UploadData);
                if (message.Content is not null)
                {
                    foreach (var h in message.Content.Headers)
                    {
                        content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                    }
                    message.Content.Dispose();
                }
                if (content.Headers.ContentType is null)
                {
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType ?? "application/octet-stream");
                }
                message.Content = content;
            }
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            UploadProgress = 1f;
            code = (long)response.StatusCode;
            answerHeaders = new List<KeyValuePair<string, string>>();
            foreach (var h in response.Headers)
            {
                answerHeaders.Add(new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)));
            }
            foreach (var h in response.Content.Headers)
            {
                answerHeaders.Add(new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)));
            }
            expected = response.Content.Headers.ContentLength ?? -1;
            if (MaxResponseBytes > 0 && expected > MaxResponseBytes)
            {
                return new Outcome(WebTransferResult.DataProcessingError, code, "The answer is larger than " + MaxResponseBytes + " bytes.", null, answerHeaders);
            }
            byte[]? data = null;
            bool keep = CollectBody && !Method.Equals("HEAD", StringComparison.OrdinalIgnoreCase);
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                if (DownloadPath is not null)
                {
                    await using var file = new FileStream(DownloadPath, FileMode.Create, FileAccess.Write, FileShare.Read, 81920, useAsync: true);
                    await CopyAsync(body, file, token).ConfigureAwait(false);
                }
                else if (keep)
                {
                    using var memory = new MemoryStream(expected > 0 && expected < int.MaxValue ? (int)expected : 0);
                    await CopyAsync(body, memory, token).ConfigureAwait(false);
                    data = memory.ToArray();
                }
                else
                {
                    await CopyAsync(body, Stream.Null, token).ConfigureAwait(false);
                }
            }
            var result = code >= 400 ? WebTransferResult.ProtocolError : WebTransferResult.Success;
            string? error = code >= 400 ? "HTTP/1.1 " + code + " " + response.ReasonPhrase : null;
            return new Outcome(result, code, error, data, answerHeaders);
        }
        catch (OperationCanceledException)
        {
            string why = aborted ? "Request aborted." : "Request timeout.";
            return new Outcome(WebTransferResult.DataProcessingError, code, why, null, answerHeaders);
        }
        catch (BodyTooLargeException e)
        {
            return new Outcome(WebTransferResult.DataProcessingError, code, e.Message, null, answerHeaders);
        }
        catch (HttpRequestException e) when (response is null)
        {
            return new Outcome(WebTransferResult.ConnectionError, 0, e.Message, null, null);
        }
        catch (IOException e) when (response is not null)
        {
            return new Outcome(WebTransferResult.DataProcessingError, code, e.Message, null, answerHeaders);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or InvalidOperationException
            or UnauthorizedAccessException or NotSupportedException or FormatException)
        {
            var kind = response is null ? WebTransferResult.ConnectionError : WebTransferResult.DataProcessingError;
            return new Outcome(kind, response is null ? 0 : code, e.Message, null, answerHeaders);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private sealed class BodyTooLargeException(long limit) : Exception("The answer is larger than " + limit + " bytes.");

    private async Task CopyAsync(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[81920];
        while (true)
        {
            int read = await from.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read <= 0)
            {
                return;
            }
            long total = Interlocked.Add(ref downloaded, read);
            if (MaxResponseBytes > 0 && total > MaxResponseBytes)
            {
                throw new BodyTooLargeException(MaxResponseBytes);
            }
            await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            if (expected > 0)
            {
                DownloadProgress = Math.Min(1f, (float)total / expected);
            }
        }
    }

    private void Finish(in Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Data = outcome.Data;
        responseHeaders.Clear();
        if (outcome.Headers is not null)
        {
            foreach (var (name, value) in outcome.Headers)
            {
                responseHeaders[name] = value;
            }
        }
        if (outcome.Result == WebTransferResult.Success)
        {
            DownloadProgress = 1f;
        }
        UploadProgress = UploadData is null || outcome.Result == WebTransferResult.Success ? 1f : UploadProgress;
        IsDone = true;
        abort?.Dispose();
        abort = null;
        if (disposed)
        {
            Data = null;
        }
    }

    /// <summary>The status text of <paramref name="code"/> as the HTTP library names it, for messages.</summary>
    public static string StatusName(long code) => Enum.IsDefined(typeof(HttpStatusCode), (int)code) ? ((HttpStatusCode)(int)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
