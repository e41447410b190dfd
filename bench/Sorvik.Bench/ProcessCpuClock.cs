using System.Runtime.InteropServices;

namespace Sorvik.Bench;

/// <summary>
/// CPU time the whole process has used, all threads together: on a machine busy with other work a frame's CPU time
/// varies far less than its wall time, which includes the waits for a free core. Reading it allocates nothing.
/// </summary>
internal static partial class ProcessCpuClock
{
    private const int ProcessCpuTimeClock = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Process CPU time in milliseconds; NaN where the clock cannot be read.</summary>
    public static double Milliseconds()
    {
        return ClockGetTime(ProcessCpuTimeClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }
}
