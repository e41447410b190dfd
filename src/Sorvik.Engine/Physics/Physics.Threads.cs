using JPool = Jitter2.Parallelization.ThreadPool;

namespace Sorvik.Engine.Physics;

public static partial class Physics
{
    private static int workerThreads = ChooseWorkerThreads(Environment.GetEnvironmentVariable("SORVIK_PHYSICS_THREADS"));

    /// <summary>
    /// Threads that step the world and run the batched queries, the main thread included:
    /// SORVIK_PHYSICS_THREADS (1 to the processor count) overrides the default. Setting it (clamped to that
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

    internal static int ChooseWorkerThreads(string? setting)
    {
        int processors = Environment.ProcessorCount;
        if (int.TryParse(setting, out int n) && n >= 1)
        {
            return Math.Min(n, processors);
        }
        return JPool.ThreadCountSuggestion;
    }
}
