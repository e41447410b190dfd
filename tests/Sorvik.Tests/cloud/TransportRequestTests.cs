/*
 * Runs the GET, POST, PATCH and DELETE requests of FireBaseInitializer against an HTTP listener on
 * the local machine. A test first sets how LoopbackCloud should behave, then starts a request and
 * lets Run or Fail drive the main loop until its task ends. Run hands back the response body and
 * Fail the exception, while server.Last holds what arrived. Last is overwritten by the next
 * request, so it has to be checked before another is sent.
 */
using System.Net;
using System.Text;
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>The four cloud requests against a loopback server: bodies, the bearer header, failures and their limits.</summary>
public sealed class TransportRequestTests : IDisposable
{
    private readonly LoopbackCloud server = new();
    private readonly List<(LogLevel Level, string Text)> log = new();

    public TransportRequestTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) => log.Add((level, text));
    }

    public void Dispose()
    {
        server.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The query is cut into pieces, and the first one named exactly access_token supplies the
    /// header. In "access_token=a=b" the second equals sign disqualifies the piece, so the later c
    /// is taken. Names are case-sensitive, and the value is not percent-decoded: a%2Bb stays a%2Bb.
    /// </summary>
    [Theory]
    [InlineData("?access_token=first&access_token=second", "Bearer first")]
    [InlineData("?key=k&access_token=a%2Bb-_c", "Bearer a%2Bb-_c")]
    [InlineData("?access_token=a=b&access_token=c", "Bearer c")]
    [InlineData("?Access_Token=t", null)]
    [InlineData("?accesstoken=t&key=k", null)]
    [InlineData("", null)]
    public void TheBearerHeaderComesFromTheFirstExactAccessTokenPiece_AsWritten(string query, string? expected)
    {
        string body = Run(FireBaseInitializer.GetRequest(server.Url("/doc" + query)));

        Assert.Equal("{}", body);
        Assert.Equal(expected, server.Last.Authorization);
        // The token also stays in the address; the header is an addition and the query arrives
        // unchanged.
        Assert.Equal("/doc" + query, server.Last.PathAndQuery);
    }

    [Fact]
    public void PostAndPatchSendUtf8Json_GetReturnsTheBody_AndDeleteCompletes()
    {
        // The letters outside ASCII show the encoding: the server decodes as UTF-8, so a body sent
        // in another one would not compare equal.
        const string json = "{\"NAME\":\"Ådá ✓\"}";

        Assert.Equal("{}", Run(FireBaseInitializer.PostRequest(server.Url("/post"), json)));
        Assert.Equal(("POST", "application/json", json), (server.Last.Method, server.Last.ContentType, server.Last.Body));

        Assert.Equal("{}", Run(FireBaseInitializer.PatchRequest(server.Url("/patch?access_token=t"), json)));
        Assert.Equal(("PATCH", "application/json", json, "Bearer t"),
            (server.Last.Method, server.Last.ContentType, server.Last.Body, server.Last.Authorization));

        var delete = FireBaseInitializer.DeleteRequest(server.Url("/gone"));
        Pump(delete);
        Assert.True(delete.IsCompletedSuccessfully);
        Assert.Equal("DELETE", server.Last.Method);
    }

    [Fact]
    public void ASignInRefusal_FailsWithOutcomeStatusAndTheBodysCode_AndReadsAsTheWrongPasswordMessage()
    {
        server.Status = 400;
        // The body carries more than the code, but the message must hold just the recognised code,
        // in lower case, after the outcome and the status.
        server.Answer = "{\"error\":{\"code\":400,\"message\":\"INVALID_PASSWORD\",\"errors\":[{\"reason\":\"invalid\"}]}}";

        var error = Fail(FireBaseInitializer.PostRequest(server.Url("/v1/accounts:signInWithPassword?key=k"), "{}"));

        Assert.Equal("Firebase POST failed (ProtocolError, HTTP 400). invalid_password", error.Message);
        Assert.Contains((LogLevel.Error, error.Message), log);
        string shown = FireBaseInitializer.ErrorInterpreter(error);
        Assert.Equal(MessageWindow.FormatDiagnostic("$$auth_wrong_password", error.ToString()), shown);
        // The search starts at the marker, so the code has to be in the raw part; finding it in
        // the friendly text would not count.
        Assert.Contains("invalid_password", shown[shown.IndexOf(MessageWindow.RawErrorMarker, StringComparison.Ordinal)..]);
    }

    [Fact]
    public void ABodyNamingTwoCodes_GivesTheFirstOfTheTable()
    {
        server.Status = 400;
        // The body names EMAIL_NOT_FOUND first, but INVALID_EMAIL stands earlier in the table and
        // wins.
        server.Answer = "{\"error\":{\"message\":\"EMAIL_NOT_FOUND\",\"details\":\"INVALID_EMAIL\"}}";

        var error = Fail(FireBaseInitializer.PostRequest(server.Url("/v1/accounts:signInWithPassword?key=k"), "{}"));

        Assert.Equal("Firebase POST failed (ProtocolError, HTTP 400). invalid_email", error.Message);
        Assert.StartsWith(MessageWindow.LocalizeForDisplay("$$auth_invalid_email") + MessageWindow.RawErrorMarker,
            FireBaseInitializer.ErrorInterpreter(error));
    }

    [Fact]
    public void WithoutAConnection_AGetFailsWithHttp0AndNoCode_AndReadsAsUnexpected()
    {
        // Nothing is started on this port, so the connection is refused. No response means no
        // status, which is reported as HTTP 0, and no body means no code after it.
        var error = Fail(FireBaseInitializer.GetRequest("http://127.0.0.1:" + LoopbackListener.FreePort() + "/v1/projects/p?access_token=t"));

        Assert.Equal("Firebase GET failed (ConnectionError, HTTP 0).", error.Message);
        Assert.Equal(MessageWindow.FormatDiagnostic("$$unexpected_error", error.ToString()), FireBaseInitializer.ErrorInterpreter(error));
    }

    [Fact]
    public void AnAnswerOverTheLimit_FailsAsDataProcessing()
    {
        // One byte over the limit is declared, while the server sends only 1024 bytes, so the test
        // needs no large transfer. The status is still 200 because the headers had already
        // arrived.
        server.DeclaredLength = FireBaseInitializer.MaxResponseBytes + 1;

        var error = Fail(FireBaseInitializer.GetRequest(server.Url("/huge")));

        Assert.Equal("Firebase GET failed (DataProcessingError, HTTP 200).", error.Message);
    }

    [Fact]
    public void AServerThatNeverAnswers_FailsAtTheCeiling_AsDataProcessing()
    {
        // The ceiling is lowered to one second so that the request gives up long before the 20
        // seconds Pump allows.
        FireBaseInitializer.RequestCeilingSeconds = 1;
        server.Silent = true;

        var error = Fail(FireBaseInitializer.PatchRequest(server.Url("/hung"), "{}"));

        Assert.Equal("Firebase PATCH failed (DataProcessingError, HTTP 0).", error.Message);
    }

    [Fact]
    public void AnAddressThatDoesNotParse_IsLogged_AndFailsWithoutAHeader()
    {
        // The space keeps this from being an address. The warning names the exception type alone,
        // so the token in the text cannot slip into the log.
        var error = Fail(FireBaseInitializer.DeleteRequest("no address?access_token=secret"));

        Assert.Contains((LogLevel.Warning, "Firebase DELETE endpoint could not be parsed (UriFormatException)."), log);
        Assert.Equal("Firebase DELETE failed (ConnectionError, HTTP 0).", error.Message);
        Assert.DoesNotContain(log, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drives the main loop from the test thread, because simply blocking on the task would stop
    /// any continuation posted to that loop from running. A request that hangs fails after 20
    /// seconds.
    /// </summary>
    private static void Pump(Task task) =>
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the request did not finish");

    private static T Run<T>(Task<T> task)
    {
        Pump(task);
        // GetResult rethrows the request's own exception, where Result would wrap it in an
        // AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private static Exception Fail(Task task)
    {
        Pump(task);
        Assert.True(task.IsFaulted);
        // A faulted task wraps its failure in an AggregateException; the inner one is what the
        // request threw. A cancelled task is not faulted and fails the assertion above.
        return task.Exception!.InnerException!;
    }

    /// <summary>Answers every request with <see cref="Status"/> and <see cref="Answer"/> and records what came in.</summary>
    private sealed class LoopbackCloud : IDisposable
    {
        private readonly LoopbackListener server;
        private readonly string address;

        public LoopbackCloud()
        {
            server = new LoopbackListener((context, _) => Answer1(context));
            address = server.Address;
        }

        public int Status { get; set; } = 200;

        public string Answer { get; set; } = "{}";

        /// <summary>
        /// A negative value sends Answer normally; zero or more announces that length and then
        /// breaks the response off.
        /// </summary>
        public long DeclaredLength { get; set; } = -1;

        public bool Silent { get; set; }

        public (string Method, string PathAndQuery, string? Authorization, string? ContentType, string Body) Last { get; private set; }

        public string Url(string pathAndQuery) => address + pathAndQuery;

        public void Dispose() => server.Dispose();

        private async Task Answer1(HttpListenerContext context)
        {
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                string body = await reader.ReadToEndAsync();
                var request = context.Request;
                // Recorded before any answer is written, so a client that has its response can
                // rely on Last being filled.
                Last = (request.HttpMethod, request.RawUrl ?? "", request.Headers["Authorization"], request.ContentType, body);
                if (Silent)
                {
                    // Holds the request open until the listener stops; the cancellation then ends
                    // in the catch below.
                    await Task.Delay(Timeout.Infinite, server.Stopping);
                }
                var response = context.Response;
                response.StatusCode = Status;
                if (DeclaredLength >= 0)
                {
                    response.ContentLength64 = DeclaredLength;
                    await response.OutputStream.WriteAsync(new byte[1024], server.Stopping);
                    // Fewer bytes were written than announced, so the response cannot be closed
                    // normally and the connection is dropped.
                    response.Abort();
                    return;
                }
                byte[] bytes = Encoding.UTF8.GetBytes(Answer);
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes, server.Stopping);
                response.Close();
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }
}
