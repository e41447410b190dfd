using System.Globalization;
using System.Text;

namespace Sorvik.Engine.Diagnostics;

/// <summary>Severity of a log message.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The process log. Each message goes to the console (info to stdout, warnings and errors to stderr) and is
/// appended to <c>DataFolder.Path/sorvik.log</c> as <c>[HH:mm:ss.fff] [LEVEL] text</c>, local time. The file is
/// opened at the first message; the first time a process opens it in a folder, the previous run's log is kept
/// as <c>sorvik-prev.log</c>. File failures never throw: they turn file logging off until the folder changes or
/// the runtime is reset. Safe to call from any thread.
/// </summary>
/// <remarks>
/// The log is bounded, so a flood of faults cannot fill the disk: after <see cref="RepeatsWritten"/> copies of
/// one message (same level and text) further copies are counted and written as one "Repeated N more times"
/// line at most every half second; the file and the terminal echo each stop at <see cref="MaxBytes"/> with a
/// last line saying so. Counters and subscribers still see every message. Warnings and errors reach the file at
/// once, info lines within a second. <c>EngineRuntime.Reset</c> zeroes the counters, clears subscribers,
/// closes the file and restores the default switches.
/// </remarks>
public static partial class Log
{
    /// <summary>Name of the current run's log file inside the data folder.</summary>
    public const string FileName = "sorvik.log";

    /// <summary>Name the previous run's log is kept under.</summary>
    public const string PreviousFileName = "sorvik-prev.log";

    private static readonly object gate = new();

    // Folders whose log was already rotated by this process: a reset or a folder switch back must append to
    // this run's log, not push it over the previous run's.
    private static readonly HashSet<string> rotatedFolders = new(StringComparer.Ordinal);

    private static StreamWriter? writer;
    private static string? writerFolder;
    private static bool fileFailed;
    private static string? failedFolder;

    [ThreadStatic]
    private static bool dispatching;

    static Log()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>
    /// The folder the file goes in and the file's name there, asked at each message (a change of either opens the
    /// file anew). The engine gives them the data folder's at load; by default the file is "sorvik.log" in the
    /// temporary folder.
    /// </summary>
    internal static Func<string> FolderOf { get; set; } = static () => Path.GetTempPath();

    /// <inheritdoc cref="FolderOf"/>
    internal static Func<string> FileNameOf { get; set; } = static () => FileName;

    /// <summary>Write messages to the console. Default true; tests turn it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Append messages to the log file. Default true.</summary>
    public static bool FileEnabled { get; set; } = true;

    /// <summary>Append <see cref="Environment.StackTrace"/> to info lines. Default false.</summary>
    public static bool StackTracesForInfo { get; set; }

    /// <summary>Append <see cref="Environment.StackTrace"/> to warning lines. Default false.</summary>
    public static bool StackTracesForWarnings { get; set; }

    /// <summary>Append <see cref="Environment.StackTrace"/> to lines of <see cref="Error"/>. Default true.</summary>
    public static bool StackTracesForErrors { get; set; } = true;

    /// <summary>Errors logged since start-up or the last reset (exceptions included).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Warnings logged since start-up or the last reset.</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Text of the most recent message, without time, level or stack trace; "" before the first.</summary>
    public static string LastMessage { get; private set; } = "";

    /// <summary>
    /// Raised on the logging thread with every message's level and text. A subscriber that throws is reported
    /// and does not stop logging; messages a subscriber logs itself are written but not raised again.
    /// </summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Logs an information message.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text, StackTracesForInfo);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text, StackTracesForWarnings);

    /// <summary>Logs an error.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text, StackTracesForErrors);

    /// <summary>Logs an error with or without the stack trace (a message meant for the player or the terminal).</summary>
    public static void Error(string text, bool withStack) => Write(LogLevel.Error, text, withStack);

    /// <summary>Logs an exception as an error: optional context, then type, message, inner exceptions and stack.</summary>
    public static void Exception(System.Exception e, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        string text = string.IsNullOrEmpty(context) ? e.ToString() : context + ": " + e;
        Write(LogLevel.Error, text, withStack: false);
    }

    /// <summary>
    /// Writes the counts of repeats not yet written and pushes buffered lines to the log file. Warnings and
    /// errors are flushed as they are written, info lines within a second.
    /// </summary>
    public static void Flush()
    {
        lock (gate)
        {
            WritePendingRepeats();
            FlushFile();
        }
    }

    private static void FlushFile()
    {
        try
        {
            writer?.Flush();
            unflushed = false;
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FailFile(writerFolder, e);
        }
    }

    private static void Write(LogLevel level, string? text, bool withStack)
    {
        text ??= "";
        bool written;
        lock (gate)
        {
            switch (level)
            {
                case LogLevel.Warning:
                    WarningCount++;
                    break;
                case LogLevel.Error:
                    ErrorCount++;
                    break;
            }
            LastMessage = text;
            // PERF: a counted repeat, or a line no destination takes, is neither formatted nor traced.
            written = !CountRepeat(level, text) && AnyDestinationOpen();
        }
        if (written)
        {
            // Formatted outside the lock: a stack trace is slow to capture.
            string line = FormatLine(level, text, withStack);
            lock (gate)
            {
                WriteLine(level, line);
            }
        }
        Dispatch(level, text);
    }

    private static string FormatLine(LogLevel level, string text, bool withStack)
    {
        var builder = new StringBuilder(text.Length + 32);
        builder.Append('[').Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append("] [")
            .Append(level switch { LogLevel.Warning => "WARNING", LogLevel.Error => "ERROR", _ => "INFO" })
            .Append("] ").Append(text);
        if (withStack)
        {
            builder.Append('\n').Append(CallerStackTrace());
        }
        return builder.ToString();
    }

    // Environment.StackTrace without its own frame and the log's frames: the trace starts at the caller.
    private static ReadOnlySpan<char> CallerStackTrace()
    {
        string trace = Environment.StackTrace;
        int start = 0;
        while (start < trace.Length)
        {
            int end = trace.IndexOf('\n', start);
            var line = trace.AsSpan(start, (end < 0 ? trace.Length : end) - start);
            if (!line.Contains("System.Environment.get_StackTrace", StringComparison.Ordinal)
                && !line.Contains("Sorvik.Engine.Diagnostics.Log.", StringComparison.Ordinal))
            {
                break;
            }
            start = end < 0 ? trace.Length : end + 1;
        }
        return trace.AsSpan(start).TrimEnd();
    }

    // Subscribers run outside the lock, so one that blocks or logs from another thread cannot deadlock us.
    private static void Dispatch(LogLevel level, string text)
    {
        var handlers = MessageLogged;
        if (handlers == null || dispatching)
        {
            return;
        }
        dispatching = true;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<LogLevel, string>)handler)(level, text);
                }
                catch (System.Exception e)
                {
                    // Report without raising the event again: the same subscriber would likely throw again.
                    Write(LogLevel.Error, $"A log subscriber ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) threw: {e}", withStack: false);
                }
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    private static void WriteLine(LogLevel level, string line)
    {
        if (ConsoleEnabled && !consoleFull)
        {
            WriteConsole(level, line);
        }
        if (!FileEnabled)
        {
            return;
        }
        var file = OpenFile();
        if (file == null || fileFull)
        {
            return;
        }
        try
        {
            if (!Fits(ref fileBytes, line))
            {
                fileFull = true;
                line = FormatLine(LogLevel.Warning, LimitNotice("The log file"), withStack: false);
                level = LogLevel.Warning;
            }
            file.WriteLine(line);
            if (level != LogLevel.Info)
            {
                // Warnings and errors reach the disk at once: they are what a crash report needs.
                file.Flush();
            }
            else
            {
                unflushed = true;
                StartFlushTimer();
            }
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FailFile(writerFolder, e);
        }
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        if (!Fits(ref consoleBytes, line))
        {
            consoleFull = true;
            line = FormatLine(LogLevel.Warning, LimitNotice("The terminal echo of the log"), withStack: false);
            level = LogLevel.Warning;
        }
        try
        {
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        }
        catch (IOException)
        {
            // A closed console must not stop the game.
        }
    }

    private static StreamWriter? OpenFile()
    {
        string folder = FolderOf();
        if (writer != null && string.Equals(folder, writerFolder, StringComparison.Ordinal))
        {
            return writer;
        }
        if (fileFailed && string.Equals(folder, failedFolder, StringComparison.Ordinal))
        {
            return null;
        }
        CloseFile();
        fileFailed = false;
        try
        {
            Directory.CreateDirectory(folder);
            string name = FileNameOf();
            string path = Path.Combine(folder, name);
            if (rotatedFolders.Add(folder) && name == FileName && File.Exists(path))
            {
                RotatePrevious(path, Path.Combine(folder, PreviousFileName));
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
            writerFolder = folder;
            // Appending to this run's log after a reset: what it holds counts against the limit, and a file that
            // is already full has its last line.
            fileBytes = stream.Length;
            fileFull = fileBytes >= MaxBytes - NoticeReserve;
            return writer;
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            FailFile(folder, e);
            return null;
        }
    }

    private static void RotatePrevious(string path, string previous)
    {
        try
        {
            File.Move(path, previous, overwrite: true);
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another instance may hold the file; appending to it loses nothing.
        }
    }

    private static void FailFile(string? folder, System.Exception e)
    {
        failedFolder = folder;
        fileFailed = true;
        CloseFile();
        if (ConsoleEnabled)
        {
            try
            {
                Console.Error.WriteLine($"[LOG] File logging disabled: {e.GetType().Name}: {e.Message}");
            }
            catch (IOException)
            {
            }
        }
    }

    private static void CloseFile()
    {
        var old = writer;
        writer = null;
        writerFolder = null;
        unflushed = false;
        try
        {
            old?.Dispose();
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Zeroes the counters, clears subscribers, closes the file and restores the default switches (the runtime's reset).</summary>
    internal static void ResetState()
    {
        lock (gate)
        {
            WritePendingRepeats();
            ForgetRepeats();
            StopFlushTimer();
            CloseFile();
            consoleBytes = 0;
            consoleFull = false;
            MaxBytes = DefaultMaxBytes;
            fileFailed = false;
            failedFolder = null;
            ErrorCount = 0;
            WarningCount = 0;
            LastMessage = "";
            MessageLogged = null;
            ConsoleEnabled = true;
            FileEnabled = true;
            StackTracesForInfo = false;
            StackTracesForWarnings = false;
            StackTracesForErrors = true;
        }
    }
}
