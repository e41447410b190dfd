namespace Sorvik.ContentGen.Audio;

/// <summary>
/// The flamethrower and fire sounds: the ignition whoomp, the roar that loops while the trigger is held, the
/// sputter when it is let go, a punctured tank's gas hiss (four loops) and the soft crackle of a burning patch.
/// Every loop folds its overlap onto its start, so it repeats without a click.
/// </summary>
internal static class FireSounds
{
    /// <summary>Length of the held roar's loop (s).</summary>
    public const double LoopLength = 3.0;

    /// <summary>Length of a hiss loop (s).</summary>
    public const double HissLength = 2.0;

    /// <summary>Length of the crackle loop (s).</summary>
    public const double CrackleLength = 4.0;

    private const double Overlap = 0.4;

    /// <summary>Ignition: a breathy low whoomp as the fuel catches, with the roar already rising, 0.7 s.</summary>
    public static double[] Start()
    {
        var r = new Dsp(9100);
        var o = new double[Dsp.Samples(0.7)];
        var body = new OnePole(420);
        var roar = new BandPass(260, 1.2);
        var air = new BandPass(1800, 0.9);
        double ph = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double attack = Math.Min(1.0, t / 0.025);
            double whoomp = attack * Dsp.Exp(-t / 0.16);
            double rise = Math.Min(1.0, t / 0.35);
            double x = r.Noise();
            // The catch: a falling thump under the burst of burning air.
            ph += 2 * Math.PI * (70 + 60 * Dsp.Exp(-t / 0.05)) / Dsp.Rate;
            o[i] = Dsp.Sin(ph) * whoomp * 0.9 + body.Low(x) * whoomp * 2.2 + roar.Run(x) * (0.5 * whoomp + 0.9 * rise) + air.Run(x) * 0.35 * rise;
        }
        FadeOut(o, 0.12);
        return o;
    }

    /// <summary>The held flame: a turbulent roar with a gassy hiss and the odd pop, 3 s that loop seamlessly.</summary>
    public static double[] Loop()
    {
        var r = new Dsp(9200);
        var o = new double[Dsp.Samples(LoopLength + Overlap)];
        var low = new OnePole(380);
        var roar = new BandPass(240, 1.0);
        var throat = new BandPass(620, 2.2);
        var hiss = new OnePole(2600);
        double p1 = r.Next(), p2 = r.Next();
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Slow turbulence: two incommensurate swells, so the roar breathes rather than drones.
            double swell = 0.8 + 0.12 * Dsp.Sin(2 * Math.PI * (2.3 * t + p1)) + 0.08 * Dsp.Sin(2 * Math.PI * (5.7 * t + p2));
            if (i % 128 == 0)
            {
                throat.Retune(600 + 90 * Dsp.Sin(2 * Math.PI * (1.1 * t + p2)), 2.2);
            }
            double x = r.Noise();
            o[i] = (low.Low(x) * 2.4 + roar.Run(x) * 1.4 + throat.Run(x) * 0.5) * swell + (x - hiss.Low(x)) * 0.12;
        }
        Pops(o, r, 14, 0.35);
        return Fold(o, LoopLength);
    }

    /// <summary>Release: the roar chokes off in a few sputters and a hiss of spent gas, 0.9 s.</summary>
    public static double[] End()
    {
        var r = new Dsp(9300);
        var o = new double[Dsp.Samples(0.9)];
        var low = new OnePole(360);
        var roar = new BandPass(230, 1.1);
        var gas = new BandPass(3200, 1.4);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double cut = Dsp.Exp(-t / 0.09);
            // Three sputters as the last fuel burns off the nozzle.
            double sputter = 0;
            foreach (var at in new[] { 0.12, 0.24, 0.37 })
            {
                double d = t - at;
                sputter += d >= 0 ? Dsp.Exp(-d / 0.03) * Math.Min(1.0, d / 0.004) * (0.7 - at) : 0;
            }
            double x = r.Noise();
            // A few milliseconds of rise, so the release does not start on a click.
            double rise = Math.Min(1.0, t / 0.006);
            o[i] = ((low.Low(x) * 2.2 + roar.Run(x) * 1.3) * (cut + sputter * 0.9) + gas.Run(x) * 0.5 * Dsp.Exp(-t / 0.35) * Math.Min(1.0, t / 0.05)) * rise;
        }
        FadeOut(o, 0.1);
        return o;
    }

    /// <summary>A punctured tank's hiss: pressurised gas through a ragged hole, 2 s loops; variants 1 to 4 differ in pitch and flutter.</summary>
    public static double[] Hiss(int variant)
    {
        var r = new Dsp((ulong)(9400 + variant));
        var o = new double[Dsp.Samples(HissLength + Overlap)];
        double centre = 3600 + 700 * (variant - 1);
        var edge = new BandPass(centre, 1.3);
        var whistle = new BandPass(centre * 1.9, 14);
        var lowCut = new OnePole(900);
        double flutter = 5 + 2.5 * variant, ph = r.Next();
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = r.Noise();
            double wobble = 0.85 + 0.15 * Dsp.Sin(2 * Math.PI * (flutter * t + ph));
            double high = x - lowCut.Low(x);
            o[i] = (high * 0.55 + edge.Run(x) * 1.6) * wobble + whistle.Run(x) * 0.9 * (0.6 + 0.4 * Dsp.Sin(2 * Math.PI * (0.7 * t + ph)));
        }
        return Fold(o, HissLength);
    }

    /// <summary>A small fire: a soft, warm rustle under irregular crackles and the odd snap, 4 s that loop seamlessly.</summary>
    public static double[] Crackle()
    {
        var r = new Dsp(9500);
        var o = new double[Dsp.Samples(CrackleLength + Overlap)];
        var warm = new OnePole(500);
        var rustle = new BandPass(1400, 0.8);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = r.Noise();
            o[i] = (warm.Low(x) * 0.9 + rustle.Run(x) * 0.25) * (0.85 + 0.15 * Dsp.Sin(2 * Math.PI * 0.9 * t));
        }
        Pops(o, r, 70, 0.5);
        Pops(o, r, 6, 1.0);
        return Fold(o, CrackleLength);
    }

    /// <summary>Adds <paramref name="count"/> crackles at random times: a click rung through a short resonance.</summary>
    private static void Pops(double[] o, Dsp r, int count, double gain)
    {
        for (int k = 0; k < count; k++)
        {
            int at = Dsp.Samples(r.Range(0, o.Length / (double)Dsp.Rate - 0.05));
            var bp = new BandPass(r.Range(1500, 5200), r.Range(3, 9));
            double g = gain * r.Range(0.3, 1.0), e = 1, d = Dsp.DecayFactor(r.Range(0.004, 0.014));
            int len = Dsp.Samples(0.05);
            for (int i = 0; i < len && at + i < o.Length; i++)
            {
                o[at + i] += bp.Run(i < 6 ? r.Noise() * 8 : 0) * e * g;
                e *= d;
            }
        }
    }

    /// <summary>Folds the samples past <paramref name="seconds"/> onto the start with a cross-fade, so the clip loops without a click.</summary>
    private static double[] Fold(double[] o, double seconds)
    {
        int n = Dsp.Samples(seconds), ov = o.Length - n;
        var loop = new double[n];
        Array.Copy(o, loop, n);
        for (int i = 0; i < ov; i++)
        {
            double a = i / (double)ov;
            loop[i] = loop[i] * a + o[n + i] * (1 - a);
        }
        return loop;
    }

    private static void FadeOut(double[] o, double seconds)
    {
        int n = Math.Min(o.Length, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            o[o.Length - 1 - i] *= i / (double)n;
        }
    }
}
