using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Audio;

/// <summary>The instruments of the generated music.</summary>
internal enum MusicVoice
{
    /// <summary>Bowed strings, held: a slow swell of several detuned bright partials.</summary>
    Strings,
    /// <summary>Short bowed strokes (the battle's driving ostinato).</summary>
    Spiccato,
    /// <summary>A French horn: dark at soft levels, brightening as it swells.</summary>
    Horn,
    /// <summary>Brass stabs: short, loud and bright.</summary>
    Brass,
    /// <summary>A harp: plucked, ringing, the upper partials dying first.</summary>
    Harp,
    /// <summary>A marimba: the wooden bar's three modes over a soft mallet.</summary>
    Marimba,
    /// <summary>A wooden flute with a little breath.</summary>
    Flute,
    /// <summary>A plucked double bass.</summary>
    Bass,
    /// <summary>Timpani: a tuned kettle struck once.</summary>
    Timpani,
    /// <summary>A large low drum, its pitch dropping as the skin settles.</summary>
    Taiko,
    /// <summary>A field snare drum.</summary>
    Snare,
    /// <summary>A shaker on the off-beats.</summary>
    Shaker,
}

/// <summary>One note of a score: when (s), how long it is held (s), the key (MIDI number), how hard (0..1) and on what.</summary>
internal readonly record struct MusicNote(double At, double Held, int Key, double Velocity, MusicVoice Voice);

/// <summary>
/// Renders a score of <see cref="MusicNote"/>s to mono samples at <see cref="Rate"/> Hz: additive instruments read
/// from one sine table (vibrato and gliding pitch without platform sin), seeded noise for the drums, then a small
/// hall. Plain double arithmetic throughout, so a score renders to the same bytes on every machine.
/// </summary>
internal static class MusicSynth
{
    /// <summary>Sample rate of the rendered music (music is stored at half the effects' rate to keep the files small).</summary>
    public const int Rate = 11025;

    private const int TableSize = 4096;
    private const double Nyquist = Rate * 0.45;
    private static readonly double[] sine = BuildTable();

    private static double[] BuildTable()
    {
        var t = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            t[i] = DetMath.Sin(2 * DetMath.Pi * i / TableSize);
        }
        return t;
    }

    /// <summary>Sine of a phase in turns (any value).</summary>
    private static double Sine(double turns)
    {
        double x = (turns - Math.Floor(turns)) * TableSize;
        int i = (int)x;
        double f = x - i;
        return sine[i] + (sine[i + 1] - sine[i]) * f;
    }

    // The shared band-pass is designed at the effects' rate; its centre is scaled to this rate.
    private static BandPass Band(double hz, double q) => new(hz * (Dsp.Rate / (double)Rate), q);

    public static int Samples(double seconds) => (int)(seconds * Rate);

    private static double Hz(int key) => 440 * Dsp.Exp((key - 69) / 12.0 * 0.69314718055994530942);

    private static double Decay(double seconds) => Dsp.Exp(-1.0 / (seconds * Rate));

    /// <summary>Renders <paramref name="notes"/> into <paramref name="seconds"/> of sound with a hall of <paramref name="wet"/> (0..1).</summary>
    public static double[] Render(IReadOnlyList<MusicNote> notes, double seconds, double wet, ulong seed)
    {
        var dry = new double[Samples(seconds)];
        var noise = new Dsp(seed);
        foreach (var n in notes)
        {
            Play(dry, n, noise);
        }
        var o = Hall(dry, wet);
        // A gentle fade at both ends, so a track neither clicks in nor stops dead.
        int fadeIn = Samples(0.05), fadeOut = Samples(3.0);
        for (int i = 0; i < fadeIn && i < o.Length; i++)
        {
            o[i] *= i / (double)fadeIn;
        }
        for (int i = 0; i < fadeOut && i < o.Length; i++)
        {
            double g = i / (double)fadeOut;
            o[o.Length - 1 - i] *= g * g;
        }
        // Soft saturation keeps the loudest chords from towering over the rest.
        for (int i = 0; i < o.Length; i++)
        {
            double x = o[i];
            o[i] = x / (1 + Math.Abs(x) * 0.35);
        }
        return o;
    }

    private static void Play(double[] o, MusicNote n, Dsp noise)
    {
        int start = Math.Max(0, Samples(n.At));
        if (start >= o.Length)
        {
            return;
        }
        double f = Hz(n.Key);
        double v = n.Velocity;
        switch (n.Voice)
        {
            case MusicVoice.Strings:
                Bowed(o, start, f, v, n.Held, attack: 0.45, release: 0.8, partials: 9, brightness: 1700, detune: 0.0035);
                break;
            case MusicVoice.Spiccato:
                Bowed(o, start, f, v, n.Held, attack: 0.012, release: 0.09, partials: 9, brightness: 2300, detune: 0.002);
                break;
            case MusicVoice.Horn:
                Horn(o, start, f, v, n.Held, attack: 0.09, release: 0.35, bright: 0.6);
                break;
            case MusicVoice.Brass:
                Horn(o, start, f, v, n.Held, attack: 0.03, release: 0.18, bright: 1.0);
                break;
            case MusicVoice.Harp:
                Plucked(o, start, f, v, ring: 2.2, partials: 9, steep: false);
                break;
            case MusicVoice.Bass:
                Plucked(o, start, f, v, ring: Math.Min(1.6, n.Held + 0.3), partials: 6, steep: true);
                break;
            case MusicVoice.Marimba:
                Marimba(o, start, f, v);
                break;
            case MusicVoice.Flute:
                Flute(o, start, f, v, n.Held, noise);
                break;
            case MusicVoice.Timpani:
                Drum(o, start, f, v, ring: 1.3, drop: 0.02, noise, bodyModes: [1.0, 1.504, 1.742, 2.0], hit: 0.25, hitHz: 900);
                break;
            case MusicVoice.Taiko:
                Drum(o, start, f, v, ring: 0.45, drop: 0.35, noise, bodyModes: [1.0, 1.59, 2.14], hit: 0.5, hitHz: 500);
                break;
            case MusicVoice.Snare:
                Snare(o, start, v, noise);
                break;
            case MusicVoice.Shaker:
                Shaker(o, start, v, noise);
                break;
        }
    }

    // Two slightly detuned bows of sawtooth-like partials, rolled off above the body's brightness, with a slow vibrato.
    private static void Bowed(double[] o, int start, double f, double v, double held, double attack, double release, int partials,
        double brightness, double detune)
    {
        int heldSamples = Samples(held);
        int length = Math.Min(o.Length - start, heldSamples + Samples(release * 5));
        int attackSamples = Math.Max(1, Samples(attack));
        double rel = Decay(release);
        double gain = 0.16 * v;
        Span<double> amps = stackalloc double[2 * partials];
        Span<double> phases = stackalloc double[2 * partials];
        Span<double> steps = stackalloc double[2 * partials];
        int count = 0, split = 0;
        for (int bow = 0; bow < 2; bow++)
        {
            split = bow == 1 ? count : split;
            double fb = f * (bow == 0 ? 1 - detune : 1 + detune);
            for (int k = 1; k <= partials && fb * k <= Nyquist; k++)
            {
                double fk = fb * k;
                amps[count] = gain / k / Math.Sqrt(1 + (fk / brightness) * (fk / brightness));
                phases[count] = 0.37 * k * (bow + 1);
                steps[count] = fk / Rate;
                count++;
            }
        }
        double env = 0;
        for (int i = 0; i < length; i++)
        {
            if (i < attackSamples)
            {
                double x = i / (double)attackSamples;
                env = x * x * (3 - 2 * x);
            }
            else if (i >= heldSamples)
            {
                env *= rel;
            }
            // The vibrato grows in after the first half second; the two bows waver at their own rates.
            double depth = 0.0025 * Math.Min(1.0, i / (0.5 * Rate));
            double vibA = 1 + depth * Sine(5.1 * i / Rate);
            double vibB = 1 + depth * Sine(5.6 * i / Rate);
            double sum = 0;
            for (int p = 0; p < count; p++)
            {
                phases[p] += steps[p] * (p < split ? vibA : vibB);
                sum += amps[p] * Sine(phases[p]);
            }
            o[start + i] += env * sum;
        }
    }

    // A brass tone: the partials open up as the note swells, so soft notes are round and loud ones bright.
    private static void Horn(double[] o, int start, double f, double v, double held, double attack, double release, double bright)
    {
        int heldSamples = Samples(held);
        int length = Math.Min(o.Length - start, heldSamples + Samples(release * 5));
        int attackSamples = Math.Max(1, Samples(attack));
        double rel = Decay(release);
        double gain = 0.3 * v;
        const int partials = 10;
        var phases = new double[partials + 1];
        double tail = 1;
        for (int i = 0; i < length; i++)
        {
            double env;
            if (i < attackSamples)
            {
                double x = i / (double)attackSamples;
                env = x * (2 - x);
            }
            else if (i < heldSamples)
            {
                env = 1 - 0.12 * Math.Min(1.0, (i - attackSamples) / (0.8 * Rate));
                tail = env;
            }
            else
            {
                tail *= rel;
                env = tail;
            }
            double cutoff = 250 + (900 + 2200 * bright) * v * env;
            double vib = 1 + 0.002 * Math.Min(1.0, i / (0.4 * Rate)) * Sine(5.0 * i / Rate);
            double s = 0;
            for (int k = 1; k <= partials; k++)
            {
                double fk = f * k;
                if (fk > Nyquist)
                {
                    break;
                }
                phases[k] += fk * vib / Rate;
                double r = fk / cutoff;
                s += Sine(phases[k]) / (1 + r * r * r) / Math.Sqrt(k);
            }
            o[start + i] += gain * env * s * 0.5;
        }
    }

    // A plucked string: every partial starts together and the higher ones die sooner.
    private static void Plucked(double[] o, int start, double f, double v, double ring, int partials, bool steep)
    {
        int length = Math.Min(o.Length - start, Samples(ring * 4));
        double gain = 0.22 * v;
        for (int k = 1; k <= partials; k++)
        {
            double fk = f * k * (1 + 0.0004 * k * k);
            if (fk > Nyquist)
            {
                break;
            }
            // A bass's partials fall off as k^1.5, a harp's as k^1.25.
            double a = gain / (steep ? k * Math.Sqrt(k) : k * Math.Sqrt(Math.Sqrt(k)));
            double d = Decay(ring / (1 + 0.6 * (k - 1)));
            double e = a;
            double phase = 0;
            double step = fk / Rate;
            int attack = Samples(0.004);
            for (int i = 0; i < length; i++)
            {
                phase += step;
                double rise = i < attack ? i / (double)attack : 1;
                o[start + i] += e * rise * Sine(phase);
                e *= d;
            }
        }
    }

    // The marimba bar's first three modes (1 : 3.93 : 9.16), the higher ones short, over the mallet's soft knock.
    private static void Marimba(double[] o, int start, double f, double v)
    {
        (double Ratio, double Amp, double Ring)[] modes = [(1.0, 1.0, 0.55), (3.93, 0.28, 0.11), (9.16, 0.08, 0.04)];
        int length = Math.Min(o.Length - start, Samples(2.4));
        foreach (var (ratio, amp, ring) in modes)
        {
            double fk = f * ratio;
            if (fk > Nyquist)
            {
                continue;
            }
            double e = 0.3 * v * amp;
            double d = Decay(ring * (1.3 - Math.Min(0.6, f / 2000)));
            double phase = 0;
            int attack = Samples(0.002);
            for (int i = 0; i < length; i++)
            {
                phase += fk / Rate;
                double rise = i < attack ? i / (double)attack : 1;
                o[start + i] += e * rise * Sine(phase);
                e *= d;
            }
        }
    }

    // A flute: a nearly pure tone with weak second and third partials, a breathy onset and a gentle vibrato.
    private static void Flute(double[] o, int start, double f, double v, double held, Dsp noise)
    {
        int heldSamples = Samples(held);
        int length = Math.Min(o.Length - start, heldSamples + Samples(0.6));
        int attackSamples = Samples(0.07);
        double rel = Decay(0.1);
        var breath = Band(Math.Min(f * 2, 4000), 3);
        double gain = 0.3 * v;
        double p1 = 0, p2 = 0, p3 = 0, env = 0;
        for (int i = 0; i < length; i++)
        {
            if (i < attackSamples)
            {
                env = i / (double)attackSamples;
            }
            else if (i >= heldSamples)
            {
                env *= rel;
            }
            double vib = 1 + 0.003 * Math.Min(1.0, i / (0.35 * Rate)) * Sine(5.3 * i / Rate);
            p1 += f * vib / Rate;
            p2 += 2 * f * vib / Rate;
            p3 += 3 * f * vib / Rate;
            double tone = Sine(p1) + 0.22 * Sine(p2) + (3 * f < Nyquist ? 0.07 * Sine(p3) : 0);
            double air = breath.Run(noise.Noise()) * (0.5 + (i < attackSamples * 2 ? 1.5 : 0));
            o[start + i] += gain * env * (tone + 0.25 * air);
        }
    }

    // A struck skin: a few body modes whose pitch settles from a little above, and the stick's noisy hit.
    private static void Drum(double[] o, int start, double f, double v, double ring, double drop, Dsp noise, double[] bodyModes,
        double hit, double hitHz)
    {
        int length = Math.Min(o.Length - start, Samples(ring * 5));
        double gain = 0.5 * v;
        for (int m = 0; m < bodyModes.Length; m++)
        {
            double fm = f * bodyModes[m];
            if (fm > Nyquist)
            {
                continue;
            }
            double a = gain / (1 + m * 0.9);
            double d = Decay(ring / (1 + m * 0.7));
            double settle = Decay(0.06);
            double e = a, bend = drop, phase = 0;
            for (int i = 0; i < length; i++)
            {
                phase += fm * (1 + bend) / Rate;
                bend *= settle;
                o[start + i] += e * Sine(phase);
                e *= d;
            }
        }
        var band = Band(hitHz, 1.2);
        int n = Math.Min(o.Length - start, Samples(0.08));
        double he = hit * gain, hd = Decay(0.012);
        for (int i = 0; i < n; i++)
        {
            o[start + i] += band.Run(noise.Noise()) * he;
            he *= hd;
        }
    }

    // A snare: the shell's short tone under the rattle of the wires.
    private static void Snare(double[] o, int start, double v, Dsp noise)
    {
        int length = Math.Min(o.Length - start, Samples(0.35));
        var wires = Band(2600, 0.9);
        var body = Band(900, 1.5);
        double e = 0.55 * v, d = Decay(0.07), t = 0.3 * v, td = Decay(0.035), phase = 0;
        for (int i = 0; i < length; i++)
        {
            double x = noise.Noise();
            phase += 185.0 / Rate;
            o[start + i] += e * (wires.Run(x) + 0.5 * body.Run(x)) + t * Sine(phase);
            e *= d;
            t *= td;
        }
    }

    // A shaker: a brief swish of bright noise.
    private static void Shaker(double[] o, int start, double v, Dsp noise)
    {
        int length = Math.Min(o.Length - start, Samples(0.09));
        var band = Band(4200, 1.4);
        int rise = Samples(0.012);
        double e = 0.2 * v, d = Decay(0.025);
        for (int i = 0; i < length; i++)
        {
            double env = i < rise ? i / (double)rise : 1;
            o[start + i] += band.Run(noise.Noise()) * e * env;
            if (i >= rise)
            {
                e *= d;
            }
        }
    }

    // A small hall: four damped combs in parallel and two all-passes in series, mixed with the dry sound.
    private static double[] Hall(double[] dry, double wet)
    {
        int[] combs = [389, 404, 373, 356];
        int[] allpasses = [139, 56];
        var o = new double[dry.Length];
        var wetSum = new double[dry.Length];
        foreach (int delay in combs)
        {
            var line = new double[delay];
            int pos = 0;
            double store = 0;
            for (int i = 0; i < dry.Length; i++)
            {
                double y = line[pos];
                store = y * 0.7 + store * 0.3;
                line[pos] = dry[i] * 0.25 + store * 0.82;
                pos = pos + 1 == delay ? 0 : pos + 1;
                wetSum[i] += y;
            }
        }
        foreach (int delay in allpasses)
        {
            var line = new double[delay];
            int pos = 0;
            for (int i = 0; i < wetSum.Length; i++)
            {
                double b = line[pos];
                double x = wetSum[i];
                line[pos] = x + b * 0.5;
                wetSum[i] = b - x;
                pos = pos + 1 == delay ? 0 : pos + 1;
            }
        }
        for (int i = 0; i < dry.Length; i++)
        {
            o[i] = dry[i] * (1 - wet * 0.5) + wetSum[i] * wet;
        }
        return o;
    }
}
