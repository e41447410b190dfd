/*
 * Exercises the static queue of SubScribedMods without a cloud client or a signed-in user. The
 * tests write straight into its collections, call one method and read the collections back. Since
 * that state is shared by the whole process, the runtime is reset before and after each test. Two
 * table-driven tests cover the helpers that judge failures and paths.
 */
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>The download queue: what may be queued, which queued mod is ready, and which failures are worth another attempt.</summary>
public sealed class SyncQueueTests : IDisposable
{
    private static readonly Dictionary<string, object?> Level = new() { ["TYPE"] = "LEVEL", ["VERSION"] = 1L };

    public SyncQueueTests()
    {
        EngineRuntime.Reset();
        // Sets the clock to 100 s with no time passed, so the retry times below are absolute: 104
        // means four seconds from now.
        FrameLoop.RunFrame(0f, 100f);
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void A_mod_waiting_for_its_retry_does_not_block_the_next()
    {
        SubScribedMods.mods_to_download.AddRange(["", "first", " ", "second"]);
        SubScribedMods.retryAfter["first"] = 104f;

        // The search drops the blank ids, passes over "first", due at 104, and leaves the id it
        // returns in the queue.
        Assert.True(SubScribedMods.TryGetNextReadyDownload(out string ready));
        Assert.Equal("second", ready);
        Assert.Equal(["first", "second"], SubScribedMods.mods_to_download);

        FrameLoop.RunFrame(4f, 104f);
        // A retry time equal to the clock counts as due: at 104 "first" is ready, and it stands
        // ahead of "second".
        Assert.True(SubScribedMods.TryGetNextReadyDownload(out ready));
        Assert.Equal("first", ready);

        SubScribedMods.mods_to_download.Clear();
        Assert.False(SubScribedMods.TryGetNextReadyDownload(out ready));
        Assert.Equal("", ready);
    }

    [Fact]
    public void Only_supported_documents_are_queued_once_and_a_resubscription_starts_clean()
    {
        SubScribedMods.uuid_to_mod["map"] = Level;
        SubScribedMods.uuid_to_mod["gone"] = null;
        SubScribedMods.uuid_to_mod["script"] = new Dictionary<string, object?> { ["TYPE"] = "SCRIPT" };
        foreach (string id in new[] { "map", "gone", "script", "unknown", " ", "map" })
        {
            SubScribedMods.QueueDownload(id);
        }
        Assert.Equal(["map"], SubScribedMods.mods_to_download);

        // Unsubscribed after two failures, then subscribed again: no retry wait, no failures counted.
        SubScribedMods.mods_to_download.Clear();
        // The cancel mark is what makes QueueDownload wipe the old attempts and the wait; the last
        // case below has no mark and keeps its 500.
        SubScribedMods.cancelledDownloads.Add("map");
        SubScribedMods.downloadAttempts["map"] = 2;
        SubScribedMods.retryAfter["map"] = 500f;
        SubScribedMods.QueueDownload("map");
        Assert.Equal(["map"], SubScribedMods.mods_to_download);
        Assert.Empty(SubScribedMods.cancelledDownloads);
        Assert.Empty(SubScribedMods.downloadAttempts);
        Assert.Empty(SubScribedMods.retryAfter);

        // Queued while not cancelled: the retry wait stays.
        SubScribedMods.mods_to_download.Clear();
        SubScribedMods.retryAfter["map"] = 500f;
        SubScribedMods.QueueDownload("map");
        Assert.Equal(500f, SubScribedMods.retryAfter["map"]);
    }

    /// <summary>
    /// The type of the exception can settle the matter whatever its text: an ArgumentException
    /// reading "connection" is final, while an InvalidOperationException is judged by its inner
    /// exception or its message. Among HTTP answers, 503 and 429 may pass with time and are
    /// retried, 404 is not.
    /// </summary>
    public static TheoryData<Exception, bool> Failures() => new()
    {
        { new InvalidDataException("The map archive is encrypted."), false },
        { new ArgumentException("connection"), false },
        { new ArgumentNullException("path"), false },
        { new NotSupportedException("network"), false },
        { new IOException("disk"), true },
        { new EndOfStreamException("short"), true },
        { new TimeoutException("slow"), true },
        { new ModStorageException("no room"), true },
        { new InvalidOperationException("wrapped", new IOException("disk")), true },
        { new InvalidOperationException("The request timed out"), true },
        { new InvalidOperationException("Connection refused"), true },
        { new InvalidOperationException("GET failed: HTTP/1.1 503 Service Unavailable"), true },
        { new InvalidOperationException("GET failed: HTTP/1.1 429 Too Many Requests"), true },
        { new InvalidOperationException("GET failed: HTTP/1.1 404 Not Found"), false },
        { new InvalidOperationException("bad answer"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Input_output_time_outs_and_network_failures_are_retried_and_data_errors_are_not(Exception failure, bool retryable) =>
        Assert.Equal(retryable, SubScribedMods.IsRetryablePreflightException(failure));

    /// <summary>
    /// Paths are compared after normalising, so /a/b/../b/c counts as /a/b/c and a closing slash
    /// changes nothing. A root is not inside itself, and /a/bc shows that sharing leading
    /// characters with /a/b is not enough. An empty path or a blank root gives false.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c", "/a/b", true)]
    [InlineData("/a/b/c/", "/a/b/", true)]
    [InlineData("/a/b/../b/c", "/a/b", true)]
    [InlineData("/a/b", "/a/b", false)]
    [InlineData("/a/b/", "/a/b", false)]
    [InlineData("/a/bc", "/a/b", false)]
    [InlineData("/a/b/../c", "/a/b", false)]
    [InlineData("", "/a", false)]
    [InlineData("/a/b", " ", false)]
    public void A_path_inside_a_root_lies_beneath_it(string candidate, string root, bool inside)
    {
        Assert.Equal(inside, SubScribedMods.IsPathInside(candidate, root));
        if (candidate.Length > 0)
        {
            Assert.True(SubScribedMods.PathsEqual(candidate, candidate + "/"));
        }
    }
}
