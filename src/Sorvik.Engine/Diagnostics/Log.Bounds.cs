using System.Globalization;
using System.Text;

namespace Sorvik.Engine.Diagnostics;

// What keeps the log bounded: repeats counted instead of written, a size limit for the file and for the
// terminal echo, and the timer that pushes buffered info lines to the file. Every member runs under the lock.
public static partial class Log
{
    /// <summary>Copies of one message (same level and text) written before further copies are only counted.</summary>
    public const int RepeatsWritten = 5;

    /// <summary>Default of <see cref="MaxBytes"/>: 16 MB.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    // Room kept below the limit for the line that says the limit was reached.
    private const int NoticeReserve = 512;

    // How often counted repeats and buffered info lines are written out.
    private const int FlushIntervalMilliseconds = 500;

    // Four ways per hash set, the least recently seen one replaced: a message that keeps coming stays counted
    // while one-off messages (a refused record each) pass through the other ways.
    private const int RepeatWays = 4;
    private const int RepeatSets = 64;

    private struct Repeat
    {
        public string? Text;
        public LogLevel Level;
        public int Count;
        public int Pending;
        public long LastSeen;
    }

    private static readonly Repeat[] repeats = new Repeat[RepeatWays * RepeatSets];
    private static long messagesSeen;
    private static readonly TimerCallback flushTick = static _ => FlushFromTimer();
    private static Timer? flushTimer;
    private static bool unflushed;
    private static long fileBytes;
    private static bool fileFull;
    private static long consoleBytes;
    private static bool consoleFull;

    /// <summary>
    /// Size limit in bytes of the log file and, apart, of the terminal echo of one run; default
    /// <see cref="DefaultMaxBytes"/>. At the limit one last line says so and later lines are not written there.
    /// </summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    // True when this copy of the message is only counted. PERF: a hash, a few comparisons and no allocation.
    private static bool CountRepeat(LogLevel level, string text)
    {
        int first = ((text.GetHashCode() ^ (int)level) & (RepeatSets - 1)) * RepeatWays;
        long now = ++messagesSeen;
        int oldest = first;
        for (int i = first; i < first + RepeatWays; i++)
        {
            ref var entry = ref repeats[i];
            if (entry.Text is not null && entry.Level == level && string.Equals(entry.Text, text, StringComparison.Ordinal))
            {
                entry.LastSeen = now;
                if (entry.Count < RepeatsWritten)
                {
                    entry.Count++;
                    return false;
                }
                entry.Pending++;
                StartFlushTimer();
                return true;
            }
            if (entry.LastSeen < repeats[oldest].LastSeen)
            {
                oldest = i;
            }
        }
        ref var replaced = ref repeats[oldest];
        if (replaced.Pending > 0)
        {
            WriteRepeatCount(ref replaced);
        }
        replaced = new Repeat { Text = text, Level = level, Count = 1, LastSeen = now };
        return false;
    }

    private static void WritePendingRepeats()
    {
        for (int i = 0; i < repeats.Length; i++)
        {
            if (repeats[i].Pending > 0)
            {
                WriteRepeatCount(ref repeats[i]);
            }
        }
    }

    private static void WriteRepeatCount(ref Repeat entry)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"Repeated {entry.Pending} more times: {entry.Text}");
        entry.Pending = 0;
        if (AnyDestinationOpen())
        {
            WriteLine(entry.Level, FormatLine(entry.Level, text, withStack: false));
        }
    }

    private static void ForgetRepeats()
    {
        Array.Clear(repeats);
        messagesSeen = 0;
    }

    private static bool AnyDestinationOpen()
    {
        if (ConsoleEnabled && !consoleFull)
        {
            return true;
        }
        // A full file stops the writing only while it is the file of the current folder.
        return FileEnabled && !(fileFull && writer != null && string.Equals(writerFolder, FolderOf(), StringComparison.Ordinal));
    }

    // Adds the line to a destination's count; false when it would pass the limit (the count then stays).
    private static bool Fits(ref long written, string line)
    {
        long size = Encoding.UTF8.GetByteCount(line) + 1;
        if (written + size > MaxBytes - NoticeReserve)
        {
            return false;
        }
        written += size;
        return true;
    }

    private static string LimitNotice(string what)
    {
        string limit = MaxBytes % (1024 * 1024) == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{MaxBytes / (1024 * 1024)} MB")
            : string.Create(CultureInfo.InvariantCulture, $"{MaxBytes} bytes");
        return $"{what} reached its limit of {limit}; later messages of this run are not written there (they are still counted).";
    }

    private static void StartFlushTimer()
    {
        flushTimer ??= new Timer(flushTick, null, FlushIntervalMilliseconds, FlushIntervalMilliseconds);
    }

    private static void StopFlushTimer()
    {
        flushTimer?.Dispose();
        flushTimer = null;
    }

    private static void FlushFromTimer()
    {
        lock (gate)
        {
            WritePendingRepeats();
            if (unflushed)
            {
                FlushFile();
            }
        }
    }
}
