using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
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
            throw new InvalidOperationException("the save is truncated");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e, "Loading slot 2");
        }

        Assert.Equal(1, Log.ErrorCount);
        string text = folder.ReadShared(Log.FileName);
        Assert.Contains("[ERROR] Loading slot 2: System.InvalidOperationException: the save is truncated", text);
        Assert.Contains(nameof(AnExceptionIsAnErrorWithTypeMessageAndStack), text);
    }

    [Fact]
    public void StackTracesAreAddedToInfoOnlyWhenAsked()
    {
        Log.Info("plain");
        Log.StackTracesForInfo = true;
        Log.Info("traced");

        string text = folder.ReadShared(Log.FileName);
        Assert.DoesNotContain("plain\n   at", text);
        Assert.Contains("traced\n", text);
        Assert.Contains(nameof(StackTracesAreAddedToInfoOnlyWhenAsked), text);
    }

    [Fact]
    public void SubscribersSeeEveryMessageAndAThrowingOneBreaksNothing()
    {
        var seen = new List<(LogLevel, string)>();
        Log.MessageLogged += (_, _) => throw new InvalidOperationException("bad subscriber");
        Log.MessageLogged += (level, text) => seen.Add((level, text));

        Log.Warning("first");
        Log.Info("second");

        Assert.Equal([(LogLevel.Warning, "first"), (LogLevel.Info, "second")], seen);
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

        Assert.Equal(1, calls);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void ThePreviousRunsLogIsKeptOnce()
    {
        File.WriteAllText(folder.File(Log.FileName), "last run\n");

        Log.Info("this run");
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
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        DataFolder.Path = Path.Combine(blocker, "data");

        Log.Info("nowhere to go");
        Log.Error("still fine");

        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal("still fine", Log.LastMessage);
    }
}
