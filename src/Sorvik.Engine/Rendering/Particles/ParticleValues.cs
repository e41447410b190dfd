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

/// <summary>A burst: <see cref="Count"/> particles at once, <see cref="Time"/> seconds after the system starts.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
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
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("Curve keys must be in ascending time.", nameof(keys));
            }
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }
    }

    /// <summary>1 over the whole life.</summary>
    public static readonly ParticleCurve One = new();

    public int KeyCount => times.Length;

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0)
        {
            return 1f;
        }
        if (t <= times[0])
        {
            return values[0];
        }
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
        }
        return values[n - 1];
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
        times = new float[keys.Length];
        colors = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("Gradient keys must be in ascending time.", nameof(keys));
            }
            times[i] = keys[i].Time;
            var c = keys[i].Color;
            colors[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>White, opaque, over the whole life.</summary>
    public static readonly ParticleGradient White = new();

    /// <summary>Opaque at birth, fading out linearly to nothing at death.</summary>
    public static ParticleGradient FadeOut() => new((0f, EngineColor.White), (1f, new EngineColor(1f, 1f, 1f, 0f)));

    public Vector4 Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0)
        {
            return Vector4.One;
        }
        if (t <= times[0])
        {
            return colors[0];
        }
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return Vector4.Lerp(colors[i - 1], colors[i], f);
            }
        }
        return colors[n - 1];
    }
}
