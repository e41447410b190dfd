using System.Diagnostics;

namespace Sorvik.Engine.Diagnostics;

/// <summary>
/// Totals of <see cref="ProfilerMarker"/> samples: completed calls, elapsed time and bytes the sampling thread
/// allocated, per marker name (a sample's figures hold those of the samples opened inside it). Off by
/// default. Sampling is for the thread that last turned it on (the main thread); samples from other threads
/// are ignored. <c>EngineRuntime.Reset</c> turns it off and clears the totals.
/// </summary>
public static class Profiler
{
    // Deeper nesting than this means Begins without Ends; extra Begins are dropped rather than growing forever.
    private const int maxDepth = 256;

    private static readonly object gate = new();
    private static readonly Dictionary<string, int> idsByName = new(StringComparer.Ordinal);

    // Index 0 is the "no marker" of a default ProfilerMarker. Stats live in objects so that a registration on
    // another thread, which grows the array, never loses an update made to the old array.
    private static MarkerStats?[] stats = new MarkerStats?[64];
    private static int count = 1;

    private static readonly OpenSample[] open = new OpenSample[maxDepth];
    private static int depth;
    private static int ownerThread;
    private static bool enabled;

    /// <summary>Whether markers record samples. Default false. Turning it on or off drops open samples.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            depth = 0;
            ownerThread = Environment.CurrentManagedThreadId;
            enabled = value;
        }
    }

    /// <summary>
    /// Totals for <paramref name="name"/> since the last <see cref="Clear"/>: completed samples and their summed
    /// time in milliseconds. False when no sample of that name has completed.
    /// </summary>
    public static bool TryGetStats(string name, out long calls, out double totalMs) => TryGetStats(name, out calls, out totalMs, out _);

    /// <summary>
    /// As <see cref="TryGetStats(string, out long, out double)"/>, with the bytes the main thread allocated inside
    /// the marker's samples.
    /// </summary>
    public static bool TryGetStats(string name, out long calls, out double totalMs, out long allocatedBytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        MarkerStats? entry = null;
        lock (gate)
        {
            if (idsByName.TryGetValue(name, out int id))
            {
                entry = stats[id];
            }
        }
        calls = entry?.Calls ?? 0;
        totalMs = entry == null ? 0.0 : entry.Ticks * 1000.0 / Stopwatch.Frequency;
        allocatedBytes = entry?.Bytes ?? 0;
        return calls > 0;
    }

    /// <summary>Adds every marker with a completed sample since the last <see cref="Clear"/>: name, calls and summed milliseconds.</summary>
    public static void CollectTotals(List<(string Name, long Calls, double TotalMs)> results)
    {
        lock (gate)
        {
            foreach (var (name, id) in idsByName)
            {
                var entry = stats[id]!;
                if (entry.Calls > 0)
                {
                    results.Add((name, entry.Calls, entry.Ticks * 1000.0 / Stopwatch.Frequency));
                }
            }
        }
    }

    /// <summary>Zeroes every marker's totals and drops open samples. Markers stay valid.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            for (int i = 1; i < count; i++)
            {
                stats[i]!.Calls = 0;
                stats[i]!.Ticks = 0;
                stats[i]!.Bytes = 0;
            }
            depth = 0;
        }
    }

    internal static int Register(string name)
    {
        lock (gate)
        {
            if (idsByName.TryGetValue(name, out int id))
            {
                return id;
            }
            if (count == stats.Length)
            {
                Array.Resize(ref stats, count * 2);
            }
            id = count++;
            stats[id] = new MarkerStats();
            idsByName.Add(name, id);
            return id;
        }
    }

    internal static void BeginSample(int id)
    {
        if (id == 0 || depth == maxDepth || Environment.CurrentManagedThreadId != ownerThread)
        {
            return;
        }
        open[depth++] = new OpenSample(id, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
    }

    internal static void EndSample(int id)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (id == 0 || Environment.CurrentManagedThreadId != ownerThread)
        {
            return;
        }
        // Close the innermost open sample of this marker; samples opened inside it and never ended are dropped.
        for (int i = depth - 1; i >= 0; i--)
        {
            if (open[i].Id == id)
            {
                var entry = stats[id]!;
                entry.Calls++;
                entry.Ticks += now - open[i].Start;
                entry.Bytes += bytes - open[i].StartBytes;
                depth = i;
                return;
            }
        }
    }

    /// <summary>Turns the profiler off and clears the totals (the runtime's reset).</summary>
    internal static void ResetState()
    {
        enabled = false;
        Clear();
    }

    private readonly record struct OpenSample(int Id, long Start, long StartBytes);

    private sealed class MarkerStats
    {
        public long Calls;
        public long Ticks;
        public long Bytes;
    }
}
