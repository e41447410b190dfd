namespace Sorvik.ContentGen.Audio;

/// <summary>
/// Breaking scenery: wood that cracks and splinters apart, a metal clank and the dull knock of anything else.
/// </summary>
internal static class DebrisSounds
{
    /// <summary>How many wood-break variants there are ("wood_break_1" to "wood_break_10").</summary>
    public const int WoodBreakCount = 10;

    /// <summary>
    /// A board giving way: a bright crack as the fibres let go, the hollow knock of the plank's body, one to three
    /// smaller cracks as it tears further, and a splintering tail of dry ticks that thins out while a short
    /// creak sinks in pitch. Variants differ in pitch, plank size, the number of cracks and the tail's length.
    /// </summary>
    public static double[] WoodBreak(int variant)
    {
        var r = new Dsp((ulong)(7100 + variant * 31));
        double pitch = 0.82 + 0.04 * variant + r.Range(-0.03, 0.03);
        double tail = 0.32 + 0.05 * (variant % 5) + r.Range(0, 0.08);
        double len = 0.12 + tail + 0.1;
        var o = new double[Dsp.Samples(len)];

        Crack(o, r, 0, 1.6, 3400 * pitch, 0.012);
        var body = new[] { (190.0 * pitch, 0.09, 0.9), (430.0 * pitch, 0.06, 0.6), (880.0 * pitch, 0.035, 0.35) };
        Ring(o, r, 0, body, 0.4);
        Thump(o, 0, 75 * pitch, 0.045, 0.4);

        int cracks = 1 + variant % 3;
        for (int c = 0; c < cracks; c++)
        {
            int at = Dsp.Samples(0.03 + r.Range(0.02, 0.1) * (c + 1));
            Crack(o, r, at, r.Range(0.35, 0.6) / (c + 1), r.Range(2200, 4200) * pitch);
            Ring(o, r, at, new[] { (r.Range(260, 520) * pitch, 0.03, 0.4) }, 0.4);
        }

        // The splintering tail: dry ticks, dense at first, each a few dozen samples of bright noise.
        var hp = new OnePole(1800);
        int start = Dsp.Samples(0.04);
        int end = Dsp.Samples(0.08 + tail);
        int ticks = 40 + variant * 4;
        for (int k = 0; k < ticks; k++)
        {
            double u = r.Next();
            // Squared spacing crowds the ticks near the break and leaves them sparse at the end.
            int at = start + (int)((end - start) * u * u);
            double fade = 1 - (at - start) / (double)(end - start);
            double g = r.Range(0.12, 0.5) * fade;
            int width = 20 + (int)(r.Next() * 70);
            for (int i = 0; i < width && at + i < o.Length; i++)
            {
                o[at + i] += hp.High(r.Noise()) * g * (1 - i / (double)width);
            }
        }

        // A short creak: a narrow band of noise sliding down as the torn end bends away.
        var creak = new BandPass(900 * pitch, 14);
        double creakLen = 0.12 + 0.02 * (variant % 4);
        int creakAt = Dsp.Samples(0.05);
        int creakEnd = Math.Min(o.Length, creakAt + Dsp.Samples(creakLen));
        for (int i = creakAt; i < creakEnd; i++)
        {
            double t = (i - creakAt) / (double)(creakEnd - creakAt);
            creak.Retune((900 - 420 * t) * pitch, 14);
            double env = Dsp.Sin(Math.PI * t);
            o[i] += creak.Run(r.Noise()) * env * 1.6;
        }
        GunSounds.FadeEnd(o, 0.04);
        return o;
    }

    /// <summary>
    /// A loose metal piece landing: a hard click, then a clank of inharmonic partials of a thin plate that rings
    /// on for half a second, and a second, softer bounce.
    /// </summary>
    public static double[] MetalImpact()
    {
        var r = new Dsp(7400);
        var o = new double[Dsp.Samples(0.9)];
        var plate = new[] { (540.0, 0.42, 0.8), (1385.0, 0.3, 0.65), (2230.0, 0.22, 0.5), (3490.0, 0.14, 0.35), (4720.0, 0.08, 0.2) };
        Crack(o, r, 0, 0.7, 6500);
        Ring(o, r, 0, plate, 0.55);
        Thump(o, 0, 110, 0.025, 0.4);
        int bounce = Dsp.Samples(0.17);
        Crack(o, r, bounce, 0.3, 6000);
        Ring(o, r, bounce, new[] { (560.0, 0.25, 0.5), (1420.0, 0.18, 0.4), (2290.0, 0.12, 0.3) }, 0.3);
        GunSounds.FadeEnd(o, 0.06);
        return o;
    }

    /// <summary>A dull knock: a muffled thud of soft noise and a low, quickly damped body, no ring.</summary>
    public static double[] DefaultImpact()
    {
        var r = new Dsp(7500);
        var o = new double[Dsp.Samples(0.25)];
        var lp = new OnePole(650);
        double e = 1, d = Dsp.DecayFactor(0.025);
        for (int i = 0; i < o.Length; i++)
        {
            o[i] += lp.Low(r.Noise()) * e * 2.2;
            e *= d;
        }
        Ring(o, r, 0, new[] { (165.0, 0.05, 0.9), (340.0, 0.03, 0.4) }, 0.6);
        Thump(o, 0, 68, 0.05, 1.0);
        GunSounds.FadeEnd(o, 0.03);
        return o;
    }

    // A crack: a very short burst of bright noise with a hard attack.
    private static void Crack(double[] o, Dsp r, int at, double gain, double hz, double decay = 0.006)
    {
        var bp = new BandPass(hz, 1.2);
        double e = 1, d = Dsp.DecayFactor(decay);
        int n = Dsp.Samples(0.04);
        for (int i = 0; i < n && at + i < o.Length; i++)
        {
            o[at + i] += bp.Run(r.Noise()) * e * gain * 3;
            e *= d;
        }
    }

    private static void Ring(double[] o, Dsp r, int at, (double Hz, double Decay, double Gain)[] modes, double amplitude)
    {
        foreach (var (hz, decay, gain) in modes)
        {
            double phase = r.Next() * 2 * Math.PI;
            double inc = 2 * Math.PI * hz / Dsp.Rate;
            double d = Dsp.DecayFactor(decay), e = 1;
            for (int i = at; i < o.Length; i++)
            {
                double attack = Math.Min(1.0, (i - at) / 10.0);
                o[i] += Dsp.Sin(phase) * e * gain * amplitude * attack;
                phase += inc;
                e *= d;
                if (e < 1e-4)
                {
                    break;
                }
            }
        }
    }

    private static void Thump(double[] o, int at, double hz, double decay, double gain)
    {
        double ph = 0, e = 1, d = Dsp.DecayFactor(decay);
        for (int i = at; i < o.Length && e > 1e-4; i++)
        {
            ph += 2 * Math.PI * hz / Dsp.Rate;
            o[i] += Dsp.Sin(ph) * e * gain;
            e *= d;
        }
    }
}
