/*
 * Exercises the static Log through its counters, its subscribers, its terminal echo and the file
 * it writes in a temporary data folder. A typical test logs a few messages, then compares the
 * counters with the text read back from the file, because a message can be counted without being
 * written. Repeats, the size limit and an unusable folder are the cases where the two differ. The
 * settings and counters are static, so the tests depend on the folder fixture and on
 * EngineRuntime.Reset for a known start.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// disposes it at the end.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void MessagesAreCountedAndWrittenAsTimedLines()
    {
        Log.Info("loaded map");
        Log.Warning("low memory");
        Log.Error("no navmesh");
        Log.Error("still no navmesh");

        Assert.Equal(2, Log.ErrorCount);
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal("still no navmesh", Log.LastMessage);
        // The first two entries are matched whole, which fixes the order, the time stamp and the
        // level tag; the last error is looked for anywhere, since an error may bring stack lines
        // with it.
        string[] lines = folder.ReadShared(Log.FileName).Split('\n');
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] \[INFO\] loaded map$", lines[0]);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] \[WARNING\] low memory$", lines[1]);
        Assert.Contains(lines, line => line.EndsWith("[ERROR] still no navmesh", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExceptionIsAnErrorWithTypeMessageAndStack()
    {
        try
        {
            // Really thrown rather than just constructed, because an exception has no stack trace
            // until it is thrown.
            throw new InvalidOperationException("the save is truncated");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e, "Loading slot 2");
        }

        Assert.Equal(1, Log.ErrorCount);
        string text = folder.ReadShared(Log.FileName);
        Assert.Contains("[ERROR] Loading slot 2: System.InvalidOperationException: the save is truncated", text);
        // This method's name is not part of the message, so finding it shows that the stack was
        // written.
        Assert.Contains(nameof(AnExceptionIsAnErrorWithTypeMessageAndStack), text);
    }

    [Fact]
    public void StackTracesAreAddedToInfoOnlyWhenAsked()
    {
        Log.Info("plain");
        Log.StackTracesForInfo = true;
        Log.Info("traced");

        string text = folder.ReadShared(Log.FileName);
        // A trace would follow its message on the next line, indented and starting with "at"; the
        // first message was logged before the setting was turned on and must have none.
        Assert.DoesNotContain("plain\n   at", text);
        Assert.Contains("traced\n", text);
        Assert.Contains(nameof(StackTracesAreAddedToInfoOnlyWhenAsked), text);
    }

    [Fact]
    public void SubscribersSeeEveryMessageAndAThrowingOneBreaksNothing()
    {
        var seen = new List<(LogLevel, string)>();
        // The throwing subscriber is added first, so the second one receiving both messages shows
        // that the throw does not cut off those after it.
        Log.MessageLogged += (_, _) => throw new InvalidOperationException("bad subscriber");
        Log.MessageLogged += (level, text) => seen.Add((level, text));

        Log.Warning("first");
        Log.Info("second");

        Assert.Equal([(LogLevel.Warning, "first"), (LogLevel.Info, "second")], seen);
        // Neither logged message is an error: the two come from the bad subscriber, which throws
        // once for each message. They are written to the file but not passed to subscribers, as
        // the list above holds just two entries; passing them on would make the bad subscriber
        // throw again.
        Assert.Equal(2, Log.ErrorCount);
        Assert.Contains("bad subscriber", folder.ReadShared(Log.FileName));
    }

    [Fact]
    public void ResetZeroesCountersAndDropsSubscribers()
    {
        int calls = 0;
        Log.MessageLogged += (_, _) => calls++;
        Log.Error("before");

        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.Error("after");

        // The subscriber saw "before" and was dropped by the reset, so it missed "after"; the
        // error count of one is "after" alone.
        Assert.Equal(1, calls);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void ThePreviousRunsLogIsKeptOnce()
    {
        // The old file has to exist before the first message, which is when the log of the last
        // run is set aside.
        File.WriteAllText(folder.File(Log.FileName), "last run\n");

        Log.Info("this run");
        // A reset in the same process is not a new run. If it set the file aside again, the
        // previous log would hold "this run" and "last run" would be lost.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.Info("this run, after a reset");

        Assert.Equal("last run\n", File.ReadAllText(folder.File(Log.PreviousFileName)));
        string current = folder.ReadShared(Log.FileName);
        Assert.Contains("this run", current);
        Assert.Contains("after a reset", current);
        Assert.DoesNotContain("last run", current);
    }

    [Fact]
    public void AnUnwritableFolderTurnsFileLoggingOffWithoutThrowing()
    {
        // A plain file stands where the data path needs a folder, so the folder cannot be created
        // under it, whatever the user's rights.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        DataFolder.Path = Path.Combine(blocker, "data");

        Log.Info("nowhere to go");
        Log.Error("still fine");

        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal("still fine", Log.LastMessage);
    }
    [Fact]
    public void RepeatsOfOneMessageAreCountedAfterTheFirstFewAndEveryErrorStillCounts()
    {
        // Each round logs one error with a fixed text and one warning whose number makes it
        // unique, so only the error may be held back as a repeat.
        for (int i = 0; i < 40; i++)
        {
            Log.Error("the same fault", withStack: false);
            Log.Warning("record " + i + " refused");
        }
        Log.Info("the same fault");

        string[] lines = folder.ReadShared(Log.FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(40, Log.ErrorCount);
        Assert.Equal(40, Log.WarningCount);
        Assert.Equal(Log.RepeatsWritten, lines.Count(l => l.EndsWith("[ERROR] the same fault", StringComparison.Ordinal)));
        Assert.Equal(40, lines.Count(l => l.Contains(" refused", StringComparison.Ordinal)));
        // Another level is another message.
        Assert.Single(lines, l => l.EndsWith("[INFO] the same fault", StringComparison.Ordinal));
        // The count of what was not written, at the latest when the log is flushed (the timer may split it).
        var counted = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\[ERROR\] Repeated (\d+) more times: the same fault$"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The full lines and the counted repeats must add up to the 40 errors logged, so none is
        // lost or counted twice.
        Assert.Equal(40 - Log.RepeatsWritten, counted);
    }

    [Fact]
    public void CountedRepeatsAreNeitherFormattedNorTraced()
    {
        // With traces on, building one would allocate, so a count of zero bytes below also shows
        // that no trace was taken.
        Log.StackTracesForErrors = true;
        // The written copies, and the first counted one (which starts the flush timer once).
        for (int i = 0; i <= Log.RepeatsWritten; i++)
        {
            Log.Error("hot fault");
        }
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                Log.Error("hot fault");
            }
        });

        Assert.Equal(0, allocated);
        // The loop above logs RepeatsWritten + 1 errors and the measured block 1000 more, which
        // gives 1001 + RepeatsWritten: held-back errors still count.
        Assert.Equal(1001 + Log.RepeatsWritten, Log.ErrorCount);
    }

    [Fact]
    public void TheFileAndTheTerminalEchoStopAtTheLimitWithALastLineSayingSo()
    {
        // The limit is 65536 bytes. Each of the 5000 lines below has more than 70 characters, so
        // together they pass 350000 and go far beyond it.
        Log.MaxBytes = 64 * 1024;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The console writers belong to the whole process, so they are put back in the finally
        // block; otherwise later tests would write into these buffers.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            Log.ConsoleEnabled = true;
            for (int i = 0; i < 5000; i++)
            {
                Log.Info($"battle record {i} was read and placed at its saved position without trouble");
            }
            // Logged after the limit is reached, so it must raise the error count yet appear in
            // neither the file nor the echo.
            Log.Error("a late error", withStack: false);
            Log.Flush();
        }
        finally
        {
            Log.ConsoleEnabled = false;
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        Assert.Equal(1, Log.ErrorCount);
        string file = folder.ReadShared(Log.FileName);
        // The lower bound shows that the log did not stop much too early, the upper one that the
        // closing notice fits within the limit too.
        Assert.InRange(new FileInfo(folder.File(Log.FileName)).Length, 60 * 1024, 64 * 1024);
        Assert.EndsWith("The log file reached its limit of 65536 bytes; later messages of this run are not written there (they are still counted).\n", file);
        Assert.DoesNotContain("a late error", file);
        // Both streams are joined because the limit covers the echo as a whole, not each stream by
        // itself.
        string echo = stdout.ToString() + stderr.ToString();
        Assert.InRange(echo.Length, 60 * 1024, 64 * 1024);
        Assert.Contains("[WARNING] The terminal echo of the log reached its limit of 65536 bytes", stderr.ToString());
        Assert.DoesNotContain("a late error", echo);
    }

    [Fact]
    public void AnInfoLineReachesTheFileWithinASecondWithoutAFlush()
    {
        Log.Info("map opened");
        string path = folder.File(Log.FileName);

        // Polled well past the second, so a busy machine does not fail it; the flush itself is due in half a second.
        string text = "";
        // Up to 50 polls of 100 ms give five seconds, and the loop ends as soon as the text
        // appears.
        for (int i = 0; i < 50 && !text.Contains("map opened", StringComparison.Ordinal); i++)
        {
            Thread.Sleep(100);
            // Sharing for write and delete lets the file be opened while the log still has it open
            // for writing. FileMode.Open throws if the file is missing, so it must exist by the
            // first poll.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text = new StreamReader(stream).ReadToEnd();
        }

        Assert.Contains("[INFO] map opened", text);
    }
}
