using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>What the rate class of one agent is chosen from: the agent, whether its unit is on screen, its team and the teams it fights (as team bits).</summary>
public struct AgentRateInput
{
    public AgentHandle Handle;
    public bool OnScreen;
    public ulong Team;
    public ulong Enemies;
    /// <summary>
    /// Set by a caller that read the agent this frame, after the last move and alive: <see cref="Position"/> is
    /// where it stands, and the world is not asked again.
    /// </summary>
    public bool Placed;
    public Vector3 Position;
}

/// <summary>
/// Chooses how often each agent of the world is stepped: every frame when its unit is on screen, near an enemy
/// (<see cref="ContactDistance"/>) or on an off-mesh link (the world sees to that); every second frame within
/// <see cref="NearCameraDistance"/> of the camera; every fourth frame otherwise. "Near an enemy" is read from a
/// coarse grid of team bits over the mesh, widened by the contact distance, so it holds for every enemy within the
/// distance and for some beyond it (up to about 50 m on a diagonal). The choice reads only positions, teams and the
/// camera, so it is the same with any worker count. Main thread only; allocates nothing once its grid is made.
/// </summary>
public sealed class AgentRateClasses
{
    /// <summary>Within this distance of an enemy an agent steps every frame.</summary>
    public const float ContactDistance = 30f;
    /// <summary>Within this distance of the camera an agent off screen and out of contact steps every second frame.</summary>
    public const float NearCameraDistance = 120f;
    private const float CellSize = 5f;
    private const int Reach = (int)(ContactDistance / CellSize + 0.999f);

    private readonly ulong[] present, across, near;
    private readonly int cellsX, cellsZ;
    private readonly Vector2 origin;
    private int[] cellOf = new int[64];
    private Vector3[] positionOf = new Vector3[64];

    public AgentRateClasses(NavMeshData mesh)
    {
        var b = mesh.Bounds;
        origin = new Vector2(b.Min.X, b.Min.Z);
        cellsX = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / CellSize) + 1);
        cellsZ = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / CellSize) + 1);
        present = new ulong[cellsX * cellsZ];
        across = new ulong[cellsX * cellsZ];
        near = new ulong[cellsX * cellsZ];
        classChunk = ClassesOfChunk;
    }

    /// <summary>Agents stepped every frame, every second and every fourth frame by the last <see cref="Assign"/>.</summary>
    public int FullRate { get; private set; }
    public int HalfRate { get; private set; }
    public int QuarterRate { get; private set; }

    /// <summary>The class for an agent: 0 steps every frame, 1 every second, 2 every fourth.</summary>
    public static byte ClassFor(bool onScreen, bool nearEnemy, float cameraDistance) =>
        onScreen || nearEnemy ? (byte)0 : cameraDistance <= NearCameraDistance ? (byte)1 : AgentWorld.MaxRateClass;

    /// <summary>
    /// Sets the rate class of every agent of <paramref name="inputs"/> that is alive in <paramref name="world"/>;
    /// without a camera every agent counts as near it.
    /// </summary>
    public void Assign(AgentWorld world, ReadOnlySpan<AgentRateInput> inputs, Vector3? camera)
    {
        var box = Gather(world, inputs);
        var (full, half, quarter) = SetClasses(world, inputs, camera);
        Finish(box, full, half, quarter);
    }

    /// <summary>
    /// <see cref="Assign(AgentWorld, ReadOnlySpan{AgentRateInput}, Vector3?)"/> over the first
    /// <paramref name="count"/> inputs, with the classes set on <paramref name="pool"/>'s workers: each agent's class
    /// reads only the grid made before and writes only that agent (the agents of the inputs are distinct).
    /// </summary>
    public void Assign(AgentWorld world, AgentRateInput[] inputs, int count, Vector3? camera, WorkerPool pool)
    {
        var box = Gather(world, inputs.AsSpan(0, count));
        int chunks = (count + ClassChunk - 1) / ClassChunk;
        if (pool.WorkerCount < 2 || chunks < 2)
        {
            var (f, h, q) = SetClasses(world, inputs.AsSpan(0, count), camera);
            Finish(box, f, h, q);
            return;
        }
        if (chunkCounts.Length < chunks * 3)
        {
            chunkCounts = new int[Math.Max(chunks * 3, chunkCounts.Length * 2)];
        }
        (jobWorld, jobInputs, jobCount, jobCamera) = (world, inputs, count, camera);
        try
        {
            pool.Run(chunks, classChunk, "agent rate classes");
        }
        catch (WorkerJobException e) when (e.InnerException is not null)
        {
            // Raised as the assignment on this thread would have raised it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        finally
        {
            (jobWorld, jobInputs) = (null, null);
        }
        int full = 0, half = 0, quarter = 0;
        for (int c = 0; c < chunks; c++)
        {
            full += chunkCounts[c * 3];
            half += chunkCounts[c * 3 + 1];
            quarter += chunkCounts[c * 3 + 2];
        }
        Finish(box, full, half, quarter);
    }

    // Inputs whose classes one chunk of the job sets.
    private const int ClassChunk = 128;
    private int[] chunkCounts = new int[3];
    private AgentWorld? jobWorld;
    private AgentRateInput[]? jobInputs;
    private int jobCount;
    private Vector3? jobCamera;
    private readonly Action<int> classChunk;

    private void ClassesOfChunk(int chunk)
    {
        int from = chunk * ClassChunk;
        var (full, half, quarter) = SetClasses(jobWorld!, jobInputs.AsSpan(from, Math.Min(jobCount, from + ClassChunk) - from), jobCamera, from);
        chunkCounts[chunk * 3] = full;
        chunkCounts[chunk * 3 + 1] = half;
        chunkCounts[chunk * 3 + 2] = quarter;
    }

    // Each input's cell and position, the team bits of the cells, widened: the box of cells touched.
    private (int X0, int X1, int Z0, int Z1) Gather(AgentWorld world, ReadOnlySpan<AgentRateInput> inputs)
    {
        if (cellOf.Length < inputs.Length)
        {
            cellOf = new int[Math.Max(inputs.Length, cellOf.Length * 2)];
            positionOf = new Vector3[cellOf.Length];
        }
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxZ = -1;
        for (int i = 0; i < inputs.Length; i++)
        {
            cellOf[i] = -1;
            ref readonly var input = ref inputs[i];
            if (!input.Placed && !world.IsAlive(input.Handle))
            {
                continue;
            }
            var p = input.Placed ? input.Position : world.Get(input.Handle).Position;
            positionOf[i] = p;
            int x = Math.Clamp((int)MathF.Floor((p.X - origin.X) / CellSize), 0, cellsX - 1);
            int z = Math.Clamp((int)MathF.Floor((p.Z - origin.Y) / CellSize), 0, cellsZ - 1);
            cellOf[i] = z * cellsX + x;
            if (input.Team == 0)
            {
                continue;
            }
            present[cellOf[i]] |= input.Team;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z);
            maxZ = Math.Max(maxZ, z);
        }
        if (maxX < 0)
        {
            return (0, -1, 0, -1);
        }
        int x0 = Math.Max(0, minX - Reach), x1 = Math.Min(cellsX - 1, maxX + Reach);
        int z0 = Math.Max(0, minZ - Reach), z1 = Math.Min(cellsZ - 1, maxZ + Reach);
        Widen(minX, maxX, minZ, maxZ, x0, x1, z0, z1);
        return (x0, x1, z0, z1);
    }

    // The classes of inputs (the inputs from first on): set in the world, and counted.
    private (int Full, int Half, int Quarter) SetClasses(AgentWorld world, ReadOnlySpan<AgentRateInput> inputs, Vector3? camera, int first = 0)
    {
        int full = 0, half = 0, quarter = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            int cell = cellOf[first + i];
            if (cell < 0)
            {
                continue;
            }
            ref readonly var input = ref inputs[i];
            bool nearEnemy = (near[cell] & input.Enemies) != 0;
            float d = camera is { } c ? Vector3.Distance(positionOf[first + i], c) : 0f;
            byte rate = ClassFor(input.OnScreen, nearEnemy, d);
            world.SetRateClass(input.Handle, rate);
            if (rate == 0)
            {
                full++;
            }
            else if (rate == 1)
            {
                half++;
            }
            else
            {
                quarter++;
            }
        }
        return (full, half, quarter);
    }

    private void Finish((int X0, int X1, int Z0, int Z1) box, int full, int half, int quarter)
    {
        FullRate = full;
        HalfRate = half;
        QuarterRate = quarter;
        // Only the cells written are cleared.
        for (int z = box.Z0; z <= box.Z1; z++)
        {
            int row = z * cellsX;
            Array.Clear(present, row + box.X0, box.X1 - box.X0 + 1);
            Array.Clear(across, row + box.X0, box.X1 - box.X0 + 1);
            Array.Clear(near, row + box.X0, box.X1 - box.X0 + 1);
        }
    }

    // The team bits of every cell within Reach cells, along x then along z (a square, which holds the circle).
    private void Widen(int minX, int maxX, int minZ, int maxZ, int x0, int x1, int z0, int z1)
    {
        for (int z = minZ; z <= maxZ; z++)
        {
            int row = z * cellsX;
            for (int x = x0; x <= x1; x++)
            {
                ulong m = 0;
                int from = Math.Max(minX, x - Reach), to = Math.Min(maxX, x + Reach);
                for (int k = from; k <= to; k++)
                {
                    m |= present[row + k];
                }
                across[row + x] = m;
            }
        }
        for (int z = z0; z <= z1; z++)
        {
            int from = Math.Max(minZ, z - Reach), to = Math.Min(maxZ, z + Reach);
            int row = z * cellsX;
            for (int x = x0; x <= x1; x++)
            {
                ulong m = 0;
                for (int k = from; k <= to; k++)
                {
                    m |= across[k * cellsX + x];
                }
                near[row + x] = m;
            }
        }
    }
}
