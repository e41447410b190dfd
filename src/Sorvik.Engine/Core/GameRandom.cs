namespace Sorvik.Engine.Core;

/// <summary>
/// The shared gameplay random stream: a xorshift128 generator whose whole state can be read and restored, so
/// code that must not disturb the battle's sequence (previews, tools) can save it, draw from a private state and
/// put it back. Seeded with <see cref="DefaultSeed"/> at process start and by <see cref="EngineRuntime.Reset"/>;
/// a host may seed it once from the clock. Main thread only.
/// </summary>
public static class GameRandom
{
    /// <summary>Seed of the stream at process start and after a runtime reset.</summary>
    public const int DefaultSeed = 0x5EED;

    private static State state;

    static GameRandom()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The generator's whole state; assigning it continues the stream exactly from that point.</summary>
    public static State CurrentState
    {
        get => state;
        set => state = value.IsZero ? Seeded(DefaultSeed) : value;
    }

    /// <summary>Restarts the stream from a seed; equal seeds give equal sequences.</summary>
    public static void InitState(int seed) => state = Seeded(seed);

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + NextUInt() % span);
    }

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Next raw 32-bit value of the stream.</summary>
    public static uint NextUInt()
    {
        uint t = state.S0 ^ (state.S0 << 11);
        state = new State(state.S1, state.S2, state.S3, state.S3 ^ (state.S3 >> 19) ^ t ^ (t >> 8));
        return state.S3;
    }

    private static State Seeded(int seed)
    {
        // Spread the seed over the four words (the Mersenne Twister initialiser); xorshift needs a non-zero state.
        uint s0 = (uint)seed;
        uint s1 = s0 * 1812433253u + 1u;
        uint s2 = s1 * 1812433253u + 1u;
        uint s3 = s2 * 1812433253u + 1u;
        var s = new State(s0, s1, s2, s3);
        return s.IsZero ? new State(1u, 2u, 3u, 4u) : s;
    }

    private static void ResetState() => state = Seeded(DefaultSeed);

    /// <summary>A saved state of the stream (four 32-bit words).</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3)
    {
        internal bool IsZero => (S0 | S1 | S2 | S3) == 0;
    }
}
