using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Up to five clip influences blended together. Only the first <see cref="Count"/> are read; a group with
/// <see cref="Count"/> 0 is unconfigured. Weights need not sum to 1: the sampler that takes the group normalises
/// or compares them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedMotionGroup
{
    /// <summary>Most influences a group holds.</summary>
    public const int Capacity = 5;

    /// <summary>Number of meaningful influences, 0 to 5.</summary>
    public int Count;

    /// <summary>Influence 0.</summary>
    public BakedClipInfluence A;

    /// <summary>Influence 1.</summary>
    public BakedClipInfluence B;

    /// <summary>Influence 2.</summary>
    public BakedClipInfluence C;

    /// <summary>Influence 3.</summary>
    public BakedClipInfluence D;

    /// <summary>Influence 4.</summary>
    public BakedClipInfluence E;

    /// <summary>Influence <paramref name="index"/> (0 to 4, whatever <see cref="Count"/> is).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0 to 4.</exception>
    public readonly BakedClipInfluence Get(int index)
    {
        if ((uint)index >= Capacity)
        {
            throw OutOfRange(index);
        }
        // A to E are laid out one after another.
        return Unsafe.Add(ref Unsafe.AsRef(in A), index);
    }

    /// <summary>Stores <paramref name="value"/> as influence <paramref name="index"/> (0 to 4). <see cref="Count"/>
    /// is left as it is; callers set it themselves.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0 to 4; the group is unchanged.</exception>
    public void Set(int index, BakedClipInfluence value)
    {
        if ((uint)index >= Capacity)
        {
            throw OutOfRange(index);
        }
        Unsafe.Add(ref A, index) = value;
    }

    private static ArgumentOutOfRangeException OutOfRange(int index) =>
        new(nameof(index), index, "A motion group holds influences 0 to 4.");
}
