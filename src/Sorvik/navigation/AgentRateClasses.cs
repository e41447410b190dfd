using System.Numerics;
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
        int x0 = 0, x1 = -1, z0 = 0, z1 = -1;
        if (maxX >= 0)
        {
            x0 = Math.Max(0, minX - Reach);
            x1 = Math.Min(cellsX - 1, maxX + Reach);
            z0 = Math.Max(0, minZ - Reach);
            z1 = Math.Min(cellsZ - 1, maxZ + Reach);
            Widen(minX, maxX, minZ, maxZ, x0, x1, z0, z1);
        }
        int full = 0, half = 0, quarter = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            if (cellOf[i] < 0)
            {
                continue;
            }
            ref readonly var input = ref inputs[i];
            bool nearEnemy = (near[cellOf[i]] & input.Enemies) != 0;
            float d = camera is { } c ? Vector3.Distance(positionOf[i], c) : 0f;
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
        FullRate = full;
        HalfRate = half;
        QuarterRate = quarter;
        // Only the cells written are cleared.
        for (int z = z0; z <= z1; z++)
        {
            int row = z * cellsX;
            Array.Clear(present, row + x0, x1 - x0 + 1);
            Array.Clear(across, row + x0, x1 - x0 + 1);
            Array.Clear(near, row + x0, x1 - x0 + 1);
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
