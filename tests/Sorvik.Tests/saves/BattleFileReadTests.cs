/*
 * Checks how a battle file is read from disk before its records are restored. The accepted cases
 * write records split over lines and expect the joined text back; the refused cases pass a pipe, a
 * device, a folder and an oversized file, and expect false plus a logged error giving the reason.
 * The errors are collected through a handler on the log's static event, which the constructor adds
 * and Dispose removes.
 */
using System.Diagnostics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>What "--battle FILE" reads: regular files of a bounded size, with the line breaks between records dropped.</summary>
public sealed class BattleFileReadTests : IDisposable
{
    /// <summary>
    /// Four records, each ended by a bar and with no line breaks, so this is also the exact text
    /// expected once the breaks are dropped.
    /// </summary>
    private const string Records = "0;-3;-0.69;-62;0.70710677;0;0.70710677;0;0;0;1;1;1;0;0;0|0;3;-0.69;-62;0.70710677;0;-0.70710677;0;1;0;1;2;1;0;0;0|1|2|";

    private readonly TempDataFolder folder = new("sorvik-battle-file-");
    private readonly List<string> errors = new();

    public BattleFileReadTests()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting errors from later tests.
        Log.MessageLogged -= OnMessage;
        folder.Dispose();
    }

    private void OnMessage(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            errors.Add(text);
        }
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void RecordsOnLinesOfTheirOwnAreAllKept(string lineBreak)
    {
        string path = folder.File("battle.txt");
        File.WriteAllText(path, lineBreak + string.Join(lineBreak, Records.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(r => r + "|")) + lineBreak);

        Assert.True(MapLaunch.TryReadBattle(path, out string text));

        Assert.Equal(Records, text);
        Assert.Equal(4, BattleSaveText.SplitRecords(text).Count);
    }

    [Fact]
    public void ALineBreakInsideARecordIsLeftToTheRestoreToRefuse()
    {
        // Only breaks next to a bar go. The one after "0;1" sits between two fields of one record,
        // so it stays in the text.
        Assert.Equal("0;1\r\n;2|3|", MapLaunch.DropLineBreaksBetweenRecords("0;1\r\n;2|\r\n3|\n"));
    }

    [Fact]
    public async Task ANamedPipeIsRefusedWithoutWaitingForAWriter()
    {
        string pipe = folder.File("battle.fifo");
        using (var make = Process.Start("mkfifo", pipe))
        {
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
        }
        // Opening a pipe for reading normally blocks until a writer opens it. The read therefore
        // runs on another thread with a 20 second limit, so a blocking read fails the test instead
        // of hanging it.
        var read = Task.Run(() => MapLaunch.TryReadBattle(pipe, out _));
        bool ended = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read;
        if (!ended)
        {
            // Let the blocked reader go before failing.
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        Assert.True(ended, "reading the named pipe blocked");
        Assert.False(await read);
        Assert.Contains(errors, e => e.Contains("battle.fifo' cannot be read, so the map opens empty: it is a named pipe, not a regular file"));
    }

    [Fact]
    public void ADeviceAFolderAndAnOversizedFileAreRefusedByName()
    {
        string big = folder.File("big.txt");
        using (var file = new FileStream(big, FileMode.Create))
        {
            // Setting the length makes the file one byte too big without writing any content.
            file.SetLength(MapLaunch.MaxBattleFileBytes + 1L);
        }

        Assert.False(MapLaunch.TryReadBattle("/dev/zero", out _));
        Assert.False(MapLaunch.TryReadBattle(folder.Path, out _));
        Assert.False(MapLaunch.TryReadBattle(big, out _));

        // Exactly one error per refusal, logged in call order, which is what the indexes below
        // rely on.
        Assert.Equal(3, errors.Count);
        Assert.Contains("/dev/zero' cannot be read, so the map opens empty: it is a device, not a regular file", errors[0]);
        Assert.Contains("it is a folder, not a file", errors[1]);
        Assert.Contains($"it holds {MapLaunch.MaxBattleFileBytes + 1L} bytes, more than the {MapLaunch.MaxBattleFileBytes}", errors[2]);
    }
}
