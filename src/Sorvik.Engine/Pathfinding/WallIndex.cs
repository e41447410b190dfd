using System.Numerics;
using Sorvik.Engine.Navigation;

namespace Sorvik.Engine.Pathfinding;

/// <summary>
/// The mesh's boundary edges by bucket of its triangle grid, made once for a mesh, so an agent's wall gather reads
/// only edges that can be walls instead of every triangle near it. <see cref="Find"/> answers exactly as
/// <see cref="NavQuery.FindWalls"/> does, the same walls in the same order: the buckets in the same order, each
/// triangle's edges at the first of the searched buckets that holds it.
/// </summary>
internal sealed class WallIndex
{
    private readonly struct Edge
    {
        /// <summary>The edge as its triangle has it (the distance is measured from A), and with the mesh on its left.</summary>
        public readonly Vector3 A, B;
        public readonly bool MeshOnLeft;
        public readonly byte Area;
        /// <summary>The area across the edge, or -1 where no triangle is.</summary>
        public readonly short NeighbourArea;
        /// <summary>The lowest bucket column and row that hold the edge's triangle.</summary>
        public readonly int FirstX, FirstZ;

        public Edge(Vector3 a, Vector3 b, bool meshOnLeft, byte area, short neighbourArea, int firstX, int firstZ)
        {
            A = a;
            B = b;
            MeshOnLeft = meshOnLeft;
            Area = area;
            NeighbourArea = neighbourArea;
            FirstX = firstX;
            FirstZ = firstZ;
        }
    }

    private readonly NavMeshData mesh;
    private readonly int[] start;
    private readonly Edge[] edges;

    public WallIndex(NavMeshData mesh)
    {
        this.mesh = mesh;
        int buckets = mesh.BucketsX * mesh.BucketsZ;
        var firstX = new int[mesh.TriangleCount];
        var firstZ = new int[mesh.TriangleCount];
        Array.Fill(firstX, int.MaxValue);
        Array.Fill(firstZ, int.MaxValue);
        for (int z = 0; z < mesh.BucketsZ; z++)
        {
            for (int x = 0; x < mesh.BucketsX; x++)
            {
                int k = z * mesh.BucketsX + x;
                for (int i = mesh.BucketStart[k]; i < mesh.BucketStart[k + 1]; i++)
                {
                    int t = mesh.BucketTriangles[i];
                    firstX[t] = Math.Min(firstX[t], x);
                    firstZ[t] = Math.Min(firstZ[t], z);
                }
            }
        }
        start = new int[buckets + 1];
        var list = new List<Edge>();
        var areas = mesh.Areas;
        var neighbours = mesh.Neighbours;
        for (int k = 0; k < buckets && mesh.TriangleCount > 0; k++)
        {
            start[k] = list.Count;
            for (int i = mesh.BucketStart[k]; i < mesh.BucketStart[k + 1]; i++)
            {
                int t = mesh.BucketTriangles[i];
                for (int e = 0; e < 3; e++)
                {
                    // Across an edge to a triangle of the same area there is never a wall, whatever the mask.
                    int n = neighbours[3 * t + e];
                    if (n >= 0 && areas[n] == areas[t])
                    {
                        continue;
                    }
                    var a = mesh.Vertex(t, e);
                    var b = mesh.Vertex(t, (e + 1) % 3);
                    var c = mesh.Vertex(t, (e + 2) % 3);
                    bool left = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X) >= 0f;
                    list.Add(new Edge(a, b, left, areas[t], n >= 0 ? areas[n] : (short)-1, firstX[t], firstZ[t]));
                }
            }
        }
        start[buckets] = list.Count;
        edges = list.ToArray();
    }

    /// <summary>The walls within <paramref name="radius"/> of <paramref name="p"/>, as <see cref="NavQuery.FindWalls"/> finds them.</summary>
    public int Find(in Vector3 p, float radius, int areaMask, Span<NavWall> walls)
    {
        var m = mesh;
        if (m.TriangleCount == 0 || walls.Length == 0 || !(radius >= 0))
        {
            return 0;
        }
        int count = 0;
        var (x0, x1, z0, z1) = m.BucketsAround(p, radius);
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int k = z * m.BucketsX + x;
                for (int i = start[k]; i < start[k + 1]; i++)
                {
                    ref readonly var e = ref edges[i];
                    if ((areaMask & (1 << e.Area)) == 0
                        || (e.NeighbourArea >= 0 && (areaMask & (1 << e.NeighbourArea)) != 0)
                        || Math.Max(z0, e.FirstZ) != z || Math.Max(x0, e.FirstX) != x) // met in a bucket searched before
                    {
                        continue;
                    }
                    if (NavQuery.SegmentDistanceSqXZ(p, e.A, e.B) <= r2)
                    {
                        walls[count++] = e.MeshOnLeft ? new NavWall(e.A, e.B) : new NavWall(e.B, e.A);
                        if (count == walls.Length)
                        {
                            return count;
                        }
                    }
                }
            }
        }
        return count;
    }
}
