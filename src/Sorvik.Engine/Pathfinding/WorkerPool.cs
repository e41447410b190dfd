namespace Sorvik.Engine.Pathfinding;

/// <summary>
/// A fixed set of worker threads that run one chunked job at a time with the calling thread taking part. The
/// caller returns only when every chunk ran, so a job that writes only its own chunk's data gives the same
/// result with any worker count. Running a job allocates nothing.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Thread[] threads;
    private readonly SemaphoreSlim start = new(0);
    private readonly ManualResetEventSlim done = new(false);
    private Action<int>? job;
    private int chunkCount;
    private int nextChunk;
    private int active;
    private volatile bool disposed;
    private Exception? failure;

    /// <param name="workers">Threads that run chunks, the caller included; at least 1.</param>
    public WorkerPool(int workers)
    {
        WorkerCount = Math.Max(1, workers);
        threads = new Thread[WorkerCount - 1];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = $"nav worker {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>The pool for the machine: all cores but two, at least one.</summary>
    public static WorkerPool ForMachine() => new(Math.Max(1, Environment.ProcessorCount - 2));

    public int WorkerCount { get; }

    /// <summary>Runs <paramref name="body"/> once for every chunk index below <paramref name="chunks"/>.</summary>
    public void Run(int chunks, Action<int> body)
    {
        if (threads.Length == 0 || chunks <= 1)
        {
            for (int i = 0; i < chunks; i++)
            {
                body(i);
            }
            return;
        }
        job = body;
        chunkCount = chunks;
        nextChunk = -1;
        failure = null;
        active = threads.Length;
        done.Reset();
        start.Release(threads.Length);
        Work();
        done.Wait();
        job = null;
        if (failure is { } f)
        {
            throw new AggregateException("A navigation job failed on a worker.", f);
        }
    }

    private void Work()
    {
        var body = job!;
        int i;
        while ((i = Interlocked.Increment(ref nextChunk)) < chunkCount)
        {
            body(i);
        }
    }

    private void Loop()
    {
        while (true)
        {
            start.Wait();
            if (disposed)
            {
                return;
            }
            try
            {
                Work();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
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
        if (threads.Length > 0)
        {
            start.Release(threads.Length);
        }
    }
}
