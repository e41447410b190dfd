/*
 * Runs real HTTP exchanges between WebTransfer and a listener on this machine, so outcomes are
 * checked end to end. The constructor resets the engine runtime and starts the listener, whose
 * handler picks a canned answer from the request path. Tests send a request and then pump the main
 * loop themselves, because a transfer's result shows only once that loop has run. Dispose stops
 * the listener, removes the downloaded file and resets the runtime again.
 */
using System.Net;
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Net;

/// <summary>Requests against a loopback listener: outcomes, bodies, headers, limits, and the finish on the main loop.</summary>
public sealed class WebTransferTests : IDisposable
{
    private readonly LoopbackListener server;
    private readonly string address;
    /// <summary>
    /// The random part of the name keeps overlapping test runs from writing to the same file.
    /// </summary>
    private readonly string temporary = Path.Combine(Path.GetTempPath(), "sorvik-web-" + Guid.NewGuid().ToString("N"));

    public WebTransferTests()
    {
        // SentCount is static and one test expects exactly 1, so sends made by earlier tests must
        // not carry over.
        EngineRuntime.Reset();
        server = new LoopbackListener(Answer);
        address = server.Address + "/";
    }

    public void Dispose()
    {
        server.Dispose();
        if (File.Exists(temporary))
        {
            File.Delete(temporary);
        }
        EngineRuntime.Reset();
    }

    // /echo answers the method, the Authorization header and the body; /missing 404 with a body; /slow waits 3 s;
    // /big sends 100,000 bytes.
    private static async Task Answer(HttpListenerContext context, CancellationToken token)
    {
        var response = context.Response;
        try
        {
            string path = context.Request.Url!.AbsolutePath;
            byte[] body;
            if (path == "/echo")
            {
                using var reader = new StreamReader(context.Request.InputStream);
                // An absent Authorization header is null and joins as nothing, which leaves two
                // bars side by side, as in "POST||".
                string text = context.Request.HttpMethod + "|" + context.Request.Headers["Authorization"] + "|"
                    + context.Request.ContentType + "|" + await reader.ReadToEndAsync();
                body = Encoding.UTF8.GetBytes(text);
                response.AddHeader("X-Generation", "42");
            }
            else if (path == "/missing")
            {
                response.StatusCode = 404;
                body = Encoding.UTF8.GetBytes("{\"error\":\"NOT_FOUND\"}");
            }
            else if (path == "/slow")
            {
                // Longer than the one-second timeout used by the failure test, so the client gives
                // up first.
                await Task.Delay(3000);
                body = Encoding.UTF8.GetBytes("late");
            }
            else
            {
                body = new byte[100_000];
                // A non-zero last byte lets the download test see that the end of the body
                // arrived, not just a file of the right length.
                body[^1] = 7;
            }
            // Has to be set before the first write, which sends the headers.
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception)
        {
            // A client that timed out or aborted can make the write throw; dropping the connection
            // here keeps that from escaping the handler.
            response.Abort();
        }
    }

    private static void Wait(WebTransfer request)
    {
        // Blocking on the task would hang, since this thread is the one that must pump the loop
        // for it to complete. The pump gives up after 20 seconds and fails the test.
        var task = request.SendAsync();
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_post_sends_its_body_and_headers_and_the_answer_appears_on_the_main_loop_only()
    {
        using var request = new WebTransfer("POST", address + "echo")
        {
            UploadData = Encoding.UTF8.GetBytes("{\"a\":1}"),
            UploadContentType = "application/json",
        };
        request.SetRequestHeader("Authorization", "Bearer abc");
        var task = request.SendAsync();
        Assert.Same(task, request.SendAsync());
        // A second send of the same request is the same transfer: it is counted once.
        Assert.Equal(1, WebTransfer.SentCount);
        // Gives the loopback exchange time to finish, so the checks below test the deferral and
        // not just a slow answer.
        Thread.Sleep(300);
        // Nothing pumped the main loop: the transfer may be over, but nothing of it shows yet.
        Assert.False(request.IsDone);
        Assert.Equal(WebTransferResult.InProgress, request.Result);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.True(request.IsDone);
        Assert.Equal(WebTransferResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("POST|Bearer abc|application/json|{\"a\":1}", request.Text);
        // Asked for in lower case though sent as X-Generation: the lookup ignores case.
        Assert.Equal("42", request.GetResponseHeader("x-generation"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Failures_are_told_apart_by_outcome_code_and_body()
    {
        using var missing = new WebTransfer("GET", address + "missing");
        Wait(missing);
        Assert.Equal(WebTransferResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("NOT_FOUND", missing.Text);

        // No HTTP answer ever comes back here, hence a response code of 0 and an error text
        // instead.
        using var refused = new WebTransfer("GET", "http://127.0.0.1:" + LoopbackListener.FreePort() + "/");
        Wait(refused);
        Assert.Equal(WebTransferResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        using var slow = new WebTransfer("GET", address + "slow") { TimeoutSeconds = 1 };
        Wait(slow);
        Assert.Equal(WebTransferResult.DataProcessingError, slow.Result);
        Assert.Null(slow.Data);

        // The 100,000-byte body is twice the limit; the transfer fails with no data instead of
        // handing over a cut-off part.
        using var big = new WebTransfer("GET", address + "big") { MaxResponseBytes = 50_000 };
        Wait(big);
        Assert.Equal(WebTransferResult.DataProcessingError, big.Result);
        Assert.Null(big.Data);
    }

    [Fact]
    public void A_download_streams_into_its_file_and_an_abort_ends_the_transfer()
    {
        using (var download = new WebTransfer("GET", address + "big") { DownloadPath = temporary })
        {
            Wait(download);
            Assert.Equal(WebTransferResult.Success, download.Result);
            Assert.Null(download.Data);
            // Read before the request is disposed, so the file must already be complete when the
            // task is.
            var bytes = File.ReadAllBytes(temporary);
            Assert.Equal(100_000, bytes.Length);
            Assert.Equal(7, bytes[^1]);
        }

        using var slow = new WebTransfer("GET", address + "slow");
        var task = slow.SendAsync();
        slow.Abort();
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Equal(WebTransferResult.DataProcessingError, slow.Result);
        // Timeouts and oversized bodies give the same result value, so the error text is what
        // identifies an abort.
        Assert.Contains("abort", slow.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_form_post_is_url_encoded()
    {
        using var request = WebTransfer.PostForm(address + "echo", [new("api_paste_code", "a b&c"), new("k", "v")]);
        Wait(request);
        // The space becomes + and the ampersand %26, so the value "a b&c" isn't split into two
        // fields.
        Assert.Equal("POST||application/x-www-form-urlencoded|api_paste_code=a+b%26c&k=v", request.Text);
    }
}
