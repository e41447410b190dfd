using System.Numerics;

namespace Sorvik.Ai;

public sealed partial class SpatialGrid
{
    private static readonly List<(GridCell Cell, float DistanceSquared)> gridDistances = new();
    private static readonly Comparison<(GridCell Cell, float DistanceSquared)> gridDistanceComparer =
        static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    /// <summary>
    /// Aligns an integer coordinate to its cell: g × floor(c / (g × 1.001)) in single precision. Deliberately not
    /// idempotent on positive multiples of g (with g = 10, 10 aligns to 0 and 11 to 20 align to 10).
    /// </summary>
    public static int Align(int c)
    {
        int g = CellSize;
        double aligned = g * (double)MathF.Floor(c / (g * 1.001f));
        return (int)Math.Clamp(aligned, int.MinValue, int.MaxValue);
    }

    // Toward zero, saturating; not-a-number gives 0 (callers keep non-finite positions away from cell maths).
    private static int TruncateToInt(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);

    /// <summary>The cell of a point: x and z truncated toward zero and aligned; y ignored; not clamped to the grid.</summary>
    public static GridCell GetGridCoord(Vector3 position) => GetGridCoord(position.X, position.Z);

    /// <summary>The cell of a horizontal point (x, z).</summary>
    public static GridCell GetGridCoord(Vector2 pos) => GetGridCoord(pos.X, pos.Y);

    /// <summary>The cell of the point (x, z).</summary>
    public static GridCell GetGridCoord(float x, float z) => new(Align(TruncateToInt(x)), Align(TruncateToInt(z)));

    /// <summary>The cell of the point after flooring each component (how the grid notices moves).</summary>
    public static GridCell GetFlooredGridCoord(Vector3 position)
    {
        Vector3Extensions.Floor(ref position);
        return GetGridCoord(position);
    }

    /// <summary>True when the grid is ready and the cell lies between the lowest and highest cell on both axes.</summary>
    public static bool CoordInGrid(GridCell cell) => CoordInGrid(cell.x, cell.z);

    /// <summary>True when the grid is ready and (x, z) lies between the lowest and highest cell on both axes.</summary>
    public static bool CoordInGrid(int x, int z)
    {
        var bounds = instance?.gridMaxMin;
        if (!gridReady || bounds is null)
        {
            return false;
        }
        return x >= bounds[1].x && x <= bounds[0].x && z >= bounds[1].z && z <= bounds[0].z;
    }

    /// <summary>Bucket index of a cell: -1 before the grid is ready, the off-grid bucket for cells outside.</summary>
    public static int ConvertVector2IntToEntity_ListIndex(GridCell cell) => ConvertXYToEntity_ListIndex(cell.x, cell.z);

    /// <summary>Bucket index of the cell (x, z): -1 before the grid is ready, the off-grid bucket for cells outside.</summary>
    public static int ConvertXYToEntity_ListIndex(int x, int z)
    {
        var buckets = entity_List;
        var table = coordinates_EntityListIndex;
        if (!gridReady || buckets is null || table is null || instance?.gridMaxMin is not { } bounds)
        {
            return -1;
        }
        if (!CoordInGrid(x, z))
        {
            return buckets.Length - 1;
        }
        int g = CellSize;
        return table[(x - bounds[1].x) / g, (z - bounds[1].z) / g];
    }

    /// <summary>The key of a bucket index; <see cref="other"/> when out of range.</summary>
    public static GridCell ConvertIndexToVector2Int(int index)
    {
        var keys = rawCoordinates_List;
        return keys is not null && index >= 0 && index < keys.Length ? keys[index] : other;
    }

    /// <summary>The bucket of a cell (the off-grid bucket outside); a shared empty list before the grid is ready. Read only.</summary>
    public static List<SpatialGridEntity> GetEntitiesAtSpace(GridCell cell)
    {
        int index = ConvertVector2IntToEntity_ListIndex(cell);
        return index < 0 ? emptyEntityList : entity_List![index];
    }

    /// <summary>The bucket of the cell holding a world point. Read only.</summary>
    public static List<SpatialGridEntity> GetEntitiesAtSpace(Vector3 worldPosition) => GetEntitiesAtSpace(GetGridCoord(worldPosition));

    /// <summary>Clears <paramref name="results"/>, then appends the live entities of <paramref name="type"/> in the cell's bucket.</summary>
    public static void GetRegisteredEntitiesAtGrid(GridCell pos, SpatialGridEntity_Type type, List<SpatialGridEntity> results)
    {
        results.Clear();
        if (!IsReady)
        {
            return;
        }
        var bucket = GetEntitiesAtSpace(pos);
        for (int i = 0; i < bucket.Count; i++)
        {
            var e = bucket[i];
            if (e && e.entityType == type)
            {
                results.Add(e);
            }
        }
    }

    /// <summary>As the filling overload, into a new list.</summary>
    public static List<SpatialGridEntity> GetRegisteredEntitiesAtGrid(GridCell pos, SpatialGridEntity_Type type)
    {
        var results = new List<SpatialGridEntity>();
        GetRegisteredEntitiesAtGrid(pos, type, results);
        return results;
    }

    private static GridCell InGridOrOther(GridCell cell) => CoordInGrid(cell) ? cell : other;

    /// <summary>
    /// The cells of the square of half side <paramref name="length"/> around a point (clamped one cell past the
    /// grid), then the point's own cell; outside cells become <see cref="other"/>. Length 0.1 or less gives the own
    /// cell only; a negative length gives nothing. Callers check <see cref="IsReady"/> for lengths above 0.1.
    /// </summary>
    public static void GetAreaGrid(Vector3 position, float length, List<GridCell> areaGrid, HashSet<GridCell> visitedGrids, bool distanceSorted)
    {
        areaGrid.Clear();
        visitedGrids.Clear();
        if (instance is null || length < 0f)
        {
            return;
        }
        var own = InGridOrOther(GetGridCoord(position.X, position.Z));
        if (length <= 0.1f)
        {
            areaGrid.Add(own);
            visitedGrids.Add(own);
            return;
        }
        int g = CellSize;
        var bounds = instance.gridMaxMin;
        AxisRange(position.X, length, out int lowX, out int highX);
        AxisRange(position.Z, length, out int lowZ, out int highZ);
        if (bounds is not null)
        {
            lowX = Math.Max(lowX, bounds[1].x - g);
            highX = Math.Min(highX, bounds[0].x + g);
            lowZ = Math.Max(lowZ, bounds[1].z - g);
            highZ = Math.Min(highZ, bounds[0].z + g);
        }
        for (long x = lowX; x <= highX; x += g)
        {
            for (long z = lowZ; z <= highZ; z += g)
            {
                var key = InGridOrOther(new GridCell(Align((int)x), Align((int)z)));
                if (visitedGrids.Add(key))
                {
                    areaGrid.Add(key);
                }
            }
        }
        if (visitedGrids.Add(own))
        {
            areaGrid.Add(own);
        }
        if (distanceSorted)
        {
            SortByDistance(areaGrid, new Vector2(position.X, position.Z));
        }
    }

    /// <summary>As the filling overload, into new collections.</summary>
    public static List<GridCell> GetAreaGrid(Vector3 position, float length, bool distanceSorted)
    {
        var cells = new List<GridCell>();
        GetAreaGrid(position, length, cells, new HashSet<GridCell>(), distanceSorted);
        return cells;
    }

    private static void AxisRange(float c, float length, out int low, out int high)
    {
        if (c >= 0f)
        {
            low = Align(TruncateToInt(MathF.Floor(c - length)));
            high = Align(TruncateToInt(MathF.Ceiling(c + length)));
        }
        else
        {
            low = Align(TruncateToInt(MathF.Ceiling(c - length)));
            high = Align(TruncateToInt(MathF.Floor(c + length)));
        }
    }

    /// <summary>Sorts cell keys by squared distance from <paramref name="referencePoint"/> (x, z) to each key's corner; <see cref="other"/> last. Unstable.</summary>
    public static void SortByDistance(List<GridCell> list, Vector2 referencePoint)
    {
        if (list.Count < 2)
        {
            return;
        }
        gridDistances.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var key = list[i];
            float d = key == other ? float.PositiveInfinity : Vector2.DistanceSquared(referencePoint, new Vector2(key.x, key.z));
            gridDistances.Add((key, d));
        }
        gridDistances.Sort(gridDistanceComparer);
        for (int i = 0; i < list.Count; i++)
        {
            list[i] = gridDistances[i].Cell;
        }
        gridDistances.Clear();
    }

    /// <summary>
    /// Appends the cells of a four-connected line between the integer points (x0, y0) and (x1, y1), y being z;
    /// outside cells become <see cref="other"/>. The collections are not cleared first.
    /// </summary>
    public static void Raytrace(int x0, int y0, int x1, int y1, List<GridCell> results, HashSet<GridCell> visited)
    {
        if (instance is null || instance.gridSize < 1)
        {
            return;
        }
        long dx = Math.Abs((long)x1 - x0), dz = Math.Abs((long)y1 - y0);
        long error = dx - dz;
        long x = x0, z = y0;
        bool hasPrevious = false;
        GridCell previous = default;
        for (long n = dx + dz + 1; n > 0; n--)
        {
            var cell = InGridOrOther(new GridCell(Align((int)x), Align((int)z)));
            if ((!hasPrevious || cell != previous) && visited.Add(cell))
            {
                results.Add(cell);
            }
            previous = cell;
            hasPrevious = true;
            if (error < 1)
            {
                z += y0 < y1 ? 1 : -1;
                error += 2 * dx;
            }
            else
            {
                x += x0 < x1 ? 1 : -1;
                error -= 2 * dz;
            }
        }
    }
}

/// <summary>Component-wise rounding of 3D vectors in place.</summary>
public static class Vector3Extensions
{
    /// <summary>Takes each component down to a whole number.</summary>
    public static void Floor(ref Vector3 vector) => vector = new Vector3(MathF.Floor(vector.X), MathF.Floor(vector.Y), MathF.Floor(vector.Z));

    /// <summary>Takes each component up to a whole number.</summary>
    public static void Ceil(ref Vector3 vector) => vector = new Vector3(MathF.Ceiling(vector.X), MathF.Ceiling(vector.Y), MathF.Ceiling(vector.Z));
}
