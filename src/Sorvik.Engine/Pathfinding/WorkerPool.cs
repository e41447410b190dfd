namespace Sorvik.Engine.Pathfinding;

/// <summary>
/// A fixed set of worker threads that run one chunked job at a time with the calling thread taking part. The
/// caller returns only when every chunk ran, so a job that writes only its own chunk's data gives the same
/// result with any worker count. Running a job allocates nothing.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Thread[] threads;
    // Wait handles, not the slim primitives: a slim wait that blocks allocates, these do not.
    private readonly AutoResetEvent[] go;
    private readonly AutoResetEvent done = new(false);
    private Action<int>? job;
    private int chunkCount;
    private int nextChunk;
    private int active;
    private int generation;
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
        this.job = body;
        chunkCount = chunks;
        nextChunk = -1;
        failure = null;
        failedChunk = int.MaxValue;
        if (threads.Length == 0 || chunks <= 1)
        {
            Work();
        }
        else
        {
            Volatile.Write(ref active, threads.Length);
            done.Reset();
            Interlocked.Increment(ref generation);
            foreach (var g in go)
            {
                g.Set();
            }
            Work();
            // The last chunks are usually done by the time this thread has run out of its own: spin a little first.
            var spin = new SpinWait();
            while (Volatile.Read(ref active) != 0 && !spin.NextSpinWillYield)
            {
                spin.SpinOnce();
            }
            // A signal may be left from the last job (its last worker signals after counting down): only the count
            // says the job is done.
            while (Volatile.Read(ref active) != 0)
            {
                done.WaitOne();
            }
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

    private void Work()
    {
        var body = job!;
        int i;
        while ((i = Interlocked.Increment(ref nextChunk)) < chunkCount)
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
    }

    private void Loop(int index)
    {
        int seen = 0;
        while (true)
        {
            // The jobs of one step follow each other closely: a worker keeps looking for the next one a while
            // before it blocks (a block costs a wake-up, and the runtime allocates for it).
            var spin = new SpinWait();
            for (int k = 0; k < IdleSpins && Volatile.Read(ref generation) == seen; k++)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            while (Volatile.Read(ref generation) == seen && !disposed)
            {
                go[index].WaitOne(); // a signal left from a job already taken is consumed here
            }
            seen = Volatile.Read(ref generation);
            if (disposed)
            {
                return;
            }
            Work();
            if (Interlocked.Decrement(ref active) == 0)
            {
                done.Set();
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
