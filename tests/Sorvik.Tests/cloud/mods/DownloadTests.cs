/*
 * Exercises DownloadFile and DownloadStorageRange of SubScribedMods against a local HTTP listener.
 * The constructor points the cloud settings at that listener, which records a request and then
 * hands it to the answer delegate; a test replaces the delegate to send a wrong status, length or
 * generation. Pumped runs an operation on the main loop until it completes, and Run and Failing
 * turn the finished task into a result or its exception. Stall and abort tests also install a
 * FakeClock before starting, so that waits of many seconds pass at once. Checks then look at the
 * cache folder, the recorded requests and activeRequest.
 */
using System.Collections.Concurrent;
using System.Net;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// File downloads pinned to one generation and range reads against a loopback file store: what is kept, what is
/// refused and with which kind, and the stall rules on a fake clock.
/// </summary>
public sealed class DownloadTests : IDisposable
{
    private const string Generation = "1712345678901234";
    /// <summary>
    /// The values repeat only after 256 bytes, since 7 is odd, so a range read from a slightly
    /// wrong offset gives different bytes. Body[10] is 70, for example.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempDataFolder data = new("sorvik-download-");
    private readonly LoopbackListener server;
    private readonly SubScribedMods mods;
    private readonly ConcurrentQueue<(string Url, string? Range)> seen = new();

    /// <summary>Answers a request: the default serves <see cref="Body"/> whole or by range, with the generation header.</summary>
    private Func<HttpListenerContext, Task> answer;

    public DownloadTests()
    {
        EngineRuntime.Reset();
        // Set before the listener exists, because a handler calls whatever delegate the field
        // holds when its request arrives. That is also why a test can swap it later.
        answer = Serve;
        server = new LoopbackListener(async (context, _) =>
        {
            seen.Enqueue((context.Request.RawUrl ?? "", context.Request.Headers["Range"]));
            try
            {
                await answer(context);
            }
            catch (Exception)
            {
                // A handler that throws, for instance because the client has already hung up,
                // drops the connection instead of leaving the request open.
                context.Response.Abort();
            }
        });
        string json = "{\"API_KEY\": \"" + new string('k', 39) + "\", \"PROJECT_ID\": \"p\", \"STORAGE_BUCKET\": \"bucket\", \"AUTH_HOST\": \""
            + server.Address + "\", \"TOKEN_HOST\": \"" + server.Address + "\", \"DOCUMENT_HOST\": \"" + server.Address
            + "\", \"STORAGE_HOST\": \"" + server.Address + "\"}";
        // On a parse failure the error text becomes the assertion message.
        Assert.True(CloudSettings.TryParse(json, out var settings, out string? error), error);
        FireBaseInitializer.UseSettings(settings);
        var host = new SceneObject("Mods");
        host.SetActive(false);
        mods = host.AddComponent<SubScribedMods>();
        Directory.CreateDirectory(CacheFolder);
    }

    public void Dispose()
    {
        server.Dispose();
        FireBaseInitializer.UseSettings(null);
        EngineRuntime.Reset();
        data.Dispose();
    }

    private string CacheFolder => Path.Combine(data.Path, "SorvikModDownloads");

    /// <summary>
    /// A negative size stands for the real body length; zero is passed on as zero.
    /// </summary>
    private static FirebaseStorageObjectInfo Info(long size = -1, string generation = Generation) => new(size < 0 ? Body.Length : size, generation);

    /// <summary>
    /// With announce off the body goes out chunked, without a Content-Length, so the client can
    /// judge its size only by counting the bytes it receives. A null generation leaves the header
    /// out.
    /// </summary>
    private static async Task Serve(HttpListenerContext context, int status, byte[] body, string? generation = Generation, bool announce = true)
    {
        var response = context.Response;
        response.StatusCode = status;
        if (generation is not null)
        {
            response.Headers["x-goog-generation"] = generation;
        }
        if (announce)
        {
            response.ContentLength64 = body.Length;
        }
        else
        {
            response.SendChunked = true;
        }
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    private static Task Serve(HttpListenerContext context)
    {
        string? range = context.Request.Headers["Range"];
        if (range is null)
        {
            return Serve(context, 200, Body);
        }
        // Both ends of an HTTP range are inclusive while a C# slice excludes its end:
        // "bytes=10-19" becomes Body[10..20], which is 10 bytes. Only the closed form with both
        // numbers is understood.
        var parts = range["bytes=".Length..].Split('-');
        int start = int.Parse(parts[0]), end = int.Parse(parts[1]);
        return Serve(context, 206, Body[start..(end + 1)]);
    }

    /// <summary>
    /// Starts the operation with the main loop context installed, so its continuations are queued
    /// there and run only while PumpUntil turns the loop. The completed task is returned, not its
    /// result, so that a caller can inspect a failure. The former context comes back even if the
    /// time limit assertion fails.
    /// </summary>
    private static Task<T> Pumped<T>(Func<Task<T>> start, int seconds = 30)
    {
        var previous = SynchronizationContext.Current;
        MainLoopContext.Install();
        try
        {
            var task = start();
            Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(seconds)));
            return task;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// The task is already complete, so this does not block, and GetResult throws the operation's
    /// own exception without an AggregateException around it.
    /// </summary>
    private static T Run<T>(Func<Task<T>> start) => Pumped(start).GetAwaiter().GetResult();

    private static Exception Failing<T>(Func<Task<T>> start)
    {
        var task = Pumped(start);
        // A cancelled task is not faulted, so cancellation does not pass for a failure here.
        Assert.True(task.IsFaulted, "the operation should have failed");
        return task.Exception!.InnerException!;
    }

    private Task<string> Download(DLPercentage? progress = null, FirebaseStorageObjectInfo? info = null, string loc = "mods/user/Harbour%20v2.zip") =>
        mods.DownloadFile(loc, progress, info ?? Info(), CacheFolder);

    private string[] CacheFiles() => Directory.GetFiles(CacheFolder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void A_download_of_one_generation_lands_under_its_storage_name_through_a_part_file()
    {
        // A stale part file with other content must neither block the download nor end up in its
        // bytes.
        File.WriteAllText(Path.Combine(CacheFolder, "Harbour v2.zip.part"), "left from before");
        var progress = new DLPercentage();
        string path = Run(() => Download(progress));

        Assert.Equal(Path.Combine(CacheFolder, "Harbour v2.zip"), path);
        Assert.Equal(Body, File.ReadAllBytes(path));
        Assert.Equal(new[] { "Harbour v2.zip" }, CacheFiles());
        Assert.Equal(100, progress.percent);
        Assert.Null(mods.activeRequest);
        Assert.True(seen.TryDequeue(out var request));
        // The location is escaped as it stands, so its "%20" turns into "%2520" in the address,
        // while the name on disk is the unescaped last segment, "Harbour v2.zip".
        Assert.Equal("/v0/b/bucket/o/mods%2Fuser%2FHarbour%2520v2.zip?alt=media&generation=" + Generation, request.Url);
        Assert.Null(request.Range);
    }

    /// <summary>
    /// The metadata promises 5000 bytes. The rows are a foreign generation, an announced length of
    /// 4999, an unannounced body that runs one byte over, and an unannounced body that ends one
    /// byte short. The last has neither header to contradict the metadata, so only the final count
    /// gives it away, with a different message.
    /// </summary>
    public static TheoryData<int, bool, string?, int, string> Refusals => new()
    {
        // status, announce length, generation header, body length, refusal
        { 200, true, "999", 5000, "The mod file changed after its size was checked." },
        { 200, true, Generation, 4999, "The mod file changed after its size was checked." },
        { 200, false, Generation, 5001, "The mod file changed after its size was checked." },
        { 200, false, null, 4999, "The downloaded mod size did not match its metadata." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_changed_or_mis_sized_answer_is_a_data_error_and_leaves_nothing_in_the_cache(int status, bool announce, string? generation, int length,
        string refusal)
    {
        // The ten spare zero bytes let Take reach 5001, one more than Body holds.
        answer = context => Serve(context, status, Body.Concat(new byte[10]).Take(length).ToArray(), generation, announce);
        var failure = Assert.IsType<InvalidDataException>(Failing(() => Download()));
        Assert.Equal(refusal, failure.Message);
        Assert.Empty(CacheFiles());
        Assert.Null(mods.activeRequest);
    }

    [Fact]
    public void An_answer_without_length_or_generation_is_accepted_when_its_size_is_right()
    {
        answer = context => Serve(context, 200, Body, generation: null, announce: false);
        Assert.Equal(Body, File.ReadAllBytes(Run(() => Download())));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(403, false)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(503, true)]
    public void A_failed_transfer_gives_empty_text_shows_its_error_and_says_whether_to_retry(int status, bool retry)
    {
        answer = context => Serve(context, status, "nope"u8.ToArray());
        var progress = new DLPercentage();
        Assert.Equal("", Run(() => Download(progress)));
        Assert.Equal(retry, mods.lastDownloadWasRetryable);
        Assert.StartsWith("HTTP/1.1 " + status, progress.error);
        Assert.Empty(CacheFiles());

        // With the listener gone the connection itself fails, which counts as retryable. For 404
        // and 403 this also shows that the flag is set anew by a later download. Dispose of the
        // test class calls the listener's Dispose a second time.
        server.Dispose();
        Assert.Equal("", Run(() => Download(progress)));
        Assert.True(mods.lastDownloadWasRetryable);
    }

    [Fact]
    public void Bad_arguments_are_refused_before_anything_is_sent()
    {
        Assert.Equal("loc", Assert.IsType<ArgumentException>(Failing(() => Download(loc: " "))).ParamName);
        Assert.Equal("The mod file metadata is invalid.", Assert.IsType<InvalidDataException>(Failing(() => Download(info: Info(generation: " ")))).Message);
        // Unescaped, the last segment reads "a/../b.zip". The name must therefore be checked after
        // decoding, as the escaped form has no separator in it.
        Assert.Equal("The download file name is unsafe.", Assert.IsType<InvalidDataException>(Failing(() => Download(loc: "mods/a%2F..%2Fb.zip"))).Message);
        Assert.Empty(seen);
    }

    /// <summary>
    /// The first case lets the server go on at 89,000 ms, and the clock then stands still while the
    /// body arrives. With null it never goes on, and the download must give up at exactly 90,000
    /// ms. Both exact values also require that the waits of the transfer add up to them without
    /// overshooting.
    /// </summary>
    [Theory]
    [InlineData(89_000, true)]
    [InlineData(null, false)]
    public void A_stall_of_89_seconds_is_waited_out_and_one_of_90_seconds_ends_the_download(int? resumeAtMilliseconds, bool kept)
    {
        using var resume = new SemaphoreSlim(0);
        answer = async context =>
        {
            context.Response.StatusCode = 200;
            context.Response.ContentLength64 = Body.Length;
            // Sends the headers alone, so the transfer stalls in the body and not while waiting
            // for an answer.
            await context.Response.OutputStream.FlushAsync();
            await resume.WaitAsync(TimeSpan.FromSeconds(20));
            await context.Response.OutputStream.WriteAsync(Body);
            context.Response.Close();
        };
        var clock = new FakeClock(resumeAtMilliseconds, () => resume.Release());
        SubScribedMods.TransferClock = clock;
        var task = Pumped(() => Download());
        if (kept)
        {
            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal(Body, File.ReadAllBytes(Path.Combine(CacheFolder, "Harbour v2.zip")));
            Assert.Equal(89_000, clock.Milliseconds);
        }
        else
        {
            var failure = Assert.IsType<TimeoutException>(task.Exception!.InnerException);
            Assert.Equal("The mod download stopped making progress.", failure.Message);
            Assert.Equal(90_000, clock.Milliseconds);
            Assert.Empty(CacheFiles());
            // The server is still waiting for this signal; releasing it here spares the rest of
            // its 20 second limit.
            resume.Release();
        }
        Assert.Null(mods.activeRequest);
    }

    [Fact]
    public void Aborting_the_active_request_ends_the_download_at_its_next_look_with_nothing_kept()
    {
        using var resume = new SemaphoreSlim(0);
        answer = async context =>
        {
            context.Response.StatusCode = 200;
            context.Response.ContentLength64 = Body.Length;
            await context.Response.OutputStream.WriteAsync(Body.AsMemory(0, 100));
            await context.Response.OutputStream.FlushAsync();
            await resume.WaitAsync(TimeSpan.FromSeconds(20));
        };
        // The clock's resume action is used here to abort: the first wait that begins at 1000 ms
        // or later cancels the request after only 100 of 5000 bytes were sent. An abort ends in
        // empty text, as a failed transfer does, and not in an exception.
        SubScribedMods.TransferClock = new FakeClock(1000, () => mods.activeRequest!.Abort());
        var progress = new DLPercentage();
        Assert.Equal("", Run(() => Download(progress)));
        Assert.Equal("Request aborted.", progress.error);
        Assert.Empty(CacheFiles());
        Assert.Null(mods.activeRequest);
        resume.Release();
    }

    [Fact]
    public void A_range_read_gives_exactly_the_asked_bytes_and_the_whole_object_may_come_as_200()
    {
        byte[] range = Run(() => mods.DownloadStorageRange("mods/x.zip", Info(), 10, 19, trackAsActiveDownload: true));
        Assert.Equal(Body[10..20], range);
        Assert.True(seen.TryDequeue(out var request));
        Assert.Equal("bytes=10-19", request.Range);
        Assert.EndsWith("?alt=media&generation=" + Generation, request.Url);
        Assert.Null(mods.activeRequest);

        // A 200 is acceptable here because the range asked for, 0 to 4999, covers the whole
        // object. The same status is refused for a partial range in the rows below.
        answer = context => Serve(context, 200, Body);
        Assert.Equal(Body, Run(() => mods.DownloadStorageRange("mods/x.zip", Info(), 0, Body.Length - 1, trackAsActiveDownload: false)));
    }

    /// <summary>
    /// The request is for bytes 10 to 19, so 10 bytes are due: 11 means the range was not honoured
    /// and 9 that the answer is incomplete. A 204 is no HTTP error yet not a usable answer either,
    /// so its message carries a general text instead of a status line.
    /// </summary>
    public static TheoryData<int, int, string?, Type, string> RangeRefusals => new()
    {
        // status, body length, generation header, kind, refusal
        { 200, 5000, Generation, typeof(InvalidDataException), "The mod host did not honor the ZIP size-check request." },
        { 206, 11, Generation, typeof(InvalidDataException), "The mod host did not honor the ZIP size-check request." },
        { 206, 10, "42", typeof(InvalidDataException), "The mod file changed while its size was checked." },
        { 206, 9, Generation, typeof(InvalidDataException), "The mod host returned incomplete ZIP size information." },
        { 500, 10, Generation, typeof(IOException), "Could not read the level mod's unpacked size: HTTP/1.1 500" },
        { 204, 0, Generation, typeof(IOException), "Could not read the level mod's unpacked size: range request failed" },
    };

    [Theory]
    [MemberData(nameof(RangeRefusals))]
    public void A_range_answered_other_than_asked_is_refused_with_its_kind(int status, int length, string? generation, Type kind, string refusal)
    {
        answer = context => Serve(context, status, Body[..length], generation);
        var failure = Failing(() => mods.DownloadStorageRange("mods/x.zip", Info(), 10, 19, trackAsActiveDownload: true));
        Assert.IsType(kind, failure);
        Assert.StartsWith(refusal, failure.Message);
        Assert.Null(mods.activeRequest);
    }

    /// <summary>
    /// The end is inclusive, so 4999 is the last valid end for 5000 bytes and 5000 is refused. The
    /// size limit works the same way: 0 to 8454184 is 8454185 bytes and still allowed, one more is
    /// too large.
    /// </summary>
    [Theory]
    [InlineData(-1, 10, "The requested ZIP metadata range is invalid.")]
    [InlineData(10, 9, "The requested ZIP metadata range is invalid.")]
    [InlineData(0, 5000, "The requested ZIP metadata range is invalid.")]
    [InlineData(0, 8454185, "The level mod ZIP metadata is too large.")]
    [InlineData(0, 8454184, null)]
    public void Range_bounds_are_checked_before_anything_is_sent(long start, long end, string? refusal)
    {
        // The large ranges need an object bigger than they are, or the check against the object
        // size would refuse them before the limit is tested.
        var info = Info(size: end < 8_000_000 ? Body.Length : 9_000_000);
        if (refusal is null)
        {
            // Getting the IOException of a 503 shows that the bounds passed and the request was
            // sent, without serving eight megabytes.
            answer = context => Serve(context, 503, []);
            Assert.IsType<IOException>(Failing(() => mods.DownloadStorageRange("x.zip", info, start, end, false)));
            return;
        }
        Assert.Equal(refusal, Assert.IsType<InvalidDataException>(Failing(() => mods.DownloadStorageRange("x.zip", info, start, end, false))).Message);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_range_read_that_stalls_30_seconds_is_a_time_out()
    {
        using var resume = new SemaphoreSlim(0);
        answer = async context =>
        {
            context.Response.StatusCode = 206;
            context.Response.ContentLength64 = 10;
            await context.Response.OutputStream.FlushAsync();
            await resume.WaitAsync(TimeSpan.FromSeconds(20));
            context.Response.Abort();
        };
        // Without a resume time the clock advances at each wait, so the 30 second limit is reached
        // with hardly any real waiting.
        var clock = new FakeClock(null, () => { });
        SubScribedMods.TransferClock = clock;
        var failure = Assert.IsType<TimeoutException>(Failing(() => mods.DownloadStorageRange("x.zip", Info(), 10, 19, true)));
        Assert.Equal("The mod size check stopped making progress.", failure.Message);
        Assert.Equal(30_000, clock.Milliseconds);
        resume.Release();
    }

    /// <summary>
    /// Time that passes only when a transfer waits: each wait adds its milliseconds. At <c>resumeAt</c> the clock
    /// lets the server go on and then stands still, so the transfer sees its bytes with no more time passing.
    /// </summary>
    private sealed class FakeClock(int? resumeAt, Action resume) : SubScribedMods.ITransferClock
    {
        private bool resumed;

        public long Milliseconds { get; private set; }

        public double Now => Milliseconds / 1000.0;

        public async Task Wait(int milliseconds)
        {
            // A null resumeAt never matches, so time keeps advancing. Once the mark is reached the
            // action runs a single time, and later waits add nothing but a real millisecond, which
            // gives the server's bytes time to arrive.
            if (resumeAt is int at && Milliseconds >= at)
            {
                if (!resumed)
                {
                    resumed = true;
                    resume();
                }
                await Task.Delay(1);
                return;
            }
            Milliseconds += milliseconds;
            // Gives control back to the main loop between waits, so the wait does not complete
            // synchronously and other queued work gets its turn.
            await Task.Yield();
        }
    }
}
