using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

public partial class BakedTransformPublisher
{
    private const string DenseMismatch = "Publisher and completed palette must share the exact asset and capacity.";
    private const string SelectionIncomplete = "Selection must cover the complete actor capacity.";
    private const string SparsePaused = "Sparse running publication cannot rebuild the composed pause pose.";
    private const string SparseMismatch = "Sparse publisher requires the exact asset, capacity,47PR map and generation arrays.";
    private const string SparseMapInvalid = "Sparse47PR map must contain unique non-root source bones.";
    private const string SparseMapChanged = "Sparse owned-bone order changed under an existing publisher.";
    private const string SparseStale = "Selected sparse pose refers to an inactive or stale publisher generation.";
    private const string SparseChannels = "Sparse47PR channels must exactly match the current retained publisher binding.";
    private const string SparseNoBindings = "Requested sparse actors have no retained bindings.";
    private const int RigBones = CanonicalPoseRig.BoneCount;

    /// <summary>
    /// Dense publication: writes, for every bound and selected slot, each bone's completed pose from
    /// <paramref name="batch"/> through the bone's bound channels. An actor with a destroyed bone or an unusable
    /// pose on any bone (whatever its channel) gets nothing written; every other selected actor is written, and the
    /// lowest rejected slot is named afterwards. Unbound slots in the selection are passed over. Allocates nothing.
    /// </summary>
    /// <exception cref="ArgumentNullException">No batch or no selection.</exception>
    /// <exception cref="ObjectDisposedException">The batch or the publisher is disposed.</exception>
    /// <exception cref="InvalidOperationException">The batch samples another asset, capacity or rig; or an actor
    /// was rejected (after the others were written).</exception>
    /// <exception cref="ArgumentException">The selection does not hold one flag per slot.</exception>
    public unsafe void ProjectCurrentPose(BakedLayeredAnimationBatch? batch, bool[]? selectedActors)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(selectedActors);
        // The batch's own disposed error comes first.
        var completed = batch.CompletedPoses;
        ThrowIfDisposed();
        if (!ReferenceEquals(batch.SourceAsset, asset) || batch.Capacity != Capacity || batch.BoneCount != BoneCount
            || completed.Length != Capacity * BoneCount)
        {
            throw new InvalidOperationException(DenseMismatch);
        }
        if (selectedActors.Length != Capacity)
        {
            throw new ArgumentException(SelectionIncomplete, nameof(selectedActors));
        }
        bool any = false;
        for (int s = 0; s < Capacity; s++)
        {
            bool take = active[s] == 1 && selectedActors[s];
            requested[s] = take ? (byte)1 : (byte)0;
            any |= take;
        }
        using (publishMarker.Auto())
        {
            if (!any)
            {
                return;
            }
            var pool = CrowdWorkers.Pool;
            fixed (SampledLocalPose* poses = completed)
            {
                denseCheck.Poses = poses;
                denseWrite.Poses = poses;
                try
                {
                    denseCheck.Run(transforms, pool, "publisher bone check");
                    RunActorCheck(pool);
                    if (CrowdWorkers.Inline)
                    {
                        WriteDenseInline(poses);
                    }
                    else
                    {
                        denseWrite.Run(transforms, pool, "publisher bone write");
                    }
                }
                finally
                {
                    denseCheck.Poses = null;
                    denseWrite.Poses = null;
                }
            }
        }
        int rejected = FirstRejected();
        if (rejected >= 0)
        {
            throw new InvalidOperationException("Actor " + rejected.ToString(CultureInfo.InvariantCulture)
                + " has an invalid complete pose or destroyed binding; no bones of that actor were published. Retire its handle before repairing or reusing it.");
        }
    }

    /// <summary>
    /// Sparse publication of a humanoid batch's extracted poses: for every selected slot, the owned bones named
    /// by <paramref name="ownedBoneIndices"/> get position and rotation from <paramref name="poses"/> (actor × 47 +
    /// owned ordinal); no other bone and no scale is written. A selected slot must be bound at the generation the
    /// humanoid batch holds in <paramref name="boundGenerations"/>, with exactly the owned bones bound to position
    /// and rotation (checked once per binding). An actor whose pose is not marked complete in
    /// <paramref name="requiredValid"/>, or that has a destroyed bone or an unusable owned pose, gets nothing
    /// written; the lowest such slot is named after the others were written. Refused while the game is paused.
    /// <paramref name="dependency"/> (the job producing the poses) is completed before anything is read, and
    /// before the call returns on every path. Allocates nothing after its first call.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The publisher is disposed.</exception>
    /// <exception cref="InvalidOperationException">Paused; the arguments do not fit this publisher; a selected slot
    /// is stale or its channels differ; or an actor was rejected (after the others were written).</exception>
    internal unsafe void ProjectSparseCurrentPose(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses,
        ReadOnlySpan<byte> requiredValid, ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations,
        bool[]? selectedActors, ICrowdPoseJob? dependency)
    {
        bool any;
        try
        {
            any = CheckSparse(source, actorCapacity, poses, requiredValid, ownedBoneIndices, boundGenerations, selectedActors);
        }
        catch (Exception error)
        {
            try
            {
                dependency?.Complete();
            }
            catch (Exception completion)
            {
                throw new AggregateException(error, completion);
            }
            throw;
        }
        dependency?.Complete();
        using (publishMarker.Auto())
        {
            if (!any)
            {
                return;
            }
            if (transforms.Count == 0)
            {
                throw new InvalidOperationException(SparseNoBindings);
            }
            var pool = CrowdWorkers.Pool;
            fixed (SampledLocalPose* sparse = poses)
            fixed (byte* required = requiredValid)
            {
                sparseCheck.Poses = sparse;
                sparseCheck.Required = required;
                sparseWrite.Poses = sparse;
                try
                {
                    sparseCheck.Run(transforms, pool, "publisher sparse bone check");
                    RunActorCheck(pool);
                    if (CrowdWorkers.Inline)
                    {
                        WriteSparseInline(sparse);
                    }
                    else
                    {
                        sparseWrite.Run(transforms, pool, "publisher sparse bone write");
                    }
                }
                finally
                {
                    sparseCheck.Poses = null;
                    sparseCheck.Required = null;
                    sparseWrite.Poses = null;
                }
            }
        }
        int rejected = FirstRejected();
        if (rejected >= 0)
        {
            throw new InvalidOperationException("Actor " + rejected.ToString(CultureInfo.InvariantCulture)
                + " has unavailable required native PR, invalid sparse pose or destroyed binding; none of its bones were published. Retire before repair or reuse.");
        }
    }

    // Every check of a sparse publication before its jobs; fills the requested flags and answers whether any
    // slot is requested.
    private bool CheckSparse(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses,
        ReadOnlySpan<byte> requiredValid, ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations,
        bool[]? selectedActors)
    {
        ThrowIfDisposed();
        if (!(Time.TimeScale > 0f))
        {
            throw new InvalidOperationException(SparsePaused);
        }
        if (asset is null || !ReferenceEquals(source, asset) || actorCapacity != Capacity || poses.IsEmpty || BoneCount != RigBones)
        {
            throw new InvalidOperationException(SparseMismatch);
        }
        int poseCount = checked(actorCapacity * SparseOwnedCount);
        if (ownedBoneIndices.Length != SparseOwnedCount || requiredValid.Length != actorCapacity
            || boundGenerations.Length != actorCapacity || poses.Length != poseCount
            || selectedActors is null || selectedActors.Length != actorCapacity)
        {
            throw new InvalidOperationException(SparseMismatch);
        }
        var map = SparseMap(ownedBoneIndices);
        var verified = sparseValidatedGenerations!;
        bool any = false;
        for (int s = 0; s < Capacity; s++)
        {
            if (!selectedActors[s])
            {
                requested[s] = 0;
                continue;
            }
            requested[s] = 1;
            any = true;
            uint generation = generations[s];
            if (active[s] != 1 || generation == 0 || generation != boundGenerations[s])
            {
                throw new InvalidOperationException(SparseStale);
            }
            if (verified[s] != generation)
            {
                int first = s * BoneCount;
                for (int b = 0; b < BoneCount; b++)
                {
                    var expected = map[b] >= 0 ? CanonicalPoseRig.OwnedChannels : LocalPoseChannels.None;
                    if (channels[first + b] != expected)
                    {
                        throw new InvalidOperationException(SparseChannels);
                    }
                }
                verified[s] = generation;
            }
        }
        return any;
    }

    // The owned-ordinal of every bone, built on first use; later calls must pass the same order.
    private int[] SparseMap(ReadOnlySpan<int> ownedBoneIndices)
    {
        if (sparsePoseByBone is { } map)
        {
            for (int k = 0; k < SparseOwnedCount; k++)
            {
                int b = ownedBoneIndices[k];
                if ((uint)b >= (uint)BoneCount || map[b] != k)
                {
                    throw new InvalidOperationException(SparseMapChanged);
                }
            }
            return map;
        }
        var built = new int[BoneCount];
        Array.Fill(built, -1);
        for (int k = 0; k < SparseOwnedCount; k++)
        {
            int b = ownedBoneIndices[k];
            if (b <= 0 || b >= BoneCount || built[b] >= 0)
            {
                throw new InvalidOperationException(SparseMapInvalid);
            }
            built[b] = k;
        }
        sparseValidatedGenerations = new uint[Capacity];
        sparsePoseByBone = built;
        return built;
    }

    private int FirstRejected()
    {
        for (int s = 0; s < Capacity; s++)
        {
            if (requested[s] == 1 && validActors[s] == 0)
            {
                return s;
            }
        }
        return -1;
    }
}
