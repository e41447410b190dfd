using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The random stream of breakable scenery: debris launches, chip sprays, residue headings. It is its own
/// xorshift stream so that breaking a crate never shifts the battle's gameplay draws, and it is seeded from the
/// command line's seed alongside the gameplay stream, so a seeded battle repeats its debris. Main thread only.
/// </summary>
public static class SceneryRandom
{
    /// <summary>Seed of the stream at process start, after a runtime reset and in unseeded runs.</summary>
    public const int DefaultSeed = 0x5CE7;

    // Mixed into the command-line seed so the scenery stream never mirrors the gameplay stream's sequence.
    private const int SeedSalt = 0x2C1B3C6D;

    private static uint s0, s1, s2, s3;

    static SceneryRandom()
    {
        EngineRuntime.RegisterReset(() => InitState(DefaultSeed));
        InitState(DefaultSeed);
    }

    /// <summary>Restarts the stream from <paramref name="seed"/> (the command line's seed); equal seeds repeat.</summary>
    public static void InitState(int seed)
    {
        uint a = (uint)(seed ^ SeedSalt);
        uint b = a * 1812433253u + 1u;
        uint c = b * 1812433253u + 1u;
        uint d = c * 1812433253u + 1u;
        if ((a | b | c | d) == 0)
        {
            a = 1u;
        }
        (s0, s1, s2, s3) = (a, b, c, d);
    }

    /// <summary>Next raw 32-bit value.</summary>
    public static uint NextUInt()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1;
        s1 = s2;
        s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        return (int)(minInclusive + NextUInt() % (uint)((long)maxExclusive - minInclusive));
    }

    /// <summary>A uniformly distributed unit vector.</summary>
    public static Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float angle = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
