namespace Sorvik.ContentGen.Audio;

/// <summary>The map props' own sounds: the metal detector's beep and a steel hatch creaking open.</summary>
internal static class MapPropSounds
{
    /// <summary>One beep of a walk-through detector: a piezo tone with its hard overtones, 0.38 s.</summary>
    public static double[] Alarm()
    {
        var o = new double[Dsp.Samples(0.38)];
        var case_ = new BandPass(2700, 3);
        double f = 1750;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double ph = 2 * Math.PI * f * t;
            double tone = Dsp.Sin(ph) * 0.75 + Dsp.Sin(3 * ph) * 0.2 + Dsp.Sin(5 * ph) * 0.07;
            double env = Math.Min(1, t / 0.004) * Math.Clamp((0.36 - t) / 0.02, 0, 1);
            o[i] = (tone + case_.Run(tone) * 0.3) * env;
        }
        return o;
    }

    /// <summary>
    /// A steel hatch swinging open: its dry hinge creaks in stick-slip pulses that speed up as it moves, then the
    /// lid clanks against its stop, 1.4 s.
    /// </summary>
    public static double[] HatchOpen()
    {
        var r = new Dsp(13100);
        var o = new double[Dsp.Samples(1.4)];
        var squeal = new[] { new BandPass(880, 28), new BandPass(1460, 30), new BandPass(2310, 26) };
        double next = 0.02;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double pulse = 0;
            if (t >= next && t < 0.9)
            {
                pulse = r.Range(0.6, 1.0);
                // The hinge slips faster as the lid gathers way.
                double rate = 30 + 55 * (t / 0.9);
                next = t + (1 / rate) * r.Range(0.8, 1.2);
            }
            double env = Math.Min(1, t / 0.15) * Math.Clamp((0.95 - t) / 0.2, 0, 1);
            double x = (pulse + r.Noise() * 0.02) * env;
            o[i] = squeal[0].Run(x) * 1.0 + squeal[1].Run(x) * 0.7 + squeal[2].Run(x) * 0.45;
        }
        // The clank: a plate's inharmonic modes rung by the stop, over a dull thud.
        int at = Dsp.Samples(0.96);
        double[] modes = [1, 2.76, 5.4, 8.93];
        for (int m = 0; m < modes.Length; m++)
        {
            double w = 2 * Math.PI * 410 * modes[m] / Dsp.Rate;
            double e = 0.9 / (1 + m), d = Dsp.DecayFactor(0.32 / (1 + 0.6 * m));
            for (int i = at; i < o.Length; i++)
            {
                o[i] += Dsp.Sin(w * (i - at)) * e;
                e *= d;
            }
        }
        var thud = new OnePole(180);
        double te = 1, td = Dsp.DecayFactor(0.03);
        for (int i = at; i < o.Length; i++)
        {
            o[i] += thud.Low(r.Noise() * te) * 3.0;
            te *= td;
        }
        return o;
    }
}
