namespace Sorvik.ContentGen.Audio;

/// <summary>Bullet impacts per surface, ricochet whines and blade swings and hits.</summary>
internal static class HitSounds
{
    /// <summary>A surface: noise colour and length, resonant partials (Hz, decay s, gain) and a low thump.</summary>
    public sealed record Surface(string Id, double NoiseHz, double NoiseDecay, double NoiseGain, (double Hz, double Decay, double Gain)[] Modes,
        double ThumpHz, double ThumpGain, double Crackle);

    public static readonly Surface[] Surfaces =
    {
        new("impact_default", 1800, 0.03, 1.0, new[] { (420.0, 0.04, 0.4) }, 90, 0.5, 0.2),
        new("impact_flesh", 600, 0.05, 0.8, new[] { (260.0, 0.05, 0.5) }, 70, 1.0, 0.0),
        new("impact_dirt", 900, 0.06, 1.2, Array.Empty<(double, double, double)>(), 60, 0.7, 0.5),
        new("impact_metal", 4000, 0.015, 0.6, new[] { (1230.0, 0.35, 0.8), (2790.0, 0.25, 0.6), (4170.0, 0.15, 0.4) }, 0, 0, 0.0),
        new("impact_stone", 3000, 0.04, 1.0, new[] { (900.0, 0.03, 0.3) }, 100, 0.4, 0.9),
        new("impact_water", 1400, 0.18, 1.0, Array.Empty<(double, double, double)>(), 0, 0, 0.7),
        new("impact_wood", 1200, 0.03, 0.7, new[] { (310.0, 0.08, 0.9), (720.0, 0.05, 0.5) }, 80, 0.4, 0.2),
        new("impact_glass", 6000, 0.04, 0.8, new[] { (2600.0, 0.2, 0.6), (4300.0, 0.15, 0.5), (6100.0, 0.1, 0.4) }, 0, 0, 1.0),
        new("impact_fabric", 500, 0.04, 0.9, Array.Empty<(double, double, double)>(), 80, 0.6, 0.0),
        new("impact_plastic", 2000, 0.025, 0.7, new[] { (880.0, 0.06, 0.8), (1650.0, 0.04, 0.4) }, 0, 0, 0.1),
    };

    public static double[] Impact(Surface s, int variant)
    {
        var r = new Dsp((ulong)(5000 + Array.IndexOf(Surfaces, s) * 17 + variant));
        double pitch = 1.0 + (variant == 0 ? -0.05 : 0.06);
        double len = 0.12 + s.NoiseDecay * 5;
        foreach (var m in s.Modes)
        {
            len = Math.Max(len, m.Decay * 5);
        }
        var o = new double[Dsp.Samples(len)];
        var lp = new OnePole(s.NoiseHz * pitch);
        double nd = Dsp.DecayFactor(s.NoiseDecay), env = 1;
        var sweep = new BandPass(1500, 2);
        for (int i = 0; i < o.Length; i++)
        {
            double noise = lp.Low(r.Noise());
            if (s.Id == "impact_water")
            {
                // A splash: the noise band sweeps down as the spray falls back.
                double t = i / (double)Dsp.Rate;
                sweep.Retune(2500 * pitch * Dsp.Exp(-t / 0.15) + 300, 2.5);
                noise = sweep.Run(r.Noise()) * 2.5;
            }
            o[i] += noise * env * s.NoiseGain * 2;
            env *= nd;
        }
        Ring(o, r, 0, s.Modes, pitch, 0.5);
        if (s.ThumpGain > 0)
        {
            double ph = 0, e = 1, d = Dsp.DecayFactor(0.03);
            for (int i = 0; i < o.Length; i++)
            {
                ph += 2 * Math.PI * s.ThumpHz * pitch / Dsp.Rate;
                o[i] += Dsp.Sin(ph) * e * s.ThumpGain;
                e *= d;
            }
        }
        if (s.Crackle > 0)
        {
            // Grit and shards: sparse short ticks after the hit.
            var hp = new OnePole(2500);
            for (int k = 0; k < 14; k++)
            {
                int at = Dsp.Samples(r.Range(0.005, len * 0.6));
                double g = s.Crackle * r.Range(0.2, 0.8) * (1 - at / (double)o.Length);
                for (int i = 0; i < 60 && at + i < o.Length; i++)
                {
                    o[at + i] += hp.High(r.Noise()) * g * (1 - i / 60.0);
                }
            }
        }
        GunSounds.FadeEnd(o, 0.02);
        return o;
    }

    public static double[] Ricochet(int index)
    {
        var r = new Dsp((ulong)(7000 + index));
        double len = 0.45 + 0.08 * index;
        var o = new double[Dsp.Samples(len)];
        double f0 = r.Range(3200, 4400), f1 = r.Range(900, 1600);
        double ph = 0;
        var hp = new OnePole(2000);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)o.Length;
            double hz = f1 + (f0 - f1) * Dsp.Exp(-t * 2.2);
            double wobble = 1 + 0.02 * Dsp.Sin(2 * Math.PI * 37 * i / Dsp.Rate);
            ph += 2 * Math.PI * hz * wobble / Dsp.Rate;
            double env = Math.Min(1, t * 40) * (1 - t) * (1 - t);
            o[i] += (Dsp.Sin(ph) + 0.25 * Dsp.Sin(2 * ph)) * env * 0.6 + hp.High(r.Noise()) * env * 0.12;
            if (i < 120)
            {
                o[i] += r.Noise() * (1 - i / 120.0);
            }
        }
        GunSounds.FadeEnd(o, 0.03);
        return o;
    }

    public static double[] Swing(int variant)
    {
        var r = new Dsp((ulong)(8000 + variant));
        double len = 0.3 + 0.05 * variant;
        var o = new double[Dsp.Samples(len)];
        var bp = new BandPass(800, 1.5);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)o.Length;
            double env = Dsp.Sin(Math.PI * Math.Min(1, t * 1.15));
            bp.Retune(500 + 1800 * env * (1 + 0.1 * variant), 1.8);
            o[i] = bp.Run(r.Noise()) * env * env;
        }
        return o;
    }

    /// <summary>
    /// Struck resonances from <paramref name="at"/>: each mode (Hz, decay s, gain) is a damped sine with a random
    /// starting phase, a beating twin a few hertz above it giving the shimmer of struck metal and glass.
    /// </summary>
    private static void Ring(double[] o, Dsp r, int at, (double Hz, double Decay, double Gain)[] modes, double pitch, double amplitude)
    {
        foreach (var (hz, decay, gain) in modes)
        {
            double phase = r.Next() * 2 * Math.PI, twin = r.Next() * 2 * Math.PI;
            double inc = 2 * Math.PI * hz * pitch / Dsp.Rate, inc2 = inc * 1.0035;
            double d = Dsp.DecayFactor(decay), e = 1;
            for (int i = at; i < o.Length; i++)
            {
                double attack = Math.Min(1.0, (i - at) / 12.0);
                o[i] += (Dsp.Sin(phase) + 0.35 * Dsp.Sin(twin)) * e * gain * amplitude * attack;
                phase += inc;
                twin += inc2;
                e *= d;
            }
        }
    }

    /// <summary>
    /// A steel helmet breaking off a head, in three deliberate beats: the hit cracks on the shell (a hard click, a
    /// short bright crack and the dome's low inharmonic ring with a dull thump of the head under it), the chin
    /// strap's buckle snaps a moment later, and the helmet clanks twice more, each time softer, as it tumbles
    /// away. Variant 1 is a larger, lower shell whose strap gives sooner.
    /// </summary>
    public static double[] ArmorBreak(int variant)
    {
        var r = new Dsp((ulong)(9500 + variant));
        double pitch = variant == 1 ? 0.88 : 1.0;
        var o = new double[Dsp.Samples(1.4)];
        // The pressed-steel dome: partials well apart from a harmonic series, the lowest ringing longest.
        var dome = new[]
        {
            (610.0, 0.42, 1.0), (897.0, 0.34, 0.75), (1275.0, 0.26, 0.6), (1562.0, 0.2, 0.45), (2068.0, 0.14, 0.35), (2513.0, 0.1, 0.25),
        };
        // The crack: a click of a few samples, then bright noise through a falling band as the shell gives.
        var crack = new BandPass(4200 * pitch, 3);
        var click = new OnePole(3000);
        int crackLength = Dsp.Samples(0.05);
        for (int i = 0; i < crackLength; i++)
        {
            double t = i / (double)crackLength;
            crack.Retune((4200 - 2200 * t) * pitch, 3);
            double env = Dsp.Exp(-t * 5);
            o[i] += crack.Run(r.Noise()) * env * 2.4;
            if (i < 40)
            {
                o[i] += click.High(r.Noise()) * (1 - i / 40.0) * 1.2;
            }
        }
        Ring(o, r, 0, dome, pitch, 0.45);
        // The head under the shell takes the blow: a short low thump.
        double thumpPhase = 0, thump = 1, thumpDecay = Dsp.DecayFactor(0.035);
        for (int i = 0; i < Dsp.Samples(0.2); i++)
        {
            thumpPhase += 2 * Math.PI * 120 * pitch / Dsp.Rate;
            o[i] += Dsp.Sin(thumpPhase) * thump * 0.5;
            thump *= thumpDecay;
        }
        // The buckle snapping: a small, high metallic tick.
        int snap = Dsp.Samples(variant == 1 ? 0.045 : 0.065);
        Ring(o, r, snap, new[] { (5300.0, 0.025, 0.6), (7100.0, 0.018, 0.4) }, pitch, 0.5);
        // Two lighter clanks as the helmet tumbles off, the dome struck again off-centre (slightly detuned).
        foreach (var (at, gain, detune) in variant == 1
            ? new[] { (0.21, 0.6, 1.03), (0.43, 0.32, 0.98) }
            : new[] { (0.26, 0.55, 1.02), (0.5, 0.3, 1.04) })
        {
            int start = Dsp.Samples(at);
            var tick = new OnePole(2500);
            for (int i = 0; i < 30 && start + i < o.Length; i++)
            {
                o[start + i] += tick.High(r.Noise()) * gain * 1.5 * (1 - i / 30.0);
            }
            Ring(o, r, start, dome, pitch * detune, 0.55 * gain);
        }
        GunSounds.FadeEnd(o, 0.05);
        return o;
    }

    public static double[] BladeHit(string material, int variant)
    {
        var r = new Dsp((ulong)(9000 + material.Length * 13 + variant));
        var o = new double[Dsp.Samples(material == "metal" ? 1.3 : 0.35)];
        var swing = Swing(variant + 3);
        // The end of the swing's whoosh runs into the hit and fades under it.
        int lead = Math.Min(o.Length, swing.Length / 3);
        for (int i = 0; i < lead; i++)
        {
            o[i] += swing[i + swing.Length / 3] * 0.4 * (1.0 - i / (double)lead);
        }
        int at = Dsp.Samples(0.02);
        double pitch = 1 + 0.05 * variant;
        switch (material)
        {
            case "metal":
                Ring(o, r, at, new[] { (1520.0, 0.5, 1.0), (2380.0, 0.35, 0.7), (3910.0, 0.25, 0.5), (5270.0, 0.15, 0.3) }, pitch, 0.6);
                break;
            case "wood":
                Ring(o, r, at, new[] { (280.0, 0.07, 1.0), (640.0, 0.05, 0.6) }, pitch, 0.8);
                break;
            default:
                {
                    var lp = new OnePole(700 * pitch);
                    double ph = 0, d = Dsp.DecayFactor(0.06), e = 1;
                    for (int i = at; i < o.Length; i++)
                    {
                        ph += 2 * Math.PI * 75 / Dsp.Rate;
                        o[i] += (lp.Low(r.Noise()) * 2.5 + Dsp.Sin(ph)) * e;
                        e *= d;
                    }
                    break;
                }
        }
        GunSounds.FadeEnd(o, 0.03);
        return o;
    }
}
