using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// Skinning-matrix palettes of composed character rigs, one per actor slot, laid out as rows of four-float texels.
/// Each slot covers <see cref="TransformsPerSlot"/> transforms: index 0 is the rig's root, 1 to 49 its
/// <see cref="BonesPerSlot"/> skinned bones. Two jobs on the shared worker pool fill it: <see cref="ReadWorlds"/>
/// reads the world matrices of the listed transforms, <see cref="BuildPalette"/> turns them into palettes relative
/// to each slot's root. Every buffer is allocated at construction for a fixed capacity, zero-filled; the jobs
/// allocate nothing. Matrices are System.Numerics matrices (row vectors, translation in the fourth row): the same
/// sixteen floats, in the same order, as a column-major matrix that multiplies column vectors. Main thread only.
/// </summary>
public sealed partial class ComposedSkinPalette : IDisposable
{
    /// <summary>Transforms of one slot: the root, then the skinned bones.</summary>
    public const int TransformsPerSlot = 50;

    /// <summary>Skinned bones of one slot.</summary>
    public const int BonesPerSlot = 49;

    /// <summary>Texels of one slot's palette: four rows for each skinned bone.</summary>
    public const int TexelsPerSlot = 4 * BonesPerSlot;

    private Transform?[] transforms;
    private int[] indices;
    // The list position that reads each transform index, or -1: one reader a target, so no two work items ever
    // write the same world matrix.
    private int[] positions;
    private Matrix4x4[] worlds;
    private byte[] invalid;
    private Matrix4x4[] bindposes;
    private byte[] active;
    private byte[] frozen;
    private byte[] valid;
    private Vector4[] texels;
    private int transformCount;
    private bool disposed;

    /// <param name="capacity">Actor slots, at least 1.</param>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1.</exception>
    /// <exception cref="OverflowException">The buffers of that many slots cannot be indexed.</exception>
    public ComposedSkinPalette(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1, nameof(capacity));
        int transformTotal = checked(capacity * TransformsPerSlot);
        int boneTotal = checked(capacity * BonesPerSlot);
        int texelTotal = checked(capacity * TexelsPerSlot);
        Capacity = capacity;
        transforms = new Transform?[transformTotal];
        indices = new int[transformTotal];
        positions = new int[transformTotal];
        Array.Fill(positions, -1);
        worlds = new Matrix4x4[transformTotal];
        // A transform index no list entry reads has no world: it counts as invalid until one does.
        invalid = new byte[transformTotal];
        Array.Fill(invalid, (byte)1);
        bindposes = new Matrix4x4[boneTotal];
        active = new byte[capacity];
        frozen = new byte[capacity];
        valid = new byte[capacity];
        texels = new Vector4[texelTotal];
        readChunk = ReadChunk;
        buildChunk = BuildChunk;
    }

    /// <summary>Actor slots.</summary>
    public int Capacity { get; }

    /// <summary>Entries of the transform list.</summary>
    public int TransformCount
    {
        get
        {
            ThrowIfDisposed();
            return transformCount;
        }
    }

    /// <summary>By transform list position: the slot × 50 + j index of the transform read there.</summary>
    public ReadOnlySpan<int> Indices => Live(indices).AsSpan(0, transformCount);

    /// <summary>By slot × 50 + j: the local-to-world matrix of transform j of the slot, as last read.</summary>
    public ReadOnlySpan<Matrix4x4> Worlds => Live(worlds);

    /// <summary>
    /// By slot × 50 + j: 1 when transform j of the slot was destroyed, its matrix was not finite, or no list entry
    /// reads it.
    /// </summary>
    public ReadOnlySpan<byte> Invalid => Live(invalid);

    /// <summary>By slot × 49 + b: the bind pose of skinned bone b of the slot (mesh space to the bone's space).</summary>
    public Span<Matrix4x4> Bindposes => Live(bindposes);

    /// <summary>By slot: 1 when the slot is to get a palette.</summary>
    public Span<byte> Active => Live(active);

    /// <summary>By slot: 1 when the slot's palette must stay as it is (it is checked, never written).</summary>
    public Span<byte> Frozen => Live(frozen);

    /// <summary>By slot: 1 when the slot got a complete palette in the last <see cref="BuildPalette"/>.</summary>
    public ReadOnlySpan<byte> Valid => Live(valid);

    /// <summary>
    /// By slot × 196 + 4b + r: row r (0 to 3) of skinned bone b's skinning matrix in the root's space, as it
    /// multiplies a column vector (x, y, z, 1) of a mesh-space point.
    /// </summary>
    public ReadOnlySpan<Vector4> Texels => Live(texels);

    /// <summary>
    /// Appends <paramref name="transform"/> to the transform list as transform <paramref name="transformIndex"/>
    /// (0 the root, 1 to 49 the skinned bones) of <paramref name="slot"/>; returns its list position. Checks every
    /// argument before anything changes.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another list entry already reads that transform index.</exception>
    public int AppendTransform(Transform transform, int slot, int transformIndex)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(transform);
        int target = Target(slot, transformIndex);
        if (positions[target] >= 0)
        {
            throw new InvalidOperationException("The transform index is already in the transform list.");
        }
        int position = transformCount++;
        transforms[position] = transform;
        indices[position] = target;
        positions[target] = position;
        // Not read yet: invalid until the next read.
        invalid[target] = 1;
        return position;
    }

    /// <summary>
    /// Removes the list entry at <paramref name="position"/>, moving the last entry into its place; the transform
    /// index it read becomes invalid.
    /// </summary>
    public void RemoveTransformAtSwapBack(int position)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(position, nameof(position));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(position, transformCount, nameof(position));
        int target = indices[position];
        int last = --transformCount;
        if (position != last)
        {
            transforms[position] = transforms[last];
            indices[position] = indices[last];
            positions[indices[position]] = position;
        }
        transforms[last] = null;
        indices[last] = 0;
        positions[target] = -1;
        invalid[target] = 1;
    }

    /// <summary>The list position that reads transform <paramref name="transformIndex"/> of the slot, or -1.</summary>
    public int TransformPosition(int slot, int transformIndex)
    {
        ThrowIfDisposed();
        return positions[Target(slot, transformIndex)];
    }

    /// <summary>Releases the buffers; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        transformCount = 0;
        transforms = [];
        indices = [];
        positions = [];
        worlds = [];
        invalid = [];
        bindposes = [];
        active = [];
        frozen = [];
        valid = [];
        texels = [];
    }

    private int Target(int slot, int transformIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot, nameof(slot));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Capacity, nameof(slot));
        ArgumentOutOfRangeException.ThrowIfNegative(transformIndex, nameof(transformIndex));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(transformIndex, TransformsPerSlot, nameof(transformIndex));
        return slot * TransformsPerSlot + transformIndex;
    }

    private T[] Live<T>(T[] buffer)
    {
        ThrowIfDisposed();
        return buffer;
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(ComposedSkinPalette));
        }
    }
}
