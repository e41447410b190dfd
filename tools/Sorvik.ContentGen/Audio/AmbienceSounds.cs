/*
 * Synthesises a background loop from an id, using seeded noise and sines rather than recordings.
 * Make allocates one buffer half a second longer than the loop, and the layer methods each add
 * into it, so layers mix by summing. They share one random generator, so the order of the layer
 * calls, and of the draws inside them, shapes the result. Loop runs last and folds the extra half
 * second back onto the start.
 */
namespace Sorvik.ContentGen.Audio;

/// <summary>Seamless 8-second ambience loops: wind, birds, insects, a town's murmur and desert gusts.</summary>
internal static class AmbienceSounds
{
    public const double Length = 8.0;
    private const double Overlap = 0.5;

    /// <summary>
    /// Returns Length seconds of samples. An unlisted id gets the default strong wind with a
    /// whistle, but an empty one throws at id[^1].
    /// </summary>
    public static double[] Make(string id)
    {
        // The seed comes from the id's length and last character: "ambience_meadow" gives 13000 +
        // 15 * 7 + 119 = 13224. Renaming an id can therefore change its sound.
        var r = new Dsp((ulong)(13000 + id.Length * 7 + id[^1]));
        var o = new double[Dsp.Samples(Length + Overlap)];
        switch (id)
        {
            case "ambience_meadow":
                Wind(o, r, 320, 0.35, 0.11);
                Insects(o, r, 0.05);
                Birds(o, r, 9, 0.5);
                break;
            case "ambience_wind_soft":
                Wind(o, r, 450, 0.8, 0.17);
                break;
            case "ambience_town":
                Murmur(o, r);
                Wind(o, r, 260, 0.2, 0.09);
                Clatter(o, r);
                break;
            case "ambience_birds":
                Birds(o, r, 16, 0.8);
                break;
            default:
                Wind(o, r, 380, 1.0, 0.23);
                Whistle(o, r);
                break;
        }
        return Loop(o);
    }

    /// <summary>Folds the overlap onto the start with a cross-fade so the clip loops without a click.</summary>
    private static double[] Loop(double[] o)
    {
        int n = Dsp.Samples(Length), ov = o.Length - n;
        var loop = new double[n];
        Array.Copy(o, loop, n);
        for (int i = 0; i < ov; i++)
        {
            // At i = 0 the weight is 0, so the loop opens with o[n], the sample that follows its
            // own last one, o[n - 1]. The weight then climbs until the original start has taken
            // over.
            double a = i / (double)ov;
            loop[i] = loop[i] * a + o[n + i] * (1 - a);
        }
        return loop;
    }

    private static void Wind(double[] o, Dsp r, double hz, double gain, double gustRate)
    {
        var bp = new BandPass(hz, 0.8);
        var lp = new OnePole(hz * 1.5);
        double p1 = r.Next(), p2 = r.Next();
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The gust stays between 0.2 and 1.0 (0.6 ± 0.25 ± 0.15) and drives both loudness and
            // filter pitch.
            double gust = 0.6 + 0.25 * Dsp.Sin(2 * Math.PI * (gustRate * t + p1)) + 0.15 * Dsp.Sin(2 * Math.PI * (gustRate * 2.7 * t + p2));
            // Retuning once per 128 samples is enough for such slow gusts. The centre moves
            // between 0.82 and 1.3 times hz, or about 262 to 416 for 320.
            if (i % 128 == 0)
            {
                bp.Retune(hz * (0.7 + 0.6 * gust), 0.9);
            }
            o[i] += (bp.Run(r.Noise()) * 1.5 + lp.Low(r.Noise()) * 0.8) * gust * gain;
        }
    }

    private static void Birds(double[] o, Dsp r, int calls, double gain)
    {
        for (int c = 0; c < calls; c++)
        {
            double at = r.Range(0, Length), baseHz = r.Range(2600, 4800);
            int notes = 2 + (int)(r.Next() * 5);
            double amp = gain * r.Range(0.15, 0.5);
            for (int k = 0; k < notes; k++)
            {
                // The spacing is redrawn for each note and multiplied by k, not accumulated, so
                // gaps are uneven and later notes may overlap.
                int start = Dsp.Samples(at + k * r.Range(0.07, 0.12));
                int len = Dsp.Samples(r.Range(0.04, 0.09));
                double sweep = r.Range(-0.35, 0.45), ph = 0;
                for (int i = 0; i < len && start + i < o.Length; i++)
                {
                    double t = i / (double)len;
                    double hz = baseHz * (1 + sweep * t) * (1 + 0.04 * Dsp.Sin(2 * Math.PI * 30 * t));
                    // Summing the phase step by step keeps the wave continuous while the pitch
                    // sweeps.
                    ph += 2 * Math.PI * hz / Dsp.Rate;
                    o[start + i] += Dsp.Sin(ph) * Dsp.Sin(Math.PI * t) * amp;
                }
            }
        }
    }

    private static void Insects(double[] o, Dsp r, double gain)
    {
        var bp = new BandPass(5200, 12);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Clamping the negative half of the 14 Hz sine leaves about 36 ms of sound, then 36 ms
            // of silence.
            double chirp = Math.Max(0, Dsp.Sin(2 * Math.PI * 14 * t)) * (0.5 + 0.5 * Dsp.Sin(2 * Math.PI * 0.3 * t));
            o[i] += bp.Run(r.Noise()) * chirp * gain * 4;
        }
    }

    private static void Murmur(double[] o, Dsp r)
    {
        // Many distant voices: formant-filtered noise with syllable-rate swells, each on its own rhythm.
        for (int v = 0; v < 7; v++)
        {
            var f1 = new BandPass(r.Range(450, 800), 5);
            var f2 = new BandPass(r.Range(1100, 1800), 6);
            double rate = r.Range(3, 6), ph = r.Next(), phrase = r.Range(0.15, 0.35), pp = r.Next(), gain = r.Range(0.3, 0.6);
            for (int i = 0; i < o.Length; i++)
            {
                double t = i / (double)Dsp.Rate;
                double syll = Math.Max(0, Dsp.Sin(2 * Math.PI * (rate * t + ph)));
                // The 0.3 offset lengthens the talking part: a voice is silent for only about 40%
                // of each phrase cycle.
                double talk = Math.Max(0, Dsp.Sin(2 * Math.PI * (phrase * t + pp)) + 0.3);
                // Both filters take the same noise sample, so the two bands belong to one voice.
                double n = r.Noise();
                o[i] += (f1.Run(n) + 0.6 * f2.Run(n)) * syll * talk * gain;
            }
        }
    }

    private static void Clatter(double[] o, Dsp r)
    {
        for (int k = 0; k < 6; k++)
        {
            int at = Dsp.Samples(r.Range(0.2, Length));
            var bp = new BandPass(r.Range(900, 2400), 15);
            double e = 1, d = Dsp.DecayFactor(0.05), g = r.Range(0.1, 0.25);
            for (int i = 0; i < Dsp.Samples(0.3) && at + i < o.Length; i++)
            {
                // Noise strikes the narrow filter for 40 samples only; after that it rings on by
                // itself under the decay.
                o[at + i] += bp.Run(i < 40 ? r.Noise() : 0) * e * g * 8;
                e *= d;
            }
        }
    }

    private static void Whistle(double[] o, Dsp r)
    {
        var bp = new BandPass(900, 25);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            if (i % 256 == 0)
            {
                bp.Retune(850 + 120 * Dsp.Sin(2 * Math.PI * 0.13 * t), 25);
            }
            // Negative values are cut to silence, so the whistle sounds until about 3.1 s and
            // returns near 7.6 s.
            double swell = Math.Max(0, Dsp.Sin(2 * Math.PI * 0.11 * t + 1));
            o[i] += bp.Run(r.Noise()) * swell * 1.2;
        }
    }
}
