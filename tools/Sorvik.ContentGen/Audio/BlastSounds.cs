namespace Sorvik.ContentGen.Audio;

/// <summary>
/// Explosions and the sounds of the weapons that cause them or throw things: blasts (a cracking front, a deep
/// falling thump, a roar of low noise, falling debris and a long rumbling tail with a ground echo), distant
/// artillery firing, shells screaming in, a rocket's launch and motor, a grenade launcher's thump, a bow's release,
/// arrows striking and a throw.
/// </summary>
internal static class BlastSounds
{
    /// <summary>A close blast, 2.8 s. Variants differ in pitch, weight and the debris that comes down.</summary>
    public static double[] Explosion(int variant)
    {
        var r = new Dsp((ulong)(7000 + variant));
        double pitch = 1.0 + (variant - 1.5) * 0.06;
        var o = new double[Dsp.Samples(2.8)];
        // Front: a few milliseconds of bright noise.
        var hp = new OnePole(2500);
        int front = Dsp.Samples(0.006);
        for (int i = 0; i < front; i++)
        {
            o[i] += hp.High(r.Noise()) * (1.0 - i / (double)front) * 1.2;
        }
        // Thump: a sine falling from about 110 Hz to 35 Hz.
        double phase = 0, env = 1, decay = Dsp.DecayFactor(0.28);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double hz = (35 + 75 * Dsp.Exp(-t / 0.09)) * pitch;
            phase += 2 * Math.PI * hz / Dsp.Rate;
            double attack = Math.Min(1.0, i / (Dsp.Rate * 0.002));
            o[i] += Dsp.Sin(phase) * env * attack * 1.3;
            env *= decay;
        }
        // Roar: low noise swelling in 30 ms and dying over a second; a darker copy carries the rumble.
        var lp1 = new OnePole(900 * pitch);
        var lp2 = new OnePole(420 * pitch);
        var rumble1 = new OnePole(160);
        var rumble2 = new OnePole(110);
        double roarDecay = Dsp.DecayFactor(0.32), roar = 1;
        double tailDecay = Dsp.DecayFactor(0.75 + 0.05 * variant), tail = 1;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double swell = Math.Min(1.0, t / 0.03);
            double n = r.Noise();
            o[i] += lp2.Low(lp1.Low(n)) * roar * swell * 2.6;
            o[i] += rumble2.Low(rumble1.Low(r.Noise())) * tail * Math.Min(1.0, t / 0.08) * 5.5;
            roar *= roarDecay;
            tail *= tailDecay;
        }
        // Debris: clods and stones landing between 0.4 s and 1.6 s.
        int clods = 9 + variant * 3;
        for (int k = 0; k < clods; k++)
        {
            double at = r.Range(0.35, 1.6);
            double hz = r.Range(500, 1800);
            var bp = new BandPass(hz, 3);
            double g = r.Range(0.08, 0.25) * (1.7 - at) / 1.3;
            double e = 1, d = Dsp.DecayFactor(r.Range(0.008, 0.025));
            int s = Dsp.Samples(at);
            for (int i = s; i < o.Length && i < s + Dsp.Samples(0.15); i++)
            {
                double excite = i - s < 30 ? r.Noise() : r.Noise() * 0.1;
                o[i] += bp.Run(excite) * e * g * 4;
                e *= d;
            }
        }
        Echo(o, 0.42 + 0.04 * variant, 0.3, 500);
        GunSounds.FadeEnd(o, 0.3);
        return o;
    }

    /// <summary>A battery firing far away, heard at the camera: a dull boom and a long roll, 1.9 s.</summary>
    public static double[] BarrageFire(int variant)
    {
        var r = new Dsp((ulong)(7100 + variant));
        double pitch = 1.0 + (variant - 3.5) * 0.035;
        var o = new double[Dsp.Samples(1.9)];
        double phase = 0, env = 1, decay = Dsp.DecayFactor(0.2);
        var lp1 = new OnePole(260 * pitch);
        var lp2 = new OnePole(180 * pitch);
        double rollDecay = Dsp.DecayFactor(0.5 + 0.03 * variant), roll = 1;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += 2 * Math.PI * (42 + 30 * Dsp.Exp(-t / 0.1)) * pitch / Dsp.Rate;
            double attack = Math.Min(1.0, t / 0.012);
            o[i] += Dsp.Sin(phase) * env * attack;
            // The roll rises and falls in slow waves, as the sound comes back off the land.
            double wave = 0.75 + 0.25 * Dsp.Sin(2 * Math.PI * (2.2 + 0.3 * variant) * t);
            o[i] += lp2.Low(lp1.Low(r.Noise())) * roll * Math.Min(1.0, t / 0.05) * wave * 6;
            env *= decay;
            roll *= rollDecay;
        }
        Echo(o, 0.55 + 0.05 * variant, 0.35, 300);
        GunSounds.FadeEnd(o, 0.25);
        return o;
    }

    /// <summary>A shell coming in: a whistle falling in pitch and growing louder over a rising rush, cut at impact.</summary>
    public static double[] ShellScream(int variant)
    {
        var r = new Dsp((ulong)(7200 + variant));
        double length = 1.35 + 0.15 * variant;
        var o = new double[Dsp.Samples(length)];
        double startHz = 1500 + 120 * variant, endHz = 520 + 40 * variant;
        double phase = 0;
        var rush = new BandPass(1800, 1.2);
        for (int i = 0; i < o.Length; i++)
        {
            double u = i / (double)o.Length;
            double hz = startHz + (endHz - startHz) * u * u;
            // A slight waver as the shell tumbles.
            hz *= 1.0 + 0.012 * Dsp.Sin(2 * Math.PI * (7 + variant) * u * length);
            phase += 2 * Math.PI * hz / Dsp.Rate;
            double loud = 0.08 + 0.92 * u * u * u;
            o[i] += (Dsp.Sin(phase) + 0.25 * Dsp.Sin(2 * phase)) * loud * 0.7;
            rush.Retune(900 + 1400 * (1 - u), 1.2);
            o[i] += rush.Run(r.Noise()) * loud * 0.9;
        }
        FadeIn(o, 0.2);
        GunSounds.FadeEnd(o, 0.01);
        return o;
    }

    /// <summary>A rocket leaving its launcher: a hard bang and the hiss of the motor lighting, 1.3 s.</summary>
    public static double[] RocketLaunch(int variant)
    {
        var r = new Dsp((ulong)(7300 + variant));
        var o = new double[Dsp.Samples(1.3)];
        var hp = new OnePole(2000);
        int front = Dsp.Samples(0.004);
        for (int i = 0; i < front; i++)
        {
            o[i] += hp.High(r.Noise()) * 1.1;
        }
        double phase = 0, env = 1, decay = Dsp.DecayFactor(0.09);
        var body = new OnePole(1400);
        var hiss = new BandPass(2600, 0.9);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += 2 * Math.PI * (60 + 80 * Dsp.Exp(-t / 0.03)) / Dsp.Rate;
            o[i] += (Dsp.Sin(phase) * 1.2 + body.Low(r.Noise()) * 2.0) * env;
            // The motor's hiss swells and falls away as the rocket leaves.
            double swell = t < 0.08 ? t / 0.08 : Dsp.Exp(-(t - 0.08) / 0.45);
            o[i] += hiss.Run(r.Noise()) * swell * 0.9;
            env *= decay;
        }
        Echo(o, 0.3, 0.2, 800);
        GunSounds.FadeEnd(o, 0.1);
        return o;
    }

    /// <summary>A rocket motor's roar, 1 s that loops without a seam.</summary>
    public static double[] RocketMotor()
    {
        var r = new Dsp(7400);
        int n = Dsp.Samples(1.0), fade = Dsp.Samples(0.1);
        var raw = new double[n + fade];
        var lp = new OnePole(1800);
        var bp = new BandPass(420, 1.5);
        for (int i = 0; i < raw.Length; i++)
        {
            double x = r.Noise();
            raw[i] = lp.Low(x) * 1.6 + bp.Run(x) * 0.9;
        }
        // The extra tenth of a second is blended over the start, so the end runs into the beginning.
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            o[i] = raw[i];
        }
        for (int i = 0; i < fade; i++)
        {
            double w = i / (double)fade;
            o[i] = raw[n + i] * (1 - w) + raw[i] * w;
        }
        return o;
    }

    /// <summary>A grenade launcher's hollow "thoonk", 0.5 s.</summary>
    public static double[] GrenadeThump(int variant)
    {
        var r = new Dsp((ulong)(7500 + variant));
        var o = new double[Dsp.Samples(0.5)];
        double phase = 0, env = 1, decay = Dsp.DecayFactor(0.05);
        var tube = new BandPass(240, 4);
        var lp = new OnePole(700);
        double nEnv = 1, nDecay = Dsp.DecayFactor(0.03);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += 2 * Math.PI * (95 + 70 * Dsp.Exp(-t / 0.015)) / Dsp.Rate;
            double attack = Math.Min(1.0, t / 0.0015);
            o[i] += Dsp.Sin(phase) * env * attack * 1.3;
            o[i] += (tube.Run(r.Noise()) * 2.5 + lp.Low(r.Noise()) * 0.8) * nEnv;
            env *= decay;
            nEnv *= nDecay;
        }
        Echo(o, 0.18, 0.15, 600);
        GunSounds.FadeEnd(o, 0.05);
        return o;
    }

    /// <summary>A bow's release: the string's twang and the arrow's swish, 0.45 s.</summary>
    public static double[] BowRelease(int variant)
    {
        var r = new Dsp((ulong)(7600 + variant));
        var o = new double[Dsp.Samples(0.45)];
        double f0 = 118 + 9 * variant;
        double[] gains = { 1.0, 0.5, 0.33, 0.2, 0.12 };
        for (int h = 0; h < gains.Length; h++)
        {
            double ph = 0, e = 1, d = Dsp.DecayFactor(0.09 / (1 + h * 0.5));
            for (int i = 0; i < o.Length; i++)
            {
                ph += 2 * Math.PI * f0 * (h + 1) / Dsp.Rate;
                o[i] += Dsp.Sin(ph) * e * gains[h];
                e *= d;
            }
        }
        var bp = new BandPass(3000, 1.5);
        int swish = Dsp.Samples(0.18);
        for (int i = 0; i < swish; i++)
        {
            double u = i / (double)swish;
            bp.Retune(3200 - 1800 * u, 1.5);
            o[i] += bp.Run(r.Noise()) * Dsp.Sin(Math.PI * u) * 0.8;
        }
        GunSounds.FadeEnd(o, 0.05);
        return o;
    }

    /// <summary>An arrow striking: a thud with a shaft's buzz (flesh), a knock (wood) or a dull stab (ground), 0.3 s.</summary>
    public static double[] ArrowHit(string surface, int variant)
    {
        var r = new Dsp((ulong)(7700 + variant + surface.Length * 13));
        var o = new double[Dsp.Samples(0.3)];
        var (noiseHz, thumpHz, knock, buzz) = surface switch
        {
            "flesh" => (500.0, 75.0, 0.0, 0.5),
            "wood" => (1600.0, 140.0, 1.0, 0.8),
            _ => (800.0, 60.0, 0.0, 0.2),
        };
        var lp = new OnePole(noiseHz);
        double e = 1, d = Dsp.DecayFactor(0.025), ph = 0, te = 1, td = Dsp.DecayFactor(0.04);
        var knockBp = new BandPass(850, 6);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = r.Noise();
            o[i] += lp.Low(x) * e * 1.8 + knockBp.Run(x) * e * knock * 3;
            ph += 2 * Math.PI * thumpHz / Dsp.Rate;
            o[i] += Dsp.Sin(ph) * te;
            // The shaft quivers after it sticks.
            o[i] += Dsp.Sin(2 * Math.PI * (190 + 20 * variant) * t) * Dsp.Sin(2 * Math.PI * 28 * t) * buzz * 0.25 * Dsp.Exp(-t / 0.09);
            e *= d;
            te *= td;
        }
        GunSounds.FadeEnd(o, 0.04);
        return o;
    }

    /// <summary>A throw: the whoosh of an arm and a thrown blade, 0.35 s.</summary>
    public static double[] Throw(int variant)
    {
        var r = new Dsp((ulong)(7800 + variant));
        var o = new double[Dsp.Samples(0.35)];
        var bp = new BandPass(800, 1.4);
        for (int i = 0; i < o.Length; i++)
        {
            double u = i / (double)o.Length;
            bp.Retune(600 + 1600 * u, 1.4);
            o[i] += bp.Run(r.Noise()) * Dsp.Sin(Math.PI * u) * Dsp.Sin(Math.PI * u);
        }
        GunSounds.FadeEnd(o, 0.02);
        return o;
    }

    private static void Echo(double[] o, double delay, double gain, double hz)
    {
        int d = Dsp.Samples(delay);
        var lp = new OnePole(hz);
        for (int i = o.Length - 1 - d; i >= 0; i--)
        {
            o[i + d] += o[i] * gain;
        }
        // A softer copy of the echo: the far ground is dull.
        for (int i = d; i < o.Length; i++)
        {
            o[i] = o[i] * 0.85 + lp.Low(o[i]) * 0.15;
        }
    }

    private static void FadeIn(double[] o, double seconds)
    {
        int n = Math.Min(o.Length, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            o[i] *= i / (double)n;
        }
    }
}
