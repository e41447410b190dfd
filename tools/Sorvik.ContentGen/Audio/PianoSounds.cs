namespace Sorvik.ContentGen.Audio;

/// <summary>
/// An upright piano: single struck notes ("piano_1" to "piano_10") and a looping rag played on the same
/// instrument. Every note is built from the strings up: two or three slightly mistuned strings per key whose
/// partials are stretched by the string's stiffness, each partial shaped by where the hammer strikes and how hard
/// its felt is, decaying in two stages (the quick prompt sound, then the long aftersound) and the faster the higher
/// it lies; the felt's thump and the key's knock go under the attack, a damper ends a released key, and the whole
/// sound goes through a soundboard of a few broad resonances.
/// </summary>
internal static class PianoSounds
{
    /// <summary>Number of single-note clips.</summary>
    public const int NoteCount = 10;

    /// <summary>Keys of the single notes (MIDI numbers), tenor to treble: a bullet can strike any of them.</summary>
    private static readonly int[] NoteKeys = [43, 48, 52, 55, 58, 60, 63, 67, 72, 77];

    private const double Ln2 = 0.69314718055994530942;

    /// <summary>Single note <paramref name="index"/> (1 to 10): a firm blow, left to ring out.</summary>
    public static double[] Note(int index)
    {
        var r = new Dsp((ulong)(12000 + index));
        var o = new double[Dsp.Samples(2.8)];
        Strike(o, 0, NoteKeys[index - 1], 0.85 + 0.1 * r.Next(), 2.8, r);
        Soundboard(o);
        FadeTail(o, 0.3);
        return o;
    }

    // ---- the rag: sixteen bars of 2/4, stride left hand and a syncopated tune, 20 s that loop seamlessly.

    private const double Sixteenth = 0.15625;
    private const int Bars = 16;
    private const double BarLength = 8 * Sixteenth;

    // Per bar: the bass octave's root, the bass note of the second beat, and the chord the left hand answers with.
    private static readonly (int Bass, int Alternate, int[] Chord)[] Harmony =
    [
        (36, 43, [52, 55, 60]), (36, 43, [52, 55, 60]), (43, 38, [53, 55, 59]), (43, 38, [53, 55, 59]),
        (43, 38, [53, 55, 59]), (43, 38, [53, 55, 59]), (36, 43, [52, 55, 60]), (36, 31, [52, 55, 60]),
        (36, 43, [52, 55, 60]), (36, 43, [52, 58, 60]), (41, 36, [53, 57, 60]), (42, 45, [51, 54, 57, 60]),
        (43, 36, [52, 55, 60]), (43, 38, [53, 55, 59]), (36, 43, [52, 55, 60]), (43, 38, [53, 55, 59]),
    ];

    // The tune's rhythms (first sixteenth and length in sixteenths): short-long-short syncopations, a run and a cadence.
    private static readonly (int At, int Length)[][] Rhythms =
    [
        [(0, 1), (1, 2), (3, 1), (4, 2), (6, 2)],
        [(0, 2), (2, 1), (3, 2), (5, 1), (6, 2)],
        [(0, 1), (1, 1), (2, 1), (3, 1), (4, 4)],
        [(0, 4), (4, 4)],
    ];

    private static readonly (int Rhythm, int[] Keys)[] Tune =
    [
        (0, [72, 76, 79, 84, 79]), (1, [76, 79, 76, 72, 76]), (0, [74, 77, 79, 83, 79]), (2, [77, 76, 74, 71, 74]),
        (1, [79, 77, 74, 71, 74]), (0, [71, 74, 77, 79, 77]), (2, [76, 74, 72, 76, 79]), (3, [84, 72]),
        (0, [72, 76, 79, 84, 79]), (1, [82, 79, 76, 72, 70]), (0, [69, 72, 77, 81, 77]), (1, [78, 75, 72, 69, 72]),
        (0, [79, 76, 72, 67, 72]), (2, [77, 76, 74, 71, 74]), (1, [72, 76, 79, 76, 72]), (2, [74, 77, 79, 83, 79]),
    ];

    /// <summary>The rag, a seamless loop of sixteen bars.</summary>
    public static double[] Rag()
    {
        var r = new Dsp(12500);
        double loop = Bars * BarLength;
        var o = new double[Dsp.Samples(loop + 2.0)];
        for (int bar = 0; bar < Bars; bar++)
        {
            double at = bar * BarLength;
            var (bass, alternate, chord) = Harmony[bar];
            // Stride: a bass octave on each beat, the chord on each off-beat, crisply lifted.
            for (int beat = 0; beat < 2; beat++)
            {
                double t = at + beat * 4 * Sixteenth;
                int low = beat == 0 ? bass : alternate;
                Play(o, r, t, low, 0.8, 1.7 * Sixteenth);
                Play(o, r, t, low + 12, 0.6, 1.7 * Sixteenth);
                foreach (int k in chord)
                {
                    Play(o, r, t + 2 * Sixteenth, k, 0.5, 1.3 * Sixteenth);
                }
            }
            var (rhythm, keys) = Tune[bar];
            var notes = Rhythms[rhythm];
            for (int i = 0; i < notes.Length; i++)
            {
                var (step, length) = notes[i];
                double t = at + step * Sixteenth;
                // The syncopated long notes are leant on.
                double velocity = length > 1 ? 0.85 : 0.72;
                Play(o, r, t, keys[i], velocity, length * Sixteenth * 0.92);
                if (bar >= 8)
                {
                    // The second strain doubles the tune an octave down.
                    Play(o, r, t, keys[i] - 12, velocity * 0.55, length * Sixteenth * 0.92);
                }
            }
        }
        Soundboard(o);
        // The ringing past the last bar runs on into the first.
        int n = Dsp.Samples(loop);
        var folded = new double[n];
        for (int i = 0; i < o.Length; i++)
        {
            folded[i % n] += o[i];
        }
        return folded;
    }

    // A key struck at t seconds, a little loose in time and weight as a hand plays.
    private static void Play(double[] o, Dsp r, double t, int key, double velocity, double held)
    {
        double jitter = r.Range(-0.006, 0.006);
        int start = Math.Max(0, Dsp.Samples(t + jitter));
        Strike(o, start, key, Math.Clamp(velocity + r.Range(-0.05, 0.05), 0.1, 1.0), held, r);
    }

    /// <summary>
    /// Adds the sound of <paramref name="key"/> struck at <paramref name="velocity"/> (0..1) from sample
    /// <paramref name="start"/>, the damper falling after <paramref name="held"/> seconds.
    /// </summary>
    private static void Strike(double[] o, int start, int key, double velocity, double held, Dsp r)
    {
        double f0 = 440 * Dsp.Exp((key - 69) / 12.0 * Ln2);
        // Stiffer, shorter strings stretch their partials more.
        double b = 0.00011 * Dsp.Exp(0.045 * (key - 48));
        int strings = key < 45 ? 2 : 3;
        double[] cents = [0, 0.9, -0.7];
        // The harder the blow, the brighter the felt; the hammer strikes an eighth of the way along the string.
        double felt = 1400 + 2600 * velocity;
        const double strikePoint = 1 / 8.3;
        // The hammer stays on a bass string longer.
        double contact = 0.0045 - 0.0025 * Math.Clamp((key - 36) / 48.0, 0, 1);
        double damper = 0.09;
        int heldSamples = Dsp.Samples(held);
        int length = Math.Min(o.Length - start, heldSamples + Dsp.Samples(damper * 6));
        if (length <= 0)
        {
            return;
        }
        double dampFactor = Dsp.DecayFactor(damper);
        for (int s = 0; s < strings; s++)
        {
            double detune = Dsp.Exp((cents[s] + r.Range(-0.3, 0.3)) / 1200.0 * Ln2);
            for (int n = 1; n <= 48; n++)
            {
                double fn = n * f0 * detune * Math.Sqrt(1 + b * n * n);
                if (fn > Dsp.Rate * 0.45)
                {
                    break;
                }
                double amplitude = Math.Abs(Dsp.Sin(Math.PI * n * strikePoint)) / n / Math.Sqrt(1 + (fn / felt) * (fn / felt));
                amplitude *= velocity / strings;
                // Two-stage decay: the prompt sound dies quickly, the aftersound lingers; both faster up high.
                double tail = 7.0 / (1 + fn / 320);
                double prompt = tail * 0.16;
                double e1 = amplitude * 0.68, e2 = amplitude * 0.32;
                double d1 = Dsp.DecayFactor(prompt), d2 = Dsp.DecayFactor(tail);
                double w = 2 * Math.PI * fn / Dsp.Rate;
                double c = Dsp.Cos(w), sn = Dsp.Sin(w);
                // The hammer sets all strings of the key moving at once: they start together and drift apart.
                double re = 1, im = 0;
                double damp = 1;
                int contactSamples = Math.Max(1, Dsp.Samples(contact));
                for (int i = 0; i < length; i++)
                {
                    double rise = i < contactSamples ? 0.5 - 0.5 * Dsp.Cos(Math.PI * i / contactSamples) : 1;
                    if (i >= heldSamples)
                    {
                        damp *= dampFactor;
                    }
                    o[start + i] += im * (e1 + e2) * rise * damp;
                    double nre = re * c - im * sn;
                    im = re * sn + im * c;
                    re = nre;
                    e1 *= d1;
                    e2 *= d2;
                }
            }
        }
        Thump(o, start, key, velocity, r);
    }

    // The felt hammer's thud and the key bottoming out: a short low knock under the note.
    private static void Thump(double[] o, int start, int key, double velocity, Dsp r)
    {
        var soft = new OnePole(700);
        var knock = new BandPass(95 + 0.6 * (key - 36), 2.5);
        var clack = new BandPass(2100, 4);
        int n = Math.Min(o.Length - start, Dsp.Samples(0.12));
        double e = 1, d = Dsp.DecayFactor(0.011);
        double gain = 0.05 * velocity;
        for (int i = 0; i < n; i++)
        {
            double x = r.Noise() * e;
            o[start + i] += gain * (soft.Low(x) * 1.4 + knock.Run(x) * 5.0 + clack.Run(x) * 0.25);
            e *= d;
        }
    }

    // The soundboard and case: the strings' sound with a few broad body resonances mixed in.
    private static void Soundboard(double[] o)
    {
        var low = new BandPass(230, 1.1);
        var mid = new BandPass(720, 1.4);
        var high = new BandPass(2600, 1.8);
        var air = new OnePole(7000);
        for (int i = 0; i < o.Length; i++)
        {
            double x = o[i];
            double y = x * 0.8 + low.Run(x) * 0.45 + mid.Run(x) * 0.3 + high.Run(x) * 0.12;
            o[i] = air.Low(y);
        }
    }

    private static void FadeTail(double[] o, double seconds)
    {
        int n = Math.Min(o.Length, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            o[o.Length - 1 - i] *= i / (double)n;
        }
    }
}
