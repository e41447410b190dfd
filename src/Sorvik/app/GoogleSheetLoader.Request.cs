using System.Net;
using System.Text;

namespace Sorvik.App;

public sealed partial class GoogleSheetLoader
{
    // One client for the process: sockets are pooled by the handler, and the loader's own frame clock is the
    // time-out, so the client's is off.
    private static readonly Lazy<HttpClient> client = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>
    /// One request in flight. Its task runs on the thread pool and touches none of the loader's state: the main
    /// loop polls <see cref="IsCompleted"/> and takes the result, so nothing needs a lock.
    /// </summary>
    internal sealed class SheetRequest : IDisposable
    {
        private readonly CancellationTokenSource abort = new();
        private readonly Task<FetchResult> task;

        internal SheetRequest(Uri address)
        {
            task = Task.Run(() => FetchAsync(address, abort.Token));
        }

        internal bool IsCompleted => task.IsCompleted;

        /// <summary>The outcome; only once <see cref="IsCompleted"/>.</summary>
        internal FetchResult Result => task.IsCompletedSuccessfully ? task.Result
            : FetchResult.Failed("WebRequest.Result: ConnectionError\n" + (task.Exception?.GetBaseException().Message ?? "request stopped"));

        /// <summary>Stops the transfer; the task then ends as aborted.</summary>
        internal void Abort() => abort.Cancel();

        public void Dispose()
        {
            // The task may still be unwinding after an abort: it only reads the token, never the source.
            if (task.IsCompleted)
            {
                abort.Dispose();
            }
        }
    }

    /// <summary>What the background transfer produced: the body text, or the failure reason to publish.</summary>
    internal readonly record struct FetchResult(bool Success, string Text, Dictionary<string, string>? Table, string Reason)
    {
        internal static FetchResult Received(string text, Dictionary<string, string> table) => new(true, text, table, "");

        internal static FetchResult Failed(string reason) => new(false, "", null, reason);
    }

    /// <summary>Thrown by the body reader as soon as the body passes the size limit.</summary>
    private sealed class BodyTooLargeException : Exception
    {
    }

    private static async Task<FetchResult> FetchAsync(Uri address, CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return FetchResult.Failed("Timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return FetchResult.Failed("WebRequest.Result: ConnectionError\n" + e.Message);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                return FetchResult.Failed("WebRequest.Result: ProtocolError\nHTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            try
            {
                string text = await ReadBodyAsync(response, token).ConfigureAwait(false);
                // Parsing up to 2 MiB stays off the main thread; the table is handed over with the result.
                return TryParseSheetData(text, out var table, out string error)
                    ? FetchResult.Received(text, table)
                    : FetchResult.Failed("Invalid spreadsheet response: " + error);
            }
            catch (BodyTooLargeException)
            {
                return FetchResult.Failed("Invalid spreadsheet response: response exceeded the cache size limit");
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return FetchResult.Failed("Timed out");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or DecoderFallbackException)
            {
                return FetchResult.Failed("Could not read spreadsheet response: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Reads the body as UTF-8 and stops the transfer as soon as it passes the limit, so an endless or huge
    /// response costs at most the limit in memory. A leading byte-order mark is dropped and not counted.
    /// </summary>
    private static async Task<string> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        const int bomLength = 3;
        long? declared = response.Content.Headers.ContentLength;
        if (declared > MaximumCachedSheetBytes + bomLength)
        {
            throw new BodyTooLargeException();
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 16 * 1024);
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            if (body.Length > MaximumCachedSheetBytes + bomLength)
            {
                throw new BodyTooLargeException();
            }
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[bomLength..];
        }
        if (bytes.Length > MaximumCachedSheetBytes)
        {
            throw new BodyTooLargeException();
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>True when the address is an absolute http or https address; the request goes nowhere else.</summary>
    private static bool TryGetWebAddress(string? address, out Uri uri)
    {
        if (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttps || parsed.Scheme == Uri.UriSchemeHttp))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private static bool IsLoopback(Uri uri) => uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
