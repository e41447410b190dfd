namespace Sorvik.ContentGen.Props;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by this code alone, so generated scenery
/// does not change when the runtime's own random generator does.
/// </summary>
internal sealed class DetRandom(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform whole number in [0, n).</summary>
    public int Below(int n) => n <= 1 ? 0 : (int)(NextULong() % (ulong)n);

    /// <summary>A hash of three integers to [0, 1), the same for the same inputs: lattice noise uses it.</summary>
    public static double Hash(int x, int y, ulong salt)
    {
        ulong h = salt ^ ((ulong)(uint)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL);
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return (h >> 11) * (1.0 / 9007199254740992.0);
    }
}
