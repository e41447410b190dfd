/*
 * Measures a document and sign-in server from outside, over HTTP, and writes the figures to a
 * Report. Run blocks on RunAsync, which makes a temporary data folder, starts the server on it
 * through LocalServer and hands an HttpClient to Measure. The order inside Measure matters: the
 * sign-up gives the token and account id that later requests use, and the saves must exist before
 * they are queried or read. A wrong or refused answer is thrown as BenchFailure and surfaces in
 * Run, after the server has been stopped and the folder deletion tried.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Sorvik.Bench;

/// <summary>
/// The local cloud server as the game meets it: "./cloud.sh" started on a fresh data folder (its own process, a free
/// loopback port, the default password hash cost), one account signed up, and 10,000 shared battle saves created
/// through the document service, 50 for each of 200 levels. Measured over loopback HTTP with keep-alive: the
/// structured query of the shared-save search (one level's visible saves, 50 documents) in milliseconds, median and
/// 95th percentile; single-document reads per second, from one client and from eight at once; and a password sign-in
/// in milliseconds, which is the PBKDF2 cost the server is set to. Every answer is checked: a query that does not
/// return its 50 saves, or a refused request, fails the run.
/// </summary>
internal static class CloudBench
{
    private const int Levels = 200;
    /// <summary>
    /// The metric names starting with "query_50" spell this number out, so they must change
    /// together with it.
    /// </summary>
    private const int SavesPerLevel = 50;
    private const int CreateWorkers = 8;
    /// <summary>
    /// Three passes over 200 levels give 600 timed queries for the median and the 95th percentile.
    /// </summary>
    private const int QueryPasses = 3;
    private const int WarmupQueries = 40;
    private const double ReadSeconds = 3.0;
    /// <summary>
    /// The metric name "doc_reads_per_s_8_clients" holds this count as text and does not follow a
    /// change here.
    /// </summary>
    private const int ReadClients = 8;
    // Sign-up and sign-ins share the server's limit of ten attempts a minute per address.
    private const int SignIns = 5;
    /// <summary>
    /// Goes both into the server's settings file and into the report, so the reported count is the
    /// one the server was given.
    /// </summary>
    private const int PasswordIterations = 600_000;
    /// <summary>
    /// The name "query_50_median_under_20ms" repeats this limit, and the comparison is strict: a
    /// median of exactly 20.0 ms reports false.
    /// </summary>
    private const double QueryMedianTargetMs = 20.0;
    private const double ServerStartSeconds = 300.0;
    private const string Email = "bench@example.org";
    private const string Password = "bench password 1";

    public static void Run(Report report)
    {
        try
        {
            // GetResult rethrows the exception itself rather than an AggregateException, which
            // lets the type filter below match it. An HttpClient timeout arrives as
            // TaskCanceledException, and a property missing from an answer as
            // KeyNotFoundException. Other exception types pass through to the caller.
            RunAsync(report).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is BenchFailure or HttpRequestException or IOException or JsonException or KeyNotFoundException
            or TaskCanceledException or InvalidOperationException)
        {
            report.AddText("error", e.Message, "text");
            Report.Fail();
        }
    }

    private static async Task RunAsync(Report report)
    {
        var folder = Directory.CreateTempSubdirectory("sorvik-cloud-bench-");
        try
        {
            // Written out, so the sign-in figure names the cost it measured whatever the default becomes.
            File.WriteAllText(Path.Combine(folder.FullName, "server-settings.json"), "{\"pbkdf2Iterations\":" + PasswordIterations + "}");
            // Declared inside the try, so leaving the block disposes the client first and then the
            // server, and only then does the finally delete the folder the server was working in.
            using var server = await LocalServer.StartAsync(folder.FullName);
            // The limit of 32 connections lies above the 8 creating workers and the 8 reading
            // clients, so no request waits on the client side for a free connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 })
            {
                Timeout = TimeSpan.FromSeconds(60),
            };
            await Measure(report, http, folder.FullName);
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException is left behind, so that
            // clean-up neither fails a good run nor replaces the exception already on its way out.
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task Measure(Report report, HttpClient http, string folder)
    {
        // Read only after StartAsync has returned: the bench does not write this file itself and
        // relies on it being in the data folder once the server is listening.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "client-cloud.json")));
        var root = settings.RootElement;
        string apiKey = root.GetProperty("API_KEY").GetString()!;
        string authHost = root.GetProperty("AUTH_HOST").GetString()!;
        string documents = root.GetProperty("DOCUMENT_HOST").GetString()! + "/v1/projects/"
            + root.GetProperty("PROJECT_ID").GetString() + "/databases/(default)/documents";

        using var signedUp = await PostJson(http, authHost + "/v1/accounts:signUp?key=" + apiKey, null,
            JsonSerializer.Serialize(new { email = Email, password = Password, displayName = "Bench", returnSecureToken = true }));
        string idToken = signedUp.RootElement.GetProperty("idToken").GetString()!;
        // Becomes the AUTHOR of the saves and is compared with the account each later sign-in
        // answers.
        string uid = signedUp.RootElement.GetProperty("localId").GetString()!;

        // The saves: level k holds saves k * 50 to k * 50 + 49.
        var levels = new string[Levels];
        for (int i = 0; i < Levels; i++)
        {
            // Kind 1 marks levels and kind 2 saves, so the two sets of ids cannot collide. The
            // index is written in hexadecimal: level 199 becomes
            // 00000001-0000-4000-8000-0000000000c7.
            levels[i] = DeterministicUuid(1, i);
        }
        var saves = new string[Levels * SavesPerLevel];
        string content = SaveContent();
        var clock = Stopwatch.StartNew();
        // Workers finish in no fixed order, but each index writes only its own slot of saves and
        // derives its level by division, so no lock is needed. Save 137, for example, goes to
        // level 137 / 50 = 2.
        await Parallel.ForEachAsync(Enumerable.Range(0, saves.Length), new ParallelOptions { MaxDegreeOfParallelism = CreateWorkers },
            async (i, token) =>
            {
                string id = DeterministicUuid(2, i);
                saves[i] = id;
                string body = SaveBody(id, levels[i / SavesPerLevel], uid, i, content);
                using var created = await PostJson(http, documents + "/SAVE?documentId=" + id + "&access_token=" + idToken, idToken, body);
            });
        // The time covers building the bodies as well as the requests. The same stopwatch is
        // restarted for the sign-ins further down.
        double createSeconds = clock.Elapsed.TotalSeconds;
        report.Add("saves", saves.Length, "count");
        // Counts the text before it is escaped into the JSON body, so the request itself is
        // larger.
        report.Add("save_content_bytes", Encoding.UTF8.GetByteCount(content), "bytes");
        report.Add("creates_per_s", saves.Length / createSeconds, "1/s");

        // The shared-save search of one level.
        string queryUrl = documents + ":runQuery?access_token=" + idToken;
        // Queries levels 0 to 39 once, untimed. An expected count of 0 skips the check of the
        // returned saves, while a refused request still fails the run.
        for (int i = 0; i < WarmupQueries; i++)
        {
            await QueryLevel(http, queryUrl, idToken, levels[i % Levels], 0);
        }
        var queryMs = new List<double>(QueryPasses * Levels);
        long answerBytes = 0;
        for (int pass = 0; pass < QueryPasses; pass++)
        {
            for (int level = 0; level < Levels; level++)
            {
                var (ms, bytes) = await QueryLevel(http, queryUrl, idToken, levels[level], SavesPerLevel);
                queryMs.Add(ms);
                // Keeps the size of the last answer only, so the reported bytes are those of level
                // 199 in the final pass and not an average.
                answerBytes = bytes;
            }
        }
        var (queryMedian, queryP95) = Report.Spread(queryMs);
        report.Add("query_50_median_ms", queryMedian, "ms");
        report.Add("query_50_p95_ms", queryP95, "ms");
        report.Add("query_50_answer_bytes", answerBytes, "bytes");
        report.AddBool("query_50_median_under_20ms", queryMedian < QueryMedianTargetMs);

        // Reads of single documents, in a fixed pseudo-random order.
        report.Add("doc_reads_per_s", await ReadsPerSecond(http, documents, idToken, saves, 1), "1/s");
        report.Add("doc_reads_per_s_8_clients", await ReadsPerSecond(http, documents, idToken, saves, ReadClients), "1/s");

        // Password sign-ins: the hash cost.
        var signInMs = new List<double>(SignIns);
        string signInBody = JsonSerializer.Serialize(new { email = Email, password = Password, returnSecureToken = true });
        // Together with the one sign-up this makes 6 attempts, within the limit of ten a minute.
        // Raising SignIns above 9 would exceed it if they all fall within one minute.
        for (int i = 0; i < SignIns; i++)
        {
            clock.Restart();
            using var signedIn = await PostJson(http, authHost + "/v1/accounts:signInWithPassword?key=" + apiKey, null, signInBody);
            // Taken before the account check, but after PostJson has received and parsed the
            // answer.
            signInMs.Add(clock.Elapsed.TotalMilliseconds);
            if (signedIn.RootElement.GetProperty("localId").GetString() != uid)
            {
                throw new BenchFailure("a sign-in answered another account");
            }
        }
        report.Add("sign_in_ms", Report.Spread(signInMs).Median, "ms");
        report.Add("pbkdf2_iterations", PasswordIterations, "count");
    }

    /// <summary>One query of a level's visible saves: its time until the whole answer arrived, and the answer's size.</summary>
    private static async Task<(double Ms, long Bytes)> QueryLevel(HttpClient http, string url, string idToken, string level, int expected)
    {
        // Joined as plain text without escaping, which holds only while the level id consists of
        // hexadecimal digits and hyphens, as DeterministicUuid makes it.
        string body = "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"SAVE\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":["
            + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"LEVEL_UUID\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"" + level + "\"}}},"
            + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"VISIBLE\"},\"op\":\"EQUAL\",\"value\":{\"booleanValue\":true}}}]}},\"orderBy\":[]}}";
        var clock = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await http.SendAsync(request);
        var answer = await response.Content.ReadAsByteArrayAsync();
        // Read before the status check and the parsing below, so the cost of checking the answer
        // stays out of the figure.
        double ms = clock.Elapsed.TotalMilliseconds;
        if (!response.IsSuccessStatusCode)
        {
            throw new BenchFailure("a query answered " + (int)response.StatusCode + ": " + Encoding.UTF8.GetString(answer));
        }
        if (expected > 0)
        {
            using var parsed = JsonDocument.Parse(answer);
            int found = 0;
            foreach (var element in parsed.RootElement.EnumerateArray())
            {
                // Array elements that carry no document are passed over and not counted.
                if (element.TryGetProperty("document", out var document))
                {
                    var fields = document.GetProperty("fields");
                    if (fields.GetProperty("LEVEL_UUID").GetProperty("stringValue").GetString() != level)
                    {
                        throw new BenchFailure("a query returned a save of another level");
                    }
                    found++;
                }
            }
            // Catches too many saves as well as too few.
            if (found != expected)
            {
                throw new BenchFailure("a query returned " + found + " saves of the " + expected + " of its level");
            }
        }
        return (ms, answer.LongLength);
    }

    private static async Task<double> ReadsPerSecond(HttpClient http, string documents, string idToken, string[] saves, int clients)
    {
        // Shared by the workers through their closures, hence the interlocked increment; it is
        // read only after all of them have finished.
        long reads = 0;
        var clock = Stopwatch.StartNew();
        var workers = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // A copy for each turn of the loop. The lambda would otherwise capture the single
            // variable c, and workers starting late could see a later value and draw the same ids.
            int seed = c;
            workers[c] = Task.Run(async () =>
            {
                // Seeds run from 1000 upwards, so the single-client run and the first of the eight
                // clients draw ids in the same order. How far each gets depends on its speed.
                var random = new Random(1000 + seed);
                // The time is tested before each read, so a read begun just before 3 s still
                // finishes and counts.
                while (clock.Elapsed.TotalSeconds < ReadSeconds)
                {
                    string id = saves[random.Next(saves.Length)];
                    using var request = new HttpRequestMessage(HttpMethod.Get, documents + "/SAVE/" + id + "?access_token=" + idToken);
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
                    using var response = await http.SendAsync(request);
                    var answer = await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                    {
                        throw new BenchFailure("a document read answered " + (int)response.StatusCode + ": " + Encoding.UTF8.GetString(answer));
                    }
                    Interlocked.Increment(ref reads);
                }
            });
        }
        await Task.WhenAll(workers);
        // Divides by the time that really passed, not by ReadSeconds, because the last reads
        // overrun: 30,000 reads in 3.02 s give about 9,934 a second.
        return reads / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Posts a JSON body and returns the parsed answer, which the caller must dispose. A null
    /// idToken sends no Authorization header, as sign-up and sign-in need, since they come before
    /// or without a token. A status outside the success range throws BenchFailure.
    /// </summary>
    private static async Task<JsonDocument> PostJson(HttpClient http, string url, string? idToken, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (idToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        }
        using var response = await http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            // The path only: the query holds the key or a token.
            throw new BenchFailure("POST " + new Uri(url).AbsolutePath + " answered " + (int)response.StatusCode + ": " + answer);
        }
        return JsonDocument.Parse(answer);
    }

    /// <summary>A "SAVE" document as the save upload writes it.</summary>
    private static string SaveBody(string id, string level, string author, int index, string content)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer; reading the buffer inside the block could cut the text short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("fields");
            WriteString(json, "SAVE_UUID", id);
            WriteString(json, "NAME", "Battle " + index);
            WriteString(json, "DESC", "A shared battle of the benchmark, number " + index + ".");
            WriteString(json, "AUTHOR", author);
            WriteString(json, "LEVEL_UUID", level);
            WriteString(json, "SAVE_CONTENT", content);
            json.WriteStartObject("RATING_UP");
            // The document format carries integers as JSON strings, unlike the boolean below.
            json.WriteString("integerValue", "0");
            json.WriteEndObject();
            json.WriteStartObject("RATING_DOWN");
            json.WriteString("integerValue", "0");
            json.WriteEndObject();
            json.WriteStartObject("VISIBLE");
            json.WriteBoolean("booleanValue", true);
            json.WriteEndObject();
            json.WriteStartObject("PUBLISH_DATE");
            // Gives each save its own publish time, one minute apart: save 9,999 lies 6 days, 22
            // hours and 39 minutes after save 0.
            json.WriteString("timestampValue", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(index).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'"));
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // GetBuffer returns the whole underlying array, which may be longer than what was written,
        // so the length limits the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Wraps a text in the typed form that the document's fields use: the field name holding an
    /// object with one "stringValue".
    /// </summary>
    private static void WriteString(Utf8JsonWriter json, string name, string value)
    {
        json.WriteStartObject(name);
        json.WriteString("stringValue", value);
        json.WriteEndObject();
    }

    /// <summary>A battle save text of a few kilobytes: a small battle of 40 units.</summary>
    private static string SaveContent()
    {
        var text = new StringBuilder();
        text.Append("{\"version\":3,\"units\":[");
        for (int i = 0; i < 40; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            // Unit 3, for example, gets team 1, x 4.5, z -6.75 and yaw 27. Nothing here is random,
            // so the text is the same in each run and for each save.
            text.Append("{\"type\":\"rifleman\",\"team\":").Append(i % 2).Append(",\"x\":").Append(i * 1.5f).Append(",\"y\":0,\"z\":")
                .Append(i * -2.25f).Append(",\"yaw\":").Append(i * 9).Append('}');
        }
        text.Append("]}");
        return text.ToString();
    }

    /// <summary>A fixed uuid in the lower-case hyphenated form: <paramref name="kind"/> and <paramref name="index"/> make it.</summary>
    private static string DeterministicUuid(int kind, int index) =>
        $"{kind:x8}-0000-4000-8000-{index:x12}";

    private sealed class BenchFailure(string message) : Exception(message);

    /// <summary>"./cloud.sh" running as a child process, stopped (by its process id) when disposed.</summary>
    private sealed class LocalServer : IDisposable
    {
        private readonly Process process;
        private LocalServer(Process process)
        {
            this.process = process;
        }

        /// <summary>
        /// Returns once the server has logged that it is listening. On a timeout or an early end it
        /// disposes the process itself before throwing, because the caller never receives an object
        /// to dispose.
        /// </summary>
        public static async Task<LocalServer> StartAsync(string dataFolder)
        {
            string root = RepositoryRoot();
            var start = new ProcessStartInfo("bash")
            {
                WorkingDirectory = root,
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Path.Combine(root, "cloud.sh"));
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(dataFolder);
            // No fixed port is needed, because Measure takes the hosts from client-cloud.json
            // afterwards.
            start.ArgumentList.Add("--port");
            start.ArgumentList.Add("0");
            var process = Process.Start(start) ?? throw new BenchFailure("./cloud.sh did not start");
            var server = new LocalServer(process);
            // Without this option, code waiting on the task could continue on the thread that
            // delivers the output lines and hold up the draining of the stream.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var errors = new StringBuilder();
            // Both streams are drained for the server's whole life: it logs a line per request.
            process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the output. Before the listening line it means a failed
                // start; at a normal shutdown the task is already completed, and TrySetException
                // then does nothing where SetException would throw.
                if (e.Data is null)
                {
                    listening.TrySetException(new BenchFailure("./cloud.sh ended: " + errors));
                    return;
                }
                const string marker = "listening on ";
                int at = e.Data.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    // Completes the wait with the text after the marker; a later line with the
                    // same marker has no effect.
                    listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (errors)
                    {
                        // Keeps roughly the first 4,000 characters for the failure message; the
                        // line that crosses the limit is still added whole. Later lines are read
                        // and dropped, so the pipe does not fill up and block the server.
                        if (errors.Length < 4000)
                        {
                            errors.AppendLine(e.Data);
                        }
                    }
                }
            };
            // Reading begins only after both handlers are attached, so no early line is missed.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // WhenAny does not throw when the server ends early; it only tells which task finished
            // first. The await further down brings out that failure.
            var first = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(ServerStartSeconds)));
            if (first != listening.Task)
            {
                server.Dispose();
                throw new BenchFailure("./cloud.sh did not start listening within " + ServerStartSeconds + " s");
            }
            try
            {
                await listening.Task;
            }
            catch
            {
                server.Dispose();
                throw;
            }
            return server;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    // The process started here is bash, and the server may run as its child, so
                    // the whole tree is killed. The wait, at most 10 s, lets it end before the
                    // caller deletes the data folder.
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }

        /// <summary>
        /// Climbs from the current directory to the file system root, then does the same from the
        /// program's own folder, so the bench also starts from a build output folder. Both the
        /// script and the server's source folder must be present, so that an unrelated cloud.sh is
        /// not taken.
        /// </summary>
        private static string RepositoryRoot()
        {
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            {
                for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
                {
                    if (File.Exists(Path.Combine(folder.FullName, "cloud.sh")) && Directory.Exists(Path.Combine(folder.FullName, "tools", "Sorvik.CloudServer")))
                    {
                        return folder.FullName;
                    }
                }
            }
            throw new BenchFailure("no ./cloud.sh above " + Environment.CurrentDirectory);
        }
    }
}
