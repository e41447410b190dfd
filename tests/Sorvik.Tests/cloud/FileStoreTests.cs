/*
 * Runs the file-store calls of FireBaseInitializer against a real HTTP listener on the loopback
 * address and checks the sizes, errors and textures they give, along with the byte-count text.
 * LoopbackCloud points the client's settings at its listener, queues each request as a Seen record
 * and replies with what the test put in Answer. A test sets Answer, starts a client call through
 * Run or RunFailing, which pump the main loop until the task ends, and then looks at Requests.
 * Settings, signed-in user and error list are static, so LoopbackCloud sets them when built and
 * clears them in Dispose.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud;

/// <summary>
/// A loopback stand-in for the cloud services: every request is recorded (verb, raw path and query, headers,
/// body) and answered by <see cref="Answer"/>; the client's settings point all four services at it.
/// </summary>
internal sealed class LoopbackCloud : IDisposable
{
    private readonly LoopbackListener server;

    public LoopbackCloud()
    {
        EngineRuntime.Reset();
        // Respond reads Answer anew for each request, so a test may replace it between two calls.
        server = new LoopbackListener((context, _) => Respond(context));
        Address = server.Address;
        // All four hosts share one address, so a test can tell the services apart only by the path
        // of a request.
        string json = "{\"API_KEY\": \"" + new string('k', 39) + "\", \"PROJECT_ID\": \"demo-project\", \"STORAGE_BUCKET\": \"bucket\", "
            + "\"AUTH_HOST\": \"" + Address + "\", \"TOKEN_HOST\": \"" + Address + "\", \"DOCUMENT_HOST\": \"" + Address
            + "\", \"STORAGE_HOST\": \"" + Address + "\"}";
        // The parser's error text doubles as the assertion message, so rejected settings show
        // their reason in the test output.
        Assert.True(CloudSettings.TryParse(json, out var settings, out string? error), error);
        FireBaseInitializer.UseSettings(settings);
        // Tests start without a user, which is why the metadata test can expect no Authorization
        // header.
        SignInAs(null);
        FireBaseInitializer.errors.Clear();
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Address { get; }

    /// <summary>Status, body and extra headers for a request; 404 with no body by default.</summary>
    public Func<Seen, (int Status, byte[] Body)> Answer { get; set; } = _ => (404, []);

    /// <summary>Requests received, in order.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>One request as it arrived.</summary>
    public sealed record Seen(string Method, string RawUrl, string? Authorization, string? ContentType, string Body);

    /// <summary>Runs an operation of the client with the main loop installed, pumps it to its end and gives its result.</summary>
    public static T Run<T>(Func<Task<T>> start) => Pumped(start).GetAwaiter().GetResult();

    /// <summary>Runs an operation that must fail and gives its error.</summary>
    public static Exception RunFailing<T>(Func<Task<T>> start)
    {
        // IsFaulted is false for a cancelled task, so an operation that ends by cancellation fails
        // here instead of passing as an error.
        var task = Pumped(start);
        Assert.True(task.IsFaulted);
        // A task wraps its error in an AggregateException; the inner one is what the operation
        // threw and what tests compare by type.
        return task.Exception!.InnerException!;
    }

    /// <summary>
    /// Starts the operation after installing the main loop, so that its awaits can resume there
    /// while PumpUntil runs on this thread. Blocking on the task instead would leave nobody to run
    /// those continuations. The finished task comes back unexamined: Run rethrows its error,
    /// RunFailing inspects it.
    /// </summary>
    private static Task<T> Pumped<T>(Func<Task<T>> start)
    {
        var previous = SynchronizationContext.Current;
        MainLoopContext.Install();
        try
        {
            var task = start();
            // An operation that hangs becomes a failed assertion after 30 seconds.
            Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)));
            return task;
        }
        finally
        {
            // Put back even when the assertion above fails, so the test thread does not keep the
            // main-loop context.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Makes <paramref name="record"/> the signed-in user record without a sign-in. Only the session itself assigns
    /// the record, so the test reaches its setter by reflection.
    /// </summary>
    public static void SignInAs(Dictionary<string, string>? record)
    {
        const BindingFlags any = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var type = typeof(FireBaseInitializer);
        // Works whether the member is a property with a non-public setter or a plain field.
        if (type.GetProperty("user", any) is { } property)
        {
            property.GetSetMethod(nonPublic: true)!.Invoke(null, [record]);
        }
        else
        {
            type.GetField("user", any)!.SetValue(null, record);
        }
        // Reads the record back by its ordinary name. Same compares references, so a copy of the
        // record would fail too.
        Assert.Same(record, FireBaseInitializer.user);
    }

    /// <summary>Stops answering: the port refuses connections from now on.</summary>
    public void Stop() => server.Dispose();

    /// <summary>
    /// The listener goes first, so no request is answered while the static state is being cleared.
    /// A test may have called Stop already, so disposing the listener twice has to work.
    /// </summary>
    public void Dispose()
    {
        Stop();
        SignInAs(null);
        FireBaseInitializer.errors.Clear();
        FireBaseInitializer.UseSettings(null);
        EngineRuntime.Reset();
    }

    private async Task Respond(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            using var reader = new StreamReader(context.Request.InputStream);
            var seen = new Seen(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.Headers["Authorization"],
                context.Request.ContentType, await reader.ReadToEndAsync());
            // Queued before Answer runs, so a request is on record even when Answer throws.
            Requests.Enqueue(seen);
            var (status, body) = Answer(seen);
            response.StatusCode = status;
            // The length has to be set before the first write, because writing sends the headers.
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception)
        {
            // Aborting drops the connection, so the client sees a transport error and does not
            // wait for a reply. An exception thrown inside a test's Answer also ends here and
            // shows up as a failed request.
            response.Abort();
        }
    }
}

/// <summary>File-store metadata, the size text, picture downloads and the byte-size text.</summary>
public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// listener and an empty request queue.
    /// </summary>
    private readonly LoopbackCloud cloud = new();

    public void Dispose() => cloud.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Metadata_gives_size_and_generation_from_the_objects_escaped_address()
    {
        // This answer gives size and generation as JSON strings, and a size of 0 is valid.
        cloud.Answer = _ => (200, Utf8("{\"name\": \"maps/a b.zip\", \"size\": \"0\", \"generation\": \"1712345678901234\"}"));
        var info = LoopbackCloud.Run(() => FireBaseInitializer.GetStorageObjectInfo("maps/a b.zip"));
        Assert.Equal((0L, "1712345678901234"), (info.SizeBytes, info.Generation));

        Assert.True(cloud.Requests.TryDequeue(out var seen));
        Assert.Equal("GET", seen.Method);
        // The slash is escaped to %2F and the space to %20, so the whole location is one path
        // segment. RawUrl is compared because it keeps the escapes as sent.
        Assert.Equal("/v0/b/bucket/o/maps%2Fa%20b.zip", seen.RawUrl);
        Assert.Null(seen.Authorization);

        // The same fields as JSON numbers must work too; generation 5 comes back as the text "5".
        cloud.Answer = _ => (200, Utf8("{\"size\": 1234567, \"generation\": 5}"));
        info = LoopbackCloud.Run(() => FireBaseInitializer.GetStorageObjectInfo("x"));
        Assert.Equal((1234567L, "5"), (info.SizeBytes, info.Generation));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-5, 1)]
    [InlineData(20, 20)]
    public void The_metadata_time_out_is_at_least_one_second_and_the_caller_sees_the_request_first(int asked, int used)
    {
        cloud.Answer = _ => (200, Utf8("{\"size\": \"1\", \"generation\": \"g\"}"));
        WebTransfer? started = null;
        // Starts as true so that a callback that never runs also fails the test. It turns false
        // only if the callback sees an empty request queue and a transfer that is not done.
        bool sentBefore = true;
        LoopbackCloud.Run(() => FireBaseInitializer.GetStorageObjectInfo("x", r =>
        {
            started = r;
            sentBefore = !cloud.Requests.IsEmpty || r.IsDone;
        }, asked));
        Assert.NotNull(started);
        Assert.False(sentBefore);
        // 0 and -5 are raised to 1, while 1 and 20 pass through unchanged.
        Assert.Equal(used, started!.TimeoutSeconds);
    }

    /// <summary>
    /// A negative, fractional or missing size, a JSON array and text that is not JSON all end in
    /// the same size error. The generation is checked only with a valid size, and a blank one
    /// counts as missing. An HTTP error status gives an IOException instead.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"size\": \"-1\", \"generation\": \"g\"}", typeof(InvalidDataException), "The mod service did not provide a valid file size.")]
    [InlineData(200, "{\"size\": \"1.5\", \"generation\": \"g\"}", typeof(InvalidDataException), "The mod service did not provide a valid file size.")]
    [InlineData(200, "{\"generation\": \"g\"}", typeof(InvalidDataException), "The mod service did not provide a valid file size.")]
    [InlineData(200, "[1, 2]", typeof(InvalidDataException), "The mod service did not provide a valid file size.")]
    [InlineData(200, "not json", typeof(InvalidDataException), "The mod service did not provide a valid file size.")]
    [InlineData(200, "{\"size\": \"10\"}", typeof(InvalidDataException), "The mod service did not provide a file generation.")]
    [InlineData(200, "{\"size\": \"10\", \"generation\": \" \"}", typeof(InvalidDataException), "The mod service did not provide a file generation.")]
    [InlineData(404, "{\"error\": {\"code\": 404}}", typeof(IOException), "Could not read the mod file metadata: ")]
    public void Metadata_failures_carry_their_kind_and_text(int status, string body, Type kind, string message)
    {
        cloud.Answer = _ => (status, Utf8(body));
        var failure = LoopbackCloud.RunFailing(() => FireBaseInitializer.GetStorageObjectInfo("mods/x.zip"));
        Assert.IsType(kind, failure);
        Assert.StartsWith(message, failure.Message);
        // The failure reaches the caller only as an exception; nothing is added to the shared
        // error list.
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void A_blank_location_fails_at_once_and_an_unreachable_store_is_an_input_output_error()
    {
        // The error must arrive in the returned task: an exception thrown directly by the call
        // would escape from RunFailing. The message is compared by its start because
        // ArgumentException appends the parameter name.
        var blank = Assert.IsType<ArgumentException>(LoopbackCloud.RunFailing(() => FireBaseInitializer.GetStorageObjectInfo("  ")));
        Assert.Equal("loc", blank.ParamName);
        Assert.StartsWith("The storage location is empty.", blank.Message);
        Assert.Empty(cloud.Requests);

        cloud.Stop();
        var gone = LoopbackCloud.RunFailing(() => FireBaseInitializer.GetStorageObjectInfo("x", null, 1));
        Assert.IsType<IOException>(gone);
        Assert.StartsWith("Could not read the mod file metadata: ", gone.Message);
        // Some detail about the cause must follow the fixed prefix.
        Assert.NotEqual("Could not read the mod file metadata: ", gone.Message);
    }

    [Fact]
    public void The_size_text_is_the_download_size_or_cannot_load()
    {
        cloud.Answer = _ => (200, Utf8("{\"size\": \"1234567\", \"generation\": \"3\"}"));
        // GetSize gives a text key, not the number. A reply without a generation and an empty
        // location both turn into the "$$bkm" key, so its callers get no exception for them.
        Assert.Equal("$$mod_download_size", LoopbackCloud.Run(() => FireBaseInitializer.GetSize("m.zip")));
        cloud.Answer = _ => (200, Utf8("{\"size\": \"1\"}"));
        Assert.Equal("$$bkm", LoopbackCloud.Run(() => FireBaseInitializer.GetSize("m.zip")));
        Assert.Equal("$$bkm", LoopbackCloud.Run(() => FireBaseInitializer.GetSize("")));
    }

    [Fact]
    public void A_picture_becomes_a_clamped_bilinear_texture_of_its_size()
    {
        // Width and height differ, so swapping them would be noticed. The largest channel values
        // are 2 * 100 and 1 * 200, which fit a byte.
        byte[] png = TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        cloud.Answer = _ => (200, png);
        var texture = LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("pics/key.png"));

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.True(cloud.Requests.TryDequeue(out var seen));
        // Same escaped object address as for metadata; alt=media asks for the content.
        Assert.Equal("/v0/b/bucket/o/pics%2Fkey.png?alt=media", seen.RawUrl);
    }

    [Fact]
    public void Anything_but_a_decodable_picture_of_sane_size_gives_no_texture()
    {
        cloud.Answer = _ => (200, Utf8("<html>not a picture</html>"));
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("a")));
        cloud.Answer = _ => (200, []);
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("a")));
        // The body is a decodable picture, so only the 404 status can be the reason for the
        // missing texture.
        cloud.Answer = _ => (404, TestPng.Encode(1, 1, (_, _) => (0, 0, 0, 255)));
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("a")));
        // A small file that declares a huge picture is not handed to the decoder.
        cloud.Answer = _ => (200, TestPng.Encode(1, 1, (_, _) => (0, 0, 0, 255), 20000, 20000));
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("a")));
        cloud.Answer = _ => (200, new byte[FireBaseInitializer.MaxPictureBytes + 1]);
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg("a")));
        Assert.Equal(5, cloud.Requests.Count);

        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DownloadImg(" ")));
        // Still five requests: a blank location gives null without asking the store.
        Assert.Equal(5, cloud.Requests.Count);
    }

    [Fact]
    public void A_picture_reaches_a_live_view_only()
    {
        cloud.Answer = _ => (200, TestPng.Encode(2, 2, (_, _) => (9, 9, 9, 255)));
        var view = new SceneObject("Picture").AddComponent<RawImage>();
        Assert.True(LoopbackCloud.Run(() => FireBaseInitializer.GetImg("p.png", view)));
        Assert.IsType<Texture2D>(view.Texture);

        var gone = new SceneObject("Gone").AddComponent<RawImage>();
        // The view is destroyed after the load has started but before the loop is pumped, so the
        // picture arrives for a dead view. The load must then give false and leave the texture
        // unset.
        Assert.False(LoopbackCloud.Run(() =>
        {
            var load = FireBaseInitializer.GetImg("p.png", gone);
            EngineObject.DestroyImmediate(gone.SceneObject);
            return load;
        }));
        Assert.Null(gone.Texture);
        Assert.False(LoopbackCloud.Run(() => FireBaseInitializer.GetImg("p.png", null)));
    }

    /// <summary>
    /// The units step by 1000, not 1024. 999999 bytes would be 999.999 KB, which rounds to 1000.00,
    /// so the text moves up to 1.00 MB. 10^16 bytes stay in TB as 10000, without decimals.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(999L, "999 B")]
    [InlineData(1000L, "1.00 KB")]
    [InlineData(999999L, "1.00 MB")]
    [InlineData(1234567L, "1.23 MB")]
    [InlineData(10_000_000_000_000_000L, "10000 TB")]
    public void Byte_counts_read_in_decimal_units(long bytes, string expected)
    {
        Assert.Equal(expected, BytesToString.Format(bytes));
    }

    [Fact]
    public void A_negative_byte_count_is_refused_and_the_text_follows_the_players_culture()
    {
        Assert.Equal("bytes", Assert.Throws<ArgumentOutOfRangeException>(() => BytesToString.Format(-1)).ParamName);
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only; a clone can be changed.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("1,23 MB", BytesToString.Format(1234567));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
