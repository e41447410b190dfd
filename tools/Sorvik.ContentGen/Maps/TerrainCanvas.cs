namespace Sorvik.ContentGen.Maps;

/// <summary>
/// A square terrain being generated: heights in metres and a colour per sample over a
/// <see cref="Size"/> × <see cref="Size"/> m field centred on the world origin. Heights are stored as 16-bit
/// steps between <see cref="BaseY"/> and <see cref="BaseY"/> + <see cref="HeightRange"/>; once
/// <see cref="Freeze"/> has run, every query answers with exactly what the game will load.
/// </summary>
internal sealed class TerrainCanvas
{
    private readonly double[] heights;
    private bool frozen;

    public TerrainCanvas(int resolution, double size, double baseY, double heightRange)
    {
        Resolution = resolution;
        Size = size;
        BaseY = baseY;
        HeightRange = heightRange;
        heights = new double[resolution * resolution];
        Colors = new Rgb[resolution * resolution];
    }

    public int Resolution { get; }

    public double Size { get; }

    public double BaseY { get; }

    public double HeightRange { get; }

    public double Cell => Size / (Resolution - 1);

    public Rgb[] Colors { get; }

    /// <summary>World x (or z) of sample column (or row) <paramref name="i"/>.</summary>
    public double Coord(int i) => -Size / 2 + i * Cell;

    /// <summary>Sets every height from a function of world (x, z).</summary>
    public void Shape(Func<double, double, double> height)
    {
        ThrowIfFrozen();
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                heights[z * Resolution + x] = height(Coord(x), Coord(z));
            }
        }
    }

    /// <summary>Changes every height: <paramref name="edit"/> gets world (x, z) and the height so far.</summary>
    public void Edit(Func<double, double, double, double> edit)
    {
        ThrowIfFrozen();
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                int i = z * Resolution + x;
                heights[i] = edit(Coord(x), Coord(z), heights[i]);
            }
        }
    }

    /// <summary>
    /// Levels a rectangle (half sizes, turned by a yaw given as its cosine and sine) to <paramref name="level"/>, blending back
    /// to the surrounding ground over <paramref name="blend"/> metres.
    /// </summary>
    public void Flatten(double cx, double cz, double halfX, double halfZ, double cos, double sin, double level, double blend)
    {
        Edit((x, z, h) =>
        {
            double dx = x - cx, dz = z - cz;
            // Local axes of a rectangle turned by a yaw: X lands on (cos, −sin), Z on (sin, cos).
            double lx = Math.Abs(dx * cos - dz * sin) - halfX;
            double lz = Math.Abs(dx * sin + dz * cos) - halfZ;
            double outside = Math.Sqrt(Math.Max(lx, 0) * Math.Max(lx, 0) + Math.Max(lz, 0) * Math.Max(lz, 0));
            double t = ValueNoise.SmoothStep(0, blend, outside);
            return level + (h - level) * t;
        });
    }

    /// <summary>
    /// Changes heights after <see cref="Freeze"/> (ground dug once everything is placed), rounding each changed height
    /// to its stored step again.
    /// </summary>
    public void Carve(Func<double, double, double, double> edit)
    {
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                int i = z * Resolution + x;
                double h = edit(Coord(x), Coord(z), heights[i]);
                heights[i] = frozen ? BaseY + Quantize(h) * (HeightRange / 65535.0) : h;
            }
        }
    }

    /// <summary>Rounds every height to its stored 16-bit step; afterwards heights no longer change.</summary>
    public void Freeze()
    {
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = BaseY + Quantize(heights[i]) * (HeightRange / 65535.0);
        }
        frozen = true;
    }

    /// <summary>The stored 16-bit step of a height in metres.</summary>
    public ushort Quantize(double height) =>
        (ushort)Math.Clamp(Math.Round((height - BaseY) / HeightRange * 65535.0, MidpointRounding.AwayFromZero), 0, 65535);

    public ushort StoredStep(int x, int z) => Quantize(heights[z * Resolution + x]);

    public double HeightAt(int x, int z) => heights[z * Resolution + x];

    /// <summary>Ground height at world (x, z), interpolated over the same two triangles per cell the game collides with.</summary>
    public double Sample(double wx, double wz)
    {
        double fx = Math.Clamp((wx + Size / 2) / Cell, 0, Resolution - 1);
        double fz = Math.Clamp((wz + Size / 2) / Cell, 0, Resolution - 1);
        int x0 = Math.Min((int)fx, Resolution - 2), z0 = Math.Min((int)fz, Resolution - 2);
        double tx = fx - x0, tz = fz - z0;
        double h00 = HeightAt(x0, z0), h10 = HeightAt(x0 + 1, z0), h01 = HeightAt(x0, z0 + 1), h11 = HeightAt(x0 + 1, z0 + 1);
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
    }

    /// <summary>Lowest ground height under a disc (sampled on a ring and at the centre).</summary>
    public double MinUnder(double wx, double wz, double radius)
    {
        double min = Sample(wx, wz);
        for (int k = 0; k < 8; k++)
        {
            // Eight fixed directions; the cosines are exact table values so no library trigonometry is needed.
            var (c, s) = Directions[k];
            min = Math.Min(min, Sample(wx + c * radius, wz + s * radius));
        }
        return min;
    }

    /// <summary>Steepness at world (x, z): rise over run of the height field, 0 for level ground.</summary>
    public double Slope(double wx, double wz)
    {
        double d = Cell;
        double gx = (Sample(wx + d, wz) - Sample(wx - d, wz)) / (2 * d);
        double gz = (Sample(wx, wz + d) - Sample(wx, wz - d)) / (2 * d);
        return Math.Sqrt(gx * gx + gz * gz);
    }

    /// <summary>Sets every colour from a function of world (x, z), the height there and the slope.</summary>
    public void Paint(Func<double, double, double, double, Rgb> color)
    {
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                double wx = Coord(x), wz = Coord(z);
                Colors[z * Resolution + x] = color(wx, wz, HeightAt(x, z), Slope(wx, wz));
            }
        }
    }

    private static readonly (double C, double S)[] Directions =
    [
        (1, 0), (0.7071067811865476, 0.7071067811865476), (0, 1), (-0.7071067811865476, 0.7071067811865476),
        (-1, 0), (-0.7071067811865476, -0.7071067811865476), (0, -1), (0.7071067811865476, -0.7071067811865476),
    ];

    private void ThrowIfFrozen()
    {
        if (frozen)
        {
            throw new InvalidOperationException("The terrain's heights are already stored; shape it before placing things on it.");
        }
    }
}
