/*
 * Builds gunshots and reload clicks as arrays of mono samples at Dsp.Rate, shaped from seeded
 * noise, sines and simple filters. Shot adds the crack, body and tail into one buffer, then mixes
 * a delayed copy of the start back in as the echo, so the echo step must follow the layers. Action
 * rings a pair of band-passes for each entry of a click table. Both draw their noise from a single
 * Dsp in a fixed order, so an added, removed or moved draw changes the sound that follows it.
 * FadeEnd finishes both kinds of clip and also serves the impact sounds.
 */
namespace Sorvik.ContentGen.Audio;

/// <summary>
/// Gunshots in three layers: a supersonic crack (a few milliseconds of high-passed noise), the muzzle body (a
/// falling low thump under band-limited noise) and the tail (dull noise fading over the field with one late
/// echo), and the mechanical clicks of reloading.
/// </summary>
internal static class GunSounds
{
    /// <summary>A weapon family's shot: crack and body strength, thump pitch, body and tail length.</summary>
    public sealed record Family(string Id, double Db, double Crack, double ThumpHz, double Body, double Tail, double BodyHz, double Echo);

    /// <summary>
    /// The position in this array feeds the noise seed in Shot, so reordering or inserting entries
    /// changes the sound of the families that shift.
    /// </summary>
    public static readonly Family[] Families =
    {
        new("gun_bolt_rifle", 150, 1.0, 85, 0.09, 1.25, 2200, 0.34),
        new("gun_semi_rifle", 147, 0.9, 95, 0.08, 1.0, 2400, 0.31),
        new("gun_assault_rifle", 145, 0.85, 105, 0.065, 0.8, 2800, 0.28),
        new("gun_smg", 135, 0.45, 150, 0.05, 0.5, 3200, 0.22),
        new("gun_mg", 150, 0.9, 80, 0.08, 1.0, 2000, 0.33),
        new("gun_pistol", 130, 0.4, 170, 0.045, 0.45, 3400, 0.2),
        new("gun_revolver", 136, 0.6, 120, 0.07, 0.75, 2600, 0.26),
        new("gun_shotgun", 146, 0.55, 65, 0.12, 1.1, 1700, 0.3),
    };

    public static double[] Shot(Family f, int variant)
    {
        // Steps of 31 keep the seeds of neighbouring families apart for variants 0 to 30.
        var r = new Dsp((ulong)(Array.IndexOf(Families, f) * 31 + variant + 1));
        // Variant 1 sits at the family's own pitch; 0 and 2 lie 4.5% below and above, each with up
        // to 1% of random drift.
        double pitch = 1.0 + (variant - 1) * 0.045 + r.Range(-0.01, 0.01);
        int n = Dsp.Samples(f.Tail + 0.15 + f.Echo);
        var o = new double[n];
        // Crack: 2-4 ms of bright noise.
        var hp = new OnePole(3000);
        int crackLen = Dsp.Samples(0.003 + 0.001 * variant);
        for (int i = 0; i < crackLen; i++)
        {
            double env = 1.0 - i / (double)crackLen;
            o[i] += hp.High(r.Noise()) * env * f.Crack * 1.4;
        }
        // Body: falling sine thump plus low-passed noise.
        double phase = 0;
        var lp = new OnePole(f.BodyHz * pitch);
        double bodyDecay = Dsp.DecayFactor(f.Body), env2 = 1.0;
        double thumpDecay = Dsp.DecayFactor(f.Body * 0.8), env3 = 1.0;
        // Six time constants take the noise envelope down to about 0.0025, so the cut at bodyLen
        // is not heard.
        int bodyLen = Dsp.Samples(f.Body * 6);
        for (int i = 0; i < bodyLen && i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The thump starts at 2.5 times its final pitch and settles with a 12 ms time
            // constant: 85 Hz begins near 212 Hz. Phase is summed step by step because the
            // frequency changes between samples.
            double hz = f.ThumpHz * pitch * (1.0 + 1.5 * Dsp.Exp(-t / 0.012));
            phase += 2 * Math.PI * hz / Dsp.Rate;
            double attack = Math.Min(1.0, i / (Dsp.Rate * 0.0008));
            o[i] += attack * (Dsp.Sin(phase) * env3 * 0.9 + lp.Low(r.Noise()) * env2 * 1.6);
            env2 *= bodyDecay;
            env3 *= thumpDecay;
        }
        // Tail: dull noise swelling a little after the shot, then fading, and one echo off the far ground.
        var tailLp = new OnePole(900 * pitch);
        var tailLp2 = new OnePole(600 * pitch);
        // A quarter of the tail length as time constant leaves about 2% of the level after f.Tail
        // seconds.
        double tailDecay = Dsp.DecayFactor(f.Tail / 4.0), env4 = 1.0;
        int start = Dsp.Samples(0.01);
        for (int i = start; i < n; i++)
        {
            double t = (i - start) / (double)Dsp.Rate;
            double swell = Math.Min(1.0, t / 0.04);
            o[i] += tailLp2.Low(tailLp.Low(r.Noise())) * env4 * swell * 0.9;
            env4 *= tailDecay;
        }
        int echo = Dsp.Samples(f.Echo * (0.95 + 0.05 * variant));
        var echoLp = new OnePole(700);
        for (int i = 0; i + echo < n && i < bodyLen; i++)
        {
            // The echo is read from the buffer it is written to. The bolt rifle's body lasts 0.54
            // s and its echo comes after about 0.34 s, so the last part read already holds echo
            // and repeats once more, fainter.
            o[i + echo] += echoLp.Low(o[i]) * 0.22 * (1.0 - i / (double)bodyLen);
        }
        FadeEnd(o, 0.08);
        return o;
    }

    /// <summary>Mechanical actions as sequences of (time, click kind) over a short rattle.</summary>
    public static readonly (string Id, (double At, double Hz, double Q, double Decay, double Gain)[] Clicks)[] Actions =
    {
        ("reload_mag_out", new[] { (0.0, 1800.0, 6.0, 0.012, 1.0), (0.05, 900.0, 4.0, 0.03, 0.7), (0.16, 500.0, 3.0, 0.04, 0.4) }),
        ("reload_mag_in", new[] { (0.0, 700.0, 4.0, 0.02, 0.6), (0.09, 2400.0, 8.0, 0.015, 1.0), (0.11, 1200.0, 5.0, 0.02, 0.6) }),
        ("bolt_open", new[] { (0.0, 2600.0, 9.0, 0.01, 1.0), (0.04, 1400.0, 5.0, 0.05, 0.5) }),
        ("bolt_close", new[] { (0.0, 1300.0, 5.0, 0.04, 0.5), (0.07, 3000.0, 10.0, 0.012, 1.0), (0.1, 1900.0, 8.0, 0.015, 0.7) }),
        ("pump_back", new[] { (0.0, 1100.0, 4.0, 0.03, 0.8), (0.06, 600.0, 3.0, 0.06, 0.6) }),
        ("pump_forward", new[] { (0.0, 650.0, 3.0, 0.05, 0.6), (0.08, 1500.0, 6.0, 0.03, 1.0) }),
        ("shell_insert", new[] { (0.0, 2000.0, 7.0, 0.012, 0.8), (0.03, 800.0, 4.0, 0.04, 0.7) }),
        ("revolver_cylinder", new[] { (0.0, 3200.0, 12.0, 0.008, 0.8), (0.05, 3300.0, 12.0, 0.008, 0.7), (0.1, 3100.0, 12.0, 0.008, 0.6), (0.18, 2200.0, 8.0, 0.02, 1.0) }),
    };

    public static double[] Action((double At, double Hz, double Q, double Decay, double Gain)[] clicks, int seed)
    {
        var r = new Dsp((ulong)(1000 + seed));
        double end = 0;
        foreach (var c in clicks)
        {
            // The longest-ringing click sets the length, not the last: in bolt_close the first
            // ends at 0.32 s, the third at 0.22 s.
            end = Math.Max(end, c.At + c.Decay * 8);
        }
        var o = new double[Dsp.Samples(end + 0.05)];
        foreach (var c in clicks)
        {
            var bp = new BandPass(c.Hz, c.Q);
            var bp2 = new BandPass(c.Hz * 2.37, c.Q);
            double decay = Dsp.DecayFactor(c.Decay), env = 1.0;
            int s = Dsp.Samples(c.At);
            for (int i = s; i < o.Length; i++)
            {
                // About 1.8 ms of full noise strikes the resonators, then 8% keeps them rattling
                // under the decay.
                double excite = i - s < 40 ? r.Noise() : r.Noise() * 0.08;
                o[i] += (bp.Run(excite) + 0.5 * bp2.Run(excite)) * env * c.Gain * 3;
                env *= decay;
            }
        }
        FadeEnd(o, 0.02);
        return o;
    }

    public static void FadeEnd(double[] o, double seconds)
    {
        // If n is 0 the loop is skipped, so nothing is divided by zero; otherwise the last sample
        // becomes exactly 0.
        int n = Math.Min(o.Length, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            o[o.Length - 1 - i] *= i / (double)n;
        }
    }
}
