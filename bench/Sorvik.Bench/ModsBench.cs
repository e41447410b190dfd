/*
 * Runs four groups of measurements in sequence against one in-process server and adds their
 * figures and pass or fail flags to a shared report. Run prepares what the groups share, namely a
 * temporary folder, the main loop context, the client settings and an inactive sync component, and
 * tears it down in a finally block. Inspect and Search start asynchronous client work and pump the
 * main loop until it ends, reading the change in WebTransfer.SentCount as their request count.
 * Extract works on local files alone, and IdleStep compares allocations of simulated frames with
 * the sync component inactive and then active.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.CloudServer;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using LocalCloud = Sorvik.CloudServer.CloudServer;

namespace Sorvik.Bench;

/// <summary>
/// The mod sync and browser against the local cloud server on loopback (started in this process on a fresh data
/// folder):
/// <list type="bullet">
/// <item>remote inspection of a 10,000-entry map archive: the range requests it took (target at most 4) and its
/// milliseconds, median and 95th percentile (target under 50 ms);</item>
/// <item>extraction of a 200 MB archive of 10,000 files: MB/s of unpacked data and the most managed memory it holds
/// at once beyond the 81,920-byte copy buffer (target under 1 MB), with the bytes it allocates in all;</item>
/// <item>a browser search of 500 mods by 100 authors: milliseconds and round trips (target one query and one
/// profile read per new author);</item>
/// <item>the sync's per-frame step while idle: bytes allocated per frame (target 0).</item>
/// </list>
/// </summary>
internal static class ModsBench
{
    private const int InspectEntries = 10_000;
    private const int InspectRuns = 20;
    private const int ExtractFiles = 10_000;
    private const int ExtractFileBytes = 20_000;
    /// <summary>
    /// Subtracted from the peak in Extract, so the memory target applies only to what is held
    /// beyond one copy buffer.
    /// </summary>
    private const int CopyBufferBytes = 81_920;
    private const int SearchMods = 500;
    private const int SearchAuthors = 100;
    private const int IdleFrames = 600;
    private const double InspectTargetMs = 50.0;
    private const int InspectTargetRanges = 4;
    private const long ExtractTargetBytes = 1024 * 1024;
    /// <summary>
    /// Upper limit for each single wait on the main loop, not for the whole run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// A failure during setup leaves this method as an exception after the finally block has
    /// cleaned up. A failure inside a group is caught by Measured, so the later groups still run.
    /// </summary>
    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var folder = Directory.CreateTempSubdirectory("sorvik-mods-bench-");
            var previousContext = SynchronizationContext.Current;
            LocalCloud? server = null;
            try
            {
                MainLoopContext.Install();
                // Port 0 requests any free port, so the client settings have to be loaded from the
                // running server's ClientConfigPath.
                server = LocalCloud.StartAsync(new CloudServerOptions { DataDirectory = Path.Combine(folder.FullName, "server"), Port = 0 },
                    TextWriter.Null).GetAwaiter().GetResult();
                if (!CloudSettings.TryLoad(server.ClientConfigPath, out var settings, out string? error))
                {
                    throw new InvalidOperationException("The server's client settings do not load: " + error);
                }
                // This must come before the groups run, because their client calls go through
                // these settings.
                FireBaseInitializer.UseSettings(settings);
                var holder = new SceneObject("SubScribedMods");
                // Deactivated before the component is added, so the sync stays inactive through
                // the first three groups. IdleStep needs this for its baseline and activates the
                // holder itself.
                holder.SetActive(false);
                var sync = holder.AddComponent<SubScribedMods>();

                // A non-nullable local for the lambdas to capture; server is nullable because the
                // finally block must cope with a start that failed.
                var running = server;
                Measured(report, "inspect", () => Inspect(report, running, sync, folder.FullName));
                Measured(report, "extract", () => Extract(report, folder.FullName));
                Measured(report, "search", () => Search(report, running));
                Measured(report, "idle", () => IdleStep(report, holder));
            }
            finally
            {
                // The disposal below blocks this thread without pumping, so the previous context
                // goes back first. A continuation queued on the loop context would otherwise wait
                // for a pump that does not come.
                SynchronizationContext.SetSynchronizationContext(previousContext);
                server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                // Pooled SQLite connections keep their database files open, which can make
                // deleting the folder fail on Windows.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try
                {
                    folder.Delete(recursive: true);
                }
                catch (IOException)
                {
                }
            }
        });
    }

    // One figure group; its failure is reported and fails the run without stopping the other groups.
    private static void Measured(Report report, string group, Action measure)
    {
        try
        {
            measure();
        }
        catch (Exception e)
        {
            report.AddText(group + "_error", e.GetType().Name + ": " + e.Message, "text");
            Report.Fail();
        }
    }

    /// <summary>
    /// Blocks the caller but keeps pumping the main loop, so continuations posted to it can run and
    /// complete the task. GetResult then rethrows the task's own exception without an
    /// AggregateException around it. A timeout throws but does not cancel the task.
    /// </summary>
    private static T Await<T>(Task<T> task)
    {
        if (!MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, Patience))
        {
            throw new TimeoutException("The operation did not finish within " + Patience.TotalSeconds + " s.");
        }
        return task.GetAwaiter().GetResult();
    }

    private static void Inspect(Report report, LocalCloud server, SubScribedMods sync, string folder)
    {
        string archive = Path.Combine(folder, "inspect.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            for (int i = 0; i < InspectEntries; i++)
            {
                // Entry 1234 becomes maps/part-34/tile-01234.bin. With only four bytes of content
                // each, the entries' names and headers outweigh their data.
                var entry = zip.CreateEntry("maps/part-" + (i % 100).ToString("D2") + "/tile-" + i.ToString("D5") + ".bin", CompressionLevel.NoCompression);
                using var stream = entry.Open();
                stream.Write(BitConverter.GetBytes(i));
            }
        }
        const string location = "mods/bench/inspect.zip";
        FileStore.PutFile(server.Store, location, archive);
        // Fetched once before the loop, so this request counts in neither the times nor the range
        // count.
        var info = Await(FireBaseInitializer.GetStorageObjectInfo(location));

        var times = new List<double>(InspectRuns);
        int ranges = 0;
        RemoteZipInfo? found = null;
        // The first two runs are warm-up and are not timed into the list; runs 2 to 21 supply the
        // 20 samples.
        for (int run = 0; run < InspectRuns + 2; run++)
        {
            int sentBefore = WebTransfer.SentCount;
            long start = Stopwatch.GetTimestamp();
            found = Await(sync.InspectRemoteZip(location, info, trackAsActiveDownload: false));
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Overwritten on each pass, so the report shows the requests of the last run.
            ranges = WebTransfer.SentCount - sentBefore;
            if (run >= 2)
            {
                times.Add(ms);
            }
        }
        var (median, p95) = Report.Spread(times);
        report.Add("inspect_10000_entries_ranges", ranges, "count");
        report.Add("inspect_10000_entries_median_ms", median, "ms");
        report.Add("inspect_10000_entries_p95_ms", p95, "ms");
        report.AddBool("inspect_at_most_4_ranges", ranges <= InspectTargetRanges);
        report.AddBool("inspect_under_50ms", median < InspectTargetMs);
        // A fast inspection that miscounts the entries must still fail the run, whatever its
        // times.
        if (found is null || found.EntryCount != InspectEntries)
        {
            report.AddText("inspect_error", "the inspection counted " + (found?.EntryCount ?? 0) + " entries, not " + InspectEntries, "text");
            Report.Fail();
        }
    }

    /// <summary>
    /// Unpacks the same archive twice. The first pass gives speed and total allocation; the second
    /// gives held memory, and is separate because its forced collections would distort the timing.
    /// The unpacked size is 10,000 × 20,000 = 200,000,000 bytes.
    /// </summary>
    private static void Extract(Report report, string folder)
    {
        string archive = Path.Combine(folder, "extract.zip");
        var content = new byte[ExtractFileBytes];
        long total = 0;
        int separators = 0;
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // The fixed seed makes the content repeat from run to run, which keeps speeds
            // comparable.
            var random = new Random(7);
            for (int i = 0; i < ExtractFiles; i++)
            {
                // Half noise, half repeated rows: about as compressible as map assets.
                random.NextBytes(content.AsSpan(0, ExtractFileBytes / 2));
                for (int b = ExtractFileBytes / 2; b < ExtractFileBytes; b++)
                {
                    content[b] = (byte)(b % 61);
                }
                string name = "Harbour/Linux/part-" + (i % 50).ToString("D2") + "/asset-" + i.ToString("D5") + ".bin";
                // Counts the three slashes in the name above, 30,000 in all, for the extraction
                // call. Change both together.
                separators += 3;
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                using var stream = entry.Open();
                stream.Write(content);
                total += ExtractFileBytes;
            }
        }
        string target = Path.Combine(folder, "extract-" + Guid.NewGuid().ToString("N"));
        GC.Collect();
        // Counts allocations of the whole process, so whatever other threads allocate during the
        // extraction is included.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        SubScribedMods.ExtractZipSafely(archive, target, total, ExtractFiles, separators, CancellationToken.None);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        // Checked only after both readings are taken, since listing 10,000 paths allocates memory
        // and takes time.
        CountUnpacked(target);
        Directory.Delete(target, recursive: true);

        long held = PeakHeldWhileExtracting(archive, target, total, separators);
        CountUnpacked(target);
        Directory.Delete(target, recursive: true);
        // A held figure of 181,920 bytes gives 100,000 here, and anything below the buffer size
        // gives 0.
        long aboveBuffer = Math.Max(0, held - CopyBufferBytes);
        report.Add("extract_200mb_10000_files_mb_per_s", total / 1e6 / seconds, "MB/s");
        report.Add("extract_managed_bytes_held_above_buffer", aboveBuffer, "bytes");
        report.AddBool("extract_under_1mb_managed", aboveBuffer < ExtractTargetBytes);
        report.Add("extract_managed_bytes_allocated", allocated, "bytes");
    }

    /// <summary>
    /// The most live managed memory the extraction holds at once: it runs on its own thread while this one
    /// collects every few milliseconds and reads what survives, less what was live before it started.
    /// </summary>
    private static long PeakHeldWhileExtracting(string archive, string target, long total, int separators)
    {
        // Carries the worker's exception to this thread, since an unhandled exception on a thread
        // would end the process. It is read only after Join has returned true.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                SubScribedMods.ExtractZipSafely(archive, target, total, ExtractFiles, separators, CancellationToken.None);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        // Taken after the thread object exists and before it starts, so the object itself is part
        // of the baseline.
        long baseline = GC.GetTotalMemory(forceFullCollection: true);
        long peak = baseline;
        worker.Start();
        // Join returns false after 5 ms while the worker still runs, and each such timeout takes
        // one sample. As peak starts at the baseline, the result cannot be negative.
        while (!worker.Join(5))
        {
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true));
        }
        if (failure != null)
        {
            throw new InvalidOperationException("the measured extraction failed", failure);
        }
        return peak - baseline;
    }

    /// <summary>
    /// Throws on a wrong count, which ends the extract group before its figures are reported. A
    /// missing folder counts as 0 files and so gets the same message.
    /// </summary>
    private static void CountUnpacked(string target)
    {
        int unpacked = Directory.Exists(target) ? Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length : 0;
        if (unpacked != ExtractFiles)
        {
            throw new InvalidDataException("the extraction wrote " + unpacked + " files, not " + ExtractFiles);
        }
    }

    private static void Search(Report report, LocalCloud server)
    {
        // Seeded straight into the store before the counter is read, so the round trips are the
        // search's own.
        SeedMods(server.Store);
        // The browser without its screen: the maps filter and the search it runs, the tiles left out.
        var panel = new SceneObject("ModBrowser").AddComponent<FireBaseModSearch>();
        panel.mod_type = "LEVEL";
        int sentBefore = WebTransfer.SentCount;
        long start = Stopwatch.GetTimestamp();
        // The wait below ends as soon as searching reads false, so it relies on this call having
        // set the flag by the time it returns.
        panel.ReSearchDB();
        if (!MainLoopContext.Instance.PumpUntil(() => !panel.searching, Patience))
        {
            throw new TimeoutException("The mod search did not finish.");
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        int trips = WebTransfer.SentCount - sentBefore;
        report.Add("search_500_mods_100_authors_ms", ms, "ms");
        report.Add("search_round_trips", trips, "count");
        report.Add("search_results", panel.ResultCount, "count");
        // Expects exactly 1 + 100 = 101 requests; fewer fails the check just as more does.
        report.AddBool("search_one_round_trip_per_author", trips == 1 + SearchAuthors);
    }

    // 500 published maps, five by each of 100 authors who each have a profile.
    private static void SeedMods(CloudStore store)
    {
        // All 600 inserts share one transaction, and nothing is kept if one throws before Commit.
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        string now = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int a = 0; a < SearchAuthors; a++)
        {
            string uid = "author-" + a.ToString("D3");
            DocumentStore.Insert(connection, transaction, DocumentRules.Profiles, uid, new JsonObject
            {
                ["NAME"] = Text("Author " + a),
            });
        }
        for (int m = 0; m < SearchMods; m++)
        {
            // Twelve digits fill the last group, so mod 42 ends in 000000000042 and each id is
            // unique.
            string uuid = "00000000-0000-4000-8000-" + m.ToString("D12");
            // Each value is wrapped in an object keyed by its type, with integers written as
            // strings. AUTHOR must match the profile ids above: mod 123 belongs to author-023.
            var fields = new JsonObject
            {
                ["MOD_UUID"] = Text(uuid),
                ["NAME"] = Text("Map " + m),
                ["DESC"] = Text("A map of the bench"),
                ["AUTHOR"] = Text("author-" + (m % SearchAuthors).ToString("D3")),
                ["TYPE"] = Text("LEVEL"),
                ["VERSION"] = new JsonObject { ["integerValue"] = "1" },
                ["RATING_UP"] = new JsonObject { ["integerValue"] = (m % 17).ToString() },
                ["RATING_DOWN"] = new JsonObject { ["integerValue"] = (m % 5).ToString() },
                ["VISIBLE"] = new JsonObject { ["booleanValue"] = true },
                ["PUBLISHED"] = new JsonObject { ["booleanValue"] = true },
                ["PUBLISH_DATE"] = new JsonObject { ["timestampValue"] = now },
                ["UPDATE_DATE"] = new JsonObject { ["timestampValue"] = now },
            };
            foreach (var field in PublishModCommand.DownloadFields)
            {
                fields[field] = Text("mods/" + uuid + "/map.zip");
            }
            DocumentStore.Insert(connection, transaction, DocumentRules.Mods, uuid, fields);
        }
        transaction.Commit();
    }

    /// <summary>
    /// Builds a new node per call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Text(string value) => new() { ["stringValue"] = value };

    // The sync in the scene with nothing to do: frames with it against the same frames without it.
    private static void IdleStep(Report report, SceneObject holder)
    {
        const float step = 1f / 60f;
        // Shared by both calls of Frames, so the time passed to the loop keeps rising instead of
        // starting again.
        float clock = 0f;
        long Frames()
        {
            // Sixty unmeasured frames, one simulated second, let first-use allocations happen
            // before the counter is read.
            for (int i = 0; i < 60; i++)
            {
                FrameLoop.RunFrame(step, clock += step);
            }
            // Counts this thread only, which keeps the server's background allocations out of the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < IdleFrames; i++)
            {
                FrameLoop.RunFrame(step, clock += step);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The baseline has to come first, while the holder is still inactive from Run.
        long without = Frames();
        holder.SetActive(true);
        long with = Frames();
        holder.SetActive(false);
        // An extra 6,000 bytes over 600 frames reports 10 per frame. A negative difference becomes
        // 0, while a single extra byte already fails the check below.
        double perFrame = Math.Max(0, with - without) / (double)IdleFrames;
        report.Add("sync_idle_frame_bytes", perFrame, "bytes");
        report.AddBool("sync_idle_frame_allocates_nothing", perFrame == 0);
    }
}
