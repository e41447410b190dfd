using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Names one bound rig in a bone publisher: its actor slot and the slot's binding generation when the handle was
/// issued, kept as one 64-bit word (generation in the upper half, slot in the lower). Only the publisher issues
/// handles, through <see cref="Issue"/>: a slot's first binding gets generation 1 and each later binding the next,
/// so generation 0 is never issued and the default handle is stale everywhere. A handle is current while its slot
/// is bound at the handle's generation; any other handle is stale.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct BakedTransformHandle : IEquatable<BakedTransformHandle>
{
    private readonly ulong value;

    internal BakedTransformHandle(int slot, uint generation) =>
        value = ((ulong)generation << 32) | (uint)slot;

    private BakedTransformHandle(ulong value) => this.value = value;

    /// <summary>Actor slot in the publisher, 0 to capacity − 1.</summary>
    public int Slot => (int)(uint)value;

    /// <summary>Binding generation of the slot when the handle was issued; never 0 for an issued handle.</summary>
    public uint Generation => (uint)(value >> 32);

    /// <summary>The handle as one word: <see cref="Generation"/> × 2^32 + <see cref="Slot"/>.</summary>
    public ulong Value => value;

    /// <summary>The handle a word holds, as <see cref="Value"/> wrote it.</summary>
    internal static BakedTransformHandle FromValue(ulong value) => new(value);

    /// <summary>
    /// The handle for the next binding of <paramref name="slot"/>, whose last issued generation was
    /// <paramref name="lastGeneration"/> (0 before its first binding).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is negative.</exception>
    /// <exception cref="OverflowException">The slot has used up every generation; wrapping would issue 0 and then
    /// bring stale handles back to life.</exception>
    internal static BakedTransformHandle Issue(int slot, uint lastGeneration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (lastGeneration == uint.MaxValue)
        {
            throw new OverflowException("Transform slot generation overflow.");
        }
        return new BakedTransformHandle(slot, lastGeneration + 1);
    }

    /// <inheritdoc />
    public bool Equals(BakedTransformHandle other) => value == other.value;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is BakedTransformHandle other && value == other.value;

    /// <inheritdoc />
    public override int GetHashCode() => value.GetHashCode();

    /// <summary>True when both handles name the same slot and generation.</summary>
    public static bool operator ==(BakedTransformHandle left, BakedTransformHandle right) => left.value == right.value;

    /// <summary>True when the handles differ in slot or generation.</summary>
    public static bool operator !=(BakedTransformHandle left, BakedTransformHandle right) => left.value != right.value;

    /// <inheritdoc />
    public override string ToString() => $"slot {Slot}, generation {Generation}";
}
