using Sorvik.Engine.Core.Jobs;
using JPool = Jitter2.Parallelization.ThreadPool;

namespace Sorvik.Engine.Physics;

public static partial class Physics
{
    private static int workerThreads = ChooseWorkerThreads(Environment.GetEnvironmentVariable("SORVIK_PHYSICS_THREADS"));

    /// <summary>
    /// Threads that step the world and run the batched queries, the main thread included: by default the process's
    /// worker budget (<see cref="WorkerPool.MachineWorkers"/>), SORVIK_PHYSICS_THREADS (1 to the processor count)
    /// overrides it. Setting it (clamped to that
    /// range) takes effect when the next world is made.
    /// </summary>
    public static int WorkerThreads
    {
        get => workerThreads;
        set => workerThreads = Math.Clamp(value, 1, Environment.ProcessorCount);
    }

    /// <summary>Gives the shared worker pool <see cref="WorkerThreads"/> threads; does nothing when it already has them.</summary>
    public static void ApplyWorkerThreads()
    {
        var pool = JPool.Instance;
        if (pool.ThreadCount != workerThreads)
        {
            pool.ChangeThreadCount(workerThreads);
        }
    }

    private static int workersAwakeDepth;

    /// <summary>
    /// How many times the worker pool has been woken for our parallel phases (the step, ray and overlap
    /// batches) since start: each wake and pause costs the pool's threads a trip
    /// through the scheduler, so phases that follow each other share one (see <see cref="KeepWorkersAwake"/>).
    /// </summary>
    public static long WorkerWakeups { get; private set; }

    /// <summary>
    /// Keeps the worker threads awake until the returned scope is disposed, so several batches in a row
    /// (rays, then overlaps) share one wake and pause instead of one each. Main thread; scopes nest. The
    /// workers spin while awake, which slows other work on a busy machine: keep the scope to the batches.
    /// </summary>
    public static WorkersAwake KeepWorkersAwake()
    {
        bool woke = MultiThreaded;
        if (woke)
        {
            WakeWorkers();
        }
        return new WorkersAwake(woke);
    }

    /// <summary>The scope of <see cref="KeepWorkersAwake"/>.</summary>
    public readonly struct WorkersAwake : IDisposable
    {
        private readonly bool woke;

        internal WorkersAwake(bool woke) => this.woke = woke;

        public void Dispose()
        {
            if (woke)
            {
                RestWorkers();
            }
        }
    }

    /// <summary>Whether a phase holds the worker threads awake now (they spin, ready for work).</summary>
    internal static bool WorkersHeldAwake => workersAwakeDepth > 0;

    /// <summary>Wakes the worker pool unless an outer phase holds it awake; pair with <see cref="RestWorkers"/>.</summary>
    internal static void WakeWorkers()
    {
        if (workersAwakeDepth++ == 0)
        {
            JPool.Instance.ResumeWorkers();
            WorkerWakeups++;
        }
    }

    /// <summary>Lets the workers rest once the outermost phase that woke them ends.</summary>
    internal static void RestWorkers()
    {
        if (--workersAwakeDepth == 0)
        {
            JPool.Instance.PauseWorkers();
        }
    }

    internal static int ChooseWorkerThreads(string? setting)
    {
        int processors = Environment.ProcessorCount;
        if (int.TryParse(setting, out int n) && n >= 1)
        {
            return Math.Min(n, processors);
        }
        // The process's one worker budget: the library's threads and the shared pool's take turns on the same cores.
        return WorkerPool.MachineWorkers;
    }
}
