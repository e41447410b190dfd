using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Pathfinding;

public sealed partial class AgentWorld
{
    private const float CornerReach = 0.3f;
    /// <summary>Within this distance of its end an agent heads straight for it (a biased heading would circle it).</summary>
    private const float BiasFreeDistance = 2f;
    /// <summary>Share of the two radii a pair may press together by walking (the separation then pushes it apart).</summary>
    private const float PressLimit = 0.95f;
    /// <summary>Below this preferred speed (squared) an agent counts as standing where it wants to be.</summary>
    private const float IdleSpeedSq = 0.01f;
    /// <summary>The share of an avoidance an agent on its way leaves itself against one standing.</summary>
    private const float IdleShare = 0.2f;
    /// <summary>
    /// The time horizon of an agent on its way against one standing where it wants to be (and free to move): the
    /// standing one steps aside, so the walker need not give it a wide berth from afar (with the full horizon, agents that arrived
    /// in a corridor held up the ones still walking it).
    /// </summary>
    private const float IdleTimeHorizon = 0.08f;
    private const float IdleInvTau = 1f / IdleTimeHorizon;
    /// <summary>Distance within which a corner is skipped as soon as the next one is in plain view.</summary>
    private const float CornerLookAhead = 2.5f;
    /// <summary>Radii are widened this much for the avoidance, so rounding never lets two bodies touch.</summary>
    private const float AvoidanceMargin = 1.05f;
    /// <summary>Small turn to the right of the preferred velocity when neighbours are near: breaks head-on standoffs the same way every time.</summary>
    private const float RightHandBias = 0.03f;
    /// <summary>
    /// The time horizon against a neighbour going the same way (velocities within about 45 degrees): one following
    /// another need not keep the gap it keeps from one crossing its way, and with a long horizon a flow
    /// merging round a corner slows everyone in it (the separation still keeps followers apart).
    /// </summary>
    private const float FlowTimeHorizon = 0.2f;
    private const float FlowInvTau = 1f / FlowTimeHorizon;
    private const float FlowCos = 0.7f;
    /// <summary>
    /// The longest time horizon against a neighbour that is on its way too (crossing or coming the other way): two
    /// walkers both turn aside, so neither need give the other a wide berth from afar. With the full horizon agents
    /// in a 3 m corridor or junction weaved round every walker within reach, and the late ones walked over a quarter
    /// more than their path.
    /// </summary>
    private const float MoverTimeHorizon = 0.4f;
    private const float MoverInvTau = 1f / MoverTimeHorizon;
    /// <summary>
    /// The time horizon against the mesh's boundary: the line keeps the centre from crossing it within that time,
    /// and the move is clamped to the mesh anyway. With a longer one the last half metre by a wall is slow to step
    /// into, and that is about a third of the room two walkers have to pass in a 3 m corridor.
    /// </summary>
    private const float WallTimeHorizon = 0.05f;
    /// <summary>Below this share of its preferred speed an agent the avoidance slows asks to keep its pace along the answer's direction.</summary>
    private const float PaceShare = 0.99f;
    /// <summary>Speed (m/s) at which one standing where it wants to be steps off the line of a walker coming at it.</summary>
    private const float SideStepSpeed = 1.5f;
    /// <summary>How far ahead of a walker one standing steps off its line.</summary>
    private const float SideStepRange = 3f;

    private struct Line
    {
        public Vector2 Point, Direction;
    }

    [ThreadStatic] private static Line[]? lineScratch;
    [ThreadStatic] private static Line[]? projectedScratch;

    // J1 + J2: corridor, walls and the steering toward the next corner; then what neighbours see of the agent.
    private void CorridorChunk(int chunk)
    {
        int end = ChunkEnd(chunk);
        Span<NavWall> found = stackalloc NavWall[MaxWalls];
        int i = ChunkStart(chunk);
        try
        {
            for (; i < end; i++)
            {
                if (i + CorridorAhead < end)
                {
                    PrefetchCorridor(stepList[i + CorridorAhead]);
                }
                int s = stepList[i];
                CorridorAgent(s, found);
                WriteView(s);
            }
        }
        catch (Exception e)
        {
            throw new WorkerJobException("agent corridor", chunk, stepList[i], e);
        }
    }

    // Agents ahead whose state and corners the corridor asks for while it works on one.
    private const int CorridorAhead = 2;

    // PERF: a stepped agent's state (three lines) and its path lie apart from the last agent's when agents between
    // are not stepped; hints for them are given a couple of agents ahead.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchCorridor(int s)
    {
        if (Sse.IsSupported)
        {
            PrefetchLines((nint)Unsafe.AsPointer(ref agents[s]), AgentBytes);
            PrefetchLines((nint)Unsafe.AsPointer(ref corners[s * MaxCorners]), CornerBytes);
        }
    }

    // Every cache line the bytes from start on touch, from the line start lies in (it need not begin one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchLines(nint start, int bytes)
    {
        nint end = start + bytes;
        for (nint line = start & ~(nint)63; line < end; line += 64)
        {
            Sse.Prefetch0((void*)line);
        }
    }

    private static readonly int AgentBytes = Unsafe.SizeOf<Agent>();
    private const int CornerBytes = 12 * MaxCorners;

    private void CorridorAgent(int s, Span<NavWall> found)
    {
        ref var a = ref agents[s];
        float dt = DtOf(s);
        if ((a.Flags & (AgentFlags.Enabled | AgentFlags.CanMove)) != (AgentFlags.Enabled | AgentFlags.CanMove))
        {
            a.DesiredVelocity = Vector3.Zero;
            return;
        }
        if (a.Is(AgentFlags.OnLink))
        {
            a.DesiredVelocity = Vector3.Zero;
            return;
        }
        if ((Frame + a.Phase) % 5 == 0)
        {
            // An agent standing where it gathered them last keeps the walls it has.
            float reach = a.Params.WallDistance + a.Params.Radius;
            ref var at = ref wallsGathered[s];
            if (at.Reach != reach || at.AreaMask != a.Params.AreaMask || !SameBits(at.Position, a.Position))
            {
                int n = wallIndex.Find(a.Position, reach, a.Params.AreaMask, found);
                n = Math.Min(n, MaxWalls);
                found[..n].CopyTo(walls.AsSpan(s * MaxWalls, MaxWalls));
                a.WallCount = n;
                at = new WallGather(a.Position, reach, a.Params.AreaMask);
            }
        }
        if (!a.Is(AgentFlags.HasPath) || a.CornerCount == 0)
        {
            a.DesiredVelocity = Vector3.Zero;
            a.RemainingDistance = a.HasDestination ? DistXZ(a.Position, a.Destination) : 0f;
            return;
        }
        int b = s * MaxCorners;
        RoundCornersUpTo(s, ref a, a.CornerIndex + 1);
        // A corner counts as passed at arm's length only when the one after it is in a straight line from here.
        // Farther off, within the look-ahead, it counts as passed once the one after it is in plain view:
        // an agent pushed wide of a corner by the crowd does not walk back to its tip.
        while (a.CornerIndex < a.CornerCount - 1)
        {
            float dc = DistXZ(a.Position, corners[b + a.CornerIndex]);
            if (dc > CornerLookAhead
                || (dc > CornerReach + a.Params.Radius * 0.5f && (Frame + a.Phase) % 2 != 0)
                || (dc > 0.1f && query.Raycast(a.Position, a.Triangle, corners[b + a.CornerIndex + 1], a.Params.AreaMask, out _)))
            {
                break;
            }
            a.CornerIndex++;
            RoundCornersUpTo(s, ref a, a.CornerIndex + 1);
        }
        // Pushed round the wrong side of the last corner (by others or a wall): walk back to it first.
        if (a.CornerIndex > 1 && (Frame + a.Phase) % 5 == 2
            && query.Raycast(a.Position, a.Triangle, corners[b + a.CornerIndex], a.Params.AreaMask, out _)
            && !query.Raycast(a.Position, a.Triangle, corners[b + a.CornerIndex - 1], a.Params.AreaMask, out _))
        {
            a.CornerIndex--;
        }
        var target = corners[b + a.CornerIndex];
        float remaining = PathLength(s, a.CornerIndex, a.Position);
        a.RemainingDistance = remaining;
        bool complete = !a.Is(AgentFlags.PartialPath);
        if (remaining <= a.Params.EndReachedDistance)
        {
            a.Flags |= AgentFlags.ReachedEndOfPath;
            if (complete && a.HasDestination && DistXZ(a.Position, a.Destination) <= a.Params.EndReachedDistance + 0.05f)
            {
                a.Flags |= AgentFlags.ReachedDestination;
            }
            a.DesiredVelocity = Vector3.Zero;
            return;
        }
        a.Flags &= ~AgentFlags.ReachedEndOfPath;
        var to = new Vector2(target.X - a.Position.X, target.Z - a.Position.Z);
        float d = to.Length();
        float speed = a.Params.MaxSpeed;
        if (a.Params.SlowdownDistance > 0f && remaining < a.Params.SlowdownDistance)
        {
            speed *= MathF.Max(0.1f, remaining / a.Params.SlowdownDistance);
        }
        // Never overshoot the end within one step.
        speed = MathF.Min(speed, remaining / MathF.Max(dt, 1e-4f));
        var dir = d > 1e-6f ? to / d : Vector2.Zero;
        var desired = dir * speed;
        // Walls closer than the wall distance push away a little (so paths do not scrape along them), except near
        // the end: an end by a wall would otherwise hold the agent where the push and the pull toward it cancel.
        int wc = remaining > MathF.Max(a.Params.SlowdownDistance, a.Params.WallDistance) ? a.WallCount : 0;
        for (int w = 0; w < wc; w++)
        {
            // The mesh is already shrunk by the radius: its boundary is where the centre may go.
            if (WallAway(new Vector2(a.Position.X, a.Position.Z), walls[s * MaxWalls + w], out float dist, out var away)
                && dist < a.Params.WallDistance)
            {
                float k = a.Params.WallForce * (1f - MathF.Max(0f, dist) / a.Params.WallDistance) * 0.25f;
                desired += away * k * MathF.Min(1f, speed);
            }
        }
        if (desired.LengthSquared() > a.Params.MaxSpeed * a.Params.MaxSpeed)
        {
            desired = Vector2.Normalize(desired) * a.Params.MaxSpeed;
        }
        // The acceleration limit shapes the preferred velocity; the avoidance's answer is then taken as it is.
        // The preferred velocity changes from the last one, not from the avoidance's answer: an agent the crowd
        // pushed back or aside wants to go on its way at once, not to keep drifting where it was pushed.
        var current = new Vector2(a.DesiredVelocity.X, a.DesiredVelocity.Z);
        var change = desired - current;
        float maxChange = a.Params.Acceleration * dt;
        if (change.LengthSquared() > maxChange * maxChange)
        {
            desired = current + Vector2.Normalize(change) * maxChange;
        }
        a.DesiredVelocity = new Vector3(desired.X, 0f, desired.Y);
    }

    /// <summary>Where and how far an agent last gathered its walls.</summary>
    private readonly record struct WallGather(Vector3 Position, float Reach, int AreaMask);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    [Flags]
    private enum ViewBits : byte
    {
        Locked = 1,
        CanMove = 2,
        Avoidance = 4,
        /// <summary>Standing where it wants to be (its preferred speed is below the idle speed).</summary>
        Idle = 8,
    }

    /// <summary>
    /// What the avoidance and the separation read of a neighbour, packed by slot (32 bytes, not the whole agent):
    /// written for every live agent before the avoidance, by the corridor job for the agents it steps and by the
    /// cell chunks for the rest, and unchanged until the step ends.
    /// </summary>
    private struct NeighbourView
    {
        public Vector3 Position;
        public float VelocityX, VelocityZ;
        public float Radius, Priority;
        public ViewBits Bits;

        public readonly bool Has(ViewBits b) => (Bits & b) != 0;
    }

    private void WriteView(int s)
    {
        ref var a = ref agents[s];
        ref var v = ref views[s];
        v.Position = a.Position;
        v.VelocityX = a.Velocity.X;
        v.VelocityZ = a.Velocity.Z;
        v.Radius = a.Params.Radius;
        v.Priority = a.Params.Priority;
        v.Bits = (a.Is(AgentFlags.Locked) ? ViewBits.Locked : 0) | (a.Is(AgentFlags.CanMove) ? ViewBits.CanMove : 0)
            | (a.Params.Avoidance ? ViewBits.Avoidance : 0) | (IsStanding(in a) ? ViewBits.Idle : 0);
    }

    /// <summary>
    /// Standing where it wants to be: no preferred speed, or at its destination (stepping back to its spot after
    /// making way still counts: it gives way again).
    /// </summary>
    private static bool IsStanding(in Agent a) =>
        a.DesiredVelocity.LengthSquared() < IdleSpeedSq || a.Is(AgentFlags.ReachedDestination);

    // The step list by chunk: each live agent's time to catch up on, whether it steps this frame and asks for a
    // search (neither reads another agent, nor does asking change what the step reads), its grid cell and position
    // by slot, and what neighbours see of the agents not stepped. Nothing moves until the integration, so all read
    // the positions as they were. The chunk's stepped agents go to its own part of the step list, in slot order.
    private void SlotPassChunk(int chunk)
    {
        int from = ChunkStart(chunk);
        int end = Math.Min(highWater, from + slotsPerChunk);
        int listed = from, searches = 0, live = 0, cellMin = int.MaxValue, cellMax = -1;
        for (int s = from; s < end; s++)
        {
            ref var a = ref agents[s];
            if (!a.Is(AgentFlags.Alive))
            {
                cellOf[s] = -1;
                wantsSearch[s] = false;
                continue;
            }
            pendingDt[s] += stepDt;
            bool stepped = StepsThisFrame(s, in a);
            bool search = WantsSearch(in a);
            wantsSearch[s] = search;
            searches += search ? 1 : 0;
            int cell = CellIndex(a.Position);
            cellOf[s] = cell;
            live++;
            cellMin = Math.Min(cellMin, cell);
            cellMax = Math.Max(cellMax, cell);
            slotPosition[s] = a.Position;
            if (stepped)
            {
                steppedAt[s] = Frame;
                stepList[listed++] = s;
            }
            else
            {
                WriteView(s); // the corridor job writes the stepped agents' own
                // Where the separation's passes find an agent that does not move this step.
                newPosition[s] = resolvedPosition[s] = a.Position;
            }
        }
        chunkStepped[chunk] = listed - from;
        chunkSearches[chunk] = searches;
        chunkCells[chunk] = new CellRun(live, cellMin, cellMax);
    }

    /// <summary>A chunk's live agents and the lowest and highest of their cells, for the grid sort's bands.</summary>
    private readonly record struct CellRun(int Live, int Min, int Max);

    private CellRun[] chunkCells = new CellRun[1];

    // J1 runs with the neighbour grid sorted alongside (its first chunks): the corridor moves no one.
    // The corridor job's chunks: the grid sort's bands, the dispatch's endpoint chunks (none unless the step
    // dispatches its searches on its workers), then the corridor chunks.
    private void CorridorOrGridChunk(int chunk)
    {
        if (chunk < gridBands)
        {
            SortGridBand(chunk);
            return;
        }
        chunk -= gridBands;
        if (chunk < sampleChunks)
        {
            RunPathChunk(chunk, endpoints: true);
            return;
        }
        CorridorChunk(chunk - sampleChunks);
    }

    // The dispatch's chunks, counted when the step dispatches on its workers: endpoints in the corridor job,
    // searches first in the avoidance job (a search can take as long as many agents' avoidance).
    private int sampleChunks, searchChunks;

    private void RunPathChunk(int chunk, bool endpoints)
    {
        try
        {
            if (endpoints)
            {
                Paths.SampleEndpoints(chunk);
            }
            else
            {
                Paths.Search(chunk);
            }
        }
        catch (Exception e) when (e is not WorkerJobException)
        {
            throw new WorkerJobException(endpoints ? "path endpoints" : "path search", chunk, -1, e);
        }
    }

    // The grid sort's bands: runs of cells, each sorted by a chunk of its own. Chosen from the last step's grid
    // (the slot pass leaves it as it was) so that each holds about as many agents (agents move little in a step);
    // the grid comes out the same whatever the bands.
    private int gridBands = 1;
    private int[] bandStart = new int[2];

    /// <summary>Upper bound on the grid sort's bands (each reads every slot's cell).</summary>
    private const int MaxGridBands = 16;

    /// <summary>Splits the grid's cells into <paramref name="bands"/> bands of about as many agents each.</summary>
    private void PlanGridBands(int bands)
    {
        if (bandStart.Length < bands + 1)
        {
            bandStart = new int[bands + 1];
        }
        gridBands = bands;
        int cells = cellStart.Length - 1;
        int total = cellStart[cells]; // agents in the last grid (cellStart[c] is where cell c starts in it)
        bandStart[0] = 0;
        for (int b = 1; b < bands; b++)
        {
            if (total == 0)
            {
                bandStart[b] = (int)((long)cells * b / bands);
                continue;
            }
            // The first cell that starts at or past the band's share of the agents.
            int want = (int)((long)total * b / bands);
            int lo = bandStart[b - 1], hi = cells;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (cellStart[mid] < want)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            bandStart[b] = lo;
        }
        bandStart[bands] = cells;
    }

    // J3: every live agent into its grid cell by counting sort, in slot order, from the cells and positions the
    // slot pass left; this chunk sorts the agents of band <paramref name="band"/>'s cells, after those of the
    // bands before it.
    private void SortGridBand(int band)
    {
        var start = cellStart;
        var cellOf = this.cellOf.AsSpan(0, highWater);
        var items = cellItems;
        var positions = slotPosition;
        float[] xs = cellX, ys = cellY, zs = cellZ;
        int lo = bandStart[band], hi = bandStart[band + 1];
        uint width = (uint)(hi - lo);
        Array.Clear(start, lo, hi - lo);
        int before = 0;
        // Only the chunks whose cells reach into the band are read slot by slot; one wholly below it adds its
        // agents to those before the band.
        for (int k = 0; k < stepChunks; k++)
        {
            var run = chunkCells[k];
            if (run.Live == 0 || run.Min >= hi)
            {
                continue;
            }
            if (run.Max < lo)
            {
                before += run.Live;
                continue;
            }
            int end = Math.Min(cellOf.Length, (k + 1) * slotsPerChunk);
            for (int s = k * slotsPerChunk; s < end; s++)
            {
                int c = cellOf[s];
                if ((uint)(c - lo) < width)
                {
                    start[c]++;
                }
                else if ((uint)c < (uint)lo)
                {
                    before++;
                }
            }
        }
        int total = before;
        for (int c = lo; c < hi; c++)
        {
            total += start[c];
            start[c] = total;
        }
        if (band == gridBands - 1)
        {
            start[hi] = total;
        }
        // start[c] is now the end of cell c; filling from the last slot down leaves it at the cell's first index,
        // with each cell's slots in rising order.
        for (int k = stepChunks - 1; k >= 0; k--)
        {
            var run = chunkCells[k];
            if (run.Live == 0 || run.Min >= hi || run.Max < lo)
            {
                continue;
            }
            int first = k * slotsPerChunk;
            for (int s = Math.Min(cellOf.Length, first + slotsPerChunk) - 1; s >= first; s--)
            {
                int c = cellOf[s];
                if ((uint)(c - lo) < width)
                {
                    int at = --start[c];
                    items[at] = s;
                    var p = positions[s];
                    xs[at] = p.X;
                    ys[at] = p.Y;
                    zs[at] = p.Z;
                }
            }
        }
    }

    private int CellIndex(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - gridOrigin.X) / CellSize), 0, cellsX - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - gridOrigin.Y) / CellSize), 0, cellsZ - 1);
        return z * cellsX + x;
    }

    // The agent's own cell first, then the four beside it, then the corners: the nearest candidates come first, so
    // once the list is full the farther cells can be passed over whole.
    private static readonly (int X, int Z)[] CellVisitOrder =
        [(0, 0), (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, -1), (-1, 1), (1, 1)];

    [System.Runtime.CompilerServices.InlineArray(MaxNeighbours)]
    private struct NeighbourKeys
    {
        private ulong first;
    }

    [System.Runtime.CompilerServices.InlineArray(CellLanes)]
    private struct LaneDistances
    {
        private float first;
    }

    /// <summary>Candidates the neighbour search measures at once.</summary>
    private const int CellLanes = 8;

    /// <summary>Slack on a cell's distance for the rounding of the cell numbers.</summary>
    private const float CellSlack = 1e-3f;

    /// <summary>
    /// The agent's nearest neighbours within <see cref="CellSize"/> (and its height), nearest first, ties by slot: the
    /// list is the same whatever order the cells are visited in.
    /// </summary>
    private int GatherNeighbours(int s)
    {
        ref var a = ref agents[s];
        var pa = a.Position;
        float height = a.Params.Height;
        float fx = (pa.X - gridOrigin.X) / CellSize, fz = (pa.Z - gridOrigin.Y) / CellSize;
        int x = Math.Clamp((int)MathF.Floor(fx), 0, cellsX - 1);
        int z = Math.Clamp((int)MathF.Floor(fz), 0, cellsZ - 1);
        // Distances from the agent to the sides of its cell, for skipping cells beyond the farthest kept neighbour
        // (not at the grid's border, where clamped agents may lie outside their cell).
        bool inner = x > 0 && z > 0 && x < cellsX - 1 && z < cellsZ - 1;
        float left = (fx - x) * CellSize - CellSlack, right = (x + 1 - fx) * CellSize - CellSlack;
        float below = (fz - z) * CellSize - CellSlack, above = (z + 1 - fz) * CellSize - CellSlack;
        // The kept neighbours, nearest first, as (squared distance, slot) in one number: a distance is never
        // negative, so its bits order as it does, and ties order by slot.
        var kept = new NeighbourKeys();
        var lanes = new LaneDistances();
        int n = 0;
        const float range2 = CellSize * CellSize;
        // Candidates at or beyond this are not kept: the range, then the farthest of a full list.
        float limit = range2;
        ReadOnlySpan<int> starts = cellStart, items = cellItems;
        ReadOnlySpan<float> ys = cellY;
        ref float xs = ref cellX[0], zs = ref cellZ[0];
        var ax = Vector256.Create(pa.X);
        var az = Vector256.Create(pa.Z);
        foreach (var (dx, dz) in CellVisitOrder)
        {
            int cx = x + dx, cz = z + dz;
            if (cz < 0 || cz >= cellsZ || cx < 0 || cx >= cellsX)
            {
                continue;
            }
            if (inner && (dx | dz) != 0)
            {
                float ex = dx < 0 ? MathF.Max(0f, left) : dx > 0 ? MathF.Max(0f, right) : 0f;
                float ez = dz < 0 ? MathF.Max(0f, below) : dz > 0 ? MathF.Max(0f, above) : 0f;
                float near2 = ex * ex + ez * ez;
                if (near2 > limit || near2 >= range2)
                {
                    continue;
                }
            }
            int c = cz * cellsX + cx;
            int from = starts[c], to = starts[c + 1];
            // The cell's distances a vector at a time; only candidates within the running limit go on, in order.
            for (int k0 = from; k0 < to; k0 += CellLanes)
            {
                var ddx = Vector256.LoadUnsafe(ref xs, (nuint)k0) - ax;
                var ddz = Vector256.LoadUnsafe(ref zs, (nuint)k0) - az;
                var d2s = ddx * ddx + ddz * ddz;
                uint within = Vector256.LessThanOrEqual(d2s, Vector256.Create(limit)).ExtractMostSignificantBits();
                if (to - k0 < CellLanes)
                {
                    within &= (1u << (to - k0)) - 1u; // lanes past the cell's end
                }
                if (within == 0)
                {
                    continue;
                }
                d2s.StoreUnsafe(ref lanes[0]);
                do
                {
                    int lane = BitOperations.TrailingZeroCount(within);
                    within &= within - 1;
                    int k = k0 + lane;
                    float d2 = lanes[lane];
                    int o = items[k];
                    ulong key = (ulong)BitConverter.SingleToUInt32Bits(d2) << 32 | (uint)o;
                    if ((n == MaxNeighbours ? key >= kept[MaxNeighbours - 1] : d2 >= range2)
                        || o == s || MathF.Abs(ys[k] - pa.Y) > height)
                    {
                        continue;
                    }
                    int at = n < MaxNeighbours ? n++ : n - 1;
                    while (at > 0 && kept[at - 1] > key)
                    {
                        kept[at] = kept[at - 1];
                        at--;
                    }
                    kept[at] = key;
                    if (n == MaxNeighbours)
                    {
                        limit = BitConverter.UInt32BitsToSingle((uint)(kept[MaxNeighbours - 1] >> 32));
                    }
                }
                while (within != 0);
            }
        }
        var list = neighbours.AsSpan(s * MaxNeighbours, MaxNeighbours);
        for (int i = 0; i < n; i++)
        {
            list[i] = (int)(uint)kept[i];
        }
        neighbourCount[s] = (byte)n;
        return n;
    }

    // J4: reciprocal velocity obstacles with the mesh's walls as static lines.
    private void AvoidChunk(int chunk)
    {
        int end = ChunkEnd(chunk);
        var lines = lineScratch ??= new Line[MaxWalls + MaxNeighbours];
        var projected = projectedScratch ??= new Line[MaxWalls + MaxNeighbours];
        int i = ChunkStart(chunk);
        try
        {
            for (; i < end; i++)
            {
                int s = stepList[i];
                ref var a = ref agents[s];
                int nn = GatherNeighbours(s);
                var pref = new Vector2(a.DesiredVelocity.X, a.DesiredVelocity.Z);
                if (!a.Params.Avoidance || a.Is(AgentFlags.Locked) || (nn == 0 && a.WallCount == 0) || !a.Is(AgentFlags.CanMove))
                {
                    a.NewVelocity = a.Is(AgentFlags.Locked) ? Vector3.Zero : a.DesiredVelocity;
                    continue;
                }
                float dt = DtOf(s);
                var pos = new Vector2(a.Position.X, a.Position.Z);
                var vel = new Vector2(a.Velocity.X, a.Velocity.Z);
                float r = a.Params.Radius;
                int count = 0;
                for (int w = 0; w < a.WallCount; w++)
                {
                    if (!WallAway(pos, walls[s * MaxWalls + w], out float d, out var nrm) || d > a.Params.MaxSpeed * WallTimeHorizon)
                    {
                        continue;
                    }
                    d = MathF.Max(d, 0f);
                    // The boundary of the shrunk mesh is the line the centre must not cross within the horizon.
                    lines[count++] = new Line { Point = -nrm * (d / WallTimeHorizon), Direction = new Vector2(nrm.Y, -nrm.X) };
                }
                int obstacleLines = count;
                float invTauA = 1f / a.Params.TimeHorizon;
                // Against another walker the horizon is never longer than the movers' one.
                float moverInvTau = MathF.Max(invTauA, MoverInvTau);
                bool aIdle = IsStanding(in a);
                if (aIdle)
                {
                    pref += SideStep(s, pos, r, nn);
                }
                // The bias to the right applies on the way, clear of the end.
                bool biased = nn > 0 && pref.LengthSquared() > 0f && a.RemainingDistance > BiasFreeDistance;
                for (int k = 0; k < nn; k++)
                {
                    ref readonly var b = ref views[neighbours[s * MaxNeighbours + k]];
                    var relPos = new Vector2(b.Position.X, b.Position.Z) - pos;
                    var vb = new Vector2(b.VelocityX, b.VelocityZ);
                    var relVel = vel - vb;
                    float distSq = relPos.LengthSquared();
                    bool bIdle = b.Has(ViewBits.Idle);
                    bool bYields = bIdle && !aIdle && !b.Has(ViewBits.Locked) && b.Has(ViewBits.CanMove);
                    float invTau = bYields ? IdleInvTau : invTauA;
                    if (!bIdle && !aIdle)
                    {
                        invTau = moverInvTau;
                        if (invTau < FlowInvTau)
                        {
                            // Going the same way: a shorter horizon still.
                            float along = Vector2.Dot(vel, vb);
                            if (along > 0.25f && along * along > FlowCos * FlowCos * vel.LengthSquared() * vb.LengthSquared())
                            {
                                invTau = FlowInvTau;
                            }
                        }
                    }
                    float combined = (r + b.Radius) * AvoidanceMargin;
                    float combinedSq = combined * combined;
                    Line line;
                    Vector2 u;
                    if (distSq > combinedSq)
                    {
                        var w = relVel - invTau * relPos;
                        float wLenSq = w.LengthSquared();
                        float dot1 = Vector2.Dot(w, relPos);
                        if (dot1 < 0f && dot1 * dot1 > combinedSq * wLenSq)
                        {
                            float wLen = MathF.Sqrt(wLenSq);
                            var unitW = w / wLen;
                            line.Direction = new Vector2(unitW.Y, -unitW.X);
                            u = (combined * invTau - wLen) * unitW;
                        }
                        else
                        {
                            float leg = MathF.Sqrt(distSq - combinedSq);
                            if (Det(relPos, w) > 0f)
                            {
                                line.Direction = new Vector2(relPos.X * leg - relPos.Y * combined, relPos.X * combined + relPos.Y * leg) / distSq;
                            }
                            else
                            {
                                line.Direction = -new Vector2(relPos.X * leg + relPos.Y * combined, -relPos.X * combined + relPos.Y * leg) / distSq;
                            }
                            u = Vector2.Dot(relVel, line.Direction) * line.Direction - relVel;
                        }
                    }
                    else
                    {
                        float invDt = 1f / dt;
                        var w = relVel - invDt * relPos;
                        float wLen = w.Length();
                        var unitW = wLen > 1e-6f ? w / wLen : new Vector2(0f, 1f);
                        line.Direction = new Vector2(unitW.Y, -unitW.X);
                        u = (combined * invDt - wLen) * unitW;
                    }
                    // A locked or motionless-by-order neighbour does not move aside: this agent takes all of it.
                    // One that stands where it wants to be steps aside for one on its way: it takes the larger share.
                    float share = b.Has(ViewBits.Locked) || !b.Has(ViewBits.CanMove) ? 1f
                        : Math.Clamp(b.Priority / MathF.Max(1e-4f, a.Params.Priority + b.Priority), 0f, 1f);
                    if (aIdle != bIdle && share < 1f)
                    {
                        share = aIdle ? MathF.Max(share, 1f - IdleShare) : MathF.Min(share, IdleShare);
                    }
                    line.Point = vel + share * u;
                    lines[count++] = line;
                }
                if (biased)
                {
                    float c = MathF.Cos(RightHandBias), sn = MathF.Sin(RightHandBias);
                    pref = new Vector2(pref.X * c + pref.Y * sn, -pref.X * sn + pref.Y * c);
                }
                var span = lines.AsSpan(0, count);
                int failed = LinearProgram2(span, a.Params.MaxSpeed, pref, false, out var result);
                if (failed < count)
                {
                    LinearProgram3(span, obstacleLines, failed, a.Params.MaxSpeed, projected, ref result);
                }
                else
                {
                    result = KeepPace(span, a.Params.MaxSpeed, pref, result);
                }
                a.NewVelocity = new Vector3(result.X, 0f, result.Y);
            }
        }
        catch (Exception e)
        {
            throw new WorkerJobException("agent avoidance", chunk, stepList[i], e);
        }
    }

    /// <summary>
    /// An agent slowed by the avoidance but still let on its way (the answer heads forward) takes the allowed velocity
    /// nearest its answer's direction at its preferred speed. The answer is the allowed velocity nearest the preferred
    /// one, which for an agent pressed against a neighbour in its way is only the short part of the preferred velocity
    /// along the neighbour's side: crowds in corridors otherwise creep round each other at a fraction of their pace.
    /// </summary>
    private static Vector2 KeepPace(ReadOnlySpan<Line> lines, float maxSpeed, Vector2 pref, Vector2 result)
    {
        float prefSq = pref.LengthSquared();
        float resultSq = result.LengthSquared();
        // Not for one standing or stepping aside (its preferred speed is small) nor for one the answer stops or turns back.
        if (prefSq < 0.25f || resultSq < 1e-4f || resultSq >= PaceShare * PaceShare * prefSq || Vector2.Dot(result, pref) <= 0f)
        {
            return result;
        }
        var paced = result * MathF.Sqrt(prefSq / resultSq);
        return LinearProgram2(lines, maxSpeed, paced, false, out var kept) == lines.Length ? kept : result;
    }

    /// <summary>
    /// For an agent standing where it wants to be: the velocity that takes it off the line of each walker coming
    /// at it within <see cref="SideStepRange"/>, to the side it already stands on, faster the nearer the line.
    /// Without it the avoidance moves it the walker's way, and the walker follows it down the corridor.
    /// </summary>
    private Vector2 SideStep(int s, Vector2 pos, float r, int nn)
    {
        var aside = Vector2.Zero;
        for (int k = 0; k < nn; k++)
        {
            ref readonly var b = ref views[neighbours[s * MaxNeighbours + k]];
            if (b.Has(ViewBits.Idle))
            {
                continue;
            }
            var vb = new Vector2(b.VelocityX, b.VelocityZ);
            float speed = vb.Length();
            if (speed < 0.5f)
            {
                continue;
            }
            var dir = vb / speed;
            var rel = pos - new Vector2(b.Position.X, b.Position.Z);
            float ahead = Vector2.Dot(rel, dir);
            float lateral = Det(dir, rel);
            float clear = (r + b.Radius) * AvoidanceMargin + 0.2f;
            if (ahead <= 0f || ahead > SideStepRange || MathF.Abs(lateral) >= clear)
            {
                continue;
            }
            var left = new Vector2(-dir.Y, dir.X);
            aside += left * ((lateral >= 0f ? 1f : -1f) * SideStepSpeed * (1f - MathF.Abs(lateral) / clear));
        }
        return aside;
    }

    // J5: acceleration, separation of overlaps, the move clamped to the mesh, facing.
    private void IntegrateChunk(int chunk) => EachAgentOfChunk(chunk, "agent integration", integrateAgent);

    // J4 and J5 of one chunk in one job: saves a fork and join a step.
    private void AvoidAndIntegrateChunk(int chunk)
    {
        if (chunk < searchChunks)
        {
            RunPathChunk(chunk, endpoints: false);
            return;
        }
        AvoidChunk(chunk - searchChunks);
        IntegrateChunk(chunk - searchChunks);
    }

    private void IntegrateAgent(int s)
    {
        ref var a = ref agents[s];
        float dt = DtOf(s);
        if (a.Is(AgentFlags.OnLink))
        {
            StepLink(s, ref a, dt);
            return;
        }
        var v = new Vector2(a.NewVelocity.X, a.NewVelocity.Z);
        if (!a.Is(AgentFlags.CanMove) || !a.Is(AgentFlags.Enabled))
        {
            v = Vector2.Zero;
        }
        var step = v * dt;
        // Overlaps left by the avoidance are pushed apart, each side taking its share; no one walks further
        // into a neighbour than its half of the gap (a crowd behind does not press the front together).
        int nn = neighbourCount[s];
        if (!a.Is(AgentFlags.Locked) && a.Params.Avoidance)
        {
            var sep = Vector2.Zero;
            for (int k = 0; k < nn; k++)
            {
                ref readonly var b = ref views[neighbours[s * MaxNeighbours + k]];
                if (!b.Has(ViewBits.Avoidance))
                {
                    continue;
                }
                var rel = new Vector2(a.Position.X - b.Position.X, a.Position.Z - b.Position.Z);
                float d = rel.Length();
                if (d > 1e-5f)
                {
                    var toward = -rel / d;
                    float gap = MathF.Max(0f, d - (a.Params.Radius + b.Radius) * PressLimit);
                    float allowed = b.Has(ViewBits.Locked) || !b.Has(ViewBits.CanMove) ? gap : 0.5f * gap;
                    float into = Vector2.Dot(step, toward);
                    if (into > allowed)
                    {
                        step -= (into - allowed) * toward;
                    }
                }
                float overlap = a.Params.Radius + b.Radius - d;
                if (overlap <= 0f)
                {
                    continue;
                }
                var n = d > 1e-5f ? rel / d : new Vector2(s < neighbours[s * MaxNeighbours + k] ? 1f : -1f, 0f);
                float share = b.Has(ViewBits.Locked) ? 1f : 0.5f;
                sep += n * (overlap * share * 0.7f);
            }
            step += sep;
        }
        var to = a.Position + new Vector3(step.X, 0f, step.Y);
        Vector3 moved;
        if (step.LengthSquared() < 1e-12f)
        {
            moved = a.Position;
        }
        else if (query.MoveAlongSurface(a.Position, a.Triangle, to, a.Params.AreaMask, out var res, out int tri))
        {
            moved = res;
            a.Triangle = tri;
        }
        else
        {
            moved = a.Position; // off the mesh: stays where it is
        }
        newPosition[s] = moved;
        var actual = new Vector2(moved.X - a.Position.X, moved.Z - a.Position.Z) / dt;
        // The avoidance velocity is what others see; a wall that stopped the move shows as a slower one.
        if (actual.LengthSquared() < v.LengthSquared())
        {
            v = actual;
        }
        a.NewVelocity = new Vector3(v.X, 0f, v.Y);
        if (v.LengthSquared() > 0.01f)
        {
            float want = MathF.Atan2(v.X, v.Y);
            float diff = want - a.Yaw;
            diff -= MathF.Round(diff / (2f * MathF.PI)) * 2f * MathF.PI;
            float maxTurn = a.Params.RotationSpeed * (MathF.PI / 180f) * dt;
            a.Yaw += Math.Clamp(diff, -maxTurn, maxTurn);
        }
    }

    // J5b: overlaps left after the move are pushed apart over the new positions, each side of a pair moving itself
    // by its share; the push is clamped to the mesh. Two passes leave crowds pressed into a doorway apart. A pass
    // reads every agent's position from one buffer and writes its own agent's into the other, so an agent's push
    // and its move are one job and a pass sees only the positions the pass before left.
    private const int ResolveIterations = 2;

    private Vector3[] separationFrom = Array.Empty<Vector3>(), separationTo = Array.Empty<Vector3>();

    /// <summary>Runs <paramref name="body"/> for each agent of the chunk; a failure names the job, the chunk and the agent's slot.</summary>
    private void EachAgentOfChunk(int chunk, string job, Action<int> body)
    {
        int end = ChunkEnd(chunk);
        int i = ChunkStart(chunk);
        try
        {
            for (; i < end; i++)
            {
                body(stepList[i]);
            }
        }
        catch (Exception e)
        {
            throw new WorkerJobException(job, chunk, stepList[i], e);
        }
    }

    private void SeparateChunk(int chunk) => EachAgentOfChunk(chunk, "agent separation", separateAgent);

    private void SeparateAndCommitChunk(int chunk) => EachAgentOfChunk(chunk, "agent separation", separateCommitAgent);

    private void SeparateAndCommitAgent(int s)
    {
        SeparateAgent(s);
        ref var a = ref agents[s];
        a.Position = separationTo[s];
        a.Velocity = a.NewVelocity;
        lastStepDt[s] = pendingDt[s];
        pendingDt[s] = 0f; // caught up
    }

    private void SeparateAgent(int s)
    {
        var from = separationFrom;
        var d = Push(s, from);
        var p = from[s];
        if (d.LengthSquared() >= 1e-10f
            && query.MoveAlongSurface(p, agents[s].Triangle, p + new Vector3(d.X, 0f, d.Y), agents[s].Params.AreaMask, out var res, out int tri))
        {
            p = res;
            agents[s].Triangle = tri;
        }
        separationTo[s] = p;
    }

    private Vector2 Push(int s, Vector3[] at)
    {
        ref var a = ref agents[s];
        var total = Vector2.Zero;
        if (!a.Is(AgentFlags.Locked) && a.Params.Avoidance && !a.Is(AgentFlags.OnLink))
        {
            var p = at[s];
            int nn = neighbourCount[s];
            for (int k = 0; k < nn; k++)
            {
                int o = neighbours[s * MaxNeighbours + k];
                ref readonly var b = ref views[o];
                if (!b.Has(ViewBits.Avoidance))
                {
                    continue;
                }
                var q = at[o];
                var rel = new Vector2(p.X - q.X, p.Z - q.Z);
                float d2 = rel.LengthSquared();
                float min = (a.Params.Radius + b.Radius) * AvoidanceMargin;
                if (d2 >= min * min)
                {
                    continue;
                }
                float d = MathF.Sqrt(d2);
                var n = d > 1e-5f ? rel / d : new Vector2(s < o ? 1f : -1f, 0f);
                float share = b.Has(ViewBits.Locked) || !b.Has(ViewBits.CanMove) ? 1f : 0.5f;
                total += n * ((min - d) * share);
            }
        }
        return total;
    }

    private void StepLink(int s, ref Agent a, float dt)
    {
        var link = links[a.LinkIndex];
        float len = MathF.Max(1e-3f, Vector3.Distance(link.Start, link.End));
        a.LinkProgress = MathF.Min(1f, a.LinkProgress + a.Params.MaxSpeed * dt / len);
        var p = Vector3.Lerp(link.Start, link.End, a.LinkProgress);
        newPosition[s] = p;
        a.NewVelocity = (link.End - link.Start) / len * a.Params.MaxSpeed;
        if (a.LinkProgress >= 1f)
        {
            a.Flags = (a.Flags & ~AgentFlags.OnLink) | AgentFlags.DestinationChanged;
            a.NewVelocity = Vector3.Zero;
        }
    }

    private static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Distance from a wall and the direction away from it into the mesh. Beside the wall that is the wall's own
    /// normal (the mesh lies on its left), so an agent standing on the boundary is not pushed off by rounding;
    /// beyond an end it is the direction from that end, unless the agent stands on the end itself.
    /// </summary>
    private static bool WallAway(Vector2 p, in NavWall wall, out float dist, out Vector2 away)
    {
        var a = new Vector2(wall.A.X, wall.A.Z);
        var ab = new Vector2(wall.B.X, wall.B.Z) - a;
        float l2 = ab.LengthSquared();
        dist = 0f;
        away = Vector2.Zero;
        if (l2 < 1e-10f)
        {
            return false;
        }
        float t = Vector2.Dot(p - a, ab) / l2;
        if (t > 0f && t < 1f)
        {
            away = new Vector2(-ab.Y, ab.X) / MathF.Sqrt(l2);
            dist = Vector2.Dot(p - a, away);
            return dist > -0.05f;
        }
        var off = p - (t <= 0f ? a : a + ab);
        dist = off.Length();
        if (dist < 0.02f)
        {
            return false;
        }
        away = off / dist;
        return true;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    private static bool LinearProgram1(ReadOnlySpan<Line> lines, int lineNo, float radius, Vector2 opt, bool directionOpt, ref Vector2 result)
    {
        var line = lines[lineNo];
        float dot = Vector2.Dot(line.Point, line.Direction);
        float disc = dot * dot + radius * radius - line.Point.LengthSquared();
        if (disc < 0f)
        {
            return false;
        }
        float sq = MathF.Sqrt(disc);
        float tLeft = -dot - sq, tRight = -dot + sq;
        for (int i = 0; i < lineNo; i++)
        {
            float denominator = Det(line.Direction, lines[i].Direction);
            float numerator = Det(lines[i].Direction, line.Point - lines[i].Point);
            if (MathF.Abs(denominator) <= 1e-5f)
            {
                if (numerator < 0f)
                {
                    return false;
                }
                continue;
            }
            float t = numerator / denominator;
            if (denominator >= 0f)
            {
                tRight = MathF.Min(tRight, t);
            }
            else
            {
                tLeft = MathF.Max(tLeft, t);
            }
            if (tLeft > tRight)
            {
                return false;
            }
        }
        if (directionOpt)
        {
            result = Vector2.Dot(opt, line.Direction) > 0f ? line.Point + tRight * line.Direction : line.Point + tLeft * line.Direction;
        }
        else
        {
            float t = Vector2.Dot(line.Direction, opt - line.Point);
            result = line.Point + Math.Clamp(t, tLeft, tRight) * line.Direction;
        }
        return true;
    }

    private static int LinearProgram2(ReadOnlySpan<Line> lines, float radius, Vector2 opt, bool directionOpt, out Vector2 result)
    {
        if (directionOpt)
        {
            result = opt * radius;
        }
        else if (opt.LengthSquared() > radius * radius)
        {
            result = Vector2.Normalize(opt) * radius;
        }
        else
        {
            result = opt;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) > 0f)
            {
                var temp = result;
                if (!LinearProgram1(lines, i, radius, opt, directionOpt, ref result))
                {
                    result = temp;
                    return i;
                }
            }
        }
        return lines.Length;
    }

    private static void LinearProgram3(ReadOnlySpan<Line> lines, int obstacleLines, int begin, float radius, Line[] projected, ref Vector2 result)
    {
        float distance = 0f;
        for (int i = begin; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) <= distance)
            {
                continue;
            }
            int pc = 0;
            for (int j = 0; j < obstacleLines; j++)
            {
                projected[pc++] = lines[j];
            }
            for (int j = obstacleLines; j < i; j++)
            {
                Line line;
                float determinant = Det(lines[i].Direction, lines[j].Direction);
                if (MathF.Abs(determinant) <= 1e-5f)
                {
                    if (Vector2.Dot(lines[i].Direction, lines[j].Direction) > 0f)
                    {
                        continue;
                    }
                    line.Point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else
                {
                    line.Point = lines[i].Point + Det(lines[j].Direction, lines[i].Point - lines[j].Point) / determinant * lines[i].Direction;
                }
                var dir = lines[j].Direction - lines[i].Direction;
                line.Direction = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : lines[i].Direction;
                projected[pc++] = line;
            }
            var temp = result;
            var span = projected.AsSpan(0, pc);
            if (LinearProgram2(span, radius, new Vector2(-lines[i].Direction.Y, lines[i].Direction.X), true, out var r) < pc)
            {
                result = temp;
            }
            else
            {
                result = r;
            }
            distance = Det(lines[i].Direction, lines[i].Point - result);
        }
    }
}
