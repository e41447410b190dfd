namespace Sorvik.Engine.Physics;

/// <summary>
/// The highest stored height over blocks of a terrain's cells, level by level: level 0 holds each cell's highest
/// corner, level k the highest of blocks of 2^k × 2^k cells. Made on the main thread for one version of the
/// heights (<see cref="Version"/>) and only read after that, so worker threads' rays may use it; a ray that stays
/// above the highest height under its path needs no walk over the cells.
/// </summary>
internal sealed class TerrainHeightBounds
{
    /// <summary>At most this many blocks are read to bound a stretch of cells.</summary>
    private const int MostBlocks = 16;

    private float[][] levels = [];
    private int[] sides = [];

    /// <summary>The version of the heights the levels hold (−1 before the first make).</summary>
    public int Version { get; private set; } = -1;

    /// <summary>Makes the bounds of <paramref name="data"/>'s current heights, reusing the levels of an equal resolution.</summary>
    public void Make(TerrainData data)
    {
        int cells = data.Resolution - 1;
        if (sides.Length == 0 || sides[0] != cells)
        {
            var madeSides = new List<int>();
            for (int side = cells; ; side = (side + 1) / 2)
            {
                madeSides.Add(side);
                if (side == 1)
                {
                    break;
                }
            }
            sides = madeSides.ToArray();
            levels = new float[sides.Length][];
            for (int k = 0; k < sides.Length; k++)
            {
                levels[k] = new float[sides[k] * sides[k]];
            }
        }
        var heights = data.Heights;
        int n = data.Resolution;
        var first = levels[0];
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * n + x;
                first[z * cells + x] = MathF.Max(MathF.Max(heights[i], heights[i + 1]), MathF.Max(heights[i + n], heights[i + n + 1]));
            }
        }
        for (int k = 1; k < levels.Length; k++)
        {
            var below = levels[k - 1];
            var level = levels[k];
            int side = sides[k], belowSide = sides[k - 1];
            for (int z = 0; z < side; z++)
            {
                for (int x = 0; x < side; x++)
                {
                    int x0 = 2 * x, z0 = 2 * z;
                    int x1 = Math.Min(x0 + 1, belowSide - 1), z1 = Math.Min(z0 + 1, belowSide - 1);
                    level[z * side + x] = MathF.Max(
                        MathF.Max(below[z0 * belowSide + x0], below[z0 * belowSide + x1]),
                        MathF.Max(below[z1 * belowSide + x0], below[z1 * belowSide + x1]));
                }
            }
        }
        Version = data.Version;
    }

    /// <summary>A stored height at least as high as every corner of the cells x0 … x1, z0 … z1 (inclusive, in range).</summary>
    public float Highest(int x0, int x1, int z0, int z1)
    {
        int k = 0;
        while (k < levels.Length - 1 && ((x1 >> k) - (x0 >> k) + 1) * ((z1 >> k) - (z0 >> k) + 1) > MostBlocks)
        {
            k++;
        }
        var level = levels[k];
        int side = sides[k];
        float highest = 0f;
        for (int z = z0 >> k; z <= z1 >> k; z++)
        {
            for (int x = x0 >> k; x <= x1 >> k; x++)
            {
                highest = MathF.Max(highest, level[z * side + x]);
            }
        }
        return highest;
    }
}
