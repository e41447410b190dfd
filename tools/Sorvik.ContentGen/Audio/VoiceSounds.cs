namespace Sorvik.ContentGen.Audio;

/// <summary>
/// Death cries by formant synthesis: a jittered glottal pulse train whose pitch rises and falls, shaped by three
/// vowel formants, with breath noise; zombies growl low with heavy noise and a slow tremble.
/// </summary>
internal static class VoiceSounds
{
    public static double[] Cry(string kind, bool extreme, int variant)
    {
        var r = new Dsp((ulong)(11000 + kind.Length * 101 + (extreme ? 50 : 0) + variant));
        (double f0, double len, double noise) = (kind, extreme) switch
        {
            ("male", false) => (r.Range(135, 175), r.Range(0.55, 0.8), 0.15),
            ("male", true) => (r.Range(210, 280), r.Range(1.1, 1.5), 0.3),
            ("female", false) => (r.Range(290, 360), r.Range(0.5, 0.75), 0.12),
            ("female", true) => (r.Range(430, 540), r.Range(1.0, 1.4), 0.25),
            (_, false) => (r.Range(70, 95), r.Range(0.8, 1.1), 0.6),
            _ => (r.Range(85, 110), r.Range(1.3, 1.6), 0.7),
        };
        bool zombie = kind == "zombie";
        // Vowel "ah" moving to "oh" (male, female) or "uh" (zombie).
        double[] fa = zombie ? new[] { 600.0, 1000, 2400 } : kind == "female" ? new[] { 900.0, 1400, 2900 } : new[] { 750.0, 1200, 2600 };
        double[] fb = zombie ? new[] { 500.0, 900, 2200 } : kind == "female" ? new[] { 600.0, 1000, 2700 } : new[] { 520.0, 900, 2400 };
        var o = new double[Dsp.Samples(len)];
        var f1 = new BandPass(fa[0], 6);
        var f2 = new BandPass(fa[1], 8);
        var f3 = new BandPass(fa[2], 10);
        double phase = 0, jitter = 0;
        var breath = new OnePole(3000);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)o.Length;
            if (i % 64 == 0)
            {
                f1.Retune(fa[0] + (fb[0] - fa[0]) * t, 6);
                f2.Retune(fa[1] + (fb[1] - fa[1]) * t, 8);
                f3.Retune(fa[2] + (fb[2] - fa[2]) * t, 10);
                jitter = jitter * 0.7 + r.Noise() * 0.3;
            }
            // Pitch contour: a quick rise, a held cry, a falling end.
            double contour = 1 + (extreme ? 0.35 : 0.2) * Dsp.Sin(Math.PI * Math.Min(1, t * 1.6)) - 0.3 * t * t;
            double vibrato = 1 + (extreme ? 0.03 : 0.015) * Dsp.Sin(2 * Math.PI * 5.5 * i / Dsp.Rate) + 0.02 * jitter;
            phase += f0 * contour * vibrato / Dsp.Rate;
            phase -= Math.Floor(phase);
            double pulse = phase < 0.4 ? Dsp.Sin(Math.PI * phase / 0.4) : 0;
            pulse = pulse * pulse - 0.3;
            double excite = pulse + noise * breath.High(r.Noise());
            if (zombie)
            {
                excite *= 0.6 + 0.4 * Dsp.Sin(2 * Math.PI * (9 + 3 * variant) * i / Dsp.Rate);
            }
            double env = Math.Min(1, t * 18) * (extreme ? (1 - t) : (1 - t) * Math.Sqrt(1 - t));
            o[i] = (f1.Run(excite) * 1.0 + f2.Run(excite) * 0.7 + f3.Run(excite) * 0.35) * env;
        }
        GunSounds.FadeEnd(o, 0.04);
        return o;
    }
}
