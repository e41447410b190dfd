using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

// The controller-graph path: a publisher made from an exact-stream pose bank binds rigs with the bank's channels
// and publishes what the graph pose batch composed for a list of due actors, all or nothing for the whole call.
public partial class BakedTransformPublisher
{
    private const string NeedsGraphBank = "This overload requires an automated graph pose bank.";
    private const string GraphNeedsBank = "Automated graph publication requires a bank-backed publisher.";
    private const string GraphHandles = "A handle is required for every due actor.";
    private const string GraphStale = "A due graph pose has an inactive or stale binding generation.";
    private const string GraphRoot = "A due graph rig has a destroyed or reparented root.";
    private const string GraphBinding = "A due graph rig has an incomplete or changed binding.";
    private const string GraphPose = "A due graph pose has non-finite channels or invalid rotation norm.";
    private const string GraphRejected = "A due graph actor has an invalid complete pose or destroyed binding; no due actor was published.";

    private readonly AutomatedHumanPoseClipBank? sourceBank;
    private readonly LocalPoseChannels[]? bankPublicationChannels;

    /// <summary>
    /// A publisher of <paramref name="actorCapacity"/> slots for rigs of the canonical rig of <paramref name="bank"/>:
    /// bindings follow the bank's bone paths and parents and write through its publication channels.
    /// </summary>
    /// <exception cref="ArgumentNullException">No bank ("bank").</exception>
    /// <exception cref="InvalidOperationException">The bank fails its unqualified validation.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 1 ("actorCapacity").</exception>
    /// <exception cref="OverflowException">Capacity × bone count does not fit an index.</exception>
    public BakedTransformPublisher(AutomatedHumanPoseClipBank? bank, int actorCapacity)
        : this(null, bank ?? throw new ArgumentNullException(nameof(bank)), actorCapacity)
    {
    }

    /// <summary>The pose bank whose rig the publisher binds; null on a publisher made from a baked asset.</summary>
    public AutomatedHumanPoseClipBank? SourceBank => sourceBank;

    /// <summary>
    /// Binds the rig under <paramref name="root"/> to <paramref name="slot"/> with the publication channels of this
    /// publisher's pose bank; otherwise as <see cref="Bind(int, Transform?, LocalPoseChannels[])"/>.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The publisher is disposed.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside [0, <see cref="Capacity"/>).</exception>
    /// <exception cref="InvalidOperationException">The publisher was made from a baked asset; the slot is bound;
    /// or its generations are used up.</exception>
    /// <exception cref="ArgumentNullException">No root.</exception>
    /// <exception cref="ArgumentException">A bone is missing, aliased, owned or reparented.</exception>
    public BakedTransformHandle Bind(int slot, Transform? root)
    {
        ThrowIfDisposed();
        CheckSlot(slot);
        if (bankPublicationChannels is null)
        {
            throw new InvalidOperationException(NeedsGraphBank);
        }
        return Bind(slot, root, bankPublicationChannels);
    }

    /// <summary>
    /// Graph publication: writes, for each of the first <paramref name="count"/> slots of
    /// <paramref name="sortedActorIndices"/>, every bone's pose that <paramref name="batch"/> composed in its latest
    /// pass, through the bank's channels. <paramref name="dueHandles"/>[i] must be the current handle of slot
    /// <paramref name="sortedActorIndices"/>[i]. Every due actor is checked first (binding, rig and pose); one bad
    /// actor stops the whole call before any bone is written. Below
    /// <see cref="GraphJobPublicationMinimumActors"/> due actors the checks and writes run on the calling thread,
    /// from there on in the check and write jobs. Does nothing while the game is paused. Allocates nothing.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The publisher is disposed.</exception>
    /// <exception cref="InvalidOperationException">The publisher has no bank; the batch's composition does not
    /// fit it; or a due actor's binding, rig or pose is unusable (nothing was written).</exception>
    /// <exception cref="ArgumentNullException">No batch ("batch").</exception>
    /// <exception cref="ArgumentException">Fewer handles than due actors ("dueHandles"), or a bad selection.</exception>
    public unsafe void ProjectCurrentPose(AutomatedGraphPoseBatchPrototype? batch, int[]? sortedActorIndices,
        BakedTransformHandle[]? dueHandles, int count)
    {
        ThrowIfDisposed();
        if (!(Time.TimeScale > 0f))
        {
            return;
        }
        if (sourceBank is null)
        {
            throw new InvalidOperationException(GraphNeedsBank);
        }
        ArgumentNullException.ThrowIfNull(batch);
        if (dueHandles is null || count < 0 || dueHandles.Length < count)
        {
            throw new ArgumentException(GraphHandles, nameof(dueHandles));
        }
        var palette = batch.CompletedPaletteForPublication(sourceBank, Capacity, sortedActorIndices, count);
        var due = sortedActorIndices!;
        using (publishMarker.Auto())
        {
            bool pooled = count >= GraphJobPublicationMinimumActors;
            var poses = palette.Span;
            for (int i = 0; i < count; i++)
            {
                CheckDueBinding(due[i], dueHandles[i]);
                if (!pooled)
                {
                    CheckDuePose(due[i], poses);
                }
            }
            if (count == 0)
            {
                return;
            }
            if (!pooled)
            {
                for (int i = 0; i < count; i++)
                {
                    WriteDue(due[i], poses);
                }
                return;
            }
            Array.Clear(requested);
            for (int i = 0; i < count; i++)
            {
                requested[due[i]] = 1;
            }
            var pool = WorkerPool.Shared;
            fixed (SampledLocalPose* composed = poses)
            {
                denseCheck.Poses = composed;
                denseWrite.Poses = composed;
                try
                {
                    denseCheck.Run(transforms, pool, "publisher graph bone check");
                    RunActorCheck(pool);
                    for (int i = 0; i < count; i++)
                    {
                        if (validActors[due[i]] != 1)
                        {
                            throw new InvalidOperationException(GraphRejected);
                        }
                    }
                    denseWrite.Run(transforms, pool, "publisher graph bone write");
                }
                finally
                {
                    denseCheck.Poses = null;
                    denseWrite.Poses = null;
                }
            }
        }
    }

    // The handle is the slot's current binding, its root is where it was bound, and every bone still hangs under
    // its parent with the bank's channel.
    private void CheckDueBinding(int slot, BakedTransformHandle handle)
    {
        if (handle.Slot != slot || handle.Generation == 0 || active[slot] != 1 || generations[slot] != handle.Generation)
        {
            throw new InvalidOperationException(GraphStale);
        }
        int first = slot * BoneCount;
        var root = retained[first];
        if (!EngineObject.Exists(root) || !ReferenceEquals(root!.Parent, retainedRootParents[slot]))
        {
            throw new InvalidOperationException(GraphRoot);
        }
        var bankChannels = bankPublicationChannels!;
        for (int b = 0; b < BoneCount; b++)
        {
            var bone = retained[first + b];
            if (!EngineObject.Exists(bone) || channels[first + b] != bankChannels[b]
                || (b > 0 && !ReferenceEquals(bone!.Parent, retained[first + parentIndices[b]])))
            {
                throw new InvalidOperationException(GraphBinding);
            }
        }
    }

    private void CheckDuePose(int slot, ReadOnlySpan<SampledLocalPose> poses)
    {
        foreach (ref readonly var pose in poses.Slice(slot * BoneCount, BoneCount))
        {
            if (!IsUsable(pose))
            {
                throw new InvalidOperationException(GraphPose);
            }
        }
    }

    // The dense write rule on the calling thread: position and rotation together where both are published, then scale.
    private void WriteDue(int slot, ReadOnlySpan<SampledLocalPose> poses)
    {
        int first = slot * BoneCount;
        for (int b = 0; b < BoneCount; b++)
        {
            var channel = channels[first + b];
            if (channel == LocalPoseChannels.None)
            {
                continue;
            }
            var bone = retained[first + b]!;
            ref readonly var pose = ref poses[first + b];
            // PERF: flag tests by mask, not Enum.HasFlag.
            bool position = (channel & LocalPoseChannels.Position) != 0;
            bool rotation = (channel & LocalPoseChannels.Rotation) != 0;
            if (position && rotation)
            {
                bone.SetLocalPositionAndRotation(pose.Position, pose.Rotation);
            }
            else if (position)
            {
                bone.LocalPosition = pose.Position;
            }
            else if (rotation)
            {
                bone.LocalRotation = pose.Rotation;
            }
            if ((channel & LocalPoseChannels.Scale) != 0)
            {
                bone.LocalScale = pose.Scale;
            }
        }
    }
}
