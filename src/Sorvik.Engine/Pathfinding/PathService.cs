using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Pathfinding;

/// <summary>An agent of an <see cref="AgentWorld"/>: its slot and the generation the slot had when it was made.</summary>
public readonly record struct AgentHandle(int Slot, int Generation)
{
    public static AgentHandle None => default;
    public bool IsNone => Generation == 0;
}

public enum PathResultStatus : byte
{
    Complete,
    /// <summary>The search ran out of expansions or corners; the path ends at the point reached closest to the goal.</summary>
    Partial,
    /// <summary>Start or goal off the mesh.</summary>
    Failed,
    /// <summary>The goal lies on another island than the start: refused without a search.</summary>
    OtherIsland,
}

/// <summary>A searched path shared by whoever claims it; back to the pool when the last claim is released.</summary>
public sealed class PooledPath
{
    private int claims;
    public NavPath Path { get; } = new();
    public int Claims => claims;
    public void Claim() => claims++;
    internal bool Release() => --claims <= 0;
}

/// <summary>One answer of the path service, handed to the sink in request order.</summary>
public readonly struct PathResult
{
    public PathResult(ushort id, AgentHandle agent, PathResultStatus status, PooledPath? path, Vector3 goal)
    {
        Id = id;
        Agent = agent;
        Status = status;
        Path = path;
        Goal = goal;
    }

    public ushort Id { get; }
    public AgentHandle Agent { get; }
    public PathResultStatus Status { get; }
    /// <summary>The corners (claimed for the duration of the hand-over only); none for a failure.</summary>
    public PooledPath? Path { get; }
    public Vector3 Goal { get; }
}

/// <summary>Receives path results on the main thread.</summary>
public interface IPathResultSink
{
    void OnPathResult(in PathResult result);
}

/// <summary>
/// The path request queue. Requests wait in arrival order; <see cref="Dispatch"/> takes at most
/// <see cref="MaxSearchesPerFrame"/> of them, and no more searches than <see cref="MaxExpansionsPerFrame"/> allows at
/// <see cref="MaxExpansions"/> each, and searches them on the workers; the next <see cref="ApplyResults"/>
/// hands the answers out in request order. A goal on another island is refused before any search, requests that
/// share start and goal triangles within <see cref="CacheSeconds"/> share one search, and every search stops after
/// <see cref="MaxExpansions"/> expansions with a partial path. Budgets are counts, never wall time, so the answers
/// do not depend on the number of workers. Main thread only (the workers run inside <see cref="Dispatch"/>).
/// </summary>
public sealed class PathService
{
    private struct Entry
    {
        public ushort Id;
        public AgentHandle Agent;
        public Vector3 Start, Goal;
        public int AreaMask;
        public int StartTri, GoalTri;
        public NavHit StartHit, GoalHit;
        public PathResultStatus Status;
        public int Leader; // batch index of the search this one shares, or its own
        public PooledPath? Path;
    }

    private struct CacheEntry
    {
        public PooledPath Path;
        public float Expires;
    }

    private readonly NavQuery query;
    private readonly WorkerPool workers;
    private Entry[] fifo = new Entry[256];
    private int fifoHead, fifoCount;
    private Entry[] batch = new Entry[64];
    private int batchCount;
    private int[] searches = new int[64]; // batch indices of the searches to run, in request order
    private int searchCount;
    private Entry[] ready = new Entry[64];
    private int readyCount;
    private readonly Stack<PooledPath> pool = new();
    /// <summary>Paths the cache holds at most: past it new searches are not kept, so the cache and the pool stop growing.</summary>
    public const int CacheCapacity = 1024;

    private readonly Dictionary<(int, int, int), CacheEntry> cache = new(CacheCapacity);
    private readonly List<(int, int, int)> expired = new(CacheCapacity);
    private readonly Dictionary<(int, int, int), int> batchLeaders = new(1024);
    private readonly Action<int> sampleChunk, searchChunk;
    private ushort nextId;
    private float now;

    public PathService(NavQuery query, WorkerPool workers)
    {
        this.query = query ?? throw new ArgumentNullException(nameof(query));
        this.workers = workers ?? throw new ArgumentNullException(nameof(workers));
        sampleChunk = SampleChunk;
        searchChunk = SearchChunk;
        // Paths live on in the cache for a second after their search: as many are made up front as the full
        // cache and one frame's searches hold, so a battle never grows the pool.
        for (int i = 0; i < PrewarmedPaths; i++)
        {
            pool.Push(new PooledPath());
        }
    }

    /// <summary>Paths the pool holds from the start: the cache's capacity and one frame's searches at the default budget.</summary>
    public const int PrewarmedPaths = CacheCapacity + 1024;

    public NavQuery Query => query;

    /// <summary>Searches started per <see cref="Dispatch"/>.</summary>
    public int MaxSearchesPerFrame { get; set; } = 1024;
    /// <summary>
    /// Expansions a dispatch may spend: it starts no more searches than this over <see cref="MaxExpansions"/>, so a
    /// frame of searches that all run to their cap stays within it; the rest wait for the next frame.
    /// </summary>
    public long MaxExpansionsPerFrame { get; set; } = 4_000_000;
    /// <summary>Triangle expansions one search may make before it settles for a partial path.</summary>
    public int MaxExpansions { get; set; } = DefaultMaxExpansions;

    /// <summary>The expansion cap of a search unless <see cref="MaxExpansions"/> is set.</summary>
    public const int DefaultMaxExpansions = 4096;
    /// <summary>How long a search serves later requests between the same triangles.</summary>
    public float CacheSeconds { get; set; } = 1f;

    public int Pending => fifoCount;
    /// <summary>Searches actually run (cache and island answers excluded) by the last dispatch.</summary>
    public int SearchesLastFrame { get; private set; }
    /// <summary>Requests answered by the last dispatch.</summary>
    public int AnsweredLastFrame { get; private set; }
    public long TotalSearches { get; private set; }

    /// <summary>Queues a search and returns its id (1 to 65535, wrapping).</summary>
    public ushort Request(AgentHandle agent, in Vector3 start, in Vector3 goal, int areaMask = NavQuery.AllAreas)
    {
        if (++nextId == 0)
        {
            nextId = 1;
        }
        if (fifoCount == fifo.Length)
        {
            var grown = new Entry[fifo.Length * 2];
            for (int i = 0; i < fifoCount; i++)
            {
                grown[i] = fifo[(fifoHead + i) % fifo.Length];
            }
            fifo = grown;
            fifoHead = 0;
        }
        fifo[(fifoHead + fifoCount) % fifo.Length] = new Entry { Id = nextId, Agent = agent, Start = start, Goal = goal, AreaMask = areaMask };
        fifoCount++;
        return nextId;
    }

    /// <summary>
    /// Hands the answers of the last dispatch to <paramref name="sink"/> in request order and releases them. A sink
    /// that keeps a path must <see cref="PooledPath.Claim"/> it. Returns the number handed out.
    /// </summary>
    public int ApplyResults(IPathResultSink sink)
    {
        int n = readyCount;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref ready[i];
            sink.OnPathResult(new PathResult(r.Id, r.Agent, r.Status, r.Path, r.GoalHit.Hit ? r.GoalHit.Position : r.Goal));
        }
        for (int i = 0; i < n; i++)
        {
            ReleasePath(ready[i].Path);
            ready[i] = default;
        }
        readyCount = 0;
        return n;
    }

    /// <summary>Gives a path claimed by a sink back.</summary>
    public void ReleasePath(PooledPath? path)
    {
        if (path is not null && path.Release())
        {
            pool.Push(path);
        }
    }

    /// <summary>Takes the next requests within the budget and searches them now; their answers come with the next <see cref="ApplyResults"/>.</summary>
    public void Dispatch(float time)
    {
        int sampleChunks = BeginDispatch(time);
        if (sampleChunks == 0)
        {
            return;
        }
        try
        {
            workers.Run(sampleChunks, sampleChunk, "path endpoints");
            workers.Run(SettleBatch(), searchChunk, "path search");
        }
        catch
        {
            AbortDispatch();
            throw;
        }
        EndDispatch();
    }

    // A dispatch in steps, for a caller that runs the workers' parts beside its own jobs (the agents' step):
    // BeginDispatch, every SampleEndpoints chunk, SettleBatch, every Search chunk, EndDispatch, in that order,
    // which is what Dispatch does. Nothing else may touch the service in between. A caller whose jobs fail after
    // BeginDispatch calls AbortDispatch instead of what is left.

    /// <summary>
    /// Takes the requests of a dispatch at level time <paramref name="time"/>; returns the number of
    /// <see cref="SampleEndpoints"/> chunks to run, 0 when there is none (the dispatch is then over).
    /// </summary>
    internal int BeginDispatch(float time)
    {
        now = time;
        ExpireCache();
        int take = Math.Min(fifoCount, MaxSearchesPerFrame);
        if (batch.Length < take)
        {
            Array.Resize(ref batch, Math.Max(take, batch.Length * 2));
        }
        for (int i = 0; i < take; i++)
        {
            batch[i] = fifo[fifoHead];
            fifo[fifoHead] = default;
            fifoHead = (fifoHead + 1) % fifo.Length;
        }
        fifoCount -= take;
        batchCount = take;
        SearchesLastFrame = 0;
        AnsweredLastFrame = take;
        return take == 0 ? 0 : ChunkCount(take);
    }

    /// <summary>Finds the start and goal of one chunk of the requests taken (any thread).</summary>
    internal void SampleEndpoints(int chunk) => SampleChunk(chunk);

    /// <summary>
    /// In request order, settles the island answers, cache hits and shared searches and keeps within the budget;
    /// returns the number of <see cref="Search"/> chunks to run (one search each). Main thread.
    /// </summary>
    internal int SettleBatch()
    {
        int take = batchCount;
        batchLeaders.Clear();
        searchCount = 0;
        if (searches.Length < take)
        {
            Array.Resize(ref searches, batch.Length);
        }
        long searchBudget = MaxExpansions > 0 ? MaxExpansionsPerFrame / MaxExpansions : long.MaxValue;
        for (int i = 0; i < take; i++)
        {
            ref var r = ref batch[i];
            r.Leader = -1;
            if (r.Status != PathResultStatus.Complete)
            {
                continue;
            }
            var key = (r.StartTri, r.GoalTri, r.AreaMask);
            if (cache.TryGetValue(key, out var hit))
            {
                r.Path = hit.Path;
                hit.Path.Claim();
                r.Status = hit.Path.Path.Status == NavPathStatus.Complete ? PathResultStatus.Complete : PathResultStatus.Partial;
                continue;
            }
            if (batchLeaders.TryGetValue(key, out int leader))
            {
                r.Leader = leader;
                continue;
            }
            if (searchCount >= searchBudget)
            {
                // Out of expansions: this request and those after it wait, in order, at the queue's head.
                PutBack(i, take);
                take = i;
                break;
            }
            batchLeaders[key] = i;
            r.Leader = i;
            r.Path = Rent();
            searches[searchCount++] = i;
        }
        batchCount = take;
        AnsweredLastFrame = take;
        SearchesLastFrame = searchCount;
        TotalSearches += SearchesLastFrame;
        return searchCount;
    }

    /// <summary>Runs search <paramref name="chunk"/> of those <see cref="SettleBatch"/> left (any thread).</summary>
    internal void Search(int chunk) => SearchChunk(chunk);

    /// <summary>Shares the searched paths with the requests that wait for them, fills the cache and readies the answers. Main thread.</summary>
    internal void EndDispatch()
    {
        int take = batchCount;
        for (int i = 0; i < take; i++)
        {
            ref var r = ref batch[i];
            if (r.Leader < 0)
            {
                continue;
            }
            if (r.Leader != i)
            {
                ref var lead = ref batch[r.Leader];
                r.Status = lead.Status;
                r.Path = lead.Path;
                r.Path?.Claim();
            }
            else if (r.Path is { } p && r.Status != PathResultStatus.Failed && cache.Count < CacheCapacity)
            {
                p.Claim();
                cache[(r.StartTri, r.GoalTri, r.AreaMask)] = new CacheEntry { Path = p, Expires = now + CacheSeconds };
            }
        }
        if (ready.Length < take)
        {
            Array.Resize(ref ready, batch.Length);
        }
        Array.Copy(batch, ready, take);
        Array.Clear(batch, 0, take);
        readyCount = take;
    }

    /// <summary>
    /// Ends a dispatch that failed on the way (a search, or the caller's own jobs it ran beside): the paths it rented
    /// or claimed from the cache go back, and its requests go back to the head of the queue in their order, to be
    /// searched by the next dispatch as if this one had not begun. Main thread.
    /// </summary>
    internal void AbortDispatch()
    {
        int take = batchCount;
        for (int i = 0; i < take; i++)
        {
            // Only a leader's rented path and a cache hit's claim are held before EndDispatch shares them out.
            ReleasePath(batch[i].Path);
        }
        PutBack(0, take); // clears the batch's entries
        batchCount = searchCount = 0;
        TotalSearches -= SearchesLastFrame; // run again by the next dispatch
        SearchesLastFrame = AnsweredLastFrame = 0;
    }

    /// <summary>Paths in the pool, ready to be rented.</summary>
    internal int PooledPaths => pool.Count;

    /// <summary>Drops queued requests and cached paths (the mesh changed or the level ends).</summary>
    public void Clear()
    {
        fifoHead = fifoCount = 0;
        Array.Clear(fifo);
        foreach (var e in cache.Values)
        {
            ReleasePath(e.Path);
        }
        cache.Clear();
    }

    private static int ChunkCount(int n) => (n + 15) / 16;

    private void SampleChunk(int chunk)
    {
        int end = Math.Min(batchCount, (chunk + 1) * 16);
        var m = query.Mesh;
        for (int i = chunk * 16; i < end; i++)
        {
            ref var r = ref batch[i];
            if (!float.IsFinite(r.Goal.X) || !float.IsFinite(r.Goal.Y) || !float.IsFinite(r.Goal.Z)
                || !query.SamplePosition(r.Start, NavQuery.SnapDistance, r.AreaMask, out var s)
                || !query.SamplePosition(r.Goal, NavQuery.SnapDistance, r.AreaMask, out var g))
            {
                r.Status = PathResultStatus.Failed;
                continue;
            }
            r.StartTri = s.Triangle;
            r.GoalTri = g.Triangle;
            r.StartHit = s;
            r.GoalHit = g;
            r.Status = m.Islands[s.Triangle] != m.Islands[g.Triangle] ? PathResultStatus.OtherIsland : PathResultStatus.Complete;
        }
    }

    private void SearchChunk(int chunk)
    {
        ref var r = ref batch[searches[chunk]];
        var path = r.Path!.Path;
        bool ok = query.CalculatePath(r.StartHit, r.GoalHit, r.AreaMask, path, MaxExpansions);
        r.Status = !ok ? PathResultStatus.Failed
            : path.Status == NavPathStatus.Complete && !path.Truncated ? PathResultStatus.Complete : PathResultStatus.Partial;
    }

    // Returns batch entries [from, to) to the head of the queue, in their order.
    private void PutBack(int from, int to)
    {
        int n = to - from;
        fifoHead = (fifoHead - n + fifo.Length) % fifo.Length;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref batch[from + i];
            fifo[(fifoHead + i) % fifo.Length] = new Entry { Id = e.Id, Agent = e.Agent, Start = e.Start, Goal = e.Goal, AreaMask = e.AreaMask };
            e = default;
        }
        fifoCount += n;
    }

    private PooledPath Rent()
    {
        var p = pool.Count > 0 ? pool.Pop() : new PooledPath();
        p.Claim();
        return p;
    }

    private void ExpireCache()
    {
        if (cache.Count == 0)
        {
            return;
        }
        expired.Clear();
        foreach (var (key, e) in cache)
        {
            if (e.Expires <= now)
            {
                expired.Add(key);
            }
        }
        foreach (var key in expired)
        {
            ReleasePath(cache[key].Path);
            cache.Remove(key);
        }
    }
}
