using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Audio;

/// <summary>
/// Deterministic building blocks of the generated sounds: seeded noise, filters, oscillators and envelopes made of
/// plain IEEE double operations (no platform exp or sin), so every clip is byte-identical on every machine.
/// </summary>
internal sealed class Dsp
{
    public const int Rate = 22050;
    private ulong state;

    public Dsp(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>Uniform in 0..1.</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>White noise in -1..1.</summary>
    public double Noise() => Next() * 2.0 - 1.0;

    public double Range(double a, double b) => a + (b - a) * Next();

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }
        const double ln2 = 0.69314718055994530942;
        double n = Math.Floor(x / ln2 + 0.5);
        double r = x - n * ln2;
        double term = 1, sum = 1;
        for (int i = 1; i < 16; i++)
        {
            term *= r / i;
            sum += term;
        }
        return Scale2(sum, (int)n);
    }

    private static double Scale2(double v, int n)
    {
        while (n > 0)
        {
            v *= 2;
            n--;
        }
        while (n < 0)
        {
            v *= 0.5;
            n++;
        }
        return v;
    }

    public static double Sin(double x) => DetMath.Sin(x);

    public static double Cos(double x) => DetMath.Cos(x);

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static double DecayFactor(double seconds) => Exp(-1.0 / (seconds * Rate));

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    public static double OnePole(double hz) => 1.0 - Exp(-2.0 * DetMath.Pi * hz / Rate);

    public static int Samples(double seconds) => (int)(seconds * Rate);
}

/// <summary>A resonant band-pass (constant peak gain), the classic two-pole biquad.</summary>
internal struct BandPass
{
    private double b0, b2, a1, a2, x1, x2, y1, y2;

    public BandPass(double hz, double q) => Set(hz, q, out this);

    public static void Set(double hz, double q, out BandPass f)
    {
        f = default;
        double w = 2 * DetMath.Pi * Math.Min(hz, Dsp.Rate * 0.45) / Dsp.Rate;
        double alpha = Dsp.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        f.b0 = alpha / a0;
        f.b2 = -alpha / a0;
        f.a1 = -2 * Dsp.Cos(w) / a0;
        f.a2 = (1 - alpha) / a0;
    }

    public void Retune(double hz, double q)
    {
        Set(hz, q, out var n);
        b0 = n.b0;
        b2 = n.b2;
        a1 = n.a1;
        a2 = n.a2;
    }

    public double Run(double x)
    {
        double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>One-pole low-pass and the matching high-pass (input minus low-pass).</summary>
internal struct OnePole
{
    private double a, y;

    public OnePole(double hz)
    {
        a = Dsp.OnePole(hz);
        y = 0;
    }

    public void Retune(double hz) => a = Dsp.OnePole(hz);

    public double Low(double x) => y += a * (x - y);

    public double High(double x) => x - Low(x);
}
