using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Pathfinding;

/// <summary>The parts of an agent step, for their wall times.</summary>
public enum AgentPhase
{
    /// <summary>Path answers, the pass over the slots (step list, search wishes, grid cells) and the search requests.</summary>
    Bookkeeping,
    /// <summary>With the neighbour grid's sort, run in the same job (and, on the workers, the searches' endpoints).</summary>
    CorridorAndSteering,
    /// <summary>
    /// The neighbour search and avoidance; on the workers this holds the integration and the searches too (one job
    /// runs them all).
    /// </summary>
    GridAndAvoidance,
    IntegrationAndSeparation,
    /// <summary>
    /// The searches asked for, run on the workers after the step; when the step itself runs on the workers, only
    /// what the main thread does for them (their searches run in the step's jobs).
    /// </summary>
    Searches,
}

/// <summary>
/// Path-following agents over one navigation mesh, kept as structs in arrays behind (slot, generation) handles.
/// A <see cref="Step"/> applies the path answers of the last step in request order, asks for the searches agents
/// need, then runs the parallel jobs: corridor and steering, the neighbour grid, reciprocal avoidance (with the
/// mesh's boundary walls as obstacles), integration clamped to the mesh; last it dispatches the searches asked
/// for. Each job writes only its own agents and reads what no job of the same pass writes, so the state is
/// bit-identical with any worker count. Main thread only (the workers run inside <see cref="Step"/>).
/// </summary>
public sealed partial class AgentWorld : IPathResultSink
{
    public const int MaxCorners = NavPath.MaxCorners;
    public const int MaxWalls = 8;
    public const int MaxNeighbours = 8;
    /// <summary>Neighbour grid cell size; neighbours are looked for within this distance.</summary>
    public const float CellSize = 3f;
    // Slots a chunk of the step's jobs covers: about sixteen chunks a worker, so the last chunks (a dense crowd's
    // avoidance costs several times a sparse one's) are short next to the job, within these bounds (results do not
    // depend on it: each agent's work reads no other's of the same job).
    // Every job of a step has the same chunks, each the agents stepped in one run of slots, so a worker that runs a
    // chunk in one job finds its agents in its own cache in the next.
    private const int MinChunkSlots = 16, MaxChunkSlots = 64;
    private int slotsPerChunk = MaxChunkSlots;
    // By chunk: the agents stepped (listed in the step list from chunk * slotsPerChunk on) and the search wishes.
    private int[] chunkStepped = new int[1], chunkSearches = new int[1];
    private int stepChunks;

    private readonly NavQuery query;
    private readonly WallIndex wallIndex;
    private readonly WorkerPool workers;
    private Agent[] agents = new Agent[64];
    private Vector3[] corners = new Vector3[64 * MaxCorners];
    private NavWall[] walls = new NavWall[64 * MaxWalls];
    private int[] neighbours = new int[64 * MaxNeighbours];
    private byte[] neighbourCount = new byte[64];
    private Vector3[] newPosition = new Vector3[64];
    // The separation's other buffer of positions (its passes go from one to the other).
    private Vector3[] resolvedPosition = new Vector3[64];
    private int[] stepList = new int[64];
    private int stepCount;
    private int highWater;
    private readonly Stack<int> freeSlots = new();
    private readonly List<OffMeshLink> links = new();
    private int[] cellStart = Array.Empty<int>();
    private int[] cellItems = new int[64];
    // Each live agent's position when the grid was made, by slot.
    private Vector3[] slotPosition = new Vector3[64];
    // Packed by coordinate, with a vector's width of slack at the end: the neighbour search reads them lanes at a time.
    private float[] cellX = new float[64 + CellLanes], cellY = new float[64 + CellLanes], cellZ = new float[64 + CellLanes];
    private NeighbourView[] views = new NeighbourView[64];
    private WallGather[] wallsGathered = new WallGather[64];
    private int[] cellOf = new int[64];
    // Whether the slot pass found the agent in each slot to want a search this step.
    private bool[] wantsSearch = new bool[64];
    private readonly int cellsX, cellsZ;
    private readonly Vector2 gridOrigin;
    private readonly Action<int> slotJob, corridorJob, avoidJob, integrateJob, avoidAndIntegrateJob, separateJob, separateCommitJob, separateAgent,
        separateCommitAgent, integrateAgent;
    private int[] steppedAt = new int[64];
    // Time each live agent has to catch up on (its time step when stepped): rate classes step agents less often,
    // and one whose class changed steps by exactly the time since its last step.
    private float[] pendingDt = new float[64];
    // The time step each agent was last stepped by.
    private float[] lastStepDt = new float[64];
    private float stepDt;

    public AgentWorld(NavQuery query, WorkerPool workers)
    {
        this.query = query ?? throw new ArgumentNullException(nameof(query));
        this.workers = workers ?? throw new ArgumentNullException(nameof(workers));
        Paths = new PathService(query, workers);
        wallIndex = new WallIndex(query.Mesh);
        var b = query.Mesh.Bounds;
        gridOrigin = new Vector2(b.Min.X - CellSize, b.Min.Z - CellSize);
        cellsX = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / CellSize) + 2);
        cellsZ = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / CellSize) + 2);
        cellStart = new int[cellsX * cellsZ + 1];
        slotJob = SlotPassChunk;
        corridorJob = CorridorOrGridChunk;
        avoidJob = AvoidChunk;
        integrateJob = IntegrateChunk;
        avoidAndIntegrateJob = AvoidAndIntegrateChunk;
        separateJob = SeparateChunk;
        separateAgent = SeparateAgent;
        integrateAgent = IntegrateAgent;
        separateCommitAgent = SeparateAndCommitAgent;
        separateCommitJob = SeparateAndCommitChunk;
    }

    public NavQuery Query => query;
    public PathService Paths { get; }
    public int Frame { get; private set; }
    public float Time { get; private set; }
    public int Count { get; private set; }
    /// <summary>Agents stepped by the last <see cref="Step"/>.</summary>
    public int SteppedLastFrame => stepCount;
    /// <summary>Answers that arrived for a request their agent no longer waits for.</summary>
    public long StaleResultsDropped { get; private set; }
    /// <summary>
    /// Step agents every second or fourth frame by their rate class (<see cref="SetRateClass"/>), each by the time
    /// since its own last step; an agent on an off-mesh link steps every frame whatever its class.
    /// </summary>
    public bool UseRateClasses { get; set; }
    public IReadOnlyList<OffMeshLink> Links => links;

    /// <summary>Called on the main thread for each path answer an agent takes, after the agent's state changed.</summary>
    public Action<AgentHandle, PathResultStatus>? PathApplied { get; set; }

    /// <summary>Highest slot in use plus one (slots below it may be free).</summary>
    public int SlotCount => highWater;

    /// <summary>
    /// A new agent at <paramref name="position"/>, or at the mesh's nearest point when the position lies off the
    /// mesh by at most <see cref="NavQuery.SnapDistance"/>.
    /// </summary>
    public AgentHandle Add(Vector3 position, in AgentParams parameters)
    {
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
        }
        else
        {
            slot = highWater++;
            EnsureCapacity(highWater);
            // Every slot can come back to the free list: an agent removed mid-battle (a death) grows nothing.
            freeSlots.EnsureCapacity(highWater);
        }
        ref var a = ref agents[slot];
        int gen = a.Generation + 1;
        if (gen <= 0)
        {
            gen = 1;
        }
        a = new Agent
        {
            Generation = gen,
            Params = parameters,
            Flags = AgentFlags.Alive | AgentFlags.Enabled | AgentFlags.CanMove,
            Destination = new Vector3(float.PositiveInfinity, 0, 0),
            Triangle = -1,
            Phase = (byte)(slot % 5),
        };
        pendingDt[slot] = 0f;
        lastStepDt[slot] = 0f;
        wallsGathered[slot] = new WallGather(default, -1f, 0); // none yet
        // An agent that starts off the mesh but within a path's snapping reach of it starts on its nearest point,
        // where its paths begin anyway; farther off it is left where it is.
        a.Position = PlaceOnMesh(position, parameters, NavQuery.SnapDistance);
        Count++;
        return new AgentHandle(slot, gen);
    }

    public bool Remove(AgentHandle h)
    {
        if (!IsAlive(h))
        {
            return false;
        }
        ref var a = ref agents[h.Slot];
        a.Flags = AgentFlags.None;
        a.RequestId = 0;
        a.CornerCount = 0;
        a.Velocity = a.NewVelocity = a.DesiredVelocity = Vector3.Zero;
        freeSlots.Push(h.Slot);
        Count--;
        return true;
    }

    public bool IsAlive(AgentHandle h) =>
        h.Generation != 0 && (uint)h.Slot < (uint)highWater && agents[h.Slot].Generation == h.Generation && agents[h.Slot].Is(AgentFlags.Alive);

    /// <summary>The slot a handle names, unchecked (the first slot when out of range): for memory hints, or for state where the caller has checked <see cref="IsAlive"/>.</summary>
    public ref readonly Agent SlotOf(AgentHandle h) => ref agents[(uint)h.Slot < (uint)agents.Length ? h.Slot : 0];

    /// <summary>The agent's state; the handle must be alive.</summary>
    public ref Agent Get(AgentHandle h)
    {
        if (!IsAlive(h))
        {
            throw new InvalidOperationException($"Agent {h} is gone.");
        }
        return ref agents[h.Slot];
    }

    /// <summary>The agent's remaining path: from the corner it walks to, to the end.</summary>
    public ReadOnlySpan<Vector3> RemainingCorners(AgentHandle h)
    {
        ref var a = ref Get(h);
        RoundCornersUpTo(h.Slot, ref a, MaxCorners);
        return a.CornerCount == 0 ? ReadOnlySpan<Vector3>.Empty : corners.AsSpan(h.Slot * MaxCorners + a.CornerIndex, a.CornerCount - a.CornerIndex);
    }

    /// <summary>The slots of the neighbours the agent heeded in its last step, nearest first.</summary>
    internal ReadOnlySpan<int> NeighboursOf(AgentHandle h)
    {
        Get(h);
        return neighbours.AsSpan(h.Slot * MaxNeighbours, neighbourCount[h.Slot]);
    }

    /// <summary>Sets where the agent goes; +infinity in x clears it. Searching follows the agent's re-path mode.</summary>
    public void SetDestination(AgentHandle h, Vector3 destination)
    {
        ref var a = ref Get(h);
        if (float.IsPositiveInfinity(destination.X))
        {
            a.Destination = destination;
            a.Flags &= ~(AgentFlags.DestinationChanged | AgentFlags.ReachedDestination);
            return;
        }
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            throw new ArgumentException($"Agent {h} was given a destination that is not finite: {destination}.", nameof(destination));
        }
        bool same = a.HasDestination && Vector3.DistanceSquared(destination, a.Destination) < 1e-8f;
        a.Destination = destination;
        if (same)
        {
            return;
        }
        a.Flags &= ~AgentFlags.ReachedDestination;
        if (a.Is(AgentFlags.Failed) && Vector3.DistanceSquared(destination, a.SearchedDestination) < 1e-8f)
        {
            return; // the same unreachable destination again: no new search
        }
        a.Flags &= ~AgentFlags.Failed;
        float near = MathF.Max(1f, 0.1f * a.RemainingDistance);
        if (a.Params.Repath == RepathMode.Dynamic && a.Is(AgentFlags.HasPath) && Vector3.DistanceSquared(destination, a.SearchedDestination) <= near * near)
        {
            return; // close to what was searched: the next timed re-path catches up
        }
        if (a.Params.Repath != RepathMode.Never)
        {
            a.Flags |= AgentFlags.DestinationChanged;
        }
    }

    /// <summary>Asks for a search to the destination now (it starts with the next step), whatever the re-path mode.</summary>
    public void SearchNow(AgentHandle h)
    {
        ref var a = ref Get(h);
        if (a.HasDestination)
        {
            a.Flags = (a.Flags | AgentFlags.DestinationChanged) & ~AgentFlags.Failed;
        }
    }

    /// <summary>Forgets the search in flight; its answer is dropped when it arrives.</summary>
    public void CancelRequest(AgentHandle h)
    {
        ref var a = ref Get(h);
        a.RequestId = 0;
        a.Flags &= ~(AgentFlags.PathPending | AgentFlags.DestinationChanged);
    }

    public void ClearPath(AgentHandle h)
    {
        ref var a = ref Get(h);
        a.CornerCount = a.CornerIndex = 0;
        a.Flags &= ~(AgentFlags.HasPath | AgentFlags.PartialPath | AgentFlags.ReachedEndOfPath);
    }

    /// <summary>Moves the agent at once (onto the mesh when it lies within the agent's radius of it), optionally dropping its path; velocity becomes zero.</summary>
    public void Teleport(AgentHandle h, Vector3 position, bool clearPath)
    {
        ref var a = ref Get(h);
        a.Position = PlaceOnMesh(position, a.Params, MathF.Max(a.Params.Radius, 0.05f));
        a.Velocity = a.NewVelocity = a.DesiredVelocity = Vector3.Zero;
        a.Flags &= ~AgentFlags.OnLink;
        if (clearPath)
        {
            ClearPath(h);
            CancelRequest(h);
        }
    }

    /// <summary>Gives the agent a path of its own (the first corner is where it starts).</summary>
    public void SetPath(AgentHandle h, ReadOnlySpan<Vector3> path, bool partial = false)
    {
        ref var a = ref Get(h);
        CancelRequest(h);
        int n = Math.Min(path.Length, MaxCorners);
        path[..n].CopyTo(corners.AsSpan(h.Slot * MaxCorners, n));
        a.CornerCount = n;
        a.CornerIndex = n > 1 ? 1 : 0;
        a.RoundedCorners = (byte)n; // taken as given
        a.Flags = (a.Flags & ~(AgentFlags.ReachedEndOfPath | AgentFlags.Failed | AgentFlags.PartialPath)) | (n > 0 ? AgentFlags.HasPath : 0)
            | (partial ? AgentFlags.PartialPath : 0);
        if (n > 0)
        {
            a.SearchedDestination = path[n - 1];
        }
    }

    public void SetEnabled(AgentHandle h, bool on) => SetFlag(h, AgentFlags.Enabled, on);
    public void SetCanMove(AgentHandle h, bool on) => SetFlag(h, AgentFlags.CanMove, on);
    public void SetLocked(AgentHandle h, bool on) => SetFlag(h, AgentFlags.Locked, on);

    /// <summary>0 steps every frame, 1 every second, 2 every fourth (used while <see cref="UseRateClasses"/>).</summary>
    public void SetRateClass(AgentHandle h, byte rateClass) => Get(h).RateClass = Math.Min(rateClass, MaxRateClass);

    /// <summary>The slowest rate class: a step every fourth frame.</summary>
    public const byte MaxRateClass = 2;

    /// <summary>The last frame (<see cref="Frame"/>) in which the agent was stepped; 0 before its first step.</summary>
    public int LastSteppedFrame(AgentHandle h)
    {
        Get(h);
        return steppedAt[h.Slot];
    }

    /// <summary>The time step, seconds, the agent was stepped by in its last step (<see cref="LastSteppedFrame"/>); 0 before its first.</summary>
    public float LastStepTime(AgentHandle h)
    {
        Get(h);
        return lastStepDt[h.Slot];
    }

    private void SetFlag(AgentHandle h, AgentFlags f, bool on)
    {
        ref var a = ref Get(h);
        a.Flags = on ? a.Flags | f : a.Flags & ~f;
        if (!on && f != AgentFlags.Locked)
        {
            a.Velocity = a.NewVelocity = a.DesiredVelocity = Vector3.Zero;
        }
    }

    public int AddLink(OffMeshLink link)
    {
        links.Add(link);
        return links.Count - 1;
    }

    /// <summary>Starts crossing link <paramref name="link"/> from its start; the agent walks it at its speed and searches again at its end.</summary>
    public bool TraverseLink(AgentHandle h, int link)
    {
        ref var a = ref Get(h);
        if ((uint)link >= (uint)links.Count)
        {
            return false;
        }
        a.LinkIndex = link;
        a.LinkProgress = 0f;
        a.Position = links[link].Start;
        a.Flags |= AgentFlags.OnLink;
        return true;
    }

    /// <summary>Ends a link crossing where the agent stands.</summary>
    public void AbortLink(AgentHandle h) => Get(h).Flags &= ~AgentFlags.OnLink;

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Frame++;
        Time += dt;
        stepDt = dt;
        long t0 = Stopwatch.GetTimestamp();
        Paths.ApplyResults(this);
        PlanChunks();
        int chunks = stepChunks;
        RunJob(highWater < SlotPassInlineBelow, chunks, slotJob, "agent step list", 0);
        IssuePlannedSearches();
        bool inline = stepCount < InlineBelow;
        // A step run on the caller alone sorts its grid in one band: each band reads every chunk's cells.
        PlanGridBands(inline ? 1 : Math.Min(MaxGridBands, workers.WorkerCount));
        long t1 = Stopwatch.GetTimestamp();
        bool parallel = !inline && workers.WorkerCount > 1;
        // The searches asked for read only their requests and the mesh, never what the step moves, and their
        // answers wait for the next step: on the workers they run inside the step's own jobs, the endpoints beside
        // the corridor and the searches beside the avoidance, two forks and joins fewer.
        sampleChunks = parallel ? Paths.BeginDispatch(Time) : 0;
        long t2, t3, t4;
        long settleTicks = 0;
        try
        {
            RunJob(inline, gridBands + sampleChunks + chunks, corridorJob, "agent corridor", gridBands + sampleChunks);
            t2 = Stopwatch.GetTimestamp();
            if (parallel)
            {
                searchChunks = sampleChunks > 0 ? Paths.SettleBatch() : 0;
                settleTicks = Stopwatch.GetTimestamp() - t2;
                // An agent's move reads its own new velocity and what neighbours showed before the step, never a
                // neighbour's new velocity: each chunk integrates its agents right after their avoidance, one fork
                // and join fewer (the avoidance's time then holds the integration's).
                RunJob(false, searchChunks + chunks, avoidAndIntegrateJob, "agent avoidance", searchChunks);
                t3 = Stopwatch.GetTimestamp();
            }
            else
            {
                RunJob(inline, chunks, avoidJob, "agent avoidance", 0);
                t3 = Stopwatch.GetTimestamp();
                RunJob(inline, chunks, integrateJob, "agent integration", 0);
            }
            separationFrom = newPosition;
            separationTo = resolvedPosition;
            for (int k = 0; k < ResolveIterations; k++)
            {
                // The last pass also makes the new positions and velocities the agents' own (nothing after it reads the old)
                // and ends their time to catch up on.
                RunJob(inline, chunks, k == ResolveIterations - 1 ? separateCommitJob : separateJob, "agent separation", 0);
                (separationFrom, separationTo) = (separationTo, separationFrom);
            }
            t4 = Stopwatch.GetTimestamp();
        }
        catch
        {
            // A failed job ends the dispatch the step ran beside its own: the paths it rented go back and its
            // requests wait at the head of the queue for the next step. The failure itself goes on up.
            if (sampleChunks > 0)
            {
                Paths.AbortDispatch();
            }
            sampleChunks = searchChunks = 0;
            throw;
        }
        if (sampleChunks > 0)
        {
            Paths.EndDispatch();
        }
        else if (!parallel)
        {
            Paths.Dispatch(Time);
        }
        sampleChunks = searchChunks = 0;
        long t5 = Stopwatch.GetTimestamp();
        phaseTicks[(int)AgentPhase.Bookkeeping] += t1 - t0;
        phaseTicks[(int)AgentPhase.CorridorAndSteering] += t2 - t1;
        phaseTicks[(int)AgentPhase.GridAndAvoidance] += t3 - t2 - settleTicks;
        phaseTicks[(int)AgentPhase.IntegrationAndSeparation] += t4 - t3;
        phaseTicks[(int)AgentPhase.Searches] += t5 - t4 + settleTicks;
    }

    private readonly long[] phaseTicks = new long[5];

    /// <summary>
    /// Below this many agents stepped, the step's jobs run on the calling thread alone: their work is then
    /// smaller than waking workers for it (on a busy machine a wake-up alone costs more than the step).
    /// </summary>
    public const int InlineBelow = 192;

    /// <summary>A job of the step, on the workers or (<paramref name="inline"/>) chunk by chunk on this thread.</summary>
    private void RunJob(bool inline, int chunks, Action<int> body, string job, int leadingChunks)
    {
        if (!inline)
        {
            workers.Run(chunks, body, job, leadingChunks);
            return;
        }
        for (int c = 0; c < chunks; c++)
        {
            try
            {
                body(c);
            }
            catch (Exception e) when (e is not WorkerJobException)
            {
                throw new WorkerJobException(job, c, -1, e);
            }
        }
    }

    /// <summary>Wall time spent in <paramref name="phase"/> by every step so far, in milliseconds.</summary>
    public double PhaseMilliseconds(AgentPhase phase) => phaseTicks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Starts the phase times from zero.</summary>
    public void ResetPhaseTimes() => Array.Clear(phaseTicks);

    /// <summary>
    /// A frame in which nothing moves (the game is paused): the answers of the last dispatch go to
    /// <paramref name="deferTo"/> instead of the agents (a sink that keeps one claims its path), and the searches
    /// agents ask for are still started. Time does not advance.
    /// </summary>
    public void Hold(IPathResultSink deferTo)
    {
        Paths.ApplyResults(deferTo);
        IssueSearches();
        Paths.Dispatch(Time);
    }

    /// <summary>True while the agent still waits for the answer to request <paramref name="id"/>.</summary>
    public bool Awaits(AgentHandle h, ushort id) => id != 0 && IsAlive(h) && agents[h.Slot].RequestId == id;

    /// <summary>The frame of five in which the agent gathers its walls (0 to 4).</summary>
    public void SetWallPhase(AgentHandle h, int phase) => Get(h).Phase = (byte)((uint)phase % 5);

    void IPathResultSink.OnPathResult(in PathResult r) => ApplyPathResult(r);

    /// <summary>Gives an answer to its agent; false (and nothing changes) when the agent no longer waits for it.</summary>
    public bool ApplyPathResult(in PathResult r)
    {
        var h = r.Agent;
        if (!IsAlive(h) || agents[h.Slot].RequestId != r.Id)
        {
            StaleResultsDropped++;
            return false;
        }
        ref var a = ref agents[h.Slot];
        a.RequestId = 0;
        a.Flags &= ~(AgentFlags.PathPending | AgentFlags.ReachedEndOfPath | AgentFlags.PartialPath);
        if (r.Status is PathResultStatus.Failed or PathResultStatus.OtherIsland || r.Path is null)
        {
            a.CornerCount = a.CornerIndex = 0;
            a.Flags = (a.Flags & ~AgentFlags.HasPath) | AgentFlags.Failed;
            a.FailureGeneration++;
        }
        else
        {
            var src = r.Path.Path.Corners;
            int n = Math.Min(src.Length, MaxCorners);
            var dst = corners.AsSpan(h.Slot * MaxCorners, MaxCorners);
            src[..n].CopyTo(dst);
            if (r.Status == PathResultStatus.Complete && n > 0)
            {
                dst[n - 1] = r.Goal; // a shared search ends at the leader's goal: end at ours
            }
            if (n > 0)
            {
                dst[0] = a.Position;
            }
            a.CornerCount = n;
            a.CornerIndex = n > 1 ? 1 : 0;
            a.RoundedCorners = 1; // the turning corners are rounded as the agent comes to them
            a.Flags = (a.Flags | AgentFlags.HasPath) & ~AgentFlags.Failed;
            if (r.Status == PathResultStatus.Partial)
            {
                a.Flags |= AgentFlags.PartialPath;
            }
            a.RemainingDistance = PathLength(h.Slot, a.CornerIndex, a.Position);
        }
        a.RepathAt = NextRepath(in a, h.Slot);
        PathApplied?.Invoke(h, r.Status);
        return true;
    }

    /// <summary>
    /// How far a path's turning corners are moved off the wall tip they turn round, out of the turn (half as far
    /// where the mesh or the legs either side do not allow it, else not at all). Paths of every agent turn round
    /// the same tips; kept there, the flows that meet at a tip press together on one spot, and an agent at full
    /// speed swings wide of it anyway.
    /// </summary>
    public const float CornerOffset = 1.1f;

    /// <summary>What a corner moved short of a wall keeps from it.</summary>
    private const float CornerWallGap = 0.05f;

    /// <summary>
    /// Moves turning corners of the agent's path out of their turn (<see cref="CornerOffset"/>), where the mesh allows, up to corner
    /// <paramref name="upTo"/>: the corners of a shortest path lie on the wall tips they turn round, and an agent
    /// that cut such a tip by a hair would stand where its next leg runs into the wall. A corner is rounded once,
    /// in order, when the agent first needs it: most of a long path is searched again before it is walked.
    /// </summary>
    private void RoundCornersUpTo(int slot, ref Agent a, int upTo)
    {
        int last = a.CornerCount - 1;
        if (a.RoundedCorners > upTo || a.RoundedCorners >= a.CornerCount)
        {
            return;
        }
        var path = corners.AsSpan(slot * MaxCorners, a.CornerCount);
        int i = Math.Max(1, (int)a.RoundedCorners);
        int end = Math.Min(upTo, last - 1);
        for (; i <= end; i++)
        {
            RoundCorner(path, i, a.Params.AreaMask);
        }
        a.RoundedCorners = (byte)(i >= last ? a.CornerCount : i);
    }

    private void RoundCorner(Span<Vector3> path, int i, int areaMask)
    {
        var c = path[i];
        var din = new Vector2(c.X - path[i - 1].X, c.Z - path[i - 1].Z);
        var dout = new Vector2(path[i + 1].X - c.X, path[i + 1].Z - c.Z);
        if (din.LengthSquared() < 1e-6f || dout.LengthSquared() < 1e-6f)
        {
            return;
        }
        var outward = Vector2.Normalize(din) - Vector2.Normalize(dout);
        if (outward.LengthSquared() < 1e-4f)
        {
            return; // straight on: no tip to round
        }
        outward = Vector2.Normalize(outward);
        float reach = CornerOffset;
        // Clear to the full offset: that cast is the first leg tried below, so it is not cast again.
        bool fullClear = !query.Raycast(c, new Vector3(c.X + outward.X * reach, c.Y, c.Z + outward.Y * reach), areaMask, out var hit);
        if (!fullClear)
        {
            reach = hit.Distance - CornerWallGap; // a wall within the offset: stop short of it
        }
        // The legs to the corners either side must stay on the mesh too; else half the offset, else the tip.
        for (; reach >= 0.5f * CornerOffset; reach = reach > 0.5f * CornerOffset ? 0.5f * CornerOffset : 0f)
        {
            var moved = new Vector3(c.X + outward.X * reach, c.Y, c.Z + outward.Y * reach);
            bool outClear = fullClear && reach == CornerOffset || !query.Raycast(c, moved, areaMask, out hit);
            if (outClear
                && !query.Raycast(path[i - 1], hit.Position, areaMask, out _)
                && !query.Raycast(hit.Position, path[i + 1], areaMask, out _))
            {
                path[i] = hit.Position;
                return;
            }
        }
    }

    /// <summary>A hash of every live agent's position, velocity, facing, flags and corridor, for replay checks.</summary>
    public ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        for (int s = 0; s < highWater; s++)
        {
            ref var a = ref agents[s];
            if (!a.Is(AgentFlags.Alive))
            {
                continue;
            }
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Position.X));
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Position.Y));
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Position.Z));
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Velocity.X));
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Velocity.Z));
            Mix(ref hash, BitConverter.SingleToInt32Bits(a.Yaw));
            Mix(ref hash, (int)a.Flags);
            Mix(ref hash, a.CornerIndex * 64 + a.CornerCount);
        }
        return hash;
    }

    private static void Mix(ref ulong hash, int v)
    {
        hash ^= (uint)v;
        hash *= 1099511628211UL;
    }

    private float NextRepath(in Agent a, int slot) => a.Params.Repath switch
    {
        RepathMode.EveryNSeconds => Time + a.Params.RepathInterval * (a.RepathAt == 0f ? 0.5f + 0.5f * ((slot * 0.618034f) % 1f) : 1f),
        RepathMode.Dynamic => Time + Math.Clamp(0.25f * a.RemainingDistance / MathF.Max(0.1f, a.Params.MaxSpeed), 0.5f, MathF.Max(0.5f, a.Params.MaxRepathPeriod)),
        _ => float.PositiveInfinity,
    };

    private void IssueSearches()
    {
        for (int s = 0; s < highWater; s++)
        {
            if (WantsSearch(in agents[s]))
            {
                StartSearch(s, ref agents[s]);
            }
        }
    }

    /// <summary>Whether the agent asks for a search this step: it reads only the agent and the time.</summary>
    private bool WantsSearch(in Agent a)
    {
        if ((a.Flags & (AgentFlags.Alive | AgentFlags.Enabled)) != (AgentFlags.Alive | AgentFlags.Enabled) || !a.HasDestination || a.Is(AgentFlags.OnLink))
        {
            return false;
        }
        if (a.Is(AgentFlags.DestinationChanged))
        {
            return true;
        }
        // Timed re-paths, and the end of a partial path that is not the destination.
        return !a.Is(AgentFlags.PathPending) && !a.Is(AgentFlags.Failed) && a.Params.Repath != RepathMode.Never
            && (Time >= a.RepathAt && !a.Is(AgentFlags.ReachedDestination)
                || a.Is(AgentFlags.PartialPath) && a.Is(AgentFlags.ReachedEndOfPath));
    }

    private void StartSearch(int s, ref Agent a)
    {
        a.RequestId = Paths.Request(new AgentHandle(s, a.Generation), a.Position, a.Destination, a.Params.AreaMask);
        a.SearchedDestination = a.Destination;
        a.Flags = (a.Flags | AgentFlags.PathPending) & ~AgentFlags.DestinationChanged;
        a.RepathAt = float.PositiveInfinity;
    }

    /// <summary>
    /// Below this many slots the slot pass runs on the calling thread: a slot costs tens of nanoseconds, less than
    /// the workers take to join on a busy machine.
    /// </summary>
    private const int SlotPassInlineBelow = 4096;

    /// <summary>Sizes the step's chunks (runs of slots) for the slots in use and the workers.</summary>
    private void PlanChunks()
    {
        // A multiple of 16 slots, so each chunk's part of the step list starts a cache line of its own.
        slotsPerChunk = Math.Clamp((highWater / (16 * workers.WorkerCount) + 15) & ~15, MinChunkSlots, MaxChunkSlots);
        int chunks = (highWater + slotsPerChunk - 1) / slotsPerChunk;
        if (chunkStepped.Length < chunks)
        {
            chunkStepped = new int[Math.Max(chunks, chunkStepped.Length * 2)];
            chunkSearches = new int[chunkStepped.Length];
            chunkCells = new CellRun[chunkStepped.Length];
        }
        stepChunks = chunks;
    }

    /// <summary>Where chunk <paramref name="chunk"/>'s agents start in the step list.</summary>
    private int ChunkStart(int chunk) => chunk * slotsPerChunk;

    /// <summary>Where chunk <paramref name="chunk"/>'s agents end in the step list.</summary>
    private int ChunkEnd(int chunk) => chunk * slotsPerChunk + chunkStepped[chunk];

    /// <summary>Whether the agent in slot <paramref name="s"/> steps this frame.</summary>
    private bool StepsThisFrame(int s, in Agent a) =>
        !UseRateClasses || a.RateClass == 0 || a.Is(AgentFlags.OnLink) || ((Frame + s) & ((1 << a.RateClass) - 1)) == 0;

    /// <summary>
    /// Counts the agents the slot pass listed, and asks for the searches it found agents to want, in slot order
    /// (only the chunks that found any are walked).
    /// </summary>
    private void IssuePlannedSearches()
    {
        stepCount = 0;
        for (int c = 0; c < stepChunks; c++)
        {
            stepCount += chunkStepped[c];
            if (chunkSearches[c] == 0)
            {
                continue;
            }
            int end = Math.Min(highWater, (c + 1) * slotsPerChunk);
            for (int s = c * slotsPerChunk; s < end; s++)
            {
                if (wantsSearch[s])
                {
                    StartSearch(s, ref agents[s]);
                }
            }
        }
    }

    /// <summary>The time step of an agent stepped this frame: the time since its last step.</summary>
    private float DtOf(int slot) => pendingDt[slot];

    private void EnsureCapacity(int n)
    {
        if (n <= agents.Length)
        {
            return;
        }
        int size = Math.Max(n, agents.Length * 2);
        Array.Resize(ref agents, size);
        Array.Resize(ref corners, size * MaxCorners);
        Array.Resize(ref walls, size * MaxWalls);
        Array.Resize(ref neighbours, size * MaxNeighbours);
        Array.Resize(ref neighbourCount, size);
        Array.Resize(ref newPosition, size);
        Array.Resize(ref resolvedPosition, size);
        Array.Resize(ref steppedAt, size);
        Array.Resize(ref pendingDt, size);
        Array.Resize(ref lastStepDt, size);
        Array.Resize(ref stepList, size);
        Array.Resize(ref cellItems, size);
        Array.Resize(ref slotPosition, size);
        Array.Resize(ref cellX, size + CellLanes);
        Array.Resize(ref cellY, size + CellLanes);
        Array.Resize(ref cellZ, size + CellLanes);
        Array.Resize(ref views, size);
        Array.Resize(ref wallsGathered, size);
        Array.Resize(ref cellOf, size);
        Array.Resize(ref wantsSearch, size);
    }

    /// <summary><paramref name="position"/> when it lies on the mesh, else the mesh's nearest point within <paramref name="reach"/>, else the position itself.</summary>
    private Vector3 PlaceOnMesh(Vector3 position, in AgentParams p, float reach)
    {
        if (query.SamplePosition(position, 0.05f, p.AreaMask, out _))
        {
            return position;
        }
        if (query.SamplePosition(position, reach, p.AreaMask, out var hit))
        {
            return hit.Position;
        }
        // Left where it is; the owner of the agent knows what it is and says so.
        return position;
    }

    private float PathLength(int slot, int from, Vector3 position)
    {
        ref var a = ref agents[slot];
        float len = 0f;
        var prev = position;
        int baseIndex = slot * MaxCorners;
        for (int i = from; i < a.CornerCount; i++)
        {
            var c = corners[baseIndex + i];
            len += DistXZ(prev, c);
            prev = c;
        }
        return len;
    }

    /// <summary>Distance over the ground plane.</summary>
    public static float DistXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
