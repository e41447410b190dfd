using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

internal static partial class Queries
{
    // The batch under way; worker threads read it through the cached delegate.
    private static RaycastCommand[]? batchCommands;
    private static RaycastHit[]? batchResults;
    private static readonly Action<Parallel.Batch> runBatch = RunBatch;
    private static int batchHits;

    /// <summary>Below this many rays the batch runs on the calling thread.</summary>
    private const int ParallelThreshold = 64;

    public static int RaycastBatch(RaycastCommand[] commands, RaycastHit[] results, int count)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(results);
        if ((uint)count > (uint)commands.Length || count > results.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The batch has {commands.Length} commands and {results.Length} result slots.");
        }
        if (batchCommands is not null)
        {
            throw new InvalidOperationException("Physics.RaycastBatch is already running; batches do not nest.");
        }
        BeginQuery();
        PrepareWorkerReads();
        batchCommands = commands;
        batchResults = results;
        batchHits = 0;
        try
        {
            if (count < ParallelThreshold || !Physics.MultiThreaded)
            {
                RunBatch(new Parallel.Batch(0, count));
            }
            else
            {
                // PERF: Jitter2's pool runs the tasks without allocating; about four batches per worker balance the load.
                int tasks = Math.Min(count / 16, Math.Max(1, Environment.ProcessorCount * 4));
                Physics.WakeWorkers();
                try
                {
                    Parallel.ForBatch(0, count, tasks, runBatch);
                }
                finally
                {
                    Physics.RestWorkers();
                }
            }
        }
        finally
        {
            batchCommands = null;
            batchResults = null;
        }
        return batchHits;
    }

    /// <summary>
    /// Workers read the poses of terrains and query-only colliders through their transforms, whose world
    /// matrix is cached on first read: reading them here first means the workers only ever read.
    /// </summary>
    private static void PrepareWorkerReads()
    {
        var terrains = ShapeIndex.Terrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            _ = terrains[i].Transform.LocalToWorldMatrix;
        }
        var extra = PhysicsWorld.QueryOnlyColliders;
        for (int i = 0; i < extra.Count; i++)
        {
            _ = extra[i].Transform.LocalToWorldMatrix;
        }
    }

    private static void RunBatch(Parallel.Batch batch)
    {
        var commands = batchCommands!;
        var results = batchResults!;
        int hits = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            ref readonly var command = ref commands[i];
            var ray = new Ray(command.Origin, command.Direction);
            var hit = default(RaycastHit);
            float best = command.Distance;
            if (ValidRay(ray, best) && RaycastNearest(ray.Origin, ray.Direction, command.LayerMask, HitTriggers(command.QueryTriggerInteraction), ref best, ref hit))
            {
                hits++;
            }
            results[i] = hit;
        }
        Interlocked.Add(ref batchHits, hits);
    }
}
