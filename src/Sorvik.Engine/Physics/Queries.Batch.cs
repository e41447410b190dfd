using JPool = Jitter2.Parallelization.ThreadPool;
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
        BeginRays(commands, results, count);
        try
        {
            BeginQuery();
            PrepareWorkerReads();
            RunBatches(count, 0);
        }
        finally
        {
            EndRays();
        }
        return batchHits;
    }

    /// <summary>
    /// The rays and the sphere overlaps in one fork and join of the workers: the overlaps' tasks queue behind
    /// the rays', so they fill the time the rays' last tasks leave, and the answers are those of the two
    /// batches one after the other (each command writes only its own results).
    /// </summary>
    public static int RaycastAndOverlapSphereBatch(RaycastCommand[] rays, RaycastHit[] rayResults, int rayCount, OverlapSphereCommand[] spheres, int sphereCount, Collider[] sphereResults, int maxPerCommand, int[] counts, out int overflows)
    {
        BeginRays(rays, rayResults, rayCount);
        try
        {
            BeginOverlaps(spheres, sphereCount, sphereResults, maxPerCommand, counts);
            try
            {
                BeginQuery();
                PrepareWorkerReads();
                RunBatches(rayCount, sphereCount);
            }
            finally
            {
                EndOverlaps();
            }
        }
        finally
        {
            EndRays();
        }
        overflows = overlapOverflows;
        return batchHits;
    }

    private static void BeginRays(RaycastCommand[] commands, RaycastHit[] results, int count)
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
        batchCommands = commands;
        batchResults = results;
        batchHits = 0;
    }

    private static void EndRays()
    {
        batchCommands = null;
        batchResults = null;
    }

    /// <summary>
    /// Runs the staged rays (0 … <paramref name="rays"/> − 1) and overlaps (0 … <paramref name="spheres"/> − 1):
    /// short lists on the calling thread, the rest in one fork of the workers.
    /// </summary>
    private static void RunBatches(int rays, int spheres)
    {
        bool forkRays = rays >= ParallelThreshold && Physics.MultiThreaded;
        bool forkSpheres = spheres >= ParallelThreshold && Physics.MultiThreaded;
        if (!forkRays && rays > 0)
        {
            RunBatch(new Parallel.Batch(0, rays));
        }
        if (!forkSpheres && spheres > 0)
        {
            RunOverlapBatch(new Parallel.Batch(0, spheres));
        }
        if (!forkRays && !forkSpheres)
        {
            return;
        }
        // PERF: Jitter2's pool runs the tasks without allocating; about four tasks per worker balance the load.
        int most = Math.Max(1, Environment.ProcessorCount * 4);
        Physics.WakeWorkers();
        try
        {
            if (forkRays)
            {
                Parallel.ForBatch(0, rays, Math.Min(rays / 16, most), runBatch, execute: false);
            }
            if (forkSpheres)
            {
                Parallel.ForBatch(0, spheres, Math.Min(spheres / 8, most), runOverlapBatch, execute: false);
            }
            JPool.Instance.Execute();
        }
        finally
        {
            Physics.RestWorkers();
        }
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
