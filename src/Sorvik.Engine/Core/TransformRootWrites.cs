using Sorvik.Engine.Core.Jobs;

namespace Sorvik.Engine.Core;

/// <summary>
/// Writes the poses of many hierarchy roots on a worker pool: the roots are dealt out in runs of
/// <see cref="RootsPerChunk"/>, each run records what its writes would tell the main thread's consumers in its own
/// <see cref="TransformMoveLog"/>, and the logs are replayed in run order afterwards. Each write touches only the
/// hierarchy below its own root, so the roots' subtrees are disjoint and the caches, dirty flags and change stamps
/// come out as a write of every root one after another would leave them, and the consumers are told the same
/// things in the same order. Running a batch allocates nothing once the logs have grown to their size. Main
/// thread only.
/// </summary>
public sealed class TransformRootWrites
{
    /// <summary>Roots written by one chunk of the job: the walk below one unit's root takes some microseconds.</summary>
    public const int RootsPerChunk = 16;

    private TransformMoveLog[] logs = [];
    private readonly Action<int> chunkBody;
    private Action<int>? write;
    private int count;

    public TransformRootWrites() => chunkBody = WriteChunk;

    /// <summary>
    /// Calls <paramref name="writeRoot"/> for every index below <paramref name="roots"/>, spread over
    /// <paramref name="pool"/>, then tells the consumers in index order what the writes moved. Each call may write
    /// only transforms of one hierarchy, whose root no other call of the batch writes below, and read nothing
    /// another call writes. A failure of a call is raised as the pool raises it, after what every call did write
    /// has been told.
    /// </summary>
    public void Run(WorkerPool pool, int roots, Action<int> writeRoot, string job)
    {
        int chunks = (roots + RootsPerChunk - 1) / RootsPerChunk;
        if (logs.Length < chunks)
        {
            int had = logs.Length;
            Array.Resize(ref logs, Math.Max(chunks, had * 2));
            for (int i = had; i < logs.Length; i++)
            {
                logs[i] = new TransformMoveLog();
            }
        }
        write = writeRoot;
        count = roots;
        try
        {
            pool.Run(chunks, chunkBody, job);
        }
        finally
        {
            write = null;
            int most = 0;
            for (int c = 0; c < chunks; c++)
            {
                most = Math.Max(most, logs[c].Capacity);
                logs[c].Replay();
            }
            // Each log is given the room the fullest one needed: which roots share a chunk shifts as roots come
            // and go, and a log that grew alone would grow again for its next set.
            for (int c = 0; c < chunks; c++)
            {
                logs[c].EnsureCapacity(most);
            }
        }
    }

    private void WriteChunk(int chunk)
    {
        var log = logs[chunk];
        var writeRoot = write!;
        int end = Math.Min(count, (chunk + 1) * RootsPerChunk);
        log.BeginRecording();
        try
        {
            for (int i = chunk * RootsPerChunk; i < end; i++)
            {
                writeRoot(i);
            }
        }
        finally
        {
            log.EndRecording();
        }
    }
}
