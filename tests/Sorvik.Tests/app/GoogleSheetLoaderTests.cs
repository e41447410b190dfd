/*
 * Covers fetching a remote sheet as key and value rows, checking it, caching it in a file and
 * falling back to that file. Each test gets its own temporary data folder and a fake clock, and
 * Frame advances that clock by one step while running one engine frame. The server answers in real
 * time, so Fetch and WaitReal sleep briefly while they wait, whereas the loader's timeout is
 * measured on the fake clock. Results are read from static members of GoogleSheetLoader, so the
 * engine is reset before and after each test.
 */
using System.Diagnostics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.App;

/// <summary>The remote sheet loader against a loopback server, driven by real frames.</summary>
public sealed class GoogleSheetLoaderTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The message cell holds a comma, doubled quotes and a line feed, so comparing the cache file
    /// with this text also shows that quoting is stored untouched.
    /// </summary>
    private const string ValidSheet = "Date,01/02/2025\nMessage,\"Hello, \"\"everyone\"\"\nsecond line\"\nMessage_android,a\nMessage_ios,i\n";
    /// <summary>
    /// Its date differs from the one in ValidSheet, which tells whether a published table came from
    /// the cache or from the server.
    /// </summary>
    private const string OldSheet = "Date,old\nMessage,m\nMessage_android,a\nMessage_ios,i";

    private readonly string folder;
    private readonly List<string> warnings = new();
    /// <summary>
    /// Time as the loader sees it. It moves only when a test or Frame changes it, so a slow machine
    /// cannot cause a timeout.
    /// </summary>
    private float now;

    public GoogleSheetLoaderTests()
    {
        // The reset comes before the folder, log and clock are set, so that it cannot undo them.
        EngineRuntime.Reset();
        folder = Path.Combine(Path.GetTempPath(), "sorvik-sheet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // The lambda reads the field at each call, so later changes to now are seen by the loader.
        GoogleSheetLoader.RealClock = () => now;
        Log.MessageLogged += (level, text) =>
        {
            // Errors are collected as well as warnings, so the tests that expect an empty list or
            // a single entry cover both.
            if (level != LogLevel.Info)
            {
                warnings.Add(text);
            }
        };
    }

    private string CachePath => Path.Combine(folder, GoogleSheetLoader.CacheFileName);

    public void Dispose()
    {
        EngineRuntime.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The rows follow the order of the checks. In the fifth, a lone cell, a row of blanks and a
    /// row with a blank key all yield no entry; in the last, rows exist but the two platform
    /// messages are missing.
    /// </summary>
    [Theory]
    [InlineData("", "response was empty")]
    [InlineData(" \r\n\t ", "response was empty")]
    [InlineData("Date,x\n{2 MiB}", "response exceeded the cache size limit")]
    [InlineData("Date,\"unclosed\nMessage,m", "quoted cell opened on row 1 is never closed")]
    [InlineData("just one cell\n,\n ,value", "response contained no key/value rows")]
    [InlineData("Date,01/02/2025\nMessage,m", "response did not contain MOTD data")]
    public void Validation_RejectsInOrder_WithItsMessage(string text, string expected)
    {
        // The placeholder grows to the full limit, and the seven characters of "Date,x" and its
        // line feed push the text over it.
        text = text.Replace("{2 MiB}", new string('a', GoogleSheetLoader.MaximumCachedSheetBytes));
        Assert.False(GoogleSheetLoader.TryParseSheetData(text, out var table, out string error));
        Assert.Equal(expected, error);
        Assert.Empty(table);
    }

    [Fact]
    public void Parsing_KeepsQuotedCommasLineFeedsAndQuotes_AndDropsKeyByteOrderMarks()
    {
        // Covers several rules at once: the byte order mark and the spaces around the first row's
        // cells are removed, a third cell is ignored, and the later of two equal keys wins.
        string text = "\uFEFFDate , 01/02/2025 ,ignored\r\nMessage,\"Hello, \"\"everyone\"\"\nsecond line\"\r\n"
            + "Message_android,a\nMessage_ios,first\nMessage_ios,later";

        Assert.True(GoogleSheetLoader.TryParseSheetData(text, out var table, out _));
        Assert.Equal("01/02/2025", table["Date"]);
        Assert.Equal("Hello, \"everyone\"\nsecond line", table["Message"]);
        Assert.Equal("later", table["Message_ios"]);
    }

    [Fact]
    public void OnlineSuccess_PublishesTheTable_AndReplacesTheCacheWithTheResponseVerbatim()
    {
        File.WriteAllText(CachePath, OldSheet);
        using var server = LoopbackSheetServer.Replying(ValidSheet);

        Fetch(server.Url);

        Assert.True(GoogleSheetLoader.succesful_fetch);
        Assert.False(GoogleSheetLoader.using_cached_data);
        Assert.Equal("", GoogleSheetLoader.error_msg);
        Assert.Equal("", GoogleSheetLoader.online_fetch_error);
        Assert.Equal("01/02/2025", GoogleSheetLoader.fetched_data["Date"]);
        Assert.Equal(ValidSheet, File.ReadAllText(CachePath));
        // The new content goes through this temporary file, which must be gone once the cache has
        // been replaced.
        Assert.False(File.Exists(CachePath + ".tmp"));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// One row answers with status 200 but unusable content, the other with an HTTP error. Both
    /// must lead to the cache, with the reason kept in online_fetch_error while error_msg stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Date,only\n", 200, "Invalid spreadsheet response: response did not contain MOTD data")]
    [InlineData("gone", 404, "WebRequest.Result: ProtocolError\nHTTP 404 Not Found")]
    public void FailedFetch_FallsBackToAValidCache_AndNeverOverwritesIt(string body, int status, string reason)
    {
        File.WriteAllText(CachePath, OldSheet);
        using var server = LoopbackSheetServer.Replying(body, status);

        Fetch(server.Url);

        Assert.True(GoogleSheetLoader.succesful_fetch);
        Assert.True(GoogleSheetLoader.using_cached_data);
        Assert.Equal("", GoogleSheetLoader.error_msg);
        Assert.Equal(reason, GoogleSheetLoader.online_fetch_error);
        Assert.Equal("old", GoogleSheetLoader.fetched_data["Date"]);
        Assert.Equal(OldSheet, File.ReadAllText(CachePath));
        Assert.Equal("Online Google sheet fetch failed; using cached local copy. " + reason, Assert.Single(warnings));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(GoogleSheetLoader.MaximumCachedSheetBytes + 1)]
    public void CacheOfAnInvalidSize_IsIgnored(int size)
    {
        // Padding with spaces makes the file exactly one byte larger than the limit while the
        // sheet in it stays readable, so only its size can cause the rejection. For size 0 the
        // padding is empty and the old sheet is written whole, hence the separate step below.
        File.WriteAllText(CachePath, OldSheet + new string(' ', Math.Max(0, size - OldSheet.Length)));
        if (size == 0)
        {
            File.WriteAllBytes(CachePath, Array.Empty<byte>());
        }
        using var server = LoopbackSheetServer.Replying("", 404);

        Fetch(server.Url);

        Assert.False(GoogleSheetLoader.succesful_fetch);
        Assert.StartsWith("WebRequest.Result: ProtocolError", GoogleSheetLoader.error_msg);
        Assert.Equal("Ignoring invalid Google sheet cache size at " + CachePath, Assert.Single(warnings));
    }

    [Fact]
    public void SilentServer_TimesOutAfterTheConfiguredRealTime()
    {
        using var server = LoopbackSheetServer.Silent();
        var loader = CreateLoader(server.Url, timeOut: 0.5f);

        Frame();
        // Read only after the first frame, since that is the frame in which the fetch begins.
        float started = loader.fetchStartTime;
        float finishedAfter = -1f;
        // Also stops after two seconds of fake time, so a timeout that never comes fails the range
        // check instead of hanging the test.
        while (finishedAfter < 0f && now - started < 2f)
        {
            Frame();
            if (GoogleSheetLoader.finished_fetch)
            {
                finishedAfter = now - started;
            }
        }

        // The timeout is noticed on a frame, so it can come up to one frame late: between 0.5 and
        // about 0.517 seconds, with a thousandth allowed for float rounding.
        Assert.InRange(finishedAfter, 0.5f - 1e-3f, 0.5f + Dt + 1e-3f);
        Assert.True(GoogleSheetLoader.finished_fetch);
        Assert.False(GoogleSheetLoader.succesful_fetch);
        Assert.Equal(GoogleSheetLoader.TimedOutMessage, GoogleSheetLoader.error_msg);
    }

    [Fact]
    public void ResponseTakenAfterTheTimeOut_IsIgnoredAndNotCached()
    {
        using var server = LoopbackSheetServer.Replying(ValidSheet);
        var loader = CreateLoader(server.Url, timeOut: 1f);
        Frame();
        // Waits without running frames, so the response has arrived but the loader has not yet had
        // a frame in which to take it.
        WaitReal(() => loader.RequestCompleted);

        // Moves the clock past the one-second timeout, so the next frame finds a finished response
        // and an expired fetch together, and the timeout must win.
        now += 2f;
        Frame();
        Frame();

        Assert.Equal(GoogleSheetLoader.TimedOutMessage, GoogleSheetLoader.error_msg);
        Assert.False(GoogleSheetLoader.succesful_fetch);
        Assert.Empty(GoogleSheetLoader.fetched_data);
        Assert.False(File.Exists(CachePath));
        Assert.False(loader.IsFetching);
    }

    [Fact]
    public async Task EndlessBody_IsStoppedWhileReading_AtTheSizeLimit()
    {
        using var server = LoopbackSheetServer.Endless();

        Fetch(server.Url);

        Assert.Equal("Invalid spreadsheet response: response exceeded the cache size limit", GoogleSheetLoader.error_msg);
        // The error alone would not show that the download ended; the server has to see the client
        // stop reading. The wait is limited to ten seconds and throws if that does not happen.
        await server.ClientStoppedReading.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void CacheWriteFailure_LeavesTheOldCacheWhole()
    {
        File.WriteAllText(CachePath, OldSheet);
        // A directory under the temporary name blocks the write before the old cache is touched.
        // The fetch itself still counts as successful, and only a warning reports the failure.
        Directory.CreateDirectory(CachePath + ".tmp"); // the temporary file cannot be written
        using var server = LoopbackSheetServer.Replying(ValidSheet);

        Fetch(server.Url);

        Assert.True(GoogleSheetLoader.succesful_fetch);
        Assert.Equal(OldSheet, File.ReadAllText(CachePath));
        Assert.StartsWith("Could not save Google sheet cache: ", Assert.Single(warnings));
    }

    [Theory]
    [InlineData("", false, GoogleSheetLoader.NoAddressMessage)]
    [InlineData("http://sheet.invalid/export.csv", true, GoogleSheetLoader.NoConnectivityMessage)]
    [InlineData("file:///etc/passwd", false, "Invalid remote sheet address: only http and https addresses are fetched")]
    public void WithoutAUsableAddressOrOffline_EndsOnTheFirstFrame(string url, bool offline, string reason)
    {
        SorvikTestLaunchOptions.OfflineTests = offline;
        var loader = CreateLoader(url, timeOut: 15f);

        // A single frame must be enough, since each of these reasons is known before a request is
        // sent.
        Frame();

        Assert.True(GoogleSheetLoader.finished_fetch);
        Assert.Equal(reason, GoogleSheetLoader.error_msg);
        Assert.False(loader.IsFetching);
    }

    [Fact]
    public void ConfiguredAddress_PrefersTheLaunchArgumentOverThePreference()
    {
        // The spaces around the address are there to be trimmed.
        Preferences.SetString(GoogleSheetLoader.AddressPreference, " https://example.org/pref.csv ");
        Assert.Equal("https://example.org/pref.csv", GoogleSheetLoader.ConfiguredAddress());

        // The preference is still set at this point, so the argument really has to win over it.
        Application.CommandLineArgs = new[] { "-nofirebase", GoogleSheetLoader.AddressArgumentPrefix + "https://example.org/arg.csv" };
        Assert.Equal("https://example.org/arg.csv", GoogleSheetLoader.ConfiguredAddress());
    }

    /// <summary>
    /// The address and timeout are assigned after the component is added but before a frame runs,
    /// which is early enough because the fetch begins with the first frame.
    /// </summary>
    private GoogleSheetLoader CreateLoader(string url, float timeOut)
    {
        var loader = new SceneObject("GoogleSheetLoader").AddComponent<GoogleSheetLoader>();
        loader.url = url;
        loader.fetchTimeOut = timeOut;
        return loader;
    }

    /// <summary>
    /// Runs frames until the loader reports an end. A timeout of 0 does not end the fetch at once,
    /// so the limit here is 20 seconds of real time, and the short sleeps let the server work
    /// between frames.
    /// </summary>
    private void Fetch(string url)
    {
        CreateLoader(url, timeOut: 0f);
        Frame();
        var clock = Stopwatch.StartNew();
        while (!GoogleSheetLoader.finished_fetch && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(GoogleSheetLoader.finished_fetch);
    }

    private static void WaitReal(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
        }
        Assert.True(condition());
    }

    /// <summary>
    /// The assignment happens before the call, so the frame receives the already advanced time and
    /// the loader's clock shows the same value during it.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(Dt, now += Dt);
}
