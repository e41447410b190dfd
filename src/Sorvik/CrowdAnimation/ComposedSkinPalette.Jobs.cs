using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

public sealed partial class ComposedSkinPalette
{
    /// <summary>List entries one work item of <see cref="ReadWorlds"/> reads.</summary>
    private const int TransformsPerChunk = 64;

    /// <summary>Slots one work item of <see cref="BuildPalette"/> builds.</summary>
    private const int SlotsPerChunk = 16;

    /// <summary>A root whose world matrix has a smaller determinant (in magnitude) has no usable inverse.</summary>
    private const float MinimumRootDeterminant = 1e-12f;

    /// <summary>Ancestors one read remembers; rigs are far shallower.</summary>
    private const int ChainLimit = 32;

    private readonly Action<int> readChunk;
    private readonly Action<int> buildChunk;

    /// <summary>
    /// Reads the local-to-world matrix of every listed transform into <see cref="Worlds"/> at its index and sets
    /// <see cref="Invalid"/> there to 1 when the transform no longer exists or one of the sixteen values is not
    /// finite, 0 otherwise. Runs on the shared worker pool and returns when every entry is read; reads the
    /// hierarchy only, so nothing may move while it runs. The matrices are bit for bit what the transforms report.
    /// </summary>
    public void ReadWorlds()
    {
        ThrowIfDisposed();
        int chunks = (transformCount + TransformsPerChunk - 1) / TransformsPerChunk;
        WorkerPool.Shared.Run(chunks, readChunk, "composed skin worlds");
    }

    /// <summary>
    /// Builds the palette of every active slot from the last <see cref="ReadWorlds"/>: for skinned bone b,
    /// inverse(root) × world(b) × bindpose(b), written as four texel rows, or, for a frozen slot, compared with
    /// the rows stored. A slot is <see cref="Valid"/> only when all its transforms were read as valid, its root
    /// is invertible, every matrix is finite and (when frozen) every row equals the stored one exactly; a slot
    /// that stops part-way keeps the rows written for its earlier bones. Runs on the shared worker pool.
    /// </summary>
    public void BuildPalette()
    {
        ThrowIfDisposed();
        int chunks = (Capacity + SlotsPerChunk - 1) / SlotsPerChunk;
        WorkerPool.Shared.Run(chunks, buildChunk, "composed skin palette");
    }

    private void ReadChunk(int chunk)
    {
        int end = Math.Min(transformCount, (chunk + 1) * TransformsPerChunk);
        ChainMemo memo = default;
        for (int t = chunk * TransformsPerChunk; t < end; t++)
        {
            int target = indices[t];
            var transform = transforms[t];
            if (!EngineObject.Exists(transform))
            {
                invalid[target] = 1;
                continue;
            }
            var world = WorldMatrix(transform!, ref memo);
            worlds[target] = world;
            invalid[target] = IsFinite(world) ? (byte)0 : (byte)1;
        }
    }

    private void BuildChunk(int chunk)
    {
        int end = Math.Min(Capacity, (chunk + 1) * SlotsPerChunk);
        for (int s = chunk * SlotsPerChunk; s < end; s++)
        {
            BuildSlot(s);
        }
    }

    private void BuildSlot(int s)
    {
        valid[s] = 0;
        if (active[s] == 0)
        {
            return;
        }
        int first = s * TransformsPerSlot;
        for (int j = 0; j < TransformsPerSlot; j++)
        {
            if (invalid[first + j] != 0)
            {
                return;
            }
        }
        var root = worlds[first];
        float determinant = root.GetDeterminant();
        if (!float.IsFinite(determinant) || MathF.Abs(determinant) < MinimumRootDeterminant
            || !Matrix4x4.Invert(root, out var toRoot))
        {
            return;
        }
        bool keep = frozen[s] != 0;
        int bone = s * BonesPerSlot;
        int texel = s * TexelsPerSlot;
        for (int b = 0; b < BonesPerSlot; b++, texel += 4)
        {
            // Row vectors: mesh space through the bind pose to the bone, to the world, then into the root's space.
            var m = bindposes[bone + b] * worlds[first + 1 + b] * toRoot;
            if (!IsFinite(m))
            {
                return;
            }
            // Row r of the column-vector matrix is column r of this one.
            var r0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var r1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var r2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var r3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            if (keep)
            {
                if (texels[texel] != r0 || texels[texel + 1] != r1 || texels[texel + 2] != r2 || texels[texel + 3] != r3)
                {
                    return;
                }
            }
            else
            {
                texels[texel] = r0;
                texels[texel + 1] = r1;
                texels[texel + 2] = r2;
                texels[texel + 3] = r3;
            }
        }
        valid[s] = 1;
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    [InlineArray(ChainLimit)]
    private struct ChainTransforms
    {
        private Transform? first;
    }

    [InlineArray(ChainLimit)]
    private struct ChainMatrices
    {
        private Matrix4x4 first;
    }

    /// <summary>The chain of world matrices composed for the last transform read, root first.</summary>
    private struct ChainMemo
    {
        public ChainTransforms Transforms;
        public ChainMatrices Worlds;
        public int Depth;
    }

    /// <summary>
    /// The world matrix of <paramref name="t"/> composed from the local values from its root down, as the
    /// transform composes it, but without touching its cache: pure reads, safe on many threads while nothing
    /// moves. Ancestors held in <paramref name="memo"/> are taken from it.
    /// </summary>
    private static Matrix4x4 WorldMatrix(Transform t, ref ChainMemo memo)
    {
        // PERF: the bones of one rig follow each other in the list and share most of their ancestors; each is
        // composed once per work item instead of once per descendant.
        ChainTransforms up = default;
        int depth = 0;
        int joined = -1;
        for (var x = t; x is not null; x = x.Parent)
        {
            for (int j = memo.Depth - 1; j >= 0; j--)
            {
                if (ReferenceEquals(memo.Transforms[j], x))
                {
                    joined = j;
                    break;
                }
            }
            if (joined >= 0)
            {
                break;
            }
            if (depth == ChainLimit)
            {
                memo.Depth = 0;
                return Deep(t);
            }
            up[depth++] = x;
        }
        if (joined + 1 + depth > ChainLimit)
        {
            memo.Depth = 0;
            return Deep(t);
        }
        var world = joined >= 0 ? memo.Worlds[joined] : default;
        int level = joined + 1;
        for (int k = depth - 1; k >= 0; k--, level++)
        {
            var x = up[k]!;
            var local = Transform.LocalMatrix(x.LocalPosition, x.LocalRotation, x.LocalScale);
            world = level == 0 ? local : local * world;
            memo.Transforms[level] = x;
            memo.Worlds[level] = world;
        }
        memo.Depth = level;
        return world;
    }

    /// <summary>A chain deeper than the memo: composed from the root down, finding each level by walking up.</summary>
    private static Matrix4x4 Deep(Transform t)
    {
        int depth = 0;
        for (var x = t; x is not null; x = x.Parent)
        {
            depth++;
        }
        Matrix4x4 world = default;
        for (int level = 0; level < depth; level++)
        {
            var x = t;
            for (int k = depth - 1 - level; k > 0; k--)
            {
                x = x.Parent!;
            }
            var local = Transform.LocalMatrix(x.LocalPosition, x.LocalRotation, x.LocalScale);
            world = level == 0 ? local : local * world;
        }
        return world;
    }
}
