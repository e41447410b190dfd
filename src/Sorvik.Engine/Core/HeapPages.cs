using System.Globalization;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Core;

/// <summary>
/// Asks the kernel, once, to back the process's large anonymous memory (the managed heap with it) with 2 MB pages.
/// A battle's units each spread the objects their step reads over a dozen 4 KB pages of their own, and some twenty
/// more with their enemy's and their bones: thousands of units overflow the processor's address-translation cache
/// every frame, and each first touch of a page waits for a page walk. One 2 MB entry covers 512 such pages.
/// Linux only (elsewhere, on a host whose transparent huge pages are set to never, and when the kernel refuses,
/// nothing happens); the memory's contents do not change.
/// </summary>
public static partial class HeapPages
{
    private const long HugeBytes = 2L << 20;
    // madvise's synchronous collapse of a range into 2 MB pages (Linux 6.1 on).
    private const int MadviseCollapse = 25;
    private static readonly Version FirstKernelWithCollapse = new(6, 1);
    private const string HostSetting = "/sys/kernel/mm/transparent_hugepage/enabled";

    /// <summary>False when SORVIK_HUGE_PAGES=0 (for measuring without it).</summary>
    internal static bool Enabled { get; } = Environment.GetEnvironmentVariable("SORVIK_HUGE_PAGES") != "0";

    /// <summary>
    /// False when the host's administrator chose never to use transparent huge pages. The collapse call ignores that
    /// setting, so it is read here and honoured; a host without the file is left to the kernel.
    /// </summary>
    internal static bool HostAllows { get; } = ReadHostAllows();

    [LibraryImport("libc")]
    private static partial int madvise(nint address, nuint length, int advice);

    // The collapse asked for last, while it runs or once it has ended; none before the first request.
    private static Task<long>? background;
    private static readonly object backgroundLock = new();

    /// <summary>What a background collapse runs: the collapse with rests between stretches.</summary>
    internal static readonly Func<long> DefaultBackgroundWork = static () => Collapse(restBetweenStretches: true);

    /// <summary>What a background collapse runs (tests put work of their own here).</summary>
    internal static Func<long> BackgroundWork { get; set; } = DefaultBackgroundWork;

    /// <summary>
    /// Starts the collapse on a thread of its own and returns at once, so no frame waits for it (it takes about half
    /// a second after a 2,000-unit restore). The memory stays in use meanwhile: the kernel moves one stretch at a
    /// time, as it moves pages on its own, and a thread touching that stretch waits for it alone. The kernel holds
    /// the process's memory map while it moves a stretch, and the game's own thread needs the map to commit memory
    /// and to place compiled code, so the thread rests after each stretch twice as long as the stretch took: the
    /// game's waits stay short and rare.
    /// A request while one runs gets the running one. The task ends with the bytes collapsed; a failure is kept in
    /// it, never thrown.
    /// </summary>
    public static Task<long> CollapseInBackground()
    {
        lock (backgroundLock)
        {
            if (background is { IsCompleted: false } running)
            {
                return running;
            }
            var work = BackgroundWork;
            var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            })
            {
                IsBackground = true,
                Name = "Heap pages",
                Priority = ThreadPriority.BelowNormal,
            };
            background = done.Task;
            thread.Start();
            return done.Task;
        }
    }

    /// <summary>
    /// Collapses every whole 2 MB stretch of the private writable anonymous mappings into 2 MB pages. A one-off
    /// pause of the calling thread (about half a second after a 2,000-unit restore), meant for the end of a load
    /// (see <see cref="CollapseInBackground"/>); returns the bytes the kernel collapsed.
    /// </summary>
    public static long Collapse() => Collapse(restBetweenStretches: false);

    private static long Collapse(bool restBetweenStretches)
    {
        // An older kernel refuses the call for every range, so it is not asked at all.
        if (!Enabled || !OperatingSystem.IsLinux() || !HostAllows || Environment.OSVersion.Version < FirstKernelWithCollapse)
        {
            return 0;
        }
        long collapsed = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!TryWholeHugeRange(line, out long start, out long length))
                {
                    continue;
                }
                // One stretch a call: the kernel lets go of the memory map between calls. A refused stretch stays as it
                // was. A kernel with the call refuses stretch by stretch (some of the runtime's own mappings among them,
                // a range in use, a shortage), so the rest are still asked.
                for (long at = start; at < start + length; at += HugeBytes)
                {
                    long began = restBetweenStretches ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    if (madvise((nint)at, (nuint)HugeBytes, MadviseCollapse) == 0)
                    {
                        collapsed += HugeBytes;
                    }
                    if (restBetweenStretches)
                    {
                        // Resting twice as long as the stretch took leaves the map to the game two thirds of the time.
                        double took = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                        Thread.Sleep(Math.Clamp((int)Math.Ceiling(2 * took), 1, 20));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Only a hint: without the mappings list or the call, the pages stay as they are.
        }
        return collapsed;
    }

    private static bool ReadHostAllows()
    {
        try
        {
            return !SelectsNever(File.ReadAllText(HostSetting));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>True when the setting's text ("always [madvise] never") has never as its bracketed choice.</summary>
    internal static bool SelectsNever(ReadOnlySpan<char> setting) => setting.Contains("[never]", StringComparison.Ordinal);

    /// <summary>
    /// For one line of the mappings list ("start-end perms offset dev inode [path]"): the whole 2 MB stretches of a
    /// private writable anonymous mapping (no path, the process heap or a named anonymous one), start and end
    /// rounded inward. False for any other mapping, a line it cannot read, or one without a whole stretch.
    /// </summary>
    internal static bool TryWholeHugeRange(ReadOnlySpan<char> line, out long start, out long length)
    {
        start = 0;
        length = 0;
        var rest = line;
        if (!NextField(ref rest, out var range) || !NextField(ref rest, out var perms) || !perms.SequenceEqual("rw-p"))
        {
            return false;
        }
        for (int i = 0; i < 3; i++)
        {
            if (!NextField(ref rest, out _))
            {
                return false;
            }
        }
        var path = rest.Trim();
        if (path.Length > 0 && !path.SequenceEqual("[heap]") && !path.StartsWith("[anon:"))
        {
            return false;
        }
        int dash = range.IndexOf('-');
        if (dash <= 0
            || !long.TryParse(range[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long from)
            || !long.TryParse(range[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long to))
        {
            return false;
        }
        long first = (from + HugeBytes - 1) & ~(HugeBytes - 1);
        long last = to & ~(HugeBytes - 1);
        if (last - first < HugeBytes)
        {
            return false;
        }
        start = first;
        length = last - first;
        return true;
    }

    private static bool NextField(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> field)
    {
        rest = rest.TrimStart(' ');
        int end = rest.IndexOf(' ');
        field = end < 0 ? rest : rest[..end];
        rest = end < 0 ? default : rest[end..];
        return field.Length > 0;
    }
}
