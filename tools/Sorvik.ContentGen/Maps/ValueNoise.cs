using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Smooth lattice noise and its fractal sums, built from a fixed integer hash and plain arithmetic so every
/// machine makes the same terrain.
/// </summary>
internal static class ValueNoise
{
    /// <summary>Smooth noise in [0, 1] at (x, y) lattice units.</summary>
    public static double At(double x, double y, ulong salt)
    {
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        double tx = Fade(x - fx), ty = Fade(y - fy);
        double a = DetRandom.Hash(ix, iy, salt), b = DetRandom.Hash(ix + 1, iy, salt);
        double c = DetRandom.Hash(ix, iy + 1, salt), d = DetRandom.Hash(ix + 1, iy + 1, salt);
        double top = a + (b - a) * tx;
        double bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice as fine and half as strong, in [0, 1].</summary>
    public static double Fbm(double x, double y, ulong salt, int octaves)
    {
        double sum = 0, amplitude = 1, total = 0, frequency = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += At(x * frequency, y * frequency, salt + (ulong)o * 7919) * amplitude;
            total += amplitude;
            amplitude *= 0.5;
            frequency *= 2.03;
        }
        return sum / total;
    }

    /// <summary>Smooth noise in [0, 1] that repeats every <paramref name="period"/> lattice units on both axes (for tiling textures).</summary>
    public static double Periodic(double x, double y, int period, ulong salt)
    {
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        double tx = Fade(x - fx), ty = Fade(y - fy);
        int x0 = Wrap(ix, period), x1 = Wrap(ix + 1, period), y0 = Wrap(iy, period), y1 = Wrap(iy + 1, period);
        double a = DetRandom.Hash(x0, y0, salt), b = DetRandom.Hash(x1, y0, salt);
        double c = DetRandom.Hash(x0, y1, salt), d = DetRandom.Hash(x1, y1, salt);
        double top = a + (b - a) * tx;
        double bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>Fractal sum of periodic noise; layer k repeats every period × 2^k units, so the sum tiles too.</summary>
    public static double PeriodicFbm(double x, double y, int period, ulong salt, int octaves)
    {
        double sum = 0, amplitude = 1, total = 0;
        int scale = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Periodic(x * scale, y * scale, period * scale, salt + (ulong)o * 7919) * amplitude;
            total += amplitude;
            amplitude *= 0.5;
            scale *= 2;
        }
        return sum / total;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Quintic fade: zero slope and curvature at the lattice points.</summary>
    public static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>0 below <paramref name="e0"/>, 1 above <paramref name="e1"/>, smooth between.</summary>
    public static double SmoothStep(double e0, double e1, double x)
    {
        double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
