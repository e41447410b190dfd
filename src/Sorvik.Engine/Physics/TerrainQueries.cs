using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>Ray queries answered straight from a terrain's height field: a walk over the cells the ray crosses.</summary>
internal static class TerrainQueries
{
    /// <summary>
    /// Nearest hit of a ray (unit direction) on the terrain within <paramref name="maxDistance"/>. Cells are
    /// visited in the order the ray crosses them, so the first cell with a hit holds the nearest one.
    /// </summary>
    public static bool Raycast(TerrainCollider terrain, Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit) =>
        Raycast(terrain, origin, direction, maxDistance, backfaces, passOver: true, out hit);

    /// <summary>As above; without <paramref name="passOver"/> every ray walks its cells.</summary>
    internal static bool Raycast(TerrainCollider terrain, Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, bool passOver, out RaycastHit hit)
    {
        hit = default;
        if (terrain.TerrainData is not { } data || terrain.Owner is null)
        {
            return false;
        }
        var t = terrain.Transform;
        var rotation = t.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var size = data.Size * Vector3.Abs(t.LossyScale);
        var o = Vector3.Transform(origin - t.Position, inverse);
        var d = Vector3.Transform(direction, inverse);
        if (!ShapeMath.RayAabb(o, d, Vector3.Zero, size, maxDistance, out float enter))
        {
            return false;
        }
        float exit = ExitDistance(o, d, size, maxDistance);
        int n = data.Resolution;
        float cellX = size.X / (n - 1), cellZ = size.Z / (n - 1);
        var heights = data.Heights;
        var start = o + d * enter;
        int x = Math.Clamp((int)MathF.Floor(start.X / cellX), 0, n - 2);
        int z = Math.Clamp((int)MathF.Floor(start.Z / cellZ), 0, n - 2);
        if (passOver && PassesOver(data, o, d, exit, x, z, cellX, cellZ, size.Y))
        {
            return false;
        }
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float deltaX = stepX != 0 ? cellX / MathF.Abs(d.X) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? cellZ / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nextX = stepX > 0 ? ((x + 1) * cellX - o.X) / d.X : stepX < 0 ? (x * cellX - o.X) / d.X : float.PositiveInfinity;
        float nextZ = stepZ > 0 ? ((z + 1) * cellZ - o.Z) / d.Z : stepZ < 0 ? (z * cellZ - o.Z) / d.Z : float.PositiveInfinity;
        float cellEnter = enter;
        // PERF: at most one step per crossed cell; a cell the ray passes above (or below) is skipped on heights alone.
        for (int guard = 0; guard < 4 * n; guard++)
        {
            float cellExit = MathF.Min(MathF.Min(nextX, nextZ), exit);
            float h00 = heights[z * n + x], h10 = heights[z * n + x + 1], h01 = heights[(z + 1) * n + x], h11 = heights[(z + 1) * n + x + 1];
            float top = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) * size.Y;
            float bottom = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)) * size.Y;
            float y0 = o.Y + d.Y * cellEnter, y1 = o.Y + d.Y * cellExit;
            if (MathF.Min(y0, y1) <= top + 1e-4f && MathF.Max(y0, y1) >= bottom - 1e-4f)
            {
                var p00 = new Vector3(x * cellX, h00 * size.Y, z * cellZ);
                var p10 = new Vector3((x + 1) * cellX, h10 * size.Y, z * cellZ);
                var p01 = new Vector3(x * cellX, h01 * size.Y, (z + 1) * cellZ);
                var p11 = new Vector3((x + 1) * cellX, h11 * size.Y, (z + 1) * cellZ);
                float best = maxDistance;
                int index = -1;
                var normal = Vector3.Zero;
                int first = 2 * (z * (n - 1) + x);
                if (ShapeMath.RayTriangle(o, d, p00, p11, p10, backfaces, out float ta, out var na) && ta <= best)
                {
                    best = ta;
                    index = first;
                    normal = na;
                }
                if (ShapeMath.RayTriangle(o, d, p00, p01, p11, backfaces, out float tb, out var nb) && tb <= best)
                {
                    best = tb;
                    index = first + 1;
                    normal = nb;
                }
                if (index >= 0)
                {
                    hit = new RaycastHit(terrain, origin + direction * best, Vector3.Transform(normal, rotation), best, index);
                    return true;
                }
            }
            if (cellExit >= exit)
            {
                return false;
            }
            if (nextX < nextZ)
            {
                x += stepX;
                cellEnter = nextX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                cellEnter = nextZ;
                nextZ += deltaZ;
            }
            if ((uint)x > (uint)(n - 2) || (uint)z > (uint)(n - 2))
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Makes the height bounds of every terrain whose heights changed since (main thread, before queries; worker
    /// threads' rays only read them).
    /// </summary>
    public static void PrepareBounds()
    {
        var terrains = ShapeIndex.Terrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            if (terrains[i].TerrainData is { } data && data.HeightBounds.Version != data.Version)
            {
                data.HeightBounds.Make(data);
            }
        }
    }

    /// <summary>
    /// Whether a level or falling ray (local space, entering at <paramref name="enter"/> in cell x, z) stays above
    /// the highest corner of every cell the walk could visit up to <paramref name="exit"/> by more than the walk's
    /// own tolerance, so that the walk would find no cell to test. Every distance the walk takes a height at lies
    /// at or before <paramref name="exit"/>, so the ray's height there is the lowest it tests; the cells lie
    /// between the start and end cells, one more on each side for the rounding of the crossing distances (used
    /// while that stays far below a cell: not too many cells, not too far from the terrain's origin).
    /// </summary>
    private static bool PassesOver(TerrainData data, Vector3 o, Vector3 d, float exit, int x, int z, float cellX, float cellZ, float height)
    {
        var bounds = data.HeightBounds;
        if (d.Y > 0f || bounds.Version != data.Version || (MathF.Abs(o.X) + MathF.Abs(o.Z) + exit) * 1e-4f >= MathF.Min(cellX, cellZ))
        {
            return false;
        }
        int last = data.Resolution - 2;
        var end = o + d * exit;
        int endX = Math.Clamp((int)MathF.Floor(end.X / cellX), 0, last);
        int endZ = Math.Clamp((int)MathF.Floor(end.Z / cellZ), 0, last);
        if (Math.Abs(endX - x) + Math.Abs(endZ - z) > 512)
        {
            return false;
        }
        int x0 = Math.Max(Math.Min(x, endX) - 1, 0), x1 = Math.Min(Math.Max(x, endX) + 1, last);
        int z0 = Math.Max(Math.Min(z, endZ) - 1, 0), z1 = Math.Min(Math.Max(z, endZ) + 1, last);
        return o.Y + d.Y * exit > bounds.Highest(x0, x1, z0, z1) * height + 1e-4f;
    }

    /// <summary>Where the ray leaves the terrain's box (or <paramref name="maxDistance"/>, if sooner).</summary>
    private static float ExitDistance(Vector3 o, Vector3 d, Vector3 size, float maxDistance)
    {
        float far = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float di = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float si = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                continue;
            }
            float t = di > 0f ? (si - oi) / di : -oi / di;
            far = MathF.Min(far, t);
        }
        return far;
    }
}
