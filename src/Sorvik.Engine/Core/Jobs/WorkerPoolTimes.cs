using System.Diagnostics;

namespace Sorvik.Engine.Core.Jobs;

/// <summary>
/// Where a <see cref="WorkerPool"/>'s threads spent their time since it was made, in seconds: each worker thread is
/// always running chunks (busy), looking for a job before it blocks (spinning) or blocked on its wait handle, so the
/// three of the workers add up to their lifetime; the calling thread is counted only inside the jobs it handed to
/// the workers (running chunks, then waiting for the last ones, spinning or blocked). Take two and subtract them for
/// an interval. Reading one allocates nothing; any thread may read it.
/// </summary>
public readonly record struct WorkerPoolTimes(
    int Workers,
    long Phases,
    double WorkerBusySeconds,
    double WorkerSpinSeconds,
    double WorkerBlockedSeconds,
    double CallerBusySeconds,
    double CallerSpinSeconds,
    double CallerBlockedSeconds)
{
    /// <summary>The worker threads' time, all three states together.</summary>
    public double WorkerSeconds => WorkerBusySeconds + WorkerSpinSeconds + WorkerBlockedSeconds;

    /// <summary>The calling thread's time inside the jobs it handed to the workers.</summary>
    public double CallerSeconds => CallerBusySeconds + CallerSpinSeconds + CallerBlockedSeconds;

    /// <summary>The workers' share of their time spent running chunks; NaN without worker time.</summary>
    public double WorkerBusyShare => WorkerSeconds > 0 ? WorkerBusySeconds / WorkerSeconds : double.NaN;

    /// <summary>The workers' share of their time spent spinning for a job; NaN without worker time.</summary>
    public double WorkerSpinShare => WorkerSeconds > 0 ? WorkerSpinSeconds / WorkerSeconds : double.NaN;

    /// <summary>The interval from <paramref name="earlier"/> to <paramref name="later"/> (of the same pool).</summary>
    public static WorkerPoolTimes operator -(WorkerPoolTimes later, WorkerPoolTimes earlier) => new(
        later.Workers,
        later.Phases - earlier.Phases,
        later.WorkerBusySeconds - earlier.WorkerBusySeconds,
        later.WorkerSpinSeconds - earlier.WorkerSpinSeconds,
        later.WorkerBlockedSeconds - earlier.WorkerBlockedSeconds,
        later.CallerBusySeconds - earlier.CallerBusySeconds,
        later.CallerSpinSeconds - earlier.CallerSpinSeconds,
        later.CallerBlockedSeconds - earlier.CallerBlockedSeconds);

    /// <summary>Two intervals of the same pool together.</summary>
    public static WorkerPoolTimes operator +(WorkerPoolTimes a, WorkerPoolTimes b) => new(
        Math.Max(a.Workers, b.Workers),
        a.Phases + b.Phases,
        a.WorkerBusySeconds + b.WorkerBusySeconds,
        a.WorkerSpinSeconds + b.WorkerSpinSeconds,
        a.WorkerBlockedSeconds + b.WorkerBlockedSeconds,
        a.CallerBusySeconds + b.CallerBusySeconds,
        a.CallerSpinSeconds + b.CallerSpinSeconds,
        a.CallerBlockedSeconds + b.CallerBlockedSeconds);

    internal static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}
