using Sorvik.Engine.Audio;

namespace Sorvik.Audio;

/// <summary>
/// The authored roll-off of world sounds: full volume to 1 m, then about 1 / (1 + 0.35 (d - 1)), keyed at 0 m and
/// every doubling from 1 m to 4096 m (14 keys), so a curve can be cut at any hearing distance of the sound table.
/// </summary>
public static class DefaultRolloff
{
    /// <summary>The curve.</summary>
    public static AudioCurve Curve { get; } = Build();

    private static AudioCurve Build()
    {
        var times = new float[14];
        for (int i = 1; i < times.Length; i++)
        {
            times[i] = MathF.Pow(2f, i - 1);
        }
        var keys = new Keyframe[times.Length];
        for (int i = 0; i < times.Length; i++)
        {
            // Slope of the analytic fade at the key keeps the Hermite segments between doublings smooth.
            float x = times[i];
            float value = Factor(x);
            float slope = x < 1f ? 0f : -0.35f * value * value;
            keys[i] = new Keyframe(x, value, slope, slope);
        }
        return new AudioCurve(keys);
    }

    private static float Factor(float distance) => distance <= 1f ? 1f : 1f / (1f + 0.35f * (distance - 1f));
}
