namespace Sorvik.Engine.Pathfinding;

/// <summary>
/// A fixed set of worker threads that run one chunked job at a time with the calling thread taking part. The
/// caller returns only when every chunk ran, so a job that writes only its own chunk's data gives the same
/// result with any worker count. The caller waits for the chunks, not for the workers: one that wakes late (on a
/// busy machine) finds the job taken and costs the caller nothing. Running a job allocates nothing.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Thread[] threads;
    // Wait handles, not the slim primitives: a slim wait that blocks allocates, these do not.
    private readonly AutoResetEvent[] go;
    private readonly AutoResetEvent done = new(false);
    // 1 while a worker is (about to be) blocked on its handle: only those are signalled.
    private readonly int[] sleeping;
    private Action<int>? job;
    private int chunkCount;
    // The job's number in the high half and the next chunk to take in the low half, taken by compare-exchange:
    // a worker still holding an old job's body can take nothing of a new one.
    private long claim;
    private int finished;
    private volatile bool callerWaiting;
    private int jobNumber;
    private const int IdleSpins = 200;
    private volatile bool disposed;
    private Exception? failure;
    private int failedChunk;

    /// <param name="workers">Threads that run chunks, the caller included; at least 1.</param>
    public WorkerPool(int workers)
    {
        WorkerCount = Math.Max(1, workers);
        threads = new Thread[WorkerCount - 1];
        go = new AutoResetEvent[threads.Length];
        sleeping = new int[threads.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            go[i] = new AutoResetEvent(false);
            int index = i;
            threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = $"worker {i + 1}" };
            threads[i].Start();
        }
    }

    private static int machineWorkers = ChooseMachineWorkers(Environment.GetEnvironmentVariable("SORVIK_NAV_WORKERS"));

    /// <summary>
    /// Workers of the machine's pool: all cores but two, at least one; SORVIK_NAV_WORKERS (1 to the processor
    /// count) overrides it. Setting it (clamped to that range) shapes the pools made after.
    /// </summary>
    public static int MachineWorkers
    {
        get => machineWorkers;
        set => machineWorkers = Math.Clamp(value, 1, Environment.ProcessorCount);
    }

    /// <summary>The pool for the machine, of <see cref="MachineWorkers"/> workers.</summary>
    public static WorkerPool ForMachine() => new(machineWorkers);

    private static WorkerPool? shared;

    /// <summary>
    /// The main thread's shared pool of <see cref="MachineWorkers"/> workers, made again when that count changes,
    /// for frame steps that run one job after another (pose blending, aim solves). Ask for it at each use; do
    /// not keep it.
    /// </summary>
    public static WorkerPool Shared
    {
        get
        {
            if (shared is null || shared.WorkerCount != machineWorkers)
            {
                shared?.Dispose();
                shared = ForMachine();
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
    public void Run(int chunks, Action<int> body, string job = "job")
    {
        failure = null;
        failedChunk = int.MaxValue;
        if (threads.Length == 0 || chunks <= 1)
        {
            for (int i = 0; i < chunks; i++)
            {
                RunChunk(body, i);
            }
        }
        else
        {
            this.job = body;
            chunkCount = chunks;
            Volatile.Write(ref finished, 0);
            int gen = ++jobNumber;
            // Published last: the job, its count and the cleared tally are in place before a chunk can be taken.
            Interlocked.Exchange(ref claim, (long)gen << 32);
            // Only as many are woken as the chunks can keep busy besides this thread and the workers still
            // looking for work (those find the job themselves): a small job costs no wake-up of the rest.
            int wake = chunks - 1;
            for (int w = 0; w < threads.Length; w++)
            {
                wake -= Volatile.Read(ref sleeping[w]) == 0 ? 1 : 0;
            }
            for (int w = 0; w < threads.Length && wake > 0; w++)
            {
                if (Volatile.Read(ref sleeping[w]) != 0)
                {
                    go[w].Set();
                    wake--;
                }
            }
            Work(gen, body);
            // The last chunks are usually done by the time this thread has run out of its own: spin a little first.
            var spin = new SpinWait();
            while (Volatile.Read(ref finished) != chunks && !spin.NextSpinWillYield)
            {
                spin.SpinOnce();
            }
            if (Volatile.Read(ref finished) != chunks)
            {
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
            // Closed before the next job's body and count are written: a worker still on this job takes nothing more.
            Interlocked.Exchange(ref claim, ((long)gen << 32) | int.MaxValue);
        }
        this.job = null;
        if (failure is { } f)
        {
            failure = null;
            throw Wrap(job, failedChunk, f);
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

    /// <summary>Takes and runs chunks of job <paramref name="gen"/> (whose body is <paramref name="body"/>) until none is left.</summary>
    private void Work(int gen, Action<int> body)
    {
        while (true)
        {
            long c = Volatile.Read(ref claim);
            int i = (int)c;
            int count = Volatile.Read(ref chunkCount);
            if ((int)(c >> 32) != gen || i >= count)
            {
                return;
            }
            if (Interlocked.CompareExchange(ref claim, c + 1, c) != c)
            {
                continue;
            }
            RunChunk(body, i);
            if (Interlocked.Increment(ref finished) == count && callerWaiting)
            {
                done.Set();
            }
        }
    }

    private int PublishedJob => (int)(Volatile.Read(ref claim) >> 32);

    private void Loop(int index)
    {
        int seen = 0;
        while (true)
        {
            // The jobs of one step follow each other closely: a worker keeps looking for the next one a while
            // before it blocks (a block costs a wake-up, and the runtime allocates for it).
            var spin = new SpinWait();
            for (int k = 0; k < IdleSpins && PublishedJob == seen; k++)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            while (PublishedJob == seen && !disposed)
            {
                // Said before the last look, so a job published after it finds this worker asleep and signals it.
                Interlocked.Exchange(ref sleeping[index], 1);
                if (PublishedJob == seen && !disposed)
                {
                    go[index].WaitOne(); // a signal left from an earlier job is consumed here
                }
                Interlocked.Exchange(ref sleeping[index], 0);
            }
            if (disposed)
            {
                return;
            }
            // The job's number, then its body: every chunk is taken against that number, so a body read after the
            // job moved on is never run.
            seen = PublishedJob;
            var body = job;
            if (body is not null)
            {
                Work(seen, body);
            }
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
