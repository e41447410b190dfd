namespace Sorvik.Engine.Audio;

/// <summary>
/// A keyed curve evaluated with cubic Hermite segments between keys and held flat beyond the first and last key.
/// Used for custom distance roll-off (time = distance in metres, value = volume factor). Its keys change only
/// through <see cref="SetKeys"/>, which a curve shared between sources is never given.
/// </summary>
public sealed class AudioCurve
{
    private Keyframe[] keys;
    private int count;

    /// <summary>Makes a curve from keys in rising time order (copied). Throws when they are not in order.</summary>
    public AudioCurve(ReadOnlySpan<Keyframe> keys)
    {
        CheckOrder(keys);
        this.keys = keys.ToArray();
        count = keys.Length;
    }

    /// <summary>
    /// Replaces the keys (rising time order, copied), reusing the curve's storage when it has room: a source's own
    /// curve, rewritten for each sound it plays, allocates nothing once it has held that many keys.
    /// </summary>
    public void SetKeys(ReadOnlySpan<Keyframe> keys)
    {
        CheckOrder(keys);
        if (this.keys.Length < keys.Length)
        {
            this.keys = new Keyframe[keys.Length];
        }
        keys.CopyTo(this.keys);
        count = keys.Length;
    }

    private static void CheckOrder(ReadOnlySpan<Keyframe> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time >= keys[i - 1].Time))
            {
                throw new ArgumentException("Curve keys must be in rising time order.", nameof(keys));
            }
        }
    }

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<Keyframe> Keys => keys.AsSpan(0, Math.Min(count, keys.Length));

    /// <summary>Number of keys.</summary>
    public int Length => count;

    /// <summary>The value at <paramref name="time"/>; 1 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0)
        {
            return 1f;
        }
        if (!(time > k[0].Time))
        {
            return k[0].Value;
        }
        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }
        // PERF: roll-off curves have a dozen keys; a linear scan beats a binary search at that size.
        int i = 1;
        while (k[i].Time < time)
        {
            i++;
        }
        ref readonly var a = ref k[i - 1];
        ref readonly var b = ref k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
