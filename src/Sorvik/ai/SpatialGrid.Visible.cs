using System.Numerics;

namespace Sorvik.Ai;

public sealed partial class SpatialGrid
{
    /// <summary>
    /// The cells of a sight wedge: within <paramref name="length"/> (plus a cell margin) of the point, in front of
    /// it and inside the cone of <paramref name="fovAngle"/> degrees (no cone from 180, no front limit above 360),
    /// then the own cell. Before the grid is ready the answer is exactly [<see cref="other"/>].
    /// </summary>
    public static void GetVisibleGrids(Vector3 position, Vector3 forward, float length, float fovAngle, List<GridCell> visibleGrids, HashSet<GridCell> visitedGrids, bool distanceSorted) =>
        GetVisibleGridsInternal(position, forward, length, fovAngle, 0f, false, visibleGrids, visitedGrids, distanceSorted);

    /// <summary>As the filling overload, into new collections.</summary>
    public static List<GridCell> GetVisibleGrids(Vector3 position, Vector3 forward, float length, float fovAngle, bool distanceSorted)
    {
        var cells = new List<GridCell>();
        GetVisibleGrids(position, forward, length, fovAngle, cells, new HashSet<GridCell>(), distanceSorted);
        return cells;
    }

    /// <summary>The sight wedge narrowed to cells within max(<paramref name="maxLateralDistance"/>, 0) of the forward axis.</summary>
    public static void GetDistanceNarrowedVisibleGrids(Vector3 position, Vector3 forward, float length, float maxFovAngle, float maxLateralDistance, List<GridCell> visibleGrids, HashSet<GridCell> visitedGrids, bool distanceSorted) =>
        GetVisibleGridsInternal(position, forward, length, maxFovAngle, MathF.Max(maxLateralDistance, 0f), true, visibleGrids, visitedGrids, distanceSorted);

    private static void GetVisibleGridsInternal(Vector3 position, Vector3 forward, float length, float fovAngle, float maxLateralDistance, bool limitLateralDistance,
        List<GridCell> visibleGrids, HashSet<GridCell> visitedGrids, bool distanceSorted)
    {
        visibleGrids.Clear();
        visitedGrids.Clear();
        var grid = instance;
        if (grid is null || !(length > 0f) || grid.gridSize <= 0)
        {
            return;
        }
        if (!gridReady || grid.gridMaxMin is null)
        {
            visibleGrids.Add(other);
            visitedGrids.Add(other);
            return;
        }
        int g = grid.gridSize;
        var f = new Vector2(forward.X, forward.Z);
        if (f.LengthSquared() <= 0.000001f)
        {
            f = new Vector2(0f, 1f);
        }
        else
        {
            float l = f.Length();
            f = l > 0.00001f ? f / l : Vector2.Zero;
        }
        float half = g * 0.5f;
        float margin = (half + 1f) * 1.414214f;
        float reach = length + margin;

        long lowX = Align(TruncateToInt(MathF.Floor(position.X - reach))), highX = Align(TruncateToInt(MathF.Ceiling(position.X + reach)));
        long lowZ = Align(TruncateToInt(MathF.Floor(position.Z - reach))), highZ = Align(TruncateToInt(MathF.Ceiling(position.Z + reach)));

        float fov = MathF.Max(0f, fovAngle);
        // The front half limits cones up to 180 degrees; wider views (360 and beyond alike) see all round.
        bool frontLimit = fov <= 180f;
        bool cone = fov < 180f;
        float tanHalf = 0f, cosHalf = 1f;
        if (cone)
        {
            float halfRad = fov * 0.5f * (MathF.PI / 180f);
            tanHalf = MathF.Tan(halfRad);
            cosHalf = MathF.Max(MathF.Cos(halfRad), 0.0001f);
        }
        if (limitLateralDistance && frontLimit)
        {
            NarrowAxis(position.X, f.X, f.Y, margin, reach, maxLateralDistance, g, ref lowX, ref highX);
            NarrowAxis(position.Z, f.Y, -f.X, margin, reach, maxLateralDistance, g, ref lowZ, ref highZ);
        }
        float reachSq = reach * reach;
        for (long x = lowX; x <= highX; x += g)
        {
            for (long z = lowZ; z <= highZ; z += g)
            {
                float dx = x + half - position.X, dz = z + half - position.Z;
                if (dx * dx + dz * dz > reachSq)
                {
                    continue;
                }
                float along = f.X * dx + f.Y * dz;
                float lateral = MathF.Abs(f.Y * dx - f.X * dz);
                if (frontLimit && along < -margin)
                {
                    continue;
                }
                if (cone && lateral - tanHalf * along > margin / cosHalf)
                {
                    continue;
                }
                if (limitLateralDistance && lateral > margin + maxLateralDistance)
                {
                    continue;
                }
                var key = InGridOrOther(new GridCell((int)x, (int)z));
                if (visitedGrids.Add(key))
                {
                    visibleGrids.Add(key);
                }
            }
        }
        var own = InGridOrOther(GetGridCoord(position.X, position.Z));
        if (visitedGrids.Add(own))
        {
            visibleGrids.Add(own);
        }
        if (distanceSorted)
        {
            SortByDistance(visibleGrids, new Vector2(position.X, position.Z));
        }
    }

    // Narrows one axis of the box to the strip the forward wedge can touch (plain division, no alignment factor).
    private static void NarrowAxis(float o, float a, float b, float margin, float reach, float maxLateral, int g, ref long low, ref long high)
    {
        float rear = -margin * a;
        float front = reach * a;
        float shifted = o - g * 0.5f;
        float side = MathF.Abs(b) * (margin + maxLateral);
        low = Math.Max(low, g * (long)MathF.Floor((MathF.Min(rear, front) + shifted - side) / g));
        high = Math.Min(high, g * (long)MathF.Ceiling((MathF.Max(rear, front) + shifted + side) / g));
    }
}
