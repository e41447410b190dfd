using System.Diagnostics;

namespace Sorvik.Engine.Core.Jobs;

/// <summary>
/// A fixed set of worker threads that run one chunked job at a time with the calling thread taking part. The
/// caller returns only when every chunk ran, so a job that writes only its own chunk's data gives the same
/// result with any worker count. The caller waits for the chunks, not for the workers: one that wakes late (on a
/// busy machine) finds the job taken and costs the caller nothing. Between jobs a worker spins for at most
/// <see cref="SpinBound"/>, then blocks on its wait handle until a job wakes it; each thread's time running
/// chunks, spinning and blocked is kept (<see cref="Times"/>). A job run from inside a chunk, or from a second
/// thread while a job runs, runs on its caller alone. Running a job allocates nothing.
/// </summary>
public sealed partial class WorkerPool : IDisposable
{
    private readonly Thread[] threads;
    // Wait handles, not the slim primitives: a slim wait that blocks allocates, these do not.
    private readonly AutoResetEvent[] go;
    private readonly AutoResetEvent done = new(false);
    private Action<int>? job;
    private int chunkCount;
    // The job's number in the high half and the next chunk to take in the low half, taken by compare-exchange:
    // a worker still holding an old job's body can take nothing of a new one.
    private long claim;
    private int finished;
    // Chunks from this one on are split among the threads in even runs, each thread's run taken first by that thread
    // (the caller's first, then the workers' in order); chunks below it go to whoever comes first, in order.
    private int leading;
    // Per thread (RangeStride longs apart, so no two share a cache line): its run of the job, as the job's number
    // (its low bits, RangeGenMask) above the next chunk to take from the front and the end of the run. The owner
    // takes from the front, the others (once they have none left of their own) from the back.
    private readonly long[] runs;
    private const int RangeStride = 16;
    private const int RangeBits = 20;
    private const long RangeMask = (1L << RangeBits) - 1;
    private const long RangeGenMask = (1L << (64 - 2 * RangeBits)) - 1;
    private volatile bool callerWaiting;
    private int jobNumber;
    // 1 while a job is handed to the workers: a Run that finds it taken (from inside a chunk, or from another
    // thread) runs its chunks on its own thread.
    private int handing;
    private readonly long spinTicks, joinTicks;
    // Blocked workers still to be woken for the current job. The caller wakes the first few and each worker
    // joining the job a few more, so the wake-ups (a system call each) are spread over the threads in a tree
    // instead of made in a row by the caller before it can start on its own chunks.
    private int toWake;
    private const int WakesEach = 2;
    // Pause iterations between looks at the clock while spinning (well under a microsecond).
    private const int SpinStep = 16;
    private volatile bool disposed;
    private Exception? failure;
    private int failedChunk;

    /// <summary>How long a worker spins for the next job before it blocks: 100 µs.</summary>
    public static readonly TimeSpan DefaultSpinBound = TimeSpan.FromMicroseconds(100);

    /// <summary>
    /// How long the caller looks for a job's last chunks before it blocks (or the workers' bound, if longer): it
    /// has nothing else to do meanwhile, and being woken would add to the job's length.
    /// </summary>
    public static readonly TimeSpan JoinSpinBound = TimeSpan.FromMicroseconds(250);

    /// <param name="workers">Threads that run chunks, the caller included; at least 1.</param>
    /// <param name="spinBound">
    /// How long a thread looks for work before it blocks (<see cref="DefaultSpinBound"/> when null): long enough to
    /// catch the next job of a run of short ones, short enough that idle workers leave the cores to other work.
    /// </param>
    public WorkerPool(int workers, TimeSpan? spinBound = null)
    {
        WorkerCount = Math.Max(1, workers);
        SpinBound = spinBound is { } b && b > TimeSpan.Zero ? b : DefaultSpinBound;
        spinTicks = Math.Max(1, (long)(SpinBound.TotalSeconds * Stopwatch.Frequency));
        joinTicks = Math.Max(spinTicks, (long)(JoinSpinBound.TotalSeconds * Stopwatch.Frequency));
        threads = new Thread[WorkerCount - 1];
        go = new AutoResetEvent[threads.Length];
        runs = new long[WorkerCount * RangeStride];
        lanes = new Lane[WorkerCount];
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i].Since = now;
            lanes[i].State = i == 0 ? Outside : Spinning;
        }
        for (int i = 0; i < threads.Length; i++)
        {
            go[i] = new AutoResetEvent(false);
            int index = i;
            threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = $"worker {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>How long a thread spins for work before it blocks.</summary>
    public TimeSpan SpinBound { get; }

    private static int machineWorkers = ChooseMachineWorkers(Environment.GetEnvironmentVariable("SORVIK_NAV_WORKERS"));

    /// <summary>
    /// The process's worker budget, the caller included: all cores but two, at least one; SORVIK_NAV_WORKERS (1 to
    /// the processor count) overrides it. The shared pool has this many, and the physics library's pool is given
    /// the same count by default: the main thread drives both, one after the other, so the two take turns on the
    /// same cores and never ask for more than the budget at once. Setting it remakes the shared pool at its next
    /// use; it is clamped to 1 up to the processor count or <see cref="MostSetWorkers"/>, whichever is more (so a
    /// run can be checked with more workers than cores, which changes no result).
    /// </summary>
    public static int MachineWorkers
    {
        get => machineWorkers;
        set => machineWorkers = Math.Clamp(value, 1, Math.Max(MostSetWorkers, Environment.ProcessorCount));
    }

    /// <summary>The most workers <see cref="MachineWorkers"/> takes on a machine with fewer cores.</summary>
    public const int MostSetWorkers = 16;

    private static WorkerPool? shared;

    /// <summary>
    /// The process's one pool, of <see cref="MachineWorkers"/> workers, made again when that count changes: every
    /// job of the engine and the game (agents, projectiles, poses, hit volumes, aim solves) runs on it, one after
    /// another from the main thread. Ask for it at each use, or keep it no longer than the count holds (a pool
    /// replaced meanwhile runs its jobs on the caller alone).
    /// </summary>
    public static WorkerPool Shared
    {
        get
        {
            if (shared is null || shared.WorkerCount != machineWorkers)
            {
                shared?.Dispose();
                shared = new WorkerPool(machineWorkers);
            }
            return shared;
        }
    }

    internal static int ChooseMachineWorkers(string? setting) =>
        int.TryParse(setting, out int n) && n >= 1 ? Math.Min(n, Environment.ProcessorCount) : Math.Max(1, Environment.ProcessorCount - 2);

    public int WorkerCount { get; }

    /// <summary>
    /// Runs <paramref name="body"/> once for every chunk index below <paramref name="chunks"/>. When chunks
    /// throw, every other chunk still runs to its end and the failure of the lowest chunk is raised here as a
    /// <see cref="WorkerJobException"/> naming <paramref name="job"/> and the chunk (a body that throws one names
    /// the slot too); the pool stays usable.
    /// </summary>
    public void Run(int chunks, Action<int> body, string job = "job") => Run(chunks, body, job, chunks);

    /// <summary>
    /// <see cref="Run(int, Action{int}, string)"/> where the chunks from <paramref name="leadingChunks"/> on are
    /// split into even runs, one for each thread (the caller's first, then the workers' in order), and each thread
    /// takes its own run first: jobs run one after another over the same data with the same split keep each part of
    /// the data on one core. A thread with none of its own left takes the others' last chunks. The chunks below
    /// <paramref name="leadingChunks"/> go first, in order, to whoever comes first (for chunks of another kind or
    /// size). Which thread runs a chunk changes nothing else: every chunk still runs once.
    /// </summary>
    public void Run(int chunks, Action<int> body, string job, int leadingChunks)
    {
        if (threads.Length == 0 || chunks <= 1 || disposed || Interlocked.CompareExchange(ref handing, 1, 0) != 0)
        {
            RunHere(chunks, body, job);
            return;
        }
        failure = null;
        failedChunk = int.MaxValue;
        Enter(0, Busy, Stopwatch.GetTimestamp());
        this.job = body;
        chunkCount = chunks;
        Volatile.Write(ref finished, 0);
        int gen = ++jobNumber;
        leading = chunks < 1 << RangeBits ? Math.Clamp(leadingChunks, 0, chunks) : chunks;
        if (leading < chunks)
        {
            long tag = (gen & RangeGenMask) << (2 * RangeBits);
            int owned = chunks - leading;
            for (int t = 0; t < WorkerCount; t++)
            {
                long from = leading + (long)owned * t / WorkerCount, to = leading + (long)owned * (t + 1) / WorkerCount;
                runs[t * RangeStride] = tag | from << RangeBits | to;
            }
        }
        // Only as many are woken as the chunks can keep busy besides this thread and the workers still
        // looking for work (those find the job themselves): a small job costs no wake-up of the rest.
        int wake = chunks - 1;
        for (int w = 0; w < threads.Length; w++)
        {
            wake -= Volatile.Read(ref lanes[w + 1].Sleeping) == 0 ? 1 : 0;
        }
        Volatile.Write(ref toWake, wake);
        // Published last: the job, its count and the cleared tally are in place before a chunk can be taken.
        Interlocked.Exchange(ref claim, (long)gen << 32);
        WakeSleepers(gen, WakesEach);
        Work(gen, body, 0);
        if (Volatile.Read(ref finished) != chunks)
        {
            // The last chunks are usually done soon after this thread has run out of its own, sooner than a
            // blocked thread is woken: look a short while first.
            long now = Stopwatch.GetTimestamp();
            Enter(0, Spinning, now);
            long until = now + joinTicks;
            while (Volatile.Read(ref finished) != chunks && Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(SpinStep);
            }
            if (Volatile.Read(ref finished) != chunks)
            {
                Enter(0, Blocked, Stopwatch.GetTimestamp());
                callerWaiting = true;
                Interlocked.MemoryBarrier();
                // A signal may be left from an earlier job (its last chunk signalled after the caller looked): only
                // the tally says the job is done.
                while (Volatile.Read(ref finished) != chunks)
                {
                    done.WaitOne();
                }
                callerWaiting = false;
            }
        }
        // Closed before the next job's body and count are written: a worker still on this job takes nothing more.
        Interlocked.Exchange(ref claim, ((long)gen << 32) | int.MaxValue);
        Volatile.Write(ref toWake, 0);
        Enter(0, Outside, Stopwatch.GetTimestamp());
        this.job = null;
        var f = failure;
        int failed = failedChunk;
        failure = null;
        Volatile.Write(ref handing, 0);
        if (f is not null)
        {
            throw Wrap(job, failed, f);
        }
    }

    /// <summary>
    /// Runs every chunk on the calling thread, in order: a pool of one, a job of one chunk, or a job that finds the
    /// workers taken (run from inside a chunk, or from another thread meanwhile). The same failures as on the
    /// workers: every chunk runs, the lowest failing one is raised.
    /// </summary>
    private static void RunHere(int chunks, Action<int> body, string job)
    {
        Exception? first = null;
        int firstChunk = -1;
        for (int i = 0; i < chunks; i++)
        {
            try
            {
                body(i);
            }
            catch (Exception e) when (first is null)
            {
                first = e;
                firstChunk = i;
            }
            catch (Exception)
            {
                // A later chunk's failure: the lowest is the one reported.
            }
        }
        if (first is not null)
        {
            throw Wrap(job, firstChunk, first);
        }
    }

    /// <summary>
    /// Wakes up to <paramref name="most"/> blocked workers for job <paramref name="gen"/> while it still wants some
    /// (see <see cref="toWake"/>) and is open.
    /// </summary>
    private void WakeSleepers(int gen, int most)
    {
        for (int k = 0; k < most; k++)
        {
            long c = Volatile.Read(ref claim);
            if ((int)(c >> 32) != gen || (int)c == int.MaxValue || Volatile.Read(ref toWake) <= 0 || Interlocked.Decrement(ref toWake) < 0)
            {
                return;
            }
            int woken = -1;
            for (int w = 0; w < threads.Length && woken < 0; w++)
            {
                // Taken off the sleepers first, so no two threads signal the same worker.
                if (Volatile.Read(ref lanes[w + 1].Sleeping) == 1 && Interlocked.CompareExchange(ref lanes[w + 1].Sleeping, 0, 1) == 1)
                {
                    woken = w;
                }
            }
            if (woken < 0)
            {
                return;
            }
            go[woken].Set();
        }
    }

    private static WorkerJobException Wrap(string job, int chunk, Exception e) =>
        e is WorkerJobException named ? named : new WorkerJobException(job, chunk, -1, e);

    private void RunChunk(Action<int> body, int i)
    {
        try
        {
            body(i);
        }
        catch (Exception e)
        {
            lock (threads)
            {
                // The lowest failing chunk is kept, so the report does not depend on which thread ran first.
                if (i < failedChunk)
                {
                    failedChunk = i;
                    failure = e;
                }
            }
        }
    }

    /// <summary>
    /// Takes and runs chunks of job <paramref name="gen"/> (whose body is <paramref name="body"/>) until none is left:
    /// the leading chunks, then thread <paramref name="self"/>'s own run, then the others' from their ends.
    /// </summary>
    private void Work(int gen, Action<int> body, int self)
    {
        int count, lead;
        while (true)
        {
            long c = Volatile.Read(ref claim);
            int i = (int)c;
            count = Volatile.Read(ref chunkCount);
            lead = Volatile.Read(ref leading);
            if ((int)(c >> 32) != gen)
            {
                return;
            }
            if (i >= lead)
            {
                break;
            }
            if (Interlocked.CompareExchange(ref claim, c + 1, c) != c)
            {
                continue;
            }
            Ran(body, i, count);
        }
        if (lead >= count)
        {
            return;
        }
        // A run's word carries the job's number: one left from an earlier job, or read by a thread still on one,
        // gives nothing.
        long tag = gen & RangeGenMask;
        while (Take(self, tag, front: true, out int i))
        {
            Ran(body, i, count);
        }
        for (int k = 1; k < WorkerCount; k++)
        {
            int other = self + k < WorkerCount ? self + k : self + k - WorkerCount;
            while (Take(other, tag, front: false, out int i))
            {
                Ran(body, i, count);
            }
        }
    }

    private void Ran(Action<int> body, int i, int count)
    {
        RunChunk(body, i);
        if (Interlocked.Increment(ref finished) == count && callerWaiting)
        {
            done.Set();
        }
    }

    /// <summary>
    /// Takes a chunk of thread <paramref name="thread"/>'s run of job <paramref name="tag"/>: from its front (the
    /// owner) or its back (another thread).
    /// </summary>
    private bool Take(int thread, long tag, bool front, out int chunk)
    {
        ref long run = ref runs[thread * RangeStride];
        while (true)
        {
            long w = Volatile.Read(ref run);
            long next = (w >> RangeBits) & RangeMask, end = w & RangeMask;
            if (w >>> (2 * RangeBits) != tag || next >= end)
            {
                chunk = -1;
                return false;
            }
            if (Interlocked.CompareExchange(ref run, front ? w + (1L << RangeBits) : w - 1, w) == w)
            {
                chunk = (int)(front ? next : end - 1);
                return true;
            }
        }
    }

    private int PublishedJob => (int)(Volatile.Read(ref claim) >> 32);

    private void Loop(int index)
    {
        int lane = index + 1;
        int seen = 0;
        long now = Stopwatch.GetTimestamp();
        Enter(lane, Spinning, now);
        while (true)
        {
            // The jobs of one step often follow each other closely: a worker keeps looking for the next one a short
            // while before it blocks (a block costs a wake-up).
            long until = now + spinTicks;
            while (PublishedJob == seen && !disposed && Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(SpinStep);
            }
            if (PublishedJob == seen && !disposed)
            {
                Enter(lane, Blocked, Stopwatch.GetTimestamp());
                while (PublishedJob == seen && !disposed)
                {
                    // Said before the last look, so a job published after it finds this worker asleep and signals it.
                    Interlocked.Exchange(ref lanes[lane].Sleeping, 1);
                    if (PublishedJob == seen && !disposed)
                    {
                        go[index].WaitOne(); // a signal left from an earlier job is consumed here
                    }
                    Interlocked.Exchange(ref lanes[lane].Sleeping, 0);
                }
            }
            if (disposed)
            {
                Enter(lane, Outside, Stopwatch.GetTimestamp());
                return;
            }
            // The job's number, then its body: every chunk is taken against that number, so a body read after the
            // job moved on is never run.
            seen = PublishedJob;
            var body = job;
            Enter(lane, Busy, Stopwatch.GetTimestamp());
            if (body is not null)
            {
                WakeSleepers(seen, WakesEach);
                Work(seen, body, index + 1);
            }
            now = Stopwatch.GetTimestamp();
            Enter(lane, Spinning, now);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var g in go)
        {
            g.Set();
        }
    }
}
