using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle.</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A constant.</summary>
    public ParticleRange(float value) : this(value, value)
    {
    }

    /// <summary>The value at <paramref name="t"/> in [0, 1] between the two ends.</summary>
    public readonly float Lerp(float t) => Min + (Max - Min) * t;

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>
/// A burst: <see cref="Count"/> particles at once, <see cref="Time"/> seconds after the system starts, repeated
/// <see cref="Cycles"/> times in all, <see cref="Interval"/> seconds apart. Repeats past the system's duration
/// are not emitted; a looping system starts its repeats over with each cycle.
/// </summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    /// <summary>How many times the burst fires in all; 0 and 1 both mean once. Default 0 (once).</summary>
    public int Cycles;

    /// <summary>Seconds between repeats; at 0 or below every repeat fires together at <see cref="Time"/>. Default 0.</summary>
    public float Interval;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }

    /// <param name="time">Seconds after the start of the first firing.</param>
    /// <param name="count">Particles per firing.</param>
    /// <param name="cycles">Firings in all (0 and 1: once).</param>
    /// <param name="interval">Seconds between firings.</param>
    public ParticleBurst(float time, int count, int cycles, float interval)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    /// <summary>Firings in all (at least 1).</summary>
    public readonly int Firings => Cycles > 1 ? Cycles : 1;

    /// <summary>
    /// Repeats after the first that fall in (<paramref name="from"/>, <paramref name="to"/>] seconds after the
    /// start, for a positive <see cref="Interval"/>; 0 otherwise (the first firing counts its repeats then).
    /// </summary>
    public readonly int RepeatsBetween(float from, float to)
    {
        if (Firings <= 1 || !(Interval > 0f) || !(to > from))
        {
            return 0;
        }
        return RepeatsBy(to) - RepeatsBy(from);
    }

    // Repeats (after the first) due at or before `t`: those k in [1, Firings) with start + k * interval <= t.
    private readonly int RepeatsBy(float t)
    {
        float start = MathF.Max(0f, Time);
        if (t < start + Interval)
        {
            return 0;
        }
        float k = MathF.Floor((t - start) / Interval);
        return k >= Firings - 1 ? Firings - 1 : (int)k;
    }
}

/// <summary>Where a life fraction falls among ascending key times.</summary>
internal static class ParticleKeys
{
    /// <summary>Throws unless <paramref name="times"/> ascend.</summary>
    public static void CheckAscending(float[] times, string what)
    {
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new ArgumentException($"{what} keys must be in ascending time.", "keys");
            }
        }
    }

    /// <summary>The key pair around <paramref name="t"/>: <paramref name="lower"/> and the blend <paramref name="f"/> towards the next (0 beyond the ends).</summary>
    public static void Locate(float[] times, float t, out int lower, out float f)
    {
        int n = times.Length;
        f = 0f;
        if (t <= times[0])
        {
            lower = 0;
            return;
        }
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                lower = i - 1;
                f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return;
            }
        }
        lower = n - 1;
    }
}

/// <summary>
/// A factor over a particle's life: keys of (life fraction, value), in ascending time, linearly interpolated and
/// held flat beyond the ends. No keys means 1 everywhere.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <param name="keys">Pairs of (time, value); times in [0, 1] in ascending order.</param>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        times = Array.ConvertAll(keys, k => k.Time);
        values = Array.ConvertAll(keys, k => k.Value);
        ParticleKeys.CheckAscending(times, "Curve");
    }

    /// <summary>1 over the whole life.</summary>
    public static readonly ParticleCurve One = new();

    public int KeyCount => times.Length;

    public float Evaluate(float t)
    {
        if (times.Length == 0)
        {
            return 1f;
        }
        ParticleKeys.Locate(times, t, out int i, out float f);
        return f > 0f ? values[i] + (values[i + 1] - values[i]) * f : values[i];
    }
}

/// <summary>
/// A colour factor over a particle's life (RGBA multiplied with the start colour): keys of (life fraction,
/// colour) in ascending time, linearly interpolated. No keys means white.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] times;
    private readonly Vector4[] colors;

    public ParticleGradient(params (float Time, EngineColor Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        times = Array.ConvertAll(keys, k => k.Time);
        colors = Array.ConvertAll(keys, k => new Vector4(k.Color.R, k.Color.G, k.Color.B, k.Color.A));
        ParticleKeys.CheckAscending(times, "Gradient");
    }

    /// <summary>White, opaque, over the whole life.</summary>
    public static readonly ParticleGradient White = new();

    /// <summary>Opaque at birth, fading out linearly to nothing at death.</summary>
    public static ParticleGradient FadeOut() => new((0f, EngineColor.White), (1f, new EngineColor(1f, 1f, 1f, 0f)));

    public Vector4 Evaluate(float t)
    {
        if (times.Length == 0)
        {
            return Vector4.One;
        }
        ParticleKeys.Locate(times, t, out int i, out float f);
        return f > 0f ? Vector4.Lerp(colors[i], colors[i + 1], f) : colors[i];
    }
}
